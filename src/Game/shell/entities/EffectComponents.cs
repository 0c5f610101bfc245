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
