/*
 * Tests dialogs, reward cells, quality colours and the coin flight at two depths. The in-game
 * tests start a headless GameRun on a temporary directory, wait for the menu, and then alternate
 * between acting on a form and running the game on, because forms open and close only while it
 * runs. The others build bare objects in a RewardsFixture world and call the code directly. The
 * in-game tests reach everything through the static GameEntry, so their runs must not overlap, and
 * the shared collection sees to that.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Rewards;

/// <summary>The common dialogs in the real game, headless; they share the static game slots, so they run one at a time.</summary>
[Collection("GameEntry")]
public class DialogTests
{
    /// <summary>
    /// The caller disposes the run. Saved state lives in the given directory, so a second run on
    /// the same one behaves like a restart of the game.
    /// </summary>
    private static GameRun StartAtMenu(TempDir dir, string language = "en")
    {
        var run = new GameRun(dir.Path, language: language);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        return run;
    }

    private static T Open<T>(GameRun run, UIFormId id, object data) where T : UGuiForm
    {
        GameEntry.UI.OpenUIForm(id, data);
        // The type test also fails while the form is still absent, so this waits for loading as
        // well as for the right class.
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(id) is T, 200), "form did not open: " + string.Join(" | ", run.Errors));
        // A condition that is never true makes RunUntil use up its whole limit, so this only lets
        // the game run on; its false result is ignored on purpose.
        run.RunUntil(() => false, 30);
        return (T)GameEntry.UI.GetUIForm(id)!;
    }

    /// <summary>
    /// Looks the label up by object name at any call, so a renamed object in the layout breaks
    /// these tests with a null reference.
    /// </summary>
    private static string Text(UGuiForm form, string name) =>
        form.Transform.FindChildByName(name)!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!.TextValue;

    [Fact]
    public void A_confirmation_shows_its_texts_and_each_button_closes_then_calls_back()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var calls = new List<string>();
        var data = new CommonDialogConfirmFormData
        {
            Title = "T", Content = "C", TextBtn1 = "B1", TextBtn2 = "B2",
            OnOpenCompleteAction = () => calls.Add("open"),
            OnBtn1ClickAction = () => calls.Add("btn1:" + GameEntry.UI.HasUIForm(UIFormId.CommonDialogConfirmForm)),
        };
        var form = Open<CommonDialogConfirmForm>(run, UIFormId.CommonDialogConfirmForm, data);
        Assert.Equal(new[] { "T", "C", "B1", "B2" }, new[] { "TextTitle", "TextContent", "TextBtn1", "TextBtn2" }.Select(n => Text(form, n)));
        // The open callback has run exactly once by now, and neither button callback has.
        Assert.Equal(new[] { "open" }, calls);

        form.OnBtn1Click();
        run.RunUntil(() => false, 5);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.CommonDialogConfirmForm));
        Assert.Equal(new[] { "open", "btn1:False" }, calls);

        // Null callbacks: the button only closes.
        form = Open<CommonDialogConfirmForm>(run, UIFormId.CommonDialogConfirmForm, new CommonDialogConfirmFormData());
        form.OnBtn2Click();
        run.RunUntil(() => false, 5);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.CommonDialogConfirmForm));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_text_box_shows_title_and_content_and_closes()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var form = Open<CommonDialogTextForm>(run, UIFormId.CommonDialogTextForm, new CommonDialogTextFormData { Title = "Task", Content = "Go north." });
        // The text box counts as a secondary form; the main pages and the tips layer do not.
        GameEntry.UI.CloseUIForm(UIFormId.MenuActivityForm);
        GameEntry.UI.CloseUIForm(UIFormId.StageForm); // the chapter page is not in the main-page list either
        run.RunUntil(() => false, 5);
        Assert.True(CommonUtility.IsOpenNextPanel());
        Assert.Contains(run.Logs.Lines, l => l.Message.EndsWith("=>CommonDialogTextForm", StringComparison.Ordinal));
        Assert.Equal(("Task", "Go north."), (Text(form, "TextTitle"), Text(form, "TextContent")));
        form.OnCloseClick();
        run.RunUntil(() => false, 5);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.CommonDialogTextForm));
        // The same question was answered with true while the box was open, so the box alone was
        // the reason.
        Assert.False(CommonUtility.IsOpenNextPanel());
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void Without_a_user_id_the_settings_dialog_says_the_player_is_not_registered_instead_of_an_empty_id(string language)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir, language);
        Assert.Equal(string.Empty, GameEntry.DataCenter.APIUserId); // the web API is off: no registration ever ran
        var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        // Goes through the real menu button instead of Open, so the dialog gets the data the menu
        // itself passes.
        var settings = menu.Transform.FindChildByName("BtnSetting")!.GameObject.GetComponent<CommonButton>()!;
        // Walks a copy of the handler list, so a handler that adds or removes a listener cannot
        // disturb the loop.
        foreach (var a in settings.OnClick.ToArray()) a();
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.CommonSettingForm) is CommonSettingForm, 200));
        run.RunUntil(() => false, 30);
        var form = (CommonSettingForm)GameEntry.UI.GetUIForm(UIFormId.CommonSettingForm)!;

        string none = CommonUtility.Localize(CommonSettingForm.NoUserIdKey);
        Assert.False(string.IsNullOrWhiteSpace(none));
        Assert.NotEqual(CommonSettingForm.NoUserIdKey, none); // a text of the dictionary, not its key
        Assert.True(form.TextUserID!.GameObject.ActiveInHierarchy);
        // Label and value are coloured separately and joined by a space; the fallback text takes
        // the place and colour an id would have.
        Assert.Equal(CommonUtility.GetColorString(CommonUtility.Localize("Setting.UUID"), "#525775") + " " + CommonUtility.GetColorString(none, "#7d8cfe"),
            form.TextUserID.TextValue);

        // Once the registration reply has stored an id, the next opening shows it instead.
        form.OnCloseClick();
        // Lets the close finish before the id changes and the dialog opens again, so the next
        // check sees a fresh opening.
        run.RunUntil(() => false, 5);
        GameEntry.DataCenter.APIUserId = "u-7";
        form = Open<CommonSettingForm>(run, UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = true });
        Assert.EndsWith(" <color=#7d8cfe>u-7</color>", form.TextUserID!.TextValue, StringComparison.Ordinal);
        Assert.DoesNotContain(none, form.TextUserID.TextValue, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_dialog_shows_the_user_id_or_the_quit_button_and_its_switches_survive_a_restart()
    {
        using var dir = new TempDir();
        // The block ends the first run before the second one starts: both use the same static
        // slots, and the second must read its switches from the directory, not from memory.
        using (var run = StartAtMenu(dir))
        {
            GameEntry.DataCenter.APIUserId = "u-42";
            var form = Open<CommonSettingForm>(run, UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = true });
            Assert.True(form.TextUserID!.GameObject.ActiveSelf);
            Assert.Contains("<color=#7d8cfe>u-42</color>", form.TextUserID.TextValue, StringComparison.Ordinal);
            Assert.False(form.BtnQuit!.GameObject.ActiveSelf);
            Assert.Equal("Settings", Text(form, "TextTitle"));
            // A fresh profile starts with all three switches on, which is what makes the later off
            // states meaningful.
            Assert.True(form.ToggleMusic!.IsOn && form.ToggleSound!.IsOn && form.ToggleShake!.IsOn);

            form.ToggleSound.IsOn = false;
            form.ToggleShake.IsOn = false;
            // One switch mutes two groups, the game sounds and the interface sounds, and leaves
            // the music alone.
            Assert.True(GameEntry.Sound.GetSoundGroup("Sound")!.Mute);
            Assert.True(GameEntry.Sound.GetSoundGroup("UISound")!.Mute);
            Assert.False(GameEntry.Sound.GetSoundGroup("Music")!.Mute);

            int closed = 0;
            form.OnCloseClick();
            run.RunUntil(() => false, 5);
            Assert.False(GameEntry.UI.HasUIForm(UIFormId.CommonSettingForm));

            // IsShowUserId false swaps the two: the id is hidden and the quit button shown.
            form = Open<CommonSettingForm>(run, UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = false, OnQuitAction = () => closed++ });
            Assert.False(form.TextUserID!.GameObject.ActiveSelf);
            Assert.True(form.BtnQuit!.GameObject.ActiveSelf);
            // The reopened dialog shows the saved state, not the default.
            Assert.False(form.ToggleSound!.IsOn);
            form.OnQuitClick();
            Assert.Equal(1, closed);
        }

        using var next = StartAtMenu(dir);
        // Read before any dialog opens, so the mute was restored at start-up and not by the
        // settings form.
        Assert.True(GameEntry.Sound.GetSoundGroup("Sound")!.Mute);
        // The fallback passed is true, so false can only come from a stored value: with the shake
        // switch off, this key holds false.
        Assert.False(GameEntry.Setting.GetBool(Constant.Setting.VibratorMuted, true));
        var reopened = Open<CommonSettingForm>(next, UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = true });
        Assert.False(reopened.ToggleSound!.IsOn);
        Assert.False(reopened.ToggleShake!.IsOn);
        Assert.True(reopened.ToggleMusic!.IsOn);
    }

    /// <summary>
    /// The look consists of text, knob side and track colour, and all three have to agree with the
    /// switch. The test goes from on to off by the normal setter and back on by the silent one.
    /// </summary>
    [Fact]
    public void Each_settings_switch_says_on_or_off_with_its_knob_and_track_and_follows_a_state_set_without_notice()
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir);
        var form = Open<CommonSettingForm>(run, UIFormId.CommonSettingForm, new CommonSettingFormData { IsShowUserId = true });
        var toggle = form.ToggleSound!;
        var look = toggle.GameObject.GetComponent<SwitchLook>()!;
        // Only the sign of the knob's X matters: positive means right and on, negative left and
        // off.
        var knob = toggle.Transform.FindChildByName(SwitchLook.KnobName)!.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!;
        var track = toggle.GameObject.GetComponent<Vexil.Engine.UI.Image>()!;

        Assert.True(toggle.IsOn);
        Assert.True(look.ShowsOn);
        Assert.Equal("On", look.StateText);
        Assert.True(knob.AnchoredPosition.X > 0f, "knob at the right when on");
        Assert.Equal(SwitchLook.OnTrack, track.Color);

        toggle.IsOn = false;
        // The look is read only after the game has run on a little, so it need not change within
        // the setter itself.
        run.RunUntil(() => false, 2);
        Assert.Equal(("Off", false), (look.StateText, look.ShowsOn));
        Assert.True(knob.AnchoredPosition.X < 0f, "knob at the left when off");
        Assert.Equal(SwitchLook.OffTrack, track.Color);

        // A form showing the saved state does so without a notification: the look follows all the same.
        toggle.SetIsOnWithoutNotify(true);
        run.RunUntil(() => false, 2);
        Assert.Equal(("On", true), (look.StateText, look.ShowsOn));
        Assert.True(knob.AnchoredPosition.X > 0f);
        Assert.Empty(run.Errors);
    }
}

public class RewardCellTests
{
    /// <summary>
    /// The two debris props refer to their target through PlayerId: 5001 to weapon 1001 and 5002 to
    /// hero 10300. Each also has an icon of its own, so the theory can tell which of the two icons
    /// was taken.
    /// </summary>
    private static RewardsFixture Build()
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilWeapon>((1001, new { Icon1 = "gun_rifle", Quality = 3 }))
            .Rows<DRVexilPlayer>((10300, new { Icon = "hero_ash" }))
            .Rows<DRVexilProp>((5001, new { PlayerId = 1001, Icon = "shard_rifle" }), (5002, new { PlayerId = 10300, Icon = "shard_ash" }),
                (92001, new { Icon = "gene_attack", Quality = 3 }), (92003, new { Icon = "gene_aux", Quality = 2 }))
            .Rows<DRVexilSkin>((301, new { Icon = "skin_301" }));
        return f;
    }

    /// <summary>
    /// Equipment debris shows the icon and frame of its weapon (5001 leads to 1001, "gun_rifle"),
    /// whereas hero debris keeps the prop's own "shard_ash". Where a row has a quality the frame
    /// follows it: 3 gives k2, 2 gives k1. Gold and diamonds ignore the id.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "icon_glod", "k6")]
    [InlineData(2, 0, "icon_diamond2", "k6")]
    [InlineData(3, 5001, "gun_rifle", "k2")]
    [InlineData(4, 5002, "shard_ash", "k4")]
    [InlineData(5, 1001, "gun_rifle", "k2")]
    [InlineData(6, 301, "skin_301", "k4")]
    [InlineData(7, 10300, "hero_ash", "k4")]
    [InlineData(9, 7001, null, null)]
    [InlineData(11, 92001, "gene_attack", "k2")]
    [InlineData(13, 92003, "gene_aux", "k1")]
    [InlineData(12, 92002, null, null)] // no such prop row
    public void A_reward_cell_picks_its_icon_and_frame_by_type(int type, int id, string? icon, string? frame)
    {
        using var f = Build();
        var names = CommonRewardItem.GetSpriteNames(new RewardItemInfo(type, id, 1));
        // An unknown type or a missing row gives no pair at all, not a pair of empty names.
        Assert.Equal(icon is null ? null : (icon, frame!), names);
    }

    [Fact]
    public void A_reward_cell_shows_the_compact_count_only_when_asked()
    {
        using var f = Build();
        // Builds the cell by hand, without a layout. The test sets no reference on the component,
        // which has to find the child named RewardNum itself.
        var cell = new Vexil.Engine.Core.GameObject(f.Core.World, "Cell");
        cell.AddComponent<Vexil.Engine.UI.RectTransform>();
        var num = new Vexil.Engine.Core.GameObject(f.Core.World, "RewardNum", cell.Transform);
        num.AddComponent<Vexil.Engine.UI.RectTransform>();
        var text = num.AddComponent<Vexil.Engine.UI.Text>();
        var item = cell.AddComponent<CommonRewardItem>();

        item.SetInfo(new RewardItemInfo(2, 0, 1500), true);
        Assert.Equal("x" + CommonUtility.GetNumString(1500), text.TextValue);
        Assert.True(num.ActiveSelf);
        item.SetInfo(null, false);
        // A null reward is ignored: the cell keeps the one it had instead of being cleared.
        Assert.Equal(1500, item.RewardItemInfo!.Amount);
        item.SetInfo(new RewardItemInfo(1, 0, 20), false);
        Assert.False(num.ActiveSelf);
        // The text is written even while the number is hidden, so showing it later needs no second
        // update.
        Assert.Equal("x20", text.TextValue);
    }
}

public class QualityColourTests
{
    [Theory]
    [InlineData(3, "#ffe537", "#c5721e")]
    [InlineData(2, "#ff96fa", "#b15bb5")]
    [InlineData(1, "#89e5ff", "#3e78b3")]
    [InlineData(0, null, "#3e78b3")]
    public void Skin_property_lines_take_text_and_outline_colours_by_quality(int quality, string? textHex, string outlineHex)
    {
        using var f = new RewardsFixture();
        var line = new Vexil.Engine.Core.GameObject(f.Core.World, "Line");
        line.AddComponent<Vexil.Engine.UI.RectTransform>();
        var text = line.AddComponent<Vexil.Engine.UI.Text>();
        // Starts from a colour outside the table, so the quality 0 case can show that the text
        // colour is left as it was.
        text.Color = Vexil.Engine.Rendering.Color.Black;
        var own = line.AddComponent<Vexil.Engine.UI.Outline>();
        // An outline on a child object has to be recoloured together with the one on the text's
        // own object.
        var child = new Vexil.Engine.Core.GameObject(f.Core.World, "Value", line.Transform).AddComponent<Vexil.Engine.UI.Outline>();

        CommonUtility.SetSkinPropertyColor(text, quality);
        Assert.Equal(textHex is null ? Vexil.Engine.Rendering.Color.Black : CommonUtility.GetColorFromHex(textHex), text.Color);
        // Quality 0 still sets the outline, to the same colour as quality 1; only the text colour
        // is skipped.
        Assert.Equal(CommonUtility.GetColorFromHex(outlineHex), own.EffectColor);
        Assert.Equal(CommonUtility.GetColorFromHex(outlineHex), child.EffectColor);
    }

    [Fact]
    public void Equipment_numbers_set_their_first_two_outlines()
    {
        using var f = new RewardsFixture();
        var go = new Vexil.Engine.Core.GameObject(f.Core.World, "Num");
        go.AddComponent<Vexil.Engine.UI.RectTransform>();
        var text = go.AddComponent<Vexil.Engine.UI.Text>();
        // Three outlines on one object, where the order of adding decides which are the first two.
        // The third is there to prove that the change stops after them.
        var a = go.AddComponent<Vexil.Engine.UI.Outline>();
        var b = go.AddComponent<Vexil.Engine.UI.Outline>();
        var c = go.AddComponent<Vexil.Engine.UI.Outline>();
        var before = c.EffectColor;
        CommonUtility.SetEquipNumberOutline(text, 4);
        // Both get the same colour but opposite vertical offsets, (1, 1) and (1, -1), so the
        // shadow falls on both sides of the digits.
        Assert.Equal((CommonUtility.GetColorFromHex("#9758d2"), new System.Numerics.Vector2(1, 1)), (a.EffectColor, a.EffectDistance));
        Assert.Equal((CommonUtility.GetColorFromHex("#9758d2"), new System.Numerics.Vector2(1, -1)), (b.EffectColor, b.EffectDistance));
        Assert.Equal(before, c.EffectColor);
    }
}

/// <summary>
/// Complements the hand-built cell above by using the real layout and atlas, which also covers the
/// icon, frame and number background.
/// </summary>
[Collection("GameEntry")]
public class RewardCellInGameTests
{
    [Fact]
    public void The_reward_cell_layout_loads_and_shows_each_reward_with_its_atlas_sprites()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000));
        // Loading only starts here; the asset stays null until the game has run on, hence the
        // wait.
        GameEntry.UIAsset.LoadUIAsset("CommonRewardItem");
        Assert.True(run.RunUntil(() => GameEntry.UIAsset.GetUIAsset("CommonRewardItem") != null, 300));

        var form = GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        // The layout is hung under an open form, so its objects live in the running interface.
        var cell = Vexil.Engine.UI.UILayout.Load(GameEntry.UIAsset.GetUIAsset("CommonRewardItem")!, form.Transform);
        // The component is added after the layout has been loaded, and has to connect itself to
        // the objects already there.
        var item = cell.AddComponent<CommonRewardItem>();
        item.SetInfo(new RewardItemInfo(2, 0, 1500), true);
        Assert.Equal("x" + CommonUtility.GetNumString(1500), item.m_RewardNum!.TextValue);
        Assert.Equal("icon_diamond2", item.m_RewardIcon!.Sprite!.Name);
        Assert.Equal("k6", item.m_RewardBG!.Sprite!.Name);
        Assert.True(item.m_RewardNumBg!.ActiveSelf);

        item.SetInfo(new RewardItemInfo(1, 0, 20), false);
        Assert.Equal("icon_glod", item.m_RewardIcon.Sprite!.Name);
        // Hiding the count has to hide the background as well as the number, or an empty plate
        // would remain on the cell.
        Assert.False(item.m_RewardNumBg.ActiveSelf);
        Assert.False(item.m_RewardNum.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Plays a coin flight in the real menu and keeps the two effects apart: the currency changes at
/// once, the coins are only shown.
/// </summary>
[Collection("GameEntry")]
public class CoinFlightInGameTests
{
    [Fact]
    public void Menu_coins_fly_on_the_fly_gold_form_after_the_gold_was_credited()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        // Waits for three forms because each has a part: the stage page holds the start point, the
        // menu the target, and the fly gold form the layer the coins are put on.
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.FlyGoldForm)
            && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm) && GameEntry.UI.HasUIForm(UIFormId.StageForm), 4000));
        var menu = GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        var from = GameEntry.UI.GetUIForm(UIFormId.StageForm)!.Transform.FindChildByName(StageForm.StartButtonName)!;
        // Falls back to the menu's root when there is no child named "Home", so the flight has a
        // target either way.
        var to = menu.Transform.FindChildByName("Home") ?? menu.Transform;
        var layer = GameEntry.UI.GetUIForm(UIFormId.FlyGoldForm)!.Transform.FindChildByName("Root")!;
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        bool done = false;

        Assert.True(CommonUtility.UIFlyGold(from, to, null, CurrencyType.Gold, 1234, 3, () => done = true));
        // Checked before the game runs on: the 1234 gold is credited by the call itself, not when
        // coins arrive.
        Assert.Equal(gold + 1234, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        // Three coins were asked for, so the count does not depend on the amount of gold.
        Assert.True(run.RunUntil(() => layer.ChildCount >= 3, 120));
        Assert.Equal("Gold", layer.Children[0].GameObject.Name);
        // Waits for both the callback and an empty layer, so a coin left behind after the flight
        // fails the test.
        Assert.True(run.RunUntil(() => done && layer.ChildCount == 0, 600), "coins left: " + layer.ChildCount);
        // The same balance as before the flight shows that landing coins do not credit the gold a
        // second time.
        Assert.Equal(gold + 1234, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Empty(run.Errors);
    }
}
