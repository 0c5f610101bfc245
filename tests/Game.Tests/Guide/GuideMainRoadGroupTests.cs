/*
 * Drives the guide's later step groups in a started game and checks which step ids a simulated
 * player followed, what the save then holds and where the run ended. A case builds its profile as
 * an action, usually through Reached, and hands it to GuideRig.Start. GuidedPlayer.PlayUntil then
 * advances frames until a condition holds or its frame limit runs out. Profile, guide and forms
 * are reached through the static GameEntry, so the helpers refer to the game that is current, and
 * the restart case disposes one run before it starts the next.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// The main-road groups after the first weapon, each from a profile that has just reached it (with the earlier
/// groups done), followed by a player who only taps where the hand points (<see cref="GuidedPlayer"/>).
/// </summary>
[Collection("GameEntry")]
public class GuideMainRoadGroupTests
{
    /// <summary>
    /// Frames counted as one second. PlayUntil and GuideRig.Frames take frame counts, so 60 *
    /// Second allows 3600 frames.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// Looked up on each access rather than cached, so code that runs after a restart reads the
    /// profile of the new game.
    /// </summary>
    private static DataCenterComponent Data => GameEntry.DataCenter;

    /// <summary>
    /// A player who stands in chapter <paramref name="chapterIndex"/> at stage <paramref name="stage"/> (every
    /// chapter before it won), owns the tutorial's rifle and shotgun with the rifle worn, and has finished every
    /// group up to <paramref name="lastGroupDone"/> (and the ones in <paramref name="alsoDone"/>).
    /// </summary>
    internal static Action Reached(int chapterIndex, int stage, int lastGroupDone, params int[] alsoDone) => () =>
    {
        // This body runs when the returned action is invoked, not when Reached is called, because
        // it needs the data center and the data tables of a started game.
        var dc = Data;
        dc.IsPlayCartoon = true;
        dc.IsPassGuideStage = true;
        dc.IsUnlockEquipBT = true;
        // The tab flags follow lastGroupDone alone, without regard to alsoDone: 14 sets neither,
        // 16 opens the Hero tab, 20 opens Hero and Shop. The Home tab is left to the caller.
        if (lastGroupDone >= 15) dc.IsUnlockHeroBT = true;
        if (lastGroupDone >= 17) dc.IsUnlockShopBT = true;
        // What the chapters won so far paid.
        dc.ChangeCurrency(CurrencyType.Gold, 20_000 * chapterIndex, 0);
        // Takes chapters 1 to chapterIndex in order, so the last entry is the chapter the player
        // stands in. chapterIndex must be at least 1, or the list is empty and the chapters[^1]
        // below throws.
        var chapters = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!.GetAllDataRows().Where(c => c.OderIndex >= 1 && c.OderIndex <= chapterIndex).OrderBy(c => c.OderIndex).ToList();
        foreach (var c in chapters)
        {
            // The record is added first so that the lookup after it has something to return.
            dc.AddUnlockChapterInfo(c.Id);
            var info = dc.GetUnlockChapterInfo(c.Id)!;
            // A won chapter gets its full stage count, the current one the stages before the given
            // stage. Reached(2, 3, ...) gives chapter 1 its TotalStageNum and chapter 2 a progress
            // of 2.
            info.ProgressNumber = c.OderIndex < chapterIndex ? c.TotalStageNum : stage - 1;
            dc.UpdateUnlockChapterInfo(info);
        }
        dc.ChapterId = chapters[^1].Id;
        dc.StageNumber = stage;
        dc.MapNumber = chapterIndex;
        var rifle = Give(GuideStepHandler.MainWeapon);
        Give(GuideStepHandler.SecondWeapon);
        // Slot 0 is changed on a copy, and the list is then assigned back so that the change goes
        // through the property's setter.
        var worn = dc.WearEquipList.ToList();
        worn[0] = rifle.EquipId;
        dc.WearEquipList = worn;
        // Groups between lastGroupDone and the entries of alsoDone stay to do. Reached(2, 3, 23,
        // 25) marks everything up to 23 and also 25, which leaves 26 open.
        foreach (var row in GameEntry.DataTable.GetDataTable<DRGuide>()!.GetAllDataRows())
            if (row.GuideGroupindex <= lastGroupDone || Array.IndexOf(alsoDone, row.GuideGroupindex) >= 0) dc.AddAccomplishGuideID(row.Id);
    };

    /// <summary>
    /// Adds one level 1 weapon under a newly drawn equipment id and returns the record, because
    /// wearing it needs that id and not the weapon id. Quality and type come from the weapon's
    /// table row, which must exist.
    /// </summary>
    private static EquipInfo Give(int weaponId)
    {
        var row = DataTableExtension.GetRow<DRVexilWeapon>(weaponId)!;
        var info = new EquipInfo { EquipId = Data.GetEquipIDFollow(), EquipDeployId = weaponId, Quality = row.Quality, EquipType = row.WeaponType, Level = 1 };
        Data.AddEquip(info, "test", "");
        return info;
    }

    /// <summary>
    /// Builds the failure text. Arguments are evaluated left to right, so in
    /// Assert.True(player.PlayUntil(...), Trail(...)) it describes the state in which the play
    /// stopped. It is also built when the assertion passes, so it has to cope with a missing target
    /// or a closed form. The log part keeps the last 16 messages that mention the guide or
    /// research.
    /// </summary>
    private static string Trail(GuidedPlayer p, GameRun run) =>
        " followed " + string.Join(",", p.Followed) + " shown " + GuideRig.Guide.ShownGuideId + " " + GuideRig.Guide.ShownType + " target " + GuideRig.Guide.ShownTarget?.GameObject.Name
        + " ready " + GuideRig.StepReady() + " input " + GuideRig.InputOn + " proc " + run.Procedure
        + " forms " + string.Join(",", Enum.GetValues<UIFormId>().Where(f => GameEntry.UI.HasUIForm(f))) + " errors " + string.Join(" | ", run.Errors.Take(5))
        + " hits " + Hits() + " research " + (run.OpenForm<TechnologyResearchForm>() is { } tf ? tf.ResearchButton?.IsEnabled + " running " + tf.IsCurrentResearch() : "-")
        + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).Where(m => m.Contains("引导") || m.Contains("科研") || m.Contains("研究")).TakeLast(16));

    /// <summary>
    /// Lists what a raycast at the centre of the shown target meets, followed by the target's own
    /// enabled and active state. If the target is not in the list, a tap there would land on
    /// something else. Gives "-" when no target is shown.
    /// </summary>
    private static string Hits()
    {
        if (GuideRig.Guide.ShownTarget is not { } t) return "-";
        var hits = new List<Vexil.Engine.UI.RaycastResult>();
        Vexil.Engine.UI.EventSystem.Current!.RaycastAll(GuideRig.Centre(t), hits);
        return string.Join(",", hits.Select(h => h.GameObject?.Name)) + " enabled " + t.GameObject.GetComponent<CommonButton>()?.IsEnabled + " active " + t.GameObject.ActiveInHierarchy;
    }

    /// <summary>
    /// Takes the step ids from the guide's own group lists, so it also covers steps of a group that
    /// the player did not have to follow.
    /// </summary>
    private static void AssertGroupsSaved(params int[] groups)
    {
        foreach (int g in groups)
            foreach (int id in GuideRig.Guide.GuideListDic[g]) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
    }

    /// <summary>
    /// End condition for the groups whose last tap starts a stage.
    /// </summary>
    private static bool InFight(GameRun run) => run.Procedure == "ProcedureFight";

    [Fact]
    public void The_second_weapon_group_leads_to_wearing_the_shotgun_in_the_second_slot_and_into_the_next_stage()
    {
        using var dir = new TempDir();
        // Group 14 is the last one done, so group 15 is the next to run, at stage 2 of chapter 1.
        using var run = GuideRig.Start(dir, Reached(1, 2, 14));
        var player = new GuidedPlayer(run);
        Assert.True(player.PlayUntil(() => InFight(run), 60 * Second), "the group stopped:" + Trail(player, run));
        // The comparison covers order and length, so a skipped, repeated or extra step fails it.
        Assert.Equal(new[] { 1400, 1401, 1402, 1403, 1404, 1405, 1406 }, player.Followed);
        // The shotgun must land in slot 1 while the rifle that Reached put in slot 0 stays.
        // Replacing the rifle would fail the next check.
        Assert.Equal(GuideStepHandler.SecondWeapon, Data.GetEquipInfo(Data.WearEquipList[1])?.EquipDeployId);
        Assert.Equal(GuideStepHandler.MainWeapon, Data.GetEquipInfo(Data.WearEquipList[0])?.EquipDeployId);
        AssertGroupsSaved(15, 16);
    }

    [Fact]
    public void The_skin_group_leads_from_the_hero_tab_to_the_trainees_skin()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, Reached(2, 2, 20, 21, 22, 23));
        var player = new GuidedPlayer(run);
        // The saved step alone does not end the play. The hand must also be gone and input back
        // on, so the checks below see an idle guide.
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(1800) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 60 * Second), "the group stopped:" + Trail(player, run));
        Assert.Equal(GuideRig.Guide.GuideListDic[25], player.Followed);
        // The group has to end with the skin form still open, not back on the menu.
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.SkinForm), Trail(player, run));
        AssertGroupsSaved(25);
    }

    [Fact]
    public void The_home_group_leads_to_the_dispatch_board_and_its_first_task_is_sent_completed_and_collected()
    {
        using var dir = new TempDir();
        // The skin group 25 is marked done here because at this stage it would run before the home
        // group.
        using var run = GuideRig.Start(dir, Reached(2, 3, 23, 25));
        var player = new GuidedPlayer(run);
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(1906) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 120 * Second), "the group stopped:" + Trail(player, run));
        Assert.Equal(GuideRig.Guide.GuideListDic[26], player.Followed);
        // Reached does not set this flag, so the Home tab has to be opened during the run.
        Assert.True(Data.IsUnlockHomeBT);
        AssertGroupsSaved(26);
    }

    [Fact]
    public void The_research_group_leads_from_the_laboratory_through_a_completed_research_to_the_fragments()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, () =>
        {
            // Reached returns an action, and the second pair of parentheses runs it. The lines
            // after it adjust the profile it has just made.
            Reached(3, 1, 26)();
            Data.IsUnlockHomeBT = true;
            Data.IsUnlockHeroBT = true;
        });
        var player = new GuidedPlayer(run);
        // The laboratory step comes when the home base is set up: the one tap the guide leaves to the player is the Home tab.
        var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        // Waits until the guide is idle and the sign-in form is gone, since the tap below is sent
        // once and could be lost while input is off or a popup covers the menu.
        Assert.True(player.PlayUntil(() => GuideRig.InputOn && GuideRig.Guide.ShownGuideId == 0 && !GameEntry.UI.HasUIForm(UIFormId.SignInForm), 20 * Second), Trail(player, run));
        // This tap is sent by the test and not by the player, so it does not count among the
        // followed steps compared below.
        GuideRig.Tap(run, menu.Tab(4)!.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!);
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(2004) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 120 * Second), "the group stopped:" + Trail(player, run));
        Assert.Equal(GuideRig.Guide.GuideListDic[27], player.Followed);
        AssertGroupsSaved(27);
    }

    [Fact]
    public void When_the_skin_and_home_groups_fall_due_on_the_same_return_the_skin_group_runs_to_its_end_first()
    {
        // A run that reached stage 3 of chapter 2 with the skin group still to do: both groups are due at the menu.
        using var dir = new TempDir();
        // Group 25 is missing from the done list and the stage is 3 instead of the skin case's 2,
        // which makes group 26 due as well.
        using var run = GuideRig.Start(dir, Reached(2, 3, 20, 21, 22, 23));
        var player = new GuidedPlayer(run);
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(1803) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 60 * Second), "the group stopped:" + Trail(player, run));
        Assert.Equal(GuideRig.Guide.GuideListDic[25], player.Followed);
        // Not one step of the home group may be saved when the skin group ends, so the two groups
        // cannot have been mixed.
        Assert.DoesNotContain(GuideRig.Guide.GuideListDic[26], id => QuietGuide.Saved(id));
        AssertGroupsSaved(25);
    }

    [Fact]
    public void The_skin_group_opens_the_hero_tab_when_the_second_weapon_groups_were_back_filled_with_it_still_locked()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, () =>
        {
            Reached(2, 2, 20, 21, 22, 23)();
            // Has to come after Reached, which opens the Hero tab for a lastGroupDone of 20 and
            // would undo an earlier reset.
            Data.IsUnlockHeroBT = false;
        });
        var player = new GuidedPlayer(run);
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(1800) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 60 * Second), "the group stopped:" + Trail(player, run));
        Assert.True(Data.IsUnlockHeroBT);
        Assert.Equal(GuideRig.Guide.GuideListDic[25], player.Followed);
        AssertGroupsSaved(25);
    }

    [Fact]
    public void The_shop_group_leads_to_the_free_video_box_and_on_through_the_compound_of_three_rifles_into_the_next_stage()
    {
        using var dir = new TempDir();
        // With 16 as the last group done, Reached leaves the Shop flag unset, so the check of
        // IsUnlockShopBT below depends on the run.
        using var run = GuideRig.Start(dir, Reached(1, 3, 16));
        var player = new GuidedPlayer(run);
        Assert.True(player.PlayUntil(() => InFight(run), 120 * Second), "the groups stopped:" + Trail(player, run));
        // One unbroken list for the four groups 17 to 20: each group has to lead into the next
        // without a tap by the test.
        Assert.Equal(new[] { 1500, 1501, 1502, 1503, 1504, 1505, 1506, 1507, 1508, 1509, 1510, 1511 }, player.Followed);
        Assert.True(Data.IsUnlockShopBT);
        var rifle = DataTableExtension.GetRow<DRVexilWeapon>(GuideStepHandler.MainWeapon)!;
        // The compound's result is recognised by a quality one above the rifle's table row and the
        // same weapon type. Its weapon id is not compared.
        Assert.Contains(Data.EquipInfoList, e => e.Quality == rifle.Quality + 1 && e.EquipType == rifle.WeaponType);
        AssertGroupsSaved(17, 18, 19, 20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hero_group_runs_when_the_player_opens_the_newly_unlocked_hero_tab_and_leads_to_a_level_up_and_the_next_stage(bool materials)
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, () =>
        {
            Reached(2, 1, 20)();
            // Reached has just opened this tab, so it is locked again to leave the unlocking to
            // the guide check.
            Data.IsUnlockHeroBT = false;
            // Without them the level-up opens the where-to-get form, and the hand still leads on past it.
            if (materials) Data.PlayerAddDebris(GuideStepHandler.TraineeHero, 1000, "test", "");
            else Data.ChangeCurrency(CurrencyType.Gold, -Data.GetCurrency(CurrencyType.Gold), 0);
        });
        var player = new GuidedPlayer(run);
        // The guide check unlocks the Hero tab without pointing at it; the player opens it (the one tap of their own).
        Assert.True(player.PlayUntil(() => Data.IsUnlockHeroBT && GuideRig.InputOn && !TaskManager.Instance.m_IsTaskUnderway, 20 * Second), Trail(player, run));
        var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        // The tap is sent once and not repeated, so the menu gets 60 frames to settle after the
        // unlock.
        GuideRig.Frames(run, Second);
        GuideRig.Tap(run, menu.Tab(0)!.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!);
        // Read before the guided steps run, so the difference at the end is what they changed. A
        // hero without a record counts as 0 here, but in the check below it gives null and fails.
        int level = Data.GetUnlockedPlayerInfo(GuideStepHandler.TraineeHero)?.level ?? 0;
        Assert.True(player.PlayUntil(() => InFight(run), 120 * Second), "the group stopped:" + Trail(player, run));
        // The same ids are expected with and without materials; the two cases differ only in the
        // hero's level afterwards.
        Assert.Equal(new[] { 1599, 1600, 1601, 1602, 1603, 1604, 1605 }, player.Followed);
        Assert.Equal(materials ? level + 1 : level, Data.GetUnlockedPlayerInfo(GuideStepHandler.TraineeHero)?.level);
        AssertGroupsSaved(21, 22, 23);
    }

    /// <summary>Gold, diamonds, equipment records and debris: what a reward can change.</summary>
    private static (int Gold, int Diamonds, int Equips, int Debris) Wealth()
    {
        // The tuple compares by value, so two snapshots can be checked with one Assert.Equal.
        // Debris is a sum over its kinds and equipment a record count, so a shift between kinds or
        // a changed level does not show.
        var dc = Data;
        return (dc.GetCurrency(CurrencyType.Gold), dc.GetCurrency(CurrencyType.Diamond), dc.EquipInfoList.Count, dc.GetEquipDebris().Sum(d => d.Amount));
    }

    /// <summary>Plays the home group to its end and lets the reward popup credit what it holds.</summary>
    private static void FinishHomeGroup(GuidedPlayer player, GameRun run)
    {
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(1906) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 120 * Second), "the group stopped:" + Trail(player, run));
        // The condition cannot become true, so this plays its 180 frames to the end, and the
        // result is not checked.
        player.PlayUntil(() => false, 3 * Second);
    }

    [Fact]
    public void A_restart_after_the_first_task_was_sent_resumes_the_home_group_and_pays_the_task_once()
    {
        (int Gold, int Diamonds, int Equips, int Debris) start, end;
        // An uninterrupted run supplies the reference amounts. It has its own save directory, and
        // the block disposes it before the next game starts.
        using (var dir = new TempDir())
        {
            using var whole = GuideRig.Start(dir, Reached(2, 3, 23, 25), seed: GuideScriptedRunTests.Seed);
            start = Wealth();
            FinishHomeGroup(new GuidedPlayer(whole), whole);
            end = Wealth();
        }
        // Guards the final comparison: if the group changed nothing, equal amounts at the end
        // would not show that the task was paid.
        Assert.NotEqual(start, end);

        // Declared outside the block below, so the save directory outlives the first run and the
        // restart can load it.
        using var dir2 = new TempDir();
        using (var first = GuideRig.Start(dir2, Reached(2, 3, 23, 25), seed: GuideScriptedRunTests.Seed))
        {
            // The same profile and seed must give the same starting amounts, otherwise the
            // reference end could not be compared.
            Assert.Equal(start, Wealth());
            var player = new GuidedPlayer(first);
            // Stops once the task has been sent but before the group is finished. Leaving the
            // block then ends the game at this point.
            Assert.True(player.PlayUntil(() => GuideRig.Guide.ShownGuideId == 1904 && GuideRig.StepReady(), 120 * Second), "no complete-now step:" + Trail(player, first));
        }

        // No profile action is passed, so the state comes from the save in dir2. Running Reached
        // again would add gold and weapons and spoil the comparison.
        using var run = GuideRig.Start(dir2, seed: GuideScriptedRunTests.Seed);
        var again = new GuidedPlayer(run);
        FinishHomeGroup(again, run);
        // The group starts over; the task already sent skips its send step.
        Assert.Equal(new[] { 1900, 1901, 1902, 1904, 1905, 1906 }, again.Followed);
        // A reward that was paid twice or lost in the restart would move these amounts away from
        // the uninterrupted run's.
        Assert.Equal(end, Wealth());
        AssertGroupsSaved(26);
    }

    [Fact]
    public void Without_the_materials_for_a_research_the_hand_does_not_rest_on_the_disabled_start_button_and_the_group_stays_to_do()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, () =>
        {
            Reached(3, 1, 26)();
            Data.IsUnlockHomeBT = true;
            Data.IsUnlockHeroBT = true;
            // Adding the negative of the balance brings gold to 0, including the 60,000 that
            // Reached credits for chapter index 3.
            Data.ChangeCurrency(CurrencyType.Gold, -Data.GetCurrency(CurrencyType.Gold), 0);
        });
        var player = new GuidedPlayer(run);
        var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        Assert.True(player.PlayUntil(() => GuideRig.InputOn && GuideRig.Guide.ShownGuideId == 0 && !GameEntry.UI.HasUIForm(UIFormId.SignInForm), 20 * Second), Trail(player, run));
        GuideRig.Tap(run, menu.Tab(4)!.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!);
        Assert.True(player.PlayUntil(() => run.OpenForm<TechnologyResearchForm>() != null, 20 * Second), "no laboratory:" + Trail(player, run));
        // Plays on for 180 frames, which gives the guide time to show a further step. Only then
        // does the single followed step below mean that it stopped.
        player.PlayUntil(() => false, 3 * Second);
        Assert.Equal(new[] { 2000 }, player.Followed);
        Assert.False(run.OpenForm<TechnologyResearchForm>()!.ResearchButton!.IsEnabled);
        // No step shows, input is on, and the group is still to do.
        Assert.Equal(0, GuideRig.Guide.ShownGuideId);
        Assert.True(GuideRig.InputOn);
        Assert.False(GuideRig.Guide.IsGuide);
        Assert.DoesNotContain(GuideRig.Guide.GuideListDic[27], id => QuietGuide.Saved(id));

        // With the gold earned later, the next visit of the home base starts the group again.
        Data.ChangeCurrency(CurrencyType.Gold, 100_000, 0);
        // The laboratory is closed and the stage page opened first, so that the next tap on Tab(4)
        // is a new visit of the home base.
        run.OpenForm<TechnologyResearchForm>()!.Close();
        GuideRig.Tap(run, menu.Tab(2)!.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!);
        Assert.True(player.PlayUntil(() => run.OpenForm<StageForm>() != null && GuideRig.InputOn, 10 * Second), Trail(player, run));
        GuideRig.Tap(run, menu.Tab(4)!.GameObject.GetComponent<Vexil.Engine.UI.RectTransform>()!);
        Assert.True(player.PlayUntil(() => QuietGuide.Saved(2004) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 120 * Second), "the group stopped:" + Trail(player, run));
        // The same player serves both visits, so its list still begins with the 2000 of the first
        // one. After that the whole group must follow from its first step.
        Assert.Equal(new[] { 2000 }.Concat(GuideRig.Guide.GuideListDic[27]), player.Followed);
    }
}
