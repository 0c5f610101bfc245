/*
 * Plays the game to its bottom menu and checks tabs, page jumps, counters, unlock flights, red
 * dots and the review flag. A test gets its run from StartAtMenu, changes GameEntry.DataCenter
 * where it needs to, and often calls Reopen so that the bar opens with the new data. It then acts
 * through tabs, events or button handlers, plays some frames so the forms can open and close, and
 * reads the result from the forms. GameEntry is static and shared, so these tests belong to one
 * collection and must not run in parallel.
 */
using Vexil.Engine.Framework.Events;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>The bottom menu in the real game, headless.</summary>
[Collection("GameEntry")]
public class MenuBottomTests
{
    private const int Second = 60; // frames

    /// <summary>
    /// The optional beforeMenu action runs as soon as the test settings and the data centre exist,
    /// ahead of the wait for the menu, so it can set what the menu reads while opening. The caller
    /// owns the returned run and disposes it.
    /// </summary>
    private static GameRun StartAtMenu(TempDir dir, Action? beforeMenu = null)
    {
        var run = new GameRun(dir.Path);
        if (beforeMenu != null)
        {
            Assert.True(run.RunUntil(() => GameEntry.Test != null && GameEntry.DataCenter != null, 2000));
            beforeMenu();
        }

        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        Frames(run, 10);
        return run;
    }

    /// <summary>
    /// Looked up again on each use. A test that closes and opens the bar must take the form
    /// afterwards, as an earlier reference may belong to the closed one.
    /// </summary>
    private static MenuBottomForm Menu => (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;

    /// <summary>The chapter page is open and shows its start button.</summary>
    private static bool StartButtonShown() =>
        GameEntry.UI.GetUIForm(UIFormId.StageForm)?.Transform.FindChildByName(StageForm.StartButtonName)?.GameObject.ActiveInHierarchy == true;

    /// <summary>
    /// The condition never holds, so RunUntil uses up its whole limit of n frames; its false result
    /// is expected and ignored.
    /// </summary>
    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    /// <summary>
    /// Calls the click handlers directly, without the input system, so it works on a hidden button
    /// too. The handlers are copied first, so one that adds or removes handlers cannot break the
    /// loop.
    /// </summary>
    private static void Tap(CommonButton? button)
    {
        Assert.NotNull(button);
        foreach (var a in button.OnClick.ToArray()) a();
    }

    /// <summary>Closes the bar and opens it again with the sign, as the menu procedure does.</summary>
    private static MenuBottomForm Reopen(GameRun run, ButtonSign sign = ButtonSign.None)
    {
        GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
        // Lets the close take effect first, so that the wait below finds the newly opened bar and
        // not the old one.
        Frames(run, 2);
        GameEntry.UI.OpenUIForm(UIFormId.MenuBottomForm, new MenuBottomFormData { MyButtonSign = (int)sign });
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 300));
        Frames(run, 10);
        return Menu;
    }

    /// <summary>
    /// Gives an empty value whose runtime type fits the column, for filling a table row where only
    /// a few columns matter. The last arm takes whatever is not named above it and returns an empty
    /// list of string lists.
    /// </summary>
    private static object Default(ColumnType type) => type switch
    {
        ColumnType.Int => 0,
        ColumnType.Float => 0f,
        ColumnType.Bool => false,
        ColumnType.String => string.Empty,
        ColumnType.IntList => Array.Empty<int>(),
        ColumnType.FloatList => Array.Empty<float>(),
        ColumnType.StringList => Array.Empty<string>(),
        ColumnType.IntListList => Array.Empty<IReadOnlyList<int>>(),
        ColumnType.FloatListList => Array.Empty<IReadOnlyList<float>>(),
        _ => Array.Empty<IReadOnlyList<string>>(),
    };

    /// <summary>
    /// Sets only the flags in the data centre. The tests that call it open the bar again
    /// afterwards, so that its tabs are set up from these flags.
    /// </summary>
    private static void UnlockAllTabs()
    {
        var d = GameEntry.DataCenter;
        d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
    }

    [Fact]
    public void A_first_start_lands_on_the_chapter_page_with_the_start_button_and_the_counters()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var menu = Menu;
        Assert.Equal(ButtonSign.Level, menu.CurrentPage);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.StageForm));
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.MenuActivityForm));
        Assert.True(StartButtonShown());
        // Background 2 belongs to the chapter page, the same pairing that the tab test below lists
        // for ButtonSign.Level.
        Assert.Equal(2, ((CommonBackgroundForm)GameEntry.UI.GetUIForm(UIFormId.CommonBackgroundForm)!).Shown);
        Assert.Equal(CommonUtility.GetNumString(GameEntry.DataCenter.GetCurrency(CurrencyType.Gold)), menu.GoldText);
        Assert.Equal(ToggleIntensify.Selected, menu.TabLook(2)!.Shown);
        Assert.Equal(ToggleIntensify.Locked, menu.TabLook(0)!.Shown);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, "Menu.Hero")]
    [InlineData(1, "Menu.Equip")]
    [InlineData(3, "Menu.Shop")]
    [InlineData(4, "Menu.Home")]
    public void A_locked_tab_shows_its_toast_and_keeps_the_page(int tab, string key)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var menu = Menu;
        // Turning the toggle on stands in for the player's tap. The page must stay at Level even
        // though the toggle itself was set.
        menu.Tab(tab)!.IsOn = true;
        Frames(run, 3);
        Assert.Equal(CommonUtility.Localize(key), ((TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!).LastMessage);
        Assert.Equal(ButtonSign.Level, menu.CurrentPage);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.StageForm));
    }

    /// <summary>
    /// Each row gives the tab, its page, the form, the menu type announced and the background. The
    /// menu type is the tab index plus one, so tab 3 announces 4. The background 0 in the Home row
    /// is not compared, because that page must have no background form.
    /// </summary>
    [Theory]
    [InlineData(0, ButtonSign.Hero, UIFormId.RoleForm, 1, 1)]
    [InlineData(1, ButtonSign.Equip, UIFormId.EquipForm, 2, 1)]
    [InlineData(3, ButtonSign.Shop, UIFormId.ShopForm, 4, 3)]
    [InlineData(4, ButtonSign.Home, UIFormId.HomeForm, 5, 0)]
    [InlineData(2, ButtonSign.Level, UIFormId.StageForm, 3, 2)]
    public void An_unlocked_tab_opens_its_page_closes_the_others_and_moves_the_background(int tab, ButtonSign page, UIFormId form, int menuType, int background)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        UnlockAllTabs();
        var menu = Reopen(run);
        var types = new List<int>();
        GameEntry.Event.Subscribe(MenuBottomChangeEventArgs.EventId, (_, e) => types.Add(((MenuBottomChangeEventArgs)e).MenuType));
        // The bar opens on tab 2, so turning it on again would be no change. The test goes to the
        // hero page first and clears the list, so that only the switch back is counted.
        if (tab == 2)
        {
            menu.Tab(0)!.IsOn = true;
            Frames(run, 10);
            types.Clear();
        }

        menu.Tab(tab)!.IsOn = true;
        Frames(run, 10);
        Assert.Equal(page, menu.CurrentPage);
        Assert.True(GameEntry.UI.HasUIForm(form));
        var pages = new[] { UIFormId.RoleForm, UIFormId.EquipForm, UIFormId.StageForm, UIFormId.ShopForm, UIFormId.HomeForm };
        // Filtering all five pages and comparing with a single one checks both that the chosen
        // page is open and that the other four are closed.
        Assert.Equal(new[] { form }, pages.Where(p => GameEntry.UI.HasUIForm(p)));
        Assert.Equal(page == ButtonSign.Level, GameEntry.UI.HasUIForm(UIFormId.MenuActivityForm));
        Assert.Equal(new[] { menuType }, types);
        // The home page shows its 3D scene instead of the background form.
        if (page == ButtonSign.Home) Assert.False(GameEntry.UI.HasUIForm(UIFormId.CommonBackgroundForm));
        else Assert.Equal(background, ((CommonBackgroundForm)GameEntry.UI.GetUIForm(UIFormId.CommonBackgroundForm)!).Shown);
        Assert.Equal(page == ButtonSign.Level, StartButtonShown());
        for (int i = 0; i < 5; i++) Assert.Equal(i == tab ? ToggleIntensify.Selected : ToggleIntensify.Unselected, menu.TabLook(i)!.Shown);
        // Every page is its own built form.
        Assert.Equal(form.ToString(), GameEntry.UI.GetUIForm(form)!.GetType().Name);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1, UIFormId.EquipForm)]
    [InlineData(2, UIFormId.StageForm)]
    [InlineData(3, UIFormId.ShopForm)]
    [InlineData(4, UIFormId.HomeForm)]
    public void The_skin_page_opened_from_the_hero_page_closes_when_another_tab_is_chosen(int tab, UIFormId form)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        Hero.HeroMenusScriptedRunTests.Prepare(run);
        GameEntry.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = Hero.HeroMenusScriptedRunTests.Hero, level = 1, bigSkillLevel = 1 });
        var menu = Reopen(run);
        menu.Tab(0)!.IsOn = true;
        Frames(run, 10);
        var skinButton = ((RoleForm)GameEntry.UI.GetUIForm(UIFormId.RoleForm)!).ModelPanel!.SkinButton;
        // Tap would run the handlers of a hidden button as well, so this makes sure the player
        // could really press it.
        Assert.True(skinButton!.GameObject.ActiveInHierarchy);
        Tap(skinButton);
        Frames(run, 10);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.SkinForm));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.RoleForm));

        // The skin page has taken the place of the hero page and is not itself the page of a tab,
        // so the switch has to close it in addition to the usual pages.
        menu.Tab(tab)!.IsOn = true;
        Frames(run, 10);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SkinForm));
        Assert.True(GameEntry.UI.HasUIForm(form));

        // Back on the hero tab the hero page shows, not the skin page.
        menu.Tab(0)!.IsOn = true;
        Frames(run, 10);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.RoleForm));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SkinForm));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_jump_hands_its_way_to_the_page_once_and_does_not_reopen_an_open_page()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        UnlockAllTabs();
        var menu = Reopen(run);
        // The -1 means that no chapter is named. The way must reach the shop through its open data
        // and be gone from the menu afterwards, or the next page opened could receive it.
        GameEntry.Event.Fire(this, VexilJumpPageEventArgs.Create(ButtonSign.Shop, VexilWayType.ShopBox, -1));
        Frames(run, 10);
        var shop = (ShopForm)GameEntry.UI.GetUIForm(UIFormId.ShopForm)!;
        Assert.Equal(VexilWayType.ShopBox, shop.Data!.WayType);
        Assert.Equal(VexilWayType.None, menu.PendingWay);
        Assert.True(menu.Tab(3)!.IsOn);

        // The shop is already open, so the same form stays and keeps ShopBox from its opening. The
        // new way, ShopGold, is not delivered, yet it must still be cleared from the menu.
        GameEntry.Event.Fire(this, VexilJumpPageEventArgs.Create(ButtonSign.Shop, VexilWayType.ShopGold, -1));
        Frames(run, 10);
        Assert.Same(shop, GameEntry.UI.GetUIForm(UIFormId.ShopForm));
        Assert.Equal(VexilWayType.ShopBox, shop.Data!.WayType);
        Assert.Equal(VexilWayType.None, menu.PendingWay);

        // This jump does change the page, so chapter index 3 travels with it: MapNumber becomes 3
        // and the pending index returns to -1.
        GameEntry.Event.Fire(this, VexilJumpPageEventArgs.Create(ButtonSign.Level, VexilWayType.Chapter, 3));
        Frames(run, 10);
        Assert.IsType<StageForm>(GameEntry.UI.GetUIForm(UIFormId.StageForm));
        Assert.Equal(3, GameEntry.DataCenter.MapNumber); // the chapter page shows the chapter the jump named
        Assert.Equal(-1, menu.PendingChapterIndex);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.ShopForm));

        // A jump that names no page must leave the menu where it is, here on the chapter page.
        GameEntry.Event.Fire(this, VexilJumpPageEventArgs.Create(ButtonSign.None, VexilWayType.Stage, 2));
        Frames(run, 5);
        Assert.Equal(ButtonSign.Level, menu.CurrentPage);
    }

    /// <summary>
    /// The second column is the page the bar should open by itself; None means that OpenedPages
    /// must stay empty. Shop, Home and Level are therefore accepted as requests but lead to no
    /// jump.
    /// </summary>
    [Theory]
    [InlineData(ButtonSign.Hero, ButtonSign.Hero)]
    [InlineData(ButtonSign.Equip, ButtonSign.Equip)]
    [InlineData(ButtonSign.Shop, ButtonSign.None)]
    [InlineData(ButtonSign.Home, ButtonSign.None)]
    [InlineData(ButtonSign.Level, ButtonSign.None)]
    public void Opening_with_a_page_asked_jumps_only_to_hero_or_equip_and_skips_the_popups(ButtonSign asked, ButtonSign opened)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        UnlockAllTabs();
        // Cleared beforehand, so the last assertion shows that opening the bar did not set it
        // again.
        TaskManager.Instance.m_IsTaskUnderway = false;
        GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
        // Reopen closes only the bar. Here the chapter page goes as well, so no page is left open
        // from the first start.
        GameEntry.UI.CloseUIForm(UIFormId.StageForm);
        Frames(run, 2);
        GameEntry.UI.OpenUIForm(UIFormId.MenuBottomForm, new MenuBottomFormData { MyButtonSign = (int)asked });
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 300));
        Frames(run, 10);
        var menu = Menu;
        // A jump turns the tab on and announces it once more; the second opening finds the page open.
        Assert.Equal(opened == ButtonSign.None ? Array.Empty<ButtonSign>() : new[] { opened }, menu.OpenedPages.Distinct().ToArray());
        Assert.False(TaskManager.Instance.m_IsTaskUnderway);
    }

    [Fact]
    public void A_gain_bumps_and_counts_up_in_half_a_second_and_a_spend_shows_at_once()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var data = GameEntry.DataCenter;
        // Adding the difference brings the gold to exactly 1200 whatever the start amount was. The
        // full second that follows is twice the counting time, so the display has settled before
        // the gain is measured.
        data.ChangeCurrency(CurrencyType.Gold, 1200 - data.GetCurrency(CurrencyType.Gold), 0);
        Frames(run, Second);
        var menu = Menu;
        Assert.Equal("1.2K", menu.GoldText);
        data.ChangeCurrency(CurrencyType.Gold, 300, 0);
        Frames(run, 3);
        // Three frames in, the count may have begun but must not have arrived, hence the upper
        // bound of 1499.
        Assert.InRange(menu.ShownAmount(CurrencyType.Gold), 1200, 1499);
        Frames(run, Second / 4);
        int mid = menu.ShownAmount(CurrencyType.Gold);
        // About 18 of the 30 frames have passed. At an even pace that is 1200 + 300 * 18 / 30 =
        // 1380, and the range leaves room on both sides for easing and frame timing.
        Assert.InRange(mid, 1250, 1450);
        Frames(run, Second / 2);
        Assert.Equal(1500, menu.ShownAmount(CurrencyType.Gold));
        Assert.Equal("1.5K", menu.GoldText);

        // A spend has no count: after only 2 frames the text must already show 1500 - 500. It also
        // shows that exactly 1000 is written out in full, while 1200 became 1.2K.
        data.ChangeCurrency(CurrencyType.Gold, -500, 0);
        Frames(run, 2);
        Assert.Equal("1000", menu.GoldText);
    }

    [Fact]
    public void Overlapping_unlock_flights_run_one_after_the_other_behind_the_blocker()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var menu = Menu;
        var done = new List<string>();
        menu.UnlockBT(ButtonSign.Equip, () => done.Add("equip"));
        menu.UnlockBT(ButtonSign.Shop, () => done.Add("shop"));
        // The equipment flight has started at once, so only the shop unlock is waiting and the
        // queue holds one.
        Assert.Equal(1, menu.QueuedUnlocks);
        // 70 frames are enough for one flight but not for two. The shop flag must still be false
        // here, since a tab counts as unlocked only when its own flight is over.
        Frames(run, Second + 10);
        Assert.Equal(new[] { "equip" }, done);
        Assert.True(GameEntry.DataCenter.IsUnlockEquipBT);
        Assert.False(GameEntry.DataCenter.IsUnlockShopBT);
        Assert.True(menu.IsKeepOutShown, "the second flight must still block input");
        Assert.True(menu.IsUnlocking);
        Frames(run, Second + 10);
        Assert.Equal(new[] { "equip", "shop" }, done);
        Assert.True(GameEntry.DataCenter.IsUnlockShopBT);
        Assert.False(menu.IsKeepOutShown);
        Assert.False(menu.IsUnlocking);
        // The dots are bound by the unlock itself, without opening the bar again.
        Assert.Same(menu.RedDot(1), GameEntry.RedTag.GetBound(RedTagComponent.EquipTab));
        Assert.Same(menu.RedDot(3), GameEntry.RedTag.GetBound(RedTagComponent.ShopTab));
    }

    [Fact]
    public void The_currency_taps_add_nothing_without_the_development_switch()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var menu = Menu;
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        // Tap calls whatever handlers the button has, so the unchanged gold below confirms that
        // none of them adds currency.
        Assert.False(menu.DebugTapsBound);
        Tap(menu.Transform.FindChildByName("GoldBT")!.GameObject.GetComponent<CommonButton>());
        Frames(run, 2);
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
    }

    [Fact]
    public void The_currency_taps_add_currency_with_the_development_switch_on()
    {
        using var dir = new TempDir();
        // The switch has to be on before the menu opens, as the bar has already bound its taps, or
        // left them out, by the time StartAtMenu returns.
        using var run = StartAtMenu(dir, () => GameEntry.Test.IsCurrencyDebugTaps = true);
        var menu = Menu;
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        Assert.True(menu.DebugTapsBound);
        Tap(menu.Transform.FindChildByName("GoldBT")!.GameObject.GetComponent<CommonButton>());
        Frames(run, 2);
        Assert.Equal(gold + 1_000_000, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
    }

    [Fact]
    public void The_tab_dots_bind_to_their_red_dot_ids_once_the_tabs_are_unlocked()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        // The shop tab is still locked at this point, so its id must have no dot bound to it.
        Assert.Null(GameEntry.RedTag.GetBound(RedTagComponent.ShopTab));
        UnlockAllTabs();
        // While this flag is false the shop dot is lit. Once it is set to true further down, the
        // dot must match the stored red tag at once, with no frame played in between.
        GameEntry.DataCenter.GetShowVideoEquip = false;
        var menu = Reopen(run);
        Assert.Same(menu.RedDot(3), GameEntry.RedTag.GetBound(RedTagComponent.ShopTab));
        Assert.True(menu.RedDot(3)!.ActiveSelf);
        Assert.Same(menu.RedDot(0), GameEntry.RedTag.GetBound(RedTagComponent.HeroTab));
        Assert.Same(menu.RedDot(1), GameEntry.RedTag.GetBound(RedTagComponent.EquipTab));
        GameEntry.DataCenter.GetShowVideoEquip = true;
        Assert.Equal(GameEntry.RedTag.GetRedTag(RedTagComponent.ShopTab), menu.RedDot(3)!.ActiveSelf);
    }

    [Fact]
    public void The_store_review_is_asked_once_from_a_chapter_past_the_fourth()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var data = GameEntry.DataCenter;
        Assert.False(data.IsLauncReivewed);
        // Adds a chapter row with order index 5 and empty values elsewhere. The values are written
        // in the column order of the schema, each with its column's type, because the row is read
        // back by that same layout.
        var table = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!;
        var schema = new DRVexilChapter().GetSchema();
        var writer = new TableBinaryWriter();
        for (int i = 0; i < schema.ColumnCount; i++)
        {
            object value = schema[i].Name switch { "Id" => 7005, "OderIndex" => 5, _ => Default(schema[i].Type) };
            writer.WriteValue(schema[i].Type, value);
        }

        var bytes = writer.ToArray();
        ((Vexil.Engine.Framework.Data.DataTableBase)table).AddDataRow(bytes, 0, bytes.Length, null);
        int chapter = data.ChapterId;
        // The chapter that must not ask comes first: the flag would already be true after the
        // other one, and the check would prove nothing. The original chapter is put back at the
        // end.
        data.ChapterId = 4;
        Reopen(run);
        Assert.False(data.IsLauncReivewed);
        data.ChapterId = 7005;
        Reopen(run);
        Assert.True(data.IsLauncReivewed);
        data.ChapterId = chapter;
    }
}
