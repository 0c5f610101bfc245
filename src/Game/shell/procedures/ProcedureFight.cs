/*
 * Runs one battle from entry to exit. OnEnter reads the mode from the procedure data, builds the
 * matching game and initializes it; OnUpdate then drives it by its GameState, and at GameOver
 * stores the menu as target and switches to ProcedureChangeScene. OnLeave closes the run log and
 * shuts the game down, whether the run ended or the program is stopping.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Variables;
using ProcedureOwner = Vexil.Engine.Framework.Fsm.IFsm<Vexil.Engine.Framework.Procedures.ProcedureComponent>;

namespace VexilGame;

/// <summary>Builds and runs the game of the chosen mode until it is over, then sends the game back to the menu.</summary>
public sealed class ProcedureFight : ProcedureBase
{
    /// <summary>
    /// Null outside a run: set in OnEnter, shut down and cleared in OnLeave.
    /// </summary>
    private GameBase? m_CurrentGame;
    private GameMode m_GameMode;
    /// <summary>
    /// Made for chapter runs only; it stays null in sniper mode, hence the null-conditional calls.
    /// </summary>
    private BattleRunLog? m_RunLog;

    public GameBase? CurrentGame => m_CurrentGame;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info("进入战斗流程！");
        GameEntry.UI.OpenUIForm(UIFormId.GuideForm);
        GameEntry.UI.OpenUIForm(UIFormId.SpecialEnemyIntroduceForm);
        if (GameEntry.Camera != null)
        {
            GameEntry.Camera.MainCameraClearsDepthOnly = false;
            GameEntry.Camera.StaticVirtualCameraEnabled = true;
        }
        GameEntry.Sound?.PrepareWorldSounds();
        // A missing value counts as 0, a chapter run; any value other than Sniper also builds a
        // chapter game.
        m_GameMode = (GameMode)(procedureOwner.GetData<VarByte>(Constant.ProcedureData.GameMode)?.Value ?? 0);
        var context = BattleContextFactory.FromGameEntry();
        m_CurrentGame = m_GameMode == GameMode.Sniper
            ? new SniperGame
            {
                Context = context,
                IsDevAimKeys = GameEntry.Test is { SniperShortcutsOn: true },
                Forms = new SniperForms(
                    (id, data) => GameEntry.UI.OpenUIForm(id, data),
                    id => GameEntry.UI.CloseUIForm(id),
                    id => GameEntry.UI.HasUIForm(id)),
            }
            : new ChapterGame(context);
        m_CurrentGame.Initialize();
        // The activity entry's ticket is owed until the sniper run has really started.
        if (m_CurrentGame is SniperGame) SniperTicket.SpendOnRunStart(GameEntry.DataCenter, GameEntry.DataNode);
        if (m_CurrentGame is ChapterGame chapter) m_RunLog = new BattleRunLog(chapter);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_CurrentGame == null) return;
        // Any other state leaves the game without an update.
        switch (m_CurrentGame.GameState)
        {
            case GameState.Gaming:
                m_CurrentGame.Update(elapseSeconds, realElapseSeconds);
                // Follows the game's update so that the log compares the stage state this frame
                // has just produced.
                m_RunLog?.Update();
                break;
            case GameState.GameOver:
                // Both values are stored before the switch because ProcedureChangeScene reads them
                // to find its target; with no scene id it unloads the battle scene and loads none.
                procedureOwner.SetData(Constant.ProcedureData.NextProcedure, new VarString { Value = nameof(ProcedureMenu) });
                procedureOwner.SetData(Constant.ProcedureData.NextSceneId, new VarInt32 { Value = ProcedureChangeScene.NoSceneId });
                ChangeState<ProcedureChangeScene>(procedureOwner);
                break;
        }
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        if (!isShutdown)
        {
            GameEntry.UI.CloseUIForm(UIFormId.GuideForm);
            GameEntry.UI.CloseUIForm(UIFormId.SpecialEnemyIntroduceForm);
        }
        // Ended before the game shuts down, since the result line reads the stage controller,
        // challenge info and hero HP from it.
        m_RunLog?.End();
        m_RunLog = null;
        if (m_CurrentGame != null)
        {
            m_CurrentGame.Shutdown();
            m_CurrentGame = null;
        }
        base.OnLeave(procedureOwner, isShutdown);
    }
}
