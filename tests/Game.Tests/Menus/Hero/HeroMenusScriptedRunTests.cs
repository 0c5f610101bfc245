using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>
/// A scripted player in the real game: merges three items, unlocks a hero with its fragments, levels it up, makes
/// it the battle hero, wears and refines a skin and starts a chapter, where that hero in that skin is in play.
/// </summary>
[Collection("GameEntry")]
public class HeroMenusScriptedRunTests
{
    public const int Hero = 10400;
    public const int Skin = 80501;
    public const int Weapon = 30100;

    public const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        until form EquipCompoundForm 20
        wait 0.5
        tap OneKeyPutIn
        wait 0.3
        tap CompoundBT
        wait 2
        tap ForEquipment
        wait 0.5
        tap Exit
        wait 0.5
        tap TabHero
        until form RoleForm 20
        wait 0.5
        tap RoleItem10400
        wait 0.5
        tap BtnUnlock
        wait 1
        tap 630 220
        wait 2
        tap BtnUpgrade
        until form HeroUpgradeForm 20
        wait 0.5
        tap UpgradeBT
        wait 0.6
        tap UpgradeClose
        wait 0.5
        tap RoleItem10000
        wait 0.5
        tap RoleItem10400
        wait 0.5
        tap BtnSkin
        until form SkinForm 20
        wait 0.6
        tap SkinItem80501
        wait 0.6
        tap RefineBT
        wait 0.6
        tap BackBT
        until form RoleForm 20
        wait 0.5
        tap TabLevel
        until form StageForm 20
        wait 0.5
        tap StartChapterButton
        until procedure ProcedureFight 40
        wait 3
        """;

    /// <summary>The profile of a player past the tutorial with three items to merge, hero fragments, gold, a skin and tickets.</summary>
    internal static void Prepare(GameRun run)
    {
        var d = GameEntry.DataCenter;
        d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
        d.AddAccomplishGuideID(1800);
        run.ChooseChapter(1);
        d.ChangeCurrency(CurrencyType.Gold, 100_000, 0);
        d.ChangeCurrency(CurrencyType.Sophistication, 50, 0);
        for (int i = 0; i < 3; i++)
            d.AddEquip(new EquipInfo { EquipId = d.GetEquipIDFollow(), EquipDeployId = Weapon, Quality = 1, EquipType = 1, Level = 1 }, "test", "test");
        d.PlayerAddDebris(Hero, 60, "test", "test");
        d.UpdateSkinInfo(new SkinInfo { SkinID = Skin, HeroID = Hero, PrppertyDic = new Dictionary<int, bool> { [208] = false } }, "test");
    }

    private static string Path(Vexil.Engine.Core.GameObject? g)
    {
        var parts = new List<string>();
        for (var t = g?.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string Debug(GameRun run)
    {
        var role = run.OpenForm<RoleForm>();
        var b = role?.ModelPanel?.UpgradeButton;
        WidgetFinder.TryFind(run.Host.Core, "BtnUpgrade", out var p);
        var hits = new List<Vexil.Engine.UI.RaycastResult>();
        var core = run.Host.Core;
        Vexil.Engine.UI.UIRuntime.For(core.World).RaycastAll(new System.Numerics.Vector2(p.X / 720f * core.Screen.Width, (1f - p.Y / 1440f) * core.Screen.Height), hits);
        WidgetFinder.TryFind(run.Host.Core, "Close", out var cp);
        return "close at " + cp + " hits " + string.Join(",", hits.Select(h => Path(h.GameObject))) + " upgrade " + (b?.GameObject.ActiveInHierarchy) + " enabled " + b?.IsEnabled + " at " + p + " hero " + role?.ModelPanel?.m_HeroID;
    }

    [Fact]
    public void Merge_unlock_level_up_choose_wear_and_refine_then_the_chapter_plays_that_hero_in_that_skin()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        bool prepared = false;
        int equipBefore = 0, ticketsBefore = 0;
        List<int>? weapons = null;
        VexilPlayerData? inPlay = null;
        bool finished = run.RunUntil(() =>
        {
            if (!prepared && GameEntry.UI?.HasUIForm(UIFormId.StageForm) == true)
            {
                prepared = true;
                Prepare(run);
                equipBefore = GameEntry.DataCenter.EquipInfoList.Count;
                weapons = GameEntry.DataCenter.EquipInfoList.Where(e => e.EquipDeployId == Weapon).Select(e => e.EquipId).ToList();
                ticketsBefore = GameEntry.DataCenter.GetCurrency(CurrencyType.Sophistication);
                GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
            }

            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g }) inPlay = g.GetPlayerData() ?? inPlay;
            return run.Host.ScriptRunner!.Finished;
        }, 40000);

        Assert.True(finished, "script: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + " | " + string.Join(" | ", run.Errors));
        Assert.True(run.Host.ScriptRunner!.Failure is null, run.Host.ScriptRunner.Failure + " | forms " + string.Join(",", run.OpenFormNames())
            + " | unlocked " + GameEntry.DataCenter.IsPlayerUnlock(Hero) + " | " + Debug(run) + " | " + string.Join(" | ", run.Logs.Lines.TakeLast(15).Select(l => l.Message)));
        var d = GameEntry.DataCenter;

        // The merge: three of the weapon's items are gone (the starting one may be among them), one of the next quality took a fresh id.
        Assert.Equal(equipBefore - 2, d.EquipInfoList.Count);
        Assert.Equal(weapons!.Count - 3, d.EquipInfoList.Count(e => weapons.Contains(e.EquipId)));
        var made = Assert.Single(d.EquipInfoList, e => e.Quality == 2 && e.EquipDeployId == CommonUtility.GetWeapon(Weapon)!.NextQuality);
        Assert.True(made.EquipId > weapons!.Max());

        // The hero: unlocked with its fragments, levelled once, chosen, wearing the skin.
        var hero = d.GetUnlockedPlayerInfo(Hero);
        Assert.NotNull(hero);
        Assert.Equal(2, hero!.level);
        Assert.Equal(60 - 50 - 3, hero.currentUpgradeDebris);
        Assert.Equal(Hero, d.CurrentPlayerId);
        Assert.Equal(Skin, hero.SkinID);

        // The refine paid its tickets (5 per unit, no lock) and re-rolled the one attribute.
        Assert.Equal(ticketsBefore - 5, d.GetCurrency(CurrencyType.Sophistication));
        Assert.Single(d.GetSkinInfo(Skin)!.PrppertyDic!);

        // In play: that hero, in that skin, at its new level.
        Assert.NotNull(inPlay);
        Assert.Equal(Hero, inPlay!.TypeId);
        Assert.Equal(Skin, inPlay.SkinId);
        Assert.Empty(run.Errors);
    }
}
