/*
 * Checks the flight of the first-purchase icon on the chapter page and what hangs on its end. The
 * unlock event carries a callback: the icon flies for about a second, then the callback runs once,
 * and only after that does the button show. The first test reaches this through the real login
 * queue, while the other two fire the event themselves with a counting callback. Closing the side
 * strip during the flight cancels it, and the callback is not called.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>The first-purchase unlock of the login queue, played by the side strip on the chapter page's offer strip.</summary>
[Collection("GameEntry")]
public class FirstFlushUnlockRunTests
{
    private const string ToStrip = "until procedure ProcedureMenu 60\nuntil form MenuActivityForm 20\nuntil form StageForm 20\nwait 0.5\n";

    /// <summary>
    /// Works only while StageForm is open, which is why ToStrip waits for that form too.
    /// </summary>
    private static MenuBuyPanel BuyPanel(GameRun run) => run.OpenForm<StageForm>()!.BuyPanel!;

    [Fact]
    public void A_player_reaching_the_fourth_chapter_sees_the_offer_icon_fly_to_its_button_and_the_unlock_is_saved()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 4\n");
        // Gathered while the script runs, since the flight and its order against the saving are
        // past once it ends.
        bool unlocked = false, flew = false, shownInFlight = false;
        Assert.True(run.RunUntil(() =>
        {
            // Chapters up to the fourth won, every tab open: the walk's first-purchase check is due.
            if (!unlocked && GameEntry.UI?.HasUIForm(UIFormId.MenuBottomForm) == true)
            {
                foreach (var c in DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows())
                    if (c.OderIndex <= 4) GameEntry.DataCenter.AddUnlockChapterInfo(c.Id);
                var d = GameEntry.DataCenter;
                d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
                unlocked = true;
            }
            if (run.OpenForm<StageForm>()?.BuyPanel is { } panel && panel.IsFirstFlushFlying)
            {
                flew = true;
                // Stays false only if the unlock was not yet saved at any check made during the
                // flight.
                shownInFlight |= GameEntry.DataCenter.IsActivationFirstFlush;
            }
            return run.Host.ScriptRunner!.Finished;
        }, 8000), run.Host.ScriptRunner?.Failure);
        Assert.Null(run.Host.ScriptRunner!.Failure);

        Assert.True(flew, "the offer icon did not fly");
        Assert.False(shownInFlight, "the unlock is saved only when the icon has arrived");
        var data = GameEntry.DataCenter;
        Assert.True(data.IsActivationFirstFlush);
        Assert.True(data.IsOpenFirstFlush);
        Assert.Equal(2, data.PlayerNumberOfOailures);
        Assert.False(BuyPanel(run).IsFirstFlushFlying);
        Assert.True(BuyPanel(run).FirstFlush!.GameObject.ActiveSelf, "the first-purchase button did not show");
        // Looks for a whole log message equal to this text, so rewording the log breaks the test.
        Assert.Contains("执行解锁首冲按钮检测", run.Logs.Lines.Select(l => l.Message));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_unlock_event_flies_the_icon_for_a_second_then_goes_on_once_and_the_button_follows_the_saved_unlock()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 1\n");
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var panel = BuyPanel(run);
        Assert.False(panel.FirstFlush!.GameObject.ActiveSelf);

        int went = 0;
        // The callback itself saves the unlock, with a countdown ending a day (86400 s) ahead, so
        // the button can appear only after it has run.
        GameEntry.Event.Fire(this, VexilUnlockFirstFlushEventArgs.Create(() =>
        {
            went++;
            GameEntry.DataCenter.IsActivationFirstFlush = true;
            GameEntry.DataCenter.FirstFlushCountdown = CommonUtility.GetNowTimeStamp() + 86400;
        }));
        run.RunUntil(() => false, 5);
        Assert.True(panel.IsFirstFlushFlying);
        Assert.Equal(0, went);
        Assert.False(panel.FirstFlush.GameObject.ActiveSelf);

        // 1 s at 60 frames a second, and a little more.
        run.RunUntil(() => false, 70);
        // 75 frames have passed since the event, 1.25 s in all, so the flight is over; exactly 1
        // shows that the callback did not repeat.
        Assert.Equal(1, went);
        Assert.False(panel.IsFirstFlushFlying);
        Assert.True(panel.FirstFlush.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Leaving_the_chapter_page_mid_flight_drops_the_flight_and_the_queue_does_not_go_on()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 1\n");
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var panel = BuyPanel(run);
        int went = 0;
        GameEntry.Event.Fire(this, VexilUnlockFirstFlushEventArgs.Create(() => went++));
        run.RunUntil(() => false, 10);
        Assert.True(panel.IsFirstFlushFlying);

        GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        // 90 frames are 1.5 s, longer than the flight, so a flight still alive would have called
        // back by now.
        run.RunUntil(() => false, 90);
        Assert.Equal(0, went);
        Assert.False(panel.IsFirstFlushFlying);
    }
}
