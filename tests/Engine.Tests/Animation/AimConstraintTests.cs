/*
 * Checks how AimConstraint turns a spine, and optionally a gun below it, toward a point or a
 * transform. The tests build a Rig, set limits, weight or speed on its Aim, step the engine in
 * fixed frames with Run and compare yaw and pitch. PointAt places a target at chosen angles and
 * AnglesOf measures the angles reached, both against the pose from before the aim. Because of
 * that, a test has to store the rest pose before its first tick.
 */
using System.Numerics;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Animation;

public class AimConstraintTests
{
    /// <summary>A loop that twists the spine 30 degrees and back each second.</summary>
    private const string TwistGraph = """
    { "layers": [ { "name": "Base", "defaultState": "Idle", "states": [
        { "name": "Idle", "length": 1.0, "loop": true,
          "pose": [ { "bone": "Spine", "keys": [ { "time": 0, "rotation": [0, 0, 0] }, { "time": 0.5, "rotation": [5, 30, 0] }, { "time": 1, "rotation": [0, 0, 0] } ] } ] } ] } ] }
    """;

    /// <summary>
    /// Frame length of 1/30 s, so the durations used here come out as whole frames: 0.3 s is 9 and
    /// 0.2 s is 6.
    /// </summary>
    private const float Dt = 1f / 30f;

    /// <summary>
    /// A root with a spine and a gun under it, with the aim component on the root.
    /// </summary>
    private sealed class Rig
    {
        public readonly EngineCore Core;
        public readonly GameObject Root;
        public readonly Transform Spine;
        public readonly Transform Gun;
        public readonly AimConstraint Aim;

        public Rig(EngineCore core, Vector3 position, bool animated = false)
        {
            Core = core;
            Root = new GameObject(core.World, "Sniper");
            Root.Transform.Position = position;
            // Root and spine get rotations of their own, 20 and -10 degrees of yaw, so an aim that
            // mixed up world and local axes would miss the expected angles.
            Root.Transform.Rotation = Mathf.Euler(0f, 20f, 0f);
            var spine = new GameObject(core.World, "Spine", Root.Transform);
            spine.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            spine.Transform.LocalRotation = Mathf.Euler(0f, -10f, 0f);
            Spine = spine.Transform;
            var gun = new GameObject(core.World, "Gun", Spine);
            // The gun sits off the spine's origin, so the direction from the gun to a near target
            // differs from that of the spine.
            gun.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0.4f);
            Gun = gun.Transform;
            if (animated) Root.AddComponent<Animator>().LoadGraph(TwistGraph, "twist");
            Aim = Root.AddComponent<AimConstraint>();
            Aim.UpperBody = Spine;
            // Zero blend time and zero angular speed stand for an immediate turn, not for none:
            // the limit cases reach their full angle with these values. Tests about timing set
            // their own.
            Aim.BlendTime = 0f;
            Aim.AngularSpeed = 0f;
        }

        public void Run(float seconds, Action? eachFrame = null)
        {
            // Rounds because a float division such as 0.3 / Dt can land just below 9, and a plain
            // cast would drop a frame.
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                // Ticks the whole engine, so other rigs on the same core move on too. The callback
                // sees the pose after the frame is done.
                Core.Tick(Dt);
                eachFrame?.Invoke();
            }
        }
    }

    /// <summary>A point seen from <paramref name="from"/> at yaw and pitch (degrees) in the frame <paramref name="frame"/>.</summary>
    private static Vector3 PointAt(Vector3 from, Quaternion frame, float yaw, float pitch, float distance = 20f)
    {
        float y = yaw * Mathf.Deg2Rad, p = pitch * Mathf.Deg2Rad;
        // Yaw turns from +Z toward +X and pitch lifts toward +Y: 0, 0 gives (0, 0, 1) and yaw 90
        // gives (1, 0, 0). The vector has length 1, so the distance scales it directly.
        var local = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        return from + Vector3.Transform(local, frame) * distance;
    }

    /// <summary>Yaw and pitch (degrees) of <paramref name="t"/>'s forward in the frame its parent and <paramref name="localPose"/> give.</summary>
    private static Vector2 AnglesOf(Transform t, Quaternion localPose)
    {
        // The rest pose comes from the caller because the current local rotation already holds the
        // turn; using that would give 0, 0 for any aim.
        var frame = t.Parent!.Rotation * localPose;
        var f = Vector3.Transform(t.Forward, Quaternion.Inverse(frame));
        // Reverses PointAt: yaw from X over Z, pitch from Y over the horizontal length, so a
        // forward of (1, 0, 0) in the frame gives 90, 0.
        return new Vector2(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * Mathf.Rad2Deg);
    }

    private static void AssertAngles(Vector2 expected, Vector2 actual, float tolerance = 0.05f)
    {
        // Plain differences without wrapping, so 179 and -179 count as far apart; the cases stay
        // well inside that range. A NaN angle fails, since its comparison is false.
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance, $"expected yaw/pitch {expected}, got {actual}");
    }

    /// <summary>
    /// Yaw and pitch are clamped separately and to both sides: a target at 120, 40 with limits 50,
    /// 10 gives 50, 10, and -90 with limit 45 gives -45. Limits of 0, 0 hold the spine at its pose.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> LimitCases => new()
    {
        // target yaw, target pitch, max yaw, max pitch, expected yaw, expected pitch
        { 30f, 10f, 60f, 30f, 30f, 10f },
        { 90f, 0f, 45f, 30f, 45f, 0f },
        { -90f, 0f, 45f, 30f, -45f, 0f },
        { 0f, 60f, 60f, 20f, 0f, 20f },
        { 20f, -50f, 60f, 25f, 20f, -25f },
        { 120f, 40f, 50f, 10f, 50f, 10f },
        { 40f, 20f, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void TheUpperBodyTurnsTowardTheTargetWithinItsLimits(float yaw, float pitch, float maxYaw, float maxPitch, float expectedYaw, float expectedPitch)
    {
        var rig = new Rig(new EngineCore(), new Vector3(3f, 0f, -2f));
        var pose = rig.Spine.LocalRotation;
        rig.Aim.MaxYaw = maxYaw;
        rig.Aim.MaxPitch = maxPitch;
        rig.Aim.SetTargetPoint(PointAt(rig.Spine.Position, rig.Spine.Rotation, yaw, pitch));
        // Many frames: a turn that piled up on the last frame's would leave the limits.
        rig.Run(2f);
        AssertAngles(new Vector2(expectedYaw, expectedPitch), AnglesOf(rig.Spine, pose));
        Assert.Equal(1f, rig.Aim.CurrentWeight);
    }

    [Fact]
    public void TheWeightBlendsInAndOutAndScalesTheTurn()
    {
        var rig = new Rig(new EngineCore(), Vector3.Zero);
        var pose = rig.Spine.LocalRotation;
        // The weight moves linearly over the blend time: 0.3 s of 0.6 s gives 0.5, and half of the
        // 40 degree turn is 20.
        rig.Aim.BlendTime = 0.6f;
        rig.Aim.SetTargetPoint(PointAt(rig.Spine.Position, rig.Spine.Rotation, 40f, 0f));
        rig.Run(0.3f);
        Assert.Equal(0.5f, rig.Aim.CurrentWeight, 3);
        AssertAngles(new Vector2(20f, 0f), AnglesOf(rig.Spine, pose));
        rig.Run(0.5f);
        AssertAngles(new Vector2(40f, 0f), AnglesOf(rig.Spine, pose));

        // A lower full weight turns part of the way.
        rig.Aim.Weight = 0.25f;
        rig.Run(1f);
        Assert.Equal(0.25f, rig.Aim.CurrentWeight, 3);
        AssertAngles(new Vector2(10f, 0f), AnglesOf(rig.Spine, pose));
        // Back to full weight first, so the fade-out below starts from 1 and its half-way point is
        // again 0.5.
        rig.Aim.Weight = 1f;
        rig.Run(1f);

        rig.Aim.ClearTarget();
        Assert.False(rig.Aim.HasTarget);
        rig.Run(0.3f);
        Assert.Equal(0.5f, rig.Aim.CurrentWeight, 3);
        // The target is gone, yet the spine still stands at half of the old 40 degrees: the last
        // aim has to be kept while the weight fades.
        AssertAngles(new Vector2(20f, 0f), AnglesOf(rig.Spine, pose));
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Aim.CurrentWeight);
        Assert.True(Mathf.Angle(pose, rig.Spine.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void TheTurnFollowsAtTheAngularSpeed()
    {
        var rig = new Rig(new EngineCore(), Vector3.Zero);
        var pose = rig.Spine.LocalRotation;
        // 90 degrees a second for 0.2 s gives 18 of the 50 degrees, so about 14.4 of yaw and 10.8
        // of pitch. One more second is more than the rest needs.
        rig.Aim.AngularSpeed = 90f;
        rig.Aim.SetTargetPoint(PointAt(rig.Spine.Position, rig.Spine.Rotation, 40f, 30f));
        rig.Run(0.2f);
        // 18 degrees along the straight way to (40, 30), a 50 degree step in yaw and pitch.
        AssertAngles(new Vector2(40f, 30f) * (18f / 50f), AnglesOf(rig.Spine, pose));
        rig.Run(1f);
        AssertAngles(new Vector2(40f, 30f), AnglesOf(rig.Spine, pose));
    }

    /// <summary>
    /// The body takes 30 of 45 degrees and leaves 15 for the weapon; of 70 it leaves 40, which the
    /// weapon's limit cuts to 20.
    /// </summary>
    public static TheoryData<float, float> WeaponCases => new()
    {
        // target yaw from the body, the weapon's yaw after the body's (the body stops at 30, the weapon at 20 more)
        { 45f, 15f },
        { 70f, 20f },
        { -40f, -10f },
    };

    [Theory]
    [MemberData(nameof(WeaponCases))]
    public void TheWeaponCorrectsWhatTheBodyLeavesWithinItsOwnLimits(float yaw, float weaponYaw)
    {
        var rig = new Rig(new EngineCore(), Vector3.Zero);
        var bodyPose = rig.Spine.LocalRotation;
        var gunPose = rig.Gun.LocalRotation;
        rig.Aim.Weapon = rig.Gun;
        rig.Aim.MaxYaw = 30f;
        rig.Aim.WeaponMaxYaw = 20f;
        // The gun is about half a unit from the spine. At distance 500 that shifts its direction
        // by under 0.1 degree, inside the 0.2 tolerance; at the default 20 it could be over 1
        // degree.
        var target = PointAt(rig.Spine.Position, rig.Spine.Rotation, yaw, 0f, 500f);
        rig.Aim.SetTargetPoint(target);
        rig.Run(1f);
        AssertAngles(new Vector2(MathF.CopySign(30f, yaw), 0f), AnglesOf(rig.Spine, bodyPose));
        // Measured in the frame of the spine as already turned, so this is just the weapon's own
        // share.
        var gunAngles = AnglesOf(rig.Gun, gunPose);
        Assert.Equal(weaponYaw, gunAngles.X, 0.2f);
        // For 70 degrees the two limits together reach 50, so the weapon cannot point at the
        // target and that case is left out.
        if (MathF.Abs(yaw) - 30f <= 20f)
            Assert.True(Mathf.Angle(rig.Gun.Forward, target - rig.Gun.Position) < 0.05f, "the weapon should be on the target");
    }

    [Fact]
    public void WithoutATargetThePoseIsLeftAlone()
    {
        var core = new EngineCore();
        var rig = new Rig(core, Vector3.Zero);
        rig.Aim.Weapon = rig.Gun;
        var body = rig.Spine.LocalRotation;
        var gun = rig.Gun.LocalRotation;
        rig.Run(1f);
        // Exact equality on purpose: with no target the rotation must not be written at all. Later
        // checks allow a small error because the pose has been turned and put back.
        Assert.Equal(body, rig.Spine.LocalRotation);
        Assert.Equal(gun, rig.Gun.LocalRotation);
        Assert.Equal(0f, rig.Aim.CurrentWeight);

        // A target transform that is inactive or destroyed is no target either.
        var target = new GameObject(core.World, "Hero");
        target.Transform.Position = PointAt(rig.Spine.Position, rig.Spine.Rotation, 40f, 0f);
        rig.Aim.Target = target.Transform;
        target.SetActive(false);
        rig.Run(0.5f);
        Assert.Equal(body, rig.Spine.LocalRotation);
        target.SetActive(true);
        rig.Run(0.5f);
        Assert.NotEqual(body, rig.Spine.LocalRotation);
        // The aim still refers to the destroyed transform here; nobody calls ClearTarget.
        core.World.Destroy(target);
        rig.Run(0.5f);
        Assert.True(Mathf.Angle(body, rig.Spine.LocalRotation) < 1e-3f);
        Assert.True(Mathf.Angle(gun, rig.Gun.LocalRotation) < 1e-3f);

        // Disabling mid-aim hands the pose back.
        rig.Aim.SetTargetPoint(PointAt(rig.Spine.Position, rig.Spine.Rotation, -30f, 10f));
        rig.Run(0.5f);
        Assert.NotEqual(body, rig.Spine.LocalRotation);
        // No tick runs between this and the checks, so switching off has to restore both poses at
        // once.
        rig.Aim.Enabled = false;
        Assert.True(Mathf.Angle(body, rig.Spine.LocalRotation) < 1e-3f);
        Assert.True(Mathf.Angle(gun, rig.Gun.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void TheAimOverridesTheAnimatedPoseEachFrameAndHandsItBack()
    {
        var core = new EngineCore();
        var aimed = new Rig(core, Vector3.Zero, animated: true);
        // The control: it shares the core, so one tick moves both animations in step, and with its
        // aim off it shows the bare animated pose.
        var plain = new Rig(core, Vector3.Zero, animated: true);
        plain.Aim.Enabled = false;
        // Placed relative to the root, which the animation does not turn, so the target is a fixed
        // point in the world.
        var target = PointAt(aimed.Spine.Position, aimed.Root.Transform.Rotation, 10f, 5f);
        aimed.Aim.SetTargetPoint(target);
        aimed.Run(0.1f);
        // While the animation twists the spine, the aimed one stays on the target every frame.
        float plainOff = 0f;
        aimed.Run(1.5f, () =>
        {
            Assert.True(Mathf.Angle(aimed.Spine.Forward, target - aimed.Spine.Position) < 0.05f, $"off target by {Mathf.Angle(aimed.Spine.Forward, target - aimed.Spine.Position)}");
            plainOff = MathF.Max(plainOff, Mathf.Angle(plain.Spine.Forward, target - plain.Spine.Position));
        });
        // Guards the test itself: were the animation not running, staying on target would prove
        // nothing.
        Assert.True(plainOff > 10f, "the animation should swing the spine off the target");
        aimed.Aim.ClearTarget();
        // With no blend time, the very first frame after clearing must already match the control.
        aimed.Run(0.5f, () => Assert.True(Mathf.Angle(aimed.Spine.LocalRotation, plain.Spine.LocalRotation) < 1e-2f));
    }

    [Fact]
    public void SteadyAimingAllocatesNothing()
    {
        var core = new EngineCore();
        var hero = new GameObject(core.World, "Hero");
        var rigs = new List<Rig>();
        for (int i = 0; i < 20; i++)
        {
            var rig = new Rig(core, new Vector3(i * 2f, 0f, 10f), animated: i % 2 == 0);
            rig.Aim.Weapon = rig.Gun;
            rig.Aim.AngularSpeed = 120f;
            rig.Aim.BlendTime = 0.3f;
            rig.Aim.Target = hero.Transform;
            rig.Aim.TargetOffset = new Vector3(0f, 1.2f, 0f);
            rigs.Add(rig);
        }
        // Kept outside Frames so that later calls carry on the hero's path and the target switches
        // instead of starting over.
        int frame = 0;
        void Frames(int count)
        {
            for (int f = 0; f < count; f++, frame++)
            {
                hero.Transform.Position = new Vector3(MathF.Sin(frame * 0.05f) * 15f, 0f, -5f);
                // One rig is touched in 40 frames: rig 0 loses its target at frame 0, rig 1 is
                // given the hero at 40, rig 2 loses its target at 80. With 20 rigs the odd ones
                // keep the hero, and the last check relies on them.
                if (frame % 40 == 0) rigs[frame / 40 % rigs.Count].Aim.Target = frame / 40 % 2 == 0 ? null : hero.Transform;
                core.Tick(Dt);
            }
        }
        // Warms up first, so one-time allocations of first use fall outside the measurement.
        Frames(200);
        Assert.Equal(0, Allocations.Steady(() => Frames(200)));
        // Shows that rigs were really aiming; idle ones would allocate nothing as well.
        Assert.Contains(rigs, r => r.Aim.CurrentWeight > 0.5f);
    }
}
