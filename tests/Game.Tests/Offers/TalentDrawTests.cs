/*
 * Checks how talents are picked for an offer: the weighted draw from three tiers, the mix for
 * redraws, the fixed tutorial lists and the talent forced into the middle slot. RollScript
 * replaces the random source where a test traces single rolls, while SeededRandomSource runs
 * through many seeds where a rule has to hold whatever is rolled. Types supplies the effect type
 * of an id and Tiers pairs id lists with weight lists. The three numbers after the taken list in a
 * Draw call are the picks wanted from tiers 1, 2 and 3.
 */
namespace VexilGame.Tests.Offers;

/// <summary>Integer rolls and real fractions from queues, recording what was asked.</summary>
internal sealed class RollScript : IRandomSource
{
    private readonly Queue<int> m_Ints;
    private readonly Queue<float> m_Fractions;

    public RollScript(int[]? ints = null, float[]? fractions = null)
    {
        m_Ints = new Queue<int>(ints ?? Array.Empty<int>());
        m_Fractions = new Queue<float>(fractions ?? Array.Empty<float>());
    }

    public List<(int Min, int Max)> RangeCalls { get; } = new();

    public int Range(int min, int max)
    {
        // Recorded before the queue is read, so rolls made after the script has run out are listed
        // too.
        RangeCalls.Add((min, max));
        // An exhausted script gives the lowest roll, which makes the draw take the first candidate
        // still allowed.
        return m_Ints.Count > 0 ? m_Ints.Dequeue() : min;
    }

    /// <summary>
    /// Scripted values are passed on unchecked, so a test can feed exactly 1, the upper end; an
    /// empty queue gives 0.
    /// </summary>
    public float Value01() => m_Fractions.Count > 0 ? m_Fractions.Dequeue() : 0f;
}

public sealed class TalentDrawTests
{
    // Effect types: ids 1..9 have type = id, except the pairs named in each test.
    private static Func<int, int?> Types(params (int Id, int Type)[] overrides)
    {
        var map = overrides.ToDictionary(o => o.Id, o => o.Type);
        // An id without an override is its own type, so two different ids clash only where a test
        // sets that up.
        return id => map.TryGetValue(id, out var t) ? t : id;
    }

    private static (string, string)[] Tiers(string ids1, string w1, string ids2 = "", string w2 = "", string ids3 = "", string w3 = "") =>
        new[] { (ids1, w1), (ids2, w2), (ids3, w3) };

    [Theory]
    // Tier 1 weights [0, 0, 5]: sum 5 (integer roll in [0, 5)); the first two are taken only on a roll of 0.
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 1, 0 }, 2)]
    [InlineData(new[] { 4, 3, 4 }, 3)]
    [InlineData(new[] { 1, 1, 4 }, 3)]
    public void Weights_zero_zero_five_take_a_zero_weight_only_on_a_zero_roll(int[] rolls, int expected)
    {
        // With rolls 4, 3, 4 the walk passes ids 1 and 2, because 4 and 3 are above their weight
        // of 0, and takes id 3, because 4 is within 5. With 1, 0 the second roll equals the weight
        // of id 2 and takes it.
        var random = new RollScript(rolls);
        var draw = new TalentDraw(random, Types());
        var offer = draw.Draw(Tiers("1,2,3", "0,0,5"), Array.Empty<int>(), 1, 0, 0);
        Assert.Equal(new[] { expected }, offer);
        // Every roll is taken afresh against the remaining sum, upper end excluded.
        Assert.Equal((0, 5), random.RangeCalls[0]);
        // Passing a candidate takes its weight off the sum; here the passed weights are 0, so the
        // limit stays at 5 for each roll.
        Assert.All(random.RangeCalls, c => Assert.Equal(5, c.Max));
    }

    [Fact]
    public void Tiers_two_and_three_roll_a_real_number_over_the_whole_sum()
    {
        // Tier 2 weights [2, 2]: a fraction of 0.5 gives r = 2, which is ≤ 2: the first candidate.
        var draw = new TalentDraw(new RollScript(fractions: new[] { 0.5f }), Types());
        Assert.Equal(new[] { 5 }, draw.Draw(Tiers("", "", "5,6", "2,2"), Array.Empty<int>(), 0, 1, 0));
        // A fraction of 1 gives r = 4 > 2; then the sum is 2 and the last candidate is accepted.
        draw = new TalentDraw(new RollScript(fractions: new[] { 1f, 1f }), Types());
        Assert.Equal(new[] { 6 }, draw.Draw(Tiers("", "", "5,6", "2,2"), Array.Empty<int>(), 0, 1, 0));
    }

    [Fact]
    public void Two_talents_with_one_effect_type_are_never_offered_together_even_across_tiers()
    {
        // 1 and 4 share type 10; 2 and 7 share type 20. Every roll takes the first candidate it can.
        var types = Types((1, 10), (4, 10), (2, 20), (7, 20));
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new SeededRandomSource(seed);
            var offer = new TalentDraw(random, types).Draw(Tiers("1,2,3", "5,5,5", "4,5", "5,5", "7,8", "5,5"), Array.Empty<int>(), 2, 1, 1);
            // Compares types and not ids: an offer holding 1 and 4 has two ids but one type, so
            // the distinct count would fall short.
            var kinds = offer.Select(id => types(id)).ToList();
            Assert.Equal(kinds.Distinct().Count(), kinds.Count);
        }
        // Tier 1 takes 1 (type 10); in tier 2 the roll picks 4, which shares 10, so the walk goes on to 5.
        var fixedDraw = new TalentDraw(new RollScript(new[] { 0 }, new[] { 0f, 0f }), types);
        Assert.Equal(new[] { 1, 5 }, fixedDraw.Draw(Tiers("1", "5", "4,5", "5,5"), Array.Empty<int>(), 1, 1, 0));
    }

    [Fact]
    public void A_talent_taken_in_this_run_is_never_offered_and_a_doubled_one_counts_as_taken()
    {
        var taken = new List<int> { 2, 2, 3 };
        // Ids 1 to 5 without 2 and 3 leave 1, 4 and 5, exactly the three picks asked for, so each
        // seed must still fill the offer.
        for (int seed = 0; seed < 100; seed++)
        {
            var offer = new TalentDraw(new SeededRandomSource(seed), Types()).Draw(Tiers("1,2,3,4,5", "1,1,1,1,1"), taken, 3, 0, 0);
            Assert.DoesNotContain(2, offer);
            Assert.DoesNotContain(3, offer);
            Assert.Equal(3, offer.Count);
        }
        // Too few candidates left: a shorter offer.
        Assert.Single(new TalentDraw(new SeededRandomSource(1), Types()).Draw(Tiers("1,2,3", "1,1,1"), taken, 3, 0, 0));
    }

    [Fact]
    public void Lists_of_different_lengths_are_logged_and_the_pairs_that_exist_are_drawn()
    {
        var offer = new TalentDraw(new RollScript(), Types()).Draw(Tiers("1,2,3", "4,4"), Array.Empty<int>(), 3, 0, 0, "章节id=1level=1");
        // Id 3 has no weight beside it and drops out. The empty script rolls 0 each time, so the
        // two remaining pairs come in list order, although three picks were asked for.
        Assert.Equal(new[] { 1, 2 }, offer);
    }

    /// <summary>
    /// Each mix adds up to three picks. The weight moves from the first tier to the third, and from
    /// the fifth redraw on the mix stays at one middle and two high picks.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 0)]
    [InlineData(2, 1, 2, 0)]
    [InlineData(3, 0, 3, 0)]
    [InlineData(4, 0, 2, 1)]
    [InlineData(5, 0, 1, 2)]
    [InlineData(9, 0, 1, 2)]
    public void Each_redraw_of_an_opening_draws_a_richer_mix(int redraw, int first, int middle, int high) =>
        Assert.Equal((first, middle, high), TalentDraw.RedrawPicks(redraw));

    [Fact]
    public void The_fifth_redraw_really_draws_one_intermediate_and_two_high_talents()
    {
        // The mix for redraw 5 is (0, 1, 2), passed on as the pick counts of the tiers, so ids 1
        // and 2 can not appear.
        var (a, b, c) = TalentDraw.RedrawPicks(5);
        var offer = new TalentDraw(new SeededRandomSource(3), Types()).Draw(Tiers("1,2", "1,1", "3,4", "1,1", "5,6,7", "1,1,1"), Array.Empty<int>(), a, b, c);
        Assert.Equal(3, offer.Count);
        // Picks are listed in tier order, which is why the first entry is the one from tier 2.
        Assert.Contains(offer[0], new[] { 3, 4 });
        Assert.All(offer.Skip(1), id => Assert.Contains(id, new[] { 5, 6, 7 }));
    }

    /// <summary>
    /// The second flag matters only once the first is set: with guide400 false both values of
    /// guide600 give the same list.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 10, 31, 7 })]
    [InlineData(false, true, new[] { 10, 31, 7 })]
    [InlineData(true, false, new[] { 10, 110, 7 })]
    [InlineData(true, true, new[] { 20, 12, 28 })]
    public void The_tutorial_offers_fixed_lists(bool guide400, bool guide600, int[] expected) =>
        Assert.Equal(expected, TalentDraw.TutorialOffer(guide400, guide600));

    /// <summary>
    /// A result of 0, as for level 4, means that no talent is forced.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 8)]
    [InlineData(3, 107)]
    [InlineData(4, 0)]
    public void Chapter_one_forces_one_talent_by_level(int level, int forced) => Assert.Equal(forced, TalentDraw.ForcedMiddleTalent(level));

    [Fact]
    public void At_level_two_talent_8_sits_in_the_middle_slot_whether_drawn_elsewhere_or_not()
    {
        var draw = new TalentDraw(new RollScript(), Types((8, 80)));
        var offer = new List<int> { 1, 2, 3 };
        // Talent 8 is not in the offer yet, so it replaces the middle entry and 2 drops out.
        Assert.True(draw.ForceMiddle(offer, TalentDraw.ForcedMiddleTalent(2), Array.Empty<int>()));
        Assert.Equal(new[] { 1, 8, 3 }, offer);
        offer = new List<int> { 8, 2, 3 };
        // Here 8 already sits in the first slot, so it changes places with the middle entry;
        // nothing is lost and 8 is not listed twice.
        Assert.True(draw.ForceMiddle(offer, 8, Array.Empty<int>()));
        Assert.Equal(new[] { 2, 8, 3 }, offer);
        offer = new List<int> { 1 };
        // An offer of one entry has no middle to replace, so 8 is added behind it.
        Assert.True(draw.ForceMiddle(offer, 8, Array.Empty<int>()));
        Assert.Equal(new[] { 1, 8 }, offer);
    }

    [Fact]
    public void A_forced_talent_already_taken_is_not_offered_again()
    {
        var draw = new TalentDraw(new RollScript(), Types((8, 80)));
        var offer = new List<int> { 1, 2, 3 };
        // ForceMiddle edits the list it is given and returns whether the talent was forced; on
        // false the list has to stay as it was.
        Assert.False(draw.ForceMiddle(offer, 8, new[] { 8 }));
        Assert.Equal(new[] { 1, 2, 3 }, offer);
    }

    [Fact]
    public void A_forced_talent_sharing_an_effect_type_with_a_slot_that_stays_is_not_forced()
    {
        // 7 and 8 share one effect type; 7 sits in slot 1, which the forcing keeps.
        var draw = new TalentDraw(new RollScript(), Types((7, 4), (8, 4)));
        var offer = new List<int> { 7, 2, 3 };
        Assert.False(draw.ForceMiddle(offer, 8, Array.Empty<int>()));
        Assert.Equal(new[] { 7, 2, 3 }, offer);
        // Sharing a type only with the middle id it replaces is fine.
        offer = new List<int> { 1, 7, 3 };
        // Talent 7 now sits in the slot that 8 takes over, so the two never stand in the offer
        // together.
        Assert.True(draw.ForceMiddle(offer, 8, Array.Empty<int>()));
        Assert.Equal(new[] { 1, 8, 3 }, offer);
    }
}
