/*
 * Drives the pause form over a running chapter: the sound switch, resuming, quitting with its
 * question, and the list of talents picked so far. EnterChapter starts the run and Pause presses
 * the HUD button and waits for the form, so a test has to call Pause again after each closing. The
 * question and the talent details live on the separate tips form, reached through Tips. Settings,
 * events and forms are shared through GameEntry, which is why the tests compare counters such as
 * SaveCount with a value read just before the action. The last two tests call the title and
 * counting helpers without a run.
 */
using System.Globalization;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Pause;

/// <summary>The pause form over a real chapter run, opened by the combat HUD's pause button.</summary>
[Collection("GameEntry")]
public sealed class PauseFormTests
{
    /// <summary>
    /// The run is handed to the caller, who has to dispose it. The tests declare it after the
    /// folder, so it is disposed first and its folder is still there until then.
    /// </summary>
    private static (GameRun Run, ChapterGame Game, CombatForm Hud) EnterChapter(TempDir dir, int chapterId)
    {
        var run = new GameRun(dir.Path);
        var (game, hud) = run.EnterChapterFromMenu(chapterId);
        return (run, game, hud);
    }

    private static SettingForm2 Pause(GameRun run, CombatForm hud)
    {
        hud.Widget(CombatForm.PauseButtonName)!.GetComponent<Button>()!.OnClick.Invoke();
        // The form may take several steps to open, so this polls; on a timeout the message carries
        // the errors the run collected.
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.SettingForm2) is SettingForm2, 120), "no pause form: " + string.Join(" | ", run.Errors));
        return (SettingForm2)GameEntry.UI.GetUIForm(UIFormId.SettingForm2)!;
    }

    private static TipsForm Tips => (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!;

    /// <summary>
    /// The returned list keeps growing as events arrive: true when a secondary window opens, false
    /// when it closes.
    /// </summary>
    private static List<bool> WatchSecondary()
    {
        var seen = new List<bool>();
        GameEntry.Event.Subscribe(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, (_, e) => seen.Add(((VexilCombatSecondaryOpenOvCloseEventArgs)e).IsOpen));
        return seen;
    }

    /// <summary>
    /// Reads the stored setting under the group's own key instead of asking SettingSwitches, so it
    /// shows what was saved; a setting that was never stored counts as not muted.
    /// </summary>
    private static bool SavedMuted(string group) =>
        GameEntry.Setting.GetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, group), false);

    [Fact]
    public void Pause_switch_sound_off_resume_then_quit_after_a_cancelled_and_a_confirmed_question()
    {
        using var dir = new TempDir();
        var (run, game, hud) = EnterChapter(dir, 1);
        using var _ = run;
        var ctx = game.Context;
        var secondary = WatchSecondary();
        var exits = new List<ButtonSign>();
        // Other game events share this id, so only ExitGame is recorded, with the button sign it
        // carries.
        GameEntry.Event.Subscribe(VexilGameEventArgs.EventId, (_, e) =>
        {
            if (((VexilGameEventArgs)e).EventType == VexilGameEventType.ExitGame) exits.Add(((VexilGameEventArgs)e).MyButtonSign);
        });
        // Compared again in the menu, because quitting must leave the gold as it was.
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);

        var pause = Pause(run, hud);
        Assert.True(ctx.Time.IsPaused);
        Assert.True(pause.m_ToggleSound!.IsOn);
        Assert.True(pause.m_BtnClose2!.IsEnabled);
        // sound off: both sound groups muted and the settings file written at once
        var file = (VexilGame.Setting.CustomSettingHelper)GameEntry.Setting.Helper;
        // Read just before the switch is turned, so the growth checked next can only come from the
        // switch and not from closing the form.
        int saves = file.SaveCount;
        pause.m_ToggleSound.IsOn = false;
        Assert.True(file.SaveCount > saves);
        Assert.True(SettingSwitches.IsMuted(SettingSwitches.SoundGroup));
        Assert.True(SettingSwitches.IsMuted(SettingSwitches.UISoundGroup));
        // Music has a toggle of its own and must not follow the sound switch.
        Assert.False(SettingSwitches.IsMuted(SettingSwitches.MusicGroup));
        Assert.True(SavedMuted(SettingSwitches.SoundGroup));

        pause.m_BtnClose!.OnClick[0]();
        run.RunUntil(() => false, 3);
        Assert.False(ctx.Time.IsPaused);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SettingForm2));
        // Opening gave true and closing gave false; further events behind these two are not
        // judged.
        Assert.Equal(new[] { true, false }, secondary.Take(2));

        // opened again the switch shows the stored state
        pause = Pause(run, hud);
        Assert.False(pause.m_ToggleSound!.IsOn);
        Assert.True(ctx.Time.IsPaused);
        // and says so in words while the game stands paused
        run.RunUntil(() => false, 2);
        Assert.Equal(CommonUtility.Localize(SwitchLook.OffKey), pause.m_ToggleSound.GameObject.GetComponent<SwitchLook>()!.StateText);
        // The music switch was never touched, so the two switches must show different words at the
        // same moment.
        Assert.Equal(CommonUtility.Localize(SwitchLook.OnKey), pause.m_ToggleMusic!.GameObject.GetComponent<SwitchLook>()!.StateText);
        pause.Quit();
        run.RunUntil(() => (Tips.Confirm?.GameObject.ActiveSelf == true), 10);
        Assert.True((Tips.Confirm?.GameObject.ActiveSelf == true));
        Assert.Equal(CommonUtility.Localize("Setting.TwiceAffirm"), Tips.Confirm!.Describe);
        Tips.Confirm!.OnCancel();
        // Gives an exit sent by mistake time to arrive before the checks that the game is still
        // paused and nothing was sent.
        run.RunUntil(() => false, 10);
        Assert.True(ctx.Time.IsPaused);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.SettingForm2));
        Assert.Empty(exits);

        pause.Quit();
        run.RunUntil(() => (Tips.Confirm?.GameObject.ActiveSelf == true), 10);
        Tips.Confirm!.OnAffirm();
        // A second press on the same question must not send a second exit; the check of exits
        // below expects a single entry.
        Tips.Confirm!.OnAffirm();
        // Waits for the menu procedure and for its bottom form, since reaching the one does not
        // prove that the other is open.
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu) && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 3000),
            "the run did not end: " + run.Procedure + "; " + string.Join(" | ", run.Errors));
        Assert.Equal(new[] { ButtonSign.None }, exits);
        Assert.False(run.Host.Core.Time.IsPaused);
        // A quit leads to the menu without the finish window in between.
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        // the switch survives the run
        Assert.True(SavedMuted(SettingSwitches.SoundGroup));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_talent_list_counts_each_pick_in_first_pick_order_and_the_detail_multiplies_the_value()
    {
        using var dir = new TempDir();
        var (run, game, hud) = EnterChapter(dir, 1);
        using var _ = run;
        var hero = game.GetPlayerData()!;
        var ctx = game.Context;
        // The rows need all three values: a non-zero Additional_Type to be listed, a Level_Type
        // for the grade word in the title, and a positive Value for the percentage.
        var graded = DataTableExtension.GetTable<DRVexilTalent>()!.GetAllDataRows()
            .Where(r => r.Additional_Type != 0 && r.Level_Type != 0 && r.Value > 0f).Take(2).ToArray();
        // A row with Additional_Type 0 is left out of the list. The table may have none, so null
        // is allowed and the extra pick is then skipped.
        var hidden = DataTableExtension.GetTable<DRVexilTalent>()!.GetAllDataRows().FirstOrDefault(r => r.Additional_Type == 0);
        Assert.Equal(2, graded.Length);
        hero.TalentIdList.Clear();
        // The later table row is picked first, so the expected order can only come from the picks
        // and not from the table.
        hero.TalentIdList.AddRange(new[] { graded[1].Id, graded[0].Id, graded[1].Id, graded[1].Id });
        if (hidden != null) hero.TalentIdList.Add(hidden.Id);

        var pause = Pause(run, hud);
        Assert.Equal(new[] { (graded[1].Id, 3), (graded[0].Id, 1) }, pause.ShownTalents.Select(t => (t.Row.Id, t.Count)));
        // Two cells for the two different talents; repeated picks and the hidden one add none.
        Assert.Equal(2, pause.m_TalentItemParent!.ChildCount);
        Assert.False(pause.m_UserID!.GameObject.ActiveSelf);
        var first = pause.m_TalentItemParent.GetChild(0).GameObject.GetComponent<TalentItem>()!;
        Assert.Equal("3", first.m_SkillAmount!.TextValue);

        first.OnClick();
        // The click is answered on the tips form, which finds the panel's route by event id; the
        // panel may not be there at once, hence the wait.
        var route = (TalentDetailsTipsRoute)Tips.ForwardedPanel(VexilTalentClickEventArgs.EventId)!;
        run.RunUntil(() => route.Panel?.GameObject.ActiveSelf == true, 10);
        var details = route.Panel!;
        Assert.True(details.GameObject.ActiveInHierarchy);
        Assert.True(details.m_SkillDescribe!.GameObject.ActiveInHierarchy);
        // exactly one detail panel shows, on the tips layer above the paused form
        var shown = new List<TalentDetailsPanel>();
        run.Host.Core.World.FindComponents(shown);
        Assert.Same(details, Assert.Single(shown));
        Assert.True(details.Transform.IsChildOf(Tips.Transform));
        Assert.True(ctx.Time.IsPaused);
        // The value is multiplied by the number of picks: a talent worth 5 and picked three times
        // reads +15%.
        string pct = (graded[1].Value * 3).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(CommonUtility.Localize(graded[1].Name) + " <color=#1FFF4AFF>+" + pct + "%</color>", details.m_SkillDescribe!.TextValue);
        // The grade word comes from a key that ends in the row's Level_Type, and JoinWords decides
        // whether a space goes between the two parts.
        Assert.Equal(TalentDetailsPanel.JoinWords(CommonUtility.Localize("Talent.ItemTitle" + graded[1].Level_Type), CommonUtility.Localize(graded[1].Name)), details.m_TitleName!.TextValue);
        Assert.Equal(CommonUtility.Localize("Dialog.Confirm"), details.Transform.FindChildByName("DetailCloseTxt")!.GameObject.GetComponent<Text>()!.TextValue);
        Assert.Equal("3", details.m_SkillAmount!.TextValue);
        details.Hide();
        Assert.False(details.GameObject.ActiveSelf);

        // a run without talents: the note and no cells
        pause.Resume();
        // The old form has to be gone first, otherwise the wait inside Pause would be satisfied by
        // it and the checks would read its old cells.
        run.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.SettingForm2), 5);
        hero.TalentIdList.Clear();
        pause = Pause(run, hud);
        Assert.Equal(0, pause.m_TalentItemParent!.ChildCount);
        Assert.True(pause.m_UserID!.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void In_the_tutorial_chapter_the_quit_button_is_grey_and_asks_nothing()
    {
        using var dir = new TempDir();
        var (run, game, hud) = EnterChapter(dir, CommonUtility.GuideChapterId);
        using var _ = run;
        game.Context.Forms.OpenUIForm(UIFormId.SettingForm2, game);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.SettingForm2) is SettingForm2, 120));
        var pause = (SettingForm2)GameEntry.UI.GetUIForm(UIFormId.SettingForm2)!;
        Assert.False(pause.m_BtnClose2!.IsEnabled);
        Assert.True(pause.m_BtnClose2.IsGrey);
        // Calls Quit directly, past the disabled button, so the method itself has to refuse in
        // this chapter.
        pause.Quit();
        // The same ten steps in which the question is expected to appear in the other quit test,
        // so its absence here means something.
        run.RunUntil(() => false, 10);
        Assert.False((Tips.Confirm?.GameObject.ActiveSelf == true));
    }

    [Fact]
    public void A_switch_that_shows_another_state_than_the_stored_one_is_brought_in_line_once_when_the_form_opens()
    {
        using var dir = new TempDir();
        var (run, game, hud) = EnterChapter(dir, 1);
        using var _ = run;
        var file = (VexilGame.Setting.CustomSettingHelper)GameEntry.Setting.Helper;
        var pause = Pause(run, hud);
        Assert.True(pause.m_ToggleSound!.IsOn);
        pause.Resume();
        // Waits for the form to be gone, so that the next Pause really opens it anew.
        run.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.SettingForm2), 5);

        // reopened with nothing changed: no switch acts, nothing is written
        int saves = file.SaveCount;
        pause = Pause(run, hud);
        Assert.Equal(saves, file.SaveCount);
        pause.Resume();
        run.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.SettingForm2), 5);

        // the sound was muted elsewhere meanwhile: the opening shows it off and its handler writes it back
        SettingSwitches.Mute(SettingSwitches.SoundGroup, true);
        // Read after the mute, so a write made by the mute itself is not taken for one made by the
        // opening form.
        saves = file.SaveCount;
        pause = Pause(run, hud);
        Assert.False(pause.m_ToggleSound!.IsOn);
        Assert.True(file.SaveCount > saves);
        Assert.True(SettingSwitches.IsMuted(SettingSwitches.SoundGroup));
        // Only SoundGroup was muted by hand above; UISoundGroup being muted as well shows that the
        // switch's handler ran, since it sets both groups.
        Assert.True(SettingSwitches.IsMuted(SettingSwitches.UISoundGroup));
    }

    /// <summary>
    /// A space is put in only when both parts are Latin, and a grade ending in a digit, as in
    /// "Lv.2", still gets one. If one part is empty the other stands alone, without a stray space.
    /// </summary>
    [Theory]
    [InlineData("Basic", "Power Shot", "Basic Power Shot")]
    [InlineData("初级", "强力射击", "初级强力射击")]
    [InlineData("Elite", "强力射击", "Elite强力射击")]
    [InlineData("Lv.2", "Power Shot", "Lv.2 Power Shot")]
    [InlineData("", "Power Shot", "Power Shot")]
    [InlineData("Basic", "", "Basic")]
    public void The_detail_title_spaces_two_latin_words_only(string grade, string name, string title) =>
        Assert.Equal(title, TalentDetailsPanel.JoinWords(grade, name));

    /// <summary>
    /// Pairs of picked ids and the expected (id, count) list. In the last case 7 comes first with 3
    /// picks, then 3 with 2, then 9 with 1: neither sorted by id nor regrouped by later picks.
    /// </summary>
    public static TheoryData<int[], (int, int)[]> Counts => new()
    {
        { Array.Empty<int>(), Array.Empty<(int, int)>() },
        { new[] { 5 }, new[] { (5, 1) } },
        { new[] { 7, 3, 7, 7, 3, 9 }, new[] { (7, 3), (3, 2), (9, 1) } },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Counting_keeps_the_order_of_the_first_pick(int[] ids, (int, int)[] expected) =>
        Assert.Equal(expected, SettingForm2.CountTalents(ids));
}
