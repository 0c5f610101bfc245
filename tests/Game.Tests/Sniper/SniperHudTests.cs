/*
 * Checks the logic behind the status bars and the aim arrow without drawing either.
 * SniperCombatBuffLogic is driven through its own callbacks on a running stage, and HeldAdverts
 * keeps each video request open so that a test can act while it is pending. Mission list, rocket
 * images and arrow are plain calculations and need no rig. The stage label needs only the rig's
 * tables.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Sniper;

/// <summary>A rewarded-video service whose requests wait until the test answers them.</summary>
internal sealed class HeldAdverts : IBattleAdverts
{
    /// <summary>
    /// Requests wait here in the order they came, and Succeed and Fail answer the oldest one.
    /// Requests, in contrast, keeps each placement even after its answer.
    /// </summary>
    private readonly List<(string Placement, Action Succeed, Action<string> Lose)> m_Waiting = new();

    public List<string> Requests { get; } = new();
    public List<(string Name, bool Ok, string Cause)> Reports { get; } = new();
    public int Pending => m_Waiting.Count;

    public bool HasRewardedVideo() => true;

    public void FB_Ads(string placement, Action succeed, Action<string> lose)
    {
        Requests.Add(placement);
        m_Waiting.Add((placement, succeed, lose));
    }

    /// <summary>
    /// The entry is removed before its callback runs, so a callback that asks for another video
    /// does not disturb the queue. With nothing waiting, the index throws.
    /// </summary>
    public void Succeed()
    {
        var w = m_Waiting[0];
        m_Waiting.RemoveAt(0);
        w.Succeed();
    }

    public void Fail(string reason)
    {
        var w = m_Waiting[0];
        m_Waiting.RemoveAt(0);
        w.Lose(reason);
    }

    public void ReportResult(string reportName, bool succeeded, string failCause) => Reports.Add((reportName, succeeded, failCause));
    public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) { }
    public string FailureTipKey(string failure) => "Ads.Failed";
    public void ShowInterstitialAd() { }
}

/// <summary>The status bars' logic: mission list, rifle reload, rocket button cycle, rocket images, stage label.</summary>
public class SniperHudTests
{
    /// <summary>
    /// Repeated ids stay as separate entries, so Stage(2, 1, 2) has three enemies of two kinds.
    /// </summary>
    private static SniperStageConfigData Stage(params int[] enemyIds)
    {
        var c = new SniperStageConfigData();
        foreach (var id in enemyIds) c.EnemyDataList.Add(new SniperStageEnemyData { DataId = id });
        return c;
    }

    [Fact]
    public void Mission_list_A_B_A_lists_A_before_B_and_completes_A_on_its_second_kill()
    {
        var bar = new SniperCombatBuffFormMissionBar();
        bar.PrepareData(Stage(2, 1, 2));
        // Each tuple is id, kills so far and kills needed. Enemy 2 stands first because it is met
        // first, and its two entries are merged into one line with a maximum of 2.
        Assert.Equal(new[] { (2, 0, 2), (1, 0, 1) }, bar.InfoList.Select(i => (i.EnemyDataId, i.ProgressNum, i.MaxNum)));
        bar.UpdateData(2);
        Assert.Equal("1/2", bar.InfoList[0].ProgressText);
        Assert.False(bar.InfoList[0].IsComplete);
        bar.UpdateData(2);
        Assert.Equal("2/2", bar.InfoList[0].ProgressText);
        Assert.True(bar.InfoList[0].IsComplete);
        Assert.False(bar.InfoList[1].IsComplete);
        // A kill that is not on the list yields null and leaves the lines alone.
        Assert.Null(bar.UpdateData(9));
        // Preparing again replaces the old list, so no line or progress carries over from the last
        // stage.
        bar.PrepareData(Stage(1));
        Assert.Equal(new[] { (1, 0, 1) }, bar.InfoList.Select(i => (i.EnemyDataId, i.ProgressNum, i.MaxNum)));
    }

    [Fact]
    public void The_last_cartridge_starts_exactly_one_reload_even_when_more_shot_events_arrive()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var logic = new SniperCombatBuffLogic(game);
        Assert.Equal(SniperGame.RifleWeaponId, game.CurWeaponId);
        game.CurBulletNum = 0;
        logic.OnShoot();
        logic.OnShoot();
        rig.Frames(30);
        // This shot event comes in the middle of the reload and must neither start a second one
        // nor restart the first.
        logic.OnShoot();
        Assert.Equal(1, logic.ReloadCount);
        // The flag is true while the reload runs, with the magazine at 0, and false once it has
        // been refilled.
        Assert.True(logic.IsFullBullet);
        Assert.Equal(0, game.CurBulletNum);
        rig.Frames(40);
        Assert.False(logic.IsFullBullet);
        Assert.Equal(game.MaxBulletNum, game.CurBulletNum);
        Assert.True(game.MaxBulletNum > 0);
    }

    [Fact]
    public void Rocket_button_is_free_once_then_costs_a_video_and_a_stage_reset_frees_it_again()
    {
        var adverts = new HeldAdverts();
        using var rig = new SniperRig(adverts: adverts);
        var game = rig.StartStage();
        var logic = new SniperCombatBuffLogic(game);
        int rifleMag = game.Context.Row<DRSniperWeapon>(SniperGame.RifleWeaponId)!.BulletNumber;
        Assert.Equal(SniperButtonLook.Normal, logic.RocketLook);

        logic.OnRocketButton();
        Assert.Equal(SniperGame.RocketWeaponId, game.CurWeaponId);
        Assert.Equal(SniperButtonLook.InUse, logic.RocketLook);
        Assert.Empty(adverts.Requests);
        // Tapping while the rocket is in hand does nothing, so no video is asked for.
        logic.OnRocketButton();
        Assert.Empty(adverts.Requests);

        // Every rocket but the last must leave the launcher in hand; only the shot that empties it
        // switches back to a full rifle.
        while (game.CurBulletNum > 1)
        {
            game.CurBulletNum--;
            logic.OnShoot();
            Assert.Equal(SniperGame.RocketWeaponId, game.CurWeaponId);
        }
        game.CurBulletNum = 0;
        logic.OnShoot();
        Assert.Equal(SniperGame.RifleWeaponId, game.CurWeaponId);
        Assert.Equal(rifleMag, game.CurBulletNum);
        Assert.Equal(SniperButtonLook.Advert, logic.RocketLook);

        // A refused video keeps the rifle and the badge; a second tap while one is pending asks nothing more.
        logic.OnRocketButton();
        logic.OnRocketButton();
        Assert.Single(adverts.Requests);
        adverts.Fail("no fill");
        Assert.Equal(SniperGame.RifleWeaponId, game.CurWeaponId);
        Assert.Equal(SniperButtonLook.Advert, logic.RocketLook);
        Assert.Equal("Ads.Failed", logic.LastTipKey);
        Assert.Equal(1, logic.FailureCount);

        logic.OnRocketButton();
        adverts.Succeed();
        Assert.Equal(SniperGame.RocketWeaponId, game.CurWeaponId);
        Assert.Equal(SniperButtonLook.InUse, logic.RocketLook);
        // Both outcomes are reported, in the order in which the videos were answered.
        Assert.Equal(new[] { false, true }, adverts.Reports.Select(r => r.Ok));

        logic.OnStageReset();
        Assert.Equal(SniperButtonLook.Normal, logic.RocketLook);
    }

    /// <summary>
    /// The result is the number of rockets held between 0 and the number of images: 5 rockets on 3
    /// images light 3, and -1 lights none.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(-1, 3, 0)]
    public void Rocket_images_are_clamped_to_the_bar_instead_of_throwing(int rockets, int images, int lit)
    {
        Assert.Equal(lit, SniperRocketBar.LitCount(rockets, images));
    }

    /// <summary>
    /// The index is the row's position counted from 1. Id 999 is not in the table and gives 0
    /// instead of an error.
    /// </summary>
    [Theory]
    [InlineData(1001, "Stage 1/")]
    [InlineData(1002, "Stage 2/")]
    [InlineData(1003, "Stage 3/")]
    [InlineData(999, "Stage 0/")]
    public void Stage_label_shows_the_real_stage_index_and_count_in_the_players_language(int stageId, string expected)
    {
        using var rig = new SniperRig(loadScene: false);
        var rows = rig.Tables.GetDataTable<DRSniperStage>()!.GetAllDataRows();
        var english = new Dictionary<string, string> { [SniperStageLabel.Key] = "Stage {0}/{1}" };
        Assert.True(rows.Length > 3);
        Assert.Equal(expected + rows.Length, SniperStageLabel.Text(k => english[k], stageId, rows));
    }
}

/// <summary>The aim form's off-screen arrow.</summary>
public class SniperAimArrowTests
{
    private static readonly Vector2 s_Screen = new(450f, 900f);

    /// <summary>
    /// The identity matrix puts the camera at the origin looking along positive z, so a negative z
    /// is behind it.
    /// </summary>
    private static Vector3 Project(Vector3 world) => Vexil.Engine.Rendering.Camera.WorldToScreenPoint(Matrix4x4.Identity, 60f, s_Screen, world);

    /// <summary>
    /// Left gives 90 and right -90. The last two rows lie behind the camera, where projection
    /// mirrors the point to the other side; the arrow must still follow the enemy's real side.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, 10f, 90f)]
    [InlineData(30f, 0f, 10f, -90f)]
    [InlineData(-1f, 0f, -10f, 90f)]
    [InlineData(1f, 0f, -10f, -90f)]
    public void Arrow_points_towards_an_enemy_left_right_or_behind(float x, float y, float z, float expected)
    {
        var p = Project(new Vector3(x, y, z));
        Assert.False(SniperAimArrow.IsOnScreen(p, s_Screen));
        Assert.Equal(0, SniperAimArrow.Decide(new[] { p }, new[] { true }, s_Screen));
        float angle = SniperAimArrow.Rotation(p, s_Screen * 0.5f);
        Assert.Equal(expected, angle, 1f);
    }

    [Fact]
    public void An_enemy_behind_the_camera_whose_mirrored_point_lands_on_screen_is_not_taken_as_on_screen()
    {
        var behind = Project(new Vector3(-1f, 0f, -10f));
        // These two checks make sure the case is real: the mirrored point does fall within the
        // screen, so only the depth can tell that the enemy is behind.
        Assert.InRange(behind.X, 0f, s_Screen.X);
        Assert.InRange(behind.Y, 0f, s_Screen.Y);
        Assert.False(SniperAimArrow.IsOnScreen(behind, s_Screen));
    }

    [Fact]
    public void Arrow_hides_for_any_living_enemy_on_screen_targets_the_first_living_one_and_keeps_its_state_when_none_lives()
    {
        var front = Project(new Vector3(0f, 0f, 10f));
        var left = Project(new Vector3(-30f, 0f, 10f));
        var right = Project(new Vector3(30f, 0f, 10f));
        Assert.Equal(SniperAimArrow.Hidden, SniperAimArrow.Decide(new[] { left, front }, new[] { true, true }, s_Screen));
        // The enemy in front is dead and so does not hide the arrow. Of the living ones the first
        // in the list wins, hence index 1 and not 2.
        Assert.Equal(1, SniperAimArrow.Decide(new[] { front, right, left }, new[] { false, true, true }, s_Screen));
        Assert.Equal(SniperAimArrow.KeepLast, SniperAimArrow.Decide(new[] { left }, new[] { false }, s_Screen));
    }
}
