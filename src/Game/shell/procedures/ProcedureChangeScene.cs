/*
 * Runs one scene change as a chain of callbacks, with flags to show how far it has come. OnEnter
 * opens the loading form, whose open callback asks for every loaded scene to be unloaded; the last
 * unload answer, or the callback itself when nothing was loaded, leads to LoadNewScene. The target
 * is read there from the procedure data, so the caller sets NextProcedure and NextSceneId before
 * switching here. The procedure passes itself as user data with its loads, and the handlers use
 * that to recognise their own results. OnUpdate polls the flags and makes the switch to the next
 * procedure.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Framework.Variables;
using ProcedureOwner = Vexil.Engine.Framework.Fsm.IFsm<Vexil.Engine.Framework.Procedures.ProcedureComponent>;

namespace VexilGame;

/// <summary>
/// Swaps scenes under the loading form: once the form covers the screen, sounds stop, entities hide, every
/// extra scene unloads and the game speed is reset; then the next scene (and, for a fight, the hero model)
/// loads. A failure on the way to a fight is logged once and the change goes back to the menu with a tip.
/// </summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    public const int NoSceneId = Constant.SceneId.None;
    /// <summary>Dictionary key of the tip shown when a change on the way to a fight fails and goes back to the menu.</summary>
    public const string FailureTipKey = "Tips.BattleLoadFailed";

    /// <summary>
    /// Kept because the loading form's callbacks and the scene events do not carry the owner, and
    /// LoadNewScene needs its data.
    /// </summary>
    private ProcedureOwner? m_ProcedureOwner;
    private string m_NextProcedure = string.Empty;
    /// <summary>
    /// Scene asset name to whether its unload has been answered, by success or failure; the new
    /// scene loads once all are true.
    /// </summary>
    private Dictionary<string, bool> m_UnloadSceneFlagDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Also set when there is no scene to load and by Fail, so it means nothing more is awaited
    /// from the scene, not that one was loaded.
    /// </summary>
    private bool m_IsChangeSceneComplete;
    /// <summary>
    /// Looked at only on the way to a fight; the menu does not wait for it.
    /// </summary>
    private bool m_IsLoadPlayerComplete;
    private bool m_IsLoadingComplete;
    private bool m_Failed;
    /// <summary>
    /// Made on first use and kept for later changes; the handlers read the fields when they run, so
    /// they see the current change's state.
    /// </summary>
    private LoadAssetCallbacks? m_PlayerCallbacks;

    /// <summary>
    /// One list serves both subscribing and unsubscribing, which keeps the two in step; an event
    /// added here also needs a case in OnSceneEvent.
    /// </summary>
    private static readonly int[] s_Events =
    {
        LoadSceneSuccessEventArgs.EventId, LoadSceneFailureEventArgs.EventId, LoadSceneUpdateEventArgs.EventId,
        LoadSceneDependencyAssetEventArgs.EventId, UnloadSceneSuccessEventArgs.EventId, UnloadSceneFailureEventArgs.EventId,
    };

    public bool HasFailed => m_Failed;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_ProcedureOwner = procedureOwner;
        // Every flag starts over, so a quick second change never sees the last one's state.
        m_IsChangeSceneComplete = false;
        m_IsLoadPlayerComplete = false;
        m_IsLoadingComplete = false;
        m_Failed = false;
        m_NextProcedure = string.Empty;
        // Subscribed before the loading form opens, since its callback starts the unloads whose
        // events are awaited.
        foreach (var id in s_Events) GameEntry.Event.Subscribe(id, OnSceneEvent);
        CommonUtility.OpenLoading(OnLoadingOpenComplete, OnLoadingProgressComplete);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        foreach (var id in s_Events) GameEntry.Event.Unsubscribe(id, OnSceneEvent);
        if (!isShutdown) CommonUtility.CloseLoading(null);
        m_IsLoadPlayerComplete = false;
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadingOpenComplete()
    {
        // The form may finish opening after this procedure was left; going on would then hide the
        // entities and unload the scenes of whichever procedure is running.
        if (GameEntry.Procedure.CurrentProcedure != this) return;
        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Sound.StopAllLoadedSounds();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
        m_UnloadSceneFlagDict = new Dictionary<string, bool>(StringComparer.Ordinal);
        var loaded = GameEntry.Scene.GetLoadedSceneAssetNames();
        GameEntry.Base.ResetNormalGameSpeed();
        // With nothing to unload, no unload event would come to start the load, so it starts here.
        if (loaded.Length == 0)
        {
            LoadNewScene();
            return;
        }
        // Every name is entered before the first unload is asked for. With scenes A and B, an
        // answer for A while only A was listed would look like the last one and load the new scene
        // too early.
        foreach (var name in loaded) m_UnloadSceneFlagDict[name] = false;
        foreach (var name in loaded) GameEntry.Scene.UnloadScene(name, this);
    }

    private void OnLoadingProgressComplete() => m_IsLoadingComplete = true;

    private void LoadNewScene()
    {
        var owner = m_ProcedureOwner!;
        // Without stored data the change goes to the menu and loads no scene.
        m_NextProcedure = owner.GetData<VarString>(Constant.ProcedureData.NextProcedure)?.Value ?? nameof(ProcedureMenu);
        int sceneId = owner.GetData<VarInt32>(Constant.ProcedureData.NextSceneId)?.Value ?? NoSceneId;
        if (sceneId == NoSceneId)
        {
            m_IsChangeSceneComplete = true;
            return;
        }
        var row = DataTableExtension.GetRow<DRVexilScene>(sceneId);
        if (row == null)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Can not load scene '{0}' from data table.", sceneId));
            return;
        }
        GameEntry.Scene.LoadScene(AssetUtility.GetSceneAsset(row.AssetName), Constant.AssetPriority.SceneAsset, this);
        // Runs alongside the scene load, in either order of completion; OnUpdate waits for both.
        if (m_NextProcedure == nameof(ProcedureFight)) PreloadPlayerModel();
    }

    private void PreloadPlayerModel()
    {
        var info = GameEntry.DataCenter.GetCurrentUsePlayerInfo();
        if (info == null)
        {
            Fail("No hero is selected.");
            return;
        }
        // A worn skin replaces the hero's own model: skin 0 with hero 3 gives entity 3, skin 12
        // with hero 3 gives entity 12.
        int entityId = info.SkinID != 0 ? info.SkinID : info.playerId;
        var row = DataTableExtension.GetRow<DRVexilEntity>(entityId);
        if (row == null)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Can not load Entity '{0}' form data table.", entityId));
            return;
        }
        m_PlayerCallbacks ??= new LoadAssetCallbacks(
            (assetName, asset, duration, userData) =>
            {
                // Released before the check below, so a result that comes after a failure is
                // handed back too.
                GameEntry.Resource.UnloadAsset(asset);
                if (userData != this || m_Failed) return;
                m_IsLoadPlayerComplete = true;
                Log.Info("玩家模型 预加载成功");
            },
            (assetName, status, errorMessage, userData) =>
            {
                if (userData == this) Fail(string.Format(CultureInfo.InvariantCulture, "Can not load hero model '{0}': {1}", assetName, errorMessage));
            });
        GameEntry.Resource.LoadAsset(AssetUtility.GetEntityAsset(row.AssetName), Constant.AssetPriority.PlayerAsset, m_PlayerCallbacks, this);
    }

    /// <summary>Logs the failure once and turns the change back to the menu.</summary>
    private void Fail(string message)
    {
        // The scene and the hero model load side by side and can both fail; the first failure is
        // the one reported.
        if (m_Failed) return;
        m_Failed = true;
        Log.Error(message);
        // Must come before the target is overwritten on the next line, because the tip depends on
        // the change having been meant for a fight.
        if (m_NextProcedure == nameof(ProcedureFight)) GameEntry.Event.Fire(this, TipsFormShowMessageEventArgs.Create(GameEntry.Localization.GetString(FailureTipKey)));
        m_NextProcedure = nameof(ProcedureMenu);
        // Lets OnUpdate leave without the scene, though still not before the loading form's
        // progress is complete.
        m_IsChangeSceneComplete = true;
    }

    private void OnSceneEvent(object? sender, GameEventArgs e)
    {
        // Load events are matched by user data, unload events by name against the scenes listed
        // for this change; other events are ignored.
        switch (e)
        {
            case LoadSceneSuccessEventArgs s when s.UserData == this:
                Log.Info("Load scene '{0}' OK.", s.SceneAssetName);
                if (!m_Failed) m_IsChangeSceneComplete = true;
                break;
            case LoadSceneFailureEventArgs f when f.UserData == this:
                Fail(string.Format(CultureInfo.InvariantCulture, "Load scene '{0}' failure, error message '{1}'.", f.SceneAssetName, f.ErrorMessage));
                break;
            case LoadSceneUpdateEventArgs u when u.UserData == this:
                string progress = string.Format(CultureInfo.InvariantCulture, "Load scene '{0}' update, progress '{1}'.", u.SceneAssetName, u.Progress.ToString("P2", CultureInfo.InvariantCulture));
                Log.Info(progress);
                GameEntry.Event.Fire(this, LoadingFormUpdateMessageEventArgs.Create(progress));
                break;
            case LoadSceneDependencyAssetEventArgs d when d.UserData == this:
                Log.Debug("Load scene '{0}' dependency asset '{1}', count '{2}/{3}'.", d.SceneAssetName, d.DependencyAssetName, d.LoadedCount, d.TotalCount);
                break;
            case UnloadSceneSuccessEventArgs u:
                if (!m_UnloadSceneFlagDict.ContainsKey(u.SceneAssetName)) break;
                m_UnloadSceneFlagDict[u.SceneAssetName] = true;
                // One scene still waiting ends the handler: with A and B, A's answer returns here
                // and B's goes on to the load.
                foreach (var done in m_UnloadSceneFlagDict.Values)
                {
                    if (!done) return;
                }
                LoadNewScene();
                break;
            case UnloadSceneFailureEventArgs u:
                if (!m_UnloadSceneFlagDict.ContainsKey(u.SceneAssetName)) break;
                // Logged without calling Fail, so the change keeps its target instead of turning
                // back to the menu.
                Log.Error("Unload Failure:" + u.SceneAssetName);
                // The scene stays; the change carries on without it rather than waiting for ever.
                m_UnloadSceneFlagDict[u.SceneAssetName] = true;
                foreach (var done in m_UnloadSceneFlagDict.Values)
                {
                    if (!done) return;
                }
                LoadNewScene();
                break;
        }
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Both the scene side and the loading form must be done, whichever finishes first.
        if (!m_IsChangeSceneComplete || !m_IsLoadingComplete) return;
        if (m_NextProcedure == nameof(ProcedureMenu))
        {
            // When the hero model failed, the fight's scene may already be loaded, and the menu is
            // not meant to open over it.
            if (m_Failed) UnloadAllScenes();
            ChangeState<ProcedureMenu>(procedureOwner);
        }
        else if (m_NextProcedure == nameof(ProcedureFight) && m_IsLoadPlayerComplete)
        {
            ChangeState<ProcedureFight>(procedureOwner);
        }
    }

    private static void UnloadAllScenes()
    {
        foreach (var name in GameEntry.Scene.GetLoadedSceneAssetNames()) GameEntry.Scene.UnloadScene(name);
    }
}
