/*
 * Checks the tree of red-dot flags that tells the menu where something is waiting for the player.
 * RedDotWorld builds a profile in which nothing is lit, and its helpers change one resource at a
 * time. The leaf tests put it into named states and compare the lit leaves with a list, the tree
 * tests follow flags from leaves up to the tabs, and the binding tests check the badge objects
 * attached to nodes. The binding tests reuse the named states and the leaf list from
 * RedTagLeafTests, so a change to either affects both. Saving profile data recounts the tree by
 * itself, which is why many tests never call Refresh.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus;

/// <summary>A profile with the shipped red-dot tree and small hero, shop, chapter and weapon tables.</summary>
internal sealed class RedDotWorld : IDisposable
{
    public const int Weapon = 501;
    /// <summary>
    /// Level rows for the weapon are keyed by this id plus the level, so level 1 is row 20001.
    /// </summary>
    public const int Deploy = 20000;

    /// <summary>
    /// Tables go in first, then the player's data, and the tree is built last from the rows already
    /// loaded.
    /// </summary>
    public RedDotWorld()
    {
        F = new RewardsFixture();
        // Keeps only lines that start with a digit, which drops blank lines, comments and
        // headings. Column 0 is the node id and column 1 its parent.
        var tree = File.ReadAllLines(Path.Combine(ContentRoot(), "tables", "RedTag.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#') && char.IsDigit(l[0]))
            .Select(l => l.Split('\t'))
            .Select(c => (int.Parse(c[0]), (object)new { ParentId = int.Parse(c[1]) }))
            .ToArray();
        F.Rows<DRRedTag>(tree);
        // Covers the unlock rules the states need: type 5 compares fragments, type 3 diamonds and
        // type 1 the chapter index, each with NeedMoney, while type 4 lights nothing. Hero 10400
        // has no row here on purpose of the tests that need a missing one, though it does get
        // level rows below.
        F.Rows<DRVexilPlayer>(
            (10000, new { UnlockType = 5, NeedMoney = 30 }),
            (10100, new { UnlockType = 3, NeedMoney = 500 }),
            (10200, new { UnlockType = 1, NeedMoney = 2 }),
            (10300, new { UnlockType = 4, NeedMoney = 0 }),
            (10500, new { UnlockType = 5, NeedMoney = 10 }));
        int levelId = 1;
        // A level's row holds the price of leaving it: 100 gold and 5 fragments take a hero from
        // level 1 to 2. Level 2 is the last, so its row never lights a badge even with plenty of
        // both. levelId runs on across heroes to keep the row ids unique.
        foreach (int hero in new[] { 10000, 10100, 10200, 10300, 10400, 10500 })
        {
            F.Rows<DRVexilPlayerLevel>(
                (levelId++, new { PlayerId = hero, Level = 1, ConsumeGold = 100, ItemNum = 5 }),
                (levelId++, new { PlayerId = hero, Level = 2, ConsumeGold = 200, ItemNum = 10 }));
        }

        F.Rows<DRVexilShop>((Constant.IntConst.ShopDiamond, new { FreeNum = 3 }), (Constant.IntConst.ShopBoxFree, new { FreeNum = 2 }));
        F.Rows<DRVexilTalent>((914, new { Effect_Type = (int)VexilTalentEnum.EFFECT_TYPE.AddAdvertNum, Algorithm_Type = (int)VexilTalentEnum.ALGORITHM_TYPE.Flat }));
        F.Rows<DRVexilChapter>((1001, new { OderIndex = 1 }), (1002, new { OderIndex = 2 }));
        // The level 1 row asks for 200 gold and 3 fragments, the figures the weapon states sit on
        // or just below.
        F.Rows<DRVexilWeaponLevel>((Deploy + 1, new { ConsumeGold = 200, ItemNum = 3 }), (Deploy + 2, new { ConsumeGold = 400, ItemNum = 6 }));
        // Chapter 1001 has index 1, one short of the 2 that hero 10200 needs, so that hero's
        // unlock leaf starts dark.
        F.DataCenter.ChapterId = 1001;

        // A quiet starting point: nothing lit.
        Assert.Equal(0, F.DataCenter.GetUnlockPlayerListCount());
        Spend(CurrencyType.Gold);
        Spend(CurrencyType.Diamond);
        // At these values the free videos are used up, so the shop leaves stay dark even with the
        // cooldowns over. The states that want videos left lower the counters to 2, 2 and 1.
        F.DataCenter.ShopDiamondFree = 3;
        F.DataCenter.ShopSophisticationFree = 3;
        F.DataCenter.ShopBoxFree = 2;
        F.DataCenter.GetShowVideoEquip = true;
        F.DataCenter.SniperTodayTicketNumber = 0;
        F.Own(Weapon, Deploy, 1);
        // Only the first slot holds the weapon, so of the six equipment leaves only 30 can light
        // until a state fills the other slots.
        F.Wear(Weapon, 0, 0, 0, 0, 0);
        RedTag.Init();
    }

    public RewardsFixture F { get; }
    public DataCenterComponent Data => F.DataCenter;
    public RedTagComponent RedTag => F.Profile.RedTag;
    public double Now => F.Profile.Clock.NowSeconds;

    public void Refresh() => RedTag.RefreshRedTag();

    /// <summary>
    /// Adds to the balance and does not set it. The constructor has emptied the purse, so a single
    /// call gives the total.
    /// </summary>
    public void Gold(int amount) => Data.ChangeCurrency(CurrencyType.Gold, amount, 0);

    public void Diamonds(int amount) => Data.ChangeCurrency(CurrencyType.Diamond, amount, 0);

    /// <summary>
    /// Also serves to move an already unlocked hero to another level, as the tree tests do to
    /// switch a level-up badge off.
    /// </summary>
    public void Unlock(int hero, int level, int fragments) =>
        Data.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = hero, level = level, bigSkillLevel = 1, currentUpgradeDebris = fragments });

    public void LockedFragments(int hero, int fragments) =>
        Data.UpdateNotUnlockPlayerInfo(new PlayerInfo { playerId = hero, level = 1, bigSkillLevel = 1, currentUpgradeDebris = fragments });

    public void WeaponFragments(int amount) =>
        Data.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = Deploy, Quality = 1, Amount = amount }, "test");

    /// <summary>
    /// Empties a currency by adding the negative of its current balance, whatever the new profile
    /// started with.
    /// </summary>
    private void Spend(CurrencyType type) => Data.ChangeCurrency(type, -Data.GetCurrency(type), 0);

    /// <summary>
    /// Climbs from the test binaries until a folder holds content/tables. If none does, dir ends as
    /// null and the return line throws.
    /// </summary>
    private static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "tables"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    public void Dispose() => F.Dispose();
}

public class RedTagLeafTests
{
    private static readonly int[] Heroes = { 10000, 10100, 10200, 10300, 10400, 10500 };

    /// <summary>
    /// Each action starts from the quiet world, so it sets only what its state needs. The keys are
    /// looked up by Cases and by BindCases; renaming one without the others makes the lookup throw.
    /// Many states come in pairs around a limit: 29 and 30 fragments, 499 and 500 diamonds, 99 and
    /// 100 gold. The cooldown pair shows that an end 0.5 seconds away already counts as over, while
    /// a full second does not.
    /// </summary>
    internal static readonly Dictionary<string, Action<RedDotWorld>> s_States = new()
    {
        ["nothing"] = _ => { },
        // hero unlock leaves
        ["10000 locked, 29 of 30 fragments"] = w => w.LockedFragments(10000, 29),
        ["10000 locked, 30 of 30 fragments"] = w => w.LockedFragments(10000, 30),
        ["10000 unlocked with fragments"] = w => { w.LockedFragments(10000, 30); w.Unlock(10000, 2, 0); },
        ["10100 locked, 499 of 500 diamonds"] = w => w.Diamonds(499),
        ["10100 locked, 500 of 500 diamonds"] = w => w.Diamonds(500),
        ["10200 locked, chapter index 1 of 2"] = w => w.Data.ChapterId = 1001,
        ["10200 locked, chapter index 2 of 2"] = w => w.Data.ChapterId = 1002,
        ["10300 other unlock type"] = w => w.LockedFragments(10300, 999),
        ["10500 locked, 10 of 10 fragments"] = w => w.LockedFragments(10500, 10),
        // level-up leaves
        ["all unlocked at level 1, gold and fragments enough"] = w => { w.Gold(100); foreach (var h in Heroes) w.Unlock(h, 1, 5); },
        ["all unlocked at level 1, gold short"] = w => { w.Gold(99); foreach (var h in Heroes) w.Unlock(h, 1, 5); },
        ["all unlocked at level 1, fragments short"] = w => { w.Gold(100); foreach (var h in Heroes) w.Unlock(h, 1, 4); },
        ["all unlocked at the last level"] = w => { w.Gold(100000); foreach (var h in Heroes) w.Unlock(h, 2, 999); },
        ["all locked, gold and fragments enough"] = w => { w.Gold(100000); foreach (var h in Heroes) w.LockedFragments(h, 1); },
        // shop video leaves
        ["videos left, cooldowns over"] = w => { w.Data.ShopDiamondFree = 2; w.Data.ShopSophisticationFree = 2; w.Data.ShopBoxFree = 1; w.Data.ShopDiamondTime = w.Data.ShopSophisticationTime = w.Data.ShopBoxTime = w.Now - 1; },
        ["videos left, under a second of cooldown"] = w => { w.Data.ShopDiamondFree = 2; w.Data.ShopSophisticationFree = 2; w.Data.ShopBoxFree = 1; w.Data.ShopDiamondTime = w.Data.ShopSophisticationTime = w.Data.ShopBoxTime = w.Now + 0.5; },
        ["videos left, cooldowns running"] = w => { w.Data.ShopDiamondFree = 2; w.Data.ShopSophisticationFree = 2; w.Data.ShopBoxFree = 1; w.Data.ShopDiamondTime = w.Data.ShopSophisticationTime = w.Data.ShopBoxTime = w.Now + 1; },
        ["videos used up, cooldowns over"] = w => { w.Data.ShopDiamondTime = w.Data.ShopSophisticationTime = w.Data.ShopBoxTime = w.Now - 1; },
        ["video equipment not yet shown"] = w => w.Data.GetShowVideoEquip = false,
        // worn equipment leaves
        ["main weapon, fragments and gold enough"] = w => { w.Gold(200); w.WeaponFragments(3); },
        ["main weapon, gold short"] = w => { w.Gold(199); w.WeaponFragments(3); },
        ["main weapon, fragments short"] = w => { w.Gold(200); w.WeaponFragments(2); },
        ["main weapon at its last level"] = w => { w.Gold(100000); w.WeaponFragments(100); w.Data.GetEquipInfo(RedDotWorld.Weapon)!.Level = 2; },
        ["weapon worn in every slot, enough"] = w => { w.Gold(200); w.WeaponFragments(3); w.F.Wear(RedDotWorld.Weapon, RedDotWorld.Weapon, RedDotWorld.Weapon, RedDotWorld.Weapon, RedDotWorld.Weapon, RedDotWorld.Weapon); },
        // sniper tickets
        ["one sniper ticket"] = w => w.Data.SniperTodayTicketNumber = 1,
    };

    /// <summary>
    /// The first six are the unlock leaves of heroes 10000 to 10500 in order, the next six their
    /// level-up leaves. After them come four shop leaves, six worn-equipment slots and the sniper
    /// ticket. A leaf left out of this list would escape the check that everything else is off.
    /// </summary>
    internal static readonly int[] Leaves = { 1, 4, 7, 19, 21, 23, 2, 5, 8, 20, 22, 24, 10, 16, 11, 12, 30, 31, 32, 33, 34, 35, 3001 };

    /// <summary>Each profile state with the leaves it lights; every other leaf must be off.</summary>
    public static TheoryData<string, int[]> Cases => new()
    {
        { "nothing", Array.Empty<int>() },
        { "10000 locked, 29 of 30 fragments", Array.Empty<int>() },
        { "10000 locked, 30 of 30 fragments", new[] { 1 } },
        { "10000 unlocked with fragments", Array.Empty<int>() },
        { "10100 locked, 499 of 500 diamonds", Array.Empty<int>() },
        { "10100 locked, 500 of 500 diamonds", new[] { 4 } },
        { "10200 locked, chapter index 1 of 2", Array.Empty<int>() },
        { "10200 locked, chapter index 2 of 2", new[] { 7 } },
        { "10300 other unlock type", Array.Empty<int>() },
        { "10500 locked, 10 of 10 fragments", new[] { 23 } },
        { "all unlocked at level 1, gold and fragments enough", new[] { 2, 5, 8, 20, 22, 24 } },
        { "all unlocked at level 1, gold short", Array.Empty<int>() },
        { "all unlocked at level 1, fragments short", Array.Empty<int>() },
        { "all unlocked at the last level", Array.Empty<int>() },
        { "all locked, gold and fragments enough", Array.Empty<int>() },
        { "videos left, cooldowns over", new[] { 10, 16, 11 } },
        { "videos left, under a second of cooldown", new[] { 10, 16, 11 } },
        { "videos left, cooldowns running", Array.Empty<int>() },
        { "videos used up, cooldowns over", Array.Empty<int>() },
        { "video equipment not yet shown", new[] { 12 } },
        { "main weapon, fragments and gold enough", new[] { 30 } },
        { "main weapon, gold short", Array.Empty<int>() },
        { "main weapon, fragments short", Array.Empty<int>() },
        { "main weapon at its last level", Array.Empty<int>() },
        { "weapon worn in every slot, enough", new[] { 30, 31, 32, 33, 34, 35 } },
        { "one sniper ticket", new[] { 3001 } },
    };

    /// <summary>
    /// Compares the complete set of lit leaves, so a leaf lit by mistake fails as surely as one
    /// that stays dark. Both sides are sorted because only membership counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_leaf_lights_exactly_under_its_rule(string state, int[] lit)
    {
        using var w = new RedDotWorld();
        s_States[state](w);
        w.Refresh();
        var actual = Leaves.Where(w.RedTag.GetRedTag).ToArray();
        Assert.Equal(lit.OrderBy(i => i), actual.OrderBy(i => i));
    }

    [Fact]
    public void A_hero_the_table_lacks_leaves_its_unlock_leaf_as_it_was()
    {
        using var w = new RedDotWorld();
        // Turned on by hand first: with the flag at its default of off, a refresh that cleared it
        // would look the same as one that left it alone.
        w.RedTag.UpdateRedTag(21, true); // hero 10400 has no row
        w.Refresh();
        Assert.True(w.RedTag.GetRedTag(21));
        Assert.True(w.RedTag.GetRedTag(1005));
    }

    [Fact]
    public void An_unlock_hands_the_badge_from_the_unlock_leaf_to_the_level_up_leaf()
    {
        using var w = new RedDotWorld();
        w.Gold(100);
        w.LockedFragments(10000, 30);
        // The 100 gold would pay for a level, yet leaf 2 is dark because the hero is still locked.
        Assert.True(w.RedTag.GetRedTag(1));
        Assert.False(w.RedTag.GetRedTag(2));
        // Level 1 with 5 fragments and 100 gold meets the level-up price exactly, so the flag
        // moves to leaf 2 and the shared parent 1001 stays lit.
        w.Unlock(10000, 1, 5);
        Assert.False(w.RedTag.GetRedTag(1));
        Assert.True(w.RedTag.GetRedTag(2));
        Assert.True(w.RedTag.GetRedTag(1001));
    }
}

public class RedTagTreeTests
{
    [Fact]
    public void Inner_nodes_are_the_or_of_their_children_up_to_the_root()
    {
        using var w = new RedDotWorld();
        w.Gold(100);
        w.Unlock(10000, 1, 5);
        w.Unlock(10100, 1, 5);
        Assert.True(w.RedTag.GetRedTag(1001));
        Assert.True(w.RedTag.GetRedTag(1002));
        Assert.True(w.RedTag.GetRedTag(RedTagComponent.HeroTab));
        Assert.False(w.RedTag.GetRedTag(RedTagComponent.ShopTab));

        // Level hero 10000 to its last level: its badge goes off, the tab stays on through 10100.
        w.Unlock(10000, 2, 5);
        Assert.False(w.RedTag.GetRedTag(1001));
        Assert.True(w.RedTag.GetRedTag(RedTagComponent.HeroTab));

        // The second hero reaches the last level too, so no leaf under the tab is lit and the tab
        // goes dark with it.
        w.Unlock(10100, 2, 5);
        Assert.False(w.RedTag.GetRedTag(1002));
        Assert.False(w.RedTag.GetRedTag(RedTagComponent.HeroTab));
    }

    [Fact]
    public void A_set_on_an_inner_node_is_ignored_in_favour_of_its_children()
    {
        using var w = new RedDotWorld();
        w.RedTag.UpdateRedTag(RedTagComponent.ShopTab, true);
        Assert.False(w.RedTag.GetRedTag(RedTagComponent.ShopTab));
        // The same call on a leaf does count, and the tab lights as its parent. This shows that
        // the first call was ignored because of where it was aimed.
        w.RedTag.UpdateRedTag(11, true);
        Assert.True(w.RedTag.GetRedTag(RedTagComponent.ShopTab));
    }

    [Fact]
    public void A_parent_listed_before_its_own_row_links_further_up()
    {
        // Uses the bare fixture because the test needs a three-row tree of its own. Row 1 names
        // parent 50 before row 50 has been read, so 50 must exist early and later gain its own
        // parent 60 without being replaced. A flag set on 1 reaching 60 proves the chain is whole.
        using var f = new RewardsFixture();
        f.Rows<DRRedTag>((1, new { ParentId = 50 }), (50, new { ParentId = 60 }), (60, new { ParentId = 0 }));
        var tag = f.Profile.RedTag;
        tag.Init();
        tag.UpdateRedTag(1, true);
        Assert.True(tag.GetRedTag(60));
        Assert.Single(tag.CreateOrGetRedTagNode(50).ChildNodeDict);
    }

    [Fact]
    public void Refreshes_and_updates_before_the_tree_is_built_are_ignored()
    {
        // Init is never called here, so there are no nodes. The badge keeps the active look it was
        // created with, whereas binding it to an unlit node of a built tree would hide it.
        using var f = new RewardsFixture();
        var tag = f.Profile.RedTag;
        var badge = new GameObject(f.Core.World, "Badge");
        tag.Subscribe(3001, badge);
        tag.UpdateRedTag(3001, true);
        Assert.False(tag.GetRedTag(3001));
        Assert.True(badge.ActiveSelf);
        Assert.Equal(0, tag.RefreshCount);
    }

    [Fact]
    public void Every_save_recomputes_the_tree_and_the_badges()
    {
        // No Refresh call appears in this test: the property setter alone has to carry the change
        // through to the badge, in both directions.
        using var w = new RedDotWorld();
        var badge = new GameObject(w.F.Core.World, "Badge");
        w.RedTag.Subscribe(3001, badge);
        Assert.False(badge.ActiveSelf);
        w.Data.SniperTodayTicketNumber = 2; // a setter saves
        Assert.True(badge.ActiveSelf);
        w.Data.SniperTodayTicketNumber = 0;
        Assert.False(badge.ActiveSelf);
    }
}

public class RedTagBindingTests
{
    [Fact]
    public void A_bound_badge_shows_with_its_node_and_an_unknown_id_stays_hidden()
    {
        // The stray id has no node in the tree, yet binding it still hides the object, and a later
        // recount that lights the shop tab leaves it hidden.
        using var w = new RedDotWorld();
        var tab = new GameObject(w.F.Core.World, "ShopTabBadge");
        var stray = new GameObject(w.F.Core.World, "Stray");
        w.RedTag.Subscribe(RedTagComponent.ShopTab, tab);
        w.RedTag.Subscribe(777777, stray);
        Assert.False(tab.ActiveSelf);
        Assert.False(stray.ActiveSelf);
        w.Data.GetShowVideoEquip = false;
        Assert.True(tab.ActiveSelf);
        Assert.False(stray.ActiveSelf);
    }

    [Fact]
    public void Binding_an_id_again_replaces_the_first_object_which_keeps_its_last_look()
    {
        // An id holds one object at a time. After the second binding the first is no longer
        // updated, so it stays visible when the ticket is gone while the second is hidden.
        using var w = new RedDotWorld();
        var first = new GameObject(w.F.Core.World, "First");
        var second = new GameObject(w.F.Core.World, "Second");
        w.Data.SniperTodayTicketNumber = 1;
        w.RedTag.Subscribe(3001, first);
        Assert.True(first.ActiveSelf);
        w.RedTag.Subscribe(3001, second);
        Assert.Same(second, w.RedTag.GetBound(3001));
        w.Data.SniperTodayTicketNumber = 0;
        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
    }

    [Fact]
    public void Unbinding_with_an_old_object_leaves_the_newer_binding_in_place()
    {
        using var w = new RedDotWorld();
        var old = new GameObject(w.F.Core.World, "Old");
        var current = new GameObject(w.F.Core.World, "Current");
        w.RedTag.Subscribe(3001, old);
        w.RedTag.Subscribe(3001, current);
        // Unbinding takes effect only when the object given is the one bound now, so a late call
        // by an earlier holder cannot remove its successor. Passing null removes nothing either.
        w.RedTag.Unsubscribe(3001, old);
        Assert.Same(current, w.RedTag.GetBound(3001));
        w.Data.SniperTodayTicketNumber = 1;
        Assert.True(current.ActiveSelf);

        w.RedTag.Unsubscribe(3001, null);
        Assert.Same(current, w.RedTag.GetBound(3001));
        w.RedTag.Unsubscribe(3001, current);
        Assert.Null(w.RedTag.GetBound(3001));
    }

    /// <summary>The leaves under each bound id, from the shipped tree.</summary>
    private static readonly Dictionary<int, int[]> s_LeavesUnder = new()
    {
        [RedTagComponent.HeroTab] = new[] { 1, 2, 4, 5, 7, 8, 19, 20, 21, 22, 23, 24 },
        [1001] = new[] { 1, 2 },
        [2] = new[] { 2 },
        [RedTagComponent.ShopTab] = new[] { 10, 11, 12, 16 },
        [RedTagComponent.EquipTab] = new[] { 30, 31, 32, 33, 34, 35 },
        [31] = new[] { 31 },
        [RedTagComponent.ActivityLeaf] = new[] { 3001 },
        [777777] = Array.Empty<int>(),
    };

    /// <summary>
    /// Crosses each chosen state with each id in s_LeavesUnder, which mixes tabs, a hero node,
    /// single leaves and an unknown id.
    /// </summary>
    public static TheoryData<string, int> BindCases()
    {
        var data = new TheoryData<string, int>();
        foreach (var state in new[] { "nothing", "10000 locked, 30 of 30 fragments", "all unlocked at level 1, gold and fragments enough",
                     "videos left, cooldowns over", "video equipment not yet shown", "weapon worn in every slot, enough", "one sniper ticket" })
            foreach (int id in s_LeavesUnder.Keys) data.Add(state, id);
        return data;
    }

    /// <summary>
    /// Binding is expected to recount just the leaves under the bound node. The test notes the
    /// right answers, flips every leaf, binds a badge, and then checks three things: leaves outside
    /// the node are still wrong, those under it match a full recount, and no full recount took
    /// place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BindCases))]
    public void Binding_recounts_the_leaves_under_its_node_as_a_whole_recount_would(string state, int id)
    {
        using var w = new RedDotWorld();
        RedTagLeafTests.s_States[state](w);
        w.Refresh();
        var truth = RedTagLeafTests.Leaves.ToDictionary(l => l, w.RedTag.GetRedTag);
        // every leaf turned wrong, as a stale tree would be
        foreach (int leaf in RedTagLeafTests.Leaves) w.RedTag.UpdateRedTag(leaf, !truth[leaf]);
        // Read after the flips and before the binding, so the comparison below covers the binding
        // alone.
        int refreshes = w.RedTag.RefreshCount;

        var badge = new GameObject(w.F.Core.World, "Badge");
        w.RedTag.Subscribe(id, badge);

        Assert.Equal(refreshes, w.RedTag.RefreshCount); // no whole recount
        var bound = RedTagLeafTests.Leaves.ToDictionary(l => l, w.RedTag.GetRedTag);
        bool nodeBound = w.RedTag.GetRedTag(id);
        Assert.Equal(nodeBound, badge.ActiveSelf);
        // Still being inverted is the proof that these leaves were not touched.
        foreach (int leaf in RedTagLeafTests.Leaves.Except(s_LeavesUnder[id]))
            Assert.True(bound[leaf] == !truth[leaf], $"leaf {leaf} outside the node was recounted");

        // a whole recount changes nothing under the node, nor the node and its badge
        w.Refresh();
        foreach (int leaf in s_LeavesUnder[id])
            Assert.True(bound[leaf] == w.RedTag.GetRedTag(leaf), $"leaf {leaf} under the node reads {bound[leaf]}, a whole recount {!bound[leaf]}");
        Assert.Equal(w.RedTag.GetRedTag(id), nodeBound);
        Assert.Equal(nodeBound, badge.ActiveSelf);
        // The hero tab is left out because leaf 21 belongs to hero 10400, who has no row. Recounts
        // leave it as it was, so in the "nothing" state the flip keeps it on and the tab reads lit
        // although the noted answers are all off.
        if (id != RedTagComponent.HeroTab && id != 777777) Assert.Equal(nodeBound, s_LeavesUnder[id].Any(l => truth[l]));
    }

    [Fact]
    public void A_null_badge_is_not_bound_and_a_destroyed_one_is_skipped()
    {
        using var w = new RedDotWorld();
        w.RedTag.Subscribe(3001, null);
        Assert.Null(w.RedTag.GetBound(3001));
        var badge = new GameObject(w.F.Core.World, "Gone");
        w.RedTag.Subscribe(3001, badge);
        w.F.Core.World.Destroy(badge);
        // A tick runs between the destroy and the save, while the badge is still bound to 3001.
        w.F.Core.Tick(1f / 60f);
        w.Data.SniperTodayTicketNumber = 1; // the refresh must not touch the destroyed badge
        Assert.True(w.RedTag.GetRedTag(3001));
    }
}
