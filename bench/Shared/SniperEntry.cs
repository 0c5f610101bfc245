using System.Numerics;
using VexilGame;

namespace Vexil.Bench.Battle;

/// <summary>Takes a game at the menu into the sniper mode's first stage, as the menu's sniper start does.</summary>
internal static class SniperEntry
{
    /// <summary>From the menu into the first stage's search view, past the first touch that starts the stage.</summary>
    public static SniperGame Enter(RealFight run)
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

    /// <summary>
    /// The finger rests in the middle of the screen and the scope is raised: it stays up while held. Returns
    /// false when the scope did not come up.
    /// </summary>
    public static bool RaiseScope(RealFight run, SniperGame game)
    {
        run.Press(new Vector2(run.Core.Screen.Width * 0.5f, run.Core.Screen.Height * 0.5f));
        game.IsTriggerAim = true;
        return run.RunUntil(() => game.CurrentStateName == nameof(SniperGameSnipState), 600);
    }
}
