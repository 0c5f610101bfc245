/*
 * Exercises the static EquipRules: power comparison, list orders, one-key equip, property sums,
 * level-up, merging and resolving. Most tests build a RewardsFixture, add items with Own, put them
 * on with Wear, call one rule and then check its result or the profile behind f.DataCenter. The
 * rules look up table rows and often the worn loadout themselves, so rows and worn items must be
 * in place before the call. A loadout is six EquipIds with 0 for an empty slot: main weapon first,
 * second weapon next, clothes third. Tests of pure ordering or merging build their EquipInfo
 * objects by hand and need no fixture.
 */
using VexilGame.Tests.Rewards;
using static VexilGame.Tests.Menus.Equipment.EquipFixture;

namespace VexilGame.Tests.Menus.Equipment;

public class EquipRulesTests
{
    /// <summary>
    /// Takes the weapon type from the family's table row, so the family must already have a row; a
    /// missing one fails here with a null reference.
    /// </summary>
    private static EquipInfo Own(RewardsFixture f, int id, int family, int level = 1, int quality = 1) =>
        f.Own(id, family, CommonUtility.GetWeapon(family)!.WeaponType, level, quality);

    /// <summary>
    /// Sets the balance to exactly the given amount. ChangeCurrency adds a delta, so the present
    /// balance is subtracted first: with 30 held, Gold(f, 100) applies -30 and then +100.
    /// </summary>
    private static void Gold(RewardsFixture f, int amount)
    {
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, -f.DataCenter.GetCurrency(CurrencyType.Gold), 0);
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, amount, 0);
    }

    /// <summary>
    /// Adds to whatever is already held. The quality defaults to 1 like that of Own, so the debris
    /// match an item made with the defaults.
    /// </summary>
    private static void Debris(RewardsFixture f, int family, int amount, int quality = 1) =>
        f.DataCenter.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = family, Quality = quality, EquipType = CommonUtility.GetWeapon(family)!.WeaponType, Amount = amount }, "test");

    /// <summary>
    /// The bag item is level 2 and the worn weapons are level 1. With a pistol and a rifle worn, a
    /// shotgun matches neither type and no slot is free, so it gets NeverStronger; with the second
    /// slot open and empty it would only have to beat 0.
    /// </summary>
    [Theory]
    // slots open, second weapon worn (family or 0), clothes worn (level or 0), bag item family → compared power
    [InlineData(true, 0, 0, Pistol, 110)]          // same type as the main weapon: the main weapon's power
    [InlineData(true, 0, 0, Rifle, 0)]             // another type and an open, empty second slot
    [InlineData(true, Rifle, 0, Rifle, 210)]       // the second weapon's type: its power
    [InlineData(true, Rifle, 0, Shotgun, EquipRules.NeverStronger)]
    [InlineData(false, 0, 0, Rifle, EquipRules.NeverStronger)]
    [InlineData(false, 0, 0, Pistol, 110)]
    [InlineData(true, 0, 1, Clothes, 60)]
    [InlineData(true, 0, 0, Clothes, 0)]
    [InlineData(false, 0, 0, Clothes, EquipRules.NeverStronger)]
    public void A_bag_item_is_measured_against_what_it_would_replace(bool open, int second, int clothesLevel, int family, int expected)
    {
        using var f = Build(open);
        Own(f, 1, Pistol);
        if (second != 0) Own(f, 2, second);
        if (clothesLevel != 0) Own(f, 3, Clothes, clothesLevel);
        var item = Own(f, 10, family, 2);
        f.Wear(1, second != 0 ? 2 : 0, clothesLevel != 0 ? 3 : 0, 0, 0, 0);
        // ComBatCount returns the power to beat, not the power of the item passed in.
        Assert.Equal(expected, EquipRules.ComBatCount(item));
        // Ties the two rules together: an item is stronger only when its own power exceeds the
        // compared one. For NeverStronger to give false, it has to be at least as high as the
        // item's power.
        Assert.Equal(expected < PowerAt(family, 2), EquipRules.IsStronger(item));
    }

    [Fact]
    public void Equal_power_is_not_stronger()
    {
        using var f = Build();
        Own(f, 1, Pistol);
        var same = Own(f, 2, Pistol);
        var better = Own(f, 3, Pistol, 2);
        f.Wear(1, 0, 0, 0, 0, 0);
        Assert.False(EquipRules.IsStronger(same));
        Assert.True(EquipRules.IsStronger(better));
    }

    [Fact]
    public void The_bag_leaves_out_worn_items_sorts_by_quality_type_id_and_level_and_keeps_acquisition_order_on_ties()
    {
        // Quality runs downwards, type upwards, and level downwards within one weapon. The level 2
        // shotgun still comes after the level 1 pistols because type is compared before level, and
        // d and dTwin differ only in EquipId, so they show that the sort is stable.
        using var f = Build();
        var worn = Own(f, 1, Pistol);
        var b = Own(f, 2, Rifle, 1, 2);
        var c = Own(f, 3, Pistol, 3);
        var d = Own(f, 4, Pistol);
        var e = Own(f, 5, Clothes, 1, 2);
        var dTwin = Own(f, 6, Pistol);
        var g = Own(f, 7, Shotgun, 2);
        f.Wear(1, 0, 0, 0, 0, 0);
        var owned = f.DataCenter.GetEquipInfos();
        Assert.Equal(new[] { b, e, c, d, dTwin, g }, EquipRules.BagOrder(owned, f.DataCenter.WearEquipList));
        // While the guide asks for a weapon id, its items come first.
        Assert.Equal(new[] { g, b, e, c, d, dTwin }, EquipRules.BagOrder(owned, f.DataCenter.WearEquipList, Shotgun));
        Assert.DoesNotContain(worn, EquipRules.BagOrder(owned, f.DataCenter.WearEquipList));
    }

    [Fact]
    public void The_resolve_list_orders_level_before_weapon_id_and_is_null_when_everything_is_worn()
    {
        // The values pull against each other on purpose: high has the larger weapon id but leads
        // low through its level, and plain has level 9 but comes last because quality is compared
        // first.
        var low = new EquipInfo { EquipId = 1, EquipDeployId = 30100, EquipType = 1, Level = 1, Quality = 5 };
        var high = new EquipInfo { EquipId = 2, EquipDeployId = 30300, EquipType = 1, Level = 3, Quality = 5 };
        var plain = new EquipInfo { EquipId = 3, EquipDeployId = 30100, EquipType = 1, Level = 9, Quality = 1 };
        // Worn entries are compared with EquipId. No item here has id 9, so nothing is filtered
        // out.
        var worn = new List<int> { 9, 0, 0, 0, 0, 0 };
        Assert.Equal(new[] { high, low, plain }, EquipRules.Resolvable(new[] { plain, low, high }, worn));
        // Worn id 1 is the only item, so nothing remains. Callers get null rather than an empty
        // list, here and for an empty bag, and must test for it.
        Assert.Null(EquipRules.Resolvable(new[] { low }, new List<int> { 1, 0, 0, 0, 0, 0 }));
        Assert.Null(EquipRules.Resolvable(Array.Empty<EquipInfo>(), worn));
    }

    [Fact]
    public void Debris_are_listed_by_quality_then_type()
    {
        // Quality 3 puts c first; a and b tie on quality 1, so type 1 goes before type 6. The
        // input order differs from the expected one, so an unsorted result would fail.
        var a = new EquipDebrisInfo { EquipDeployId = 35100, Quality = 1, EquipType = 6 };
        var b = new EquipDebrisInfo { EquipDeployId = 30100, Quality = 1, EquipType = 1 };
        var c = new EquipDebrisInfo { EquipDeployId = 30300, Quality = 3, EquipType = 2 };
        Assert.Equal(new[] { c, b, a }, EquipRules.DebrisOrder(new[] { a, b, c }));
    }

    [Theory]
    [InlineData(false, new[] { 3, 0, 0, 0, 0, 0 })]
    [InlineData(true, new[] { 3, 4, 5, 0, 0, 0 })]
    public void One_key_equip_wears_the_strongest_items_of_the_open_slots(bool open, int[] expected)
    {
        // The level 3 pistol replaces the worn level 1 pistol in both cases. With the slots closed
        // the rifle is not moved into the main slot, and the rifle and clothes places stay 0.
        using var f = Build(open);
        Own(f, 1, Pistol);
        Own(f, 2, Pistol, 2);
        Own(f, 3, Pistol, 3);
        Own(f, 4, Rifle, 2);
        Own(f, 5, Clothes, 2);
        Own(f, 6, Clothes, 1);
        f.Wear(1, 0, 0, 0, 0, 0);
        Assert.Equal(expected, EquipRules.OneKeyLoadout());
    }

    /// <summary>
    /// The values are percentages. 7101 acts for the pistol and 7102 for the rifle, each on weapon
    /// damage, while 7201 acts for the clothes on the hero's defense and HP. The 1000 % of 7103
    /// would be plain in any sum that wrongly let it in.
    /// </summary>
    private static void Skills(RewardsFixture f)
    {
        f.Rows<DRVexilPlayerSkill>(
            (7101, new { Level = 1, Atk = 50f }),
            (7102, new { Level = 1, Atk = 100f }),
            (7103, new { Level = 5, Atk = 1000f }), // not unlocked below level 5
            (7201, new { Level = 1, Defen = 50f, Hp = 50f }));
    }

    /// <summary>
    /// Expected values are combat, damage, defense and HP. Combat adds up every worn item, but
    /// damage uses the row of only one weapon. With the level 2 rifle second, its row gives 20 and
    /// both skills act on that row: (50 + 100) % of 20 = 30. With the clothes, defense is 20 + 10
    /// from the row + 50 % of the hero's 20 = 40.
    /// </summary>
    public static TheoryData<string, int[], (int, int, int, int)> Sums => new()
    {
        // hero level 1: power 1000, damage 100, defense 20, HP 1000
        { "main weapon only, with its unlocked skill", new[] { 1, 0, 0, 0, 0, 0 }, (1110, 100 + 10 + 5, 20, 1000) },
        { "a stronger second weapon gives the row and the skills of both", new[] { 1, 2, 0, 0, 0, 0 }, (1000 + 110 + 220, 100 + 20 + 30, 20, 1000) },
        { "an equally strong second weapon keeps the main row and skills", new[] { 1, 3, 0, 0, 0, 0 }, (1000 + 110 + 110, 100 + 10 + 5, 20, 1000) },
        { "armour adds its row and its skills act on the hero's row", new[] { 1, 0, 4, 0, 0, 0 }, (1000 + 110 + 70, 115, 20 + 10 + 10, 1000 + 40 + 500) },
        { "an empty main slot counts nothing", new[] { 0, 0, 0, 0, 0, 0 }, (1000, 100, 20, 1000) },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void The_property_panel_sums_weapons_armour_and_hero(string because, int[] worn, (int Combat, int Damage, int Defense, int Hp) expected)
    {
        using var f = Build();
        Skills(f);
        Own(f, 1, Pistol);
        Own(f, 2, Rifle, 2);
        Own(f, 3, Pistol);
        Own(f, 4, Clothes, 2);
        f.Wear(worn);
        var sums = EquipRules.PropertySums();
        // The tuple is compared inside Assert.True so that a failure can name the case and print
        // all the sums.
        Assert.True(expected == (sums.Combat, sums.Damage, sums.Defense, sums.Hp), because + ": " + sums);
    }

    [Fact]
    public void A_skin_talent_adds_its_percentage_of_the_hero_row()
    {
        using var f = Build();
        Own(f, 1, Pistol);
        f.Wear(1, 0, 0, 0, 0, 0);
        // Effect type 1 raises damage and type 6 raises HP. Combat_Value is a flat amount added to
        // combat, not a percentage.
        f.Rows<DRVexilTalent>((201, new { Effect_Type = 1, Value = 50f, Combat_Value = 30 }), (202, new { Effect_Type = 6, Value = 25.9f }));
        // Talent 201 is stored with false and still counts in the sums below, so the flag does not
        // decide whether a talent applies.
        f.DataCenter.UpdateSkinInfo(new SkinInfo { SkinID = 80101, HeroID = HeroId, PrppertyDic = new Dictionary<int, bool> { [201] = false, [202] = true } }, "test");
        // The sums find the talents through the hero's current SkinID, so the skin info alone is
        // not enough.
        f.DataCenter.GetUnlockedPlayerInfo(HeroId)!.SkinID = 80101;
        var sums = EquipRules.PropertySums();
        Assert.Equal(1000 + 110 + 30, sums.Combat);
        // The base is the hero's row without the weapon: 50 % of 100 gives 50, where 50 % of 110
        // would give 55.
        Assert.Equal(100 + 10 + 50, sums.Damage);     // 50 % of the hero's 100
        Assert.Equal(1000 + 250, sums.Hp);            // 25.9 truncated to 25 % of 1000
    }

    [Theory]
    // gold owned, debris owned, discount percent, level → result
    [InlineData(100, 2, 0, 1, EquipLevelUpResult.Done)]
    [InlineData(99, 2, 0, 1, EquipLevelUpResult.ShortOfGold)]
    [InlineData(75, 2, 25, 1, EquipLevelUpResult.Done)]       // 25 % off a 100 cost
    [InlineData(74, 2, 25, 1, EquipLevelUpResult.ShortOfGold)]
    [InlineData(99, 1, 0, 1, EquipLevelUpResult.ShortOfGold)]  // gold is tested before debris
    [InlineData(100, 1, 0, 1, EquipLevelUpResult.ShortOfDebris)]
    [InlineData(10000, 100, 0, 3, EquipLevelUpResult.FullLevel)]
    public void Level_up_pays_the_discounted_gold_and_the_debris_and_red_dots_use_the_same_cost(int gold, int debris, int discount, int level, EquipLevelUpResult expected)
    {
        using var f = Build();
        // The discount comes in through a technology talent, and must be set before any cost is
        // asked for.
        if (discount > 0) f.RunTime.TechnologyTalentInfo.GetAdditionValue(DiscountTalent, true, discount);

        var item = Own(f, 1, Pistol, level);
        f.Wear(1, 0, 0, 0, 0, 0);
        Gold(f, gold);
        Debris(f, Pistol, debris);
        bool can = expected == EquipLevelUpResult.Done;
        // Both predicates have to be asked before LevelUp, which spends the currency and raises
        // the level and so would change their answer.
        Assert.Equal(can, EquipRules.CanLevelUp(item));
        Assert.Equal(can, CommonUtility.GetEquipUp(item));
        Assert.Equal(expected, EquipRules.LevelUp(item));
        // Integer arithmetic, multiplied before dividing: 100 * (100 - 25) / 100 = 75. Dividing
        // first would turn the discounted factor into 0.
        int cost = 100 * (100 - discount) / 100;
        // A refused level-up must leave gold, debris and level untouched, so each check falls back
        // to the starting value.
        Assert.Equal(can ? gold - cost : gold, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(can ? debris - 2 : debris, f.DataCenter.GetEquipDebrisAmount(item));
        Assert.Equal(can ? level + 1 : level, f.DataCenter.GetEquipInfo(1)!.Level);
    }

    [Fact]
    public void A_refused_debit_stops_the_level_up_and_gives_the_gold_back()
    {
        using var f = Build();
        // A damaged row asks for a negative debris amount, which the profile refuses to take.
        const int damaged = 30700;
        // The weapon row has to exist before Own is called, since Own reads the type from it.
        f.Rows<DRVexilWeapon>((damaged, new { WeaponType = 1, Quality = 1 }));
        // Level rows are keyed by weapon id plus level. The level 2 row keeps the item from
        // counting as full level, and 5 owned debris cover a need of -1, so the level-up gets as
        // far as the payment.
        f.Rows<DRVexilWeaponLevel>(
            (damaged + 1, new { WeaponId = damaged, Level = 1, Power = 110, ConsumeGold = 100, ItemNum = -1 }),
            (damaged + 2, new { WeaponId = damaged, Level = 2, Power = 120 }));
        var item = Own(f, 1, damaged);
        Gold(f, 500);
        Debris(f, damaged, 5);
        Assert.Equal(EquipLevelUpResult.PaymentRefused, EquipRules.LevelUp(item));
        // The 100 gold of the level 1 row must be back, not merely the level left unchanged.
        Assert.Equal(500, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(1, f.DataCenter.GetEquipInfo(1)!.Level);
        Assert.Equal(5, f.DataCenter.GetEquipDebrisAmount(item));
    }

    [Fact]
    public void The_level_up_spends_debris_with_its_own_reason()
    {
        using var f = Build();
        var item = Own(f, 1, Pistol);
        Gold(f, 100);
        Debris(f, Pistol, 2);
        EquipRules.LevelUp(item);
        // Last picks the newest cost_item event, the one sent by the level-up just made.
        var cost = f.Analytics.Calls.Last(e => e.Name == "cost_item");
        Assert.Equal(EquipRules.LevelUpReason, cost.Labels["reason"]);
        // The check above would pass with any value of the constant; this one keeps it apart from
        // the reason used when items are removed by merging.
        Assert.NotEqual("装备合成时移除", cost.Labels["reason"]);
    }

    [Theory]
    [InlineData(new[] { 5, 5, 5 }, false)]    // the top quality has nothing to merge into
    [InlineData(new[] { 4, 4, 4 }, true)]
    [InlineData(new[] { 1, 1, 1, 5 }, true)]
    [InlineData(new[] { 2, 2, 3, 3 }, false)]
    public void Something_can_be_merged_with_three_of_one_weapon_and_quality_below_five(int[] qualities, bool expected)
    {
        // The sequence is lazy, so each pass over it creates new EquipInfo objects. CanCompound
        // can therefore rely only on their values, not on object identity.
        var items = qualities.Select((q, i) => new EquipInfo { EquipId = i + 1, EquipDeployId = 30100, EquipType = 1, Level = 1, Quality = q });
        Assert.Equal(expected, EquipRules.CanCompound(items));
    }

    [Fact]
    public void Three_of_one_quality_across_two_weapon_ids_cannot_be_merged()
    {
        // The weapon ids split 2 and 1, so neither reaches three, although the quality alone
        // would.
        var items = new[] { 30100, 30100, 30300 }.Select((d, i) => new EquipInfo { EquipId = i + 1, EquipDeployId = d, EquipType = 1, Level = 1, Quality = 2 });
        Assert.False(EquipRules.CanCompound(items));
    }

    [Theory]
    // level → gold and debris given back by one item (the fixture's rows: 50 × level gold, level debris)
    [InlineData(1, 50, 1)]
    [InlineData(2, 100, 2)]
    [InlineData(3, 150, 3)]
    public void One_item_gives_back_its_level_rows_returns(int level, int gold, int debris)
    {
        // The item has quality 4 while the other values depend on its level, which shows that the
        // debris take their quality from the item itself.
        using var f = Build();
        var item = Own(f, 1, Rifle, level, 4);
        var r = EquipRules.Returns(item)!.Value;
        Assert.Equal(gold, r.Gold);
        Assert.Equal((Rifle, 4, 2, debris), (r.Debris.EquipDeployId, r.Debris.Quality, r.Debris.EquipType, r.Debris.Amount));
    }

    [Fact]
    public void Resolving_two_items_of_one_kind_credits_exactly_what_is_shown_in_one_save()
    {
        // Two level 2 rifles give 100 gold and 2 debris each, and the level 1 clothes 50 gold and
        // 1 debris. The rifles share weapon and quality, so their debris become one entry of 4.
        using var f = Build();
        Own(f, 1, Pistol);
        var a = Own(f, 2, Rifle, 2);
        var b = Own(f, 3, Rifle, 2);
        var c = Own(f, 4, Clothes, 1, 5);
        f.Wear(1, 0, 0, 0, 0, 0);
        Gold(f, 0);
        // Read after the setup, so that only saves made by Resolve are counted.
        int saves = f.Profile.Setting.SaveCount;
        var outcome = EquipRules.Resolve(new[] { a, b, c });
        Assert.Equal(saves + 1, f.Profile.Setting.SaveCount);
        Assert.Equal(new[] { a, b, c }, outcome.Resolved);
        Assert.Equal(100 + 100 + 50, outcome.Gold);
        Assert.Equal(250, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(new[] { (Rifle, 1, 4), (Clothes, 5, 1) }, outcome.Debris.Select(d => (d.EquipDeployId, d.Quality, d.Amount)));
        Assert.Equal(4, f.DataCenter.GetEquipDebrisAmount(a));
        Assert.Equal(1, f.DataCenter.GetEquipDebrisAmount(c));
        Assert.Equal(new[] { 1 }, f.DataCenter.GetEquipInfos().Select(e => e.EquipId));
    }

    [Fact]
    public void An_item_that_is_no_longer_owned_gives_nothing_back()
    {
        using var f = Build();
        var a = Own(f, 2, Rifle, 2);
        // The variable still refers to a complete level 3 item after its removal from the profile,
        // so Resolve has to check ownership. Otherwise the player would get 250 gold and 5 debris
        // instead of 100 and 2.
        var gone = Own(f, 3, Rifle, 3);
        f.DataCenter.RemoveEquip(gone, "test");
        Gold(f, 0);
        var outcome = EquipRules.Resolve(new[] { a, gone });
        Assert.Equal(new[] { a }, outcome.Resolved);
        Assert.Equal(100, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(2, f.DataCenter.GetEquipDebrisAmount(a));
        Assert.True(f.Logged(Vexil.Engine.Core.LogLevel.Error, "要移除的装备不存在背包中"));
    }

    [Fact]
    public void Wearing_armour_over_another_piece_rises_by_the_difference()
    {
        using var f = Build();
        var old = Own(f, 1, Clothes, 1);
        var piece = Own(f, 2, Clothes, 3);
        Assert.Equal(PowerAt(Clothes, 3) - PowerAt(Clothes, 1), EquipRules.SwapRise(piece, old));
        // With nothing worn in the slot, the rise is the full power of the new piece.
        Assert.Equal(PowerAt(Clothes, 3), EquipRules.SwapRise(piece, null));
    }

    /// <summary>
    /// Columns are typed as object because each case is a different anonymous type. The expected
    /// order does not follow the order of writing: Crit is written before Defen but listed after
    /// it. DefenUpAdd is above zero and still not listed, so only certain columns are shown.
    /// </summary>
    public static TheoryData<object, EquipPropertyEnum[]> ArmourRows => new()
    {
        { new { Defen = 5, Hp = 20 }, new[] { EquipPropertyEnum.Defen, EquipPropertyEnum.Hp } },
        { new { Crit = 1.5f, Defen = 3 }, new[] { EquipPropertyEnum.Defen, EquipPropertyEnum.Crit } },
        { new { Atk = 1, Dodge = 0.5f, CritValue = 2f }, new[] { EquipPropertyEnum.Atk, EquipPropertyEnum.Dodge, EquipPropertyEnum.CritValue } },
        { new { ReplyUpAdd = 0.2f, ShootSpeed = 0.1f, DefenUpAdd = 9 }, new[] { EquipPropertyEnum.ShootSpeed, EquipPropertyEnum.ReplyUpAdd } },
    };

    [Theory]
    [MemberData(nameof(ArmourRows))]
    public void Armour_shows_the_stats_above_zero_in_column_order(object columns, EquipPropertyEnum[] expected)
    {
        using var f = Build();
        // The row is stored and read back through the table, so the columns a case leaves out hold
        // their table defaults.
        f.Rows<DRVexilWeaponLevel>((99001, columns));
        Assert.Equal(expected, EquipRules.ArmourStats(DataTableExtension.GetRow<DRVexilWeaponLevel>(99001)!));
    }
}
