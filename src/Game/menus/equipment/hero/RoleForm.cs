/*
 * Runs the hero screen: a list of hero cells, a model panel and a property panel that work
 * together through events. RoleForm adds the three components once, and while open it passes the
 * choose-hero, upgrade and secondary-form events on to the list and the model panel; the property
 * panel subscribes for itself. Refreshing the list gives each cell its state, and the current
 * hero's cell then turns itself on and fires the choose-hero event that fills both panels.
 * RoleForm therefore subscribes before that refresh. Tapping a cell runs the same handler and, for
 * an owned hero, also stores it as CurrentPlayerId.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>The state of one hero cell.</summary>
public sealed class RoleListItemInfo
{
    public int playerId;

    /// <summary>2 the current hero, 1 owned, 0 locked (<see cref="CommonUtility.GetPlayerState"/>).</summary>
    public int state;

    public string icon = string.Empty;

    /// <summary>The fragments the unlock needs, as text.</summary>
    public string unlockInfo = string.Empty;
}

/// <summary>
/// The hero screen (108), a menu page: the list of every hero (owned first), the model panel of the chosen hero
/// with its level-up, unlock and skin buttons, and the property panel. Choosing an owned hero makes it the one
/// that goes into battle; a locked hero is unlocked with its fragments.
/// </summary>
public sealed class RoleForm : UGuiForm
{
    public const int GuideGroup = 1599;

    /// <summary>
    /// The three parts stay null when the layout lacks their object, which is why calls to them use
    /// ?. throughout.
    /// </summary>
    private RoleListPanel? m_List;
    private RoleModelPanel? m_Model;
    private HeroPropertyShowPanel? m_Property;
    /// <summary>
    /// Kept so that a slide still running can be stopped when the form is opened again or closed.
    /// </summary>
    private Tween? m_PanelTween;

    public RoleListPanel? List => m_List;

    public RoleModelPanel? ModelPanel => m_Model;

    public HeroPropertyShowPanel? PropertyPanel => m_Property;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_List = Go(Transform, "RoleListPanel")?.AddComponent<RoleListPanel>();
        m_Model = Go(Transform, "RoleModelPanel")?.AddComponent<RoleModelPanel>();
        m_Property = Go(Transform, "HeroPropertyShowPanel")?.AddComponent<HeroPropertyShowPanel>();
        // The model panel needs the form itself, because its skin button and skin text lie under
        // the form's root, not under the panel.
        m_Model?.Setup(this);
        // Must run before the first UpdateShow, which returns at once while the template and
        // content are unset. The property panel needs no such step: it subscribes in OnEnable.
        m_List?.Setup();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (m_Property != null)
        {
            var p = m_Property.Transform.LocalPosition;
            // Puts the panel at x 760, from where it slides to 173 in 0.3 seconds; y and z keep
            // their layout values. Without this reset a second opening would start where the last
            // slide ended.
            m_Property.Transform.LocalPosition = new Vector3(760f, p.Y, p.Z);
            m_PanelTween?.Kill();
            m_PanelTween = MoveX(m_Property.Transform, 173f, 0.3f).SetUpdate(true);
        }

        GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        HeroMenuUi.Event("HeroOpen");
        // Subscribed ahead of UpdateShow below, so that the choice fired by the current hero's
        // cell finds its handler.
        GameEntry.Event.Subscribe(VexilChooseHeroEventArgs.EventId, OnChooseHero);
        GameEntry.Event.Subscribe(VexilUpgradeSucceedEventArgs.EventId, OnUpgradeSucceed);
        GameEntry.Event.Subscribe(VexilOpenOvCloseEquipSecondaryFormEventArgs.EventId, OnSecondaryForm);
        m_List?.UpdateShow();
        // The guide group is looked at only when no guide is running, so opening this screen does
        // not start one on top of another.
        if (!CommonUtility.IsGuide()) CommonUtility.DetectionIsExecuteGuideGroup(GuideGroup, null);
        // OnClose hid the model, so it is asked for again here. Nothing happens while no hero is
        // chosen or a secondary form is open.
        m_Model?.ShowAgain();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Mirrors the three subscriptions of OnOpen. Leaving one out would keep a closed form
        // reacting and add a second handler at the next opening.
        GameEntry.Event.Unsubscribe(VexilChooseHeroEventArgs.EventId, OnChooseHero);
        GameEntry.Event.Unsubscribe(VexilUpgradeSucceedEventArgs.EventId, OnUpgradeSucceed);
        GameEntry.Event.Unsubscribe(VexilOpenOvCloseEquipSecondaryFormEventArgs.EventId, OnSecondaryForm);
        m_PanelTween?.Kill();
        m_Model?.HideModels();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        var scroll = m_List?.GameObject.GetComponent<ScrollRect>();
        // Sideways scrolling is off while a guide runs, which keeps the cells in place for it. It
        // is checked on each update because a guide can begin or end while the form is open.
        if (scroll != null) scroll.Horizontal = !CommonUtility.IsGuide();
    }

    private void OnChooseHero(object? sender, GameEventArgs e) => m_Model?.OnChooseHero(((VexilChooseHeroEventArgs)e).HeroID);

    private void OnUpgradeSucceed(object? sender, GameEventArgs e)
    {
        // The list goes first: it orders the cells again, as a newly unlocked hero moves among the
        // owned ones, and sets their states. The model panel only refreshes its red dot, after a
        // delay.
        m_List?.OnUpgradeSucceed();
        m_Model?.OnUpgradeSucceed();
    }

    private void OnSecondaryForm(object? sender, GameEventArgs e) => m_Model?.OnSecondaryForm(((VexilOpenOvCloseEquipSecondaryFormEventArgs)e).IsOpen);

    /// <summary>
    /// Null when the panel, the button or its RectTransform is missing, so callers must check. The
    /// two getters below follow the same rule.
    /// </summary>
    public RectTransform? GetUpgradeBT() => m_Model?.UpgradeButton?.GameObject.GetComponent<RectTransform>();

    public RectTransform? GetSkinBT() => m_Model?.SkinButton?.GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Searches the cells of the last refresh, so it finds nothing before the list has been filled.
    /// </summary>
    public RectTransform? GetHeroUI(int id) => m_List?.Items.FirstOrDefault(i => i.Info?.playerId == id)?.GameObject.GetComponent<RectTransform>();

    /// <summary>For the guide: the owned hero's saved record goes back to the profile, which re-saves it and tells the screens.</summary>
    public void SwitchGuideHero(int heroID)
    {
        // A locked hero has no unlocked record, and the call then does nothing.
        var info = GameEntry.DataCenter.GetUnlockedPlayerInfo(heroID);
        if (info != null) GameEntry.DataCenter.UpdateUnlockPlayerInfo(info);
    }

    /// <summary>
    /// Hides the model without marking a secondary form as open, so a later choice of hero can show
    /// a model again.
    /// </summary>
    public void OpSecondaryPanel() => m_Model?.HideModels();

    /// <summary>
    /// Has no effect while the secondary-form flag is still set; only the event with IsOpen false
    /// clears that.
    /// </summary>
    public void CloseSecondaryPanel() => m_Model?.ShowAgain();
}

/// <summary>
/// The hero list: one cell per hero row, owned heroes first. The cells are cloned once per hero and kept; each
/// refresh puts them in order and shows their state again.
/// </summary>
public sealed class RoleListPanel : Component
{
    /// <summary>
    /// The cells of the last refresh in display order, emptied and refilled each time. m_Cells, by
    /// contrast, keeps cells by hero id from one refresh to the next.
    /// </summary>
    private readonly List<RoleListItem> m_Items = new();
    private readonly Dictionary<int, RoleListItem> m_Cells = new();
    /// <summary>
    /// A buffer for the table's ids, reused so that a refresh does not allocate a new list.
    /// </summary>
    private readonly List<int> m_Ids = new();
    private GameObject? m_Template;
    private Transform? m_Content;
    private ToggleGroup? m_Group;

    public IReadOnlyList<RoleListItem> Items => m_Items;

    internal void Setup()
    {
        m_Template = Go(Transform, "RoleListItem");
        // The template stays hidden in the scene and serves only as the source for Clone.
        m_Template?.SetActive(false);
        m_Content = Child(Transform, "Content");
        if (m_Content != null) m_Group = m_Content.GameObject.GetComponent<ToggleGroup>() ?? m_Content.GameObject.AddComponent<ToggleGroup>();
    }

    public void SetData() => UpdateShow();

    internal void OnUpgradeSucceed()
    {
        Log.Info("解锁成功事件触发执行更新显示");
        UpdateShow();
    }

    public void UpdateShow()
    {
        if (m_Content is null || m_Template is null) return;
        // Only y goes back to 0; x is kept, so a refresh does not throw away how far the player
        // has scrolled.
        var p = m_Content.LocalPosition;
        m_Content.LocalPosition = new Vector3(p.X, 0f, p.Z);
        m_Items.Clear();
        // Every cell starts unchosen, as a new one would; the current hero's cell turns itself on below.
        m_Group?.SetAllTogglesOff(false);
        var data = GameEntry.DataCenter;
        // Without the table the array is empty, so no cell is listed and DropUnlisted removes
        // those that exist.
        var rows = DataTableExtension.GetTable<DRVexilPlayer>()?.GetAllDataRows() ?? Array.Empty<DRVexilPlayer>();
        m_Ids.Clear();
        for (int i = 0; i < rows.Length; i++) m_Ids.Add(rows[i].Id);
        // The order returned here sets both the sibling index and the x position of each cell
        // below.
        var order = HeroRules.ListOrder(m_Ids, data.IsPlayerUnlock);
        DropUnlisted(order);
        for (int i = 0; i < order.Count; i++)
        {
            var row = RowOf(rows, order[i]);
            if (row is null) continue;
            // A cell is made for a hero seen for the first time, or when its object was destroyed
            // in the meantime; otherwise the kept one is reused with its listeners.
            if (!m_Cells.TryGetValue(row.Id, out var item) || item.GameObject.IsDestroyed)
            {
                var go = Clone(m_Template, m_Content, "RoleItem" + Num(row.Id));
                var toggle = go.GetComponent<Toggle>();
                if (toggle != null) toggle.Group = m_Group;
                item = go.AddComponent<RoleListItem>();
                // Must come before SetState, which returns without drawing while the cell has no
                // Info.
                item.Bind(row);
                m_Cells[row.Id] = item;
            }

            item.Transform.SetSiblingIndex(i);
            var rt = item.GameObject.GetComponent<RectTransform>()!;
            // Cells stand 116 apart from x 62 on: the first at 62, the second at 178, the third at
            // 294.
            rt.AnchoredPosition = new Vector2(62f + i * 116f, 0f);
            // For the current hero (state 2) this also runs the cell's toggle handler, which fires
            // the choose-hero event. RefreshDisplay then sets backgrounds, price and level from
            // the player data.
            item.SetState(CommonUtility.GetPlayerState(row.Id));
            item.RefreshDisplay();
            m_Items.Add(item);
        }

        // Each cell's badge is bound to its hero's red dot (binding counts the dots again); when every one was
        // bound already, one recount shows them as they are now.
        bool bound = false;
        // The |= operator calls BindRedDot on each cell even after one returned true; a
        // short-circuiting || would leave the remaining badges unbound.
        foreach (var item in m_Items) bound |= item.BindRedDot();
        if (!bound) CommonUtility.FindService<RedTagComponent>()?.RefreshRedTag();

        var content = m_Content.GameObject.GetComponent<RectTransform>();
        // Wide enough for all cells but not below 720: five heroes need 588 and get 720, ten get
        // 1168.
        if (content != null) content.SizeDelta = new Vector2(Math.Max(720f, order.Count * 116f + 8f), content.SizeDelta.Y);
        GameEntry.Event.Fire(this, VexilRefreshHeroDisplayEventArgs.Create());
    }

    private static DRVexilPlayer? RowOf(DRVexilPlayer[] rows, int id)
    {
        // The display order differs from the table's, so a row has to be found by id and not by
        // index.
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].Id == id) return rows[i];
        return null;
    }

    /// <summary>Cells of heroes the table no longer lists are destroyed.</summary>
    private void DropUnlisted(IReadOnlyList<int> order)
    {
        // Leaves early when there are no more cells than listed heroes, which spares the nested
        // search on an ordinary refresh.
        if (m_Cells.Count <= order.Count) return;
        // ToArray copies the keys first, because the loop removes entries and a dictionary may not
        // have its keys enumerated while that happens.
        foreach (var id in m_Cells.Keys.ToArray())
        {
            bool listed = false;
            for (int i = 0; i < order.Count && !listed; i++) listed = order[i] == id;
            if (listed) continue;
            var go = m_Cells[id].GameObject;
            // The entry goes even when the object was destroyed earlier; only a living object is
            // destroyed here.
            m_Cells.Remove(id);
            if (!go.IsDestroyed) go.World.Destroy(go);
        }
    }
}

/// <summary>One hero cell: icon, name or price, level, in-use mark and the can-unlock pulse.</summary>
public sealed class RoleListItem : Component
{
    /// <summary>
    /// Hero id to red dot id. A hero not listed gets 0 from RedTagOf, which callers treat as having
    /// no red dot.
    /// </summary>
    private static readonly Dictionary<int, int> s_RedTags = new() { [10000] = 1001, [10100] = 1002, [10200] = 1003, [10300] = 1004, [10400] = 1005, [10500] = 1006 };

    private DRVexilPlayer? m_Row;
    private Toggle? m_Toggle;
    private Sequence? m_Pulse;
    private bool m_Subscribed;
    /// <summary>
    /// Set on the first Wire, so that the listeners and fixed texts are not added a second time.
    /// </summary>
    private bool m_Bound;
    /// <summary>
    /// The red dot id this cell stands for, 0 for none. It is set in Wire before any binding has
    /// happened; BindRedDot does the binding.
    /// </summary>
    private int m_BoundRedTag;
    private GameObject? m_RedDot;

    public int m_HeroID;

    public RoleListItemInfo? Info { get; private set; }

    public string HeroName => m_Row?.Name ?? string.Empty;

    /// <summary>Set while the current hero's toggle is turned on by the list: that first choice is silent.</summary>
    public bool IsTemporaryClose { get; private set; }

    public bool IsPulsing => m_Pulse != null;

    public static int RedTagOf(int heroId) => s_RedTags.TryGetValue(heroId, out var id) ? id : 0;

    /// <summary>Ties the cell to its hero once: the listeners, the fixed texts, the refresh event and the red dot.</summary>
    internal void Bind(DRVexilPlayer row)
    {
        // The state is 0, locked, until SetState gives the real one. NeedMoney becomes text once
        // here and serves as the price shown on a locked cell.
        Info = new RoleListItemInfo { playerId = row.Id, icon = row.Icon, unlockInfo = Num(row.NeedMoney) };
        Wire(row);
    }

    /// <summary>The hero's state again (<see cref="CommonUtility.GetPlayerState"/>) and the cell drawn for it.</summary>
    internal void SetState(int state)
    {
        if (Info is null) return;
        Info.state = state;
        UpdateShow();
    }

    private void Wire(DRVexilPlayer row)
    {
        m_Row = row;
        m_HeroID = row.Id;
        // Row and id are taken on each call, while everything after this check happens once per
        // cell.
        if (m_Bound) return;
        m_Bound = true;
        m_Toggle = GameObject.GetComponent<Toggle>();
        m_Toggle?.OnValueChanged.AddListener(OnToggleChange);
        var price = Go(Transform, "PriceIcon");
        // Gives the price icon a button when the layout has none, so the tap handler can be
        // attached either way.
        if (price != null) (price.GetComponent<CommonButton>() ?? price.AddComponent<CommonButton>()).AddListener(OnPriceIconTap);
        SetText(Transform, "CanUnlockText", L("RoleCanUnlock"));
        SetText(Transform, "InUseText", L("Role.InUse"));
        SetText(Transform, "WaitText", L("Role.JustWait"));
        if (!m_Subscribed)
        {
            GameEntry.Event.Subscribe(VexilRefreshHeroDisplayEventArgs.EventId, OnRefresh);
            m_Subscribed = true;
        }

        m_RedDot = Go(Transform, "RedDot");
        // Hidden until the red dot component shows it, so a hero without a red dot id never gets a
        // badge from here.
        m_RedDot?.SetActive(false);
        m_BoundRedTag = RedTagOf(m_HeroID);
    }

    /// <summary>Binds the badge to the hero's red dot unless it is bound already; true when it was bound now.</summary>
    internal bool BindRedDot()
    {
        if (m_RedDot is null || m_BoundRedTag == 0) return false;
        var red = CommonUtility.FindService<RedTagComponent>();
        // Compares object identity: a badge that is already bound is left alone, while a different
        // object bound to this id, such as that of an earlier cell, is replaced.
        if (red is null || ReferenceEquals(red.GetBound(m_BoundRedTag), m_RedDot)) return false;
        red.Subscribe(m_BoundRedTag, m_RedDot);
        return true;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed) GameEntry.Event.Unsubscribe(VexilRefreshHeroDisplayEventArgs.EventId, OnRefresh);
        m_Subscribed = false;
        // The pulse loops without end, so it has to be stopped here or it would go on fading a
        // destroyed cell.
        m_Pulse?.Kill();
        if (m_BoundRedTag != 0) CommonUtility.FindService<RedTagComponent>()?.Unsubscribe(m_BoundRedTag, Go(Transform, "RedDot"));
    }

    private void OnRefresh(object? sender, GameEventArgs e)
    {
        if (!GameObject.IsDestroyed) RefreshDisplay();
    }

    public void UpdateShow()
    {
        if (Info is null || m_Row is null) return;
        SetText(Transform, "NameText", string.Empty);
        var icon = Find<Image>(Transform, "Icon");
        if (icon != null) icon.Color = Vexil.Engine.Rendering.Color.White;
        // State decides the name line and the chosen mark: the price for a locked hero, the name
        // for an owned one. Only state 2 goes further and acts as a choice.
        switch (Info.state)
        {
            case 0:
                IsTemporaryClose = false;
                SetActive(Transform, "PitcOn", false);
                SetText(Transform, "NameText", Info.unlockInfo);
                break;
            case 1:
                IsTemporaryClose = false;
                SetActive(Transform, "PitcOn", false);
                SetText(Transform, "NameText", L(m_Row.Name));
                break;
            case 2:
                // Must be set before OnToggleChange is called below, which reads it to skip the
                // sound and the CutHero event and then clears it.
                IsTemporaryClose = true;
                // Turned on without notice because the handler is called directly two lines down;
                // a notifying change would run it twice.
                if (m_Toggle != null) m_Toggle.SetIsOnWithoutNotify(true);
                SetActive(Transform, "PitcOn", true);
                OnToggleChange(true);
                SetText(Transform, "NameText", L(m_Row.Name));
                break;
        }

        var data = GameEntry.DataCenter;
        var owned = data.GetUnlockedPlayerInfo(m_HeroID);
        if (owned != null)
        {
            var skin = owned.SkinID != 0 ? CommonUtility.GetSkinData(owned.SkinID) : null;
            SetSprite(Transform, "Icon", "IconAtlas", skin?.Icon ?? m_Row.Icon);
            StopPulse();
        }
        else
        {
            SetSprite(Transform, "Icon", "IconAtlas", m_Row.Icon);
            // The pulse starts when the fragments held reach the price: with a price of 40, 39
            // give none and 40 do.
            if (data.GetNotUnlockedPlayerInfo(m_HeroID).currentUpgradeDebris >= m_Row.NeedMoney) StartPulse();
            else StopPulse();
        }
    }

    private void StartPulse()
    {
        // A pulse already running is left alone, so list refreshes do not restart the fade.
        if (m_Pulse != null) return;
        SetActive(Transform, "CanUnlock", true);
        var group = Find<CanvasGroup>(Transform, "CanUnlock");
        // Without a CanvasGroup the mark is shown steadily, and m_Pulse stays null.
        if (group is null) return;
        group.Alpha = 1f;
        // One second down to transparent and one second back, repeated without end (-1) until
        // StopPulse or OnDestroy kills it.
        m_Pulse = Tweens.Sequence().Append(group.DOFade(0f, 1f)).Append(group.DOFade(1f, 1f)).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    private void StopPulse()
    {
        m_Pulse?.Kill();
        // Cleared so that StartPulse can begin a new one and IsPulsing reports false.
        m_Pulse = null;
        SetActive(Transform, "CanUnlock", false);
    }

    public void RefreshDisplay()
    {
        // Draws one of three looks, current, locked or owned, from the player data and not from
        // Info.state, so a refresh event is enough to bring the cell up to date without SetState.
        // Each look sets the same backgrounds on or off, because the cell may come from either of
        // the others.
        if (m_Row is null || GameObject.IsDestroyed) return;
        var data = GameEntry.DataCenter;
        bool owned = data.IsPlayerUnlock(m_HeroID);
        bool current = owned && data.CurrentPlayerId == m_HeroID;
        if (current)
        {
            SetActive(Transform, "ConditionText", false);
            SetActive(Transform, "BgNotUnlock", false);
            SetActive(Transform, "NotUnlockMask", false);
            SetActive(Transform, "BgNormal", false);
            SetActive(Transform, "BgSelected", true);
            SetActive(Transform, "Pitch", true);
            SetSprite(Transform, "IconBG", "UIAtlas", "c_bg_head");
            OwnedTail(data);
            return;
        }

        if (!owned)
        {
            SetActive(Transform, "BgNormal", false);
            SetActive(Transform, "BgSelected", false);
            SetActive(Transform, "Pitch", false);
            SetActive(Transform, "BgNotUnlock", true);
            SetActive(Transform, "NotUnlockMask", true);
            SetActive(Transform, "LevelHolder", false);
            SetText(Transform, "NameText", Info?.unlockInfo ?? string.Empty);
            SetText(Transform, "LevelText", "0");
            // Types 3 and 5 show a price with an icon, types 1, 2, 4 and 6 a condition text
            // instead. Any other value leaves both as they were.
            switch (m_Row.UnlockType)
            {
                case 3:
                    SetActive(Transform, "PriceHolder", true);
                    SetActive(Transform, "ConditionText", false);
                    SetSprite(Transform, "PriceIcon", "IconAtlas", "icon_diamond");
                    break;
                case 5:
                    SetActive(Transform, "PriceHolder", true);
                    SetActive(Transform, "ConditionText", false);
                    // The icon is that of the hero's own prop; without a prop row the sprite name
                    // is empty.
                    SetSprite(Transform, "PriceIcon", "IconAtlas", CommonUtility.GetDRVexilProp(m_HeroID)?.Icon ?? string.Empty);
                    break;
                case 1 or 2 or 4 or 6:
                    SetActive(Transform, "PriceHolder", false);
                    SetActive(Transform, "ConditionText", true);
                    SetText(Transform, "ConditionText", HeroRules.UnlockCondition(L(m_Row.Info)));
                    break;
            }

            SetText(Transform, "PriceText", Info?.unlockInfo ?? string.Empty);
            SetSprite(Transform, "IconBG", "UIAtlas", "c_bg_head_1");
            return;
        }

        SetActive(Transform, "ConditionText", false);
        SetActive(Transform, "BgNotUnlock", false);
        SetActive(Transform, "NotUnlockMask", false);
        SetActive(Transform, "BgSelected", false);
        SetActive(Transform, "Pitch", false);
        SetActive(Transform, "BgNormal", true);
        SetSprite(Transform, "IconBG", "UIAtlas", "c_bg_head_0");
        var icon = Find<Image>(Transform, "Icon");
        if (icon != null) icon.Color = Vexil.Engine.Rendering.Color.White;
        OwnedTail(data);
    }

    private void OwnedTail(DataCenterComponent data)
    {
        // The ! holds because RefreshDisplay, the only caller, has returned already when there is
        // no row.
        SetText(Transform, "NameText", L(m_Row!.Name));
        SetText(Transform, "LevelText", Num(data.GetUnlockedPlayerInfo(m_HeroID)?.level ?? 0));
        SetActive(Transform, "LevelHolder", true);
        SetActive(Transform, "PriceHolder", false);
    }

    /// <summary>The toggle's handler: choosing this hero.</summary>
    public void OnToggleChange(bool isOn)
    {
        // Switching off only hides the mark; the choice itself is made by the cell that is
        // switched on.
        if (!isOn)
        {
            SetActive(Transform, "PitcOn", false);
            return;
        }

        var data = GameEntry.DataCenter;
        bool owned = data.IsPlayerUnlock(m_HeroID);
        // Read before anything changes, since the comparison of strength and the final test both
        // need the hero used until now.
        int current = data.CurrentPlayerId;
        if (current != m_HeroID && owned)
        {
            // Both sides count hero and worn skin together. With 900 now and 1100 for the new
            // hero, the tip gets 200 and true for a gain; equal values give no tip.
            int a = CommonUtility.GetHeroCombatValue(current) + CommonUtility.GetSkinCombat(data.GetUnlockedPlayerInfo(current)?.SkinID ?? 0);
            int b = CommonUtility.GetHeroCombatValue(m_HeroID) + CommonUtility.GetSkinCombat(data.GetUnlockedPlayerInfo(m_HeroID)?.SkinID ?? 0);
            if (a != b) CommonUtility.CombatUpgradeTipsEvent(Math.Abs(b - a), a < b, CommonUtility.GetAssignCombatVilue(m_HeroID));
            data.Services.Analytics.APILevelEvent(CommonUtility.GetChapterIndex(0), data.StageNumber, 13, 0, string.Empty, string.Empty, L(m_Row?.Name ?? string.Empty));
        }

        // The flag covers a single call: it is cleared here, so the player's next tap on this cell
        // is heard and counted.
        if (IsTemporaryClose)
        {
            IsTemporaryClose = false;
        }
        else
        {
            Sound(10104);
            HeroMenuUi.Event("CutHero");
        }

        // Fired for a locked hero too, so the panels can show it; only the block below is limited
        // to owned heroes.
        GameEntry.Event.Fire(this, VexilChooseHeroEventArgs.Create(m_HeroID));
        SetActive(Transform, "PitcOn", true);
        if (owned && current != m_HeroID)
        {
            // Stored before the refresh event, because each cell reads CurrentPlayerId to decide
            // whether it wears the in-use look.
            data.CurrentPlayerId = m_HeroID;
            GameEntry.Event.Fire(this, VexilRefreshHeroDisplayEventArgs.Create());
        }
    }

    private void OnPriceIconTap()
    {
        // Does nothing unless the test component is present with its flag on; then a tap grants
        // this hero 2 fragments.
        if (!(CommonUtility.FindService<Test.TestComponent>()?.IsCurrencyDebugTaps ?? false)) return;
        GameEntry.DataCenter.PlayerAddDebris(m_HeroID, 2, "测试", string.Empty);
    }
}

/// <summary>The model panel: the chosen hero's name, model, fragment progress and buttons.</summary>
public sealed class RoleModelPanel : Component
{
    private RoleForm? m_Form;
    private PreviewStage? m_Stage;
    /// <summary>
    /// True while a form lies over this screen. It holds back the model in OnChooseHero and
    /// ShowAgain, so a list refresh does not bring it up behind that form.
    /// </summary>
    private bool m_SecondaryOpen;

    /// <summary>
    /// 0 until the first choice, which ShowAgain takes as nothing to show.
    /// </summary>
    public int m_HeroID;

    public CommonButton? UpgradeButton { get; private set; }

    public CommonButton? UnlockButton { get; private set; }

    public CommonButton? SkinButton { get; private set; }

    public PreviewStage? Stage => m_Stage;

    internal void Setup(RoleForm form)
    {
        m_Form = form;
        var root = form.Transform;
        // The panel creates the stage and so owns it: OnDestroy below must destroy it.
        m_Stage = new PreviewStage(Find<ModelView>(Transform, "ModelView"), GameObject.World, 0f);
        UpgradeButton = Button(Transform, "BtnUpgrade");
        UnlockButton = Button(Transform, "BtnUnlock");
        SkinButton = Button(root, "BtnSkin");
        UpgradeButton?.AddListener(OnUpgrade);
        UnlockButton?.AddListener(OnUnlock);
        SkinButton?.AddListener(OnSkin);
        Button(Transform, "BtnDescribe")?.AddListener(() => { });
        // A glyph, not a dictionary text.
        SetText(Transform, "DescribeTXT", "?");
        SetText(root, "SkinTXT", L("Role.Skin"));
    }

    protected override void OnDestroy() => m_Stage?.Destroy();

    internal void OnChooseHero(int heroId)
    {
        // Stored first, because ModelKey and RefreshRed below read the id from this field and not
        // from the parameter.
        m_HeroID = heroId;
        var row = CommonUtility.GetPlayerData(heroId);
        SetText(Transform, "HeroName", row is null ? string.Empty : L(row.Name));
        if (!m_SecondaryOpen) ShowModel(ModelKey());
        RefreshRed();
        var data = GameEntry.DataCenter;
        if (data.IsPlayerUnlock(heroId))
        {
            SetActive(Transform, "PriceHolder", false);
            // The skin button appears for an owned hero once guide condition 1800 is met, or when
            // the test component unlocks all stages.
            bool skins = CommonUtility.GuideCondition(1800) || (CommonUtility.FindService<Test.TestComponent>()?.IsUnlockAllStage ?? false);
            SkinButton?.GameObject.SetActive(skins);
            UpgradeButton?.GameObject.SetActive(true);
            UnlockButton?.GameObject.SetActive(false);
            // Undoes the grey look a locked hero may have left on the shared button.
            UnlockButton?.SetEnabledAndGrey(true);
            SetActive(Transform, "UnlockHolder", false);
            SetText(Transform, "UpgradeTXT", L("Role.HeroLevelUpButton"));
        }
        else
        {
            var locked = data.GetNotUnlockedPlayerInfo(heroId);
            // A missing row makes the need 0, so the button is enabled, but OnUnlock returns at
            // once for a hero without a row.
            int need = row?.NeedMoney ?? 0;
            SkinButton?.GameObject.SetActive(false);
            UpgradeButton?.GameObject.SetActive(false);
            UnlockButton?.GameObject.SetActive(true);
            // Enabled only when enough fragments are held: at 39 of 40 it is greyed, at 40 it can
            // be pressed.
            UnlockButton?.SetEnabledAndGrey(locked.currentUpgradeDebris >= need);
            SetActive(Transform, "UnlockHolder", false);
            SetActive(Transform, "PriceHolder", true);
            SetSprite(Transform, "FragmentIcon", "IconAtlas", CommonUtility.GetDRVexilProp(heroId)?.Icon ?? string.Empty);
            FillFragments(locked.currentUpgradeDebris, need);
            SetText(Transform, "UnlockTXT", L("Role.Unlocked"));
        }
    }

    private void FillFragments(int have, int need)
    {
        SetText(Transform, "FragmentText", Num(have) + "/" + Num(need));
        var slider = Find<Slider>(Transform, "FragmentSlider");
        var anim = Find<UIAnimationPlayer>(Transform, "PriceHolder");
        // Below the need the slider shows the share, 15 of 40 giving 0.375, and the animation
        // stops. From the need on it is held at 1 with the other fill sprite, so 55 of 40 does not
        // run past the end.
        if (have < need)
        {
            anim?.Play("Stop");
            SetSprite(Transform, "Fill", "UIAtlas", "bar_progress_bar_1");
            slider?.SetValueWithoutNotify(need <= 0 ? 0f : (float)have / need);
        }
        else
        {
            anim?.Play("Play");
            SetSprite(Transform, "Fill", "UIAtlas", "bar_progress_bar_2");
            slider?.SetValueWithoutNotify(1f);
        }
    }

    /// <summary>The fill sprite of the fragment progress (for checks).</summary>
    public string FragmentFillSprite => Find<Image>(Transform, "Fill")?.Sprite?.Name ?? string.Empty;

    private void RefreshRed()
    {
        int tag = RoleListItem.RedTagOf(m_HeroID);
        // Id 0 hides the dot without asking the component, and so does a missing component.
        SetActive(Transform, "RedDot", tag != 0 && (CommonUtility.FindService<RedTagComponent>()?.GetRedTag(tag) ?? false));
    }

    /// <summary>
    /// Waits 0.3 seconds before reading the red dot instead of reading it within the event, and
    /// checks that the panel still exists by then.
    /// </summary>
    internal void OnUpgradeSucceed() => CommonUtility.DelayExecute(0.3f, () =>
    {
        if (!GameObject.IsDestroyed) RefreshRed();
    });

    internal void OnSecondaryForm(bool isOpen)
    {
        // Set before ShowAgain is called, since that does nothing while the flag is true.
        m_SecondaryOpen = isOpen;
        if (isOpen) HideModels();
        else ShowAgain();
    }

    /// <summary>The model key: the worn skin of an owned hero that wears one, else the hero.</summary>
    public int ModelKey()
    {
        var owned = GameEntry.DataCenter.GetUnlockedPlayerInfo(m_HeroID);
        // A locked hero has no record and shows its own model, as does an owned one whose SkinID
        // is 0.
        return owned != null && owned.SkinID != 0 ? owned.SkinID : m_HeroID;
    }

    internal void ShowAgain()
    {
        if (m_HeroID != 0 && !m_SecondaryOpen) ShowModel(ModelKey());
    }

    internal void HideModels() => m_Stage?.Hide();

    /// <summary>The 3D preview of a hero or skin id.</summary>
    private void ShowModel(int key) => m_Stage?.Show(key);

    private void OnSkin()
    {
        Log.Info("打开皮肤界面！");
        // The hero id travels in the form data, since this screen is closed right afterwards.
        GameEntry.UI.OpenUIForm(UIFormId.SkinForm, new SkinFormData { HeroID = m_HeroID });
        GameEntry.UI.CloseUIForm(UIFormId.RoleForm);
    }

    private void OnUpgrade()
    {
        Sound(10103);
        // The model is hidden and the flag set directly, so both hold before the level-up form
        // opens. The event then reports the same state to other listeners, and a repeat through
        // OnSecondaryForm changes nothing.
        HideModels();
        m_SecondaryOpen = true;
        GameEntry.Event.Fire(this, VexilOpenOvCloseEquipSecondaryFormEventArgs.Create(true));
        // The id must be passed as a plain int, because HeroUpgradeForm takes any other user data
        // as hero 0.
        GameEntry.UI.OpenUIForm(UIFormId.HeroUpgradeForm, m_HeroID);
    }

    public void OnUnlock()
    {
        var data = GameEntry.DataCenter;
        var row = CommonUtility.GetPlayerData(m_HeroID);
        // A press for a hero that is already owned ends here, so its fragments are not spent a
        // second time.
        if (row is null || data.IsPlayerUnlock(m_HeroID)) return;
        // Tested apart from Unlock so that a shortage gives the player a sound and a tip.
        if (!HeroRules.CanUnlock(data, m_HeroID, row.NeedMoney))
        {
            Sound(10102);
            CommonUtility.ShowTips(L("Role.TipsNotEnoughFragment"));
            return;
        }

        Sound(10101);
        var prop = CommonUtility.GetDRVexilProp(m_HeroID);
        // A false result stops before the report and the congratulations, and the buttons stay as
        // they are for a locked hero.
        if (!HeroRules.Unlock(data, m_HeroID, row.NeedMoney, prop is null ? string.Empty : L(prop.Name))) return;
        GameEntry.SDK?.APIUnlock(1, L(row.Name), m_HeroID);
        // Swaps the buttons to the owned state directly, the same settings OnChooseHero makes for
        // an owned hero.
        UpgradeButton?.GameObject.SetActive(true);
        UnlockButton?.GameObject.SetActive(false);
        UnlockButton?.SetEnabledAndGrey(true);
        SetActive(Transform, "UnlockHolder", false);
        CommonUtility.UpgradeUnlockTips("Role.UnlockedSucceed");
        CommonUtility.ShowItemDetails(new RewardItemInfo { Type = RewardItemInfo.Hero, Id = m_HeroID, Amount = 1 }, true);
    }
}
