/*
 * Runs the whole game from a new temporary directory and checks the equipment screens: bag and
 * slots, level-up, resolve, rewards, replace popup and dropdown. Each test calls Start, which
 * waits for the menu, then gives the profile items through Add, opens a form with Open and acts
 * through Tap or the form's own handlers. Results are read from the static GameEntry (profile,
 * open forms, events), so the tests share one xUnit collection and do not run side by side. Work
 * that a form spreads over time needs Frames or RunUntil before it is checked; checks made without
 * a frame between prove that the effect is immediate.
 */
using Vexil.Engine.Framework.Events;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Equipment;

/// <summary>The equipment forms in the real game, driven through their buttons and handlers.</summary>
[Collection("GameEntry")]
public class EquipFormsRunTests
{
    /// <summary>
    /// Ids of weapon rows. The row of one level is found at id + level, so the rifle at level 2 is
    /// 30300 + 2 = 30302.
    /// </summary>
    private const int Pistol = 30100, Rifle = 30300, Clothes = 35100;

    /// <summary>
    /// Waits for the tips form as well as the menu page, because the replace popup and the messages
    /// live in it. With slotsOpen false the highest chapter stays as the new profile has it, which
    /// leaves the second weapon slot and the armour slots locked. The equipment button is unlocked
    /// in both cases.
    /// </summary>
    private static GameRun Start(TempDir dir, bool slotsOpen = true)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.StageForm) && GameEntry.UI.HasUIForm(UIFormId.TipsForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        Frames(run, 5);
        var dc = GameEntry.DataCenter;
        if (slotsOpen) dc.TheHighestChapterIndex = 2;
        dc.IsUnlockEquipBT = true;
        return run;
    }

    /// <summary>
    /// The condition is never true, so the run uses up its whole limit of n frames. The result is
    /// dropped because running out is the purpose here.
    /// </summary>
    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    /// <summary>
    /// Runs the click handlers directly, without a pointer or a frame. A disabled button is passed
    /// over silently, as it would be for a player, so a test must check the effect and not just the
    /// tap. The handlers are copied first, since one of them may change the list while it is being
    /// walked.
    /// </summary>
    private static void Tap(CommonButton? button)
    {
        Assert.NotNull(button);
        if (!button.IsEnabled) return;
        foreach (var a in button.OnClick.ToArray()) a();
    }

    /// <summary>
    /// Puts an item in the bag without wearing it. Quality and type come from the weapon's table
    /// row, so the id must exist there; the level is taken as given. The returned object is the one
    /// handed to the profile, so later changes of its level can be read from it.
    /// </summary>
    private static EquipInfo Add(int weapon, int level)
    {
        var dc = GameEntry.DataCenter;
        var row = CommonUtility.GetWeapon(weapon)!;
        var info = new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = weapon, Quality = row.Quality, EquipType = row.WeaponType, Level = level };
        dc.AddEquip(info, "test", "test");
        return info;
    }

    /// <summary>
    /// Opens a form and returns it once it is found open, then settled for three frames. If a form
    /// of type T is open already, the wait ends at once and may return that one, so close the old
    /// form before opening it with other data.
    /// </summary>
    private static T Open<T>(GameRun run, UIFormId id, object? data = null) where T : class
    {
        GameEntry.UI.OpenUIForm(id, data);
        Assert.True(run.RunUntil(() => run.OpenForm<T>() != null, 300), id + " did not open: " + string.Join(" | ", run.Errors));
        Frames(run, 3);
        return run.OpenForm<T>()!;
    }

    /// <summary>Records the combat-power tips fired from now on.</summary>
    private static List<(int Change, bool Rising)> RecordTips()
    {
        // The handler goes on filling this list after the method returns. Callers take it just
        // before the action under test, so that earlier tips stay out, and read it after the
        // action.
        var tips = new List<(int, bool)>();
        GameEntry.Event.Subscribe(VexilCombatUpgradeTipsEventArgs.EventId, (_, e) =>
        {
            var t = (VexilCombatUpgradeTipsEventArgs)e;
            tips.Add((t.CombatEnhance, t.IsPromote));
        });
        return tips;
    }

    /// <summary>
    /// Slot 0 of the worn list is the main weapon. The list is read anew on each use, so after a
    /// swap this gives the new weapon's id.
    /// </summary>
    private static int MainId => GameEntry.DataCenter.WearEquipList[0];

    [Fact]
    public void A_fresh_profile_shows_the_locked_covers_and_hides_compound_and_resolve()
    {
        using var dir = new TempDir();
        using var run = Start(dir, slotsOpen: false);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        // Built from the dictionary with 3 filled in, so the check does not depend on the language
        // of the run.
        string locked = string.Format(CommonUtility.Localize("Equip.UnlockChapter"), 3);
        Assert.All(form.LockCovers, c => Assert.True(c.ActiveSelf));
        Assert.All(form.LockTexts, t => Assert.Equal(locked, t.TextValue));
        Assert.False(form.CompoundButton!.GameObject.ActiveSelf);
        Assert.False(form.ResolveButton!.GameObject.ActiveSelf);
        Assert.NotNull(form.Slots[0].NowEquipInfo);
        // The main slot is filled when the form opens, yet that first filling must not count as a
        // change.
        Assert.Equal(0, form.Slots.Sum(s => s.ChangePlays));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Opening_animates_nothing_and_a_replaced_weapon_animates_only_its_slot()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        // Added before the form opens and not worn: the second slot stays empty and the rifle lies
        // in the bag.
        var rifle = Add(Rifle, 1);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        Assert.All(form.LockCovers, c => Assert.False(c.ActiveSelf));
        Assert.True(form.CompoundButton!.GameObject.ActiveSelf);
        Assert.Equal(0, form.Slots.Sum(s => s.ChangePlays));
        // The bag never lists what is worn.
        Assert.DoesNotContain(form.ListPanel!.Items, i => i.Info.EquipId == MainId);

        var tips = RecordTips();
        // The popup asks which weapon slot the rifle should take; nothing is worn until one is
        // chosen.
        CommonUtility.ShowReplaceWeapon(rifle);
        Frames(run, 3);
        var cut = GameEntry.UI.GetUIForm(UIFormId.TipsForm)!.Transform.FindChildByName("EquipCut")!.GameObject.GetComponent<EquipCut>()!;
        Assert.True(cut.GameObject.ActiveSelf);
        Assert.False(cut.SecondCoverShown);
        cut.SecondWeaponBT();
        Frames(run, 3);
        Assert.False(cut.GameObject.ActiveSelf);
        Assert.Equal(rifle.EquipId, GameEntry.DataCenter.WearEquipList[1]);
        // One play at index 1, the second weapon slot, and none elsewhere: slots whose item stayed
        // the same are not animated again.
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0 }, form.Slots.Select(s => s.ChangePlays));
        // Into an empty second slot: a rising tip of the whole power.
        Assert.Equal(new[] { (CommonUtility.GetEquipLevelCombatVilue(rifle, 0), true) }, tips);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_replace_popup_ignores_a_locked_second_slot_and_an_equal_main_weapon_shows_no_tip()
    {
        using var dir = new TempDir();
        using var run = Start(dir, slotsOpen: false);
        // Takes the main weapon's level so that the swap leaves the power unchanged. A difference
        // of 0 must fire no tip, although the slot itself does change.
        var twin = Add(Pistol, GameEntry.DataCenter.GetEquipInfo(MainId)!.Level);
        var tips = RecordTips();
        CommonUtility.ShowReplaceWeapon(twin);
        Frames(run, 3);
        var cut = GameEntry.UI.GetUIForm(UIFormId.TipsForm)!.Transform.FindChildByName("EquipCut")!.GameObject.GetComponent<EquipCut>()!;
        Assert.True(cut.SecondCoverShown);
        // The handler is called directly while the cover is shown, so the refusal has to come from
        // the handler: the popup stays open and slot 1 keeps 0, which means empty.
        cut.SecondWeaponBT();
        Frames(run, 2);
        Assert.True(cut.GameObject.ActiveSelf);
        Assert.Equal(0, GameEntry.DataCenter.WearEquipList[1]);
        cut.MainWeaponBT();
        Frames(run, 3);
        // MainId now reads the swapped slot, so this proves that the twin is worn.
        Assert.Equal(twin.EquipId, MainId);
        Assert.Empty(tips);
    }

    [Fact]
    public void Wearing_armour_over_another_piece_reports_the_difference_as_the_rise()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var worn = Add(Clothes, 1);
        var better = Add(Clothes, 3);
        var slots = GameEntry.DataCenter.WearEquipList;
        // Slot 2 is the clothes slot. The list is read, changed and assigned back, which works
        // whether or not the getter hands out a copy.
        slots[2] = worn.EquipId;
        GameEntry.DataCenter.WearEquipList = slots;
        var form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = better });
        Assert.Equal(CommonUtility.Localize("Equip.Equip"), form.InstallLabel);
        var tips = RecordTips();
        // Armour has a single slot for its type, so the form wears it directly, with no popup to
        // choose a place.
        form.Handling();
        Frames(run, 3);
        Assert.Equal(better.EquipId, GameEntry.DataCenter.WearEquipList[2]);
        // The tip carries the gain over the replaced piece, not the whole power of the new one.
        // With powers of 60 and 80, say, it would be (20, true), whereas an empty slot would give
        // the full 80.
        int rise = CommonUtility.GetEquipLevelCombatVilue(better, 0) - CommonUtility.GetEquipLevelCombatVilue(worn, 0);
        Assert.Equal(new[] { (rise, true) }, tips);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.EquipUpgradeForm));
    }

    [Fact]
    public void The_level_up_form_shows_the_centred_button_for_the_main_weapon_and_greys_armour_of_a_locked_slot()
    {
        using var dir = new TempDir();
        using var run = Start(dir, slotsOpen: false);
        var main = GameEntry.DataCenter.GetEquipInfo(MainId)!;
        // IsOneselfEquip is set for this worn weapon; the tests that show bag items leave it out.
        var form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = main, IsOneselfEquip = true });
        Assert.True(form.CentredUpgradeButton!.GameObject.ActiveSelf);
        Assert.False(form.UpgradeButton!.GameObject.ActiveSelf);
        Assert.False(form.InstallButton!.GameObject.ActiveSelf);
        Assert.False(form.DismantleButton!.GameObject.ActiveSelf);
        // Closed before the next Open, which would otherwise find this form still open and return
        // it with the main weapon in it.
        form.Close();
        Frames(run, 3);

        var clothes = Add(Clothes, 1);
        form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = clothes });
        // The label still offers to equip; the locked slot shows only in the disabled, grey button
        // and the missing red dot.
        Assert.Equal(CommonUtility.Localize("Equip.Equip"), form.InstallLabel);
        Assert.False(form.InstallButton!.IsEnabled);
        Assert.True(form.InstallButton.m_IsGrey);
        Assert.False(form.InstallRedShown);
    }

    [Fact]
    public void A_bag_weapon_goes_to_the_replace_popup_and_the_form_closes_without_writing_the_slots()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var rifle = Add(Rifle, 1);
        var before = GameEntry.DataCenter.WearEquipList;
        var form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = rifle });
        // A weapon could go in either of two slots, so the form passes it to the popup and closes.
        // The slots must stay as they were until the player picks one there.
        form.Handling();
        Frames(run, 3);
        Assert.Equal(before, GameEntry.DataCenter.WearEquipList);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.EquipUpgradeForm));
        var cut = GameEntry.UI.GetUIForm(UIFormId.TipsForm)!.Transform.FindChildByName("EquipCut")!.GameObject.GetComponent<EquipCut>()!;
        // The popup holds the very object that was added, not an equal one.
        Assert.Same(rifle, cut.Placing);
    }

    [Fact]
    public void The_resolve_window_removes_and_credits_at_once_and_the_coins_credit_nothing_more()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var item = Add(Rifle, 2);
        var dc = GameEntry.DataCenter;
        var row = CommonUtility.GetWeaponLevel(Rifle + 2)!;
        // Noted beforehand, because the profile may already own gold and the checks below compare
        // the change.
        int gold = dc.GetCurrency(CurrencyType.Gold);
        var form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = item });
        Assert.True(form.DismantleButton!.GameObject.ActiveSelf);
        Tap(form.DismantleButton);
        var window = form.ResolveWindow!;
        Assert.True(window.GameObject.ActiveSelf);
        Assert.Equal(row.ReturnGold, window.GoldNub);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm));
        Tap(window.Transform.FindChildByName("ResolveWindowButton")!.GameObject.GetComponent<CommonButton>());
        // No frame has run: the item is gone and its returns are in the profile.
        Assert.Null(dc.GetEquipInfo(item.EquipId));
        Assert.Equal(gold + row.ReturnGold, dc.GetCurrency(CurrencyType.Gold));
        Assert.Equal(row.ReturnMaterials, dc.GetEquipDebrisAmount(item));
        Frames(run, 150); // the coins fly to the counter
        // Checked again after the flight: the coins are only a show. With G gold before and R
        // returned, the total must stay G + R and not become G + 2R.
        Assert.Equal(gold + row.ReturnGold, dc.GetCurrency(CurrencyType.Gold));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.EquipUpgradeForm));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_resolve_form_picks_by_option_lists_no_worn_item_and_shows_the_returns()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var a = Add(Rifle, 1);
        var b = Add(Rifle, 1);
        var top = Add(34100, 1); // quality 5
        var form = Open<EquipResolveForm>(run, UIFormId.EquipResolveForm);
        // Three items were added, and the worn main weapon is left out.
        Assert.Equal(3, form.Cells.Count);
        Assert.DoesNotContain(form.Cells, c => c.NowEquipInfo!.EquipId == MainId);
        Assert.Empty(form.Picks);
        Assert.False(form.ResolveButton!.IsEnabled);

        form.Dropdown!.Choose(1); // every listed item, quality 5 too
        // The picks follow the order of the list: quality 5 comes first though it was added last,
        // then the two rifles as they were added.
        Assert.Equal(new[] { top, a, b }, form.Picks);
        // A choice replaces the earlier picks instead of adding to them. After option 1, which
        // picks everything, the options used here stand for quality + 1: option 2 is quality 1 and
        // option 4 is quality 3.
        form.Dropdown.Choose(4); // quality 3: none listed
        Assert.Empty(form.Picks);
        Assert.False(form.ResolveButton.IsEnabled);
        form.Dropdown.Choose(2); // quality 1
        Assert.Equal(new[] { a, b }, form.Picks);
        Assert.True(form.ResolveButton.IsEnabled);

        var dc = GameEntry.DataCenter;
        int gold = dc.GetCurrency(CurrencyType.Gold);
        var row = CommonUtility.GetWeaponLevel(Rifle + 1)!;
        Tap(form.ResolveButton);
        // Both picked rifles are level 1, so the same level row counts twice.
        Assert.Equal(gold + 2 * row.ReturnGold, dc.GetCurrency(CurrencyType.Gold));
        // The rifle has left the bag, but its info still names the weapon whose debris is counted.
        Assert.Equal(2 * row.ReturnMaterials, dc.GetEquipDebrisAmount(a));
        var acquire = Open<AcquireForm>(run, UIFormId.AcquireForm, new VexilAcquireFormData()); // already opening: returns the open one
        // One cell for gold and one for debris: the returns of the two rifles are merged into a
        // single cell for their weapon.
        Assert.Equal(2, acquire.Cells.Count);
        Assert.False(acquire.Cells[0].IsDebris);
        Assert.True(acquire.Cells[1].IsDebris);
        Assert.Equal(string.Format(CommonUtility.Localize("Equip.Amount"), CommonUtility.Localize("Shop.Bill"), 2 * row.ReturnGold), acquire.Cells[0].AmountText);
        // After a resolve the list is redrawn with nothing picked.
        Assert.Empty(form.Picks);
        // Only the quality 5 item is left, since it was not picked.
        Assert.Single(form.Cells);
        Assert.False(form.ResolveButton.IsEnabled);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_acquire_form_lists_gold_first_then_debris_by_quality()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var debris = new List<EquipDebrisInfo>
        {
            new() { EquipDeployId = Rifle, Quality = 1, EquipType = 2, Amount = 3 },
            new() { EquipDeployId = 34100, Quality = 5, EquipType = 1, Amount = 1 },
        };
        // Zero gold must give no cell of its own, so two cells are expected and both are debris.
        // The lower quality is passed first to show that the form sorts: quality 5 (×1) comes
        // before quality 1 (×3).
        var form = Open<AcquireForm>(run, UIFormId.AcquireForm, new VexilAcquireFormData { Gold = 0, EquipDebrisInfos = debris });
        Assert.Equal(2, form.Cells.Count);
        Assert.All(form.Cells, c => Assert.True(c.IsDebris));
        Assert.EndsWith("×1", form.Cells[0].AmountText);
        Assert.EndsWith("×3", form.Cells[1].AmountText);
    }

    [Fact]
    public void Three_quality_five_items_of_one_weapon_do_not_light_the_compound_dot()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        for (int i = 0; i < 3; i++) Add(34100, 1);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        Assert.False(form.CompoundRedShown);
        // Three of another weapon do light the dot, which shows that a count of three is enough
        // and that the first three were held back by their quality.
        for (int i = 0; i < 3; i++) Add(33100, 1);
        // The items came after the form had opened, so the dot is worked out again by hand.
        form.RefreshCompoundRed();
        Assert.True(form.CompoundRedShown);
    }

    [Fact]
    public void The_preview_loads_the_current_heros_menu_model_and_a_drag_turns_it()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        var panel = form.HeroPanel!;
        // The model and its weapon arrive over several frames, so both are awaited before either
        // is read.
        Assert.True(run.RunUntil(() => panel.HeroObj != null && panel.ArmedWeaponId != 0, 300), "no model: " + string.Join(" | ", run.Errors));
        Assert.Equal(GameEntry.DataCenter.CurrentPlayerId, panel.ModelKey);
        Assert.EndsWith("UIPlayer" + panel.ModelKey + ".prefab.json", panel.Preview!.AssetPath);
        Assert.Equal(GameEntry.DataCenter.GetEquipInfo(MainId)!.EquipDeployId, panel.ArmedWeaponId);
        float before = Vexil.Engine.Core.Mathf.ToEuler(panel.HeroObj!.Transform.LocalRotation).Y;
        // Press sets the starting point and Turn moves from it: 30 to the right turns the model by
        // -30 degrees about Y, one degree for each unit and with the opposite sign.
        panel.Turner!.Press(new System.Numerics.Vector2(100f, 0f));
        panel.Turner.Turn(new System.Numerics.Vector2(130f, 0f));
        float after = Vexil.Engine.Core.Mathf.ToEuler(panel.HeroObj.Transform.LocalRotation).Y;
        Assert.Equal(-30f, Wrap(after - before), 2);
        // A secondary window removes the model; closing it builds it again.
        form.OpSecondaryPanel();
        // The model is gone at once, with no frame between, while building it again below takes
        // frames and has to be awaited.
        Assert.Null(panel.HeroObj);
        form.CloseSecondaryPanel();
        Assert.True(run.RunUntil(() => panel.HeroObj != null, 300));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Brings a difference of two angles into the range from -180 up to but not including 180, so
    /// that crossing the full turn does not matter. A difference of 330 gives (330 + 540) % 360 =
    /// 150, then 150 - 180 = -30. The added 540 keeps the remainder from going negative for
    /// differences down to -540.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees + 540f) % 360f) - 180f;

    [Fact]
    public void Skill_lines_show_the_unlock_level_until_the_item_reaches_it()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var pistol = Add(Pistol, 5); // its passives unlock at 5 and 8
        var form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = pistol });
        var lines = form.SkillMessages;
        // The item is exactly at the unlock level of 5, which already counts as reached.
        Assert.True(lines[0].IsUnlockShown);
        Assert.Equal(CommonUtility.Localize(CommonUtility.GetSkill(7101)!.Info), lines[0].DescribeText);
        Assert.False(lines[1].IsUnlockShown);
        Assert.Equal("LV.8", lines[1].LevelText);
        // The pistol has two passives to show, so the third line is hidden instead of left blank.
        Assert.False(lines[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_spend_confirmation_runs_its_action_on_confirm_and_at_once_when_prompts_are_skipped()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var tips = ExpendTips.Create(GameEntry.UI.GetUIForm(UIFormId.TipsForm)!.Transform);
        int done = 0, closed = 0;
        // The arguments are the action to confirm, the amount shown, the close callback and the
        // batch flag. Showing the window runs neither callback.
        tips.SetShow(() => done++, 35, () => closed++, false);
        Assert.True(tips.GameObject.ActiveSelf);
        Assert.Equal("35", tips.AmountText);
        Assert.Equal(0, done);
        Tap(tips.Transform.FindChildByName("ExpendConfirm")!.GameObject.GetComponent<CommonButton>());
        Assert.Equal((1, 1), (done, closed));
        Assert.False(tips.GameObject.ActiveSelf);
        // Batch mode keeps the close callback for the close button.
        tips.SetShow(() => done++, 10, () => closed++, true);
        Tap(tips.Transform.FindChildByName("ExpendConfirm")!.GameObject.GetComponent<CommonButton>());
        // In batch mode the confirmation runs the action, so done goes to 2, but closed stays at
        // 1.
        Assert.Equal((2, 1), (done, closed));
        CommonUtility.FindService<Vexil.Engine.Framework.Data.DataNodeComponent>()!.SetData(ExpendTips.SkipPromptNode, new Vexil.Engine.Framework.Variables.VarBoolean { Value = true });
        // With the skip node set, the action runs inside this call: done becomes 3 with no tap,
        // the close callback is not run and the window stays hidden.
        tips.SetShow(() => done++, 10, () => closed++, false);
        Assert.Equal((3, 1), (done, closed));
        Assert.False(tips.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_dropdown_opens_and_closes_its_list_and_a_choice_closes_it()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        // Gives the list one item, so that choosing the option for everything ends in exactly one
        // pick.
        Add(Rifle, 1);
        var form = Open<EquipResolveForm>(run, UIFormId.EquipResolveForm);
        var dropdown = form.Dropdown!;
        var list = dropdown.ScrollRect!.GameObject;
        Assert.False(dropdown.IsOpen);
        Assert.False(list.ActiveSelf);
        Assert.Equal(CommonUtility.Localize("Equip.ResolvePickNone"), dropdown.ShownText);
        Tap(dropdown.MyButton);
        Assert.True(dropdown.IsOpen);
        Assert.True(list.ActiveSelf);
        Assert.True(dropdown.m_BGButton!.GameObject.ActiveSelf);
        // The background button closes the list without choosing anything.
        Tap(dropdown.m_BGButton);
        Assert.False(dropdown.IsOpen);
        Assert.False(list.ActiveSelf);
        Tap(dropdown.MyButton);
        Tap(dropdown.OptionButtons[1]);
        Assert.False(dropdown.IsOpen);
        Assert.False(list.ActiveSelf);
        Assert.Equal(CommonUtility.Localize("Equip.ResolvePickAll"), dropdown.ShownText);
        Assert.Single(form.Picks);
    }

    [Fact]
    public void At_the_top_level_the_level_up_only_says_so_and_short_of_gold_it_opens_where_to_get()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var top = Add(Pistol, 10); // the pistol's last level
        var dc = GameEntry.DataCenter;
        // The full amount owned, taken away further down so that the second half of the test
        // starts from zero gold.
        int gold = dc.GetCurrency(CurrencyType.Gold);
        var form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = top });
        form.UpLevel();
        Frames(run, 3);
        Assert.Equal(CommonUtility.Localize("Equip.FullLevel"), ((TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!).LastMessage);
        Assert.Equal(10, top.Level);
        form.Close();
        Frames(run, 3);

        var low = Add(Pistol, 1);
        dc.ChangeCurrency(CurrencyType.Gold, -gold, 0);
        // Enough debris is given so that gold is the only thing missing; otherwise the form could
        // send the player to look for the wrong item.
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = Pistol, Quality = 1, EquipType = 1, Amount = 50 }, "test");
        form = Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm, new EquipUpgradeFormData { MyEquipInfo = low });
        // The colours in the text tell the two costs apart: red for the gold that is short, green
        // for the debris that suffices.
        Assert.Contains("#FF0000", form.GoldText);
        Assert.Contains("#28FF45", form.DebrisText);
        form.UpLevel();
        Assert.True(run.RunUntil(() => run.OpenForm<AccessForm>() != null, 200));
        Assert.Equal(1, low.Level);
        // A refused level-up must spend nothing: the level and the debris are both unchanged.
        Assert.Equal(50, dc.GetEquipDebrisAmount(low));
        // Where to get gold, with the amount owned.
        Assert.Equal(CommonUtility.Localize("Finish.Gold"), run.OpenForm<AccessForm>()!.HeaderName);
        // The amount stands between colour tags, so matching the brackets too keeps a 0 inside a
        // larger number, such as 10, from passing.
        Assert.Contains(">0<", run.OpenForm<AccessForm>()!.HeaderAmount);
    }

    [Fact]
    public void With_an_empty_open_second_slot_every_weapon_of_another_type_is_marked_and_one_key_equip_is_offered()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var rifle = Add(Rifle, 1);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        var panel = form.ListPanel!;
        // The rifle is of another type than the worn pistol, so it can fill the empty second slot
        // and counts as an improvement.
        Assert.True(panel.Items.Single(i => i.Info == rifle).Cell.ArrowShown);
        Assert.True(panel.OneKeyButton!.IsEnabled);
        Assert.True(panel.OneKeyRedShown);
        Tap(panel.OneKeyButton);
        Frames(run, 3);
        Assert.Equal(rifle.EquipId, GameEntry.DataCenter.WearEquipList[1]);
        // The rifle was the only unworn item, so wearing it empties the bag and leaves the one-key
        // button nothing to offer.
        Assert.Empty(panel.Items);
        Assert.False(panel.OneKeyButton.IsEnabled);
        Assert.Equal(EquipRules.PropertySums().Combat.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.CombatText);
    }

    [Fact]
    public void With_the_armour_slots_locked_armour_is_never_marked_and_one_key_equip_leaves_them_empty()
    {
        using var dir = new TempDir();
        using var run = Start(dir, slotsOpen: false);
        var clothes = Add(Clothes, 3);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        var panel = form.ListPanel!;
        Assert.False(panel.Items.Single(i => i.Info == clothes).Cell.ArrowShown);
        Assert.False(panel.OneKeyButton!.IsEnabled);
        // Called directly, because Tap would stop at the disabled button and the rule inside the
        // handler would go untested.
        panel.OneKeyReloading();
        Frames(run, 3);
        // Still 0, so the clothes were not put in their locked slot.
        Assert.Equal(0, GameEntry.DataCenter.WearEquipList[2]);
    }

    /// <summary>
    /// Stands in for the guide service and reports a running step at any time. The other two
    /// methods do nothing, since this test needs only the flag.
    /// </summary>
    private sealed class GuideRunning : IGuideState
    {
        public bool IsGuide => true;

        public void TriggerGuideGroup(int guideFirstID) { }

        public void ClearDelayTween() { }
    }

    [Fact]
    public void While_a_guide_step_runs_the_bag_does_not_scroll_vertically()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var form = Open<EquipForm>(run, UIFormId.EquipForm);
        Assert.True(form.ListPanel!.ScrollRect!.Vertical);
        // Kept so that it can be put back below; it may be null when no guide service is
        // registered.
        var guide = Vexil.Engine.Core.EngineCore.Current!.GetService<IGuideState>();
        Vexil.Engine.Core.EngineCore.Current.SetService<IGuideState>(new GuideRunning());
        Frames(run, 2);
        Assert.False(form.ListPanel.ScrollRect.Vertical);
        // Putting the former service back frees the list again, which shows that the form follows
        // the guide state while it is open and does not read it just once.
        if (guide != null) Vexil.Engine.Core.EngineCore.Current.SetService(guide);
        Frames(run, 2);
        Assert.True(form.ListPanel.ScrollRect.Vertical);
    }
}
