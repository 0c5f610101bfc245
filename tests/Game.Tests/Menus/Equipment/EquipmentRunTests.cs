using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Equipment;

/// <summary>
/// A scripted player on the equipment tab: one-key equip, a level-up of the main weapon, a resolve of the two
/// items left in the bag, the acquire form closing by itself, and a chapter started with the new loadout.
/// </summary>
[Collection("GameEntry")]
public class EquipmentRunTests
{
    private const int Pistol = 30100, Rifle = 30300, Clothes = 35100;

    private const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        wait 1
        tap TabEquip
        until form EquipForm 20
        wait 0.5
        tap OneKeyEquipButton
        wait 0.5
        tap EquipSlot0
        until form EquipUpgradeForm 20
        wait 0.5
        tap EquipUpgradeButton2
        wait 0.5
        tap UpgradeCloseButton
        wait 0.5
        tap ResolveButton
        until form EquipResolveForm 20
        wait 0.5
        tap DropdownButton
        wait 0.3
        tap DropdownOption1
        wait 0.3
        tap ResolveFormButton
        until form AcquireForm 20
        wait 3.5
        tap ResolveFormClose
        wait 0.5
        tap TabLevel
        until form StageForm 20
        wait 0.5
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 2
        """;

    private static EquipInfo Add(DataCenterComponent dc, int weapon, int level)
    {
        var row = CommonUtility.GetWeapon(weapon)!;
        var info = new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = weapon, Quality = row.Quality, EquipType = row.WeaponType, Level = level };
        dc.AddEquip(info, "test", "test");
        return info;
    }

    [Fact]
    public void One_key_equip_level_up_and_resolve_reach_the_next_battle()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        bool ready = false;
        EquipInfo? strong = null, rifle = null, clothes = null;
        List<int>? wornAfterOneKey = null;
        int goldBeforeResolve = -1, debrisBeforeResolve = -1, bagBeforeResolve = -1, goldAtAcquire = -1, debrisAtAcquire = -1;
        List<int>? ownedAtAcquire = null;
        double acquireOpened = -1, acquireClosed = -1;
        VexilWeaponData? mainWeapon = null, secondWeapon = null;
        bool finished = run.RunUntil(() =>
        {
            var ui = GameEntry.UI;
            var dc = GameEntry.DataCenter;
            if (!ready && ui?.GetUIForm(UIFormId.StageForm) != null)
            {
                ready = true;
                // A player past the tutorial with the slots and the compound and resolve buttons open.
                run.ChooseChapter(1);
                dc.TheHighestChapterIndex = 2;
                dc.IsUnlockHeroBT = dc.IsUnlockEquipBT = dc.IsUnlockShopBT = dc.IsUnlockHomeBT = true;
                strong = Add(dc, Pistol, 3);
                rifle = Add(dc, Rifle, 1);
                clothes = Add(dc, Clothes, 1);
                Add(dc, Pistol, 1);
                dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = Pistol, Quality = 1, EquipType = 1, Amount = 10 }, "test");
                dc.ChangeCurrency(CurrencyType.Gold, 10000, 0);
            }

            if (ready && wornAfterOneKey is null && ui?.GetUIForm(UIFormId.EquipUpgradeForm) != null) wornAfterOneKey = dc.WearEquipList;
            if (ready && goldBeforeResolve < 0 && ui?.GetUIForm(UIFormId.EquipResolveForm) != null)
            {
                goldBeforeResolve = dc.GetCurrency(CurrencyType.Gold);
                debrisBeforeResolve = dc.GetEquipDebrisAmount(strong!);
                bagBeforeResolve = dc.GetEquipInfos().Count;
            }

            double now = run.Host.Core.Time.UnscaledTime;
            if (acquireOpened < 0 && ui?.GetUIForm(UIFormId.AcquireForm) != null)
            {
                acquireOpened = now;
                goldAtAcquire = dc.GetCurrency(CurrencyType.Gold);
                debrisAtAcquire = dc.GetEquipDebrisAmount(strong!);
                ownedAtAcquire = dc.GetEquipInfos().Select(e => e.EquipId).Order().ToList();
            }
            if (acquireOpened >= 0 && acquireClosed < 0 && ui?.GetUIForm(UIFormId.AcquireForm) == null) acquireClosed = now;
            if (GameEntry.Procedure?.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g } && g.GetPlayerData() is { } hero && hero.WeaponDatas.Count > 1)
            {
                mainWeapon = hero.WeaponDatas[0];
                secondWeapon = hero.WeaponDatas[1];
            }

            return run.Host.ScriptRunner!.Finished;
        }, 40000);

        Assert.True(finished, "script: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + " | " + string.Join(" | ", run.Errors));
        Assert.Null(run.Host.ScriptRunner.Failure);
        // One-key equip wore the strongest pistol, the rifle in the open second slot and the clothes.
        Assert.Equal(new[] { strong!.EquipId, rifle!.EquipId, clothes!.EquipId, 0, 0, 0 }, wornAfterOneKey);
        // The level-up paid 300 gold and 4 fragments for level 4 (the level-3 row's cost).
        Assert.Equal(4, strong.Level);
        // The resolve took the two level-1 pistols left in the bag and returned their rows' gold and fragments.
        var returns = CommonUtility.GetWeaponLevel(Pistol + 1)!;
        // Everything is credited when the acquire form opens, not later.
        Assert.Equal(5, bagBeforeResolve);
        Assert.Equal(new[] { strong.EquipId, rifle.EquipId, clothes.EquipId }.Order(), ownedAtAcquire);
        Assert.Equal(goldBeforeResolve + 2 * returns.ReturnGold, goldAtAcquire);
        Assert.Equal(debrisBeforeResolve + 2 * returns.ReturnMaterials, debrisAtAcquire);
        // The acquire form closed by itself after 3 s.
        Assert.InRange(acquireClosed - acquireOpened, 2.9, 3.4);
        // The battle carries the levelled pistol and the rifle, with the damage of the level-4 row.
        Assert.NotNull(mainWeapon);
        Assert.Equal(Pistol, mainWeapon!.LevelBaseData!.WeaponId);
        Assert.Equal(CommonUtility.GetWeaponLevel(Pistol + 4)!.Atk, mainWeapon.LevelBaseData.Atk);
        Assert.Equal(Rifle, secondWeapon!.LevelBaseData!.WeaponId);
        // The same pistol at level 1 in the same hero's hands hits for less.
        var levelOne = new VexilWeaponData(mainWeapon.HeroTables, 0, new EquipInfo { EquipDeployId = Pistol, Level = 1, Quality = 1, EquipType = 1 }, 0, null)
        {
            OwnerPlayer = mainWeapon.OwnerPlayer,
        };
        Assert.True(mainWeapon.Damage > levelOne.Damage, "damage " + mainWeapon.Damage + " vs level 1 " + levelOne.Damage);
        Assert.Empty(run.Errors);
    }
}
