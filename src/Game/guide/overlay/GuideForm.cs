using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The guide overlay (123): draws the current step over every other form (a hint box with a portrait and a
/// localised text, a pointing hand, a circle around the target, the highlight mask or a full-screen dim button)
/// as the engine sends it in <see cref="VexilGroupEventArgs"/>. In the mild mode it passes the next tap on to the
/// controls under the finger.
/// </summary>
public sealed class GuideForm : UGuiForm
{
    /// <summary>Ids whose hand is not mirrored.</summary>
    public static readonly int[] UnmirroredHands = { 1201, 1509, 1800, 1802 };

    /// <summary>Highlight ids with a square hole and no circle.</summary>
    public static readonly int[] SquareHoles = { 2004, 1906 };

    public static readonly Vector3 CircleParking = new(800f, 300f, 0f);

    private GameObject? m_ShieldingInteraction;
    private HighLightTool? m_HighLightTool;
    private CanvasGroup? m_HighLightCanvs;
    private RectTransform? m_HintObj;
    private Text? m_HintText;
    private Button? m_MengBan;
    private Image? m_MengBanImage;
    private GameObject? m_TheCircle;
    private Image? m_TheCircleImage;
    private CanvasGroup? m_TheCircleCanvs;
    private CanvasGroup? m_TipsCanvs;
    private GameObject? m_Hand;
    private Image? m_Icon;
    private readonly Sprite?[] m_IconUI = new Sprite?[2];
    private float m_HandX;
    private bool m_IsMildGuide;
    private Color m_Color;
    private readonly List<RaycastResult> m_Hits = new(16);

    protected override bool UsesSafeAreaRoot => false;

    public HighLightTool? Mask => m_HighLightTool;

    public bool IsMildGuide => m_IsMildGuide;

    public bool IsHintShown => m_HintObj != null && m_HintObj.GameObject.ActiveSelf && (m_TipsCanvs?.Alpha ?? 0f) > 0f;

    public string HintText => m_HintText?.TextValue ?? string.Empty;

    public bool IsHandShown => m_Hand != null && m_Hand.ActiveInHierarchy;

    public bool IsHandMirrored => m_Hand != null && m_Hand.Transform.LocalScale.X < 0f;

    public bool IsCircleShown => m_TheCircle != null && m_TheCircle.ActiveSelf;

    public bool IsMaskShown => m_HighLightTool != null && m_HighLightTool.GameObject.ActiveSelf;

    public bool IsDimButtonShown => m_MengBan != null && m_MengBan.GameObject.ActiveSelf;

    public Color DimColor => m_MengBanImage?.Color ?? default;

    public Sprite? Portrait => m_Icon?.Sprite;

    public Sprite? MenuPortrait => m_IconUI[0];

    public Sprite? BattlePortrait => m_IconUI[1];

    public float TipsAlpha => m_TipsCanvs?.Alpha ?? 0f;

    public float HintY => m_HintObj?.Transform.LocalPosition.Y ?? 0f;

    private T? Find<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_ShieldingInteraction = Transform.FindChildByName("ShieldingInteraction")?.GameObject;
        var maskGo = Transform.FindChildByName("HighLightTool")?.GameObject;
        if (maskGo != null)
        {
            // The layout gives the dim colour on a plain image; the mask graphic takes its place.
            var colour = maskGo.GetComponent<Image>();
            var dim = colour?.Color ?? new Color(0f, 0f, 0f, 0.7f);
            if (colour != null) colour.Enabled = false;
            m_HighLightTool = maskGo.GetComponent<HighLightTool>() ?? maskGo.AddComponent<HighLightTool>();
            m_HighLightTool.Color = dim;
        }
        m_HighLightCanvs = Find<CanvasGroup>("HighLight");
        m_HintObj = Find<RectTransform>("Hint");
        m_HintText = Find<Text>("HintText");
        m_MengBan = Find<Button>("MengBan");
        m_MengBanImage = Find<Image>("MengBan");
        m_TheCircle = Transform.FindChildByName("Circle")?.GameObject;
        m_TheCircleImage = m_TheCircle?.GetComponent<Image>();
        m_TheCircleCanvs = m_TheCircle?.GetComponent<CanvasGroup>();
        m_TipsCanvs = m_HintObj?.GameObject.GetComponent<CanvasGroup>();
        m_Hand = Transform.FindChildByName("Hand")?.GameObject;
        m_Icon = Find<Image>("Icon");
        m_IconUI[0] = Find<Image>("IconMenu")?.Sprite;
        m_IconUI[1] = Find<Image>("IconBattle")?.Sprite;
        if (m_HighLightTool != null)
        {
            m_HighLightTool.m_HighLightCanvs = m_HighLightCanvs;
            m_HighLightTool.m_TheCircleCanvs = m_TheCircleCanvs;
            m_HighLightTool.m_TipsCanvs = m_TipsCanvs;
            m_HighLightTool.m_TheCircle = m_TheCircle?.GetComponent<RectTransform>();
            m_HighLightTool.m_HintObj = m_HintObj;
        }

        SetAlpha(m_TipsCanvs, 0f);
        SetAlpha(m_TheCircleCanvs, 0f);
        SetAlpha(m_HighLightCanvs, 0f);
        m_ShieldingInteraction?.SetActive(false);
        m_HandX = m_Hand != null ? MathF.Abs(m_Hand.Transform.LocalPosition.X) : 0f;
        CachedCanvas.WorldCamera = GameEntry.Camera?.GuideCamera;
        SetLayer(Transform, Constant.Layer.Guide);
        m_IsMildGuide = false;
        m_Color = m_HighLightTool?.Color ?? Color.Black;
        HideUI();
        HideUI2();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group != null) group.Alpha = alpha;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(VexilGroupEventArgs.EventId, OnGroupEvent);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Log.Info("Close Guide");
        GameEntry.Event.Unsubscribe(VexilGroupEventArgs.EventId, OnGroupEvent);
        m_IsMildGuide = false;
        base.OnClose(isShutdown, userData);
    }

    private void OnGroupEvent(object? sender, GameEventArgs e)
    {
        var args = (VexilGroupEventArgs)e;
        RefreshShow(args.GuideID, args.Highlight, args.MyAction, args.Describe, args.IsShieldMask, args.DialogBoxYLocation, args.MyGuideType);
    }

    public void RefreshShow(int guideID, RectTransform? targetUI, Action? clickAction, string hint, bool isShieldMask, float dialogBoxYLocation,
        GuideType guideType)
    {
        if (m_Icon != null) m_Icon.Sprite = guideID is >= 101 and <= 1199 ? m_IconUI[1] : m_IconUI[0];
        if (m_Hand != null)
        {
            bool plain = Array.IndexOf(UnmirroredHands, guideID) >= 0;
            var p = m_Hand.Transform.LocalPosition;
            m_Hand.Transform.LocalPosition = new Vector3(plain ? m_HandX : -m_HandX, p.Y, p.Z);
            var s = m_Hand.Transform.LocalScale;
            m_Hand.Transform.LocalScale = new Vector3(plain ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y, s.Z);
        }
        if (m_TheCircleImage != null) m_TheCircleImage.Enabled = true;
        if (m_HighLightTool != null) m_HighLightTool.Color = m_Color;
        string text = string.IsNullOrEmpty(hint) ? string.Empty : CommonUtility.Localize(hint);
        if (m_HintText != null && !string.IsNullOrEmpty(text)) m_HintText.TextValue = text;
        m_HintObj?.GameObject.SetActive(!string.IsNullOrEmpty(text));
        m_MengBan?.OnClick.RemoveAllListeners();
        if (m_HintObj != null)
        {
            var p = m_HintObj.Transform.LocalPosition;
            m_HintObj.Transform.LocalPosition = new Vector3(p.X, dialogBoxYLocation, 0f);
        }
        m_Hand?.SetActive(true);
        var camera = GameEntry.Camera?.UICamera ?? Camera.Main;

        switch (guideType)
        {
            case GuideType.Highlight:
            case GuideType.HighlightGuide:
                bool square = false;
                if (guideType == GuideType.Highlight)
                {
                    m_Hand?.SetActive(false);
                    square = Array.IndexOf(SquareHoles, guideID) >= 0;
                }
                m_TheCircle?.SetActive(!square);
                m_HighLightTool?.Init(new[] { targetUI }, camera, clickAction, square);
                m_HighLightTool?.GameObject.SetActive(true);
                m_MengBan?.GameObject.SetActive(false);
                break;
            case GuideType.NoHighlight:
                m_HighLightTool?.GameObject.SetActive(false);
                if (m_MengBanImage != null) m_MengBanImage.Color = new Color(0f, 0f, 0f, isShieldMask ? 0f : 90f / 255f);
                m_MengBan?.GameObject.SetActive(true);
                if (clickAction != null) m_MengBan?.OnClick.AddListener(clickAction);
                m_TheCircle?.SetActive(false);
                SetAlpha(m_TipsCanvs, 1f);
                GameEntry.Guide?.SetInput(true);
                TaskManager.Instance.m_IsTaskUnderway = false;
                break;
            case GuideType.MildGuide:
                m_IsMildGuide = true;
                m_TheCircle?.SetActive(true);
                if (m_TheCircleImage != null) m_TheCircleImage.Enabled = false;
                m_HighLightTool?.Init(new[] { targetUI }, camera, clickAction, false);
                if (m_HighLightTool != null) m_HighLightTool.Color = m_HighLightTool.Color.WithAlpha(0f);
                m_HighLightTool?.GameObject.SetActive(true);
                m_MengBan?.GameObject.SetActive(false);
                break;
        }
    }

    /// <summary>Hides the step; lifts the game pause only when the guide took it.</summary>
    public void HideUI()
    {
        SetAlpha(m_TipsCanvs, 0f);
        SetAlpha(m_TheCircleCanvs, 0f);
        SetAlpha(m_HighLightCanvs, 0f);
        if (m_TheCircle != null) m_TheCircle.Transform.LocalPosition = CircleParking;
        m_HintObj?.GameObject.SetActive(false);
        m_TheCircle?.SetActive(false);
        GameEntry.Guide?.ReleasePause();
    }

    /// <summary>Switches the highlight mask and the dim button off (end of a group's step).</summary>
    public void HideUI2()
    {
        m_HighLightTool?.GameObject.SetActive(false);
        m_MengBan?.GameObject.SetActive(false);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var core = EngineCore.Current;
        var es = EventSystem.Current;
        if (core == null || es == null) return;
        if (m_CancelToolkitPress)
        {
            // The tap was delivered at the press; the toolkit's own click at the release would be a second one.
            m_CancelToolkitPress = false;
            if (es.InputEnabled && es.CurrentPressed != null)
            {
                es.InputEnabled = false;
                es.InputEnabled = true;
            }
        }
        if (!m_IsMildGuide || !core.Input.PointerDown) return;
        PassTapThrough(es, core.Input.PointerPosition, core.Input.PointerUp);
    }

    private bool m_CancelToolkitPress;

    /// <summary>
    /// Gives the tap to every button and toggle under the finger (a toggle is set on and told so even when it was
    /// on). Each control gets the tap once: when the control the toolkit pressed got it here, that press is
    /// cancelled before the finger lifts; when the finger lifted in the same frame the toolkit's click is already
    /// on its way, so its control is left to it. Game buttons get nothing here; their own click comes from the
    /// toolkit.
    /// </summary>
    public void PassTapThrough(EventSystem es, Vector2 screenPoint, bool releasedThisFrame = false)
    {
        es.RaycastAll(screenPoint, m_Hits);
        if (m_Hits.Count == 0) return;
        var pressed = m_Hits[0].GameObject is { } top ? EventSystem.GetEventHandler<IPointerClickHandler>(top) : null;
        var toolkitClicks = releasedThisFrame ? pressed : null;
        m_IsMildGuide = false;
        bool pressedGotTap = false;
        for (int i = 0; i < m_Hits.Count; i++)
        {
            var go = m_Hits[i].GameObject;
            if (go == null || go == toolkitClicks) continue;
            if (go.GetComponent<Button>() is { } button) button.OnClick.Invoke();
            else if (go.GetComponent<Toggle>() is { } toggle)
            {
                toggle.SetIsOnWithoutNotify(true);
                toggle.OnValueChanged.Invoke(true);
            }
            else continue;
            if (go == pressed) pressedGotTap = true;
        }
        // Only a control this pass gave the tap loses the toolkit's click; a game button under the finger (which
        // the pass skips) keeps it, and with it its own listeners and the step's hook.
        m_CancelToolkitPress = !releasedThisFrame && pressedGotTap;
    }
}
