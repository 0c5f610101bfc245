/*
 * Builds a small tree and notes its Part components in the order a depth-first walk should meet
 * them, then compares that list with what GetComponentsInChildren returns. The same call is then
 * repeated into the same list while allocations are measured.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

/// <summary>
/// Collecting the components of a hierarchy (an obstacle tints all its renderers on every hit) finds them depth
/// first and allocates nothing.
/// </summary>
public class HierarchyLookupAllocationTests
{
    private sealed class Part : Component
    {
    }

    private sealed class Other : Component
    {
    }

    private static (GameObject Root, List<Part> Expected) Hierarchy(World world)
    {
        var root = new GameObject(world, "Root");
        // The root's own part comes first, then each child followed by its grandchild, giving 1 +
        // 3 * 2 = 7 parts.
        var expected = new List<Part> { root.AddComponent<Part>() };
        for (int k = 0; k < 3; k++)
        {
            var child = new GameObject("Child" + k, root.Transform);
            expected.Add(child.AddComponent<Part>());
            var grandchild = new GameObject("Grandchild" + k, child.Transform);
            expected.Add(grandchild.AddComponent<Part>());
            // A component of another type that the search has to pass over.
            grandchild.AddComponent<Other>();
        }
        return (root, expected);
    }

    [Fact]
    public void Collecting_the_parts_of_a_hierarchy_finds_them_all_depth_first_and_allocates_nothing()
    {
        var world = new World();
        var (root, expected) = Hierarchy(world);
        // Room for 16 exceeds the 7 parts, so the list never has to grow while measured.
        var found = new List<Part>(16);
        root.GetComponentsInChildren(found, true);
        Assert.Equal(expected, found);

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Clear keeps the capacity, so refilling needs no new array.
                found.Clear();
                root.GetComponentsInChildren(found, true);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(expected.Count, found.Count);
    }
}
