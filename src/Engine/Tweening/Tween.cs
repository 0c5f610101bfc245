using Vexil.Engine.Core;

namespace Vexil.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous one ended (values only; sequences restart).</summary>
    Incremental,
}

/// <summary>How rotation shortcuts turn.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles, so turns beyond 360 degrees are possible.</summary>
    FastBeyond360,
}

/// <summary>
/// Base of tweens, sequences and delayed calls. With <see cref="TweenManager.RecycleTweens"/> on, a killed
/// tween's object may be reused for a new tween, so a reference is then valid only while
/// <see cref="IsActive"/> is true. Recycling is off by default; delayed calls are never reused.
/// Timeline: an optional delay, then <c>loops</c> repetitions of <c>duration</c> seconds.
/// A new tween (or a built sequence) starts on the next update of the manager. The default ease is
/// <see cref="Ease.OutQuad"/>; tweens are killed when they complete unless <c>SetAutoKill(false)</c>.
/// </summary>
public abstract class Tween
{
    internal TweenManager? m_Manager;
    internal Sequence? m_Parent;
    internal bool m_Killed = true;
    internal bool m_Playing;
    internal bool m_Started;
    internal bool m_StartFired;
    internal bool m_Complete;
    internal bool m_Locked;
    internal float m_Duration;
    internal float m_Delay;
    internal float m_ElapsedDelay;
    internal double m_FullPos;
    internal int m_Loops = 1;
    internal LoopType m_LoopType;
    internal Ease m_Ease = Ease.OutQuad;
    internal AnimationCurve? m_Curve;
    internal float m_Overshoot = EaseFunctions.DefaultOvershoot;
    internal float m_Period;
    internal bool m_Unscaled;
    internal bool m_AutoKill = true;
    internal bool m_Recyclable;
    internal bool m_Relative;
    internal bool m_SpeedBased;
    internal float m_TimeScale = 1f;
    internal object? m_Target;
    internal Action? m_OnStart;
    internal Action? m_OnUpdate;
    internal Action? m_OnStepComplete;
    internal Action? m_OnComplete;
    internal Action? m_OnKill;

    /// <summary>At most this many loop completions are reported in one step (tiny durations with endless loops).</summary>
    private const int MaxStepCallbacksPerUpdate = 1000;

    /// <summary>The object this tween animates; kills and queries by target use it.</summary>
    public object? Target => m_Target;

    /// <summary>Speed factor of this tween alone.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>True from creation until killed.</summary>
    public bool IsActive() => !m_Killed && m_Manager != null;

    public bool IsPlaying() => IsActive() && m_Playing && !m_Complete;

    public bool IsComplete() => IsActive() && m_Complete;

    /// <summary>True when this tween is nested in a sequence.</summary>
    public bool IsNested => m_Parent != null;

    public int Loops => m_Loops;

    public int CompletedLoops()
    {
        if (m_Complete) return m_Loops;
        if (m_Duration <= 0f) return 0;
        return (int)Math.Floor(m_FullPos / m_Duration);
    }

    /// <summary>Seconds of one loop (or of all loops); infinity for endless loops.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return m_Duration;
        return m_Loops < 0 ? float.PositiveInfinity : m_Duration * m_Loops;
    }

    /// <summary>Seconds played after the delay (within the current loop when <paramref name="includeLoops"/> is false).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)m_FullPos;
        if (m_Complete) return m_Duration;
        if (m_Duration <= 0f) return 0f;
        return (float)(m_FullPos - Math.Floor(m_FullPos / m_Duration) * m_Duration);
    }

    /// <summary>Time from the start of the delay to the end of the last loop.</summary>
    internal double FullDuration => m_Delay + (m_Loops < 0 ? double.PositiveInfinity : (double)m_Duration * m_Loops);

    public void Pause()
    {
        if (IsActive()) m_Playing = false;
    }

    public void Play()
    {
        if (IsActive()) m_Playing = true;
    }

    /// <summary>Goes back to the start (values included, without callbacks) and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive() || m_Parent != null) return;
        GoBackToStart();
        if (includeDelay) m_ElapsedDelay = 0f;
        m_Playing = true;
    }

    /// <summary>Goes back to the start (values included, without callbacks) and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive() || m_Parent != null) return;
        GoBackToStart();
        if (includeDelay) m_ElapsedDelay = 0f;
        m_Playing = false;
    }

    /// <summary>Jumps to the end, calling OnUpdate, OnStepComplete and OnComplete; endless loops cannot complete.</summary>
    public void Complete()
    {
        if (!IsActive() || m_Parent != null || m_Loops < 0 || m_Complete) return;
        m_ElapsedDelay = m_Delay;
        Goto(m_Duration * (double)m_Loops, true, true);
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to the end (OnComplete is called).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive()) return;
        if (m_Parent != null)
        {
            m_Manager!.Logger?.Write(LogLevel.Warning, "A tween nested in a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (complete && m_Loops >= 0 && !m_Complete)
        {
            m_ElapsedDelay = m_Delay;
            Goto(m_Duration * (double)m_Loops, true, false);
        }
        KillNow();
    }

    internal void KillNow()
    {
        if (m_Killed) return;
        m_Killed = true;
        m_Playing = false;
        Invoke(m_OnKill, "OnKill");
    }

    private void GoBackToStart()
    {
        if (m_Started) Goto(0.0, false, false);
        m_FullPos = 0.0;
        m_Complete = false;
        m_StartFired = false;
        OnRewound();
    }

    internal virtual void OnRewound() { }

    /// <summary>Advances by <paramref name="dt"/> seconds of the tween's clock (its delay first).</summary>
    internal void Step(float dt)
    {
        if (!m_Playing || m_Killed) return;
        dt *= m_TimeScale;
        if (m_ElapsedDelay < m_Delay)
        {
            m_ElapsedDelay += dt;
            if (m_ElapsedDelay < m_Delay) return;
            dt = m_ElapsedDelay - m_Delay;
            m_ElapsedDelay = m_Delay;
        }
        if (m_Complete) return;
        Goto(m_FullPos + dt, true, true);
    }

    /// <summary>
    /// Moves to a point of the loops timeline and applies the values there. With callbacks, OnStart fires
    /// on the first move, OnUpdate on every move, OnStepComplete once per loop crossed forward and
    /// OnComplete when the end is reached.
    /// </summary>
    internal void Goto(double full, bool callbacks, bool allowAutoKill)
    {
        if (!m_Started)
        {
            m_Started = true;
            m_Locked = true;
            Startup();
        }
        if (callbacks && !m_StartFired)
        {
            m_StartFired = true;
            Invoke(m_OnStart, "OnStart");
            if (m_Killed) return;
        }

        if (full < 0.0) full = 0.0;
        bool complete;
        int loopIndex;
        float position;
        int previousCompleted = CompletedLoops();
        if (m_Duration <= 0f)
        {
            // Zero-length tweens finish on their first move.
            complete = true;
            full = 0.0;
            loopIndex = Math.Max(0, m_Loops - 1);
            position = 0f;
            if (m_Loops < 0) loopIndex = 0;
        }
        else
        {
            double total = m_Loops < 0 ? double.PositiveInfinity : (double)m_Duration * m_Loops;
            complete = full >= total;
            if (complete)
            {
                full = total;
                loopIndex = m_Loops - 1;
                position = m_Duration;
            }
            else
            {
                loopIndex = (int)Math.Floor(full / m_Duration);
                position = (float)(full - (double)loopIndex * m_Duration);
            }
        }
        m_FullPos = full;
        int nowCompleted = complete ? Math.Max(1, m_Loops) : loopIndex;
        bool wasComplete = m_Complete;
        m_Complete = complete;

        ApplyAt(loopIndex, position, callbacks);
        if (m_Killed) return;

        if (!callbacks) return;
        Invoke(m_OnUpdate, "OnUpdate");
        if (m_Killed) return;
        int steps = Math.Min(nowCompleted - previousCompleted, MaxStepCallbacksPerUpdate);
        if (wasComplete) steps = 0;
        for (int i = 0; i < steps; i++)
        {
            Invoke(m_OnStepComplete, "OnStepComplete");
            if (m_Killed) return;
        }
        if (complete && !wasComplete)
        {
            Invoke(m_OnComplete, "OnComplete");
            if (m_Killed) return;
            if (allowAutoKill && m_AutoKill && m_Parent == null) KillNow();
        }
    }

    /// <summary>Captures start values on the first move (after the delay).</summary>
    internal virtual void Startup() { }

    /// <summary>Applies the value of loop <paramref name="loopIndex"/> at <paramref name="position"/> seconds into it.</summary>
    internal abstract void ApplyAt(int loopIndex, float position, bool callbacks);

    /// <summary>The eased 0..1 progress of a loop, reversed on the backward loops of a yoyo.</summary>
    internal float EasedProgress(int loopIndex, float position)
    {
        float t = m_Duration <= 0f ? 1f : position / m_Duration;
        if (m_LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        if (m_Ease == Ease.Custom && m_Curve != null) return m_Curve.Evaluate(t);
        return EaseFunctions.Evaluate(m_Ease, t, m_Overshoot, m_Period);
    }

    internal void Invoke(Action? callback, string name)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            var logger = m_Manager?.Logger;
            if (logger != null) logger.Write(LogLevel.Error, "Tween {0} callback failed: {1}", name, e);
            else throw;
        }
    }

    internal void ThrowIfLocked(string what)
    {
        if (m_Locked) throw new EngineException($"Cannot {what} a tween that has already started or is nested in a sequence.");
    }

    /// <summary>Clears every setting for reuse from the pool.</summary>
    internal virtual void Reset()
    {
        m_Parent = null;
        m_Killed = false;
        m_Playing = true;
        m_Started = false;
        m_StartFired = false;
        m_Complete = false;
        m_Locked = false;
        m_Duration = 0f;
        m_Delay = 0f;
        m_ElapsedDelay = 0f;
        m_FullPos = 0.0;
        m_Loops = 1;
        m_LoopType = LoopType.Restart;
        m_Ease = Ease.OutQuad;
        m_Curve = null;
        m_Overshoot = EaseFunctions.DefaultOvershoot;
        m_Period = 0f;
        m_Unscaled = false;
        m_AutoKill = true;
        m_Recyclable = false;
        m_Relative = false;
        m_SpeedBased = false;
        m_TimeScale = 1f;
        m_Target = null;
        m_OnStart = null;
        m_OnUpdate = null;
        m_OnStepComplete = null;
        m_OnComplete = null;
        m_OnKill = null;
    }

    /// <summary>Drops references held for the tween's life so a pooled instance keeps nothing alive.</summary>
    internal virtual void ReleaseReferences()
    {
        m_Target = null;
        m_Curve = null;
        m_OnStart = null;
        m_OnUpdate = null;
        m_OnStepComplete = null;
        m_OnComplete = null;
        m_OnKill = null;
    }
}

/// <summary>A tween that does nothing but wait; its completion is a delayed call.</summary>
public sealed class DelayedCallTween : Tween
{
    internal override void ApplyAt(int loopIndex, float position, bool callbacks) { }
}
