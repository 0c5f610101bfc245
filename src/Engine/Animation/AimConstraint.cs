using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Animation;

/// <summary>
/// Turns an upper-body transform, then a weapon transform, toward a target over the animated pose. It runs
/// in late update, after the animator has posed the model in the update phase, so it overrides the pose
/// each frame. Each transform starts from the pose it was given this frame (for a transform that nothing
/// else moves, the pose it had before this component turned it, so turns never pile up) and turns about its
/// own up axis (yaw) and right axis (pitch, positive up) so that its forward (+z) points at the target. The
/// turn of the upper body is held within <see cref="MaxYaw"/> and <see cref="MaxPitch"/>; the weapon, turned
/// after the body has moved, corrects what is left within <see cref="WeaponMaxYaw"/> and
/// <see cref="WeaponMaxPitch"/>. Both turns follow the target at <see cref="AngularSpeed"/>.
/// <para>
/// The turn is scaled by a weight that rises to <see cref="Weight"/> while there is a target and falls to 0
/// without one, over <see cref="BlendTime"/>. At weight 0 the component leaves the pose alone. A target
/// transform that is destroyed or inactive counts as no target. Game time; nothing is allocated per frame.
/// </para>
/// </summary>
public sealed class AimConstraint : Component
{
    private struct Joint
    {
        public Quaternion Base;
        public Quaternion Written;
        public Transform? WrittenBone;
        public Vector2 Angles; // yaw, pitch in degrees, before the weight
    }

    private Joint m_Body;
    private Joint m_Weapon;
    private Transform? m_Target;
    private Vector3 m_TargetPoint;
    private bool m_HasTargetPoint;
    private float m_Weight;

    /// <summary>After ordinary late updates (which may move the target), like the animator in the update phase.</summary>
    public override int ExecutionOrder => 10000;

    /// <summary>The chest or spine that twists toward the target; may be null.</summary>
    public Transform? UpperBody { get; set; }

    /// <summary>The weapon whose forward should end on the target; may be null.</summary>
    public Transform? Weapon { get; set; }

    /// <summary>The transform to aim at: its position plus <see cref="TargetOffset"/>. Setting one drops the target point.</summary>
    public Transform? Target
    {
        get => m_Target;
        set
        {
            m_Target = value;
            if (value != null) m_HasTargetPoint = false;
        }
    }

    /// <summary>World offset from the target transform's position (aim at the chest, not the feet).</summary>
    public Vector3 TargetOffset { get; set; }

    /// <summary>Largest twist of the upper body either side, in degrees.</summary>
    public float MaxYaw { get; set; } = 60f;

    /// <summary>Largest bend of the upper body up or down, in degrees.</summary>
    public float MaxPitch { get; set; } = 30f;

    /// <summary>Largest turn of the weapon either side, after the body, in degrees.</summary>
    public float WeaponMaxYaw { get; set; } = 15f;

    /// <summary>Largest turn of the weapon up or down, after the body, in degrees.</summary>
    public float WeaponMaxPitch { get; set; } = 15f;

    /// <summary>How fast each turn follows the target, in degrees per second; 0 or less follows at once.</summary>
    public float AngularSpeed { get; set; } = 240f;

    /// <summary>Full weight of the turn while aiming, 0..1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Seconds to blend the weight from 0 to 1 (and back); 0 switches at once.</summary>
    public float BlendTime { get; set; } = 0.2f;

    /// <summary>The weight applied in the last frame.</summary>
    public float CurrentWeight => m_Weight;

    /// <summary>Whether there is something to aim at.</summary>
    public bool HasTarget => TryGetTargetPoint(out _);

    /// <summary>Aims at a fixed world point instead of a transform (drops <see cref="Target"/>).</summary>
    public void SetTargetPoint(Vector3 point)
    {
        m_Target = null;
        m_TargetPoint = point;
        m_HasTargetPoint = true;
    }

    /// <summary>Drops both the target transform and the target point; the aim blends out.</summary>
    public void ClearTarget()
    {
        Target = null;
        m_HasTargetPoint = false;
    }

    /// <summary>The point aimed at: the live target transform's (with the offset), else the target point; false with neither.</summary>
    public bool TryGetTargetPoint(out Vector3 point)
    {
        var t = m_Target;
        if (t != null && !t.GameObject.IsDestroyed && t.GameObject.ActiveInHierarchy)
        {
            point = t.Position + TargetOffset;
            return true;
        }
        point = m_TargetPoint;
        return t == null && m_HasTargetPoint;
    }

    protected override void LateUpdate() => Apply(EngineCore.RequireCurrent().Time.DeltaTime);

    protected override void OnDisable()
    {
        // Hand the pose back as it was given.
        Restore(ref m_Body, UpperBody);
        Restore(ref m_Weapon, Weapon);
        m_Weight = 0f;
    }

    /// <summary>One late-update step of <paramref name="deltaSeconds"/> (what each frame does).</summary>
    public void Apply(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0f)) deltaSeconds = 0f;
        bool aiming = TryGetTargetPoint(out var point);
        float goal = aiming ? Mathf.Clamp01(Weight) : 0f;
        m_Weight = BlendTime > 0f ? Mathf.MoveTowards(m_Weight, goal, deltaSeconds / BlendTime) : goal;
        float maxStep = AngularSpeed > 0f ? AngularSpeed * deltaSeconds : float.PositiveInfinity;
        Turn(ref m_Body, UpperBody, aiming, point, MaxYaw, MaxPitch, maxStep);
        Turn(ref m_Weapon, Weapon, aiming, point, WeaponMaxYaw, WeaponMaxPitch, maxStep);
    }

    private void Turn(ref Joint joint, Transform? bone, bool aiming, Vector3 point, float maxYaw, float maxPitch, float maxStep)
    {
        if (bone == null || bone.GameObject.IsDestroyed)
        {
            joint.WrittenBone = null;
            return;
        }
        bool ours = ReferenceEquals(joint.WrittenBone, bone) && bone.LocalRotation == joint.Written;
        if (!ours)
        {
            // Posed afresh this frame (or never turned by us): this is the pose to start from.
            joint.Base = bone.LocalRotation;
            joint.WrittenBone = null;
            if (m_Weight <= 0f)
            {
                joint.Angles = Vector2.Zero;
                return;
            }
        }
        if (m_Weight <= 0f)
        {
            bone.LocalRotation = joint.Base;
            joint.Angles = Vector2.Zero;
            joint.WrittenBone = null;
            return;
        }
        if (aiming)
        {
            var parent = bone.Parent?.Rotation ?? Quaternion.Identity;
            var local = Vector3.Transform(point - bone.Position, Quaternion.Conjugate(parent * joint.Base));
            float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            if (flat > 1e-6f || MathF.Abs(local.Y) > 1e-6f)
            {
                float limitYaw = MathF.Max(0f, maxYaw), limitPitch = MathF.Max(0f, maxPitch);
                var want = new Vector2(
                    Mathf.Clamp(MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg, -limitYaw, limitYaw),
                    Mathf.Clamp(MathF.Atan2(local.Y, flat) * Mathf.Rad2Deg, -limitPitch, limitPitch));
                var delta = want - joint.Angles;
                float length = delta.Length();
                joint.Angles = length <= maxStep ? want : joint.Angles + delta * (maxStep / length);
            }
        }
        var angles = joint.Angles * m_Weight;
        bone.LocalRotation = joint.Base * Mathf.Euler(-angles.Y, angles.X, 0f);
        joint.Written = bone.LocalRotation;
        joint.WrittenBone = bone;
    }

    private static void Restore(ref Joint joint, Transform? bone)
    {
        if (bone != null && !bone.GameObject.IsDestroyed && ReferenceEquals(joint.WrittenBone, bone) && bone.LocalRotation == joint.Written)
            bone.LocalRotation = joint.Base;
        joint.WrittenBone = null;
        joint.Angles = Vector2.Zero;
    }
}
