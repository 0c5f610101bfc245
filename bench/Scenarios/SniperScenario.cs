using System.Numerics;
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
                Enter(run);
                for (int i = 0; i < s.Warmup; i++) run.Frame();
                return Measure.Frames(s.Frames, run.Frame);
            });
            scope = Repeat.Runs(s.Repeats, () =>
            {
                using var run = new RealFight(s.NewDataDirectory("sniper-scope"), 0);
                var game = Enter(run);
                // The finger rests in the middle of the screen and the scope is raised: it stays up while held.
                run.Press(new Vector2(run.Core.Screen.Width * 0.5f, run.Core.Screen.Height * 0.5f));
                game.IsTriggerAim = true;
                if (!run.RunUntil(() => game.CurrentStateName == nameof(SniperGameSnipState), 600))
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

    /// <summary>From the menu into the first stage's search view, past the first touch that starts the stage.</summary>
    private static SniperGame Enter(RealFight run)
    {
        if (!run.ReachMenu()) throw new InvalidOperationException($"the menu never opened (stopped in {run.Procedure})");
        GameEntry.Event.Fire(run, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartSniper));
        SniperGame? game = null;
        var corner = new Vector2(10f, 10f);
        bool touched = false;
        bool searching = run.RunUntil(() =>
        {
            game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as SniperGame;
            if (game == null) return false;
            if (game.CurrentStateName == nameof(SniperGameSearchState)) return true;
            // The stage waits for a first touch; a tap in the corner gives it.
            if (game.EnemyList.Count > 0 && !touched) { run.Press(corner); touched = true; }
            else if (touched) { run.Lift(); touched = false; }
            return false;
        }, 6000);
        run.Lift();
        if (!searching || game == null) throw new InvalidOperationException("the sniper stage never reached its search view (in " + (game?.CurrentStateName ?? run.Procedure) + ")");
        return game;
    }
}
