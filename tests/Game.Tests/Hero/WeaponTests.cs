/*
 * Fires real VexilWeapon objects at a fake host and checks the shots, sounds, ammo events and
 * rounds that result, along with the bare sums in WeaponShotRules and the derived figures of
 * VexilWeaponData. A firing test fills the rows, builds the hero, grants talents where it needs
 * them, makes the weapon and calls OnFire. Talent only adds a row: the talent takes effect once
 * GetAdditionValue is called with its id, so that call must come before the shot it should change.
 * The hero's plain hit is 120, the weapon's 20 plus the hero's 100, and the bonus tests build on
 * that figure.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Hero;

public sealed class WeaponTests
{
    /// <summary>
    /// A default draw of 1 pushes the spread to its full positive width. As a critical roll it
    /// counts as 100, which does not pass even a 100 percent chance, so tests that want criticals
    /// must lower it.
    /// </summary>
    private static (VexilWeapon Weapon, FakeWeaponHost Host, ScriptedRandom Random) HeroWeapon(HeroRig rig, VexilPlayerData hero)
    {
        var host = new FakeWeaponHost();
        var random = new ScriptedRandom { DefaultFloat = 1f };
        return (new VexilWeapon(hero.WeaponDatas[0]!, host, random), host, random);
    }

    /// <summary>
    /// Type 2 lands 0.3 wider than type 1 at both distances, and 10 units of distance cost 1.0, so
    /// the two add up to 1.3. At 2 units the distance part is gone and only the 0.3 of type 2
    /// remains.
    /// </summary>
    [Theory]
    // weapon type, distance, hero recoil, expected spread on every axis
    [InlineData(1, 2f, 5f, 0f)]
    [InlineData(2, 2f, 5f, 0.3f)]
    [InlineData(1, 10f, 5f, 1.0f)]
    [InlineData(2, 10f, 5f, 1.3f)]
    [InlineData(12, 10f, 5f, 1.0f)]
    [InlineData(1, 3f, 0f, 0f)]
    public void HeroAimedShotsSpreadByDistanceAndRecoil(int type, float distance, float recoil, float spread)
    {
        using var rig = WeaponRows.Rig(type);
        var hero = WeaponRows.Hero(rig);
        hero.Recoil = recoil;
        var (weapon, host, _) = HeroWeapon(rig, hero);
        var target = WeaponRows.Target(rig.Profile.Core.World, new Vector3(0, 0, distance));
        weapon.OnFire(Vector3.UnitZ, target, false);
        var shot = Assert.Single(host.Shots);
        // The host's muzzle stays at the origin, so the expected direction is simply the
        // normalised point aimed at: the target plus the same offset on each axis.
        var aim = target.Position + new Vector3(spread);
        Assert.True(Vector3.Distance(Vector3.Normalize(aim), shot.MoveDir) < 1e-4f, $"dir {shot.MoveDir}");
        Assert.True(shot.IsPlayFireEffect);
    }

    [Fact]
    public void NormalEnemiesNeverSpreadButBossesDo()
    {
        using var rig = WeaponRows.Rig(1);
        var target = WeaponRows.Target(rig.Profile.Core.World, new Vector3(0, 0, 10));
        foreach (var boss in new[] { false, true })
        {
            var data = new VexilWeaponData(rig.HeroTables, -5, new EquipInfo { EquipDeployId = 3000, Level = 1 }, -9, null) { OwnerEnemy = new FakeEnemy { IsBoss = boss } };
            var host = new FakeWeaponHost { IsHeroDodgeCheckable = true };
            new VexilWeapon(data, host, new ScriptedRandom { DefaultFloat = 1f }).OnFire(Vector3.Zero, target, false);
            var shot = Assert.Single(host.Shots);
            // For a boss the draw of 1 moves the aim from (0, 0, 10) to (1, 1, 11). The same draw
            // leaves a normal enemy's aim untouched, which shows that the owner and not the roll
            // decides.
            float off = boss ? 1f : 0f;
            Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(off, off, 10 + off)), shot.MoveDir) < 1e-4f);
            // The shot carries the enemy's own Damage of 40, although the weapon's level row says
            // 20.
            Assert.Equal(40, shot.Attack);
            Assert.Equal(501, shot.EnemyId);
            Assert.True(shot.ischeck);
            Assert.False(shot.IsOwnPlayer);
        }
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    [InlineData(1, 1)]
    public void ShotgunPelletsOnlyTheSecondShowsHomesAndFreezes(int drawn, int expected)
    {
        // A row with equal bounds of 1 stands for the single-pellet gun; the other cases use the
        // range 4 to 6.
        using var rig = WeaponRows.Rig(3, sendMin: drawn == 1 ? 1 : 4, sendMax: drawn == 1 ? 1 : 6);
        rig.Talent(103, 103, 0, values: "701,1,1,1,100");
        var hero = WeaponRows.Hero(rig);
        hero.AdditionData.GetAdditionValue(103, false, 0);
        var (weapon, host, random) = HeroWeapon(rig, hero);
        // The pellet count is drawn before the freeze roll. In the other order the 0 would be
        // taken as the count. As a freeze roll, 0 lies below the chance of 100, the last figure in
        // the talent's values.
        random.Ints.Enqueue(drawn);
        random.Ints.Enqueue(0);
        var target = WeaponRows.Target(rig.Profile.Core.World, new Vector3(0, 0, 10));
        weapon.OnFire(Vector3.Zero, target, true);
        Assert.Equal(expected, host.Shots.Count);
        for (int j = 0; j < host.Shots.Count; j++)
        {
            // Index 1 is the second pellet. When a single pellet is drawn no index matches, so
            // that shot has no fire effect, does not home and does not freeze.
            Assert.Equal(j == 1, host.Shots[j].IsPlayFireEffect);
            Assert.Equal(j == 1, host.Shots[j].IsFollow);
            Assert.Equal(j == 1 ? 701 : 700, host.Shots[j].BulletId);
            if (j == 1) Assert.Equal(0, host.Shots[j].Attack);
            else Assert.True(host.Shots[j].Attack > 0);
        }
        // The whole spread costs one round, 30 to 29, however many pellets leave the barrel.
        Assert.Equal(29, weapon.WeaponData.CurBulletNum);
    }

    /// <summary>
    /// At 2 units the answer is 0.5 whatever the settings say. Beyond that the first step not yet
    /// passed picks the spread: 4 is within 5 and gives 0.2, 7 is within 10 and gives 0.8. Past the
    /// last step the row's recoil of 4 applies, or 1.5 when the row has none. Settings win over the
    /// row: num 3 replaces the 4 at 12 units, and at 7 units, inside dis 9, min 0.1 replaces the
    /// 0.8.
    /// </summary>
    [Theory]
    // distance, row recoil, distance steps, spreads, settings (num, dis, min), expected
    [InlineData(2f, 4, "5,10", "0.2,0.8", 3f, 9f, 0.1f, 0.5f)]
    [InlineData(4f, 4, "5,10", "0.2,0.8", 0f, 0f, 0f, 0.2f)]
    [InlineData(7f, 4, "5,10", "0.2,0.8", 0f, 0f, 0f, 0.8f)]
    [InlineData(12f, 4, "5,10", "0.2,0.8", 0f, 0f, 0f, 4f)]
    [InlineData(12f, 0, "", "", 0f, 0f, 0f, 1.5f)]
    [InlineData(12f, 4, "5,10", "0.2,0.8", 3f, 0f, 0f, 3f)]
    [InlineData(7f, 4, "5,10", "0.2,0.8", 3f, 9f, 0.1f, 0.1f)]
    public void ShotgunSpreadRules(float d, int recoil, string dis, string mins, float num, float sdis, float smin, float expected)
    {
        var s = WeaponShotRules.ShotgunSpread(d, recoil, CommonUtility.StringsTOListInt(dis), CommonUtility.StringsTOListFloat(mins), new WeaponRecoilSetting(num, sdis, smin));
        Assert.Equal(expected, s, 5);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void UnknownTypesSpendARoundPlaySoundAndReportButFireNothing(int type)
    {
        using var rig = WeaponRows.Rig(type);
        var (weapon, host, _) = HeroWeapon(rig, WeaponRows.Hero(rig));
        weapon.OnFire(Vector3.Zero, WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ), false);
        Assert.Empty(host.Shots);
        Assert.Equal(29, weapon.WeaponData.CurBulletNum);
        // The bullet row's sound 12 is played, not the weapon row's 11.
        Assert.Equal(new[] { 12 }, host.Sounds);
        // The number reported for a shot is 0 even with 29 rounds left, so it must not be read as
        // the rounds remaining.
        Assert.Equal(new[] { 0 }, host.AmmoEvents);
    }

    [Fact]
    public void BowFiresOneArrowPerLivingEnemyForOneRound()
    {
        using var rig = WeaponRows.Rig(15);
        var (weapon, host, _) = HeroWeapon(rig, WeaponRows.Hero(rig));
        var world = rig.Profile.Core.World;
        var target = WeaponRows.Target(world, Vector3.UnitZ);
        // With no living enemy the bow still uses up a round, because the round is paid per pull
        // and not per arrow.
        weapon.OnFire(Vector3.Zero, target, false);
        Assert.Empty(host.Shots);
        Assert.Equal(29, weapon.WeaponData.CurBulletNum);
        for (int i = 0; i < 3; i++) host.Enemies.Add(WeaponRows.Target(world, new Vector3(i, 0, 5)));
        weapon.OnFire(Vector3.Zero, target, false);
        Assert.Equal(3, host.Shots.Count);
        // The arrows go to the host's enemies in list order; the target passed to OnFire is not
        // among them.
        Assert.Equal(host.Enemies, host.Shots.Select(s => s.Target));
        Assert.Equal(28, weapon.WeaponData.CurBulletNum);
    }

    [Fact]
    public void EmptyHeroMagazineOrNoTargetDoesNothing()
    {
        using var rig = WeaponRows.Rig(1, clip: 1);
        var (weapon, host, _) = HeroWeapon(rig, WeaponRows.Hero(rig));
        var target = WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ);
        // A missing target stops the shot before the round is taken, so the only round is still
        // there for the next call.
        weapon.OnFire(Vector3.Zero, null, false);
        Assert.Equal(1, weapon.WeaponData.CurBulletNum);
        weapon.OnFire(Vector3.Zero, target, false);
        Assert.True(weapon.IsNull());
        // The magazine is empty now, so this call must add no shot, no sound and no ammo event;
        // the checks below would count a second one.
        weapon.OnFire(Vector3.Zero, target, false);
        Assert.Single(host.Shots);
        Assert.Single(host.Sounds);
        weapon.Filling();
        Assert.Equal(1, weapon.WeaponData.CurBulletNum);
        // The 0 comes from the one real shot and the 1 from Filling; the two refused calls report
        // nothing.
        Assert.Equal(new[] { 0, 1 }, host.AmmoEvents);
    }

    [Fact]
    public void FullMagazineBonusOnlyOnTheFirstRound()
    {
        using var rig = WeaponRows.Rig(1);
        rig.Talent(100, 100, 50);
        var hero = WeaponRows.Hero(rig);
        hero.AdditionData.GetAdditionValue(100, false, 0);
        var (weapon, host, _) = HeroWeapon(rig, hero);
        var target = WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ);
        for (int i = 0; i < 3; i++) weapon.OnFire(Vector3.Zero, target, false);
        // The talent's 50 percent lifts the first hit to 120 × 1.5 = 180. After that shot the
        // magazine is no longer full, so the rest stay at 120.
        Assert.Equal(new[] { 180, 120, 120 }, host.Shots.Select(s => s.Attack));
    }

    [Fact]
    public void SustainedFireGrowsPerShotAndResetsOnRelease()
    {
        using var rig = WeaponRows.Rig(1);
        rig.Talent(108, 108, 10);
        var hero = WeaponRows.Hero(rig);
        hero.AdditionData.GetAdditionValue(108, false, 0);
        var (weapon, host, _) = HeroWeapon(rig, hero);
        var target = WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ);
        for (int i = 0; i < 3; i++) weapon.OnFire(Vector3.Zero, target, false);
        weapon.ResetContinuousAttack();
        weapon.OnFire(Vector3.Zero, target, false);
        // Each further shot in a row adds 10 percent of 120, so the hits go 120, 132, 144. The
        // reset puts the count back to zero, and the fourth shot starts again at 120.
        Assert.Equal(new[] { 120, 132, 144, 120 }, host.Shots.Select(s => s.Attack));
    }

    /// <summary>
    /// Chance and roll are both rounded to whole percents, and the roll must be strictly below the
    /// chance. 0.4 becomes 0, which even a roll of 0 does not beat; 0.999 becomes 100 and fails
    /// against 100, while 0.99 becomes 99 and passes.
    /// </summary>
    [Theory]
    // crit percent of the hero, roll, critical?
    [InlineData(0.4f, 0f, false)]
    [InlineData(50f, 0.49f, true)]
    [InlineData(50f, 0.5f, false)]
    [InlineData(100f, 0.999f, false)]
    [InlineData(100f, 0.99f, true)]
    public void CriticalRollRoundsBothSides(float critPercent, float roll, bool critical)
    {
        using var rig = WeaponRows.Rig(1, crit: critPercent);
        var (weapon, host, random) = HeroWeapon(rig, WeaponRows.Hero(rig));
        // The roll is queued so that the first float drawn by the shot is this one; later draws
        // fall back to 0.5.
        random.Floats.Enqueue(roll);
        random.DefaultFloat = 0.5f;
        weapon.OnFire(Vector3.Zero, WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ), false);
        var shot = Assert.Single(host.Shots);
        Assert.Equal(critical, shot.IsBaoJi);
        Assert.Equal(critical ? weapon.WeaponData.CritsValue : weapon.WeaponData.Damage, shot.Attack);
    }

    [Fact]
    public void FrozenBulletsCarryNoDamageAndAreNeverCritical()
    {
        using var rig = WeaponRows.Rig(1, crit: 100);
        rig.Talent(103, 103, 0, values: "701,1,1,1,50");
        var hero = WeaponRows.Hero(rig);
        hero.AdditionData.GetAdditionValue(103, false, 0);
        var (weapon, host, random) = HeroWeapon(rig, hero);
        // The helper's default of 1 would make the critical roll 100 and fail it. At 0.5 the roll
        // is 50, under the hero's 100, so an ordinary bullet must come out critical.
        random.DefaultFloat = 0.5f;
        var target = WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ);
        // The chance is 50 and the comparison is strict: 49 freezes this bullet, while the 50
        // queued for the next shot does not.
        random.Ints.Enqueue(49);
        weapon.OnFire(Vector3.Zero, target, false);
        random.Ints.Enqueue(50);
        weapon.OnFire(Vector3.Zero, target, false);
        Assert.Equal((701, 0, false), (host.Shots[0].BulletId, host.Shots[0].Attack, host.Shots[0].IsBaoJi));
        Assert.Equal(700, host.Shots[1].BulletId);
        Assert.True(host.Shots[1].IsBaoJi);
    }

    [Fact]
    public void SpecialGunsIgnoreTalentsButStillMarkCriticals()
    {
        using var rig = WeaponRows.Rig(13, levelAtk: 77, crit: 100);
        rig.Talent(100, 100, 50).Talent(19, 19, 10, values: "701").Talent(108, 108, 10);
        var hero = WeaponRows.Hero(rig);
        foreach (var id in new[] { 100, 19, 108 }) hero.AdditionData.GetAdditionValue(id, false, 0);
        var (weapon, host, random) = HeroWeapon(rig, hero);
        random.DefaultFloat = 0.5f;
        var target = WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ);
        weapon.OnFire(Vector3.Zero, target, false);
        weapon.OnFire(Vector3.Zero, target, false);
        // The attack is the level row's 77 alone, without the hero's 100, the talent bonuses or a
        // critical increase, though the critical mark is set. The bullet stays 700, so the laser
        // talent is ignored too.
        Assert.All(host.Shots, s => Assert.Equal((77, true, 700), (s.Attack, s.IsBaoJi, s.BulletId)));
        Assert.Equal(0, weapon.ContinuousAttackTime);
        Assert.Equal(new[] { 12, 12 }, host.Sounds);
    }

    [Fact]
    public void LaserSoundIsTheLaserBulletsOwnAndOnlyWhileTheLaserIsOn()
    {
        using var rig = WeaponRows.Rig(1);
        // The last figure of talent 103 is a chance of 0, so it never freezes a bullet here. Its
        // effect in this test is to switch the laser off.
        rig.Talent(19, 19, 10, values: "701").Talent(103, 103, 0, values: "702,1,1,1,0");
        var hero = WeaponRows.Hero(rig);
        var (weapon, host, _) = HeroWeapon(rig, hero);
        var target = WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ);
        hero.AdditionData.GetAdditionValue(19, false, 0);
        weapon.OnFire(Vector3.Zero, target, false);
        hero.AdditionData.GetAdditionValue(103, false, 0);
        weapon.OnFire(Vector3.Zero, target, false);
        // The first shot uses laser bullet 701 and its sound 13. Once talent 103 is granted, the
        // second shot returns to bullet 700 and sound 12.
        Assert.Equal(new[] { 13, 12 }, host.Sounds);
        Assert.Equal(new[] { 701, 700 }, host.Shots.Select(s => s.BulletId));
    }

    [Fact]
    public void CloseTargetsAreShotAlongTheMuzzle()
    {
        using var rig = WeaponRows.Rig(1);
        var (weapon, host, _) = HeroWeapon(rig, WeaponRows.Hero(rig));
        host.Close = true;
        // The muzzle points along X while the target lies along Z, so a shot that still aimed at
        // the target would fail the check.
        host.MuzzleForward = Vector3.UnitX;
        weapon.OnFire(Vector3.Zero, WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ), false);
        Assert.Equal(Vector3.UnitX, Assert.Single(host.Shots).MoveDir);
    }

    /// <summary>
    /// The bonus is percent / range × (range − distance) of the base. At distance 2 that is 40 / 4
    /// × 2 = 20 percent of 100; from distance 4 on it is held at 0 and does not turn negative.
    /// </summary>
    [Theory]
    // F = [range, percent], distance, base 100 → bonus
    [InlineData(4f, 40f, 0f, 40)]
    [InlineData(4f, 40f, 2f, 20)]
    [InlineData(4f, 40f, 4f, 0)]
    [InlineData(4f, 40f, 9f, 0)]
    public void CloseCombatBonusFallsLinearly(float range, float percent, float distance, int bonus) =>
        Assert.Equal(bonus, WeaponShotRules.FightBonus(new[] { range, percent }, distance, 100));

    /// <summary>
    /// The bonus is g1 / (limit − g0) percent × (limit + g0 − rate) of the base. For the first row,
    /// 40 / 2 × 1.5 = 30 percent of 100. In the last row g0 equals the limit, so the divisor would
    /// be 0 and the result is 0 instead.
    /// </summary>
    [Theory]
    // G = [g0, g1], limit, shooting rate, base 100 → bonus
    [InlineData(0.5f, 40f, 2.5f, 1.5f, 30)]
    [InlineData(0.5f, 40f, 2.5f, 2.5f, 10)]
    [InlineData(2.5f, 40f, 2.5f, 2.5f, 0)]
    public void MomentumBonusGuardsAZeroSpan(float g0, float g1, float limit, float rate, int bonus) =>
        Assert.Equal(bonus, WeaponShotRules.MomentumBonus(new[] { g0, g1 }, limit, rate, 100));

    /// <summary>
    /// The rows that land on 2.5 are the telling ones: .NET's default rounding goes to the even
    /// neighbour and would give 2. 7.5 becomes 8 under either rule.
    /// </summary>
    [Theory]
    // percent per shot, consecutive shots so far, base → bonus: exact halves round away from zero
    [InlineData(25f, 1, 10, 3)]      // 2.5
    [InlineData(5f, 1, 50, 3)]       // 2.5
    [InlineData(15f, 1, 50, 8)]      // 7.5
    [InlineData(0.5f, 5, 100, 3)]    // 2.5
    [InlineData(7f, 3, 10, 2)]       // 2.1
    [InlineData(25f, 0, 10, 0)]      // the first shot gets none
    [InlineData(-25f, 1, 10, -3)]    // −2.5
    [InlineData(3e38f, 1000, 100000, int.MaxValue)]   // far out of range: held, not thrown
    public void SustainedFireBonusRoundsExactHalvesAwayFromZero(float percent, int shots, int baseAttack, int bonus) =>
        Assert.Equal(bonus, WeaponShotRules.PushBonus(percent, shots, baseAttack));

    [Theory]
    // G = [g0, g1], limit, shooting rate, base → bonus
    [InlineData(0.5f, 40f, 2.5f, 2.5f, 25, 3)]    // 40/2 % × 0.5 × 25 = 2.5
    [InlineData(0.5f, 40f, 2.5f, 3.5f, 25, -3)]   // −2.5: a rate past the limit takes away
    [InlineData(0.5f, 30f, 2.5f, 1.5f, 5, 1)]     // 15 % × 1.5 × 5 = 1.125
    [InlineData(0.5f, 10f, 2.5f, 0.5f, 50, 6)]    // 5 % × 2.5 × 50 = 6.25
    public void MomentumBonusRoundsExactHalvesAwayFromZero(float g0, float g1, float limit, float rate, int baseAttack, int bonus) =>
        Assert.Equal(bonus, WeaponShotRules.MomentumBonus(new[] { g0, g1 }, limit, rate, baseAttack));

    /// <summary>
    /// The first row is an exact half and goes up to 3; the second, 2.25, shows that smaller
    /// fractions still go down.
    /// </summary>
    [Theory]
    // F = [range, percent], distance, base → bonus
    [InlineData(4f, 50f, 2f, 10, 3)]    // 50/4 % × 2 × 10 = 2.5
    [InlineData(4f, 30f, 1f, 10, 2)]    // 7.5 % × 3 × 10 = 2.25
    public void CloseCombatBonusRoundsExactHalvesAwayFromZero(float range, float percent, float distance, int baseAttack, int bonus) =>
        Assert.Equal(bonus, WeaponShotRules.FightBonus(new[] { range, percent }, distance, baseAttack));

    [Fact]
    public void WeaponDataStatsByOwner()
    {
        using var rig = WeaponRows.Rig(1, levelAtk: 21);
        // Weapon 3100 at level 2 uses level row 3102. Skill 81 needs level 1 and counts; skill 82
        // needs level 3 and must be left out, since its 90 percent would push the damage far past
        // the expected 23.
        rig.Row<DRVexilWeapon>(3100, ("WeaponType", 2), ("BaseId", 3100), ("Additional", "81,82"), ("Energy", 3))
            .Row<DRVexilWeaponLevel>(3102, ("Atk", 21), ("Bullet_Num", 30), ("ShootSpeed", 1.1f))
            .Row<DRVexilPlayerSkill>(81, ("Level", 1), ("Atk", 10f), ("Bullet_Num", 2), ("Atk_Speed", 5f))
            .Row<DRVexilPlayerSkill>(82, ("Level", 3), ("Atk", 90f))
            .Talent(7, 7, 10).Talent(1, 1, 10).Talent(14, 14, 5);
        var info = new EquipInfo { EquipDeployId = 3100, Level = 2 };
        var loose = new VexilWeaponData(rig.HeroTables, -3, info, 0, null);
        Assert.Equal(23, loose.Damage);           // round(1.1 × 21)
        // Without an owner the skill's 2 extra rounds are not added; the hero's weapon below does
        // get them, 30 + 2 = 32 before its talent.
        Assert.Equal(30, loose.ClipBulletNum);
        Assert.Equal(0, loose.CritsValue);
        // The row's 1.1 counts as 110 percent, and the skill's 5 is added as points, not
        // multiplied.
        Assert.Equal(115f, loose.ShootSpeedRate, 3);
        var enemyGun = new VexilWeaponData(rig.HeroTables, -4, info, -9, null) { OwnerEnemy = new FakeEnemy { Damage = 50 } };
        // An enemy's gun scales the enemy's damage and not the row's 21: 0.55 rounds up to 1.
        Assert.Equal(1, enemyGun.Damage);         // round(1.1 × 50 × 0.01)

        var hero = new VexilPlayerData(rig.HeroTables, rig.HeroProfile, -1, WeaponRows.HeroId, 1, new EquipInfo?[] { info }, new VexilAddition(rig.HeroTables, Array.Empty<int>(), _ => null), 0);
        // The weapon data is taken before the talents are granted, so the figures below also show
        // that later grants reach an existing object.
        var mine = hero.WeaponDatas[0]!;
        foreach (var id in new[] { 7, 1, 14 }) hero.AdditionData.GetAdditionValue(id, false, 0);
        Assert.Equal(100, hero.Damage);
        Assert.Equal(135, mine.Damage);           // round(1.1 × (23 + 100))
        Assert.Equal(35, mine.ClipBulletNum);     // round(1.1 × 32)
        Assert.Equal(4.5f, mine.Energy, 4);       // round((1 + 5 × 0.1) × 3, 1) + 0
    }

    [Fact]
    public void MissingRowsAreLoggedAndLeaveAnEmptyWeapon()
    {
        using var rig = WeaponRows.Rig(1);
        // No weapon row has id 4444, so the constructor logs the id and leaves the type at 0
        // without throwing.
        var noRow = new VexilWeaponData(rig.HeroTables, -3, new EquipInfo { EquipDeployId = 4444, Level = 1 }, 0, null);
        Assert.True(rig.Logged(LogLevel.Error, "VexilWeapon 表中的id=4444数据为空！请检查配置文件！"));
        Assert.Equal(0, noRow.WeaponType);
        var hero = WeaponRows.Hero(rig);
        // The weapon row exists, but level 7 asks for level row 3000 + 7 = 3007, which does not.
        // The clip size then stays 0.
        var noLevel = new VexilWeaponData(rig.HeroTables, -4, new EquipInfo { EquipDeployId = 3000, Level = 7 }, hero.Id, null) { OwnerPlayer = hero };
        Assert.True(rig.Logged(LogLevel.Error, "VexilWeaponLevel 表中的id=3007数据为空！请检查配置文件！"));
        Assert.Equal(0, noLevel.ClipBulletNum);
        var host = new FakeWeaponHost();
        var weapon = new VexilWeapon(noLevel, host);
        Assert.True(weapon.IsNull());
        // A clip of 0 behaves like an empty magazine, so the hero's shot is refused even with a
        // valid target.
        weapon.OnFire(Vector3.Zero, WeaponRows.Target(rig.Profile.Core.World, Vector3.UnitZ), false);
        Assert.Empty(host.Shots);
    }
}
