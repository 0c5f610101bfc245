using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;

namespace VexilGame;

/// <summary>Destroys its object once more than <see cref="DestroyTime"/> seconds of scaled time have passed.</summary>
public sealed class EffectDestorySelf : Component
{
    public float DestroyTime = 10f;
    private float m_Time;

    protected override void Start() => m_Time = 0f;

    protected override void Update()
    {
        m_Time += Time.DeltaTime;
        if (m_Time > DestroyTime) GameObject.World.Destroy(GameObject);
    }
}

/// <summary>Turns its transform about an axis of its own space every frame.</summary>
public sealed class EffectRotateTransform : Component
{
    public Vector3 m_RotateAxis = Vector3.UnitY;
    public float m_RotateSpeed = 1f;

    protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(m_RotateAxis), m_RotateSpeed * MathF.PI / 180f);
}

/// <summary>Moves its object back and forth along a direction for ever.</summary>
public sealed class EffectPositionPingPong : Component
{
    public float m_Speed = 1f;
    public Vector3 m_MoveDir = Vector3.UnitY;
    public float m_MaxDistance = 1f;
    public Ease m_EaseCurve = Ease.Linear;

    protected override void Start()
    {
        float duration = m_Speed > 0f ? m_MaxDistance / m_Speed : 0f;
        Transform.DOLocalMove(Transform.LocalPosition + m_MoveDir * m_MaxDistance, duration).SetEase(m_EaseCurve).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy() => Tweens.Kill(Transform);
}

public enum ConstraintScaleMode
{
    LocalScale = 0,
    HierarchyScale = 1,
}

/// <summary>Copies a target's world position and rotation, and its scale, every frame.</summary>
public sealed class ConstraintTransform : Component
{
    public Transform? m_target;
    public ConstraintScaleMode scaleMode = ConstraintScaleMode.LocalScale;
    public const float m_version = 1.102f;

    protected override void Update()
    {
        if (m_target == null) return;
        Transform.Position = m_target.Position;
        Transform.Rotation = m_target.Rotation;
        Transform.LocalScale = scaleMode == ConstraintScaleMode.HierarchyScale ? m_target.LossyScale : m_target.LocalScale;
    }
}

/// <summary>
/// A short burst (a muzzle flash, impact sparks, a blast): over <see cref="Duration"/> seconds of game time
/// after each show its object grows from <see cref="StartScale"/> to <see cref="EndScale"/> times its model
/// scale, and from <see cref="FadeStart"/> (a fraction of the duration) the meshes under it fade out; a
/// burst that is over stays invisible until it is shown again. Each show turns it by a further step about
/// its own z axis when <see cref="Spin"/> is set, so repeated bursts do not look stamped. Pooled effects show
/// it many times; nothing is allocated after the first show.
/// </summary>
public sealed class EffectBurst : Component
{
    public float Duration = 0.3f;
    public float StartScale = 0.6f;
    public float EndScale = 1.2f;
    public float FadeStart = 0.4f;
    public bool Spin = true;

    // The golden angle: successive shows never line up.
    private const float SpinStepDegrees = 137.5f;
    private static int s_Shows;

    private readonly List<Vexil.Engine.Rendering.MeshRenderer> m_Renderers = new();
    private Vexil.Engine.Rendering.Color[] m_Colors = Array.Empty<Vexil.Engine.Rendering.Color>();
    private Vector3 m_BaseScale;
    private Quaternion m_BaseRotation;
    private bool m_Ready;
    private float m_Time;

    public float Elapsed => m_Time;

    protected override void OnEnable()
    {
        if (!m_Ready)
        {
            GameObject.GetComponentsInChildren(m_Renderers, true);
            m_Colors = new Vexil.Engine.Rendering.Color[m_Renderers.Count];
            for (int i = 0; i < m_Renderers.Count; i++) m_Colors[i] = m_Renderers[i].Color;
            m_BaseScale = Transform.LocalScale;
            m_BaseRotation = Transform.LocalRotation;
            m_Ready = true;
        }
        m_Time = 0f;
        Transform.LocalRotation = Spin
            ? m_BaseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (++s_Shows % 360) * SpinStepDegrees * MathF.PI / 180f)
            : m_BaseRotation;
        Apply();
    }

    protected override void Update()
    {
        if (m_Time > Duration) return;
        m_Time += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float u = Duration > 0f ? Math.Clamp(m_Time / Duration, 0f, 1f) : 1f;
        Transform.LocalScale = m_BaseScale * (StartScale + (EndScale - StartScale) * u);
        float fade = u <= FadeStart ? 1f : FadeStart >= 1f ? 0f : 1f - (u - FadeStart) / (1f - FadeStart);
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var c = m_Colors[i];
            m_Renderers[i].Color = new Vexil.Engine.Rendering.Color(c.R, c.G, c.B, c.A * fade);
        }
    }
}
