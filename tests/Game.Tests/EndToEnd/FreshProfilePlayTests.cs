using VexilGame;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The whole game from a fresh data folder: start-up with the first-run defaults, the menu, a chapter run
/// won by holding the pointer down through the fight, the profile after the victory, back to the menu;
/// then a second start on the same folder finds the same profile.
/// </summary>
[Collection("GameEntry")]
public class FreshProfilePlayTests
{
    [Fact]
    public void A_fresh_profile_wins_a_chapter_by_holding_the_pointer_and_a_restart_finds_the_same_profile()
    {
        using var dir = new TempDir();
        int chapterId, stages, gold, diamonds, weapons, heroId;
        using (var run = new GameRun(dir.Path, GameRun.PlayOneChapter))
        {
            Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", run.Errors));
            var dc = GameEntry.DataCenter;
            Assert.False(dc.IsFirstRun);
            Assert.Equal(GameEntry.Config.GetInt(Constant.Game.InitGold), dc.GetCurrency(CurrencyType.Gold));
            Assert.Equal(GameEntry.Config.GetInt(Constant.Game.InitDiamond), dc.GetCurrency(CurrencyType.Diamond));
            Assert.Single(dc.GetEquipInfos());
            chapterId = dc.ChapterId;
            var before = dc.GetUnlockChapterInfo(chapterId);
            Assert.NotNull(before);
            Assert.Equal(0, before!.ProgressNumber);

            ChapterGame? game = null;
            Assert.True(run.RunUntil(() =>
            {
                if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g }) game = g;
                return run.Host.ScriptRunner!.Finished;
            }, 40000), "the chapter did not end back in the menu; script: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.Equal("ProcedureMenu", run.Procedure);

            // The run was won by the hero that the held pointer made shoot.
            Assert.NotNull(game);
            Assert.True(game!.ChallengeInfo.Result, "the run was lost: " + game.ChallengeInfo.Reason);
            Assert.Equal("completed", game.ChallengeInfo.Reason);
            Assert.True(game.ChallengeInfo.Damage > 0);
            stages = game.StageController.CurChapterStageNum;
            Assert.True(stages > 1);

            // The victory's record in the profile: every stage of the chapter reached.
            dc = GameEntry.DataCenter;
            Assert.Equal(stages, dc.GetUnlockChapterInfo(chapterId)!.ProgressNumber);
            gold = dc.GetCurrency(CurrencyType.Gold);
            diamonds = dc.GetCurrency(CurrencyType.Diamond);
            weapons = dc.GetEquipInfos().Count;
            heroId = dc.CurrentPlayerId;
            Assert.True(GameEntry.Base.IsNormalGameSpeed);
            Assert.Empty(run.Errors);
        }

        // A second start on the same folder: no first-run grant again, the same profile.
        using var second = new GameRun(dir.Path);
        Assert.True(second.RunUntil(() => second.Procedure == "ProcedureMenu", 4000), "no menu on restart: " + string.Join(" | ", second.Errors));
        var again = GameEntry.DataCenter;
        Assert.False(again.IsFirstRun);
        Assert.Equal(stages, again.GetUnlockChapterInfo(chapterId)!.ProgressNumber);
        Assert.Equal(gold, again.GetCurrency(CurrencyType.Gold));
        Assert.Equal(diamonds, again.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(weapons, again.GetEquipInfos().Count);
        Assert.Equal(heroId, again.CurrentPlayerId);
        Assert.Empty(second.Errors);
    }
}
