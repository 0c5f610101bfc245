using System.Numerics;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;

namespace VexilGame;

/// <summary>
/// Drives the sniper camera rig "SniperCMGroup": the main camera searches, turns smoothly around the hero's point
/// by swipes and side areas, narrows by 30° to aim, kicks on every rifle shot and sways with breath; the zoom
/// camera takes over at the end of a stage to look at the killer or the bystander that died.
/// </summary>
public sealed class SniperCameraController : Component
{
    public const string MainCMName = "SniperMainCM";
    public const string ZoomCMName = "SniperZoomCM";
    public const string PlayerPointName = "PlayerPoint";
    public const int AimFovOffset = 30;
    public const float AimDuration = 0.3f;
    public const float ZoomDuration = 1f;
    public const float ZoomBlendTime = 2f;
    public const float SwayInterval = 1f;
    public const float SwayStep = 0.01f;

    private GameObject? m_SniperCMGroupGo;
    private GameObject? m_SniperMainCMGo;
    private GameObject? m_SniperZoomCMGo;
    private GameObject? m_PlayerPointGo;
    private CameraBrain? m_CameraBrain;
    private VirtualCamera? m_MainCM;
    private VirtualCamera? m_ZoomCM;
    private Transform? m_LookTarget;
    private float m_MainCMInitFov;
    private Vector2 m_DeltaPos;
    private float m_RotateFactor;
    private float m_DeltaRotateX;
    private float m_DeltaRotateY;
    private bool m_IsEnableBreathWave;
    private float m_BreathWaveTimer;
    private Vector2 m_WaveOffsetPos;
    private SniperStageCameraData? m_CameraConfigData;
    private BattleContext? m_Context;
    private TweenManager? m_Tweens;
    private Tween? m_FovTween;
    private Tween? m_ZoomTween;
    private Tween? m_PunchTween;
    private Vector3 m_PunchApplied;
    private Vector3 m_Punch;
    private float m_PunchDuration;
    private Func<float>? m_GetMainFov, m_GetZoomFov, m_GetPunch;
    private Action<float>? m_SetMainFov, m_SetZoomFov, m_SetPunch;
    private float m_PunchT;

    public VirtualCamera? MainCM => m_MainCM;
    public VirtualCamera? ZoomCM => m_ZoomCM;
    public Transform? LookTarget => m_LookTarget;
    public float MainCMInitFov => m_MainCMInitFov;
    public float DeltaRotateX => m_DeltaRotateX;
    public float DeltaRotateY => m_DeltaRotateY;
    public bool IsEnableBreathWave => m_IsEnableBreathWave;
    public Vector2 WaveOffsetPos => m_WaveOffsetPos;

    /// <summary>The tweens the controller makes (the run's, when it has one).</summary>
    public TweenManager Tweens
    {
        get => m_Tweens ??= new TweenManager();
        set => m_Tweens = value;
    }

    /// <summary>Takes the brain of the main camera, switches the chapter's fixed camera off and makes the turn pivot.</summary>
    public void OnInit(BattleContext context, TweenManager? tweens = null)
    {
        m_Context = context;
        if (tweens != null) m_Tweens = tweens;
        m_CameraBrain = context.Camera?.GetCameraBrain() ?? context.Camera?.MainCamera?.GameObject.GetComponent<CameraBrain>();
        if (context.Camera != null) context.Camera.StaticVirtualCameraEnabled = false;
        m_PlayerPointGo ??= new GameObject(GameObject.World, PlayerPointName);
        m_GetMainFov = () => m_MainCM?.FieldOfView ?? 0f;
        m_SetMainFov = v => { if (m_MainCM != null) m_MainCM.FieldOfView = v; };
        m_GetZoomFov = () => m_ZoomCM?.FieldOfView ?? 0f;
        m_SetZoomFov = v => { if (m_ZoomCM != null) m_ZoomCM.FieldOfView = v; };
        m_GetPunch = () => m_PunchT;
        m_SetPunch = ApplyPunch;
    }

    /// <summary>The stage's rig placement and lens, the two rig cameras and the pivot at the hero's point.</summary>
    public void ResetData(SniperStageCameraData cameraData, GameObject sniperCmGroupGo, Vector3 playerConfigPos)
    {
        m_CameraConfigData = cameraData;
        m_SniperCMGroupGo = sniperCmGroupGo;
        m_MainCMInitFov = cameraData.FOV;
        m_SniperMainCMGo = sniperCmGroupGo.Transform.FindDeep(MainCMName)?.GameObject;
        m_SniperZoomCMGo = sniperCmGroupGo.Transform.FindDeep(ZoomCMName)?.GameObject;
        m_MainCM = m_SniperMainCMGo?.GetComponent<VirtualCamera>();
        m_ZoomCM = m_SniperZoomCMGo?.GetComponent<VirtualCamera>();
        m_PlayerPointGo ??= new GameObject(GameObject.World, PlayerPointName);
        m_PlayerPointGo.Transform.Position = playerConfigPos;
        m_LookTarget = m_PlayerPointGo.Transform;
        ResetCM();
    }

    /// <summary>The rig at the stage's place, both cameras at rest there with the stage's field of view.</summary>
    public void ResetCM()
    {
        if (m_CameraConfigData == null || m_SniperCMGroupGo == null) return;
        m_SniperCMGroupGo.Transform.Position = m_CameraConfigData.Position;
        m_SniperCMGroupGo.Transform.Rotation = Mathf.Euler(m_CameraConfigData.Rotation);
        m_FovTween?.Kill();
        m_ZoomTween?.Kill();
        m_PunchTween?.Kill();
        m_FovTween = m_ZoomTween = m_PunchTween = null;
        m_PunchApplied = Vector3.Zero;
        m_LockTarget = null;
        foreach (var cm in new[] { m_MainCM, m_ZoomCM })
        {
            if (cm == null) continue;
            cm.Transform.LocalPosition = Vector3.Zero;
            cm.Transform.LocalRotation = Quaternion.Identity;
            cm.FieldOfView = m_MainCMInitFov;
        }
        if (m_ZoomCM != null) m_ZoomCM.LookAt = null;
    }

    /// <summary>Back to the stage's camera with a cut and no turn input; nothing before the first stage set-up.</summary>
    public void Reset()
    {
        if (m_MainCM == null || m_SniperCMGroupGo == null) return;
        ResetCM();
        EnableCM(1);
        ResetMoveDeltaPos();
    }

    /// <summary>1: the main camera live with a cut; 2: a 2-second blend to the zoom camera.</summary>
    public void EnableCM(int type)
    {
        switch (type)
        {
            case 1:
                if (m_CameraBrain != null) m_CameraBrain.DefaultBlendTime = 0f;
                if (m_MainCM != null) m_MainCM.Priority = 100;
                if (m_ZoomCM != null) m_ZoomCM.Priority = 10;
                break;
            case 2:
                if (m_CameraBrain != null) m_CameraBrain.DefaultBlendTime = ZoomBlendTime;
                if (m_MainCM != null) m_MainCM.Priority = 10;
                if (m_ZoomCM != null) m_ZoomCM.Priority = 100;
                break;
        }
    }

    public void SetMoveDeltaPos(Vector3 deltaPos, float rotateFactor)
    {
        m_DeltaPos = new Vector2(deltaPos.X, deltaPos.Y);
        m_RotateFactor = rotateFactor;
    }

    public void ResetMoveDeltaPos()
    {
        m_DeltaPos = Vector2.Zero;
        m_RotateFactor = 0f;
        m_DeltaRotateX = 0f;
        m_DeltaRotateY = 0f;
    }

    /// <summary>Narrows the main camera by 30° over 0.3 s, then calls back.</summary>
    public void AimIn(Action? completeCallback)
    {
        if (m_MainCM == null)
        {
            completeCallback?.Invoke();
            return;
        }
        m_MainCM.LookAt = null;
        m_FovTween?.Kill();
        var t = Tweens.To(m_GetMainFov!, m_SetMainFov!, m_MainCMInitFov - AimFovOffset, AimDuration);
        if (completeCallback != null) t.OnComplete(completeCallback);
        m_FovTween = t;
    }

    /// <summary>Widens the main camera back to the stage's field of view over 0.3 s.</summary>
    public void AimOut()
    {
        if (m_MainCM == null) return;
        m_FovTween?.Kill();
        m_FovTween = Tweens.To(m_GetMainFov!, m_SetMainFov!, m_MainCMInitFov, AimDuration);
    }

    /// <summary>Blends to the zoom camera looking at the target and narrows it over 1 s; calls back when narrowed.</summary>
    public void ZoomIn(Transform targetTrans, Action? callback)
    {
        EnableCM(2);
        if (m_ZoomCM == null)
        {
            callback?.Invoke();
            return;
        }
        m_ZoomCM.LookAt = targetTrans;
        m_ZoomTween?.Kill();
        var t = Tweens.To(m_GetZoomFov!, m_SetZoomFov!, m_MainCMInitFov - AimFovOffset, ZoomDuration).SetEase(Ease.OutBack);
        if (callback != null) t.OnComplete(callback);
        m_ZoomTween = t;
    }

    /// <summary>The kick of a rifle shot: the main camera punched up by 5 over the duration, vibrato 4, elasticity 0.2.</summary>
    public void SnipFire(float duration)
    {
        if (m_MainCM == null) return;
        m_PunchTween?.Kill();
        m_Punch = new Vector3(0f, 5f, 0f);
        m_PunchDuration = duration;
        m_PunchT = 0f;
        m_PunchTween = Tweens.To(m_GetPunch!, m_SetPunch!, 1f, duration).SetEase(Ease.Linear);
    }

    private void ApplyPunch(float t)
    {
        m_PunchT = t;
        if (m_MainCM == null) return;
        // A damped swing around the rest point that ends there: 4 swings, each a fifth of the last.
        const int vibrato = 4;
        const float elasticity = 0.2f;
        float swing = MathF.Sin(t * MathF.PI * vibrato);
        float decay = MathF.Pow(elasticity, t * (vibrato - 1)) * (1f - t);
        var offset = m_Punch * (swing * decay) * (m_PunchDuration > 0f ? 1f : 0f);
        m_MainCM.Transform.LocalPosition += offset - m_PunchApplied;
        m_PunchApplied = offset;
    }

    public void SetBreathWaveEnable(bool isEnable) => m_IsEnableBreathWave = isEnable;

    private Transform? m_LockTarget;

    /// <summary>
    /// A development hook: the main camera keeps looking at the target (an enemy's head) until it is released or
    /// the target hides; only the development switch's aim keys call it.
    /// </summary>
    public void LockOn(Transform? target) => m_LockTarget = target;

    public Transform? LockTarget => m_LockTarget;

    protected override void LateUpdate()
    {
        float dt = m_Context?.Time.DeltaTime ?? 0f;
        Step(dt);
    }

    /// <summary>One frame of the turn and the sway; nothing without a pivot.</summary>
    public void Step(float deltaTime)
    {
        if (m_LookTarget == null || m_MainCM == null) return;
        if (m_LockTarget != null)
        {
            if (!m_LockTarget.GameObject.ActiveInHierarchy) m_LockTarget = null;
            else
            {
                var to = m_LockTarget.Position - m_MainCM.Transform.Position;
                if (to.LengthSquared() > 1e-6f) m_MainCM.Transform.Rotation = Mathf.LookRotation(to);
                return;
            }
        }
        m_DeltaRotateX = Lerp(m_DeltaRotateX, m_DeltaPos.X * m_RotateFactor, m_RotateFactor * 3f);
        m_DeltaRotateY = Lerp(m_DeltaRotateY, m_DeltaPos.Y * m_RotateFactor, m_RotateFactor * 3f);
        var cam = m_MainCM.Transform;
        var pivot = m_LookTarget.Position;
        if (m_DeltaRotateX != 0f) cam.RotateAround(pivot, m_LookTarget.Up, m_DeltaRotateX);
        if (m_DeltaRotateY != 0f) cam.RotateAround(pivot, -cam.Right, m_DeltaRotateY);
        if (!m_IsEnableBreathWave) return;
        m_BreathWaveTimer += deltaTime;
        if (m_BreathWaveTimer > SwayInterval)
        {
            m_BreathWaveTimer = 0f;
            var random = m_Context?.Random;
            m_WaveOffsetPos = random == null
                ? Vector2.Zero
                : new Vector2(-SwayStep + 2f * SwayStep * random.Value01(), -SwayStep + 2f * SwayStep * random.Value01());
        }
        if (m_WaveOffsetPos.X != 0f) cam.RotateAround(pivot, m_LookTarget.Up, m_WaveOffsetPos.X);
        if (m_WaveOffsetPos.Y != 0f) cam.RotateAround(pivot, -cam.Right, m_WaveOffsetPos.Y);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void OnDestroy()
    {
        if (m_PlayerPointGo is { IsDestroyed: false }) m_PlayerPointGo.World.Destroy(m_PlayerPointGo);
        m_PlayerPointGo = null;
    }
}
