using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The easings the skill moves use; <see cref="Default"/> is an ease-out (fast start, slow end).</summary>
public enum SkillEase
{
    Default = 0,
    Linear = 1,
    InCirc = 2,
}

/// <summary>
/// A straight move or a jump arc of a transform on game time: from a point to a point, optionally with an arc of
/// a height (one jump), over a duration with an easing; it can turn the transform to face its travel. A value
/// held by its skill, so starting, ticking and killing it allocate nothing.
/// </summary>
public struct SkillMotion
{
    public Vector3 From;
    public Vector3 To;
    public float Height;
    public float Duration;
    public float Elapsed;
    public SkillEase Ease;
    public bool Running;
    public bool FaceTravel;

    public void Start(Vector3 from, Vector3 to, float height, float duration, SkillEase ease, bool faceTravel = false)
    {
        From = from;
        To = to;
        Height = height;
        Duration = duration;
        Elapsed = 0f;
        Ease = ease;
        FaceTravel = faceTravel;
        Running = true;
    }

    public void Kill() => Running = false;

    public static float Evaluate(SkillEase ease, float u) => ease switch
    {
        SkillEase.Linear => u,
        SkillEase.InCirc => 1f - MathF.Sqrt(MathF.Max(0f, 1f - u * u)),
        _ => 1f - (1f - u) * (1f - u),
    };

    /// <summary>The point at progress <paramref name="u"/> (0 to 1): the eased straight line plus the arc of the jump.</summary>
    public readonly Vector3 PointAt(float u)
    {
        float e = Evaluate(Ease, u);
        var p = Vector3.Lerp(From, To, e);
        if (Height != 0f) p.Y += 4f * Height * e * (1f - e);
        return p;
    }

    /// <summary>Advances and places the transform; true on the update the motion arrives.</summary>
    public bool Tick(Transform t, float elapsed)
    {
        if (!Running) return false;
        Elapsed += elapsed;
        float u = Duration > 0f ? MathF.Min(1f, Elapsed / Duration) : 1f;
        var before = t.Position;
        var p = PointAt(u);
        t.Position = p;
        if (FaceTravel)
        {
            var d = p - before;
            if (d.LengthSquared() > 1e-10f) t.Rotation = Mathf.LookRotation(Vector3.Normalize(d));
        }
        if (u < 1f) return false;
        Running = false;
        return true;
    }
}

/// <summary>A turn of a transform from one rotation to another on game time, linear, the shorter way.</summary>
public struct SkillTurn
{
    public Quaternion From;
    public Quaternion To;
    public float Duration;
    public float Elapsed;
    public bool Running;

    public void Start(Quaternion from, Quaternion to, float duration)
    {
        From = from;
        To = Quaternion.Dot(from, to) < 0f ? Quaternion.Negate(to) : to;
        Duration = duration;
        Elapsed = 0f;
        Running = true;
    }

    public void Kill() => Running = false;

    /// <summary>The rotation after this update, and true on the update the turn completes.</summary>
    public bool Tick(float elapsed, out Quaternion rotation)
    {
        Elapsed += elapsed;
        float u = Duration > 0f ? MathF.Min(1f, Elapsed / Duration) : 1f;
        rotation = Quaternion.Normalize(Quaternion.Slerp(From, To, u));
        if (u < 1f) return false;
        Running = false;
        return true;
    }
}

/// <summary>A registered wait of a skill: after its time (real or game) the skill's step runs, unless it was killed.</summary>
public struct SkillWait
{
    public float Left;
    public bool RealTime;
    public int Step;
    public int Arg;
    public int Generation;
}
