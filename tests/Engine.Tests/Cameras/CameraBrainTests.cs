/*
 * Drives a real engine core tick by tick and checks the pose, lens and live camera that a
 * CameraBrain produces from the virtual cameras in the same world. Tests build objects, call Tick
 * with a chosen time step, then read the result, so what they change between ticks shows only
 * after the next one. Each test makes its own EngineCore, which keeps clocks, noise and shakes
 * from leaking between cases. The expected numbers come from blend curves, rotations and linear
 * fades worked out by hand.
 */
using System.Numerics;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Cameras;

public class CameraBrainTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Core = new EngineCore();
            var go = new GameObject(Core.World, "Main Camera");
            Camera = go.AddComponent<Camera>();
            Brain = go.AddComponent<CameraBrain>();
        }

        public EngineCore Core { get; }
        public Camera Camera { get; }
        public CameraBrain Brain { get; }

        /// <summary>
        /// The camera is never handed to the brain; sharing the world is enough for it to be found
        /// on the next Tick. The active state is applied last, once position, lens and priority are
        /// set, so an inactive camera is fully configured when a test later activates it.
        /// </summary>
        public VirtualCamera Virtual(string name, Vector3 position, float fov, int priority, bool active = true)
        {
            var go = new GameObject(Core.World, name);
            go.Transform.Position = position;
            var vc = go.AddComponent<VirtualCamera>();
            vc.FieldOfView = fov;
            vc.Priority = priority;
            go.SetActive(active);
            return vc;
        }
    }

    /// <summary>
    /// The ease weights follow 3t² - 2t³. Two frames of 0.25 s in a 2 s blend give t = 0.25, so
    /// 0.1875 - 0.03125 = 0.15625; at t = 0.75 the mirror value 0.84375 results. The 12-frame row
    /// runs past the end and must hold at 1.
    /// </summary>
    public static TheoryData<CameraBlendStyle, float, int, float> BlendCases => new()
    {
        // style, blend time, frames of 0.25 s after the switch frame, expected weight of the new camera
        { CameraBlendStyle.EaseInOut, 2f, 0, 0f },
        { CameraBlendStyle.EaseInOut, 2f, 2, 0.15625f },
        { CameraBlendStyle.EaseInOut, 2f, 4, 0.5f },
        { CameraBlendStyle.EaseInOut, 2f, 6, 0.84375f },
        { CameraBlendStyle.EaseInOut, 2f, 8, 1f },
        { CameraBlendStyle.EaseInOut, 2f, 12, 1f },
        { CameraBlendStyle.Linear, 2f, 2, 0.25f },
        { CameraBlendStyle.Linear, 1f, 2, 0.5f },
        { CameraBlendStyle.EaseInOut, 0f, 0, 1f },   // blend time 0 cuts
        { CameraBlendStyle.Cut, 2f, 0, 1f },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void BlendWeightsAtKnownTimes(CameraBlendStyle style, float blendTime, int frames, float weight)
    {
        var rig = new Rig();
        rig.Brain.DefaultBlendStyle = style;
        rig.Brain.DefaultBlendTime = blendTime;
        var a = rig.Virtual("A", Vector3.Zero, 60f, 10);
        // This tick makes A live before B exists. With no earlier camera to blend from, the lens
        // must be A's 60 at once.
        rig.Core.Tick(0.25f);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(60f, rig.Camera.FieldOfView, 4);

        var b = rig.Virtual("B", new Vector3(10, 0, 0), 40f, 20);
        // The switch frame: the blend starts here at weight 0 and its time does not count, so the
        // loop below alone advances it.
        rig.Core.Tick(0.25f);
        for (int i = 0; i < frames; i++) rig.Core.Tick(0.25f);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        // A is at x 0 with lens 60 and B at x 10 with lens 40, so both values reveal the weight.
        // At 0.15625 the camera is at x 1.5625 with a lens of 56.875.
        Assert.Equal(10f * weight, rig.Camera.Transform.Position.X, 3);
        Assert.Equal(60f - 20f * weight, rig.Camera.FieldOfView, 3);
        // The blend must report itself finished on the very frame the weight reaches 1, and a cut
        // must never report one.
        Assert.Equal(weight < 1f, rig.Brain.IsBlending);
    }

    [Fact]
    public void HighestPriorityWinsThenTheMostRecentlyEnabled()
    {
        var rig = new Rig();
        // Zero blend time makes each switch a cut, so pose and lens can be compared exactly after
        // a single tick.
        rig.Brain.DefaultBlendTime = 0f;
        var follow = rig.Virtual("FollowCM", new Vector3(1, 0, 0), 60f, 1000, active: false);
        var fixedCam = rig.Virtual("StaticCM", new Vector3(2, 0, 0), 65f, 999, active: false);
        // Both cameras are inactive, so the brain has no live camera and reports null instead of
        // picking the higher priority.
        rig.Core.Tick(0.1f);
        Assert.Null(rig.Brain.ActiveVirtualCamera);

        fixedCam.GameObject.SetActive(true);
        rig.Core.Tick(0.1f);
        Assert.Same(fixedCam, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), rig.Camera.Transform.Position);
        Assert.Equal(65f, rig.Camera.FieldOfView);

        follow.GameObject.SetActive(true);
        rig.Core.Tick(0.1f);
        Assert.Same(follow, rig.Brain.ActiveVirtualCamera);

        // Deactivating the winner drops it from the choice, and the still active 999 camera takes
        // over again.
        follow.GameObject.SetActive(false);
        rig.Core.Tick(0.1f);
        Assert.Same(fixedCam, rig.Brain.ActiveVirtualCamera);

        // Equal priorities: the one enabled last is live.
        var other = rig.Virtual("Other", new Vector3(3, 0, 0), 50f, 999);
        rig.Core.Tick(0.1f);
        Assert.Same(other, rig.Brain.ActiveVirtualCamera);
        // Switching the component off and on with no tick in between still renews its place in the
        // enable order, which decides the tie at 999.
        fixedCam.Enabled = false;
        fixedCam.Enabled = true;
        rig.Core.Tick(0.1f);
        Assert.Same(fixedCam, rig.Brain.ActiveVirtualCamera);

        // Priorities swapped at run time take effect on the next update.
        other.Priority = 100;
        // FollowCM still has priority 1000 but is inactive, so the contest is only between 100 and
        // 10.
        fixedCam.Priority = 10;
        rig.Core.Tick(0.1f);
        Assert.Same(other, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void BlendFromADeactivatedCameraStartsAtItsLastPoseAndASecondSwitchContinuesFromTheScreen()
    {
        var rig = new Rig();
        rig.Brain.DefaultBlendTime = 1f;
        rig.Brain.DefaultBlendStyle = CameraBlendStyle.Linear;
        var a = rig.Virtual("A", Vector3.Zero, 60f, 10);
        rig.Core.Tick(0.25f);
        var b = rig.Virtual("B", new Vector3(8, 0, 0), 60f, 20);
        // A goes inactive before the brain has seen B, so the blend must start from a remembered
        // pose. The switch frame still shows x 0, and 0.5 s into the linear 1 s blend x is 8 * 0.5
        // = 4.
        a.GameObject.SetActive(false);
        rig.Core.Tick(0.25f);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 4);
        rig.Core.Tick(0.25f);
        rig.Core.Tick(0.25f);
        Assert.Equal(4f, rig.Camera.Transform.Position.X, 3);

        // C wins while the blend to B is half done. The new blend starts from the pose on screen,
        // x 4, and not from B's x 8, which would make the picture jump.
        var c = rig.Virtual("C", new Vector3(4, 0, 10), 60f, 30);
        rig.Core.Tick(0.25f);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(4, 0, 0), rig.Camera.Transform.Position);
        // The second blend has its own full second: 0.5 s brings z to 5 and another 0.5 s ends it
        // at 10. X stays 4 because start and goal share it.
        rig.Core.Tick(0.5f);
        Assert.Equal(5f, rig.Camera.Transform.Position.Z, 3);
        rig.Core.Tick(0.5f);
        Assert.Equal(new Vector3(4, 0, 10), rig.Camera.Transform.Position);
        Assert.False(rig.Brain.IsBlending);
    }

    [Fact]
    public void FollowCameraTrailsItsTargetWithOffsetAndLooksAtIt()
    {
        var rig = new Rig();
        var hero = new GameObject(rig.Core.World, "Hero");
        var vc = rig.Virtual("FollowCM", Vector3.Zero, 60f, 10);
        vc.Follow = hero.Transform;
        vc.LookAt = hero.Transform;
        vc.FollowOffset = new Vector3(0, 3, -6);
        vc.FollowSpace = FollowSpace.Target;
        vc.LookAtOffset = new Vector3(0, 1, 0);
        rig.Core.Tick(0.1f);
        Assert.True(Vector3.Distance(new Vector3(0, 3, -6), rig.Camera.Transform.Position) < 1e-4f);
        // The view goes from the camera at (0, 3, -6) to the point 1 above the hero, direction (0,
        // -2, 6), so the look-at offset must be added to the target before aiming.
        var toTarget = Vector3.Normalize(new Vector3(0, 1, 0) - new Vector3(0, 3, -6));
        Assert.True(Vector3.Distance(toTarget, rig.Camera.Transform.Forward) < 1e-4f);

        // The hero turns to +x: a target-space offset swings the camera behind him.
        hero.Transform.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 degrees takes +z to +x, so the offset (0, 3, -6) becomes (-6, 3, 0), and the
        // whole swing is due within this tick.
        rig.Core.Tick(0.1f);
        Assert.True(Vector3.Distance(new Vector3(-6, 3, 0), rig.Camera.Transform.Position) < 1e-3f);

        // With damping the camera covers only part of a jump in one frame, and almost all of it after the damping time.
        vc.FollowSpace = FollowSpace.World;
        vc.FollowDamping = 1f;
        // Back to no rotation with a world-space offset, the goal is (0, 3, -6), about 8.5 units
        // from where the camera stands. More than 1 unit must remain after one tick, and less than
        // 0.1 after eleven, 1.1 s in total.
        hero.Transform.SetPositionAndRotation(new Vector3(0, 0, 0), Quaternion.Identity);
        rig.Core.Tick(0.1f);
        var pos = rig.Camera.Transform.Position;
        Assert.True(Vector3.Distance(pos, new Vector3(0, 3, -6)) > 1f);
        for (int i = 0; i < 10; i++) rig.Core.Tick(0.1f);
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, new Vector3(0, 3, -6)) < 0.1f);
    }

    [Fact]
    public void TurningAFixedVirtualCameraByScriptTurnsTheView()
    {
        var rig = new Rig();
        var vc = rig.Virtual("SniperMainCM", new Vector3(0, 0, -10), 40f, 100);
        var pivot = Vector3.Zero;
        rig.Core.Tick(0.1f);
        // No Follow or LookAt is set, so the transform turned here must reach the view unchanged.
        // The quarter turn takes (0, 0, -10) to (-10, 0, 0) and the forward axis from +z to +x,
        // still facing the pivot.
        vc.Transform.RotateAround(pivot, Vector3.UnitY, 90f);
        rig.Core.Tick(0.1f);
        Assert.True(Vector3.Distance(new Vector3(-10, 0, 0), rig.Camera.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Camera.Transform.Forward) < 1e-3f);
    }
}

public class CameraNoiseAndShakeTests
{
    /// <summary>
    /// Records the brain's output after each fixed 1/30 s tick. A fresh core per call and settings
    /// made before the first tick leave seed and gain as the only differences between runs of equal
    /// length.
    /// </summary>
    private static List<CameraState> Run(int seed, float gain, int frames)
    {
        var core = new EngineCore();
        var camGo = new GameObject(core.World, "cam");
        camGo.AddComponent<Camera>();
        var brain = camGo.AddComponent<CameraBrain>();
        var go = new GameObject(core.World, "vc");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.AddComponent<VirtualCamera>();
        var noise = go.AddComponent<CameraNoise>();
        noise.Seed = seed;
        noise.AmplitudeGain = gain;
        var states = new List<CameraState>();
        for (int i = 0; i < frames; i++)
        {
            core.Tick(1f / 30f);
            states.Add(brain.OutputState);
        }
        return states;
    }

    [Fact]
    public void NoiseIsRepeatableForASeedAndScalesWithItsGain()
    {
        var a = Run(3, 1f, 60);
        var b = Run(3, 1f, 60);
        var other = Run(4, 1f, 60);
        var doubled = Run(3, 2f, 60);
        var silent = Run(3, 0f, 60);
        // Compared without tolerance, frame by frame: the same seed and time steps must give
        // identical states.
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        var basePos = new Vector3(1, 2, 3);
        Assert.Contains(a, s => Vector3.Distance(s.Position, basePos) > 1e-3f);
        for (int i = 0; i < a.Count; i++)
        {
            var offset = a[i].Position - basePos;
            var offset2 = doubled[i].Position - basePos;
            // Gain must scale the offset linearly and leave its shape alone, so gain 2 gives twice
            // the offset of gain 1 on each frame. Gain 0 must leave the exact base pose.
            Assert.True(Vector3.Distance(offset * 2f, offset2) < 1e-4f);
            Assert.Equal(basePos, silent[i].Position);
            Assert.Equal(Quaternion.Identity, silent[i].Rotation);
        }
    }

    [Fact]
    public void GradientNoiseIsBoundedAndSmooth()
    {
        float previous = GradientNoise.Sample(5, 0);
        for (int i = 1; i < 2000; i++)
        {
            float v = GradientNoise.Sample(5, i * 0.01);
            Assert.InRange(v, -1.01f, 1.01f);
            // Samples are 0.01 apart, so a change below 0.1 bounds the slope at 10 per unit and
            // rules out jumps between neighbouring samples.
            Assert.True(MathF.Abs(v - previous) < 0.1f);
            previous = v;
        }
    }

    /// <summary>
    /// Half of the 0.5 s duration leaves half of amplitude 2, which is 1. A shake on scaled time
    /// stands still at 2 while paused; one on unscaled time keeps fading.
    /// </summary>
    public static TheoryData<bool, bool, float> ShakeCases => new()
    {
        // unscaled time, game paused, expected amplitude after 0.25 s of a shake (2, 0.5 s)
        { false, false, 1f },
        { false, true, 2f },
        { true, true, 1f },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void ShakeFadesLinearlyOverItsDuration(bool unscaled, bool paused, float expected)
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "StaticCM");
        go.AddComponent<VirtualCamera>();
        var shake = go.AddComponent<CameraShake>();
        shake.UseUnscaledTime = unscaled;
        core.Tick(0.01f);
        // Paused before the shake starts, so a scaled shake gets no time at all and must still
        // hold its full amplitude after both ticks.
        if (paused) core.Time.Pause();
        shake.Shake(2f, 0.5f);
        core.Tick(0.25f);
        Assert.Equal(expected, shake.CurrentAmplitude, 3);
        core.Tick(0.25f);
        Assert.Equal(paused && !unscaled ? 2f : 0f, shake.CurrentAmplitude, 3);
    }

    [Fact]
    public void ANewShakeReplacesARunningOneAndMovesTheCamera()
    {
        var core = new EngineCore();
        var camGo = new GameObject(core.World, "cam");
        camGo.AddComponent<Camera>();
        var brain = camGo.AddComponent<CameraBrain>();
        // The virtual camera stays at the origin, so the length of the output position is the
        // shake offset itself.
        var go = new GameObject(core.World, "StaticCM");
        go.AddComponent<VirtualCamera>();
        var shake = go.AddComponent<CameraShake>();
        shake.Shake(2f, 0.5f);
        core.Tick(0.25f);
        // The first shake has faded to 1 by now. The new one must start at its own 4, not at a sum
        // of 5.
        shake.Shake(4f, 1f);
        Assert.Equal(4f, shake.CurrentAmplitude, 4);
        float moved = 0f;
        for (int i = 0; i < 10; i++)
        {
            core.Tick(0.05f);
            // Keeps the largest offset over 0.5 s, since the shake may be near zero on any single
            // frame.
            moved = MathF.Max(moved, brain.OutputState.Position.Length());
        }
        Assert.True(moved > 0.01f);
        Assert.InRange(moved, 0f, 4f * 1.5f);
        // This brings the second shake to 1.5 s, past its 1 s duration. The exact return to zero
        // shows that offsets are not accumulated into the camera's pose.
        core.Tick(1f);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, brain.OutputState.Position);
    }
}

public class CameraBrainOrderTests
{
    private sealed class FovTweenStandIn : IFrameSystem
    {
        public VirtualCamera? Target;

        public void Tick(EngineCore core)
        {
            // Lowers the lens by exactly 1 per tick, so the value shows how many tween steps the
            // camera has seen.
            if (Target != null) Target.FieldOfView -= 1f;
        }
    }

    [Fact]
    public void TheCameraSeesThisFramesTweenedLens()
    {
        var core = new EngineCore();
        var tween = new FovTweenStandIn();
        core.Loop.Register(FramePhase.Tween, tween, 0);
        var camGo = new GameObject(core.World, "Main Camera");
        var camera = camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraBrain>();
        var vc = new GameObject(core.World, "SniperMainCM").AddComponent<VirtualCamera>();
        vc.FieldOfView = 40f;
        tween.Target = vc;
        core.Tick(0.1f);
        // The tween turns 40 into 39 within this tick. Reading 40 here would mean the brain ran
        // before the tween phase and lagged one frame behind.
        Assert.Equal(39f, camera.FieldOfView);
        core.Tick(0.1f);
        Assert.Equal(38f, camera.FieldOfView);
    }
}
