using Vexil.Engine.Tweening;

namespace VexilGame;

/// <summary>What the low-HP overlay is doing.</summary>
public enum LowHpWarningState
{
    Off,

    /// <summary>A single flash: fading in, then out (about 1 s in all).</summary>
    Flash,

    /// <summary>The flash's fade-out; a new request may start the overlay again.</summary>
    FadingOut,

    /// <summary>Endless fade in and out until switched off.</summary>
    Steady,
}

/// <summary>
/// The low-HP warning overlay: off, a single flash, or steady. A request while the overlay is already showing
/// (flashing or steady) does nothing, so during a flash a steady request is ignored until the next HP change
/// switches it off and on again. Counts game time; the alpha is the overlay's canvas alpha.
/// </summary>
public sealed class LowHpWarning
{
    /// <summary>Seconds of one fade in or out.</summary>
    public const float FadeTime = 0.5f;

    /// <summary>The HP ratio at or under which the warning is steady.</summary>
    public const float SteadyRatio = 0.2f;

    private float m_Elapsed;
    private float m_FadeFrom;

    public LowHpWarningState State { get; private set; }

    public float Alpha { get; private set; }

    /// <summary>The overlay is showing a flash or the steady warning (a new request is ignored).</summary>
    public bool IsShowing => State is LowHpWarningState.Flash or LowHpWarningState.Steady;

    public void Off()
    {
        State = LowHpWarningState.Off;
        Alpha = 0f;
        m_Elapsed = 0f;
    }

    /// <summary>A single flash (<paramref name="steady"/> false) or the endless warning (true).</summary>
    public void On(bool steady)
    {
        if (IsShowing) return;
        State = steady ? LowHpWarningState.Steady : LowHpWarningState.Flash;
        m_Elapsed = 0f;
        m_FadeFrom = Alpha;
    }

    /// <summary>After an HP change: steady at or under <see cref="SteadyRatio"/>, else off.</summary>
    public void Refresh(float hpRatio)
    {
        if (hpRatio <= SteadyRatio) On(true);
        else Off();
    }

    public void Tick(float elapseSeconds)
    {
        if (State == LowHpWarningState.Off) return;
        m_Elapsed += elapseSeconds;
        switch (State)
        {
            case LowHpWarningState.Flash:
                if (m_Elapsed >= FadeTime)
                {
                    Alpha = 1f;
                    State = LowHpWarningState.FadingOut;
                    m_Elapsed -= FadeTime;
                    m_FadeFrom = 1f;
                    goto case LowHpWarningState.FadingOut;
                }
                Alpha = Lerp(m_FadeFrom, 1f, m_Elapsed / FadeTime);
                break;
            case LowHpWarningState.FadingOut:
                if (m_Elapsed >= FadeTime)
                {
                    Off();
                    return;
                }
                Alpha = Lerp(m_FadeFrom, 0f, m_Elapsed / FadeTime);
                break;
            case LowHpWarningState.Steady:
            {
                // Yoyo: up in even halves, down in odd ones.
                float cycle = m_Elapsed % (2f * FadeTime);
                float t = cycle < FadeTime ? cycle / FadeTime : 2f - cycle / FadeTime;
                bool firstRise = m_Elapsed < FadeTime;
                Alpha = firstRise ? Lerp(m_FadeFrom, 1f, t) : Lerp(0f, 1f, t);
                break;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * EaseFunctions.Evaluate(Ease.OutQuad, Math.Clamp(t, 0f, 1f));
}
