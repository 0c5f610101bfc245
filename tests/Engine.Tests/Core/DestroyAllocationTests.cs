using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

/// <summary>
/// A pool letting its idle objects go destroys whole hierarchies in one frame: marking them and finishing
/// them at the end of the frame allocates nothing once the world's lists have grown.
/// </summary>
public class DestroyAllocationTests
{
    private sealed class Ticking : Component
    {
        public int Destroyed;
        protected override void Update() { }
        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Destroying_warm_hierarchies_allocates_nothing_and_runs_every_destroy_hook()
    {
        var world = new World();
        const int Batch = 20;
        var roots = new List<GameObject>();
        var parts = new List<Ticking>();
        for (int i = 0; i < 3000; i++)
        {
            var root = new GameObject(world, "Root");
            parts.Add(root.AddComponent<Ticking>());
            for (int k = 0; k < 3; k++)
            {
                var child = new GameObject("Child", root.Transform);
                parts.Add(child.AddComponent<Ticking>());
                parts.Add(new GameObject("Grandchild", child.Transform).AddComponent<Ticking>());
            }
            roots.Add(root);
        }
        world.RunUpdates();
        int next = 0;
        void DestroyBatch()
        {
            if (next + Batch > roots.Count) throw new InvalidOperationException("ran out of prepared hierarchies");
            for (int i = 0; i < Batch; i++) world.Destroy(roots[next++]);
            world.FlushDestroyed();
        }
        DestroyBatch();

        long allocated = Allocations.Steady(DestroyBatch);

        Assert.Equal(0, allocated);
        int perRoot = parts.Count / roots.Count;
        for (int i = 0; i < next * perRoot; i++) Assert.Equal(1, parts[i].Destroyed);
        for (int i = next * perRoot; i < parts.Count; i++) Assert.Equal(0, parts[i].Destroyed);
    }

    /// <summary>A closed form's tree: a root with a few panels, each with a row of widgets of two parts.</summary>
    private static (GameObject Root, List<Ticking> Parts) FormTree(World world, int panels, int widgets)
    {
        var parts = new List<Ticking>();
        var root = new GameObject(world, "Form");
        parts.Add(root.AddComponent<Ticking>());
        for (int p = 0; p < panels; p++)
        {
            var panel = new GameObject("Panel", root.Transform);
            parts.Add(panel.AddComponent<Ticking>());
            for (int w = 0; w < widgets; w++)
            {
                var widget = new GameObject("Widget", panel.Transform);
                parts.Add(widget.AddComponent<Ticking>());
                parts.Add(widget.AddComponent<Ticking>());
                parts.Add(new GameObject("Label", widget.Transform).AddComponent<Ticking>());
            }
        }
        return (root, parts);
    }

    [Theory]
    [InlineData(1, 40, false)]
    [InlineData(6, 30, false)]
    [InlineData(6, 30, true)]
    public void The_first_forms_a_fresh_world_lets_go_allocate_nothing(int forms, int widgets, bool inactive)
    {
        // the same work once in another world, so that nothing here pays for code run the first time; then fresh
        // worlds while any allocated, up to the time budget (the runtime may allocate once while it recompiles a
        // method, which a busy test process can leave for long), keeping the least
        long least = long.MaxValue;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int pass = 0; pass < 2 || (least != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) < Allocations.Budget); pass++)
        {
            var world = new World();
            var trees = new List<(GameObject Root, List<Ticking> Parts)>();
            for (int f = 0; f < forms; f++) trees.Add(FormTree(world, 4, widgets));
            world.RunUpdates();
            // a closed form waits in its pool inactive: its parts were disabled when it closed
            if (inactive) foreach (var t in trees) t.Root.SetActive(false);
            world.FlushDestroyed();

            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var t in trees) world.Destroy(t.Root);
            world.FlushDestroyed();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            foreach (var t in trees)
            {
                Assert.True(t.Root.IsDestroyed);
                foreach (var part in t.Parts) Assert.Equal(1, part.Destroyed);
            }
            if (pass > 0) least = Math.Min(least, allocated);
        }
        Assert.Equal(0, least);
    }
}
