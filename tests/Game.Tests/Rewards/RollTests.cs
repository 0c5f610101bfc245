/*
 * Checks the random choices behind the dispatch board, skin talents and skin refinement, plus the
 * outline colours of equipment numbers. The Build helper of each class fills the tables, and Board
 * or Roll then runs CommonUtility under a temporary random source. Scripted sources pin down which
 * entry a given draw selects, while seeded ones repeat a roll many times to check limits and
 * proportions. The tables have to be filled before the roll, because the candidates come from
 * them.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Rewards;

public class DispatchBoardTests
{
    /// <summary>
    /// Player ids count up from 10300, so heroes = 2 unlocks 10300 and 10301. Each section is a
    /// {first, last} pair of chapter indexes.
    /// </summary>
    private static RewardsFixture Build(int heroes, int highestChapter, params (int Id, int Type, int Unlock, int[] Section)[] tasks)
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilTask>(tasks.Select(t => (t.Id, (object)new { t.Type, t.Unlock, ChapterSection = t.Section })).ToArray());
        for (int i = 0; i < heroes; i++) f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300 + i, level = 1 });
        f.DataCenter.TheHighestChapterIndex = highestChapter;
        return f;
    }

    /// <summary>
    /// A section wide enough for the chapter used in these tests, so that the chapter does not
    /// limit the pool.
    /// </summary>
    private static readonly int[] s_All = { 0, 99 };

    private static List<DRVexilTask> Board(IRandomSource random)
    {
        // The override ends when the method returns, so the source does not leak into later calls.
        using var scope = GameRandom.Override(random);
        return CommonUtility.GetRandomSendTask();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Two_type3_one_type4_and_three_low_tasks_always_make_a_board_of_five(int seed)
    {
        // Six candidates for five places: one type 4 with either one type 3 and three low tasks,
        // or two type 3 and two low tasks. Both mixes add up to five, so the size is fixed
        // although the type 3 count varies.
        using var f = Build(1, 1, (1, 1, 0, s_All), (2, 2, 0, s_All), (3, 1, 0, s_All), (31, 3, 0, s_All), (32, 3, 0, s_All), (41, 4, 0, s_All));
        for (int run = 0; run < 50; run++)
        {
            // Seeds such as 1000 to 1049 and 2000 to 2049 do not overlap, so the six cases cover
            // 300 different seeds.
            var board = Board(new SeededRandomSource(seed * 1000 + run));
            Assert.Equal(5, board.Count);
            Assert.InRange(board.Count(t => t.Type == 3), 1, 2);
            Assert.Single(board, t => t.Type == 4);
            Assert.Equal(board.Select(t => t.Type).OrderBy(t => t), board.Select(t => t.Type));
            Assert.Equal(5, board.Select(t => t.Id).Distinct().Count());
        }
    }

    [Fact]
    public void Many_rare_tasks_are_limited_to_one_type5_one_type4_and_two_type3()
    {
        using var f = Build(1, 1, (1, 1, 0, s_All), (31, 3, 0, s_All), (32, 3, 0, s_All), (33, 3, 0, s_All), (34, 3, 0, s_All),
            (35, 3, 0, s_All), (41, 4, 0, s_All), (42, 4, 0, s_All), (51, 5, 0, s_All), (52, 5, 0, s_All));
        for (int run = 0; run < 200; run++)
        {
            var board = Board(new SeededRandomSource(run));
            Assert.Single(board, t => t.Type == 5);
            Assert.Single(board, t => t.Type == 4);
            Assert.InRange(board.Count(t => t.Type == 3), 1, 2);
            // With a single low task the board may stay short: one type 5, one type 4, one type 3
            // and one low task make four.
            Assert.True(board.Count <= 5);
            Assert.Equal(board.Count, board.Select(t => t.Id).Distinct().Count());
        }
    }

    [Fact]
    public void A_pool_of_two_low_tasks_gives_a_board_of_two()
    {
        using var f = Build(1, 1, (1, 1, 0, s_All), (2, 2, 0, s_All));
        Assert.Equal(new[] { 1, 2 }, Board(new SeededRandomSource(3)).Select(t => t.Id).OrderBy(i => i));
    }

    [Fact]
    public void Tasks_need_enough_unlocked_heroes_and_the_highest_chapter_inside_their_section()
    {
        // Two heroes are unlocked and the highest chapter index is 4. Tasks 1 and 4 pin the
        // inclusive bounds: chapter 4 is the last of {1, 4} and the whole of {4, 4}, and two
        // heroes satisfy an Unlock of 2.
        using var f = Build(2, 4,
            (1, 1, 2, new[] { 1, 4 }),  // needs two heroes: in
            (2, 1, 3, new[] { 1, 9 }),  // needs three heroes: out
            (3, 2, 0, new[] { 5, 9 }),  // chapter 4 below the section: out
            (4, 2, 0, new[] { 4, 4 }),  // in
            (5, 5, 0, new[] { 1, 3 })); // chapter 4 above the section: out
        Assert.Equal(new[] { 1, 4 }, Board(new SeededRandomSource(5)).Select(t => t.Id).OrderBy(i => i));
    }

    [Fact]
    public void The_board_is_ordered_by_type_and_equal_types_keep_the_picking_order()
    {
        using var f = Build(1, 1, (1, 2, 0, s_All), (2, 1, 0, s_All), (3, 2, 0, s_All), (4, 1, 0, s_All), (41, 4, 0, s_All));
        // type 4: index 0; then low [1, 2, 3, 4]: index 2 (task 3), then 0 (task 1), then 1 (task 4), then 0 (task 2).
        var board = Board(new ScriptedRandom().Ints(0, 2, 0, 1, 0));
        // The picks come as 41, 3, 1, 4, 2. Sorting them by type has to be stable: type 1 keeps 4
        // before 2, and type 2 keeps 3 before 1.
        Assert.Equal(new[] { 4, 2, 3, 1, 41 }, board.Select(t => t.Id));
    }
}

public class SkinRollTests
{
    /// <summary>
    /// group and weights are comma lists matched by position: "201,202" with "1,3" gives talent 201
    /// weight 1 and talent 202 weight 3. The talent rows must exist for the rolled ids to resolve.
    /// </summary>
    private static RewardsFixture Build(string group, string weights)
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilSkin>((301, new { PlayerId = 10300, AttributeGroup = group, Weight = weights }))
            .Rows<DRVexilTalent>((201, new { Combat_Value = 1 }), (202, new { Combat_Value = 2 }), (203, new { Combat_Value = 3 }), (204, new { Combat_Value = 4 }));
        return f;
    }

    private static int? Roll(IRandomSource random, params int[] excluded)
    {
        using var scope = GameRandom.Override(random);
        return CommonUtility.RandomTalent(301, excluded)?.Id;
    }

    /// <summary>
    /// Candidates are tried in order, with a new draw after a miss. For "10,10" and draws 10, 0 the
    /// first draw misses 201, as 10 &lt; 10 is false, and the second takes 202, as 0 &lt; 10.
    /// </summary>
    [Theory]
    [InlineData("10,0", new[] { 0 }, 201)]
    [InlineData("10,0", new[] { 9 }, 201)]
    [InlineData("10,10", new[] { 9 }, 201)]
    [InlineData("10,10", new[] { 10, 0 }, 202)] // r = 10 is not below the weight 10
    [InlineData("0,10", new[] { 0 }, 202)]
    public void A_talent_is_taken_when_r_is_below_its_weight(string weights, int[] draws, int expected)
    {
        using var f = Build("201,202", weights);
        Assert.Equal(expected, Roll(new ScriptedRandom().Ints(draws)));
    }

    [Fact]
    public void A_zero_weight_talent_is_never_rolled()
    {
        using var f = Build("201,202,203", "5,0,5");
        using (GameRandom.Override(new SeededRandomSource(9)))
        {
            for (int i = 0; i < 2000; i++) Assert.NotEqual(202, CommonUtility.RandomTalent(301, null)!.Id);
        }
    }

    [Fact]
    public void Weights_1_and_3_roll_a_quarter_and_three_quarters()
    {
        using var f = Build("201,202", "1,3");
        int first = 0;
        using (GameRandom.Override(new SeededRandomSource(17)))
        {
            for (int i = 0; i < 20000; i++) if (CommonUtility.RandomTalent(301, null)!.Id == 201) first++;
        }

        // The expected share is 1 / (1 + 3) = 0.25, about 5000 of 20000 rolls; the band allows
        // 4600 to 5400.
        Assert.InRange(first / 20000.0, 0.23, 0.27);
    }

    [Fact]
    public void Excluded_ids_are_never_rolled_and_nothing_left_gives_null()
    {
        using var f = Build("201,202,203", "5,5,5");
        // The draw of 0 would take 201 if the exclusion were ignored.
        Assert.Equal(203, Roll(new ScriptedRandom().Ints(0), 201, 202));
        Assert.Null(Roll(new ScriptedRandom().Ints(0), 201, 202, 203));
    }

    /// <summary>
    /// Talent 201 is locked, which leaves 202 and 203 with weight 1 each. Draw 0 takes 202 again,
    /// so an unlocked property may roll the id it already had; draw 1 misses 202, and the next
    /// draw, 0, takes 203.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 202)]
    [InlineData(new[] { 1, 0 }, 203)]
    public void A_refine_keeps_locked_properties_and_rolls_the_others_without_repeats(int[] draws, int expected)
    {
        using var f = Build("201,202,203", "1,1,1");
        var skin = new SkinInfo { SkinID = 301, HeroID = 10300, PrppertyDic = new Dictionary<int, bool> { [201] = true, [202] = false } };
        Dictionary<int, bool> refined;
        using (GameRandom.Override(new ScriptedRandom().Ints(draws))) refined = CommonUtility.SophisticationCalculate(skin);

        Assert.Equal(new[] { (201, true), (expected, false) }, refined.Select(p => (p.Key, p.Value)));
        // The result has to be a new dictionary: in the second case 202 became 203, yet the skin
        // still holds 202.
        Assert.Equal(new[] { 201, 202 }, skin.PrppertyDic.Keys);
    }

    [Fact]
    public void A_refine_of_several_unlocked_properties_never_gives_two_the_same_talent()
    {
        using var f = Build("201,202,203,204", "1,1,1,1");
        var skin = new SkinInfo { SkinID = 301, PrppertyDic = new Dictionary<int, bool> { [201] = false, [202] = true, [203] = false } };
        using (GameRandom.Override(new SeededRandomSource(4)))
        {
            for (int i = 0; i < 300; i++)
            {
                var refined = CommonUtility.SophisticationCalculate(skin);
                // The ids are dictionary keys, so a repeated talent could not leave three entries.
                Assert.Equal(3, refined.Count);
                Assert.True(refined[202]);
                // The locked property must also keep its place between the two rerolled ones,
                // which is read from the dictionary's enumeration order.
                Assert.Equal(202, refined.Keys.ElementAt(1));
                Assert.All(refined.Keys, k => Assert.InRange(k, 201, 204));
            }
        }
    }

    [Fact]
    public void A_refine_with_nothing_left_to_roll_keeps_the_property()
    {
        // The group offers two talents for three unlocked properties, so one has no candidate. It
        // must keep its own id, with a warning in the log, and no entry may end up under key 0.
        using var f = Build("201,202", "1,1");
        var skin = new SkinInfo { SkinID = 301, PrppertyDic = new Dictionary<int, bool> { [201] = false, [202] = false, [203] = false } };
        var refined = CommonUtility.SophisticationCalculate(skin);
        Assert.Equal(new[] { 201, 202, 203 }, refined.Keys);
        Assert.DoesNotContain(0, refined.Keys);
        Assert.True(f.Logged(LogLevel.Warning, "nothing left to roll"));
    }

    /// <summary>
    /// Qualities 2 to 5 have a colour each; 1 and 0 share one, so 0 is valid input as well.
    /// </summary>
    [Theory]
    [InlineData(2, "#4d9f59")]
    [InlineData(3, "#0492d7")]
    [InlineData(4, "#9758d2")]
    [InlineData(5, "#d9832a")]
    [InlineData(1, "#98a2b4")]
    [InlineData(0, "#98a2b4")]
    public void Equipment_number_outlines_by_quality(int quality, string hex)
    {
        Assert.Equal(CommonUtility.GetColorFromHex(hex), CommonUtility.GetEquipNumberOutlineColor(quality));
    }
}
