using VexilGame;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The real game from the menu into the first chapter against the AI enemies: they fight (their machines reach
/// the attack state and their shots hurt the hero), take hits, die through their dead state with its delay, and
/// each stage ends when its last enemy has died, until the chapter is won.
/// </summary>
[Collection("GameEntry")]
public class EnemyChapterRunTests
{
    [Fact]
    public void The_first_chapter_is_played_against_the_ai_enemies_from_the_menu()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, GameRun.PlayOneChapter);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", run.Errors));

        ChapterGame? game = null;
        var seen = new HashSet<VexilNormalEnemy>();
        var states = new HashSet<AIFsmStateId>();
        var live = new List<BattleEnemy>();
        var stagesSeen = new List<int>();
        int deaths = 0, heroHits = 0, lastHeroHp = -1;
        bool subscribed = false;
        Assert.True(run.RunUntil(() =>
        {
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                game = g;
                if (!subscribed)
                {
                    GameEntry.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) =>
                    {
                        if (((VexilEnemyRelevantEventArgs)e).EventType == VexilEnemyEventType.EnemyDeath) deaths++;
                    });
                    subscribed = true;
                }
                if (g.StageController != null && (stagesSeen.Count == 0 || stagesSeen[^1] != g.CurStageNum)) stagesSeen.Add(g.CurStageNum);
                if (g.EnemyController != null)
                {
                    g.GetEnemiesNonAlloc(live);
                    foreach (var e in live)
                        if (e is VexilNormalEnemy n) seen.Add(n);
                    // the dying ones too: they leave the live list at once but stay in their dead state until hidden
                    foreach (var n in seen)
                        if (n.AIFsm is { } fsm) states.Add(fsm.CurrentStateId);
                }
                if (g.GetPlayer()?.TargetableData is { } hd)
                {
                    if (lastHeroHp >= 0 && hd.HP < lastHeroHp) heroHits++;
                    lastHeroHp = hd.HP;
                }
            }
            return run.Host.ScriptRunner!.Finished;
        }, 40000), "the chapter did not end back in the menu; script: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));

        Assert.Null(run.Host.ScriptRunner.Failure);
        Assert.NotNull(game);
        Assert.True(game!.ChallengeInfo.Result, "the run was lost: " + game.ChallengeInfo.Reason);
        Assert.True(seen.Count >= 3, $"{seen.Count} AI enemies were shown");
        Assert.True(states.Contains(AIFsmStateId.AIEnemyAttack), "states: " + string.Join(", ", states));
        Assert.Contains(AIFsmStateId.AIEnemyDead, states);
        Assert.True(heroHits > 0, "no enemy shot hurt the hero");
        Assert.True(deaths >= seen.Count, $"{deaths} deaths of {seen.Count} enemies");
        Assert.True(game.ChallengeInfo.Damage > 0);
        // every stage of the chapter was reached in order
        int stages = game.CurChapterStageNum;
        Assert.True(stages > 1);
        Assert.Equal(Enumerable.Range(stagesSeen[0], stages - stagesSeen[0] + 1), stagesSeen.Distinct());
        Assert.Equal("ProcedureMenu", run.Procedure);
        Assert.Empty(run.Errors);
    }
}
