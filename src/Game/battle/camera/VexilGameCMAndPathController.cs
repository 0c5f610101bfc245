/*
 * Moves the hero from stage to stage, or between hide points of one stage, along a path loaded by
 * name. Init has to run first, because it creates the load callbacks, and Start then fetches the
 * cart, without which OnUpdate does nothing. Both reset methods remember the destination, clear
 * the old path and request the new one. The load callback builds that path, hangs the cart on it
 * and opens OnUpdate through m_IsStaicCM. OnUpdate then drives the cart until CompleteAction
 * closes it again and puts the fixed camera at the destination's pose.
 */
using System.Globalization;
using System.Text;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;

namespace VexilGame;

/// <summary>
/// Drives the hero along each stage's camera path on his path cart, starts his stop shortly before the
/// end, switches the follow and fixed cameras and reports the start (1) and the arrival (2).
/// </summary>
public sealed class VexilGameCMAndPathController
{
    /// <summary>
    /// The limit itself counts as long: a path of 12.9 takes the roll stop, one of exactly 13 the
    /// slide stop.
    /// </summary>
    public const float ShortPathLength = 13f;
    /// <summary>
    /// Paths no longer than this count as having no length, so the ride is skipped and the hero
    /// arrives at once.
    /// </summary>
    private const float FloatTolerance = 1e-4f;
    private readonly SceneObjectBuilder m_Builder = BattlePrefabs.CreateBuilder();
    private ChapterGame m_Game = null!;
    private DollyCart? m_DollyCart;
    private SmoothPath? m_DollyPath;
    private GameObject? m_DollyPathGo;
    private StageConfigBetterInfo? m_StageConfigInfo;
    private int m_StopActionType = -1;
    private int m_PlayerSpeedOnPath;
    /// <summary>
    /// Measured in the same distance units as the cart's position, since the two are compared
    /// directly in OnUpdate.
    /// </summary>
    private int m_PlayerStopOnPathOffset;
    private int m_HidePointIndex;
    /// <summary>
    /// 1 heads for the hide point at m_HidePointIndex, -1 goes back to the one before it.
    /// </summary>
    private int m_HideDirection = 1;
    /// <summary>
    /// True while no ride is running; OnUpdate returns early on it, which keeps an arrival from
    /// being reported again on the next update.
    /// </summary>
    private bool m_IsStaicCM;
    private bool m_IsPlayWillStopAnim;
    private bool m_IsInsideStage;
    /// <summary>
    /// Number of the newest load request; results carrying an older number are ignored.
    /// </summary>
    private int m_LoadSerial;
    private LoadAssetCallbacks? m_Callbacks;

    public int StopActionType => m_StopActionType;
    public int PlayerStopOnPathOffset => m_PlayerStopOnPathOffset;
    public int PlayerSpeedOnPath => m_PlayerSpeedOnPath;
    public bool IsStaticCM => m_IsStaicCM;
    public SmoothPath? DollyPath => m_DollyPath;
    public int CurStageId => m_StageConfigInfo?.BaseInfo.StageId ?? 0;

    /// <summary>The last path requested: chapter id and asset name.</summary>
    public string LastPathName { get; private set; } = string.Empty;

    public void Init(ChapterGame game)
    {
        m_Game = game;
        m_IsStaicCM = true;
        m_IsPlayWillStopAnim = false;
        m_PlayerSpeedOnPath = game.Context.ConfigInt(Constant.Game.PlayerSpeedOnPath);
        // the roll stop's offset until a path says which stop it takes (a missing key is the configuration's error)
        m_PlayerStopOnPathOffset = game.Context.ConfigInt(Constant.Game.PlayerStopOnPathOffset);
        m_Callbacks = new LoadAssetCallbacks(OnLoadPathSuccess, OnLoadPathFailure);
    }

    public void Start()
    {
        m_DollyCart = m_Game.GetPlayerDollyCart();
        if (m_DollyCart == null) return;
        m_DollyCart.Speed = 0f;
        // OnUpdate compares the cart's position with PathLength, which only works when both are
        // distances.
        m_DollyCart.PositionUnits = PathPositionUnits.Distance;
    }

    /// <summary>
    /// Starts the move to another stage; a null configuration leaves the current state untouched,
    /// and isEnd goes straight to the arrival without loading a path.
    /// </summary>
    public void ResetCMAndPath(StageConfigBetterInfo? stageConfigInfo, bool isEnd)
    {
        if (stageConfigInfo == null) return;
        Clear();
        // Must be set before CompleteAction, which would otherwise pick a hide point's camera pose
        // instead of the stage's initial one.
        m_IsInsideStage = false;
        m_StageConfigInfo = stageConfigInfo;
        if (isEnd)
        {
            CompleteAction();
            return;
        }
        string name = "Path" + stageConfigInfo.PathInfo.PathId.ToString(CultureInfo.InvariantCulture);
        // With a transition, loading waits until the transition form's close callback runs.
        if (stageConfigInfo.PathInfo.IsNeedCameraTransition)
            m_Game.Context.Forms.OpenUIForm(UIFormId.ScreenTransitionForm, new ScreenTransitionFormData { TransitionCloseCallback = () => LoadPath(name) });
        else LoadPath(name);
    }

    /// <summary>
    /// Moves between hide points of the current stage, so it does nothing until ResetCMAndPath has
    /// supplied a configuration. Both directions over one stretch share an asset: for stage 7 and
    /// index 2 that is Path7_2, ending at point 2 when going forward and at point 1 when going
    /// back. Going back over index 0 ends at the initial point.
    /// </summary>
    public void ResetCMAndPathInCurrentStage(int hidePointIndex, int hideDirection)
    {
        var config = m_StageConfigInfo;
        if (config == null) return;
        m_IsInsideStage = true;
        m_HidePointIndex = hidePointIndex;
        m_HideDirection = hideDirection;
        Clear();
        string name = string.Format(CultureInfo.InvariantCulture, "Path{0}_{1}", config.BaseInfo.StageId, hidePointIndex);
        var points = config.PlayerInfo.MovePointInfoList;
        StageConfigBetterPlayerPointInfo target = hideDirection == 1
            ? points[hidePointIndex]
            : hidePointIndex == 0 ? config.PlayerInfo.InitPointInfo : points[hidePointIndex - 1];
        var ctx = m_Game.Context;
        ctx.SetInt("RotaDir", target.Veer);
        ctx.SetVector3("PlayerBronPos", target.Position);
        ctx.SetVector3("PlayerBronRota", target.Rotation);
        LoadPath(name);
    }

    private void LoadPath(string name)
    {
        var config = m_StageConfigInfo!;
        LastPathName = name;
        // The number travels with the request: if request 4 finishes after request 5 was made, its
        // result no longer matches and is dropped.
        int serial = ++m_LoadSerial;
        m_Game.Context.Resource.LoadAsset(AssetUtility.GetPathListAsset(config.BaseInfo.ChapterId, name), 0, m_Callbacks!, (serial, name));
    }

    private void OnLoadPathFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        // An outdated request that fails must not end the run, because a newer path is already on
        // its way.
        if (userData is not (int serial, string name) || serial != m_LoadSerial) return;
        Log.Error("Path load failed: {0} ({1}) {2}", name, status, errorMessage);
        m_Game.EndRunOnFailure("Path " + name);
    }

    private void OnLoadPathSuccess(string assetName, object asset, float duration, object? userData)
    {
        // The path is built from the asset's text at once, so the resource manager need not hold it.
        m_Game.Context.Resource.UnloadAsset(asset);
        if (userData is not (int serial, string name) || serial != m_LoadSerial) return;
        GameObject? copy = null;
        try
        {
            string json = asset as string ?? (asset is byte[] b ? Encoding.UTF8.GetString(b) : string.Empty);
            var roots = m_Builder.Build(m_Game.Context.World, json, assetName);
            copy = roots.Count > 0 ? roots[0] : null;
            // Only the first root is kept and later removed by Clear, so any extra ones are
            // destroyed here or they would stay in the world.
            for (int i = 1; i < roots.Count; i++) roots[i].World.Destroy(roots[i]);
        }
        catch (Exception e)
        {
            Log.Error("Path asset '{0}' is broken: {1}", assetName, e.Message);
            m_Game.EndRunOnFailure("Path " + name);
            return;
        }
        m_DollyPathGo = copy;
        m_DollyPath = copy?.GetComponentInChildren<SmoothPath>(true);
        if (m_DollyCart != null) m_DollyCart.Path = m_DollyPath;
        // The asset is laid out in the forward direction, so the way back needs it turned round
        // before the cart starts at 0.
        if (m_DollyPath != null && m_IsInsideStage && m_HideDirection == -1) m_DollyPath.Reverse();
        if (m_DollyCart != null) m_DollyCart.Position = 0f;
        float length = m_DollyPath?.PathLength ?? 0f;
        m_StopActionType = StopActionTypeFor(m_DollyPath == null ? 0f : length);
        m_PlayerStopOnPathOffset = StopOffsetFor(m_StopActionType, m_Game.Context.ConfigInt);
        // Only logged; the ride still starts. With length 5 and offset 8, the stop already begins
        // on the first update, as 5 - 0 is within 8.
        if (length > FloatTolerance && length < m_PlayerStopOnPathOffset)
            Log.Error("Path轨道的长度小于急停的距离，请重新配置！Path:" + name);
        if (length > FloatTolerance) m_Game.StartPlayerMove();
        // Opened even for a path without length, so that the next update can complete the arrival.
        m_IsStaicCM = false;
        m_Game.Context.Event.Fire(this, VexilGameCameraMoveEventArgs.Create(VexilGameCameraMoveEventArgs.MoveStart));
    }

    /// <summary>−1 no stop animation (no path or length 0), 1 the roll stop below 13 units, 0 the slide stop.</summary>
    public static int StopActionTypeFor(float pathLength) =>
        pathLength <= FloatTolerance ? -1 : pathLength < ShortPathLength ? 1 : 0;

    /// <summary>Distance before the end at which the stop starts: none, "Game.PlayerStopOnPathOffset" or "…Offset2".</summary>
    public static int StopOffsetFor(int stopActionType, Func<string, int> configInt) => stopActionType switch
    {
        -1 => 0,
        1 => configInt(Constant.Game.PlayerStopOnPathOffset),
        _ => configInt(Constant.Game.PlayerStopOnPathOffset2),
    };

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Game.IsPlayerNull || m_DollyCart == null || m_IsStaicCM) return;
        var path = m_DollyPath;
        float length = path?.PathLength ?? 0f;
        // Nothing to ride: the move ends with stop type -1 and the arrival follows in the same
        // update.
        if (path == null || length <= FloatTolerance)
        {
            m_Game.EndPlayerMove(m_StopActionType);
            CompleteAction();
            return;
        }
        var state = m_Game.GetPlayerState;
        // The speed is set anew on every update, so the cart halts as soon as the hero leaves
        // these two states and resumes when he returns to one.
        if (state == VexilPlayerEnum.PLAYERSTATE.Run || state == VexilPlayerEnum.PLAYERSTATE.GuoChang)
        {
            var cams = m_Game.Context.Camera;
            cams?.GetFollowCM()?.GameObject.SetActive(true);
            cams?.GetStaticCM()?.GameObject.SetActive(false);
            m_DollyCart.Speed = m_PlayerSpeedOnPath;
        }
        else m_DollyCart.Speed = 0f;
        float position = m_DollyCart.Position;
        // The flag lets the stop start once per ride. With length 20 and offset 5 it starts at
        // position 15.
        if (!m_IsPlayWillStopAnim && length - position <= m_PlayerStopOnPathOffset)
        {
            m_IsPlayWillStopAnim = true;
            m_Game.EndPlayerMove(m_StopActionType);
        }
        // Arrival counts from 99 percent, 19.8 on a path of 20, so it does not depend on the cart
        // reaching the exact end.
        if (position >= length * 0.99f) CompleteAction();
    }

    private void CompleteAction()
    {
        m_IsStaicCM = true;
        m_IsPlayWillStopAnim = false;
        var config = m_StageConfigInfo;
        if (config != null)
        {
            var cam = config.CameraInfo;
            // Picks the camera pose by the same index rule as the hero's target point, so camera
            // and hero end at matching points.
            StageConfigBetterCameraPointInfo pose = !m_IsInsideStage ? cam.InitPointInfo
                : m_HideDirection == 1 ? cam.MovePointInfoList[m_HidePointIndex]
                : m_HidePointIndex == 0 ? cam.InitPointInfo : cam.MovePointInfoList[m_HidePointIndex - 1];
            var cams = m_Game.Context.Camera;
            var follow = cams?.GetFollowCM();
            var fixedCam = cams?.GetStaticCM();
            if (follow != null)
            {
                // Both cameras get the same field of view, so the zoom does not differ between
                // them at the switch.
                follow.FieldOfView = pose.FOV;
                follow.GameObject.SetActive(false);
            }
            if (fixedCam != null)
            {
                fixedCam.GameObject.SetActive(true);
                fixedCam.FieldOfView = pose.FOV;
                fixedCam.Transform.Position = pose.Position;
                fixedCam.Transform.EulerAngles = pose.Rotation;
            }
            LastArrivalPose = pose;
        }
        if (m_DollyCart != null)
        {
            // Only detaches the cart; the path object stays in the world until the next Clear.
            m_DollyCart.Path = null;
            m_DollyCart.Speed = 0f;
        }
        m_Game.ResetPlayerPos();
        // Sent last, when the cameras, the cart and LastArrivalPose already reflect the arrival.
        m_Game.Context.Event.Fire(this, VexilGameCameraMoveEventArgs.Create(VexilGameCameraMoveEventArgs.MoveOver));
    }

    /// <summary>The fixed-camera pose taken at the last arrival.</summary>
    public StageConfigBetterCameraPointInfo? LastArrivalPose { get; private set; }

    /// <summary>
    /// Drops the current path and may be called when there is none; the object may also have been
    /// destroyed elsewhere, hence the IsDestroyed check.
    /// </summary>
    public void Clear()
    {
        m_DollyPath = null;
        if (m_DollyCart != null) m_DollyCart.Path = null;
        if (m_DollyPathGo != null && !m_DollyPathGo.IsDestroyed)
        {
            // out of play now; the engine removes it at the end of the frame
            m_DollyPathGo.SetActive(false);
            m_DollyPathGo.World.Destroy(m_DollyPathGo);
        }
        m_DollyPathGo = null;
    }
}
