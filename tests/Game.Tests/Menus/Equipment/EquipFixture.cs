using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Equipment;

/// <summary>
/// A profile with a small equipment table: pistol 30100 (type 1), rifle 30300 (type 2), shotgun 30500 (type 3),
/// clothes 35100 (type 6) and helmet 35300 (type 7), levels 1 to 3 each. Power of a level row = base + 10 × level.
/// Passives named by the rows (their skill rows are added by the tests that need them): pistol 7101 and 7103,
/// rifle 7102, clothes 7201.
/// </summary>
internal static class EquipFixture
{
    public const int Pistol = 30100, Rifle = 30300, Shotgun = 30500, Clothes = 35100, Helmet = 35300;
    public const int HeroId = 10000;
    public const int DiscountTalent = 915;

    public static int BasePower(int family) => family switch
    {
        Pistol => 100,
        Rifle => 200,
        Shotgun => 300,
        Clothes => 50,
        _ => 60,
    };

    public static int PowerAt(int family, int level) => BasePower(family) + 10 * level;

    public static RewardsFixture Build(bool slotsOpen = true)
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilWeapon>(
            (Pistol, new { WeaponType = 1, Quality = 1, Icon1 = "icon_w_30100", WeaponName = "Weapon.Name30100", ConsumeItem = 60100, LvSum = 3, Additional = "7101,7103,0" }),
            (Rifle, new { WeaponType = 2, Quality = 1, Icon1 = "icon_w_30300", WeaponName = "Weapon.Name30300", ConsumeItem = 60300, LvSum = 3, Additional = "7102" }),
            (Shotgun, new { WeaponType = 3, Quality = 1, Icon1 = "icon_w_30500", WeaponName = "Weapon.Name30500", ConsumeItem = 60500, LvSum = 3 }),
            (Clothes, new { WeaponType = 6, Quality = 1, Icon1 = "icon_w_35100", WeaponName = "Weapon.Name35100", ConsumeItem = 65100, LvSum = 3, Additional = "7201" }),
            (Helmet, new { WeaponType = 7, Quality = 1, Icon1 = "icon_w_35300", WeaponName = "Weapon.Name35300", ConsumeItem = 65300, LvSum = 3 }));
        var levels = new List<(int, object)>();
        foreach (int family in new[] { Pistol, Rifle, Shotgun, Clothes, Helmet })
            for (int level = 1; level <= 3; level++)
            {
                bool armour = family >= Clothes;
                levels.Add((family + level, new
                {
                    WeaponId = family,
                    Level = level,
                    Power = PowerAt(family, level),
                    Atk = armour ? 0 : 10 * level,
                    AtkUpAdd = armour ? 0 : 2,
                    Defen = armour ? 5 * level : 0,
                    Hp = armour ? 20 * level : 0,
                    ConsumeGold = level < 3 ? 100 * level : 0,
                    ItemNum = level < 3 ? 2 * level : 0,
                    ReturnGold = 50 * level,
                    ReturnMaterials = level,
                }));
            }

        f.Rows<DRVexilWeaponLevel>(levels.ToArray());
        f.Rows<DRVexilPlayer>((HeroId, new { Name = "Hero.Name10000" }));
        f.Rows<DRVexilPlayerLevel>((HeroId + 1, new { PlayerId = HeroId, Level = 1, Power = 1000, Atk = 100, Defen = 20, Hp = 1000 }));
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = HeroId, level = 1, bigSkillLevel = 1 });
        f.DataCenter.CurrentPlayerId = HeroId;
        // The research talent of the level-up discount (percentage), with no research done.
        f.Rows<DRVexilTalent>((DiscountTalent, new { Effect_Type = 115, Algorithm_Type = 2 }));
        // The slots open with guide step 1400, reached once a later chapter is.
        f.Rows<DRGuide>((1400, new { ChapterIndex = 1, StageNum = 1 }));
        f.DataCenter.TheHighestChapterIndex = slotsOpen ? 2 : 1;
        return f;
    }
}
