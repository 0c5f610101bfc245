using System.Numerics;

namespace Vexil.Engine.Cameras;

/// <summary>A camera pose and lens: what a virtual camera asks of the real one.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Blend of two states: positions and fields of view linearly, rotations spherically.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}

/// <summary>How the brain moves from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut = 0,
    /// <summary>Smooth start and end (smoothstep of the elapsed fraction).</summary>
    EaseInOut = 1,
    Linear = 2,
}

/// <summary>Gradient noise in one dimension, repeatable for a seed.</summary>
public static class GradientNoise
{
    /// <summary>Smooth noise in about [-1, 1]; 0 at every whole <paramref name="x"/>.</summary>
    public static float Sample(int seed, double x)
    {
        double floor = Math.Floor(x);
        long i = (long)floor;
        float f = (float)(x - floor);
        float g0 = Gradient(seed, i);
        float g1 = Gradient(seed, i + 1);
        float fade = f * f * f * (f * (f * 6f - 15f) + 10f);
        float v0 = g0 * f;
        float v1 = g1 * (f - 1f);
        return (v0 + (v1 - v0) * fade) * 2f;
    }

    private static float Gradient(int seed, long i)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u ^ (uint)(i >> 32) * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
