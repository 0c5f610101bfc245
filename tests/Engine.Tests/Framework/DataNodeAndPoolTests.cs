/*
 * Tests two framework stores, a tree of named values and a pool of reusable objects, each test in
 * a fixture of its own. The value tests write through dotted paths, then read, remove and clear,
 * and check that lookups allocate nothing. The pool tests wrap a plain Item in an ItemObject,
 * whose hooks record on the Item what the pool did with it. Assertions therefore read the Item,
 * whose flags stay readable after the pool has let the wrapper go.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Framework.Variables;

namespace Vexil.Engine.Tests.Framework;

public class DataNodeComponentTests
{
    [Fact]
    public void Values_live_at_dotted_paths_and_a_missing_path_throws()
    {
        using var f = new FrameworkFixture();
        var nodes = f.Add<DataNodeComponent>();
        nodes.SetData<VarInt32>("ButtonSign", 3);
        nodes.SetData<VarBoolean>("Game.TalentIsOpen", true);
        nodes.SetData<VarVector3>("PlayerBronPos", new Vector3(1, 2, 3));

        // A read must name the stored variable type; the cast then unwraps the plain value for the
        // comparison.
        Assert.Equal(3, (int)nodes.GetData<VarInt32>("ButtonSign"));
        Assert.True(nodes.GetData<VarBoolean>("Game.TalentIsOpen"));
        Assert.Equal("Game.TalentIsOpen", nodes.GetNode("Game.TalentIsOpen")!.FullName);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)nodes.GetData<VarVector3>("PlayerBronPos"));
        Assert.Throws<EngineException>(() => nodes.GetData<VarInt32>("LockTargetId"));
        Assert.Throws<EngineException>(() => nodes.GetData<VarString>("ButtonSign"));   // wrong type
        Assert.Throws<EngineException>(() => nodes.GetData("Game"));                    // node without a value
        // The doubled dot leaves an empty middle part, which a write refuses just as a read of a
        // missing path is refused.
        Assert.Throws<EngineException>(() => nodes.SetData<VarInt32>("a..b", 1));

        // Removing a node takes its subtree along, so the child's path is gone too. HasData
        // answers false for such a path, where GetData would throw.
        Assert.True(nodes.RemoveNode("Game"));
        Assert.False(nodes.HasData("Game.TalentIsOpen"));
        nodes.Clear();
        Assert.False(nodes.HasData("ButtonSign"));
    }

    [Theory]
    [InlineData(".a")]
    [InlineData("a.")]
    [InlineData("a..b")]
    [InlineData(".")]
    public void Paths_with_an_empty_part_are_refused_by_lookups_and_writes(string path)
    {
        using var f = new FrameworkFixture();
        var nodes = f.Add<DataNodeComponent>();
        Assert.Throws<EngineException>(() => nodes.HasData(path));
        Assert.Throws<EngineException>(() => nodes.SetData<VarInt32>(path, 1));
        // The refused write must leave no partial branch: for "a." a node "a" created before the
        // empty part was noticed would show up here as a child of the root.
        Assert.Equal(0, nodes.Root.ChildCount);
    }

    [Fact]
    public void Reading_values_every_frame_allocates_nothing()
    {
        using var f = new FrameworkFixture();
        var nodes = f.Add<DataNodeComponent>();
        nodes.SetData<VarInt32>("RotaDir", 1);
        nodes.SetData<VarInt32>("Game.Stage.Index", 4);
        int sum = 0;

        // The loop covers a one-part path, a three-part path and a missing leaf, so both hits and
        // misses have to be free of allocation.
        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                if (nodes.HasData("RotaDir") && nodes.GetData("RotaDir") is VarInt32 a) sum += a.Value;
                if (nodes.GetNode("Game.Stage.Index")?.GetData() is VarInt32 b) sum += b.Value;
                if (nodes.HasData("Game.Stage.Missing")) sum += 100;
            }
        });

        Assert.Equal(0, allocated);
        // One run of the lambda adds 200 * (1 + 4) = 1000. The check is a lower bound, so it also
        // holds if the measurement runs the lambda more than once.
        Assert.True(sum >= 200 * 5);
        // Writing "Game.Stage.Index" also created the nodes above it, and a lookup returns the
        // stored node itself, not a copy.
        Assert.Same(nodes.GetNode("Game.Stage"), nodes.GetNode("Game.Stage.Index")!.Parent);
    }
}

public class ObjectPoolComponentTests
{
    private sealed class Item
    {
        public bool Destroyed;
        /// <summary>
        /// Registering an object as already in use counts as a spawn too, not just a later Spawn
        /// call.
        /// </summary>
        public int Spawns;
    }

    /// <summary>
    /// Adapter between the pool and an Item: the pool calls the hooks, and they write to the Item
    /// through Target.
    /// </summary>
    private sealed class ItemObject : ObjectBase
    {
        public static ItemObject Create(Item target, string name = "")
        {
            var o = ReferencePool.Acquire<ItemObject>();
            // Target has to be set before the object reaches a pool, because both hooks cast it to
            // Item without a null check.
            o.Initialize(name, target);
            return o;
        }

        protected internal override void OnSpawn() => ((Item)Target).Spawns++;
        protected internal override void Release(bool isShutdown) => ((Item)Target).Destroyed = true;
    }

    [Fact]
    public void Single_spawn_hands_each_object_to_one_user_and_unspawn_makes_it_free_again()
    {
        using var f = new FrameworkFixture();
        var pools = f.Add<ObjectPoolComponent>();
        var pool = pools.CreateSingleSpawnObjectPool<ItemObject>("FlyTextItem1", 10);
        // An empty pool returns null and does not create an object; the caller has to register
        // one.
        Assert.Null(pool.Spawn());
        var a = new Item();
        // Passing true registers the object as in use, so the single-spawn pool has nothing free
        // until it is given back.
        pool.Register(ItemObject.Create(a), true);
        Assert.False(pool.CanSpawn());
        Assert.Null(pool.Spawn());
        // Objects are given back by their target, not by the wrapper that Spawn returns.
        pool.Unspawn(a);
        Assert.True(pool.CanSpawn());
        Assert.Same(a, pool.Spawn()!.Target);
        // One spawn from registering in use plus one from Spawn makes 2.
        Assert.Equal(2, a.Spawns);
        Assert.Throws<EngineException>(() => pool.Unspawn(new Item()));
        // A second pool with the same object type and name is refused, and the first stays
        // registered.
        Assert.Throws<EngineException>(() => pools.CreateSingleSpawnObjectPool<ItemObject>("FlyTextItem1"));
        Assert.Same(pool, pools.GetObjectPool<ItemObject>("FlyTextItem1"));
    }

    [Fact]
    public void Surplus_over_capacity_is_released_when_given_back_but_locked_and_used_ones_stay()
    {
        using var f = new FrameworkFixture();
        var pools = f.Add<ObjectPoolComponent>();
        var pool = pools.CreateSingleSpawnObjectPool<ItemObject>("HPBarItem", 2);
        var items = Enumerable.Range(0, 4).Select(_ => new Item()).ToArray();
        foreach (var i in items) pool.Register(ItemObject.Create(i), true);
        Assert.Equal(4, pool.Count);                 // a burst over capacity still gets objects
        // The lock protects items[0] while the pool stands at 4 against a capacity of 2, when an
        // unlocked object would be dropped on return.
        pool.SetLocked(items[0], true);
        pool.Unspawn(items[0]);
        Assert.False(items[0].Destroyed);            // locked
        pool.Unspawn(items[1]);
        Assert.True(items[1].Destroyed);             // surplus dropped once given back
        // Still one over capacity: items[0] is locked, items[2] and items[3] are in use, so none
        // of them can go.
        Assert.Equal(3, pool.Count);
        pool.ReleaseAllUnused();
        Assert.False(items[0].Destroyed);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void Unused_objects_expire_at_the_auto_release_interval_and_shutdown_releases_everything()
    {
        using var f = new FrameworkFixture();
        var pools = f.Add<ObjectPoolComponent>();
        // The two times differ on purpose: an object may expire after 0.25 s, but is only
        // collected when the 0.5 s interval comes round.
        var pool = pools.CreateObjectPool<ItemObject>("p", false, autoReleaseInterval: 0.5f, capacity: 100, expireTime: 0.25f, priority: 0);
        var idle = new Item();
        var busy = new Item();
        pool.Register(ItemObject.Create(idle), false);
        pool.Register(ItemObject.Create(busy), true);
        f.Frame(20);                                  // 0.33 s: expired but the interval has not passed
        Assert.False(idle.Destroyed);
        // 32 frames make about 0.53 s, past the interval. The idle object goes, while the busy one
        // is just as old but in use.
        f.Frame(12);
        Assert.True(idle.Destroyed);
        Assert.False(busy.Destroyed);
        // Shutdown ignores the in-use state that protected the busy object from expiry.
        Vexil.Engine.Framework.FrameworkRegistry.Of(f.Core.World).Shutdown();
        Assert.True(busy.Destroyed);
    }
}
