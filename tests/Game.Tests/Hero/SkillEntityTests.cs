/*
 * Runs the whirlwind, dart and companion skill entities against the enemies of a chapter run and
 * checks when and whom they hit. Fixture starts the run and waits for an enemy group, a test fills
 * a SkillEntityData, and Show hands it to the entity manager and returns the logic object once the
 * entity exists. Frame then advances engine and game and adds the step to Clock, so the timing
 * checks are in simulated seconds, with a small margin for the frames spent on showing. The
 * entities are shown directly, without the hero using his skill.
 */
using System.Numerics;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hero;

/// <summary>Skill objects shown through the entity manager of a chapter run, against its stand-in enemies.</summary>
public sealed class SkillEntityTests
{
    private sealed class Fixture
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;
        public double Clock;

        public Fixture(Action<BattleRig>? beforeRun = null)
        {
            Rig = new BattleRig(1);
            beforeRun?.Invoke(Rig);
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
            for (int i = 0; i < 900 && !(Game.IsEnemyGroupLoaded() && Game.GetEnemies.Count > 0); i++) Frame();
            Assert.True(Game.GetEnemies.Count > 0);
            // The skill entities are shown in this group, so it must exist; it is added only where
            // the run has not done so.
            if (!Rig.Entities.HasEntityGroup(VexilPlayer.SkillGroup)) Rig.Entities.AddEntityGroup(VexilPlayer.SkillGroup, 60f, 16, 60f, 0);
        }

        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            Clock += BattleRig.Dt;
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
        }

        public void Seconds(float s)
        {
            for (int i = 0; i < s / BattleRig.Dt; i++) Frame();
        }

        public T Show<T>(int entityRow, SkillEntityData data) where T : SkillEntity
        {
            var row = Rig.Row<DRVexilEntity>(entityRow)!;
            Rig.Entities.ShowEntity(data.Id, typeof(T), AssetUtility.GetEntityAsset(row.AssetName), VexilPlayer.SkillGroup, 80, data);
            // The entity need not exist in the frame it is asked for, so up to ten frames are
            // allowed. If it is still missing then, the next line throws.
            for (int i = 0; i < 10 && Rig.Entities.GetEntity(data.Id) == null; i++) Frame();
            return (T)Rig.Entities.GetEntity(data.Id)!.Logic;
        }
    }

    [Fact]
    public void WhirlwindHitsEachLivingEnemyHurtNumTimesAtItsIntervals()
    {
        var f = new Fixture();
        var enemies = f.Game.GetEnemies.Where(e => e is not VexilBoomObstacle).ToList();
        int defence = enemies.Max(e => e.TargetableData!.Defense);
        // Split over three hits this is defence + 2 each, and as defence is the highest in the
        // group, each hit costs an enemy at least 2 hp after its own defence is taken off.
        int damage = 3 * (defence + 2);
        Assert.True(enemies.All(e => e.GetHp > 3 * 2 * 3), "the stand-in enemies must survive three small hits");
        var hits = enemies.ToDictionary(e => e, _ => new List<(double At, int Hp)>());
        var data = new SkillEntityData(f.Rig.Context.HeroProfile.NewEntityId(), 62120, null)
        {
            Enemies = enemies, Damage = damage, HurtNum = 3, IntervalTime = 0.2f,
            Position = f.Game.PlayerTransformPosition, EffectIds = { 62120, 62121 }, EffectTimes = { 0.5f, 2f },
        };
        double start = f.Clock;
        var wind = f.Show<SkillFierceWindEntity>(62120, data);
        var last = enemies.ToDictionary(e => e, e => e.GetHp);
        // Half a second per enemy, plus 1.5 for the last one's remaining hits at +0.2 and +0.4 and
        // for the entity to hide.
        for (int i = 0; i < (enemies.Count * 0.5f + 1.5f) / BattleRig.Dt; i++)
        {
            f.Frame();
            foreach (var e in enemies)
            {
                if (e.GetHp != last[e]) hits[e].Add((f.Clock, last[e] - e.GetHp));
                last[e] = e.GetHp;
            }
        }
        for (int k = 0; k < enemies.Count; k++)
        {
            var e = enemies[k];
            var h = hits[e];
            Assert.Equal(3, h.Count);
            Assert.All(h, x => Assert.Equal(damage / 3 - e.TargetableData!.Defense, x.Hp));
            // Enemy k is first hit 0.5 × (k + 1) seconds after the start: the first between 0.45
            // and 0.6, the second between 0.95 and 1.1. The half second is the first of
            // EffectTimes.
            Assert.InRange(h[0].At - start, 0.5 * (k + 1) - 0.05, 0.5 * (k + 1) + 0.1);
            Assert.Equal(0.2, h[1].At - h[0].At, 1);
            Assert.Equal(0.2, h[2].At - h[1].At, 1);
        }
        Assert.False(wind.Available);    // hid itself after the last enemy
    }

    [Fact]
    public void WhirlwindWithNoHitsDashesButHurtsNobody()
    {
        var f = new Fixture();
        var enemies = f.Game.GetEnemies.ToList();
        var hp = enemies.Select(e => e.GetHp).ToArray();
        // The damage is split by HurtNum in the test above; a count of zero must pass without a
        // hit or an exception.
        var data = new SkillEntityData(f.Rig.Context.HeroProfile.NewEntityId(), 62120, null)
        {
            Enemies = enemies, Damage = 100, HurtNum = 0, IntervalTime = 0.2f, Position = f.Game.PlayerTransformPosition,
        };
        f.Show<SkillFierceWindEntity>(62120, data);
        f.Seconds(enemies.Count * 0.5f + 1f);
        Assert.Equal(hp, enemies.Select(e => e.GetHp).ToArray());
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.0f, false)]
    public void ADartArrivesWithinOneUnitOfItsTarget(float distance, bool arrivesAtOnce)
    {
        var f = new Fixture();
        var enemy = f.Game.GetEnemies.First(e => e is not VexilBoomObstacle);
        var point = enemy.GetAttackBodyPoint() ?? enemy.Transform;
        int hp = enemy.GetHp;
        // With speed 0 the dart stays where it is put, so the distance alone decides: 0.9 arrives
        // at once, 1.0 does not, which makes the limit exclusive.
        var data = new SkillEntityData(f.Rig.Context.HeroProfile.NewEntityId(), 62090, null)
        {
            TargetEntity = enemy, Damage = 1000, MoveSpeed = 0f,
            Position = point.Position - new Vector3(0, 0, distance),
            EffectScales = { 1f, 1f }, EffectIds = { 62090, 62091 }, EffectTimes = { 0.5f, 1.5f },
        };
        var dart = f.Show<SkillDartsEntity>(62090, data);
        f.Frame();
        Assert.Equal(arrivesAtOnce, dart.IsOver);
        Assert.Equal(arrivesAtOnce, enemy.GetHp < hp);
    }

    [Fact]
    public void AFlyingDartReachesItsTargetAndStaysHiddenUntilTheSkillEnds()
    {
        var f = new Fixture();
        var enemy = f.Game.GetEnemies.First(e => e is not VexilBoomObstacle);
        var point = enemy.GetAttackBodyPoint() ?? enemy.Transform;
        int hp = enemy.GetHp;
        var data = new SkillEntityData(f.Rig.Context.HeroProfile.NewEntityId(), 62090, null)
        {
            TargetEntity = enemy, Damage = 1000, MoveSpeed = 15f, Position = point.Position - new Vector3(0, 0, 6f),
            EffectScales = { 1f, 1f },
        };
        var dart = f.Show<SkillDartsEntity>(62090, data);
        // 6 units at 15 per second, less the last unit that counts as arrived, take about a third
        // of a second, so one second is ample.
        f.Seconds(1f);
        Assert.True(dart.IsOver);
        Assert.True(enemy.GetHp < hp);
        // Arrival does not hide the entity for good; it stays available until the UseSkillOver
        // event fired below.
        Assert.True(dart.Available);
        f.Rig.Events.Fire(null, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.UseSkillOver));
        f.Seconds(0.2f);
        Assert.False(dart.Available);
    }

    [Fact]
    public void CompanionVisitsEachLivingEnemyForItsTimeAfterHalfASecondAndStunsIt()
    {
        var f = new Fixture();
        var enemies = f.Game.GetEnemies.ToList();
        int living = enemies.Count(e => e is not VexilBoomObstacle && !e.IsDead);
        // Zero damage keeps the count of living enemies taken above true for the whole visit.
        var data = new SkillEntityData(f.Rig.Context.HeroProfile.NewEntityId(), 62020, null)
        {
            Enemies = enemies, Damage = 0, EffectTimes = { 2f, 1f, 3f }, EffectIds = { 62020, 62021 }, Position = f.Game.PlayerTransformPosition,
        };
        var girl = f.Show<SkillUglyLittleGirlEntity>(62020, data);
        Assert.True(girl.IsVisiting);
        double start = f.Clock;
        for (int i = 0; i < 30 / BattleRig.Dt && girl.IsVisiting; i++) f.Frame();
        // Half a second of delay, then the first of EffectTimes, 2 s, per living enemy; three of
        // them would take 6.5 s. Explosive obstacles in the list add no time.
        Assert.InRange(f.Clock - start, 0.5 + living * 2.0 - 0.05, 0.5 + living * 2.0 + 0.1);
        Assert.False(girl.Visible);
    }

    [Fact]
    public void CompanionPassesOverExplosiveObstaclesAndStillVisitsTheEnemiesAfterThem()
    {
        // an explosive barrel beside the first group (the real one hides itself when shown; a stand-in of its kind stays)
        var f = new Fixture();
        int id = BattleEntities.GenerateSerialId(f.Rig.Context);
        VexilEnemySpawner.ShowVexilEnemy(f.Rig.Context, typeof(StandingBoomObstacle), new TestEnemyData(id, 100, 0, new Vector3(2, 0, 8)) { GameManager = f.Game });
        f.Seconds(0.1f);
        var boom = Assert.Single(f.Game.GetEnemies, e => e is StandingBoomObstacle);
        var enemies = f.Game.GetEnemies.Where(e => e is not StandingBoomObstacle && !e.IsDead).Take(2).ToList();
        Assert.Equal(2, enemies.Count);
        int defence = enemies.Max(e => e.TargetableData!.Defense);
        int damage = defence + 5;
        // the barrel first and again between the enemies: neither ends the visits
        var list = new List<BattleEnemy> { boom, enemies[0], boom, enemies[1] };
        // The barrel is in the list twice, and ToDictionary throws on a repeated key.
        var hp = list.Distinct().ToDictionary(e => e, e => e.GetHp);
        var data = new SkillEntityData(f.Rig.Context.HeroProfile.NewEntityId(), 62020, null)
        {
            Enemies = list, Damage = damage, EffectTimes = { 1f, 0.5f, 0.5f }, EffectIds = { 62020, 62021 }, Position = f.Game.PlayerTransformPosition,
        };
        var girl = f.Show<SkillUglyLittleGirlEntity>(62020, data);
        Assert.True(girl.IsVisiting);
        double start = f.Clock;
        for (int i = 0; i < 10 / BattleRig.Dt && girl.IsVisiting; i++) f.Frame();
        Assert.False(girl.IsVisiting);
        // Only two of the four entries take their second: 0.5 + 2 × 1 = 2.5. A full stop at the
        // barrel would overrun the window.
        Assert.InRange(f.Clock - start, 0.5 + 2 * 1.0 - 0.05, 0.5 + 2 * 1.0 + 0.1);
        Assert.All(enemies, e => Assert.True(e.GetHp < hp[e], "an enemy after the barrel was not visited"));
        Assert.Equal(hp[boom], boom.GetHp);
        Assert.False(boom.IsDead);
    }

    /// <summary>
    /// Derives from VexilEnemy and not from VexilBoomObstacle, so a type test for the latter misses
    /// it and its Kind is what marks it as explosive.
    /// </summary>
    private sealed class StandingBoomObstacle : VexilEnemy
    {
        public override EnemyKind Kind => EnemyKind.BoomObstacle;
    }
}
