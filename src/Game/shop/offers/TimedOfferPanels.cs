/*
 * Runs the countdown, price and purchase result of two timed shop offers. The abstract panel holds
 * the shared flow and takes what differs from the abstract properties the two sealed panels
 * override. OnFirstShown finds the widgets and fills the fixed texts, so it has to run before
 * OnShown, which refreshes the buy button, reports the showing and makes the first Tick. Update
 * then repeats Tick until the time is up. After a purchase, OnBuySucceed reports it, sets the
 * no-adverts flag, opens the reward popup and hides the panel.
 */
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// A timed offer (time-limited or preferential): it hides itself when its end time passes and shows the
/// remaining time as "hh:mm:ss" after its label every frame.
/// </summary>
public abstract class TimedOfferPanel : OfferPanel
{
    protected Text? m_TimeText;
    private string m_TimeLabel = string.Empty;
    private CommonButton? m_BuyButton;
    /// <summary>
    /// Seconds last written to the time text. Tick writes only values above 0, so -1 matches none
    /// of them and the first tick always writes.
    /// </summary>
    private int m_ShownSeconds = -1;

    protected abstract int Row { get; }

    protected abstract string LabelColor { get; }

    protected abstract string TitleSprite { get; }

    protected abstract string TitleKey { get; }

    protected abstract int ShowOtherEvent { get; }

    protected abstract string ShowAnalytics { get; }

    /// <summary>The text the remaining-time line shows now (also headless).</summary>
    public string TimeText => m_TimeText?.TextValue ?? string.Empty;

    protected override void OnFirstShown()
    {
        m_TimeText = Find<Text>("TimeText");
        // The colour tag closes before the digits are appended, so only the label takes LabelColor
        // and the time keeps the text's own colour.
        m_TimeLabel = "<color=" + LabelColor + ">" + L("InPurchasing.RestOfTime") + "：</color>";
        Button("NoAdsItem")?.AddListener(() => CommonUtility.ShowItemDetails(new RewardItemInfo(OfferRules.NoAdsType, OfferRules.NoAdsItemId, 1), false));
        SetText("TitleText", L(TitleKey));
        m_BuyButton = Button(Prefix + "Buy");
        var row = CommonUtility.GetInPurchasing(Row);
        // The price in the row is a localisation key, not display text. A missing row or an empty
        // price leaves the text blank.
        SetText("PriceText", row is null || string.IsNullOrEmpty(row.Price) ? string.Empty : L(row.Price));
        BindBuyButton(m_BuyButton);
    }

    protected override void OnShown()
    {
        RewardLook.SetSprite(Find<Image>("Title"), "BossUIAtlas", TitleSprite);
        RefreshBuyButton(m_BuyButton);
        OtherEvent(ShowOtherEvent);
        Analytics(ShowAnalytics);
        // Fills in the time at once instead of leaving it to the next Update, and hides the panel
        // straight away if the offer has already ended.
        Tick();
    }

    protected override void Update() => Tick();

    /// <summary>
    /// Recomputes the remaining time from the stored end time and Now on every call rather than
    /// counting down, so skipped frames cause no drift.
    /// </summary>
    private void Tick()
    {
        if (!IsShown) return;
        int remaining = OfferRules.RemainingSeconds(OfferRules.EndTime(Data, BuyType), Now);
        if (remaining <= 0)
        {
            Hide();
            return;
        }

        // Update runs per frame but the value changes once a second: at 60 frames a second, 90
        // seconds left is written once and the next 59 or so calls skip the string building.
        if (m_TimeText != null && remaining != m_ShownSeconds)
        {
            m_ShownSeconds = remaining;
            m_TimeText.TextValue = m_TimeLabel + CommonUtility.GetTimeString(remaining, 2);
        }
    }
}

/// <summary>The time-limited offer: no adverts any more.</summary>
public sealed class InPTimeLimitPanel : TimedOfferPanel
{
    public override InPBuyType BuyType => InPBuyType.Discount;

    protected override string Prefix => "TimeLimit";

    protected override int Row => OfferRules.TimeLimitRow;

    protected override string LabelColor => "#b4f5ba";

    protected override string TitleSprite => "icon_xszk";

    protected override string TitleKey => "InPurchasing.TimeLimit";

    protected override int CloseSound => 11702;

    protected override int ShowOtherEvent => 118;

    protected override string ShowAnalytics => AnalyticsCatalogue.TimeLimitShow;

    protected override void OnFirstShown()
    {
        // The base call comes first because it binds the widgets and texts common to both offers;
        // only this offer's own lines follow.
        base.OnFirstShown();
        SetText("Dec1", L("Shop.AdsDec1"));
        SetText("Dec2", L("Shop.AdsDec2"));
    }

    protected override void OnBuySucceed()
    {
        OtherEvent(120);
        CommonUtility.UploadUserPay();
        Analytics(AnalyticsCatalogue.TimeLimitBuy);
        // Ownership of the no-adverts purchase is kept in this flag, which is set before the
        // reward popup opens.
        Data.IsSDKPayNoAds = true;
        CommonUtility.ShowGetRewards(new List<RewardItemInfo> { new(OfferRules.NoAdsType, OfferRules.NoAdsItemId, 1) }, 0);
        Hide();
    }
}

/// <summary>The preferential offer: no adverts, and diamonds and gold.</summary>
public sealed class InPPreferentialPanel : TimedOfferPanel
{
    public override InPBuyType BuyType => InPBuyType.Preferential;

    protected override string Prefix => "Preferential";

    protected override int Row => OfferRules.PreferentialRow;

    protected override string LabelColor => "#b0f5ff";

    protected override string TitleSprite => "icon_thlb 1";

    protected override string TitleKey => "InPurchasing.Preferential";

    protected override int CloseSound => 11802;

    protected override int ShowOtherEvent => 124;

    protected override string ShowAnalytics => AnalyticsCatalogue.PreferentialShow;

    protected override void OnFirstShown()
    {
        base.OnFirstShown();
        var row = CommonUtility.GetInPurchasing(Row);
        // A missing row shows amounts of 0 instead of failing.
        SetText("DiamondAmount", CommonUtility.GetNumString(row?.Diamond ?? 0));
        SetText("GoldAmount", CommonUtility.GetNumString(row?.Gold ?? 0));
        SetText("Dec2", L("Shop.AdsDec2"));
        Button("DiamondItem")?.AddListener(() => CommonUtility.ShowItemDetails(new RewardItemInfo(RewardItemInfo.Diamond, 101, 1), false));
        Button("GoldItem")?.AddListener(() => CommonUtility.ShowItemDetails(new RewardItemInfo(RewardItemInfo.Gold, 100, 1), false));
    }

    protected override void OnBuySucceed()
    {
        OtherEvent(126);
        CommonUtility.UploadUserPay();
        Analytics(AnalyticsCatalogue.PreferentialBuy);
        Data.IsSDKPayNoAds = true;
        // Reads the same row as OnFirstShown, so the popup lists the amounts the panel advertised;
        // without a row both are 0.
        var row = CommonUtility.GetInPurchasing(Row);
        // Gold and diamonds are credited here, once; the popup only shows them.
        CommonUtility.ShowGetRewards(new List<RewardItemInfo>
        {
            new(OfferRules.NoAdsType, OfferRules.NoAdsItemId, 1),
            new(RewardItemInfo.Diamond, 101, row?.Diamond ?? 0),
            new(RewardItemInfo.Gold, 100, row?.Gold ?? 0),
        }, 3);
        Hide();
    }
}
