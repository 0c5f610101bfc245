/*
 * Checks the dispatch board against a fixture with five known tasks: drawing, sorting, sending,
 * finishing, collecting, redrawing and the look of reward cells. Board prepares the tables and
 * heroes, Open builds a SendTaskBoard whose questions and videos end up in an Answers object, and
 * Saved reads a task back from the player's data. Time stands still until a test moves the fixture
 * clock, and a row reacts only at its next Tick. Tasks hold a saved plan that goes from ready
 * through ongoing and finished to collected, while NumberDispatched counts the heroes out and must
 * stay in step with it.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Menus.Home;

public class SendBoardTests
{
    /// <summary>Tasks 1..5: (type, heroes, hours); task 5 pays 500 gold, 20 diamonds and 2 dispatch cards.</summary>
    private static HomeFixture Board(int heroes = 4, double now = HomeFixture.Noon)
    {
        var h = new HomeFixture(now);
        h.F.Rows<DRVexilTask>(
            (1, new { Name = "Task.Name1", Info = "Task.Info1", Icon = "icon_task_1", Type = 1, Number = 1, Time = 1, AwardList = new[] { new[] { 1, 100, 800 } } }),
            (2, new { Name = "Task.Name2", Info = "Task.Info2", Icon = "icon_task_2", Type = 2, Number = 2, Time = 2, AwardList = new[] { new[] { 10, HomeFixture.TaskCard5, 1 } } }),
            (3, new { Name = "Task.Name3", Info = "Task.Info3", Icon = "icon_task_3", Type = 3, Number = 3, Time = 4, AwardList = new[] { new[] { 2, 101, 30 } } }),
            (4, new { Name = "Task.Name4", Info = "Task.Info4", Icon = "icon_task_4", Type = 4, Number = 1, Time = 8, AwardList = new[] { new[] { 1, 100, 100 } } }),
            (5, new { Name = "Task.Name5", Info = "Task.Info5", Icon = "icon_task_5", Type = 5, Number = 2, Time = 2,
                AwardList = new[] { new[] { 1, 100, 500 }, new[] { 2, 101, 20 }, new[] { 10, HomeFixture.TaskCard30, 2 } } }));
        // These ids are what a draw puts on the board. Tests replace them between opening and
        // redrawing to tell a new draw from the old one.
        h.F.ProfileTables.SendTaskIds.Clear();
        h.F.ProfileTables.SendTaskIds.AddRange(new[] { 1, 2, 3 });
        // Hero ids go up in steps of 100 from 10000, and the number unlocked is the limit on
        // heroes sent out together.
        for (int i = 0; i < heroes; i++) h.Data.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10000 + 100 * i, level = 1 });
        return h;
    }

    /// <summary>
    /// Keeps the callbacks instead of answering at once, so a test decides when a player confirms
    /// or a video ends, even after the board has changed. A later question or video replaces the
    /// stored callbacks.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<string> Asked = new();
        public Action? Confirm;
        public Action? VideoSuccess;
        public Action<string>? VideoFailure;
        public readonly List<string> Placements = new();
    }

    /// <summary>
    /// The hooks are set before Open, so the first drawing of the board already uses them. Calling
    /// it again on the same fixture opens a second board over the same saved data.
    /// </summary>
    private static (SendTaskBoard Board, Answers Answers) Open(HomeFixture h, bool videoReady = true)
    {
        var a = new Answers();
        var board = h.Host.AddComponent<SendTaskBoard>();
        board.Inquiry = (text, confirm) => { a.Asked.Add(text); a.Confirm = confirm; };
        board.VideoReady = () => videoReady;
        board.VideoPlayer = (placement, ok, fail) => { a.Placements.Add(placement); a.VideoSuccess = ok; a.VideoFailure = fail; };
        board.Open();
        return (board, a);
    }

    /// <summary>
    /// Looks the task up afresh on each call, so an assertion sees the current saved list even
    /// after a redraw has replaced it. It throws when the id is missing or doubled.
    /// </summary>
    private static SendTaskInfo Saved(HomeFixture h, int id) => h.Data.GetSendTaskInfoList().Single(t => t.TaskID == id);

    [Fact]
    public void Opening_without_saved_tasks_draws_a_board_of_ready_tasks_with_all_heroes_free()
    {
        using var h = Board();
        var (board, _) = Open(h);
        Assert.Equal(new[] { 1, 2, 3 }, board.Rows.Select(r => r.TaskId));
        Assert.All(board.Rows, r => Assert.Equal((SendTaskPlan.Ready, SendTaskItem.Widget.Send, false), (r.Record!.TaskPlan, r.Shown, r.SpeedUpShown)));
        Assert.Equal("Send.SendNub", board.FreeHeroesText);
        Assert.Equal(4, h.Data.GetRemainingPlayerCount());
        var row = board.Row(3)!;
        // Task 3 shows three icon_8 stars and fills the row up to five with icon_9.
        Assert.Equal(new[] { "icon_8", "icon_8", "icon_8", "icon_9", "icon_9" }, row.Stars);
        Assert.Equal(("Task.Name3", "#a73ae6", "04:00:00"), (row.NameText, row.NameOutline, row.TimeText));
        Assert.Equal("×30", Assert.Single(row.RewardCells).AmountText);
    }

    /// <summary>
    /// The plan numbers are 1 ready, 2 running, 3 finished and 4 collected. In the first case task
    /// 3 is finished, task 4 runs, tasks 2 and 5 are ready with two heroes each and keep their
    /// saved order, and task 1 is collected. In the last case the plan 7 is none of the four, and
    /// its task lands after the running ones and before the collected one.
    /// </summary>
    [Theory]
    // plans in saved order → task ids on the board (heroes: 1→1, 2→2, 3→3, 4→1, 5→2)
    [InlineData(new[] { 4, 1, 3, 2, 1 }, new[] { 3, 4, 2, 5, 1 })]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, new[] { 1, 4, 2, 5, 3 })]
    [InlineData(new[] { 7, 2, 2, 3, 4 }, new[] { 4, 2, 3, 1, 5 })]
    public void The_board_order_is_finished_running_ready_collected_then_fewer_heroes_and_stable(int[] plans, int[] expected)
    {
        // Only ids and plans are passed to the sort; the hero counts it needs come from the task
        // rows this fixture registers.
        using var h = Board();
        var tasks = plans.Select((p, i) => new SendTaskInfo { TaskID = i + 1, TaskPlan = p }).ToList();
        Assert.Equal(expected, SendTaskBoard.SortTaskItem(tasks).Select(t => t.TaskID));
    }

    [Fact]
    public void Sending_a_two_hour_task_sets_its_finish_time_and_takes_its_heroes_and_the_rows_reorder()
    {
        using var h = Board(now: 1_000_000);
        var (board, _) = Open(h);
        var row = board.Row(2)!;
        row.SendBT();
        // Two hours are 7200 seconds, so a task sent at 1,000,000 ends at 1,007,200.
        Assert.Equal((SendTaskPlan.Ongoing, 1_007_200), (Saved(h, 2).TaskPlan, Saved(h, 2).FinishTime));
        Assert.Equal(2, h.Data.NumberDispatched);
        Assert.Equal(2, h.Data.GetRemainingPlayerCount());
        Assert.Equal("Send.YetSendTips", board.Tips!.SendTipText);
        Assert.Equal((SendTaskItem.Widget.AdsDirectlyComplete, true, true), (row.Shown, row.SpeedUpShown, row.IsOngoing));
        // The running task moves to the front; the two ready ones follow with one and three
        // heroes. The row variable taken before the move still refers to the same task.
        Assert.Equal(new[] { 2, 1, 3 }, board.Rows.Select(r => r.TaskId));
    }

    [Fact]
    public void Too_few_free_heroes_refuse_the_task()
    {
        using var h = Board(heroes: 4);
        var (board, _) = Open(h);
        // Takes three of the four heroes, so one is left and the next task, which needs two, must
        // be refused without changing its plan or the count.
        board.Row(3)!.SendBT();
        Assert.Equal(3, h.Data.NumberDispatched);
        board.Row(2)!.SendBT();
        Assert.Equal("Send.InadequateTip", board.LastToast);
        Assert.Equal(SendTaskPlan.Ready, Saved(h, 2).TaskPlan);
        Assert.Equal(3, h.Data.NumberDispatched);
    }

    [Fact]
    public void The_last_180_seconds_swap_the_video_button_for_the_free_one_and_the_end_finishes_the_task()
    {
        using var h = Board();
        var (board, _) = Open(h);
        var row = board.Row(1)!;
        row.SendBT();
        // Leaves 181 seconds of the hour, one more than the limit, so the video button and the
        // speed-up are still offered.
        h.Clock.Advance(3600 - 181);
        row.Tick();
        Assert.Equal((181, SendTaskItem.Widget.AdsDirectlyComplete, true, true), (row.RemainingTime, row.Shown, row.SpeedUpShown, row.VideoEnabled));
        Assert.Equal("00:03:01", row.TimeText);
        h.Clock.Advance(1);
        row.Tick();
        // The limit itself belongs to the free side: at exactly 180 seconds the free button
        // replaces the video one and the speed-up disappears.
        Assert.Equal((180, SendTaskItem.Widget.DirectlyComplete, false), (row.RemainingTime, row.Shown, row.SpeedUpShown));
        h.Clock.Advance(180);
        row.Tick();
        // Zero seconds left already counts as finished; no further second is needed.
        Assert.Equal((SendTaskPlan.Finished, SendTaskItem.Widget.Receive, false), (Saved(h, 1).TaskPlan, row.Shown, row.IsOngoing));
        Assert.Equal(0, h.Data.NumberDispatched);
        Assert.Equal("00:00:00", row.TimeText);
    }

    [Fact]
    public void Without_a_ready_video_the_video_button_is_grey_and_says_loading()
    {
        using var h = Board();
        var (board, _) = Open(h, videoReady: false);
        var row = board.Row(1)!;
        row.SendBT();
        // The button follows the video's readiness, so the test looks at it after a tick on a
        // running task.
        row.Tick();
        Assert.False(row.VideoEnabled);
    }

    [Fact]
    public void A_task_that_ended_while_the_board_was_closed_opens_finished_and_frees_its_heroes_then()
    {
        using var h = Board();
        var (board, _) = Open(h);
        board.Row(3)!.SendBT();
        Assert.Equal(3, h.Data.NumberDispatched);
        // With the board gone no row ticks, so nothing can notice the task's end while the clock
        // moves on.
        h.Host.World.Destroy(board);
        h.Clock.Advance(4 * 3600 + 5);
        // Still three after the end time: the heroes are released by the next opening of the
        // board, not by the passing of time.
        Assert.Equal(3, h.Data.NumberDispatched);
        var (again, _) = Open(h);
        Assert.Equal(SendTaskPlan.Finished, Saved(h, 3).TaskPlan);
        Assert.Equal(0, h.Data.NumberDispatched);
        Assert.Equal(3, again.Rows[0].TaskId);
        Assert.Equal(SendTaskItem.Widget.Receive, again.Rows[0].Shown);
    }

    [Fact]
    public void Free_finish_and_video_finish_end_the_task_once_and_a_failed_video_leaves_it_running()
    {
        using var h = Board();
        var (board, a) = Open(h);
        var one = board.Row(1)!;
        var two = board.Row(2)!;
        one.SendBT();
        two.SendBT();
        Assert.Equal(3, h.Data.NumberDispatched);

        two.AdsDirectlyCompleteBT();
        Assert.Equal(new[] { SendTaskItem.VideoPlacement }, a.Placements);
        Assert.True(two.IsVideoPending);
        // A failure must clear the pending state and leave the task running, or the player could
        // not try the video again as the next lines do.
        a.VideoFailure!("no fill");
        Assert.Equal(SendTaskPlan.Ongoing, Saved(h, 2).TaskPlan);
        Assert.False(two.IsVideoPending);
        two.AdsDirectlyCompleteBT();
        a.VideoSuccess!();
        Assert.Equal(SendTaskPlan.Finished, Saved(h, 2).TaskPlan);
        // Only the two heroes of task 2 return; the one sent with task 1 is still out.
        Assert.Equal(1, h.Data.NumberDispatched);

        one.DirectlyCompleteBT();
        Assert.Equal(SendTaskPlan.Finished, Saved(h, 1).TaskPlan);
        Assert.Equal(0, h.Data.NumberDispatched);
        one.DirectlyCompleteBT();
        Assert.Equal(0, h.Data.NumberDispatched);
    }

    [Fact]
    public void A_video_that_succeeds_after_its_task_already_finished_changes_nothing()
    {
        using var h = Board();
        var (board, a) = Open(h);
        var two = board.Row(2)!;
        // Keeps one more hero out on purpose. Releasing the heroes of task 2 twice would bring the
        // count down to 0, while without this task the floor at zero would hide the mistake.
        board.Row(1)!.SendBT();
        two.SendBT();
        two.AdsDirectlyCompleteBT();
        // Task 1 takes one hour and is overdue by now as well, but its row gets no tick, so it
        // stays ongoing and its hero stays out.
        h.Clock.Advance(2 * 3600);
        two.Tick();
        Assert.Equal(SendTaskPlan.Finished, Saved(h, 2).TaskPlan);
        Assert.Equal(1, h.Data.NumberDispatched);

        a.VideoSuccess!();
        Assert.Equal(SendTaskPlan.Finished, Saved(h, 2).TaskPlan);
        Assert.Equal(1, h.Data.NumberDispatched);
        Assert.Equal(SendTaskPlan.Ongoing, Saved(h, 1).TaskPlan);
    }

    [Fact]
    public void A_video_that_succeeds_after_a_redraw_removed_its_row_changes_nothing()
    {
        using var h = Board();
        var (board, a) = Open(h);
        // This row is held across the redraw, so the late video answer comes back to a row the
        // board no longer has.
        var two = board.Row(2)!;
        two.SendBT();
        two.AdsDirectlyCompleteBT();
        board.FreeRefresh();
        // The draw yields the ids 1, 2 and 3 again, so a new, ready task 2 exists. A late success
        // that went by the id alone would finish it, which the checks below rule out.
        a.Confirm!();
        Assert.Equal(0, h.Data.NumberDispatched);
        Assert.All(h.Data.GetSendTaskInfoList(), t => Assert.Equal(SendTaskPlan.Ready, t.TaskPlan));

        a.VideoSuccess!();
        Assert.Equal(0, h.Data.NumberDispatched);
        Assert.All(h.Data.GetSendTaskInfoList(), t => Assert.Equal(SendTaskPlan.Ready, t.TaskPlan));
        Assert.Equal(SendTaskItem.Widget.Send, board.Row(2)!.Shown);
    }

    [Fact]
    public void The_heroes_out_never_go_below_none()
    {
        using var h = Board();
        var (board, _) = Open(h);
        var two = board.Row(2)!;
        two.SendBT();
        h.Data.NumberDispatched = 1; // out of step with the tasks, as an old save can be
        // The task gives back two heroes while only one is counted as out, so the result has to
        // stop at 0 instead of reaching -1.
        two.DirectlyCompleteBT();
        Assert.Equal(0, h.Data.NumberDispatched);
    }

    [Fact]
    public void Collecting_grants_cards_gold_and_diamonds_once_at_once_and_shows_the_whole_list()
    {
        using var h = Board();
        h.F.ProfileTables.SendTaskIds.Clear();
        // The only task drawn, chosen because it pays gold, diamonds and cards together.
        h.F.ProfileTables.SendTaskIds.Add(5);
        var shown = new List<List<(int, int)>>();
        // Each event adds its own list, so the comparison at the end also proves that the two
        // presses on a finished task raised a single event.
        h.F.Events.Subscribe(VexilNewGetRewardEventArgs.EventId, (_, e) =>
            shown.Add(((VexilNewGetRewardEventArgs)e).RewardItemInfo.Select(r => (r.Type, r.Amount)).ToList()));
        int gold = h.Held(CurrencyType.Gold), diamonds = h.Held(CurrencyType.Diamond);
        var (board, _) = Open(h);
        var row = board.Row(5)!;
        // The task is still ready, so this press must grant nothing.
        row.ReceiveBT();
        Assert.Equal(gold, h.Held(CurrencyType.Gold));
        row.SendBT();
        h.Clock.Advance(2 * 3600);
        row.Tick();
        row.ReceiveBT();
        // The first press has made the task collected; the second must not pay again.
        row.ReceiveBT();
        Assert.Equal(SendTaskPlan.Collected, Saved(h, 5).TaskPlan);
        Assert.Equal(SendTaskItem.Widget.Complete, row.Shown);
        Assert.Equal(gold + 500, h.Held(CurrencyType.Gold));
        Assert.Equal(diamonds + 20, h.Held(CurrencyType.Diamond));
        Assert.Equal(2, h.CardCount(HomeFixture.TaskCard30));
        // The rewards are already in the balance; only the event that shows them waits for the
        // tick.
        h.F.Core.Tick(1f / 60f);
        Assert.Equal(new[] { new List<(int, int)> { (1, 500), (2, 20), (10, 2) } }, shown);
    }

    /// <summary>
    /// The price is the base times two for each paid redraw, capped at the largest int. 20 doubled
    /// 26 times is 1,342,177,280 and still fits, while the 27th gives 2,684,354,560 and is capped;
    /// 1 doubled 31 times is just one over the cap. A negative count is treated as none. The base
    /// 16,777,217 has no exact float value, so its case fails if the price is worked out in float.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 20)]
    [InlineData(20, 1, 40)]
    [InlineData(20, 2, 80)]
    [InlineData(20, 26, 1_342_177_280)]
    [InlineData(20, 27, int.MaxValue)]
    [InlineData(20, 40, int.MaxValue)]
    [InlineData(1, 30, 1_073_741_824)]
    [InlineData(1, 31, int.MaxValue)]
    [InlineData(20, -1, 20)]
    [InlineData(16_777_217, 1, 33_554_434)]
    public void The_redraw_price_doubles_per_paid_redraw_and_stops_at_the_cap(int basePrice, int paid, int price) =>
        Assert.Equal(price, SendTaskBoard.RefreshPriceFor(basePrice, paid));

    [Fact]
    public void The_first_redraw_is_free_the_next_cost_20_then_40_and_midnight_brings_the_free_one_back()
    {
        using var h = Board();
        // Covers the prices 20 and 40 and leaves 10, too little for the third at 80.
        h.Data.ChangeCurrency(CurrencyType.Diamond, 70, 0);
        var (board, a) = Open(h);
        Assert.True(board.FreeRefreshShown);
        // Replaced after the board was opened, so tasks 4 and 5 can only appear through the
        // redraw.
        h.F.ProfileTables.SendTaskIds.Clear();
        h.F.ProfileTables.SendTaskIds.AddRange(new[] { 4, 5 });
        board.FreeRefresh();
        Assert.Equal(new[] { "Send.RefreshTips2" }, a.Asked);
        a.Confirm!();
        Assert.Equal(new[] { 4, 5 }, board.Rows.Select(r => r.TaskId).OrderBy(x => x));
        // The flag records that today's free redraw has been used, which is what switches the
        // board to the paid button.
        Assert.True(h.Data.IsRefreshTask);
        Assert.Equal((false, true, true, 20), (board.FreeRefreshShown, board.DiamondRefreshShown, board.DiamondRefreshEnabled, board.RefreshPrice));
        int before = h.Held(CurrencyType.Diamond);

        board.DiamondRefresh();
        a.Confirm!();
        Assert.Equal(before - 20, h.Held(CurrencyType.Diamond));
        Assert.Equal((1, 40, true), (h.Data.SendDiamondRefreshTime, board.RefreshPrice, board.DiamondRefreshEnabled));
        board.DiamondRefresh();
        a.Confirm!();
        Assert.Equal(before - 60, h.Held(CurrencyType.Diamond));
        Assert.Equal((80, false), (board.RefreshPrice, board.DiamondRefreshEnabled));
        int asked = a.Asked.Count;
        // The disabled button must not even ask, so the number of questions stays the same.
        board.DiamondRefresh();
        Assert.Equal(asked, a.Asked.Count);

        board.CheckDay();
        // The fixture starts at noon, so twelve hours remain until the next day.
        Assert.EndsWith("12:00:00", board.CountdownText);
        h.Clock.NowSeconds = h.Data.GetTimeStampFromToday(1);
        // The day change resets the free redraw, the paid count and the price, but leaves the
        // drawn tasks on the board.
        board.CheckDay();
        Assert.Equal((true, 0, 20), (board.FreeRefreshShown, h.Data.SendDiamondRefreshTime, board.RefreshPrice));
        Assert.Equal(new[] { 4, 5 }, h.Data.GetSendTaskInfoList().Select(t => t.TaskID));
    }

    [Fact]
    public void A_diamond_redraw_pays_first_and_a_refused_payment_redraws_nothing()
    {
        using var h = Board();
        h.Data.ChangeCurrency(CurrencyType.Diamond, 25, 0);
        // Set before the board opens, so the free redraw is already spent and the paid one
        // applies.
        h.Data.IsRefreshTask = true;
        var (board, a) = Open(h);
        var tasks = h.Data.GetSendTaskInfoList().Select(t => t.TaskID).ToList();
        // A running task gives a wrongly done redraw something to destroy: its plan and its hero
        // are checked at the end.
        board.Row(1)!.SendBT();
        board.DiamondRefresh();
        h.Data.ChangeCurrency(CurrencyType.Diamond, -10, 0); // spent elsewhere before the answer
        // If the redraw went ahead in spite of the refused payment, the list would hold only task
        // 5.
        h.F.ProfileTables.SendTaskIds.Clear();
        h.F.ProfileTables.SendTaskIds.Add(5);
        a.Confirm!();
        // 25 less the 10 spent elsewhere is 15, below the price of 20, so the confirmation takes
        // nothing. Affordability therefore has to be decided again when the answer comes, not just
        // when the question is asked.
        Assert.Equal(15, h.Held(CurrencyType.Diamond));
        Assert.Equal(0, h.Data.SendDiamondRefreshTime);
        Assert.Equal(tasks, h.Data.GetSendTaskInfoList().Select(t => t.TaskID));
        Assert.Equal(SendTaskPlan.Ongoing, Saved(h, 1).TaskPlan);
        Assert.Equal(1, h.Data.NumberDispatched);
    }

    /// <summary>
    /// An uncollected finished task, plan 3, decides first and wins even when two heroes are out;
    /// otherwise heroes out give the second warning, and with neither the plain question is asked.
    /// A collected task, plan 4, has nothing left to lose and causes no warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, 0, "Send.RefreshTips2")]
    [InlineData(new[] { 1, 2, 1 }, 1, "Send.RefreshTips1")]
    [InlineData(new[] { 1, 4, 3 }, 0, "Send.RefreshTips3")]
    [InlineData(new[] { 3, 2, 4 }, 2, "Send.RefreshTips3")]
    [InlineData(new[] { 4, 4, 1 }, 0, "Send.RefreshTips2")]
    public void A_redraw_warns_of_heroes_out_and_of_uncollected_rewards(int[] plans, int out_, string key)
    {
        var tasks = plans.Select((p, i) => new SendTaskInfo { TaskID = i + 1, TaskPlan = p }).ToList();
        Assert.Equal(key, SendTaskBoard.RefreshTipsKey(tasks, out_));
    }

    [Fact]
    public void Redrawing_over_a_finished_task_asks_with_the_lost_rewards_warning()
    {
        using var h = Board();
        var (board, a) = Open(h);
        var row = board.Row(1)!;
        row.SendBT();
        h.Clock.Advance(3600);
        // The tick is what turns the elapsed hour into a finished plan; without it the board would
        // still ask about a running task.
        row.Tick();
        board.FreeRefresh();
        Assert.Equal(new[] { "Send.RefreshTips3" }, a.Asked);
        a.Confirm!();
        Assert.All(h.Data.GetSendTaskInfoList(), t => Assert.Equal(SendTaskPlan.Ready, t.TaskPlan));
        Assert.Equal(0, h.Data.NumberDispatched);
    }

    [Fact]
    public void The_speed_up_button_opens_the_window_for_its_task_only_before_the_last_180_seconds()
    {
        using var h = Board();
        h.Cards(HomeFixture.TaskCard30, 10, 1);
        var (board, _) = Open(h);
        var row = board.Row(2)!;
        row.SendBT();
        row.SpeedUpBT();
        Assert.True(board.SpeedUp!.IsShown);
        // The window receives the task's id and finish time from the row, so the card used below
        // acts on this task.
        Assert.Equal((2, Saved(h, 2).FinishTime), (board.SpeedUp.NowTaskId, board.SpeedUp.CompleteTime));
        board.SpeedUp.Items[0].UseBT();
        // The card takes 30 minutes, or 1800 seconds, off the two hours, and the change is saved
        // at once.
        Assert.Equal(h.Now + 7200 - 1800, Saved(h, 2).FinishTime);
        // The row works out its remaining time from the saved finish when it ticks: 7200 less 1800
        // leaves 5400.
        row.Tick();
        Assert.Equal(5400, row.RemainingTime);
    }

    /// <summary>
    /// The last column names the part of the cell that must be visible. The parts exclude each
    /// other, except that debris is drawn together with the icon. The type decides which table the
    /// id is looked up in, so the same hero picture can come from a prop id or a hero id.
    /// </summary>
    [Theory]
    [InlineData(1, 100, "icon_glod", "k6", "gold")]
    [InlineData(2, 101, "icon_diamond2", "k6", "gold")]
    [InlineData(3, 60700, "icon_w_30700", "k2", "debris")]
    [InlineData(4, 91000, "icon_hero_10000", "k4", "icon")]
    [InlineData(5, 30700, "icon_w_30700", "k2", "icon")]
    [InlineData(6, 80101, "icon_skin_80101", "k4", "icon")]
    [InlineData(7, 10000, "icon_hero_10000", "k4", "icon")]
    [InlineData(10, HomeFixture.TaskCard30, "icon_accel_30", "k1", "card")]
    [InlineData(11, 92001, "icon_gene_92001", "k2", "card")]
    public void A_reward_cell_shows_the_picture_and_frame_of_its_kind(int type, int id, string icon, string frame, string picture)
    {
        using var h = Board();
        // The weapon row serves two cases: type 5 names it directly, and type 3 reaches it through
        // prop 60700, which has no icon of its own here and points to 30700 by its PlayerId.
        h.F.Rows<DRVexilWeapon>((30700, new { Icon1 = "icon_w_30700", Quality = 3, WeaponName = "Weapon.Name30700" }));
        h.F.Rows<DRVexilPlayer>((10000, new { Name = "Hero.Name10000", Icon = "icon_hero_10000" }));
        h.F.Rows<DRVexilSkin>((80101, new { Icon = "icon_skin_80101", Namen = "Skin.Name80101" }));
        h.F.Rows<DRVexilProp>(
            (60700, new { Name = "Prop.Name60700", PlayerId = 30700 }),
            (91000, new { Name = "Prop.Name91000", PlayerId = 10000, Icon = "icon_hero_10000" }),
            (92001, new { Name = "Gene", Icon = "icon_gene_92001", Quality = 3 }));
        // The cell is built on its own object, without a board, so its look depends only on the
        // reward passed to SetShow and the tables above.
        var cell = new Vexil.Engine.Core.GameObject(h.Host.World, "Cell").AddComponent<SendRewardItem>();
        cell.SetShow(new RewardItemInfo { Type = type, Id = id, Amount = 1500 }, true);
        Assert.Equal((icon, frame), (cell.Look.Icon, cell.Look.Frame));
        Assert.Equal(picture == "gold", cell.GoldShown);
        Assert.Equal(picture == "card", cell.CardShown);
        // True for debris too, which shows the weapon's icon with the debris mark.
        Assert.Equal(picture is "icon" or "debris", cell.IconShown);
        Assert.Equal(picture == "debris", cell.DebrisShown);
        Assert.Equal("×" + CommonUtility.GetNumString(1500), cell.AmountText);
    }
}
