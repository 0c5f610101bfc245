using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// Whole-game runs of players who only do what the guide shows: a tap wherever its hand points (read through the
/// guide's shown step), holding fire in a fight while no step is shown.
/// </summary>
[Collection("GameEntry")]
public class GuideScriptedRunTests
{
    private const int Second = 60;

    /// <summary>
    /// Follows shown steps until <paramref name="done"/> holds or no step comes; returns the ids followed. With a
    /// reaction time the player looks at a step for that many frames before tapping, and taps the step shown then.
    /// </summary>
    private static List<int> Follow(GameRun run, Func<bool> done, int maxSteps = 40, int framesPerStep = 200 * Second, int reactionFrames = 0)
    {
        var followed = new List<int>();
        for (int i = 0; i < maxSteps && !done(); i++)
        {
            if (!GuideRig.UntilStepReady(run, framesPerStep)) break;
            if (reactionFrames > 0)
            {
                GuideRig.Frames(run, reactionFrames);
                if (!GuideRig.StepReady()) continue;
            }
            followed.Add(GuideRig.FollowHand(run));
        }
        return followed;
    }

    public const int Seed = 5;

    private static bool FightOver() => GameEntry.UI.HasUIForm(UIFormId.FinishForm);

    [Fact]
    public void A_new_player_following_only_the_guides_hand_sees_the_comic_the_home_steps_and_every_step_of_the_first_battle()
    {
        using var dir = new TempDir();
        // A seeded run: the fight repeats, so the steps it reaches do too.
        using var run = GuideRig.Start(dir, seed: Seed);
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.CartoonForm), 10 * Second), "no comic");
        Assert.False(GameEntry.DataCenter.IsPlayCartoon);

        var followed = Follow(run, FightOver);
        Assert.True(GameEntry.DataCenter.IsPlayCartoon);
        Assert.Equal(new[] { 100, 101 }, followed.Take(2));
        foreach (int id in new[] { 300, 400, 500, 600, 700, 801, 1000 }) Assert.Contains(id, followed);
        Assert.Equal(followed.Count, followed.Distinct().Count());
        Assert.True(FightOver(), "the run did not end: followed " + string.Join(",", followed));
        // Won by holding fire where no step shows and tapping where the hand points.
        var game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;
        Assert.True(game?.ChallengeInfo.Result == true, "the tutorial was lost: " + game?.ChallengeInfo.Reason);
        foreach (int id in followed.Append(800)) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
        // Each battle step went on only after its own control was tapped.
        Assert.True(GuideRig.Guide.ShownGuideId == 0);
        Assert.True(GuideRig.InputOn);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_before_the_tutorial_stage_is_won_replays_the_battle_steps_but_not_the_comic_or_the_home_steps()
    {
        using var dir = new TempDir();
        using (var first = GuideRig.Start(dir))
        {
            var followed = Follow(first, () => QuietGuide.Saved(300));
            Assert.Equal(new[] { 100, 101, 300 }, followed);
            Assert.True(QuietGuide.Saved(800));
        }

        using var run = GuideRig.Start(dir);
        var data = GameEntry.DataCenter;
        Assert.True(data.IsPlayCartoon);
        Assert.Equal(new[] { 100, 101 }, data.AccomplishGuideList);
        GuideRig.Frames(run, 5 * Second);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.CartoonForm));
        Assert.Equal(0, GuideRig.Guide.ShownGuideId);
    }

    /// <summary>A player who won the tutorial and stands in chapter 1 at stage 3, with the weapon and shop groups done.</summary>
    private static void PastTheShop()
    {
        var dc = GameEntry.DataCenter;
        dc.IsPlayCartoon = true;
        dc.IsPassGuideStage = true;
        dc.IsUnlockEquipBT = true;
        dc.IsUnlockShopBT = true;
        var chapter = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!.GetAllDataRows().First(c => c.OderIndex == 1);
        dc.AddUnlockChapterInfo(chapter.Id);
        var info = dc.GetUnlockChapterInfo(chapter.Id)!;
        info.ProgressNumber = 2;
        dc.UpdateUnlockChapterInfo(info);
        dc.StageNumber = 3;
        foreach (var row in GameEntry.DataTable.GetDataTable<DRGuide>()!.GetAllDataRows())
            if (row.GuideGroupindex <= 17) dc.AddAccomplishGuideID(row.Id);
    }

    [Fact]
    public void A_restart_in_the_middle_of_the_compound_group_shows_its_step_again_and_grants_nothing_twice()
    {
        using var dir = new TempDir();
        int records;
        using (var first = GuideRig.Start(dir, PastTheShop))
        {
            Assert.True(GuideRig.UntilStepReady(first, 10 * Second), "no step: " + string.Join(" | ", first.Errors));
            Assert.Equal(1503, GuideRig.Guide.ShownGuideId);
            Assert.Same(((MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!).Tab(1)!.GameObject, GuideRig.Guide.ShownTarget!.GameObject);
            records = GameEntry.DataCenter.EquipInfoList.Count;
            Assert.True(GameEntry.DataCenter.EquipInfoList.Count(e => e.EquipDeployId == GuideStepHandler.MainWeapon) >= 3);
        }

        using var run = GuideRig.Start(dir);
        Assert.True(GuideRig.UntilStepReady(run, 10 * Second), "no step after the restart");
        Assert.Equal(1503, GuideRig.Guide.ShownGuideId);
        Assert.Equal(records, GameEntry.DataCenter.EquipInfoList.Count);

        // The bar's tab leads to the equipment page, where the next step points at its compound button.
        GuideRig.FollowHand(run);
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.EquipForm), 2 * Second));
        Assert.True(GuideRig.UntilStepReady(run, 5 * Second), "no compound step: " + string.Join(" | ", run.Errors));
        Assert.Equal(1504, GuideRig.Guide.ShownGuideId);
        var equip = (EquipForm)GameEntry.UI.GetUIForm(UIFormId.EquipForm)!;
        Assert.Same(equip.GetCompoundGuide()!.GameObject, GuideRig.Guide.ShownTarget!.GameObject);
        Assert.Equal(records, GameEntry.DataCenter.EquipInfoList.Count);
    }

    /// <summary>A player who won the tutorial stage (chapter 1 open), with the tutorial's groups done.</summary>
    private static void WonTheTutorial()
    {
        var dc = GameEntry.DataCenter;
        dc.IsPlayCartoon = true;
        dc.IsPassGuideStage = true;
        var chapter = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!.GetAllDataRows().First(c => c.OderIndex == 1);
        dc.AddUnlockChapterInfo(chapter.Id);
        foreach (var row in GameEntry.DataTable.GetDataTable<DRGuide>()!.GetAllDataRows())
            if (row.GuideGroupindex is >= 1 and <= 8 or 10) dc.AddAccomplishGuideID(row.Id);
    }

    [Fact]
    public void A_player_who_won_the_tutorial_is_led_to_the_equipment_tab_and_then_into_the_next_chapter()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, WonTheTutorial);
        var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        // The bar unlocks the equipment tab and points at it when the login popups are done; the chapter page's own
        // step waits for that check. The player reacts in human time.
        var followed = Follow(run, () => QuietGuide.Saved(1200), maxSteps: 200, framesPerStep: 10 * Second, reactionFrames: Second / 2);
        Assert.Contains(1200, followed);
        Assert.True(GameEntry.DataCenter.IsUnlockEquipBT);
        Assert.Equal(ButtonSign.Equip, menu.CurrentPage);
        // This player owns no rifle: the bag has no cell for the rifle step, so the step is skipped, the group saved, input back.
        Assert.True(run.RunUntil(() => GuideRig.InputOn && GuideRig.Guide.ShownGuideId == 0, Second));
        Assert.True(QuietGuide.Saved(1201));
        Assert.False(QuietGuide.Saved(1300));

        // Back on the chapter page the second-challenge step points at the start button, and the start back-fills.
        menu.Tab(2)!.IsOn = true;
        Assert.True(GuideRig.UntilStepReady(run, 2 * Second), "no step on the chapter page");
        Assert.Equal(900, GuideRig.Guide.ShownGuideId);
        GuideRig.FollowHand(run);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureFight", 20 * Second), "no fight" + State(run));
        Assert.True(QuietGuide.Saved(900));
        foreach (int id in GuideRig.Guide.GuideListDic[13].Concat(GuideRig.Guide.GuideListDic[14])) Assert.True(QuietGuide.Saved(id), "not back-filled: " + id);
    }

    private static void GiveWeapon(int weaponId, int count)
    {
        var data = GameEntry.DataCenter;
        var row = DataTableExtension.GetRow<DRVexilWeapon>(weaponId)!;
        for (int i = 0; i < count; i++)
            data.AddEquip(new EquipInfo { EquipId = data.GetEquipIDFollow(), EquipDeployId = weaponId, Quality = row.Quality, EquipType = row.WeaponType, Level = 1 }, "test", "");
    }

    /// <summary>Gold and rifle debris enough for a level-up, as the first stages' rewards give.</summary>
    private static void LevelUpMaterials()
    {
        var dc = GameEntry.DataCenter;
        dc.ChangeCurrency(CurrencyType.Gold, 100_000, 0);
        var rifle = DataTableExtension.GetRow<DRVexilWeapon>(GuideStepHandler.MainWeapon)!;
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = GuideStepHandler.MainWeapon, Quality = rifle.Quality, EquipType = rifle.WeaponType, Amount = 100 }, "test");
    }

    private static string State(GameRun run)
    {
        var g = GuideRig.Guide;
        var o = GuideRig.Overlay;
        var hits = new List<Vexil.Engine.UI.RaycastResult>();
        if (g.ShownTarget != null) Vexil.Engine.UI.EventSystem.Current!.RaycastAll(GuideRig.Centre(g.ShownTarget), hits);
        return " | hits " + string.Join(",", hits.Select(h => h.GameObject?.Name)) + " shown " + g.ShownGuideId + " " + g.ShownType + " target " + g.ShownTarget?.GameObject.Name + " input " + GuideRig.InputOn + " mild " + o?.IsMildGuide + " hand " + o?.IsHandShown
            + " mask " + o?.IsMaskShown + " forms " + string.Join(",", Enum.GetValues<UIFormId>().Where(f => GameEntry.UI.HasUIForm(f))) + " proc " + run.Procedure + " errors " + string.Join(" | ", run.Errors)
            + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).Where(m => m.Contains("引导") || m.Contains("二级") || m.Contains("按钮")).TakeLast(12));
    }

    private static int Level(int weaponId) => GameEntry.DataCenter.EquipInfoList.Where(e => e.EquipDeployId == weaponId).Max(e => e.Level);

    [Fact]
    public void A_player_who_won_the_tutorial_with_a_rifle_follows_the_hand_to_wear_it_level_it_up_and_start_the_next_stage()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, () =>
        {
            WonTheTutorial();
            GiveWeapon(GuideStepHandler.MainWeapon, 1);
            LevelUpMaterials();
        });
        var followed = Follow(run, () => run.Procedure == "ProcedureFight", maxSteps: 200, framesPerStep: 10 * Second, reactionFrames: Second / 2);
        string trail = string.Join(",", followed);

        // Tab, bag rifle, equip button, the replace popup's main slot; the worn rifle, level-up, close; the chapter
        // tab; on the chapter page the second-challenge step takes the start button (and saves 1305 with it).
        int start = followed.IndexOf(1200);
        Assert.True(start >= 0, "the equipment tab step never came: " + trail);
        // The chapter page opened by the Level-tab step leads on to that step's start, not to the page's own step.
        Assert.Equal(new[] { 1200, 1201, 1202, 1203, 1300, 1301, 1303, 1304, 1305 }, followed);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureFight", 20 * Second), "no fight after " + trail);
        var worn = GameEntry.DataCenter.GetEquipInfo(GameEntry.DataCenter.WearEquipList[0]);
        Assert.Equal(GuideStepHandler.MainWeapon, worn?.EquipDeployId);
        Assert.Equal(2, worn!.Level);
        foreach (int id in GuideRig.Guide.GuideListDic[12].Concat(GuideRig.Guide.GuideListDic[13])) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_gold_for_the_level_up_the_where_to_get_it_form_does_not_cover_the_close_step_and_the_hand_leads_on()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, () =>
        {
            WonTheTutorial();
            GiveWeapon(GuideStepHandler.MainWeapon, 1);
        });
        var followed = new List<int>();
        // The player reacts in human time (as in the won-tutorial run).
        for (int i = 0; i < 200 && GuideRig.UntilStepReady(run, 10 * Second) && GuideRig.Guide.ShownGuideId != 1301; i++)
        {
            GuideRig.Frames(run, Second / 2);
            if (GuideRig.UntilStepReady(run, 10 * Second) && GuideRig.Guide.ShownGuideId != 1301) followed.Add(GuideRig.FollowHand(run));
        }
        Assert.True(GuideRig.Guide.ShownGuideId == 1301, "the level-up step never came: " + string.Join(",", followed) + State(run));
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        GuideRig.FollowHand(run);
        Assert.True(run.RunUntil(() => GameEntry.UI.HasUIForm(UIFormId.AccessForm) || GuideRig.Guide.ShownGuideId == 1303, 2 * Second), "the level-up did not ask for gold: " + string.Join(",", followed));
        Assert.Equal(1, Level(GuideStepHandler.MainWeapon));
        // The next step points at the level-up form's close button, and nothing lies over it.
        Assert.True(GuideRig.UntilStepReady(run, 10 * Second), State(run));
        Assert.Equal(1303, GuideRig.Guide.ShownGuideId);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.AccessForm));
        var hits = new List<Vexil.Engine.UI.RaycastResult>();
        Vexil.Engine.UI.EventSystem.Current!.RaycastAll(GuideRig.Centre(GuideRig.Guide.ShownTarget!), hits);
        Assert.True(hits.Count > 0 && (hits[0].GameObject == GuideRig.Guide.ShownTarget!.GameObject || hits[0].GameObject.Transform.IsChildOf(GuideRig.Guide.ShownTarget!.Transform)), State(run));
        GuideRig.FollowHand(run);
        Assert.True(run.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.EquipUpgradeForm), 2 * Second), State(run));
        // On to the Level tab and the start, the rifle still at its first level and no gold spent.
        var rest = Follow(run, () => run.Procedure == "ProcedureFight", maxSteps: 10, framesPerStep: 10 * Second, reactionFrames: Second / 2);
        Assert.Equal(new[] { 1304, 1305 }, rest);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureFight", 20 * Second), "no fight" + State(run));
        Assert.Equal(1, Level(GuideStepHandler.MainWeapon));
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        foreach (int id in GuideRig.Guide.GuideListDic[12].Concat(GuideRig.Guide.GuideListDic[13]).Concat(GuideRig.Guide.GuideListDic[14])) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
    }

    [Fact]
    public void A_player_past_the_shop_follows_the_hand_through_the_compound_of_three_rifles_and_back_to_the_chapter()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, PastTheShop);
        var followed = Follow(run, () => run.Procedure == "ProcedureFight", maxSteps: 40, framesPerStep: 10 * Second);
        Assert.Equal(new[] { 1503, 1504, 1505, 1506, 1507, 1508, 1509, 1510, 1511 }, followed);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureFight", 20 * Second), "no fight" + State(run));
        var data = GameEntry.DataCenter;
        // The three rifles became one of the next quality.
        Assert.DoesNotContain(data.EquipInfoList, e => e.EquipDeployId == GuideStepHandler.MainWeapon);
        var rifle = DataTableExtension.GetRow<DRVexilWeapon>(GuideStepHandler.MainWeapon)!;
        Assert.Contains(data.EquipInfoList, e => e.Quality == rifle.Quality + 1 && e.EquipType == rifle.WeaponType);
        foreach (int id in GuideRig.Guide.GroupOf(1503)) Assert.True(QuietGuide.Saved(id), "not saved: " + id);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }
}
