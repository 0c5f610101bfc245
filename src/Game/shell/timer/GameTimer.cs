using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Phase of a game timer, reported by events that follow timers.</summary>
public enum GameTimerEventType
{
    StartTimer = 1,
    UpdateTimer = 2,
    IntervalTimer = 3,
    CompleteTimer = 4,
}

/// <summary>The explicit states a timer moves through.</summary>
public enum GameTimerState
{
    Idle,
    Delaying,
    Running,
    Paused,
    Done,
}

/// <summary>
/// Runs a delay, then calls back every tick, every interval and once when the total time is reached,
/// at a chosen speed on the scaled or the real clock. Created and ticked by <see cref="GameTimerComponent"/>.
/// </summary>
public sealed class GameTimer
{
    private const float Zero = 1e-6f;

    private float m_PassedTime;
    private float m_DelayPassedTime;
    private float m_IntervalPassedTime;
    private int m_PassedIntervalCount;
    private GameTimerState m_State = GameTimerState.Idle;

    internal GameTimer(int id)
    {
        Id = id;
    }

    public Action<GameTimer, object?>? OnStartAction { get; set; }
    public Action<GameTimer, object?>? OnDelayAction { get; set; }
    public Action<GameTimer, object?>? OnUpdateAction { get; set; }
    public Action<GameTimer, object?>? OnIntervalAction { get; set; }
    public Action<GameTimer, object?>? OnCompleteAction { get; set; }

    /// <summary>Running time after the delay, in seconds.</summary>
    public float TotalTime { get; set; }

    /// <summary>Interval length; 0 or less means no intervals.</summary>
    public float IntervalTime { get; set; }

    /// <summary>Intervals that call back; −1 means endless (the timer then never completes by itself).</summary>
    public int Times { get; set; }

    /// <summary>Factor on every frame time; 0 reads as 1 at start.</summary>
    public float TimeSpeed { get; set; }

    /// <summary>Delay before running; 0 or less means none.</summary>
    public float DelayTime { get; set; }

    public bool IsUseRealDeltaTime { get; set; }

    public object? UserData { get; set; }

    public int Id { get; }

    public float PassedTime => m_PassedTime;

    public int PassedIntervalCount => m_PassedIntervalCount;

    public GameTimerState State => m_State;

    public bool IsRunning => m_State == GameTimerState.Running;

    public bool IsStarted => m_State is GameTimerState.Delaying or GameTimerState.Running or GameTimerState.Paused;

    public bool IsDestroyed => m_State == GameTimerState.Done;

    /// <summary>What the timer was doing before a pause, so a resume during the delay can end it early.</summary>
    private GameTimerState m_StateBeforePause;

    public void Start()
    {
        if (IsStarted) throw new EngineException("GameTimer is already running! Can't start again.");
        if (m_State == GameTimerState.Done) throw new EngineException("GameTimer was destroyed; create a new one.");
        m_PassedTime = 0f;
        m_DelayPassedTime = 0f;
        m_IntervalPassedTime = 0f;
        m_PassedIntervalCount = 0;
        m_State = DelayTime > 0f ? GameTimerState.Delaying : GameTimerState.Running;
        if (MathF.Abs(TimeSpeed) < Zero) TimeSpeed = 1f;
        if (MathF.Abs(TotalTime) < Zero) TotalTime = IntervalTime * Times;
        if (Times == 0 && MathF.Abs(IntervalTime) >= Zero) Times = (int)(TotalTime / IntervalTime);
        if (MathF.Abs(IntervalTime) < Zero && Times != 0) IntervalTime = TotalTime / Times;
        OnStartAction?.Invoke(this, UserData);
    }

    /// <summary>Holds the timer, during the delay too; ticks do nothing until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (m_State is GameTimerState.Delaying or GameTimerState.Running)
        {
            m_StateBeforePause = m_State;
            m_State = GameTimerState.Paused;
        }
    }

    /// <summary>Runs again; called during the delay (paused or not) it skips the rest of the delay.</summary>
    public void Resume()
    {
        if (m_State is GameTimerState.Paused or GameTimerState.Delaying) m_State = GameTimerState.Running;
    }

    /// <summary>Adds (or with a negative value removes) running time; interval counts follow the new total.</summary>
    public void ChangeTotalTime(float additionTime)
    {
        TotalTime += additionTime;
        if (MathF.Abs(IntervalTime) >= Zero && Times != -1) Times = Math.Max(0, (int)(TotalTime / IntervalTime));
    }

    /// <summary>Ends the timer without calling back.</summary>
    public void Destroy()
    {
        m_PassedTime = 0f;
        m_IntervalPassedTime = 0f;
        m_PassedIntervalCount = 0;
        m_State = GameTimerState.Done;
        OnStartAction = null;
        OnUpdateAction = null;
        OnIntervalAction = null;
        OnCompleteAction = null;
    }

    internal void Tick(float deltaTime, float realDeltaTime)
    {
        if (!IsStarted) return;
        float dt = TimeSpeed * (IsUseRealDeltaTime ? realDeltaTime : deltaTime);

        if (m_State == GameTimerState.Delaying)
        {
            m_DelayPassedTime += dt;
            if (m_DelayPassedTime < DelayTime) return;
            m_State = GameTimerState.Running;
            OnDelayAction?.Invoke(this, UserData);
            if (m_State != GameTimerState.Running) return;
        }
        if (m_State != GameTimerState.Running) return;

        OnUpdateAction?.Invoke(this, UserData);
        if (m_State != GameTimerState.Running) return;

        if (IntervalTime > 0f)
        {
            m_IntervalPassedTime += dt;
            if (m_IntervalPassedTime >= IntervalTime)
            {
                // At most one interval per tick; the overshoot is dropped.
                m_IntervalPassedTime = 0f;
                m_PassedIntervalCount++;
                if (Times == -1 || m_PassedIntervalCount <= Times) OnIntervalAction?.Invoke(this, UserData);
                if (m_State != GameTimerState.Running) return;
            }
        }

        m_PassedTime += dt;
        if (Times != -1 && m_PassedTime >= TotalTime)
        {
            // The timer is done even if its completion callback throws.
            try { OnCompleteAction?.Invoke(this, UserData); }
            finally { Destroy(); }
        }
    }
}
