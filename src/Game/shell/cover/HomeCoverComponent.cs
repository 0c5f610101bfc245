using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The start cover, shown from launch until the chapter screen first shows. It also tells the player
/// what start-up is waiting for when that takes long, and why start-up stopped when a load failed.
/// </summary>
public sealed class HomeCoverComponent : Component
{
    /// <summary>Sorting order of the cover's canvas: above every form group.</summary>
    public const int CoverSortingOrder = 30000;

    /// <summary>The cover's layout in the content folder (scene field).</summary>
    public string CoverLayoutAsset = AssetUtility.GetUIItemAsset("HomeCover");

    private GameObject? m_HomeCover;
    private Loading? m_Loading;
    private Text? m_StatusText;
    private string? m_Error;

    public GameObject? Cover => m_HomeCover;

    public Loading? LoadingWidget => m_Loading;

    public bool IsShown => m_HomeCover != null && m_HomeCover.ActiveSelf;

    /// <summary>The failure shown on the cover, or null.</summary>
    public string? Error => m_Error;

    public string StatusText => m_StatusText?.TextValue ?? string.Empty;

    private CoverTexts? m_Texts;

    /// <summary>The cover's texts in the current language, readable before the dictionary is loaded.</summary>
    public CoverTexts Texts => m_Texts ??= new CoverTexts(EngineCore.RequireCurrent().ContentDirectory);

    protected override void Awake() => Build();

    private void Build()
    {
        if (m_HomeCover != null) return;
        var core = EngineCore.RequireCurrent();
        string path = Path.Combine(core.ContentDirectory, CoverLayoutAsset);
        try
        {
            m_HomeCover = UILayout.Load(File.ReadAllText(path), Transform);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EngineException)
        {
            Log.Error("Can not load the start cover '{0}': {1}", CoverLayoutAsset, e.Message);
            m_HomeCover = BuildFallback();
        }
        var canvas = m_HomeCover.GetComponent<Canvas>() ?? m_HomeCover.AddComponent<Canvas>();
        canvas.SortingOrder = CoverSortingOrder;
        if (m_HomeCover.GetComponent<CanvasScaler>() == null) m_HomeCover.AddComponent<CanvasScaler>();
        m_StatusText = m_HomeCover.Transform.FindChildByName("StatusText")?.GameObject.GetComponent<Text>();
        var loadingObject = m_HomeCover.Transform.FindChildByName("Loading")?.GameObject ?? m_HomeCover;
        m_Loading = loadingObject.GetComponent<Loading>() ?? loadingObject.AddComponent<Loading>();
        m_HomeCover.SetActive(false);
    }

    /// <summary>A plain cover made in code when the layout can not be read, so failures still show.</summary>
    private GameObject BuildFallback()
    {
        var root = new GameObject("HomeCover", Transform);
        root.AddComponent<RectTransform>();
        var bg = new GameObject("Background", root.Transform);
        var bgRect = bg.AddComponent<RectTransform>();
        bgRect.Stretch();
        bg.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.14f);
        var status = new GameObject("StatusText", root.Transform);
        var rect = status.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(680f, 400f);
        var text = status.AddComponent<Text>();
        text.FontSize = 28f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.5f, 0.45f);
        return root;
    }

    public void ShowHomeCover()
    {
        Build();
        m_HomeCover!.SetActive(true);
    }

    /// <summary>Hides the cover, unless it shows why start-up stopped: a shown failure stays in front.</summary>
    public void HideHomeCover()
    {
        if (m_Error != null) return;
        if (m_HomeCover != null && m_HomeCover.ActiveSelf) m_HomeCover.SetActive(false);
    }

    /// <summary>Shows what start-up waits for (cleared with null); a shown failure stays.</summary>
    public void SetStatus(string? text)
    {
        if (m_Error != null || m_StatusText == null) return;
        m_StatusText.TextValue = text ?? string.Empty;
    }

    /// <summary>Shows why start-up stopped; the first failure stays on the cover.</summary>
    public void ShowError(string message)
    {
        if (m_Error != null) return;
        m_Error = message;
        ShowHomeCover();
        if (m_StatusText != null)
        {
            m_StatusText.TextValue = message;
            m_StatusText.Color = new Color(1f, 0.45f, 0.4f);
        }
    }
}

/// <summary>
/// The cover's loading widget. The bar is driven by frames (full after 25), not by real progress; the
/// message cycles every second; the hint says that the game needs the network to verify the time. Both texts
/// come from the dictionary in the current language.
/// </summary>
public sealed class Loading : Component
{
    public const float s_ChangeTime = 1f;

    private Text? m_LoadingText;
    private Slider? m_Slider;
    private Text? m_SliderText;
    private Text? m_NetTips;
    private float m_SliderValue;
    private float m_ChangeTimer;
    private int m_ChangeIndex;
    private string[] m_LoadingMessage = Array.Empty<string>();

    public bool IsLoadingFinish { get; private set; }

    public float SliderValue => m_SliderValue;

    public string NetTips => m_NetTips?.TextValue ?? string.Empty;

    public string LoadingText => m_LoadingText?.TextValue ?? string.Empty;

    /// <summary>The loading message with no to three dots, in the order they cycle.</summary>
    public static string[] LoadingMessages(string text) => new[] { text, text + ".", text + "..", text + "..." };

    protected override void Start()
    {
        var t = Transform;
        m_LoadingText = t.FindChildByName("LoadingText")?.GameObject.GetComponent<Text>();
        m_Slider = t.FindChildByName("Slider")?.GameObject.GetComponent<Slider>();
        m_SliderText = t.FindChildByName("SliderText")?.GameObject.GetComponent<Text>();
        m_NetTips = t.FindChildByName("NetTips")?.GameObject.GetComponent<Text>();
        var screen = EngineCore.RequireCurrent().Screen;
        if (screen.Height > 0 && (float)screen.Width / screen.Height > 0.6f)
        {
            var scaler = FindScaler();
            if (scaler != null)
            {
                scaler.ReferenceResolution = UGuiForm.DesignResolution;
                scaler.MatchWidthOrHeight = 1f;
            }
        }
        m_SliderValue = 0f;
        if (m_Slider != null) m_Slider.Value = 0f;
        IsLoadingFinish = false;
        var texts = GameEntry.HomeCover?.Texts ?? new CoverTexts(EngineCore.RequireCurrent().ContentDirectory);
        m_LoadingMessage = LoadingMessages(texts.Get(CoverTexts.LoadingKey));
        if (m_LoadingText != null) m_LoadingText.TextValue = m_LoadingMessage[m_ChangeIndex];
        if (m_NetTips != null) m_NetTips.TextValue = texts.Get(CoverTexts.NetTipsKey);
    }

    private CanvasScaler? FindScaler()
    {
        for (var t = Transform.Parent ?? Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<CanvasScaler>();
            if (s != null) return s;
        }
        return null;
    }

    protected override void Update()
    {
        if (!IsLoadingFinish)
        {
            m_SliderValue += 0.04f;
            if (m_SliderValue >= 1f)
            {
                m_SliderValue = 1f;
                IsLoadingFinish = true;
            }
            if (m_Slider != null) m_Slider.Value = m_SliderValue;
            if (m_SliderText != null) m_SliderText.TextValue = ((int)(m_SliderValue * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        m_ChangeTimer += Time.DeltaTime;
        if (m_ChangeTimer > s_ChangeTime)
        {
            m_ChangeTimer = 0f;
            if (m_LoadingMessage.Length == 0) return;
            m_ChangeIndex = (m_ChangeIndex + 1) % m_LoadingMessage.Length;
            if (m_LoadingText != null) m_LoadingText.TextValue = m_LoadingMessage[m_ChangeIndex];
        }
    }

    protected override void OnDisable()
    {
        // A new player sees the story comic as soon as the cover goes away.
        var dc = GameEntry.DataCenter;
        if (dc == null || GameEntry.UI == null || !ProfileReady(dc)) return;
        if (!dc.IsPlayCartoon) GameEntry.UI.OpenUIForm(UIFormId.CartoonForm);
    }

    private static bool ProfileReady(DataCenterComponent dc)
    {
        try
        {
            _ = dc.Services;
            return GameEntry.Procedure?.CurrentProcedure is ProcedureMenu or ProcedureChangeScene or ProcedureFight;
        }
        catch (EngineException)
        {
            return false;
        }
    }
}
