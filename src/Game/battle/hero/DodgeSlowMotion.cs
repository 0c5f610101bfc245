namespace VexilGame;

/// <summary>
/// The bullet dodge's slow motion on the global game speed: down to 0.3 in 0.25 s (out-cubic), held 0.15 s,
/// back to 1 in 0.15 s (in-cubic), all in real time; or, when cancelled by a new touch, linearly back to 1
/// over 0.15 s of game time from wherever it was.
/// </summary>
public sealed class DodgeSlowMotion
{
    public const float SlowSpeed = 0.3f;
    public const float DownTime = 0.25f;
    public const float HoldTime = 0.15f;
    public const float UpTime = 0.15f;
    public const float TotalTime = DownTime + HoldTime + UpTime;
    public const float CancelTime = 0.15f;

    private enum Phase { None, Dodge, Cancel }

    private readonly Func<float> m_GetSpeed;
    private readonly Action<float> m_SetSpeed;
    private Phase m_Phase;
    private float m_Elapsed;
    private float m_From;
    private Action? m_OnComplete;

    public DodgeSlowMotion(Func<float> getSpeed, Action<float> setSpeed)
    {
        m_GetSpeed = getSpeed;
        m_SetSpeed = setSpeed;
    }

    public bool IsDodging => m_Phase == Phase.Dodge;

    public bool IsCancelling => m_Phase == Phase.Cancel;

    /// <summary>The dodge curve's speed <paramref name="t"/> real seconds after it started from <paramref name="from"/>.</summary>
    public static float DodgeSpeedAt(float from, float t)
    {
        if (t <= 0) return from;
        if (t < DownTime)
        {
            float u = 1 - t / DownTime;
            return from + (SlowSpeed - from) * (1 - u * u * u);
        }
        if (t < DownTime + HoldTime) return SlowSpeed;
        if (t < TotalTime)
        {
            float u = (t - DownTime - HoldTime) / UpTime;
            return SlowSpeed + (1 - SlowSpeed) * u * u * u;
        }
        return 1f;
    }

    /// <summary>
    /// Starts the dodge curve from the current speed; a running dodge is completed first (its callback runs).
    /// <paramref name="onComplete"/> runs once the speed is back to 1.
    /// </summary>
    public void StartDodge(Action? onComplete)
    {
        if (m_Phase == Phase.Dodge) Complete();
        m_Phase = Phase.Dodge;
        m_Elapsed = 0;
        m_From = m_GetSpeed();
        m_OnComplete = onComplete;
    }

    /// <summary>Stops the dodge curve without completing it and brings the speed back to 1 over game time.</summary>
    public void Cancel()
    {
        m_OnComplete = null;
        m_Phase = Phase.Cancel;
        m_Elapsed = 0;
        m_From = m_GetSpeed();
    }

    /// <summary>Advances by one frame: the dodge counts real time, the cancel counts game time.</summary>
    public void Tick(float realElapseSeconds, float elapseSeconds)
    {
        switch (m_Phase)
        {
            case Phase.Dodge:
                m_Elapsed += realElapseSeconds;
                if (m_Elapsed >= TotalTime) Complete();
                else m_SetSpeed(DodgeSpeedAt(m_From, m_Elapsed));
                break;
            case Phase.Cancel:
                m_Elapsed += elapseSeconds;
                if (m_Elapsed >= CancelTime)
                {
                    m_SetSpeed(1f);
                    m_Phase = Phase.None;
                }
                else m_SetSpeed(m_From + (1f - m_From) * (m_Elapsed / CancelTime));
                break;
        }
    }

    /// <summary>Ends everything at once with the speed at 1 (the hero is hidden).</summary>
    public void Kill()
    {
        m_OnComplete = null;
        if (m_Phase != Phase.None) m_SetSpeed(1f);
        m_Phase = Phase.None;
    }

    private void Complete()
    {
        m_SetSpeed(1f);
        m_Phase = Phase.None;
        var done = m_OnComplete;
        m_OnComplete = null;
        done?.Invoke();
    }
}
