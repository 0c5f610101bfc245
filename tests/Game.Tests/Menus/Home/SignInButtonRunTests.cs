/*
 * Plays the whole game from a script and checks the sign-in button on the menu's side strip: when
 * its unlock flight plays, what it saves and what comes after it. Each test creates a GameRun over
 * a temporary directory, steps it with RunUntil or RunScript until the script has finished, then
 * reads the open forms and the static GameEntry. The helpers work on GameEntry too, so they need a
 * run that has already loaded its tables and opened its forms. The unlock event carries a callback
 * that lets the menu's queue go on, and two tests count its calls to tell a landed, a skipped and
 * a dropped flight apart.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>The sign-in button on the menu's side strip and its unlock flight, in the whole game.</summary>
[Collection("GameEntry")]
public class SignInButtonRunTests
{
    /// <summary>
    /// Ends in a newline so that a test can append its own commands; without it the next command
    /// would run into "wait 0.5".
    /// </summary>
    private const string ToStrip = "until procedure ProcedureMenu 60\nuntil form MenuActivityForm 20\nwait 0.5\n";

    /// <summary>
    /// Selects rows by OderIndex, with orderIndex included, but unlocks them by Id, so the two
    /// numbers must not be swapped.
    /// </summary>
    private static void UnlockChaptersUpTo(int orderIndex)
    {
        foreach (var c in DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows())
            if (c.OderIndex <= orderIndex) GameEntry.DataCenter.AddUnlockChapterInfo(c.Id);
    }

    /// <summary>
    /// Looks the child up afresh on each call and gives null when there is no "Red" child.
    /// </summary>
    private static GameObject? Red(MenuActivityForm strip) => strip.SignInButton!.Transform.FindChildByName("Red")?.GameObject;

    private static void ReopenStrip(GameRun run)
    {
        GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        // The condition is never true, so RunUntil uses up its whole budget of 3 and the close can
        // take effect before the form is opened again.
        run.RunUntil(() => false, 3);
        GameEntry.UI.OpenUIForm(UIFormId.MenuActivityForm, new VexilMenuActivityFormData());
        // Waits for Visible as well as for the form, so that callers read a strip that has
        // finished opening.
        Assert.True(run.RunUntil(() => run.OpenForm<MenuActivityForm>() is { Visible: true }, 60));
    }

    [Fact]
    public void Reaching_the_sign_in_chapter_flies_the_icon_to_the_button_then_the_daily_popup_shows_and_the_button_opens_the_form()
    {
        using var dir = new TempDir();
        // The flight takes a second and the daily popup (closed by the test player) follows it; then a tap.
        using var run = new GameRun(dir.Path, ToStrip + "wait 2.5\ntap SignInBtn\nuntil form SignInForm 10\nwait 0.5\n");
        bool unlocked = false;
        // -1 stands for "not seen yet". The frame counter is raised before it is stored by the
        // polling code, so a recorded flight start is at least 1.
        int frame = 0, flightStart = -1, flightEnd = -1, popupFrame = -1, signInOpens = 0;
        bool buttonShownInFlight = false;
        MenuActivityForm? strip = null;
        // Counts the daily popup and the player's tap alike, since both open a SignInForm;
        // popupFrame keeps only the first. The subscription comes before the first step so that no
        // opening is missed.
        GameEntry.Event.Subscribe(Vexil.Engine.Framework.UIForms.OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            if (((Vexil.Engine.Framework.UIForms.OpenUIFormSuccessEventArgs)e).UIForm.Logic is not SignInForm) return;
            signInOpens++;
            if (popupFrame < 0) popupFrame = frame;
        });
        Assert.True(run.RunUntil(() =>
        {
            frame++;
            // A player who has just won the sign-in chapter (and has every tab, so no tab flies after the popups):
            // the walk's unlock check comes a moment after the menu opens.
            if (!unlocked && GameEntry.UI?.HasUIForm(UIFormId.MenuBottomForm) == true)
            {
                UnlockChaptersUpTo(2);
                var d = GameEntry.DataCenter;
                d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
                unlocked = true;
            }
            strip ??= run.OpenForm<MenuActivityForm>();
            if (strip?.LeftPanel is { } panel)
            {
                if (panel.IsFlying && flightStart < 0) flightStart = frame;
                // Gathers over all flight frames, so a single frame with the button visible is
                // enough to fail the check after the run.
                if (panel.IsFlying) buttonShownInFlight |= strip.SignInButton!.ActiveSelf;
                // The first frame without a flight after one has started is the landing; the
                // flightEnd test keeps later frames from overwriting it.
                if (!panel.IsFlying && flightStart >= 0 && flightEnd < 0) flightEnd = frame;
            }
            // Once the daily popup has been closed, the next sign-in form is the player's own tap.
            if (signInOpens == 1 && !GameEntry.UI!.HasUIForm(UIFormId.SignInForm)) run.Offers.CloseSignIn = false;
            return run.Host.ScriptRunner!.Finished;
        }, 6000), run.Host.ScriptRunner?.Failure);
        // The wait above only proves that the script came to an end, so a failed command is
        // checked for separately.
        Assert.Null(run.Host.ScriptRunner!.Failure);

        Assert.True(flightStart > 0, "no flight");
        Assert.False(buttonShownInFlight, "the button shows only when the icon has arrived");
        // Converts frames to seconds at 60 frames a second: 60 frames give 1.0, and the range
        // below accepts about 54 to 72 frames.
        float seconds = (flightEnd - flightStart) * (float)(1.0 / 60.0);
        Assert.InRange(seconds, 0.9f, 1.2f);
        // Also catches a popup that never opened: popupFrame would still be -1, while the range
        // check has already shown that flightEnd is positive.
        Assert.True(popupFrame >= flightEnd, "the daily popup waits for the flight: popup " + popupFrame + ", landing " + flightEnd);
        Assert.True(GameEntry.DataCenter.IsActivationSignIn);
        Assert.True(strip!.SignInButton!.ActiveSelf);
        Assert.False(strip.LeftPanel!.IsBackdropShown);
        // The strip counts one opening and the event two, because the daily popup does not go
        // through the strip's button.
        Assert.Equal(1, strip.SignIn!.Opened);
        Assert.Equal(2, signInOpens);
        // The form is still open because CloseSignIn was switched off once the popup had gone;
        // otherwise the test player would close this one too.
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.SignInForm));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void With_the_sign_in_chapter_locked_the_queue_goes_on_without_a_flight_and_the_button_stays_hidden()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 1.5\n");
        bool flew = false;
        Assert.True(run.RunUntil(() =>
        {
            // Comparing with true makes frames before the strip or its panel exists count as "no
            // flight".
            flew |= run.OpenForm<MenuActivityForm>()?.LeftPanel?.IsFlying == true;
            return run.Host.ScriptRunner!.Finished;
        }, 6000), run.Host.ScriptRunner?.Failure);
        var strip = run.OpenForm<MenuActivityForm>()!;
        Assert.False(flew);
        Assert.False(strip.SignInButton!.ActiveSelf);
        Assert.False(GameEntry.DataCenter.IsActivationSignIn);
        // The check was answered: the walk went past it to its end.
        var lines = run.Logs.Lines.Select(l => l.Message).ToList();
        // The message says that the sign-in unlock condition is not met, so the callback runs and
        // the next task is checked. IndexOf needs the whole message to match and gives -1 when it
        // is absent.
        int answered = lines.IndexOf("签到解锁条件不满足执行回调，检测下一个任务");
        Assert.True(answered >= 0, "the unlock check was not answered");
        // This message reports the callback after the popup tasks are done. Searching from the
        // answer onwards proves the order, not just that both lines were logged.
        Assert.Contains("执行弹窗任务完成后的回调（引导检测）", lines.Skip(answered));
    }

    /// <summary>
    /// Both cases end with one call of the callback, but at different times: at once when the
    /// chapter is locked, after the landing when it is open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unlock_event_plays_the_flight_only_with_its_chapter_open_and_always_goes_on(bool chapterOpen)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 1\n");
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var strip = run.OpenForm<MenuActivityForm>()!;
        if (chapterOpen) UnlockChaptersUpTo(2);

        int went = 0;
        GameEntry.Event.Fire(this, VexilUnlockSignInEventArgs.Create(() => went++));
        // Five frames are enough for the event to be handled but far too few for a one-second
        // flight to land, so with the chapter open the callback must still be waiting.
        run.RunUntil(() => false, 5);
        Assert.Equal(chapterOpen, strip.LeftPanel!.IsFlying);
        Assert.Equal(chapterOpen, strip.LeftPanel.IsBackdropShown);
        Assert.Equal(chapterOpen ? 0 : 1, went);
        Assert.False(strip.SignInButton!.ActiveSelf);
        // Together with the first five this makes 75 frames, or 1.25 seconds, which is past the
        // landing.
        run.RunUntil(() => false, 70);
        Assert.Equal(1, went);
        Assert.False(strip.LeftPanel.IsFlying);
        Assert.Equal(chapterOpen, GameEntry.DataCenter.IsActivationSignIn);
        Assert.Equal(chapterOpen, strip.SignInButton.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_chapter_page_mid_flight_drops_the_flight_unsaved_and_the_queue_does_not_go_on()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 1\n");
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        var strip = run.OpenForm<MenuActivityForm>()!;
        UnlockChaptersUpTo(2);
        int went = 0;
        GameEntry.Event.Fire(this, VexilUnlockSignInEventArgs.Create(() => went++));
        // Ten frames into a flight of about sixty, so the icon is still in the air when the strip
        // is closed.
        run.RunUntil(() => false, 10);
        Assert.True(strip.LeftPanel!.IsFlying);

        GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        // Longer than the rest of the flight: one that had survived the close would have landed,
        // saved the activation and called back by now.
        run.RunUntil(() => false, 90);
        Assert.Equal(0, went);
        Assert.False(GameEntry.DataCenter.IsActivationSignIn);
        Assert.False(strip.LeftPanel.IsFlying);
        Assert.False(strip.LeftPanel.IsBackdropShown);
    }

    private static (float XMin, float YMin, float XMax, float YMax) ScreenBox(Transform t)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        // Corners 0 and 2 lie diagonally opposite, and taking the minimum and maximum keeps the
        // box in order even if the element is mirrored.
        t.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    [Fact]
    public void The_strips_buttons_and_label_leave_the_chapter_pages_arrows_free()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip + "wait 1\n");
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        GameEntry.DataCenter.IsActivationSignIn = true;
        // The strip is already open and the flag was set directly, with no flight to reveal the
        // button, so only a new opening shows it.
        ReopenStrip(run);
        var strip = run.OpenForm<MenuActivityForm>()!;
        var page = run.OpenForm<StageForm>()!;
        Assert.True(strip.SignInButton!.ActiveSelf);

        foreach (var arrowName in new[] { "LeftButton", "RightButton" })
        {
            var arrow = ScreenBox(page.Transform.FindChildByName(arrowName)!);
            foreach (var name in new[] { "BtnActivity", "TextActivity", "SignInSlot" })
            {
                var b = ScreenBox(strip.Transform.FindChildByName(name)!);
                // Boxes overlap only if they do so on both axes. The comparisons are strict, so a
                // button ending at x = 100 beside an arrow starting at 100 is still free.
                bool overlap = b.XMin < arrow.XMax && arrow.XMin < b.XMax && b.YMin < arrow.YMax && arrow.YMin < b.YMax;
                Assert.False(overlap, $"{name} {b} covers the chapter page's {arrowName} {arrow}");
            }
        }
    }

    [Fact]
    public void Once_unlocked_the_strip_shows_the_button_at_every_opening_and_its_red_dot_follows_todays_claim()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToStrip);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        Assert.False(run.OpenForm<MenuActivityForm>()!.SignInButton!.ActiveSelf);

        GameEntry.DataCenter.IsActivationSignIn = true;
        GameEntry.DataCenter.IsSignInDidIt = false;
        ReopenStrip(run);
        var strip = run.OpenForm<MenuActivityForm>()!;
        Assert.True(strip.SignInButton!.ActiveSelf);
        Assert.True(Red(strip)!.ActiveSelf);
        Assert.True(strip.SignIn!.HaloShown);

        GameEntry.DataCenter.IsSignInDidIt = true;
        ReopenStrip(run);
        // Fetched again after reopening, so that the checks read the form that is open now.
        strip = run.OpenForm<MenuActivityForm>()!;
        Assert.True(strip.SignInButton!.ActiveSelf);
        Assert.False(Red(strip)!.ActiveSelf);
        Assert.False(strip.SignIn!.HaloShown);

        // The next day's reset makes the reward claimable again.
        GameEntry.DataCenter.IsSignInDidIt = false;
        ReopenStrip(run);
        Assert.True(Red(run.OpenForm<MenuActivityForm>()!)!.ActiveSelf);
    }
}
