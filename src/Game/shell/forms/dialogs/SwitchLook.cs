using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Shows a settings switch's state plainly: on, the track is green with the knob at the right and "On" beside
/// it; off, the track is grey with the knob at the left and "Off". It follows the toggle however its state was
/// set (a tap, or a form showing the saved state without a notification).
/// </summary>
public sealed class SwitchLook : Component
{
    public const string KnobName = "Knob";
    public const string StateName = "StateText";
    public const string OnKey = "Setting.SwitchOn";
    public const string OffKey = "Setting.SwitchOff";

    public static readonly Color OnTrack = new(0.16f, 0.66f, 0.33f);
    public static readonly Color OffTrack = new(0.25f, 0.27f, 0.32f);

    private Toggle? m_Toggle;
    private Image? m_Track;
    private RectTransform? m_Knob;
    private RectTransform? m_StateRect;
    private Text? m_State;
    private string m_OnText = string.Empty;
    private string m_OffText = string.Empty;
    private int m_Shown = -1;

    /// <summary>Gives the toggle its switch look (once; later calls return the same look).</summary>
    public static SwitchLook? Attach(Toggle? toggle)
    {
        if (toggle == null) return null;
        var go = toggle.GameObject;
        var look = go.GetComponent<SwitchLook>() ?? go.AddComponent<SwitchLook>();
        look.Bind(toggle);
        return look;
    }

    private void Bind(Toggle toggle)
    {
        m_Toggle = toggle;
        m_Track = toggle.GameObject.GetComponent<Image>();
        m_Knob = toggle.Transform.FindChildByName(KnobName)?.GameObject.GetComponent<RectTransform>();
        m_StateRect = toggle.Transform.FindChildByName(StateName)?.GameObject.GetComponent<RectTransform>();
        m_State = m_StateRect?.GameObject.GetComponent<Text>();
        m_OnText = CommonUtility.Localize(OnKey);
        m_OffText = CommonUtility.Localize(OffKey);
        m_Shown = -1;
        Apply();
    }

    /// <summary>The state the switch shows now (true: on).</summary>
    public bool ShowsOn => m_Shown == 1;

    /// <summary>The state word shown beside the knob.</summary>
    public string StateText => m_State?.TextValue ?? string.Empty;

    protected override void Update() => Apply();

    /// <summary>Redraws the look when the toggle's state differs from the one shown.</summary>
    public void Apply()
    {
        if (m_Toggle == null) return;
        int on = m_Toggle.IsOn ? 1 : 0;
        if (on == m_Shown) return;
        m_Shown = on;
        if (m_Track != null) m_Track.Color = on == 1 ? OnTrack : OffTrack;
        float half = (m_Toggle.GameObject.GetComponent<RectTransform>()?.Size.X ?? 0f) / 4f;
        if (m_Knob != null) m_Knob.AnchoredPosition = new Vector2(on == 1 ? half : -half, 0f);
        if (m_StateRect != null) m_StateRect.AnchoredPosition = new Vector2(on == 1 ? -half : half, 0f);
        if (m_State != null) m_State.TextValue = on == 1 ? m_OnText : m_OffText;
    }
}
