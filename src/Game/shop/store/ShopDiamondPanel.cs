/*
 * Builds and drives two cells that trade a rewarded video for a currency. Build lays out the
 * nodes; UpdateDataShow must follow, because it gives each cell its shop id, creates its video
 * offer, sets the texts and connects the button. A tap goes through Click, which asks the offer
 * for permission and starts the ad, and the ad's callbacks end in Grant or OnVideoFailed. Each
 * cell's ShopVideoOffer carries the state between these steps: Begin opens a claim, Complete or
 * Fail closes it, and Update leaves the button alone while the offer is in progress.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The welfare panel: diamonds (shop 10001) and refining tickets (shop 10000) for rewarded videos. The ticket cell
/// stays under a mask until the guide condition of step 1800 holds.
/// </summary>
public sealed class ShopDiamondPanel : Component
{
    public const float Height = 350f;
    public const int TicketGuideId = 1800;

    private Text? m_Title;
    private GameObject? m_ShopSophisticationItemMB;
    private Text? m_MBText;

    public ShopDiamondItem? DiamondItem { get; private set; }

    public ShopDiamondItem? SophisticationItem { get; private set; }

    /// <summary>Whether the mask covers the refining-ticket cell.</summary>
    public bool IsMasked => m_ShopSophisticationItemMB?.ActiveSelf ?? false;

    public static ShopDiamondPanel Build(Transform parent, float y)
    {
        var node = ShopUi.Node(parent, "ShopDiamondPanel", 680f, Height, 0f, y, 0.5f, 1f);
        var panel = node.GameObject.AddComponent<ShopDiamondPanel>();
        panel.m_Title = ShopUi.PanelTitle(node.Transform, Height, CommonUtility.Localize("Shop.Welfare"));
        panel.DiamondItem = ShopDiamondItem.Build(node.Transform, "DiamondCell", -168f, -30f, "DiamondFreeBT", "IconAtlas/icon_diamond2");
        panel.SophisticationItem = ShopDiamondItem.Build(node.Transform, "SophisticationCell", 168f, -30f, "SophisticationFreeBT", "IconAtlas/icon_debris");
        // The mask repeats the size and position of the ticket cell (326 by 270 at 168, -30), so
        // moving that cell means moving the mask with it.
        var mask = ShopUi.Image(node.Transform, "SophisticationMask", "UIAtlas/map_cell", ShopUi.Hex("#0E1524F6"), 326f, 270f, 168f, -30f);
        // Lets the mask take the taps, so that the ticket button beneath it cannot be pressed
        // while the mask shows.
        mask.RaycastTarget = true;
        panel.m_ShopSophisticationItemMB = mask.GameObject;
        panel.m_MBText = ShopUi.Label(mask.Transform, "MaskText", string.Empty, 28f, 290f, 120f, 0f, 0f, color: "#FFD24AFF");
        var guide = CommonUtility.GetGuideData(TicketGuideId);
        // The chapter put into the text is one below the guide's index: a ChapterIndex of 5 shows
        // 4. Without guide data the mask has no text.
        panel.m_MBText.TextValue = guide is null ? string.Empty : ShopRules.L("Chapter.ChapterTpis", guide.ChapterIndex - 1);
        return panel;
    }

    public void UpdateDataShow()
    {
        bool unlockAll = CommonUtility.FindService<Test.TestComponent>()?.IsUnlockAllStage ?? false;
        // Either condition alone lifts the mask: the guide step or the test component's unlock
        // flag. A missing test component counts as not unlocked.
        m_ShopSophisticationItemMB?.SetActive(!CommonUtility.GuideCondition(TicketGuideId) && !unlockAll);
        bool bound = DiamondItem?.UpdateDataShow(Constant.IntConst.ShopDiamond) ?? false;
        // The |= operator runs its right side even when bound is already true; a short-circuiting
        // || would skip the ticket cell's update whenever the diamond badge had just been bound.
        bound |= SophisticationItem?.UpdateDataShow(Constant.IntConst.ShopSophistication) ?? false;
        // Both badges were bound already: one recount shows them as they are now.
        if (!bound) CommonUtility.FindService<RedTagComponent>()?.RefreshRedTag();
    }
}

/// <summary>
/// One video currency offer: diamonds or refining tickets for a rewarded video, under the daily allowance and a
/// cooldown after every grant. The currency is credited when the video has paid out (the coins that fly to the
/// bottom menu only show it), together with the used counter and the cooldown, in one save.
/// </summary>
public sealed class ShopDiamondItem : Component
{
    public const string DiamondPlacement = "FreeMasonryInTheMall";
    public const string SophisticationPlacement = "MallFreeWashPracticeRoll";
    /// <summary>
    /// Wait handed to DelayExecute between a watched diamond video and its Grant; tickets are
    /// granted without it.
    /// </summary>
    public const float DiamondGrantDelay = 1f;

    private Text? m_Diamond, m_Describe, m_Describe2, m_Describe1, m_SoldOut;
    private CommonButton? m_FreeBT, m_SoldOutBT;
    private GameObject? m_RedDot;
    /// <summary>
    /// Transform of the cell's icon, from which the coins fly in Grant.
    /// </summary>
    private Transform? m_Origin;
    private DRVexilShop? m_DRVexilShop;
    private ShopVideoOffer? m_Offer;
    private int m_ShopId;
    /// <summary>
    /// Red dot leaf chosen by the latest UpdateDataShow; 0 means that none has run yet, so there is
    /// nothing to unsubscribe.
    /// </summary>
    private int m_RedDotId;

    public int ShopId => m_ShopId;

    public ShopVideoOffer? Offer => m_Offer;

    public CommonButton? FreeButton => m_FreeBT;

    public CommonButton? SoldOutButton => m_SoldOutBT;

    public string FreeLabel => m_Describe1?.TextValue ?? string.Empty;

    public string LeftText => m_Describe2?.TextValue ?? string.Empty;

    public string AmountText => m_Diamond?.TextValue ?? string.Empty;

    public GameObject? RedDotObject => m_RedDot;

    private bool IsDiamond => m_ShopId == Constant.IntConst.ShopDiamond;

    public static ShopDiamondItem Build(Transform parent, string name, float x, float y, string buttonName, string icon)
    {
        var cell = ShopUi.Node(parent, name, 326f, 270f, x, y);
        ShopUi.Image(cell, "UIAtlas/map_cell", ShopUi.CellColor);
        var item = cell.GameObject.AddComponent<ShopDiamondItem>();
        item.m_Describe = ShopUi.Label(cell.Transform, "Describe", string.Empty, 30f, 300f, 44f, 0f, 105f, color: "#FFE27AFF");
        var iconImage = ShopUi.Image(cell.Transform, "Icon", icon, Vexil.Engine.Rendering.Color.White, 90f, 90f, -50f, 35f);
        item.m_Origin = iconImage.Transform;
        item.m_Diamond = ShopUi.Label(cell.Transform, "Amount", string.Empty, 34f, 130f, 60f, 70f, 35f, TextAnchor.MiddleLeft);
        item.m_Describe2 = ShopUi.Label(cell.Transform, "FreeTimes", string.Empty, 24f, 300f, 36f, 0f, -38f);
        item.m_FreeBT = ShopUi.Button(cell.Transform, buttonName, "UIAtlas/button_green", CommonUtility.Localize("Shop.Free"), 220f, 70f, 0f, -90f, out var label);
        item.m_Describe1 = label;
        // Takes the same place as the free button, so one of the two has to be hidden; this one
        // starts hidden and Refresh passes both to VideoButtonLooks.Show.
        item.m_SoldOutBT = ShopUi.Button(cell.Transform, buttonName + "SoldOut", "UIAtlas/bar_back", CommonUtility.Localize("Shop.SoldOut2"), 220f, 70f, 0f, -90f, out var soldOut, 24f);
        item.m_SoldOut = soldOut;
        item.m_SoldOutBT.GameObject.SetActive(false);
        item.m_RedDot = ShopUi.RedDot(item.m_FreeBT.Transform, 100f, 28f);
        return item;
    }

    /// <summary>Binds the cell to the offer of a shop id (10001 diamonds, any other the refining tickets).</summary>
    /// <summary>Shows the offer of that shop row; true when its badge was bound to the red dot now (which counts the dots).</summary>
    public bool UpdateDataShow(int shopID)
    {
        m_ShopId = shopID;
        AnalyticsCatalogue.AdButtonShow(ShopRules.Sdk, AnalyticsCatalogue.ButtonShow.ShopFreeDiamonds);
        m_DRVexilShop = CommonUtility.GetShop(shopID);
        // Listeners are cleared before one is added below; otherwise each refresh would stack
        // another and a single tap would run Click several times.
        m_FreeBT?.RemoveAllListener();
        var red = CommonUtility.FindService<RedTagComponent>();
        // The previous leaf is kept because the branches below overwrite m_RedDotId, and
        // unsubscribing needs the old value.
        int oldRedDotId = m_RedDotId;
        if (IsDiamond)
        {
            // Created once and reused by later refreshes, so Begin, Complete and Fail of one video
            // act on the same object even if the panel is updated in between.
            m_Offer ??= ShopVideoOffer.Diamonds();
            // Grant works out the diamond amount with this same formula; change both together or
            // the cell will promise a different sum than it pays. A missing shop row counts as a
            // WinNum of 0.
            ShopRules.SetText(m_Diamond, "×" + CommonUtility.GetTechnologyDiamondBonus(m_DRVexilShop?.WinNum ?? 0).ToString(CultureInfo.InvariantCulture));
            m_RedDotId = RedTagComponent.DiamondVideoLeaf;
            ShopRules.SetText(m_Describe, CommonUtility.Localize("Shop.TitleManyDiamonds"));
            m_FreeBT?.AddListener(VideoGetDiamond);
        }
        else
        {
            m_Offer ??= ShopVideoOffer.Sophistication();
            ShopRules.SetText(m_Diamond, "×" + (m_DRVexilShop?.WinNum ?? 0).ToString(CultureInfo.InvariantCulture));
            m_RedDotId = RedTagComponent.SophisticationVideoLeaf;
            ShopRules.SetText(m_Describe, CommonUtility.Localize("Shop.TitleSophistication"));
            m_FreeBT?.AddListener(VideoGetSophistication);
        }

        ShopRules.SetText(m_Describe2, m_Offer.LeftText());
        // An unchanged id is not enough to skip the binding: the service must also still hold this
        // very badge object. That way a cell updated while the service was absent is bound on a
        // later call.
        if (red is null || (oldRedDotId == m_RedDotId && ReferenceEquals(red.GetBound(m_RedDotId), m_RedDot))) return false;
        if (oldRedDotId != 0) red.Unsubscribe(oldRedDotId, m_RedDot);
        red.Subscribe(m_RedDotId, m_RedDot);
        return true;
    }

    protected override void Update()
    {
        // While a video is in progress the button stays as Click left it, disabled, instead of
        // being redrawn every frame.
        if (m_Offer is null || m_Offer.InProgress) return;
        Refresh();
    }

    /// <summary>The per-frame look of the free button (the cycle's display).</summary>
    public void Refresh()
    {
        if (m_Offer is null || m_FreeBT is null) return;
        var look = m_Offer.Look(ShopRules.HasVideo);
        VideoButtonLooks.Show(look, m_FreeBT, m_SoldOutBT, m_RedDot, m_Describe1);
    }

    public void VideoGetDiamond() => Click("广告获得钻石按钮", DiamondPlacement);

    public void VideoGetSophistication() => Click("广告获得洗练卷按钮", SophisticationPlacement);

    private string AdsName => IsDiamond ? "AdsDiamond" : "AdsSophistication";

    private void Click(string buttonName, string placement)
    {
        if (m_Offer is null || m_FreeBT is null) return;
        // Begin comes before any side effect, so a tap on a busy offer leaves no sound, no click
        // report and no change to the button.
        var check = m_Offer.Begin();
        if (check == VideoClickCheck.Busy) return;
        // Disabled for every remaining outcome: the two refusals below enable it again at once, an
        // accepted tap only in Grant or OnVideoFailed.
        m_FreeBT.SetEnabled(false);
        CommonUtility.BramtiButtonClick(ShopRules.ClickPosition, buttonName, true);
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

        ShopRules.Sound(10701);
        var sdk = ShopRules.Sdk;
        // Takes the normal failure path, so that the claim opened by Begin is closed and the
        // button is enabled again.
        if (sdk is null)
        {
            OnVideoFailed("no SDK");
            return;
        }

        sdk.FB_Ads(placement, OnVideoSucceeded, OnVideoFailed);
    }

    private void OnVideoSucceeded()
    {
        if (IsDiamond)
        {
            Log.Info("视频观看成功");
            // The offer is not completed until the delay ends, so the cell may be gone by then;
            // Grant checks for that before it touches the texts.
            CommonUtility.DelayExecute(DiamondGrantDelay, Grant);
        }
        else
        {
            Grant();
        }
    }

    /// <summary>
    /// Credits the offer's currency with the used counter and the cooldown in one save, whether or not the bottom
    /// menu is open; the coins then fly to its counter for show.
    /// </summary>
    private void Grant()
    {
        if (m_Offer is null) return;
        SDKUmengUtility.UmengAdsStatisticsEvent(AdsName, true, string.Empty);
        var sdk = ShopRules.Sdk;
        sdk?.APIAds(AdsName, true);
        sdk?.APIOtherEvent(100);
        bool diamond = IsDiamond;
        // Computed again at grant time rather than read from the label, so a bonus that changed
        // since the last refresh is paid at its new value.
        int amount = diamond ? CommonUtility.GetTechnologyDiamondBonus(m_DRVexilShop?.WinNum ?? 0) : m_DRVexilShop?.WinNum ?? 0;
        var currency = diamond ? CurrencyType.Diamond : CurrencyType.Sophistication;
        // The credit is passed in as a callback, so Complete decides whether it runs and can save
        // it with the counter and cooldown.
        bool granted = m_Offer.Complete(() => ShopRules.Data.ChangeCurrency(currency, amount, 1));
        // Runs before the result is checked, so the button comes back to life even when Complete
        // returned false.
        if (!GameObject.IsDestroyed)
        {
            ShopRules.SetText(m_Describe2, m_Offer.LeftText());
            m_FreeBT?.SetEnabled(true);
        }

        if (!granted) return;
        if (diamond) Log.Info("飞金币完毕按钮点击表示还原：" + m_Offer.InProgress);
        SDKUmengUtility.Buy(diamond ? "视频购买钻石" : "视频购买洗练卷", amount, 0);
        // The currency is already credited here; without a menu counter, an icon or a living cell
        // the flight is just left out.
        var target = ShopForm.MenuCounter(diamond ? "DiamondIcon" : "SophisticationIcon");
        if (target != null && m_Origin != null && !GameObject.IsDestroyed)
            CommonUtility.UIFlyCoins(m_Origin, target, diamond ? new UIItemCoinTemplate("Diamond923") : new SpriteCoinTemplate("IconAtlas/icon_debris"), currency, amount, null);
    }

    private void OnVideoFailed(string reason)
    {
        // Closes the claim first, which lets Update redraw the button again.
        m_Offer?.Fail();
        m_FreeBT?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent(AdsName, false, reason);
        ShopRules.Sdk?.APIAds(AdsName, false);
    }
}
