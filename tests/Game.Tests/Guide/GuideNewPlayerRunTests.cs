using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// Whole-game runs of a brand-new player who only follows the guide (<see cref="GuidedPlayer"/>): from the comic
/// through the tutorial battle and the main-weapon steps into the next stage, and restarts in the middle of a group.
/// </summary>
[Collection("GameEntry")]
public class GuideNewPlayerRunTests
{
    private const int Second = 60;
    private const int Minute = 60 * Second;

    /// <summary>The main-weapon groups in the order the hand leads through them.</summary>
    private static readonly int[] MainWeaponRoad = { 1200, 1201, 1202, 1203, 1300, 1301, 1303, 1304, 1305 };

    private static DataCenterComponent Data => GameEntry.DataCenter;

    private static bool InNextStage(GameRun run) => QuietGuide.Saved(1305) && run.Procedure == "ProcedureFight";

    private static string Trail(GuidedPlayer p, GameRun run) =>
        " followed " + string.Join(",", p.Followed) + " shown " + GuideRig.Guide.ShownGuideId + " proc " + run.Procedure
        + " forms " + string.Join(",", Enum.GetValues<UIFormId>().Where(f => GameEntry.UI.HasUIForm(f))) + " errors " + string.Join(" | ", run.Errors.Take(5))
        + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).Where(m => m.Contains("引导") || m.Contains("弹窗")).TakeLast(15));

    private static EquipInfo? WornMain() => Data.GetEquipInfo(Data.WearEquipList[0]);

    private static int MainRifles() => Data.EquipInfoList.Count(e => e.EquipDeployId == GuideStepHandler.MainWeapon);

    [Fact]
    public void A_brand_new_player_who_only_follows_the_guide_wins_the_tutorial_wears_and_levels_the_rifle_and_starts_the_next_stage()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed);
        var player = new GuidedPlayer(run);
        Assert.True(player.PlayUntil(() => InNextStage(run), 30 * Minute), "the guided run stopped:" + Trail(player, run));

        // The tutorial stage was won by holding fire and tapping where the hand pointed.
        Assert.True(Data.IsPassGuideStage, "the tutorial was lost:" + Trail(player, run));
        Assert.Equal(new[] { 100, 101 }, player.Followed.Take(2));
        foreach (int id in new[] { 300, 400, 500, 600, 801, 1000 }) Assert.Contains(id, player.Followed);
        // Then the equipment road, one step after the other, with the chapter page's own step never in between.
        int start = player.Followed.IndexOf(1200);
        Assert.True(start > 0, "no equipment step:" + Trail(player, run));
        Assert.Equal(MainWeaponRoad, player.Followed.Skip(start));
        Assert.DoesNotContain(900, player.Followed);
        Assert.Equal(player.Followed.Count, player.Followed.Distinct().Count());

        Assert.Equal(GuideStepHandler.MainWeapon, WornMain()?.EquipDeployId);
        Assert.Equal(2, WornMain()!.Level);
        foreach (int g in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 10, 12, 13, 14 })
            foreach (int id in GuideRig.Guide.GuideListDic[g]) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_in_the_middle_of_the_main_weapon_group_leads_through_it_again_from_its_first_step_and_grants_nothing_twice()
    {
        using var dir = new TempDir();
        int gold, debris, equips, rifles;
        using (var first = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed))
        {
            var player = new GuidedPlayer(first);
            // Quit while the level-up form's equip button is pointed at (the rifle picked, not worn yet).
            Assert.True(player.PlayUntil(() => GuideRig.Guide.ShownGuideId == 1202 && GuideRig.StepReady(), 30 * Minute), "no equip step:" + Trail(player, first));
            Assert.True(Data.IsPassGuideStage);
            Assert.False(QuietGuide.Saved(1200));
            gold = Data.GetCurrency(CurrencyType.Gold);
            equips = Data.EquipInfoList.Count;
            rifles = MainRifles();
            var rifle = Data.EquipInfoList.First(e => e.EquipDeployId == GuideStepHandler.MainWeapon);
            debris = Data.GetEquipDebrisAmount(rifle);
            Assert.True(rifles >= 1, "the tutorial gave no rifle");
        }

        // The new process keeps the seeded clock: the restart is moments later, on the same day.
        using var run = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed);
        Assert.True(Data.IsPlayCartoon);
        Assert.Equal(gold, Data.GetCurrency(CurrencyType.Gold));
        Assert.Equal(equips, Data.EquipInfoList.Count);
        var again = new GuidedPlayer(run);
        Assert.True(again.PlayUntil(() => InNextStage(run), 5 * Minute), "the group did not resume:" + Trail(again, run));
        // The group starts again at its first step; nothing of the tutorial replays.
        Assert.Equal(MainWeaponRoad, again.Followed);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.CartoonForm));

        // Nothing was granted again: the same equipment, and the level-up paid once from what was there.
        Assert.Equal(equips, Data.EquipInfoList.Count);
        Assert.Equal(rifles, MainRifles());
        var worn = WornMain()!;
        Assert.Equal(GuideStepHandler.MainWeapon, worn.EquipDeployId);
        Assert.Equal(2, worn.Level);
        var paid = EquipRules.LevelRow(worn, -1)!;
        Assert.Equal(gold - EquipRules.LevelUpGold(paid), Data.GetCurrency(CurrencyType.Gold));
        Assert.Equal(debris - paid.ItemNum, Data.GetEquipDebrisAmount(worn));
        foreach (int g in new[] { 12, 13, 14 })
            foreach (int id in GuideRig.Guide.GuideListDic[g]) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
    }

    [Theory]
    [InlineData(5.5f)]
    [InlineData(12f)]
    [InlineData(18f)]
    [InlineData(24f)]
    public void The_main_scenes_fight_settings_leave_the_shotguns_spread_at_the_tutorials_ranges_to_the_weapons_level_row(float distance)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.GFBSet != null && GameEntry.DataTable?.GetDataTable<DRVexilWeaponLevel>() != null, 3000));
        var row = DataTableExtension.GetRow<DRVexilWeaponLevel>(GuideStepHandler.SecondWeapon + 1)!;
        var dis = CommonUtility.StringsTOListInt(row.RecoilDis);
        var mins = CommonUtility.StringsTOListFloat(row.RecoilMin);
        var scene = GameEntry.GFBSet.RecoilInfo;
        float fromRow = WeaponShotRules.ShotgunSpread(distance, row.Recoil, dis, mins, default);
        float played = WeaponShotRules.ShotgunSpread(distance, row.Recoil, dis, mins, new WeaponRecoilSetting(scene.RecoilNum, scene.RecoilDis, scene.RecoilMin));
        // A wider volley misses the tutorial's first enemies with nearly every pellet.
        Assert.Equal(fromRow, played);
    }

    /// <summary>A player who won the tutorial (chapter 1 open at its first stage) with the given groups done.</summary>
    private static Action Profile(params int[] groups) => () =>
    {
        var dc = GameEntry.DataCenter;
        dc.IsPlayCartoon = true;
        dc.IsPassGuideStage = true;
        var chapter = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!.GetAllDataRows().First(c => c.OderIndex == 1);
        dc.AddUnlockChapterInfo(chapter.Id);
        foreach (var row in GameEntry.DataTable.GetDataTable<DRGuide>()!.GetAllDataRows())
            if (row.GuideGroupindex is >= 1 and <= 8 or 10 || Array.IndexOf(groups, row.GuideGroupindex) >= 0) dc.AddAccomplishGuideID(row.Id);
    };

    /// <summary>Runs frames until <paramref name="done"/>, listing every step id the guide showed on the way.</summary>
    private static List<int> ShownUntil(GameRun run, Func<bool> done, int maxFrames)
    {
        var shown = new List<int>();
        run.RunUntil(() =>
        {
            int id = GuideRig.Guide.ShownGuideId;
            if (id != 0 && (shown.Count == 0 || shown[^1] != id)) shown.Add(id);
            return done();
        }, maxFrames);
        return shown;
    }

    [Fact]
    public void On_the_first_menu_after_the_tutorial_the_chapter_pages_step_waits_for_the_menus_equipment_step()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, Profile());
        var shown = ShownUntil(run, () => GuideRig.Guide.ShownGuideId == 1200 && GuideRig.StepReady(), 20 * Second);
        Assert.Equal(new[] { 1200 }, shown);
        // Held well past the popups, the equipment step stays the one shown.
        GuideRig.Frames(run, 3 * Second);
        Assert.Equal(1200, GuideRig.Guide.ShownGuideId);
        Assert.False(QuietGuide.Saved(900));
    }

    [Fact]
    public void When_the_menus_check_leads_nowhere_the_chapter_page_shows_its_own_step_once_the_popups_are_done()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, Profile(12, 13, 14));
        var shown = ShownUntil(run, () => GuideRig.StepReady(), 20 * Second);
        Assert.Equal(new[] { 900 }, shown);
        Assert.False(TaskManager.Instance.m_IsTaskUnderway);
        var page = run.OpenForm<StageForm>()!;
        Assert.Same(page.Transform.FindChildByName(StageForm.StartButtonName)!.GameObject, GuideRig.Guide.ShownTarget!.GameObject);
    }
}
