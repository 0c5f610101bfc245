using System.Numerics;
using Vexil.Engine.Framework.Entities;
using VexilGame;
using VexilGame.Tests.Battle;
using S = VexilGame.AIFsmStateId;

namespace VexilGame.Tests.Bosses;

/// <summary>
/// A boss casting its own row's skill through its skill manager (real skill objects, effects and tweens) allocates
/// nothing per frame once the pools are warm, casts included. Its casts fire enemy events whose pooled args are
/// shared with every other test (and emptied by some), so it runs apart from the parallel tests.
/// </summary>
[Collection("GameEntry")]
public class BossSkillAllocationTests
{
    [Theory]
    [InlineData(1101, 6002)]
    [InlineData(1102, 6003)]
    [InlineData(1103, 6004)]
    [InlineData(1104, 6005)]
    [InlineData(1105, 6006)]
    [InlineData(1106, 6007)]
    [InlineData(1107, 6008)]
    [InlineData(1108, 6009)]
    [InlineData(1109, 6010)]
    [InlineData(1110, 6011)]
    public void A_boss_casting_its_real_skill_allocates_nothing_per_frame(int enemyId, int skillId)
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
        int shown = 0;
        rig.Rig.Events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            if (((ShowEntitySuccessEventArgs)e).Entity.Logic is EnemySkillEntity { SkillData.CurSkillId: var id } && id == skillId) shown++;
        });
        var boss = rig.Show(rig.Data(enemyId, aiId: 11, points: new List<Vector3> { new(-3f, 0f, 30f), new(3f, 0f, 30f) }, position: new Vector3(0f, 0f, 30f)));
        Assert.Equal(skillId, boss.EnemyData!.DRVexilEnemy!.SkillId);
        boss.EnemyData!.HP = int.MaxValue / 2;
        var hero = game.GetPlayer()!;
        hero.TargetableData!.HP = int.MaxValue / 2;
        hero.IsHolding = false;
        game.EnemiesShootBack = false;
        var seen = new HashSet<S>();
        for (int i = 0; i < 2400; i++)
        {
            rig.Frame();
            seen.Add(boss.AIFsm!.CurrentStateId);
            hero.TargetableData!.HP = int.MaxValue / 2;
        }
        Assert.Superset(new HashSet<S> { S.AIBossWait, S.AIBossAttack, S.AIBossPatrol, S.AIBossUseSkill }, seen);
        Assert.True(shown > 0, "no skill object was shown");

        long least = long.MaxValue;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int w = 0; least != 0 && (w < 3 || System.Diagnostics.Stopwatch.GetElapsedTime(start) < Allocations.Budget); w++)
        {
            int before = shown;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 900; i++)
            {
                rig.Frame();
                hero.TargetableData!.HP = int.MaxValue / 2;
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // a window counts only when the boss cast in it
            Assert.True(shown > before, $"window {w}: no cast");
            least = Math.Min(least, used);
        }
        Assert.Equal(0, least);
        Assert.Equal(0, rig.Rig.Logs.Count(Vexil.Engine.Core.LogLevel.Error));
    }
}
