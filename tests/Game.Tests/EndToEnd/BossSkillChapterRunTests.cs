using Vexil.Engine.Framework.Entities;
using VexilGame;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The real game from the menu through the three starter chapters (the tutorial, chapter 1 and chapter 2) with
/// the bosses casting their own skills: a boss row names one skill, so each chapter's boss brings a different one
/// (bolts, lobbed bombs, strikes from the skill points). In every chapter the boss enters, attacks, patrols, shows
/// its skill objects, dies under the hero's fire and clears the last stage, and the chapter is won.
/// </summary>
[Collection("GameEntry")]
public class BossSkillChapterRunTests
{
    // one chapter from the menu: hold fire until the victory window, collect, and back to the menu (after a won
    // chapter the menu first flies the tabs it unlocks to the bar, one after the other, behind an input blocker;
    // once the sign-in chapter is open the sign-in icon flies first and the daily sign-in popup is closed)
    private const string OneChapter = """
        until form MenuBottomForm 20
        wait 6
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 3
        down 360 900
        until form FinishForm 600
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 30

        """;

    private sealed class BossSeen
    {
        public VexilBossEnemy Boss = null!;
        public VexilEnemyData Data = null!;
        public int ChapterId, Stage, Deaths, ChapterStages, SkillId, FsmType;
        public int CastsByState;
        public readonly List<AIFsmStateId> States = new();
        public readonly List<int> Skills = new();
        public bool Hit;
    }

    [Fact]
    public void The_starter_chapters_end_with_bosses_casting_their_real_skills_and_dying_under_the_heros_fire()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, "until procedure ProcedureMenu 60\n" + OneChapter + OneChapter + OneChapter);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", run.Errors));

        var bosses = new List<BossSeen>();
        // keyed by the show data: a boss object is pooled and may come back for the next chapter's boss
        var byBoss = new Dictionary<VexilEnemyData, BossSeen>(ReferenceEqualityComparer.Instance);
        var live = new List<BattleEnemy>();
        var results = new List<(int Chapter, bool Won)>();
        var strayCasts = new List<int>();
        ChapterGame? game = null;
        BossSeen? current = null;
        bool subscribed = false;
        Assert.True(run.RunUntil(() =>
        {
            if (!subscribed)
            {
                GameEntry.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
                {
                    if (((ShowEntitySuccessEventArgs)e).Entity.Logic is not EnemySkillEntity { SkillData: { } d }) return;
                    if (d.CurEnemyEntity is VexilBossEnemy { EnemyData: { } bd } && byBoss.TryGetValue(bd, out var seen)) seen.Skills.Add(d.CurSkillId);
                    else if (d.CurEnemyEntity is not VexilSpecialEnemy) strayCasts.Add(d.CurSkillId); // the special enemies cast their own
                });
                GameEntry.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) =>
                {
                    var r = (VexilEnemyRelevantEventArgs)e;
                    if (r.EventType == VexilEnemyEventType.EnemyDeath && r.Data1 is VexilBossEnemy { EnemyData: { } bd } && byBoss.TryGetValue(bd, out var seen)) seen.Deaths++;
                });
                subscribed = true;
            }
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                if (!ReferenceEquals(g, game))
                {
                    if (game != null) results.Add((game.CurrentChapterInfo?.Id ?? -1, game.ChallengeInfo.Result));
                    game = g;
                    current = null;
                }
                // a hero that only holds fire is not strong enough for chapter 1's later stages, and may come close
                // to falling in the tutorial: the run keeps it alive (it still takes every hit) so that every boss is
                // reached; winning the tutorial by holding fire is its own test
                if (g.GetPlayer()?.TargetableData is { } hd && hd.HP > 0 && hd.HP < hd.MaxHP) hd.HP = hd.MaxHP;
                if (g.EnemyController != null)
                {
                    g.GetEnemiesNonAlloc(live);
                    foreach (var e in live)
                    {
                        if (e is not VexilBossEnemy { EnemyData: { } bd } b || byBoss.ContainsKey(bd)) continue;
                        current = new BossSeen { Boss = b, Data = bd, SkillId = bd.DRVexilEnemy?.SkillId ?? 0, FsmType = bd.AIInfo?.FsmType ?? 0, ChapterId = g.CurrentChapterInfo?.Id ?? -1, Stage = g.CurStageNum, ChapterStages = g.CurChapterStageNum };
                        byBoss.Add(bd, current);
                        bosses.Add(current);
                    }
                }
                if (current is { } c && ReferenceEquals(c.Boss.EnemyData, c.Data) && c.Boss.AIFsm is { } fsm)
                {
                    var now = fsm.CurrentStateId;
                    if (c.States.Count == 0 || c.States[^1] != now)
                    {
                        c.States.Add(now);
                        if (now == AIFsmStateId.AIBossUseSkill) c.CastsByState++;
                    }
                    if (!c.Boss.IsDead && c.Data.HP < c.Data.MaxHP) c.Hit = true;
                }
            }
            return run.Host.ScriptRunner!.Finished;
        }, 200000), "the three chapters did not end back in the menu; script: " + run.Host.ScriptRunner!.Failure
            + "; bosses: " + string.Join(" / ", bosses.Select(b => b.ChapterId + ":" + string.Join(",", b.States) + " skills " + string.Join(",", b.Skills)))
            + "; errors: " + string.Join(" | ", run.Errors));
        if (game != null) results.Add((game.CurrentChapterInfo?.Id ?? -1, game.ChallengeInfo.Result));

        string Seen() => "chapters " + string.Join(",", results) + (game != null ? $"; now {game.CurrentChapterInfo?.Id} stage {game.CurStageNum} won {game.ChallengeInfo.Result} ({game.ChallengeInfo.Reason})" : "")
            + "; bosses: " + string.Join(" / ", bosses.Select(b => b.ChapterId + ":" + string.Join(",", b.States) + " skills " + string.Join(",", b.Skills)));
        Assert.True(run.Host.ScriptRunner.Failure == null, run.Host.ScriptRunner.Failure + "; " + Seen());
        Assert.Equal(new[] { (900, true), (1, true), (2, true) }, results);
        // one boss per chapter, on its last stage, each casting only its own row's skill
        Assert.Equal(new[] { 900, 1, 2 }, bosses.Select(b => b.ChapterId));
        Assert.Equal(new[] { 6002, 6003, 6004 }, bosses.Select(b => b.SkillId));
        Assert.Empty(strayCasts);
        foreach (var b in bosses)
        {
            string path = b.ChapterId + ": " + string.Join(",", b.States) + " skills " + string.Join(",", b.Skills);
            Assert.Equal(b.ChapterStages, b.Stage);
            // the entering configuration starts with the entrance; the summoning one (chapter 1's boss) stands first
            if (b.FsmType == 12) Assert.Equal(AIFsmStateId.AIBossEnter, b.States[0]);
            else Assert.Contains(b.States[0], new[] { AIFsmStateId.AIBossIdle, AIFsmStateId.AIBossWait });
            Assert.Contains(AIFsmStateId.AIBossAttack, b.States);
            Assert.Contains(AIFsmStateId.AIBossPatrol, b.States);
            Assert.True(b.CastsByState > 0, "no skill visit: " + path);
            // the skill objects shown are the row's skill (a visit may end before its cast event: the end of the
            // previous cast's skill object ends the cast it finds running, so not every visit shows one)
            Assert.NotEmpty(b.Skills);
            Assert.True(b.Skills.Count <= 2 * b.CastsByState, path);
            Assert.All(b.Skills, id => Assert.Equal(b.SkillId, id));
            Assert.True(b.Hit, "the hero never hurt the boss: " + path);
            Assert.Equal(AIFsmStateId.AIBossDead, b.States[^1]);
            Assert.Equal(1, b.Deaths);
        }
        Assert.Equal(new[] { 12, 11, 12 }, bosses.Select(b => b.FsmType));
        Assert.Equal(3, bosses.SelectMany(b => b.Skills).Distinct().Count());
        Assert.Equal("ProcedureMenu", run.Procedure);
        Assert.Empty(run.Errors);
    }
}
