/*
 * Checks the shop's rules without running the game: the daily reset of the video counters, the
 * state machine behind a free-video button, and the weighted draw of a box. ShopWorld fills a
 * fixture with a few table rows and a clock the tests set by hand. Each test creates a ShopWorld
 * first, because ShopVideoOffer and ShopBoxItem are called without a data object and still see the
 * world's rows, counters and time. The tests write counters and cooldown ends straight into the
 * profile, call one operation, and read back the counters, the save count or the drawn ids.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Shop;

/// <summary>A profile with the shop's rows: an allowance of 3 diamond / ticket videos and 2 free boxes a day.</summary>
internal sealed class ShopWorld : IDisposable
{
    // 2023-11-14 22:13:20 UTC.
    public const double Start = 1_700_000_000;
    /// <summary>
    /// Start is 22:13:20 UTC, so this comes 6,400 seconds later, at 1,700,006,400.
    /// </summary>
    public static readonly double NextUtcMidnight = new DateTimeOffset(2023, 11, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The zone sets the profile's local time, so a test can move local midnight away from the UTC
    /// one.
    /// </summary>
    public ShopWorld(TimeZoneInfo? zone = null)
    {
        F = new RewardsFixture(Start, zone);
        // The ticket row (ShopSophistication) sets no FreeNum: tickets are held to the same 3
        // videos as diamonds, while the free box has its own 2.
        F.Rows<DRVexilShop>(
            (Constant.IntConst.ShopSophistication, new { WinNum = 20 }),
            (Constant.IntConst.ShopDiamond, new { FreeNum = 3, WinNum = 30 }),
            (Constant.IntConst.ShopBoxFree, new { ShopNum = 2, FreeNum = 2, WinNum = 2 }),
            (Constant.IntConst.ShopBoxScriptures, new { ShopNum = 3, WinNum = 3, Price = 150 }));
        F.Rows<DRVexilTalent>((914, new { Effect_Type = (int)VexilTalentEnum.EFFECT_TYPE.AddAdvertNum, Algorithm_Type = (int)VexilTalentEnum.ALGORITHM_TYPE.Flat }));
        F.Rows<DRVexilChapter>((1001, new { OderIndex = 1 }), (1002, new { OderIndex = 2 }));
        // The diamond box pool: A and B from chapter index 0, C only from 2.
        F.Rows<DRVexilShopCommodities>(
            (81, new { ShopNum = 3, Chapter = "0,99", Weight = 6, ItemType = 4, CommodityNum = 1 }),
            (82, new { ShopNum = 3, Chapter = "0,99", Weight = 3, ItemType = 3, CommodityNum = 10 }),
            (83, new { ShopNum = 3, Chapter = "2,99", Weight = 1, ItemType = 2, CommodityNum = 5 }),
            (84, new { ShopNum = 3, Chapter = "0,99", Weight = 0, ItemType = 4, CommodityNum = 1 }));
        // The starting chapter has index 1, which keeps commodity 83 (range 2 to 99) out of the
        // pool until a test switches to 1002.
        F.DataCenter.ChapterId = 1001;
    }

    public RewardsFixture F { get; }

    public DataCenterComponent Data => F.DataCenter;

    public double Now
    {
        get => F.Profile.Clock.NowSeconds;
        set => F.Profile.Clock.NowSeconds = value;
    }

    /// <summary>
    /// Tests read this before and after an operation; a difference of exactly 1 proves that all its
    /// changes went out in one save.
    /// </summary>
    public int Saves => F.Profile.Setting.SaveCount;

    public void Dispose() => F.Dispose();
}

public class ShopDayTests
{
    /// <summary>
    /// Gives all four counters nonzero values directly, bypassing the offers, so that a later reset
    /// is visible on each of them.
    /// </summary>
    private static void UseAll(DataCenterComponent d)
    {
        d.ShopDiamondFree = 3;
        d.ShopSophisticationFree = 2;
        d.ShopBoxFree = 2;
        d.ShopAdditionFree = 5;
    }

    [Fact]
    public void The_four_counters_are_zeroed_once_at_the_utc_midnight_and_the_cooldowns_keep_running()
    {
        // Tokyo's midnight falls at 15:00 UTC: only the UTC one counts.
        using var w = new ShopWorld(TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9"));
        var d = w.Data;
        // Marks the last reset as made on 14 November, which makes the coming UTC midnight the
        // first one due.
        d.SumRefreshTime = ShopWorld.Start;
        UseAll(d);
        // Cooldowns are stored as absolute end times, so at midnight exactly 200 and 50 seconds
        // are left, and a reset that touched them would show.
        d.ShopDiamondTime = ShopWorld.NextUtcMidnight + 200;
        d.ShopBoxTime = ShopWorld.NextUtcMidnight + 50;

        w.Now = ShopWorld.NextUtcMidnight - 1;
        Assert.False(d.ResetShopDailyCounters());
        Assert.Equal(3, d.ShopDiamondFree);

        // The boundary is inclusive: one second earlier nothing happens, at midnight itself the
        // reset runs.
        w.Now = ShopWorld.NextUtcMidnight;
        int saves = w.Saves;
        Assert.True(d.ResetShopDailyCounters());
        Assert.Equal(saves + 1, w.Saves);
        Assert.Equal((0, 0, 0, 0), (d.ShopDiamondFree, d.ShopSophisticationFree, d.ShopBoxFree, d.ShopAdditionFree));
        Assert.Equal(200, d.GetShopDiamondCDTime());
        Assert.Equal(50, d.GetShopBoxCDTime());

        // The counters are refilled so that a second, unwanted reset on the same UTC day would be
        // noticed.
        UseAll(d);
        w.Now = ShopWorld.NextUtcMidnight + 15 * 3600; // the next local midnight in Tokyo, the same UTC day
        Assert.False(d.ResetShopDailyCounters());
        Assert.Equal(3, d.ShopDiamondFree);
        w.Now = ShopWorld.NextUtcMidnight + 86400;
        Assert.True(d.ResetShopDailyCounters());
        Assert.Equal(0, d.ShopDiamondFree);
    }

    [Fact]
    public void The_profiles_daily_reset_zeroes_the_shop_counters_without_the_shop()
    {
        using var w = new ShopWorld();
        var d = w.Data;
        d.SumRefreshTime = ShopWorld.Start;
        d.RecordDate = ShopWorld.NextUtcMidnight + 10 * 86400; // the profile's own day is far away
        UseAll(d);
        w.Now = ShopWorld.NextUtcMidnight + 10;

        // The return value speaks of the profile's own day, which has not changed, yet the shop
        // counters are zeroed inside the same call.
        Assert.False(d.DetectionTimeDays());
        Assert.Equal((0, 0, 0, 0), (d.ShopDiamondFree, d.ShopSophisticationFree, d.ShopBoxFree, d.ShopAdditionFree));
        // The reset stores the moment it ran, ten seconds past midnight, and not the midnight
        // itself.
        Assert.Equal(ShopWorld.NextUtcMidnight + 10, d.SumRefreshTime, 2);
    }
}

public class ShopVideoOfferTests
{
    // used, cooldown seconds left, video ready → sold out, enabled, grey, label
    public static TheoryData<int, double, bool, bool, bool, bool, string> Looks => new()
    {
        { 0, 0, true, false, true, false, "Shop.Free" },
        { 2, -5, true, false, true, false, "Shop.Free" },
        { 0, 0, false, false, false, true, "Shop.Loading" },
        { 1, 65.7, true, false, false, true, "01:05" },
        { 1, 0.5, true, false, true, false, "Shop.Free" },
        { 3, 0, true, true, false, true, "Shop.SoldOut2" },
        { 4, 100, true, true, false, true, "Shop.SoldOut2" },
    };

    /// <summary>
    /// Sold out wins over a running cooldown, as with 4 used and 100 seconds left, and going over
    /// the allowance counts as sold out. The remaining time is cut to whole seconds: 65.7 shows
    /// 01:05, while 0.5 becomes 0 and already frees the button. A button with neither obstacle
    /// still waits for a video to be ready.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void The_free_button_follows_the_allowance_the_cooldown_and_the_video(int used, double cooldown, bool ready, bool soldOut, bool enabled, bool grey, string label)
    {
        using var w = new ShopWorld();
        var offer = ShopVideoOffer.Diamonds();
        w.Data.ShopDiamondFree = used;
        w.Data.ShopDiamondTime = w.Now + cooldown;
        var look = offer.Look(ready);
        Assert.Equal((soldOut, enabled, grey, label), (look.SoldOut, look.Enabled, look.Grey, look.Label));
        // The red dot is hidden exactly when the button cannot be used.
        Assert.Equal(!enabled, look.HideRedDot);
    }

    [Fact]
    public void Each_offer_counts_its_own_videos_against_the_same_allowance()
    {
        using var w = new ShopWorld();
        w.Data.ShopDiamondFree = 2;
        Assert.Equal(1, ShopVideoOffer.Diamonds().Left);
        Assert.Equal(3, ShopVideoOffer.Sophistication().Left);
        Assert.Equal(2, ShopVideoOffer.FreeBox().Left);
        // The label carries the videos left, 3 - 2 = 1, and in this fixture texts come out as
        // their localisation keys.
        Assert.Equal("Shop.FreeTimes<color=#31E22B>1</color>", ShopVideoOffer.Diamonds().LeftText());
    }

    [Fact]
    public void A_tap_is_checked_again_and_locks_the_offer_until_it_ends()
    {
        using var w = new ShopWorld();
        var offer = ShopVideoOffer.Sophistication();
        w.Data.ShopSophisticationFree = 3;
        Assert.Equal(VideoClickCheck.SoldOut, offer.Begin());
        Assert.False(offer.InProgress);

        // One video used leaves the allowance open, so the refusal below can come only from the
        // cooldown.
        w.Data.ShopSophisticationFree = 1;
        w.Data.ShopSophisticationTime = w.Now + 10;
        Assert.Equal(VideoClickCheck.Cooldown, offer.Begin());
        Assert.False(offer.InProgress);

        // A cooldown that ends at this very moment counts as over.
        w.Data.ShopSophisticationTime = w.Now;
        Assert.Equal(VideoClickCheck.Go, offer.Begin());
        Assert.True(offer.InProgress);
        Assert.Equal(VideoClickCheck.Busy, offer.Begin());
        // Failing releases the lock without counting a video, so the player can try again.
        offer.Fail();
        Assert.False(offer.InProgress);
        Assert.Equal(1, w.Data.ShopSophisticationFree);
    }

    [Fact]
    public void A_grant_moves_the_counter_and_the_cooldown_with_the_goods_in_one_save_and_a_refused_one_moves_nothing()
    {
        using var w = new ShopWorld();
        var offer = ShopVideoOffer.Diamonds();
        int diamonds = w.Data.GetCurrency(CurrencyType.Diamond);
        Assert.Equal(VideoClickCheck.Go, offer.Begin());
        int saves = w.Saves;
        // The goods are handed over by the callback, and its result decides whether the counter
        // and the cooldown move too.
        Assert.True(offer.Complete(() => w.Data.ChangeCurrency(CurrencyType.Diamond, 30, 1)));
        Assert.Equal(saves + 1, w.Saves);
        Assert.Equal(diamonds + 30, w.Data.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(1, w.Data.ShopDiamondFree);
        Assert.Equal(ShopVideoOffer.RefreshSeconds, w.Data.GetShopDiamondCDTime());
        Assert.False(offer.InProgress);

        // Waits out the cooldown started by the first grant; otherwise Begin would answer Cooldown
        // and the refusal could not be reached.
        w.Now += ShopVideoOffer.RefreshSeconds;
        Assert.Equal(VideoClickCheck.Go, offer.Begin());
        // A callback that returns false leaves the counter at 1 and starts no cooldown, but the
        // offer is still unlocked.
        Assert.False(offer.Complete(() => false));
        Assert.Equal(1, w.Data.ShopDiamondFree);
        Assert.Equal(0, w.Data.GetShopDiamondCDTime());
        Assert.False(offer.InProgress);
    }
}

public class BoxDrawTests
{
    // chapter id, scripted draws (one per candidate tried), expected commodity ids
    public static TheoryData<int, float[], int[]> Draws => new()
    {
        // Chapter index 1: A (6) and B (3) of 9; C is out of its range and D weighs 0.
        { 1001, new[] { 0.5f, 0.5f, 0.5f }, new[] { 81, 81, 81 } },
        { 1001, new[] { 0.7f, 0.5f, 0.1f, 0.9f, 0.99f }, new[] { 82, 81, 82 } },
        // Chapter index 2: C joins (total 10); a draw past A and B lands on it.
        { 1002, new[] { 0.65f, 0.9f, 0.0f, 0.0f, 0.95f, 0.8f, 0.5f }, new[] { 83, 81, 83 } },
    };

    /// <summary>
    /// The scripted draws fit a walk through the candidates in which each is accepted when its draw
    /// lies below its weight over the weight still left. In chapter index 1, 0.7 misses A (6/9 =
    /// 0.67) and 0.5 then takes B (3/3), so one item can use up several draws. In index 2, 0.95
    /// misses A (6/10), 0.8 misses B (3/4) and 0.5 takes C (1/1). The same row may come up again
    /// within one box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void A_box_draws_its_count_by_weight_among_the_rows_of_the_current_chapter(int chapterId, float[] draws, int[] expected)
    {
        using var w = new ShopWorld();
        w.Data.ChapterId = chapterId;
        List<DRVexilShopCommodities> list;
        // The override lasts only for this draw, so the scripted numbers do not reach code that
        // runs later.
        using (GameRandom.Override(new ScriptedRandom().Floats(draws))) list = ShopBoxItem.Draw(Constant.IntConst.ShopBoxScriptures);
        Assert.Equal(expected, list.Select(r => r.Id));
    }
}
