/*
 * Runs the equipment page on widgets that OnInit builds and later opens reuse. OnOpen starts the
 * slide, applies the unlock rules, binds the red dots and subscribes the events that OnClose
 * removes again. RefreshShow is the central redraw: on open, after a weapon change and when a
 * secondary form closes, it reads the worn ids from the data center into the slot cells. The slot
 * arrays share one index, while the lock arrays are one entry shorter because slot 0 has no cover.
 * m_EquipList holds the ids of the previous redraw, against which a changed slot is detected.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The equipment page (117): the hero model with its weapon, the six worn slots with their lock covers and
/// level-up red dots, the bag with the summed stats, and the compound and resolve buttons.
/// </summary>
public sealed class EquipForm : UGuiForm
{
    public const int SlotCount = 6;
    /// <summary>
    /// OnOpen uses only the difference of the two positions: the panel starts 760 - 165 = 595 units
    /// right of its rest place and covers that in 0.3 seconds.
    /// </summary>
    public const float SlideFrom = 760f, SlideTo = 165f, SlideSeconds = 0.3f;
    public const int UnlockChapter = 3;
    public const int SlotsGuideId = 1400;
    public const int ButtonsGuideId = 1503;

    // Slot positions: the two weapons on the left, the four armour pieces on the right.
    private static readonly Vector2[] s_SlotPositions =
    {
        new(-270f, 215f), new(-270f, 85f), new(270f, 215f), new(270f, 85f), new(270f, -45f), new(270f, -175f),
    };

    /// <summary>
    /// Part number handed to each cell, by slot index: slot 2 gets part 6 and the third position.
    /// OnInit reads this array and s_SlotPositions with the same k, so both need SlotCount entries
    /// in the same order.
    /// </summary>
    private static readonly int[] s_SlotParts = { 0, 1, 6, 7, 8, 9 };

    private EquipListPanel? m_EquipListPanel;
    private EquipHeroPanel? m_EquipHeroPanel;
    private RectTransform? m_NowEquipPanel;
    /// <summary>
    /// Filled in OnInit; until then the entries are null in spite of the non-nullable element type.
    /// </summary>
    private readonly Equip[] m_Equips = new Equip[SlotCount];
    private readonly GameObject[] m_RedList = new GameObject[SlotCount];
    /// <summary>
    /// Entry k - 1 belongs to slot k, so the cover of slot 3 is entry 2; m_Thirdly is indexed the
    /// same way.
    /// </summary>
    private readonly GameObject[] m_SecondWeapon = new GameObject[SlotCount - 1];
    private readonly Text[] m_Thirdly = new Text[SlotCount - 1];
    private CommonButton? m_CompoundBT, m_ResolveBT;
    private Text? m_CompoundText, m_ResolveText;
    private GameObject? m_CompoundRed;
    /// <summary>
    /// Maps a worn item's id to the cell showing it. RefreshShow rebuilds it, so empty slots have
    /// no entry.
    /// </summary>
    private readonly Dictionary<int, Equip> m_EquipItems = new();
    private List<int> m_EquipList = new();
    private Tween? m_Slide;

    public EquipListPanel? ListPanel => m_EquipListPanel;

    public EquipHeroPanel? HeroPanel => m_EquipHeroPanel;

    public IReadOnlyList<Equip> Slots => m_Equips;

    public IReadOnlyList<GameObject> RedDots => m_RedList;

    public IReadOnlyList<GameObject> LockCovers => m_SecondWeapon;

    public IReadOnlyList<Text> LockTexts => m_Thirdly;

    public CommonButton? CompoundButton => m_CompoundBT;

    public CommonButton? ResolveButton => m_ResolveBT;

    /// <summary>
    /// Reads the dot's own active flag, which can be true while the compound button above it is
    /// hidden.
    /// </summary>
    public bool CompoundRedShown => m_CompoundRed != null && m_CompoundRed.ActiveSelf;

    public RectTransform? SlotPanel => m_NowEquipPanel;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        EquipUi.Panel(root, "EquipBackground", Vector2.Zero, Vector2.Zero, "#0B1220FF").RectTransform.Stretch();
        m_EquipHeroPanel = EquipHeroPanel.Create(root, new Vector2(420f, 520f), new Vector2(0f, 300f));

        m_NowEquipPanel = EquipUi.Rect(root, "NowEquipPanel", new Vector2(720f, 520f), new Vector2(0f, 300f));
        for (int k = 0; k < SlotCount; k++)
        {
            var cell = Equip.Create(m_NowEquipPanel.Transform, k, s_SlotParts[k], s_SlotPositions[k]);
            // A copy per iteration is needed because the lambda captures the variable itself: with
            // k, each click would report 6, the value after the loop.
            int slot = k;
            cell.SelectButton?.AddListener(() => OnSlotClick(slot));
            m_Equips[k] = cell;
            m_RedList[k] = EquipUi.RedDot(cell.Transform, "SlotRedDot");
            if (k == 0) continue;
            var cover = EquipUi.Panel(cell.Transform, "LockCover", new Vector2(EquipCellBase.Size, EquipCellBase.Size), Vector2.Zero, "#000000C8", raycast: true);
            m_SecondWeapon[k - 1] = cover.GameObject;
            m_Thirdly[k - 1] = EquipUi.Label(cover.Transform, "LockText", string.Format(System.Globalization.CultureInfo.InvariantCulture, EquipUi.L("Equip.UnlockChapter"), UnlockChapter),
                22f, new Vector2(110f, 100f), Vector2.Zero);
        }

        m_CompoundBT = EquipUi.Button(root, "CompoundButton", EquipUi.L("Equip.Compound"), new Vector2(150f, 70f), new Vector2(-270f, 20f), "#7A4FD0", 28f);
        m_CompoundText = EquipUi.LabelOf(m_CompoundBT);
        m_CompoundRed = EquipUi.RedDot(m_CompoundBT.Transform, "CompoundRedDot");
        m_ResolveBT = EquipUi.Button(root, "ResolveButton", EquipUi.L("Equip.Resolve"), new Vector2(150f, 70f), new Vector2(270f, 20f), "#B0483A", 28f);
        m_ResolveText = EquipUi.LabelOf(m_ResolveBT);
        m_CompoundBT.AddListener(OnCompound);
        m_ResolveBT.AddListener(OnResolve);

        m_EquipListPanel = EquipListPanel.Create(root, new Vector2(0f, -285f));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (m_NowEquipPanel != null)
        {
            // Slides in from the right.
            var t = m_NowEquipPanel.Transform;
            var rest = t.LocalPosition;
            // Only x is forced to 0; y and z come from the current position. A slide cut short by
            // OnClose leaves x part-way, and taking that as the rest place would shift the panel
            // for good.
            rest.X = 0f;
            t.LocalPosition = new Vector3(SlideFrom - SlideTo, rest.Y, rest.Z);
            // A tween still running on the same transform would compete with the new one for its
            // position.
            m_Slide?.Kill();
            m_Slide = t.DOLocalMove(rest, SlideSeconds);
        }

        if (GameEntry.UI.HasUIForm(UIFormId.MenuActivityForm)) GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        SDKQuenlitUtility.CustomEvent("EquipOpen", new Dictionary<string, string> { ["EquipOpen"] = string.Empty }, false);
        // Taken before RefreshShow below, so the first draw compares the worn ids with themselves
        // and does not flag items changed while the page was closed.
        m_EquipList = GameEntry.DataCenter.WearEquipList;
        bool allOpen = (CommonUtility.FindService<Test.TestComponent>()?.IsUnlockAllStage ?? false) || CommonUtility.GuideCondition(SlotsGuideId);
        // Starts at 1 because slot 0 has no cover. A cover shows only when neither the test switch
        // nor the guide opens all slots and EquipRules keeps this one shut.
        for (int k = 1; k < SlotCount; k++) m_SecondWeapon[k - 1].SetActive(!allOpen && !EquipRules.IsSlotOpen(k));
        bool buttons = CommonUtility.GuideCondition(ButtonsGuideId) || (CommonUtility.FindService<Test.TestComponent>()?.IsUnlockAllStage ?? false);
        m_CompoundBT?.GameObject.SetActive(buttons);
        m_ResolveBT?.GameObject.SetActive(buttons);
        var red = CommonUtility.FindService<RedTagComponent>();
        if (red != null)
        {
            bool bound = false;
            for (int k = 0; k < SlotCount; k++)
            {
                // OnClose leaves these bindings in place, so a dot that is already bound is
                // skipped. The leaf ids must run consecutively in slot order, as slot k uses
                // MainWeaponLeaf + k.
                if (ReferenceEquals(red.GetBound(RedTagComponent.MainWeaponLeaf + k), m_RedList[k])) continue;
                red.Subscribe(RedTagComponent.MainWeaponLeaf + k, m_RedList[k]);
                bound = true;
            }

            // Still bound from an earlier open: one recount shows the badges as they are now.
            if (!bound) red.RefreshRedTag();
        }
        var ev = GameEntry.Event;
        // Each subscription here has its counterpart in OnClose; a handler added to one method
        // must be added to the other.
        ev.Subscribe(VexilReplaceWeaponEventArg.EventId, OnReplaceWeapon);
        ev.Subscribe(VexilOpenOvCloseEquipSecondaryFormEventArgs.EventId, OnSecondaryForm);
        m_EquipListPanel?.SubscribeEvent();
        m_EquipHeroPanel?.ShowHero();
        m_EquipListPanel?.Init();
        RefreshShow();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        var ev = GameEntry.Event;
        ev.Unsubscribe(VexilReplaceWeaponEventArg.EventId, OnReplaceWeapon);
        ev.Unsubscribe(VexilOpenOvCloseEquipSecondaryFormEventArgs.EventId, OnSecondaryForm);
        m_EquipListPanel?.UnsubscribeEvent();
        m_Slide?.Kill();
        m_Slide = null;
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var scroll = m_EquipListPanel?.ScrollRect;
        if (scroll is null) return;
        // Polled each frame, so the bag stops scrolling while a guide runs and scrolls again once
        // it ends, without needing an event. The property is written only when the value changes.
        bool vertical = !CommonUtility.IsGuide();
        if (scroll.Vertical != vertical) scroll.Vertical = vertical;
    }

    private void OnReplaceWeapon(object? sender, GameEventArgs e) => RefreshShow();

    private void OnSecondaryForm(object? sender, GameEventArgs e)
    {
        if (((VexilOpenOvCloseEquipSecondaryFormEventArgs)e).IsOpen) OpSecondaryPanel();
        else CloseSecondaryPanel();
    }

    public void OpSecondaryPanel() => m_EquipHeroPanel?.OpSecondaryPanel();

    /// <summary>The model is built again and the slots and bag redrawn (a window over the page may have changed them).</summary>
    public void CloseSecondaryPanel()
    {
        m_EquipHeroPanel?.ShowHero();
        RefreshShow();
        m_EquipListPanel?.RefreshShow();
    }

    /// <summary>
    /// Redraws the compound dot and the slots, but not the bag; callers that need the bag redrawn
    /// call the list panel as well.
    /// </summary>
    public void RefreshShow()
    {
        RefreshCompoundRed();
        m_EquipItems.Clear();
        var worn = GameEntry.DataCenter.WearEquipList;
        for (int k = 0; k < SlotCount && k < worn.Count; k++)
        {
            int id = worn[k];
            // Id 0 means an empty slot. An id without equipment info takes the same path, so the
            // cell is cleared instead of showing a stale item.
            var info = id == 0 ? null : GameEntry.DataCenter.GetEquipInfo(id);
            if (info != null)
            {
                m_Equips[k].AnimatorEnabled = true;
                m_EquipItems[id] = m_Equips[k];
                // The flag is true when the slot held another id at the previous redraw: with 12
                // before and 15 now it is set, with 15 both times it is not. A slot beyond the end
                // of the old list counts as unchanged.
                m_Equips[k].SetShow(info, k < m_EquipList.Count && m_EquipList[k] != id);
            }
            else
            {
                m_Equips[k].AnimatorEnabled = false;
                m_Equips[k].SetShow(null, false);
            }
        }

        // Must come after the loop, which still needs the previous ids for its comparison.
        m_EquipList = GameEntry.DataCenter.WearEquipList;
    }

    /// <summary>
    /// Judged over the owned equipment infos, not just the worn ones, so it can change without any
    /// slot changing.
    /// </summary>
    public void RefreshCompoundRed() => m_CompoundRed?.SetActive(EquipRules.CanCompound(GameEntry.DataCenter.GetEquipInfos()));

    private void OnSlotClick(int slot)
    {
        var info = m_Equips[slot].NowEquipInfo;
        // An empty slot ignores the tap: no sound and no form.
        if (info is null) return;
        CommonUtility.PlayUISound(10404);
        // Types above 5 are passed as defence equipment: type 6 gives true, type 1 gives false.
        GameEntry.UI.OpenUIForm(UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = info, IsOneselfDefenseEquip = info.EquipType > 5, IsOneselfEquip = true });
        CommonUtility.FireSecondaryFormEvent(true);
    }

    private void OnCompound()
    {
        CommonUtility.PlayUISound(10001);
        // Tells the hero panel directly, as OnResolve does, where a slot click goes through
        // FireSecondaryFormEvent.
        OpSecondaryPanel();
        GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
    }

    private void OnResolve()
    {
        CommonUtility.PlayUISound(10001);
        OpSecondaryPanel();
        GameEntry.UI.OpenUIForm(UIFormId.EquipResolveForm);
    }

    /// <summary>The bag cell of the first listed item of that weapon id (guide).</summary>
    public RectTransform? GetGuideRifle(int id) => m_EquipListPanel?.GetGuideRifle(id);

    /// <summary>The worn slot whose item has that weapon id (guide).</summary>
    public RectTransform? GetEquippedGuideRifle(int id)
    {
        // Searches by weapon id, not by the item id that keys the dictionary, and sees the slots
        // as of the last RefreshShow. The result is null when no worn item matches.
        foreach (var (_, cell) in m_EquipItems)
            if (cell.NowEquipInfo?.EquipDeployId == id) return cell.GameObject.GetComponent<RectTransform>();
        return null;
    }

    public RectTransform? GetCompoundGuide() => m_CompoundBT?.GameObject.GetComponent<RectTransform>();
}
