/*
 * Builds and draws the square cells of the equipment screen: a worn slot, a bag item and a pile of
 * debris. A static Create makes the object, adds the component and its widgets, and leaves the
 * cell without a record until SetShow is called. The worn and bag cells share Build and DrawRecord
 * through their base class, while the debris cell makes its own widgets in the same layout. Cells
 * attach no tap listeners themselves; the owner does that through the exposed button, as
 * EquipListPanel does for bag and debris cells.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The look shared by the equipment cells: quality frame, icon, quality corner and level number.</summary>
public abstract class EquipCellBase : Component
{
    public const float Size = 120f;

    protected Image? m_Quality, m_QualityAmount, m_Icon;
    protected Text? m_Level;
    protected CommonButton? m_SelectBT;
    /// <summary>
    /// GuideTargets.EquipIdOf finds this field by its name through reflection, so a rename makes
    /// that lookup return 0. Making it private would hide it too, because a lookup on a derived
    /// type does not return a base class's private fields.
    /// </summary>
    protected EquipInfo? m_EquipInfo;

    /// <summary>The shown record, or none.</summary>
    public EquipInfo? NowEquipInfo => m_EquipInfo;

    public CommonButton? SelectButton => m_SelectBT;

    public string LevelText => m_Level?.TextValue ?? string.Empty;

    /// <summary>
    /// Reads the corner's own active flag: false before Build has run and on a worn slot drawn
    /// without a record.
    /// </summary>
    public bool CornerShown => m_QualityAmount != null && m_QualityAmount.GameObject.ActiveSelf;

    /// <summary>Builds the widgets on this cell's object (a rect of <see cref="Size"/>).</summary>
    protected void Build(float size = Size)
    {
        var t = GameObject.Transform;
        m_Quality = GameObject.AddComponent<Image>();
        // The frame sits on the cell's own object beside the button, so it has to accept raycasts
        // for taps on the cell to register.
        m_Quality.RaycastTarget = true;
        // The icon leaves a margin of 12 on each side: 96 by 96 in a cell of 120.
        m_Icon = EquipUi.Panel(t, "Icon", new Vector2(size - 24f, size - 24f), Vector2.Zero, "#FFFFFF");
        m_QualityAmount = EquipUi.Panel(t, "QualityAmount", new Vector2(30f, 30f), new Vector2(18f, -18f), "#FFFFFF", new Vector2(0f, 1f));
        m_Level = EquipUi.Label(t, "Level", string.Empty, 26f, new Vector2(size - 12f, 32f), new Vector2(0f, 20f), TextAnchor.MiddleRight, anchor: new Vector2(0.5f, 0f));
        m_Level.GameObject.AddComponent<Outline>();
        m_SelectBT = GameObject.AddComponent<CommonButton>();
    }

    /// <summary>Draws a record: level, outline, icon, frame and corner by its quality.</summary>
    protected void DrawRecord(EquipInfo info)
    {
        // Keeps the reference to the record; later changes to it reach the widgets only with
        // another draw.
        m_EquipInfo = info;
        // Turns the corner back on, since a worn slot that was empty before has it hidden.
        m_QualityAmount?.GameObject.SetActive(true);
        if (m_Level != null)
        {
            m_Level.TextValue = EquipUi.Number(info.Level);
            CommonUtility.SetEquipNumberOutline(m_Level, info.Quality);
        }

        m_Icon?.GameObject.SetActive(true);
        // A weapon id with no configuration row gives an empty sprite name instead of an
        // exception.
        EquipUi.Sprite(m_Icon, EquipUi.IconAtlas, CommonUtility.GetWeapon(info.EquipDeployId)?.Icon1 ?? string.Empty);
        EquipUi.Sprite(m_Quality, EquipUi.QualityAtlas, EquipUi.QualityFrame(info.Quality));
        // The corner's sprite is named after the frame's with an underscore added, so both must
        // exist in the quality atlas.
        EquipUi.Sprite(m_QualityAmount, EquipUi.QualityAtlas, EquipUi.QualityFrame(info.Quality) + "_");
    }
}

/// <summary>A worn-slot cell of the equipment screen.</summary>
public sealed class Equip : EquipCellBase
{
    /// <summary>
    /// Used in this class only to choose the placeholder icon of an empty slot.
    /// </summary>
    public int m_PartIdentifying;
    private UIAnimationPlayer? m_ChangeAnim;

    /// <summary>How many times the change animation was started.</summary>
    public int ChangePlays { get; private set; }

    public bool AnimatorEnabled
    {
        // Before Create has added the player, this reads false and the setter does nothing.
        get => m_ChangeAnim?.Enabled ?? false;
        set { if (m_ChangeAnim != null) m_ChangeAnim.Enabled = value; }
    }

    public static Equip Create(Transform parent, int slot, int part, Vector2 position)
    {
        var rect = EquipUi.Rect(parent, "EquipSlot" + EquipUi.Number(slot), new Vector2(Size, Size), position);
        var cell = rect.GameObject.AddComponent<Equip>();
        cell.m_PartIdentifying = part;
        cell.Build();
        cell.m_ChangeAnim = rect.GameObject.AddComponent<UIAnimationPlayer>();
        return cell;
    }

    /// <summary>
    /// Draws the record, or the empty look when it is null: no corner, no level, a placeholder icon
    /// and a fixed frame. The pop plays in both cases if isPlay is set, so taking an item off can
    /// be animated too.
    /// </summary>
    public void SetShow(EquipInfo? equipInfo, bool isPlay)
    {
        if (equipInfo != null) DrawRecord(equipInfo);
        else
        {
            m_EquipInfo = null;
            m_QualityAmount?.GameObject.SetActive(false);
            if (m_Level != null) m_Level.TextValue = string.Empty;
            // Parts below 6 share one placeholder: part 3 gives "k_0", while part 7 gives "k_7".
            EquipUi.Sprite(m_Icon, EquipUi.QualityAtlas, "k_" + EquipUi.Number(m_PartIdentifying < 6 ? 0 : m_PartIdentifying));
            EquipUi.Sprite(m_Quality, EquipUi.QualityAtlas, "k5");
        }

        if (isPlay) PlayChange();
    }

    // The change animation: the cell pops (scaled up and back) over 0.3 s.
    private void PlayChange()
    {
        ChangePlays++;
        var t = GameObject.Transform;
        // The enlarged scale is set at once so that the tween has a distance to run, from 1.25
        // down to 1.
        t.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        t.DOScale(1f, 0.3f);
    }
}

/// <summary>A bag cell: the item and the arrow that marks it stronger than what it would replace.</summary>
public sealed class EquipItem : EquipCellBase
{
    private GameObject? m_Arrows;

    public bool ArrowShown => m_Arrows != null && m_Arrows.ActiveSelf;

    public static EquipItem Create(Transform parent)
    {
        var rect = EquipUi.Rect(parent, "EquipItem", new Vector2(Size, Size), Vector2.Zero);
        var cell = rect.GameObject.AddComponent<EquipItem>();
        cell.Build();
        var arrow = EquipUi.Mark(rect.Transform, "Arrows", "equip_arrow", new Vector2(36f, 36f), new Vector2(-20f, -20f), new Vector2(1f, 1f));
        cell.m_Arrows = arrow.GameObject;
        return cell;
    }

    /// <summary>
    /// The caller decides whether the item is stronger; the flag is set on every call because
    /// EquipListPanel reuses cells for other items.
    /// </summary>
    public void SetShow(EquipInfo equipInfo, bool isStronger)
    {
        m_Arrows?.SetActive(isStronger);
        DrawRecord(equipInfo);
    }
}

/// <summary>A debris cell of the bag: frame, icon and the amount owned.</summary>
public sealed class EquipDebrisItem : Component
{
    private Image? m_Quality, m_Icon;
    private Text? m_Amount;
    private CommonButton? m_BT;

    /// <summary>
    /// Copied from the record by SetShow and read by EquipListPanel when the cell is tapped, so it
    /// always follows the record drawn last.
    /// </summary>
    public int m_EquipDebrisDeployId;

    public string AmountText => m_Amount?.TextValue ?? string.Empty;

    public CommonButton? Button => m_BT;

    public static EquipDebrisItem Create(Transform parent)
    {
        var rect = EquipUi.Rect(parent, "EquipDebrisItem", new Vector2(EquipCellBase.Size, EquipCellBase.Size), Vector2.Zero);
        var cell = rect.GameObject.AddComponent<EquipDebrisItem>();
        cell.m_Quality = rect.GameObject.AddComponent<Image>();
        cell.m_Quality.RaycastTarget = true;
        cell.m_Icon = EquipUi.Panel(rect.Transform, "Icon", new Vector2(90f, 90f), Vector2.Zero, "#FFFFFF");
        var mark = EquipUi.Panel(rect.Transform, "DebrisMark", new Vector2(30f, 30f), new Vector2(18f, -18f), "#FFFFFF", new Vector2(0f, 1f));
        EquipUi.Sprite(mark, EquipUi.IconAtlas, "icon_debris");
        // The label is 108 wide, the cell's 120 less 12, which matches the level label of the
        // other cells.
        cell.m_Amount = EquipUi.Label(rect.Transform, "Amount", string.Empty, 26f, new Vector2(108f, 32f), new Vector2(0f, 20f), TextAnchor.MiddleRight, anchor: new Vector2(0.5f, 0f));
        cell.m_Amount.GameObject.AddComponent<Outline>();
        cell.m_BT = rect.GameObject.AddComponent<CommonButton>();
        return cell;
    }

    public void SetShow(EquipDebrisInfo equipDebrisInfo)
    {
        m_EquipDebrisDeployId = equipDebrisInfo.EquipDeployId;
        EquipUi.Sprite(m_Quality, EquipUi.QualityAtlas, EquipUi.QualityFrame(equipDebrisInfo.Quality));
        EquipUi.Sprite(m_Icon, EquipUi.IconAtlas, CommonUtility.GetWeapon(equipDebrisInfo.EquipDeployId)?.Icon1 ?? string.Empty);
        if (m_Amount != null) m_Amount.TextValue = EquipUi.Number(equipDebrisInfo.Amount);
    }
}
