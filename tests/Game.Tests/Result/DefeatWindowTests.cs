/*
 * Checks what a defeat does to the profile, the game events and the form that follows, without
 * playing a fight. The tests that need the game start it in a temporary directory, wait for the
 * menu, replace the publisher services with a HeldAdverts and open the form straight over the menu
 * with made-up run data. They call the window's methods or click handlers directly, then let the
 * game take a few more steps through a RunUntil whose condition is never true, so that closing and
 * opening of forms can finish before the assertions. Event watchers have to subscribe before the
 * action they observe.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Result;

/// <summary>The defeat window and the power-up advice in the real game, opened over the menu with a run's data.</summary>
[Collection("GameEntry")]
public class DefeatWindowTests
{
    /// <summary>
    /// The services are replaced once the menu is up and before a test opens a form, so that the
    /// form's reports and advert requests land in the given object. The caller owns the returned
    /// run and disposes it.
    /// </summary>
    private static GameRun StartAtMenu(TempDir dir, HeldAdverts adverts)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        EngineCore.Current!.SetService<IFinishScreenServices>(adverts);
        return run;
    }

    /// <summary>
    /// Opening may take several steps, so the form is polled for before it is cast and returned.
    /// </summary>
    private static FinishForm OpenDefeat(GameRun run, int chapterId, int stageNum, int gold)
    {
        var data = new FinishFormData { ChapterId = chapterId, IsVictory = false, StageNum = stageNum, GoldNum = gold };
        GameEntry.UI.OpenUIForm(UIFormId.FinishForm, data);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.FinishForm) is FinishForm, 200), "no result form: " + string.Join(" | ", run.Errors));
        return (FinishForm)GameEntry.UI.GetUIForm(UIFormId.FinishForm)!;
    }

    /// <summary>
    /// Returns a live list: the handler goes on adding the page of each ExitGame event after this
    /// method has returned, so a test can compare the list before and after an action.
    /// </summary>
    private static List<ButtonSign> WatchExits()
    {
        var seen = new List<ButtonSign>();
        GameEntry.Event.Subscribe(VexilGameEventArgs.EventId, (_, e) =>
        {
            var g = (VexilGameEventArgs)e;
            if (g.EventType == VexilGameEventType.ExitGame) seen.Add(g.MyButtonSign);
        });
        return seen;
    }

    /// <summary>
    /// A running total, so it is only useful as a difference from a value read earlier.
    /// </summary>
    private static int SaveCount => ((VexilGame.Setting.CustomSettingHelper)GameEntry.Setting.Helper).SaveCount;

    // The profile holds chapters up to the index given; the current chapter is the one of that index.
    private static int UnlockUpTo(int index)
    {
        var dc = GameEntry.DataCenter;
        int current = CommonUtility.GuideChapterId;
        // Sorting by index is what makes the break below correct; in table order a high index met
        // early would end the loop and leave lower chapters locked. For index 2 the loop unlocks
        // 0, 1 and 2 and current ends as the id of index 2.
        foreach (var row in DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows().OrderBy(r => CommonUtility.GetChapterIndex(r.Id)))
        {
            int i = CommonUtility.GetChapterIndex(row.Id);
            if (i > index) break;
            dc.AddUnlockChapterInfo(row.Id);
            current = row.Id;
        }
        dc.ChapterId = current;
        // Also stops a test whose requested index has no row in the table, where the highest
        // unlocked index would stay lower.
        Assert.Equal(index, dc.TheHighestChapterIndex);
        return current;
    }

    [Fact]
    public void Leaving_grants_the_list_and_counts_the_first_defeat_with_one_save_once_and_a_later_defeat_keeps_the_count()
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        var exits = WatchExits();
        var dc = GameEntry.DataCenter;
        Assert.Equal(0, dc.PlayerNumberOfOailures);
        var form = OpenDefeat(run, CommonUtility.GuideChapterId, 1, 75);
        var lose = form.LoseWindow;
        Assert.Contains("level:4", adverts.Reports);
        Assert.Contains("fail:0", adverts.Reports);
        // Both numbers are 0: the tutorial's chapter index, and stage 1 lowered to the count of
        // stages finished before the death.
        Assert.Contains("faillevel:0:0", adverts.Reports);
        Assert.Contains("custom:CombatCommonFailure", adverts.Reports);
        Assert.False(lose.m_diandiandian!.ActiveSelf);
        Assert.Equal(1, lose.m_ItemParent!.ChildCount);
        int gold = dc.GetCurrency(CurrencyType.Gold);
        // Read after the form has opened, so the one save expected below is counted for leaving
        // alone.
        int saves = SaveCount;

        lose.LeaveBT();
        // The second call stands for a double tap. It must add nothing: 75 gold and not 150, one
        // save, one exit event.
        lose.LeaveBT();
        run.RunUntil(() => false, 5);
        Assert.Equal(gold + 75, dc.GetCurrency(CurrencyType.Gold));
        Assert.Equal(1, dc.PlayerNumberOfOailures);
        Assert.Equal(saves + 1, SaveCount);
        Assert.Equal(new[] { ButtonSign.None }, exits);
        // the tutorial chapter asks for no interstitial
        Assert.Equal(0, adverts.Interstitials);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.PowerImproveForm));

        // a second defeat without anything earned: the placeholder, nothing granted, the count stays 1
        form = OpenDefeat(run, CommonUtility.GuideChapterId, 1, 0);
        lose = form.LoseWindow;
        Assert.True(lose.m_diandiandian!.ActiveSelf);
        Assert.Equal(0, lose.m_ItemParent!.ChildCount);
        Assert.Empty(lose.Prop);
        var record = CommonUtility.GetChapterChallengeInfo().Reward_num_List;
        lose.LeaveBT();
        run.RunUntil(() => false, 5);
        Assert.Equal(gold + 75, dc.GetCurrency(CurrencyType.Gold));
        Assert.Equal(1, dc.PlayerNumberOfOailures);
        Assert.Equal(record, CommonUtility.GetChapterChallengeInfo().Reward_num_List);
        // The same watcher is still subscribed, so the second defeat adds its own single exit to
        // the first.
        Assert.Equal(2, exits.Count);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_advice_follows_a_defeat_only_from_the_third_chapter_on_with_the_guide_switch_off(int highestIndex, bool advice)
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        // Ends the case without further checks when the chapter table stops below the requested
        // index, for example index 3 with a table that ends at 2.
        if (DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows().All(r => CommonUtility.GetChapterIndex(r.Id) < highestIndex)) return;
        GameEntry.Test.IsOpenGuide = false;
        int chapter = UnlockUpTo(highestIndex);
        var exits = WatchExits();
        var form = OpenDefeat(run, chapter, 2, 10);
        form.LoseWindow.LeaveBT();
        run.RunUntil(() => false, 10);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FinishForm));
        Assert.Equal(advice, GameEntry.UI.HasUIForm(UIFormId.PowerImproveForm));
        // When the advice opens, the exit is put off until one of its buttons is pressed, so none
        // has been seen yet; otherwise leaving the defeat window ends the run itself.
        Assert.Equal(advice ? 0 : 1, exits.Count);
        // every defeat outside the tutorial chapter asks for one interstitial
        Assert.Equal(highestIndex == 0 ? 0 : 1, adverts.Interstitials);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, ButtonSign.None)]
    [InlineData(1, ButtonSign.Hero)]
    [InlineData(2, ButtonSign.Equip)]
    [InlineData(3, ButtonSign.Equip)]
    public void Each_advice_button_ends_the_run_once_on_its_page(int button, ButtonSign expected)
    {
        using var dir = new TempDir();
        var adverts = new HeldAdverts();
        using var run = StartAtMenu(dir, adverts);
        var dc = GameEntry.DataCenter;
        dc.IsUnlockHeroBT = true;
        dc.IsUnlockEquipBT = true;
        var exits = WatchExits();
        GameEntry.UI.OpenUIForm(UIFormId.PowerImproveForm);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.PowerImproveForm) is PowerImproveForm, 200));
        var advice = (PowerImproveForm)GameEntry.UI.GetUIForm(UIFormId.PowerImproveForm)!;
        Assert.True(advice.m_Item1!.ActiveSelf && advice.m_Item2!.ActiveSelf && advice.m_Item3!.ActiveSelf);
        // Maps the case number to a button, with 3 falling to the default arm. The second and
        // third items both lead to the equipment page.
        var pressed = button switch { 0 => advice.m_GoOnBtn, 1 => advice.m_Item1Btn, 2 => advice.m_Item2Btn, _ => advice.m_Item3Btn };
        // Calls the handlers as a click would. The copy made by ToList keeps the loop valid if a
        // handler changes the list while the form closes, and the second pass imitates a double
        // tap.
        foreach (var click in pressed!.OnClick.ToList()) click();
        foreach (var click in pressed.OnClick.ToList()) click();
        run.RunUntil(() => false, 5);
        Assert.Equal(new[] { expected }, exits);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.PowerImproveForm));
    }

    /// <summary>
    /// The four combinations show that neither flag influences the other's rows.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_hero_row_follows_the_hero_button_and_both_equipment_rows_the_equipment_button(bool hero, bool equip)
    {
        using var dir = new TempDir();
        using var run = StartAtMenu(dir, new HeldAdverts());
        var dc = GameEntry.DataCenter;
        dc.IsUnlockHeroBT = hero;
        dc.IsUnlockEquipBT = equip;
        GameEntry.UI.OpenUIForm(UIFormId.PowerImproveForm);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.PowerImproveForm) is PowerImproveForm, 200));
        var advice = (PowerImproveForm)GameEntry.UI.GetUIForm(UIFormId.PowerImproveForm)!;
        Assert.Equal(hero, advice.m_Item1!.ActiveSelf);
        Assert.Equal(equip, advice.m_Item2!.ActiveSelf);
        Assert.Equal(equip, advice.m_Item3!.ActiveSelf);
    }

    /// <summary>
    /// End level 0 shares the event of level 1. No game is started, because the static method needs
    /// only the number.
    /// </summary>
    [Theory]
    [InlineData(3, "CombatBossFailure")]
    [InlineData(2, "CombatEliteFailure")]
    [InlineData(1, "CombatCommonFailure")]
    [InlineData(0, "CombatCommonFailure")]
    public void The_failure_event_names_the_stage_kind(int endLevel, string expected) =>
        Assert.Equal(expected, FinishLoseWindow.FailureEventOf(endLevel));
}
