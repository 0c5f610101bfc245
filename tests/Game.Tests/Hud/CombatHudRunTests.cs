/*
 * Checks the combat HUD inside a complete game run. EnterChapter starts a GameRun on a temporary
 * folder, goes through the menu into a chapter and waits until the hero has a lock target. A test
 * then clicks widgets, fires events or sets hero data, steps the game with RunUntil, and compares
 * the form with the run's context. Events sent with Fire are given a few steps before their effect
 * is read. GameEntry is static state shared by the runs, so the tests sit in one xUnit collection,
 * whose tests do not run in parallel.
 */
using System.Numerics;
using Vexil.Engine.Input;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Hud;

/// <summary>The real combat form in the whole game, entered from the menu as a player enters chapter 1.</summary>
[Collection("GameEntry")]
public sealed class CombatHudRunTests
{
    /// <summary>A finger that is put down and lifted again.</summary>
    private sealed class TappingFinger : IInputSource
    {
        /// <summary>
        /// Kept apart from the position, so a lifted finger still reports the point where it last
        /// was.
        /// </summary>
        public bool Held;
        public Vector2 At;

        public void Poll(InputState input) => input.SetPointer(Held, At);
    }

    /// <summary>
    /// Adds the finger before the chapter is entered, so a test only has to set its At to aim and
    /// null to let go. The caller owns the returned run and must dispose it.
    /// </summary>
    private static (GameRun Run, HeldFinger Finger, ChapterGame Game, CombatForm Hud) EnterChapter(TempDir dir, int chapterId = 1, Action? beforeStart = null)
    {
        var run = new GameRun(dir.Path);
        var finger = new HeldFinger();
        run.Host.InputSystem.AddSource(finger);
        var (game, hud) = run.EnterChapterFromMenu(chapterId, unlock: false, beforeStart, g => g.LockTarget != null);
        return (run, finger, game, hud);
    }

    [Fact]
    public void The_hud_follows_the_fight()
    {
        using var dir = new TempDir();
        var (run, finger, game, hud) = EnterChapter(dir);
        // Using locals are disposed in reverse order, so the run ends before the TempDir it works
        // in.
        using var _ = run;
        Assert.Same(game, hud.Game);
        Assert.True(game.Context.Forms.HasUIForm(UIFormId.CombatForm));
        var g = hud.Widget("Guidance")!;
        Assert.True(g.ActiveInHierarchy, "guidance " + g.ActiveSelf + " text '" + g.GetComponent<Text>()!.TextValue + "'");

        finger.At = new Vector2(run.Host.Core.Screen.Width * 0.5f, run.Host.Core.Screen.Height * 0.4f);
        // The condition is never true, so this steps the game the full 200 times and returns
        // false; the other calls of this form serve as plain waits too.
        Assert.False(run.RunUntil(() => false, 200));
        Assert.NotNull(hud.CurTarget);
        Assert.True(hud.Aim!.IsShowAim, "the hero aims but the crosshair does not know");
        Assert.Equal(1f, hud.Aim.Alpha);
        var lockMark = hud.Widget("LockTarget")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, lockMark.Alpha);

        // Let go: the hero goes idle and the arms come back to the gap of the weapon kind's row.
        finger.At = null;
        Assert.False(run.RunUntil(() => false, 60));
        int kind = game.GetPlayerData()!.CurWeaponData!.WeaponType;
        // RowOf counts from 0 and the table's ids from 1, so row 2 is read with id 3. Looking the
        // row up from the weapon in hand keeps the test independent of the starting weapon.
        var row = game.Context.Row<DRAimInfo>(AimArms.RowOf(kind) + 1)!;
        Assert.Equal(row.MinNum, hud.Aim.Arms.Position(2), 3);
        Assert.Equal(-row.MinNum, hud.Aim.Arms.Position(0), 3);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_new_run_starts_without_the_last_runs_weapon_switch_and_gold()
    {
        using var dir = new TempDir();
        // What a previous run in the same process left: it switched weapons and picked up gold.
        var (run, _, game, hud) = EnterChapter(dir, beforeStart: () =>
        {
            // These values are set before the chapter starts, so only a reset during the start can
            // make the checks below pass.
            GameEntry.DataNode.SetData(Constant.Game.ChapterIsCutEquip, new Vexil.Engine.Framework.Variables.VarBoolean { Value = true });
            GameEntry.DataNode.SetData(Constant.Game.CurGoldNum, new Vexil.Engine.Framework.Variables.VarInt32 { Value = 777 });
        });
        using var _ = run;
        // The fallbacks differ from the expected values, so a missing entry fails as well: the
        // start of a run has to write false and 0, not merely remove the old data.
        Assert.False(game.Context.GetBool(Constant.Game.ChapterIsCutEquip, true));
        Assert.Equal(0, game.Context.GetInt(Constant.Game.CurGoldNum, -1));
        Assert.Equal(0, hud.GoldNum);
    }

    [Fact]
    public void Choosing_the_second_slot_marks_the_run_even_without_a_second_weapon()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        // Collects the slot of each weapon change in a list, so a repeated event shows up as a
        // second entry. Slots count from 0, which makes the second one 1.
        var events = new List<int>();
        game.Context.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
        {
            if (e is VexilPlayerRelevantEventArgs { EventType: VexilPlayerEventType.ChangeWeapon, Data1: int slot }) events.Add(slot);
        });
        var second = hud.Widget(CombatForm.Weapon2Name)!.GetComponent<Toggle>()!;
        second.IsOn = true;
        run.RunUntil(() => false, 3);
        Assert.True(game.Context.GetBool(Constant.Game.ChapterIsCutEquip, false));
        Assert.Equal(new[] { 1 }, events);
    }

    [Fact]
    public void The_hp_and_the_warning_follow_hits_on_the_hero()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var hero = game.GetPlayer()!;
        var data = hero.TargetableData!;
        var hpText = hud.Widget("HpText")!.GetComponent<Text>()!;
        Assert.Equal(HudTexts.CompactRatio(data.HP, data.AllHP), hpText.TextValue);

        // A hit that leaves a fifth of the HP: steady warning, no flash.
        data.HP = data.AllHP / 5 + 1;
        game.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.Hurt, "-1", true, false));
        // The frames that follow see exactly a fifth, and that boundary already counts as low.
        // Integer division rounds down, so an AllHP of 103 gives 20, just under the true fifth of
        // 20.6.
        data.HP = data.AllHP / 5;
        run.RunUntil(() => false, 2);
        Assert.Equal(LowHpWarningState.Steady, hud.Warning.State);
        Assert.Equal(HudTexts.CompactRatio(data.HP, data.AllHP), hpText.TextValue);

        // Healed: the next HP change switches it off.
        data.HP = data.AllHP;
        // The event only announces the change; the HP itself has to be set first, because the HUD
        // is judged against the hero's data.
        game.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.AddHp, "+1"));
        run.RunUntil(() => false, 2);
        Assert.Equal(LowHpWarningState.Off, hud.Warning.State);

        // A damaging hit well above a fifth flashes once.
        game.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.Hurt, "-1", true, false));
        // HP is still full here, so the flash comes from the hit itself and has to end without any
        // further HP event.
        run.RunUntil(() => false, 2);
        Assert.Equal(LowHpWarningState.Flash, hud.Warning.State);
        Assert.True(run.RunUntil(() => hud.Warning.State == LowHpWarningState.Off, 120), "the flash never ended");
    }

    /// <summary>A boss skill stand-in: opens the dodge window the way a skill does and counts the outcomes it gets back.</summary>
    private sealed class FakeDodgeSkill
    {
        /// <summary>
        /// A list instead of a flag, so that a window answering twice, or first with true and then
        /// with false, is caught.
        /// </summary>
        public readonly List<bool> Outcomes = new();

        public FakeDodgeSkill(BattleContext ctx) =>
            ctx.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
            {
                // Data1 carries the outcome: true for a dodge, false for a miss.
                if (e is VexilPlayerRelevantEventArgs { EventType: VexilPlayerEventType.DisposeOfBossSkill, Data1: bool dodged }) Outcomes.Add(dodged);
            });

        /// <summary>
        /// Needs only the context, so a test that just wants the window open can cast without
        /// creating a listener.
        /// </summary>
        public static void Cast(BattleContext ctx) =>
            ctx.Event.FireNow(ctx, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.DodgeSkill, 1, -1));
    }

    [Fact]
    public void A_dodge_window_slows_the_game_and_answers_a_tap_once()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var ctx = game.Context;
        var skill = new FakeDodgeSkill(ctx);
        FakeDodgeSkill.Cast(ctx);
        run.RunUntil(() => false, 2);
        Assert.True(hud.DodgeWindow!.ButtonShown);
        // The slow-motion speed is read from the fight settings, so tuning that value does not
        // break the test.
        Assert.Equal(ctx.FightSetting.DodgeBossInfo.Game_Speed, ctx.Time.GameSpeed);
        var dodge = hud.Widget(CombatForm.DodgeBtnName)!;
        Assert.Equal(1f, dodge.GetComponent<CanvasGroup>()!.Alpha);

        // In slow motion the pause does nothing; dodge answers.
        int opened = ((BattleFormRouter)ctx.Forms).Opened.Count;
        hud.Widget(CombatForm.PauseButtonName)!.GetComponent<Button>()!.OnClick.Invoke();
        // The router's list of opened forms must not have grown, which shows that the click on
        // pause was ignored and not merely delayed.
        Assert.Equal(opened, ((BattleFormRouter)ctx.Forms).Opened.Count);
        dodge.GetComponent<Button>()!.OnClick.Invoke();
        // Read with no step in between: the click itself must restore normal speed and hide the
        // button.
        Assert.Equal(1f, ctx.Time.GameSpeed);
        Assert.Equal(0f, dodge.GetComponent<CanvasGroup>()!.Alpha);
        // Runs one second past the window's full length, at 60 steps a second; a DodgeTime of 2
        // gives 180 steps. A timer left running after the tap would add a false to the outcomes by
        // then.
        run.RunUntil(() => false, (int)(60 * (ctx.FightSetting.DodgeBossInfo.DodgeTime + 1)));
        Assert.Equal(new[] { true }, skill.Outcomes);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so they are enough to give the box of an unrotated
    /// widget. Min and max keep the box ordered whichever of the two corners is lower.
    /// </summary>
    private static (float XMin, float YMin, float XMax, float YMax) ScreenBox(Vexil.Engine.Core.GameObject go)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 10 and 10 to 20
    /// pass as clear of each other.
    /// </summary>
    private static bool Overlap((float XMin, float YMin, float XMax, float YMax) a, (float XMin, float YMin, float XMax, float YMax) b) =>
        a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Fact]
    public void The_reload_bar_and_its_label_stay_clear_of_the_dodge_button()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        FakeDodgeSkill.Cast(game.Context);
        var tips = hud.Widget("ChangeBulletTips")!;
        tips.SetActive(true); // as a reload shows it
        run.RunUntil(() => false, 2);
        Assert.True(hud.DodgeWindow!.ButtonShown);

        var dodge = ScreenBox(hud.Widget(CombatForm.DodgeBtnName)!);
        var bar = ScreenBox(tips);
        // Measured on its own because a child may reach outside its parent's rectangle, so a clear
        // bar does not prove a clear label.
        var label = ScreenBox(tips.Transform.FindChildByName("Label")!.GameObject);
        Assert.False(Overlap(dodge, bar), $"the reload bar {bar} lies under the dodge button {dodge}");
        Assert.False(Overlap(dodge, label), $"the reload label {label} lies under the dodge button {dodge}");
    }

    [Fact]
    public void A_dodge_window_left_alone_reports_the_miss_once()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var ctx = game.Context;
        var skill = new FakeDodgeSkill(ctx);
        FakeDodgeSkill.Cast(ctx);
        Assert.True(run.RunUntil(() => skill.Outcomes.Count > 0, 600), "the window never ended");
        // The first outcome ended the wait above; these further steps give a second report the
        // time to appear before the list is compared.
        run.RunUntil(() => false, 120);
        Assert.Equal(new[] { false }, skill.Outcomes);
        Assert.Equal(1f, ctx.Time.GameSpeed);
        Assert.False(hud.DodgeWindow!.ButtonShown);
    }

    [Fact]
    public void The_pause_button_opens_the_pause_form_with_the_run()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        hud.Widget(CombatForm.PauseButtonName)!.GetComponent<Button>()!.OnClick.Invoke();
        // The form must receive this very game object as its data, hence the reference comparison.
        Assert.Contains(((BattleFormRouter)game.Context.Forms).Opened, o => o.Form == UIFormId.SettingForm2 && ReferenceEquals(o.Data, game));
    }

    [Fact]
    public void The_stage_counter_reads_the_stage_of_the_chapter()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var text = hud.Widget("UI_ChapterInfo")!.GetComponent<Text>()!.TextValue;
        // The localized caption is followed by the current stage and the chapter's stage count in
        // colour, so the first of five stages ends in 1/5.
        Assert.Equal(game.Context.Localize("Combat.StageDes") + "<color=#1FFF4AFF>" + game.CurStageNum + "/" + game.CurChapterStageNum + "</color>", text);
        Assert.Equal(1, game.CurStageNum);
    }

    [Fact]
    public void Talent_experience_completes_a_level_from_the_chapters_level_table()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var hero = game.GetPlayerData()!;
        var ctx = game.Context;
        int index = TalentExperience.ChapterIndexOf(ctx, ctx.Profile.ChapterId);
        // Read before experience is added, since the hero's level changes then. It is null when
        // the table holds no next level, and the expected maximum becomes NoNextLevelMax.
        int? nextMax = TalentExperience.MaxOfLevel(ctx.Table<DRVexilTalentLevel>(), index, hero.CurTalentLevel + 1);
        int level = hero.CurTalentLevel, max = hero.MaxTalentExp, exp = hero.CurTalentExp;
        Assert.True(max > 0, "the hero starts without a talent maximum");

        // Three more than the level still needs, so the surplus must carry over: with a maximum of
        // 10 and 4 collected this adds 9, and 13 - 10 leaves 3.
        hud.AddTalentExp(max - exp + 3);

        Assert.Equal(level + 1, hero.CurTalentLevel);
        Assert.Equal(3, hero.CurTalentExp);
        Assert.Equal(nextMax ?? TalentExperience.NoNextLevelMax, hero.MaxTalentExp);
        Assert.True(hero.IsCanGetTalent);
        Assert.True(ctx.GetBool(Constant.Game.TalentIsOpen, false));
        // The run stores the level held before the gain, while the hero and the label already show
        // the new one.
        Assert.Equal(level, ctx.GetInt(Constant.Game.TalentLevel, -1));
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.Widget("TalentLevel")!.GetComponent<Text>()!.TextValue);
    }

    [Fact]
    public void Gold_counts_up_to_the_full_total_and_the_run_keeps_it()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var text = hud.Widget("GoldText")!.GetComponent<Text>()!;
        // The hero may already have gold on entry, so the checks are made relative to this amount.
        int before = hud.GoldNum;
        game.Context.Event.Fire(this, FlyGoldAccomplishEventArgs.Create(40));
        run.RunUntil(() => false, 5);
        game.Context.Event.Fire(this, FlyGoldAccomplishEventArgs.Create(25));
        run.RunUntil(() => false, 2);
        Assert.Equal(before + 65, game.Context.GetInt(Constant.Game.CurGoldNum, -1));
        // Two steps after the second pickup the run already holds all 65, but the label must still
        // be counting. Waiting longer here would let it finish and fail the check.
        Assert.NotEqual((before + 65).ToString(System.Globalization.CultureInfo.InvariantCulture), text.TextValue);
        run.RunUntil(() => false, 60);
        Assert.Equal((before + 65).ToString(System.Globalization.CultureInfo.InvariantCulture), text.TextValue);
    }

    [Fact]
    public void Energy_fills_the_skill_and_a_full_bar_uses_it_once()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        var ctx = game.Context;
        var skillButton = hud.Widget(CombatForm.SkillBtnName)!;
        skillButton.SetActive(true);
        var used = new List<VexilPlayerEventType>();
        ctx.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, (sender, e) =>
        {
            // Only a use sent by the form itself counts, so the sender is compared as well as the
            // event type.
            if (e is VexilPlayerRelevantEventArgs { EventType: VexilPlayerEventType.UseSkill } p && ReferenceEquals(sender, hud)) used.Add(p.EventType);
        });
        var hero = game.GetPlayerData()!;
        int skillsBefore = game.ChallengeInfo.Skill_used;
        int gains = 0;
        // The limit of 1000 turns a bar that never fills into a failed check instead of an endless
        // loop.
        while (!hud.Energy.IsFull && gains < 1000)
        {
            ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.CollectEnergy));
            run.RunUntil(() => false, 1);
            gains++;
        }
        Assert.True(hud.Energy.IsFull, "the bar never filled");
        Assert.Equal(hero.MaxEnergy, hud.Energy.CurrEnergy);
        Assert.True(hud.Widget("Ready")!.ActiveSelf);

        var button = skillButton.GetComponent<Button>()!;
        // Both clicks come without a step between them: the first has to empty the bar at once, so
        // that the second finds no full bar and uses nothing.
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(skillsBefore + 1, game.ChallengeInfo.Skill_used);
        Assert.Equal(0f, hud.Energy.CurrEnergy);
        Assert.False(hud.Widget("Ready")!.ActiveSelf);
        run.RunUntil(() => false, 2);
        Assert.Single(used);
    }

    [Theory]
    [InlineData(CommonUtility.GuideChapterId, 2)]
    [InlineData(1, 0)]
    public void Every_touch_in_the_tutorials_first_stage_is_reported_and_none_elsewhere(int chapterId, int reports)
    {
        using var dir = new TempDir();
        var (run, _, game, _) = EnterChapter(dir, chapterId);
        using var _ = run;
        var finger = new TappingFinger();
        run.Host.InputSystem.AddSource(finger);
        Assert.Equal(1, game.CurStageNum);
        // Counts over the whole recording, so a test takes the difference between two calls. The
        // label is read only after kind and name match, which spares calls that may lack it.
        int Reported() => run.App.Recorder!.Calls.Count(c => c.Kind == "api" && c.Name == "otherevent" && c.Labels["eventid"] == "130");
        int before = Reported();
        int starts = 0;
        game.Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, (_, e) => { if (((VexilTouchGestureEventArgs)e).InputType == TouchInputType.TouchStart) starts++; });
        var at = new Vector2(run.Host.Core.Screen.Width * 0.5f, run.Host.Core.Screen.Height * 0.4f);
        // Each tap is held for 5 steps and lifted for 5; without the lift the second press would
        // continue the first touch and not start a new one.
        for (int i = 0; i < 2; i++)
        {
            finger.Held = true;
            finger.At = at;
            run.RunUntil(() => false, 5);
            finger.Held = false;
            run.RunUntil(() => false, 5);
        }
        // Proves that both touches arrived; without it the expected 0 reports of chapter 1 would
        // also pass if no input came through.
        Assert.Equal(2, starts);
        Assert.Equal(reports, Reported() - before);
    }

    [Fact]
    public void A_revive_gives_the_carrier_its_full_hp_back()
    {
        using var dir = new TempDir();
        var (run, _, game, hud) = EnterChapter(dir);
        using var _ = run;
        // a carrier of the shipped obstacle rows (id 3: type 2, 1000 HP, no defence)
        var row = game.Context.Row<DRVexilObstacle>(3)!;
        Assert.Equal(VexilObstacleStatic.ObsTypeCarrier, row.ObsType);
        var carrier = new Vexil.Engine.Core.GameObject(run.Host.Core.World, "Carrier").AddComponent<VexilObstacleStatic>();
        carrier.Init(3, string.Empty, 0, row);
        run.RunUntil(() => false, 2);
        carrier.ApplyDamage(null, new AttackInfo { Damage = 400 });
        run.RunUntil(() => false, 2);
        var fill = hud.Widget("AircraftHP")!.GetComponent<Image>()!;
        // 1000 - 400 leaves 600 of 1000, a fill of 0.6.
        Assert.Equal(0.6f, fill.FillAmount, 3);
        // Far more than the 600 HP left, so the carrier is certain to die.
        carrier.ApplyDamage(null, new AttackInfo { Damage = 5000 });
        Assert.True(carrier.IsDead);

        game.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.RevivePlayer));
        run.RunUntil(() => false, 2);
        Assert.False(carrier.IsDead);
        Assert.Equal(row.Hp, carrier.HP);
        Assert.Equal(1f, fill.FillAmount);
        // alive again, it takes hits and reports them
        carrier.ApplyDamage(null, new AttackInfo { Damage = 500 });
        run.RunUntil(() => false, 2);
        // 500 of 1000 gives half a bar only if the revive restored the full HP.
        Assert.Equal(0.5f, fill.FillAmount, 3);
    }

    [Fact]
    public void The_form_closes_with_the_run_and_opens_clean_for_the_next()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, GameRun.PlayOneChapter);
        CombatForm? first = null;
        int goldSeen = 0;
        // The step limit stops a chapter that hangs. A ScriptRunner that is still null compares as
        // not true, so the loop keeps going until a script exists and has finished.
        for (int i = 0; i < 60000 && run.Host.ScriptRunner?.Finished != true; i++)
        {
            if (!run.Host.Step()) break;
            if (GameEntry.UI.GetUIForm(UIFormId.CombatForm) is CombatForm hud)
            {
                first ??= hud;
                // The highest gold is noted while the form is open, because the form is expected
                // to be gone when the loop ends.
                goldSeen = Math.Max(goldSeen, hud.GoldNum);
            }
        }
        Assert.True(run.Host.ScriptRunner?.Finished, "the chapter never ended: " + run.Procedure + " " + string.Join(" | ", run.Errors));
        Assert.NotNull(first);
        Assert.True(goldSeen > 0, "no gold reached the HUD in a whole chapter");
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.CombatForm), "the combat form outlived its run: " + string.Join(",", run.OpenFormNames()) + " | " + string.Join(" | ", run.Logs.Lines.TakeLast(30).Select(l => l.Message)));

        // The next run's form opens reset, whether the manager hands back the same instance or a new one.
        GameEntry.Event.Fire(run, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        CombatForm? second = null;
        // Waits until the form is bound to a run, not merely open, and keeps the instance found so
        // that the checks below read that one.
        Assert.True(run.RunUntil(() => (second = GameEntry.UI.GetUIForm(UIFormId.CombatForm) as CombatForm) is { Game: not null }, 6000));
        Assert.Equal(0, second!.GoldNum);
        Assert.Equal(0, second.Game!.Context.GetInt(Constant.Game.CurGoldNum, -1));
        Assert.Empty(run.Errors);
    }
}
