using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The streak behind a shot, so a bullet reads as a line at a distance: the <see cref="Streak"/> (and its
/// <see cref="Glow"/>) stretch back from the bullet's head along its path, growing with the distance flown
/// up to <see cref="Length"/> world units, so a new shot never pokes back through the gun. Both are unit-long
/// meshes along z under the bullet; their x and y scale is left as the model gives it. Nothing is allocated.
/// </summary>
public sealed class BulletTracer : Component
{
    /// <summary>The longest streak, in world units.</summary>
    public float Length = 1.2f;

    public Transform? Streak;
    public Transform? Glow;

    private Vector3 m_Start;
    private bool m_Fresh = true;

    /// <summary>The streak's current world length.</summary>
    public float CurrentLength { get; private set; }

    // A pooled bullet is shown again from a new muzzle: the streak starts from nothing there.
    protected override void OnEnable()
    {
        m_Fresh = true;
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        if (m_Fresh)
        {
            m_Start = position;
            m_Fresh = false;
        }
        Apply(MathF.Min(Length, Vector3.Distance(m_Start, position)));
    }

    private void Apply(float worldLength)
    {
        CurrentLength = worldLength;
        float scale = Transform.LossyScale.Z;
        float local = scale > 1e-6f ? worldLength / scale : 0f;
        Stretch(Streak, local);
        Stretch(Glow, local);
    }

    private static void Stretch(Transform? t, float length)
    {
        if (t == null) return;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, MathF.Max(length, 1e-4f));
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, -length * 0.5f);
    }
}
