/*
 * Checks the development start values first as parsed text and then in whole runs. Run sets the
 * two environment variables, plays the ToStart script from launch into the fight and returns what
 * it saw there, which the last three tests compare with the expected chapter, stage and enemies.
 * The variables belong to the whole process, so Run puts the earlier values back even when an
 * assertion fails.
 */
using VexilGame.Test;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The development start points: unset, a fresh profile starts at the tutorial as a player's does; set, a script
/// reaches a later chapter through the chapter page, and a run can begin at one stage and enemy group.
/// </summary>
[Collection("GameEntry")]
public class DevStartRunTests
{
    /// <summary>
    /// Goes through the menu and the chapter page to the start button. The last wait keeps the
    /// fight running a little, so that Run can see enemies of the first stage.
    /// </summary>
    private const string ToStart = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        wait 1
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 2
        """;

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("-2", 0)]
    [InlineData("two", 0)]
    [InlineData("1.5", 0)]
    public void Chapter_values_other_than_a_positive_whole_number_leave_it_off(string? value, int expected) =>
        Assert.Equal(expected, DevStart.ParseChapter(value));

    /// <summary>
    /// A bad group voids the whole value: "408:x" and "408:0" give (0, 0), not stage 408 without a
    /// group. A plain "408" is valid and leaves the group at 0. Spaces around either number are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("408", 408, 0)]
    [InlineData("408:3", 408, 3)]
    [InlineData(" 408 : 3 ", 408, 3)]
    [InlineData("408:", 0, 0)]
    [InlineData("408:x", 0, 0)]
    [InlineData(":3", 0, 0)]
    [InlineData("408:0", 0, 0)]
    public void Stage_values_are_an_id_with_an_optional_group(string? value, int stage, int group) =>
        Assert.Equal((stage, group), DevStart.ParseStage(value));

    private static (ChapterGame Game, int[] Unlocked, List<int> Enemies, bool ComicSeen) Run(string? chapter, string? stage)
    {
        string? oldChapter = Environment.GetEnvironmentVariable(DevStart.ChapterVariable);
        string? oldStage = Environment.GetEnvironmentVariable(DevStart.StageVariable);
        // Set before GameRun is created, so the start sees them; null removes a variable, which is
        // the unset case.
        Environment.SetEnvironmentVariable(DevStart.ChapterVariable, chapter);
        Environment.SetEnvironmentVariable(DevStart.StageVariable, stage);
        try
        {
            using var dir = new TempDir();
            using var run = new GameRun(dir.Path, ToStart);
            ChapterGame? game = null;
            var enemies = new List<int>();
            var live = new List<BattleEnemy>();
            // The condition also observes: at each check it notes the current game and adds any
            // new enemy ids, so an enemy that dies before the script ends is still counted.
            Assert.True(run.RunUntil(() =>
            {
                if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
                {
                    game = g;
                    // A game can be current before it has its enemy controller, so enemies are
                    // read only once that exists.
                    if (g.EnemyController != null)
                    {
                        g.GetEnemiesNonAlloc(live);
                        foreach (var e in live)
                            if (e is VexilEnemy { EnemyData.DRVexilEnemy: { } row } && !enemies.Contains(row.Id)) enemies.Add(row.Id);
                    }
                }
                return run.Host.ScriptRunner!.Finished;
            }, 20000), "script: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.NotNull(game);
            var unlocked = DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows()
                .Where(r => GameEntry.DataCenter.GetUnlockChapterInfo(r.Id) != null).Select(r => r.Id).ToArray();
            // The unlocked chapters and the comic flag are read from GameEntry while the run is
            // open. The game object is examined by the tests after the run is disposed.
            return (game!, unlocked, enemies, GameEntry.DataCenter.IsPlayCartoon);
        }
        finally
        {
            // The run is disposed on leaving the try block, before this, so it keeps its variables
            // to the end.
            Environment.SetEnvironmentVariable(DevStart.ChapterVariable, oldChapter);
            Environment.SetEnvironmentVariable(DevStart.StageVariable, oldStage);
        }
    }

    [Fact]
    public void Unset_a_fresh_profile_starts_the_tutorial_at_its_first_stage()
    {
        var (game, unlocked, _, _) = Run(null, null);
        Assert.Equal(900, game.CurrentChapterInfo?.Id);
        Assert.Equal(new[] { 900 }, unlocked);
        Assert.Equal(90001, game.StageController.CurStageId);
    }

    [Fact]
    public void A_chapter_unlocks_the_chapters_up_to_it_and_the_chapter_page_starts_it()
    {
        var (game, unlocked, _, comicSeen) = Run("3", null);
        // The order counts too: it is that of the table rows, with the tutorial chapter 900 first.
        Assert.Equal(new[] { 900, 1, 2, 3 }, unlocked);
        // a player who got there has seen the story comic: it does not open over the menu
        Assert.True(comicSeen);
        Assert.Equal(3, game.CurrentChapterInfo?.Id);
        Assert.Equal(301, game.StageController.CurStageId);
        Assert.Equal(1, game.CurStageNum);
        Assert.Equal(7, game.CurChapterStageNum);
    }

    [Fact]
    public void A_boss_stage_with_a_group_is_the_runs_only_stage_with_that_groups_boss()
    {
        // Stage 408 belongs to chapter 4, so both values are given. Seeing 1106 and not 1105 shows
        // that group 3 was used.
        var (game, _, enemies, _) = Run("4", "408:3");
        Assert.Equal(4, game.CurrentChapterInfo?.Id);
        Assert.Equal(408, game.StageController.CurStageId);
        Assert.Equal(1, game.CurChapterStageNum);
        Assert.Contains(1106, enemies);
        Assert.DoesNotContain(1105, enemies);
    }
}
