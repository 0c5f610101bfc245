namespace VexilGame.Tests.EndToEnd;

[Collection("GameEntry")]
public class SniperScriptedRunTests
{
    /// <summary>
    /// Into sniper mode from the menu (development shortcut F2), the first stage cleared by aimed head shots (F1
    /// turns the camera onto the first living enemy), on to the second, lost there by shooting a bystander (F12),
    /// and back to the menu through the results.
    /// </summary>
    public const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        key F2
        until procedure ProcedureFight 30
        wait 3
        tap 60 1300
        wait 0.5
        key F1
        wait 0.1
        down 360 720
        wait 0.5
        up
        wait 2.2
        key F1
        wait 0.1
        down 360 720
        wait 0.5
        up
        wait 2.2
        key F1
        wait 0.1
        down 360 720
        wait 0.5
        up
        wait 2.2
        key F1
        wait 0.1
        down 360 720
        wait 0.5
        up
        wait 8
        tap 60 1300
        wait 0.5
        key F12
        wait 0.1
        down 360 720
        wait 0.5
        up
        until procedure ProcedureMenu 30
        """;

    [Fact]
    public void A_scripted_run_clears_the_first_stage_advances_and_loses_the_second_to_a_bystander_shot()
    {
        using var dir = new TempDir();
        Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, "1");
        try
        {
            using var run = new GameRun(dir.Path, Script);
            SniperGame? game = null;
            var stages = new List<int>();
            var outcomes = new List<SniperGameStateEnum>();
            int kills = 0;
            bool subscribed = false;
            Assert.True(run.RunUntil(() =>
            {
                if ((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame is SniperGame g)
                {
                    game = g;
                    if (!subscribed)
                    {
                        GameEntry.Event.Subscribe(SniperEnemyDeadEventArgs.EventId, (_, _) => kills++);
                        subscribed = true;
                    }
                    if (g.StageConfigData != null)
                    {
                        int id = GameEntry.DataNode.GetData<Vexil.Engine.Framework.Variables.VarInt32>(Constant.DataNodeKey.CurSniperStageId)!.Value;
                        if (stages.Count == 0 || stages[^1] != id) stages.Add(id);
                    }
                    if (g.SniperGameState >= SniperGameStateEnum.GameFinishPlayerVictory && (outcomes.Count == 0 || outcomes[^1] != g.SniperGameState))
                        outcomes.Add(g.SniperGameState);
                }
                return run.Host.ScriptRunner!.Finished;
            }, 20000), "the script did not finish: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.NotNull(game);
            Assert.Equal(new[] { 1001, 1002 }, stages);
            Assert.Equal(new[] { SniperGameStateEnum.GameFinishPlayerVictory, SniperGameStateEnum.GameFinishNpcBeKilled }, outcomes);
            Assert.Equal(3, kills);
            Assert.Equal(GameState.GameOver, game!.GameState);
            Assert.Equal(nameof(ProcedureMenu), run.Procedure);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, null);
        }
    }
}
