/*
 * Measures the same kind of fight on two levels, through RealFight for the whole game and
 * BenchBattle for the chapter engine alone. Each repeat builds a fresh fight in its own data
 * directory, brings it to the wanted number of enemies, runs the warm-up frames and only then
 * times frames. Beside the timings, every repeat leaves one Seen entry with what happened in the
 * fight, and Rows joins the two into a frame row and an allocation row. A fight that cannot be set
 * up gives one "not available" row for its case, and the other cases go on.
 */
using System.Globalization;
using Vexil.Bench.Battle;
using Vexil.Engine.Core;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Headless frames of a chapter fight with 10, 30 and 100 enemies and a few hundred bullets in flight, hits
/// included: the whole game's fight as a player runs it, and the bare chapter engine below it (the run
/// without the game's effects, floating texts, HP bars, sounds and forms), so the cost of those layers shows.
/// </summary>
public sealed class BattleScenario : IScenario
{
    /// <summary>
    /// BossScenario uses the same counts for its crowds, so a change here alters its rows as well.
    /// </summary>
    public static readonly int[] EnemyCounts = [10, 30, 100];
    public const int Bullets = 300;

    public string Name => "battle";

    public string Description => $"headless chapter {BenchBattle.ChapterId} fight (first stage widened) with {string.Join("/", EnemyCounts)} enemies and about {Bullets} bullets, shots hitting: the game's fight entered from the menu, and the bare chapter engine";

    /// <summary>
    /// A lazy iterator: fights start only as the caller enumerates. When all goes well it yields
    /// seven cases of two rows each.
    /// </summary>
    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        // One untimed run of each first, so that the first measured case does not pay the JIT's tiering alone.
        using (var warm = new RealFight(s.NewDataDirectory("fight-warm"), Bullets))
        {
            // A failed setup is passed over here, because the measured case below meets it again
            // and reports it.
            if (warm.ReachMenu() && warm.StartFight(30))
                for (int i = 0; i < 3000; i++) warm.Frame();
        }
        using (var warm = new BenchBattle(s.NewDataDirectory("battle-warm"), 30, Bullets))
        {
            if (warm.Prepare(30))
                for (int i = 0; i < 3000; i++) warm.Frame();
        }
        foreach (int n in EnemyCounts)
            foreach (var row in GameCase(s, n)) yield return row;
        foreach (int n in EnemyCounts)
            foreach (var row in BareCase(s, n, Bullets, heroFires: true)) yield return row;
        // With no bullets and a hero that holds fire, this row shows what 30 enemies cost alone,
        // to hold against the firing case.
        foreach (var row in BareCase(s, 30, 0, heroFires: false)) yield return row;
    }

    /// <summary>
    /// The try block only gathers the runs, since C# allows no yield inside a try that has a catch.
    /// One failed repeat discards the case's earlier repeats too.
    /// </summary>
    private IEnumerable<BenchRow> GameCase(BenchSettings s, int enemies)
    {
        string label = $"game fight, {enemies} enemies";
        var seen = new List<Seen>();
        RunSet stats;
        try
        {
            stats = Repeat.Runs(s.Repeats, () =>
            {
                using var fight = new RealFight(s.NewDataDirectory("fight"), Bullets);
                if (!fight.ReachMenu()) throw new InvalidOperationException($"the menu never opened (stopped in {fight.Procedure}; {FirstError(fight.Log)})");
                if (!fight.StartFight(enemies)) throw new InvalidOperationException($"the fight never stood with {enemies} enemies (live: {fight.LiveEnemies}, in {fight.Procedure}; {FirstError(fight.Log)})");
                for (int i = 0; i < s.Warmup; i++) fight.Frame();
                // Taken after the warm-up and outside the timed call, so the differences cover the
                // measured frames only and reading them adds nothing to the timings.
                var before = Counters.Take(fight.Game!, fight.TopUpBytes);
                var st = Measure.Frames(s.Frames, fight.Frame);
                var after = Counters.Take(fight.Game!, fight.TopUpBytes);
                // Top-up bytes become a per-frame share: 360000 bytes over 1200 frames are 300
                // B/frame. HP is before minus after, so a loss is positive. The error count has no
                // starting value subtracted, unlike the shots.
                seen.Add(new Seen(fight.LiveEnemies, fight.LiveBullets, fight.Log.Count(LogLevel.Error), (double)(after.TopUp - before.TopUp) / s.Frames,
                    after.Shots - before.Shots, before.HeroHp - after.HeroHp, fight.Procedure ?? "none"));
                return st;
            });
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, label + " frame", e.Message)];
        }
        // Only the 30-enemy game fight is held to the frame time goal; the other counts are there
        // for comparison.
        return Rows(label, stats, seen, Bullets, goal: enemies == 30,
            "the whole game on the headless host, entered from the menu's start (fight procedure, real battle context, the fight's forms); ");
    }

    private IEnumerable<BenchRow> BareCase(BenchSettings s, int enemies, int bullets, bool heroFires)
    {
        string label = heroFires ? $"bare engine battle, {enemies} enemies" : $"bare engine battle, {enemies} enemies, no fire";
        var seen = new List<Seen>();
        RunSet stats;
        try
        {
            stats = Repeat.Runs(s.Repeats, () =>
            {
                using var battle = new BenchBattle(s.NewDataDirectory("battle"), enemies, bullets, heroFires);
                if (!battle.Prepare(enemies)) throw new InvalidOperationException($"the stage never stood with {enemies} enemies (live: {battle.LiveEnemies})");
                for (int i = 0; i < s.Warmup; i++) battle.Frame();
                // The same hero object is read before and after the timed frames, so its shot and
                // HP differences belong to one hero.
                var hero = battle.Game.GetPlayer()!;
                int shots = hero.ShotsFired, hp = hero.TargetableData?.HP ?? 0;
                long topUp0 = battle.TopUpBytes;
                var st = Measure.Frames(s.Frames, battle.Frame);
                // The null procedure makes Rows leave the ", in ..." part out of the note.
                seen.Add(new Seen(battle.LiveEnemies, battle.LiveBullets, battle.Log.Count(LogLevel.Error), (double)(battle.TopUpBytes - topUp0) / s.Frames,
                    hero.ShotsFired - shots, hp - (hero.TargetableData?.HP ?? 0), null));
                return st;
            });
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, label + " frame", e.Message)];
        }
        return Rows(label, stats, seen, bullets, goal: false,
            "the chapter run on a bare engine (no effects, floating texts, HP bars, sounds or forms); ");
    }

    /// <summary>
    /// Needs at least one entry in seen, which the command line ensures by refusing zero repeats.
    /// The note describes the last run, except that errors are summed over all runs; the top-up
    /// figure is a median over them.
    /// </summary>
    private IEnumerable<BenchRow> Rows(string label, RunSet stats, List<Seen> seen, int bullets, bool goal, string what)
    {
        var last = seen[^1];
        string live = string.Create(CultureInfo.InvariantCulture,
            $"{what}at the end: {last.Enemies} enemies, {last.Bullets} bullets in flight{(last.Procedure != null ? ", in " + last.Procedure : "")}; per measured run: {last.Shots} hero shots, {last.HeroHpLost} hero HP lost to hits; errors logged: {seen.Sum(x => x.Errors)}");
        double topUp = Measure.Median(seen.Select(x => x.TopUpPerFrame));
        yield return BenchRow.Of(Name, label + " frame", stats.Frame, "ms/frame", stats.P99,
            goal: goal ? "<= 0.5" : null, met: goal ? v => v <= 0.5 : null, note: live);
        // The goal applies to every case and is exact, but on the median: runs of 0, 0, 0, 5 and 9
        // B/frame still meet it. The bench's own spawns are named in the note, not subtracted from
        // the figure.
        yield return BenchRow.Of(Name, label + " allocations", stats.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0,
            note: bullets > 0 ? string.Create(CultureInfo.InvariantCulture, $"of which {ResultTable.Format(topUp)} B/frame are the bench's own bullet spawns (their data and show requests)") : null);
    }

    private static string FirstError(MemoryLogSink log) =>
        log.Lines.FirstOrDefault(l => l.Level >= LogLevel.Error) is { } l ? "first error: " + l.Message : "no error logged";

    /// <summary>
    /// Enemies and Bullets are a snapshot after the last measured frame, while TopUpPerFrame, Shots
    /// and HeroHpLost cover the measured frames.
    /// </summary>
    private readonly record struct Seen(int Enemies, int Bullets, int Errors, double TopUpPerFrame, int Shots, int HeroHpLost, string? Procedure);

    private readonly record struct Counters(long TopUp, int Shots, int HeroHp)
    {
        /// <summary>
        /// Running totals, of use only as a difference of two takes. An absent hero counts as 0, so
        /// one who had 500 HP and is gone at the second take reads as 500 HP lost.
        /// </summary>
        public static Counters Take(VexilGame.ChapterGame game, long topUp)
        {
            var hero = game.GetPlayer();
            return new Counters(topUp, hero?.ShotsFired ?? 0, hero?.TargetableData?.HP ?? 0);
        }
    }
}
