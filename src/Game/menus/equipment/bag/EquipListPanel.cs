/*
 * Fills the bag list under the equipment tabs and keeps the one-key button and the stat line in
 * step with the player's data. Create builds the widgets, after which the owner calls
 * SubscribeEvent and Init, and later UnsubscribeEvent. Each redraw goes through SetTab, which
 * picks the records and hands them to RefreshEquip or ShowDebris. Those two take cells from
 * grow-only lists and pair them by position with the shown records. Equipping and resolving change
 * the data centre first and then redraw, the former by way of an event that this panel also
 * listens to.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The lower half of the equipment screen: seven tabs over the bag (all, weapons, four armour kinds, debris), the
/// arrow on items stronger than what they would replace, one-key equip, and the summed stats of hero, worn
/// equipment and skin.
/// </summary>
public sealed class EquipListPanel : Component
{
    /// <summary>
    /// Must equal the number of entries in s_TabKeys, because Build indexes that array with every
    /// value below it.
    /// </summary>
    public const int TabCount = 7;
    /// <summary>
    /// Tabs 1 to 5 filter equipment by part; SetTab sends this index to the debris list.
    /// </summary>
    public const int DebrisTab = 6;
    private static readonly string[] s_TabKeys = { "Equip.TabAll", "Equip.TabWeapon", "Equip.TabClothes", "Equip.TabHelmet", "Equip.TabGloves", "Equip.TabShoes", "Equip.Debris" };

    private readonly CommonButton[] m_Toggles = new CommonButton[TabCount];
    private readonly Image[] m_ToggleLooks = new Image[TabCount];
    private RectTransform? m_Parent;
    private ScrollRect? m_ScrollRect;
    private Text? m_Combat, m_Damage, m_Defense, m_HP;
    private CommonButton? m_VoluntarilyBT;
    private GameObject? m_VoluntarilyRed;
    /// <summary>
    /// Entry i is drawn by m_EquipCells[i]; the tap listeners depend on this pairing by position.
    /// </summary>
    private readonly List<(EquipInfo Info, EquipItem Cell)> m_EquipItems = new();
    private readonly List<EquipDebrisItem> m_DebrisItems = new();
    // The cells made so far, kept for the next refresh: the shown ones lead, the rest are hidden.
    private readonly List<EquipItem> m_EquipCells = new();
    private readonly List<EquipDebrisItem> m_DebrisCells = new();
    /// <summary>
    /// False until the "all" tab has been drawn once, which keeps that first draw silent. Init
    /// resets it, so each Init is silent as well.
    /// </summary>
    private bool m_FirstTime;
    /// <summary>
    /// Stays -1 until the first SetTab, so no real tab counts as already selected.
    /// </summary>
    private int m_Toggle = -1;
    private bool m_Built;

    public ScrollRect? ScrollRect => m_ScrollRect;

    public int SelectedTab => m_Toggle;

    public IReadOnlyList<(EquipInfo Info, EquipItem Cell)> Items => m_EquipItems;

    public IReadOnlyList<EquipDebrisItem> DebrisItems => m_DebrisItems;

    public CommonButton? OneKeyButton => m_VoluntarilyBT;

    public bool OneKeyRedShown => m_VoluntarilyRed != null && m_VoluntarilyRed.ActiveSelf;

    /// <summary>
    /// The sums ShowProperty drew last; reading this does not recompute them.
    /// </summary>
    public EquipPropertySums ShownSums { get; private set; }

    public string CombatText => m_Combat?.TextValue ?? string.Empty;

    /// <summary>Builds the panel's widgets under <paramref name="parent"/> (once).</summary>
    public static EquipListPanel Create(Transform parent, Vector2 position)
    {
        var rect = EquipUi.Rect(parent, "EquipListPanel", new Vector2(700f, 510f), position);
        var panel = rect.GameObject.AddComponent<EquipListPanel>();
        panel.Build(rect.Transform);
        return panel;
    }

    private void Build(Transform t)
    {
        if (m_Built) return;
        m_Built = true;
        EquipUi.Panel(t, "Back", new Vector2(700f, 510f), Vector2.Zero, "#101828D0");
        // Property panel: combat power, damage, defence, HP.
        var props = EquipUi.Panel(t, "PropertyPanel", new Vector2(680f, 66f), new Vector2(0f, 215f), "#1C2A44E0");
        m_Combat = PropertyText(props.Transform, "Combat", "Equip.SumCombat", -255f);
        m_Damage = PropertyText(props.Transform, "Damage", "Equip.Damage", -85f);
        m_Defense = PropertyText(props.Transform, "Defense", "Equip.Defen", 85f);
        m_HP = PropertyText(props.Transform, "HP", "Equip.Hp", 255f);
        for (int i = 0; i < TabCount; i++)
        {
            // The listener needs its own copy. A for loop has one shared variable, so capturing i
            // would make every button pass its final value, 7.
            int tab = i;
            // Tabs stand 99 apart and are 94 wide: the first is centred at -297, the fourth at 0
            // and the seventh at 297.
            var button = EquipUi.Button(t, "EquipTab" + EquipUi.Number(i), EquipUi.L(s_TabKeys[i]), new Vector2(94f, 50f), new Vector2(-297f + 99f * i, 150f), "#3A4A70", 20f);
            m_Toggles[i] = button;
            m_ToggleLooks[i] = button.GameObject.GetComponent<Image>()!;
            button.AddListener(() => SetTab(tab, false));
        }

        // Five cells of 120 with four gaps of 14 take 656 of the view's 680 width.
        var (scroll, content) = EquipUi.Grid(t, "BagView", new Vector2(680f, 260f), new Vector2(0f, -12f), new Vector2(EquipCellBase.Size, EquipCellBase.Size), new Vector2(14f, 14f), 5);
        m_ScrollRect = scroll;
        m_Parent = content;
        m_VoluntarilyBT = EquipUi.Button(t, "OneKeyEquipButton", EquipUi.L("Equip.Voluntarily"), new Vector2(240f, 64f), new Vector2(0f, -208f), fontSize: 26f);
        m_VoluntarilyRed = EquipUi.RedDot(m_VoluntarilyBT.Transform);
        m_VoluntarilyBT.AddListener(OneKeyReloading);
    }

    /// <summary>
    /// Adds a caption with the value below it and returns only the value's text, since the caption
    /// does not change afterwards. The four columns are 170 apart, which leaves 10 between texts
    /// 160 wide.
    /// </summary>
    private static Text PropertyText(Transform parent, string name, string key, float x)
    {
        EquipUi.Label(parent, name + "Label", EquipUi.L(key), 20f, new Vector2(160f, 28f), new Vector2(x, 16f), color: "#A8B8D8");
        return EquipUi.Label(parent, name, "0", 28f, new Vector2(160f, 34f), new Vector2(x, -14f));
    }

    /// <summary>
    /// The panel never calls this itself. Without it, OneKeyReloading still changes the worn items,
    /// but the panel is not redrawn by the event it fires.
    /// </summary>
    public void SubscribeEvent()
    {
        GameEntry.Event.Subscribe(VexilReplaceWeaponEventArg.EventId, OnReplaceWeapon);
        GameEntry.Event.Subscribe(VexilEquipResolveEventArgs.EventId, OneEquipResolve);
    }

    /// <summary>
    /// Must name the same handlers as SubscribeEvent, or the event system keeps calling this panel.
    /// </summary>
    public void UnsubscribeEvent()
    {
        GameEntry.Event.Unsubscribe(VexilReplaceWeaponEventArg.EventId, OnReplaceWeapon);
        GameEntry.Event.Unsubscribe(VexilEquipResolveEventArgs.EventId, OneEquipResolve);
    }

    public void Init()
    {
        m_FirstTime = false;
        SetTab(0, true);
        ShowProperty();
    }

    public void RefreshShow()
    {
        // Redraws the current tab, or tab 0 if none was chosen yet. Force is needed because the
        // tab is already selected and SetTab would otherwise return at once.
        SetTab(m_Toggle < 0 ? 0 : m_Toggle, true);
        ShowProperty();
    }

    private void OnReplaceWeapon(object? sender, GameEventArgs e) => RefreshShow();

    /// <summary>Turns a tab on; a tap on the tab already on does nothing unless <paramref name="force"/>.</summary>
    public void SetTab(int tab, bool force)
    {
        if (!force && tab == m_Toggle) return;
        for (int i = 0; i < TabCount; i++)
            if (m_ToggleLooks[i] != null) m_ToggleLooks[i].Color = EquipUi.Hex(i == tab ? "#D9832A" : "#3A4A70");
        m_Toggle = tab;
        if (tab == 0)
        {
            if (m_FirstTime) CommonUtility.PlayUISound(10402);
            m_FirstTime = true;
            RefreshEquip(GameEntry.DataCenter.GetEquipInfos());
        }
        else if (tab < DebrisTab)
        {
            CommonUtility.PlayUISound(10402);
            SDKQuenlitUtility.CustomEvent("WeaponUse", new Dictionary<string, string> { ["WeaponUse"] = string.Empty }, false);
            // Turns the tab into a part number: tab 1 asks for part 0, and tabs 2 to 5 ask for
            // parts 6 to 9.
            RefreshEquip(CommonUtility.GetEquipInfos(tab == 1 ? 0 : tab + 4));
        }
        else
        {
            CommonUtility.PlayUISound(10402);
            ShowDebris();
        }
    }

    /// <summary>
    /// Scrolls back to the top and hides all cells instead of destroying them. The shown lists are
    /// emptied too, so their counts can serve as the next free position while refilling.
    /// </summary>
    private void ClearList()
    {
        if (m_Parent is null) return;
        m_Parent.AnchoredPosition = new Vector2(m_Parent.AnchoredPosition.X, 0f);
        foreach (var cell in m_EquipCells) cell.GameObject.SetActive(false);
        foreach (var cell in m_DebrisCells) cell.GameObject.SetActive(false);
        m_EquipItems.Clear();
        m_DebrisItems.Clear();
    }

    /// <summary>The bag cell at that place in the list, made the first time the list is that long.</summary>
    private EquipItem EquipCell(int index)
    {
        // Callers ask for positions in rising order without gaps, so the index is either an
        // existing cell or exactly one past the end.
        if (index == m_EquipCells.Count)
        {
            var cell = EquipItem.Create(m_Parent!.Transform);
            // The listener is added once, when the cell is made, and holds the position rather
            // than the record. A reused cell therefore opens the item it shows now, not the one it
            // showed first.
            cell.SelectButton?.AddListener(() =>
            {
                if (index < m_EquipItems.Count) OnItemClick(m_EquipItems[index].Info);
            });
            m_EquipCells.Add(cell);
        }

        var shown = m_EquipCells[index];
        // Shown cells keep the list's order among the parent's children.
        shown.Transform.SetAsLastSibling();
        shown.GameObject.SetActive(true);
        return shown;
    }

    /// <summary>
    /// Works as EquipCell does, on the debris lists. The tap reads the id from the cell, which
    /// SetShow updates on each reuse.
    /// </summary>
    private EquipDebrisItem DebrisCell(int index)
    {
        if (index == m_DebrisCells.Count)
        {
            var cell = EquipDebrisItem.Create(m_Parent!.Transform);
            cell.Button?.AddListener(() =>
            {
                if (index < m_DebrisItems.Count) OnDebrisClick(m_DebrisItems[index].m_EquipDebrisDeployId);
            });
            m_DebrisCells.Add(cell);
        }

        var shown = m_DebrisCells[index];
        shown.Transform.SetAsLastSibling();
        shown.GameObject.SetActive(true);
        return shown;
    }

    /// <summary>
    /// Redraws the list and works out the one-key button from it. The button and its red dot start
    /// off and are lit by any listed item that is stronger, so a null or empty list leaves an empty
    /// bag and a grey button.
    /// </summary>
    public void RefreshEquip(List<EquipInfo>? equipInfos)
    {
        m_VoluntarilyRed?.SetActive(false);
        m_VoluntarilyBT?.SetEnabledAndGrey(false);
        ClearList();
        if (equipInfos is null || equipInfos.Count == 0 || m_Parent is null) return;
        var bag = EquipRules.BagOrder(equipInfos, GameEntry.DataCenter.WearEquipList);
        foreach (var info in bag)
        {
            // The count is the position of the new entry, so the cell must be fetched before the
            // pair is added.
            var cell = EquipCell(m_EquipItems.Count);
            m_EquipItems.Add((info, cell));
            bool stronger = EquipRules.IsStronger(info);
            if (stronger)
            {
                m_VoluntarilyRed?.SetActive(true);
                m_VoluntarilyBT?.SetEnabledAndGrey(true);
            }

            cell.SetShow(info, stronger);
        }
    }

    private void ShowDebris()
    {
        ClearList();
        if (m_Parent is null) return;
        foreach (var d in EquipRules.DebrisOrder(GameEntry.DataCenter.GetEquipDebris()))
        {
            var cell = DebrisCell(m_DebrisItems.Count);
            cell.SetShow(d);
            m_DebrisItems.Add(cell);
        }
    }

    private static void OnItemClick(EquipInfo info)
    {
        CommonUtility.PlayUISound(10404);
        GameEntry.UI.OpenUIForm(UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = info, IsOneselfDefenseEquip = false, IsOneselfEquip = false });
        CommonUtility.FireSecondaryFormEvent(true);
    }

    private static void OnDebrisClick(int deployId)
    {
        // A debris id without a prop row opens the details with id 0. The amount passed is 1, not
        // the number owned.
        var prop = CommonUtility.GetDRVexilProp(deployId);
        CommonUtility.ShowItemDetails(new RewardItemInfo { Type = RewardItemInfo.EquipFragments, Id = prop?.Id ?? 0, Amount = 1 }, false);
        CommonUtility.FireSecondaryFormEvent(true);
    }

    /// <summary>The bag cell of the first listed item of that weapon id.</summary>
    public RectTransform? GetGuideRifle(int id)
    {
        // Searches only what is listed now, so it returns null on the debris tab or when another
        // tab filters the item out.
        foreach (var (info, cell) in m_EquipItems)
            if (info.EquipDeployId == id) return cell.GameObject.GetComponent<RectTransform>();
        return null;
    }

    /// <summary>
    /// Replaces all worn slots with the loadout EquipRules picks. Combat power is read before and
    /// after the assignment, so the order of these steps matters.
    /// </summary>
    public void OneKeyReloading()
    {
        SDKQuenlitUtility.CustomEvent("keyToWearUse", new Dictionary<string, string> { ["keyToWearUse"] = string.Empty }, false);
        CommonUtility.PlayUISound(10401);
        int before = CommonUtility.GetSumCombatVilue();
        var slots = EquipRules.OneKeyLoadout();
        // A wrong slot count is only logged; the loadout is still applied.
        if (slots.Count != DataCenterComponent.WornSlotCount) Log.Error("装备数量出现错误，当前数量：" + EquipUi.Number(slots.Count));
        GameEntry.DataCenter.WearEquipList = slots;
        int after = CommonUtility.GetSumCombatVilue();
        // The tip gets the size and the direction separately: going from 1500 to 1200 passes 300
        // and false. Equal values show no tip.
        if (after != before) CommonUtility.CombatUpgradeTipsEvent(Math.Abs(after - before), after > before, -1);
        // The panel redraws through its own subscription to this event, as do other listeners.
        GameEntry.Event.Fire(this, VexilReplaceWeaponEventArg.Create());
    }

    /// <summary>Removes the listed items still owned (both resolve screens have removed theirs already) and redraws.</summary>
    private void OneEquipResolve(object? sender, GameEventArgs e)
    {
        foreach (var info in ((VexilEquipResolveEventArgs)e).MyEquipInfo) GameEntry.DataCenter.RemoveEquip(info, EquipRules.ResolveRemoveReason);
        // Runs once after the loop, so a batch of resolved items costs a single redraw.
        RefreshShow();
    }

    public void ShowProperty()
    {
        // One set of sums feeds all four texts and ShownSums, so they cannot disagree.
        var sums = EquipRules.PropertySums();
        ShownSums = sums;
        if (m_Combat != null) m_Combat.TextValue = EquipUi.Number(sums.Combat);
        if (m_Damage != null) m_Damage.TextValue = EquipUi.Number(sums.Damage);
        if (m_Defense != null) m_Defense.TextValue = EquipUi.Number(sums.Defense);
        if (m_HP != null) m_HP.TextValue = EquipUi.Number(sums.Hp);
    }
}
