using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the shop page: which part of the shop the player was sent to.</summary>
public sealed class VexilShopFormData
{
    public VexilWayType WayType;
}

/// <summary>
/// The shop page (109): one vertical scroll view of the welfare, box, equipment and gold panels. It opens at the
/// part the player was sent to, keeps the player from scrolling while a guide step runs, and zeroes the shop's
/// daily video counters at the first frame of a new UTC day (the profile's daily reset does the same at launch).
/// </summary>
public sealed class ShopForm : UGuiForm
{
    public const float TopBarHeight = 124f;
    public const float BottomBarHeight = 180f;
    public const float GuideOffset = 400f;

    private ScrollRect? m_ScrollRect;
    private ShopDiamondPanel? m_ShopDiamondPanel;
    private ShopBoxPanel? m_ShopBoxPanel;
    private ShopEquipPanel? m_ShopEquipPanel;
    private ShopGoldPanel? m_ShopGoldPanel;

    /// <summary>The scroll content, moved by its local y.</summary>
    public RectTransform? Parent { get; private set; }

    public ScrollRect? ScrollView => m_ScrollRect;

    public ShopDiamondPanel? DiamondPanel => m_ShopDiamondPanel;

    public ShopBoxPanel? BoxPanel => m_ShopBoxPanel;

    public ShopEquipPanel? EquipPanel => m_ShopEquipPanel;

    public ShopGoldPanel? GoldPanel => m_ShopGoldPanel;

    public VexilShopFormData? Data { get; private set; }

    /// <summary>How far the content is scrolled down (its local y).</summary>
    public float ParentLocalY
    {
        get => Parent?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (Parent != null) Parent.AnchoredPosition = new Vector2(Parent.AnchoredPosition.X, value);
        }
    }

    /// <summary>The scroll offset of a way: its first value with the top panel hidden, the second with it shown.</summary>
    public static float OffsetFor(VexilWayType way, bool topPanelShown) => way switch
    {
        VexilWayType.ShopGold or VexilWayType.ShopEquip => topPanelShown ? 1015f : 805f,
        VexilWayType.ShopBox => topPanelShown ? 520f : 350f,
        _ => 0f,
    };

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        var viewport = new GameObject("ShopViewport", root).AddComponent<RectTransform>();
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = new Vector2(0f, BottomBarHeight);
        viewport.OffsetMax = new Vector2(0f, -TopBarHeight);
        var back = viewport.GameObject.AddComponent<Image>();
        back.Color = ShopUi.Hex("#00000040");
        back.RaycastTarget = true;
        viewport.GameObject.AddComponent<RectMask2D>();
        m_ScrollRect = viewport.GameObject.AddComponent<ScrollRect>();
        m_ScrollRect.Horizontal = false;
        m_ScrollRect.Vertical = true;

        var content = new GameObject("Parent", viewport.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        Parent = content;
        m_ScrollRect.Content = content;

        // Welfare, boxes, equipment and gold from the top; the content is tall enough that the deepest jump
        // offset leaves the viewport full.
        float y = -10f;
        m_ShopDiamondPanel = ShopDiamondPanel.Build(content.Transform, y - ShopDiamondPanel.Height / 2f);
        y = -OffsetFor(VexilWayType.ShopBox, false) - 5f;
        m_ShopBoxPanel = ShopBoxPanel.Build(content.Transform, y - ShopBoxPanel.Height / 2f);
        y = -OffsetFor(VexilWayType.ShopEquip, false) - 5f;
        m_ShopEquipPanel = ShopEquipPanel.Build(content.Transform, y - ShopEquipPanel.Height / 2f);
        y -= ShopEquipPanel.Height + 15f;
        m_ShopGoldPanel = ShopGoldPanel.Build(content.Transform, y - ShopGoldPanel.Height / 2f);
        y -= ShopGoldPanel.Height + 15f;
        float viewportHeight = GameInfo.DesignHeight - TopBarHeight - BottomBarHeight;
        content.SizeDelta = new Vector2(0f, MathF.Max(-y, OffsetFor(VexilWayType.ShopGold, false) + viewportHeight));
        content.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        AnalyticsCatalogue.ScreenEvent(ShopRules.Sdk, AnalyticsCatalogue.ShopOpen);
        RefreshData();
        Data = userData as VexilShopFormData;
        if (Data is null) return;
        m_ScrollRect?.StopMovement();
        // This layout has no top panel: the offsets without it apply.
        ParentLocalY = OffsetFor(Data.WayType, false);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_ScrollRect != null)
        {
            bool scroll = !CommonUtility.IsGuide();
            if (m_ScrollRect.Vertical != scroll) m_ScrollRect.Vertical = scroll;
        }

        if (ShopRules.Data.ResetShopDailyCounters()) RefreshData();
    }

    /// <summary>Refreshes the welfare, box, equipment and gold panels, in that order.</summary>
    public void RefreshData()
    {
        m_ShopDiamondPanel?.UpdateDataShow();
        m_ShopBoxPanel?.UpdateDataShow();
        m_ShopEquipPanel?.UpdateDataShow();
        m_ShopGoldPanel?.UpdateDataShow();
    }

    /// <summary>The rectangle of the free box's video button, for the guide's highlight.</summary>
    public RectTransform? GetFreeBox() => m_ShopBoxPanel?.GetFreeBox();

    /// <summary>Scrolls the content to the guide's offset.</summary>
    public void GetParentLocalPositionY() => ParentLocalY = GuideOffset;

    /// <summary>The bottom menu's counter icon of that name; null without the bottom menu.</summary>
    public static Transform? MenuCounter(string name)
    {
        var ui = GameEntry.UI;
        if (ui is null) return null;
        return ui.GetUIForm(UIFormId.MenuBottomForm)?.Transform.FindChildByName(name);
    }
}
