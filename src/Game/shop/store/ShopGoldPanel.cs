/*
 * Sells gold for diamonds through a row of three cells on the shop page. The shop form builds the
 * panel once, and each refresh hands table rows to the cells; until a cell has its row, taps on it
 * do nothing. A tap on the price button runs Buy, which checks the balance, locks the cell and
 * opens the confirmation. Its callback runs Grant, which pays through ShopRules.BuyWithDiamonds,
 * unlocks the cell and only then reports the sale and flies the coins.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The gold panel: one cell per gold commodity of shop 10006, in table order.</summary>
public sealed class ShopGoldPanel : Component
{
    public const float Height = 330f;
    public const int CellCount = 3;

    private readonly List<ShopGoldItem> m_GoldList = new();

    public IReadOnlyList<ShopGoldItem> Cells => m_GoldList;

    public static ShopGoldPanel Build(Transform parent, float y)
    {
        var node = ShopUi.Node(parent, "ShopGoldPanel", 680f, Height, 0f, y, 0.5f, 1f);
        var panel = node.GameObject.AddComponent<ShopGoldPanel>();
        ShopUi.PanelTitle(node.Transform, Height, CommonUtility.Localize("Finish.Gold"));
        // The cells sit at x = -222, 0 and 222; being 210 wide, they leave gaps of 12 and stay
        // inside the 680 of the panel. The "i - 1" centres exactly three cells, so it has to
        // change along with CellCount.
        for (int i = 0; i < CellCount; i++) panel.m_GoldList.Add(ShopGoldItem.Build(node.Transform, i, (i - 1) * 222f, -30f));
        return panel;
    }

    /// <summary>Cell i shows row i while both exist; cells without a row keep what they showed.</summary>
    public void UpdateDataShow()
    {
        var rows = CommonUtility.GetShopCommoditiesList(Constant.IntConst.ShopGpld);
        // Both bounds matter: of five rows only the first three are shown, and with two rows the
        // third cell is left alone.
        for (int i = 0; i < m_GoldList.Count && i < rows.Count; i++) m_GoldList[i].UpdateData(rows[i]);
    }
}

/// <summary>
/// Gold for diamonds. A tap locks the cell until the purchase ends; the diamonds are debited and the gold credited
/// in one save (a refused debit credits nothing), then coins fly to the bottom menu's gold counter for show.
/// </summary>
public sealed class ShopGoldItem : Component
{
    public const int DiamondSource = 7;
    public const int GoldReason = 3;

    private Text? m_Title, m_DiamondBTTxt;
    private Image? m_Icon;
    private CommonButton? m_Diamond, m_ItemBT;

    public DRVexilShopCommodities? Commodity { get; private set; }

    public bool IsBusy { get; private set; }

    public string Title => m_Title?.TextValue ?? string.Empty;

    public string PriceText => m_DiamondBTTxt?.TextValue ?? string.Empty;

    public CommonButton? BuyButton => m_Diamond;

    public static ShopGoldItem Build(Transform parent, int index, float x, float y)
    {
        var cell = ShopUi.Node(parent, "GoldCell" + index, 210f, 240f, x, y);
        ShopUi.Image(cell, "UIAtlas/map_cell", ShopUi.CellColor);
        var item = cell.GameObject.AddComponent<ShopGoldItem>();
        item.m_Icon = ShopUi.Image(cell.Transform, "Icon", "IconAtlas/icon_glod", Vexil.Engine.Rendering.Color.White, 100f, 100f, 0f, 45f);
        // ShopUi.Image turns raycasts off by default; without this the icon's button would get no
        // taps.
        item.m_Icon.RaycastTarget = true;
        item.m_ItemBT = item.m_Icon.GameObject.AddComponent<CommonButton>();
        item.m_ItemBT.AddListener(item.ShowDetails);
        item.m_Title = ShopUi.Label(cell.Transform, "Title", string.Empty, 26f, 200f, 40f, 0f, -30f);
        item.m_Diamond = ShopUi.Button(cell.Transform, "GoldBuyBT" + index, "UIAtlas/button_blue", string.Empty, 180f, 64f, 0f, -85f, out var price, 26f);
        ShopUi.Image(item.m_Diamond.Transform, "DiamondMark", "IconAtlas/diamond", Vexil.Engine.Rendering.Color.White, 34f, 34f, -58f, 0f);
        item.m_DiamondBTTxt = price;
        item.m_Diamond.AddListener(item.Buy);
        return item;
    }

    public void UpdateData(DRVexilShopCommodities row)
    {
        Commodity = row;
        RewardLook.SetSprite(m_Icon, RewardLook.IconAtlasName, row.CommodityIcon);
        ShopRules.SetText(m_Title, CommonUtility.Localize("Shop.Bill") + CommonUtility.GetNumString(row.CommodityNum));
        // The leading spaces push the centred price to the right, away from the diamond mark at x
        // = -58.
        ShopRules.SetText(m_DiamondBTTxt, "   " + row.Price.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowDetails()
    {
        if (Commodity is null) return;
        CommonUtility.ShowItemDetails(new RewardItemInfo { Type = RewardItemInfo.Gold, Id = 100, Amount = Commodity.CommodityNum }, false);
    }

    /// <summary>Too few diamonds is refused at once; otherwise the buy confirmation, whose got-item hint runs the grant.</summary>
    public void Buy()
    {
        if (IsBusy || Commodity is null) return;
        CommonUtility.BramtiButtonClick(ShopRules.ClickPosition, "钻石购买金币按钮", true);
        // The confirmation keeps this row, so a refresh that changes Commodity meanwhile can't
        // alter what is paid for.
        var row = Commodity;
        // A balance equal to the price passes: at a price of 100, 100 diamonds go on and 99 are
        // refused, with the cell still unlocked.
        if (ShopRules.Data.GetCurrency(CurrencyType.Diamond) < row.Price)
        {
            ShopRules.Sound(10704);
            CommonUtility.ShowTips(CommonUtility.Localize("Role.TipsNotEnoughDiamond"));
            return;
        }

        // Locked before the window opens, so further taps return at the top of Buy. Both callbacks
        // below must clear it, or the cell would stay locked.
        IsBusy = true;
        ShopRules.Sound(10709);
        CommonUtility.ShowBuyPropInquiryTips(row, CommonUtility.Localize("Shop.BuyHint"), false, () => Grant(row), () => IsBusy = false);
    }

    /// <summary>Debits the price and credits the gold in one save; a refused debit credits nothing.</summary>
    public bool Grant(DRVexilShopCommodities row)
    {
        var data = ShopRules.Data;
        // BuyWithDiamonds checks the balance again, then runs this credit inside its batch after
        // the debit; a false result here leaves the batch uncommitted, which takes the debit back.
        bool bought = ShopRules.BuyWithDiamonds(row.Price, DiamondSource, () => data.ChangeCurrency(CurrencyType.Gold, row.CommodityNum, GoldReason));
        IsBusy = false;
        if (!bought)
        {
            ShopRules.Sound(10704);
            CommonUtility.ShowTips(CommonUtility.Localize("Role.TipsNotEnoughDiamond"));
            return false;
        }

        // Reached only once the purchase is saved, so refused ones are not reported.
        SDKQuenlitUtility.CustomEvent(AnalyticsCatalogue.DiamondBuyGold, new Dictionary<string, string> { [AnalyticsCatalogue.DiamondBuyGold] = string.Empty }, false);
        ShopRules.Sdk?.APIBuy(3, CommonUtility.Localize(row.CommodityName));
        SDKQuenlitUtility.CustomEvent("shoptrade", new Dictionary<string, string>
        {
            ["item_type"] = "商城金币出售", ["item_name"] = "钻石金币", ["item_num"] = row.CommodityNum.ToString(CultureInfo.InvariantCulture),
            ["coin_type"] = "钻石", ["coin_num"] = row.Price.ToString(CultureInfo.InvariantCulture),
        }, false);
        SDKUmengUtility.Buy("金币", row.CommodityNum, row.Price);
        var target = ShopForm.MenuCounter("GoldIcon");
        // The gold is already in the profile, so skipping the flight without the bottom menu or
        // with a destroyed cell costs the player nothing.
        if (target != null && m_Icon != null && !GameObject.IsDestroyed)
            CommonUtility.UIFlyCoins(m_Icon.Transform, target, new UIItemCoinTemplate("Gold923"), CurrencyType.Gold, row.CommodityNum, null);
        return true;
    }
}
