/*
 * Shows materials handed back to the player, in two independent ways. AcquireForm takes a
 * VexilAcquireFormData when opened, rebuilds its grid from it with one ResolveDebrisItem per
 * entry, and then closes on a timer or a tap. MaterialsSendBack is a plain panel for a single
 * debris record: its owner creates it hidden and calls SetShow, which also sends the report. Both
 * resolve a record's texts and icons through the weapon it names and that weapon's consume item.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the acquire form: the gold (0 = no gold cell) and the debris given back.</summary>
public sealed class VexilAcquireFormData
{
    public int Gold;
    public List<EquipDebrisInfo> EquipDebrisInfos = new();
}

/// <summary>
/// What an equipment operation gave back (127): a gold cell first, then one cell per debris record by quality;
/// closes itself after <see cref="AutoCloseSeconds"/> of real time or on a tap.
/// </summary>
public sealed class AcquireForm : UGuiForm
{
    public const float AutoCloseSeconds = 3f;

    private Text? m_Title;
    private RectTransform? m_Parent;
    private CommonButton? m_BGBt;
    /// <summary>
    /// The pending auto-close, or null when none is running. Each path that closes or reopens the
    /// form clears it, so a timer from one showing can't close a later one.
    /// </summary>
    private Tween? m_Tween;
    /// <summary>
    /// Mirrors the children of m_Parent in display order; SetShow clears and fills both together.
    /// </summary>
    private readonly List<ResolveDebrisItem> m_Cells = new();

    public IReadOnlyList<ResolveDebrisItem> Cells => m_Cells;

    /// <summary>
    /// Builds the fixed parts and leaves the cells to SetShow. The m_Parent set here is what
    /// SetShow needs before it can do anything.
    /// </summary>
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        var back = EquipUi.Backdrop(root, "AcquireBackground");
        m_BGBt = back.GameObject.AddComponent<CommonButton>();
        m_Title = EquipUi.Label(root, "AcquireTitle", EquipUi.L("Shop.Felicitate"), 44f, new Vector2(600f, 70f), new Vector2(0f, 220f), color: "#FFD24A");
        var row = EquipUi.Rect(root, "AcquireList", new Vector2(680f, 320f), new Vector2(0f, 0f));
        var grid = row.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(ResolveDebrisItem.Width, ResolveDebrisItem.Height);
        grid.Spacing = new Vector2(16f, 16f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Four columns fit the 680-wide row: 4 × 150 for the cells plus 3 × 16 for the gaps is
        // 648. A fifth cell starts a second row.
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        m_Parent = row;
        m_BGBt.AddListener(() =>
        {
            // The timer is stopped before Close so that it can't fire on a form already closed by
            // the tap.
            m_Tween?.Kill();
            m_Tween = null;
            Close();
        });
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // userData must be a VexilAcquireFormData: another type fails in the cast, and null fails
        // on the next line when Gold is read.
        var data = (VexilAcquireFormData)userData!;
        SetShow(data.Gold, data.EquipDebrisInfos);
        m_Tween?.Kill();
        m_Tween = CommonUtility.DelayExecute(AutoCloseSeconds, () =>
        {
            // The timer has fired, so its reference is dropped before Close leads to any further
            // cleanup.
            m_Tween = null;
            // The form may already be gone when the delay ends, so it is closed just when the UI
            // component still lists it.
            if (GameEntry.UI.HasUIForm(UIFormId.AcquireForm)) Close();
        });
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Covers closes that come from neither the tap nor the timer, which would otherwise leave
        // the delay running.
        m_Tween?.Kill();
        m_Tween = null;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Replaces all cells rather than adding to them, so it can be called again on an open form.
    /// Gold 500 with two debris records gives three cells, gold first; gold 0 with the same records
    /// gives two. Before OnInit it does nothing.
    /// </summary>
    public void SetShow(int gold, List<EquipDebrisInfo> equipDebrisInfos)
    {
        if (m_Parent is null) return;
        EquipUi.ClearChildren(m_Parent.Transform);
        m_Cells.Clear();
        if (gold != 0)
        {
            var cell = ResolveDebrisItem.Create(m_Parent.Transform);
            // A null record selects the gold look in ResolveDebrisItem.SetShow.
            cell.SetShow(null, gold);
            m_Cells.Add(cell);
        }

        foreach (var d in EquipRules.DebrisOrder(equipDebrisInfos))
        {
            var cell = ResolveDebrisItem.Create(m_Parent.Transform);
            // Gold must be 0 here, because any other amount would make the cell ignore the record.
            cell.SetShow(d, 0);
            m_Cells.Add(cell);
        }
    }
}

/// <summary>A returned-materials cell: gold (a non-zero amount) or one debris record.</summary>
public sealed class ResolveDebrisItem : Component
{
    public const float Width = 150f, Height = 190f;

    private Image? m_Quality, m_Icon;
    private Text? m_Amount;
    private GameObject? m_Debris;

    public string AmountText => m_Amount?.TextValue ?? string.Empty;

    /// <summary>
    /// Read from the debris mark's own active flag, which SetShow switches, so no separate state
    /// has to be kept in step.
    /// </summary>
    public bool IsDebris => m_Debris != null && m_Debris.ActiveSelf;

    public static ResolveDebrisItem Create(Transform parent)
    {
        var rect = EquipUi.Rect(parent, "ResolveDebrisItem", new Vector2(Width, Height), Vector2.Zero);
        var cell = rect.GameObject.AddComponent<ResolveDebrisItem>();
        cell.m_Quality = EquipUi.Panel(rect.Transform, "Quality", new Vector2(120f, 120f), new Vector2(0f, 30f), "#FFFFFF");
        cell.m_Icon = EquipUi.Panel(cell.m_Quality.Transform, "Icon", new Vector2(96f, 96f), Vector2.Zero, "#FFFFFF");
        var mark = EquipUi.Panel(cell.m_Quality.Transform, "DebrisMark", new Vector2(30f, 30f), new Vector2(16f, -16f), "#FFFFFF", new Vector2(0f, 1f));
        EquipUi.Sprite(mark, EquipUi.IconAtlas, "icon_debris");
        cell.m_Debris = mark.GameObject;
        cell.m_Amount = EquipUi.Label(rect.Transform, "Amount", string.Empty, 22f, new Vector2(Width, 56f), new Vector2(0f, -62f));
        return cell;
    }

    /// <summary>
    /// Gold takes precedence: a non-zero amount shows gold even when a record is given. With a null
    /// record and gold 0 the cell still takes the gold look, with an amount of 0.
    /// </summary>
    public void SetShow(EquipDebrisInfo? equipDebrisInfo, int gold)
    {
        if (gold != 0 || equipDebrisInfo is null)
        {
            m_Debris?.SetActive(false);
            EquipUi.Sprite(m_Quality, EquipUi.QualityAtlas, "k6");
            EquipUi.Sprite(m_Icon, EquipUi.IconAtlas, "icon_glod");
            if (m_Amount != null) m_Amount.TextValue = EquipUi.Amount(EquipUi.L("Shop.Bill"), gold);
            return;
        }

        m_Debris?.SetActive(true);
        var weapon = CommonUtility.GetWeapon(equipDebrisInfo.EquipDeployId);
        // The record stores a weapon id, not an item id, so the name is reached in two steps:
        // weapon, then its ConsumeItem. If the weapon is unknown, the lookup stops and the icon
        // name falls back to an empty string.
        var prop = weapon is null ? null : CommonUtility.GetProp(weapon.ConsumeItem);
        EquipUi.Sprite(m_Quality, EquipUi.QualityAtlas, EquipUi.QualityFrame(equipDebrisInfo.Quality));
        // The picture is the weapon's own icon while the text names the consume item; the debris
        // mark tells the cell apart from the weapon itself.
        EquipUi.Sprite(m_Icon, EquipUi.IconAtlas, weapon?.Icon1 ?? string.Empty);
        if (m_Amount != null) m_Amount.TextValue = EquipUi.Amount(EquipUi.L(prop?.Name), equipDebrisInfo.Amount);
    }
}

/// <summary>The debris an equipment compound gave back, reported to the web API; stays until tapped.</summary>
public sealed class MaterialsSendBack : Component
{
    public const int FinishGuideId = 1509;

    private Image? m_QualityBG, m_Icon;
    private Text? m_AmountTXT;
    /// <summary>
    /// The record last passed to SetShow; it stays set after the panel is hidden.
    /// </summary>
    private EquipDebrisInfo? m_EquipDebrisInfo;

    public string AmountText => m_AmountTXT?.TextValue ?? string.Empty;

    public EquipDebrisInfo? Shown => m_EquipDebrisInfo;

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>.</summary>
    public static MaterialsSendBack Create(Transform parent)
    {
        var back = EquipUi.Backdrop(parent, "MaterialsSendBack");
        var panel = back.GameObject.AddComponent<MaterialsSendBack>();
        EquipUi.Label(back.Transform, "Title", EquipUi.L("EquipCompound.Refund"), 40f, new Vector2(600f, 60f), new Vector2(0f, 160f), color: "#FFD24A");
        panel.m_QualityBG = EquipUi.Panel(back.Transform, "QualityBG", new Vector2(140f, 140f), new Vector2(0f, 20f), "#FFFFFF");
        panel.m_Icon = EquipUi.Panel(panel.m_QualityBG.Transform, "Icon", new Vector2(110f, 110f), Vector2.Zero, "#FFFFFF");
        panel.m_AmountTXT = EquipUi.Label(back.Transform, "Amount", string.Empty, 28f, new Vector2(500f, 44f), new Vector2(0f, -90f));
        // The button sits on the backdrop itself, so a tap on the background closes the panel;
        // there is no timer here.
        back.GameObject.AddComponent<CommonButton>().AddListener(panel.OnClose);
        back.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Call once per refund: besides filling the panel, each call sends a report, so using it
    /// merely to refresh the display would report the same debris again.
    /// </summary>
    public void SetShow(EquipDebrisInfo equipDebrisInfo)
    {
        GameObject.SetActive(true);
        m_EquipDebrisInfo = equipDebrisInfo;
        var weapon = CommonUtility.GetWeapon(equipDebrisInfo.EquipDeployId);
        var prop = weapon is null ? null : CommonUtility.GetProp(weapon.ConsumeItem);
        // Unlike ResolveDebrisItem, this shows the consume item's icon, not the weapon's.
        EquipUi.Sprite(m_Icon, EquipUi.IconAtlas, prop?.Icon ?? string.Empty);
        EquipUi.Sprite(m_QualityBG, EquipUi.QualityAtlas, EquipUi.QualityFrame(equipDebrisInfo.Quality));
        if (m_AmountTXT != null) m_AmountTXT.TextValue = EquipUi.Amount(EquipUi.L(prop?.Name), equipDebrisInfo.Amount);
        // Without an SDK the report is skipped and the panel still shows.
        GameEntry.SDK?.APICompose(equipDebrisInfo.EquipDeployId, EquipUi.L(weapon?.WeaponName), equipDebrisInfo.Amount, 2);
    }

    private void OnClose()
    {
        // The guide group is triggered on each close until that guide counts as finished. With no
        // guide service the panel just hides.
        if (!CommonUtility.IsFinishGuide(FinishGuideId)) CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(FinishGuideId);
        GameObject.SetActive(false);
    }
}
