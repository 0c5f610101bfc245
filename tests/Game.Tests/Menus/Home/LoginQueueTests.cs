/*
 * Drives the login queue without the full game, checking which popups a player gets, in which
 * order and how often. Queue wires a TaskManager to a HomeFixture and records what it asks to
 * open, while the tests set the player's data, call Walk and answer the recorded callbacks. A
 * popup holds the walk until its callback is called, and a walk that reaches its end runs the
 * guide check, so GuideChecks counts finished walks. Events arrive on a fixture tick, so a step
 * that goes through an event needs Frame before its effect can be asserted.
 */
namespace VexilGame.Tests.Menus.Home;

public class LoginQueueTests
{
    private sealed class Queue : IDisposable
    {
        public readonly HomeFixture H;
        /// <summary>
        /// A queue of its own rather than the shared TaskManager.Instance, so the index and busy
        /// flag of one test can't leak into another.
        /// </summary>
        public readonly TaskManager Tasks = new();
        public readonly List<VexilInterfaceFormData> SignInForms = new();
        public readonly List<InPBuyType> Offers = new();
        /// <summary>
        /// One closer for each recorded offer, in the same order; calling it plays the player
        /// closing that panel.
        /// </summary>
        public readonly List<Action?> OfferClosers = new();
        public int GuideChecks;

        public Queue(bool offerSwitch, double now = HomeFixture.Noon)
        {
            H = new HomeFixture(now);
            // Unlocks are made by row id while the sign-in rule goes by chapter, so the rows tie
            // the two together: id 900 has index 0 and stands for a new player, ids 1 to 4 have
            // matching indexes.
            H.F.Rows<DRVexilChapter>((900, new { OderIndex = 0 }), (1, new { OderIndex = 1 }), (2, new { OderIndex = 2 }), (3, new { OderIndex = 3 }), (4, new { OderIndex = 4 }));
            // InitTime is in hours: 24 for the discount and 48 for the preferential offer, the
            // limits the offer test checks in seconds.
            H.F.Rows<DRVexilInPurchasing>((1, new { InitTime = 24f }), (2, new { InitTime = 48f }));
            H.Data.AddUnlockChapterInfo(900);
            H.Data.DetectionTimeDays();
            // Runs delayed steps at once, so a walk goes as far as it can within the call to Walk.
            Tasks.Delay = (_, action) => action();
            Tasks.OpenSignInForm = SignInForms.Add;
            Tasks.Init(offerSwitch);
        }

        public void Walk() => Tasks.StartPopoverTask(() => GuideChecks++);

        /// <summary>
        /// Stands in for the offer panel. It is opt-in because a queue with no subscriber takes a
        /// different path and declines the offer.
        /// </summary>
        public void ListenForOffers() =>
            H.F.Events.Subscribe(VexilInPurchasingPanelOpenEventArgs.EventId, (_, e) =>
            {
                var o = (VexilInPurchasingPanelOpenEventArgs)e;
                Offers.Add(o.BuyType);
                OfferClosers.Add(o.CloseAction);
            });

        public void Frame() => H.F.Core.Tick(1f / 60f);

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(false, new[] { "UnlockSignIn", "SignInPopover" })]
    [InlineData(true, new[] { "UnlockSignIn", "UnlockFirstFlush", "SignInPopover", "PreferentialPopover", "Discount", "FirstFlushPopover" })]
    public void The_offer_switch_decides_between_two_and_six_tasks_once(bool offerSwitch, string[] names)
    {
        using var q = new Queue(offerSwitch);
        Assert.Equal(names, q.Tasks.TaskNames);
        // The opposite switch on a second call must change nothing, as the task list is built
        // once.
        q.Tasks.Init(!offerSwitch);
        Assert.Equal(names, q.Tasks.TaskNames);
    }

    [Fact]
    public void A_new_player_passes_the_sign_in_unlock_through_the_side_form_and_reaches_the_guide_check()
    {
        using var q = new Queue(offerSwitch: true);
        int unlocks = 0;
        // Invoking MyEvent is the listener's duty: the walk waits at the unlock step until it is
        // called.
        q.H.F.Events.Subscribe(VexilUnlockSignInEventArgs.EventId, (_, e) => { unlocks++; ((VexilUnlockSignInEventArgs)e).MyEvent!(); });
        q.Walk();
        Assert.Equal(0, q.GuideChecks);
        q.Frame();
        Assert.Equal(1, unlocks);
        Assert.Equal(1, q.GuideChecks);
        // Only the chapter with index 0 is open here, so unlocking the button does not bring up
        // the sign-in form.
        Assert.Empty(q.SignInForms);
        Assert.Equal(0, q.Tasks.NowPopoverTaskIndex);
    }

    [Fact]
    public void The_sign_in_popup_holds_the_walk_until_it_closes_and_shows_once_a_day()
    {
        using var q = new Queue(offerSwitch: false);
        // Marks the unlock step as already done, so the walk doesn't stop to wait for a side form
        // nobody plays here.
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.AddUnlockChapterInfo(2);
        q.Walk();
        var form = Assert.Single(q.SignInForms);
        Assert.Equal(0, q.GuideChecks);
        Assert.True(q.H.Data.IsPopupSignIn);
        form.CloseCallback!();
        Assert.Equal(1, q.GuideChecks);

        q.Walk();
        Assert.Single(q.SignInForms);
        Assert.Equal(2, q.GuideChecks);

        // One second into the next day, after which DetectionTimeDays has to run to notice the
        // change and allow the popup again.
        q.H.Clock.NowSeconds = q.H.Data.GetTimeStampFromToday(1) + 1;
        q.H.Data.DetectionTimeDays();
        q.Walk();
        Assert.Equal(2, q.SignInForms.Count);
    }

    [Fact]
    public void Before_the_sign_in_chapter_is_unlocked_there_is_no_sign_in_popup()
    {
        using var q = new Queue(offerSwitch: false);
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.AddUnlockChapterInfo(1);
        q.Walk();
        Assert.Empty(q.SignInForms);
        Assert.Equal(1, q.GuideChecks);
    }

    /// <summary>
    /// The middle day, 3, shows that each offer belongs to its own login day and not to all days
    /// from then on.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { InPBuyType.Discount })]
    [InlineData(4, new[] { InPBuyType.Preferential })]
    [InlineData(3, new InPBuyType[0])]
    public void The_discount_shows_on_the_second_login_day_and_the_preferential_offer_on_the_fourth_each_once(int day, InPBuyType[] shown)
    {
        using var q = new Queue(offerSwitch: true);
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.CumulativeDay = day;
        q.ListenForOffers();
        q.Walk();
        q.Frame();
        Assert.Equal(shown, q.Offers);
        foreach (var close in q.OfferClosers) close!();
        Assert.Equal(1, q.GuideChecks);
        // Compared as whole seconds: the discount ends 24 hours from now, because the day 2 offer
        // takes its limit from the first purchase row.
        if (day == 2) Assert.Equal(q.H.Now + 24 * 3600, q.H.Data.BuyTimeLimit, 0);
        if (day == 4) Assert.Equal(q.H.Now + 48 * 3600, q.H.Data.BuyPreferential, 0);

        // The login day is unchanged, so only the memory of having shown the offer keeps it from
        // coming back.
        q.Walk();
        q.Frame();
        Assert.Equal(shown, q.Offers);
        Assert.Equal(2, q.GuideChecks);
    }

    [Fact]
    public void No_offer_after_the_no_ads_purchase()
    {
        using var q = new Queue(offerSwitch: true);
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.CumulativeDay = 2;
        q.H.Data.IsSDKPayNoAds = true;
        q.ListenForOffers();
        q.Walk();
        q.Frame();
        Assert.Empty(q.Offers);
        Assert.Equal(1, q.GuideChecks);
    }

    [Fact]
    public void An_offer_without_its_panel_declines_instead_of_holding_the_walk()
    {
        using var q = new Queue(offerSwitch: true);
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.CumulativeDay = 2;
        // Nobody listens for the panel event, so the walk must reach its end in this one call,
        // without a frame or a closer.
        q.Walk();
        Assert.Equal(1, q.GuideChecks);
        Assert.False(q.H.Data.IsTriggerInitTimeLimit);
    }

    [Fact]
    public void The_first_purchase_button_unlocks_after_a_defeat_with_chapter_two_open_and_its_popup_shows_once_per_launch()
    {
        using var q = new Queue(offerSwitch: true);
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.AddUnlockChapterInfo(1);
        q.H.Data.AddUnlockChapterInfo(2);
        // With chapter two open the sign-in popup would otherwise hold the walk before the first
        // purchase offer.
        q.H.Data.IsPopupSignIn = true;
        q.H.Data.PlayerNumberOfOailures = 1;
        q.ListenForOffers();
        q.H.F.Events.Subscribe(VexilUnlockFirstFlushEventArgs.EventId, (_, e) => ((VexilUnlockFirstFlushEventArgs)e).MyEvent!());
        q.Walk();
        // This tick delivers the unlock event, whose handler lets the walk go on; the offer is
        // raised after that and gets the next tick.
        q.Frame();
        Assert.True(q.H.Data.IsActivationFirstFlush);
        Assert.True(q.H.Data.IsOpenFirstFlush);
        // The unlock moves the counter on from 1 to 2.
        Assert.Equal(2, q.H.Data.PlayerNumberOfOailures);
        Assert.Equal(q.H.Data.GetTimeStampFromToday(7), q.H.Data.FirstFlushCountdown, 0);
        q.Frame();
        Assert.Equal(new[] { InPBuyType.FirstFlush }, q.Offers);
        q.OfferClosers[0]!();
        Assert.Equal(1, q.GuideChecks);

        q.Walk();
        q.Frame();
        Assert.Single(q.Offers);
        Assert.Equal(2, q.GuideChecks);
    }

    [Fact]
    public void The_busy_flag_is_cleared_when_the_walk_ends_even_if_the_guide_check_starts_a_guide_that_shows_no_step()
    {
        using var q = new Queue(offerSwitch: false);
        q.H.Host.AddComponent<Test.TestComponent>().IsOpenGuide = true;
        q.H.Data.IsActivationSignIn = true;
        q.H.Data.AddUnlockChapterInfo(2);
        var button = q.H.Host.AddComponent<SignInBtn>();
        int opened = 0;
        button.Queue = q.Tasks;
        button.OpenForm = () => opened++;

        bool busyDuringCheck = false;
        // The flag is captured inside the callback because it is gone by the time the walk
        // returns: it must still be set during the check and cleared right after it.
        q.Tasks.StartPopoverTask(() => busyDuringCheck = q.Tasks.m_IsTaskUnderway);
        Assert.True(q.Tasks.m_IsTaskUnderway);
        // While the queue is busy the button ignores the click, which keeps a second sign-in form
        // from opening over the popup.
        button.OnClick();
        Assert.Equal(0, opened);

        q.SignInForms[0].CloseCallback!();
        Assert.True(busyDuringCheck);
        Assert.False(q.Tasks.m_IsTaskUnderway);
        button.OnClick();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void The_sign_in_button_shows_halo_and_red_dot_until_today_is_claimed()
    {
        using var q = new Queue(offerSwitch: false);
        var button = q.H.Host.AddComponent<SignInBtn>();
        q.Frame();
        button.Refresh();
        Assert.True(button.HaloShown && button.RedShown);
        q.H.Data.IsSignInDidIt = true;
        button.Refresh();
        // Written with a logical or, so the test fails if either of the two marks is still shown.
        Assert.False(button.HaloShown || button.RedShown);
    }
}
