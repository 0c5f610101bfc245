namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Chapter 4 played from the profile of a chapter-3 winner, worked out the same way as the chapter-3 one: the
/// chapter-2 winner's profile (<see cref="ChapterThreeBalanceTests"/>), plus everything a sensible win of chapter 3
/// on seed 1 lists on its result screen (run gold, drops, the first-clear drops of the chapter row), spent the way
/// the power-up advice leads through the menus (<see cref="ChapterWinner"/>). Chapter 3's drops bring enough
/// quality-1 shotgun fragments for one more shotgun level and none for the hero or the compounded rifle, so the
/// chapter is met with nearly the gear of chapter 3. Such a player who plays sensibly wins it; the same profile
/// holding fire without cover falls.
/// </summary>
[Collection("GameEntry")]
public class ChapterFourBalanceTests
{
    private const int ChapterThreeWinningSeed = 1;

    private static readonly Lazy<IReadOnlyList<(int Type, int Id, int Amount)>> ChapterThreeWinnings =
        new(() =>
        {
            ChapterThreeBalanceTests.PlayChapterTwo();
            return ChapterWinner.Winnings(3, ChapterThreeWinningSeed, ChapterThreeBalanceTests.ChapterTwoWinner);
        });

    private static void ChapterThreeWinner(DataCenterComponent dc) => ChapterWinner.Apply(dc, ChapterThreeBalanceTests.ChapterTwoWinner, ChapterThreeWinnings.Value);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_sensible_chapter_three_winner_wins_the_chapter_boss_included(int seed)
    {
        _ = ChapterThreeWinnings.Value; // the earlier wins are runs of their own, played first
        var r = ChapterPlayer.Play(4, seed, PlayStyle.Sensible, prepare: ChapterThreeWinner);
        // the boss stage was fought and cost HP, and the hero came out of it standing
        ChapterWinner.AssertWonThroughTheBoss(r, 8);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_chapter_three_winner_holding_fire_without_cover_falls_before_the_end(int seed)
    {
        _ = ChapterThreeWinnings.Value; // the earlier wins are runs of their own, played first
        var r = ChapterPlayer.Play(4, seed, PlayStyle.HoldFire, prepare: ChapterThreeWinner);
        Assert.False(r.Won, r.ToString());
        Assert.Equal("death", r.Reason);
        // it got well into the chapter first
        Assert.True(r.StagesReached >= 5, r.ToString());
    }
}
