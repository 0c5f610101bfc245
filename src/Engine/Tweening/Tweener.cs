/*
 * Animates a value of a supported type from a start read at start-up to an end value, with the
 * arithmetic kept apart from the timing. Setup stores the accessors and, through Init, picks the
 * operations for the type and stores the end value and duration. Startup then reads the start
 * value and settles the end, change and duration, so it must run after Setup and before ApplyAt.
 * ApplyAt turns a loop index and position into a value and hands it to the setter. Reset and
 * ReleaseReferences clear the instance's values and references.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tweening;

/// <summary>Arithmetic a tweener needs of its value type.</summary>
public interface ITweenValueOps<T>
{
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Subtract(T a, T b);
    T Scale(T a, float f);
    float Distance(T a, T b);
}

internal sealed class FloatOps : ITweenValueOps<float>
{
    /// <summary>
    /// The factor is not clamped, so an ease that overshoots carries the value past either end.
    /// </summary>
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Subtract(float a, float b) => a - b;
    public float Scale(float a, float f) => a * f;
    public float Distance(float a, float b) => MathF.Abs(b - a);
}

/// <summary>Whole numbers step through the rounded (halves away from zero) interpolation.</summary>
internal sealed class IntOps : ITweenValueOps<int>
{
    /// <summary>
    /// The difference is taken in double because b - a could overflow an int. From 0 to 5 at 0.5
    /// gives 2.5, which becomes 3; from 0 to -5 it becomes -3.
    /// </summary>
    public int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public int Add(int a, int b) => a + b;
    public int Subtract(int a, int b) => a - b;
    public int Scale(int a, float f) => (int)Math.Round((double)a * f, MidpointRounding.AwayFromZero);
    public float Distance(int a, int b) => MathF.Abs((float)b - a);
}

internal sealed class Vector2Ops : ITweenValueOps<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public Vector2 Scale(Vector2 a, float f) => a * f;
    public float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal sealed class Vector3Ops : ITweenValueOps<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public Vector3 Scale(Vector3 a, float f) => a * f;
    public float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>Rotations take the shortest way; "adding" composes rotations, so incremental loops keep turning.</summary>
internal sealed class QuaternionOps : ITweenValueOps<Quaternion>
{
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// Inverse(b) goes on the left because quaternion products depend on order: Add(b, Subtract(a,
    /// b)) is b * inverse(b) * a, which gives a back.
    /// </summary>
    public Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    /// <summary>
    /// Slerp extrapolates past 1, so a 90 degree turn scaled by 2 becomes 180 degrees.
    /// </summary>
    public Quaternion Scale(Quaternion a, float f) => Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, a, f));
    public float Distance(Quaternion a, Quaternion b) => Mathf.Angle(a, b);
}

internal sealed class ColorOps : ITweenValueOps<Color>
{
    public Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public Color Scale(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    /// <summary>
    /// Straight-line distance over the four channels, so black to white at equal alpha is about
    /// 1.73; speed-based colour tweens measure their speed in this unit.
    /// </summary>
    public float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B) + (a.A - b.A) * (a.A - b.A));
}

internal static class TweenValueOps<T>
{
    /// <summary>
    /// Created once per value type and shared by its tweeners, which works because the operations
    /// hold no state. Null marks an unsupported type, which Init turns into an exception.
    /// </summary>
    public static readonly ITweenValueOps<T>? Instance = Create();

    private static ITweenValueOps<T>? Create()
    {
        object? ops = typeof(T) == typeof(float) ? new FloatOps()
            : typeof(T) == typeof(int) ? new IntOps()
            : typeof(T) == typeof(Vector2) ? new Vector2Ops()
            : typeof(T) == typeof(Vector3) ? new Vector3Ops()
            : typeof(T) == typeof(Quaternion) ? new QuaternionOps()
            : typeof(T) == typeof(Color) ? new ColorOps()
            : null;
        return (ITweenValueOps<T>?)ops;
    }
}

/// <summary>
/// Tweens one value from what the getter returns when the tween starts (after its delay) to an end
/// value, writing every step through the setter.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private Func<T>? m_Getter;
    private Action<T>? m_Setter;
    private Func<object, T>? m_StateGetter;
    private Action<object, T>? m_StateSetter;
    private object? m_State;
    private ITweenValueOps<T> m_Ops = null!;
    private T m_Start = default!;
    private T m_End = default!;
    /// <summary>
    /// End minus start, fixed at start-up; incremental loops shift by this amount per finished
    /// loop.
    /// </summary>
    private T m_Change = default!;

    public T StartValue => m_Start;

    /// <summary>
    /// For a relative tween this is the offset until Startup replaces it with the absolute end.
    /// </summary>
    public T EndValue => m_End;

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        m_Getter = getter ?? throw new EngineException("A tween needs a getter.");
        m_Setter = setter ?? throw new EngineException("A tween needs a setter.");
        Init(endValue, duration);
    }

    /// <summary>Set-up without closures: static accessors plus the object they act on.</summary>
    internal void Setup(object state, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
    {
        m_State = state;
        m_StateGetter = getter;
        m_StateSetter = setter;
        Init(endValue, duration);
    }

    private void Init(T endValue, float duration)
    {
        m_Ops = TweenValueOps<T>.Instance ?? throw new EngineException($"Values of type {typeof(T).Name} cannot be tweened.");
        m_End = endValue;
        // Negative or NaN becomes 0. For a speed-based tween this holds the speed until Startup
        // converts it.
        m_Duration = duration < 0f || float.IsNaN(duration) ? 0f : duration;
    }

    internal override void Startup()
    {
        m_Start = Get();
        // Must come before the change and distance are computed, as both need the absolute end.
        // The offset is overwritten in place, so a second run on the same setup would add the
        // start again.
        if (m_Relative) m_End = m_Ops.Add(m_Start, m_End);
        m_Change = m_Ops.Subtract(m_End, m_Start);
        if (m_SpeedBased)
        {
            // The duration given was a speed in units (or degrees) per second.
            float speed = m_Duration;
            // A distance of 10 at speed 5 lasts 2 seconds; a speed of 0 gives duration 0, avoiding
            // a division by zero.
            m_Duration = speed > 0f ? m_Ops.Distance(m_Start, m_End) / speed : 0f;
        }
    }

    internal override void ApplyAt(int loopIndex, float position, bool callbacks)
    {
        float e = EasedProgress(loopIndex, position);
        T value = m_Ops.Lerp(m_Start, m_End, e);
        // Moves later loops on from where the previous one ended: from 0 to 10, loop index 2 at
        // progress 0.5 gives 5 + 10 * 2 = 25.
        if (m_LoopType == LoopType.Incremental && loopIndex > 0) value = m_Ops.Add(value, m_Ops.Scale(m_Change, loopIndex));
        Set(value);
    }

    /// <summary>
    /// State accessors win over closures when both are present, so a reused instance must have had
    /// the old pair cleared.
    /// </summary>
    private T Get() => m_StateGetter != null ? m_StateGetter(m_State!) : m_Getter!();

    private void Set(T value)
    {
        if (m_StateSetter != null) m_StateSetter(m_State!, value);
        else m_Setter!(value);
    }

    internal override void Reset()
    {
        base.Reset();
        m_Start = default!;
        m_End = default!;
        m_Change = default!;
    }

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        // Dropping the delegates and state keeps an idle instance from holding their objects in
        // memory.
        m_Getter = null;
        m_Setter = null;
        m_StateGetter = null;
        m_StateSetter = null;
        m_State = null;
    }
}
