/*
 * Plays sniper mode in the whole game through input scripts: stage wins and losses, the rewards,
 * allocation in steady frames and the pause dialog. Each test sets the shortcut variable, starts a
 * GameRun on a temporary folder and clears the variable in a finally block. Where the script plays
 * to its end in the menu, the condition given to RunUntil doubles as an observer, noting passing
 * states until the script finishes, and the assertions follow. The allocation test instead scripts
 * only the way into a stage and then drives the frames itself.
 */
namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The shared collection keeps these classes from running in parallel with each other, which
/// matters because GameEntry and the environment variable are process-wide. ToSecondStage is cut at
/// the first "key F12" in Script, so an earlier F12 step would shorten it. It must also stay
/// declared above ReviveFailSettle: static initializers run in textual order, and a null prefix
/// would silently leave only the tail.
/// </summary>
[Collection("GameEntry")]
public class SniperScriptedRunTests
{
    /// <summary>
    /// Into sniper mode from the menu (the activity page's entry), the first stage cleared by aimed head shots (F1
    /// turns the camera onto the first living enemy), on to the second, lost there by shooting a bystander (F12),
    /// and back to the menu through the results.
    /// </summary>
    public const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form MenuActivityForm 20
        wait 0.5
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        tap BtnEnter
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
        until form SniperFinishFailureForm 10
        wait 0.5
        tap BtnAds
        until form SniperFinishVictoryForm 10
        wait 4.5
        until widget BtnGet 30
        tap BtnGet
        until procedure ProcedureMenu 30
        """;

    /// <summary>The first stage cleared as above; on the second the hero is shot down (the test does it).</summary>
    private static readonly string ToSecondStage = Script[..Script.IndexOf("key F12", StringComparison.Ordinal)];

    /// <summary>
    /// After the hero falls on the second stage: revived by a video, then a bystander shot loses the run, the
    /// failure form goes on to the settlement, whose bonus video grants the bonus and returns to the menu.
    /// </summary>
    public static readonly string ReviveFailSettle = ToSecondStage + """
        until form SniperFinishFailureForm 30
        wait 0.5
        tap BtnAds
        wait 1.5
        key F12
        wait 0.1
        down 360 720
        wait 0.5
        up
        until form SniperFinishFailureForm 10
        wait 0.5
        tap BtnAds
        until form SniperFinishVictoryForm 10
        wait 0.5
        tap BtnAdsGet
        until procedure ProcedureMenu 30
        """;

    /// <summary>
    /// The script supplies the input except for the hero's fall, which the observer causes once on
    /// the second stage. Balances are compared with those read when the sniper game first appears,
    /// so the starting profile's amounts do not matter.
    /// </summary>
    [Fact]
    public void A_run_over_two_stages_with_a_video_revive_a_failure_and_the_bonus_video_grants_exactly_the_cleared_stage()
    {
        using var dir = new TempDir();
        // Set before the game starts so that it is in place whenever the game reads it. The run is
        // disposed at the end of the try block, before the finally clears the variable, and the
        // folder goes last.
        Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, "1");
        try
        {
            using var run = new GameRun(dir.Path, ReviveFailSettle);
            SniperGame? game = null;
            // The -1 marks balances not read yet; the observer fills them in.
            int gold0 = -1, diamond0 = -1, revives = 0;
            bool shotDown = false, bonusShown = false;
            // Kept in a variable because unsubscribing at the end needs the same delegate.
            EventHandler<Vexil.Engine.Framework.Events.GameEventArgs> onRevive = (_, _) => revives++;
            Assert.True(run.RunUntil(() =>
            {
                if ((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame is SniperGame g)
                {
                    // Done once, on the first check that sees the game: later checks must not
                    // reread the balances after a grant or subscribe again, which would count one
                    // revive several times.
                    if (game == null)
                    {
                        game = g;
                        gold0 = GameEntry.DataCenter!.GetCurrency(CurrencyType.Gold);
                        diamond0 = GameEntry.DataCenter!.GetCurrency(CurrencyType.Diamond);
                        GameEntry.Event.Subscribe(SniperPlayerReviveEventArgs.EventId, onRevive);
                    }
                    int id = GameEntry.DataNode.GetData<Vexil.Engine.Framework.Variables.VarInt32>(Constant.DataNodeKey.CurSniperStageId)!.Value;
                    // The blow waits until stage 1002 is being played, the hero is alive and the
                    // game is in its search state. The shotDown flag limits it to one, so the
                    // revived hero is not struck again and the script can go on to the bystander
                    // shot.
                    if (!shotDown && id == 1002 && g.SniperGameState == SniperGameStateEnum.Gaming && g.Player is { IsDead: false } hero && g.CurrentStateName == nameof(SniperGameSearchState))
                    {
                        hero.ApplyDamage(100_000, 0);
                        shotDown = true;
                    }
                    // Remembered here because the script leaves for the menu after the bonus, so
                    // the form cannot be relied on once the wait is over.
                    if (GameEntry.UI.GetUIForm(UIFormId.SniperFinishVictoryForm) is SniperFinishVictoryForm { Flow.IsBonusGranted: true }) bonusShown = true;
                }
                return run.Host.ScriptRunner!.Finished;
            }, 30000), "the script did not finish: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            // Finishing is not enough: the script must also have recorded no failure.
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.NotNull(game);
            Assert.True(shotDown);
            Assert.Equal(1, revives);
            Assert.True(bonusShown);
            Assert.Equal(GameState.GameOver, game!.GameState);
            Assert.Equal(nameof(ProcedureMenu), run.Procedure);
            // Only the first stage was cleared: its fixed [1,100,300][2,101,5] and bonus [2,101,20][11,92001,10].
            Assert.Equal(gold0 + 300, GameEntry.DataCenter!.GetCurrency(CurrencyType.Gold));
            // The diamonds are 5 fixed plus 20 bonus, 25 in all; the 300 gold comes from the fixed
            // part alone.
            Assert.Equal(diamond0 + 25, GameEntry.DataCenter!.GetCurrency(CurrencyType.Diamond));
            var sdk = run.App.SDK!;
            // The revive and the settlement bonus make two; the BtnAds tap after the bystander
            // shot only moves on to the settlement.
            Assert.Equal(2, ((LumettoMobileEditor)sdk.Bridge).ShownVideos);
            GameEntry.Event.Unsubscribe(SniperPlayerReviveEventArgs.EventId, onRevive);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, null);
        }
    }

    /// <summary>
    /// Records the run as short histories, stages entered and outcomes reached, and compares them
    /// whole at the end, so a skipped, repeated or reordered stage fails the test.
    /// </summary>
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
                    // The condition runs again and again, so the flag keeps one kill from being
                    // counted by several handlers.
                    if (!subscribed)
                    {
                        GameEntry.Event.Subscribe(SniperEnemyDeadEventArgs.EventId, (_, _) => kills++);
                        subscribed = true;
                    }
                    // The stage id is read only once the game has its stage configuration.
                    if (g.StageConfigData != null)
                    {
                        int id = GameEntry.DataNode.GetData<Vexil.Engine.Framework.Variables.VarInt32>(Constant.DataNodeKey.CurSniperStageId)!.Value;
                        // Adds an id only when it changes: 1001, 1001, 1002 is stored as 1001,
                        // 1002.
                        if (stages.Count == 0 || stages[^1] != id) stages.Add(id);
                    }
                    // Relies on the enum's order: values from GameFinishPlayerVictory upward are
                    // taken as outcomes. States below it are not stored, so two victories in a row
                    // would appear as one entry.
                    if (g.SniperGameState >= SniperGameStateEnum.GameFinishPlayerVictory && (outcomes.Count == 0 || outcomes[^1] != g.SniperGameState))
                        outcomes.Add(g.SniperGameState);
                }
                return run.Host.ScriptRunner!.Finished;
            }, 20000), "the script did not finish: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.NotNull(game);
            Assert.Equal(new[] { 1001, 1002 }, stages);
            Assert.Equal(new[] { SniperGameStateEnum.GameFinishPlayerVictory, SniperGameStateEnum.GameFinishNpcBeKilled }, outcomes);
            // Stage one is played with four F1-aimed shots, yet three enemy deaths are expected,
            // so shots and kills do not match one to one.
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

/// <summary>The real sniper forms in the whole game: steady frames with them open allocate nothing.</summary>
[Collection("GameEntry")]
public class SniperFormsAllocationRunTests
{
    /// <summary>
    /// Stops after entering the stage, with no aiming or shooting, so that the test can choose the
    /// state it measures.
    /// </summary>
    private const string ToSearching = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form MenuActivityForm 20
        wait 0.5
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        tap BtnEnter
        until procedure ProcedureFight 30
        wait 3
        tap 360 1300
        wait 1
        """;

    /// <summary>
    /// Measures twice, first while searching and then while scoped. Each time it lets the state
    /// settle and confirms the state and its forms before counting, so a zero cannot come from
    /// measuring the wrong screen.
    /// </summary>
    [Fact]
    public void Steady_searching_and_scoped_frames_with_the_sniper_forms_open_allocate_nothing()
    {
        using var dir = new TempDir();
        Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, "1");
        try
        {
            using var run = new GameRun(dir.Path, ToSearching);
            Assert.True(run.RunScript(4000), "script failure: " + run.Host.ScriptRunner?.Failure);
            var game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as SniperGame;
            Assert.NotNull(game);
            // Very high hit points keep a death from changing the state during the measured
            // frames. Half of int.MaxValue, 1,073,741,823, leaves room for additions without
            // overflow.
            foreach (var e in game!.EnemyList) e.EnemyData!.HP = int.MaxValue / 2;
            game.Player!.PlayerData!.HP = int.MaxValue / 2;
            // A condition that is never true uses up the whole budget of 200, which lets one-time
            // work finish before measuring.
            run.RunUntil(() => false, 200);
            Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
            Assert.IsType<SniperCombatForm>(GameEntry.UI.GetUIForm(UIFormId.SniperCombatForm));
            Assert.IsType<SniperCombatBuffForm>(GameEntry.UI.GetUIForm(UIFormId.SniperCombatBuffForm));
            long searching = Vexil.Engine.Tests.Allocations.Steady(() => run.RunUntil(() => false, 120), windows: 5);

            game.IsTriggerAim = true;
            // The result is ignored here because the state is asserted below; the second wait
            // keeps the cost of the switch out of the measurement.
            run.RunUntil(() => game.CurrentStateName == nameof(SniperGameSnipState), 120);
            run.RunUntil(() => false, 120);
            Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
            Assert.IsType<SniperAimForm>(GameEntry.UI.GetUIForm(UIFormId.SniperAimForm));
            long scoped = Vexil.Engine.Tests.Allocations.Steady(() => run.RunUntil(() => false, 120), windows: 5);
            Assert.Equal(0, searching);
            Assert.Equal(0, scoped);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, null);
        }
    }
}

/// <summary>The combat form's pause: settings (paused), quit, the confirmation; cancel resumes, confirm leaves.</summary>
[Collection("GameEntry")]
public class SniperPauseRunTests
{
    /// <summary>
    /// Opens the quit dialog twice: Btn1 cancels and Btn2 confirms. The wait after Btn1 gives the
    /// observer time to see the stage without either form.
    /// </summary>
    private const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form MenuActivityForm 20
        wait 0.5
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        tap BtnEnter
        until procedure ProcedureFight 30
        wait 3
        tap BtnPause
        until form CommonSettingForm 10
        wait 0.5
        tap BtnQuit
        until form CommonDialogConfirmForm 10
        wait 0.5
        tap Btn1
        wait 1
        tap BtnPause
        until form CommonSettingForm 10
        wait 0.5
        tap BtnQuit
        until form CommonDialogConfirmForm 10
        wait 0.5
        tap Btn2
        until procedure ProcedureMenu 30
        """;

    [Fact]
    public void Cancelling_the_quit_resumes_the_stage_and_confirming_returns_to_the_menu()
    {
        using var dir = new TempDir();
        Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, "1");
        try
        {
            using var run = new GameRun(dir.Path, Script);
            SniperGame? game = null;
            bool pausedInDialog = false, resumedAfterCancel = false;
            int cancelSeen = 0;
            Assert.True(run.RunUntil(() =>
            {
                // Keeps the first game found; once the menu is back the cast gives null, but the
                // final state is still checked on this object.
                game ??= (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as SniperGame;
                var time = Vexil.Engine.Core.EngineCore.RequireCurrent().Time;
                bool dialog = GameEntry.UI.HasUIForm(UIFormId.CommonDialogConfirmForm);
                if (dialog && time.IsPaused) pausedInDialog = true;
                // Detects the first check after the cancel: the dialog was seen paused, and now
                // both it and the settings form are gone. The GameOver test keeps the exit after
                // confirming from being taken for a cancel.
                if (pausedInDialog && !dialog && cancelSeen == 0 && !GameEntry.UI.HasUIForm(UIFormId.CommonSettingForm) && game?.GameState != GameState.GameOver)
                {
                    cancelSeen = 1;
                    // Sampled only once, so time must already be running when both forms are gone;
                    // a later resume would not count.
                    resumedAfterCancel = !time.IsPaused;
                }
                return run.Host.ScriptRunner!.Finished;
            }, 20000), "the script did not finish: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.True(pausedInDialog);
            Assert.True(resumedAfterCancel);
            Assert.Equal(GameState.GameOver, game!.GameState);
            Assert.Equal(nameof(ProcedureMenu), run.Procedure);
            // The run is left from a paused dialog, so this checks that the pause does not carry
            // over into the menu.
            Assert.False(Vexil.Engine.Core.EngineCore.RequireCurrent().Time.IsPaused);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, null);
        }
    }
}
