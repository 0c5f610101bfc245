/*
 * Drives the hero, skin, level-up and merge forms inside a running game, to check that what they
 * show agrees with what the data center holds. Each test starts at the menu through AtMenu, sets
 * up heroes, currencies or items, opens a form and calls its handlers or fires the events it
 * listens to. Changes reach the screen over later frames, so a test lets frames pass before it
 * reads the result. GameEntry is static state shared by the tests, which is why the class sits in
 * the GameEntry collection: xUnit does not run tests of one collection in parallel. Nearly all
 * tests end by checking that the run logged no errors.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>The hero, skin and merge screens in the real game, driven through their handlers.</summary>
[Collection("GameEntry")]
public class HeroScreensRunTests
{
    /// <summary>
    /// Starts a game in the given directory and returns it once the stage form is open and the
    /// shared test data is in place. The caller owns the run and must dispose it. The wait is
    /// capped at 4000 frames, and a timeout reports the logged errors, since a failed start is the
    /// likely reason.
    /// </summary>
    private static GameRun AtMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.StageForm), 4000), "no menu: " + string.Join(" | ", run.Errors));
        // The condition is never true, so this simply lets 10 frames pass before the data is
        // changed under the open menu.
        run.RunUntil(() => false, 10);
        HeroMenusScriptedRunTests.Prepare(run);
        return run;
    }

    /// <summary>
    /// Lets n frames pass: RunUntil stops early only when its condition holds, and this one never
    /// does. The result is dropped because it says nothing here.
    /// </summary>
    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    [Fact]
    public void Wearing_a_skin_shows_its_attributes_as_green_rows_and_taking_it_off_as_red_rows()
    {
        // Declared before the run, so it is disposed after it: using variables are released in
        // reverse order, and the game must have stopped before its directory goes.
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = HeroMenusScriptedRunTests.Hero, level = 1, bigSkillLevel = 1 });
        GameEntry.UI.OpenUIForm(UIFormId.SkinForm, new SkinFormData { HeroID = HeroMenusScriptedRunTests.Hero });
        Frames(run, 5);
        var form = run.OpenForm<SkinForm>()!;
        var tips = run.OpenForm<TipsForm>()!;
        var strip = tips.Transform.FindChildByName("SkinReplaceTips")!.GameObject.GetComponent<SkinReplaceTips>()!;
        // The attribute the skin is expected to carry. The row's name and value are compared with
        // this table entry rather than with fixed text.
        var talent = CommonUtility.GetTalent(208)!;

        form.Items[HeroMenusScriptedRunTests.Skin].SetToggle(true);
        Frames(run, 30);
        Assert.Equal(HeroMenusScriptedRunTests.Skin, d.GetUnlockedPlayerInfo(HeroMenusScriptedRunTests.Hero)!.SkinID);
        var row = Assert.Single(strip.Rows);
        // The number is formatted with the invariant culture, so a machine that writes decimals
        // with a comma expects the same text.
        Assert.Equal((CommonUtility.Localize(talent.Name), "+" + talent.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"), (row.NameText, row.ValueText));
        Assert.Same(strip, tips.ForwardedPanel(VexilSkinReplaceTipsEventArgs.EventId));
        Assert.True(form.Items[HeroMenusScriptedRunTests.Skin].IsWornMarked);

        // The items are keyed by skin id, and the default look sits under the hero's own id.
        // Choosing it stores SkinID 0, not the hero id.
        form.Items[HeroMenusScriptedRunTests.Hero].SetToggle(true);
        Frames(run, 30);
        Assert.Equal(0, d.GetUnlockedPlayerInfo(HeroMenusScriptedRunTests.Hero)!.SkinID);
        Assert.StartsWith("-", Assert.Single(strip.Rows).ValueText);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_refine_with_too_few_tickets_asks_before_spending_diamonds_and_a_cancel_spends_nothing()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = HeroMenusScriptedRunTests.Hero, level = 1, bigSkillLevel = 1, SkinID = HeroMenusScriptedRunTests.Skin });
        // Subtracts the present balance and adds 3, so the result is 3 whatever the preparation
        // granted.
        d.ChangeCurrency(CurrencyType.Sophistication, -d.GetCurrency(CurrencyType.Sophistication) + 3, 0); // 3 tickets: less than one unit (5)
        d.ChangeCurrency(CurrencyType.Diamond, 100, 0);
        GameEntry.UI.OpenUIForm(UIFormId.SkinForm, new SkinFormData { HeroID = HeroMenusScriptedRunTests.Hero });
        Frames(run, 5);
        var form = run.OpenForm<SkinForm>()!;
        int diamonds = d.GetCurrency(CurrencyType.Diamond);
        // Copied into a list because Keys is a live view of the dictionary: without the copy, a
        // change made in place would alter both sides of the later comparison.
        var before = d.GetSkinInfo(HeroMenusScriptedRunTests.Skin)!.PrppertyDic!.Keys.ToList();

        form.OnRefine();
        Frames(run, 2);
        var confirm = form.Transform.FindChildByName("ExpendTips")!;
        Assert.True(confirm.GameObject.ActiveSelf);
        Assert.Equal("10", confirm.GameObject.GetComponent<ExpendTips>()!.AmountText);
        Assert.Equal(CommonUtility.Localize("Skin.DiamondTips"), confirm.FindChildByName("Describe")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!.TextValue);
        Assert.Same(form.Transform, confirm.Parent);
        Assert.Equal(form.Transform.ChildCount - 1, confirm.GetSiblingIndex()); // drawn over the batch window
        // Calls the button's first handler directly, without a simulated tap, so this checks the
        // cancel logic and not whether the button can be reached.
        confirm.FindChildByName("ExpendClose")!.GameObject.GetComponent<CommonButton>()!.OnClick[0]();
        Frames(run, 2);
        Assert.Equal((diamonds, 3), (d.GetCurrency(CurrencyType.Diamond), d.GetCurrency(CurrencyType.Sophistication)));
        Assert.Equal(before, d.GetSkinInfo(HeroMenusScriptedRunTests.Skin)!.PrppertyDic!.Keys);

        // Asks a second time, which also shows that a cancel leaves the form able to open the same
        // confirm window again.
        form.OnRefine();
        Frames(run, 2);
        Assert.True(confirm.GameObject.ActiveSelf);
        confirm.FindChildByName("ExpendConfirm")!.GameObject.GetComponent<CommonButton>()!.OnClick[0]();
        Frames(run, 2);
        // The three tickets cover no whole unit: they are kept, the unit is paid in diamonds.
        Assert.Equal((diamonds - 10, 3), (d.GetCurrency(CurrencyType.Diamond), d.GetCurrency(CurrencyType.Sophistication)));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_locked_hero_with_too_few_fragments_shows_a_disabled_unlock_and_a_press_only_toasts()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        // One short of the price, so the single fragment added later in the test reaches exactly
        // 30.
        d.PlayerAddDebris(10300, 29, "test", "test"); // 30 needed
        GameEntry.UI.OpenUIForm(UIFormId.RoleForm);
        Frames(run, 5);
        var role = run.OpenForm<RoleForm>()!;
        var item = role.List!.Items.Single(i => i.m_HeroID == 10300);
        Assert.False(item.IsPulsing);
        // Checks the front of the list only: as many cells as there are owned heroes, and each of
        // them must hold an owned one.
        Assert.True(role.List.Items.Take(d.GetUnlockPlayerListCount()).All(i => d.IsPlayerUnlock(i.m_HeroID)), "owned heroes first");
        item.OnToggleChange(true);
        Frames(run, 3);
        Assert.Equal(10300, role.ModelPanel!.m_HeroID);
        Assert.False(role.ModelPanel.UnlockButton!.IsEnabled);
        // Selecting a locked hero shows it in the model panel but must not make it the current
        // hero.
        Assert.NotEqual(10300, d.CurrentPlayerId);

        // Calls the handler although the button is disabled, so the refusal is tested in OnUnlock
        // itself and does not rest on the button's state.
        role.ModelPanel.OnUnlock();
        Frames(run, 3);
        Assert.Equal(CommonUtility.Localize("Role.TipsNotEnoughFragment"), run.OpenForm<TipsForm>()!.LastMessage);
        Assert.False(d.IsPlayerUnlock(10300));
        Assert.Equal(29, d.GetNotUnlockedPlayerInfo(10300).currentUpgradeDebris);

        d.PlayerAddDebris(10300, 1, "test", "test");
        // The form is closed and opened again so that the list is shown with the new count of 30.
        // The old form reference is replaced for the same reason.
        GameEntry.UI.CloseUIForm(UIFormId.RoleForm);
        Frames(run, 3);
        GameEntry.UI.OpenUIForm(UIFormId.RoleForm);
        Frames(run, 5);
        role = run.OpenForm<RoleForm>()!;
        Assert.True(role.List!.Items.Single(i => i.m_HeroID == 10300).IsPulsing, "exactly enough fragments pulse the can-unlock text");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_hero_locked_behind_a_chapter_shows_its_unlock_condition_on_the_cell_at_a_legible_size()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        const int heroId = 10100; // unlocked by reaching a chapter: the cell shows a condition, not a price
        var row = DataTableExtension.GetRow<DRVexilPlayer>(heroId)!;
        // Guards the premise: if the table gave this hero another kind of unlock, the test would
        // fail here and not on a missing text further down.
        Assert.Equal(1, row.UnlockType);
        GameEntry.UI.OpenUIForm(UIFormId.RoleForm);
        Frames(run, 5);
        var item = run.OpenForm<RoleForm>()!.List!.Items.Single(i => i.m_HeroID == heroId);
        var condition = item.Transform.FindChildByName("ConditionText")!;
        Assert.True(condition.GameObject.ActiveInHierarchy);
        var text = condition.GameObject.GetComponent<Vexil.Engine.UI.Text>()!;
        string info = CommonUtility.Localize(row.Info);
        Assert.Contains('\n', info); // the introduction, then the condition
        // The slice starts one past the last newline, so the cell must show the condition alone,
        // without the introduction.
        Assert.Equal(info[(info.LastIndexOf('\n') + 1)..], text.TextValue);
        // The hero names under the icons are 20 (design pixels); the condition is no smaller than 18.
        Assert.True(text.UsedFontSize >= 18f, "condition drawn at " + text.UsedFontSize);
        // The text's own height must fit its box; the 0.01 only absorbs floating-point rounding.
        Assert.True(text.PreferredHeight <= condition.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!.Size.Y + 0.01f, "condition cut off");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_level_up_form_asks_for_gold_before_fragments_and_levels_up_when_both_suffice()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 1, bigSkillLevel = 1 });
        // Empties the gold. No fragments are added in this test, and the later press succeeds once
        // only gold has been granted, so gold is the sole shortage here.
        d.ChangeCurrency(CurrencyType.Gold, -d.GetCurrency(CurrencyType.Gold), 0);
        GameEntry.UI.OpenUIForm(UIFormId.HeroUpgradeForm, 10400);
        Frames(run, 5);
        var form = run.OpenForm<HeroUpgradeForm>()!;

        form.OnUpgrade();
        Frames(run, 5);
        var access = run.OpenForm<AccessForm>();
        Assert.NotNull(access);
        Assert.Equal(1, d.GetUnlockedPlayerInfo(10400)!.level);
        // Closed before the second press, so that the level-up form is tried again without the
        // access form over it.
        access!.Close();
        Frames(run, 3);

        d.ChangeCurrency(CurrencyType.Gold, 1000, 0);
        form.OnUpgrade();
        Frames(run, 5);
        Assert.Equal(2, d.GetUnlockedPlayerInfo(10400)!.level);
        Assert.Equal("2", form.Transform.FindChildByName("Level")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!.TextValue);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_level_up_form_shows_each_skill_as_unlocked_once_the_hero_reaches_its_level()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 10, bigSkillLevel = 1 }); // its passives unlock at 5, 10 and 15
        GameEntry.UI.OpenUIForm(UIFormId.HeroUpgradeForm, 10400);
        Frames(run, 5);
        var lines = run.OpenForm<HeroUpgradeForm>()!.SkillMessages;

        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.True(l.GameObject.ActiveSelf));
        // Level 10 against 5, 10 and 15: reaching the level exactly counts as unlocked, so the
        // second line is open and the third is not.
        Assert.Equal(new[] { true, true, false }, lines.Select(l => l.IsUnlockShown));
        Assert.Equal(new[] { 7013, 7014, 7015 }.Select(id => CommonUtility.Localize(CommonUtility.GetSkill(id)!.Info)), lines.Select(l => l.DescribeText));
        Assert.Equal("LV.15", lines[2].LevelText);
        var text = lines[2].Transform.FindChildByName("SkillDescribe")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!;
        // Locked and unlocked lines must also differ in colour; the third line stands for the
        // first kind and the first line for the second.
        Assert.Equal(EquipUi.Hex(AttributeMessage.LockedColor), text.Color);
        Assert.Equal(EquipUi.Hex(AttributeMessage.UnlockedColor), lines[0].Transform.FindChildByName("SkillDescribe")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!.Color);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_batch_refine_offers_ten_rows_a_slot_activated_inside_adds_an_attribute_no_row_repeats_and_confirm_takes_the_row()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = HeroMenusScriptedRunTests.Hero, level = 1, bigSkillLevel = 1, SkinID = HeroMenusScriptedRunTests.Skin });
        GameEntry.UI.OpenUIForm(UIFormId.SkinForm, new SkinFormData { HeroID = HeroMenusScriptedRunTests.Hero });
        Frames(run, 5);
        var form = run.OpenForm<SkinForm>()!;
        // Read before the batch opens, because OnBatch pays at once: the price is gone before a
        // row has been chosen.
        int tickets = d.GetCurrency(CurrencyType.Sophistication);

        form.OnBatch();
        Frames(run, 20);
        var window = form.Batch!;
        Assert.True(window.GameObject.ActiveSelf);
        Assert.Equal(tickets - 50, d.GetCurrency(CurrencyType.Sophistication)); // ten units of five tickets
        Assert.Equal(10, window.Rows.Count);
        // The skin has one active slot at this point, so each row offers one attribute.
        Assert.All(window.Rows, r => Assert.Single(r.NowSelectTalen));
        Assert.True(window.Rows[0].IsSelected);

        // Activate slot 1 inside the window (adverts are off in this run, so the video succeeds at once).
        var slot = window.Transform.FindChildByName("Property1")!.GameObject.GetComponent<Property>()!;
        Assert.True(slot.OffersVideo);
        slot.TapVideo();
        Frames(run, 5);
        // The slot is stored on the skin straight away, before a row is confirmed, and the ten
        // rows already on offer must each gain a second attribute to match.
        Assert.Equal(2, d.GetSkinInfo(HeroMenusScriptedRunTests.Skin)!.PrppertyDic!.Count);
        Assert.All(window.Rows, r =>
        {
            Assert.Equal(2, r.NowSelectTalen.Count);
            // Distinct leaves the count at 2 only if the new attribute differs from the one the
            // row already had.
            Assert.Equal(2, r.NowSelectTalen.Distinct().Count());
        });

        // Row 0 is selected from the start, so a different row is picked: confirming must take the
        // player's choice and not the default.
        var picked = window.Rows[4];
        picked.Select();
        Frames(run, 3);
        window.AffirmSelect();
        Frames(run, 5);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Equal(picked.NowSelectTalen, d.GetSkinInfo(HeroMenusScriptedRunTests.Skin)!.PrppertyDic!.Keys);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_fragment_tab_merges_every_five_fragments_into_one_of_the_next_quality()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        // 12 is not a multiple of five on purpose, so that both the made and the left-over
        // fragments can be checked.
        d.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = HeroMenusScriptedRunTests.Weapon, Quality = 1, Amount = 12, EquipType = 1 }, "test");
        GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
        Frames(run, 5);
        var form = run.OpenForm<EquipCompoundForm>()!;
        form.DebrisTog(true);
        Frames(run, 2);
        Assert.False(form.DebrisButton!.IsEnabled);
        var record = d.GetEquipDebris().Single(r => r.EquipDeployId == HeroMenusScriptedRunTests.Weapon && r.Quality == 1);
        // Fires the selection event directly instead of tapping a cell. The form enables its
        // button only after a record has been selected.
        GameEntry.Event.Fire(this, VexilDebrisCompoundEventArgs.Create(record, true));
        Frames(run, 2);
        Assert.True(form.DebrisButton.IsEnabled);

        form.CompoundDebris();
        Frames(run, 40);
        int next = CommonUtility.GetWeapon(HeroMenusScriptedRunTests.Weapon)!.NextQuality;
        // 12 / 5 gives 2 whole merges, hence 2 fragments of the next quality; 12 - 2 × 5 leaves 2
        // of the old one.
        Assert.Equal(2, d.GetEquipDebris().Single(r => r.EquipDeployId == next && r.Quality == 2).Amount);
        Assert.Equal(2, d.GetEquipDebris().Single(r => r.EquipDeployId == HeroMenusScriptedRunTests.Weapon && r.Quality == 1).Amount);
        Assert.False(form.DebrisButton.IsEnabled);
        // The made fragments are shown in the acquire form: no gold cell, one fragment cell.
        var acquire = run.OpenForm<AcquireForm>();
        Assert.NotNull(acquire);
        var cell = Assert.Single(acquire!.Cells);
        Assert.True(cell.IsDebris);
        var prop = CommonUtility.GetProp(CommonUtility.GetWeapon(next)!.ConsumeItem)!;
        Assert.Equal(EquipUi.Amount(CommonUtility.Localize(prop.Name), 2), cell.AmountText);
        Assert.False(form.SendBack!.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1, false)] // level-1 inputs give nothing back
    [InlineData(3, true)]
    public void A_merge_shows_the_made_item_in_the_got_equipment_popup_and_after_it_the_returned_fragments(int level, bool returns)
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        const int deploy = HeroMenusScriptedRunTests.Weapon;
        var mine = new List<EquipInfo>();
        // Makes exactly enough equal items to fill the slots, each with its own EquipId, since the
        // selection is later compared by that id.
        for (int i = 0; i < EquipCompoundRules.Slots; i++)
        {
            var e = new EquipInfo { EquipId = d.GetEquipIDFollow(), EquipDeployId = deploy, Quality = 1, EquipType = 1, Level = level };
            d.AddEquip(e, "test", "test");
            mine.Add(e);
        }

        // Works out the expected return from the level table, adding 0 where a level has no row.
        // The assertion below checks that the table still fits the case's flag, before the screen
        // is judged by it.
        int amount = EquipCompoundRules.ReturnedMaterials(mine, id => CommonUtility.GetWeaponLevel(id)?.ReturnMaterials ?? 0);
        Assert.Equal(returns, amount > 0);
        GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
        Frames(run, 5);
        var form = run.OpenForm<EquipCompoundForm>()!;
        foreach (var e in mine)
        {
            // Looks the item up by id in the data center's list, so the test does not rely on
            // AddEquip keeping the very object it was given.
            GameEntry.Event.Fire(this, VexilEquipCompoundSelectEventArgs.Create(d.EquipInfoList.Single(x => x.EquipId == e.EquipId), true));
            Frames(run, 2);
        }

        // Both sides are sorted, because which slot an item lands in does not matter here.
        Assert.Equal(mine.Select(e => e.EquipId).Order(), form.Selection.Select(e => e.EquipId).Order());
        form.Compound();
        // The merge finishes some frames after the call, so this waits for LastMade instead of a
        // fixed number of frames.
        Assert.True(run.RunUntil(() => form.LastMade != null, 600), "no merge");
        var next = CommonUtility.GetWeapon(CommonUtility.GetWeapon(deploy)!.NextQuality)!;
        var got = form.GotEquipment!;
        Assert.True(got.GameObject.ActiveSelf);
        Assert.Equal(CommonUtility.Localize(next.WeaponName), got.EquipName);
        Assert.False(form.SendBack!.GameObject.ActiveSelf); // only once the popup closes

        // Closing the popup is what brings up the returned fragments, and only if there are some:
        // with level 1 inputs the panel must stay hidden.
        got.Background!.OnClick[0]();
        Frames(run, 2);
        Assert.False(got.GameObject.ActiveSelf);
        var back = form.SendBack;
        Assert.Equal(returns, back.GameObject.ActiveSelf);
        if (returns)
        {
            // The returned fragments belong to the weapon that was put in, at its quality 1, and
            // not to the item that was made.
            Assert.Equal((deploy, 1, amount), (back.Shown!.EquipDeployId, back.Shown.Quality, back.Shown.Amount));
            var prop = CommonUtility.GetProp(CommonUtility.GetWeapon(deploy)!.ConsumeItem)!;
            Assert.Equal(EquipUi.Amount(CommonUtility.Localize(prop.Name), amount), back.AmountText);
            back.GameObject.GetComponent<CommonButton>()!.OnClick[0]();
            Frames(run, 2);
            Assert.False(back.GameObject.ActiveSelf);
        }

        Assert.Null(run.OpenForm<AcquireForm>()); // the equipment merge does not use the acquire form
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Once_an_item_is_picked_other_kinds_are_covered_and_full_slots_enable_the_merge()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        GameEntry.UI.OpenUIForm(UIFormId.EquipCompoundForm);
        Frames(run, 5);
        var form = run.OpenForm<EquipCompoundForm>()!;
        Assert.False(form.CompoundButton!.IsEnabled);
        // Relies on the prepared data holding this weapon, with enough of its kind to fill three
        // slots below; First throws if there is none.
        var first = form.SortResult.First(e => e.EquipDeployId == HeroMenusScriptedRunTests.Weapon);
        GameEntry.Event.Fire(this, VexilEquipCompoundSelectEventArgs.Create(first, true));
        Frames(run, 2);
        var cells = form.Transform.FindChildByName("EquipParent")!;
        for (int i = 0; i < cells.ChildCount; i++)
        {
            var cell = cells.GetChild(i).GameObject.GetComponent<EquipCompoundItem>()!;
            // Compared in both directions: items of the same kind must stay selectable, and others
            // must not.
            Assert.Equal(EquipCompoundRules.SameKind(cell.m_EquipInfo!, first), cell.Selectable);
        }

        // One button with two effects: it first fills the remaining slots up to 3, and with full
        // slots its text turns to cancel and the next press empties them.
        form.OneKeyPutIn();
        Frames(run, 2);
        Assert.Equal(3, form.Selection.Count);
        Assert.True(form.InTheState);
        Assert.True(form.CompoundButton.IsEnabled);
        Assert.Equal(CommonUtility.Localize("EquipCompound.OneKeyCancel"), form.Transform.FindChildByName("OneKeyPutInTXT")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!.TextValue);
        form.OneKeyPutIn();
        Frames(run, 2);
        Assert.Empty(form.Selection);
        Assert.False(form.CompoundButton.IsEnabled);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_skin_of_hero_10000_shows_its_fixed_weapon_in_the_preview_and_its_default_look_none()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        var d = GameEntry.DataCenter;
        d.UpdateSkinInfo(new SkinInfo { SkinID = 80101, HeroID = 10000, PrppertyDic = new Dictionary<int, bool> { [201] = false } }, "test");
        GameEntry.UI.OpenUIForm(UIFormId.SkinForm, new SkinFormData { HeroID = 10000 });
        Frames(run, 5);
        var form = run.OpenForm<SkinForm>()!;
        // The model appears some frames after the form opens, so the stage is read only once it is
        // there.
        Assert.True(run.RunUntil(() => form.Stage!.Model != null, 300));
        // With no skin worn the stage is keyed by the hero's id; after the toggle it is keyed by
        // the skin's.
        Assert.Equal(10000, form.Stage!.Key);
        Assert.Null(form.Stage.Weapon);

        form.Items[80101].SetToggle(true);
        Assert.True(run.RunUntil(() => form.Stage.Weapon != null, 300), "no weapon: " + string.Join(" | ", run.Errors));
        Assert.Equal(80101, form.Stage.Key);
        // The weapon must hang on this bone of the model, not merely exist in the scene.
        Assert.Equal("Bone001", form.Stage.Weapon!.Transform.Parent!.GameObject.Name);
        // The counter-case: a skin without a fixed weapon yields null, so the weapon above is not
        // given to every skin.
        Assert.Null(PreviewStage.FixedWeaponOf(HeroMenusScriptedRunTests.Skin));
        Assert.Empty(run.Errors);
    }
}
