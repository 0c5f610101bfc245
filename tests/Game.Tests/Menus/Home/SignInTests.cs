/*
 * Checks the sign-in board together with the profile data behind it: daily claims, the seven-day
 * cycle, the random picks of later cycles, a hero reward and the countdown to local midnight.
 * Table builds a fixture with seven reward rows and runs the first day reset, Open shows the board
 * on the fixture's host, and SignInBtn claims. Tests move time by hand through h.Clock;
 * NextMidnight also runs the day reset, after which the board has to be opened again to show the
 * new day. SignInToday is the number of days claimed in the cycle, and so also the zero-based
 * index of the next cell to claim.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Home;

public class SignInTests
{
    /// <summary>Day i (1..7) pays i × 100 gold in the first cycle; later cycles pick among i diamonds, i × 10 gene debris or i dispatch cards.</summary>
    private static HomeFixture Table(double now = HomeFixture.Noon, int[]? seventhDay = null, TimeZoneInfo? zone = null)
    {
        var h = new HomeFixture(now, zone);
        var rows = new List<(int, object)>();
        // A reward is written as type, item id, amount, so day 3 pays { 1, 100, 300 }. A
        // seventhDay array replaces the first-cycle reward of day 7 only; its later-cycle options
        // stay as they are.
        for (int i = 1; i <= 7; i++)
            rows.Add((i, new
            {
                AwardData = i == 7 && seventhDay != null ? seventhDay : new[] { 1, 100, i * 100 },
                SubsequentReward = new[] { new[] { 2, 101, i }, new[] { 11, 92001, i * 10 }, new[] { 10, HomeFixture.TaskCard5, i } },
            }));
        h.F.Rows<DRVexilSignIn>(rows.ToArray());
        h.F.Rows<DRVexilProp>((92001, new { Name = "Gene", Icon = "icon_gene_92001", ItemType = 11, Quality = 3 }));
        // The first reset of the profile moves the next one to tomorrow's midnight.
        h.Data.DetectionTimeDays();
        return h;
    }

    private static SignInBoard Open(HomeFixture h)
    {
        // Reuses the board already on the host, so opening twice in a test refreshes one board
        // instead of adding a second.
        var board = h.Host.GetComponent<SignInBoard>() ?? h.Host.AddComponent<SignInBoard>();
        board.Open();
        return board;
    }

    private static void NextMidnight(HomeFixture h, int days = 1)
    {
        // Goes five seconds past midnight to land clearly inside the new day. With days above 1
        // the reset still runs only once, as for a player who stayed away.
        h.Clock.NowSeconds = h.Data.GetTimeStampFromToday(days) + 5;
        h.Data.DetectionTimeDays();
    }

    [Fact]
    public void A_new_player_claims_day_one_once_and_the_next_day_offers_day_two()
    {
        using var h = Table();
        int gold = h.Held(CurrencyType.Gold);
        var board = Open(h);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (1, i * 100)), board.Rewards.Select(r => (r.Type, r.Amount)));
        Assert.Equal((true, "SignIn.SignIn", true, false), (board.ClaimEnabled, board.ClaimText, board.RedShown, board.CountdownShown));
        Assert.True(board.Cells[0].HighlightShown);
        Assert.Equal("Play", board.Cells[0].FrameTrigger);
        Assert.Equal(("icon_glod", "k6", "Finish.Gold", "100"), (board.Cells[0].Icon, board.Cells[0].Frame, board.Cells[0].NameText, board.Cells[0].AmountText));

        board.SignInBtn();
        // Gold is in the profile as soon as it is claimed, not when a popup closes.
        Assert.Equal(gold + 100, h.Held(CurrencyType.Gold));
        Assert.Equal((1, true), (h.Data.SignInToday, h.Data.IsSignInDidIt));
        Assert.Equal((false, "SignIn.SignInOk2", false, true), (board.ClaimEnabled, board.ClaimText, board.RedShown, board.CountdownShown));
        Assert.True(board.Cells[0].ClaimedShown);
        Assert.False(board.Cells[1].HighlightShown);
        // A second tap on the same day must change neither the gold nor the day count.
        board.SignInBtn();
        Assert.Equal(gold + 100, h.Held(CurrencyType.Gold));
        Assert.Equal(1, h.Data.SignInToday);

        NextMidnight(h);
        board = Open(h);
        Assert.True(board.ClaimEnabled);
        Assert.True(board.Cells[1].HighlightShown);
        board.SignInBtn();
        // Measured from the start of the test: 100 for day one plus 200 for day two.
        Assert.Equal(gold + 300, h.Held(CurrencyType.Gold));
    }

    [Fact]
    public void Skipped_calendar_days_do_not_skip_sign_in_days()
    {
        using var h = Table();
        var board = Open(h);
        board.SignInBtn();
        NextMidnight(h, 3);
        board = Open(h);
        // The count goes by claims, not by dates, so three days later day two is next and pays
        // 200.
        Assert.Equal(1, h.Data.SignInToday);
        Assert.True(board.Cells[1].HighlightShown);
        int gold = h.Held(CurrencyType.Gold);
        board.SignInBtn();
        Assert.Equal(gold + 200, h.Held(CurrencyType.Gold));
    }

    [Fact]
    public void After_the_seventh_claim_the_next_day_starts_a_later_cycle_with_picks_drawn_once_and_kept()
    {
        using var h = Table();
        // The reset after the seventh claim is the one that closes the first cycle, setting the
        // count back to 0 and the first-round flag to true.
        for (int day = 0; day < 7; day++)
        {
            Open(h).SignInBtn();
            NextMidnight(h);
        }

        Assert.True(h.Data.IsGetFirstRoundReward);
        Assert.Equal(0, h.Data.SignInToday);
        // One number for each of the seven days, used as the index of the option that day pays.
        var random = new ScriptedRandom().Ints(0, 1, 2, 0, 1, 2, 1);
        SignInBoard board;
        // The override covers only this opening, which is where the picks are drawn.
        using (GameRandom.Override(random)) board = Open(h);
        Assert.Equal(7, random.IntCalls.Count);
        Assert.All(random.IntCalls, c => Assert.Equal((0, 3), c));
        // Day i with pick p takes option p of its row: day 2 with pick 1 gives 2 × 10 = 20 of type
        // 11, and day 7 with pick 1 gives 70.
        var expected = new[] { (2, 1), (11, 20), (10, 3), (2, 4), (11, 50), (10, 6), (11, 70) };
        Assert.Equal(expected, board.Rewards.Select(r => (r.Type, r.Amount)));
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 1 }, h.Data.SubsequentReward);

        // Holds a number that would alter day one's pick if the board drew again; the empty call
        // list shows that it reads the kept picks.
        var again = new ScriptedRandom().Ints(2);
        using (GameRandom.Override(again)) board = Open(h);
        Assert.Empty(again.IntCalls);
        Assert.Equal(expected, board.Rewards.Select(r => (r.Type, r.Amount)));

        int diamonds = h.Held(CurrencyType.Diamond);
        board.SignInBtn();
        Assert.Equal(diamonds + 1, h.Held(CurrencyType.Diamond));
        Assert.Equal((1, true), (h.Data.SignInToday, h.Data.IsSignInDidIt));
        var card = board.Cells[2];
        Assert.Equal((true, "k1", "Card 5"), (card.CardIconShown, card.Frame, card.NameText));
    }

    [Fact]
    public void A_hero_day_grants_the_hero_and_shows_the_hero_view_instead_of_the_reward_list()
    {
        using var h = Table(seventhDay: new[] { 7, 10300, 1 });
        h.F.Rows<DRVexilPlayer>((10300, new { Name = "Hero.Name10300", Icon = "icon_hero_10300" }));
        // Goes straight to the seventh day without six claims, which makes cell 6 the one to
        // claim.
        h.Data.SignInToday = 6;
        var views = new List<(int, bool, bool)>();
        var lists = new List<int>();
        h.F.Events.Subscribe(VexilHeroViewOvGetEventArgs.EventId, (_, e) =>
        {
            var v = (VexilHeroViewOvGetEventArgs)e;
            views.Add((v.ItemId, v.IsGet, v.IsHero));
        });
        h.F.Events.Subscribe(VexilNewGetRewardEventArgs.EventId, (_, e) => lists.Add(((VexilNewGetRewardEventArgs)e).RewardItemInfo.Count));
        var board = Open(h);
        var cell = board.Cells[6];
        Assert.Equal((true, "k6", "icon_hero_10300", "Hero.Name10300"), (cell.HolderShown, cell.Frame, cell.Icon, cell.NameText));
        Assert.False(h.Data.IsPlayerUnlock(10300));
        board.SignInBtn();
        // Runs a frame before the lists are read, so that events delivered with the frame are
        // counted too. The check that no reward list came would mean little without it.
        h.F.Core.Tick(1f / 60f);
        Assert.True(h.Data.IsPlayerUnlock(10300));
        Assert.Equal(new[] { (10300, true, true) }, views);
        Assert.Empty(lists);
    }

    [Fact]
    public void The_countdown_is_midnight_minus_the_trusted_now_even_when_the_clock_jumps_without_frames()
    {
        using var h = Table();
        var board = Open(h);
        board.SignInBtn();
        Assert.True(board.IsCountingDown);
        board.TickCountdown();
        // The fixture starts at noon, so twelve hours are left.
        Assert.Equal(12 * 3600, board.CountdownSeconds);
        // Time jumps with no countdown ticks in between, so a countdown that subtracted one second
        // per tick would be wrong here: 43200 - 10817 = 32383 seconds, or 08:59:43.
        h.Clock.Advance(3 * 3600 + 17);
        board.TickCountdown();
        Assert.Equal(9 * 3600 - 17, board.CountdownSeconds);
        Assert.Equal("08:59:43", HomeParts.Clock(board.CountdownSeconds));
    }

    [Fact]
    public void Days_follow_the_local_midnight_of_the_players_zone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        // 2026-03-10 23:00 at UTC+8 is 15:00 UTC.
        using var h = Table(now: 1_773_154_800, zone: zone);
        var board = Open(h);
        board.SignInBtn();
        board.TickCountdown();
        // One hour to midnight in the player's zone; counting to midnight UTC would give nine
        // hours.
        Assert.Equal(3600, board.CountdownSeconds);
        // One second short of midnight the button must still be off; the next second reaches
        // midnight exactly and turns it on.
        h.Clock.Advance(3599);
        board.TickCountdown();
        Assert.False(board.ClaimEnabled);
        h.Clock.Advance(1);
        board.TickCountdown();
        Assert.True(board.ClaimEnabled);
        Assert.True(board.Cells[1].HighlightShown);
    }

    [Fact]
    public void Left_open_across_midnight_the_form_turns_today_claimable_again()
    {
        using var h = Table();
        var board = Open(h);
        board.SignInBtn();
        // Only the clock is moved here, without a call to DetectionTimeDays, so the countdown tick
        // itself has to bring about the day reset and refresh the cells.
        h.Clock.NowSeconds = h.Data.GetTimeStampFromToday(1);
        board.TickCountdown();
        Assert.False(board.IsCountingDown);
        Assert.Equal((true, "SignIn.SignIn", false), (board.ClaimEnabled, board.ClaimText, board.CountdownShown));
        Assert.False(h.Data.IsSignInDidIt);
        Assert.True(board.Cells[1].HighlightShown);
        Assert.Equal("Play", board.Cells[1].FrameTrigger);
    }
}
