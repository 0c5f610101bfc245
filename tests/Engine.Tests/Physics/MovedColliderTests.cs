/*
 * Checks that a raycast sees a collider where it stands now, after its transform, an ancestor, its
 * shape or its enabled state has changed since the last query. A unit box hangs on a body under an
 * enemy under a squad, so a change can come from three levels of the hierarchy. A first query
 * finds the box at the origin, the switch applies the named change and sets where the box should
 * be, and a second query looks there. One more move and query follow, to show that updating once
 * does not stop later updates.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using P = Vexil.Engine.Physics.Physics;

namespace Vexil.Engine.Tests.Physics;

/// <summary>
/// Queries see every change made since the previous query, however it was made and however many were made in
/// between: shots move and cast one after another, enemies are posed bone by bone.
/// </summary>
public class MovedColliderTests
{
    /// <summary>
    /// Each name selects a switch case in the test, except the last, which runs through default. A
    /// misspelt name would also land in default and run the wrong scenario without failing.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "own position", "own position twice", "parent position", "grandparent then parent", "parent rotation",
        "parent scale", "shape size", "shape center", "reparented", "disabled and enabled elsewhere",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_queries_is_seen_by_the_second(string change)
    {
        var s = new PhysicsTestScene();
        var grand = new GameObject(s.Core.World, "squad");
        var parent = new GameObject("enemy", grand.Transform);
        var body = new GameObject("body", parent.Transform);
        var box = body.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var other = new GameObject(s.Core.World, "other");
        other.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        // a query first, so that the collider is gridded and its pose read
        Assert.True(P.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);

        // Just X and Y are used later: the rays start at z = -40 and run 80 units along z.
        Vector3 expected;
        switch (change)
        {
            case "own position":
                body.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
                expected = new Vector3(20f, 0f, 0f);
                break;
            case "own position twice":
                body.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
                body.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
                expected = new Vector3(20f, 0f, 0f);
                break;
            case "parent position":
                parent.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
                expected = new Vector3(0f, 8f, 0f);
                break;
            case "grandparent then parent":
                grand.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
                parent.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
                // The second grandparent move comes after the parent's, so both levels must add
                // up: x = 12 from the squad, y = 8 from the enemy.
                grand.Transform.LocalPosition = new Vector3(12f, 0f, 0f);
                expected = new Vector3(12f, 8f, 0f);
                break;
            case "parent rotation":
                body.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
                parent.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
                body.Transform.LocalPosition = new Vector3(0f, 6f, 0f); // lifted, then turned down to +x
                parent.Transform.LocalRotation = Mathf.Euler(0f, 0f, -90f);
                expected = new Vector3(6f, 0f, 0f);
                break;
            case "parent scale":
                body.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
                parent.Transform.LocalScale = new Vector3(3f, 3f, 3f);
                // The parent's scale multiplies the child's offset, 3 * 3 = 9.
                expected = new Vector3(0f, 9f, 0f);
                break;
            case "shape size":
                box.Size = new Vector3(1f, 1f, 1f) * 30f;
                expected = new Vector3(0f, 12f, 0f); // inside the grown box's reach
                break;
            case "shape center":
                box.Center = new Vector3(0f, -7f, 0f);
                expected = new Vector3(0f, -7f, 0f);
                break;
            case "reparented":
                // Keeping the local position of zero puts the body exactly on its new parent at x
                // = 30.
                body.Transform.SetParent(other.Transform, worldPositionStays: false);
                expected = new Vector3(30f, 0f, 0f);
                break;
            default:
                box.Enabled = false;
                // This move happens while the collider is disabled and the next one after it is
                // enabled. A pose kept from y = 15 would end at 15.5 and miss the ray at 16.
                body.Transform.LocalPosition = new Vector3(0f, 15f, 0f);
                box.Enabled = true;
                body.Transform.LocalPosition = new Vector3(0f, 16f, 0f);
                expected = new Vector3(0f, 16f, 0f);
                break;
        }

        Assert.True(P.Raycast(new Vector3(expected.X, expected.Y, -40f), Vector3.UnitZ, out hit, 80f), $"nothing found at {expected}");
        Assert.Same(box, hit.Collider);
        // The grown box has a half size of 15 and still covers the origin, so this check cannot
        // apply to it.
        if (change != "shape size")
            Assert.False(P.Raycast(new Vector3(0f, 0f, -40f), Vector3.UnitZ, out _, 80f), "still found where it was");

        // and the next change after that query is seen too
        grand.Transform.LocalPosition += new Vector3(0f, 0f, 0f);
        // 50 units clear even the grown box, which then starts at y = 35, above the ray at y = 12.
        body.Transform.LocalPosition += new Vector3(0f, 50f, 0f);
        Assert.False(P.Raycast(new Vector3(expected.X, expected.Y, -40f), Vector3.UnitZ, out _, 80f), "found where it stood before the last move");
    }
}
