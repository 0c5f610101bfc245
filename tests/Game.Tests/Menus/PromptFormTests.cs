/*
 * Opens the confirm prompt over the running menu and checks that the game's pause ends with it,
 * whichever way it goes. StartAtMenu brings a run up to the menu, Open shows the prompt and waits
 * for the pause, and each test then closes it by a button or from outside. The tests share
 * GameEntry's static state, so a run has to be alive while they use it.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>The confirm prompt in the real game, headless.</summary>
[Collection("GameEntry")]
public class PromptFormTests
{
    /// <summary>
    /// The caller owns the returned run. Declared after the TempDir, it is disposed first, while
    /// its folder still exists.
    /// </summary>
    private static GameRun StartAtMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        return run;
    }

    private static PromptForm Open(GameRun run, PromptFormData data)
    {
        GameEntry.UI.OpenUIForm(UIFormId.PromptForm, data);
        // Waiting for the pause as well as the form matters: otherwise a later check that the game
        // is not paused could pass without it ever having been paused.
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.PromptForm) is PromptForm && GameEntry.Base.IsGamePaused, 300),
            "the prompt did not open and pause: " + string.Join(" | ", run.Errors));
        return (PromptForm)GameEntry.UI.GetUIForm(UIFormId.PromptForm)!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_button_resumes_closes_and_reports_its_answer(bool confirm)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var answers = new List<(bool Answer, bool Paused)>();
        // The callback records the pause state at the moment it runs, so the expected (confirm,
        // false) proves both that the game resumed before the answer and that only one answer
        // came.
        var form = Open(run, new PromptFormData { ConfirmAction = a => answers.Add((a, GameEntry.Base.IsGamePaused)) });
        if (confirm) form.OnBtnConfirmClick();
        else form.OnBtnCancelClick();
        // The condition is never true, so this simply runs to its limit of 5 and lets the close
        // complete.
        run.RunUntil(() => false, 5);
        Assert.Equal(new[] { (confirm, false) }, answers);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.PromptForm));
        Assert.False(GameEntry.Base.IsGamePaused);
    }

    [Fact]
    public void Closed_from_outside_it_still_resumes_the_game_and_answers_nothing()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var answers = new List<bool>();
        Open(run, new PromptFormData { ConfirmAction = answers.Add });
        GameEntry.UI.CloseUIForm(UIFormId.PromptForm);
        run.RunUntil(() => false, 5);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.PromptForm));
        Assert.False(GameEntry.Base.IsGamePaused);
        Assert.Empty(answers);
        Assert.Empty(run.Errors);
    }
}
