using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// One brand-new player, from a fresh profile, who follows only the guide's hand, fights the battles the guide
/// leaves to them sensibly and, after a defeat, takes the power-up advice and buys the hero and weapon levels it
/// can pay for (<see cref="GuidedPlayer"/>), played along the main road: the comic, the tutorial, chapter 1, the
/// equipment, second-weapon, shop, compound, hero-level and skin groups, chapter 2 until a run reaches its third
/// stage and the home group leads to the dispatch board, then chapter 2 won (on the seed after one more defeat,
/// whose advice bought two hero and four shotgun levels) and, at chapter 3, the research group from the laboratory
/// through a completed research. About 17 s of wall time run alone (some 98 000 frames, 27 minutes of play).
/// </summary>
[Collection("GameEntry")]
public class GuideWholeRoadRunTests
{
    private const int Second = 60;
    private const int Minute = 60 * Second;

    private static DataCenterComponent Data => GameEntry.DataCenter;

    private static string Trail(GuidedPlayer p, GameRun run) =>
        " followed " + string.Join(",", p.Followed) + " shown " + GuideRig.Guide.ShownGuideId + " proc " + run.Procedure
        + " defeats " + p.Defeats + " retries " + p.Retries + " advice " + p.AdviceLeft + "/" + p.AdviceTaken + " bought " + p.HeroLevelsBought + "/" + p.WeaponLevelsBought + " input " + GuideRig.InputOn + " task " + TaskManager.Instance.m_IsTaskUnderway + " loading " + GameEntry.UI.GetUIForm(UIFormId.LoadingForm)?.Visible + " page " + run.OpenForm<StageForm>()?.Visible + " tabs " + string.Join(",", p.TabsOpened) + " chapter " + Data.MapNumber + " stage " + Data.StageNumber + " collected " + p.Collected
        + " forms " + string.Join(",", Enum.GetValues<UIFormId>().Where(f => GameEntry.UI.HasUIForm(f))) + " errors " + string.Join(" | ", run.Errors.Take(5))
        + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).TakeLast(40));

    /// <summary>The groups the player reaches by play: tutorial, chapter page, first weapon, second weapon, shop and compound, hero level, skin, home, research (group 24 has no step routine and never shows).</summary>
    private static readonly int[] ReachedGroups = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 25, 26, 27 };

    private static int Owned(int weaponId) => Data.EquipInfoList.Count(e => e.EquipDeployId == weaponId);

    private static (int Gold, int Diamonds) Purse() => (Data.GetCurrency(CurrencyType.Gold), Data.GetCurrency(CurrencyType.Diamond));

    [Fact]
    public void A_brand_new_player_who_follows_the_guide_and_fights_sensibly_plays_through_to_the_research_group()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed);
        var player = new GuidedPlayer(run) { RetryAfterDefeat = true, PlaysOn = true, OpensNewTabs = true, TakesAdvice = true };
        // The compound step tops the shotguns up to its three copies (more, which chapter drops may bring, are left
        // alone) and the rifles to three, which the compound turns into one rifle of the next quality. Counted
        // around the step, since later chapter runs may drop more of either.
        bool reached = player.PlayUntil(() => GuideRig.Guide.ShownGuideId == 1503, 40 * Minute);
        Assert.True(reached, "no compound step:" + Trail(player, run));
        int shotguns = Owned(GuideStepHandler.SecondWeapon);
        reached = player.PlayUntil(() => QuietGuide.Saved(1511) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 10 * Minute);
        Assert.True(reached, "the compound group stopped:" + Trail(player, run));
        Assert.Equal(Math.Max(GuideStepHandler.CompoundCopies, shotguns), Owned(GuideStepHandler.SecondWeapon));
        var rifle = DataTableExtension.GetRow<DRVexilWeapon>(GuideStepHandler.MainWeapon)!;
        Assert.Single(Data.EquipInfoList, e => e.Quality == rifle.Quality + 1 && e.EquipType == rifle.WeaponType);
        Assert.Equal(0, Owned(GuideStepHandler.MainWeapon));

        reached = player.PlayUntil(() => QuietGuide.Saved(1803) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 40 * Minute);
        Assert.True(reached, "the guided run stopped:" + Trail(player, run));

        Assert.True(Data.IsPassGuideStage);
        // Chapter 1 was won (chapter 2 is where the hero and skin groups run) and the hand led through the hero
        // level and the skin groups one step after the other.
        Assert.True(Data.MapNumber >= 2, Trail(player, run));
        int hero = player.Followed.IndexOf(1599);
        Assert.True(hero > 0, Trail(player, run));
        Assert.Equal(new[] { 21, 22, 23, 25 }.SelectMany(g => GuideRig.Guide.GuideListDic[g]), player.Followed.Skip(hero));
        Assert.Equal(new[] { 1500, 1501, 1502 }, player.Followed.SkipWhile(id => id != 1500).Take(3));

        // Chapter 2 is fought on; the first run to reach stage 3 brings the home group on the way back to the menu
        // (after the skin group, never over it).
        int before = player.Followed.Count;
        reached = player.PlayUntil(() => GuideRig.Guide.ShownGuideId == 1905 && GuideRig.StepReady(), 20 * Minute);
        Assert.True(reached, "no collect step of the home group:" + Trail(player, run));
        var purse = Purse();
        reached = player.PlayUntil(() => QuietGuide.Saved(1906) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 2 * Minute);
        Assert.True(reached, "the home group stopped:" + Trail(player, run));
        // The reward popup credits what it holds.
        player.PlayUntil(() => false, 3 * Second);
        Assert.Equal(GuideRig.Guide.GuideListDic[26], player.Followed.Skip(before));
        Assert.True(Data.IsUnlockHomeBT);

        // Every other grant the run met so far came once: a shotgun is worn in the second slot; the trainee is one
        // level up (paid once) besides the levels the player bought after defeats; one dispatch task was collected
        // and its gold and diamonds credited once.
        Assert.Equal(GuideStepHandler.SecondWeapon, Data.GetEquipInfo(Data.WearEquipList[1])?.EquipDeployId);
        Assert.Equal(2 + player.HeroLevelsBought, Data.GetUnlockedPlayerInfo(GuideStepHandler.TraineeHero)?.level);
        var collected = Data.GetSendTaskInfoList().Where(t => t.TaskPlan == SendTaskPlan.Collected).ToList();
        var task = Assert.Single(collected);
        var rewards = CommonUtility.ParseRewardItemInfo(CommonUtility.GetTask(task.TaskID)!.AwardList);
        Assert.Equal(
            (purse.Gold + rewards.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount), purse.Diamonds + rewards.Where(r => r.Type == RewardItemInfo.Diamond).Sum(r => r.Amount)),
            Purse());

        // Chapter 2 is won after a few defeats, each one's advice taken to the hero or equipment page while
        // something there could be paid for; at chapter 3 the Home tab, opened by the player, brings the research
        // group, whose step starts the first attack research and pays its level-1 gold and gene fragments once.
        int defeats = player.Defeats;
        reached = player.PlayUntil(() => GuideRig.Guide.ShownGuideId == 2000 && GuideRig.StepReady(), 20 * Minute);
        Assert.True(reached, "no research group:" + Trail(player, run));
        Assert.True(Data.IsChapterUnlock(3) && Data.MapNumber == 3, Trail(player, run));
        Assert.InRange(player.Defeats - defeats, 1, 5);
        Assert.True(player.AdviceTaken >= 1 && player.HeroLevelsBought + player.WeaponLevelsBought >= 1, Trail(player, run));
        Assert.Equal(2 + player.HeroLevelsBought, Data.GetUnlockedPlayerInfo(GuideStepHandler.TraineeHero)?.level);
        var purseBefore = Purse();
        int genes = Data.GetGeneDebrisAmount(GeneDebrisType.Attack);
        int research = player.Followed.Count;
        reached = player.PlayUntil(() => QuietGuide.Saved(2004) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 3 * Minute);
        Assert.True(reached, "the research group stopped:" + Trail(player, run));
        Assert.Equal(GuideRig.Guide.GuideListDic[27], player.Followed.Skip(research));
        var first = DataTableExtension.GetRow<DRVexilResearchLevel>(1)!;
        Assert.Equal(1, Data.GetOneResearchData(first.AttributeID)?.Level);
        Assert.Equal((purseBefore.Gold - first.GoldNumber, purseBefore.Diamonds), Purse());
        Assert.Equal(genes - TechnologyResearchRules.DebrisCost(first), Data.GetGeneDebrisAmount(GeneDebrisType.Attack));

        foreach (int g in ReachedGroups)
            foreach (int id in GuideRig.Guide.GuideListDic[g]) Assert.True(QuietGuide.Saved(id), "not saved: " + id + Trail(player, run));

        Assert.True(Data.IsUnlockShopBT && Data.IsUnlockHeroBT);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }
}
