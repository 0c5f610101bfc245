using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>The real game from a fresh profile through the chapter page: swipe the carousel, start, win, and back.</summary>
[Collection("GameEntry")]
public class ChapterPageRunTests
{
    // Swipes left to the next (locked) chapter and lets go (the drag rests on it), then back, and starts the tutorial from the page's own button.
    private const string Script = """
        until procedure ProcedureMenu 60
        until form StageForm 20
        wait 1
        down 580 580
        wait 0.1
        down 460 580
        wait 0.1
        down 340 580
        wait 0.1
        down 220 580
        wait 0.4
        up
        wait 1.5
        down 140 580
        wait 0.1
        down 260 580
        wait 0.1
        down 380 580
        wait 0.1
        down 500 580
        wait 0.4
        up
        wait 1.5
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 3
        down 360 900
        until form FinishForm 400
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 30
        until form StageForm 20
        wait 1.5
        """;

    [Fact]
    public void Swipe_the_carousel_start_the_tutorial_win_and_see_the_next_chapter_open_on_the_page()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        var positions = new List<int>();
        bool lockedSeen = false;
        Assert.True(run.RunUntil(() =>
        {
            if (run.Procedure == "ProcedureMenu" && GameEntry.UI?.GetUIForm(UIFormId.StageForm) is StageForm page && !page.IsTweening
                && !page.ScrollView!.IsDragging)
            {
                if (positions.Count == 0 || positions[^1] != page.ShownPosition) positions.Add(page.ShownPosition);
                if (page.ShownPosition == 2 && !page.Transform.FindChildByName("StartChapterButton")!.GameObject.ActiveSelf
                    && page.Transform.FindChildByName("UnlockTips")!.GameObject.ActiveSelf) lockedSeen = true;
            }
            return run.Host.ScriptRunner!.Finished;
        }, 40000), "script: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + "; " + string.Join(" | ", run.Errors));
        Assert.True(run.Host.ScriptRunner.Failure == null, run.Host.ScriptRunner.Failure + "; open: " + string.Join(",", run.OpenFormNames())
            + (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g } ? $"; run won {g.ChallengeInfo.Result} ({g.ChallengeInfo.Reason})" : ""));

        // the drag came to rest on chapter 2 (locked before the tutorial: hint shown, no start button), and back on 1
        Assert.Equal(new[] { 1, 2, 1 }, positions.Take(3));
        Assert.True(lockedSeen);

        var data = GameEntry.DataCenter;
        Assert.True(data.IsPassGuideStage);
        var stage = (StageForm)GameEntry.UI.GetUIForm(UIFormId.StageForm)!;
        // back on the menu: the carousel without the tutorial, on the next chapter, which may start now
        Assert.True(stage.IsShieldGuideChapter);
        Assert.Equal(1, stage.ShownPosition);
        Assert.Equal(1, stage.Carousel.Chapters[0].OderIndex);
        Assert.True(stage.Carousel.IsOpen(data, 1));
        Assert.True(stage.Transform.FindChildByName("StartChapterButton")!.GameObject.ActiveSelf);
        Assert.False(stage.Carousel.IsOpen(data, 2));
        Assert.Empty(run.Errors);
    }
}
