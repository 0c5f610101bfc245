/*
 * Drives the full game through OfferRig and checks when the offer buttons and their panels appear,
 * count down and vanish. A typical test sets CumulativeDay by hand, calls OpenStrip so that the
 * strip applies the day rules and starts a timer, then asks for a panel or fires a purchase event.
 * Frames must pass before the asserts, because fired events and countdown texts take effect on
 * later frames. Time stands still unless rig.Clock is advanced. The login-day tests instead start
 * several rigs on one data folder, so that each rig acts as a later launch of the same player.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Shop.Offers;

/// <summary>The offer buttons and panels in the running menu, on a hand-set clock.</summary>
[Collection("GameEntry")]
public class OfferPanelRunTests
{
    /// <summary>
    /// The day must match exactly: day 3 comes after the day 2 offer and before the day 4 one, and
    /// shows neither. The two init flags have to agree with the buttons, so a visit on a day
    /// without an offer does not use up its timer.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    [InlineData(5, false, false)]
    public void The_strip_shows_the_time_limited_offer_on_login_day_2_and_the_preferential_offer_on_day_4(int day, bool timeLimit, bool preferential)
    {
        using var rig = new OfferRig();
        rig.Data.CumulativeDay = day;
        rig.OpenStrip();
        Assert.Equal(timeLimit, rig.Strip.TimeLimit!.GameObject.ActiveSelf);
        Assert.Equal(preferential, rig.Strip.Preferential!.GameObject.ActiveSelf);
        // Nothing here activates the first-purchase offer, and without activation its button stays
        // hidden on whatever login day.
        Assert.False(rig.Strip.FirstFlush!.GameObject.ActiveSelf);
        Assert.Equal(timeLimit, rig.Data.IsInitTimeLimit);
        Assert.Equal(preferential, rig.Data.IsInitPreferential);
    }

    [Fact]
    public void The_preferential_offer_counts_down_its_hours_then_hides_with_its_panel_and_does_not_restart()
    {
        using var rig = new OfferRig();
        rig.Data.CumulativeDay = 4;
        rig.OpenStrip();
        var button = rig.Strip.Preferential!;
        Assert.True(button.GameObject.ActiveSelf);
        // The expected time comes from the table row, so changed offer hours do not break the
        // test. With 24 hours, for instance, the text is built from 86400 seconds.
        float hours = CommonUtility.GetInPurchasing(2)!.InitTime;
        Assert.Equal(CommonUtility.GetTimeString((int)(hours * 3600), 2), button.CountDownText);
        Assert.True(button.HaloShown);
        Assert.True(button.RedShown);
        Assert.Equal(CommonUtility.Localize("InPurchasing.Preferential"), button.NameText);

        rig.Request(InPBuyType.Preferential);
        var panel = rig.Form.PreferentialPanel!;
        Assert.True(panel.IsShown);
        Assert.True(rig.Form.IsOpenPanel());
        Assert.True(CommonUtility.IsOpenNextPanel());

        // Stops five seconds before the end. The clock does not move during the two frames, so the
        // text can be compared exactly; the frames are there to let button and panel rebuild it.
        rig.Clock.Advance(hours * 3600 - 5);
        rig.Frames(2);
        Assert.Equal("00:00:05", button.CountDownText);
        Assert.EndsWith("00:00:05", panel.TimeText);

        // Brings the time left to exactly zero, which already ends a timed offer. The panel has to
        // close itself here, since no one taps its close button.
        rig.Clock.Advance(5);
        rig.Frames(2);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.False(panel.IsShown);
        Assert.False(rig.Form.IsOpenPanel());

        // The login day is still 4 ten minutes later, so the day rule alone would show the offer
        // again. An unchanged end time proves that reopening the strip did not start a second run.
        double end = rig.Data.BuyPreferential;
        rig.Clock.Advance(600);
        rig.OpenStrip();
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal(end, rig.Data.BuyPreferential);
    }

    [Fact]
    public void Obtaining_the_preferential_offer_sets_no_ads_credits_its_currency_once_and_hides_both_timed_buttons()
    {
        using var rig = new OfferRig(purchaseSwitch: true);
        rig.Data.CumulativeDay = 4;
        rig.OpenStrip();
        rig.Request(InPBuyType.Preferential);
        var panel = rig.Form.PreferentialPanel!;
        // Balances are read before the purchase, so the later checks compare differences and do
        // not depend on what a new profile starts with.
        int gold = rig.Data.GetCurrency(CurrencyType.Gold), diamonds = rig.Data.GetCurrency(CurrencyType.Diamond);
        var row = CommonUtility.GetInPurchasing(2)!;

        // Calls the buy action directly. The purchase event it leads to is handled on a following
        // frame, hence the short wait before the results are read.
        panel.OnBuyClick();
        rig.Frames(3);
        Assert.Equal(new[] { InPBuyType.Preferential }, rig.Obtained);
        Assert.True(rig.Data.IsSDKPayNoAds);
        Assert.False(panel.IsShown);
        var list = Assert.Single(rig.RewardLists);
        // The order counts in this comparison: the no-ads entry comes first, then diamonds, then
        // gold, with both amounts taken from the offer's row.
        Assert.Equal(new[] { (0, 99, 1), (2, 101, row.Diamond), (1, 100, row.Gold) }, list);
        Assert.False(rig.Strip.Preferential!.GameObject.ActiveSelf);
        Assert.Single(rig.Analytics(AnalyticsCatalogue.PreferentialBuy));
        Assert.Single(rig.Analytics("FirstNewPay"));
        Assert.Single(rig.Analytics("NewPay"));

        // The popup closes (coins fly for show) and the amounts stay credited once.
        rig.Frames(200);
        // Exactly one row amount above the earlier balance: a second credit when the popup closes
        // would show up here as twice the amount.
        Assert.Equal(gold + row.Gold, rig.Data.GetCurrency(CurrencyType.Gold));
        Assert.Equal(diamonds + row.Diamond, rig.Data.GetCurrency(CurrencyType.Diamond));

        // Day 2 would normally bring the time-limited offer. It stays hidden because the purchase
        // set the no-ads flag, which rules out both timed offers.
        rig.Data.CumulativeDay = 2;
        rig.OpenStrip();
        Assert.False(rig.Strip.TimeLimit!.GameObject.ActiveSelf);
        Assert.False(rig.Strip.Preferential!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(InPBuyType.Discount, false)]
    [InlineData(InPBuyType.Discount, true)]
    [InlineData(InPBuyType.Preferential, false)]
    [InlineData(InPBuyType.Preferential, true)]
    [InlineData(InPBuyType.FirstFlush, false)]
    [InlineData(InPBuyType.FirstFlush, true)]
    public void Only_the_development_switch_obtains_an_offer(InPBuyType type, bool switchOn)
    {
        using var rig = new OfferRig(purchaseSwitch: switchOn);
        // Puts each type in a state where its button may show: the timed offers need their own
        // login day, while the first-purchase offer needs activation and time left, set on the
        // next two lines.
        rig.Data.CumulativeDay = type == InPBuyType.Discount ? 2 : 4;
        rig.Data.IsActivationFirstFlush = true;
        rig.Data.FirstFlushCountdown = OfferRig.Start + 3 * 86400;
        rig.OpenStrip();
        rig.Request(type);
        OfferPanel panel = type switch
        {
            InPBuyType.Discount => rig.Form.TimeLimitPanel!,
            InPBuyType.Preferential => rig.Form.PreferentialPanel!,
            _ => rig.Form.FirstFlushPanel!,
        };
        Assert.True(panel.IsShown);
        // Child objects are found by name, so Discount gives TimeLimitBuy, not DiscountBuy.
        // Renaming the object makes the lookup return null and the test fail.
        string buyName = (type == InPBuyType.Discount ? "TimeLimit" : type == InPBuyType.Preferential ? "Preferential" : "FirstFlush") + "Buy";
        var buy = panel.GameObject.Transform.FindChildByName(buyName)!.GameObject.GetComponent<CommonButton>()!;
        Assert.Equal(switchOn, buy.IsEnabled);
        Assert.Equal(!switchOn, buy.IsGrey);

        // What the button does when tapped, called directly so that the grey button's own gate is not what is tested.
        foreach (var listener in buy.OnClick) listener();
        rig.Frames(3);
        Assert.Equal(switchOn ? new[] { type } : Array.Empty<InPBuyType>(), rig.Obtained);
        // Ownership is recorded in different flags: the first purchase has its own, while both
        // timed offers set the no-ads flag.
        bool obtained = type == InPBuyType.FirstFlush ? rig.Data.IsBuyFirstFlush : rig.Data.IsSDKPayNoAds;
        Assert.Equal(switchOn, obtained);
    }

    [Fact]
    public void A_panel_request_during_a_tutorial_step_is_dropped_and_its_close_action_never_runs()
    {
        using var rig = new OfferRig();
        rig.Data.CumulativeDay = 2;
        rig.OpenStrip();
        var guide = new GuideStepRunning();
        // Registered after the menu is up, so that start-up itself does not run under a tutorial
        // step.
        EngineCore.Current!.SetService<IGuideState>(guide);
        int closed = 0;
        rig.Request(InPBuyType.Discount, () => closed++);
        Assert.False(rig.Form.IsOpenPanel());
        Assert.Contains(rig.Run.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(InPurchasingForm.GuideWarning, StringComparison.Ordinal));

        // Ending the step and waiting shows that the refused request's close action is not run
        // afterwards.
        guide.IsGuide = false;
        rig.Frames(5);
        Assert.Equal(0, closed);
        rig.Request(InPBuyType.Discount, () => closed++);
        var panel = rig.Form.TimeLimitPanel!;
        Assert.True(panel.IsShown);
        panel.OnCloseClick();
        Assert.False(panel.IsShown);
        // One call in total belongs to the second request; the dropped one added nothing.
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Obtaining_an_offer_hides_its_panel_without_the_close_action_and_other_types_are_ignored()
    {
        using var rig = new OfferRig();
        rig.Data.CumulativeDay = 2;
        rig.OpenStrip();
        int closed = 0;
        rig.Request(InPBuyType.Discount, () => closed++);
        var panel = rig.Form.TimeLimitPanel!;
        // Fires the purchase event directly, so the purchase switch plays no part. A type other
        // than the open panel's must neither hide it nor produce a reward list.
        GameEntry.Event.Fire(this, VexilInPBuySucceedEventArgs.Create(InPBuyType.Preferential));
        rig.Frames(3);
        Assert.True(panel.IsShown);
        Assert.Empty(rig.RewardLists);

        GameEntry.Event.Fire(this, VexilInPBuySucceedEventArgs.Create(InPBuyType.Discount));
        rig.Frames(3);
        Assert.False(panel.IsShown);
        // Hiding after a purchase is not a close by hand, so code that relies on the close action
        // must not expect it on this path.
        Assert.Equal(0, closed);
        Assert.True(rig.Data.IsSDKPayNoAds);
        Assert.Equal(new[] { (0, 99, 1) }, Assert.Single(rig.RewardLists));
    }

    /// <summary>
    /// Stands for a tutorial step in progress from the moment it is registered. The tests turn
    /// IsGuide off to end the step; the two methods can stay empty because just the flag matters
    /// here.
    /// </summary>
    private sealed class GuideStepRunning : IGuideState
    {
        public bool IsGuide { get; set; } = true;

        public void TriggerGuideGroup(int guideFirstID)
        {
        }

        public void ClearDelayTween() { }
    }
}

/// <summary>Login days counted over launches decide which offer buttons the chapter page shows.</summary>
[Collection("GameEntry")]
public class OfferLoginDayRunTests
{
    [Fact]
    public void Launches_more_than_a_day_apart_bring_the_time_limited_offer_on_day_2_and_the_preferential_offer_on_day_4()
    {
        using var dir = new VexilGame.Tests.EndToEnd.TempDir();
        double t = OfferRig.Start;
        var seen = new List<(int Day, bool TimeLimit, bool Preferential)>();
        for (int launch = 0; launch < 5; launch++)
        {
            // Declared inside the loop so that each launch is disposed before the next one opens
            // the same data folder.
            using var rig = new OfferRig(dataDirectory: dir.Path, start: t);
            // The page showed its strip when it opened; the first-purchase rule runs a moment later.
            rig.Frames(12);
            seen.Add((rig.Data.CumulativeDay, rig.Strip.TimeLimit!.GameObject.ActiveSelf, rig.Strip.Preferential!.GameObject.ActiveSelf));
            // Steps 25 hours, an hour more than a day, so each launch counts as a new login day:
            // the five start 0, 25, 50, 75 and 100 hours after Start.
            t += 86400 + 3600;
        }

        Assert.Equal(new[] { (1, false, false), (2, true, false), (3, false, false), (4, false, true), (5, false, false) }, seen);
    }

    [Fact]
    public void A_launch_within_a_day_keeps_the_login_day_and_the_running_timer()
    {
        using var dir = new VexilGame.Tests.EndToEnd.TempDir();
        double end;
        // The block disposes the first launch before the second opens its folder; the end time is
        // declared outside to outlive it.
        using (var first = new OfferRig(dataDirectory: dir.Path))
        {
            first.Data.CumulativeDay = 2;
            first.OpenStrip();
            end = first.Data.BuyTimeLimit;
            Assert.True(end > OfferRig.Start);
        }

        using var second = new OfferRig(dataDirectory: dir.Path, start: OfferRig.Start + 3600);
        second.Frames(12);
        Assert.Equal(2, second.Data.CumulativeDay);
        Assert.Equal(end, second.Data.BuyTimeLimit);
        // The hour between launches counts against the offer: a 24-hour timer would show 23 hours
        // left, not a fresh 24.
        Assert.Equal(CommonUtility.GetTimeString((int)(end - OfferRig.Start - 3600), 2), second.Strip.TimeLimit!.CountDownText);
    }
}
