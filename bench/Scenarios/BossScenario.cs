using System.Globalization;
using System.Numerics;
using Vexil.Bench.Battle;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Headless frames of the boss fight of chapter 1 with its real skills: the game entered from the menu as a
/// player enters it, with the first stage given the boss stage's enemy group (its boss and guards, moved to
/// where the first stage's enemies stand), boss and hero unable to die, the hero firing, the boss attacking,
/// patrolling and casting its skill through its skill manager. Beside it, the normal 30-enemy fight of the
/// same game, so the boss frame can be held against it (at most 1.5 times its cost, and no allocation).
/// Then the boss casting amid 10, 30 and 100 AI enemies: the first stage widened as the battle bench widens
/// it, with the boss stage's group standing among them.
/// </summary>
public sealed class BossScenario : IScenario
{
    public const int NormalEnemies = 30;
    public const double MaxRatio = 1.5;
    public const int BossFramesFactor = 5;
    public static readonly int[] CrowdCounts = BattleScenario.EnemyCounts;

    public string Name => "boss";

    public string Description => $"headless chapter {RealFight.ChapterId} boss stage with its skills against the {NormalEnemies}-enemy fight of the same game (goal: at most {MaxRatio.ToString(CultureInfo.InvariantCulture)}x its frame, 0 B/frame), and the boss casting among {string.Join("/", CrowdCounts)} AI enemies";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        using (var warm = new RealFight(s.NewDataDirectory("boss-warm"), 0))
        {
            if (warm.ReachMenu() && warm.StartFight(3, setStage: BossStage))
                for (int i = 0; i < 3000; i++) warm.Frame();
        }
        RunSet normal, boss;
        var casts = new List<int>();
        var errors = new List<int>();
        string? skill = null;
        try
        {
            normal = Repeat.Runs(s.Repeats, () =>
            {
                using var fight = new RealFight(s.NewDataDirectory("boss-normal"), 0);
                if (!fight.ReachMenu() || !fight.StartFight(NormalEnemies)) throw new InvalidOperationException($"the {NormalEnemies}-enemy fight never stood (in {fight.Procedure})");
                for (int i = 0; i < s.Warmup; i++) fight.Frame();
                return Measure.Frames(s.Frames, fight.Frame);
            });
            boss = BossRuns(s, "boss", 3, BossStage, casts, errors, id => skill = id);
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, "boss stage frame", e.Message)];
        }
        double limit = normal.Frame.Median * MaxRatio;
        string note = string.Create(CultureInfo.InvariantCulture,
            $"boss skill {skill}; skill objects shown per measured run: {string.Join("/", casts)}; errors logged: {errors.Sum()}; the {NormalEnemies}-enemy frame of the same runs: {ResultTable.Format(normal.Frame.Median)} ms, so the goal is <= {ResultTable.Format(limit)} ms");
        return new List<BenchRow>
        {
            BenchRow.Of(Name, $"{NormalEnemies}-enemy fight frame", normal.Frame, "ms/frame", normal.P99),
            BenchRow.Of(Name, "boss stage frame", boss.Frame, "ms/frame", boss.P99,
                goal: string.Create(CultureInfo.InvariantCulture, $"<= {MaxRatio}x"), met: v => v <= limit, note: note),
            BenchRow.Of(Name, "boss stage allocations", boss.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0,
                note: casts.Sum() > 0 ? "casts included" : "no skill object was shown in the measured frames"),
        }.Concat(CrowdCounts.SelectMany(n => Crowd(s, n)));
    }

    /// <summary>The boss stage's group standing among <paramref name="enemies"/> AI enemies of the first stage, widened.</summary>
    private IEnumerable<BenchRow> Crowd(BenchSettings s, int enemies)
    {
        string label = $"boss casting with {enemies} enemies";
        var casts = new List<int>();
        var errors = new List<int>();
        var live = new List<int>();
        RunSet runs;
        try
        {
            runs = BossRuns(s, "boss-crowd", enemies + 1, (stages, chapter) => BossAmong(stages, chapter, enemies), casts, errors, null, live);
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, label + " frame", e.Message)];
        }
        string note = string.Create(CultureInfo.InvariantCulture,
            $"enemies standing, boss and guards included, per run: {string.Join("/", live)}; skill objects shown per measured run: {string.Join("/", casts)}; errors logged: {errors.Sum()}");
        bool goal = enemies == NormalEnemies;
        return
        [
            BenchRow.Of(Name, label + " frame", runs.Frame, "ms/frame", runs.P99, goal: goal ? "<= 0.5" : null, met: goal ? v => v <= 0.5 : null, note: note),
            BenchRow.Of(Name, label + " allocations", runs.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0,
                note: casts.Sum() > 0 ? "casts included" : "no skill object was shown in the measured frames"),
        ];
    }

    /// <summary>
    /// Repeated runs of a stage with the boss in it: warmed until the boss has cast twice (its first casts fill the
    /// skill pools: records, objects, effects), then five times the frames measured, so that casts fall inside.
    /// </summary>
    private static RunSet BossRuns(BenchSettings s, string name, int standing, Action<IReadOnlyDictionary<int, StageConfigBetterInfo>, DRVexilChapter> setStage,
        List<int> casts, List<int> errors, Action<string>? skill, List<int>? live = null) =>
        Repeat.Runs(s.Repeats, () =>
        {
            using var fight = new RealFight(s.NewDataDirectory(name), 0);
            if (!fight.ReachMenu() || !fight.StartFight(standing, setStage: setStage)) throw new InvalidOperationException($"the stage with the boss never stood with {standing} enemies (live: {fight.LiveEnemies}, in {fight.Procedure})");
            var b = FindBoss(fight.Game!) ?? throw new InvalidOperationException("no boss in the stage");
            skill?.Invoke(b.EnemyData!.DRVexilEnemy!.SkillId.ToString(CultureInfo.InvariantCulture));
            int shown = 0;
            GameEntry.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
            {
                if (((ShowEntitySuccessEventArgs)e).Entity.Logic is EnemySkillEntity) shown++;
            });
            for (int i = 0; i < s.Warmup || (shown < 2 && i < 30000); i++) fight.Frame();
            int before = shown;
            var st = Measure.Frames(s.Frames * BossFramesFactor, fight.Frame);
            casts.Add(shown - before);
            errors.Add(fight.Log.Count(LogLevel.Error));
            live?.Add(CountLive(fight.Game!));
            return st;
        });

    private static int CountLive(ChapterGame game)
    {
        var list = new List<BattleEnemy>();
        game.GetEnemiesNonAlloc(list);
        return list.Count;
    }

    private static VexilBossEnemy? FindBoss(ChapterGame game)
    {
        var live = new List<BattleEnemy>();
        game.GetEnemiesNonAlloc(live);
        foreach (var e in live)
            if (e is VexilBossEnemy b) return b;
        return null;
    }

    /// <summary>The first stage widened to <paramref name="enemies"/> AI enemies, and the boss stage's group added to them.</summary>
    private static void BossAmong(IReadOnlyDictionary<int, StageConfigBetterInfo> stages, DRVexilChapter chapter, int enemies)
    {
        var first = stages[chapter.FirstStageID];
        var group = first.EnemyInfo.EnemyGroupInfoList.Find(g => g.GroupId == first.EnemyInfo.FixedModeEnemyGroupId)!;
        var boss = BossGroupOnFirstGround(stages, chapter, group.GroupId, enemies);
        BenchBattle.Widen(first, enemies);
        group.EnemyInfoList.AddRange(boss);
    }

    /// <summary>The first stage's fixed group becomes the boss stage's (the chapter's last stage), moved onto the first stage's enemy ground.</summary>
    private static void BossStage(IReadOnlyDictionary<int, StageConfigBetterInfo> stages, DRVexilChapter chapter)
    {
        var first = stages[chapter.FirstStageID];
        var group = first.EnemyInfo.EnemyGroupInfoList.Find(g => g.GroupId == first.EnemyInfo.FixedModeEnemyGroupId)!;
        var boss = BossGroupOnFirstGround(stages, chapter, group.GroupId, 0);
        group.EnemyInfoList.Clear();
        group.EnemyInfoList.AddRange(boss);
    }

    /// <summary>The boss stage's fixed group, copied and moved onto the first stage's enemy ground.</summary>
    private static List<StageConfigBetterSingleEnemyInfo> BossGroupOnFirstGround(IReadOnlyDictionary<int, StageConfigBetterInfo> stages, DRVexilChapter chapter, int groupId, int indexFrom)
    {
        var first = stages[chapter.FirstStageID];
        var last = stages.Values.First(st => st.BaseInfo.NextStageIdList.Count == 0 && st.BaseInfo.StageId != chapter.FirstStageID);
        var group = first.EnemyInfo.EnemyGroupInfoList.Find(g => g.GroupId == first.EnemyInfo.FixedModeEnemyGroupId)!;
        var bossGroup = last.EnemyInfo.EnemyGroupInfoList.Find(g => g.GroupId == last.EnemyInfo.FixedModeEnemyGroupId)!;
        var anchor = group.EnemyInfoList.Find(e => e.CallType != 1) ?? group.EnemyInfoList[0];
        var bossAt = bossGroup.EnemyInfoList[0].Position;
        Vector3 shift = anchor.Position - bossAt;
        return bossGroup.EnemyInfoList.Select(e => new StageConfigBetterSingleEnemyInfo
        {
            GroupId = groupId, Index = indexFrom + e.Index, DataId = e.DataId, AIId = e.AIId, CallType = e.CallType,
            BornTimePoint = e.BornTimePoint, Position = e.Position + shift, Rotation = e.Rotation, Scale = e.Scale,
            StopPoint = e.StopPoint + shift, PartrolPointList = e.PartrolPointList.Select(p => p + shift).ToList(),
        }).ToList();
    }
}
