using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The dodge window of a dodgeable boss skill. A skill opens it by firing the enemy event DodgeSkill
/// (<see cref="VexilEnemyRelevantEventArgs"/>, at once); the combat form opens the window one tick later: the
/// dodge button shows, the game slows to the fight settings' dodge speed, and the window runs for the settings'
/// dodge time (in game time, so about that many real seconds). It ends in exactly one DisposeOfBossSkill
/// (<see cref="VexilPlayerRelevantEventArgs"/>, Data1 a boxed bool) for the skill and the hero: true when the
/// player tapped dodge in time, false when the window ran out. The outcome is kept by the window itself, not read
/// back from the game speed, so another writer of the speed (the hero's bullet dodge, a reset) can neither
/// swallow the outcome nor add a second one.
/// </summary>
public sealed class BossSkillDodgeWindow
{
    private static readonly object s_True = true;
    private static readonly object s_False = false;

    private readonly TimeState m_Time;
    private readonly Func<BossSkillDodge_Info> m_Info;
    private readonly Action<object> m_Dispose;
    private float m_Length;
    private float m_Elapsed;
    private bool m_Decided;

    /// <param name="time">The clock whose game speed the window slows.</param>
    /// <param name="info">The dodge speed and real-time length.</param>
    /// <param name="dispose">Fires DisposeOfBossSkill with the boxed outcome.</param>
    public BossSkillDodgeWindow(TimeState time, Func<BossSkillDodge_Info> info, Action<object> dispose)
    {
        m_Time = time;
        m_Info = info;
        m_Dispose = dispose;
    }

    /// <summary>The window is running (its timer has not run out yet).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The dodge button is shown and takes taps.</summary>
    public bool ButtonShown { get; private set; }

    /// <summary>The window's length in game seconds.</summary>
    public float Length => m_Length;

    public bool IsNormalSpeed => m_Time.GameSpeed == 1f;

    /// <summary>Opens the window; one already running starts over (and ends once).</summary>
    public void Open()
    {
        var info = m_Info();
        ButtonShown = true;
        m_Time.GameSpeed = Math.Max(0f, info.Game_Speed);
        m_Length = CommonUtility.GetMathRound(info.DodgeTime * m_Time.GameSpeed, 2);
        m_Elapsed = 0f;
        m_Decided = false;
        IsOpen = true;
    }

    /// <summary>The dodge button was tapped: normal speed at once and the skill is dodged; the window's end then fires nothing.</summary>
    public void Tap()
    {
        if (!ButtonShown || m_Decided) return;
        m_Time.ResetNormalGameSpeed();
        ButtonShown = false;
        m_Decided = true;
        m_Dispose(s_True);
    }

    /// <summary>Counts the window down by game time.</summary>
    public void Tick(float elapseSeconds)
    {
        if (!IsOpen) return;
        m_Elapsed += elapseSeconds;
        if (m_Elapsed < m_Length) return;
        IsOpen = false;
        ButtonShown = false;
        m_Time.ResetNormalGameSpeed();
        if (m_Decided) return;
        m_Decided = true;
        m_Dispose(s_False);
    }

    /// <summary>Ends a running window without an outcome (the form closes) and restores normal speed.</summary>
    public void Cancel()
    {
        if (IsOpen || ButtonShown) m_Time.ResetNormalGameSpeed();
        IsOpen = false;
        ButtonShown = false;
    }
}
