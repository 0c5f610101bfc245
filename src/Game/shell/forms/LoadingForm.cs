/*
 * Covers the screen while scenes change, with a loading form, a timed transition form and a shade
 * form, plus a pooled event that carries a progress text. LoadingForm is driven from outside:
 * LoadingOpen grows the mask and fills the bar, and LoadingClose shrinks the mask and hides the
 * panel. Both keep their animation in m_Running, and each stops the previous one before starting,
 * so only one writes to the mask and bar at a time. ScreenTransitionForm needs no such calls, as
 * its own timer runs the callback and then closes it.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>A progress text of a load or a scene change.</summary>
public sealed class LoadingFormUpdateMessageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<LoadingFormUpdateMessageEventArgs>.Value;

    public override int Id => EventId;

    public string Message { get; private set; } = string.Empty;

    /// <summary>
    /// Takes the instance from the reference pool instead of constructing it; a null message
    /// becomes an empty string, so Message is never null here.
    /// </summary>
    public static LoadingFormUpdateMessageEventArgs Create(string message)
    {
        var e = ReferencePool.Acquire<LoadingFormUpdateMessageEventArgs>();
        e.Message = message ?? string.Empty;
        return e;
    }

    public override void Clear() => Message = string.Empty;
}

/// <summary>
/// The screen that covers every scene change: a mask grows over the screen, the bar fills in a second, and
/// the mask shrinks again when the change is done. The bar shows time, not real progress.
/// </summary>
public sealed class LoadingForm : UGuiForm
{
    protected override bool UsesSafeAreaRoot => false;

    // The loading message with its cycling dots, in the current language (filled when the form is made).
    private string[] m_LoadingMessage = Loading.LoadingMessages(string.Empty);
    public const float CHANGE_INTERVAL = 1f;
    public const float TWEEN_TIME = 0.5f;
    public const float PROGRESS_TIME = 1f;
    public const float MaskSize = 2000f;

    private Sprite?[] m_LoadingSp = new Sprite?[2];
    private Image? m_BGSp;
    private GameObject? m_Loading;
    private Text? m_LoadingText;
    private RectTransform? m_MaskTrans;
    private Slider? m_Slider;
    private Text? m_SliderText;
    private Text? m_Tips;
    private Text? m_TipsContent;
    private float m_ChangeTimer;
    private int m_ChangeIndex;
    private Tween? m_Running;

    /// <summary>True while the opening or closing animation runs.</summary>
    public bool IsAnimating => m_Running != null && m_Running.IsActive() && !m_Running.IsComplete();

    public float SliderValue => m_Slider?.Value ?? 0f;

    public bool IsLoadingPanelShown => m_Loading != null && m_Loading.ActiveSelf;

    protected override void OnInit(object? userData)
    {
        // Set ahead of base.OnInit, so the base already initialises with no fade time.
        FadeTime = 0f;
        base.OnInit(userData);
        var t = Transform;
        // A child that is not found leaves its field null. The code below checks these fields at
        // each use, so a layout without one of them still runs, only without that part.
        m_BGSp = t.FindChildByName("BG")?.GameObject.GetComponent<Image>();
        m_Loading = t.FindChildByName("Loading")?.GameObject;
        m_LoadingText = t.FindChildByName("LoadingText")?.GameObject.GetComponent<Text>();
        m_MaskTrans = t.FindChildByName("Mask")?.GameObject.GetComponent<RectTransform>();
        m_Slider = t.FindChildByName("Slider")?.GameObject.GetComponent<Slider>();
        m_SliderText = t.FindChildByName("SliderText")?.GameObject.GetComponent<Text>();
        m_Tips = t.FindChildByName("Tips")?.GameObject.GetComponent<Text>();
        m_TipsContent = t.FindChildByName("TipsContent")?.GameObject.GetComponent<Text>();
        var atlases = GameEntry.SpriteAtlas;
        m_LoadingSp[0] = atlases?.GetSprite(Constant.Atlas.UIAtlas, "loading_bg1");
        m_LoadingSp[1] = atlases?.GetSprite(Constant.Atlas.UIAtlas, "loading_bg2");
        if (m_Tips != null && GameEntry.Localization != null) m_Tips.TextValue = GameEntry.Localization.GetString("Chapter.Tpis") + ":";
        CachedCanvas.WorldCamera = GameEntry.Camera?.GuideCamera;
        if (m_SliderText != null) m_SliderText.TextValue = "0%";
        if (GameEntry.Localization != null) m_LoadingMessage = Loading.LoadingMessages(GameEntry.Localization.GetString(CoverTexts.LoadingKey));
        // m_ChangeIndex is in range for the array in use, because OnUpdate wraps it by the array's
        // current length.
        if (m_LoadingText != null) m_LoadingText.TextValue = m_LoadingMessage[m_ChangeIndex];
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Opening the form shows nothing yet: the panel stays hidden until the first step of
        // LoadingOpen activates it.
        m_Loading?.SetActive(false);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Stops the animation before the bar is reset, so a running tween cannot write to the
        // slider again after the form has closed.
        KillRunning();
        if (m_Slider != null) m_Slider.Value = 0f;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Covers the screen, then fills the bar; either callback may be null. A close still running is cut short.</summary>
    public void LoadingOpen(Action? openComplete, Action? progressComplete)
    {
        KillRunning();
        if (m_TipsContent != null && GameEntry.Localization != null)
            m_TipsContent.TextValue = GameEntry.Localization.GetString("Chapter.Tpis" + CommonUtility.GetMathRandom(0, 6).ToString(CultureInfo.InvariantCulture));
        var sprite = m_LoadingSp[CommonUtility.GetMathRandomLR(0, 1)];
        // When the atlas gave no sprite for the drawn index, the previous background stays.
        if (m_BGSp != null && sprite != null) m_BGSp.Sprite = sprite;

        var seq = Tweens.Sequence().SetTarget(this);
        // The steps run strictly in order: reset at 0 s, mask full and openComplete at about 0.5
        // s, bar full and progressComplete at about 1.5 s. Work that must stay hidden from the
        // player belongs in openComplete or later, as the mask is still growing before that.
        seq.AppendCallback(() =>
        {
            m_Loading?.SetActive(true);
            SetBar(0f);
            SetMask(0f);
        });
        // The getter falls back to 0 when there is no mask, so the tween still takes its time and
        // the callbacks after it still come.
        seq.Append(Tweens.To(() => m_MaskTrans?.SizeDelta.X ?? 0f, SetMask, MaskSize, TWEEN_TIME));
        seq.AppendCallback(() => openComplete?.Invoke());
        seq.Append(Tweens.To(() => m_Slider?.Value ?? 0f, SetBar, 1f, PROGRESS_TIME));
        seq.AppendCallback(() => progressComplete?.Invoke());
        m_Running = seq;
    }

    /// <summary>Uncovers the screen, hides the panel and calls back.</summary>
    public void LoadingClose(Action? callback)
    {
        KillRunning();
        // Starts from the full mask even if an opening was cut short: one stopped at size 800
        // jumps to 2000 and then shrinks for the full half second.
        SetMask(MaskSize);
        var tween = Tweens.To(() => m_MaskTrans?.SizeDelta.X ?? 0f, SetMask, 0f, TWEEN_TIME).SetTarget(this);
        tween.OnComplete(() =>
        {
            // The panel is hidden only after the mask has shrunk to 0, and before the callback,
            // which therefore already sees IsLoadingPanelShown as false.
            m_Loading?.SetActive(false);
            callback?.Invoke();
        });
        m_Running = tween;
    }

    /// <summary>
    /// The text lasts only until OnUpdate next steps the cycling message, which happens about once
    /// a second and overwrites it.
    /// </summary>
    public void UpdateLoadingMessage(string message)
    {
        if (m_LoadingText != null) m_LoadingText.TextValue = message;
    }

    private void KillRunning()
    {
        m_Running?.Kill();
        m_Running = null;
    }

    private void SetMask(float size)
    {
        if (m_MaskTrans != null) m_MaskTrans.SizeDelta = new Vector2(size, size);
    }

    private void SetBar(float value)
    {
        if (m_Slider != null) m_Slider.Value = value;
        // The cast cuts the fraction off, so 0.456 shows 45% and 100% appears only once the value
        // reaches 1.
        if (m_SliderText != null) m_SliderText.TextValue = ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_ChangeTimer += elapsed;
        if (m_ChangeTimer > CHANGE_INTERVAL)
        {
            m_ChangeTimer = 0f;
            m_ChangeIndex = (m_ChangeIndex + 1) % m_LoadingMessage.Length;
            if (m_LoadingText != null) m_LoadingText.TextValue = m_LoadingMessage[m_ChangeIndex];
        }
    }
}

/// <summary>What a screen transition calls once its art covers the screen.</summary>
public sealed class ScreenTransitionFormData
{
    public Action? TransitionCloseCallback;
}

/// <summary>A short transition: the caller's work runs 1 s in, the form closes itself at 2.5 s.</summary>
public sealed class ScreenTransitionForm : UGuiForm
{
    private ScreenTransitionFormData? m_FormData;
    private float m_Timer;
    private readonly float m_TransitionCloseTimeFlag = 1f;
    private readonly float m_CloseUITimeFlag = 2.5f;
    private bool m_IsInvokedTransitionCallback;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // User data of another type, or none, becomes null; the transition then plays and closes
        // without calling anything.
        m_FormData = userData as ScreenTransitionFormData;
        m_Timer = 0f;
        m_IsInvokedTransitionCallback = false;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_Timer += elapsed;
        // The comparison is strict and made once per update: with 0.4 s frames the callback runs
        // at 1.2 s and the form closes at 2.8 s. One 3 s frame does both in the same update,
        // callback first.
        if (!m_IsInvokedTransitionCallback && m_Timer > m_TransitionCloseTimeFlag)
        {
            // Set before the call, so the callback is not started a second time even if it throws.
            m_IsInvokedTransitionCallback = true;
            m_FormData?.TransitionCloseCallback?.Invoke();
        }
        if (m_Timer > m_CloseUITimeFlag) Close();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Timer = 0f;
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>Covers everything outside the design area on wide screens.</summary>
public sealed class IPadShadeForm : UGuiForm
{
    private RectTransform? m_Shade;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Shade = Transform.FindChildByName("Shade")?.GameObject.GetComponent<RectTransform>();
        // Sized once, when the form is initialised; later opens reuse this size.
        if (m_Shade != null) m_Shade.SizeDelta = DesignResolution;
    }
}
