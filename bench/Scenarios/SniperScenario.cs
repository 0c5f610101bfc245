using Vexil.Bench.Battle;
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Headless frames of the sniper mode's first stage, entered from the menu as the activity entry enters it (the
/// menu's sniper start event): the wide search view with guards and bystanders about, and the scope raised and
/// held by a resting finger.
/// </summary>
public sealed class SniperScenario : IScenario
{
    public string Name => "sniper";

    public string Description => "headless: the sniper mode's first stage from the menu, the search view and the raised scope held by a finger; ms and bytes per frame";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        RunSet search, scope;
        try
        {
            search = Repeat.Runs(s.Repeats, () =>
            {
                using var run = new RealFight(s.NewDataDirectory("sniper-search"), 0);
                SniperEntry.Enter(run);
                for (int i = 0; i < s.Warmup; i++) run.Frame();
                return Measure.Frames(s.Frames, run.Frame);
            });
            scope = Repeat.Runs(s.Repeats, () =>
            {
                using var run = new RealFight(s.NewDataDirectory("sniper-scope"), 0);
                var game = SniperEntry.Enter(run);
                if (!SniperEntry.RaiseScope(run, game))
                    throw new InvalidOperationException("the scope never came up (in " + game.CurrentStateName + ")");
                for (int i = 0; i < s.Warmup; i++) run.Frame();
                if (game.CurrentStateName != nameof(SniperGameSnipState)) throw new InvalidOperationException("the scope came down while held");
                return Measure.Frames(s.Frames, run.Frame);
            });
        }
        catch (InvalidOperationException e)
        {
            return [BenchRow.Missing(Name, "sniper stage frame", e.Message)];
        }
        return
        [
            BenchRow.Of(Name, "sniper stage frame, search view", search.Frame, "ms/frame", search.P99),
            BenchRow.Of(Name, "sniper search allocations", search.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0),
            BenchRow.Of(Name, "sniper stage frame, scope held", scope.Frame, "ms/frame", scope.P99),
            BenchRow.Of(Name, "sniper scope allocations", scope.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0),
        ];
    }
}
