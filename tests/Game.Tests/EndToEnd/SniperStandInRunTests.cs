/*
 * Fires the StartSniper confirm event at the menu, waits for the sniper game to appear and reach
 * GameOver, then for the menu to return; every wait has its own frame budget and message.
 */
namespace VexilGame.Tests.EndToEnd;

[Collection("GameEntry")]
public class SniperStandInRunTests
{
    [Fact]
    public void A_sniper_run_started_from_the_menu_plays_and_returns_to_the_menu()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu), 6000), "never reached the menu");
        GameEntry.Event.Fire(null, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartSniper));
        SniperGame? game = null;
        // The predicate keeps the game it finds, so the next wait polls that same instance.
        Assert.True(run.RunUntil(() => (game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as SniperGame) != null, 3000),
            "the sniper run never started");
        Assert.True(run.RunUntil(() => game!.GameState == GameState.GameOver, 600), "the sniper run never ended (state " + game!.GameState + ")");
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu), 3000), "did not return to the menu");
    }
}
