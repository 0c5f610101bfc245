/*
 * Checks the window that spends speed-up cards on a running task or research. RefreshShow chooses
 * the mode by its arguments: a task id makes the cards shorten the stored task, while a
 * ResearchInfo with a callback hands the seconds to the owner. UseBT on a line spends a card and
 * moves CompleteTime; RemainingTime, GetIsOngoing and the closing toast follow on the next Tick,
 * so tests tick before reading them. Time comes from the fixture's clock and moves only when a
 * test advances it.
 */
namespace VexilGame.Tests.Menus.Home;

public class SpeedUpWindowTests
{
    private static SpeedUpWindow Window(HomeFixture h) => SpeedUpWindow.Create(h.Host.Transform);

    [Fact]
    public void Without_cards_of_the_needed_kind_only_the_none_text_shows()
    {
        using var h = new HomeFixture();
        // Four cards are held, but of the research kind, so the empty list comes from the filter
        // and not from an empty store.
        h.Cards(HomeFixture.ResearchCard30, 9, 4);
        h.Task(1, 2, h.Now + 3600);
        var w = Window(h);
        w.RefreshShow(1, h.Now + 3600);
        Assert.True(w.IsShown);
        Assert.True(w.NoneShown);
        Assert.Empty(w.Items);
    }

    [Theory]
    [InlineData(false, new[] { HomeFixture.TaskCard30, HomeFixture.TaskCard60 })]
    [InlineData(true, new[] { HomeFixture.ResearchCard5 })]
    public void Each_mode_lists_only_its_own_cards(bool research, int[] listed)
    {
        using var h = new HomeFixture();
        h.Cards(HomeFixture.TaskCard30, 10, 1);
        h.Cards(HomeFixture.ResearchCard5, 9, 2);
        h.Cards(HomeFixture.TaskCard60, 10, 3);
        var w = Window(h);
        if (research) w.RefreshShow(new ResearchInfo { Id = 1, ResearchEndTime = h.Now + 600 }, h.Now + 600, _ => { });
        else w.RefreshShow(1, h.Now + 600);
        Assert.False(w.NoneShown);
        // Compares the order as well: the two task cards keep their sequence although a research
        // card was added between them.
        Assert.Equal(listed, w.Items.Select(i => i.CardId));
        Assert.All(w.Items, i => Assert.Equal(research, i.IsResearchMode));
    }

    [Fact]
    public void Three_half_hour_cards_on_a_two_hour_task_take_it_down_one_by_one_and_the_line_goes_with_the_last()
    {
        using var h = new HomeFixture();
        h.Cards(HomeFixture.TaskCard30, 10, 3);
        int finish = h.Now + 7200;
        var task = h.Task(5, 2, finish);
        var w = Window(h);
        w.RefreshShow(5, finish);
        // Three equal cards share one line with a count, not three lines.
        var line = Assert.Single(w.Items);
        Assert.Equal("×3", line.AmountText);
        Assert.Equal(("Card 30", "Effect 30", "k1"), (line.CardName, line.Effect, line.Frame));

        line.UseBT();
        // A half-hour card takes 1800 seconds off both the stored task and the window's own end
        // time; the two must stay equal.
        Assert.Equal(finish - 1800, task.FinishTime);
        Assert.Equal(finish - 1800, w.CompleteTime);
        w.Tick();
        Assert.Equal(5400, w.RemainingTime);
        Assert.Equal("×2", line.AmountText);
        Assert.Equal(2, h.CardCount(HomeFixture.TaskCard30));
        Assert.Equal(1, w.PulseCount);
        Assert.Equal(1, w.Tips!.SpeedUpTipCount);

        line.UseBT();
        line.UseBT();
        // Three cards take off 3 × 1800 = 5400 seconds. With the last one spent, the card's record
        // is gone altogether instead of staying with a count of zero.
        Assert.Equal(finish - 5400, task.FinishTime);
        Assert.Empty(w.Items);
        Assert.Null(h.Data.GetAccelerator(HomeFixture.TaskCard30));
        // The saved list holds the new finish time (a restart sees it).
        var saved = System.Text.Json.JsonDocument.Parse(h.F.Profile.Reopen().GetString("NowSendTaskList")!).RootElement;
        // Single also fails if the task is missing from the saved list or stored twice.
        Assert.Equal(finish - 5400, saved.EnumerateArray().Single(t => t.GetProperty("TaskID").GetInt32() == 5).GetProperty("FinishTime").GetInt32());
    }

    [Fact]
    public void An_hour_card_on_twenty_minutes_left_ends_the_countdown_with_the_task_toast_and_further_taps_spend_nothing()
    {
        using var h = new HomeFixture();
        h.Cards(HomeFixture.TaskCard60, 10, 2);
        int finish = h.Now + 1200;
        var task = h.Task(3, 2, finish);
        var w = Window(h);
        w.RefreshShow(3, finish);
        w.Items[0].UseBT();
        // The full hour is subtracted with no stop at the present: 1200 - 3600 puts the finish
        // 2400 seconds in the past.
        Assert.Equal(finish - 3600, task.FinishTime);
        Assert.True(task.FinishTime < h.Now);
        w.Tick();
        Assert.False(w.GetIsOngoing);
        Assert.True(w.RemainingTime <= 0);
        Assert.Equal("Send.TaskCompleted", w.LastToast);

        // The countdown has ended, so this tap leaves the second card and the finish time alone
        // and only the toast remains.
        w.Items[0].UseBT();
        Assert.Equal(1, h.CardCount(HomeFixture.TaskCard60));
        Assert.Equal(finish - 3600, task.FinishTime);
        Assert.Equal("Send.TaskCompleted", w.LastToast);
    }

    [Fact]
    public void In_research_mode_a_card_gives_its_seconds_to_the_owner_and_the_end_says_research_complete()
    {
        using var h = new HomeFixture();
        h.Cards(HomeFixture.ResearchCard5, 9, 2);
        var record = new ResearchInfo { Id = 7, ResearchEndTime = h.Now + 400 };
        var reduced = new List<int>();
        var w = Window(h);
        // The owner shortens its own record in the callback while the window lowers its
        // CompleteTime itself: 400 - 300 leaves 100 seconds in both.
        w.RefreshShow(record, record.ResearchEndTime, s => { reduced.Add(s); record.ResearchEndTime -= s; });
        w.Items[0].UseBT();
        Assert.Equal(new[] { 300 }, reduced);
        Assert.Equal(h.Now + 100, w.CompleteTime);
        w.Tick();
        Assert.True(w.GetIsOngoing);
        Assert.Equal(100, w.RemainingTime);

        h.Clock.Advance(100);
        w.Tick();
        Assert.False(w.GetIsOngoing);
        Assert.Equal("Research.ResearchIsComplete", w.LastToast);
        w.Items[0].UseBT();
        Assert.Equal(new[] { 300 }, reduced);
        Assert.Equal(1, h.CardCount(HomeFixture.ResearchCard5));
    }

    [Fact]
    public void The_countdown_follows_the_trusted_clock_and_closing_hides_the_window()
    {
        using var h = new HomeFixture();
        var w = Window(h);
        Assert.False(w.IsShown);
        // No task with this id was added to the fixture; the countdown needs only the finish time.
        w.RefreshShow(1, h.Now + 90);
        w.Tick();
        Assert.Equal(90, w.RemainingTime);
        // Half a second is left and reads as 0, so the countdown ends as soon as less than a whole
        // second remains.
        h.Clock.Advance(89.5);
        w.Tick();
        Assert.Equal(0, w.RemainingTime);
        Assert.False(w.GetIsOngoing);
        w.OnCloseClick();
        Assert.False(w.IsShown);
    }

    [Fact]
    public void A_hidden_window_does_not_count_down_or_toast_until_it_is_shown_again()
    {
        using var h = new HomeFixture();
        var w = Window(h);
        w.RefreshShow(1, h.Now + 30);
        w.Hide();
        h.Clock.Advance(60);
        // Ticks the fixture's core instead of the window, because the point is whether a frame
        // reaches a hidden window.
        h.F.Core.Tick(1f / 60f);
        Assert.True(w.GetIsOngoing);
        Assert.Equal(string.Empty, w.LastToast);
        w.Show();
        // The end passed 30 seconds ago while the window was hidden, so the first frame after
        // showing it ends the countdown and gives the toast.
        h.F.Core.Tick(1f / 60f);
        Assert.False(w.GetIsOngoing);
        Assert.Equal("Send.TaskCompleted", w.LastToast);
    }
}
