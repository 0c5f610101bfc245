/*
 * Checks how talents, research and worn equipment add up into the hero's bonus numbers. Each test
 * puts rows into a HeroRig, builds a VexilAdditionalPropData or a VexilAddition over its tables,
 * and compares the sums, switches and lists that come out. Talent effects accumulate through
 * repeated GetAdditionValue calls on one record, so the order of those calls matters where effects
 * replace each other; equipment is instead read when a VexilAddition is constructed. A final table
 * pairs the talent effect types with the member each one changes, and is itself checked against
 * the enumeration.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Hero;

public sealed class AdditionalPropDataTests
{
    /// <summary>
    /// Reads a property by name and converts it to float, so one theory can cover both int and
    /// float members. A misspelt name fails with a null reference.
    /// </summary>
    private static float Field(VexilAdditionalPropData d, string name) =>
        Convert.ToSingle(typeof(VexilAdditionalPropData).GetProperty(name)!.GetValue(d));

    /// <summary>
    /// Columns are effect type, algorithm, row value, member, and the amount one application adds.
    /// Algorithm 2 counts as a percentage and 1 as a flat amount, and some types pick a different
    /// member by it. Members of type int cut the value toward zero, so 4.9 adds 4 and -4.9 adds -4.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 12.5f, "AdditionalDamageRate", 12.5f)]
    [InlineData(1, 1, 12.5f, "AdditionalDamageNum", 12.5f)]
    [InlineData(2, 2, 7f, "AdditionalCritsRate", 7f)]
    [InlineData(3, 2, 7f, "AdditionalCritsHurt", 7f)]
    [InlineData(4, 2, 30f, "AdditionalShootRate", 30f)]
    [InlineData(5, 2, 30f, "AdditionalBulletSpeed", 30f)]
    [InlineData(6, 2, 20f, "AdditionLifeLimt", 20f)]
    [InlineData(6, 1, 20f, "AdditionAddHpRate", 20f)]
    [InlineData(7, 2, 10f, "AdditionalClipSize", 10f)]
    [InlineData(8, 2, 10f, "AdditionalChangeClipSpeed", 10f)]
    [InlineData(9, 2, 10f, "AdditionAddHpRate", 10f)]
    [InlineData(9, 1, 10f, "AdditionAddHpNum", 10f)]
    [InlineData(10, 2, 4f, "AdditionalDodgeRate", 4f)]
    [InlineData(12, 2, 4f, "AdditionalAddGold", 4f)]
    [InlineData(14, 2, 4f, "AddCollectionEnergyRate", 4f)]
    [InlineData(14, 1, 4f, "AddCollectionEnergyNum", 4f)]
    [InlineData(15, 2, 4f, "AdditionalDefense", 4f)]
    [InlineData(18, 2, 4f, "AdditionalNoHurtRate", 4f)]
    [InlineData(50, 2, 4.5f, "RecoverHpRate", 4.5f)]
    [InlineData(50, 1, 4.9f, "RecoverHpNum", 4f)]
    [InlineData(50, 1, -4.9f, "RecoverHpNum", -4f)]
    [InlineData(100, 2, 25f, "AdditionalFullyPrepared", 25f)]
    [InlineData(108, 2, 3f, "PushTheirAttack", 3f)]
    [InlineData(109, 2, 5.7f, "FuryRestore", 5f)]
    [InlineData(110, 2, 2.9f, "BulletRefractionTgrgetNub", 2f)]
    [InlineData(111, 2, 1f, "EquipFallDownRate", 1f)]
    [InlineData(112, 2, 1f, "RoleFallDownRate", 1f)]
    [InlineData(113, 2, 1f, "AdvertDiamondRewardRate", 1f)]
    [InlineData(114, 2, 1.99f, "AddAdvertNum", 1f)]
    [InlineData(115, 2, 1f, "EquipUpgradeGoldReduceRate", 1f)]
    [InlineData(116, 2, 1f, "PlayerUpgradeGoldReduceRate", 1f)]
    [InlineData(117, 2, 20f, "AddObstacleHpRate", 20f)]
    [InlineData(120, 2, 10f, "ResearchTimeReduceRate", 10f)]
    [InlineData(120, 1, 60.5f, "ResearchTimeReduceNum", 60f)]
    public void EachEffectTypeAddsIntoItsField(int effectType, int algorithm, float value, string field, float expected)
    {
        using var rig = new HeroRig();
        rig.Talent(1, effectType, value, algorithm);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(1, false, 0);
        // Applied twice to prove that it adds rather than assigns, and that truncation happens on
        // each call: 4.9 twice gives 4 + 4 = 8, not 9.
        data.GetAdditionValue(1, false, 0);
        Assert.Equal(expected * 2, Field(data, field), 3);
    }

    /// <summary>
    /// Algorithm 3 is neither flat nor percentage. For these types it must be ignored silently
    /// instead of falling into one of the two branches or throwing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(50)]
    [InlineData(120)]
    public void TypesThatDistinguishAlgorithmsIgnoreOtherAlgorithms(int effectType)
    {
        using var rig = new HeroRig();
        rig.Talent(1, effectType, 10, algorithm: 3);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(1, false, 0);
        // Goes through every float and int property by reflection, so a value landing in the wrong
        // member is caught too, and new numeric members are covered without a change here.
        foreach (var p in typeof(VexilAdditionalPropData).GetProperties().Where(p => p.PropertyType == typeof(float) || p.PropertyType == typeof(int)))
            Assert.Equal(0f, Convert.ToSingle(p.GetValue(data)));
    }

    /// <summary>
    /// With the research flag set, the third argument replaces the row's value: the result is 7,
    /// neither 50 nor 57.
    /// </summary>
    [Fact]
    public void ResearchTakesTheLevelValueInsteadOfTheRowValue()
    {
        using var rig = new HeroRig();
        rig.Talent(1, 4, 50);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(1, true, 7);
        Assert.Equal(7f, data.AdditionalShootRate);
    }

    /// <summary>
    /// These ids lie in the gaps between known types or just beside them, such as 49 and 51 around
    /// 50. A range check in place of exact cases would let some of them through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(49)]
    [InlineData(51)]
    [InlineData(99)]
    [InlineData(118)]
    [InlineData(119)]
    [InlineData(121)]
    public void UnknownEffectTypeThrowsAndChangesNothing(int effectType)
    {
        using var rig = new HeroRig();
        // The row has both a value and a parameter list, so storing either one before the throw
        // would show up in the two checks below.
        rig.Talent(1, effectType, 10, values: "1,2,3");
        var data = new VexilAdditionalPropData(rig.HeroTables);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAdditionValue(1, false, 0));
        Assert.Equal(0f, data.AdditionalDamageRate);
        Assert.Empty(data.Laser_BulletProperty);
    }

    /// <summary>
    /// The two bullet kinds exclude each other. The laser adds 15 to the damage rate, 10 + 15 = 25,
    /// and picking freezing must take exactly that 15 off again. Talent 1 goes first so that
    /// returning to 10 differs from a reset to zero.
    /// </summary>
    [Fact]
    public void LaserThenFreezingLeavesFreezingOnAndTheDamageBackWhereItWas()
    {
        using var rig = new HeroRig();
        rig.Talent(19, 19, 15, values: "301,1,2").Talent(103, 103, 0, values: "302,1,2,3,40").Talent(1, 1, 10);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(1, false, 0);
        data.GetAdditionValue(19, false, 0);
        Assert.True(data.IsGetLaserBullets);
        Assert.Equal(25f, data.AdditionalDamageRate);
        data.GetAdditionValue(103, false, 0);
        Assert.True(data.IsGetFrozenBullets);
        Assert.False(data.IsGetLaserBullets);
        Assert.Equal(10f, data.AdditionalDamageRate);
        // The whole parameter string is kept in order, the leading 302 included.
        Assert.Equal(new[] { 302, 1, 2, 3, 40 }, data.FrozenBulletsProperty);
    }

    /// <summary>
    /// The reverse order clears only the freezing switch, not its list. Code that reads
    /// FrozenBulletsProperty therefore has to look at IsGetFrozenBullets first, as a filled list
    /// doesn't mean that freezing is active.
    /// </summary>
    [Fact]
    public void FreezingThenLaserLeavesLaserOnButKeepsTheFreezingParameters()
    {
        using var rig = new HeroRig();
        rig.Talent(19, 19, 15, values: "301").Talent(103, 103, 0, values: "302,1,2,3,40");
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(103, false, 0);
        data.GetAdditionValue(19, false, 0);
        Assert.True(data.IsGetLaserBullets);
        Assert.False(data.IsGetFrozenBullets);
        Assert.Equal(15f, data.AdditionalDamageRate);
        Assert.Equal(new[] { 301 }, data.Laser_BulletProperty);
        Assert.Equal(302, data.FrozenBulletsProperty[0]);
    }

    /// <summary>
    /// Both sources add to the same time, 2 from research and then 3 from the row, making 5. Only a
    /// pick outside research turns the shield on, so research lengthens a shield without granting
    /// one.
    /// </summary>
    [Fact]
    public void ResearchShieldStoresTimeWithoutArmingAnInRunPickArmsIt()
    {
        using var rig = new HeroRig();
        rig.Talent(102, 102, 3);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(102, true, 2);
        Assert.False(data.IsGetProtectiveShield);
        Assert.Equal(2f, data.GetProtectiveShieldTime);
        data.GetAdditionValue(102, false, 0);
        Assert.True(data.IsGetProtectiveShield);
        Assert.Equal(5f, data.GetProtectiveShieldTime);
    }

    /// <summary>
    /// Each talent id equals its effect type here, for easy reading. The types write to separate
    /// members, so one record can take them all and each sum still has a single source.
    /// </summary>
    [Fact]
    public void SwitchTypesStoreTheirParameters()
    {
        using var rig = new HeroRig();
        // Type 101 reads its clip size and reload speed from the list "5,20" and ignores the row
        // value, which is why that is set to a conspicuous 99. Types 104 and 107 do the opposite:
        // they set a switch and add the row value, 30 to crit damage and 10 to the damage rate.
        rig.Talent(101, 101, 99, values: "5,20").Talent(104, 104, 30).Talent(105, 105, 0, values: "3,50")
            .Talent(106, 106, 0, values: "0.5,40").Talent(107, 107, 10).Talent(110, 110, 2);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        foreach (var id in new[] { 101, 104, 105, 106, 107, 110 }) data.GetAdditionValue(id, false, 0);
        Assert.Equal(5f, data.AdditionalClipSize);
        Assert.Equal(20f, data.AdditionalChangeClipSpeed);
        Assert.True(data.IsShieldingCritsRate);
        Assert.Equal(30f, data.AdditionalCritsHurt);
        Assert.True(data.IsGetFight);
        Assert.Equal(new[] { 3f, 50f }, data.FightProperty);
        Assert.True(data.IsGainingMomentum);
        Assert.Equal(new[] { 0.5f, 40f }, data.GainingMomentumProperty);
        Assert.True(data.IsGetFirePours);
        Assert.Equal(10f, data.AdditionalDamageRate);
        Assert.True(data.IsGetBulletRefraction);
        Assert.Equal(2, data.BulletRefractionTgrgetNub);
    }

    /// <summary>
    /// The bullet lists start out empty while the fight and momentum lists are null until their
    /// talent is taken, so readers of the latter need a null check or the matching switch.
    /// Constructing the record touches no table, since none are given.
    /// </summary>
    [Fact]
    public void InitialListsAreEmptyOrAbsent()
    {
        var data = new VexilAdditionalPropData(new HeroTables(null));
        Assert.Empty(data.FrozenBulletsProperty);
        Assert.Empty(data.Laser_BulletProperty);
        Assert.Null(data.FightProperty);
        Assert.Null(data.GainingMomentumProperty);
    }

    /// <summary>
    /// Follows one research from the profile to the bonus: research 5 points to talent row 7, of
    /// effect type 117, and its level 2 is worth 20.
    /// </summary>
    [Fact]
    public void ResearchBonusesOfTheRunTimeDataGoIntoTheRealAccumulator()
    {
        using var rig = new HeroRig();
        // The row's own value is 0, so the 20 checked below can only come from the level table.
        rig.Talent(7, 117, 0);
        rig.Profile.Tables.Research[5] = (7, new Dictionary<int, float> { [2] = 20f });
        // Must come before the update, so that the bonuses are collected into a real
        // VexilAdditionalPropData.
        HeroWiring.UseRealResearchAccumulator(rig.Profile.RunTime, rig.DataCenter, rig.Profile.Tables, rig.HeroTables);
        rig.DataCenter.UpdateTechnologyResearchData(new ResearchInfo { Id = 5, IsUnLock = true, Level = 2, MaxLevel = 5 });
        var bonuses = Assert.IsType<VexilAdditionalPropData>(rig.Profile.RunTime.TechnologyTalentInfo);
        Assert.Equal(20f, bonuses.AddObstacleHpRate);
    }
}

public sealed class VexilAdditionTests
{
    /// <summary>
    /// The level row of an item is found under deploy id + level, so deploy 1000 at level 1 reads
    /// row 1001.
    /// </summary>
    private static EquipInfo Equip(int id, int deploy, int level) => new() { EquipId = id, EquipDeployId = deploy, Level = level };

    /// <summary>
    /// The first two worn slots are skipped, and 0 marks an empty slot.
    /// </summary>
    [Fact]
    public void OnlyWornSlotsFromTheThirdCount()
    {
        using var rig = new HeroRig();
        rig.Row<DRVexilWeaponLevel>(1001, ("Atk", 5), ("Hp", 40));
        var equips = new Dictionary<int, EquipInfo> { [1] = Equip(1, 1000, 1), [2] = Equip(2, 1000, 1) };
        var weaponsOnly = new VexilAddition(rig.HeroTables, new[] { 1, 2, 0, 0, 0, 0 }, id => equips.GetValueOrDefault(id));
        Assert.Empty(weaponsOnly.EquipDatas);
        Assert.Equal(0, weaponsOnly.Get_Equip_Attack());
        // Item 1 is worn in the first and the fourth slot, but only the fourth counts. With item 2
        // in the third slot that gives 5 + 5 = 10 attack and 40 + 40 = 80 hp; counting the first
        // slot as well would give 15 and 120.
        var withArmour = new VexilAddition(rig.HeroTables, new[] { 1, 0, 2, 1, 0, 0 }, id => equips.GetValueOrDefault(id));
        Assert.Equal(10, withArmour.Get_Equip_Attack());
        Assert.Equal(80, withArmour.Get_Equip_Hp());
        // A list shorter than three slots gives no equipment instead of an index error.
        Assert.Empty(new VexilAddition(rig.HeroTables, new[] { 0, 0 }, id => equips.GetValueOrDefault(id)).EquipDatas);
    }

    /// <summary>
    /// 1.6 + 1.6 = 3.2 is cut to 3. Truncating each item first would give 2.
    /// </summary>
    [Fact]
    public void CritValueSumIsTruncatedAfterSumming()
    {
        using var rig = new HeroRig();
        rig.Row<DRVexilWeaponLevel>(1001, ("CritValue", 1.6f));
        var equips = new Dictionary<int, EquipInfo> { [1] = Equip(1, 1000, 1), [2] = Equip(2, 1000, 1) };
        var addition = new VexilAddition(rig.HeroTables, new[] { 0, 0, 1, 2, 0, 0 }, id => equips.GetValueOrDefault(id));
        Assert.Equal(3, addition.Get_Equip_CritValue());
    }

    /// <summary>
    /// The ids in Additional point to skill rows whose values are summed: Atk 10 + 2.5 = 12.5 and
    /// Gold 5 + 1 = 6. Row 51 has level 99 while the item is at level 4, and it counts all the
    /// same.
    /// </summary>
    [Fact]
    public void AdditionRowsOfTheWeaponRowCountWhateverTheirLevel()
    {
        using var rig = new HeroRig();
        // 53 has no row on purpose: it must be logged as an error while 51 and 52 still count.
        rig.Row<DRVexilWeapon>(3000, ("Additional", "51,52,53"))
            .Row<DRVexilPlayerSkill>(51, ("Atk", 10f), ("Level", 99), ("Gold", 5f))
            .Row<DRVexilPlayerSkill>(52, ("Atk", 2.5f), ("Gold", 1f))
            .Row<DRVexilWeaponLevel>(3004, ("Defen", 3));
        var equips = new Dictionary<int, EquipInfo> { [9] = Equip(9, 3000, 4) };
        var addition = new VexilAddition(rig.HeroTables, new[] { 0, 0, 9, 0, 0, 0 }, id => equips.GetValueOrDefault(id));
        Assert.Equal(12.5f, addition.Get_Equip_AttackRate());
        Assert.Equal(6f, addition.Get_Equip_AdditionGold());
        Assert.Equal(3, addition.Get_Equip_Defen());
        Assert.True(rig.Logged(LogLevel.Error, "附加属性ID =53 没有信息"));
    }

    /// <summary>
    /// Three different slots: 7 has no equipment record, 4 has a record but no level row, and 0 is
    /// empty. The first two are logged and left out of EquipDatas, and the empty ones must not be
    /// logged. The number 20013 in the second message is deploy id 2001 followed by level 3.
    /// </summary>
    [Fact]
    public void MissingRecordsAndLevelRowsAreLoggedAndSkipped()
    {
        using var rig = new HeroRig();
        var equips = new Dictionary<int, EquipInfo> { [4] = Equip(4, 2001, 3) };
        var addition = new VexilAddition(rig.HeroTables, new[] { 0, 0, 7, 4, 0, 0 }, id => equips.GetValueOrDefault(id));
        Assert.Empty(addition.EquipDatas);
        Assert.True(rig.Logged(LogLevel.Error, "装备ID=7 没有信息"));
        Assert.True(rig.Logged(LogLevel.Error, "装备属性ID =20013没有信息"));
        Assert.False(rig.Logged(LogLevel.Error, "装备ID=0"));
    }

    /// <summary>
    /// This overload takes both the slot list and the equipment records from the profile. Item 77
    /// sits in the third slot, the first that counts, and reads level row 1000 + 2 = 1002.
    /// </summary>
    [Fact]
    public void TheDefaultConstructorReadsTheWornSlotsOfTheProfile()
    {
        using var rig = new HeroRig();
        rig.Row<DRVexilWeaponLevel>(1002, ("Atk", 6));
        rig.DataCenter.AddEquip(Equip(77, 1000, 2), "test", "test");
        rig.DataCenter.WearEquipList = new List<int> { 0, 0, 77, 0, 0, 0 };
        Assert.Equal(6, new VexilAddition(rig.HeroTables, rig.HeroProfile).Get_Equip_Attack());
    }
}

public sealed class EffectTypeTableTests
{
    /// <summary>
    /// Holds all public properties, switches and lists included, so the comparison below also
    /// notices changes that are not numbers.
    /// </summary>
    private static readonly System.Reflection.PropertyInfo[] s_Stats = typeof(VexilAdditionalPropData).GetProperties();

    // Every effect type by name, how its value counts, and the record member it must change (null: nothing changes).
    public static TheoryData<VexilTalentEnum.EFFECT_TYPE, VexilTalentEnum.ALGORITHM_TYPE, string?> EffectTypes
    {
        get
        {
            const VexilTalentEnum.ALGORITHM_TYPE P = VexilTalentEnum.ALGORITHM_TYPE.Percent, F = VexilTalentEnum.ALGORITHM_TYPE.Flat;
            // Types whose flat and percentage forms go to different members have a row for each. A
            // null row still has work to do: the type must be accepted without an exception and
            // leave the record as it was, unlike the unknown ids tested above.
            return new()
            {
                { VexilTalentEnum.EFFECT_TYPE.Attack, P, "AdditionalDamageRate" },
                { VexilTalentEnum.EFFECT_TYPE.Attack, F, "AdditionalDamageNum" },
                { VexilTalentEnum.EFFECT_TYPE.CritsRate, P, "AdditionalCritsRate" },
                { VexilTalentEnum.EFFECT_TYPE.CritsHurt, P, "AdditionalCritsHurt" },
                { VexilTalentEnum.EFFECT_TYPE.ShootRate, P, "AdditionalShootRate" },
                { VexilTalentEnum.EFFECT_TYPE.BulletSpeed, P, "AdditionalBulletSpeed" },
                { VexilTalentEnum.EFFECT_TYPE.LifeLimt, P, "AdditionLifeLimt" },
                { VexilTalentEnum.EFFECT_TYPE.ClipSize, P, "AdditionalClipSize" },
                { VexilTalentEnum.EFFECT_TYPE.ChangeClipSpeed, P, "AdditionalChangeClipSpeed" },
                { VexilTalentEnum.EFFECT_TYPE.AddHp, P, "AdditionAddHpRate" },
                { VexilTalentEnum.EFFECT_TYPE.AddHp, F, "AdditionAddHpNum" },
                { VexilTalentEnum.EFFECT_TYPE.DodgeRate, P, "AdditionalDodgeRate" },
                { VexilTalentEnum.EFFECT_TYPE.Exp, P, null },
                { VexilTalentEnum.EFFECT_TYPE.AddGold, P, "AdditionalAddGold" },
                { VexilTalentEnum.EFFECT_TYPE.Rebound, P, null },
                { VexilTalentEnum.EFFECT_TYPE.Energy, P, "AddCollectionEnergyRate" },
                { VexilTalentEnum.EFFECT_TYPE.Energy, F, "AddCollectionEnergyNum" },
                { VexilTalentEnum.EFFECT_TYPE.Define, P, "AdditionalDefense" },
                { VexilTalentEnum.EFFECT_TYPE.LevelLimt, P, null },
                { VexilTalentEnum.EFFECT_TYPE.AllProp, P, null },
                { VexilTalentEnum.EFFECT_TYPE.NoHurt, P, "AdditionalNoHurtRate" },
                { VexilTalentEnum.EFFECT_TYPE.Laser_Bullet, P, "IsGetLaserBullets" },
                { VexilTalentEnum.EFFECT_TYPE.RestoreHp, P, "RecoverHpRate" },
                { VexilTalentEnum.EFFECT_TYPE.RestoreHp, F, "RecoverHpNum" },
                { VexilTalentEnum.EFFECT_TYPE.FullyPrepared, P, "AdditionalFullyPrepared" },
                { VexilTalentEnum.EFFECT_TYPE.FastShuffle, P, "AdditionalClipSize" },
                { VexilTalentEnum.EFFECT_TYPE.ProtectiveShield, P, "IsGetProtectiveShield" },
                { VexilTalentEnum.EFFECT_TYPE.FrozenBullets, P, "IsGetFrozenBullets" },
                { VexilTalentEnum.EFFECT_TYPE.Gambler, P, "IsShieldingCritsRate" },
                { VexilTalentEnum.EFFECT_TYPE.Fight, P, "IsGetFight" },
                { VexilTalentEnum.EFFECT_TYPE.GainingMomentum, P, "IsGainingMomentum" },
                { VexilTalentEnum.EFFECT_TYPE.FirePours, P, "IsGetFirePours" },
                { VexilTalentEnum.EFFECT_TYPE.PushTheirAttack, P, "IsGetPushTheirAttack" },
                { VexilTalentEnum.EFFECT_TYPE.Fury, P, "FuryRestore" },
                { VexilTalentEnum.EFFECT_TYPE.BulletRefraction, P, "IsGetBulletRefraction" },
                { VexilTalentEnum.EFFECT_TYPE.EquipFallDown, P, "EquipFallDownRate" },
                { VexilTalentEnum.EFFECT_TYPE.ClothFallDown, P, "RoleFallDownRate" },
                { VexilTalentEnum.EFFECT_TYPE.AdvertDiamondReward, P, "AdvertDiamondRewardRate" },
                { VexilTalentEnum.EFFECT_TYPE.AddAdvertNum, P, "AddAdvertNum" },
                { VexilTalentEnum.EFFECT_TYPE.EquipUpgradeReduce, P, "EquipUpgradeGoldReduceRate" },
                { VexilTalentEnum.EFFECT_TYPE.PlayerUpgradeReduce, P, "PlayerUpgradeGoldReduceRate" },
                { VexilTalentEnum.EFFECT_TYPE.AddObstacleHp, P, "AddObstacleHpRate" },
                { VexilTalentEnum.EFFECT_TYPE.ResearchTime, P, "ResearchTimeReduceRate" },
                { VexilTalentEnum.EFFECT_TYPE.ResearchTime, F, "ResearchTimeReduceNum" },
            };
        }
    }

    /// <summary>
    /// Two records hold separate list objects, so lists are compared element by element; plain
    /// Equals would report each of them as changed. A null against a list falls through to Equals
    /// and counts as a difference.
    /// </summary>
    private static bool Same(object? a, object? b)
    {
        if (a is System.Collections.IEnumerable x && b is System.Collections.IEnumerable y)
            return x.Cast<object>().SequenceEqual(y.Cast<object>());
        return Equals(a, b);
    }

    [Theory]
    [MemberData(nameof(EffectTypes))]
    public void Every_effect_type_changes_the_stat_it_names(VexilTalentEnum.EFFECT_TYPE effect, VexilTalentEnum.ALGORITHM_TYPE algorithm, string? stat)
    {
        using var rig = new HeroRig();
        // One row serves all types: those that add a number use the 10, and those that store or
        // split parameters use "5,20".
        rig.Talent(1, (int)effect, 10f, (int)algorithm, values: "5,20");
        var fresh = new VexilAdditionalPropData(rig.HeroTables);
        var data = new VexilAdditionalPropData(rig.HeroTables);
        data.GetAdditionValue(1, false, 0);
        // Compares with an untouched record instead of with zero, so members that start at
        // something else are not mistaken for changes.
        var changed = s_Stats.Where(p => !Same(p.GetValue(fresh), p.GetValue(data))).Select(p => p.Name).ToList();
        // Contains and not an exact match, because one effect may change several members: the
        // laser sets its switch, fills its list and raises the damage rate.
        if (stat is null) Assert.Empty(changed);
        else Assert.Contains(stat, changed);
    }

    /// <summary>
    /// Fails when the enumeration and the table drift apart in either direction. Distinct is needed
    /// because some types have two rows, and both sides are sorted so that the order of the rows
    /// doesn't matter.
    /// </summary>
    [Fact]
    public void The_table_names_every_effect_type()
    {
        // A new member of the enumeration needs a row above, and so a case in the talent sums.
        var named = EffectTypes.Cast<object[]>().Select(row => (VexilTalentEnum.EFFECT_TYPE)row[0]).Distinct().Order();
        Assert.Equal(Enum.GetValues<VexilTalentEnum.EFFECT_TYPE>().Order(), named);
    }
}
