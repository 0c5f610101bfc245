/*
 * Plays through several days of the home features in the real game, restarting it on the same
 * directory to check what was saved. Each using block is one launch: Start boots to the menu, Open
 * shows a form, Frames lets rows and windows catch up, and disposing the run ends the launch. One
 * Clock object outlives the launches, so moving its Now inside or between blocks decides how much
 * time the next launch finds has passed. The blocks therefore depend on their order, because each
 * one asserts on what the earlier ones left behind.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>
/// The real game headless over simulated days, the trusted clock stepped by the test: sign in on day 1 and
/// day 2, buy a supply pack, send two dispatch tasks, speed one up with a card, collect both, and restart.
/// </summary>
[Collection("GameEntry")]
public class HomeScriptedRunTests
{
    /// <summary>2026-03-10 09:00:00 UTC.</summary>
    private const long Day1Morning = 1_773_133_200;

    /// <summary>
    /// Time moves only when a test writes Now, which holds Unix seconds. A run gets Read as a
    /// delegate, so it sees a changed value at its next reading.
    /// </summary>
    private sealed class Clock
    {
        public long Now = Day1Morning;

        public DateTimeOffset Read() => DateTimeOffset.FromUnixTimeSeconds(Now);
    }

    /// <summary>
    /// Boots on whatever save the directory already holds, so calling it twice with the same
    /// directory is a restart. Returns with the bottom menu open and a few more frames passed.
    /// </summary>
    private static GameRun Start(TempDir dir, Clock clock)
    {
        var run = new GameRun(dir.Path, clock: clock.Read);
        // GameEntry.UI is tested for null because the condition is already polled while the game
        // is still starting.
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        run.RunUntil(() => false, 10);
        // The test steps the trusted clock itself: the trusted time follows the stepped clock.
        GameEntry.TimeStamp.IsTestTimeStamp = () => true;
        return run;
    }

    /// <summary>
    /// Opens the form, waits until it can be found, then gives it two more frames before a test
    /// touches it. A form that doesn't appear fails with the run's errors.
    /// </summary>
    private static T Open<T>(GameRun run, UIFormId id, object? data = null) where T : class
    {
        GameEntry.UI.OpenUIForm(id, data);
        Assert.True(run.RunUntil(() => run.OpenForm<T>() != null, 300), typeof(T).Name + " did not open: " + string.Join(" | ", run.Errors));
        run.RunUntil(() => false, 2);
        return run.OpenForm<T>()!;
    }

    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    /// <summary>
    /// An award is a triple whose first value is the kind, 1 for gold, and whose third is the
    /// amount. Awards of {1, 100, 500} and {2, 101, 20} give 500, and a task without gold gives 0.
    /// </summary>
    private static int Gold(DRVexilTask row) => row.AwardList.Where(a => a[0] == 1).Sum(a => a[2]);

    [Fact]
    public void Two_days_of_sign_in_dispatch_accelerators_and_supply_survive_restarts()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        int goldAfterDay1;
        int[] collected;
        using (var run = Start(dir, clock))
        {
            var dc = GameEntry.DataCenter;
            // Makes sure there are enough heroes for two tasks at once, without overwriting a hero
            // the new save already has.
            foreach (int hero in new[] { 10100, 10200, 10300 })
                if (!dc.IsPlayerUnlock(hero)) dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = hero, level = 1, bigSkillLevel = 1 });
            int gold = dc.GetCurrency(CurrencyType.Gold);

            // Day 1: sign in.
            var signIn = Open<SignInForm>(run, UIFormId.SignInForm);
            var day1 = signIn.Board.Rewards[0];
            signIn.Board.SignInBtn();
            Assert.Equal((1, true), (dc.SignInToday, dc.IsSignInDidIt));
            // The first day's reward need not be gold, so the balance is expected to rise only if
            // it is.
            Assert.Equal(gold + (day1.Type == RewardItemInfo.Gold ? day1.Amount : 0), dc.GetCurrency(CurrencyType.Gold));
            gold = dc.GetCurrency(CurrencyType.Gold);
            signIn.OnCloseClick();
            Frames(run, 5);

            // The first supply pack (a video) gives dispatch and research cards.
            var menu = run.OpenForm<MenuBottomForm>()!;
            var supply = SendSupplyWindow.Create(menu.Transform);
            supply.Show();
            Assert.True(supply.VideoShown);
            supply.VideoBuy();
            // Waits for both the step to the next pack and the end of the pending video, so the
            // cards have been paid out before they are counted.
            Assert.True(run.RunUntil(() => dc.NowSupplyID != 1 && !supply.IsVideoPending, 600), "the supply video did not pay out");
            var taskCards = dc.GetAllAccelerator(RewardItemInfo.DispatchAccelerator);
            // Exactly one kind of dispatch card may come from the pack; its count before use is
            // kept for the check after UseBT.
            var card = Assert.Single(taskCards);
            int cardsBefore = card.Amount;
            supply.OnCloseClick();

            // Send two tasks and take time off the first with a card.
            var send = Open<SendForm>(run, UIFormId.SendForm);
            var rows = send.Board.Rows;
            Assert.InRange(rows.Count, 2, 5);
            var first = rows[0];
            var second = rows[1];
            // Only the ids are kept, because the row objects belong to this launch while the ids
            // are compared again after the restarts.
            collected = new[] { first.TaskId, second.TaskId };
            first.SendBT();
            second.SendBT();
            // Counts heroes out, not tasks: each row adds the Number of heroes it needs.
            Assert.Equal(first.Row!.Number + second.Row!.Number, dc.NumberDispatched);
            int finish = first.Record!.FinishTime;
            // A task's Time is in hours, so the finish is the sending time plus Time times 3600
            // seconds.
            Assert.Equal(clock.Now + first.Row.Time * 3600, finish);
            first.SpeedUpBT();
            Assert.True(send.Board.SpeedUp!.IsShown);
            var line = send.Board.SpeedUp.Items.Single(i => i.CardId == card.Id);
            line.UseBT();
            int minutes = CommonUtility.GetProp(card.Id)!.Time;
            // The card's Time is in minutes, so the finish moves forward by 60 seconds for each.
            // The value is read from the saved list to prove that the change reached the data.
            Assert.Equal(finish - minutes * 60, dc.GetSendTaskInfoList().Single(t => t.TaskID == first.TaskId).FinishTime);
            // When the last card is used up its entry may be gone, which counts as zero.
            Assert.Equal(cardsBefore - 1, dc.GetAccelerator(card.Id)?.Amount ?? 0);
            send.Board.SpeedUp.OnCloseClick();

            // Both run out; the rows finish on their next ticks and are collected.
            clock.Now += Math.Max(first.Row.Time, second.Row.Time) * 3600 + 5;
            // Moving the clock alone finishes nothing. The rows notice the passed time when they
            // tick, so frames have to run.
            Frames(run, 90);
            Assert.Equal((SendTaskPlan.Finished, SendTaskPlan.Finished), (first.Record.TaskPlan, second.Record!.TaskPlan));
            // Heroes come back when a task finishes, before its reward is collected.
            Assert.Equal(0, dc.NumberDispatched);
            first.ReceiveBT();
            second.ReceiveBT();
            Assert.Equal(gold + Gold(first.Row) + Gold(second.Row), dc.GetCurrency(CurrencyType.Gold));
            goldAfterDay1 = dc.GetCurrency(CurrencyType.Gold);
            send.OnCloseClick();
            Frames(run, 10);
            Assert.DoesNotContain(run.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        }

        // Day 2: the restart's daily reset opens the next sign-in day.
        using (var run = Start(dir, clock))
        {
            var dc = GameEntry.DataCenter;
            // First proves that a restart within the same day keeps the claim, so the reset seen
            // in the next launch comes from the new day and not from restarting.
            Assert.True(dc.IsSignInDidIt, "still day 1 after the restart");
            // The next day's start is computed by the running game; adding 8 hours puts the next
            // launch well inside that day.
            clock.Now = dc.GetTimeStampFromToday(1) + 8 * 3600;
        }

        using (var run = Start(dir, clock))
        {
            var dc = GameEntry.DataCenter;
            Assert.False(dc.IsSignInDidIt);
            Assert.Equal(-1, dc.NowSupplyID);
            Assert.Equal(goldAfterDay1, dc.GetCurrency(CurrencyType.Gold));
            var signIn = Open<SignInForm>(run, UIFormId.SignInForm);
            // Cells count from zero, so index 1 is the second day.
            Assert.True(signIn.Board.Cells[1].HighlightShown);
            signIn.Board.SignInBtn();
            Assert.Equal((2, true), (dc.SignInToday, dc.IsSignInDidIt));
            signIn.OnCloseClick();
            Frames(run, 5);
        }

        // The last launch changes nothing and only reads, so each value it sees came from the
        // save.
        using (var run = Start(dir, clock))
        {
            var dc = GameEntry.DataCenter;
            Assert.Equal((2, true), (dc.SignInToday, dc.IsSignInDidIt));
            var tasks = dc.GetSendTaskInfoList();
            Assert.All(collected, id => Assert.Equal(SendTaskPlan.Collected, tasks.Single(t => t.TaskID == id).TaskPlan));
            Assert.Equal(0, dc.NumberDispatched);
            Assert.NotEmpty(dc.GetAllAccelerator(RewardItemInfo.ResearchAccelerator));
            var send = Open<SendForm>(run, UIFormId.SendForm);
            // Both sides are sorted because only the set matters: the rows shown as complete must
            // be exactly the two collected tasks.
            Assert.Equal(collected.OrderBy(x => x), send.Board.Rows.Where(r => r.Shown == SendTaskItem.Widget.Complete).Select(r => r.TaskId).OrderBy(x => x));
        }
    }

    [Fact]
    public void A_running_task_keeps_its_countdown_across_a_restart_and_finishes_when_its_time_has_passed()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        int taskId, finish;
        using (var run = Start(dir, clock))
        {
            var send = Open<SendForm>(run, UIFormId.SendForm);
            var row = send.Board.Rows[0];
            row.SendBT();
            taskId = row.TaskId;
            finish = row.Record!.FinishTime;
        }

        // The ten minutes pass while no game is running, so the countdown can only be right if it
        // is derived from the saved finish time.
        clock.Now += 600;
        using (var run = Start(dir, clock))
        {
            var send = Open<SendForm>(run, UIFormId.SendForm);
            var row = send.Board.Row(taskId)!;
            Assert.True(row.IsOngoing);
            Assert.Equal(finish - clock.Now, row.RemainingTime);
            Assert.Equal(1, GameEntry.DataCenter.NumberDispatched);
        }

        clock.Now = finish + 1;
        using (var run = Start(dir, clock))
        {
            // Starting the game does not settle the overdue task: its hero stays counted as out
            // until the dispatch form opens, and then the count drops to 0.
            Assert.Equal(1, GameEntry.DataCenter.NumberDispatched);
            var send = Open<SendForm>(run, UIFormId.SendForm);
            Assert.Equal(SendTaskItem.Widget.Receive, send.Board.Row(taskId)!.Shown);
            Assert.Equal(0, GameEntry.DataCenter.NumberDispatched);
        }
    }

    [Fact]
    public void Once_the_sign_in_chapter_is_open_the_login_queue_shows_the_sign_in_form_once_a_day()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using (var run = Start(dir, clock))
        {
            Assert.Null(run.OpenForm<SignInForm>());
            // Unlocked after this launch has passed its login queue; the popup is expected from
            // the next launch, which reads the unlocks from the save.
            GameEntry.DataCenter.AddUnlockChapterInfo(1);
            GameEntry.DataCenter.AddUnlockChapterInfo(2);
        }

        using (var run = Start(dir, clock))
        {
            Assert.True(run.RunUntil(() => run.OpenForm<SignInForm>() != null, 300), "no sign-in popup");
            Assert.True(GameEntry.DataCenter.IsPopupSignIn);
            var form = run.OpenForm<SignInForm>()!;
            form.Board.SignInBtn();
            form.OnCloseClick();
            Frames(run, 10);
            Assert.Null(run.OpenForm<SignInForm>());
            // Closing the popup must let the queue run to its end, which clears the busy flag and
            // puts the index back to 0.
            Assert.False(TaskManager.Instance.m_IsTaskUnderway);
            Assert.Equal(0, TaskManager.Instance.NowPopoverTaskIndex);
        }

        using (var run = Start(dir, clock))
        {
            // Enough frames for a popup to appear if the queue wrongly showed it a second time
            // that day.
            Frames(run, 60);
            Assert.Null(run.OpenForm<SignInForm>());
            clock.Now = GameEntry.DataCenter.GetTimeStampFromToday(1) + 60;
        }

        using (var run = Start(dir, clock))
        {
            Assert.True(run.RunUntil(() => run.OpenForm<SignInForm>() != null, 300), "no sign-in popup on the next day");
            // The popup alone claims nothing: the count stays at 1 and the button is enabled for
            // the second day.
            Assert.Equal(1, GameEntry.DataCenter.SignInToday);
            Assert.True(run.OpenForm<SignInForm>()!.Board.ClaimEnabled);
        }
    }
}
