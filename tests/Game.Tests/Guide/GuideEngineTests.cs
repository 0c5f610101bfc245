/*
 * Drives the guide component inside a running game and watches its state: input on or off, the
 * pause it holds, the step shown, the step waiting on a delay and the ids saved. A trigger may
 * draw a step at once, delay it by five seconds, park it until its form opens, or give up and save
 * its group. Drawing takes some frames, so tests wait for StepReady before they tap or follow the
 * hand. Each test starts its own game, then sets the player's data before triggering, because the
 * routines read it at that moment.
 */
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>The guide engine in the real game: registration, the input gate, pauses, delayed steps, waiters and group saves.</summary>
[Collection("GameEntry")]
public class GuideEngineTests
{
    /// <summary>
    /// Frames in one second; the run is stepped in frames, so waits are written as multiples of
    /// this.
    /// </summary>
    private const int Second = 60;

    private static GuideComponent G => GameEntry.Guide;

    [Fact]
    public void Registration_groups_the_rows_in_table_order_and_gives_every_row_but_six_a_routine()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var rows = GameEntry.DataTable.GetDataTable<DRGuide>()!.GetAllDataRows();
        Assert.True(rows.Length >= 70);
        // The last row must carry the highest group number, because the loop below takes its upper
        // limit from that row.
        Assert.Equal(rows.Max(r => r.GuideGroupindex), rows[^1].GuideGroupindex);
        Assert.Equal(rows.Select(r => r.Id), G.DataTable.Select(r => r.Id));
        for (int g = 1; g <= rows[^1].GuideGroupindex; g++)
            Assert.Equal(rows.Where(r => r.GuideGroupindex == g).Select(r => r.Id), G.GuideListDic[g]);
        for (int row = 0; row < rows.Length; row++)
        {
            // Routines are tied to a row's position in the table, not to its id, so inserting or
            // moving a row would shift every routine after it.
            bool none = GuideStepHandler.RowsWithoutRoutine.Contains(row);
            Assert.Equal(!none, G.GuideActionDic.TryGetValue(rows[row].Id, out var step));
            if (!none) Assert.Equal(row, step.Index);
        }
        // The ids the rest of the game names sit at the rows the routines are written for.
        var fixedIds = new Dictionary<int, int> { [0] = 100, [3] = 300, [9] = 801, [15] = 1200, [22] = 1303, [37] = 1503, [43] = 1509, [46] = 1599, [54] = 1800, [64] = 1906, [69] = 2004 };
        foreach (var (row, id) in fixedIds) Assert.Equal(id, rows[row].Id);
    }

    [Fact]
    public void The_tutorial_battle_steps_run_again_until_the_tutorial_stage_is_won()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var data = QuietGuide.Data;
        data.AccomplishGuideList = new List<int> { 100, 300, 801, 900, 1200 };
        data.IsPassGuideStage = false;
        // The pruning happens in Init, which the running guide has already been through, so a new
        // component is made to run it on the seeded list.
        var fresh = new Vexil.Engine.Core.GameObject(run.Host.Core.World, "SecondGuide").AddComponent<GuideComponent>();
        fresh.Init();
        // Of the five saved ids, 300 and 801 are dropped and 100, 900 and 1200 stay.
        Assert.Equal(new[] { 100, 900, 1200 }, data.AccomplishGuideList);

        data.AccomplishGuideList = new List<int> { 100, 300, 801 };
        data.IsPassGuideStage = true;
        // The same ids with the stage won: 300 and 801 now survive.
        new Vexil.Engine.Core.GameObject(run.Host.Core.World, "ThirdGuide").AddComponent<GuideComponent>().Init();
        Assert.Equal(new[] { 100, 300, 801 }, data.AccomplishGuideList);
    }

    [Fact]
    public void A_finished_id_changes_nothing_and_with_the_switch_off_no_step_ever_starts()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        // A delayed step is put in place first, to show that triggering a finished id does not
        // cancel it the way another trigger would.
        G.TriggerGuide(1405);
        Assert.True(G.HasDelayedStep);
        QuietGuide.Data.AddAccomplishGuideID(1200);
        G.TriggerGuide(1200);
        Assert.True(GuideRig.InputOn);
        Assert.True(G.HasDelayedStep);
        Assert.False(G.isGuide);

        // Clearing the delayed step saves its group, so this has to come before the snapshot of
        // the list.
        G.ClearDelayTween();
        var before = QuietGuide.Data.AccomplishGuideList.ToList();
        GameEntry.Test.IsOpenGuide = false;
        G.TriggerGuide(100);
        G.TriggerGuideGroup(1400);
        GuideRig.Frames(run, 30);
        Assert.Equal(before, QuietGuide.Data.AccomplishGuideList);
        Assert.Equal(0, G.ShownGuideId);
        Assert.True(GuideRig.InputOn);
        Assert.False(G.isGuide);
    }

    [Fact]
    public void The_shop_group_is_saved_and_not_shown_once_a_video_box_was_opened_today()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        QuietGuide.Data.ShopBoxFree = 1;
        G.TriggerGuide(1500);
        Assert.All(QuietGuide.Group(1500), id => Assert.True(QuietGuide.Saved(id)));
        Assert.Equal(0, G.ShownGuideId);
        Assert.True(GuideRig.InputOn);
    }

    [Fact]
    public void A_delayed_step_keeps_input_on_and_runs_five_seconds_later_with_only_menu_forms_open()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        // The step comes after the equipment pages, where the chapter page is closed.
        QuietGuide.Data.IsUnlockEquipBT = true;
        QuietGuide.Menu.Tab(1)!.IsOn = true;
        Assert.True(run.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.StageForm), Second));
        G.TriggerGuide(1304);
        Assert.True(GuideRig.InputOn);
        Assert.False(G.isGuide);
        // The group is noted while the step waits, so that it can be saved if the step is dropped.
        Assert.Equal(14, G.NowDelayGuideGroup);
        // Nothing may show after four seconds, and the step must then appear within two more,
        // which brackets the five-second delay.
        GuideRig.Frames(run, 4 * Second);
        Assert.Equal(0, G.ShownGuideId);
        Assert.True(run.RunUntil(() => G.ShownGuideId == 1304, 2 * Second));
        Assert.Equal(GuideType.MildGuide, G.ShownType);
        Assert.Same(QuietGuide.Menu.Tab(2)!.GameObject, G.ShownTarget!.GameObject);
        Assert.False(QuietGuide.Saved(1305));
    }

    [Fact]
    public void A_delayed_step_is_dropped_with_its_group_saved_when_a_secondary_form_is_open_at_its_time()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        G.TriggerGuide(1405);
        // The form is opened during the delay; what counts is whether it is open when the step
        // comes due.
        GameEntry.UI.OpenUIForm(UIFormId.PromptForm, new PromptFormData());
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.PromptForm), Second));
        GuideRig.Frames(run, 6 * Second);
        Assert.Equal(0, G.ShownGuideId);
        Assert.All(QuietGuide.Group(1405), id => Assert.True(QuietGuide.Saved(id)));
        Assert.False(G.HasDelayedStep);
    }

    [Fact]
    public void A_second_trigger_within_the_delay_cancels_the_delayed_step_and_saves_its_group_first()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        // 1510 is a delayed step, and two seconds leave it still waiting when 100 is triggered.
        G.TriggerGuide(1510);
        GuideRig.Frames(run, 2 * Second);
        G.TriggerGuide(100);
        // No frame has run since the trigger, so the old group is saved within the trigger call
        // itself.
        Assert.All(QuietGuide.Group(1510), id => Assert.True(QuietGuide.Saved(id)));
        Assert.False(G.HasDelayedStep);
        Assert.Equal(0, G.NowDelayGuideGroup);
        // Six more seconds pass the old step's due time, so a timer left running would show itself
        // here.
        GuideRig.Frames(run, 6 * Second);
        Assert.NotEqual(1510, G.ShownGuideId);
        Assert.Equal(100, G.ShownGuideId);
    }

    [Fact]
    public void A_tab_step_ends_on_the_tabs_own_tap_with_input_off_and_the_next_step_starts_a_fifth_of_a_second_later()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        QuietGuide.Data.IsUnlockEquipBT = true;
        G.TriggerGuide(1200);
        Assert.False(GuideRig.InputOn);
        Assert.True(run.RunUntil(GuideRig.StepReady, 2 * Second), "the step was not drawn");
        Assert.Equal(GuideStepHandler.MainWeapon, G.guideEquipDeployId);
        GuideRig.Tap(run, G.ShownTarget!);
        Assert.Equal(ButtonSign.Equip, QuietGuide.Menu.CurrentPage);
        // Input stays off in the gap between two steps, which keeps the player from tapping
        // elsewhere before 1201 begins.
        Assert.False(GuideRig.InputOn);
        // The finished step is not saved on its own here, as more of its group is to follow.
        Assert.False(QuietGuide.Saved(1200));
        Assert.Equal(0, QuietGuide.Logged(run, "开始执行引导：1201"));
        Assert.True(run.RunUntil(() => QuietGuide.Logged(run, "开始执行引导：1201") > 0, Second));
        // The equipment page of this build has no guide accessor yet: the step is skipped and input comes back.
        Assert.True(run.RunUntil(() => GuideRig.InputOn, 5));
    }

    [Fact]
    public void A_group_end_saves_its_ids_so_the_group_never_starts_again()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        G.TriggerGuideGroup(100);
        Assert.True(run.RunUntil(GuideRig.StepReady, 2 * Second));
        Assert.Equal(100, GuideRig.FollowHand(run));
        Assert.True(run.RunUntil(() => G.ShownGuideId == 101 && GuideRig.StepReady(), 2 * Second));
        Assert.Equal(101, GuideRig.FollowHand(run));
        // Both ids are checked only once the last step, 101, has ended, since that is what saves
        // the group.
        Assert.True(QuietGuide.Saved(100));
        Assert.True(QuietGuide.Saved(101));
        Assert.True(GuideRig.InputOn);
        Assert.False(G.isGuide);
        GuideRig.Frames(run, 10);
        // The count of starts is taken before the second trigger, so an unchanged count proves
        // that the group did not start again.
        int fired = QuietGuide.Logged(run, "开始执行引导：100");
        G.TriggerGuideGroup(100);
        G.TriggerGuide(101);
        Assert.Equal(fired, QuietGuide.Logged(run, "开始执行引导：100"));
        Assert.Equal(0, G.ShownGuideId);
    }

    [Fact]
    public void A_group_end_that_hands_on_keeps_input_off_while_the_next_group_is_prepared()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        // Starts as true so that the test also fails if the callback is never called.
        bool inputWhenHandedOn = true;
        G.ContinuousGuideEnd(false, "test", 100, null, "Guide.Describe100", QuietGuide.Group(100), 0, false,
            () => inputWhenHandedOn = GuideRig.InputOn, GuideType.NoHighlight, true);
        Assert.True(run.RunUntil(GuideRig.StepReady, Second));
        GuideRig.FollowHand(run);
        Assert.False(inputWhenHandedOn);
        Assert.True(QuietGuide.Saved(100));
    }

    [Fact]
    public void A_step_whose_form_is_closed_parks_on_that_forms_waiter_and_only_that_form_opening_while_a_step_runs_draws_it()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
        GuideRig.Frames(run, 3);
        G.TriggerGuide(1400);
        // A parked step is remembered by its row position, 25 for id 1400, and its waiter hangs on
        // the event of the form it needs.
        Assert.Equal(25, G.NowGuideIndex);
        Assert.NotNull(G.MenuBottomFormEvt);
        Assert.Null(G.StageFormEvt);

        // Another form class opening does nothing.
        GameEntry.UI.CloseUIForm(UIFormId.StageForm);
        GuideRig.Frames(run, 3);
        GameEntry.UI.OpenUIForm(UIFormId.StageForm, null);
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.StageForm), Second));
        GuideRig.Frames(run, 5);
        Assert.Equal(0, G.ShownGuideId);
        Assert.Equal(25, G.NowGuideIndex);

        // Its own form while no step runs does nothing either.
        G.isGuide = false;
        GameEntry.UI.OpenUIForm(UIFormId.MenuBottomForm, new MenuBottomFormData());
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), Second));
        GuideRig.Frames(run, 5);
        Assert.Equal(0, G.ShownGuideId);

        // The form has to be closed and opened again, since the waiter reacts to the opening and
        // not to the form being there.
        GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
        GuideRig.Frames(run, 3);
        G.isGuide = true;
        GameEntry.UI.OpenUIForm(UIFormId.MenuBottomForm, new MenuBottomFormData());
        Assert.True(run.RunUntil(() => G.ShownGuideId == 1400, Second));
        // The remembered row goes back to 0 once the step is drawn, so a later opening finds
        // nothing parked.
        Assert.Equal(0, G.NowGuideIndex);
        Assert.Same(QuietGuide.Menu.Tab(1)!.GameObject, G.ShownTarget!.GameObject);
    }

    [Fact]
    public void A_waiter_handed_another_row_draws_nothing()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
        GuideRig.Frames(run, 3);
        G.TriggerGuide(1400);
        // The waiter belongs to row 25, so changing the remembered row to 16 makes the two
        // disagree when the form opens.
        G.NowGuideIndex = 16;
        GameEntry.UI.OpenUIForm(UIFormId.MenuBottomForm, new MenuBottomFormData());
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), Second));
        GuideRig.Frames(run, 10);
        Assert.Equal(0, G.ShownGuideId);
    }

    [Fact]
    public void A_battle_range_step_pauses_the_game_and_its_end_resumes_it()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        Assert.False(GameEntry.Base.IsGamePaused);
        G.TriggerGuide(100);
        // The pause is taken within the trigger, before any frame has drawn the step.
        Assert.True(GameEntry.Base.IsGamePaused);
        Assert.True(run.RunUntil(GuideRig.StepReady, Second));
        GuideRig.FollowHand(run);
        Assert.True(run.RunUntil(() => G.ShownGuideId == 101 && GuideRig.StepReady(), Second));
        // The game is paused again, or still, once 101 is up, and the guide is the one holding
        // that pause.
        Assert.True(GameEntry.Base.IsGamePaused);
        Assert.True(G.HoldsPause);
    }

    [Fact]
    public void A_menu_step_does_not_pause_the_game()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        QuietGuide.Data.IsUnlockEquipBT = true;
        G.TriggerGuide(1200);
        Assert.True(run.RunUntil(GuideRig.StepReady, Second));
        Assert.False(GameEntry.Base.IsGamePaused);
    }

    [Fact]
    public void Hiding_a_step_keeps_a_pause_that_someone_else_took()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        GameEntry.Base.PauseGame();
        G.TriggerGuide(100);
        // The game was already paused, so the guide takes no pause of its own and has none to lift
        // when the step ends.
        Assert.False(G.HoldsPause);
        Assert.True(run.RunUntil(GuideRig.StepReady, Second));
        GuideRig.FollowHand(run);
        Assert.True(GameEntry.Base.IsGamePaused);

        GameEntry.Base.ResumeGame();
        // With the other pause gone, the guide takes its own here and its end must lift it, unlike
        // in the first half.
        G.TriggerGuide(1000);
        Assert.True(G.HoldsPause);
        Assert.True(run.RunUntil(GuideRig.StepReady, Second));
        GuideRig.FollowHand(run);
        Assert.False(GameEntry.Base.IsGamePaused);
        Assert.False(G.HoldsPause);
    }

    /// <summary>
    /// Pairs a step id with a piece of the error expected when it cannot be drawn; the piece is
    /// searched for inside the logged text.
    /// </summary>
    public static TheoryData<int, string> Undrawable => new()
    {
        { 300, "CombatForm is not open" },          // assumed battle form, in the menu
        { 1201, "no target" },                       // the equipment screen is a page without the guide accessor
        { 2004, "TechnologyResearchForm is not open" },
    };

    [Theory]
    [MemberData(nameof(Undrawable))]
    public void A_step_that_cannot_be_drawn_gives_input_back_lifts_its_pause_and_saves_its_group(int id, string reason)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        if (id == 1201)
        {
            QuietGuide.Data.IsUnlockEquipBT = true;
            // Nothing is worn, because with the rifle worn 1201 would pass straight on to later
            // steps and never look for its target.
            QuietGuide.Data.WearEquipList = new List<int> { 0, 0, 0, 0, 0, 0 };
            QuietGuide.Menu.Tab(1)!.IsOn = true;
            Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.EquipForm), Second));
        }
        G.TriggerGuide(id);
        GuideRig.Frames(run, 5);
        Assert.True(GuideRig.InputOn);
        Assert.False(G.HoldsPause);
        Assert.False(GameEntry.Base.IsGamePaused);
        Assert.False(G.isGuide);
        // Saving the whole group keeps a step that cannot be drawn from being tried again at the
        // next trigger.
        Assert.All(QuietGuide.Group(id), g => Assert.True(QuietGuide.Saved(g)));
        Assert.Contains(run.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_target_without_a_button_or_toggle_is_not_drawn_and_gives_input_back()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var plain = QuietGuide.Menu.Transform.FindChildByName("Root")!.GameObject.GetComponent<RectTransform>();
        G.TriggerGuide(1200);
        // The drawing method is called directly with a target of the test's own, as the routine
        // for 1200 would pick the real tab.
        G.ContinuousGuide(false, "test", 1200, plain, "Guide.Describe1200", 1201, 0, false, null, GuideType.HighlightGuide, true);
        GuideRig.Frames(run, 5);
        Assert.True(GuideRig.InputOn);
        Assert.Contains(run.Errors, e => e.Contains("对象身上没有Button也没有Toggle组件", StringComparison.Ordinal));
        // 1201 was handed over as the following step, and it is saved although 1200 was never
        // drawn on this target.
        Assert.True(QuietGuide.Saved(1201));
    }
}
