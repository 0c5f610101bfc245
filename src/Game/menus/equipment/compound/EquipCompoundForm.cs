/*
 * Runs the merge screen for equipment and fragments. Taps on list cells fire events; the form's
 * handlers update the selection, then redraw the material slots and rebuild the list. For
 * equipment, Compound starts a timed sequence whose last step, AnimOK, changes the data and shows
 * the result. For fragments, CompoundDebris plays an animation and a delayed event leads to
 * EquipDebrisAnimPlayOv, which does the merge. ShowCompound sets InTheState and ShowEquips reads
 * it, so they are called in that order.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>
/// The merge form (125). Equipment tab: three items of one weapon and quality become one of the next quality at
/// level 1, and inputs above level 1 give back fragments. Fragment tab: every five fragments of one kind become one
/// of the next quality. The merge is applied when its animation ends, as one saved group of profile changes.
/// </summary>
public sealed class EquipCompoundForm : UGuiForm
{
    /// <summary>
    /// Full length of the equipment merge sequence; AnimOK runs at its end.
    /// </summary>
    public const float AnimationSeconds = 1.2f;

    /// <summary>
    /// The items chosen for the merge, in the order picked. They still belong to the data centre
    /// until AnimOK applies the merge.
    /// </summary>
    private readonly List<EquipInfo> m_EquipInfos = new();
    /// <summary>
    /// Maps each listed item to its cell. Emptied when the fragment list is drawn, although
    /// m_SortResult keeps its items.
    /// </summary>
    private readonly Dictionary<EquipInfo, EquipCompoundItem> m_EquipCompoundItems = new();
    private List<EquipInfo> m_SortResult = new();
    /// <summary>
    /// The items that EquipSort reports beside the sorted list; their cells get the red mark.
    /// </summary>
    private List<EquipInfo> m_Complete = new();
    private CommonButton? m_OneKeyPutIn, m_Compound, m_CompoundDebris, m_Exit;
    private Toggle? m_EquipTog, m_DebrisTog;
    private GameObject? m_EquipTemplate, m_DebrisTemplate;
    private Transform? m_EquipParent;
    /// <summary>
    /// Set only while the merge sequence runs, and so also the guard against starting a second one.
    /// AnimOK resets it.
    /// </summary>
    private Sequence? m_Anim;
    private ForEquipment? m_ForEquipment;
    private MaterialsSendBack? m_MaterialsSendBack;
    /// <summary>
    /// Set the first time the equipment tab is shown and not reset on open, so only the first
    /// showing in the form's life is silent.
    /// </summary>
    private bool m_FirstTime;
    /// <summary>
    /// The materials to give back, worked out when the merge starts and used when it ends.
    /// </summary>
    private int m_Amounts;
    /// <summary>
    /// The chosen fragment record, or null. CompoundDebris and the end of its animation do nothing
    /// while it is null.
    /// </summary>
    private EquipDebrisInfo? m_NowEquipDebrisInfo;

    /// <summary>True while the material slots are full.</summary>
    public bool InTheState { get; private set; }

    /// <summary>
    /// A live view of the form's list; the cells read its count to refuse more items than there are
    /// slots.
    /// </summary>
    public IReadOnlyList<EquipInfo> Selection => m_EquipInfos;

    public IReadOnlyList<EquipInfo> SortResult => m_SortResult;

    public bool IsCompounding => m_Anim != null;

    public CommonButton? CompoundButton => m_Compound;

    public CommonButton? OneKeyButton => m_OneKeyPutIn;

    public CommonButton? DebrisButton => m_CompoundDebris;

    /// <summary>
    /// Set by each successful merge and kept when the form is closed and opened again.
    /// </summary>
    public EquipInfo? LastMade { get; private set; }

    /// <summary>The got-equipment popup shown after a merge.</summary>
    public ForEquipment? GotEquipment => m_ForEquipment;

    /// <summary>The returned-materials panel shown after the got-equipment popup when a merge gave some back.</summary>
    public MaterialsSendBack? SendBack => m_MaterialsSendBack;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SetText(Transform, "CompoundDescribe", L("EquipCompound.ComDescribe"));
        SetText(Transform, "CompoundTXT", L("EquipCompound.Compound"));
        SetText(Transform, "EquipListTXT", L("EquipCompound.EquipList"));
        SetText(Transform, "EquipTogTXT", L("Equip.Equip"));
        SetText(Transform, "DebrisTogTXT", L("Equip.Debris"));
        SetText(Transform, "CompoundDebrisTXT", L("Equip.Compound"));
        SetText(Transform, "CompoundDebrisDescribe", L("Equip.DebrisDescribe"));
        SetText(Transform, "Title", L("Equip.Compound"));
        // Glyphs, not dictionary texts.
        SetText(Transform, "Arrow", "→");
        SetText(Transform, "DebrisArrow", "→");
        m_Compound = Button(Transform, "CompoundBT");
        // Nothing is selected yet; ShowCompound enables the button once there are enough items.
        m_Compound?.SetEnabledAndGrey(false);
        m_OneKeyPutIn = Button(Transform, "OneKeyPutIn");
        m_CompoundDebris = Button(Transform, "CompoundDebris");
        m_Exit = Button(Transform, "Exit");
        m_Exit?.AddListener(OnExit);
        m_OneKeyPutIn?.AddListener(OneKeyPutIn);
        m_Compound?.AddListener(Compound);
        m_CompoundDebris?.AddListener(CompoundDebris);
        m_EquipTog = Find<Toggle>(Transform, "EquipTog");
        m_DebrisTog = Find<Toggle>(Transform, "DebrisTog");
        m_EquipTog?.OnValueChanged.AddListener(EquipTog);
        m_DebrisTog?.OnValueChanged.AddListener(DebrisTog);
        m_EquipTemplate = Go(Transform, "EquipCompoundItem");
        m_DebrisTemplate = Go(Transform, "EquipDebrisItem");
        // The templates are kept hidden and only cloned, one clone for each list entry.
        m_EquipTemplate?.SetActive(false);
        m_DebrisTemplate?.SetActive(false);
        m_EquipParent = Child(Transform, "EquipParent");
        // Built last, so both draw over the form and its input blocker.
        m_ForEquipment = ForEquipment.Build(Transform);
        m_MaterialsSendBack = MaterialsSendBack.Create(Transform);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        InTheState = false;
        HeroMenuUi.Event("CompositeOpen");
        m_EquipInfos.Clear();
        // These three subscriptions are undone in OnClose. The cells only fire events, so without
        // them a tap would change nothing on the form.
        GameEntry.Event.Subscribe(VexilEquipCompoundSelectEventArgs.EventId, SelectEquip);
        GameEntry.Event.Subscribe(VexilDebrisCompoundEventArgs.EventId, SelectDebris);
        GameEntry.Event.Subscribe(VexilEquipDebrisAnimPlayOvEventArgs.EventId, EquipDebrisAnimPlayOv);
        // The toggles are set without notifying, so their handlers do not run here; the call to
        // EquipTog below then draws the tab exactly once.
        if (m_EquipTog != null && !m_EquipTog.IsOn) m_EquipTog.SetIsOnWithoutNotify(true);
        if (m_DebrisTog != null) m_DebrisTog.SetIsOnWithoutNotify(false);
        EquipTog(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(VexilEquipCompoundSelectEventArgs.EventId, SelectEquip);
        GameEntry.Event.Unsubscribe(VexilDebrisCompoundEventArgs.EventId, SelectDebris);
        GameEntry.Event.Unsubscribe(VexilEquipDebrisAnimPlayOvEventArgs.EventId, EquipDebrisAnimPlayOv);
        base.OnClose(isShutdown, userData);
    }

    private void OnExit()
    {
        Sound(11407);
        // Fired before Close, while the form is still open and can act as the sender.
        GameEntry.Event.Fire(this, VexilOpenOvCloseEquipSecondaryFormEventArgs.Create(false));
        Close();
    }

    /// <summary>
    /// Returns the cells of all listed items with that weapon id, in list order. The key check is
    /// needed because the fragment tab empties the cell map but leaves m_SortResult filled.
    /// </summary>
    public List<RectTransform> GetGuideCompound(int id) =>
        m_SortResult.Where(e => e.EquipDeployId == id && m_EquipCompoundItems.ContainsKey(e))
            .Select(e => m_EquipCompoundItems[e].GameObject.GetComponent<RectTransform>()!).ToList();

    public RectTransform? GetGuideCompoundBT() => m_Compound?.GameObject.GetComponent<RectTransform>();

    public RectTransform? GetGuideExitBT() => m_Exit?.GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Called for both directions of the toggle. Switching off only changes the label's look; the
    /// tab being switched on swaps the panels and redraws.
    /// </summary>
    public void EquipTog(bool b)
    {
        TabLook("EquipTogTXT", b);
        if (!b) return;
        if (m_FirstTime) Sound(10402);
        else m_FirstTime = true;
        SetActive(Transform, "EquipCompoundPanel", true);
        SetActive(Transform, "DebrisCompoundPanel", false);
        // Drawn with empty lists: the stored selection has already been cleared by OnOpen or by
        // DebrisTog.
        ShowCompound(new List<EquipInfo>());
        ShowEquips(GameEntry.DataCenter.GetEquipInfos(), new List<EquipInfo>());
    }

    public void DebrisTog(bool b)
    {
        TabLook("DebrisTogTXT", b);
        if (!b) return;
        Sound(10402);
        SetActive(Transform, "EquipCompoundPanel", false);
        SetActive(Transform, "DebrisCompoundPanel", true);
        // Both selections are dropped, so coming back to the equipment tab starts afresh.
        m_EquipInfos.Clear();
        m_NowEquipDebrisInfo = null;
        ShowSelectDebris(false, null);
        ShowDebris(null);
    }

    /// <summary>
    /// The label's shadow is on only while its tab is off. A missing label or shadow is skipped.
    /// </summary>
    private void TabLook(string label, bool on)
    {
        var text = Find<Text>(Transform, label);
        if (text != null) text.Color = CommonUtility.GetColorFromHex(on ? "#FFFCCE" : "#56667C");
        var shadow = Go(Transform, label)?.GetComponent<Shadow>();
        if (shadow != null) shadow.Enabled = !on;
    }

    /// <summary>
    /// Rebuilds the whole list, with each cell's state derived from the selection passed in. It
    /// runs after every change to the selection, since one pick can lock or unlock all other cells.
    /// </summary>
    public void ShowEquips(List<EquipInfo> equipInfos, List<EquipInfo> selectEquip)
    {
        // Reads the state ShowCompound has just set, so calling the two the other way round would
        // show the label of the previous selection.
        SetText(Transform, "OneKeyPutInTXT", L(InTheState ? "EquipCompound.OneKeyCancel" : "EquipCompound.OneKey"));
        // The button needs at least three items that the rules accept for one-key filling.
        m_OneKeyPutIn?.SetEnabledAndGrey(EquipCompoundRules.IsMayFiltrateOneKey(equipInfos).Count > 2);
        // Stored before the check for missing nodes, so one-key selection has its list even if
        // nothing can be drawn.
        m_SortResult = EquipCompoundRules.EquipSort(equipInfos, out m_Complete);
        if (m_EquipParent is null || m_EquipTemplate is null) return;
        ClearChildren(m_EquipParent);
        m_EquipCompoundItems.Clear();
        foreach (var item in m_SortResult)
        {
            var go = Clone(m_EquipTemplate, m_EquipParent, "Equip" + Num(item.EquipId));
            var cell = go.AddComponent<EquipCompoundItem>();
            cell.Form = this;
            m_EquipCompoundItems[item] = cell;
            bool red = m_Complete.Contains(item);
            // Four cases: quality above 4 is locked and gets no red mark; with a selection, items
            // of the same kind stay selectable and are ticked by equipment id; other kinds are
            // locked but keep their mark; with no selection all the rest can be picked. For
            // example, after one quality 2 item is chosen, an item of another kind becomes locked.
            if (item.Quality > 4) cell.SetShow(item, false, false, false);
            else if (selectEquip.Count > 0 && EquipCompoundRules.SameKind(item, selectEquip[0]))
                cell.SetShow(item, true, selectEquip.Any(s => s.EquipId == item.EquipId), red);
            else if (selectEquip.Count > 0) cell.SetShow(item, false, false, red);
            else cell.SetShow(item, true, false, red);
        }

        SizeList(m_SortResult.Count);
    }

    private void SizeList(int count)
    {
        var rt = m_EquipParent?.GameObject.GetComponent<RectTransform>();
        // Adding 4 before the integer division rounds up to full rows of five. So 21 items make 5
        // rows and a height of 20 + 650 = 670, while 20 items make 540, which is raised to the
        // minimum of 560.
        if (rt != null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, Math.Max(560f, 20f + (count + 4) / 5 * 130f));
    }

    public void SelectEquip(object? sender, GameEventArgs e)
    {
        var args = (VexilEquipCompoundSelectEventArgs)e;
        if (args.MyEquipInfo is null) return;
        if (args.SelectOvCancel)
        {
            // The check stops a repeated event from putting one item into two slots.
            if (!m_EquipInfos.Contains(args.MyEquipInfo)) m_EquipInfos.Add(args.MyEquipInfo);
        }
        else
        {
            m_EquipInfos.Remove(args.MyEquipInfo);
        }

        ShowCompound(m_EquipInfos);
        ShowEquips(GameEntry.DataCenter.GetEquipInfos(), m_EquipInfos);
    }

    /// <summary>
    /// Draws the material slots and the result, and sets the merge button and InTheState from the
    /// number of items passed in. It does not change the stored selection, so callers can pass an
    /// empty list to draw an empty panel.
    /// </summary>
    public void ShowCompound(List<EquipInfo> selectEquip)
    {
        for (int i = 0; i < EquipCompoundRules.Slots; i++)
        {
            var slot = Child(Transform, "Material" + Num(i));
            if (slot is null) continue;
            if (i < selectEquip.Count)
            {
                SetSprite(slot, "Icon", "IconAtlas", CommonUtility.GetWeapon(selectEquip[i].EquipDeployId)?.Icon1 ?? string.Empty);
                // The frame comes from the first item for every slot, which works because a merge
                // takes items of one quality.
                RewardLook.SetSprite(slot.GameObject.GetComponent<Image>(), "EquipQuality", RewardLook.QualityFrame(selectEquip[0].Quality));
            }
            else
            {
                SetSprite(slot, "Icon", "IconAtlas", "CompoundIcon");
                RewardLook.SetSprite(slot.GameObject.GetComponent<Image>(), "EquipQuality", "k5");
            }
        }

        var result = Child(Transform, "Result");
        // Fewer than three items: the result goes back to its placeholder and the merge is locked.
        if (selectEquip.Count <= 2)
        {
            SetText(Transform, "CompoundDescribe", L("EquipCompound.ComDescribe"));
            if (result != null)
            {
                SetSprite(result, "Icon", "EquipQuality", "Icon_wh");
                RewardLook.SetSprite(result.GameObject.GetComponent<Image>(), "EquipQuality", "k5");
            }

            m_Compound?.SetEnabledAndGrey(false);
            InTheState = false;
            return;
        }

        SetText(Transform, "CompoundDescribe", L("EquipCompound.ComDescribe2"));
        m_Compound?.SetEnabledAndGrey(true);
        // Two lookups: the first item's row names the next weapon, and that id gives the result's
        // icon. A missing row leads to id 0 and, if that has no row either, an empty icon name.
        var next = CommonUtility.GetWeapon(CommonUtility.GetWeapon(selectEquip[0].EquipDeployId)?.NextQuality ?? 0);
        if (result != null)
        {
            SetSprite(result, "Icon", "IconAtlas", next?.Icon1 ?? string.Empty);
            RewardLook.SetSprite(result.GameObject.GetComponent<Image>(), "EquipQuality", "k" + Num(selectEquip[0].Quality));
        }

        InTheState = true;
    }

    /// <summary>
    /// One button with two actions. While slots are free, it lets the rules complete the current
    /// selection from the sorted list; when they are full, it clears them. ShowCompound updates
    /// InTheState, from which ShowEquips picks the matching label.
    /// </summary>
    public void OneKeyPutIn()
    {
        if (m_EquipInfos.Count < EquipCompoundRules.Slots)
        {
            Sound(11405);
            var next = EquipCompoundRules.OneKey(m_EquipInfos, m_SortResult);
            m_EquipInfos.Clear();
            m_EquipInfos.AddRange(next);
            ShowCompound(m_EquipInfos);
        }
        else
        {
            m_EquipInfos.Clear();
            InTheState = false;
            ShowCompound(m_EquipInfos);
        }

        ShowEquips(GameEntry.DataCenter.GetEquipInfos(), m_EquipInfos);
    }

    /// <summary>The compound button: blocks the form and plays the animation; the merge applies at its end.</summary>
    public void Compound()
    {
        // Ignores the press with fewer than three items or while a merge is already running.
        if (m_EquipInfos.Count <= 2 || m_Anim != null) return;
        // This object stays on until AnimOK turns it off, so every path through AnimOK has to
        // reach its last line.
        SetActive(Transform, "CompoundKeepOut", true);
        HeroMenuUi.Event("CompositeUse");
        Sound(10811);
        // Worked out now from the inputs' levels and kept for AnimOK. A level without a
        // configuration row adds nothing.
        m_Amounts = EquipCompoundRules.ReturnedMaterials(m_EquipInfos, id => CommonUtility.GetWeaponLevel(id)?.ReturnMaterials ?? 0);
        SetActive(Transform, "SonEquip", true);
        Find<UIAnimationPlayer>(Transform, "CompoundAnim")?.Play("Play");
        // The lower limit of 0.8 keeps the sequence's last interval at 0.1 or more if the constant
        // is ever reduced. With 1.2 the limit has no effect.
        float length = Math.Max(AnimationSeconds, 0.8f);
        InTheState = false;
        // Steps from the start: SonEquip is hidden at 0.5 s, a sound plays at 0.7 s and the merge
        // is applied at 1.2 s, since the last interval is 1.2 - 0.7 = 0.5.
        m_Anim = Tweens.Sequence().SetUpdate(true)
            .AppendInterval(0.5f).AppendCallback(AnimMidway)
            .AppendInterval(0.2f).AppendCallback(() => Sound(11409))
            .AppendInterval(length - 0.7f).AppendCallback(AnimOK);
    }

    public void AnimMidway() => SetActive(Transform, "SonEquip", false);

    /// <summary>Applies the merge (one saved group), then shows what was made.</summary>
    public void AnimOK()
    {
        // Cleared first, so IsCompounding is already false for whatever reacts to the merge below.
        m_Anim = null;
        Sound(11404);
        // A copy, because the selection is cleared at the end while the inputs are also passed on
        // with the event.
        var inputs = m_EquipInfos.ToList();
        var first = inputs.FirstOrDefault();
        var weapon = first is null ? null : CommonUtility.GetWeapon(first.EquipDeployId);
        var next = weapon is null ? null : CommonUtility.GetWeapon(weapon.NextQuality);
        // If the selection is empty or a weapon or its next quality has no row, there is no merge;
        // the panel is still reset and unblocked below.
        var result = next is null ? null
            : EquipCompoundRules.Compound(GameEntry.DataCenter, inputs, next.Id, m_Amounts, L(next.WeaponName));
        if (result is { } made)
        {
            GameEntry.SDK?.APIUnlock(2, L(next!.WeaponName), next.Id);
            LastMade = made.Made;
            // Fired after the data has changed, so listeners that read the data centre see the new
            // state.
            GameEntry.Event.Fire(this, VexilEquipCompoundEventArgs.Create(made.Made, inputs));
            var back = made.Returned;
            // The callback runs later, when m_Amounts may belong to another merge, so it captures
            // this merge's value.
            int amounts = m_Amounts;
            m_ForEquipment?.SetShow(made.Made, () =>
            {
                // With materials to return, their panel opens. Otherwise the guide group is
                // triggered directly, and only if that guide is not finished.
                if (amounts > 0) m_MaterialsSendBack?.SetShow(back);
                else if (!CommonUtility.IsFinishGuide(MaterialsSendBack.FinishGuideId)) CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(MaterialsSendBack.FinishGuideId);
            });
        }

        ShowCompound(new List<EquipInfo>());
        // Reads the equipment again, so the list shows the data centre's state after the merge.
        ShowEquips(GameEntry.DataCenter.GetEquipInfos(), new List<EquipInfo>());
        m_EquipInfos.Clear();
        SetActive(Transform, "CompoundKeepOut", false);
    }

    /// <summary>
    /// Rebuilds the list with fragments. Top quality cannot be merged and goes last; the rest run
    /// from high to low quality, then by type. With qualities 1, 3 and top, the order is 3, 1, top.
    /// </summary>
    public void ShowDebris(EquipDebrisInfo? chosen)
    {
        if (m_EquipParent is null || m_DebrisTemplate is null) return;
        ClearChildren(m_EquipParent);
        m_EquipCompoundItems.Clear();
        var list = GameEntry.DataCenter.GetEquipDebris()
            .OrderBy(d => d.Quality == EquipCompoundRules.TopQuality ? 1 : 0).ThenByDescending(d => d.Quality).ThenBy(d => d.EquipType).ToList();
        foreach (var record in list)
        {
            var go = Clone(m_DebrisTemplate, m_EquipParent, "Debris" + Num(record.EquipDeployId) + "_" + Num(record.Quality));
            // The chosen cell is matched by reference, so the caller must pass the record from the
            // data centre itself, not an equal copy. Top quality cells are masked.
            go.AddComponent<EquipDebrisCompoundItem>().SetShow(record, ReferenceEquals(record, chosen), record.Quality == EquipCompoundRules.TopQuality);
        }

        SizeList(list.Count);
    }

    public void SelectDebris(object? sender, GameEventArgs e)
    {
        var args = (VexilDebrisCompoundEventArgs)e;
        ShowSelectDebris(args.IsConfirm, args.MyEquipDebrisInfo);
        // A release clears the choice even if the event carries a record, so the merge button
        // cannot act on it.
        m_NowEquipDebrisInfo = args.IsConfirm ? args.MyEquipDebrisInfo : null;
        ShowDebris(m_NowEquipDebrisInfo);
    }

    /// <summary>
    /// Shows the chosen fragments and a preview of what they would make, or placeholders when
    /// nothing is chosen.
    /// </summary>
    public void ShowSelectDebris(bool b, EquipDebrisInfo? record)
    {
        // The component is added on first use and found again afterwards. CompoundDebris relies on
        // this having run, as it only looks for the component.
        var now = Go(Transform, "NowSelectDebris")?.GetComponent<DescribeCompoundItem>() ?? Go(Transform, "NowSelectDebris")?.AddComponent<DescribeCompoundItem>();
        var target = Go(Transform, "TargetDebris")?.GetComponent<DescribeCompoundItem>() ?? Go(Transform, "TargetDebris")?.AddComponent<DescribeCompoundItem>();
        if (b && record != null)
        {
            now?.SetShow(record);
            int n = EquipCompoundRules.DebrisMade(record.Amount);
            // Too few fragments still show a preview, with amount 0, but the button stays grey.
            m_CompoundDebris?.SetEnabledAndGrey(n > 0);
            // This record exists only for display; the merge itself builds its result through
            // EquipCompoundRules. The id is 0 when the weapon has no row.
            target?.SetShow(new EquipDebrisInfo
            {
                EquipDeployId = CommonUtility.GetWeapon(record.EquipDeployId)?.NextQuality ?? 0,
                Quality = record.Quality + 1,
                Amount = n,
                EquipType = record.EquipType,
            });
            return;
        }

        now?.SetShow(null);
        target?.SetShow(null);
        m_CompoundDebris?.SetEnabledAndGrey(false);
    }

    /// <summary>The fragment merge button: plays the target's animation, whose end applies the merge.</summary>
    public void CompoundDebris()
    {
        // At least five fragments are needed, so an amount of 4 stops here.
        if (m_NowEquipDebrisInfo is null || m_NowEquipDebrisInfo.Amount <= 4) return;
        var target = Go(Transform, "TargetDebris")?.GetComponent<DescribeCompoundItem>();
        if (target is null) return;
        target.GetComponent<UIAnimationPlayer>()?.Play("Play");
        // The merge waits 0.4 s for the animation. Play then fires the event that brings control
        // back to EquipDebrisAnimPlayOv.
        CommonUtility.DelayExecute(0.4f, () =>
        {
            // The form may be gone when the delay ends, and then no event is fired and no
            // fragments are spent.
            if (!target.GameObject.IsDestroyed) target.Play();
        });
    }

    public void EquipDebrisAnimPlayOv(object? sender, GameEventArgs e)
    {
        var record = m_NowEquipDebrisInfo;
        // The choice is cleared after each merge, so a second end event, such as from a double
        // tap, finds null and does not merge again.
        if (record is null) return;
        Sound(11403);
        var weapon = CommonUtility.GetWeapon(record.EquipDeployId);
        // The rules may return null, and then neither the popup nor the reports follow.
        var made = EquipCompoundRules.CompoundDebris(GameEntry.DataCenter, record, weapon?.NextQuality ?? 0);
        if (made != null)
        {
            GameEntry.UI.OpenUIForm(UIFormId.AcquireForm, new VexilAcquireFormData { Gold = 0, EquipDebrisInfos = new List<EquipDebrisInfo> { made } });
            GameEntry.SDK?.APICompose(record.EquipDeployId, L(weapon?.WeaponName ?? string.Empty), 0, 3);
            GameEntry.SDK?.APICompose(made.EquipDeployId, L(CommonUtility.GetWeapon(made.EquipDeployId)?.WeaponName ?? string.Empty), made.Amount, 4);
        }
        // The reset runs whether or not something was made, so the player has to choose again
        // before the next merge.
        m_NowEquipDebrisInfo = null;
        ShowSelectDebris(false, null);
        ShowDebris(null);
    }
}

/// <summary>An equipment cell of the merge list.</summary>
public sealed class EquipCompoundItem : Component
{
    /// <summary>
    /// SetShow may run more than once on a cell; this keeps the tap listener from being added
    /// again, which would toggle twice on one tap.
    /// </summary>
    private bool m_Bound;
    private bool m_Selectable;
    private bool m_SelectState;

    /// <summary>
    /// Has the field name that GuideTargets.EquipIdOf reads by reflection, so renaming it makes
    /// that lookup return 0 for this cell.
    /// </summary>
    public EquipInfo? m_EquipInfo;

    /// <summary>
    /// Set right after the cell is added. Without a form, OnTap takes the selection as empty and
    /// the slot limit does not apply.
    /// </summary>
    internal EquipCompoundForm? Form { get; set; }

    public bool Selectable => m_Selectable;

    public bool SelectState => m_SelectState;

    public void SetShow(EquipInfo equipInfo, bool selectable, bool selectState, bool isRed)
    {
        m_EquipInfo = equipInfo;
        m_Selectable = selectable;
        m_SelectState = selectState;
        SetActive(Transform, "Red", isRed);
        SetActive(Transform, "BanSelect", !selectable);
        SetActive(Transform, "Select", selectState);
        var level = Find<Text>(Transform, "Level");
        if (level != null)
        {
            level.TextValue = Num(equipInfo.Level);
            CommonUtility.SetEquipNumberOutline(level, equipInfo.Quality);
        }

        SetSprite(Transform, "Icon", "IconAtlas", CommonUtility.GetWeapon(equipInfo.EquipDeployId)?.Icon1 ?? string.Empty);
        RewardLook.SetSprite(GameObject.GetComponent<Image>(), "EquipQuality", RewardLook.QualityFrame(equipInfo.Quality));
        SetSprite(Transform, "QualityAmount", "EquipQuality", RewardLook.QualityFrame(equipInfo.Quality) + "_");
        if (m_Bound) return;
        m_Bound = true;
        (GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>()).AddListener(OnTap);
    }

    private void OnTap()
    {
        // Locked and top quality cells ignore taps without a sound.
        if (m_EquipInfo is null || !m_Selectable || m_EquipInfo.Quality >= EquipCompoundRules.TopQuality) return;
        var selection = Form?.Selection ?? Array.Empty<EquipInfo>();
        // Full slots block only new picks; a selected item can still be released.
        if (!m_SelectState && selection.Count >= EquipCompoundRules.Slots) return;
        Sound(11405);
        // Flipped before the event is made, so the event carries the new state: true asks the form
        // to add the item and false to remove it.
        m_SelectState = !m_SelectState;
        GameEntry.Event.Fire(this, VexilEquipCompoundSelectEventArgs.Create(m_EquipInfo, m_SelectState));
    }

}

/// <summary>A fragment cell of the merge list.</summary>
public sealed class EquipDebrisCompoundItem : Component
{
    private bool m_Bound;
    /// <summary>
    /// Mirrors the selected flag of the last draw; a tap does not change it, the form's redraw
    /// does.
    /// </summary>
    private bool m_IsClick;

    public EquipDebrisInfo? m_EquipDebrisInfo;

    public void SetShow(EquipDebrisInfo record, bool selected, bool masked)
    {
        m_EquipDebrisInfo = record;
        // Marks piles that can be merged: five or more, and not of top quality as the caller's
        // mask tells.
        SetActive(Transform, "Red", !masked && record.Amount > 4);
        RewardLook.SetSprite(GameObject.GetComponent<Image>(), "EquipQuality", RewardLook.QualityFrame(record.Quality));
        SetSprite(Transform, "Icon", "IconAtlas", CommonUtility.GetWeapon(record.EquipDeployId)?.Icon1 ?? string.Empty);
        SetText(Transform, "Amount", Num(record.Amount));
        SetActive(Transform, "Mask", masked);
        SetActive(Transform, "Select", selected);
        m_IsClick = selected;
        if (m_Bound) return;
        m_Bound = true;
        (GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>()).AddListener(OnTap);
    }

    private void OnTap()
    {
        if (m_EquipDebrisInfo is null || m_EquipDebrisInfo.Quality >= EquipCompoundRules.TopQuality) return;
        Sound(10404);
        // Sends the opposite of the drawn state, so tapping the chosen pile releases it and
        // tapping another one chooses that instead.
        GameEntry.Event.Fire(this, VexilDebrisCompoundEventArgs.Create(m_EquipDebrisInfo, !m_IsClick));
    }
}

/// <summary>The chosen fragments and the fragments to be made on the fragment tab.</summary>
public sealed class DescribeCompoundItem : Component
{
    /// <summary>
    /// A null record draws the placeholder with the amount hidden, which is how the form empties
    /// both boxes.
    /// </summary>
    public void SetShow(EquipDebrisInfo? record)
    {
        var frame = GameObject.GetComponent<Image>();
        if (record is null)
        {
            SetActive(Transform, "AmountBG", false);
            SetSprite(Transform, "Icon", "IconAtlas", "CompoundIcon");
            RewardLook.SetSprite(frame, "EquipQuality", "k5");
            return;
        }

        SetActive(Transform, "AmountBG", true);
        SetText(Transform, "Amount", Num(record.Amount));
        SetSprite(Transform, "Icon", "IconAtlas", CommonUtility.GetWeapon(record.EquipDeployId)?.Icon1 ?? string.Empty);
        RewardLook.SetSprite(frame, "EquipQuality", RewardLook.QualityFrame(record.Quality));
    }

    /// <summary>The end of the fragment animation.</summary>
    public void Play() => GameEntry.Event.Fire(this, VexilEquipDebrisAnimPlayOvEventArgs.Create());
}
