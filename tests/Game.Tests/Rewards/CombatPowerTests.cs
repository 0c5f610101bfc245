/*
 * Checks combat power: picking the strongest loadout, the power of each worn slot, the preview of
 * the next level and a hero's total. Build loads the level rows that give each piece its power,
 * Own puts pieces in the bag, and Wear fills the six slots with their equip ids. CommonUtility
 * then reads that state from the fixture's data center, so rows, owned pieces and worn slots have
 * to be in place before a power is asked for.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Rewards;

public class CombatPowerTests
{
    // Level rows: id = deploy id + level. Deploy id / 1000 is the weapon type (6 to 9 are armour).
    private static RewardsFixture Build()
    {
        var f = new RewardsFixture();
        // A level 1 piece of deploy id 1100 reads row 1101. Type 5 has by far the highest power,
        // so a loadout that wrongly admitted it would show at once, and rows 7001 and 7101 are
        // equal to test the tie.
        f.Rows<DRVexilWeaponLevel>(
            (1001, new { Power = 100 }), (1002, new { Power = 130 }),
            (1101, new { Power = 150 }),
            (3001, new { Power = 80 }), (3101, new { Power = 60 }),
            (5001, new { Power = 999 }),
            (6001, new { Power = 30 }),
            (7001, new { Power = 40 }), (7101, new { Power = 40 }), (7201, new { Power = 45 }),
            (8001, new { Power = 20 }),
            (9001, new { Power = 10 }));
        return f;
    }

    /// <summary>Owned pieces as (equip id, deploy id); the type is deploy id / 1000.</summary>
    private static void Own(RewardsFixture f, params (int Id, int Deploy)[] pieces)
    {
        foreach (var (id, deploy) in pieces) f.Own(id, deploy, deploy / 1000);
    }

    /// <summary>
    /// The columns are name, owned pieces, worn slots and expected slots. Slots hold equip ids, 0
    /// for empty, in the order main weapon, second weapon, clothes, helmet, glove, shoe. Example:
    /// pieces 1 (power 100) and 2 (power 150) share a type, so with 1 worn as main, 2 moves into
    /// the main slot; an empty second slot then takes a weaker weapon of type 3.
    /// </summary>
    public static TheoryData<string, (int, int)[], int[], int[]> Loadouts => new()
    {
        { "only the worn main weapon", new[] { (1, 1000) }, new[] { 1, 0, 0, 0, 0, 0 }, new[] { 1, 0, 0, 0, 0, 0 } },
        { "a stronger weapon of the main type replaces the main weapon", new[] { (1, 1000), (2, 1100) }, new[] { 1, 0, 0, 0, 0, 0 }, new[] { 2, 1, 0, 0, 0, 0 } },
        { "empty second slot takes another type even when weaker", new[] { (1, 1000), (2, 1100), (3, 3000) }, new[] { 2, 0, 0, 0, 0, 0 }, new[] { 2, 3, 0, 0, 0, 0 } },
        { "empty second slot: type 5 is no second weapon", new[] { (1, 1000), (4, 5000) }, new[] { 1, 0, 0, 0, 0, 0 }, new[] { 1, 0, 0, 0, 0, 0 } },
        { "worn second of another type keeps its type", new[] { (1, 1000), (2, 1100), (3, 3000), (5, 3100) }, new[] { 1, 5, 0, 0, 0, 0 }, new[] { 2, 3, 0, 0, 0, 0 } },
        { "worn second of the main type takes the runner-up", new[] { (1, 1000), (2, 1100), (3, 3000) }, new[] { 2, 1, 0, 0, 0, 0 }, new[] { 2, 1, 0, 0, 0, 0 } },
        { "worn second of the main type without a runner-up empties", new[] { (1, 1000), (3, 3000) }, new[] { 1, 1, 0, 0, 0, 0 }, new[] { 1, 0, 0, 0, 0, 0 } },
        { "armour takes the strongest of each type", new[] { (1, 1000), (6, 6000), (7, 7000), (8, 7200), (9, 8000), (10, 9000) }, new[] { 1, 0, 0, 0, 0, 0 }, new[] { 1, 0, 6, 8, 9, 10 } },
        { "equal helmets: the first owned one", new[] { (1, 1000), (7, 7100), (8, 7000) }, new[] { 1, 0, 0, 8, 0, 0 }, new[] { 1, 0, 0, 7, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void The_best_loadout(string name, (int, int)[] owned, int[] worn, int[] expected)
    {
        Assert.NotNull(name);
        using var f = Build();
        Own(f, owned);
        f.Wear(worn);
        Assert.Equal(expected, CommonUtility.GetCombatTopOfToWeapon());
    }

    [Fact]
    public void Slot_powers_and_the_armour_lookup_by_type()
    {
        using var f = Build();
        Own(f, (1, 1000), (2, 3000), (3, 6000), (4, 7000), (5, 8000), (6, 9000));
        f.Wear(1, 2, 3, 4, 5, 6);
        // The six powers all differ, so a getter reading the wrong slot cannot pass.
        Assert.Equal(new[] { 100, 80, 30, 40, 20, 10 }, new[]
        {
            CommonUtility.EquipGetMainWeaponCombat(), CommonUtility.EquipGetSecondWeaponCombat(), CommonUtility.EquipGetClothesCombat(),
            CommonUtility.EquipGetHelmetCombat(), CommonUtility.EquipGetGloveCombat(), CommonUtility.EquipGetShoeCombat(),
        });
        // The argument is an armour type, not a slot or an equip id: 7 finds the worn helmet and 9
        // the shoes.
        Assert.Equal(40, CommonUtility.EquipGetCombat(7));
        Assert.Equal(10, CommonUtility.EquipGetCombat(9));
        Assert.False(f.Logged(LogLevel.Error, "非防具装备不可用此方法！"));
        // A type that is not armour logs an error and still returns a number, here equal to the
        // main weapon's 100. The check that no error was logged has to come before this call.
        Assert.Equal(100, CommonUtility.EquipGetCombat(2));
        Assert.True(f.Logged(LogLevel.Error, "非防具装备不可用此方法！"));
    }

    [Fact]
    public void Empty_or_unknown_slots_and_missing_level_rows_count_zero()
    {
        using var f = Build();
        Own(f, (1, 1000), (4, 7300));
        // Three kinds of nothing: the second slot is empty, glove id 77 is not owned, and helmet 4
        // is owned but its level row 7301 does not exist. Only the missing row is checked for log
        // entries.
        f.Wear(1, 0, 0, 4, 77, 0);
        Assert.Equal(0, CommonUtility.EquipGetSecondWeaponCombat());
        Assert.Equal(0, CommonUtility.EquipGetGloveCombat());
        Assert.Equal(0, CommonUtility.EquipGetCombat(7));
        Assert.True(f.Logged(LogLevel.Error, "当前防具等级不存在！"));
        Assert.True(f.Logged(LogLevel.Warning, "未找到指定等级的指定武器ID:7301"));
    }

    [Fact]
    public void The_upgrade_preview_reads_the_next_level()
    {
        using var f = Build();
        var rifle = f.Own(1, 1000, 1);
        // The second argument is added to the piece's level: level 1 plus 0 reads row 1001, plus 1
        // reads row 1002. A null piece gives 0.
        Assert.Equal(100, CommonUtility.GetEquipLevelCombatVilue(rifle, 0));
        Assert.Equal(130, CommonUtility.GetEquipLevelCombatVilue(rifle, 1));
        Assert.Equal(0, CommonUtility.GetEquipLevelCombatVilue(null, 1));
    }

    [Fact]
    public void Total_power_is_hero_level_plus_worn_slots_plus_the_heros_own_skin()
    {
        using var f = Build();
        f.Rows<DRVexilPlayerLevel>((1, new { PlayerId = 10300, Level = 1, Power = 200 }), (2, new { PlayerId = 10300, Level = 2, Power = 500 }),
                (3, new { PlayerId = 10400, Level = 1, Power = 300 }))
            .Rows<DRVexilTalent>((201, new { Combat_Value = 7 }), (202, new { Combat_Value = 11 }), (203, new { Combat_Value = 1000 }));
        Own(f, (1, 1000), (3, 6000));
        f.Wear(1, 0, 3, 0, 0, 0);
        // Both properties count whatever their flag says, 7 + 11 = 18; talent 203 is not on the
        // skin, so its 1000 must stay out.
        f.DataCenter.UpdateSkinInfo(new SkinInfo { SkinID = 301, HeroID = 10300, PrppertyDic = new() { [201] = false, [202] = true } }, "test");
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 1 });
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 2, SkinID = 301 });
        f.DataCenter.CurrentPlayerId = 10300;

        Assert.Equal(18, CommonUtility.GetSkinCombat(301));
        Assert.Equal(0, CommonUtility.GetSkinCombat(0));
        Assert.Equal(500 + 100 + 30 + 18, CommonUtility.GetSumCombatVilue());
        // Hero 10400 is asked for without being the current one. The worn pieces count for any
        // hero, but skin 301 belongs to 10300 and adds nothing here.
        Assert.Equal(300 + 100 + 30, CommonUtility.GetAssignCombatVilue(10400));
    }
}
