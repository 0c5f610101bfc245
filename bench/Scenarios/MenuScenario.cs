/*
 * Times frames of the game left alone at the menu and counts the UI draw-order rebuilds that
 * happen meanwhile. Each repeat starts its own RealFight, brings it to the menu, runs the warm-up
 * and then measures. The rows are returned together once all repeats are done, with one rebuild
 * count per repeat in the note.
 */
using System.Globalization;
using Vexil.Bench.Battle;
using Vexil.Engine.UI;

namespace Vexil.Bench.Scenarios;

/// <summary>Headless frames of the game standing at the menu with nothing changing: the UI draws, nothing in it is rebuilt.</summary>
public sealed class MenuScenario : IScenario
{
    public string Name => "menu";

    public string Description => "headless: the whole game at the menu (bottom bar open, settled), nothing touched; ms and bytes per frame";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var rebuilds = new List<double>();
        RunSet stats;
        try
        {
            stats = Repeat.Runs(s.Repeats, () =>
            {
                using var game = new RealFight(s.NewDataDirectory("menu"), 0);
                if (!game.ReachMenu()) throw new InvalidOperationException($"the menu never opened (stopped in {game.Procedure})");
                for (int i = 0; i < s.Warmup; i++) game.Frame();
                var ui = UIRuntime.For(game.Core.World);
                // Read after the warm-up, so rebuilds caused by opening the menu are left out: a
                // counter at 12 here and still at 12 after the measured frames adds 0.
                int before = ui.OrderRebuildCount;
                var st = Measure.Frames(s.Frames, game.Frame);
                rebuilds.Add(ui.OrderRebuildCount - before);
                return st;
            });
        }
        catch (InvalidOperationException e)
        {
            // One repeat that fails this way replaces the whole result with a single missing row,
            // including repeats that had already succeeded.
            return [BenchRow.Missing(Name, "menu frame, nothing changing", e.Message)];
        }
        return
        [
            BenchRow.Of(Name, "menu frame, nothing changing", stats.Frame, "ms/frame", stats.P99, goal: "< 0.05", met: v => v < 0.05,
                note: string.Create(CultureInfo.InvariantCulture, $"UI draw-order rebuilds in the {s.Frames} measured frames, per run: {string.Join("/", rebuilds)}")),
            BenchRow.Of(Name, "menu frame allocations", stats.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0),
        ];
    }
}
