/*
 * Lists the bag items that can be dismantled, keeps the player's picks and dismantles them
 * together. Picks come from the dropdown, through RefreshShow with a number, or from a tapped
 * cell, which fires an event that ResolveItemClick turns into a changed m_NowSelect. Either way
 * the cells are rebuilt from the profile, so a cell holds no lasting state of its own. ResolveBT
 * hands the picks to EquipRules.Resolve, shows the outcome and rebuilds the list without picks.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The resolve form (126): every bag item that is not worn, picked one by one or by quality through the dropdown,
/// dismantled together; the returns are credited at once and shown in the acquire form.
/// </summary>
public sealed class EquipResolveForm : UGuiForm
{
    private DropdownModule2? m_Dropdown;
    private RectTransform? m_Parent;
    private CommonButton? m_ResolveBT, m_CloseBT;
    /// <summary>
    /// Holds the same EquipInfo objects as the list, matched by reference and not by value, so two
    /// equal items can be picked separately.
    /// </summary>
    private readonly List<EquipInfo> m_NowSelect = new();
    private readonly List<EquipResolveItem> m_Cells = new();

    public IReadOnlyList<EquipInfo> Picks => m_NowSelect;

    public IReadOnlyList<EquipResolveItem> Cells => m_Cells;

    public CommonButton? ResolveButton => m_ResolveBT;

    public DropdownModule2? Dropdown => m_Dropdown;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        EquipUi.Backdrop(root, "ResolveBackdrop");
        var box = EquipUi.Panel(root, "ResolvePanel", new Vector2(680f, 1100f), new Vector2(0f, 0f), "#16213AF8", raycast: true).Transform;
        EquipUi.Label(box, "ResolveTitle", EquipUi.L("Equip.Resolve"), 40f, new Vector2(500f, 60f), new Vector2(0f, 505f), color: "#FFD24A");
        EquipUi.Label(box, "ResolveDescribe", EquipUi.L("Equip.ResolveDescribe"), 24f, new Vector2(620f, 40f), new Vector2(0f, 450f), color: "#A8B8D8");
        var (_, content) = EquipUi.Grid(box, "ResolveList", new Vector2(640f, 760f), new Vector2(0f, 40f), new Vector2(EquipCellBase.Size, EquipCellBase.Size), new Vector2(12f, 12f), 4);
        m_Parent = content;
        m_ResolveBT = EquipUi.Button(box, "ResolveFormButton", EquipUi.L("Equip.Resolve"), new Vector2(220f, 80f), new Vector2(180f, -480f), "#B0483A");
        m_ResolveBT.AddListener(ResolveBT);
        m_CloseBT = EquipUi.Button(box, "ResolveFormClose", "X", new Vector2(70f, 70f), new Vector2(295f, 510f), "#7A2A2A", 32f);
        m_CloseBT.AddListener(() =>
        {
            CommonUtility.PlayUISound(11408);
            CommonUtility.FireSecondaryFormEvent(false);
            Close();
        });
        // Comes last because Init already calls RefreshShow(-1) on this form, which fills m_Parent
        // and greys m_ResolveBT. Without m_Parent, AddCell would return without making a cell.
        m_Dropdown = DropdownModule2.Create(box, this, new Vector2(-150f, -480f));
        m_Dropdown.Init();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        SDKQuenlitUtility.CustomEvent("ResolveOpen1", new Dictionary<string, string> { ["ResolveOpen1"] = string.Empty }, false);
        m_ResolveBT?.SetEnabledAndGrey(false);
        // Paired with the unsubscribe in OnClose, so taps are handled only between opening and
        // closing.
        SubscribeEvent();
        // Resets the dropdown to option 0, which clears the picks of the last visit and rebuilds
        // the cells from the current bag.
        m_Dropdown?.InitShow();
        // Sets the content's vertical offset back to 0, so an earlier scroll position does not
        // carry over; X is kept.
        if (m_Parent != null) m_Parent.AnchoredPosition = new Vector2(m_Parent.AnchoredPosition.X, 0f);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        UnsubscribeEvent();
        base.OnClose(isShutdown, userData);
    }

    public void SubscribeEvent() => GameEntry.Event.Subscribe(VexilEquipResolveItemClickEventArgs.EventId, ResolveItemClick);

    public void UnsubscribeEvent() => GameEntry.Event.Unsubscribe(VexilEquipResolveItemClickEventArgs.EventId, ResolveItemClick);

    /// <summary>The resolvable items in list order; null when there are none.</summary>
    public static List<EquipInfo>? ExcludeBody() => EquipRules.Resolvable(GameEntry.DataCenter.GetEquipInfos(), GameEntry.DataCenter.WearEquipList);

    /// <summary>
    /// Children and m_Cells go together, so Cells does not keep entries for removed widgets.
    /// </summary>
    private void ClearCells()
    {
        if (m_Parent != null) EquipUi.ClearChildren(m_Parent.Transform);
        m_Cells.Clear();
    }

    private void AddCell(EquipInfo info, bool picked)
    {
        if (m_Parent is null) return;
        var cell = EquipResolveItem.Create(m_Parent.Transform);
        cell.SetShow(info, picked);
        m_Cells.Add(cell);
    }

    /// <summary>Rebuilds the list with picks from a dropdown option: below 0 none, 0 all, else that quality.</summary>
    public void RefreshShow(int quality)
    {
        // Cleared before the null check, so an empty bag also ends with no picks.
        m_NowSelect.Clear();
        ClearCells();
        var list = ExcludeBody();
        if (list is null)
        {
            m_ResolveBT?.SetEnabledAndGrey(false);
            return;
        }

        foreach (var info in list)
        {
            // At -1 both tests fail and nothing is picked; at 0 the first picks everything; at 3
            // only items of quality 3 pass.
            bool picked = quality == 0 || (quality > 0 && info.Quality == quality);
            if (picked) m_NowSelect.Add(info);
            AddCell(info, picked);
        }

        m_ResolveBT?.SetEnabledAndGrey(m_NowSelect.Count > 0);
    }

    /// <summary>Rebuilds the list keeping the given picks.</summary>
    public void RefreshShow(List<EquipInfo> nowEquipInfos)
    {
        // m_NowSelect is not cleared here, because ResolveItemClick passes that very list as the
        // argument. The method only reads it, so another list would change the marks shown but not
        // what ResolveBT dismantles.
        ClearCells();
        var list = ExcludeBody();
        if (list is null)
        {
            m_ResolveBT?.SetEnabledAndGrey(false);
            return;
        }

        m_ResolveBT?.SetEnabledAndGrey(nowEquipInfos.Count > 0);
        foreach (var info in list) AddCell(info, nowEquipInfos.Exists(p => ReferenceEquals(p, info)));
    }

    /// <summary>
    /// The event carries the state asked for, not a toggle, so handling the same request twice
    /// gives the same picks.
    /// </summary>
    public void ResolveItemClick(object? sender, GameEventArgs e)
    {
        var click = (VexilEquipResolveItemClickEventArgs)e;
        if (click.MyEquipInfo is null) return;
        if (click.IsSelect)
        {
            // Keeps an item from entering the picks twice, which would hand it to
            // EquipRules.Resolve twice.
            if (!m_NowSelect.Exists(p => ReferenceEquals(p, click.MyEquipInfo))) m_NowSelect.Add(click.MyEquipInfo);
        }
        else m_NowSelect.RemoveAll(p => ReferenceEquals(p, click.MyEquipInfo));
        RefreshShow(m_NowSelect);
    }

    /// <summary>The three compose reports of one dismantled item.</summary>
    public static void Report(EquipInfo info, DRVexilWeaponLevel row)
    {
        // EquipRules.Resolve calls this once per removed item, while its profile batch is still
        // open. An exception from here would leave that method before the commit.
        var sdk = GameEntry.SDK;
        if (sdk is null) return;
        string name = EquipUi.L(CommonUtility.GetWeapon(info.EquipDeployId)?.WeaponName);
        sdk.APICompose(info.EquipDeployId, name, 0, 5);
        sdk.APICompose(info.EquipDeployId, name, row.ReturnMaterials, 6);
        sdk.APICompose(info.EquipDeployId, name, row.ReturnGold, 7);
    }

    /// <summary>Dismantles the picks: removed and credited at once in one save, then shown in the acquire form.</summary>
    public void ResolveBT()
    {
        SDKQuenlitUtility.CustomEvent("ResolveUse1", new Dictionary<string, string> { ["ResolveUse1"] = string.Empty }, false);
        CommonUtility.PlayUISound(11402);
        // Resolve needs its own list, since m_NowSelect is emptied on the next line.
        var picks = new List<EquipInfo>(m_NowSelect);
        m_NowSelect.Clear();
        var outcome = EquipRules.Resolve(picks, Report);
        // Shows what was really credited: an item without a level row or whose removal failed adds
        // nothing. Debris of one weapon id and quality is merged, so returns of 3 and 5 appear as
        // one record of 8.
        GameEntry.UI.OpenUIForm(UIFormId.AcquireForm, new VexilAcquireFormData { Gold = outcome.Gold, EquipDebrisInfos = outcome.Debris });
        m_ResolveBT?.SetEnabledAndGrey(false);
        // Has to follow Resolve, because the list is read from the profile again and only then
        // lacks the dismantled items.
        RefreshShow(-1);
        GameEntry.Event.Fire(this, VexilEquipResolveEventArgs.Create(new List<EquipInfo>()));
    }
}

/// <summary>A resolve list cell: the item with its picked mark; a tap asks to pick or release it.</summary>
public sealed class EquipResolveItem : EquipCellBase
{
    private GameObject? m_Select;
    /// <summary>
    /// Changes only in SetShow. A tap does not invert it; the form answers by rebuilding the cells
    /// with the new picks.
    /// </summary>
    private bool m_IsSelect;

    public bool IsSelect => m_IsSelect;

    public static EquipResolveItem Create(Transform parent)
    {
        var rect = EquipUi.Rect(parent, "EquipResolveItem", new Vector2(Size, Size), Vector2.Zero);
        var cell = rect.GameObject.AddComponent<EquipResolveItem>();
        cell.Build();
        cell.m_Select = EquipUi.Mark(rect.Transform, "Select", "equip_check", new Vector2(48f, 48f), new Vector2(-24f, -24f), new Vector2(1f, 1f)).GameObject;
        cell.SelectButton?.AddListener(cell.OnClick);
        return cell;
    }

    public void SetShow(EquipInfo equipInfo, bool isSelect)
    {
        m_IsSelect = isSelect;
        m_Select?.SetActive(isSelect);
        DrawRecord(equipInfo);
    }

    private void OnClick()
    {
        if (m_EquipInfo is null) return;
        CommonUtility.PlayUISound(10404);
        // Asks for the opposite of the state shown: a picked cell sends false, an unpicked one
        // true.
        GameEntry.Event.Fire(this, VexilEquipResolveItemClickEventArgs.Create(m_EquipInfo, !m_IsSelect));
    }
}
