/*
 * Moves a Vector3 along a computed path around or away from its start value. A Setup method stores
 * the accessors and shape parameters, Startup then reads the start value, and ApplyAt computes a
 * position and passes it to the setter. The shapes share one set of fields, so the meaning of
 * m_Vector and m_Count depends on m_Kind. ApplyAt stores no running state here, so it can be
 * called for positions in any order.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tweening;

internal enum ShapeKind : byte
{
    Jump,
    Punch,
    Shake,
}

/// <summary>
/// Procedural Vector3 motions around a start value: jumps towards an end point, punches that swing
/// back to the start, and shakes that jitter around it. Punches and shakes end exactly at the start.
/// </summary>
public sealed class ShapeTweener : Tween
{
    private Func<object, Vector3> m_Getter = null!;
    private Action<object, Vector3> m_Setter = null!;
    private object m_State = null!;
    private ShapeKind m_Kind;
    private Vector3 m_Start;
    /// <summary>
    /// Jump: the end point, or an offset until Startup makes it absolute. Punch: the displacement
    /// at full swing. Shake: the strength per axis.
    /// </summary>
    private Vector3 m_Vector;
    private float m_Power;
    /// <summary>
    /// Jumps, half-swings of a punch, or shake segments per second; at least 1.
    /// </summary>
    private int m_Count;
    private float m_Elasticity;
    private bool m_FadeOut;
    private uint m_Seed;

    internal void SetupJump(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        Init(state, getter, setter, ShapeKind.Jump, duration);
        m_Vector = end;
        m_Power = jumpPower;
        m_Count = Math.Max(1, numJumps);
    }

    internal void SetupPunch(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Init(state, getter, setter, ShapeKind.Punch, duration);
        m_Vector = punch;
        m_Count = Math.Max(1, vibrato);
        m_Elasticity = Mathf.Clamp01(elasticity);
    }

    internal void SetupShake(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 strength, float duration, int vibrato, bool fadeOut, uint seed)
    {
        Init(state, getter, setter, ShapeKind.Shake, duration);
        m_Vector = strength;
        m_Count = Math.Max(1, vibrato);
        m_FadeOut = fadeOut;
        // Seed 0 becomes a fixed constant, so it too gives a repeatable shake.
        m_Seed = seed == 0 ? 0x9E3779B9u : seed;
    }

    private void Init(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, ShapeKind kind, float duration)
    {
        m_State = state;
        m_Getter = getter;
        m_Setter = setter;
        m_Kind = kind;
        m_Duration = duration < 0f || float.IsNaN(duration) ? 0f : duration;
    }

    internal override void Startup()
    {
        m_Start = m_Getter(m_State);
        // Changes m_Vector in place, so ApplyAt can treat it as an absolute point.
        if (m_Kind == ShapeKind.Jump && m_Relative) m_Vector += m_Start;
    }

    internal override void ApplyAt(int loopIndex, float position, bool callbacks)
    {
        float e = EasedProgress(loopIndex, position);
        // A zero duration counts as finished, which also avoids dividing by zero.
        float raw = m_Duration <= 0f ? 1f : position / m_Duration;
        if (m_LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) raw = 1f - raw;
        Vector3 value;
        switch (m_Kind)
        {
            case ShapeKind.Jump:
            {
                // Ground track eased; height is a row of parabolic arcs, one per jump, over linear time.
                value = m_Start + (m_Vector - m_Start) * e;
                // With 2 jumps, raw 0.25 gives hop 0.5 and the full m_Power; raw 0.5 gives hop 1,
                // back on the ground track.
                float hop = raw * m_Count;
                float f = hop - MathF.Floor(hop);
                value.Y += m_Power * 4f * f * (1f - f);
                if (raw >= 1f) value = m_Vector;
                break;
            }
            case ShapeKind.Punch:
            {
                // With m_Count 2 and elasticity 0.5, e = 0.25 gives 0.75 of the punch and e = 0.75
                // gives -0.125. Elasticity 0 removes the swing to the opposite side.
                float s = MathF.Sin(MathF.PI * m_Count * e);
                if (s < 0f) s *= m_Elasticity;
                value = e >= 1f ? m_Start : m_Start + m_Vector * (s * (1f - e));
                break;
            }
            default:
            {
                // Piecewise-linear path between pseudo-random points, zero at both ends.
                int segments = Math.Max(1, (int)MathF.Round(m_Count * MathF.Max(m_Duration, 0.1f)));
                float x = e * segments;
                // At e = 1, x equals segments, so the cap keeps k on the last segment.
                int k = Math.Min((int)x, segments - 1);
                float f = x - k;
                var a = ShakePoint(k, segments);
                var b = ShakePoint(k + 1, segments);
                value = e >= 1f ? m_Start : m_Start + a + (b - a) * f;
                break;
            }
        }
        m_Setter(m_State, value);
    }

    private Vector3 ShakePoint(int index, int segments)
    {
        if (index <= 0 || index >= segments) return Vector3.Zero;
        // With 5 segments the fade falls from 0.8 at point 1 to 0.2 at point 4.
        float fade = m_FadeOut ? 1f - (float)index / segments : 1f;
        return new Vector3(Noise(index, 1), Noise(index, 2), Noise(index, 3)) * m_Vector * fade;
    }

    /// <summary>
    /// Hashes seed, index and axis to a value from -1 to 1. Equal inputs give equal results, so
    /// neighbouring segments meet at the same point and the path stays continuous between updates.
    /// </summary>
    private float Noise(int index, uint axis)
    {
        uint h = m_Seed ^ ((uint)index * 0x85EBCA6Bu) ^ (axis * 0xC2B2AE35u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// Drops the delegates and state so this tween no longer keeps them alive; a Setup method must
    /// run before it is used again.
    /// </summary>
    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        m_Getter = null!;
        m_Setter = null!;
        m_State = null!;
    }
}
