namespace Vexil.Engine.Core;

/// <summary>
/// Frame time of one engine instance. <see cref="DeltaTime"/> is scaled by the game speed and is
/// zero while paused; <see cref="UnscaledDeltaTime"/> is real frame time and runs through pause.
/// </summary>
public sealed class TimeState
{
    private float m_GameSpeed = 1f;

    /// <summary>Seconds of game time since the previous frame (game speed applied, 0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Fixed step used for fixed updates, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Frames completed since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Global game speed (time scale). Never negative.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new EngineException($"Game speed must be a non-negative number, got {value}.");
            m_GameSpeed = value;
        }
    }

    /// <summary>True while the game is paused: scaled time stands still.</summary>
    public bool IsPaused { get; private set; }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    public void ResetNormalGameSpeed() => m_GameSpeed = 1f;

    /// <summary>Effective scale applied this frame: 0 when paused, else the game speed.</summary>
    public float EffectiveScale => IsPaused ? 0f : m_GameSpeed;

    /// <summary>Advances the clocks by one frame of <paramref name="realSeconds"/>.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * EffectiveScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static shortcuts to the current engine's clock.</summary>
public static class Time
{
    private static TimeState State => EngineCore.RequireCurrent().Time;

    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static double TimeSinceStart => State.Time;
    public static double UnscaledTimeSinceStart => State.UnscaledTime;
    public static float FixedDeltaTime => State.FixedDeltaTime;
    public static long FrameCount => State.FrameCount;

    public static float GameSpeed
    {
        get => State.GameSpeed;
        set => State.GameSpeed = value;
    }
}
