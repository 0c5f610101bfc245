/*
 * Checks the transform hierarchy: how local and world poses combine, how reparenting treats them,
 * how objects are found by name, and how a change high in a chain reaches the objects below. Each
 * test builds a small tree in a fresh EngineCore and reads poses straight after writing them,
 * without ticking. The later tests interleave writes, reads and Version checks, because a pose
 * that was read once and then left stale would only show in that order of calls.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the points are less than eps apart, which absorbs the float error of chained
    /// rotations; exact equality would fail on correct poses.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        var core = new EngineCore();
        var parent = new GameObject(core.World, "p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathf.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        // The parent's scale stretches the offset of 1 to 2 before the rotation and translation
        // apply, so the child lands at x = 10 + 2 = 12.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +90 degrees about y turns +z into +x.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-20f, 170f, -35f)]
    [InlineData(80f, -120f, 5f)]
    public void World_local_round_trip_keeps_pose(float rx, float ry, float rz)
    {
        var core = new EngineCore();
        var a = new GameObject(core.World, "a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Mathf.Euler(rx, ry, rz);
        // The scale is uniform because an uneven one, combined with a different child rotation,
        // gives a shear that position, rotation and scale cannot express, and the pose could not
        // survive the round trip.
        a.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var b = new GameObject(core.World, "b");
        var worldPos = new Vector3(-4, 5, 6);
        var worldRot = Mathf.Euler(10, 20, 30);
        b.Transform.SetPositionAndRotation(worldPos, worldRot);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(worldPos, b.Transform.Position);
        // A quaternion and its negative are the same rotation, so the angle between the two is
        // compared and not their components.
        Assert.True(Mathf.Angle(worldRot, b.Transform.Rotation) < 0.05f);

        var p = new Vector3(0.3f, -2f, 7f);
        Near(p, a.Transform.InverseTransformPoint(a.Transform.TransformPoint(p)));

        // Detaching has to undo the parent's offset, rotation and scale again, so the world
        // position must come back to the same value.
        b.Transform.SetParent(null, worldPositionStays: true);
        Near(worldPos, b.Transform.Position);
    }

    [Fact]
    public void SetParent_without_world_stays_keeps_local_values()
    {
        var core = new EngineCore();
        var a = new GameObject(core.World, "a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new GameObject(core.World, "b");
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        // With worldPositionStays false the local (1, 0, 0) is kept and read in the new parent's
        // space, so the world position jumps from x = 1 to 5 + 1 = 6.
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        Near(new Vector3(6, 0, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 60f, 0f)]
    [InlineData(0f, 270f, 45f)]
    [InlineData(-45f, 10f, 350f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        // Several angle triples describe one rotation (270 degrees equals -90), so the angles are
        // turned back into a quaternion and the rotations compared.
        Assert.True(Mathf.Angle(q, Mathf.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookAt_points_forward_at_target()
    {
        var core = new EngineCore();
        var a = new GameObject(core.World, "a");
        a.Transform.Position = new Vector3(0, 1, 0);
        // The target is at the same height, so the direction is (3, 0, 3) normalised and the up
        // axis has to stay on +y.
        a.Transform.LookAt(new Vector3(3, 1, 3));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), a.Transform.Forward);
        Near(Vector3.UnitY, a.Transform.Up);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var core = new EngineCore();
        var a = new GameObject(core.World, "a");
        var b = new GameObject("b", a.Transform);
        // Accepting this would make a and b each other's parent, and a walk up or down the tree
        // would not end.
        Assert.Throws<EngineException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Find_by_path_and_depth_first_find_including_inactive()
    {
        var core = new EngineCore();
        var root = new GameObject(core.World, "Root");
        var arm = new GameObject("Arm", root.Transform);
        var hand = new GameObject("Hand", arm.Transform);
        var muzzle = new GameObject("Muzzle", hand.Transform);
        var other = new GameObject("Other", root.Transform);
        var deepTwin = new GameObject("Muzzle", other.Transform);
        // Switching Arm off also makes Hand and the Muzzle below it inactive in the hierarchy, so
        // a search limited to active objects has to end at the twin under Other.
        arm.SetActive(false);

        Assert.Same(muzzle.Transform, root.Transform.Find("Arm/Hand/Muzzle"));
        // A path starts at a direct child; Hand is a grandchild of Root, so the lookup gives null
        // and does not search deeper.
        Assert.Null(root.Transform.Find("Hand/Muzzle"));
        // Depth first: the first "Muzzle" under Arm (inactive) wins over the one under Other.
        Assert.Same(muzzle.Transform, root.Transform.FindDeep("Muzzle"));
        Assert.Same(muzzle, core.World.Find("Muzzle"));
        Assert.Same(deepTwin, core.World.Find("Muzzle", includeInactive: false));
    }

    [Fact]
    public void Moving_a_parent_bumps_child_version_and_world_position()
    {
        var core = new EngineCore();
        var a = new GameObject(core.World, "a");
        var b = new GameObject("b", a.Transform);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        // This read brings the world pose up to date first, so the assertions below would catch a
        // stale pose kept from it.
        _ = b.Transform.Position;
        int v = b.Transform.Version;
        a.Transform.Position = new Vector3(0, 0, 5);
        Assert.NotEqual(v, b.Transform.Version);
        Near(new Vector3(0, 1, 5), b.Transform.Position);
    }

    /// <summary>
    /// A bone chain posed from the root down, as an animator does it, with a reader that syncs after the first
    /// change and another that never reads in between: every later change along the chain still reaches the
    /// tip's version and world pose.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repeated_changes_above_a_dirty_child_still_reach_its_version_and_pose(bool readBetween)
    {
        var core = new EngineCore();
        var root = new GameObject(core.World, "root");
        var mid = new GameObject("mid", root.Transform);
        var tip = new GameObject("tip", mid.Transform);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 2, 0), tip.Transform.Position);
        int synced = tip.Transform.Version;

        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        if (readBetween)
        {
            Assert.NotEqual(synced, tip.Transform.Version);
            Near(new Vector3(1, 2, 0), tip.Transform.Position);
            // In this case the tip is up to date before the next changes; in the other its first
            // change is still pending. Both states must pass later changes on.
            synced = tip.Transform.Version;
        }
        // the root and the middle bone change again while the tip has not been read since the first change
        root.Transform.LocalRotation = Mathf.Euler(0, 0, 90);
        mid.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The tip is 2 + 1 = 3 along the root's y axis and the middle bone 2, so after the turn
        // they sit at x = 5 - 3 = 2 and x = 5 - 2 = 3.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);

        Assert.NotEqual(synced, tip.Transform.Version);
        // +90 degrees about z turns +y into -x
        Near(new Vector3(2, 0, 0), tip.Transform.Position);
        Near(new Vector3(3, 0, 0), mid.Transform.Position);

        // a reader that synced now sees the next change of the root
        synced = tip.Transform.Version;
        root.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.NotEqual(synced, tip.Transform.Version);
        // The root keeps its rotation, so only its offset goes away: 0 - 3 = -3.
        Near(new Vector3(-3, 0, 0), tip.Transform.Position);
    }

    [Fact]
    public void A_child_moved_under_a_dirty_parent_follows_the_parents_later_changes()
    {
        var core = new EngineCore();
        var a = new GameObject(core.World, "a");
        var b = new GameObject(core.World, "b");
        var c = new GameObject("c", b.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), c.Transform.Position);

        a.Transform.LocalPosition = new Vector3(10, 0, 0); // a is dirty and unread
        // Attaching b while a has an unread change is the critical step: c was read before and
        // must still notice the next move of a, two levels up.
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        a.Transform.LocalPosition = new Vector3(20, 0, 0);
        Near(new Vector3(20, 0, 1), c.Transform.Position);

        int v = c.Transform.Version;
        a.Transform.LocalPosition = new Vector3(30, 0, 0);
        Assert.NotEqual(v, c.Transform.Version);
        Near(new Vector3(30, 0, 1), c.Transform.Position);
    }
}
