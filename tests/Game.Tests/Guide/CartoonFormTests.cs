/*
 * Plays the story comic in a started game and follows it through the live form: panel timing, page
 * change, tapping, pausing, music and what happens at its end. StartComic waits until the comic is
 * switched on, and UntilIndex then measures when a panel is reached. The game is reached through
 * the static GameEntry, so the class shares a test collection with the other tests that use it and
 * does not run beside them.
 */
using Vexil.Engine.Framework.Data;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>The story comic of a new player's first start.</summary>
[Collection("GameEntry")]
public class CartoonFormTests
{
    /// <summary>
    /// Looked up afresh on each read, so it turns null once the form is gone; tests that still need
    /// the form afterwards keep their own reference.
    /// </summary>
    private static CartoonForm? Comic => GameEntry.UI.GetUIForm(UIFormId.CartoonForm) as CartoonForm;

    private static GameRun StartComic(TempDir dir, Action? beforeMenu = null)
    {
        var run = GuideRig.Start(dir, beforeMenu);
        Assert.True(run.RunUntil(() => Comic is { On_Off: true }, 600), "no comic: " + string.Join(" | ", run.Errors));
        return run;
    }

    /// <summary>
    /// Unscaled time goes on while the game clock is paused, which the pause test relies on.
    /// </summary>
    private static double Now(GameRun run) => run.Host.Core.Time.UnscaledTime;

    private static double UntilIndex(GameRun run, int index)
    {
        // A comic that has closed also ends the wait, so the returned time marks the index only
        // while the form still exists.
        Assert.True(run.RunUntil(() => Comic is null || Comic.Index >= index, 600));
        return Now(run);
    }

    [Fact]
    public void Panels_come_every_two_and_a_half_seconds_on_two_pages_and_the_end_starts_the_first_group()
    {
        // The directory is declared before the run, so it is disposed after it.
        using var dir = new TempDir();
        using var run = StartComic(dir);
        var comic = Comic!;
        Assert.True(comic.PanelCount >= 4);
        Assert.True(comic.FirstPageShown);
        Assert.False(comic.SecondPageShown);
        Assert.True(comic.Panels[0].GameObject.ActiveSelf);
        Assert.False(comic.Panels[1].GameObject.ActiveSelf);
        Assert.Equal(CommonUtility.Localize("Cartoon.text1"),
            comic.Transform.FindChildByName("text1")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!.TextValue);
        double t0 = Now(run);
        double t1 = UntilIndex(run, 1);
        double t2 = UntilIndex(run, 2);
        Assert.InRange(t1 - t0, 2.4, 2.6);
        Assert.InRange(t2 - t1, 2.4, 2.6);
        Assert.True(comic.Panels[1].GameObject.ActiveSelf);
        Assert.Equal(1f, comic.Panels[0].Alpha);
        // Index 3, the fourth panel, is the first one checked on the second page, hence the demand
        // for at least four panels above.
        UntilIndex(run, 3);
        Assert.False(comic.FirstPageShown);
        Assert.True(comic.SecondPageShown);
        Assert.False(GameEntry.DataCenter.IsPlayCartoon);

        // The limit of 3600 frames is about a minute at 60 frames a second, ample for panels of
        // 2.5 seconds.
        Assert.True(run.RunUntil(() => Comic == null, 60 * 60));
        Assert.True(GameEntry.DataCenter.IsPlayCartoon);
        Assert.Equal(100, GuideRig.Guide.ShownGuideId);
    }

    [Fact]
    public void A_tap_hurries_only_the_current_panel()
    {
        using var dir = new TempDir();
        using var run = StartComic(dir);
        var comic = Comic!;
        GuideRig.Frames(run, 60);
        Assert.Equal(0, comic.Index);
        comic.HurryButton!.OnClick.Invoke();
        GuideRig.Frames(run, 2);
        Assert.Equal(1, comic.Index);
        // The next panel gets its full time again, and a tap never skips two panels.
        double t1 = Now(run);
        double t2 = UntilIndex(run, 2);
        Assert.InRange(t2 - t1, 2.35, 2.6);
        // Two taps on a fresh panel shorten its wait once: the index is still 2 after two frames
        // and only 3 after twenty more, far sooner than the usual 2.5 seconds.
        comic.HurryButton!.OnClick.Invoke();
        comic.HurryButton!.OnClick.Invoke();
        GuideRig.Frames(run, 2);
        Assert.Equal(2, comic.Index);
        GuideRig.Frames(run, 20);
        Assert.Equal(3, comic.Index);
    }

    [Fact]
    public void The_comic_plays_on_while_the_game_clock_is_paused()
    {
        using var dir = new TempDir();
        using var run = StartComic(dir);
        GameEntry.Base.PauseGame();
        double t0 = Now(run);
        double t1 = UntilIndex(run, 1);
        Assert.InRange(t1 - t0, 2.4, 2.6);
        GameEntry.Base.ResumeGame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_is_silent_during_the_comic_and_the_players_mute_setting_comes_back_untouched(bool mutedBefore)
    {
        using var dir = new TempDir();
        string key = string.Format(Constant.Setting.SoundGroupMuted, CartoonForm.MusicGroup);
        using var run = StartComic(dir, () =>
        {
            // The player's choice has to be made before the menu, because the comic mutes the
            // group when it starts.
            GameEntry.Sound.Mute(CartoonForm.MusicGroup, mutedBefore);
        });
        Assert.True(GameEntry.Sound.IsMuted(CartoonForm.MusicGroup));
        // The default is the opposite of the expected value, so a missing key fails: with
        // mutedBefore true, an absent entry would read false.
        Assert.Equal(mutedBefore, GameEntry.Setting.GetBool(key, !mutedBefore));
        Assert.True(run.RunUntil(() => Comic == null, 60 * 60));
        Assert.Equal(mutedBefore, GameEntry.Sound.IsMuted(CartoonForm.MusicGroup));
        Assert.Equal(mutedBefore, GameEntry.Setting.GetBool(key, !mutedBefore));
    }
}
