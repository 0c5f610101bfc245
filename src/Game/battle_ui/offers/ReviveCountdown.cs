namespace VexilGame;

/// <summary>
/// The revive offer's countdown and its one outcome. The count drops by 1 at the end of every second of game
/// time (and by 0.5 per tap), holds while a video or a confirmation is pending, and the offer ends exactly
/// once: revived, or timed out. Neither can follow the other, and nothing moves while a request is pending, so
/// a video that pays out late cannot meet a time-out.
/// </summary>
public sealed class ReviveCountdown
{
    public enum State { Idle, Counting, Pending, Revived, TimedOut }

    private float m_Count;
    private float m_Step;

    public State Current { get; private set; } = State.Idle;

    /// <summary>Seconds left.</summary>
    public float Count => m_Count;

    /// <summary>The number shown: the seconds left rounded up.</summary>
    public int Shown => Math.Max(0, (int)MathF.Ceiling(m_Count));

    public bool IsOver => Current is State.Revived or State.TimedOut;

    /// <summary>Starts a fresh count; whatever an earlier opening left is forgotten.</summary>
    public void Start(int seconds)
    {
        m_Count = seconds;
        m_Step = 0f;
        Current = State.Counting;
    }

    /// <summary>Advances by game time; returns the one-second steps completed (each plays the tick sound). <see cref="Current"/> is <see cref="State.TimedOut"/> once the count reached 0.</summary>
    public int Update(float elapseSeconds)
    {
        if (Current != State.Counting) return 0;
        int steps = 0;
        m_Step += elapseSeconds;
        while (m_Step >= 1f)
        {
            m_Step -= 1f;
            m_Count -= 1f;
            steps++;
        }
        CheckTimeOut();
        return steps;
    }

    /// <summary>A tap on the background takes half a second off; ignored while a request is pending or after the end.</summary>
    public bool Tap()
    {
        if (Current != State.Counting) return false;
        m_Count -= 0.5f;
        return true;
    }

    /// <summary>A video or a confirmation starts: the count holds. False when the offer is no longer counting.</summary>
    public bool Hold()
    {
        if (Current != State.Counting) return false;
        Current = State.Pending;
        return true;
    }

    /// <summary>The request failed or was cancelled: the count goes on where it stopped.</summary>
    public void Resume()
    {
        if (Current == State.Pending) Current = State.Counting;
    }

    /// <summary>The revive is granted: true exactly once, and only for a request that was pending.</summary>
    public bool TryRevive()
    {
        if (Current != State.Pending) return false;
        Current = State.Revived;
        return true;
    }

    /// <summary>Ends the offer without an outcome (the form closed).</summary>
    public void Stop()
    {
        if (!IsOver) Current = State.Idle;
    }

    private void CheckTimeOut()
    {
        if (m_Count <= 0f) Current = State.TimedOut;
    }
}
