using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The tab bar at the foot of the menu and the switchboard of its pages: five tabs (hero, equip, chapters,
/// shop, home), the three currency counters with their count-up, the settings button, the tab unlock flight
/// the guide check plays, the tabs' red dots, jumps to a page from outside and the one-off store review.
/// </summary>
public sealed class MenuBottomForm : UGuiForm
{
    public const int TabSoundId = 10001;
    public const int ButtonSoundId = 10002;
    public const float UnlockFlightTime = 1f;
    public const float CountTime = 0.5f;

    /// <summary>Tab index to page; an index beyond the last maps to the chapter page.</summary>
    public static readonly ButtonSign[] TabPages = { ButtonSign.Hero, ButtonSign.Equip, ButtonSign.Level, ButtonSign.Shop, ButtonSign.Home };

    private static readonly string[] s_TabNames = { "TabHero", "TabEquip", "TabLevel", "TabShop", "TabHome" };
    private static readonly string[] s_LabelKeys = { "Downside.Role", "Equip.Equip", "Downside.Level", "Downside.Shop", "HomeLand.Home" };
    private static readonly string?[] s_LockedKeys = { "Menu.Hero", "Menu.Equip", null, "Menu.Shop", "Menu.Home" };
    private static readonly string?[] s_FlyerSprites = { "IconAtlas/icon_n_role_1", "IconAtlas/icon_n_weapon_1", null, "IconAtlas/icon_n_shop_1", "IconAtlas/icon_n_home_1" };

    private GameObject? m_KeepOut;
    private GameObject? m_BtUnlock;
    private Transform? m_GoldAnim;
    private Transform? m_DiamondAnim;
    private Transform? m_SophisticationAnim;
    private Vector3 m_BtUnlocklocalPos;
    private Image? m_BtUnlockImg;
    private Text? m_BtUnlockText;
    private CommonButton? m_BtnHome;
    private CommonButton? m_BtnSetting;
    private Text? m_Sophistication;
    private Text? m_TextDiamond;
    private Text? m_TextGold;
    private ToggleGroup? m_ToggleGroup;
    private readonly Toggle?[] m_ToggleList = new Toggle?[5];
    private readonly ToggleIntensify?[] m_Looks = new ToggleIntensify?[5];
    private readonly GameObject?[] m_RedDotList = new GameObject?[5];
    private readonly Text?[] m_TabLabels = new Text?[5];
    private ProcedureMenu? m_ProcedureMenu;
    private Image? m_SophisticationIcon;
    private Image? m_DiamondIcon;
    private Image? m_GoldIcon;
    private CommonButton? SophisticationBT;
    private CommonButton? DiamondBT;
    private CommonButton? GoldBT;
    private VexilWayType m_VexilWayType = VexilWayType.None;
    private int m_ChapterIndex = -1;
    private readonly int[] m_Shown = new int[3];
    private readonly Tween?[] m_CountTweens = new Tween?[3];
    private readonly Queue<(ButtonSign Page, Action? Action)> m_UnlockQueue = new();
    private bool m_Flying;
    private Tween? m_Flight;

    /// <summary>The next tab selection plays no click sound.</summary>
    public bool IsTemporaryClose;

    public MenuBottomFormData? Data { get; private set; }

    /// <summary>The page last opened through the tabs; None before the first.</summary>
    public ButtonSign CurrentPage { get; private set; }

    /// <summary>Each page opened, in order (for checks).</summary>
    public List<ButtonSign> OpenedPages { get; } = new();

    public VexilWayType PendingWay => m_VexilWayType;

    public int PendingChapterIndex => m_ChapterIndex;

    public bool IsUnlocking => m_Flying;

    public int QueuedUnlocks => m_UnlockQueue.Count;

    public bool IsKeepOutShown => m_KeepOut?.ActiveSelf ?? false;

    public Image? GoldIcon => m_GoldIcon;

    public Image? DiamondIcon => m_DiamondIcon;

    public Image? SophisticationIcon => m_SophisticationIcon;

    public string GoldText => m_TextGold?.TextValue ?? string.Empty;

    public string DiamondText => m_TextDiamond?.TextValue ?? string.Empty;

    public string SophisticationText => m_Sophistication?.TextValue ?? string.Empty;

    public bool DebugTapsBound { get; private set; }

    public Toggle? Tab(int index) => index >= 0 && index < 5 ? m_ToggleList[index] : null;

    public ToggleIntensify? TabLook(int index) => index >= 0 && index < 5 ? m_Looks[index] : null;

    public GameObject? RedDot(int index) => index >= 0 && index < 5 ? m_RedDotList[index] : null;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_KeepOut = Find("KeepOut")?.GameObject;
        m_BtUnlock = Find("BtUnlock")?.GameObject;
        if (m_BtUnlock != null)
        {
            m_BtUnlocklocalPos = m_BtUnlock.Transform.LocalPosition;
            m_BtUnlockImg = m_BtUnlock.Transform.FindChildByName("UnlockIcon")?.GameObject.GetComponent<Image>();
            m_BtUnlockText = m_BtUnlock.Transform.FindChildByName("UnlockLabel")?.GameObject.GetComponent<Text>();
        }

        m_GoldAnim = Find("GoldAnim");
        m_DiamondAnim = Find("DiamondAnim");
        m_SophisticationAnim = Find("SophisticationAnim");
        m_TextGold = Component<Text>("TextGold");
        m_TextDiamond = Component<Text>("TextDiamond");
        m_Sophistication = Component<Text>("TextSophistication");
        m_GoldIcon = Component<Image>("GoldIcon");
        m_DiamondIcon = Component<Image>("DiamondIcon");
        m_SophisticationIcon = Component<Image>("SophisticationIcon");
        m_BtnHome = DialogButton("BtnHome");
        m_BtnSetting = DialogButton("BtnSetting");
        m_ToggleGroup = Component<ToggleGroup>("Tabs");
        for (int i = 0; i < 5; i++)
        {
            var tab = Find(s_TabNames[i]);
            if (tab is null) continue;
            m_ToggleList[i] = tab.GameObject.GetComponent<Toggle>();
            var look = tab.GameObject.GetComponent<ToggleIntensify>() ?? tab.GameObject.AddComponent<ToggleIntensify>();
            look.Looks = new[] { tab.FindChildByName("Locked")?.GameObject, tab.FindChildByName("Selected")?.GameObject, tab.FindChildByName("Unselected")?.GameObject };
            m_Looks[i] = look;
            m_RedDotList[i] = tab.FindChildByName("RedDot")?.GameObject;
            m_RedDotList[i]?.SetActive(false);
            m_TabLabels[i] = tab.FindChildByName("Label")?.GameObject.GetComponent<Text>();
            if (m_TabLabels[i] != null) m_TabLabels[i]!.TextValue = CommonUtility.Localize(s_LabelKeys[i]);
            var page = TabPages[i];
            m_ToggleList[i]?.OnValueChanged.AddListener(on => SelectMenu(page, on));
        }

        m_BtnHome?.GameObject.SetActive(false);
        m_BtnSetting?.GameObject.SetActive(true);
        m_BtnHome?.AddListener(OnBtnHomeClick);
        m_BtnSetting?.AddListener(OnBtnSettingClick);
        m_KeepOut?.SetActive(false);
        m_BtUnlock?.SetActive(false);

        SophisticationBT = DialogButton("SophisticationBT");
        DiamondBT = DialogButton("DiamondBT");
        GoldBT = DialogButton("GoldBT");
        // Development taps that add currency: only while the development switch asks for them.
        if (GameEntry.Test is { IsCurrencyDebugTaps: true })
        {
            SophisticationBT?.AddListener(() => GameEntry.DataCenter.ChangeCurrency(CurrencyType.Sophistication, 5, 0));
            DiamondBT?.AddListener(() => GameEntry.DataCenter.ChangeCurrency(CurrencyType.Diamond, 50, 0));
            GoldBT?.AddListener(() => GameEntry.DataCenter.ChangeCurrency(CurrencyType.Gold, 1_000_000, 0));
            DebugTapsBound = true;
        }
    }

    private Transform? Find(string name) => Transform.FindChildByName(name);

    private T? Component<T>(string name) where T : class => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    private CommonButton? DialogButton(string name) => DialogParts.Button(Transform, name);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.HomeCover?.HideHomeCover();
        SubscribeEvent();
        Data = userData as MenuBottomFormData ?? new MenuBottomFormData();
        OpenedPages.Clear();
        m_ProcedureMenu = Data.ProcedureMenuE;
        IsTemporaryClose = true;
        GameEntry.Sound?.PlayMusic(1);

        // Every tab announces "off" (the selection ignores it), then the group holds one tab on again.
        if (m_ToggleGroup != null) m_ToggleGroup.AllowSwitchOff = true;
        foreach (var t in m_ToggleList) t?.OnValueChanged.Invoke(false);
        if (m_ToggleGroup != null) m_ToggleGroup.AllowSwitchOff = false;

        UpdateCurrencyShow();
        SubscribeRedTag();
        var sign = (ButtonSign)Data.MyButtonSign;
        if (sign != ButtonSign.None)
        {
            Log.Info("未启动弹窗检查（这将不会执行引导）：因为跳转面板不为空。面板为：" + sign);
            if (sign is ButtonSign.Hero or ButtonSign.Equip)
                GameEntry.Event.Fire(this, VexilJumpPageEventArgs.Create(sign, VexilWayType.None, -1));
        }
        else
        {
            Log.Info("启动弹窗检查");
            // The chapter page opened below leaves its own guide step to the check at the end of the popups.
            IsGuideCheckPending = true;
            var level = m_ToggleList[2];
            if (level != null)
            {
                if (!level.IsOn) level.SetIsOnWithoutNotify(true);
                level.OnValueChanged.Invoke(true);
            }

            TaskManager.Instance.StartPopoverTask(CheckGuide);
        }

        CheckSDKOpenLaunchReview();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        IsGuideCheckPending = false;
        if (m_ToggleGroup != null) m_ToggleGroup.AllowSwitchOff = true;
        UnsubscribeEvent();
        for (int i = 0; i < m_CountTweens.Length; i++) m_CountTweens[i]?.Kill();
        base.OnClose(isShutdown, userData);
    }


    public void SubscribeEvent()
    {
        GameEntry.Event.Subscribe(VexilGoldMasonryDebrisAlterEventArgs.EventId, OnChangeCurrency);
        GameEntry.Event.Subscribe(VexilJumpPageEventArgs.EventId, OnJumpPage);
    }

    public void UnsubscribeEvent()
    {
        GameEntry.Event.Unsubscribe(VexilGoldMasonryDebrisAlterEventArgs.EventId, OnChangeCurrency);
        GameEntry.Event.Unsubscribe(VexilJumpPageEventArgs.EventId, OnJumpPage);
    }

    // ---------------------------------------------------------------- tabs and pages

    public void SelectMenu(ButtonSign buttonSign, bool isTrue)
    {
        if (!isTrue) return;
        if (IsTemporaryClose) IsTemporaryClose = false;
        else CommonUtility.PlayUISound(TabSoundId);
        if (!CommonUtility.IsUnlockMenuBt(buttonSign))
        {
            int index = Array.IndexOf(TabPages, buttonSign);
            string? key = index >= 0 ? s_LockedKeys[index] : null;
            if (key != null) CommonUtility.ShowTips(CommonUtility.Localize(key));
            return;
        }

        for (int i = 0; i < 5; i++)
        {
            var look = m_Looks[i];
            if (look != null) RefreshShow(look, TabPages[i], m_ToggleList[i]?.IsOn ?? false);
        }
    }

    public void RefreshShow(ToggleIntensify toggleIntensify, ButtonSign buttonSign, bool isTrue)
    {
        if (!CommonUtility.IsUnlockMenuBt(buttonSign))
        {
            toggleIntensify.SetTransf(ToggleIntensify.Locked);
            return;
        }

        if (!isTrue)
        {
            toggleIntensify.SetTransf(ToggleIntensify.Unselected);
            return;
        }

        toggleIntensify.SetTransf(ToggleIntensify.Selected);
        ChangeWindow(buttonSign);
    }

    /// <summary>
    /// Closes the other pages and opens this one. The skin page stands in for the hero page it replaced, so every
    /// page switch closes it as it closes the hero page.
    /// </summary>
    public void ChangeWindow(ButtonSign buttonSign)
    {
        var ui = GameEntry.UI;
        switch (buttonSign)
        {
            case ButtonSign.Hero:
                Log.Info("打开角色界面！");
                Close(ui, UIFormId.MenuActivityForm, UIFormId.ShopForm, UIFormId.EquipForm, UIFormId.StageForm, UIFormId.HomeForm, UIFormId.SkinForm);
                ui.OpenUIForm(UIFormId.RoleForm);
                Opened(buttonSign, MenuBottomChangeEventArgs.Hero);
                break;
            case ButtonSign.Equip:
                Log.Info("打开武器背包界面！");
                Close(ui, UIFormId.MenuActivityForm, UIFormId.ShopForm, UIFormId.RoleForm, UIFormId.StageForm, UIFormId.HomeForm, UIFormId.SkinForm);
                ui.OpenUIForm(UIFormId.EquipForm);
                Opened(buttonSign, MenuBottomChangeEventArgs.Equip);
                break;
            case ButtonSign.Level:
                Log.Info("打开关卡界面！");
                Close(ui, UIFormId.ShopForm, UIFormId.RoleForm, UIFormId.EquipForm, UIFormId.HomeForm, UIFormId.SkinForm);
                ui.OpenUIForm(UIFormId.StageForm, new VexilStageFormData { WayType = m_VexilWayType, ProcedureMenuE = m_ProcedureMenu, ChapterIndex = m_ChapterIndex });
                ui.OpenUIForm(UIFormId.MenuActivityForm, new VexilMenuActivityFormData { WayType = m_VexilWayType, ProcedureMenuE = m_ProcedureMenu });
                Opened(buttonSign, MenuBottomChangeEventArgs.Level);
                break;
            case ButtonSign.Shop:
                Log.Info("打开商店界面！");
                Close(ui, UIFormId.MenuActivityForm, UIFormId.RoleForm, UIFormId.EquipForm, UIFormId.StageForm, UIFormId.HomeForm, UIFormId.SkinForm);
                ui.OpenUIForm(UIFormId.ShopForm, new VexilShopFormData { WayType = m_VexilWayType });
                Opened(buttonSign, MenuBottomChangeEventArgs.Shop);
                break;
            case ButtonSign.Home:
                Log.Info("打开家园界面！");
                Close(ui, UIFormId.MenuActivityForm, UIFormId.RoleForm, UIFormId.EquipForm, UIFormId.StageForm, UIFormId.ShopForm, UIFormId.SkinForm);
                ui.OpenUIForm(UIFormId.HomeForm);
                Opened(buttonSign, MenuBottomChangeEventArgs.Home);
                break;
        }

        m_VexilWayType = VexilWayType.None;
        m_ChapterIndex = -1;
    }

    private static void Close(Vexil.Engine.Framework.UIForms.UIComponent ui, params UIFormId[] ids)
    {
        foreach (var id in ids) ui.CloseUIForm(id);
    }

    private void Opened(ButtonSign page, int menuType)
    {
        CurrentPage = page;
        OpenedPages.Add(page);
        GameEntry.Event.Fire(this, MenuBottomChangeEventArgs.Create(menuType));
    }

    /// <summary>Switches to a page from outside; the way and chapter index go to the page it opens, once.</summary>
    public void OnJumpPage(object? sender, GameEventArgs e)
    {
        var jump = (VexilJumpPageEventArgs)e;
        m_VexilWayType = jump.WayType;
        m_ChapterIndex = jump.ChapterIndex;
        int index = jump.ButtonSigne switch
        {
            ButtonSign.Hero => 0,
            ButtonSign.Equip => 1,
            ButtonSign.Level => 2,
            ButtonSign.Shop => 3,
            ButtonSign.Home => 4,
            _ => -1,
        };
        if (index < 0) return;
        var tab = m_ToggleList[index];
        if (tab is null) return;
        if (!tab.IsOn) tab.IsOn = true;
        tab.OnValueChanged.Invoke(true);
    }

    public void OnBtnSettingClick()
    {
        CommonUtility.PlayUISound(ButtonSoundId);
        GameEntry.Event.Fire(this, VexilOpenOvCloseEquipSecondaryFormEventArgs.Create(true));
        GameEntry.UI.OpenUIForm(UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = true });
    }

    public void OnBtnHomeClick()
    {
        CommonUtility.PlayUISound(ButtonSoundId);
        GameEntry.UI.CloseUIForm(UIFormId.RoleForm);
        GameEntry.UI.CloseUIForm(UIFormId.ShopForm);
        if (m_ToggleGroup != null) m_ToggleGroup.AllowSwitchOff = true;
        foreach (var t in m_ToggleList)
            if (t != null) t.IsOn = false;
    }

    // ---------------------------------------------------------------- currency counters

    public void UpdateCurrencyShow()
    {
        var data = GameEntry.DataCenter;
        Write(CurrencyType.Gold, data.GetCurrency(CurrencyType.Gold));
        Write(CurrencyType.Diamond, data.GetCurrency(CurrencyType.Diamond));
        Write(CurrencyType.Sophistication, data.GetCurrency(CurrencyType.Sophistication));
    }

    private void OnChangeCurrency(object? sender, GameEventArgs e)
    {
        var change = (VexilGoldMasonryDebrisAlterEventArgs)e;
        UpdateCurrencyShow((CurrencyType)change.CurrencyTypes, change.NowGold);
    }

    /// <summary>After a change: a gain bumps the counter and counts up from the old amount in 0.5 s; a spend shows at once.</summary>
    public void UpdateCurrencyShow(CurrencyType currencyType, int nowGold)
    {
        if (currencyType is not (CurrencyType.Gold or CurrencyType.Diamond or CurrencyType.Sophistication)) return;
        int slot = (int)currencyType;
        int now = GameEntry.DataCenter.GetCurrency(currencyType);
        m_CountTweens[slot]?.Kill();
        if (nowGold <= 0)
        {
            Write(currencyType, now);
            return;
        }

        var bump = currencyType switch
        {
            CurrencyType.Gold => m_GoldAnim,
            CurrencyType.Diamond => m_DiamondAnim,
            _ => m_SophisticationAnim,
        };
        if (bump != null)
        {
            var p = bump.LocalPosition;
            bump.DOLocalMove(new Vector3(p.X, 5f, p.Z), 0.06f).OnComplete(() =>
            {
                var q = bump.LocalPosition;
                bump.DOLocalMove(new Vector3(q.X, 0f, q.Z), 0.06f);
            });
        }

        int old = now - nowGold;
        Write(currencyType, old);
        int counter = old;
        m_CountTweens[slot] = Tweens.To(() => counter, v =>
        {
            counter = v;
            if (m_Shown[slot] != now && m_Shown[slot] != v) Write(currencyType, v);
        }, now, CountTime).SetEase(Ease.Linear).OnComplete(() => Write(currencyType, now));
    }

    private void Write(CurrencyType type, int value)
    {
        int slot = (int)type;
        m_Shown[slot] = value;
        var text = type switch
        {
            CurrencyType.Gold => m_TextGold,
            CurrencyType.Diamond => m_TextDiamond,
            _ => m_Sophistication,
        };
        if (text != null) text.TextValue = CommonUtility.GetNumString(value);
    }

    /// <summary>The amount a counter shows now.</summary>
    public int ShownAmount(CurrencyType type) => m_Shown[(int)type];

    // ---------------------------------------------------------------- red dots

    public void SubscribeRedTag()
    {
        var red = GameEntry.RedTag;
        if (red is null) return;
        if (CommonUtility.IsUnlockMenuBt(ButtonSign.Equip) && m_RedDotList[1] != null) red.Subscribe(RedTagComponent.EquipTab, m_RedDotList[1]);
        if (CommonUtility.IsUnlockMenuBt(ButtonSign.Hero) && m_RedDotList[0] != null) red.Subscribe(RedTagComponent.HeroTab, m_RedDotList[0]);
        if (CommonUtility.IsUnlockMenuBt(ButtonSign.Shop) && m_RedDotList[3] != null) red.Subscribe(RedTagComponent.ShopTab, m_RedDotList[3]);
    }

    // ---------------------------------------------------------------- tab unlock and guide check

    /// <summary>
    /// Flies the tab's icon to the tab behind an input blocker, then saves the tab's unlock flag and runs
    /// <paramref name="action"/>. There is one flyer: an unlock asked while another flies waits for it.
    /// </summary>
    public void UnlockBT(ButtonSign buttonSign, Action? action)
    {
        m_UnlockQueue.Enqueue((buttonSign, action));
        if (!m_Flying) FlyNext();
    }

    private void FlyNext()
    {
        if (m_UnlockQueue.Count == 0)
        {
            m_Flying = false;
            return;
        }

        m_Flying = true;
        var (page, action) = m_UnlockQueue.Dequeue();
        m_KeepOut?.SetActive(true);
        if (m_BtUnlock is null)
        {
            Arrive(page, action);
            return;
        }

        m_BtUnlock.SetActive(true);
        m_BtUnlock.Transform.LocalPosition = m_BtUnlocklocalPos;
        Vector3 target = Vector3.Zero;
        int index = Array.IndexOf(TabPages, page);
        if (index >= 0)
        {
            var sprite = s_FlyerSprites[index];
            if (sprite != null)
            {
                if (m_BtUnlockImg != null) m_BtUnlockImg.Sprite = SpriteAtlasRegistry.For(EngineCore.RequireCurrent()).Resolve(sprite);
                if (m_BtUnlockText != null) m_BtUnlockText.TextValue = CommonUtility.Localize(s_LabelKeys[index]);
            }

            var tab = m_ToggleList[index];
            if (tab != null) target = LocalIn(m_BtUnlock.Transform.Parent, tab.Transform);
        }

        m_Flight = m_BtUnlock.Transform.DOLocalMove(target, UnlockFlightTime).OnComplete(() => Arrive(page, action));
    }

    // The tab's position in the flyer's parent space (the tab sits in the bar, the flyer above it).
    private static Vector3 LocalIn(Transform? space, Transform target)
    {
        if (space is null) return target.LocalPosition;
        var world = target.Position;
        return Vector3.Transform(world, space.WorldToLocalMatrix);
    }

    private void Arrive(ButtonSign page, Action? action)
    {
        m_Flight = null;
        var data = GameEntry.DataCenter;
        switch (page)
        {
            case ButtonSign.Hero: data.IsUnlockHeroBT = true; break;
            case ButtonSign.Equip: data.IsUnlockEquipBT = true; break;
            case ButtonSign.Home: data.IsUnlockHomeBT = true; break;
            case ButtonSign.Shop: data.IsUnlockShopBT = true; break;
        }

        SubscribeRedTag();
        if (m_BtUnlock != null)
        {
            m_BtUnlock.Transform.LocalPosition = m_BtUnlocklocalPos;
            m_BtUnlock.SetActive(false);
        }

        m_KeepOut?.SetActive(false);
        action?.Invoke();
        GameEntry.RedTag?.RefreshRedTag();
        FlyNext();
    }

    private void ShowUnselected(ButtonSign page)
    {
        int index = Array.IndexOf(TabPages, page);
        if (index >= 0) m_Looks[index]?.SetTransf(ToggleIntensify.Unselected);
    }

    private static void StartGuideGroup(int id) => CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(id);

    /// <summary>
    /// Whether the login popups are still to end in the guide check: the chapter page's own step waits for it, so
    /// the menu's groups (which lead away from the chapter page) come first whatever the timing of the popups.
    /// </summary>
    public bool IsGuideCheckPending { get; private set; }

    /// <summary>The chapter page's step, run by the guide check when it started no group.</summary>
    public const int ChapterPageGuide = 900;

    /// <summary>
    /// The menu guide check, run at the end of the login popups. It sets one group going at a time: a chapter
    /// won in one run can make several menu groups due at once, and a second start would cancel the first
    /// group's step on screen (its tab unlock flying over it) and leave that group to begin again at the next
    /// check. The groups after the first due one wait for a later check; each of them ends by starting a chapter
    /// or leaves the player in the menu, so the next check comes with the next menu opening.
    /// </summary>
    public void CheckGuide()
    {
        IsGuideCheckPending = false;
        bool started = false;
        if (CommonUtility.DetectionIsExecuteGuide(1200))
        {
            UnlockThenGuide(ButtonSign.Equip, 1200);
            started = true;
        }

        if (!started && CommonUtility.DetectionIsExecuteGuide(1400))
        {
            UnlockThenGuide(ButtonSign.Hero, 1400);
            started = true;
        }

        if (CommonUtility.DetectionIsExecuteGuide(1500))
        {
            if (!started)
            {
                UnlockThenGuide(ButtonSign.Shop, 1500);
                // The shop group is saved at once, showing nothing, after a video box was opened today.
                started = !CommonUtility.IsFinishGuide(1500);
            }
        }
        else
        {
            LogShopGuideReason();
        }

        if (!started && CommonUtility.DetectionIsExecuteGuide(1503) && CommonUtility.IsFinishGuide(1500))
        {
            StartGuideGroup(1503);
            started = true;
        }

        if (!started && CommonUtility.DetectionIsExecuteGuide(1599) && !CommonUtility.IsUnlockMenuBt(ButtonSign.Hero))
            UnlockBT(ButtonSign.Hero, () => ShowUnselected(ButtonSign.Hero));

        if (!started && CommonUtility.DetectionIsExecuteGuide(1800))
        {
            // The skin group starts on the Hero tab, which the second-weapon group unlocks; when that group was
            // back-filled the tab is still locked and is opened first.
            UnlockThenGuide(ButtonSign.Hero, 1800);
            started = true;
        }

        if (!started && CommonUtility.DetectionIsExecuteGuide(1900))
        {
            UnlockThenGuide(ButtonSign.Home, 1900);
            started = true;
        }

        if (!started)
        {
            TaskManager.Instance.m_IsTaskUnderway = false;
            if (GameEntry.UI.HasUIForm(UIFormId.StageForm)) CommonUtility.DetectionIsExecuteGuideGroup(ChapterPageGuide, null);
        }
    }

    private void UnlockThenGuide(ButtonSign page, int guide)
    {
        if (CommonUtility.IsUnlockMenuBt(page))
        {
            StartGuideGroup(guide);
            return;
        }

        UnlockBT(page, () =>
        {
            ShowUnselected(page);
            StartGuideGroup(guide);
        });
    }

    private static void LogShopGuideReason()
    {
        const int id = 1500;
        var data = GameEntry.DataCenter;
        if (CommonUtility.IsFinishGuide(id))
        {
            Log.Info("商城引导条件不满足：已完成引导" + id);
            return;
        }

        var row = CommonUtility.GetGuideData(id);
        if (row is null) return;
        int highest = data.TheHighestChapterIndex;
        if (highest < row.ChapterIndex)
            Log.Info("商城引导条件不满足：已完通关最高章节" + highest + "小于引导所需章节" + row.ChapterIndex);
        else if (highest == row.ChapterIndex)
        {
            int chapterId = CommonUtility.GetChapterID(highest);
            int progress = data.GetUnlockChapterInfo(chapterId)?.ProgressNumber ?? 0;
            if (progress + 1 < row.StageNum || data.StageNumber < row.StageNum)
                Log.Info("商城引导条件不满足：章节进度：" + progress + "；当前关卡数：" + data.StageNumber + "；引导触发关卡数：" + row.StageNum);
            else
                Log.Error("引导条件都满足，但是检测的时候却是不满足，未知错误！");
        }
        else
        {
            Log.Info("商城引导条件满足：已完通关最高章节" + highest + "大于且不等于引导所需章节" + row.ChapterIndex);
        }
    }

    /// <summary>Asks once for a store review, from the first opening with a current chapter past the fourth.</summary>
    public void CheckSDKOpenLaunchReview()
    {
        var data = GameEntry.DataCenter;
        if (data.IsLauncReivewed) return;
        var row = DataTableExtension.GetRow<DRVexilChapter>(data.ChapterId);
        if (row is null || row.OderIndex <= 4) return;
        GameEntry.SDK?.LaunchReview();
        data.IsLauncReivewed = true;
    }
}

/// <summary>The full-screen background behind the menu pages; it follows the page switches.</summary>
public sealed class CommonBackgroundForm : UGuiForm
{
    private GameObject? m_Bg1;
    private GameObject? m_Bg2;
    private GameObject? m_Bg3;

    /// <summary>The background shown: 1, 2 or 3; 0 for none.</summary>
    public int Shown { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Bg1 = Transform.FindChildByName("Bg1")?.GameObject;
        m_Bg2 = Transform.FindChildByName("Bg2")?.GameObject;
        m_Bg3 = Transform.FindChildByName("Bg3")?.GameObject;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(MenuBottomChangeEventArgs.EventId, OnMenuBottomChange);
        HideAllBg();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(MenuBottomChangeEventArgs.EventId, OnMenuBottomChange);
        base.OnClose(isShutdown, userData);
    }

    public void OnMenuBottomChange(object? sender, GameEventArgs e) => ShowBg(((MenuBottomChangeEventArgs)e).MenuType);

    public void ShowBg(int type)
    {
        HideAllBg();
        switch (type)
        {
            case MenuBottomChangeEventArgs.Hero:
            case MenuBottomChangeEventArgs.Equip:
                m_Bg1?.SetActive(true);
                Shown = 1;
                break;
            case MenuBottomChangeEventArgs.Level:
                m_Bg2?.SetActive(true);
                Shown = 2;
                break;
            case MenuBottomChangeEventArgs.Shop:
                m_Bg3?.SetActive(true);
                Shown = 3;
                break;
        }
    }

    public void HideAllBg()
    {
        m_Bg1?.SetActive(false);
        m_Bg2?.SetActive(false);
        m_Bg3?.SetActive(false);
        Shown = 0;
    }
}
