/*
 * Checks the skin attribute rules mostly as plain calls: SkinRules gets arrays, maps and counts,
 * and its return value is compared. Where a rule may draw a random id, the test passes its own
 * draw function and records the ids it was told to exclude. The re-roll and random-talent tests go
 * through CommonUtility's real draw instead, which needs the table rows and the stored skin that
 * WithSkin sets up. They repeat the draw many times, since a single roll would prove little.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>Skin attribute rules: the refine price, the buttons, slot activation, the batch rows, confirm and the change tips.</summary>
public class SkinRulesTests
{
    // Tickets per unit 2, diamonds per uncovered unit 10.
    [Theory]
    [InlineData(1, 1, 4, 0, true, 4, 0)] // one lock: two units, four tickets
    [InlineData(1, 1, 3, 10, true, 2, 10)] // three tickets cover one unit: two tickets and one unit in diamonds
    [InlineData(1, 1, 0, 20, true, 0, 20)] // no ticket: both units in diamonds
    [InlineData(1, 1, 0, 19, false, 0, 20)]
    [InlineData(1, 1, 1, 20, true, 0, 20)] // one ticket covers no unit and is not taken
    [InlineData(10, 0, 20, 0, true, 20, 0)] // a batch with no lock: ten units
    [InlineData(10, 2, 59, 300, true, 58, 10)]
    [InlineData(1, 3, 100, 100, false, 0, 0)] // three locks refuse
    public void The_refine_price_takes_whole_units_of_tickets_and_diamonds_for_the_rest(int times, int locks, int tickets, int diamonds,
        bool pass, int priceTickets, int priceDiamonds)
    {
        // Each passing row fits units = times × (1 + locks). For 10 times and 2 locks that is 30
        // units, or 60 tickets; 59 tickets cover 29 units for 58, and the last unit costs 10
        // diamonds.
        var price = SkinRules.Price(2, 10, times, locks, tickets, diamonds);
        Assert.Equal(pass, price.Pass);
        // A refusal for lack of diamonds must still report the price, here 0 tickets and 20
        // diamonds. With three locks only the refusal is checked, so that row's zeros assert
        // nothing.
        if (pass || locks <= 2) Assert.Equal((priceTickets, priceDiamonds), (price.Tickets, price.Diamonds));
    }

    [Fact]
    public void The_diamond_price_never_jumps_when_the_last_ticket_is_spent()
    {
        // With tickets running down, the diamond price only grows one unit at a time.
        int previous = 0;
        // Ten units cost 20 tickets, so the walk starts at no diamonds: 19 tickets leave one unit
        // for 10 diamonds, 17 leave two for 20, and 0 leave ten for 100. The int.MaxValue diamonds
        // keep a refusal out of the way.
        for (int have = 20; have >= 0; have--)
        {
            var price = SkinRules.Price(2, 10, 10, 0, have, int.MaxValue);
            Assert.True(price.Diamonds - previous <= 10, "with " + have + " tickets: " + price.Diamonds + " after " + previous);
            Assert.True(price.Tickets <= have);
            previous = price.Diamonds;
        }

        Assert.Equal(100, previous);
    }

    public static TheoryData<bool[], bool, bool> BatchAgain => new()
    {
        { new[] { false, true, true }, true, true },
        { new[] { false, true, true }, false, false },
        { new[] { true, true, true }, true, false }, // everything locked: no batch again
        { new[] { true }, true, false },
        { new[] { true, true }, true, false },
    };

    [Theory]
    [MemberData(nameof(BatchAgain))]
    public void Batch_again_needs_an_unlocked_attribute_and_the_price(bool[] locks, bool pricePasses, bool enabled)
    {
        var map = locks.Select((l, i) => (Id: 201 + i, l)).ToDictionary(p => p.Id, p => p.l);
        Assert.Equal(enabled, SkinRules.BatchAgainEnabled(map, pricePasses));
    }

    [Theory]
    [InlineData(new[] { 201, 204, 208 }, 1, 2, true)]
    [InlineData(new[] { 201, 204, 208 }, 1, 0, false)] // held
    [InlineData(new[] { 201, 204 }, 1, 2, false)] // the row names no attribute for slot 2
    [InlineData(new[] { 201, 204, 208, 210 }, 1, 3, false)] // past the three slots
    public void A_slot_offers_its_video_only_past_the_held_attributes_and_within_the_row(int[] initial, int held, int slot, bool can)
    {
        // held is a count and slot a zero-based index: with one attribute held, slot 0 is taken,
        // and slot 2 needs a third id in the row.
        Assert.Equal(can, SkinRules.CanActivate(initial, held, slot));
    }

    [Fact]
    public void Activation_takes_the_rows_entry_or_draws_one_not_held_and_never_talent_zero()
    {
        var initial = new[] { 201, 204, 208 };
        ICollection<int>? excluded = null;
        // Notes what it was asked to exclude, so excluded staying null proves that no draw took
        // place.
        int? Draw(ICollection<int> ex)
        {
            excluded = ex;
            return 209;
        }

        // Index 2 of the row is 208, which is not held, so it is used without a draw.
        Assert.Equal(208, SkinRules.ActivationId(initial, 2, new List<int> { 201 }, Draw));
        Assert.Null(excluded);
        Assert.Equal(209, SkinRules.ActivationId(initial, 2, new List<int> { 201, 208 }, Draw));
        Assert.Equal(new[] { 201, 208 }, excluded!.OrderBy(x => x));
        Assert.Null(SkinRules.ActivationId(initial, 2, new List<int> { 201, 208 }, _ => null)); // pool exhausted
        // A drawn 0 counts as nothing drawn and comes back as null.
        Assert.Null(SkinRules.ActivationId(initial, 2, new List<int> { 201, 208 }, _ => 0));
        Assert.Null(SkinRules.ActivationId(new[] { 201 }, 1, new List<int> { 201 }, Draw)); // index past the row
    }

    [Fact]
    public void An_appended_batch_row_id_is_never_one_the_row_shows()
    {
        var row = new List<int> { 201, 205 };
        ICollection<int>? excluded = null;
        // 207 is not in the row and is taken as it is; 999 would show up if a draw were made.
        Assert.Equal(207, SkinRules.AppendedRowId(row, 207, _ => 999));
        Assert.Equal(212, SkinRules.AppendedRowId(row, 205, ex =>
        {
            excluded = ex;
            return 212;
        }));
        Assert.Equal(new[] { 201, 205 }, excluded!.OrderBy(x => x));
        // A draw that returns 205 in spite of the exclusions is refused, since the row already
        // shows it.
        Assert.Null(SkinRules.AppendedRowId(row, 201, _ => 205));
    }

    [Fact]
    public void Confirming_a_row_keeps_the_lock_flags_of_the_positions()
    {
        var old = new Dictionary<int, bool> { [201] = true, [202] = false };
        var result = SkinRules.ConfirmMap(old, new[] { 201, 207, 209 });
        // 207 takes over the second position's false, while 209 has no old position and comes out
        // unlocked. The order is compared too.
        Assert.Equal(new[] { (201, true), (207, false), (209, false) }, result.Select(p => (p.Key, p.Value)));
        // A repeated id must not throw or add a third entry: 201, 207, 201 leaves two keys.
        Assert.Equal(new[] { 201, 207 }, SkinRules.ConfirmMap(old, new[] { 201, 207, 201 }).Keys);
    }

    /// <summary>
    /// Lost ids, gained ids and the expected rows, with false for lost and true for gained. An id
    /// on both sides cancels out, like 202 in the first entry; when nothing remains the result is
    /// null, not an empty map.
    /// </summary>
    public static TheoryData<int[]?, int[]?, (int, bool)[]?> Tips => new()
    {
        { new[] { 201, 202 }, new[] { 202, 203 }, new[] { (201, false), (203, true) } },
        { new[] { 201, 202 }, new[] { 202, 201 }, null },
        { null, new[] { 204 }, new[] { (204, true) } },
        { new[] { 201, 205 }, new int[0], new[] { (201, false), (205, false) } },
    };

    [Theory]
    [MemberData(nameof(Tips))]
    public void Wearing_and_taking_off_show_only_the_ids_that_differ(int[]? lost, int[]? gained, (int, bool)[]? rows)
    {
        var map = CommonUtility.SkinPropertyChangeMap(lost is null ? null : SkinRules.Marked(lost, false), gained is null ? null : SkinRules.Marked(gained, true));
        if (rows is null) Assert.Null(map);
        else Assert.Equal(rows, map!.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Owned_skins_are_listed_first_by_id_then_the_others()
    {
        var owned = new HashSet<int> { 80102 };
        Assert.Equal(new[] { 80102, 80101, 80103 }, SkinRules.SkinListOrder(new[] { 80101, 80102, 80103 }, owned.Contains));
    }

    [Theory]
    [InlineData(708f, 60f, 10f, 60f)]
    [InlineData(900f, 60f, 10f, 80f)]
    public void Batch_rows_grow_only_in_a_parent_taller_than_708(float parent, float row, float spacing, float expected)
    {
        Assert.Equal(expected, SkinRules.BatchRowHeight(parent, row, spacing), 3);
    }

    /// <summary>
    /// Builds a profile that owns skin 80101 with the given attribute map. The skin's pool is 201
    /// to 205 with equal weights, and each of these has a talent row. The caller must dispose the
    /// fixture.
    /// </summary>
    private static RewardsFixture WithSkin(Dictionary<int, bool> map)
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilSkin>((80101, new { PlayerId = 10000, InitialProperties = "201,204,208", AttributeGroup = "201,202,203,204,205", Weight = "1,1,1,1,1" }));
        f.Rows<DRVexilTalent>((201, new { }), (202, new { }), (203, new { }), (204, new { }), (205, new { }));
        f.DataCenter.UpdateSkinInfo(new SkinInfo { SkinID = 80101, HeroID = 10000, PrppertyDic = map }, "test");
        return f;
    }

    [Fact]
    public void A_re_roll_keeps_locked_attributes_and_never_draws_their_ids()
    {
        using var f = WithSkin(new Dictionary<int, bool> { [201] = true, [202] = true, [203] = false });
        for (int i = 0; i < 40; i++)
        {
            var rolled = CommonUtility.SophisticationCalculate(f.DataCenter.GetSkinInfo(80101)!);
            Assert.Equal(new[] { (201, true), (202, true) }, rolled.Take(2).Select(p => (p.Key, p.Value)));
            var third = rolled.Skip(2).Single();
            Assert.False(third.Value);
            // 201 and 202 are locked, so the draw has 203, 204 and 205 left; the unlocked 203 may
            // come up again.
            Assert.Contains(third.Key, new[] { 203, 204, 205 });
        }
    }

    [Fact]
    public void Random_talent_draws_by_weight_from_the_pool_without_the_excluded_ids()
    {
        using var f = WithSkin(new Dictionary<int, bool> { [201] = false });
        var seen = new HashSet<int>();
        // With three ids of equal weight left, 200 draws miss one of them with a chance far below
        // one in a billion, so the exact set can be asserted.
        for (int i = 0; i < 200; i++) seen.Add(CommonUtility.RandomTalent(80101, new[] { 201, 203 })!.Id);
        Assert.Equal(new[] { 202, 204, 205 }, seen.OrderBy(x => x));
        Assert.Null(CommonUtility.RandomTalent(80101, new[] { 201, 202, 203, 204, 205 }));
    }
}
