using System.Numerics;
using VexilGame;
using VexilGame.Tests.Battle;
using S = VexilGame.AIFsmStateId;

namespace VexilGame.Tests.Bosses;

/// <summary>A boss fighting through its whole cycle (wait, bursts, patrol legs, casts) allocates nothing per frame once warm.</summary>
public class BossAllocationTests
{
    private sealed class CountingCaster : IBossSkillCaster
    {
        public int Casts, Sounds;
        public void PlayUseSkillSound() => Sounds++;
        public void CreateSkill(in BossCastRequest request) => Casts++;
    }

    [Fact]
    public void A_boss_cycling_through_attacks_patrols_and_casts_allocates_nothing_per_frame()
    {
        var rig = new BossRig(withHero: true);
        rig.Rig.Sounds.Capacity = 1 << 16;
        rig.Rig.Effects.Capacity = 1 << 16;
        rig.Rig.EffectPositions.Capacity = 1 << 16;
        var game = rig.Game;
        var live = new List<BattleEnemy>(64);
        for (int i = 0; i < 900 && !game.IsEnemyGroupLoaded(); i++) rig.Frame();
        game.GetEnemiesNonAlloc(live);
        foreach (var e in live)
            if (e.TargetableData is { } d) d.HP = int.MaxValue / 2;
        var caster = new CountingCaster();
        ((VexilEnemySpawner)rig.Rig.Context.Enemies).BossSkills = _ => caster;
        var boss = rig.Show(rig.Data(1102, aiId: 11, points: new List<Vector3> { new(-3f, 0f, 30f), new(3f, 0f, 30f) }, position: new Vector3(0f, 0f, 30f)));
        boss.EnemyData!.HP = int.MaxValue / 2;
        // nobody's shots land: a hit's floating text is made once per new damage value, and the damage values
        // depend on draws other tests share; the boss's own shots are the normal enemies' and measured with them
        var hero = game.GetPlayer()!;
        hero.TargetableData!.HP = int.MaxValue / 2;
        hero.IsHolding = false;
        game.EnemiesShootBack = false;
        var seen = new HashSet<S>();
        for (int i = 0; i < 1800; i++)
        {
            rig.Frame();
            seen.Add(boss.AIFsm!.CurrentStateId);
        }
        Assert.Superset(new HashSet<S> { S.AIBossWait, S.AIBossAttack, S.AIBossPatrol, S.AIBossUseSkill }, seen);

        // the least of several windows (as the other steady-frame tests take it): tests running beside this one
        // share static caches and locks, and a contended lock can allocate in any frame
        long least = long.MaxValue;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int w = 0; least != 0 && (w < 3 || System.Diagnostics.Stopwatch.GetElapsedTime(start) < Allocations.Budget); w++)
        {
            int casts = caster.Casts;
            int patrols = 0;
            var last = boss.AIFsm!.CurrentStateId;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 900; i++)
            {
                rig.Frame();
                var now = boss.AIFsm!.CurrentStateId;
                if (now != last && now == S.AIBossPatrol) patrols++;
                last = now;
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // a window counts only when the boss went through its whole cycle in it
            Assert.True(caster.Casts > casts && patrols > 0, $"window {w}: {caster.Casts - casts} casts, {patrols} patrol legs");
            least = Math.Min(least, used);
        }
        Assert.Equal(0, least);
        Assert.Equal(0, rig.Rig.Logs.Count(Vexil.Engine.Core.LogLevel.Error));
    }
}
