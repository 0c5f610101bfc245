/*
 * Plays the sniper entry of the activity list in a running game, then checks its ticket
 * bookkeeping alone. The scripted tests start a GameRun on a temporary folder, let a script tap
 * through to the list and read live state from GameEntry, while RunUntil steps the game and calls
 * its condition. Pressing the entry only marks a ticket as pending; the ticket leaves the count
 * when the run starts. SniperTicketTests calls that request, drop and spend sequence directly on a
 * RewardsFixture, with no script.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>The side strip's activity button, the activity list and its sniper entry in the whole game.</summary>
[Collection("GameEntry")]
public class ActivityFormRunTests
{
    /// <summary>
    /// Leads from start-up to the open list. The text has no line break at its end, so scripts that
    /// add steps begin theirs with one.
    /// </summary>
    public const string ToActivityList = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form MenuActivityForm 20
        wait 0.5
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        """;

    private static ActivityForm List(GameRun run) => run.OpenForm<ActivityForm>() ?? throw new Xunit.Sdk.XunitException("no activity list");

    [Fact]
    public void The_entry_asks_for_the_sniper_run_and_the_ticket_goes_only_when_the_run_starts()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToActivityList + "\ntap BtnEnter\nuntil procedure ProcedureFight 30\nwait 1\n");
        Assert.True(run.RunUntil(() => run.OpenForm<ActivityForm>() != null, 4000), run.Host.ScriptRunner?.Failure);
        // A condition that is never true just lets 30 frames pass, so the list can settle before
        // it is read.
        run.RunUntil(() => false, 30);
        var list = List(run);
        var row = Assert.Single(list.Items);
        Assert.Equal(1001, row.ActivityInfo!.Id);
        Assert.Equal(3, row.Rewards.Count);
        Assert.Equal(5, GameEntry.DataCenter.SniperTodayTicketNumber);
        Assert.Equal(string.Format(CommonUtility.Localize("Activity.ResetTickets"), 5), row.EnterText);

        // -1 means no request seen yet. The count is taken the first time the pending mark shows;
        // the finished run could no longer tell, as the mark is gone and the count is 4 by then.
        int ticketsWhenAsked = -1;
        Assert.True(run.RunUntil(() =>
        {
            if (ticketsWhenAsked < 0 && SniperTicket.IsPending(GameEntry.DataNode)) ticketsWhenAsked = GameEntry.DataCenter.SniperTodayTicketNumber;
            return run.Host.ScriptRunner!.Finished;
        }, 6000), run.Host.ScriptRunner?.Failure);
        Assert.Null(run.Host.ScriptRunner!.Failure);
        Assert.Equal(5, ticketsWhenAsked); // asked for, not yet paid
        Assert.IsType<SniperGame>((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame);
        Assert.Equal(4, GameEntry.DataCenter.SniperTodayTicketNumber);
        Assert.False(SniperTicket.IsPending(GameEntry.DataNode));
    }

    [Fact]
    public void Without_tickets_the_entry_is_grey_and_a_press_only_shows_the_tip()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToActivityList);
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000));
        // Set while the script is still on its way to the list, so the row is built with no
        // tickets.
        GameEntry.DataCenter.SniperTodayTicketNumber = 0;
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var row = Assert.Single(List(run).Items);
        Assert.True(row.EnterButton!.IsGrey);
        Assert.False(row.EnterButton.IsEnabled);
        var tips = new List<string>();
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, (_, e) => tips.Add(((TipsFormShowMessageEventArgs)e).Msg));

        // Calls the handler without going through the disabled button, so the handler's own
        // refusal is what is tested.
        row.OnEnterClick();
        run.RunUntil(() => false, 5);

        Assert.Contains(CommonUtility.Localize(SniperTicket.NoTicketTipKey), tips);
        Assert.False(SniperTicket.IsPending(GameEntry.DataNode));
        Assert.Equal(nameof(ProcedureMenu), run.Procedure);
    }

    [Fact]
    public void The_box_opens_the_stage_rewards_and_the_mask_closes_the_list()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToActivityList + "\ntap BtnBox\nuntil form SniperStageRewardForm 10\nwait 0.5\ntap BtnRewardClose\nwait 0.5\ntap 40 1400\nwait 0.5\n");
        bool rewardsSeen = false;
        Assert.True(run.RunUntil(() =>
        {
            // Gathered along the way, because the script closes the form again before it finishes.
            rewardsSeen |= GameEntry.UI.HasUIForm(UIFormId.SniperStageRewardForm);
            return run.Host.ScriptRunner!.Finished;
        }, 6000), run.Host.ScriptRunner?.Failure);
        Assert.Null(run.Host.ScriptRunner!.Failure);
        Assert.True(rewardsSeen);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SniperStageRewardForm));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.ActivityForm));
    }

    [Fact]
    public void The_side_strip_opened_with_the_activity_way_opens_the_list_at_once_and_its_badge_follows_the_tickets()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, "until procedure ProcedureMenu 60\nuntil form MenuActivityForm 20\nwait 0.5\n");
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var strip = run.OpenForm<MenuActivityForm>()!;
        Assert.True(strip.LeftPanel!.RedTag!.ActiveSelf);
        // No frame is stepped between this change and the check, so the badge must follow at once.
        GameEntry.DataCenter.SniperTodayTicketNumber = 0;
        Assert.False(strip.LeftPanel.RedTag.ActiveSelf);

        GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        // Lets the close take effect before the form is opened again with the activity way, which
        // must bring up the list without a tap.
        run.RunUntil(() => false, 3);
        GameEntry.UI.OpenUIForm(UIFormId.MenuActivityForm, new VexilMenuActivityFormData { WayType = VexilWayType.Activity });
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.ActivityForm), 60));
    }
}

/// <summary>The ticket owed by the activity entry, on its own.</summary>
public class SniperTicketTests
{
    [Theory]
    [InlineData(6, "Shop.Free")]
    [InlineData(5, "Activity.ResetTickets")]
    [InlineData(1, "Activity.ResetTickets")]
    public void The_entry_reads_free_above_five_tickets_and_the_count_otherwise(int tickets, string key)
    {
        using var f = new Rewards.RewardsFixture();
        // 6 is the first count that reads as free, and 5 the last that shows its number.
        string text = SniperTicket.EntryText(tickets);
        Assert.Equal(key == "Shop.Free" ? CommonUtility.Localize(key) : string.Format(CommonUtility.Localize(key), tickets), text);
    }

    [Fact]
    public void A_request_that_never_became_a_run_costs_nothing_and_a_started_run_pays_once()
    {
        using var f = new Rewards.RewardsFixture();
        var dc = f.DataCenter;
        dc.SniperTodayTicketNumber = 2;
        Assert.True(SniperTicket.Request(dc, f.DataNode));
        Assert.Equal(2, dc.SniperTodayTicketNumber);
        // Dropping clears the mark, so a later run start finds nothing to pay and the count stays
        // at 2.
        SniperTicket.Drop(f.DataNode); // back in the menu without a run
        Assert.False(SniperTicket.SpendOnRunStart(dc, f.DataNode));
        Assert.Equal(2, dc.SniperTodayTicketNumber);

        Assert.True(SniperTicket.Request(dc, f.DataNode));
        Assert.True(SniperTicket.SpendOnRunStart(dc, f.DataNode));
        // The first spend used up the mark, so the second returns false and the count only goes
        // from 2 to 1.
        Assert.False(SniperTicket.SpendOnRunStart(dc, f.DataNode));
        Assert.Equal(1, dc.SniperTodayTicketNumber);
    }

    [Fact]
    public void No_ticket_no_request_and_a_count_never_goes_below_zero()
    {
        using var f = new Rewards.RewardsFixture();
        var dc = f.DataCenter;
        dc.SniperTodayTicketNumber = 0;
        Assert.False(SniperTicket.Request(dc, f.DataNode));
        // Request refuses at zero, so the mark is set by hand to reach the spend's own check of
        // the count.
        f.DataNode.SetData(SniperTicket.PendingKey, new Vexil.Engine.Framework.Variables.VarBoolean { Value = true });
        Assert.False(SniperTicket.SpendOnRunStart(dc, f.DataNode));
        Assert.Equal(0, dc.SniperTodayTicketNumber);
    }
}
