using VexilGame;
using VexilGame.Tests.Bosses;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The real game from the menu through the first chapter to its boss stage: the boss enters, attacks, patrols and
/// casts (through a recording skill manager given to the run), dies under the hero's fire and takes the rest of the
/// stage with it; the stage and the chapter end.
/// </summary>
[Collection("GameEntry")]
public class BossChapterRunTests
{
    [Fact]
    public void The_first_chapter_ends_with_its_boss_fighting_and_dying_under_the_heros_fire()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, GameRun.PlayOneChapter);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", run.Errors));

        ChapterGame? game = null;
        var caster = new FakeSkillCaster();
        var bosses = new HashSet<VexilBossEnemy>();
        var states = new List<AIFsmStateId>();
        var live = new List<BattleEnemy>();
        var stagesSeen = new List<int>();
        int bossStage = -1, bossDeaths = 0, deathsAfterBoss = 0, damageWhileBossAlive = -1, othersFullHp = 0;
        bool subscribed = false, bossHit = false;
        VexilBossEnemy? boss = null;
        Assert.True(run.RunUntil(() =>
        {
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                game = g;
                if (!subscribed)
                {
                    ((VexilEnemySpawner)g.Context.Enemies).BossSkills = _ => caster;
                    GameEntry.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) =>
                    {
                        var r = (VexilEnemyRelevantEventArgs)e;
                        if (r.EventType != VexilEnemyEventType.EnemyDeath) return;
                        if (r.Data1 is VexilBossEnemy) bossDeaths++;
                        else if (bossDeaths > 0 || boss is { IsDead: true }) deathsAfterBoss++;
                    });
                    subscribed = true;
                }
                if (g.StageController != null && (stagesSeen.Count == 0 || stagesSeen[^1] != g.CurStageNum)) stagesSeen.Add(g.CurStageNum);
                if (g.EnemyController != null)
                {
                    g.GetEnemiesNonAlloc(live);
                    foreach (var e in live)
                    {
                        if (e is not VexilBossEnemy b) continue;
                        if (bosses.Add(b)) bossStage = g.CurStageNum;
                        boss = b;
                    }
                }
                if (boss?.AIFsm is { } fsm && (states.Count == 0 || states[^1] != fsm.CurrentStateId)) states.Add(fsm.CurrentStateId);
                if (boss is { IsDead: false } && boss.EnemyData is { } d && d.HP < d.MaxHP) bossHit = true;
                if (boss is { IsDead: false })
                {
                    // the run's damage and what the boss's death would clear, in the last frame it was alive
                    damageWhileBossAlive = g.ChallengeInfo.Damage;
                    othersFullHp = 0;
                    foreach (var e in live)
                        if (e is not VexilBossEnemy && !e.IsDead) othersFullHp += e.TargetableData?.AllHP ?? 0;
                }
            }
            return run.Host.ScriptRunner!.Finished;
        }, 60000), "the chapter did not end back in the menu; script: " + run.Host.ScriptRunner!.Failure + "; states: " + string.Join(",", states) + "; errors: " + string.Join(" | ", run.Errors));

        Assert.Null(run.Host.ScriptRunner.Failure);
        Assert.NotNull(game);
        Assert.True(game!.ChallengeInfo.Result, "the run was lost: " + game.ChallengeInfo.Reason + "; boss states: " + string.Join(",", states));
        // the boss fought on the chapter's last stage
        Assert.Single(bosses);
        Assert.Equal(game.CurChapterStageNum, bossStage);
        string path = string.Join(",", states);
        Assert.Equal(AIFsmStateId.AIBossEnter, states[0]);
        Assert.Contains(AIFsmStateId.AIBossAttack, states);
        Assert.Contains(AIFsmStateId.AIBossPatrol, states);
        Assert.True(states.Contains(AIFsmStateId.AIBossUseSkill), "no skill visit: " + path);
        // the tutorial boss casts twice in every visit of its skill state; a visit its death cuts short may have
        // cast only once or not at all
        int visits = states.Count(s => s == AIFsmStateId.AIBossUseSkill);
        bool cutShort = states.Count >= 2 && states[^2] == AIFsmStateId.AIBossUseSkill;
        if (cutShort) Assert.InRange(caster.Casts.Count, 2 * visits - 2, 2 * visits);
        else Assert.Equal(2 * visits, caster.Casts.Count);
        Assert.All(caster.Casts, c => Assert.Same(boss, c.Caster));
        Assert.Equal(AIFsmStateId.AIBossDead, states[^1]);
        Assert.True(bossHit, "the hero never hurt the boss");
        // it died once and the stage ended with it: whatever was still alive died with the boss
        Assert.Equal(1, bossDeaths);
        // the enemies the boss took with it are not the hero's damage (only the killing shot came after)
        if (othersFullHp > 0) Assert.True(deathsAfterBoss > 0, "the enemies left alive did not die with the boss");
        if (othersFullHp > 0) Assert.True(game.ChallengeInfo.Damage - damageWhileBossAlive < othersFullHp, $"{game.ChallengeInfo.Damage} after {damageWhileBossAlive}, {othersFullHp} cleared");
        Assert.Equal(game.CurChapterStageNum, stagesSeen[^1]);
        Assert.Equal("ProcedureMenu", run.Procedure);
        Assert.Empty(run.Errors);
    }
}
