using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;

namespace Vexil.Engine.Cameras;

/// <summary>Where a follow offset is expressed.</summary>
public enum FollowSpace
{
    /// <summary>Offset in world axes (the camera does not turn with the target).</summary>
    World = 0,
    /// <summary>Offset in the target's own axes (the camera turns with the target).</summary>
    Target = 1,
}

/// <summary>
/// A candidate pose for the real camera. Without targets it is a fixed camera at its own transform; with
/// <see cref="Follow"/> it moves to the target plus an offset, with <see cref="LookAt"/> it turns to face
/// a point; both damped. It writes the pose to its own transform, so scripts may also turn it directly.
/// Noise and shake components on the same object are added to its state, not to its transform.
/// The live camera is the enabled one with the highest priority, then the most recently enabled.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long s_ActivationCounter;
    internal long m_ActivationSeq;
    private CameraState m_State = new(Vector3.Zero, Quaternion.Identity, 60f);

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Target to move with; a destroyed target is ignored.</summary>
    public Transform? Follow { get; set; }

    /// <summary>Target to face; a destroyed target is ignored.</summary>
    public Transform? LookAt { get; set; }

    public Vector3 FollowOffset { get; set; }

    public FollowSpace FollowSpace { get; set; } = FollowSpace.World;

    /// <summary>Seconds to cover most (99 %) of the gap to the follow position; 0 follows at once.</summary>
    public float FollowDamping { get; set; }

    /// <summary>Offset added to the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Seconds to cover most (99 %) of the turn to the look-at target; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>The pose of the latest update, noise and shake included.</summary>
    public CameraState State => m_State;

    /// <summary>Sequence number of the latest enabling; larger is more recent.</summary>
    public long ActivationSequence => m_ActivationSeq;

    /// <summary>Computes this frame's pose. <paramref name="snap"/> skips damping (the camera just went live).</summary>
    public void UpdateState(float deltaSeconds, bool snap)
    {
        var t = Transform;
        if (Follow != null && !Follow.GameObject.IsDestroyed)
        {
            var offset = FollowSpace == FollowSpace.Target ? Vector3.Transform(FollowOffset, Follow.Rotation) : FollowOffset;
            var desired = Follow.Position + offset;
            t.Position = snap ? desired : Vector3.Lerp(t.Position, desired, DampFactor(FollowDamping, deltaSeconds));
        }
        if (LookAt != null && !LookAt.GameObject.IsDestroyed)
        {
            var dir = LookAt.Position + LookAtOffset - t.Position;
            if (dir.LengthSquared() > Mathf.Epsilon)
            {
                var desired = Mathf.LookRotation(dir);
                t.Rotation = snap ? desired : Quaternion.Slerp(t.Rotation, desired, DampFactor(LookAtDamping, deltaSeconds));
            }
        }

        var position = t.Position;
        var rotation = t.Rotation;
        var noise = GetComponent<CameraNoise>();
        if (noise != null && noise.IsActiveAndEnabled)
        {
            noise.Advance(deltaSeconds);
            noise.GetOffsets(out var np, out var nr);
            position += Vector3.Transform(np, rotation);
            rotation = Quaternion.Normalize(rotation * Mathf.Euler(nr));
        }
        var shake = GetComponent<CameraShake>();
        if (shake != null && shake.IsActiveAndEnabled) position += Vector3.Transform(shake.Offset, rotation);
        m_State = new CameraState(position, rotation, FieldOfView);
    }

    /// <summary>Fraction of the remaining gap to cover this frame for a damping time.</summary>
    public static float DampFactor(float damping, float deltaSeconds)
    {
        if (damping <= 0f) return 1f;
        if (deltaSeconds <= 0f) return 0f;
        return 1f - MathF.Exp(-4.605f * deltaSeconds / damping);
    }

    protected override void OnEnable()
    {
        m_ActivationSeq = Interlocked.Increment(ref s_ActivationCounter);
        VirtualCameraRegistry.For(GameObject.World).Add(this);
    }

    protected override void OnDisable() => VirtualCameraRegistry.For(GameObject.World).Remove(this);
}

/// <summary>The enabled virtual cameras of one world.</summary>
public sealed class VirtualCameraRegistry
{
    private static readonly ConditionalWeakTable<World, VirtualCameraRegistry> s_Registries = new();
    private readonly List<VirtualCamera> m_Cameras = new();

    public static VirtualCameraRegistry For(World world) => s_Registries.GetValue(world, static _ => new VirtualCameraRegistry());

    public IReadOnlyList<VirtualCamera> Cameras => m_Cameras;

    internal void Add(VirtualCamera c)
    {
        if (!m_Cameras.Contains(c)) m_Cameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => m_Cameras.Remove(c);

    /// <summary>The highest priority; among equals the most recently enabled. Null when none is enabled.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < m_Cameras.Count; i++)
        {
            var c = m_Cameras[i];
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.m_ActivationSeq > best.m_ActivationSeq)) best = c;
        }
        return best;
    }
}
