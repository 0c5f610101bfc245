namespace VexilGame;

/// <summary>
/// The skill button's energy: gains are capped at what the skill needs, so the bar can be exactly full, and the
/// skill is used only with a bar exactly full (the need is 0, and the skill refused, until the first gain). The
/// fill runs linearly in game time: 0.3 s to a gain, or the skill's duration down to 0 while it drains.
/// </summary>
public sealed class SkillEnergy
{
    public const float GainFillTime = 0.3f;

    private float m_FillFrom;
    private float m_FillTo;
    private float m_FillTime;
    private float m_FillElapsed;
    private bool m_ClearUseAtEnd;

    /// <summary>Energy the skill needs (the hero's maximum); 0 until the first gain.</summary>
    public int EnergyNum { get; private set; }

    public float CurrEnergy { get; private set; }

    /// <summary>The skill is in use: its energy is draining.</summary>
    public bool IsUseSkill { get; set; }

    /// <summary>The fill of the bar as drawn now (0 to 1).</summary>
    public float Fill { get; private set; }

    /// <summary>The "ready" marker: shown exactly while the bar is full.</summary>
    public bool ReadyShown { get; private set; }

    /// <summary>The "ready" effect: shown when the bar becomes full, hidden by a reset.</summary>
    public bool ReadyEffectShown { get; private set; }

    public bool IsFull => EnergyNum != 0 && CurrEnergy >= EnergyNum;

    /// <summary>
    /// Adds <paramref name="gain"/> towards <paramref name="maxEnergy"/>, capped there. Returns true when the bar
    /// has just become full (the "ready" sound and effect, and in the tutorial chapter its guide).
    /// </summary>
    public bool Gain(int maxEnergy, float gain)
    {
        EnergyNum = maxEnergy;
        CurrEnergy = Math.Min(CurrEnergy + gain, EnergyNum);
        if (CurrEnergy < 0f) CurrEnergy = 0f;
        StartFill(EnergyNum > 0 ? CurrEnergy / EnergyNum : 0f, GainFillTime, false);
        bool becameFull = !ReadyShown && IsFull;
        if (becameFull) ReadyEffectShown = true;
        ReadyShown = IsFull;
        return becameFull;
    }

    /// <summary>Empties the energy: drained over <paramref name="duration"/> game seconds (clearing the in-use flag at the end), or at once.</summary>
    public void Reset(float duration)
    {
        CurrEnergy = 0f;
        if (duration > 0f) StartFill(0f, duration, true);
        else
        {
            m_FillTime = 0f;
            m_ClearUseAtEnd = false;
            Fill = 0f;
        }
        ReadyShown = false;
        ReadyEffectShown = false;
    }

    /// <summary>At a new stage: a skill still draining loses its drain and leaves the bar empty; collected energy otherwise carries over.</summary>
    public void NewStageReset()
    {
        if (!IsUseSkill) return;
        Reset(0f);
        IsUseSkill = false;
    }

    /// <summary>The skill may be used: the bar is exactly full, the hero is alive and a live enemy is locked.</summary>
    public bool CanUse(bool heroAlive, bool targetAlive) => EnergyNum != 0 && CurrEnergy == EnergyNum && heroAlive && targetAlive;

    public void Tick(float elapseSeconds)
    {
        if (m_FillTime <= 0f) return;
        m_FillElapsed += elapseSeconds;
        float t = Math.Clamp(m_FillElapsed / m_FillTime, 0f, 1f);
        Fill = m_FillFrom + (m_FillTo - m_FillFrom) * t;
        if (t < 1f) return;
        m_FillTime = 0f;
        if (m_ClearUseAtEnd) IsUseSkill = false;
        m_ClearUseAtEnd = false;
    }

    private void StartFill(float to, float duration, bool clearUseAtEnd)
    {
        m_FillFrom = Fill;
        m_FillTo = to;
        m_FillTime = duration;
        m_FillElapsed = 0f;
        m_ClearUseAtEnd = clearUseAtEnd;
    }
}
