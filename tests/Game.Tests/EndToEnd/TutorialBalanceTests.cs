namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The tutorial from a fresh profile, played by someone who only holds fire and never dodges: it is won on every
/// seed, and never with the hero a hit or two from death (the seeds below are the ones that came closest).
/// </summary>
[Collection("GameEntry")]
public class TutorialBalanceTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(19)]
    public void Holding_fire_wins_the_tutorial_with_a_fifth_of_the_heros_HP_to_spare(int seed)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, GameRun.PlayOneChapter, seed: seed);
        ChapterGame? game = null;
        int lowest = int.MaxValue, max = 0;
        Assert.True(run.RunUntil(() =>
        {
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                game = g;
                if (g.GetPlayerData() is { } hero)
                {
                    lowest = Math.Min(lowest, (int)hero.HP);
                    max = Math.Max(max, (int)hero.AllHP);
                }
            }
            return run.Host.ScriptRunner!.Finished;
        }, 40000), "the script did not finish: " + run.Host.ScriptRunner!.Failure);
        Assert.NotNull(game);
        Assert.Equal(900, game!.CurrentChapterInfo?.Id);
        Assert.True(game.ChallengeInfo.Result, "the tutorial was lost: " + game.ChallengeInfo.Reason);
        Assert.True(lowest >= max / 5, $"the hero fell to {lowest} of {max} HP");
        Assert.Empty(run.Errors);
    }
}
