using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Cameras;

/// <summary>
/// Drives the <see cref="Camera"/> on its object from the live virtual camera. Brains run at the end of the
/// tween phase, after updates, late updates and tweens have moved targets and virtual cameras. When the live camera changes, it cuts (blend time 0 or style Cut, or nothing was live) or blends
/// over <see cref="DefaultBlendTime"/> seconds. The frame in which the change is seen shows the old pose
/// (weight 0); each later frame adds its time to the blend. A change during a blend blends on from the pose
/// shown at that moment. The outgoing camera keeps updating while it stays enabled.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? m_Active;
    private VirtualCamera? m_From;
    private CameraState m_FromSnapshot;
    private bool m_Blending;
    private float m_BlendElapsed;
    private float m_BlendDuration;
    private CameraBlendStyle m_BlendStyle;
    private CameraState m_Output;

    /// <summary>Seconds of a blend between virtual cameras; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; } = 2f;

    public CameraBlendStyle DefaultBlendStyle { get; set; } = CameraBlendStyle.EaseInOut;

    /// <summary>Blends and camera updates run on real time rather than game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera => m_Active;

    public bool IsBlending => m_Blending;

    /// <summary>Weight of the incoming camera in the running blend (1 when not blending).</summary>
    public float BlendWeight => m_Blending ? Weight(m_BlendStyle, m_BlendDuration <= 0f ? 1f : m_BlendElapsed / m_BlendDuration) : 1f;

    /// <summary>The pose given to the camera in the latest update.</summary>
    public CameraState OutputState => m_Output;

    /// <summary>Whether the camera is the live one or the outgoing side of a blend.</summary>
    public bool IsLive(VirtualCamera camera) => ReferenceEquals(camera, m_Active) || (m_Blending && ReferenceEquals(camera, m_From));

    public static float Weight(CameraBlendStyle style, float fraction)
    {
        float x = Math.Clamp(fraction, 0f, 1f);
        return style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => x,
            _ => x * x * (3f - 2f * x),
        };
    }

    protected override void OnEnable() => CameraBrainSystem.For(GameObject.World).Add(this);

    protected override void OnDisable() => CameraBrainSystem.For(GameObject.World).Remove(this);

    internal void Tick(TimeState time) => ManualUpdate(IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);

    /// <summary>One brain step of <paramref name="deltaSeconds"/>.</summary>
    public void ManualUpdate(float deltaSeconds)
    {
        var best = VirtualCameraRegistry.For(GameObject.World).Best();
        if (!ReferenceEquals(best, m_Active))
        {
            SwitchTo(best, deltaSeconds);
        }
        else if (m_Active != null)
        {
            m_Active.UpdateState(deltaSeconds, false);
            if (m_Blending)
            {
                if (m_From != null)
                {
                    if (m_From.IsActiveAndEnabled) m_From.UpdateState(deltaSeconds, false);
                    m_FromSnapshot = m_From.State;
                }
                m_BlendElapsed += deltaSeconds;
                if (m_BlendElapsed >= m_BlendDuration) EndBlend();
            }
        }
        if (m_Active == null) return;
        m_Output = m_Blending ? CameraState.Lerp(m_FromSnapshot, m_Active.State, BlendWeight) : m_Active.State;
        Apply(m_Output);
    }

    private void SwitchTo(VirtualCamera? next, float deltaSeconds)
    {
        var previous = m_Active;
        var shown = m_Output;
        bool wasShowing = previous != null;
        m_Active = next;
        if (next == null)
        {
            EndBlend();
            return;
        }
        next.UpdateState(deltaSeconds, true);
        if (!wasShowing || DefaultBlendTime <= 0f || DefaultBlendStyle == CameraBlendStyle.Cut)
        {
            EndBlend();
            return;
        }
        // Blend from the pose on screen: the outgoing camera when no blend was running, else the blend's snapshot.
        m_From = m_Blending ? null : previous;
        if (m_From != null && m_From.IsActiveAndEnabled) m_From.UpdateState(deltaSeconds, false);
        m_FromSnapshot = m_From != null && m_From.IsActiveAndEnabled ? m_From.State : shown;
        if (m_From != null && !m_From.IsActiveAndEnabled) m_From = null;
        m_Blending = true;
        m_BlendElapsed = 0f;
        m_BlendDuration = DefaultBlendTime;
        m_BlendStyle = DefaultBlendStyle;
    }

    private void EndBlend()
    {
        m_Blending = false;
        m_From = null;
        m_BlendElapsed = 0f;
    }

    private void Apply(in CameraState state)
    {
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        var camera = GetComponent<Camera>();
        if (camera != null) camera.FieldOfView = state.FieldOfView;
    }
}

/// <summary>
/// Updates the enabled brains of one world once a frame, last in the tween phase (order
/// <see cref="PhaseOrder"/>), so a camera sees this frame's tweened poses and lenses. It hooks itself into
/// the current engine's loop when that engine owns the world.
/// </summary>
public sealed class CameraBrainSystem : IFrameSystem
{
    public const int PhaseOrder = 1_000_000;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, CameraBrainSystem> s_Systems = new();
    private readonly List<CameraBrain> m_Brains = new();
    private EngineCore? m_InstalledOn;

    public static CameraBrainSystem For(World world)
    {
        var system = s_Systems.GetValue(world, static _ => new CameraBrainSystem());
        var core = EngineCore.Current;
        if (system.m_InstalledOn == null && core != null && ReferenceEquals(core.World, world))
        {
            system.m_InstalledOn = core;
            core.Loop.Register(FramePhase.Tween, system, PhaseOrder);
        }
        return system;
    }

    internal void Add(CameraBrain brain)
    {
        if (!m_Brains.Contains(brain)) m_Brains.Add(brain);
    }

    internal void Remove(CameraBrain brain) => m_Brains.Remove(brain);

    public void Tick(EngineCore core)
    {
        for (int i = 0; i < m_Brains.Count; i++)
        {
            var brain = m_Brains[i];
            try
            {
                brain.Tick(core.Time);
            }
            catch (Exception e)
            {
                core.Logger.Write(LogLevel.Error, "Unhandled exception in CameraBrain of '{0}': {1}", brain.GameObject.Name, e);
            }
        }
    }
}
