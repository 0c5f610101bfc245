/*
 * Exercises EquipCompoundRules in two ways. The listing, picking, one-key, returned-material and
 * worn-slot tests pass hand-made EquipInfo lists and compare the ids that come back. The merge
 * tests run against the DataCenter of a RewardsFixture and look at items, worn slots, fragments,
 * the id counter and the save count. A refused merge is expected to return null and leave the
 * profile as it was.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>Merging equipment and fragments: listing order, picking, the one-key fill and the merges as one saved group.</summary>
public class CompoundRulesTests
{
    /// <summary>
    /// The arguments are positional: E(1, 100, 1, 2, 3) is item 1 of row 100 at quality 1, type 2,
    /// level 3. A kind is a row together with a quality.
    /// </summary>
    private static EquipInfo E(int id, int deploy, int quality, int type = 1, int level = 1) =>
        new() { EquipId = id, EquipDeployId = deploy, Quality = quality, EquipType = type, Level = level };

    private static int[] Ids(IEnumerable<EquipInfo> list) => list.Select(e => e.EquipId).ToArray();

    [Fact]
    public void Complete_kinds_below_the_top_quality_are_listed_first_ordered_by_quality_type_and_level()
    {
        var owned = new List<EquipInfo>
        {
            E(1, 100, 1, 2, 3), E(2, 200, 5, 1), E(3, 100, 1, 2, 7), E(4, 200, 5, 1), E(5, 100, 1, 2, 1),
            E(6, 200, 5, 1), E(7, 300, 2, 6), E(8, 100, 2, 2), E(9, 300, 2, 6, 4),
        };
        var sorted = EquipCompoundRules.EquipSort(owned, out var complete);

        Assert.Equal(new[] { 3, 1, 5 }, Ids(complete)); // three of row 100 quality 1, level descending; three quality 5 are not complete
        // After the complete kind the rest goes by quality descending, type ascending, level
        // descending: 2, 4 and 6 at quality 5, then 8 (type 2) before 9 and 7 (type 6, levels 4
        // and 1).
        Assert.Equal(new[] { 3, 1, 5, 2, 4, 6, 8, 9, 7 }, Ids(sorted));
    }

    [Fact]
    public void A_running_tutorial_lists_its_weapon_first_keeping_the_order_within()
    {
        var owned = new List<EquipInfo> { E(1, 100, 1), E(2, 100, 1), E(3, 100, 1), E(4, 200, 2), E(5, 300, 1) };
        // Item 5 is the only one of row 300, yet it goes ahead of the complete kind 1, 2, 3.
        Assert.Equal(new[] { 5, 1, 2, 3, 4 }, Ids(EquipCompoundRules.EquipSort(owned, out _, guideEquipDeployId: 300)));
    }

    [Fact]
    public void The_first_complete_kind_is_searched_from_quality_four_down_and_never_at_the_top()
    {
        var owned = new List<EquipInfo>
        {
            E(1, 100, 1), E(2, 100, 1), E(3, 100, 1), E(4, 200, 5), E(5, 200, 5), E(6, 200, 5),
            E(7, 300, 3), E(8, 300, 3), E(9, 400, 3), E(10, 400, 3), E(11, 400, 3), E(12, 300, 3),
        };
        // Quality 3 beats the quality 1 kind at the head of the list. Row 400 has its third item
        // earlier than row 300, whose third is item 12, but the first appearance decides.
        Assert.Equal(new[] { 7, 8, 12 }, Ids(EquipCompoundRules.IsMayFiltrateOneKey(owned))); // row 300 appears first at quality 3
        Assert.Empty(EquipCompoundRules.IsMayFiltrateOneKey(owned.Where(e => e.Quality == 5).ToList()));
    }

    [Fact]
    public void Once_an_item_is_picked_only_its_kind_can_be_picked_and_a_fourth_tap_is_ignored()
    {
        var a1 = E(1, 100, 1);
        var a2 = E(2, 100, 1);
        var a3 = E(3, 100, 1);
        var a4 = E(4, 100, 1);
        var other = E(5, 100, 2);
        var top = E(6, 200, 5);
        Assert.True(EquipCompoundRules.IsSelectable(other, Array.Empty<EquipInfo>()));
        Assert.False(EquipCompoundRules.IsSelectable(top, Array.Empty<EquipInfo>()));
        // Item 5 shares row 100 with the picked item and differs only in quality, so matching the
        // row alone is not enough.
        Assert.False(EquipCompoundRules.IsSelectable(other, new[] { a1 }));
        Assert.True(EquipCompoundRules.AcceptsTap(a2, new[] { a1 }));
        Assert.False(EquipCompoundRules.AcceptsTap(a4, new[] { a1, a2, a3 }));
        Assert.True(EquipCompoundRules.AcceptsTap(a2, new[] { a1, a2, a3 })); // releasing a picked one
    }

    [Fact]
    public void One_key_fills_the_highest_levels_adds_the_lowest_to_a_partial_pick_and_empties_full_slots()
    {
        var owned = new List<EquipInfo> { E(1, 100, 2, 1, 2), E(2, 100, 2, 1, 9), E(3, 100, 2, 1, 5), E(4, 100, 2, 1, 1), E(5, 200, 1), E(6, 200, 1), E(7, 200, 1) };
        var sorted = EquipCompoundRules.EquipSort(owned, out _);

        // With nothing picked, levels 9, 5 and 2 are taken, which are items 2, 3 and 1; the level
        // 1 item stays out.
        Assert.Equal(new[] { 2, 3, 1 }, Ids(EquipCompoundRules.OneKey(Array.Empty<EquipInfo>(), sorted)));
        // With item 2 already picked, the free slots take the lowest levels instead: item 4 at
        // level 1, then item 1 at level 2.
        Assert.Equal(new[] { 2, 4, 1 }, Ids(EquipCompoundRules.OneKey(new[] { owned[1] }, sorted)));
        Assert.Empty(EquipCompoundRules.OneKey(new[] { owned[0], owned[1], owned[2] }, sorted));

        // A pick whose kind has too few: the first complete kind replaces it.
        var lonely = E(8, 300, 1);
        var withLonely = EquipCompoundRules.EquipSort(owned.Append(lonely).ToList(), out _);
        // Row 200 is complete as well, but at quality 1, so row 100 at quality 2 wins.
        Assert.Equal(new[] { 2, 3, 1 }, Ids(EquipCompoundRules.OneKey(new[] { lonely }, withLonely)));
    }

    [Fact]
    public void Level_one_inputs_return_nothing_and_others_the_materials_of_the_row_of_their_level_less_one()
    {
        // Keys are row plus level less one: level 5 reads 104 for 7, level 3 reads 102 for 3,
        // together 10. The 99 would turn up in the sum if a level 1 item read the row of its own
        // level, 101.
        var rows = new Dictionary<int, int> { [100 + 4] = 7, [100 + 1] = 99, [100 + 2] = 3 };
        int Lookup(int id) => rows.TryGetValue(id, out var v) ? v : 0;
        Assert.Equal(0, EquipCompoundRules.ReturnedMaterials(new[] { E(1, 100, 1), E(2, 100, 1), E(3, 100, 1) }, Lookup));
        Assert.Equal(10, EquipCompoundRules.ReturnedMaterials(new[] { E(1, 100, 1, 1, 5), E(2, 100, 1, 1, 3), E(3, 100, 1) }, Lookup));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 0, 0, 0 }, new[] { 9, 0, 3, 0, 0, 0 })] // main and second weapon merged: slot 1 empties
    [InlineData(new[] { 7, 2, 0, 0, 0, 0 }, new[] { 7, 9, 0, 0, 0, 0 })] // only the second weapon
    [InlineData(new[] { 7, 8, 3, 1, 0, 0 }, new[] { 7, 8, 3, 9, 0, 0 })] // an armour slot
    public void Worn_inputs_hand_their_slots_to_the_new_item(int[] worn, int[] expected)
    {
        var inputs = new[] { E(1, 100, 1), E(2, 100, 1), E(4, 100, 1) };
        // The first slot holding an input takes the new id 9 and a further one becomes 0. Item 3
        // is not an input, so its slot stays.
        Assert.Equal(expected, EquipCompoundRules.WornAfterCompound(worn, inputs, 9));
    }

    /// <summary>
    /// Owns items 1 to 3 of one kind and item 4 of another row, with 1 and 4 worn in the first two
    /// slots. The caller must dispose the fixture.
    /// </summary>
    private static RewardsFixture Owning(out List<EquipInfo> inputs, int levelOfFirst = 1)
    {
        var f = new RewardsFixture();
        inputs = new List<EquipInfo> { f.Own(1, 30100, 1, levelOfFirst), f.Own(2, 30100, 1), f.Own(3, 30100, 1) };
        f.Own(4, 30300, 1);
        f.Wear(1, 4, 0, 0, 0, 0);
        return f;
    }

    [Fact]
    public void Three_of_a_kind_make_one_of_the_next_quality_with_a_fresh_id_in_one_save()
    {
        using var f = Owning(out var inputs, levelOfFirst: 4);
        var setting = f.Profile.Setting;
        int idBefore = f.DataCenter.EquipIDFollow;
        int saves = setting.SaveCount;

        var result = EquipCompoundRules.Compound(f.DataCenter, inputs, 31100, 6, "W");

        Assert.NotNull(result);
        var made = result.Value.Made;
        Assert.Equal(saves + 1, setting.SaveCount);
        Assert.Equal(idBefore + 1, made.EquipId);
        Assert.Equal(idBefore + 1, f.DataCenter.EquipIDFollow);
        // The made item starts at level 1 even though the first input was at level 4.
        Assert.Equal((31100, 2, 1, 1), (made.EquipDeployId, made.Quality, made.Level, made.EquipType));
        Assert.Equal(new[] { 4, made.EquipId }, Ids(f.DataCenter.EquipInfoList));
        Assert.Equal(new[] { made.EquipId, 4, 0, 0, 0, 0 }, f.DataCenter.WearEquipList);
        var back = Assert.Single(f.DataCenter.GetEquipDebris());
        Assert.Equal((30100, 1, 6), (back.EquipDeployId, back.Quality, back.Amount));

        // What the next start reads.
        var reopened = f.Profile.Reopen();
        Assert.Equal(idBefore + 1, reopened.GetInt("EquipIDFollow", 0));
        Assert.Contains("\"EquipId\":" + made.EquipId, reopened.GetString("EquipInfoList", ""));
        // The comma after the 1 matters: without it an id such as 101 would match too.
        Assert.DoesNotContain("\"EquipId\":1,", reopened.GetString("EquipInfoList", ""));

        // The next item gets the next id.
        Assert.Equal(idBefore + 2, f.DataCenter.GetEquipIDFollow());
    }

    /// <summary>
    /// Picks are positions in the owned list, not ids: position 3 is item 4 of the other row, and
    /// 0, 1, 1 fills three slots with only two items.
    /// </summary>
    public static TheoryData<string, int[]> Refusals => new()
    {
        { "two items", new[] { 0, 1 } },
        { "an item twice", new[] { 0, 1, 1 } },
        { "another kind", new[] { 0, 1, 3 } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Invalid_picks_change_nothing_and_save_nothing(string why, int[] picks)
    {
        using var f = Owning(out var inputs);
        var all = f.DataCenter.EquipInfoList.ToList();
        int saves = f.Profile.Setting.SaveCount;
        int id = f.DataCenter.EquipIDFollow;
        Assert.Null(EquipCompoundRules.Compound(f.DataCenter, picks.Select(i => all[i]).ToList(), 31100, 0, "W"));
        Assert.Equal(saves, f.Profile.Setting.SaveCount);
        // The counter must not move, so the picks have to be checked before an id is drawn.
        Assert.Equal(id, f.DataCenter.EquipIDFollow);
        Assert.Equal(4, f.DataCenter.EquipInfoList.Count);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void Top_quality_items_are_refused()
    {
        using var f = new RewardsFixture();
        var top = new List<EquipInfo> { f.Own(1, 30900, 1, 1, 5), f.Own(2, 30900, 1, 1, 5), f.Own(3, 30900, 1, 1, 5) };
        Assert.Null(EquipCompoundRules.Compound(f.DataCenter, top, 40000, 0, "W"));
        Assert.Equal(3, f.DataCenter.EquipInfoList.Count);
    }

    [Fact]
    public void Items_not_owned_are_refused()
    {
        using var f = Owning(out var inputs);
        // The copies carry the same ids, rows and qualities as owned items and are still refused,
        // so callers must pass the profile's own objects.
        var copies = inputs.Select(e => E(e.EquipId, e.EquipDeployId, e.Quality)).ToList();
        Assert.Null(EquipCompoundRules.Compound(f.DataCenter, copies, 31100, 0, "W"));
    }

    [Theory]
    [InlineData(4, 0, 4)]
    [InlineData(5, 1, 0)]
    [InlineData(12, 2, 2)]
    public void Every_five_fragments_make_one_of_the_next_quality(int amount, int made, int left)
    {
        using var f = new RewardsFixture();
        f.DataCenter.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 30100, Quality = 1, Amount = amount, EquipType = 1 }, "test");
        var record = f.DataCenter.GetEquipDebris()[0];

        var result = EquipCompoundRules.CompoundDebris(f.DataCenter, record, 31100);

        // Four fragments make nothing and the result is null, read here as 0; twelve make 2 and
        // leave 2.
        Assert.Equal(made, result?.Amount ?? 0);
        var debris = f.DataCenter.GetEquipDebris();
        // A used-up record may be gone or stand at zero; both read as 0.
        Assert.Equal(left, debris.FirstOrDefault(d => d.Quality == 1)?.Amount ?? 0);
        Assert.Equal(made, debris.FirstOrDefault(d => d is { EquipDeployId: 31100, Quality: 2 })?.Amount ?? 0);
    }

    [Fact]
    public void A_refused_fragment_removal_adds_no_made_fragments()
    {
        using var f = new RewardsFixture();
        f.DataCenter.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 30100, Quality = 1, Amount = 5, EquipType = 1 }, "test");
        // A stale record: the screen's copy says 10, the profile holds 5.
        var stale = new EquipDebrisInfo { EquipDeployId = 30100, Quality = 1, Amount = 10, EquipType = 1 };

        // By its own count the stale record would make 2, but 10 cannot be taken from 5. The
        // removal has to succeed before anything is added, or the profile would gain fragments for
        // free.
        Assert.Null(EquipCompoundRules.CompoundDebris(f.DataCenter, stale, 31100));

        var debris = Assert.Single(f.DataCenter.GetEquipDebris());
        Assert.Equal((1, 5), (debris.Quality, debris.Amount));
    }
}
