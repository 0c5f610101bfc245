using System.Globalization;
using Vexil.Bench.Battle;
using Vexil.Engine.Core;

namespace Vexil.Bench.Scenarios;

/// <summary>Headless frames of a chapter stage with 10, 30 and 100 enemies and a few hundred bullets in flight.</summary>
public sealed class BattleScenario : IScenario
{
    public static readonly int[] EnemyCounts = [10, 30, 100];
    public const int Bullets = 300;

    public string Name => "battle";

    public string Description => $"headless chapter stage (chapter {BenchBattle.ChapterId}, first stage widened) with {string.Join("/", EnemyCounts)} enemies and about {Bullets} bullets, hero holding fire; and 30 enemies with nobody firing";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        // One untimed run first, so that the first measured case does not pay the JIT's tiering alone.
        using (var warm = new BenchBattle(s.NewDataDirectory("battle-warm"), 30, Bullets))
        {
            if (warm.Prepare(30))
                for (int i = 0; i < 3000; i++) warm.Frame();
        }
        foreach (int n in EnemyCounts)
        {
            foreach (var row in Case(s, n, Bullets, heroFires: true)) yield return row;
        }
        foreach (var row in Case(s, 30, 0, heroFires: false)) yield return row;
    }

    private IEnumerable<BenchRow> Case(BenchSettings s, int enemies, int bullets, bool heroFires)
    {
        string label = heroFires ? $"{enemies} enemies" : $"{enemies} enemies, no fire";
        var seen = new List<(int Enemies, int Bullets, int Errors, double TopUpPerFrame)>();
        FrameStats stats;
        string? failure = null;
        try
        {
            stats = Repeat.Runs(s.Repeats, () =>
            {
                using var battle = new BenchBattle(s.NewDataDirectory("battle"), enemies, bullets, heroFires);
                if (!battle.Prepare(enemies)) throw new InvalidOperationException($"the stage never stood with {enemies} enemies (live: {battle.LiveEnemies})");
                for (int i = 0; i < s.Warmup; i++) battle.Frame();
                long topUp0 = battle.TopUpBytes;
                var st = Measure.Frames(s.Frames, battle.Frame);
                seen.Add((battle.LiveEnemies, battle.LiveBullets, battle.Log.Count(LogLevel.Error), (double)(battle.TopUpBytes - topUp0) / s.Frames));
                return st;
            });
        }
        catch (InvalidOperationException e)
        {
            failure = e.Message;
            stats = default;
        }
        if (failure != null)
        {
            yield return BenchRow.Missing(Name, label + " frame", failure);
            yield break;
        }
        string live = string.Create(CultureInfo.InvariantCulture,
            $"at the end: {seen[^1].Enemies} enemies, {seen[^1].Bullets} bullets in flight; errors logged: {seen.Sum(x => x.Errors)}");
        double topUp = Measure.Median(seen.Select(x => x.TopUpPerFrame));
        bool goalCase = enemies == 30 && heroFires;
        yield return BenchRow.Value(Name, label + " frame", stats.MedianMs, "ms/frame", stats.P99Ms,
            goal: goalCase ? "< 0.5" : null, met: goalCase ? v => v < 0.5 : null, note: live);
        yield return BenchRow.Value(Name, label + " allocations", stats.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0,
            note: bullets > 0 ? string.Create(CultureInfo.InvariantCulture, $"of which {ResultTable.Format(topUp)} B/frame are the bench's own bullet spawns (their data and show requests)") : null);
    }
}
