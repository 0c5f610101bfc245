using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Cameras;

/// <summary>
/// Perlin-like hand-held wobble added to the virtual camera on the same object. Position and rotation
/// amplitudes are the profile; <see cref="AmplitudeGain"/> and <see cref="FrequencyGain"/> scale it at run time.
/// The same seed and the same time steps always give the same wobble.
/// </summary>
public sealed class CameraNoise : Component
{
    private double m_Time;

    /// <summary>Multiplies every amplitude; 0 silences the noise.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Multiplies the profile's frequency.</summary>
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Base frequency of the profile, in cycles per second.</summary>
    public float Frequency { get; set; } = 2f;

    /// <summary>Offset amplitude along the camera's right, up and forward axes, in world units.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.05f, 0.05f, 0f);

    /// <summary>Rotation amplitude about the camera's x, y and z axes, in degrees.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(0.5f, 0.5f, 0.25f);

    /// <summary>Seed of the wobble; by default the next of the run's "camera-noise" stream.</summary>
    public int Seed
    {
        get => m_Seed;
        set
        {
            m_Seed = value;
            m_SeedSet = true;
        }
    }

    private int m_Seed = 1;
    private bool m_SeedSet;

    protected override void Awake()
    {
        if (!m_SeedSet && EngineCore.Current is { } core) m_Seed = core.Seeds.Next("camera-noise") & 0xFFFF;
    }

    /// <summary>Noise time in cycles.</summary>
    public double NoiseTime => m_Time;

    public void Advance(float deltaSeconds)
    {
        if (deltaSeconds > 0f) m_Time += deltaSeconds * Frequency * FrequencyGain;
    }

    public void ResetTime() => m_Time = 0;

    /// <summary>Current offsets: position in camera space and rotation as Euler degrees.</summary>
    public void GetOffsets(out Vector3 position, out Vector3 rotationDegrees)
    {
        float g = AmplitudeGain;
        position = new Vector3(
            GradientNoise.Sample(Seed * 6 + 0, m_Time),
            GradientNoise.Sample(Seed * 6 + 1, m_Time + 0.31),
            GradientNoise.Sample(Seed * 6 + 2, m_Time + 0.57)) * PositionAmplitude * g;
        rotationDegrees = new Vector3(
            GradientNoise.Sample(Seed * 6 + 3, m_Time + 0.13),
            GradientNoise.Sample(Seed * 6 + 4, m_Time + 0.71),
            GradientNoise.Sample(Seed * 6 + 5, m_Time + 0.43)) * RotationAmplitude * g;
    }
}

/// <summary>
/// An impulse shake of the virtual camera on the same object: the amplitude fades linearly from its start
/// to 0 over the duration, in game time or real time. A new shake replaces a running one.
/// </summary>
public sealed class CameraShake : Component
{
    private float m_StartAmplitude;
    private float m_Duration;
    private float m_Remaining;
    private double m_Time;

    /// <summary>Oscillation frequency of the shake, in cycles per second.</summary>
    public float Frequency { get; set; } = 15f;

    /// <summary>Counts down in real time (through pause and slow motion) instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seed of the shake's directions; by default the next of the run's "camera-shake" stream.</summary>
    public int Seed
    {
        get => m_Seed;
        set
        {
            m_Seed = value;
            m_SeedSet = true;
        }
    }

    private int m_Seed = 7;
    private bool m_SeedSet;

    protected override void Awake()
    {
        if (!m_SeedSet && EngineCore.Current is { } core) m_Seed = core.Seeds.Next("camera-shake") & 0xFFFF;
    }

    public bool IsShaking => m_Remaining > 0f;

    public float Remaining => MathF.Max(m_Remaining, 0f);

    /// <summary>Amplitude now: start × remaining / duration.</summary>
    public float CurrentAmplitude => m_Remaining > 0f && m_Duration > 0f ? m_StartAmplitude * m_Remaining / m_Duration : 0f;

    public void Shake(float amplitude, float duration) => Shake(amplitude, duration, Frequency);

    public void Shake(float amplitude, float duration, float frequency)
    {
        m_StartAmplitude = amplitude;
        m_Duration = duration;
        m_Remaining = duration;
        Frequency = frequency;
    }

    public void Stop() => m_Remaining = 0f;

    /// <summary>Moves the shake on by <paramref name="deltaSeconds"/>; the component's own update does this each frame.</summary>
    public void Advance(float deltaSeconds)
    {
        if (m_Remaining <= 0f || deltaSeconds <= 0f) return;
        m_Remaining -= deltaSeconds;
        m_Time += deltaSeconds * Frequency;
    }

    /// <summary>Position offset in camera space.</summary>
    public Vector3 Offset
    {
        get
        {
            float a = CurrentAmplitude;
            if (a == 0f) return Vector3.Zero;
            return new Vector3(
                GradientNoise.Sample(Seed * 3, m_Time + 0.5),
                GradientNoise.Sample(Seed * 3 + 1, m_Time + 0.25),
                GradientNoise.Sample(Seed * 3 + 2, m_Time + 0.75) * 0.5f) * a;
        }
    }

    protected override void Update()
    {
        var time = EngineCore.RequireCurrent().Time;
        Advance(UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }
}
