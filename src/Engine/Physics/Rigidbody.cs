using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>A force over the next fixed step: velocity change = force × step / mass.</summary>
    Force,
    /// <summary>An acceleration over the next fixed step: velocity change = force × step.</summary>
    Acceleration,
    /// <summary>An instant push: velocity change = force / mass.</summary>
    Impulse,
    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A loose body for debris and props: gravity, drag, spin and a bounce off the colliders of
/// <see cref="CollisionMask"/>, stepped in the fixed updates (so it stops while game time is paused).
/// Contacts are found by casting the body's centre along its step; bodies do not collide with each other
/// or with colliders on their own object and its children. A body that lies still on an upward face sleeps
/// until a force wakes it.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 m_PendingAcceleration;
    private readonly RaycastHit[] m_Hits = new RaycastHit[8];

    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Spin damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved by its transform only; forces do nothing.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Layers the body bounces off.</summary>
    public int CollisionMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Share of the speed into a surface that comes back out of it (0 stops, 1 is a perfect bounce).</summary>
    public float Bounciness { get; set; } = 0.3f;

    /// <summary>Share of the speed along a surface lost at each contact.</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>How far the body's centre stays off a surface it lies on.</summary>
    public float ContactOffset { get; set; } = 0.05f;

    /// <summary>Below this speed on an upward face the body sleeps.</summary>
    public float SleepSpeed { get; set; } = 0.15f;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World spin: axis times radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool IsSleeping { get; private set; }

    public void Sleep()
    {
        IsSleeping = true;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        m_PendingAcceleration = Vector3.Zero;
    }

    public void WakeUp() => IsSleeping = false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        float mass = Mass > 0f ? Mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: m_PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: m_PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        IsSleeping = false;
    }

    /// <summary>Adds spin; the mass stands in for the inertia of every axis.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        float mass = Mass > 0f ? Mass : 1f;
        float step = mode is ForceMode.Force or ForceMode.Acceleration ? Time.FixedDeltaTime : 1f;
        float inertia = mode is ForceMode.Force or ForceMode.Impulse ? mass : 1f;
        AngularVelocity += torque * (step / inertia);
        IsSleeping = false;
    }

    /// <summary>
    /// Pushes the body away from an explosion: along the line from <paramref name="explosionPosition"/>
    /// (lowered by <paramref name="upwardsModifier"/>, which throws bodies upwards) to the body's centre, with
    /// <paramref name="explosionForce"/> at the centre falling off linearly to nothing at
    /// <paramref name="explosionRadius"/>; a body farther away is not touched (a radius of 0 or less reaches
    /// everywhere at full force). The push also sets the body tumbling about the axis across its flight.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var offset = Transform.Position - origin;
        float distance = offset.Length();
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (Vector3.Distance(Transform.Position, explosionPosition) > explosionRadius) return;
            falloff = 1f - Mathf.Clamp01(distance / explosionRadius);
        }
        var dir = distance > 1e-5f ? offset / distance : Vector3.UnitY;
        var push = dir * (explosionForce * falloff);
        AddForce(push, mode);
        var across = Vector3.Cross(dir, Vector3.UnitY);
        if (across.LengthSquared() < 1e-6f) across = Vector3.UnitX;
        AddTorque(Vector3.Normalize(across) * (explosionForce * falloff), mode);
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>Moves the body one step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (IsKinematic || IsSleeping || dt <= 0f) return;
        var v = Velocity + m_PendingAcceleration * dt;
        m_PendingAcceleration = Vector3.Zero;
        if (UseGravity) v += Gravity * dt;
        if (Drag > 0f) v /= 1f + Drag * dt;
        var w = AngularVelocity;
        if (AngularDrag > 0f) w /= 1f + AngularDrag * dt;

        var from = Transform.Position;
        var move = v * dt;
        float length = move.Length();
        var to = from + move;
        bool landed = false;
        if (length > 1e-6f && FindContact(from, move / length, length + ContactOffset, out var hit))
        {
            var n = hit.Normal;
            to = hit.Point + n * ContactOffset;
            float into = Vector3.Dot(v, n);
            if (into < 0f)
            {
                var normal = n * into;
                var along = v - normal;
                v = along * (1f - Mathf.Clamp01(Friction)) - normal * Mathf.Clamp01(Bounciness);
                w *= 0.6f;
            }
            landed = n.Y > 0.7f;
        }
        Transform.Position = to;
        float spin = w.Length();
        if (spin > 1e-5f)
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * Transform.Rotation);
        Velocity = v;
        AngularVelocity = w;
        if (landed && v.Length() < SleepSpeed) Sleep();
    }

    private bool FindContact(Vector3 from, Vector3 dir, float distance, out RaycastHit nearest)
    {
        nearest = default;
        int n = PhysicsWorld.For(GameObject.World).RaycastNonAlloc(from, dir, m_Hits, distance, CollisionMask, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = m_Hits[i];
            var t = h.Transform;
            if (t == null || t == Transform || t.IsChildOf(Transform)) continue;
            if (!found || h.Distance < nearest.Distance)
            {
                nearest = h;
                found = true;
            }
        }
        return found;
    }
}
