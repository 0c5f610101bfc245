using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// A shield effect that dissolves in and out: the dissolve strength of its renderers (drawn as their tint's
/// opacity) goes from 0 to 1 over <see cref="FadeTime"/> of game time on <see cref="SetShow"/>, and from 1 to 0
/// over the given fade once <see cref="HidePlay"/>'s life time less that fade has passed in real time. The
/// renderers are every mesh renderer below the object unless the asset lists its own.
/// </summary>
public sealed class EffectSK01Shield : Component
{
    public const string DissolutionProperty = "_DissolutionStr";
    public const float FadeTime = 0.5f;
    public const string MissingPropertyWarning = "在材质球上没有找到_DissolutionStr属性！";

    private enum Phase : byte { Idle, In, WaitOut, Out }

    public List<MeshRenderer?> m_Renderers = new();

    private Phase m_Phase;
    private float m_Strength = 1f;
    private float m_Clock;
    private float m_OutFade;
    private Action? m_OnFaded;

    /// <summary>The dissolve strength the renderers show (1 whole, 0 gone).</summary>
    public float Strength => m_Strength;

    public bool IsFadingOut => m_Phase is Phase.WaitOut or Phase.Out;

    protected override void Awake()
    {
        if (m_Renderers.Count > 0) return;
        var found = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(found, true);
        foreach (var r in found) m_Renderers.Add(r);
    }

    /// <summary>Dissolves the shield in from nothing.</summary>
    public void SetShow()
    {
        m_Phase = Phase.In;
        m_Clock = 0f;
        m_OnFaded = null;
        Apply(0f, true);
    }

    /// <summary>
    /// Dissolves the shield out over <paramref name="fadeTime"/> once <paramref name="lifeTime"/> − fade seconds of
    /// real time have passed, calling <paramref name="action"/> as each renderer's fade ends.
    /// </summary>
    public void HidePlay(float lifeTime, float fadeTime, Action? action = null)
    {
        m_Phase = Phase.WaitOut;
        m_Clock = lifeTime - fadeTime;
        m_OutFade = fadeTime;
        m_OnFaded = action;
    }

    /// <summary>Stops any dissolve and shows the shield whole (its effect is hidden or reused).</summary>
    public void Cancel()
    {
        m_Phase = Phase.Idle;
        m_OnFaded = null;
        Apply(1f);
    }

    protected override void Update()
    {
        switch (m_Phase)
        {
            case Phase.In:
                m_Clock += Time.DeltaTime;
                Apply(Mathf.Clamp01(m_Clock / FadeTime));
                if (m_Clock >= FadeTime) m_Phase = Phase.Idle;
                break;
            case Phase.WaitOut:
                // A dissolve-in still running goes on while the wait counts down.
                if (m_Strength < 1f) Apply(Mathf.Clamp01(m_Strength + Time.DeltaTime / FadeTime));
                m_Clock -= Time.UnscaledDeltaTime;
                if (m_Clock > 0f) break;
                m_Phase = Phase.Out;
                m_Clock = 0f;
                Apply(1f, true);
                break;
            case Phase.Out:
                m_Clock += Time.DeltaTime;
                Apply(m_OutFade > 0f ? 1f - Mathf.Clamp01(m_Clock / m_OutFade) : 0f);
                if (m_Clock < m_OutFade) break;
                m_Phase = Phase.Idle;
                var done = m_OnFaded;
                m_OnFaded = null;
                if (done != null)
                {
                    for (int i = 0; i < m_Renderers.Count; i++)
                    {
                        if (m_Renderers[i] != null) done();
                    }
                }
                break;
        }
    }

    /// <summary>Sets the strength on every listed renderer; an entry without one is told once per fade.</summary>
    private void Apply(float strength, bool warn = false)
    {
        m_Strength = strength;
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            if (r == null)
            {
                if (warn) Log.Warning(MissingPropertyWarning);
                continue;
            }
            r.Tint = new Color(1f, 1f, 1f, strength);
        }
    }
}
