/*
 * Checks the weighted draw of shop commodities, the quantity range of a box and the research
 * bonuses that change quantities, costs and rewards. Build sets up shops, chapters and commodities
 * and selects the current chapter; WithTalents adds the research rows that the quantity lookup
 * requires. Draw and QuantityRange run CommonUtility with a scripted random source, one returning
 * the drawn id and the other the range that was asked for. Research takes effect through
 * GetAdditionValue, which a test calls after the talent rows are in place.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Rewards;

public class ShopDrawTests
{
    private const int Shop = 10001;

    /// <summary>
    /// chapterIndex must be 0, 1, 3, 4, 5 or 6, the indexes that have a chapter row. Chapter in a
    /// commodity is a "first,last" text.
    /// </summary>
    private static RewardsFixture Build(int chapterIndex, params (int Id, int Weight, string Chapter)[] commodities)
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilShop>((Shop, new { ShopNum = 7, WinNum1 = 2, WinNum = 4 }), (10002, new { ShopNum = 8, FreeNum = 5 }))
            .Rows<DRVexilChapter>((900, new { OderIndex = 0 }), (1001, new { OderIndex = 1 }), (1003, new { OderIndex = 3 }),
                (1004, new { OderIndex = 4 }), (1005, new { OderIndex = 5 }), (1006, new { OderIndex = 6 }));
        f.Rows<DRVexilShopCommodities>(commodities.Select(c => (c.Id, (object)new { ShopNum = 7, c.Weight, c.Chapter, ItemType = 3 })).ToArray());
        // A commodity of another shop never takes part.
        f.Rows<DRVexilShopCommodities>((99, new { ShopNum = 8, Weight = 1000, Chapter = "0,99" }));
        // Index 0 is row 900 and the others are 1000 plus the index, so 3 selects row 1003.
        f.DataCenter.ChapterId = chapterIndex == 0 ? 900 : 1000 + chapterIndex;
        return f;
    }

    private static int? Draw(ScriptedRandom random)
    {
        using var scope = GameRandom.Override(random);
        return CommonUtility.GetRandomShopCommodities(Shop)?.Id;
    }

    /// <summary>
    /// A candidate that is missed leads to a new draw for the next one. With weights 10, 30 and 60,
    /// a draw of 0.5 gives r = 50, which misses 10; the following 0.2 lands below 30 and takes
    /// commodity 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, 1)]
    [InlineData(new[] { 0.5f, 0.2f }, 2)]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f }, 3)]
    [InlineData(new[] { 0.0999f }, 1)]
    [InlineData(new[] { 0.1f, 0f }, 2)] // r = 10 is not below the weight 10
    [InlineData(new[] { 0.9f, 0.9f, 1f }, 3)] // the last draw at its very end still takes the last candidate
    public void The_weighted_draw_takes_an_entry_when_r_is_below_its_weight(float[] draws, int expected)
    {
        using var f = Build(1, (1, 10, "1,5"), (2, 30, "1,5"), (3, 60, "1,5"));
        Assert.Equal(expected, Draw(new ScriptedRandom().Floats(draws)));
    }

    [Fact]
    public void A_zero_weight_is_never_drawn()
    {
        // The two extreme draws cover both ends: r = 0 is not below a weight of 0, and a draw of 1
        // still ends at the one entry with a weight.
        using var f = Build(1, (1, 0, "1,5"), (2, 10, "1,5"));
        Assert.Equal(2, Draw(new ScriptedRandom().Floats(0f)));
        Assert.Equal(2, Draw(new ScriptedRandom().Floats(1f)));
    }

    [Fact]
    public void Only_zero_weights_or_no_candidate_draw_nothing()
    {
        using (var f = Build(1, (1, 0, "1,5")))
            Assert.Null(Draw(new ScriptedRandom().Floats(0f)));
        // The current chapter index is 1, just below the range 2 to 5, so there is no candidate
        // although the weight is positive.
        using (var f = Build(1, (1, 10, "2,5")))
            Assert.Null(Draw(new ScriptedRandom().Floats(0f)));
    }

    [Fact]
    public void Weights_10_30_60_are_drawn_with_those_probabilities()
    {
        using var f = Build(1, (1, 10, "1,5"), (2, 30, "1,5"), (3, 60, "1,5"));
        var counts = new int[4];
        using (GameRandom.Override(new SeededRandomSource(1234)))
        {
            for (int i = 0; i < 20000; i++) counts[CommonUtility.GetRandomShopCommodities(Shop)!.Id]++;
        }

        // One draw per candidate keeps the proportions when later draws span the weight still
        // left: commodity 2 gets 0.9 * 30 / 90 = 0.3. Drawing over the full 100 again would give
        // 0.27, outside the second band.
        Assert.InRange(counts[1] / 20000.0, 0.09, 0.11);
        Assert.InRange(counts[2] / 20000.0, 0.28, 0.32);
        Assert.InRange(counts[3] / 20000.0, 0.58, 0.62);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(0, false)]
    public void A_commodity_is_a_candidate_only_inside_its_chapter_range(int chapterIndex, bool candidate)
    {
        // The three ranges leave one candidate for each tested index: 0 and 1 give commodity 2, 3
        // to 5 give commodity 1, and 6 gives commodity 3. That is why the draw must not be null
        // even where commodity 1 is out.
        using var f = Build(chapterIndex, (1, 10, "3,5"), (2, 10, "0,1"), (3, 10, "6,9"));
        Assert.Equal(CommonUtility.GetChapterIndex(0), chapterIndex);
        int? drawn = Draw(new ScriptedRandom().Floats(0f));
        Assert.Equal(candidate, drawn == 1);
        Assert.NotNull(drawn);
    }

    /// <summary>
    /// Algorithm 1 adds a flat value and 2 a percentage. Values names the shops a talent applies
    /// to, so 911 reaches shop 10001 and 912 reaches shop 10003.
    /// </summary>
    private static RewardsFixture WithTalents(int equipAlgorithm = 1, int roleAlgorithm = 2)
    {
        var f = Build(1);
        f.Rows<DRVexilShop>((10003, new { ShopNum = 9, WinNum1 = 4, WinNum = 8 }))
            .Rows<DRVexilTalent>(
                (911, new { Effect_Type = 111, Algorithm_Type = equipAlgorithm, Values = "10001,10009" }),
                (912, new { Effect_Type = 112, Algorithm_Type = roleAlgorithm, Values = "10003" }));
        return f;
    }

    private static (int Min, int Max) QuantityRange(int shopId)
    {
        var random = new ScriptedRandom().Ints(0);
        using (GameRandom.Override(random)) CommonUtility.GetShopCommodityQuantity(shopId);
        var call = random.IntCalls.Single();
        // Range excludes its max, so one is taken off to compare inclusive bounds: a request for
        // (2, 5) is reported as (2, 4). Single also fails if the quantity took more than one draw.
        return (call.Min, call.Max - 1);
    }

    [Fact]
    public void Box_quantity_without_research_is_the_shop_range()
    {
        using var f = WithTalents();
        Assert.Equal((2, 4), QuantityRange(Shop));
        Assert.Equal((0, 0), QuantityRange(10002));
    }

    [Fact]
    public void A_flat_drop_bonus_shifts_both_bounds()
    {
        using var f = WithTalents(equipAlgorithm: 1);
        // The fraction is dropped: 2.7 counts as 2 and turns 2 to 4 into 4 to 6. Shop 10003 is not
        // in the talent's list and stays at 4 to 8.
        f.RunTime.TechnologyTalentInfo.GetAdditionValue(911, true, 2.7f);
        Assert.Equal((4, 6), QuantityRange(Shop));
        Assert.Equal((4, 8), QuantityRange(10003));
    }

    [Fact]
    public void A_percentage_drop_bonus_shifts_both_bounds_by_that_share_of_the_lower_bound()
    {
        using var f = WithTalents(roleAlgorithm: 2);
        // Half of the lower bound 4 is 2, and that same 2 is added to both ends: 4 to 8 becomes 6
        // to 10, not 6 to 12.
        f.RunTime.TechnologyTalentInfo.GetAdditionValue(912, true, 50f);
        Assert.Equal((6, 10), QuantityRange(10003));
        Assert.Equal((2, 4), QuantityRange(Shop));
    }

    [Fact]
    public void A_missing_research_talent_row_throws()
    {
        // Build adds no talent rows, so the lookup fails even though no research was done; code
        // that asks for a quantity needs these rows first.
        using var f = Build(1);
        var e = Assert.Throws<EngineException>(() => CommonUtility.GetShopCommodityQuantity(Shop));
        Assert.Contains("CommonUtility没有找到类型Effect_Type为：111的天赋", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are operation, Effect_Type, algorithm, research value, input and expected result.
    /// Costs fall and stop at 0: 1000 less 20% is 800, and less 150% is 0. A flat 20.9 counts as
    /// 20, giving 980, while 999 less 25% is 749.25 and gives 749. For Ads input 2 the results fit
    /// a base of 5, the FreeNum of shop 10002: 5 + 3 = 8 and 5 * 1.4 = 7; input 3 gets no bonus.
    /// </summary>
    public static TheoryData<string, int, int, float, int, int> Modifiers => new()
    {
        { "MindCost", 116, 2, 20f, 1000, 800 },
        { "MindCost", 116, 1, 20f, 1000, 980 },
        { "MindCost", 116, 1, 20.9f, 1000, 980 },
        { "MindCost", 116, 2, 150f, 1000, 0 },
        { "MindCost", 116, 1, 2000f, 1000, 0 },
        { "MoneyMasters", 115, 2, 25f, 999, 749 },
        { "MoneyMasters", 115, 1, 25f, 999, 974 },
        { "Diamond", 113, 1, 20f, 50, 70 },
        { "Diamond", 113, 2, 20f, 50, 60 },
        { "Ads", 114, 1, 3f, 2, 8 },
        { "Ads", 114, 2, 40f, 2, 7 },
        { "Ads", 114, 1, 3f, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Modifiers))]
    public void Research_modifiers_apply_flat_or_percentage_values(string op, int effectType, int algorithm, float v, int input, int expected)
    {
        using var f = Build(1);
        // The row id is derived from the effect type, for example 916 for 116, and the next line
        // must use the same id.
        f.Rows<DRVexilTalent>((800 + effectType, new { Effect_Type = effectType, Algorithm_Type = algorithm }));
        f.RunTime.TechnologyTalentInfo.GetAdditionValue(800 + effectType, true, v);
        int result = op switch
        {
            "MindCost" => CommonUtility.MindCost(input),
            "MoneyMasters" => CommonUtility.MoneyMasters(input),
            "Diamond" => CommonUtility.GetTechnologyDiamondBonus(input),
            _ => CommonUtility.GetAdsNumberBonus(input),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Research_of_one_type_does_not_change_another()
    {
        using var f = Build(1);
        f.Rows<DRVexilTalent>((916, new { Effect_Type = 116, Algorithm_Type = 2 }), (915, new { Effect_Type = 115, Algorithm_Type = 2 }));
        f.RunTime.TechnologyTalentInfo.GetAdditionValue(916, true, 10f);
        // Values of repeated calls add up: 10% twice makes 20%, so 1000 becomes 800. Talent 915
        // has a row but no research, which leaves MoneyMasters unchanged.
        f.RunTime.TechnologyTalentInfo.GetAdditionValue(916, true, 10f);
        Assert.Equal(800, CommonUtility.MindCost(1000));
        Assert.Equal(1000, CommonUtility.MoneyMasters(1000));
    }
}
