/*
 * Checks which transforms get a new HierarchyVersion when something in a small tree changes. Each
 * row of Changes names one change in words and says for five transforms whether the version should
 * move. The test builds a fresh Tree, reads all versions, applies the change through the switch
 * and reads them again. The row's text is the key to the switch, so it must match a case label
 * letter for letter.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

public class HierarchyVersionTests
{
    /// <summary>root → mid → leaf, with a sibling "other" under root and a second root "elsewhere".</summary>
    private sealed class Tree
    {
        /// <summary>
        /// Field initializers run before the constructor body, so Core.World is ready when the
        /// first object is created.
        /// </summary>
        public readonly EngineCore Core = new();
        public readonly GameObject Root, Mid, Leaf, Other, Elsewhere;

        public Tree()
        {
            Root = new GameObject(Core.World, "root");
            Mid = new GameObject("mid", Root.Transform);
            Leaf = new GameObject("leaf", Mid.Transform);
            Other = new GameObject("other", Root.Transform);
            Elsewhere = new GameObject(Core.World, "elsewhere");
        }

        /// <summary>
        /// Copies the numbers into a tuple, so a reading taken before a change is not altered by
        /// it.
        /// </summary>
        public (int Root, int Mid, int Leaf, int Other, int Elsewhere) Versions() =>
            (Root.Transform.HierarchyVersion, Mid.Transform.HierarchyVersion, Leaf.Transform.HierarchyVersion,
             Other.Transform.HierarchyVersion, Elsewhere.Transform.HierarchyVersion);
    }

    /// <summary>
    /// A rename counts for the renamed transform as well as those above it. Moving the leaf counts
    /// for the chains above both its old and its new parent but not for the leaf itself: under
    /// "other" that is root, mid and other. Pose and active state do not count at all.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> Changes => new()
    {
        // change → which versions move: root, mid, leaf, other, elsewhere
        { "a child added under the leaf", true, true, true, false, false },
        { "the leaf renamed", true, true, true, false, false },
        { "the leaf given its own name again", false, false, false, false, false },
        { "the leaf destroyed", true, true, false, false, false },
        { "the leaf moved under the other", true, true, false, true, false },
        { "the leaf moved to another root", true, true, false, false, true },
        { "the mid moved after the other", true, false, false, false, false },
        { "the leaf moved, turned and scaled", false, false, false, false, false },
        { "the root renamed", true, false, false, false, false },
        { "the leaf deactivated", false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_below_moves_the_version_of_every_transform_above_it_and_no_other(
        string change, bool root, bool mid, bool leaf, bool other, bool elsewhere)
    {
        var t = new Tree();
        var before = t.Versions();
        switch (change)
        {
            case "a child added under the leaf": _ = new GameObject("new", t.Leaf.Transform); break;
            case "the leaf renamed": t.Leaf.Name = "renamed"; break;
            // Assigns the name it already has, which must leave even the leaf's own version alone.
            case "the leaf given its own name again": t.Leaf.Name = "leaf"; break;
            case "the leaf destroyed": t.Core.World.Destroy(t.Leaf); break;
            case "the leaf moved under the other": t.Leaf.Transform.SetParent(t.Other.Transform); break;
            case "the leaf moved to another root": t.Leaf.Transform.SetParent(t.Elsewhere.Transform, false); break;
            // Only the order of root's children changes, from mid, other to other, mid, so root is
            // the one version that moves.
            case "the mid moved after the other": t.Mid.Transform.SetAsLastSibling(); break;
            case "the leaf moved, turned and scaled":
                t.Leaf.Transform.LocalPosition = new Vector3(1, 2, 3);
                t.Leaf.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
                t.Leaf.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            case "the root renamed": t.Root.Name = "renamed"; break;
            case "the leaf deactivated": t.Leaf.SetActive(false); break;
        }
        var after = t.Versions();
        // Only asks whether a version differs, not by how much. When the leaf goes from mid to
        // other, root lies above both places, and the test leaves open how many steps its version
        // takes.
        Assert.Equal(root, after.Root != before.Root);
        Assert.Equal(mid, after.Mid != before.Mid);
        Assert.Equal(leaf, after.Leaf != before.Leaf);
        Assert.Equal(other, after.Other != before.Other);
        Assert.Equal(elsewhere, after.Elsewhere != before.Elsewhere);
    }
}
