/*
 * Seeds the player's saved data in a quiet game, calls the guide component and reads back which
 * step ids were saved. Some tests cover back-fill, which saves groups the progress has already
 * passed, and the row condition on chapter and stage. Others trigger single step routines and
 * check their side effects: granted weapons, saved ids, a delayed follow-up, or input left on.
 * Progress must be set after QuietGuide.Start and before the guide call, since the call decides
 * from the data it finds then.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>Groups saved from the player's progress, the chapter and stage test, and the step routines' own work.</summary>
[Collection("GameEntry")]
public class GuideBackfillAndStepTests
{
    private static GuideComponent G => GameEntry.Guide;

    /// <summary>
    /// True only when each id of the group is saved; a group that is half saved is neither
    /// GroupSaved nor GroupUntouched.
    /// </summary>
    private static bool GroupSaved(int group) => G.GuideListDic[group].All(QuietGuide.Saved);

    private static bool GroupUntouched(int group) => G.GuideListDic[group].All(id => !QuietGuide.Saved(id));

    [Fact]
    public void Back_fill_saves_the_groups_the_progress_has_outgrown_and_never_the_home_groups()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var data = QuietGuide.Data;
        // Only 1503 is saved beforehand, so the other ids found in the groups below come from the
        // back-fill.
        data.AccomplishGuideList = new List<int> { 1503 };
        data.IsPassGuideStage = true;
        data.TheHighestChapterIndex = 2;
        G.CompleteMissingGroup();
        foreach (int g in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 10, 9, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }) Assert.True(GroupSaved(g), "group " + g);
        // 1599 not saved: the hero groups stay; the skin row needs chapter index 2 stage 2; home and research too.
        foreach (int g in new[] { 21, 22, 23, 24, 26, 27 }) Assert.True(GroupUntouched(g), "group " + g);
    }

    [Fact]
    public void Back_fill_with_a_new_players_progress_saves_nothing()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        QuietGuide.Data.AccomplishGuideList = new List<int>();
        G.CompleteMissingGroup();
        Assert.Empty(QuietGuide.Data.AccomplishGuideList);
        // With no delayed step waiting there is no group to complete, so this must leave the list
        // empty as well.
        G.CompleteNowDelayGuideGroup();
        Assert.Empty(QuietGuide.Data.AccomplishGuideList);
    }

    [Fact]
    public void The_hero_groups_are_back_filled_once_the_first_hero_step_is_saved()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        // 1599 is the condition for the hero groups 21 to 23; without it, as in the first
        // back-fill test, they stay untouched.
        QuietGuide.Data.AccomplishGuideList = new List<int> { 1599 };
        G.CompleteMissingGroup();
        Assert.True(GroupSaved(21) && GroupSaved(22) && GroupSaved(23));
        Assert.True(GroupUntouched(17));
    }

    [Theory]
    [InlineData(0, 5, 5, false)] // below the row's chapter
    [InlineData(2, 0, 1, true)]  // past it
    [InlineData(1, 3, 3, true)]  // in it, progress and stage reached
    [InlineData(1, 3, 2, false)] // in it, progress reached but the current stage below
    [InlineData(1, 2, 3, false)] // in it, progress below
    public void The_chapter_and_stage_test_of_a_row(int highest, int progressStages, int stageNumber, bool expected)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var data = QuietGuide.Data;
        // The cases are built around this row's values, chapter 1 and stage 3, so a change in the
        // table is caught here before the cases mislead.
        var row = G.Row(1500)!;
        Assert.Equal(1, row.ChapterIndex);
        Assert.Equal(3, row.StageNum);
        var chapters = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!.GetAllDataRows();
        // The row names a chapter by its order index, while the unlock records are kept by chapter
        // id, so the id has to be looked up first.
        var chapter = chapters.First(c => c.OderIndex == 1);
        data.AddUnlockChapterInfo(chapter.Id);
        var info = data.GetUnlockChapterInfo(chapter.Id)!;
        // The stored number is one below the count the data reports: for 3 stages it holds 2, and
        // GetChapterProgressNumber(1) gives 3.
        info.ProgressNumber = progressStages - 1;
        data.UpdateUnlockChapterInfo(info);
        data.StageNumber = stageNumber;
        data.TheHighestChapterIndex = highest;
        Assert.Equal(progressStages, data.GetChapterProgressNumber(1));
        Assert.Equal(expected, G.TestGuideCondition(1500));
    }

    [Fact]
    public void Starting_a_chapter_before_a_delayed_step_fires_drops_it_and_saves_its_group()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        G.TriggerGuide(1405);
        // One second is well inside the five-second delay, so the step is still waiting when it is
        // cleared.
        GuideRig.Frames(run, 60);
        G.ClearDelayTween();
        Assert.False(G.HasDelayedStep);
        Assert.True(GroupSaved(16));
        // Six seconds go past the moment the step would have fired, proving that it was cancelled
        // and not just hidden.
        GuideRig.Frames(run, 6 * 60);
        Assert.Equal(0, G.ShownGuideId);
    }

    private static int Owned(int weaponId) => QuietGuide.Data.EquipInfoList.Count(e => e.EquipDeployId == weaponId);

    /// <summary>
    /// Brings the player to exactly count copies of one weapon, by removing those owned and adding
    /// new ones with fresh ids and the quality and type of the weapon's table row.
    /// </summary>
    private static void SetOwned(int weaponId, int count)
    {
        var data = QuietGuide.Data;
        foreach (var e in data.GetEquipInfos().Where(e => e.EquipDeployId == weaponId)) data.RemoveEquip(e, "test");
        var row = DataTableExtension.GetRow<DRVexilWeapon>(weaponId)!;
        for (int i = 0; i < count; i++)
            data.AddEquip(new EquipInfo { EquipId = data.GetEquipIDFollow(), EquipDeployId = weaponId, Quality = row.Quality, EquipType = row.WeaponType, Level = 1 }, "test", "");
    }

    /// <summary>
    /// Weapons are topped up to three and never taken away: 5 rifles and 0 shotguns become 5 and 3.
    /// The warnings do not simply count topped-up weapons, since that case logs none while 1 and 0,
    /// becoming 3 and 3, logs two.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 3, 0)]
    [InlineData(1, 0, 3, 3, 2)]
    [InlineData(3, 4, 3, 4, 0)]
    public void The_compound_step_tops_the_rifles_and_shotguns_up_to_three_and_a_second_run_grants_nothing(int rifles, int shotguns,
        int riflesAfter, int shotgunsAfter, int warnings)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        SetOwned(GuideStepHandler.MainWeapon, rifles);
        SetOwned(GuideStepHandler.SecondWeapon, shotguns);
        G.TriggerGuide(1503);
        Assert.Equal(riflesAfter, Owned(GuideStepHandler.MainWeapon));
        Assert.Equal(shotgunsAfter, Owned(GuideStepHandler.SecondWeapon));
        Assert.Equal(warnings, QuietGuide.Logged(run, "新手引导1503装备合成引导开始执行时"));
        // Counting the records of every weapon, and not just these two, also catches a grant of
        // something else on the second run.
        int records = QuietGuide.Data.EquipInfoList.Count;

        // A restart in the middle of the group runs the step again.
        GuideRig.Frames(run, 10);
        G.TriggerGuide(1503);
        Assert.Equal(records, QuietGuide.Data.EquipInfoList.Count);
    }

    [Fact]
    public void A_player_already_wearing_the_rifle_goes_from_the_equip_tab_straight_to_the_worn_rifle()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var data = QuietGuide.Data;
        SetOwned(GuideStepHandler.MainWeapon, 1);
        var rifle = data.EquipInfoList.First(e => e.EquipDeployId == GuideStepHandler.MainWeapon);
        // The list has six places that hold equip ids, not weapon ids, and 0 marks a place with
        // nothing worn; the rifle sits in the second.
        data.WearEquipList = new List<int> { 0, rifle.EquipId, 0, 0, 0, 0 };
        G.TriggerGuide(1201);
        // The routines hand on to each other within this one trigger, with no frames run, and each
        // must start exactly once.
        foreach (int id in new[] { 1201, 1202, 1203, 1300 }) Assert.Equal(1, QuietGuide.Logged(run, "开始执行引导：" + id));
        // 1201 starts but is never highlighted, because the rifle it would ask for is already
        // worn.
        Assert.Equal(0, QuietGuide.Logged(run, "执行引导高亮引导：1201"));
    }

    [Fact]
    public void The_close_step_with_the_level_up_form_closed_saves_its_id_and_starts_the_delayed_level_tab_step()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        G.TriggerGuide(1303);
        Assert.True(QuietGuide.Saved(1303));
        Assert.True(G.HasDelayedStep);
        // The waiting group is that of 1304, the step to come, not that of the step just closed.
        Assert.Equal(G.Row(1304)!.GuideGroupindex, G.NowDelayGuideGroup);
    }

    [Fact]
    public void The_rewards_step_without_a_visible_panel_saves_the_home_group_and_shows_nothing()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        G.TriggerGuide(1906);
        Assert.True(GroupSaved(26));
        GuideRig.Frames(run, 5);
        Assert.Equal(0, G.ShownGuideId);
        // A step that shows nothing must not leave the player locked out or the game paused.
        Assert.True(GuideRig.InputOn);
        Assert.False(GameEntry.Base.IsGamePaused);
    }

    [Fact]
    public void The_skill_introduction_only_saves_its_id_and_leaves_input_on()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        G.TriggerGuide(800);
        Assert.True(QuietGuide.Saved(800));
        // The next id stays open, so this step saves itself alone and not its whole group.
        Assert.False(QuietGuide.Saved(801));
        Assert.True(GuideRig.InputOn);
        Assert.False(G.isGuide);
        Assert.False(GameEntry.Base.IsGamePaused);
    }
}
