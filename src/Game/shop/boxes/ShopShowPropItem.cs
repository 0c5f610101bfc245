/*
 * Builds a reusable item card from UI nodes and fills it from a shop row. Build creates the node
 * tree once, and SetPropShow can then be called repeatedly to put another row on the same card.
 * The texts come straight from the row, while CommodityLook.Of picks icon and quality by item type
 * and CommodityLook.Apply turns them into sprites.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>An item card of the box screens: icon, quality frame, name, amount, fragment and video marks.</summary>
public sealed class ShopShowPropItem : Component
{
    public const float Width = 150f;
    public const float Height = 190f;

    private Text? m_ItemName, m_Number;
    private Image? m_Icon, m_IconBG, m_IconAmountBG;
    private GameObject? m_DebrisUI, m_VideoUI;
    private CommonButton? m_ItemBT;

    /// <summary>
    /// Set by SetPropShow and null before its first call; the click listener reads it at click
    /// time, so a reused card opens the details of its current row.
    /// </summary>
    public RewardItemInfo? RewardItemInfo { get; private set; }

    public DRVexilShopCommodities? Row { get; private set; }

    public bool IsVideo => m_VideoUI?.ActiveSelf ?? false;

    public string ItemName => m_ItemName?.TextValue ?? string.Empty;

    public static ShopShowPropItem Build(Transform parent, string name, float x, float y, bool withButton)
    {
        var node = ShopUi.Node(parent, name, Width, Height, x, y);
        var item = node.GameObject.AddComponent<ShopShowPropItem>();
        item.m_IconBG = ShopUi.Image(node.Transform, "IconBG", "EquipQuality/k0", Vexil.Engine.Rendering.Color.White, 130f, 130f, 0f, 25f);
        item.m_Icon = ShopUi.Image(item.m_IconBG.Transform, "Icon", null, Vexil.Engine.Rendering.Color.White, 100f, 100f, 0f, 0f);
        item.m_IconAmountBG = ShopUi.Image(item.m_IconBG.Transform, "NumberBG", "EquipQuality/k0", ShopUi.Hex("#000000B0"), 70f, 30f, 28f, -48f);
        item.m_Number = ShopUi.Label(item.m_IconAmountBG.Transform, "Number", string.Empty, 22f, 66f, 28f, 0f, 0f);
        item.m_DebrisUI = ShopUi.Label(item.m_IconBG.Transform, "Debris", "◆", 22f, 30f, 30f, -48f, 48f, color: "#B36BFFFF").GameObject;
        item.m_VideoUI = ShopUi.Image(item.m_IconBG.Transform, "VideoMark", "UIAtlas/button_green", Vexil.Engine.Rendering.Color.White, 40f, 28f, 45f, 50f).GameObject;
        item.m_VideoUI.SetActive(false);
        item.m_ItemName = ShopUi.Label(node.Transform, "ItemName", string.Empty, 22f, Width, 50f, 0f, -70f);
        if (withButton)
        {
            // The button sits on the icon frame, not on the card's root, so the name label below
            // is outside it. The frame is made a raycast target so that it can receive the
            // pointer.
            item.m_ItemBT = item.m_IconBG.GameObject.AddComponent<CommonButton>();
            item.m_IconBG.RaycastTarget = true;
            item.m_ItemBT.AddListener(() =>
            {
                if (item.RewardItemInfo != null) CommonUtility.ShowItemDetails(item.RewardItemInfo, false);
            });
        }

        return item;
    }

    /// <summary>
    /// Row, reward info, video mark and both texts are set before the look is resolved, so they are
    /// updated even for a row that has no look.
    /// </summary>
    public void SetPropShow(DRVexilShopCommodities row, bool isVideo)
    {
        Row = row;
        RewardItemInfo = CommonUtility.ShopCommodities_To_RewardItemInfo(row);
        m_VideoUI?.SetActive(isVideo);
        ShopRules.SetText(m_ItemName, CommonUtility.Localize(row.CommodityName));
        ShopRules.SetText(m_Number, row.CommodityNum.ToString(CultureInfo.InvariantCulture));
        var look = CommodityLook.Of(row);
        // Without a look the method ends here, and the icon, frames and fragment mark stay as they
        // were.
        if (look is null) return;
        m_DebrisUI?.SetActive(look.Value.Debris);
        CommodityLook.Apply(look.Value, m_Icon, m_IconBG, m_IconAmountBG);
    }
}

/// <summary>The icon and quality of a commodity: from its prop row for fragments, from its equipment row for equipment.</summary>
public readonly record struct CommodityLook(string Icon, int Quality, bool Debris)
{
    /// <summary>
    /// Types 2 and 3 look CommodityType up among the props and carry the fragment mark; type 4
    /// looks it up among the weapons and does not. Another type, or an id with no row, gives null.
    /// </summary>
    public static CommodityLook? Of(DRVexilShopCommodities row)
    {
        switch (row.ItemType)
        {
            case 2:
            case 3:
            {
                var prop = CommonUtility.GetProp(row.CommodityType);
                return prop is null ? null : new CommodityLook(prop.Icon, prop.Quality, true);
            }
            case 4:
            {
                var weapon = CommonUtility.GetWeapon(row.CommodityType);
                return weapon is null ? null : new CommodityLook(weapon.Icon1, weapon.Quality, false);
            }
            default:
                return null;
        }
    }

    /// <summary>Icon from "IconAtlas", frames "k" + (q − 1) and "k" + (q − 1) + "_" from "EquipQuality".</summary>
    public static void Apply(CommodityLook look, Image? icon, Image? frame, Image? numberFrame)
    {
        RewardLook.SetSprite(icon, RewardLook.IconAtlasName, look.Icon);
        string k = RewardLook.QualityFrame(look.Quality);
        RewardLook.SetSprite(frame, "EquipQuality", k);
        // The number frames "k0_" … are optional in the atlas; the quality frame stands in for a missing one.
        var numberSprite = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite("EquipQuality", k + "_");
        // Reads the sprite that the quality frame holds now, so the frame has to be set first. If
        // neither sprite exists, the number frame keeps its own.
        if (numberFrame != null) numberFrame.Sprite = numberSprite ?? frame?.Sprite ?? numberFrame.Sprite;
    }
}
