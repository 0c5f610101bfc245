/*
 * Checks StageCarousel without any UI: which chapters it lists, how scroll values map to
 * positions, when the arrows show, when a chapter may start, and which progress and title it
 * reports. Each test opens with Chapters(), which fills a fixture with four chapter rows, and most
 * then call Build, which reads them back through CommonUtility.GetChapterList. Build is not handed
 * the fixture, so the fixture has to exist first and stay undisposed until the last assertion.
 * Positions count from 1, while scroll values run from 0 to 1 across the listed chapters.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus;

public class StageCarouselTests
{
    private static RewardsFixture Chapters()
    {
        var f = new RewardsFixture();
        // Row 900 is the tutorial chapter. TotalStageNum comes back in the progress texts: 5 for
        // chapter 1 and 6 for chapter 2.
        f.Rows<DRVexilChapter>(
            (900, new { OderIndex = 0, SceneID = 1001, TotalStageNum = 3, FirstStageID = 90001, ChapterName = "Chapter.Name900" }),
            (1, new { OderIndex = 1, SceneID = 1002, TotalStageNum = 5, FirstStageID = 101, ChapterName = "Chapter.Name1" }),
            (2, new { OderIndex = 2, SceneID = 1003, TotalStageNum = 6, FirstStageID = 201, ChapterName = "Chapter.Name2" }),
            (3, new { OderIndex = 3, SceneID = 1004, TotalStageNum = 7, FirstStageID = 301, ChapterName = "Chapter.Name3" }));
        // The three ordinary chapters get an index here; the tutorial has none.
        f.ProfileTables.ChapterIndex[1] = 1;
        f.ProfileTables.ChapterIndex[2] = 2;
        f.ProfileTables.ChapterIndex[3] = 3;
        return f;
    }

    /// <summary>
    /// With shielded true the tutorial is left out and chapter 1 takes position 1; with false, 900
    /// stands there instead. Several tests pass the guide-passed flag here, so that the list agrees
    /// with the data center.
    /// </summary>
    private static StageCarousel Build(bool shielded)
    {
        var c = new StageCarousel();
        c.Build(CommonUtility.GetChapterList(false), shielded);
        return c;
    }

    [Theory]
    [InlineData(false, new[] { 900, 2, 3 })]
    [InlineData(true, new[] { 1, 2, 3 })]
    public void The_tutorial_carousel_puts_the_tutorial_in_place_of_the_first_chapter(bool shielded, int[] ids)
    {
        using var f = Chapters();
        var c = Build(shielded);
        Assert.Equal(ids, c.Chapters.Select(r => r.Id));
        // Three chapters spread evenly: (position - 1) / (3 - 1) gives 0, 0.5 and 1.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.MapValue);
        Assert.Equal(!shielded, c.HoldsGuideChapter);
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void Positions_stay_inside_the_carousel(int asked, int shown)
    {
        using var f = Chapters();
        Assert.Equal(shown, Build(true).Clamp(asked));
    }

    /// <summary>
    /// The borders lie halfway between neighbouring map values, at 0.25 and 0.75, so 0.24 falls
    /// back to position 1 while 0.26 goes on to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.24f, 1)]
    [InlineData(0.26f, 2)]
    [InlineData(0.74f, 2)]
    [InlineData(0.9f, 3)]
    [InlineData(1.3f, 3)] // an elastic overshoot past the end rests on the last chapter
    [InlineData(-0.2f, 1)]
    public void A_drag_comes_to_rest_on_the_nearest_chapter(float scroll, int position)
    {
        using var f = Chapters();
        Assert.Equal(position, Build(true).NearestPosition(scroll));
    }

    [Theory]
    // guide passed, unlocked chapters, position → may start
    [InlineData(false, new int[0], 1, true)]   // the tutorial at position 1 before it is passed
    [InlineData(false, new int[0], 2, false)]  // reached by a drag before the tutorial is passed: locked
    [InlineData(false, new[] { 1 }, 3, false)]
    [InlineData(true, new[] { 1 }, 1, true)]
    [InlineData(true, new[] { 1 }, 2, false)]
    [InlineData(true, new[] { 1, 2 }, 2, true)]
    [InlineData(true, new[] { 1, 2 }, 3, false)]
    public void A_chapter_may_start_only_when_unlocked_or_as_the_pending_tutorial(bool guidePassed, int[] unlocked, int position, bool open)
    {
        using var f = Chapters();
        f.DataCenter.IsPassGuideStage = guidePassed;
        foreach (var id in unlocked) f.DataCenter.AddUnlockChapterInfo(id);
        // The position picks a row of the built list. With the guide passed and chapters 1 and 2
        // unlocked, position 2 is open and position 3 is not. Before that, position 1 is chapter
        // 900, which opens without an unlock entry.
        Assert.Equal(open, Build(guidePassed).IsOpen(f.DataCenter, position));
    }

    [Theory]
    [InlineData(false, 1, false, false)]
    [InlineData(true, 1, false, true)]
    [InlineData(true, 2, true, true)]
    [InlineData(true, 3, true, false)]
    public void Arrows_hide_at_the_ends_and_the_right_one_before_the_tutorial_is_passed(bool guidePassed, int position, bool left, bool right)
    {
        using var f = Chapters();
        f.DataCenter.IsPassGuideStage = guidePassed;
        var c = Build(guidePassed);
        Assert.Equal(left, c.ShowLeftArrow(position));
        Assert.Equal(right, c.ShowRightArrow(f.DataCenter, position));
    }

    [Theory]
    [InlineData(3, 1f, 2, 3)]
    [InlineData(2, 0.5f, 1, 3)]   // not beyond the second position: left jumps to 1; not below the second-to-last: right jumps to the end
    [InlineData(2, 0.3f, 1, 3)]
    [InlineData(2, 0.6f, 1, 3)]
    [InlineData(1, 0f, 1, 2)]
    public void Arrow_targets_follow_the_scroll_value(int position, float scroll, int leftTarget, int rightTarget)
    {
        // At the ends the target stays on the current chapter: position 3 gives right 3, position
        // 1 gives left 1. In the middle, scroll values on either side of 0.5 give the same two
        // targets.
        using var f = Chapters();
        var c = Build(true);
        Assert.Equal(leftTarget, c.LeftTarget(position, scroll));
        Assert.Equal(rightTarget, c.RightTarget(position, scroll));
    }

    [Fact]
    public void Progress_is_zero_for_a_locked_chapter_stages_less_one_while_playing_and_accomplished_when_passed()
    {
        using var f = Chapters();
        var row1 = CommonUtility.ChapterGetStage(1);
        var row2 = CommonUtility.ChapterGetStage(2);
        // Chapter 2 is not unlocked in this test, so its count stays at zero.
        Assert.Equal(("Stage.Proogress", "0/6"), StageCarousel.Progress(f.DataCenter, row2));
        f.DataCenter.AddUnlockChapterInfo(1);
        Assert.Equal(("Stage.Proogress", "0/5"), StageCarousel.Progress(f.DataCenter, row1));
        f.DataCenter.UpdateChapterInfoProgress(1, 4);
        // The stored progress is the stage being played, which does not count as done: 4 stored
        // shows 3 of 5.
        Assert.Equal(("Stage.Proogress", "3/5"), StageCarousel.Progress(f.DataCenter, row1));
        f.DataCenter.UpdateChapterInfoPass(1);
        // Passing the chapter changes the text key and leaves no count, hence the null.
        Assert.Equal(("Stage.Accomplish", (string?)null), StageCarousel.Progress(f.DataCenter, row1));
    }

    /// <summary>
    /// Order index 0 is row 900. Either flag alone is enough to show chapter 1 at position 1, and
    /// position 2 shows its own chapter even while both are false.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 0)]
    [InlineData(true, false, 1, 1)]
    [InlineData(false, true, 1, 1)]
    [InlineData(false, false, 2, 2)]
    public void The_title_row_is_the_tutorial_only_at_position_one_until_guide_801_is_done(bool shielded, bool guide801Done, int position, int orderIndex)
    {
        using var f = Chapters();
        Assert.Equal(orderIndex, Build(shielded).TitleRow(guide801Done, position)!.OderIndex);
    }
}
