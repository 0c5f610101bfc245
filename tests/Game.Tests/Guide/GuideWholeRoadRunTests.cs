using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// One brand-new player, from a fresh profile, who follows only the guide's hand and fights the battles the guide
/// leaves to them sensibly (<see cref="GuidedPlayer"/>), played along the main road as far as play reaches:
/// the comic, the tutorial, chapter 1 (won at the sixth attempt on the seed), the equipment, second-weapon,
/// shop, compound, hero-level and skin groups, then chapter 2 until a run reaches its third stage and the home
/// group leads to the dispatch board. About 20 s of wall time run alone (some 74 000 frames, 20 minutes of play).
/// The research group needs chapter 3, and chapter 2 is out of reach for this player: with the starter gear and
/// no upgrades of their own (the guide points at none) the sensible fighter loses it at stage 2 or 3 of its 6,
/// 48 defeats in a row over a further hour of play. The research group keeps its prepared-profile test
/// (<see cref="GuideMainRoadGroupTests"/>).
/// </summary>
[Collection("GameEntry")]
public class GuideWholeRoadRunTests
{
    private const int Second = 60;
    private const int Minute = 60 * Second;

    private static DataCenterComponent Data => GameEntry.DataCenter;

    private static string Trail(GuidedPlayer p, GameRun run) =>
        " followed " + string.Join(",", p.Followed) + " shown " + GuideRig.Guide.ShownGuideId + " proc " + run.Procedure
        + " defeats " + p.Defeats + " retries " + p.Retries + " advice " + p.AdviceLeft + " input " + GuideRig.InputOn + " task " + TaskManager.Instance.m_IsTaskUnderway + " loading " + GameEntry.UI.GetUIForm(UIFormId.LoadingForm)?.Visible + " page " + run.OpenForm<StageForm>()?.Visible + " tabs " + string.Join(",", p.TabsOpened) + " chapter " + Data.MapNumber + " stage " + Data.StageNumber + " collected " + p.Collected
        + " forms " + string.Join(",", Enum.GetValues<UIFormId>().Where(f => GameEntry.UI.HasUIForm(f))) + " errors " + string.Join(" | ", run.Errors.Take(5))
        + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).TakeLast(40));

    /// <summary>The groups a starter-gear player reaches by play: tutorial, first weapon, second weapon, shop and compound, hero level, skin, home.</summary>
    private static readonly int[] ReachedGroups = { 1, 2, 3, 4, 5, 6, 7, 8, 10, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 25, 26 };

    private static int Owned(int weaponId) => Data.EquipInfoList.Count(e => e.EquipDeployId == weaponId);

    private static (int Gold, int Diamonds) Purse() => (Data.GetCurrency(CurrencyType.Gold), Data.GetCurrency(CurrencyType.Diamond));

    [Fact]
    public void A_brand_new_player_who_follows_the_guide_and_fights_sensibly_plays_through_to_the_home_group()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed);
        var player = new GuidedPlayer(run) { RetryAfterDefeat = true, PlaysOn = true, OpensNewTabs = true };
        bool reached = player.PlayUntil(() => QuietGuide.Saved(1803) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 40 * Minute);
        Assert.True(reached, "the guided run stopped:" + Trail(player, run));

        Assert.True(Data.IsPassGuideStage);
        // Chapter 1 was won (chapter 2 is where the hero and skin groups run) and the hand led through the hero
        // level and the skin groups one step after the other.
        Assert.True(Data.MapNumber >= 2, Trail(player, run));
        int hero = player.Followed.IndexOf(1599);
        Assert.True(hero > 0, Trail(player, run));
        Assert.Equal(new[] { 21, 22, 23, 25 }.SelectMany(g => GuideRig.Guide.GuideListDic[g]), player.Followed.Skip(hero));
        Assert.Equal(new[] { 1500, 1501, 1502 }, player.Followed.SkipWhile(id => id != 1500).Take(3));

        // Chapter 2 is fought on; each defeat there ends on the power-up advice, which the player leaves by its
        // continue button. The first run to reach stage 3 brings the home group on the way back to the menu.
        int before = player.Followed.Count;
        reached = player.PlayUntil(() => GuideRig.Guide.ShownGuideId == 1905 && GuideRig.StepReady(), 20 * Minute);
        Assert.True(reached, "no collect step of the home group:" + Trail(player, run));
        var purse = Purse();
        reached = player.PlayUntil(() => QuietGuide.Saved(1906) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 2 * Minute);
        Assert.True(reached, "the home group stopped:" + Trail(player, run));
        // The reward popup credits what it holds.
        player.PlayUntil(() => false, 3 * Second);
        Assert.True(player.AdviceLeft >= 1, Trail(player, run));
        Assert.Equal(GuideRig.Guide.GuideListDic[26], player.Followed.Skip(before));
        Assert.True(Data.IsUnlockHomeBT);

        foreach (int g in ReachedGroups)
            foreach (int id in GuideRig.Guide.GuideListDic[g]) Assert.True(QuietGuide.Saved(id), "not saved: " + id + Trail(player, run));

        // Every grant the run met came once: the compound step tops the shotguns up to its three copies (the
        // shotgun worn in the second slot is one of them) and the rifles to three, which the compound turns into
        // one rifle of the next quality; the trainee is one level up (paid once); one dispatch task was collected
        // and its gold and diamonds credited once.
        Assert.Equal(GuideStepHandler.CompoundCopies, Owned(GuideStepHandler.SecondWeapon));
        Assert.Equal(GuideStepHandler.SecondWeapon, Data.GetEquipInfo(Data.WearEquipList[1])?.EquipDeployId);
        var rifle = DataTableExtension.GetRow<DRVexilWeapon>(GuideStepHandler.MainWeapon)!;
        Assert.Single(Data.EquipInfoList, e => e.Quality == rifle.Quality + 1 && e.EquipType == rifle.WeaponType);
        Assert.Equal(0, Owned(GuideStepHandler.MainWeapon));
        Assert.Equal(2, Data.GetUnlockedPlayerInfo(GuideStepHandler.TraineeHero)?.level);
        var collected = Data.GetSendTaskInfoList().Where(t => t.TaskPlan == SendTaskPlan.Collected).ToList();
        var task = Assert.Single(collected);
        var rewards = CommonUtility.ParseRewardItemInfo(CommonUtility.GetTask(task.TaskID)!.AwardList);
        Assert.Equal(
            (purse.Gold + rewards.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount), purse.Diamonds + rewards.Where(r => r.Type == RewardItemInfo.Diamond).Sum(r => r.Amount)),
            Purse());

        Assert.True(Data.IsUnlockShopBT && Data.IsUnlockHeroBT);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }
}
