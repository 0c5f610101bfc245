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
}
