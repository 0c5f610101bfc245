/*
 * Checks the rules that decide a run's course: the next stage, the stage of the special gun, the
 * order of hiding points and the HP of cover. The first three call static functions of
 * StageController with made-up input and a scripted random pick, so the outcome is fixed. Cover HP
 * is tested as arithmetic and also in two real runs that differ in the research bonus. Those runs
 * are driven by FirstStop up to the first stage entered, where the covers get their HP.
 */
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Battle;

public class StageSequencingTests
{
    /// <summary>
    /// By default a stage is of type 1, leads nowhere and is no born stage, so a test names only
    /// what matters to it. A missing list of next ids becomes an empty one.
    /// </summary>
    private static StageConfigBetterInfo Stage(int id, int type = 1, int fixedNext = 0, int[]? next = null, bool born = false) => new()
    {
        BaseInfo = new StageConfigBetterBaseInfo
        {
            StageId = id, ChapterId = 1, StageType = type, FixedModeNextStageId = fixedNext, NextStageIdList = new List<int>(next ?? Array.Empty<int>()),
            IsBornStage = born,
        },
    };

    /// <summary>Chapter 1: stages 101–104, boss 105; <paramref name="born"/> are born stages.</summary>
    private static StageConfigComponent Chapter(EngineCore core, int[] born)
    {
        var c = new GameObject(core.World, "Stages").AddComponent<StageConfigComponent>();
        // Stages 101 to 104 get the ordinary type; 105 is added separately with type 2, which is
        // what makes it the boss.
        for (int id = 101; id <= 104; id++) c.AddStageConfigInfo(Stage(id, born: born.Contains(id)));
        c.AddStageConfigInfo(Stage(105, type: 2));
        return c;
    }

    /// <summary>
    /// The rows expecting the boss keep 101 as the current stage, so the stage count decides, not
    /// the configured link. A fixed next of 0 or -1 means there is none, and another born stage is
    /// sought. In the row with born stages 101, 102 and 103 the current one is 102, so the
    /// candidates are 101 and 103 and pick 1 gives 103.
    /// </summary>
    [Theory]
    // mode, current stage number, fixed next, next ids, born stages, scripted pick, expected id or "!message"
    [InlineData(ChapterStageMode.FixedMode, 1, 102, new int[0], new[] { 101 }, 0, "102")]
    [InlineData(ChapterStageMode.FixedMode, 3, 104, new int[0], new[] { 101 }, 0, "104")]
    [InlineData(ChapterStageMode.FixedMode, 4, 103, new int[0], new[] { 101 }, 0, "105")]      // the 5th of 5 is the boss
    [InlineData(ChapterStageMode.RandomMode, 4, 0, new[] { 102 }, new[] { 101 }, 0, "105")]
    [InlineData(ChapterStageMode.FixedMode, 1, 0, new int[0], new[] { 101, 103 }, 0, "103")]  // no next: another born stage
    [InlineData(ChapterStageMode.FixedMode, 1, -1, new int[0], new[] { 101 }, 0, "!除了当前关卡外，找不到其他出生关卡配置！")]
    [InlineData(ChapterStageMode.RandomMode, 1, 102, new[] { 102, 103, 104 }, new[] { 101 }, 2, "104")]
    [InlineData(ChapterStageMode.RandomMode, 2, 0, new int[0], new[] { 101, 102, 103 }, 1, "103")]
    [InlineData(ChapterStageMode.RandomMode, 1, 0, new int[0], new[] { 101 }, 0, "!除了当前关卡外，找不到其他出生关卡配置！")]
    [InlineData((ChapterStageMode)7, 1, 102, new[] { 102 }, new[] { 101 }, 0, "!找不到当前关卡配置对应的下一关id! 当前关卡id=101")]
    public void Next_stage(ChapterStageMode mode, int curStageNum, int fixedNext, int[] next, int[] born, int pick, string expected)
    {
        var core = new EngineCore();
        var stages = Chapter(core, born);
        var current = Stage(101, fixedNext: fixedNext, next: next, born: born.Contains(101));
        // Stage number 2 needs 102 as the current stage, so that the current one being left out is
        // not simply the first in the list.
        if (curStageNum == 2) current = Stage(102, fixedNext: fixedNext, next: next, born: born.Contains(102));
        var random = new ScriptedRandom(pick);
        // The mark separates expected errors from expected ids; what follows it must equal the
        // whole message.
        if (expected.StartsWith('!'))
        {
            var e = Assert.ThrowsAny<Exception>(() => StageController.PickNextStage(stages, 1, mode, current, curStageNum, 5, random));
            Assert.Equal(expected[1..], e.Message);
            return;
        }
        var chosen = StageController.PickNextStage(stages, 1, mode, current, curStageNum, 5, random);
        Assert.Equal(int.Parse(expected), chosen.BaseInfo.StageId);
    }

    [Fact]
    public void Without_a_current_stage_the_next_one_cannot_be_chosen()
    {
        var core = new EngineCore();
        var e = Assert.ThrowsAny<Exception>(() =>
            StageController.PickNextStage(Chapter(core, new[] { 101 }), 1, ChapterStageMode.FixedMode, null, 1, 5, new ScriptedRandom()));
        Assert.Equal("当前关卡配置为空!", e.Message);
    }

    /// <summary>
    /// The half is cut down to a whole number: 7 stages give 3.5 and so stage 3.
    /// </summary>
    [Theory]
    [InlineData(5, 10, true)]
    [InlineData(3, 7, true)]
    [InlineData(4, 10, false)]
    [InlineData(1, 1, false)]
    [InlineData(0, 1, true)] // (int)(1 × 0.5) is 0, a stage number never reached
    public void The_special_gun_comes_half_way(int stage, int all, bool offered) =>
        Assert.Equal(offered, StageController.IsSpecialGunStage(stage, all));

    [Fact]
    public void Hiding_points_go_forward_to_the_last_then_back_past_the_first_to_the_start()
    {
        // Index -1 stands for the start, ahead of the first of the three hiding points.
        int index = -1, dir = 1;
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            (index, dir) = StageController.NextHideIndexAndDirection(index, dir, 3);
            // Joins index and direction because the turns change the direction alone: 2+ is
            // followed by 2-, and the index would not show that.
            seen.Add($"{index}{(dir > 0 ? "+" : "-")}");
        }
        // 0, 1, 2, then back along 2 (to 1), 1 (to 0), 0 (to the start), then forward to 0 again
        Assert.Equal(new[] { "0+", "1+", "2+", "2-", "1-", "0-", "0+", "1+" }, seen);
    }

    /// <summary>A chapter-1 run up to its first stop; the covers' HP is set when the stage starts.</summary>
    private static (BattleRig Rig, ChapterGame Game) FirstStop(float researchedCoverHp)
    {
        var rig = new BattleRig(1);
        // Stays null for a rate of zero, which makes the plain run one without research data and
        // not one with an empty bonus.
        VexilAdditionalPropData? research = null;
        if (researchedCoverHp > 0)
        {
            // the research bonus as the run-time data builds it: talent 117 (cover HP) at the researched value
            research = new VexilAdditionalPropData(rig.Context.HeroTables);
            research.GetAdditionValue(117, true, researchedCoverHp);
        }
        var game = new ChapterGame(rig.ContextWith(research: research)) { EnemiesShootBack = false };
        game.Initialize();
        // Stops at the first stage entered. The limit of 600 frames keeps a run that never gets
        // there from hanging, and the check after the loop then fails.
        for (int i = 0; i < 600 && game.StageController.StagesEntered.Count == 0; i++)
        {
            rig.Frames(1);
            game.Update(BattleRig.Dt, BattleRig.Dt);
        }
        Assert.Single(game.StageController.StagesEntered);
        return (rig, game);
    }

    private static IObstacle Obstacle(BattleRig rig, string name) =>
        rig.Core.World.Find(name)!.GetComponent<VexilObstacleStatic>()!;

    [Fact]
    public void The_research_bonus_to_cover_hp_reaches_the_hero_side_cover_of_the_run()
    {
        var (plainRig, plain) = FirstStop(0f);
        var (researchedRig, researched) = FirstStop(20f);
        Assert.Equal(0f, plain.AddObstacleHpRate);
        Assert.Equal(20f, researched.AddObstacleHpRate);
        int maxHp = researched.PlayerCurMaxHp;
        // Cover HP depends on the hero's maximum HP, so the two runs can be compared only if
        // research leaves that value the same.
        Assert.Equal(plain.PlayerCurMaxHp, maxHp);
        float rowHp = researchedRig.Row<DRVexilChapterlevel>(1)!.ObstacleHP;
        // The row holds a share of the hero's maximum HP, not an amount; the product is rounded
        // with halves away from zero.
        int baseHp = (int)MathF.Round(rowHp * maxHp, MidpointRounding.AwayFromZero);
        Assert.True(baseHp > 0);
        foreach (var cover in new[] { "S101_CoverLeft", "S101_CoverRight" })
        {
            Assert.True(StageController.IsHeroSideCover(researchedRig.Core.World.Find(cover)!.Layer));
            Assert.Equal(baseHp, Obstacle(plainRig, cover).MaxHP);
            Assert.Equal(StageController.ObstacleHp(baseHp, 20f), Obstacle(researchedRig, cover).MaxHP);
            // Guards against a bonus too small to survive rounding, with which the line above
            // would pass without proving anything.
            Assert.True(Obstacle(researchedRig, cover).MaxHP > baseHp);
        }
        // the enemies' cover keeps its row's HP
        Assert.False(StageController.IsHeroSideCover(researchedRig.Core.World.Find("S101_Car")!.Layer));
        Assert.Equal(Obstacle(plainRig, "S101_Car").MaxHP, Obstacle(researchedRig, "S101_Car").MaxHP);
        plain.Shutdown();
        researched.Shutdown();
    }

    /// <summary>
    /// The rate is in percent: 100 × (1 + 20 / 100) = 120. A rate of 0.2 is therefore a fifth of a
    /// percent, and 100.2 rounds back to 100.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 100)]
    [InlineData(100, 20f, 120)]   // a 20 % bonus, not ×21
    [InlineData(100, 0.2f, 100)]
    [InlineData(333, 50f, 500)]   // 499.5 rounds away from zero
    public void Hero_side_cover_hp_takes_the_bonus_as_a_percentage(int hp, float rate, int expected) =>
        Assert.Equal(expected, StageController.ObstacleHp(hp, rate));
}
