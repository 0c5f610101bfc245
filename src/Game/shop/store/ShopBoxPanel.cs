/*
 * Builds the shop's two box offers and runs their purchases. ShopBoxPanel.Build creates the nodes,
 * and UpdateDataShow must follow to fill them, because ShopBoxItem.Init sets the shop id, the
 * texts and the kind of box. The free box goes from VideoBT through the offer's Begin, an advert
 * or the tutorial shortcut, and GrantVideoBox; the diamond box goes from DiamondBT through a
 * confirmation to ConfirmDiamondBox. Both draw their rows with Draw, grant them with GrantList and
 * only then open OpenBoxForm with the same list, so what is shown is what was granted.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The box panel: a free box for a rewarded video (shop 10002) and a box for diamonds (shop 10003).</summary>
public sealed class ShopBoxPanel : Component
{
    public const float Height = 445f;

    public ShopBoxItem? FreeBox { get; private set; }

    public ShopBoxItem? ScripturesBox { get; private set; }

    public static ShopBoxPanel Build(Transform parent, float y)
    {
        var node = ShopUi.Node(parent, "ShopBoxPanel", 680f, Height, 0f, y, 0.5f, 1f);
        var panel = node.GameObject.AddComponent<ShopBoxPanel>();
        ShopUi.PanelTitle(node.Transform, Height, CommonUtility.Localize("Shop.Box"));
        // The cells are 326 wide and their positions 336 apart, which leaves a gap of 10 between
        // them.
        panel.FreeBox = ShopBoxItem.Build(node.Transform, "FreeBoxCell", -168f, -30f, true);
        panel.ScripturesBox = ShopBoxItem.Build(node.Transform, "ScripturesBoxCell", 168f, -30f, false);
        return panel;
    }

    /// <summary>
    /// May be called again to refresh the texts; a box that was not built is skipped.
    /// </summary>
    public void UpdateDataShow()
    {
        FreeBox?.Init(Constant.IntConst.ShopBoxFree);
        ScripturesBox?.Init(Constant.IntConst.ShopBoxScriptures);
    }

    /// <summary>
    /// Gives the rectangle of the button and not of the whole cell; null until the free box is
    /// built.
    /// </summary>
    public RectTransform? GetFreeBox() => FreeBox?.FreeButton?.GameObject.GetComponent<RectTransform>();
}

/// <summary>
/// One box offer. The contents are drawn at the purchase and granted at once when the video has paid out or the
/// diamonds were debited, in one save; the opening that follows only shows them.
/// </summary>
public sealed class ShopBoxItem : Component
{
    public const string Placement = "MallTreasureChest";
    public const int DiamondSource = 7;

    /// <summary>
    /// m_Describe1 is the label on the free button and m_Describe2 the text of the tries left. Both
    /// exist only in the video cell, m_DiamondTxt only in the diamond cell.
    /// </summary>
    private Text? m_Title, m_Describe, m_Amount, m_Describe1, m_Describe2, m_DiamondTxt;
    private CommonButton? m_FreeBT, m_SoldOutBT, m_DiamondBT;
    private GameObject? m_RedDot;
    private DRVexilShop? m_Shop;
    /// <summary>
    /// Each item has an offer, but only the video box uses it.
    /// </summary>
    private readonly ShopVideoOffer m_Offer = ShopVideoOffer.FreeBox();
    private bool m_Subscribed;

    public int ShopID { get; private set; }

    /// <summary>
    /// Set by Init from the shop id, while Build picks the buttons from its video argument. The two
    /// must agree, as they do in ShopBoxPanel.
    /// </summary>
    public bool IsAdsBox { get; private set; }

    public ShopVideoOffer Offer => m_Offer;

    public CommonButton? FreeButton => m_FreeBT;

    public CommonButton? DiamondButton => m_DiamondBT;

    public string FreeLabel => m_Describe1?.TextValue ?? string.Empty;

    public string LeftText => m_Describe2?.TextValue ?? string.Empty;

    public static ShopBoxItem Build(Transform parent, string name, float x, float y, bool video)
    {
        var cell = ShopUi.Node(parent, name, 326f, 360f, x, y);
        ShopUi.Image(cell, "UIAtlas/map_cell", ShopUi.CellColor);
        var item = cell.GameObject.AddComponent<ShopBoxItem>();
        item.m_Title = ShopUi.Label(cell.Transform, "Title", string.Empty, 30f, 300f, 44f, 0f, 150f, color: "#FFE27AFF");
        ShopUi.Image(cell.Transform, "BoxIcon", video ? "UIAtlas/box_green" : "UIAtlas/box_blue", Vexil.Engine.Rendering.Color.White, 120f, 100f, -40f, 70f);
        item.m_Amount = ShopUi.Label(cell.Transform, "Amount", string.Empty, 32f, 110f, 50f, 95f, 70f);
        item.m_Describe = ShopUi.Label(cell.Transform, "Describe", CommonUtility.Localize("Shop.Describe1"), 22f, 300f, 60f, 0f, -15f);
        if (video)
        {
            item.m_Describe2 = ShopUi.Label(cell.Transform, "FreeTimes", string.Empty, 24f, 300f, 36f, 0f, -68f);
            item.m_FreeBT = ShopUi.Button(cell.Transform, "BoxFreeBT", "UIAtlas/button_green", CommonUtility.Localize("Shop.Free"), 220f, 70f, 0f, -130f, out var label);
            item.m_Describe1 = label;
            // Lies exactly over the free button and starts hidden; VideoButtonLooks.Show receives
            // both buttons in Update.
            item.m_SoldOutBT = ShopUi.Button(cell.Transform, "BoxFreeBTSoldOut", "UIAtlas/bar_back", CommonUtility.Localize("Shop.SoldOut2"), 220f, 70f, 0f, -130f, out _, 24f);
            item.m_SoldOutBT.GameObject.SetActive(false);
            item.m_RedDot = ShopUi.RedDot(item.m_FreeBT.Transform, 100f, 28f);
            item.m_FreeBT.AddListener(item.VideoBT);
        }
        else
        {
            // The price label stays empty until Init has read the shop row.
            item.m_DiamondBT = ShopUi.Button(cell.Transform, "BoxDiamondBT", "UIAtlas/button_blue", string.Empty, 220f, 70f, 0f, -130f, out var price);
            ShopUi.Image(item.m_DiamondBT.Transform, "DiamondMark", "IconAtlas/diamond", Vexil.Engine.Rendering.Color.White, 40f, 40f, -70f, 0f);
            item.m_DiamondTxt = price;
            item.m_DiamondBT.AddListener(item.DiamondBT);
        }

        return item;
    }

    public void Init(int shopID)
    {
        ShopID = shopID;
        if (shopID == Constant.IntConst.ShopBoxFree)
        {
            IsAdsBox = true;
            AnalyticsCatalogue.AdButtonShow(ShopRules.Sdk, AnalyticsCatalogue.ButtonShow.ShopFreeBox);
            // Init runs at each refresh, so the flag keeps the red dot from being subscribed more
            // than once.
            if (!m_Subscribed)
            {
                CommonUtility.FindService<RedTagComponent>()?.Subscribe(RedTagComponent.BoxVideoLeaf, m_RedDot);
                m_Subscribed = true;
            }

            // The 2 is only display text. The number of draws comes from the shop row's WinNum, so
            // a change there needs a change here; the same holds for the 5 of the diamond box.
            ShopRules.SetText(m_Amount, ShopRules.L("Shop.XAmount", 2));
            ShopRules.SetText(m_Title, CommonUtility.Localize("Shop.FreeBox"));
            ShopRules.SetText(m_Describe2, m_Offer.LeftText());
        }
        else
        {
            IsAdsBox = false;
            ShopRules.SetText(m_Amount, ShopRules.L("Shop.XAmount", 5));
            ShopRules.SetText(m_Title, CommonUtility.Localize("Shop.ScripturesBox"));
            m_Shop = CommonUtility.GetShop(shopID);
            // Without a shop row the price reads 0, and DiamondBT ignores clicks because m_Shop is
            // null.
            ShopRules.SetText(m_DiamondTxt, "   " + (m_Shop?.Price ?? 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Update()
    {
        // While an attempt is in progress the look is left alone, so this does not override the
        // button state that VideoBT has set.
        if (!IsAdsBox || m_Offer.InProgress || m_FreeBT is null) return;
        // The tutorial counts as having a video, because VideoBT then grants the box without
        // playing one.
        var look = m_Offer.Look(ShopRules.HasVideo || CommonUtility.IsGuide());
        VideoButtonLooks.Show(look, m_FreeBT, m_SoldOutBT, m_RedDot, m_Describe1);
    }

    /// <summary>Draws the contents of a box: WinNum draws of the shop's pool, in order, repeats allowed; a draw that finds nothing is skipped.</summary>
    public static List<DRVexilShopCommodities> Draw(int shopID)
    {
        var list = new List<DRVexilShopCommodities>();
        // An unknown shop gives 0 draws and an empty list, which the purchase callbacks report as
        // nothing granted.
        int count = CommonUtility.GetShop(shopID)?.WinNum ?? 0;
        for (int i = 0; i < count; i++)
        {
            var row = CommonUtility.GetRandomShopCommodities(shopID);
            if (row is null)
            {
                Log.Error("Shop {0} has no commodity to draw for the current chapter.", shopID);
                // The skipped draw is not repeated: a WinNum of 5 with one miss gives 4 rows.
                continue;
            }

            list.Add(row);
        }

        return list;
    }

    /// <summary>Grants every drawn row in order (inside the caller's save).</summary>
    public static void GrantList(List<DRVexilShopCommodities> list)
    {
        foreach (var row in list) CommonUtility.ShopGetGoods(row);
    }

    /// <summary>
    /// Begin decides whether the click may go on. Once it has accepted, each path must finish the
    /// attempt with Complete or Fail and enable the button again.
    /// </summary>
    public void VideoBT()
    {
        if (m_FreeBT is null) return;
        var check = m_Offer.Begin();
        // Leaves before the button is touched, since the attempt already under way will enable it
        // again.
        if (check == VideoClickCheck.Busy) return;
        m_FreeBT.SetEnabled(false);
        CommonUtility.BramtiButtonClick(ShopRules.ClickPosition, "广告打开宝箱按钮", true);
        switch (check)
        {
            case VideoClickCheck.SoldOut:
                ShopRules.Sound(10702);
                m_FreeBT.SetEnabled(true);
                return;
            case VideoClickCheck.Cooldown:
                ShopRules.Sound(10702);
                CommonUtility.ShowTips(CommonUtility.Localize("Shop.AwaitRefresh"));
                m_FreeBT.SetEnabled(true);
                return;
        }

        // Comes before the video check, so the tutorial can finish even when no advert is ready.
        if (CommonUtility.IsGuide())
        {
            ShopRules.Sound(10701);
            GrantVideoBox(guide: true);
            return;
        }

        if (!ShopRules.HasVideo)
        {
            ShopRules.Sound(10702);
            CommonUtility.ShowTips(CommonUtility.Localize("Shop.LoadingHint"));
            m_FreeBT.SetEnabled(true);
            m_Offer.Fail();
            return;
        }

        ShopRules.Sound(10701);
        var sdk = ShopRules.Sdk;
        // Goes through the common failure path, so the offer is released and the failure reported
        // as for a failed advert.
        if (sdk is null)
        {
            OnVideoFailed("no SDK");
            return;
        }

        // The button stays disabled until one of the two callbacks runs. With adverts switched off
        // the success callback runs inside this call.
        sdk.FB_Ads(Placement, OnVideoSucceeded, OnVideoFailed);
    }

    /// <summary>
    /// The watched video is reported before the draw, so it is counted even when the box turns out
    /// empty.
    /// </summary>
    private void OnVideoSucceeded()
    {
        SDKUmengUtility.UmengAdsStatisticsEvent("AdsBox", true, string.Empty);
        var sdk = ShopRules.Sdk;
        sdk?.APIAds("AdsBox", true);
        sdk?.APIOtherEvent(101);
        GrantVideoBox(guide: false);
    }

    /// <summary>Draws the free box, grants it with the counter and the cooldown in one save, then shows the opening.</summary>
    private void GrantVideoBox(bool guide)
    {
        // Declared outside the callback so that the rows granted in there can be shown afterwards.
        List<DRVexilShopCommodities> list = new();
        bool granted = m_Offer.Complete(() =>
        {
            list = Draw(Constant.IntConst.ShopBoxFree);
            GrantList(list);
            return list.Count > 0;
        });
        // Done before the result is checked, so a grant that did not go through does not leave the
        // button disabled.
        m_FreeBT?.SetEnabled(true);
        ShopRules.SetText(m_Describe2, m_Offer.LeftText());
        if (!granted) return;
        // Only the tutorial box is reported as a purchase, at price 0; a watched video was already
        // reported by OnVideoSucceeded.
        if (guide) SDKUmengUtility.Buy("视频宝箱", 1, 0);
        OpenBoxForm.Open(list, 1);
    }

    /// <summary>
    /// Runs for a failed advert and for a missing SDK. The reason goes to the Umeng event only; the
    /// web report carries just the failure.
    /// </summary>
    private void OnVideoFailed(string reason)
    {
        m_Offer.Fail();
        m_FreeBT?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent("AdsBox", false, reason);
        ShopRules.Sdk?.APIAds("AdsBox", false);
    }

    /// <summary>The diamond box: draws, then asks for confirmation; a cancelled confirmation drops the draw.</summary>
    public void DiamondBT()
    {
        if (m_DiamondBT is null || m_Shop is null) return;
        m_DiamondBT.SetEnabled(false);
        CommonUtility.BramtiButtonClick(ShopRules.ClickPosition, "钻石打开宝箱按钮", true);
        // An early check that spares the player a useless question: at a price of 300, a balance
        // of 299 is refused and 300 goes on. The debit in ConfirmDiamondBox decides, as the
        // balance can change while the question is open.
        if (ShopRules.Data.GetCurrency(CurrencyType.Diamond) < m_Shop.Price)
        {
            ShopRules.Sound(10704);
            CommonUtility.ShowTips(CommonUtility.Localize("Role.TipsNotEnoughDiamond"));
            m_DiamondBT.SetEnabled(true);
            return;
        }

        ShopRules.Sound(10709);
        // Nothing is granted or saved yet; the rows live only in the closure below, and a new
        // click draws new ones.
        var list = Draw(Constant.IntConst.ShopBoxScriptures);
        m_DiamondBT.SetEnabled(true);
        // Copied so that the amount debited is the one read at this click, even if Init replaces
        // m_Shop before the answer.
        int price = m_Shop.Price;
        CommonUtility.ShowBuyPropInquiryTips(null, CommonUtility.Localize("Shop.BuyHint"), true, () => ConfirmDiamondBox(list, price), null);
    }

    /// <summary>The confirmed diamond box: debit and grant in one save, then the opening; a refused debit grants and opens nothing.</summary>
    public static bool ConfirmDiamondBox(List<DRVexilShopCommodities> list, int price)
    {
        // Works from its arguments alone, so the confirmation does not depend on the item that
        // asked still being there. The callback returns false for an empty draw.
        bool bought = ShopRules.BuyWithDiamonds(price, DiamondSource, () =>
        {
            GrantList(list);
            return list.Count > 0;
        });
        if (!bought)
        {
            ShopRules.Sound(10704);
            CommonUtility.ShowTips(CommonUtility.Localize("Role.TipsNotEnoughDiamond"));
            return false;
        }

        // The reports come after the refusal check, so only a completed purchase is counted.
        SDKQuenlitUtility.CustomEvent(AnalyticsCatalogue.DiamondBuyBox, new Dictionary<string, string> { [AnalyticsCatalogue.DiamondBuyBox] = string.Empty }, false);
        ShopRules.Sdk?.APIOtherEvent(102);
        SDKQuenlitUtility.CustomEvent("shoptrade", new Dictionary<string, string>
        {
            ["item_type"] = "商城宝箱", ["item_name"] = "钻石宝箱", ["item_num"] = "1", ["coin_type"] = "钻石",
            ["coin_num"] = price.ToString(CultureInfo.InvariantCulture),
        }, false);
        SDKUmengUtility.Buy("钻石宝箱", 1, price);
        OpenBoxForm.Open(list, 2);
        return true;
    }
}
