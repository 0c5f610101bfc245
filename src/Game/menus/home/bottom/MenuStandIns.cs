using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>How the menu side form was reached.</summary>
public enum VexilWayType
{
    None = 0,
    ShopGold,
    ShopDiamond,
    ShopBox,
    ShopEquip,
    Stage,
    Chapter,
    Activity,
}

public sealed class VexilMenuActivityFormData
{
    public VexilWayType WayType;
    public ProcedureMenu? ProcedureMenuE;
}

public sealed class MenuBottomFormData
{
    public int MyButtonSign;
    public ProcedureMenu? ProcedureMenuE;
}

/// <summary>Background behind the menus; stand-in.</summary>
public sealed class CommonBackgroundForm : UGuiForm
{
}

/// <summary>The menu side form; stand-in.</summary>
public sealed class MenuActivityForm : UGuiForm
{
    public VexilMenuActivityFormData? Data { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as VexilMenuActivityFormData;
    }
}

/// <summary>
/// Stand-in for the menu: one button that starts chapter mode. Standing in for the chapter screen, it hides
/// the start cover when it shows. Opened on the hero or equipment page (after the power-up advice), its bottom
/// bar names that page: a stand-in page until those menus are built.
/// </summary>
public sealed class MenuBottomForm : UGuiForm
{
    public const string StartChapterButtonName = "StartChapterButton";

    public MenuBottomFormData? Data { get; private set; }

    public CommonButton? StartChapterButton { get; private set; }

    /// <summary>The page the menu opened on.</summary>
    public ButtonSign Page { get; private set; }

    private RewardPopupLayer? m_RewardLayer;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var button = Transform.FindChildByName(StartChapterButtonName);
        if (button == null) return;
        StartChapterButton = button.GameObject.GetComponent<CommonButton>() ?? button.GameObject.AddComponent<CommonButton>();
        StartChapterButton.AddListener(OnStartChapter);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as MenuBottomFormData;
        Page = (ButtonSign)(Data?.MyButtonSign ?? 0);
        var page = Transform.FindChildByName("Home")?.GameObject.GetComponent<Vexil.Engine.UI.Text>();
        if (page != null)
            page.TextValue = CommonUtility.Localize(Page switch { ButtonSign.Hero => "Menu.Hero", ButtonSign.Equip => "Menu.Equip", _ => "Menu.Home" });
        GameEntry.HomeCover?.HideHomeCover();
        // The chapter page is the default page; while it shows, its own start button (same name) is the one to tap.
        if (!GameEntry.UI.HasUIForm(UIFormId.StageForm))
            GameEntry.UI.OpenUIForm(UIFormId.StageForm, new VexilStageFormData { WayType = VexilWayType.None, ProcedureMenuE = Data?.ProcedureMenuE });
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        // The received-rewards popup lives on the tips layer; the layer opens with the menu.
        if (m_RewardLayer == null) m_RewardLayer = RewardPopupLayer.Attach(GameEntry.UI.GetUIForm(UIFormId.TipsForm));
        StartChapterButton?.GameObject.SetActive(!GameEntry.UI.HasUIForm(UIFormId.StageForm));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (!isShutdown && GameEntry.UI.HasUIForm(UIFormId.StageForm)) GameEntry.UI.CloseUIForm(UIFormId.StageForm);
        base.OnClose(isShutdown, userData);
    }

    private void OnStartChapter() => GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
}

/// <summary>The login popup queue; built once per run.</summary>
public sealed class TaskManager
{
    private static TaskManager? s_Instance;

    public static TaskManager Instance => s_Instance ??= new TaskManager();

    public bool IsInitialized { get; private set; }

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
    }
}
