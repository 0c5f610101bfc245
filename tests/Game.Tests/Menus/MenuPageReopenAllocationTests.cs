using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;
using Xunit.Abstractions;

namespace VexilGame.Tests.Menus;

/// <summary>
/// The bottom-tab pages build their widgets once: going back to a page that was already open reuses its pooled
/// form and only refreshes what it shows, so the switch allocates little; a standing page allocates nothing; and
/// the popups the pages open leave no widgets behind when they close.
/// </summary>
[Collection("GameEntry")]
public class MenuPageReopenAllocationTests
{
    /// <summary>The most one switch back to an already-built page may allocate (the shop's five analytics reports included).</summary>
    public const long SwitchBudget = 20 * 1024;

    private static readonly (int Tab, UIFormId Form)[] s_Pages =
    {
        (0, UIFormId.RoleForm), (1, UIFormId.EquipForm), (2, UIFormId.StageForm), (3, UIFormId.ShopForm), (4, UIFormId.HomeForm),
    };

    private static readonly int[] s_BagWeapons = { 30500, 30700, 30500 };

    private readonly ITestOutputHelper m_Out;

    public MenuPageReopenAllocationTests(ITestOutputHelper output) => m_Out = output;

    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    /// <summary>A player past the tutorial chapter with every tab open and a few items in the bag.</summary>
    private static GameRun AtMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm && GameEntry.UI.HasUIForm(UIFormId.StageForm), 6000),
            "no menu: " + string.Join(" | ", run.Errors));
        var d = GameEntry.DataCenter;
        d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
        foreach (int weapon in s_BagWeapons)
        {
            var row = CommonUtility.GetWeapon(weapon)!;
            d.AddEquip(new EquipInfo { EquipId = d.GetEquipIDFollow(), EquipDeployId = weapon, Quality = row.Quality, EquipType = row.WeaponType, Level = 1 }, "test", "test");
        }

        run.ChooseChapter(1);
        Frames(run, 60);
        return run;
    }

    private static MenuBottomForm Menu => (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;

    /// <summary>Taps the tab and runs frames until its page is open and has settled; the bytes this thread allocated meanwhile.</summary>
    private static long Switch(GameRun run, int tab, UIFormId form)
    {
        // The recorder keeps every analytics call; emptied first, its list has room for the calls of this switch.
        run.App.Recorder?.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Menu.Tab(tab)!.IsOn = true;
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(form), 120), "page " + form + " never opened");
        Frames(run, 20);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(MenuBottomForm.TabPages[tab], Menu.CurrentPage);
        return used;
    }

    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    private static int ObjectsInWorld()
    {
        int n = 0;
        foreach (var root in EngineCore.RequireCurrent().World.Roots)
            if (!root.IsDestroyed) n += CountObjects(root.Transform);
        return n;
    }

    [Fact]
    public void Switching_back_to_an_already_built_page_allocates_only_what_its_values_need()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        // Every page twice (first builds, pools and caches fill), then once more, measured.
        for (int round = 0; round < 2; round++)
            foreach (var (tab, form) in s_Pages) Switch(run, tab, form);
        var bytes = new List<(UIFormId Form, long Bytes)>();
        foreach (var (tab, form) in s_Pages)
        {
            bytes.Add((form, Switch(run, tab, form)));
            m_Out.WriteLine(form + ": " + bytes[^1].Bytes + " B");
            if (form == UIFormId.EquipForm)
                Assert.True(run.OpenForm<EquipForm>()!.ListPanel!.Items.Count >= s_BagWeapons.Length, "the bag shows its items");
        }

        foreach (var (form, used) in bytes)
            Assert.True(used < SwitchBudget, form + " allocated " + used + " bytes on a switch back to it");
    }

    [Fact]
    public void A_page_switched_back_to_shows_what_changed_while_it_was_closed()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        foreach (var (tab, form) in s_Pages) Switch(run, tab, form);

        // The bag loses two items and gains one while the equipment page is closed; the reused cells show the
        // bag as it is now, and the cells left over are hidden.
        var d = GameEntry.DataCenter;
        EquipInfo Add(int level)
        {
            var row = CommonUtility.GetWeapon(30700)!;
            var info = new EquipInfo { EquipId = d.GetEquipIDFollow(), EquipDeployId = 30700, Quality = row.Quality, EquipType = row.WeaponType, Level = level };
            d.AddEquip(info, "test", "test");
            return info;
        }

        var gone = new[] { Add(3), Add(3) };
        Switch(run, 1, UIFormId.EquipForm);
        int before = run.OpenForm<EquipForm>()!.ListPanel!.Items.Count;
        Switch(run, 2, UIFormId.StageForm);
        foreach (var info in gone) Assert.True(d.RemoveEquip(info, "test"));
        Add(7);
        Switch(run, 1, UIFormId.EquipForm);
        var list = run.OpenForm<EquipForm>()!.ListPanel!;
        Assert.Equal(before - 1, list.Items.Count);
        Assert.DoesNotContain(list.Items, i => i.Cell.LevelText == "3");
        Assert.Contains(list.Items, i => i.Cell.LevelText == "7" && i.Cell.GameObject.ActiveInHierarchy);
        var content = list.Items[0].Cell.Transform.Parent!;
        int shown = 0;
        for (int i = 0; i < content.ChildCount; i++) shown += content.GetChild(i).GameObject.ActiveSelf ? 1 : 0;
        Assert.Equal(list.Items.Count, shown);

        // Another hero becomes the current one while the hero page is closed: its cell is the one marked.
        Switch(run, 0, UIFormId.RoleForm);
        var role = run.OpenForm<RoleForm>()!;
        int other = role.List!.Items.First(i => !d.IsPlayerUnlock(i.m_HeroID)).m_HeroID;
        Switch(run, 2, UIFormId.StageForm);
        // Unlocking makes it the current hero.
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = other, level = 1 });
        Assert.Equal(other, d.CurrentPlayerId);
        Switch(run, 0, UIFormId.RoleForm);
        var items = role.List!.Items;
        Assert.Equal(other, items.Single(i => i.GameObject.GetComponent<Vexil.Engine.UI.Toggle>()!.IsOn).m_HeroID);
        Assert.Equal(other, role.ModelPanel!.m_HeroID);
    }

    [Fact]
    public void Popups_opened_from_the_pages_leave_no_widgets_behind()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        var info = d.GetEquipInfos()[0];
        var popups = new (string Name, UIFormId Form, Action Open)[]
        {
            ("item details", UIFormId.ItemDetailsForm, () => CommonUtility.ShowItemDetails(new RewardItemInfo { Type = RewardItemInfo.Gold, Id = 0, Amount = 10 }, false)),
            ("sign-in", UIFormId.SignInForm, () => GameEntry.UI.OpenUIForm(UIFormId.SignInForm)),
            ("hero level-up", UIFormId.HeroUpgradeForm, () => GameEntry.UI.OpenUIForm(UIFormId.HeroUpgradeForm, d.CurrentPlayerId)),
            ("equipment level-up", UIFormId.EquipUpgradeForm, () => GameEntry.UI.OpenUIForm(UIFormId.EquipUpgradeForm,
                new EquipUpgradeFormData { MyEquipInfo = info, IsOneselfDefenseEquip = false, IsOneselfEquip = false })),
        };

        foreach (var (name, form, open) in popups)
        {
            var counts = new List<int>();
            for (int cycle = 0; cycle < 4; cycle++)
            {
                open();
                Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(form), 300), name + " never opened: " + string.Join(" | ", run.Errors));
                Frames(run, 30);
                GameEntry.UI.CloseUIForm(form);
                Frames(run, 30);
                counts.Add(ObjectsInWorld());
            }

            m_Out.WriteLine(name + ": " + string.Join(", ", counts));
            // The first cycle may leave the pooled form and caches; after it every cycle ends where the last one did.
            Assert.True(counts[1] == counts[2] && counts[2] == counts[3], name + " objects after each open and close: " + string.Join(", ", counts));
        }
    }

    /// <summary>
    /// What a window of frames allocates at its least over several windows: a countdown text may change once a
    /// second (and the runtime may allocate once while it compiles), a per-frame allocation shows in every window.
    /// </summary>
    private static long SteadyFrames(GameRun run)
    {
        long least = long.MaxValue;
        for (int w = 0; w < 8 && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(run, 15);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_standing_page_allocates_nothing_with_its_countdowns_running()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        // The shop's free diamonds and tickets are cooling down and its equipment offers wait for their next roll.
        var d = GameEntry.DataCenter;
        double now = ShopRules.Now;
        d.ShopDiamondTime = now + 250;
        d.ShopSophisticationTime = now + 130;
        d.ShopEquipListTime = now + 3000;
        foreach (var (tab, form) in s_Pages) Switch(run, tab, form);
        var standing = new List<string>();
        foreach (var (tab, form) in s_Pages)
        {
            Switch(run, tab, form);
            Frames(run, 120);
            if (form == UIFormId.ShopForm)
            {
                var shop = run.OpenForm<ShopForm>()!;
                Assert.Matches("[0-9]", shop.DiamondPanel!.DiamondItem!.FreeLabel);
                Assert.Matches("[0-9]", shop.DiamondPanel.SophisticationItem!.FreeLabel);
                Assert.Matches("[0-9]", shop.EquipPanel!.TimerText);
            }

            long used = SteadyFrames(run);
            m_Out.WriteLine(form + " standing: " + used + " B");
            if (used != 0) standing.Add(form + " " + used + " B");
        }

        Assert.True(standing.Count == 0, "standing pages allocated: " + string.Join(", ", standing));
    }
}
