/*
 * Sells one pack of the daily supply chain at a time and shows its cards. RefreshShow reads
 * NowSupplyID and TodaySupplyGet from the data center, picks the current table row, sets the shown
 * flags and builds one SupplyItem per reward. A buy goes through Buy (gold, diamonds) or through
 * VideoBuy and OnVideoResult; both end in GetProps, which grants the cards, moves the chain on and
 * refreshes. While the window is shown, a one-second timer runs CheckMidnight, which updates the
 * countdown and restarts the chain at the day change.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The supply window: the daily chain of accelerator-card packs, each paid with gold, diamonds (at half of a
/// crossed-out price) or a rewarded video; after the last pack the sold-out button until the daily reset.
/// A panel the home page hosts: <see cref="Create"/> builds it hidden; <see cref="Show"/> and <see cref="Hide"/>.
/// </summary>
public sealed class SendSupplyWindow : Component
{
    public const string ItemName = "SendSupplyWindow";
    public const string CellItemName = "SupplyItem";
    public const string VideoPlacement = "DispatchSupplyPacks";
    public const int CurrencySource = 9;

    /// <summary>
    /// Set by the first EnsureStarted, so lookups and button listeners are done once however often
    /// the window is shown.
    /// </summary>
    private bool m_Started;
    private Text? m_Title, m_ResetDescribe, m_GoldPrice, m_MasonryPrice, m_DiScount, m_OriginalPriceTxt, m_OriginalPrice, m_HorizontalLine, m_AdsText, m_SellOutText;
    private GameObject? m_BG;
    private Transform? m_Container;
    private CommonButton? m_Close, m_GoldBuyButton, m_MasonryBuyButton, m_AdsBuyButton, m_SellOutButton;
    private Action? m_CloseCallback;
    private GameTimer? m_Timer;
    /// <summary>
    /// The moment the countdown runs to. StartTimer sets it on each Show, and CheckMidnight moves
    /// it on after a reset.
    /// </summary>
    private long m_Midnight;
    private readonly List<RewardItemInfo> m_RewardItemInfos = new();
    private readonly List<SupplyItem> m_Cells = new();

    /// <summary>The flash-tips panel: the one under the window, or the one the owner sets.</summary>
    public SendRewardTipsWindow? Tips { get; set; }

    /// <summary>Plays a rewarded video (placement, success, failure); null: the SDK facade.</summary>
    public Action<string, Action, Action<string>>? VideoPlayer { get; set; }

    /// <summary>The pack shown; null when sold out.</summary>
    public DRVexilSupply? Current { get; private set; }

    /// <summary>
    /// A view of the live list, not a copy: RefreshShow empties and refills it, so a caller that
    /// needs the rewards past a purchase must copy them first.
    /// </summary>
    public IReadOnlyList<RewardItemInfo> Rewards => m_RewardItemInfos;

    /// <summary>
    /// In the order of Rewards, so Cells[i] shows Rewards[i]; both are empty when sold out.
    /// </summary>
    public IReadOnlyList<SupplyItem> Cells => m_Cells;

    /// <summary>
    /// At most one of these four flags is true after RefreshShow. They are set whether or not the
    /// layout has the matching button.
    /// </summary>
    public bool GoldShown { get; private set; }
    public bool DiamondShown { get; private set; }
    public bool VideoShown { get; private set; }
    public bool SoldOutShown { get; private set; }
    /// <summary>
    /// The price texts keep their last value when the pack changes to another payment, so read each
    /// one together with its shown flag.
    /// </summary>
    public string GoldPriceText { get; private set; } = string.Empty;
    public string DiamondPriceText { get; private set; } = string.Empty;
    public string OriginalPriceText { get; private set; } = string.Empty;
    public string DiscountText { get; private set; } = string.Empty;
    public string ResetText { get; private set; } = string.Empty;
    /// <summary>
    /// Set only by a purchase that fails for lack of currency; a later successful purchase does not
    /// clear it.
    /// </summary>
    public string LastToast { get; private set; } = string.Empty;

    /// <summary>A video is on screen; the video button waits for its answer.</summary>
    public bool IsVideoPending { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>The window from its UI item under <paramref name="parent"/>, hidden.</summary>
    public static SendSupplyWindow Create(Transform parent)
    {
        var go = HomeParts.MakeItem(ItemName, parent);
        go.GetComponent<RectTransform>()?.Stretch();
        var w = go.GetComponent<SendSupplyWindow>() ?? go.AddComponent<SendSupplyWindow>();
        w.EnsureStarted();
        go.SetActive(false);
        return w;
    }

    /// <summary>Runs when the player closes the window (the home page refreshes its supply button).</summary>
    public void SetCloseCallback(Action? action) => m_CloseCallback = action;

    /// <summary>
    /// Create, Show and RefreshShow all call this, and the calls after the first return at once.
    /// Without that guard the listeners would be added again, and one tap would buy twice.
    /// </summary>
    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_BG = HomeParts.Object(t, "BG");
        m_Title = HomeParts.Text(t, "Title");
        m_ResetDescribe = HomeParts.Text(t, "ResetDescribe");
        m_Container = HomeParts.Child(t, "Content");
        m_Close = HomeParts.Button(t, "SupplyClose");
        m_GoldBuyButton = HomeParts.Button(t, "GoldBuyButton");
        m_GoldPrice = HomeParts.Text(t, "GoldPrice");
        m_MasonryBuyButton = HomeParts.Button(t, "MasonryBuyButton");
        m_MasonryPrice = HomeParts.Text(t, "MasonryPrice");
        m_DiScount = HomeParts.Text(t, "DiScount");
        m_OriginalPriceTxt = HomeParts.Text(t, "OriginalPriceTxt");
        m_OriginalPrice = HomeParts.Text(t, "OriginalPrice");
        m_HorizontalLine = HomeParts.Text(t, "HorizontalLine");
        m_AdsBuyButton = HomeParts.Button(t, "AdsBuyButton");
        m_AdsText = HomeParts.Text(t, "AdsText");
        m_SellOutButton = HomeParts.Button(t, "SellOutButton");
        m_SellOutText = HomeParts.Text(t, "SellOutText");
        Tips ??= SendRewardTipsWindow.Create(t);

        HomeParts.SetText(m_Title, HomeParts.L("Send.SupplyBag"));
        // Fixed text that has to agree with the doubling in RefreshShow: a price of 60 is shown
        // beside an original price of 120, which is 50% off. Change the two together.
        DiscountText = "-50%";
        HomeParts.SetText(m_DiScount, DiscountText);
        HomeParts.SetText(m_OriginalPriceTxt, HomeParts.L("InPurchasing.OriginalPrice"));
        HomeParts.SetText(m_HorizontalLine, "______________");
        HomeParts.SetText(m_AdsText, HomeParts.L("Shop.Free"));
        HomeParts.SetText(m_SellOutText, HomeParts.L("Shop.SoldOut"));
        m_GoldBuyButton?.AddListener(GoldBuy);
        m_MasonryBuyButton?.AddListener(DiamondBuy);
        m_AdsBuyButton?.AddListener(VideoBuy);
        m_Close?.AddListener(OnCloseClick);
    }

    /// <summary>Shows the window with the current pack and starts the midnight timer.</summary>
    public void Show()
    {
        EnsureStarted();
        HomeParts.SetActive(GameObject, true);
        HomeParts.SetActive(m_BG, true);
        RefreshShow();
        StartTimer();
    }

    /// <summary>Hides the window and stops its timer.</summary>
    public void Hide()
    {
        StopTimer();
        HomeParts.SetActive(m_BG, false);
        HomeParts.SetActive(GameObject, false);
    }

    public void OnCloseClick()
    {
        // The callback runs before Hide, so IsShown is still true while the home page handles it.
        HomeParts.Sound(15001);
        m_CloseCallback?.Invoke();
        Hide();
    }

    /// <summary>Shows the current pack of the chain, or the sold-out button.</summary>
    public void RefreshShow()
    {
        EnsureStarted();
        // Everything of the previous pack is reset before the early returns below, so a sold-out
        // window has no Current, no rewards and no cells. ShowButtons reads these flags, so they
        // must be settled before it is called.
        GoldShown = DiamondShown = VideoShown = SoldOutShown = false;
        ClearCells();
        Current = null;
        m_RewardItemInfos.Clear();
        var data = CommonUtility.DataCenter;
        if (data.TodaySupplyGet)
        {
            ShowButtons(soldOut: true);
            return;
        }

        var row = CommonUtility.GetSupply(data.NowSupplyID);
        if (row is null)
        {
            // A chain position that the table does not hold (logged by the lookup) sells nothing today.
            ShowButtons(soldOut: true);
            return;
        }

        Current = row;
        // The lookup may answer with a row whose id differs from the one asked for; storing that
        // id keeps the saved position in step with the pack on screen.
        if (data.NowSupplyID != row.Id) data.NowSupplyID = row.Id;
        // 1 is gold, 2 is diamonds and 3 is a video, the same numbers that GoldBuy, DiamondBuy and
        // VideoBuy check. Any other value leaves the flags false, so the cards appear with no buy
        // button.
        switch (row.ConsumptionType)
        {
            case 3:
                VideoShown = true;
                break;
            case 2:
                DiamondShown = true;
                DiamondPriceText = row.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Widened to long before doubling, because a price above 1,073,741,823 would no
                // longer fit an int once doubled.
                OriginalPriceText = ((long)row.Price * 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
                HomeParts.SetText(m_MasonryPrice, DiamondPriceText);
                HomeParts.SetText(m_OriginalPrice, OriginalPriceText);
                break;
            case 1:
                GoldShown = true;
                GoldPriceText = row.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                HomeParts.SetText(m_GoldPrice, GoldPriceText);
                break;
        }

        ShowButtons(soldOut: false);
        m_RewardItemInfos.AddRange(CommonUtility.ParseRewardItemInfo(row.AwardList));
        foreach (var reward in m_RewardItemInfos)
        {
            var go = HomeParts.MakeItem(CellItemName, m_Container ?? GameObject.Transform);
            var cell = go.GetComponent<SupplyItem>() ?? go.AddComponent<SupplyItem>();
            cell.SetShow(reward);
            m_Cells.Add(cell);
        }
    }

    /// <summary>
    /// Copies the flags to the buttons. The caller sets the three payment flags first; only the
    /// sold-out state comes in as an argument.
    /// </summary>
    private void ShowButtons(bool soldOut)
    {
        SoldOutShown = soldOut;
        HomeParts.SetActive(m_GoldBuyButton?.GameObject, GoldShown);
        HomeParts.SetActive(m_MasonryBuyButton?.GameObject, DiamondShown);
        HomeParts.SetActive(m_AdsBuyButton?.GameObject, VideoShown);
        HomeParts.SetActive(m_SellOutButton?.GameObject, SoldOutShown);
    }

    private void ClearCells()
    {
        m_Cells.Clear();
        HomeParts.Clear(m_Container);
    }

    public void GoldBuy() => Buy(CurrencyType.Gold, 1, "Role.TipsNotEnoughGold");

    public void DiamondBuy() => Buy(CurrencyType.Diamond, 2, "Shop.TipsNotEnoughDiamond");

    /// <summary>
    /// Takes the price first and grants the pack only if that succeeded. The type check makes a
    /// call for the wrong currency, or one made when sold out, end without charge.
    /// </summary>
    private void Buy(CurrencyType currency, int consumptionType, string shortKey)
    {
        HomeParts.Sound(16003);
        var row = Current;
        if (row is null || row.ConsumptionType != consumptionType) return;
        var data = CommonUtility.DataCenter;
        // Holding exactly the price is enough. With 50 held and a price of 80 the first test
        // already fails and ChangeCurrency is not called; with 100 held it is asked to apply -80,
        // and a refusal there gives the same toast.
        if (Held(data, currency) < row.Price || !data.ChangeCurrency(currency, -row.Price, CurrencySource))
        {
            LastToast = HomeParts.L(shortKey) + "！";
            HomeParts.Toast(LastToast);
            return;
        }

        GetProps(row);
    }

    private static int Held(DataCenterComponent data, CurrencyType currency)
    {
        // A balance that cannot be read counts as 0, so a pack with a positive price ends in the
        // not-enough toast instead of an exception.
        try { return data.GetCurrency(currency); }
        catch (EngineException) { return 0; }
    }

    public void VideoBuy()
    {
        HomeParts.Sound(16003);
        var row = Current;
        if (row is null || row.ConsumptionType != 3 || IsVideoPending) return;
        // Must be set before play runs, because the answer can come inside that call: with no SDK,
        // fail is invoked at once and OnVideoResult clears the flag. Set afterwards, it would stay
        // true and block further videos.
        IsVideoPending = true;
        m_AdsBuyButton?.SetEnabled(false);
        var play = VideoPlayer ?? ((placement, ok, fail) =>
        {
            var sdk = HomeParts.Sdk;
            if (sdk is null) fail("no advert service");
            else sdk.FB_Ads(placement, ok, fail);
        });
        // Both callbacks capture the row the video was started for, since Current can change
        // before the answer arrives.
        play(VideoPlacement, () => OnVideoResult(row, true, string.Empty), reason => OnVideoResult(row, false, reason));
    }

    /// <summary>
    /// Both outcomes release the button and are reported before the grant is decided. The midnight
    /// check can run RefreshShow during a video and so replace Current, which is why the row is
    /// compared again.
    /// </summary>
    private void OnVideoResult(DRVexilSupply row, bool succeeded, string reason)
    {
        IsVideoPending = false;
        m_AdsBuyButton?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent(VideoPlacement, succeeded, succeeded ? string.Empty : reason ?? string.Empty);
        HomeParts.Sdk?.APIAds(VideoPlacement, succeeded);
        // The pack is granted only while it is still the one the video was for.
        if (succeeded && Current == row && !CommonUtility.DataCenter.TodaySupplyGet) GetProps(row);
    }

    /// <summary>Grants the pack's cards, flashes them and moves the chain on.</summary>
    private void GetProps(DRVexilSupply row)
    {
        var data = CommonUtility.DataCenter;
        var granted = new List<AcceleratorInfo>();
        // The cards and the chain step belong to one batch. Commit is reached only after all of
        // them, so an exception on the way skips it.
        using (var batch = data.BeginBatch())
        {
            foreach (var reward in CommonUtility.ParseRewardItemInfo(row.AwardList))
            {
                var card = new AcceleratorInfo { Id = reward.Id, Type = reward.Type, Amount = reward.Amount };
                data.AddAccelerator(card);
                granted.Add(card);
            }

            // A NextID of 0 marks the last pack. A row with NextID 4 makes pack 4 the current one;
            // a row with 0 leaves NowSupplyID alone and sets TodaySupplyGet, which RefreshShow
            // turns into the sold-out button.
            if (row.NextID != 0) data.NowSupplyID = row.NextID;
            else data.TodaySupplyGet = true;
            batch.Commit();
        }

        Tips?.ShowGetRewardTips(granted);
        // Has to follow the batch, as it reads the chain position written there.
        RefreshShow();
    }

    private void StartTimer()
    {
        // Ends any earlier timer first, so calling Show twice does not leave two running.
        StopTimer();
        HomeParts.Sound(12002);
        m_Midnight = HomeParts.StartOfDay(1);
        var timers = CommonUtility.FindService<GameTimerComponent>();
        if (timers is null)
        {
            // Without the timer service the countdown text is still filled, once per Show.
            CheckMidnight();
            return;
        }

        m_Timer = timers.StartEverySecond(CheckMidnight);
    }

    private void StopTimer()
    {
        m_Timer?.Destroy();
        m_Timer = null;
    }

    /// <summary>The midnight check: past midnight the daily reset runs and the chain starts again; otherwise the time left.</summary>
    public void CheckMidnight()
    {
        int left = HomeParts.SecondsUntil(m_Midnight);
        if (left <= 0)
        {
            // The reset comes before the refresh, which reads the chain state. The new midnight is
            // then needed too: with the old one, the time left would stay at or below 0 and the
            // reset would repeat every second.
            CommonUtility.DataCenter.DetectionTimeDays();
            RefreshShow();
            m_Midnight = HomeParts.StartOfDay(1);
            left = HomeParts.SecondsUntil(m_Midnight);
        }

        ResetText = CommonUtility.ChangeTextColor("#49bdfa", HomeParts.L("Send.RefreshRemaining") + ":") + HomeParts.Clock(left);
        HomeParts.SetText(m_ResetDescribe, ResetText);
    }

    /// <summary>The timer runs only while the window is shown (its host page may hide it with itself).</summary>
    protected override void OnDisable() => StopTimer();

    /// <summary>
    /// Repeats the stop for a window destroyed after it was disabled or hidden; StopTimer does
    /// nothing when no timer is held.
    /// </summary>
    protected override void OnDestroy() => StopTimer();
}

/// <summary>One card of a supply pack; a tap shows the card's details.</summary>
public sealed class SupplyItem : Component
{
    private bool m_Started;

    public RewardItemInfo? Reward { get; private set; }

    public string CardName { get; private set; } = string.Empty;

    public string AmountText { get; private set; } = string.Empty;

    public string Frame { get; private set; } = string.Empty;

    /// <summary>
    /// Can be called again with another reward: the texts and frame are replaced, while the tap
    /// listener is added only the first time and reads Reward at the tap.
    /// </summary>
    public void SetShow(RewardItemInfo reward)
    {
        var t = GameObject.Transform;
        if (!m_Started)
        {
            m_Started = true;
            HomeParts.Button(t, "Button")?.AddListener(OnClick);
        }

        Reward = reward;
        var prop = CommonUtility.GetProp(reward.Id);
        // The card's time is passed as an argument for the localized name. An id without a prop
        // gives an empty name and the frame of quality 1, and the icon is left as it was.
        CardName = prop is null ? string.Empty : HomeParts.L(prop.Name, prop.Time);
        AmountText = "×" + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Frame = RewardLook.QualityFrame(prop?.Quality ?? 1);
        HomeParts.SetText(HomeParts.Text(t, "Name"), CardName);
        HomeParts.SetText(HomeParts.Text(t, "Amount"), AmountText);
        RewardLook.SetSprite(HomeParts.Image(t, "IconBG"), "EquipQuality", Frame);
        if (prop != null) RewardLook.SetSprite(HomeParts.Image(t, "Icon"), RewardLook.UIAtlasName, prop.Icon);
    }

    public void OnClick()
    {
        if (Reward != null) CommonUtility.ShowItemDetails(Reward, false);
    }
}
