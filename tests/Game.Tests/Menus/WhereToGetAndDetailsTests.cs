/*
 * Covers two lookups for a reward item: AccessWays.For, which lists the ways to obtain it, and
 * DetailsItem.SetShow, which fills in its icon, frame, title and description. Each class has its
 * own Tables(), which loads rows into a RewardsFixture; the code under test finds them without
 * being given the fixture, so it must be created first. Data center flags are set after that and
 * before the lookup. Reward kinds are plain numbers: 1 is gold, 2 diamonds, 3 equipment fragments,
 * 4 hero fragments and 5 a weapon.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus;

public class WhereToGetTests
{
    private const int Fragment = 60700; // equipment fragments of weapon 30700
    private const int HeroFragment = 91000;

    /// <summary>
    /// dropChapter is the "first,last" chapter range of the weapon fragment; only its first number
    /// matters to the tests. withCommodity false leaves the drop rows out, so that the fragment
    /// cannot be found.
    /// </summary>
    private static RewardsFixture Tables(string dropChapter = "2,4", bool withCommodity = true)
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilChapter>(
            (900, new { OderIndex = 0, StageDropID = 20000 }),
            (1, new { OderIndex = 1, StageDropID = 20001 }));
        // Links the tables: chapter 1 has StageDropID 20001, this row turns that into ShopNum 7,
        // and the commodities with ShopNum 7 are what the chapter drops. Among them, row 2 is the
        // fragment and its range gives the chapter. Row 1 is another item and row 3 another shop,
        // so neither may decide the result.
        f.Rows<DRVexilShop>((20001, new { ShopNum = 7 }));
        if (withCommodity)
            f.Rows<DRVexilShopCommodities>(
                (1, new { ShopNum = 7, Chapter = "1,4", CommodityType = 91003 }),
                (2, new { ShopNum = 7, Chapter = dropChapter, CommodityType = Fragment }),
                (3, new { ShopNum = 8, Chapter = "1", CommodityType = Fragment }));
        f.Rows<DRVexilWeapon>((30700, new { Icon1 = "icon_w_30700", Quality = 3, WeaponName = "Weapon.Name30700" }));
        f.Rows<DRVexilPlayer>((10000, new { Name = "Hero.Name10000" }));
        // PlayerId names the owner of the fragment whatever its kind: weapon 30700 for the first
        // row, hero 10000 for the second.
        f.Rows<DRVexilProp>(
            (Fragment, new { Name = "Prop.Name60700", PlayerId = 30700, Detail = "Prop.Detail60700" }),
            (HeroFragment, new { Name = "Prop.Name91000", PlayerId = 10000, Icon = "icon_hero_10000", Detail = "Prop.Detail91000" }));
        return f;
    }

    private static RewardItemInfo R(int type, int id, int amount = 0) => new() { Type = type, Id = id, Amount = amount };

    [Theory]
    [InlineData(false, new[] { VexilWayType.Stage, VexilWayType.ShopGold, VexilWayType.Activity }, new[] { true, false, false })]
    [InlineData(true, new[] { VexilWayType.ShopGold, VexilWayType.Stage, VexilWayType.Activity }, new[] { true, true, false })]
    public void Gold_lists_the_open_ways_first(bool shopUnlocked, VexilWayType[] order, bool[] open)
    {
        using var f = Tables();
        f.DataCenter.IsUnlockShopBT = shopUnlocked;
        var ways = AccessWays.For(f.DataCenter, R(1, 100, 50));
        // The basic order is shop, stage, activity, and open ways move to the front while keeping
        // their order among themselves. With the shop locked, the stage is the only open way and
        // so comes before it.
        Assert.Equal(order, ways.Select(w => w.Way));
        Assert.Equal(open, ways.Select(w => w.Available));
    }

    [Theory]
    // shop unlocked, highest chapter reached (the fragment first drops in chapter 2) → order
    [InlineData(false, 1, new[] { VexilWayType.ShopBox, VexilWayType.ShopEquip, VexilWayType.Chapter, VexilWayType.Activity })]
    [InlineData(false, 2, new[] { VexilWayType.Chapter, VexilWayType.ShopBox, VexilWayType.ShopEquip, VexilWayType.Activity })]
    [InlineData(true, 1, new[] { VexilWayType.ShopBox, VexilWayType.ShopEquip, VexilWayType.Chapter, VexilWayType.Activity })]
    [InlineData(true, 2, new[] { VexilWayType.ShopBox, VexilWayType.ShopEquip, VexilWayType.Chapter, VexilWayType.Activity })]
    public void Equipment_fragments_list_their_drop_chapter_after_the_open_ways_until_it_is_reached(bool shopUnlocked, int highest, VexilWayType[] order)
    {
        using var f = Tables();
        f.DataCenter.IsUnlockShopBT = shopUnlocked;
        f.DataCenter.TheHighestChapterIndex = highest;
        // The basic order here is box, equipment, chapter, activity. With the shop locked and
        // chapter 2 reached, only the chapter is open and it leads; once the shop is open too, it
        // returns to third place.
        var ways = AccessWays.For(f.DataCenter, R(3, Fragment, 4));
        Assert.Equal(order, ways.Select(w => w.Way));
        var chapter = ways.Single(w => w.Way == VexilWayType.Chapter);
        Assert.Equal(highest >= 2, chapter.Available);
        // The target page and chapter are filled in even while the way is still closed.
        Assert.Equal((ButtonSign.Level, 2), (chapter.Page, chapter.ChapterIndex));
    }

    [Fact]
    public void A_drop_range_starting_at_zero_counts_as_chapter_one()
    {
        // The range starts at 0, below the first chapter. It is raised to 1, so having reached
        // chapter 1 is enough to open the way.
        using var f = Tables(dropChapter: "0,3");
        f.DataCenter.TheHighestChapterIndex = 1;
        var chapter = AccessWays.For(f.DataCenter, R(3, Fragment)).Single(w => w.Way == VexilWayType.Chapter);
        Assert.Equal(1, chapter.ChapterIndex);
        Assert.True(chapter.Available);
    }

    [Fact]
    public void A_fragment_missing_from_the_first_chapter_drops_is_logged_sorted_last_and_goes_nowhere()
    {
        using var f = Tables(withCommodity: false);
        f.DataCenter.IsUnlockShopBT = true;
        var ways = AccessWays.For(f.DataCenter, R(3, Fragment));
        // A closed chapter way normally stands before the activity, but one without any drop
        // chapter goes behind it as well.
        Assert.Equal(VexilWayType.Chapter, ways[^1].Way);
        Assert.False(ways[^1].Available);
        Assert.Equal(ButtonSign.None, ways[^1].Page);
        // The text includes the prop id and is compared as written, so a change of the game's
        // message has to be repeated here.
        Assert.True(f.Logged(LogLevel.Error, "奖励途径展示：道具60700在商铺中不存在"));
    }

    /// <summary>
    /// Kinds without any known way give an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { VexilWayType.ShopBox, VexilWayType.Stage, VexilWayType.Activity })]
    [InlineData(2, new VexilWayType[0])]
    [InlineData(5, new VexilWayType[0])]
    public void Hero_fragments_and_other_kinds(int type, VexilWayType[] ways)
    {
        using var f = Tables();
        f.DataCenter.IsUnlockShopBT = true;
        Assert.Equal(ways, AccessWays.For(f.DataCenter, R(type, HeroFragment)).Select(w => w.Way));
    }

    [Fact]
    public void The_activity_way_is_never_open()
    {
        using var f = Tables();
        f.DataCenter.IsUnlockShopBT = true;
        // Only kinds that have ways are tried, because Single would throw on an empty list. Kind 3
        // needs the id of an equipment fragment, since its drop chapter is looked up.
        foreach (var type in new[] { 1, 3, 4 })
            Assert.False(AccessWays.For(f.DataCenter, R(type, type == 3 ? Fragment : HeroFragment)).Single(w => w.Way == VexilWayType.Activity).Available);
    }

    [Fact]
    public void Hero_fragments_use_frame_k4_in_the_header_and_k6_in_the_details()
    {
        using var f = Tables();
        // The header's caller passes in the frame for hero fragments, whereas DetailsItem settles
        // on k6 by itself.
        Assert.Equal("k4", RewardLook.Of(R(4, HeroFragment), "k4").Frame);
        var details = new DetailsItem();
        details.SetShow(R(4, HeroFragment));
        Assert.Equal(("k6", "icon_hero_10000", true), (details.Frame, details.Icon, details.DebrisShown));
    }
}

/// <summary>
/// Each kind is run through a bare DetailsItem, made with new and without a scene object; its
/// public properties tell what would be shown.
/// </summary>
public class ItemDetailsTests
{
    private static RewardItemInfo R(int type, int id) => new() { Type = type, Id = id, Amount = 1 };

    private static RewardsFixture Tables()
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilWeapon>((30700, new { Icon1 = "icon_w_30700", Quality = 3, WeaponName = "Weapon.Name30700", Info = "Weapon.Info30700" }));
        f.Rows<DRVexilPlayer>((10000, new { Name = "Hero.Name10000" }));
        // Both of the last two names hold a placeholder. For the accelerator it is replaced by
        // Time, giving "30 min research"; the gene keeps its {0} in the title although its row has
        // a Time as well.
        f.Rows<DRVexilProp>(
            (60700, new { Name = "Prop.Name60700", PlayerId = 30700, Detail = "Prop.Detail60700" }),
            (91000, new { Name = "Prop.Name91000", PlayerId = 10000, Icon = "icon_hero_10000", Detail = "Prop.Detail91000" }),
            (93001, new { Name = "{0} min research", Icon = "icon_speed", Quality = 2, Time = 30, Detail = "Prop.Detail93001" }),
            (92001, new { Name = "Gene {0}", Icon = "icon_gene", Quality = 4, Time = 5, Detail = "Prop.Detail92001" }));
        return f;
    }

    /// <summary>
    /// Where the frame follows quality, its number is one lower: quality 3 gives k2, 2 gives k1 and
    /// 4 gives k3. Gold, diamonds and hero fragments have k6 fixed. A weapon fragment borrows icon
    /// and quality from its weapon but keeps its own name and description. The unknown kind 8
    /// leaves all texts empty and still uses the main icon.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "icon_glod", "k6", "Finish.Gold", "Details.Gold", true, false, false)]
    [InlineData(2, 0, "icon_diamond2", "k6", "ASpecialGunForm.Diamond", "Details.Diamond", true, false, false)]
    [InlineData(3, 60700, "icon_w_30700", "k2", "Prop.Name60700", "Prop.Detail60700", true, false, true)]
    [InlineData(4, 91000, "icon_hero_10000", "k6", "Prop.Name91000", "Prop.Detail91000", true, false, true)]
    [InlineData(5, 30700, "icon_w_30700", "k2", "Weapon.Name30700", "Weapon.Info30700", true, false, false)]
    [InlineData(9, 93001, "icon_speed", "k1", "30 min research", "Prop.Detail93001", false, true, false)]
    [InlineData(10, 93001, "icon_speed", "k1", "30 min research", "Prop.Detail93001", false, true, false)]
    [InlineData(11, 92001, "icon_gene", "k3", "Gene {0}", "Prop.Detail92001", false, true, false)]
    [InlineData(8, 1, "", "", "", "", true, false, false)]
    public void Each_item_kind_shows_its_icon_frame_title_and_description(int type, int id, string icon, string frame, string title, string detail,
        bool mainIcon, bool acceleratorIcon, bool debris)
    {
        using var f = Tables();
        var d = new DetailsItem();
        d.SetShow(R(type, id));
        Assert.Equal((icon, frame, title, detail), (d.Icon, d.Frame, d.Title, d.Detail));
        Assert.Equal((mainIcon, acceleratorIcon, debris, false, false), (d.MainIconShown, d.AcceleratorIconShown, d.DebrisShown, d.LevelShown, d.SkinShown));
    }

    [Fact]
    public void A_gold_showing_after_an_accelerator_keeps_nothing_of_it()
    {
        using var f = Tables();
        var d = new DetailsItem();
        d.SetShow(R(9, 93001));
        // The same object is filled twice, so the second call has to undo the icon choice made by
        // the first.
        d.SetShow(R(1, 0));
        Assert.True(d.MainIconShown);
        Assert.False(d.AcceleratorIconShown);
        Assert.Equal("icon_glod", d.Icon);
    }
}
