using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;
using static VexilGame.VexilEnemyEnum;

namespace VexilGame.Tests.Intro;

/// <summary>
/// A special-enemy introduction and the pause form over the same real chapter run: each holds the game paused,
/// and the game runs again only once both have let go, whichever closes first.
/// </summary>
[Collection("GameEntry")]
public sealed class SpecialEnemyPopupPauseTests
{
    private static (GameRun Run, ChapterGame Game, CombatForm Hud) EnterChapter(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        run.Offers.Enabled = false; // the popups are answered here
        var (game, hud) = run.EnterChapterFromMenu(1);
        return (run, game, hud);
    }

    private static SettingForm2 Pause(GameRun run, CombatForm hud)
    {
        hud.Widget(CombatForm.PauseButtonName)!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.SettingForm2) is SettingForm2 && run.Host.Core.Time.IsPaused, 120),
            "no pause form: " + string.Join(" | ", run.Errors));
        return (SettingForm2)GameEntry.UI.GetUIForm(UIFormId.SettingForm2)!;
    }

    // What the stage controller fires on arriving at a stage whose group holds a kind never introduced.
    private static SpecialEnemyPopup Announce(GameRun run)
    {
        GameEntry.Event.Fire(run, VexilSpecialEnemyShowEventArgs.Create(new List<int> { (int)ENEMYSMALLTYPE.DoctorMonster }));
        run.RunUntil(() => false, 2);
        var popup = ((SpecialEnemyIntroduceForm)GameEntry.UI.GetUIForm(UIFormId.SpecialEnemyIntroduceForm)!).Popup!;
        Assert.True(popup.GameObject.ActiveSelf);
        return popup;
    }

    /// <summary>Whether game time stands over a few frames (the hero's run clock does not move).</summary>
    private static bool Stands(GameRun run, ChapterGame game)
    {
        double before = game.Context.Time.Time;
        run.RunUntil(() => false, 10);
        return game.Context.Time.IsPaused && game.Context.Time.Time == before;
    }

    // What the player meets: a pause tapped at the arrival is up when the introduction comes due half a second
    // later (that delay runs in real time), the introduction shows beneath the pause form, and the pause form's
    // resume is the first tap. The other orders hold the same rule.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void An_introduction_and_the_pause_form_open_together_keep_the_game_paused_until_both_are_closed(bool pauseFirst, bool resumeFirst)
    {
        using var dir = new TempDir();
        var (run, game, hud) = EnterChapter(dir);
        using var _ = run;
        SettingForm2 pause;
        SpecialEnemyPopup popup;
        if (pauseFirst)
        {
            pause = Pause(run, hud);
            popup = Announce(run);
        }
        else
        {
            popup = Announce(run);
            pause = Pause(run, hud);
        }
        Assert.True(Stands(run, game));

        if (resumeFirst) pause.Resume();
        else popup.OnClose();
        Assert.True(Stands(run, game), "the game ran with " + (resumeFirst ? "the introduction" : "the pause form") + " still open");
        Assert.Equal(!resumeFirst, GameEntry.UI.HasUIForm(UIFormId.SettingForm2));
        Assert.Equal(resumeFirst, popup.GameObject.ActiveSelf);

        if (resumeFirst) popup.OnClose();
        else pause.Resume();
        run.RunUntil(() => false, 10);
        Assert.False(game.Context.Time.IsPaused);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SettingForm2));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Quitting_from_the_pause_form_under_an_open_introduction_ends_the_run_and_the_menu_runs()
    {
        using var dir = new TempDir();
        var (run, game, hud) = EnterChapter(dir);
        using var _ = run;
        var pause = Pause(run, hud);
        var popup = Announce(run);
        pause.Quit();
        var tips = (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!;
        Assert.True(run.RunUntil(() => tips.Confirm?.GameObject.ActiveSelf == true, 10));
        tips.Confirm!.OnAffirm();
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu) && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 3000),
            "the run did not end: " + run.Procedure + "; " + string.Join(" | ", run.Errors));
        // The strip went with the fight and took the introduction's hold with it.
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(run.Host.Core.Time.IsPaused);
        Assert.Empty(run.Errors);
    }
}
