using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Framework.Variables;
using ProcedureOwner = Vexil.Engine.Framework.Fsm.IFsm<Vexil.Engine.Framework.Procedures.ProcedureComponent>;

namespace VexilGame;

/// <summary>Shows the menu and waits for a start request; then hands the chosen mode and scene to the scene change.</summary>
public sealed class ProcedureMenu : ProcedureBase
{
    public const string ChapterMissingMessage = "Chapter info is null. ChapterId:";

    /// <summary>Dictionary key of the tip shown when the chosen chapter has no row ({0}: the chapter id).</summary>
    public const string ChapterMissingTipKey = "Tips.ChapterMissing";

    /// <summary>Dictionary key of the cover text when a form the menu needs can not be opened ({0}: the form and the error).</summary>
    public const string MenuFormFailedKey = "Cover.MenuFormFailed";

    private bool m_StartGame;
    private ProcedureOwner? m_ProcedureOwner;
    private GameMode m_GameMode;
    private int m_OpKeyForm;
    // Serial ids of the forms this menu opened; a failure of one of them stops start-up on the cover.
    private readonly HashSet<int> m_MenuForms = new();

    public bool IsStartPending => m_StartGame;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info("进入菜单流程！");
        m_ProcedureOwner = procedureOwner;
        m_StartGame = false;
        // A sniper request that never became a run owes no ticket.
        SniperTicket.Drop(GameEntry.DataNode);
        GameEntry.Event.Subscribe(GameUIItemConfirmEventArgs.EventId, OnGameUIItemConfirm);
        GameEntry.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
        if (GameEntry.Camera != null)
        {
            GameEntry.Camera.MainCameraClearsDepthOnly = true;
            GameEntry.Camera.StaticVirtualCameraEnabled = false;
        }
        m_OpKeyForm = 0;
        m_MenuForms.Clear();
        OpenMenuForm(UIFormId.TipsForm);
        OpenMenuForm(UIFormId.CommonBackgroundForm);
        OpenMenuForm(UIFormId.FlyGoldForm);
        OpenMenuForm(UIFormId.MenuActivityForm, new VexilMenuActivityFormData { WayType = VexilWayType.None, ProcedureMenuE = this });
        OpenMenuForm(UIFormId.LoadingForm);
        OpenMenuForm(UIFormId.InPurchasingForm);
        OpenMenuForm(UIFormId.GuideForm);
    }

    private void OpenMenuForm(UIFormId id, object? userData = null)
    {
        if (GameEntry.UI.OpenUIForm(id, userData) is int serial) m_MenuForms.Add(serial);
        // No serial is also the answer for a form already open; only a form the UIForm table lacks is a failure.
        else if (DataTableExtension.GetRow<DRUIForm>((int)id) == null)
            FailMenuForm(string.Format(System.Globalization.CultureInfo.InvariantCulture, "'{0}': the UIForm table has no row {1}", id, (int)id));
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        var ui = GameEntry.UI;
        if (!isShutdown)
        {
            ui.CloseUIForm(UIFormId.CommonBackgroundForm);
            ui.CloseUIForm(UIFormId.MenuBottomForm);
            ui.CloseUIForm(UIFormId.MenuActivityForm);
            ui.CloseUIForm(UIFormId.StageForm);
            ui.CloseUIForm(UIFormId.RoleForm);
            ui.CloseUIForm(UIFormId.EquipForm);
            ui.CloseUIForm(UIFormId.ShopForm);
            ui.CloseUIForm(UIFormId.HomeForm);
            ui.CloseUIForm(UIFormId.ActivityForm);
            ui.CloseUIForm(UIFormId.GuideForm);
        }
        GameEntry.Event.Unsubscribe(GameUIItemConfirmEventArgs.EventId, OnGameUIItemConfirm);
        GameEntry.Event.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Unsubscribe(OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
        m_MenuForms.Clear();
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_StartGame) ReleaseGameStart(procedureOwner);
    }

    public void StartGame(GameMode gameMode)
    {
        m_GameMode = gameMode;
        m_ProcedureOwner?.SetData(Constant.ProcedureData.GameMode, new VarByte { Value = (byte)gameMode });
        m_StartGame = true;
    }

    private void ReleaseGameStart(ProcedureOwner procedureOwner)
    {
        procedureOwner.SetData(Constant.ProcedureData.NextProcedure, new VarString { Value = nameof(ProcedureFight) });
        if (m_GameMode == GameMode.Sniper)
        {
            procedureOwner.SetData(Constant.ProcedureData.NextSceneId, new VarInt32 { Value = Constant.SceneId.Sniper });
            ChangeState<ProcedureChangeScene>(procedureOwner);
            return;
        }
        int chapterId = GameEntry.DataCenter.ChapterId;
        var row = DataTableExtension.GetRow<DRVexilChapter>(chapterId);
        if (row == null)
        {
            // Logged once; the request is dropped so the menu stays usable.
            m_StartGame = false;
            Log.Error(ChapterMissingMessage + chapterId);
            GameEntry.Event.Fire(this, TipsFormShowMessageEventArgs.Create(GameEntry.Localization.GetString(ChapterMissingTipKey, chapterId)));
            return;
        }
        procedureOwner.SetData(Constant.ProcedureData.NextSceneId, new VarInt32 { Value = row.SceneID });
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }

    private void OnGameUIItemConfirm(object? sender, GameEventArgs e)
    {
        switch (((GameUIItemConfirmEventArgs)e).EventType)
        {
            case GameUIItemConfirmEventArgs.StartChapter:
                StartGame(GameMode.ChapterChallenge);
                break;
            case GameUIItemConfirmEventArgs.StartSniper:
                StartGame(GameMode.Sniper);
                break;
        }
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        var logic = ((OpenUIFormSuccessEventArgs)e).UIForm.Logic;
        if (logic is not GuideForm && logic is not MenuActivityForm) return;
        m_OpKeyForm++;
        if (m_OpKeyForm < 2) return;
        int sign = GameEntry.DataNode.GetData(Constant.Game.ButtonSign, 0);
        OpenMenuForm(UIFormId.MenuBottomForm, new MenuBottomFormData { MyButtonSign = sign, ProcedureMenuE = this });
    }

    /// <summary>
    /// A form the menu needs (its layout broken or missing) would leave the game on the cover with nothing to press:
    /// the failure is logged once as an error and shown on the cover, as a failed preload is.
    /// </summary>
    private void OnOpenUIFormFailure(object? sender, GameEventArgs e)
    {
        var args = (OpenUIFormFailureEventArgs)e;
        if (!m_MenuForms.Remove(args.SerialId)) return;
        FailMenuForm(string.Format(System.Globalization.CultureInfo.InvariantCulture, "'{0}': {1}", args.UIFormAssetName, args.ErrorMessage));
    }

    private static void FailMenuForm(string detail)
    {
        Log.Error("Can not open the menu form {0}", detail);
        GameEntry.HomeCover.ShowError(GameEntry.Localization.GetString(MenuFormFailedKey, detail));
    }
}
