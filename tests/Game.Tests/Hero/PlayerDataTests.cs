/*
 * Checks how the hero's combat stats are put together from a level row, addition rows, equipment,
 * talents, skins and research. Rig loads a fixed hero, skill and level row into fresh tables, a
 * test adds its further rows, and Data then builds a VexilPlayerData on them. Talents are switched
 * on afterwards through AdditionData.GetAdditionValue, which despite its name changes the stats
 * read later, so it has to be called before the assertion. Bonuses are given in whole percents,
 * while the crit and dodge rates come out as fractions.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Hero;

public sealed class PlayerDataTests
{
    private const int HeroId = 10100;

    private static HeroRig Rig(int level = 5, int hp = 100, int atk = 100, int defen = 10, string additional = "", float replaceClip = 0f)
    {
        var rig = new HeroRig();
        // The level row has id 1, so it is found by its PlayerId and Level columns and not by its
        // id; asking for a level other than the one given here finds none.
        rig.Row<DRVexilPlayer>(HeroId, ("SkillId", 2003), ("Additional", additional), ("Replace_Clip_Time", replaceClip), ("MaxEnergy", 100))
            .Row<DRVexilPlayerSkill>(2003, ("Type", 1))
            .Row<DRVexilPlayerLevel>(1, ("PlayerId", HeroId), ("Level", level), ("Hp", hp), ("Atk", atk), ("Defen", defen), ("Crit", 5f), ("Dodge", 3f), ("RecoverHp", 2));
        return rig;
    }

    private static VexilPlayerData Data(HeroRig rig, int level = 5, IReadOnlyList<EquipInfo?>? equips = null, VexilAddition? addition = null, int skin = 0) =>
        new(rig.HeroTables, rig.HeroProfile, -1, HeroId, level, equips ?? Array.Empty<EquipInfo?>(), addition ?? new VexilAddition(rig.HeroTables, Array.Empty<int>(), _ => null), skin);

    [Fact]
    public void BaseStatsWithoutBonusesAreTheLevelRow()
    {
        using var rig = Rig();
        var d = Data(rig);
        Assert.Equal(100, d.MaxHP);
        Assert.Equal(100, d.HP);
        Assert.Equal(100, d.Damage);
        Assert.Equal(10, d.Defense);
        Assert.Equal(0.05f, d.CritsRate, 5);
        Assert.Equal(0.03f, d.DodgeRate, 5);
        Assert.Equal(200, d.CritsValue);
        Assert.Equal(HeroId, d.SkinId);
        Assert.Equal(2.5f, d.LimitAttackRate);
        Assert.True(rig.Logged(LogLevel.Warning, "没有科技实验室信息"));
    }

    [Fact]
    public void AdditionRowsCountOnlyUpToTheHeroLevel()
    {
        using var rig = Rig(additional: "61,62");
        rig.Row<DRVexilPlayerSkill>(61, ("Level", 3), ("Atk", 10f)).Row<DRVexilPlayerSkill>(62, ("Level", 7), ("Atk", 50f));
        // Row 61 needs level 3 and counts for the level 5 hero, row 62 needs 7 and does not: 100 ×
        // 1.10 = 110.
        var d = Data(rig);
        Assert.Equal(61, Assert.Single(d.PlayerAddition).Id);
        Assert.Equal(110, d.Damage);
    }

    [Theory]
    // hp, hp-upper (addition), equip hp, talent life limit, expected: round((1 + T) × (E + round((1 + A) × hp)))
    [InlineData(100, 15f, 5, 10f, 132)]
    [InlineData(101, 50f, 0, 0f, 152)]   // 151.5 rounds away from zero
    [InlineData(99, 50f, 0, 0f, 149)]    // 148.5 rounds away from zero
    [InlineData(100, 0f, 0, 25f, 125)]
    public void MaxHpRoundsInsideThenOutside(int hp, float hpUpper, int equipHp, float lifeLimit, int expected)
    {
        // First case: 100 × 1.15 = 115, plus 5 from the equipment is 120, and 120 × 1.10 = 132.
        // The case of 99 is the one that tells the rounding modes apart: 148.5 becomes 149, while
        // rounding to even would give 148; 151.5 becomes 152 under both.
        using var rig = Rig(hp: hp, additional: "61");
        rig.Row<DRVexilPlayerSkill>(61, ("Hp_Upper", hpUpper)).Row<DRVexilWeaponLevel>(5001, ("Hp", equipHp)).Talent(6, 6, lifeLimit);
        // Deploy id 5000 at level 1 reads weapon level row 5001. The id list below holds this item
        // in its third place; the zeros resolve to null and add nothing.
        var equips = new Dictionary<int, EquipInfo> { [1] = new() { EquipId = 1, EquipDeployId = 5000, Level = 1 } };
        var d = Data(rig, addition: new VexilAddition(rig.HeroTables, new[] { 0, 0, 1 }, id => equips.GetValueOrDefault(id)));
        d.AdditionData.GetAdditionValue(6, false, 0);
        Assert.Equal(expected, d.MaxHP);
    }

    [Fact]
    public void LifeTalentOfTwentyRaisesMaxHpByTwentyPercent()
    {
        using var rig = Rig(hp: 300);
        rig.Talent(6, 6, 20);
        var d = Data(rig);
        d.AdditionData.GetAdditionValue(6, false, 0);
        Assert.Equal(360, d.MaxHP);
        Assert.Equal(20f, d.AdditionData.AdditionAddHpRate);
    }

    [Fact]
    public void ShootingRateIsCappedAndPinnedByFirePours()
    {
        using var rig = Rig();
        rig.Talent(4, 4, 300).Talent(107, 107, 0);
        var d = Data(rig);
        d.AdditionData.GetAdditionValue(4, false, 0);
        Assert.Equal(2.5f, d.ShoottingRate);
        // A fresh object, free of talent 4, so the rate starts at 0 without a weapon; talent 107
        // then lifts it straight to the configured limit although its own value is 0.
        var d2 = Data(rig);
        Assert.Equal(0f, d2.ShoottingRate);
        d2.AdditionData.GetAdditionValue(107, false, 0);
        Assert.Equal(2.5f, d2.ShoottingRate);
    }

    [Fact]
    public void ShootingRateAddsTheWeaponInHand()
    {
        using var rig = Rig();
        rig.Row<DRVexilWeapon>(3000, ("WeaponType", 1), ("BaseId", 3000)).Row<DRVexilWeaponLevel>(3001, ("ShootSpeed", 1.2f), ("Bullet_Num", 10));
        var d = Data(rig, equips: new EquipInfo?[] { new() { EquipId = 1, EquipDeployId = 3000, Level = 1 }, null });
        Assert.Equal(1.2f, d.ShoottingRate, 4);
        Assert.Null(d.WeaponDatas[1]);
        Assert.Same(d, d.WeaponDatas[0]!.OwnerPlayer);
    }

    [Theory]
    [InlineData(1.125f, 0f, 1.13f)]
    [InlineData(1f, 12.5f, 1.13f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void ChangeClipRateHasTwoDecimalsHalvesAwayFromZero(float replaceClip, float talent, float expected)
    {
        using var rig = Rig(replaceClip: replaceClip);
        rig.Talent(8, 8, talent);
        var d = Data(rig);
        d.AdditionData.GetAdditionValue(8, false, 0);
        // 1.125, and 1 with 12.5 percent added, both land on a half in the third decimal and go up
        // to 1.13; rounding to even would give 1.12.
        Assert.Equal(expected, d.ChangeClipRate, 5);
    }

    [Fact]
    public void ShieldingCritsDropsTheTalentCritChanceOnly()
    {
        using var rig = Rig();
        rig.Talent(2, 2, 20).Talent(104, 104, 50);
        var d = Data(rig);
        d.AdditionData.GetAdditionValue(2, false, 0);
        Assert.Equal(0.25f, d.CritsRate, 5);
        d.AdditionData.GetAdditionValue(104, false, 0);
        // The 5 percent of the level row stays and the 20 of talent 2 are gone; CritsValue rises
        // from its usual 200 to 300.
        Assert.Equal(0.05f, d.CritsRate, 5);
        Assert.Equal(300, d.CritsValue);
    }

    [Fact]
    public void SkinAttributesCountWhateverTheirFlagAndSkinZeroGivesNothing()
    {
        using var rig = Rig();
        rig.Talent(2, 2, 10).Talent(15, 15, 50);
        rig.DataCenter.UpdateSkinInfo(new SkinInfo { SkinID = 501, HeroID = HeroId, PrppertyDic = new() { [2] = true, [15] = false } }, "test");
        rig.DataCenter.ChapterId = 101;
        rig.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = HeroId, level = 5, SkinID = 0 });
        var plain = Data(rig);
        Assert.Equal(0f, plain.AddSkinPropertyData.AdditionalCritsRate);

        rig.DataCenter.GetCurrentUsePlayerInfo()!.SkinID = 501;
        var skinned = Data(rig, skin: 501);
        Assert.Equal(10f, skinned.AddSkinPropertyData.AdditionalCritsRate);
        // Property 15 counts although its flag is false: 10 × 1.5 = 15.
        Assert.Equal(15, skinned.Defense);
        Assert.Equal(501, skinned.SkinId);
    }

    [Fact]
    public void ResearchAddsWithTheResearchFlagAndTheLevelValue()
    {
        using var rig = Rig();
        rig.Talent(102, 102, 9).Talent(15, 15, 1)
            .Row<DRVexilResearch>(1, ("TalentId", 102)).Row<DRVexilResearch>(2, ("TalentId", 15))
            .Row<DRVexilResearchLevel>(11, ("AttributeID", 1), ("CurAttribute", 4))
            .Row<DRVexilResearchLevel>(21, ("AttributeID", 2), ("CurAttribute", 10))
            .Row<DRVexilResearchLevel>(22, ("AttributeID", 2), ("CurAttribute", 100));
        rig.Profile.Tables.Research[1] = (102, new Dictionary<int, float> { [1] = 4 });
        rig.Profile.Tables.Research[2] = (15, new Dictionary<int, float> { [2] = 100 });
        rig.DataCenter.UpdateTechnologyResearchData(new ResearchInfo { Id = 1, IsUnLock = true, Level = 1, MaxLevel = 3 });
        rig.DataCenter.UpdateTechnologyResearchData(new ResearchInfo { Id = 2, IsUnLock = true, Level = 2, MaxLevel = 3 });
        var d = Data(rig);
        Assert.False(d.AdditionData.IsGetProtectiveShield);
        // The 4 of the research level wins over the 9 in the talent row; the time is set while the
        // shield itself stays off.
        Assert.Equal(4f, d.AdditionData.GetProtectiveShieldTime);
        // Research 2 is at level 2, so its 100 percent applies and not the 10 of level 1 or the 1
        // in the talent row: 10 × 2 = 20.
        Assert.Equal(20, d.Defense);
    }

    [Fact]
    public void MissingLevelRowLeavesZeroBaseStats()
    {
        using var rig = Rig();
        // The rig has only level 5, so level 9 finds no row; the object is still built, and its
        // base stats stay 0.
        var d = Data(rig, level: 9);
        Assert.True(rig.Logged(LogLevel.Error, "VexilPlayerLevel 表中的playerId=10100,Level=9数据为空！请检查配置文件！"));
        Assert.Equal(0, d.MaxHP);
        Assert.Equal(0, d.Damage);
    }

    [Fact]
    public void RemoveTalentTakesTheFirstOccurrenceOnly()
    {
        using var rig = Rig();
        var d = Data(rig);
        d.TalentIdList.AddRange(new[] { 19, 5, 19 });
        d.RemoveTalent(19);
        d.RemoveTalent(103);
        Assert.Equal(new[] { 5, 19 }, d.TalentIdList);
        Assert.True(rig.Logged(LogLevel.Info, "移除天赋：19"));
        Assert.False(rig.Logged(LogLevel.Info, "移除天赋：103"));
    }
}
