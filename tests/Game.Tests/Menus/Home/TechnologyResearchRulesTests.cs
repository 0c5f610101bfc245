/*
 * Tests the research rules without any form: starting and paying, shortening, finishing and
 * unlocking. ResearchFixture fills small tables over a profile with a manual clock, and TimeBonus
 * supplies the reductions. A test calls InitAllResearchInfo first, because that makes the records,
 * then starts one and moves either the clock or the record's end time. Reaching the end does not
 * raise the level by itself: that takes Finish or the next InitAllResearchInfo, which stands for
 * opening the laboratory.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Home;

/// <summary>A small laboratory: attack chain 1 → 2, a defence research 3; two levels of 1, one of 2 and of 3.</summary>
internal sealed class ResearchFixture : IDisposable
{
    /// <summary>
    /// The clock's first reading in seconds; expected end times are counted from it, such as Start
    /// + 2850.
    /// </summary>
    public const int Start = 1_000_000;

    /// <summary>
    /// A chapterIndex of 0 leaves the profile's highest chapter as it is. secondChapter is the
    /// chapter research 2 waits for, so with the defaults it stays locked even when research 1 is
    /// complete.
    /// </summary>
    public ResearchFixture(int chapterIndex = 0, int secondChapter = 2)
    {
        F = new RewardsFixture(Start);
        F.Rows<DRVexilResearch>(
            (1, new { Name = "Research.Name101", TalentId = 301, Type = 1, Maximum = 2, Front = 0, NextId = 2, Chapter = 0, Items = 92001 }),
            (2, new { Name = "Research.Name102", TalentId = 302, Type = 1, Maximum = 1, Front = 1, NextId = 0, Chapter = secondChapter, Items = 92001 }),
            (3, new { Name = "Research.Name201", TalentId = 304, Type = 2, Maximum = 1, Front = 0, NextId = 0, Chapter = 0, Items = 92002 }));
        // A level row belongs to the research in AttributeID; the row's own id is only a key.
        // Level 1 of research 1 costs 10 debris and 500 gold and lasts 3600 s, and most expected
        // numbers below come from that row.
        F.Rows<DRVexilResearchLevel>(
            (11, new { AttributeID = 1, Level = 1, CurAttribute = 3, Add = 3, ItemsNumber = new[] { 10 }, GoldNumber = 500, Time = 3600 }),
            (12, new { AttributeID = 1, Level = 2, CurAttribute = 6, Add = 3, ItemsNumber = new[] { 20 }, GoldNumber = 1000, Time = 600 }),
            (21, new { AttributeID = 2, Level = 1, CurAttribute = 5, Add = 5, ItemsNumber = new[] { 10 }, GoldNumber = 100, Time = 60 }),
            (31, new { AttributeID = 3, Level = 1, CurAttribute = 4, Add = 4, ItemsNumber = new[] { 5 }, GoldNumber = 100, Time = 60 }));
        // The profile has a research table of its own. It repeats the ids and talents of the rows
        // above, so a TalentId has to be changed in both places.
        foreach (var (id, talent) in new[] { (1, 301), (2, 302), (3, 304) })
            F.ProfileTables.Research[id] = (talent, new Dictionary<int, float> { [1] = 3, [2] = 6 });
        if (chapterIndex > 0) Data.TheHighestChapterIndex = chapterIndex;
        Rules = new TechnologyResearchRules(Data);
    }

    public RewardsFixture F { get; }

    public DataCenterComponent Data => F.DataCenter;

    public ManualGameClock Clock => F.Profile.Clock;

    public TechnologyResearchRules Rules { get; }

    /// <summary>
    /// Throws with the id when there is no record, so a forgotten InitAllResearchInfo or a missing
    /// row shows at the lookup and not as a null later.
    /// </summary>
    public ResearchInfo Record(int id) => Rules.Find(id) ?? throw new InvalidOperationException("no record " + id);

    /// <summary>
    /// Adds to what is held. The fixture's profile starts with no gold, so the amount given here is
    /// also the balance.
    /// </summary>
    public void Fund(int gold, int attackDebris, int defenceDebris = 0)
    {
        Data.ChangeCurrency(CurrencyType.Gold, gold, 0);
        if (attackDebris > 0) Data.AddGeneDebris(GeneDebrisType.Attack, attackDebris, "test");
        if (defenceDebris > 0) Data.AddGeneDebris(GeneDebrisType.Defense, defenceDebris, "test");
    }

    public void Dispose() => F.Dispose();
}

/// <summary>
/// The rate is a percentage and the number is in seconds; a property left out stays 0 and reduces
/// nothing.
/// </summary>
internal sealed class TimeBonus : IResearchTimeBonus
{
    public float ResearchTimeReduceRate { get; init; }
    public int ResearchTimeReduceNum { get; init; }
}

public class TechnologyResearchRulesTests
{
    /// <summary>
    /// The rate comes off first and the flat seconds after it: 3600 less 20% is 2880, less 30 is
    /// 2850. The other order would give 2856. Only the case of 5 s tells the two roundings apart,
    /// since rounding 4.5 to even would give 4, while 13.5 becomes 14 either way.
    /// </summary>
    [Theory]
    [InlineData(3600, 20f, 30, 2850)]
    [InlineData(1, 0f, 0, 1)]
    [InlineData(5, 10f, 0, 5)] // 4.5 rounds away from zero
    [InlineData(15, 10f, 0, 14)] // 13.5 → 14
    [InlineData(600, 50f, 100, 200)]
    public void A_level_lasts_its_time_less_the_rate_rounded_half_away_less_the_flat_seconds(int time, float rate, int flat, int expected) =>
        Assert.Equal(expected, TechnologyResearchRules.Duration(time, rate, flat));

    [Fact]
    public void The_first_opening_makes_one_record_per_row_unlocking_only_rows_without_a_front_whose_chapter_is_reached()
    {
        using var r = new ResearchFixture();
        r.Rules.InitAllResearchInfo();
        Assert.True(r.Record(1).IsUnLock);
        // Research 2 is held back twice, by its front research 1 and by chapter 2.
        Assert.False(r.Record(2).IsUnLock);
        Assert.True(r.Record(3).IsUnLock);
        Assert.Equal((2, 2, 1), (r.Record(1).MaxLevel, r.Record(1).NextId, r.Record(1).Type));
        // Being unlocked is not enough to be in this list: 1 and 3 are unlocked at level 0 and it
        // is still empty.
        Assert.Empty(r.Data.GetAllUnlockResearchData1List());
    }

    [Fact]
    public void Starting_pays_the_debris_and_gold_and_ends_after_the_reduced_duration()
    {
        using var r = new ResearchFixture();
        r.Fund(800, 15);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);

        Assert.Equal(ResearchStartResult.Started, r.Rules.Start(rec, new TimeBonus { ResearchTimeReduceRate = 20, ResearchTimeReduceNum = 30 }));

        Assert.True(rec.IsCurrentResearch);
        // The bonus turns 3600 s into 2850 s, as in the first Duration case. The payment leaves
        // 800 − 500 gold and 15 − 10 debris.
        Assert.Equal(ResearchFixture.Start + 2850, rec.ResearchEndTime);
        Assert.Equal(300, r.Data.GetCurrency(CurrencyType.Gold));
        Assert.Equal(5, r.Data.GetGeneDebrisAmount(GeneDebrisType.Attack));
        Assert.Equal(2850, r.Rules.Remaining(rec));
    }

    [Fact]
    public void Only_one_research_runs_in_the_laboratory_and_a_second_one_pays_nothing()
    {
        using var r = new ResearchFixture();
        r.Fund(5000, 50, 50);
        r.Rules.InitAllResearchInfo();
        // A defence research runs while an attack research is tried, so the limit covers the whole
        // laboratory and not one type. A null bonus means no reduction.
        Assert.Equal(ResearchStartResult.Started, r.Rules.Start(r.Record(3), null));
        int gold = r.Data.GetCurrency(CurrencyType.Gold);

        Assert.Equal(ResearchStartResult.AnotherRunning, r.Rules.Start(r.Record(1), null));
        Assert.False(r.Record(1).IsCurrentResearch);
        Assert.Equal(gold, r.Data.GetCurrency(CurrencyType.Gold));
        Assert.Equal(50, r.Data.GetGeneDebrisAmount(GeneDebrisType.Attack));
    }

    /// <summary>
    /// Each case is one short in one currency, 499 of 500 gold or 9 of 10 debris, with enough of
    /// the other, so both checks are covered separately.
    /// </summary>
    [Theory]
    [InlineData(499, 15)]
    [InlineData(500, 9)]
    public void A_level_not_covered_does_not_start(int gold, int debris)
    {
        using var r = new ResearchFixture();
        r.Fund(gold, debris);
        r.Rules.InitAllResearchInfo();
        Assert.Equal(ResearchStartResult.NotAffordable, r.Rules.Start(r.Record(1), null));
        Assert.False(r.Record(1).IsCurrentResearch);
        Assert.Equal(gold, r.Data.GetCurrency(CurrencyType.Gold));
    }

    [Fact]
    public void A_refused_gold_payment_starts_nothing_and_gives_the_debris_back()
    {
        // A broken level row that pays gold out: the sum overflows and the profile refuses it after the debris went.
        using var r = new ResearchFixture();
        // Both rows must be added before InitAllResearchInfo, which makes records only for the
        // rows it finds.
        r.F.Rows<DRVexilResearchLevel>((32, new { AttributeID = 4, Level = 1, ItemsNumber = new[] { 5 }, GoldNumber = -10, Time = 60 }));
        r.F.Rows<DRVexilResearch>((4, new { Name = "x", TalentId = 305, Type = 2, Maximum = 1, Front = 0, NextId = 0, Chapter = 0, Items = 92002 }));
        // The gold is already at the top of int, so receiving 10 more overflows. The 5 debris
        // taken first must come back, which makes 20 again.
        r.Fund(int.MaxValue, 0, 20);
        r.Rules.InitAllResearchInfo();

        Assert.Equal(ResearchStartResult.PaymentRefused, r.Rules.Start(r.Record(4), null));

        Assert.False(r.Record(4).IsCurrentResearch);
        Assert.Equal(0, r.Record(4).ResearchEndTime);
        Assert.Equal(20, r.Data.GetGeneDebrisAmount(GeneDebrisType.Defense));
    }

    [Theory]
    [InlineData(180, false)]
    [InlineData(179, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    public void The_free_finish_opens_below_180_seconds_left_and_never_at_0(int left, bool open)
    {
        using var r = new ResearchFixture();
        r.Fund(500, 10);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        r.Rules.Start(rec, null);
        // The clock is set backwards from the end time, so the remaining seconds are exact.
        // Remaining is not cut off at 0: five seconds past the end it gives −5.
        r.Clock.NowSeconds = rec.ResearchEndTime - left;
        Assert.Equal(open, r.Rules.IsFreeFinishOpen(rec));
        Assert.Equal(left, r.Rules.Remaining(rec));
    }

    [Fact]
    public void The_remaining_time_follows_the_trusted_clock_not_the_frames_that_passed()
    {
        using var r = new ResearchFixture();
        r.Fund(500, 10);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        r.Rules.Start(rec, null);
        // The clock's fraction is dropped: after 1000.7 s only 1000 count, which leaves 2600.
        // Setting the clock back 400 s gives time back, 3600 − 600 = 3000.
        r.Clock.Advance(1000.7);
        Assert.Equal(2600, r.Rules.Remaining(rec));
        r.Clock.Advance(-400);
        Assert.Equal(3000, r.Rules.Remaining(rec));
    }

    [Fact]
    public void A_card_moves_the_end_earlier_and_saves_it()
    {
        using var r = new ResearchFixture();
        r.Fund(500, 10);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        r.Rules.Start(rec, null);
        int end = rec.ResearchEndTime;
        Assert.True(r.Rules.Reduce(rec, 1800));
        Assert.Equal(end - 1800, rec.ResearchEndTime);
        Assert.Equal(3600 - 1800, r.Rules.Remaining(rec));
        var saved = JsonSaved(r).Single(x => x.Id == 1);
        Assert.Equal(end - 1800, saved.ResearchEndTime);
    }

    private static List<ResearchInfo> JsonSaved(ResearchFixture r)
    {
        // Reads through a reopened profile, so a change made only in memory and never saved is
        // caught. A missing key gives an empty list, on which the callers' Single then throws.
        var helper = r.F.Profile.Reopen();
        Assert.True(GameJsonHelper.TryToObject<List<ResearchInfo>>(helper.GetString("TechnologyResearchData", "[]"), out var list));
        return list!;
    }

    [Fact]
    public void A_video_finish_after_the_form_closed_is_saved_and_levels_up_at_the_next_opening()
    {
        using var r = new ResearchFixture();
        r.Fund(500, 10);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        r.Rules.Start(rec, null);
        r.Clock.Advance(10);

        Assert.True(r.Rules.CompleteNow(rec)); // the video's success, whatever the form is doing
        // CompleteNow sets the end to the present, 10 s after the start, and leaves the level
        // alone.
        Assert.Equal(ResearchFixture.Start + 10, JsonSaved(r).Single(x => x.Id == 1).ResearchEndTime);

        var result = r.Rules.InitAllResearchInfo();
        // Same, not Equal: a later opening keeps the existing record objects, which is why tests
        // can hold on to rec.
        Assert.Same(rec, result.Upgraded);
        Assert.Equal(1, rec.Level);
        Assert.False(rec.IsCurrentResearch);
        Assert.Equal(0, rec.ResearchEndTime);
    }

    [Fact]
    public void Opening_after_the_end_time_finishes_the_level_once()
    {
        using var r = new ResearchFixture();
        r.Fund(500, 10);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        r.Rules.Start(rec, null);
        // One second before the end nothing may finish; at the end itself, 3600 s, the level is
        // done. The opening after that finds no running record and reports no upgrade.
        r.Clock.Advance(3599);
        Assert.Null(r.Rules.InitAllResearchInfo().Upgraded);
        Assert.True(rec.IsCurrentResearch);
        r.Clock.Advance(1);
        Assert.Same(rec, r.Rules.InitAllResearchInfo().Upgraded);
        Assert.Null(r.Rules.InitAllResearchInfo().Upgraded);
        Assert.Equal(1, rec.Level);
    }

    [Fact]
    public void The_last_level_unlocks_the_next_research_of_the_chain_when_its_chapter_is_reached()
    {
        using var r = new ResearchFixture(chapterIndex: 2);
        r.Fund(5000, 100);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        // Two passes, one for each level of research 1. The first reports 0 for nothing unlocked,
        // and only the one that reaches the maximum reports research 2.
        for (int level = 0; level < 2; level++)
        {
            Assert.Equal(ResearchStartResult.Started, r.Rules.Start(rec, null));
            Assert.True(r.Rules.CompleteNow(rec));
            var result = r.Rules.Finish(rec);
            Assert.Equal(level == 1 ? 2 : 0, result.UnlockedId);
        }

        Assert.Equal(2, rec.Level);
        Assert.True(r.Record(2).IsUnLock);
        // Gold and debris are still left here, so the refusal comes from the maximum level and not
        // from the cost.
        Assert.Equal(ResearchStartResult.NotResearchable, r.Rules.Start(rec, null));
    }

    [Fact]
    public void A_chain_research_whose_chapter_comes_later_unlocks_at_the_first_opening_after_the_chapter_is_reached()
    {
        using var r = new ResearchFixture(chapterIndex: 1);
        r.Fund(5000, 100);
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        for (int level = 0; level < 2; level++)
        {
            r.Rules.Start(rec, null);
            r.Rules.CompleteNow(rec);
            // The last level is reached in chapter 1, below the 2 that research 2 needs, so even
            // that finish unlocks nothing.
            Assert.Equal(0, r.Rules.Finish(rec).UnlockedId);
        }

        Assert.False(r.Record(2).IsUnLock);
        r.Rules.InitAllResearchInfo();
        Assert.False(r.Record(2).IsUnLock);

        r.Data.TheHighestChapterIndex = 2;
        // Research 1 will not finish again, so the opening has to catch up on the unlock that
        // Finish passed over.
        r.Rules.InitAllResearchInfo();
        Assert.True(r.Record(2).IsUnLock);
    }

    [Fact]
    public void A_research_without_a_front_made_locked_before_its_chapter_unlocks_once_the_chapter_is_reached()
    {
        using var r = new ResearchFixture();
        r.F.Rows<DRVexilResearch>((5, new { Name = "y", TalentId = 305, Type = 3, Maximum = 1, Front = 0, NextId = 0, Chapter = 3, Items = 92003 }));
        r.Rules.InitAllResearchInfo();
        Assert.False(r.Record(5).IsUnLock);
        r.Data.TheHighestChapterIndex = 3;
        // The record already exists and is locked, so an opening must check old records again and
        // not only create missing ones. Reaching chapter 3 itself is enough; it need not be
        // passed.
        r.Rules.InitAllResearchInfo();
        Assert.True(r.Record(5).IsUnLock);
    }

    [Fact]
    public void Finishing_a_record_that_does_not_run_changes_nothing()
    {
        using var r = new ResearchFixture();
        r.Rules.InitAllResearchInfo();
        var rec = r.Record(1);
        // Finish still returns a result for an idle record, with no upgrade in it, while
        // CompleteNow and Reduce answer false.
        Assert.Null(r.Rules.Finish(rec).Upgraded);
        Assert.Equal(0, rec.Level);
        Assert.False(r.Rules.CompleteNow(rec));
        Assert.False(r.Rules.Reduce(rec, 60));
    }
}
