using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// One brand-new player, from a fresh profile, who follows only the guide's hand and fights the battles the guide
/// leaves to them sensibly (<see cref="GuidedPlayer"/>), played along the main road as far as play reaches.
/// </summary>
[Collection("GameEntry")]
public class GuideWholeRoadRunTests
{
    private const int Second = 60;
    private const int Minute = 60 * Second;

    private static DataCenterComponent Data => GameEntry.DataCenter;

    private static string Trail(GuidedPlayer p, GameRun run) =>
        " followed " + string.Join(",", p.Followed) + " shown " + GuideRig.Guide.ShownGuideId + " proc " + run.Procedure
        + " defeats " + p.Defeats + " retries " + p.Retries + " input " + GuideRig.InputOn + " task " + TaskManager.Instance.m_IsTaskUnderway + " loading " + GameEntry.UI.GetUIForm(UIFormId.LoadingForm)?.Visible + " page " + run.OpenForm<StageForm>()?.Visible + " tabs " + string.Join(",", p.TabsOpened) + " chapter " + Data.MapNumber + " stage " + Data.StageNumber + " collected " + p.Collected
        + " forms " + string.Join(",", Enum.GetValues<UIFormId>().Where(f => GameEntry.UI.HasUIForm(f))) + " errors " + string.Join(" | ", run.Errors.Take(5))
        + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).TakeLast(40));

    /// <summary>The groups a starter-gear player reaches by play: tutorial, first weapon, second weapon, shop and compound, hero level, skin.</summary>
    private static readonly int[] ReachedGroups = { 1, 2, 3, 4, 5, 6, 7, 8, 10, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 25 };

    private static int Owned(int weaponId) => Data.EquipInfoList.Count(e => e.EquipDeployId == weaponId);

    [Fact]
    public void A_brand_new_player_who_follows_the_guide_and_fights_sensibly_plays_through_to_the_skin_group()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed);
        var player = new GuidedPlayer(run) { RetryAfterDefeat = true, PlaysOn = true, OpensNewTabs = true };
        bool reached = player.PlayUntil(() => QuietGuide.Saved(1803) && GuideRig.Guide.ShownGuideId == 0 && GuideRig.InputOn, 40 * Minute);
        Assert.True(reached, "the guided run stopped:" + Trail(player, run));

        Assert.True(Data.IsPassGuideStage);
        foreach (int g in ReachedGroups)
            foreach (int id in GuideRig.Guide.GuideListDic[g]) Assert.True(QuietGuide.Saved(id), "not saved: " + id + Trail(player, run));
        // Chapter 1 was won (chapter 2 is where the hero and skin groups run) and the hand led through the hero
        // level and the skin groups one step after the other.
        Assert.True(Data.MapNumber >= 2, Trail(player, run));
        int hero = player.Followed.IndexOf(1599);
        Assert.True(hero > 0, Trail(player, run));
        Assert.Equal(new[] { 21, 22, 23, 25 }.SelectMany(g => GuideRig.Guide.GuideListDic[g]), player.Followed.Skip(hero));
        Assert.Equal(new[] { 1500, 1501, 1502 }, player.Followed.SkipWhile(id => id != 1500).Take(3));

        // The key grants: the shotgun worn in the second slot (chapter drops may add more of it), the compound's
        // rifle of the next quality, and the trainee one level up (paid once).
        Assert.True(Owned(GuideStepHandler.SecondWeapon) >= 1);
        Assert.Equal(GuideStepHandler.SecondWeapon, Data.GetEquipInfo(Data.WearEquipList[1])?.EquipDeployId);
        var rifle = DataTableExtension.GetRow<DRVexilWeapon>(GuideStepHandler.MainWeapon)!;
        Assert.Contains(Data.EquipInfoList, e => e.Quality == rifle.Quality + 1 && e.EquipType == rifle.WeaponType);
        Assert.Equal(2, Data.GetUnlockedPlayerInfo(GuideStepHandler.TraineeHero)?.level);
        Assert.True(Data.IsUnlockShopBT && Data.IsUnlockHeroBT);
        Assert.DoesNotContain(run.Errors, e => e.Contains("引导", StringComparison.Ordinal));
    }
}
