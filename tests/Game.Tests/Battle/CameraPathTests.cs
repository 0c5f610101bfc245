/*
 * Checks how hero and camera travel between hiding points and stages: the stop type and offset
 * picked by path length, the camera pose after a move, camera shakes, and the end of a run whose
 * path cannot be loaded. The pure and init tests call VexilGameCMAndPathController directly, while
 * the longer ones play a ChapterGame through the Run helper. Run ticks the engine core, then the
 * game, by a fixed step and collects the types of the camera-move events. In these tests a move
 * along a path gives 1 then 2, and entering the first stage gives 2 alone. A test waits for the
 * enemy group to load before it hides the hero or kills the enemies.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Battle;

public class CameraPathTests
{
    /// <summary>
    /// The length picks the type and the type picks the offset: 12.99 gives type 1 and offset 1, 13
    /// gives type 0 and offset 3. A length of 0.00001 counts as no path, so the type is -1 and the
    /// offset is 0, a value that neither configuration key holds here.
    /// </summary>
    [Theory]
    // path length → stop type, stop offset (configuration: offset 1, offset2 3)
    [InlineData(0f, -1, 0)]
    [InlineData(0.00001f, -1, 0)]
    [InlineData(2.9f, 1, 1)]
    [InlineData(12f, 1, 1)]        // below 13: the roll stop with "Game.PlayerStopOnPathOffset"
    [InlineData(12.99f, 1, 1)]
    [InlineData(13f, 0, 3)]        // 13 and more: the slide stop with "Game.PlayerStopOnPathOffset2"
    [InlineData(20f, 0, 3)]
    public void Stop_type_and_offset_by_path_length(float length, int type, int offset)
    {
        // The two values differ so that the returned offset shows which key was read.
        var config = new Dictionary<string, int> { [Constant.Game.PlayerStopOnPathOffset] = 1, [Constant.Game.PlayerStopOnPathOffset2] = 3 };
        Assert.Equal(type, VexilGameCMAndPathController.StopActionTypeFor(length));
        Assert.Equal(offset, VexilGameCMAndPathController.StopOffsetFor(type, k => config[k]));
    }

    [Fact]
    public void Init_reads_the_run_speed_and_the_stop_offset_before_any_path_is_loaded()
    {
        var rig = new BattleRig(1, loadScene: false);
        var read = new List<string>();
        // The dictionary holds just two keys, so reading another one throws and fails the test.
        var config = new Dictionary<string, int> { [Constant.Game.PlayerSpeedOnPath] = 8, [Constant.Game.PlayerStopOnPathOffset] = 5 };
        var game = new ChapterGame(rig.ContextWith(key =>
        {
            // The key is noted before the lookup, so a read that throws is still on the list.
            read.Add(key);
            return config[key];
        }));
        var path = new VexilGameCMAndPathController();
        path.Init(game);
        // The comparison is by sequence: order matters and a repeated read fails. Reads made while
        // the ChapterGame is constructed would be on the list too.
        Assert.Equal(new[] { Constant.Game.PlayerSpeedOnPath, Constant.Game.PlayerStopOnPathOffset }, read);
        Assert.Equal(8, path.PlayerSpeedOnPath);
        Assert.Equal(5, path.PlayerStopOnPathOffset);
        // -1 is the "no path" type, the same value StopActionTypeFor gives for length 0.
        Assert.Equal(-1, path.StopActionType);
        Assert.True(path.IsStaticCM);
    }

    [Fact]
    public void A_missing_stop_offset_key_is_the_configurations_error_at_init()
    {
        var rig = new BattleRig(1, loadScene: false);
        rig.Config.RemoveConfig(Constant.Game.PlayerStopOnPathOffset);
        // The lookup goes through the rig's own configuration, not a dictionary, so the exception
        // caught below is the one GetInt raises, and its message must name the key.
        var game = new ChapterGame(rig.ContextWith(key => rig.Config.GetInt(key)));
        var e = Assert.Throws<EngineException>(() => new VexilGameCMAndPathController().Init(game));
        Assert.Contains(Constant.Game.PlayerStopOnPathOffset, e.Message);
    }

    /// <summary>
    /// A started game of chapter 1 with its camera-move record. Field initialisers run before the
    /// constructor body, so Rig and Moves exist when the subscription is made.
    /// </summary>
    private sealed class Run
    {
        public readonly BattleRig Rig = new(1);
        public readonly ChapterGame Game;
        public readonly List<int> Moves = new();

        public Run()
        {
            // Subscribing before Initialize is needed to catch the move that the first stage fires
            // while it is being entered.
            Rig.Events.Subscribe(VexilGameCameraMoveEventArgs.EventId, (_, e) => Moves.Add(((VexilGameCameraMoveEventArgs)e).Type));
            // Enemies hold their fire, so waits of hundreds of frames do not depend on the hero
            // surviving.
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
        }

        public VexilGameCMAndPathController Path => Game.StageController.CMAndPathController;

        /// <summary>
        /// One frame is the core tick followed by the game update. The callback runs after both, so
        /// it sees the finished frame.
        /// </summary>
        public void Step(int frames = 1, Action? each = null)
        {
            for (int i = 0; i < frames; i++)
            {
                Rig.Core.Tick(BattleRig.Dt);
                Game.Update(BattleRig.Dt, BattleRig.Dt);
                each?.Invoke();
            }
        }

        /// <summary>
        /// Tests the condition before stepping, so one that already holds costs no frame. After the
        /// loop the condition is evaluated once more for the assert, so a condition with side
        /// effects must tolerate an extra call.
        /// </summary>
        public void Until(Func<bool> done, int max = 600)
        {
            for (int i = 0; i < max && !done(); i++) Step();
            Assert.True(done(), "timed out");
        }
    }

    /// <summary>
    /// After a move the fixed camera must be the active one and the follow camera must be off.
    /// Field of view is compared exactly because it is expected as configured, while the position
    /// may differ by up to 0.001.
    /// </summary>
    private static void AssertPose(StageConfigBetterCameraPointInfo expected, VexilGame.CameraComponent cams)
    {
        var cam = cams.GetStaticCM()!;
        Assert.True(cam.GameObject.ActiveSelf);
        Assert.False(cams.GetFollowCM()!.GameObject.ActiveSelf);
        Assert.Equal(expected.FOV, cam.FieldOfView);
        Assert.True(Vector3.Distance(expected.Position, cam.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Hiding_points_forward_and_back_with_their_camera_poses_and_a_fresh_start_next_stage()
    {
        var r = new Run();
        r.Until(() => r.Game.IsEnemyGroupLoaded());
        var config = r.Game.CurrentStageConfigInfo!;
        Assert.Equal(new[] { 2 }, r.Moves);   // the first stage needs no path
        AssertPose(config.CameraInfo.InitPointInfo, r.Rig.Camera!);
        // This reference is kept for the whole test, so the checks in the second stage also rely
        // on the hero object surviving the stage change.
        var hero = r.Game.GetPlayer()!;
        Assert.True(Vector3.Distance(config.PlayerInfo.InitPointInfo.Position, hero.Transform.Position) < 1e-3f);

        // Plays one hide move and checks where it ends. The index names the path segment, not the
        // point reached: forward, segment i ends at point i; backward, it ends at point i - 1, or
        // at the start point for segment 0.
        void Hide(int index, int direction, Vector3 at, StageConfigBetterCameraPointInfo pose, string path)
        {
            // Cleared first, so that the two events awaited below belong to this move and not to
            // an earlier one.
            r.Moves.Clear();
            r.Rig.Events.Fire(null, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.HideNextPoint));
            r.Until(() => r.Moves.Count == 2);
            Assert.Equal(new[] { 1, 2 }, r.Moves);
            Assert.Equal((index, direction), (r.Game.StageController.HideIndex, r.Game.StageController.HideDirection));
            Assert.Equal(path, r.Path.LastPathName);
            Assert.Equal(1, r.Path.StopActionType); // hiding paths are short: the roll stop
            Assert.True(Vector3.Distance(at, hero.Transform.Position) < 1e-3f, $"hero at {hero.Transform.Position}, wanted {at}");
            AssertPose(pose, r.Rig.Camera!);
        }

        var points = config.PlayerInfo.MovePointInfoList;
        var poses = config.CameraInfo.MovePointInfoList;
        // The four calls form one round trip and depend on their order: start to point 0, on to
        // point 1, where the direction flips, back to point 0 with the index still 1, then back to
        // the start with index 0.
        Hide(0, 1, points[0].Position, poses[0], "Path101_0");
        Hide(1, 1, points[1].Position, poses[1], "Path101_1");
        Hide(1, -1, points[0].Position, poses[0], "Path101_1");   // back along the same path, reversed
        Hide(0, -1, config.PlayerInfo.InitPointInfo.Position, config.CameraInfo.InitPointInfo, "Path101_0");

        // clear the stage: the next one starts at its start point, going forward again
        foreach (var e in r.Game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        r.Moves.Clear();
        // -1 lies outside the range asserted below, so the test fails if the stop is never
        // observed.
        float remainingAtStop = -1f;
        r.Until(() => r.Game.CurStageNum == 2);
        // Index -1 with direction 1 is the state before a first hide: the hero stands at the start
        // point and will go forward.
        Assert.Equal((-1, 1), (r.Game.StageController.HideIndex, r.Game.StageController.HideDirection));
        r.Until(() => r.Path.DollyPath != null);
        var cart = r.Game.GetPlayerDollyCart()!;
        float length = r.Path.DollyPath!.PathLength;
        // At about 20 the length is over the limit of 13, hence stop type 0 and offset 3 in the
        // next two checks.
        Assert.Equal(20f, length, 2);
        Assert.Equal(0, r.Path.StopActionType);
        Assert.Equal(3, r.Path.PlayerStopOnPathOffset);
        Assert.False(r.Rig.Context.Camera!.GetStaticCM()!.GameObject.ActiveSelf && r.Rig.Context.Camera.GetFollowCM()!.GameObject.ActiveSelf);
        var last = hero.PlayerState;
        // Watches for the frame in which the hero changes from Run to GuoChang and notes how much
        // path is left. The previous state is updated after the comparison; the extra evaluation
        // made by Until then sees no change and leaves the sample alone.
        r.Until(() =>
        {
            if (last == VexilPlayerEnum.PLAYERSTATE.Run && hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.GuoChang) remainingAtStop = length - cart.Position;
            last = hero.PlayerState;
            return r.Moves.Contains(2);
        });
        Assert.Equal(new[] { 1, 2 }, r.Moves);
        // The stop is due with 3 units left, but the cart advances in whole frames at speed 8, so
        // it can overshoot by up to 8 * Dt. With a step of about 1/30 s that is 0.27, giving a
        // lower bound near 2.72.
        Assert.InRange(remainingAtStop, 3f - 8f * BattleRig.Dt - 0.01f, 3f);
        var second = r.Game.CurrentStageConfigInfo!;
        Assert.Equal(102, second.BaseInfo.StageId);
        Assert.True(Vector3.Distance(second.PlayerInfo.InitPointInfo.Position, hero.Transform.Position) < 1e-3f);
        AssertPose(second.CameraInfo.InitPointInfo, r.Rig.Camera!);
        r.Game.Shutdown();
    }

    /// <summary>
    /// The fade is linear: intensity 2 over 0.5 s stands at 2 * (1 - 0.25 / 0.5) = 1 after 0.25 s.
    /// </summary>
    [Fact]
    public void A_shake_fades_from_its_intensity_to_nothing_and_a_new_one_replaces_it()
    {
        var core = new EngineCore();
        var shake = new GameObject(core.World, "StaticCM").AddComponent<VexilGame.CameraShake>();
        shake.ShakeCamera(2f, 0.5f);
        Assert.Equal(2f, shake.Amplitude);
        shake.Advance(0.25f);
        Assert.Equal(1f, shake.Amplitude, 4);
        shake.Advance(0.25f);
        Assert.Equal(0f, shake.Amplitude);
        shake.ShakeCamera(1f, 1f);
        shake.Advance(0.5f);
        // The running shake is at half of its 1 s here. The new one starts at exactly 3, so the
        // two are neither added nor blended.
        shake.ShakeCamera(3f, 0.3f);
        Assert.Equal(3f, shake.Amplitude);
        // 0.4 s goes past the 0.3 s duration; a plain linear formula would give -1, so the
        // amplitude has to stop at 0.
        shake.Advance(0.4f);
        Assert.Equal(0f, shake.Amplitude);
    }

    [Fact]
    public void A_camera_shake_event_reaches_the_fixed_camera()
    {
        var a = new BattleArena(loadScene: true);
        a.Rig.Events.Fire(null, CameraShakeEventArgs.Create(2f, 0.5f));
        // One frame delivers the event and is far shorter than the 0.5 s shake, so the amplitude
        // is still above zero.
        a.Rig.Frames(1);
        Assert.True(a.Rig.Camera!.Shake!.Amplitude > 0f);
    }

    [Fact]
    public void A_path_behind_a_screen_transition_loads_when_the_transition_covers_the_screen()
    {
        var r = new Run();
        r.Until(() => r.Game.IsEnemyGroupLoaded());
        // The flag must be set before the enemies die, because stage 102 reads its configuration
        // when it is entered.
        r.Rig.Stages.GetStageConfigBetterInfo(102).PathInfo.IsNeedCameraTransition = true;
        foreach (var e in r.Game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        r.Moves.Clear();
        r.Until(() => r.Moves.Contains(2));
        Assert.Equal(new[] { 1, 2 }, r.Moves);
        Assert.Contains(r.Rig.Forms.Opened, f => f.Form == UIFormId.ScreenTransitionForm);
        Assert.Equal("Path2", r.Path.LastPathName);
        r.Game.Shutdown();
    }

    [Fact]
    public void A_missing_path_ends_the_run_back_to_the_menu()
    {
        var r = new Run();
        r.Until(() => r.Game.IsEnemyGroupLoaded());
        r.Game.CurrentStageConfigInfo!.PathInfo.PathId = 999; // no such asset
        foreach (var e in r.Game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        // the next stage (102) is loaded fresh from its own configuration, so break that one
        r.Rig.Stages.GetStageConfigBetterInfo(102).PathInfo.PathId = 999;
        // The failed load has to end the run inside the frame limit of Until. Both the failure
        // reason and an error log line must name the path.
        r.Until(() => r.Game.GameState == GameState.GameOver);
        Assert.Contains("Path999", r.Game.FailureReason);
        Assert.Contains(r.Rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Path999"));
    }
}
