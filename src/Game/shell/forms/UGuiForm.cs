/*
 * Prepares, localises, fades and depth-sorts the canvas of a form for the classes that derive from
 * it. OnInit finds or adds the canvas, scaler and canvas group that the later callbacks use, so it
 * must run before OnOpen, OnResume and OnDepthChanged. OnOpen adapts the layout to the screen
 * ratio and starts the fade, which leads to OnOpenComplete; OnResume fades again without that
 * call, and OnClose stops the tween. OnDepthChanged shifts the form's own canvas and the nested
 * ones together. The main font is static, so forms share it.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Base of every game form: its own canvas and scaler at the design resolution, a "Root" node kept clear
/// of the top edge on tall screens, an optional fade-in, localised texts and sorting by group depth.
/// </summary>
public abstract class UGuiForm : UIFormLogic
{
    public static readonly Vector2 DesignResolution = new(GameInfo.DesignWidth, GameInfo.DesignHeight);
    public const int DepthFactor = 100;
    public const string RootMissingMessage = "请在你的页面下创建一个Root节点，以此存放需要进行屏幕适配的节点";

    private static Font? s_MainFont;

    /// <summary>Fade-in seconds; 0 means none.</summary>
    public float FadeTime;

    /// <summary>
    /// Null until OnInit has run, so reading Depth earlier throws.
    /// </summary>
    private Canvas m_CachedCanvas = null!;
    private CanvasScaler m_CanvasScaler = null!;
    private CanvasGroup m_CanvasGroup = null!;
    /// <summary>
    /// Scratch list for OnDepthChanged, emptied after use so that it keeps no canvases between
    /// calls.
    /// </summary>
    private readonly List<Canvas> m_CachedCanvasContainer = new();
    private Tween? m_FadeTween;

    public static Font? MainFont => s_MainFont;

    /// <summary>The sorting order the form's canvas had in its asset.</summary>
    public int OriginalDepth { get; set; }

    /// <summary>The canvas's current sorting order.</summary>
    public int Depth => m_CachedCanvas.SortingOrder;

    public Canvas CachedCanvas => m_CachedCanvas;

    public CanvasScaler CanvasScaler => m_CanvasScaler;

    public CanvasGroup CanvasGroup => m_CanvasGroup;

    public void Close() => UIExtension.CloseUIForm(GameEntry.UI, this);

    /// <summary>
    /// Stores the font that LocalizeTexts applies during OnInit, so a form initialised earlier is
    /// not changed by this call. A null font is logged and the previous one stays.
    /// </summary>
    public static void SetMainFont(Font? font)
    {
        if (font == null)
        {
            Log.Error("Main font is invalid.");
            return;
        }
        s_MainFont = font;
    }

    public void PlayUISound(int uiSoundId) => SoundExtension.PlayUISound(GameEntry.Sound, uiSoundId);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CachedCanvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        // Must be read before a depth is applied, because OnDepthChanged adds it back as the
        // form's base order.
        OriginalDepth = m_CachedCanvas.SortingOrder;
        m_CachedCanvas.WorldCamera = GameEntry.Camera?.UICamera;

        m_CanvasScaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        m_CanvasScaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        m_CanvasScaler.ReferenceResolution = DesignResolution;
        m_CanvasScaler.MatchWidthOrHeight = 0f;
        m_CanvasScaler.ReferencePixelsPerUnit = 100f;

        m_CanvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        var rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;

        LocalizeTexts(Transform);
    }

    /// <summary>
    /// Walks the tree depth first and uses each text's layout value as its localisation key. Empty
    /// texts are skipped, and without a localisation component the value stays as it is.
    /// </summary>
    private static void LocalizeTexts(Transform t)
    {
        var text = t.GameObject.GetComponent<Text>();
        if (text != null)
        {
            if (s_MainFont != null) text.Font = s_MainFont;
            if (!string.IsNullOrEmpty(text.TextValue) && GameEntry.Localization != null)
                text.TextValue = GameEntry.Localization.GetString(text.TextValue);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LocalizeTexts(children[i]);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (UsesSafeAreaRoot)
        {
            var root = CustomExtention.FindChildByName(Transform, "Root") ?? throw new EngineException(RootMissingMessage);
            var rootRect = root.GameObject.GetComponent<RectTransform>();
            // A 1080 x 2400 screen (0.45) lowers the top edge by 50 units; at 1080 x 1920 (0.5625)
            // the offset returns to zero, which also undoes one left by an earlier open.
            if (rootRect != null) rootRect.OffsetMax = ScreenRatio() < 0.5f ? new Vector2(0f, -50f) : Vector2.Zero;
        }
        if (ScreenRatio() > 0.6f) m_CanvasScaler.MatchWidthOrHeight = 1f;
        // Without a fade this reaches OnOpenComplete before OnOpen returns, so a subclass must set
        // whatever that callback reads before it calls base.OnOpen.
        StartFade(true);
    }

    protected override void OnResume()
    {
        base.OnResume();
        StartFade(false);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_FadeTween?.Kill();
        m_FadeTween = null;
        base.OnClose(isShutdown, userData);
    }

    private void StartFade(bool callComplete)
    {
        // Drops the running tween first, so that two fades do not drive the same alpha.
        m_FadeTween?.Kill();
        m_FadeTween = null;
        if (FadeTime > 0f)
        {
            m_CanvasGroup.Alpha = 0f;
            m_FadeTween = m_CanvasGroup.DOFade(1f, FadeTime);
            if (callComplete) m_FadeTween.OnComplete(OnOpenComplete);
        }
        else
        {
            m_CanvasGroup.Alpha = 1f;
            if (callComplete) OnOpenComplete();
        }
    }

    /// <summary>
    /// Whether the form keeps its "Root" node clear of the top edge on tall screens (and so must have one).
    /// Forms laid out against the whole screen (loading, tips, the guide overlay) say no.
    /// </summary>
    protected virtual bool UsesSafeAreaRoot => true;

    /// <summary>Called once the form is fully shown (after its fade-in).</summary>
    protected virtual void OnOpenComplete() { }

    /// <summary>
    /// Moves the canvases by a difference, which keeps their order relative to the form. With
    /// OriginalDepth 0, group depth 2 and form depth 3, the first delta is 2000 + 300 - 0 + 0 =
    /// 2300, and a nested canvas at 5 goes to 2305. A later move to form depth 1 gives 2100 - 2300
    /// = -200, so they become 2100 and 2105.
    /// </summary>
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = m_CachedCanvas.SortingOrder;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        m_CachedCanvas.PlaneDistance = UGuiGroupHelper.MaxPlaneDistance - UGuiGroupHelper.PlanDistanceFactor * uiGroupDepth;
        int deltaDepth = UGuiGroupHelper.DepthFactor * uiGroupDepth + DepthFactor * depthInUIGroup - oldDepth + OriginalDepth;
        CollectCanvases(Transform, m_CachedCanvasContainer);
        for (int i = 0; i < m_CachedCanvasContainer.Count; i++) m_CachedCanvasContainer[i].SortingOrder += deltaDepth;
        m_CachedCanvasContainer.Clear();
    }

    private static void CollectCanvases(Transform t, List<Canvas> results)
    {
        var c = t.GameObject.GetComponent<Canvas>();
        if (c != null) results.Add(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectCanvases(children[i], results);
    }

    private static float ScreenRatio()
    {
        // Width over height; a height of zero gives 0 instead of a division by zero.
        var s = EngineCore.RequireCurrent().Screen;
        return s.Height > 0 ? (float)s.Width / s.Height : 0f;
    }
}
