/*
 * Pins how a finished run becomes a reward list and how that list is granted. Most tests take the
 * same path: Fixture loads commodity and chapter rows, a ScriptedShopDraws stands in for the
 * random shop, FinishRewards builds or extends the list, and Triples flattens it for comparison in
 * order. BuildRunList comes first, then AddVictoryDrops, then DrawBonus, and they work on one
 * shared list, so a later step can grow an entry made by an earlier one. The progress tests drive
 * FinishWinWindow2 on the fixture's data center instead, and the last test joins both halves by
 * granting the finished list.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Result;

/// <summary>Shop draws scripted per shop id: a quantity and the commodities drawn, in order (null: an empty draw).</summary>
internal sealed class ScriptedShopDraws : IShopDraws
{
    /// <summary>
    /// A shop without an entry has quantity 0, so a test need not script shops that should give
    /// nothing.
    /// </summary>
    private readonly Dictionary<int, int> m_Quantity = new();
    private readonly Dictionary<int, Queue<int?>> m_Draws = new();

    /// <summary>
    /// Gets one entry per Quantity call, repeats included, so its count tells how many times a shop
    /// was opened.
    /// </summary>
    public List<int> QuantityAsked { get; } = new();

    /// <summary>
    /// A second call for the same shop replaces the quantity but appends to the draws still queued.
    /// Returning the instance lets one expression script several shops.
    /// </summary>
    public ScriptedShopDraws Shop(int shopId, int quantity, params int?[] commodityIds)
    {
        m_Quantity[shopId] = quantity;
        var q = m_Draws.TryGetValue(shopId, out var existing) ? existing : m_Draws[shopId] = new Queue<int?>();
        foreach (var id in commodityIds) q.Enqueue(id);
        return this;
    }

    public int Quantity(int shopId)
    {
        QuantityAsked.Add(shopId);
        return m_Quantity.GetValueOrDefault(shopId);
    }

    public DRVexilShopCommodities? Draw(int shopId)
    {
        // Running out throws instead of returning null, because null already means an empty draw;
        // a draw too many therefore fails the test. Draws left over are not reported.
        if (!m_Draws.TryGetValue(shopId, out var q) || q.Count == 0) throw new InvalidOperationException("no scripted draw left for shop " + shopId);
        var id = q.Dequeue();
        // A queued null uses up one draw and yields no commodity, while an id without a row
        // throws, so a mistyped script cannot pass for an empty draw.
        return id is { } v ? CommonUtility.GetShopCommodities(v) ?? throw new InvalidOperationException("no commodity row " + v) : null;
    }
}

public class FinishRewardsTests
{
    private const int StageShop = 20001;
    private const int ChapterShop = 20101;
    private const int ChapterShop2 = 20111;
    private const int ExtraShop = 20201;

    // Commodities: item type 3 equipment debris, 2 hero debris, 4 equipment, 5 skin, 6 hero, 9 none of those.
    private const int WeaponDebris = 1;      // (3, 60100) × 2
    /// <summary>
    /// Same type and id as the row above with another amount, so drawing both must give one entry
    /// of 2 + 8 = 10.
    /// </summary>
    private const int WeaponDebris8 = 2;     // (3, 60100) × 8
    private const int HeroDebrisId100 = 3;   // (4, 100) × 5: the id of the run's gold, another type
    private const int HeroDebrisId101 = 4;   // (4, 101) × 6: the id of the diamonds of the first clear
    private const int Rifle = 5;             // (5, 30700) × 1
    private const int SkinRow = 6;           // (6, 80102) × 1
    private const int HeroRow = 7;           // (7, 10200) × 1
    private const int Untyped = 8;           // (0, 555) × 3

    /// <summary>
    /// The triples noted beside the constants are the resulting rewards, not the ItemType column:
    /// ItemType 2 comes out as reward type 4, 4 as 5, 5 as 6, 6 as 7, while 3 stays 3 and the
    /// unmapped 9 becomes 0.
    /// </summary>
    private static RewardsFixture Fixture()
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilShopCommodities>(
            (WeaponDebris, new { ShopNum = 100, ItemType = 3, CommodityType = 60100, CommodityNum = 2, Weight = 1, Chapter = "0,9" }),
            (WeaponDebris8, new { ShopNum = 100, ItemType = 3, CommodityType = 60100, CommodityNum = 8, Weight = 1, Chapter = "0,9" }),
            (HeroDebrisId100, new { ShopNum = 100, ItemType = 2, CommodityType = 100, CommodityNum = 5, Weight = 1, Chapter = "0,9" }),
            (HeroDebrisId101, new { ShopNum = 100, ItemType = 2, CommodityType = 101, CommodityNum = 6, Weight = 1, Chapter = "0,9" }),
            (Rifle, new { ShopNum = 100, ItemType = 4, CommodityType = 30700, CommodityNum = 1, Weight = 1, Chapter = "0,9" }),
            (SkinRow, new { ShopNum = 100, ItemType = 5, CommodityType = 80102, CommodityNum = 1, Weight = 1, Chapter = "0,9" }),
            (HeroRow, new { ShopNum = 100, ItemType = 6, CommodityType = 10200, CommodityNum = 1, Weight = 1, Chapter = "0,9" }),
            (Untyped, new { ShopNum = 100, ItemType = 9, CommodityType = 555, CommodityNum = 3, Weight = 1, Chapter = "0,9" }));
        // OnceDropId holds the first-clear rewards as type, id, amount. Chapter 1 names two
        // chapter shops in one comma-separated string; chapter 2 has no chapter shops and no next
        // chapter, which makes it the last one.
        f.Rows<DRVexilChapter>(
            (1, new
            {
                OderIndex = 1, NextChapterID = 2, StageDropID = StageShop, Chaptersdrop = ChapterShop + "," + ChapterShop2, Extradrop = ExtraShop.ToString(),
                OnceDropId = new[] { new[] { 1, 100, 800 }, new[] { 2, 101, 70 } }, First = "60,80",
            }),
            (2, new { OderIndex = 2, NextChapterID = 0, StageDropID = StageShop, OnceDropId = new[] { new[] { 1, 100, 1100 } }, First = "50,75" }));
        return f;
    }

    private static DRVexilChapter Chapter(int id) => CommonUtility.ChapterGetStage2(id)!;

    /// <summary>
    /// Plain tuples compare by value, and the array keeps list order, so each assertion checks the
    /// sequence as well as the content.
    /// </summary>
    private static (int, int, int)[] Triples(IEnumerable<RewardItemInfo> list) => list.Select(r => (r.Type, r.Id, r.Amount)).ToArray();

    [Theory]
    // victory, stage counter, gold → counted stages and the list
    [InlineData(true, 5, 0, 5)]
    [InlineData(true, 1, 30, 1)]
    [InlineData(false, 3, 30, 2)]   // the stage the hero died in does not count
    [InlineData(false, 1, 30, 0)]   // a defeat in the first stage: the gold only
    [InlineData(false, 1, 0, 0)]    // …or nothing at all
    [InlineData(false, 0, 0, 0)]
    public void Every_counted_stage_draws_its_drops_anew_and_the_gold_comes_last(bool victory, int stageNum, int gold, int counted)
    {
        using var f = Fixture();
        var data = new FinishFormData { ChapterId = 1, IsVictory = victory, StageNum = stageNum, GoldNum = gold };
        Assert.Equal(counted, FinishRewards.CountedStages(data));
        // Scripts exactly one draw per counted stage, so an extra stage would throw. A defeat at
        // stage 3 counts 2 stages and gives debris 2 × 2 = 4, followed by the gold of 30.
        var draws = new ScriptedShopDraws().Shop(StageShop, 1, Enumerable.Repeat<int?>(WeaponDebris, counted).ToArray());

        var list = FinishRewards.BuildRunList(FinishRewards.CountedStages(data), gold, StageShop, draws);

        Assert.Equal(counted, draws.QuantityAsked.Count);
        var expected = new List<(int, int, int)>();
        if (counted > 0) expected.Add((3, 60100, 2 * counted));
        if (gold > 0) expected.Add((1, 100, gold));
        Assert.Equal(expected, Triples(list));
    }

    [Fact]
    public void A_stage_box_draws_its_quantity_skips_empty_draws_and_maps_the_item_types()
    {
        using var f = Fixture();
        // The empty draw uses up one of the seven. The last draw joins the first entry, 2 + 8 =
        // 10, and leaves that entry at the front.
        var draws = new ScriptedShopDraws().Shop(StageShop, 7, WeaponDebris, null, Rifle, SkinRow, HeroRow, Untyped, WeaponDebris8);
        var list = FinishRewards.BuildRunList(1, 0, StageShop, draws);
        Assert.Equal(new[] { (3, 60100, 10), (5, 30700, 1), (6, 80102, 1), (7, 10200, 1), (0, 555, 3) }, Triples(list));
    }

    // Rewards of one id but different types stay apart: the run's gold (1, 100) and hero debris of prop 100,
    // the first clear's diamonds (2, 101) and hero debris of prop 101.
    [Fact]
    public void Entries_merge_on_type_and_id_not_on_id_alone()
    {
        using var f = Fixture();
        // The stage shop has quantity 1 and two stages are counted, so the first stage takes the
        // prop 100 debris and the second the prop 101 debris. The chapter shop then hands out both
        // in one opening.
        var draws = new ScriptedShopDraws()
            .Shop(StageShop, 1, HeroDebrisId100, HeroDebrisId101)
            .Shop(ChapterShop, 2, HeroDebrisId100, HeroDebrisId101)
            .Shop(ChapterShop2, 0);
        var list = FinishRewards.BuildRunList(2, 40, StageShop, draws);
        Assert.Equal(new[] { (4, 100, 5), (4, 101, 6), (1, 100, 40) }, Triples(list));

        FinishRewards.AddVictoryDrops(list, Chapter(1), chapterPassed: false, draws);
        // Existing entries grow in place: debris 5 + 5 and 6 + 6, gold 40 + 800. Only the diamonds
        // are new, so they go to the end.
        Assert.Equal(new[] { (4, 100, 10), (4, 101, 12), (1, 100, 840), (2, 101, 70) }, Triples(list));
    }

    [Fact]
    public void A_merge_that_would_overflow_keeps_the_entries_apart()
    {
        var list = new List<RewardItemInfo> { new(1, 100, int.MaxValue - 5) };
        FinishRewards.Merge(list, new RewardItemInfo(1, 100, 10));
        // Adding 1 to the first entry would still fit, yet it is the later entry that grows, 10 +
        // 1 = 11: once a split has happened, merging goes on in the newer entry.
        FinishRewards.Merge(list, new RewardItemInfo(1, 100, 1));
        Assert.Equal(new[] { (1, 100, int.MaxValue - 5), (1, 100, 11) }, Triples(list));
    }

    [Theory]
    [InlineData(false, new[] { 1, 100, 840, 2, 101, 70 })]
    [InlineData(true, new[] { 1, 100, 40 })]
    public void First_clear_drops_come_only_while_the_chapter_is_not_passed(bool passed, int[] expectedFlat)
    {
        using var f = Fixture();
        var list = new List<RewardItemInfo> { new(1, 100, 40) };
        FinishRewards.AddFirstClear(list, Chapter(1), passed);
        // Attribute arguments cannot be tuples, so the expected triples are written flat and cut
        // into groups of three here.
        Assert.Equal(expectedFlat.Chunk(3).Select(c => (c[0], c[1], c[2])), Triples(list));
    }

    // The last chapter never raises the highest index past itself, so "index ≥ highest" held on every victory
    // there; only the profile's passed flag tells a first clear.
    [Fact]
    public void The_last_chapter_counts_as_a_first_clear_only_until_it_is_passed()
    {
        using var f = Fixture();
        var dc = f.DataCenter;
        dc.AddUnlockChapterInfo(1);
        dc.AddUnlockChapterInfo(2);
        Assert.Equal(2, dc.TheHighestChapterIndex);
        Assert.True(FinishRewards.IsFirstClear(dc, 2));

        // Recording the victory sets the passed flag and so turns IsFirstClear from true to false.
        // The answer has to be read before this call if the first-clear drop is to be given.
        FinishWinWindow2.RecordChapterProgress(dc, 2);

        Assert.True(dc.GetUnlockChapterInfo(2)!.IsPass);
        Assert.Equal(2, dc.TheHighestChapterIndex);
        Assert.False(FinishRewards.IsFirstClear(dc, 2));
        var list = new List<RewardItemInfo>();
        // Chapter 2 does have a first-clear drop of 1100 gold and no chapter shops, so an empty
        // list shows that the drop was held back.
        FinishRewards.AddVictoryDrops(list, Chapter(2), !FinishRewards.IsFirstClear(dc, 2), new ScriptedShopDraws());
        Assert.Empty(list);
    }

    [Fact]
    public void Passing_a_chapter_unlocks_and_selects_the_next_one_and_the_last_stays_current()
    {
        using var f = Fixture();
        var dc = f.DataCenter;
        dc.AddUnlockChapterInfo(1);
        dc.ChapterId = 1;
        FinishWinWindow2.RecordChapterProgress(dc, 1);
        Assert.True(dc.GetUnlockChapterInfo(1)!.IsPass);
        Assert.NotNull(dc.GetUnlockChapterInfo(2));
        Assert.Equal((2, 2), (dc.ChapterId, dc.TheHighestChapterIndex));

        // Chapter 2 has NextChapterID 0: there is nothing to unlock, and the selection stays where
        // it is.
        FinishWinWindow2.RecordChapterProgress(dc, 2);
        Assert.Equal(2, dc.ChapterId);
    }

    [Fact]
    public void Cells_list_gold_diamonds_heroes_skins_equipment_hero_debris_equipment_debris_then_the_rest()
    {
        var list = new List<RewardItemInfo>
        {
            new(3, 1, 1), new(0, 2, 1), new(4, 3, 1), new(5, 4, 1), new(3, 5, 1), new(6, 6, 1), new(7, 7, 1), new(2, 8, 1),
            new(1, 9, 1), new(9, 10, 1), new(1, 11, 1),
        };
        // By type the order is 1, 2, 7, 6, 5, 4, 3, then the others. The ids are unique here, so
        // they identify the entries after sorting.
        var shown = FinishRewards.SortedForShow(list);
        // equal keys keep their list order: gold 9 before gold 11, debris 1 before 5, types 0 and 9 last in list order
        Assert.Equal(new[] { 9, 11, 8, 7, 6, 4, 3, 1, 5, 2, 10 }, shown.Select(r => r.Id));
        // Sorting must leave the source list alone, since rewards are granted in list order; an
        // in-place sort would have put id 9 first.
        Assert.Equal(11, list.Count);
        Assert.Equal(1, list[0].Id);
    }

    /// <summary>
    /// Both bounds shift by highest minus index and are then clamped: 90 and 99 shifted by 4 give
    /// 94 and 103, the latter cut to 99. The shift can be negative: 0 and 1 shifted by -2 both end
    /// at 0.
    /// </summary>
    [Theory]
    // chapter index, highest index, "First" → range
    [InlineData(1, 1, "60,80", 60, 80)]     // a first clear of the highest chapter: d = 0
    [InlineData(1, 3, "60,80", 62, 82)]     // a replay two chapters down moves the range up by two
    [InlineData(0, 4, "90,99", 94, 99)]     // never above 99
    [InlineData(2, 2, "99,99", 99, 99)]
    [InlineData(1, 1, "80,60", 60, 80)]     // bounds in either order
    [InlineData(3, 1, "0,1", 0, 0)]         // never below 0
    public void The_beat_range_moves_up_for_lower_chapters_within_0_to_99(int index, int highest, string first, int low, int high)
    {
        Assert.Equal((low, high), FinishRewards.BeatRange(index, highest, first));
    }

    [Fact]
    public void The_beat_percentage_is_drawn_with_both_ends_included_and_shown_large_and_coloured()
    {
        using var f = Fixture();
        // The scripted number is an offset from the lower bound: 0 gives 62 and 20 gives 82, so
        // the span holds 21 values.
        using (GameRandom.Override(new ScriptedRandom().Ints(0))) Assert.Equal(62, CommonUtility.GetMathRandomLR(62, 82));
        using (GameRandom.Override(new ScriptedRandom().Ints(20))) Assert.Equal(82, CommonUtility.GetMathRandomLR(62, 82));
        Assert.Equal("<color=#fae64c><size=44> 62% </size></color>", FinishRewards.BeatArgument(62));
        // An empty bounds text gives the range 0 to 0 and logs an error instead of throwing.
        Assert.Equal((0, 0), FinishRewards.BeatRange(1, 1, ""));
        Assert.True(f.Logged(Vexil.Engine.Core.LogLevel.Error, "beat bounds"));
    }

    [Fact]
    public void The_video_bonus_merges_into_its_own_list_and_adds_each_draw_once_to_the_granted_list()
    {
        using var f = Fixture();
        var granted = new List<RewardItemInfo> { new(3, 60100, 4), new(1, 100, 40) };
        var draws = new ScriptedShopDraws().Shop(ExtraShop, 3, WeaponDebris, WeaponDebris8, Rifle);
        // The bonus list sums only its own draws, 2 + 8 = 10, while the granted list adds the same
        // draws to the 4 it already had, giving 14. Granting both lists would pay the bonus twice.
        var bonus = FinishRewards.DrawBonus(Chapter(1), draws, granted);
        Assert.Equal(new[] { (3, 60100, 10), (5, 30700, 1) }, Triples(bonus));
        Assert.Equal(new[] { (3, 60100, 14), (1, 100, 40), (5, 30700, 1) }, Triples(granted));
    }

    [Fact]
    public void Granting_walks_stage_drops_gold_first_clear_chapter_drops_and_bonus_in_the_order_they_came()
    {
        using var f = Fixture();
        var dc = f.DataCenter;
        int gold = dc.GetCurrency(CurrencyType.Gold), diamonds = dc.GetCurrency(CurrencyType.Diamond);
        // Debris comes from two stages and the second chapter shop, 2 + 2 + 8 = 12, and keeps the
        // first place. The first-clear diamonds stand before the rifle because first-clear rewards
        // are added before the chapter shops are drawn.
        var draws = new ScriptedShopDraws()
            .Shop(StageShop, 1, WeaponDebris, WeaponDebris)
            .Shop(ChapterShop, 1, Rifle)
            .Shop(ChapterShop2, 1, WeaponDebris8)
            .Shop(ExtraShop, 1, HeroDebrisId100);
        var list = FinishRewards.BuildRunList(2, 40, StageShop, draws);
        FinishRewards.AddVictoryDrops(list, Chapter(1), chapterPassed: false, draws);
        FinishRewards.DrawBonus(Chapter(1), draws, list);
        Assert.Equal(new[] { (3, 60100, 12), (1, 100, 840), (2, 101, 70), (5, 30700, 1), (4, 100, 5) }, Triples(list));

        dc.RunBatch(() => FinishWinWindow2.GrantAll(list, FinishWinWindow2.GrantReason));

        var record = CommonUtility.GetChapterChallengeInfo();
        // Reward_id_List holds the reward types, not the ids. Both strings run in grant order with
        // a comma after the last value too, so equal positions describe the same reward.
        Assert.Equal("3,1,2,5,4,", record.Reward_id_List);
        Assert.Equal("12,840,70,1,5,", record.Reward_num_List);
        // Measured against the balance read at the start, so the check does not depend on what a
        // fresh profile owns.
        Assert.Equal(gold + 840, dc.GetCurrency(CurrencyType.Gold));
        Assert.Equal(diamonds + 70, dc.GetCurrency(CurrencyType.Diamond));
    }
}
