/*
 * Exercises the entity component end to end by running real frames and comparing what the logic
 * hooks, the fired events and the helper's counters report. Most tests build a Setup, which wires
 * a ManagerFixture, two groups, content files and a RigHelper, then call Show and advance frames
 * until the entity exists. ProbeLogic writes each hook call into the Probe passed as user data, so
 * a test asserts on the order of strings in Trace. Success and failure events arrive through a
 * queue, so they can lag the entity's appearance by a frame. The allocation tests build their own
 * ManagerFixture and warm the pools and lists before measuring.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace Vexil.Engine.Tests.FrameworkManagers;

public class EntityComponentTests
{
    /// <summary>Show data shared with the test: a trace and optional actions run from the hooks.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Keeps hook calls in the order they ran. Sharing one Probe between several entities gives
        /// a single list that also shows the order across entities.
        /// </summary>
        public readonly List<string> Trace = new();
        public Action<ProbeLogic>? OnShow;
        public Action<ProbeLogic>? OnUpdate;
    }

    /// <summary>
    /// Reports its hooks to a Probe. With null user data the null-conditional calls skip the
    /// interpolated strings too, so the hooks then allocate nothing, which the allocation tests
    /// depend on.
    /// </summary>
    private sealed class ProbeLogic : EntityLogic
    {
        /// <summary>
        /// Set in OnShow and not cleared on hide, so OnRecycle, which gets no user data, still
        /// writes to the Probe of the latest show.
        /// </summary>
        public Probe? Probe;

        protected internal override void OnInit(object? userData)
        {
            // Reads the Probe from userData because the field is not set until OnShow. Id is 0
            // here when the instance is being prepared instead of shown.
            base.OnInit(userData);
            (userData as Probe)?.Trace.Add($"init {Id}");
        }

        protected internal override void OnShow(object? userData)
        {
            base.OnShow(userData);
            Probe = userData as Probe;
            Probe?.Trace.Add($"show {Id}");
            // Runs after the trace entry, so "show" is recorded even when the action throws or
            // hides the entity.
            Probe?.OnShow?.Invoke(this);
        }

        protected internal override void OnHide(bool isShutdown, object? userData)
        {
            Probe?.Trace.Add($"hide {Id}");
            base.OnHide(isShutdown, userData);
        }

        protected internal override void OnRecycle() => Probe?.Trace.Add($"recycle {Id}");

        /// <summary>
        /// Writes the name of the transform's object, which tells an attach by path ("Muzzle") from
        /// an attach to the parent's own root (its asset name).
        /// </summary>
        protected internal override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) =>
            Probe?.Trace.Add($"attached {childEntity.Id} to {Id} at {parentTransform.GameObject.Name}");

        protected internal override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
        {
            base.OnAttachTo(parentEntity, parentTransform, userData);
            Probe?.Trace.Add($"attachto {Id} {parentEntity.Id}");
        }

        protected internal override void OnDetached(EntityLogic childEntity, object? userData) => Probe?.Trace.Add($"detached {childEntity.Id} from {Id}");

        protected internal override void OnDetachFrom(EntityLogic parentEntity, object? userData)
        {
            base.OnDetachFrom(parentEntity, userData);
            Probe?.Trace.Add($"detachfrom {Id} {parentEntity.Id}");
        }

        protected internal override void OnUpdate(float elapsed, float realElapsed) => Probe?.OnUpdate?.Invoke(this);
    }

    private sealed class OtherLogic : EntityLogic { }

    /// <summary>Builds each instance with a "Body/Muzzle" child, or throws for assets named "bad".</summary>
    private sealed class Blank : Component { }

    /// <summary>
    /// Counts builds and releases, so a test can tell a reused instance from a new one: a show
    /// served by the pool leaves Created unchanged.
    /// </summary>
    private sealed class RigHelper : IEntityHelper
    {
        public int Created;
        public int Released;

        public GameObject InstantiateEntity(object entityAsset, string entityAssetName)
        {
            // Throws before Created is raised, so a failed build does not count as an instance.
            if (entityAssetName.Contains("bad")) throw new InvalidOperationException("broken model");
            Created++;
            // The object takes the asset name as its own name, and attach traces show that name
            // when no child path is given.
            var go = new GameObject(World.RequireCurrent(), entityAssetName);
            var body = new GameObject("Body", go.Transform);
            _ = new GameObject("Muzzle", body.Transform);
            return go;
        }

        public void ReleaseEntity(object entityAsset, GameObject entityInstance)
        {
            Released++;
            entityInstance.World.Destroy(entityInstance);
        }
    }

    /// <summary>
    /// Gives each test its own framework, groups and event records. Dispose tears down the fixture,
    /// so no entity or subscription carries over to the next test.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly ManagerFixture F = new();
        public readonly EntityComponent Entities;
        public readonly RigHelper Helper = new();
        public readonly List<int> Shown;
        public readonly List<(int Id, string Asset, string Message)> Failed;

        public Setup(int capacity = 8)
        {
            Entities = F.Add<EntityComponent>();
            Entities.EntityHelper = Helper;
            // The numbers are the seconds between release checks, the count of unused instances
            // kept, the seconds before an unused one expires, and a last setting left at 0. With
            // 60 s for both times, these short tests never reach a timed release.
            Entities.AddEntityGroup("Enemy", 60f, capacity, 60f, 0);
            Entities.AddEntityGroup("Effect", 60f, capacity, 60f, 0);
            // RigHelper ignores the asset object, so the content can be an empty JSON object; the
            // file just has to exist for the load to succeed.
            F.WriteContent("Entities/Soldier.json", "{}");
            F.WriteContent("Entities/Spark.json", "{}");
            F.WriteContent("Entities/bad.json", "{}");
            // Subscribed before any show, so no event is missed. The ids and texts are copied out
            // while the event is being dispatched.
            Shown = F.Record<ShowEntitySuccessEventArgs, int>(ShowEntitySuccessEventArgs.EventId, e => e.EntityId);
            Failed = F.Record<ShowEntityFailureEventArgs, (int, string, string)>(ShowEntityFailureEventArgs.EventId, e => (e.EntityId, e.EntityAssetName, e.ErrorMessage));
        }

        /// <summary>
        /// Starts the show and returns at once; the entity appears when later frames run.
        /// </summary>
        public void Show(int id, Probe probe, string asset = "Entities/Soldier.json", string group = "Enemy") =>
            Entities.ShowEntity<ProbeLogic>(id, asset, group, 0, probe);

        /// <summary>
        /// Runs frames until the entity is present, with a limit of 10. The success event may still
        /// be queued when this returns.
        /// </summary>
        public void ShowAndWait(int id, Probe probe, string asset = "Entities/Soldier.json")
        {
            Show(id, probe, asset);
            F.FramesUntil(() => Entities.HasEntity(id), 10);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Show_is_asynchronous_and_reports_success_after_the_entity_appears()
    {
        using var s = new Setup();
        var probe = new Probe();

        s.Show(-1, probe);

        Assert.True(s.Entities.IsLoadingEntity(-1));
        Assert.False(s.Entities.HasEntity(-1));
        Assert.Null(s.Entities.GetEntity(-1));
        int frames = 0;
        // Counts frames by hand so that the next assertion can tell arrival from running into the
        // limit of 10.
        while (!s.Entities.HasEntity(-1) && frames < 10) { s.F.Frame(); frames++; }
        Assert.True(frames >= 1 && frames < 10);
        Assert.False(s.Entities.IsLoadingEntity(-1));
        Assert.Equal(new[] { "init -1", "show -1" }, probe.Trace);
        var entity = s.Entities.GetEntity(-1)!;
        Assert.IsType<ProbeLogic>(entity.Logic);
        Assert.Equal("Entities/Soldier.json", entity.EntityAssetName);
        Assert.True(entity.Logic.Available && entity.Logic.Visible);
        Assert.Empty(s.Shown); // queued: delivered by the next event update
        s.F.Frame();
        Assert.Equal(new[] { -1 }, s.Shown);
    }

    [Fact]
    public void Hiding_inside_its_own_show_hook_completes_the_show_and_then_hides()
    {
        using var s = new Setup();
        // The hook hides the entity while its show is still in progress. The expected trace has
        // hide and recycle after show, and the success event is still delivered once.
        var probe = new Probe { OnShow = l => s.Entities.HideEntity(l.Id) };

        s.Show(-1, probe);
        s.F.Frame(4);

        Assert.False(s.Entities.HasEntity(-1));
        Assert.Equal(new[] { "init -1", "show -1", "hide -1", "recycle -1" }, probe.Trace);
        Assert.Equal(new[] { -1 }, s.Shown);
        Assert.Equal(0, s.F.ErrorCount);

        // the pooled instance is reused without a second init
        var again = new Probe();
        // Uses the same asset and group as before, so the pool can serve it. An "init" entry or
        // Created at 2 would mean a second instance had been built.
        s.ShowAndWait(-1, again);
        Assert.Equal(new[] { "show -1" }, again.Trace);
        Assert.Equal(1, s.Helper.Created);
    }

    [Fact]
    public void Hiding_from_a_success_handler_and_from_update_callbacks_is_safe()
    {
        using var s = new Setup();
        // Hides entity -1 from inside event dispatch, while the other two entities are hidden from
        // inside the update loop.
        s.F.Events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            var id = ((ShowEntitySuccessEventArgs)e).EntityId;
            if (id == -1) s.Entities.HideEntity(id);
        });
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        // c, when updated, hides b (updated after it) and then itself
        c.OnUpdate = l => { s.Entities.HideEntity(-2); s.Entities.HideEntity(l.Id); };
        // The order of these calls matters: -3 is shown before -2, so c's update comes first and
        // removes an entity that the same pass has not reached yet.
        s.Show(-1, a);
        s.Show(-3, c);
        s.Show(-2, b);

        s.F.Frame(5);

        Assert.Empty(s.Entities.GetAllLoadedEntities());
        Assert.Contains("hide -1", a.Trace);
        // A show cancelled while loading leaves an empty trace, so "hide -2" proves that b had
        // really been shown before c hid it.
        Assert.Contains("hide -2", b.Trace);
        Assert.Contains("hide -3", c.Trace);
        Assert.Equal(0, s.F.ErrorCount);
    }

    /// <summary>
    /// Runs the same checks for both ways of cancelling: by id, and all loading entities at once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_a_loading_entity_cancels_it(bool hideAll)
    {
        using var s = new Setup();
        var probe = new Probe();
        s.Show(-1, probe);
        if (hideAll) s.Entities.HideAllLoadingEntities();
        else s.Entities.HideEntity(-1);

        // Checked before any frame runs, because the cancel must take effect within the call
        // itself.
        Assert.False(s.Entities.IsLoadingEntity(-1));
        // Gives the abandoned load time to finish. Had the cancel been lost, the entity, a trace
        // entry or an event would turn up during these frames.
        s.F.Frame(6);

        Assert.False(s.Entities.HasEntity(-1));
        Assert.Empty(probe.Trace);
        Assert.Empty(s.Shown);
        Assert.Empty(s.Failed);
        // the id can be used again at once
        var again = new Probe();
        s.ShowAndWait(-1, again);
        Assert.Equal(new[] { "init -1", "show -1" }, again.Trace);
    }

    [Fact]
    public void Attach_by_path_detach_and_hide_cascade_to_children()
    {
        using var s = new Setup();
        var trace = new Probe();
        // All three share one Probe, so the cascade's order across entities can be read from one
        // list.
        s.Show(1, trace);
        s.Show(2, trace, "Entities/Spark.json");
        s.Show(3, trace, "Entities/Spark.json");
        s.F.FramesUntil(() => s.Entities.EntityCount == 3, 10);
        // Drops the init and show entries so that the comparison below starts with the attach
        // calls.
        trace.Trace.Clear();
        var parent = s.Entities.GetEntity(1)!;
        var child = s.Entities.GetEntity(2)!;
        var grandchild = s.Entities.GetEntity(3)!;

        // The path is resolved below the parent's own transform. The second call gives no path, so
        // entity 3 goes directly under entity 2's root object.
        s.Entities.AttachEntity(2, 1, "Body/Muzzle");
        s.Entities.AttachEntity(3, 2);

        Assert.Equal("Muzzle", child.Transform.Parent!.GameObject.Name);
        Assert.True(child.Transform.IsChildOf(parent.Transform));
        Assert.Same(parent, s.Entities.GetParentEntity(2));
        Assert.Equal(new[] { child }, s.Entities.GetChildEntities(1));
        Assert.Equal(new[] { "attached 2 to 1 at Muzzle", "attachto 2 1", "attached 3 to 2 at Entities/Spark.json", "attachto 3 2" }, trace.Trace);

        // Detaching 2 leaves 3 attached to it, which is why the later cascade still reports
        // "detached 3 from 2".
        s.Entities.DetachEntity(2);
        Assert.Null(s.Entities.GetParentEntity(2));
        Assert.False(child.Transform.IsChildOf(parent.Transform));
        Assert.Empty(s.Entities.GetChildEntities(1));

        s.Entities.AttachEntity(2, 1, "Body/Muzzle");
        trace.Trace.Clear();
        // A single hide must take down all three levels: 1 holds 2, and 2 holds 3.
        s.Entities.HideEntity(1);

        Assert.Equal(0, s.Entities.EntityCount);
        // each child is detached, then hides its own children, then hides; the parent hides last
        Assert.Equal(new[]
        {
            "detached 2 from 1", "detachfrom 2 1",
            "detached 3 from 2", "detachfrom 3 2", "hide 3", "recycle 3",
            "hide 2", "recycle 2",
            "hide 1", "recycle 1",
        }, trace.Trace);
        // The instances go back to the pool, so they must leave the old parent's transform;
        // otherwise a later show would start out under it.
        Assert.False(grandchild.Transform.IsChildOf(parent.Transform));
        Assert.False(child.Transform.IsChildOf(parent.Transform));
    }

    [Fact]
    public void A_child_hiding_its_parent_from_its_own_update_hides_both_once()
    {
        // The child's update hides its parent, and the cascade comes back to hide the child whose
        // update is still running.
        using var s = new Setup();
        var parent = new Probe();
        var child = new Probe();
        s.Show(1, parent);
        s.Show(2, child, "Entities/Spark.json");
        s.F.FramesUntil(() => s.Entities.EntityCount == 2, 10);
        s.Entities.AttachEntity(2, 1);
        // Set once both entities are shown and attached, so that no earlier update can hide the
        // parent before there is a cascade to test.
        child.OnUpdate = _ => s.Entities.HideEntity(1);

        s.F.Frame(3);

        Assert.Equal(0, s.Entities.EntityCount);
        // Single fails on zero matches as well as on two, so it catches both a missed hide and a
        // repeated one.
        Assert.Single(parent.Trace, l => l == "hide 1");
        Assert.Single(child.Trace, l => l == "hide 2");
        Assert.Equal(0, s.F.ErrorCount);
    }

    [Fact]
    public void Attach_misuse_throws()
    {
        using var s = new Setup();
        var p = new Probe();
        s.Show(1, p);
        s.Show(2, p, "Entities/Spark.json");
        s.F.FramesUntil(() => s.Entities.EntityCount == 2, 10);
        s.Entities.AttachEntity(2, 1);

        // The three cases are attaching an entity to itself, attaching a parent below its own
        // child, which would form a loop, and attaching to an id that does not exist.
        Assert.Throws<EngineException>(() => s.Entities.AttachEntity(1, 1));
        Assert.Throws<EngineException>(() => s.Entities.AttachEntity(1, 2));
        Assert.Throws<EngineException>(() => s.Entities.AttachEntity(1, 99));
    }

    [Fact]
    public void Missing_asset_and_throwing_helper_end_in_failure_events_naming_the_asset()
    {
        using var s = new Setup();
        // The first show fails because its file was never written, the second because the helper
        // throws. The third is valid and must still get through after both.
        s.Show(-1, new Probe(), "Entities/Nope.json");
        s.Show(-2, new Probe(), "Entities/bad.json");
        var ok = new Probe();
        s.Show(-3, ok);

        s.F.FramesUntil(() => s.Failed.Count == 2, 10);

        Assert.Contains(s.Failed, f => f.Id == -1 && f.Asset == "Entities/Nope.json" && f.Message.Contains("Entities/Nope.json"));
        // The helper's exception text has to reach the event message along with the asset name, so
        // the cause can be read from the event alone.
        Assert.Contains(s.Failed, f => f.Id == -2 && f.Message.Contains("Entities/bad.json") && f.Message.Contains("broken model"));
        Assert.False(s.Entities.IsLoadingEntity(-1));
        Assert.False(s.Entities.IsLoadingEntity(-2));
        Assert.True(s.Entities.HasEntity(-3));
    }

    [Fact]
    public void A_throwing_show_hook_hides_the_entity_and_reports_failure()
    {
        using var s = new Setup();
        // The entity is already built and initialised when this throws, so the component has to
        // undo a show that is half done.
        var probe = new Probe { OnShow = _ => throw new InvalidOperationException("parent gone") };
        s.Show(-1, probe);
        s.F.FramesUntil(() => s.Failed.Count == 1, 10);

        Assert.False(s.Entities.HasEntity(-1));
        Assert.Empty(s.Shown);
        Assert.Contains("parent gone", s.Failed[0].Message);
        Assert.Contains("Entities/Soldier.json", s.Failed[0].Message);
        // Hide and recycle still run after the failed show, so the logic gets the same closing
        // calls as in a normal hide.
        Assert.Equal(new[] { "init -1", "show -1", "hide -1", "recycle -1" }, probe.Trace);
    }

    [Fact]
    public void Unused_instances_are_released_after_their_expire_time()
    {
        using var s = new Setup();
        // Checks every 0.5 s and lets an instance expire after 1 s unused, with room for 8, so
        // time and not capacity causes the release.
        s.Entities.AddEntityGroup("Short", 0.5f, 8, 1f, 0);
        s.Entities.ShowEntity<ProbeLogic>(1, "Entities/Soldier.json", "Short");
        s.F.FramesUntil(() => s.Entities.HasEntity(1), 10);
        s.Entities.HideEntity(1);
        var group = s.Entities.GetEntityGroup("Short")!;

        s.F.Frame(30); // 0.5 s: checked once, not yet expired
        Assert.Equal(1, group.PooledInstanceCount);
        // With the 30 frames before, this makes 105 frames at 60 per second, or 1.75 s unused. A
        // check every 0.5 s must fall between 1 s and 1.75 s.
        s.F.Frame(75); // past 1 s unused: released at a later check
        Assert.Equal(0, group.PooledInstanceCount);
        Assert.Equal(1, s.Helper.Released);
    }

    [Fact]
    public void Misuse_of_show_throws()
    {
        using var s = new Setup();
        // No frame runs in this test, so id 5 is still loading when it is asked for again; an id
        // counts as taken from the moment of the call.
        s.Show(5, new Probe());
        Assert.Throws<EngineException>(() => s.Show(5, new Probe()));
        Assert.Throws<EngineException>(() => s.Show(6, new Probe(), group: "Nope"));
        // The logic type must be a subclass: both EntityLogic itself and an unrelated type are
        // refused. The exception comes from the call, not from a later failure event.
        Assert.Throws<EngineException>(() => s.Entities.ShowEntity(7, typeof(EntityLogic), "Entities/Soldier.json", "Enemy", 0, null));
        Assert.Throws<EngineException>(() => s.Entities.ShowEntity(8, typeof(string), "Entities/Soldier.json", "Enemy", 0, null));
    }

    [Fact]
    public void Hidden_instances_are_pooled_up_to_capacity_and_a_new_logic_type_inits_again()
    {
        using var s = new Setup(capacity: 1);
        var p = new Probe();
        s.Show(1, p);
        s.Show(2, p);
        s.F.FramesUntil(() => s.Entities.EntityCount == 2, 10);
        var first = s.Entities.GetEntity(1)!.GameObject;

        s.Entities.HideAllLoadedEntities();
        Assert.Equal(2, s.Helper.Created);
        Assert.Equal(1, s.Helper.Released); // capacity 1: one of the two unused instances is let go
        Assert.Equal(1, s.Entities.GetEntityGroup("Enemy")!.PooledInstanceCount);

        // The pooled object was last used with ProbeLogic. It can serve another logic type, so the
        // pool does not tie an instance to the logic it was built for.
        s.Entities.ShowEntity<OtherLogic>(3, "Entities/Soldier.json", "Enemy");
        s.F.FramesUntil(() => s.Entities.HasEntity(3), 10);
        Assert.Equal(2, s.Helper.Created); // reused, not instantiated
        Assert.IsType<OtherLogic>(s.Entities.GetEntity(3)!.Logic);
        Assert.Single(s.Entities.GetEntities("Entities/Soldier.json"));
        // Either of the two instances may be the one kept, so the test accepts both outcomes: the
        // first was destroyed, or it is the one now reused.
        Assert.True(first.IsDestroyed || ReferenceEquals(first, s.Entities.GetEntity(3)!.GameObject));
    }

    [Fact]
    public void Steady_show_and_hide_of_pooled_entities_allocates_nothing()
    {
        // Uses the bare fixture because Setup records each event in a list, and that list's growth
        // would count as an allocation.
        using var f = new ManagerFixture();
        var entities = f.Add<EntityComponent>();
        entities.EntityHelper = new RigHelper();
        entities.AddEntityGroup("Effect", 60f, 64, 60f, 0);
        f.WriteContent("Entities/Spark.json", "{}");
        int shown = 0;
        f.Events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, _) => shown++);
        // Frame holds at most 30 + 3 = 33 ids at a time, so a queue made for 64 never has to grow.
        var alive = new Queue<int>(64);
        int next = 1;
        // Shows three entities and hides the oldest beyond 30, so from the eleventh call on each
        // frame takes three and gives back three.
        void Frame()
        {
            for (int i = 0; i < 3; i++)
            {
                entities.ShowEntity<ProbeLogic>(next, "Entities/Spark.json", "Effect", 0, null);
                alive.Enqueue(next++);
            }
            while (alive.Count > 30) entities.HideEntity(alive.Dequeue());
            f.Frame();
        }
        for (int i = 0; i < 60; i++) Frame(); // every instance the churn needs is in the pool now
        int before = shown;

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) Frame();
        });

        Assert.Equal(0, allocated);
        // 100 frames with three shows each make 300 successes, which proves that the measured run
        // did show entities instead of idling at no cost.
        Assert.True(shown - before >= 300);
        Assert.Equal(0, f.ErrorCount);
    }

    [Fact]
    public void A_cancelled_show_still_waiting_does_not_disturb_a_new_show_of_the_same_id()
    {
        using var s = new Setup();
        var first = new Probe();
        var second = new Probe();
        var third = new Probe();
        // The first show is cancelled and its id reused before any frame runs, so the old request
        // can still be waiting when the new one starts. Matching by id alone could hand the result
        // to the wrong show.
        s.Show(-1, first);
        s.Entities.HideEntity(-1);
        s.Show(-1, second);
        s.Show(-2, third, "Entities/Spark.json", "Effect");

        s.F.Frame(6);

        Assert.Empty(first.Trace);
        Assert.Equal(new[] { "init -1", "show -1" }, second.Trace);
        Assert.Equal(new[] { "init -2", "show -2" }, third.Trace);
        Assert.Same(second, ((ProbeLogic)s.Entities.GetEntity(-1)!.Logic).Probe);
        // Sorted before comparing because the two shows use different assets and groups, and their
        // order of arrival is not part of the rule.
        Assert.Equal(new[] { -1, -2 }, s.Shown.OrderByDescending(x => x).ToArray());
        // requests reused after completing carry nothing of their earlier shows
        s.Entities.HideEntity(-1);
        s.Entities.HideEntity(-2);
        var fourth = new Probe();
        s.ShowAndWait(-3, fourth);
        // The instance of -1 is reused, so there is no init, and the trace holds the new id and
        // goes to the new Probe.
        Assert.Equal(new[] { "show -3" }, fourth.Trace);
        Assert.Empty(s.Failed);
        Assert.Equal(0, s.F.ErrorCount);
    }

    [Fact]
    public void Prepared_instances_wait_initialised_in_the_pool_and_the_shows_take_them()
    {
        using var s = new Setup();
        var p = new Probe();
        // The count is a target for the pool, not a number to add. The group's capacity of 8
        // leaves room for the 4 instances this test ends up with.
        s.Entities.PrepareEntities(typeof(ProbeLogic), "Entities/Soldier.json", "Enemy", 3, 0, p);
        s.F.FramesUntil(() => s.Helper.Created == 3, 10);
        s.F.Frame();
        Assert.Equal(3, s.Helper.Created);
        // Init has run, but no show has given the instances an id yet, so each one reports 0.
        Assert.Equal(new[] { "init 0", "init 0", "init 0" }, p.Trace);
        Assert.Equal(3, s.Entities.GetEntityGroup("Enemy")!.PooledInstanceCount);
        Assert.Equal(0, s.Entities.EntityCount);
        Assert.Empty(s.Shown);

        // asking again for as many, or fewer, makes nothing; one more makes one
        s.Entities.PrepareEntities(typeof(ProbeLogic), "Entities/Soldier.json", "Enemy", 2, 0, p);
        s.Entities.PrepareEntities(typeof(ProbeLogic), "Entities/Soldier.json", "Enemy", 3, 0, p);
        s.F.Frame(3);
        Assert.Equal(3, s.Helper.Created);
        s.Entities.PrepareEntities(typeof(ProbeLogic), "Entities/Soldier.json", "Enemy", 4, 0, p);
        s.F.FramesUntil(() => s.Helper.Created == 4, 10);
        Assert.Equal(4, s.Helper.Created);

        p.Trace.Clear();
        for (int id = 1; id <= 4; id++) s.Show(id, p);
        s.F.FramesUntil(() => s.Entities.EntityCount == 4, 10);
        s.F.Frame(); // the success events are delivered in the next framework update
        Assert.Equal(4, s.Helper.Created);
        // No init entries appear because preparing already ran them, and the shows complete in the
        // order they were asked for.
        Assert.Equal(new[] { "show 1", "show 2", "show 3", "show 4" }, p.Trace);
        Assert.Equal(new[] { 1, 2, 3, 4 }, s.Shown);
        Assert.Empty(s.Failed);
        Assert.Equal(0, s.F.ErrorCount);
    }

    [Fact]
    public void Preparing_a_missing_asset_warns_and_shows_still_fail_as_before()
    {
        using var s = new Setup();
        s.Entities.PrepareEntities(typeof(ProbeLogic), "Entities/Missing.json", "Enemy", 2);
        s.F.Frame(5);
        Assert.Equal(0, s.Helper.Created);
        Assert.Equal(0, s.Entities.GetEntityGroup("Enemy")!.PooledInstanceCount);
        Assert.Throws<EngineException>(() => s.Entities.PrepareEntities(typeof(ProbeLogic), "Entities/Soldier.json", "Nope", 1));
        Assert.Throws<EngineException>(() => s.Entities.PrepareEntities(typeof(EntityLogic), "Entities/Soldier.json", "Enemy", 1));
        s.Show(1, new Probe(), "Entities/Missing.json");
        s.F.FramesUntil(() => s.Failed.Count > 0, 10);
        // The failed preparation must not fire a show failure: Single would find two entries, or
        // one with another id, if it did.
        Assert.Equal(1, Assert.Single(s.Failed).Id);
    }

    [Fact]
    public void The_first_shows_of_a_prepared_asset_neither_load_nor_build_and_allocate_nothing()
    {
        using var f = new ManagerFixture();
        var entities = f.Add<EntityComponent>();
        var helper = new RigHelper();
        entities.EntityHelper = helper;
        entities.AddEntityGroup("Effect", 60f, 64, 60f, 0);
        f.WriteContent("Entities/Spark.json", "{}");
        f.WriteContent("Entities/Smoke.json", "{}");
        f.WriteContent("Entities/Flash.json", "{}");
        int next = 1;
        // the manager's own lists and the request pool warmed by another asset's shows
        for (int round = 0; round < 3; round++)
        {
            // The first round builds four instances and the next two reuse them, which is where
            // the 4 in the expected count below comes from.
            for (int i = 0; i < 4; i++) entities.ShowEntity<ProbeLogic>(next++, "Entities/Spark.json", "Effect", 0, null);
            f.FramesUntil(() => entities.EntityCount == 4, 10);
            entities.HideAllLoadedEntities();
        }
        entities.PrepareEntities(typeof(ProbeLogic), "Entities/Smoke.json", "Effect", 3);
        f.FramesUntil(() => helper.Created == 4 + 3, 10);
        int created = helper.Created;

        // Returns the bytes this thread allocated while showing three entities, then hides them so
        // that the next call starts again from a count of zero.
        long ShowThree(string asset)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3; i++) entities.ShowEntity<ProbeLogic>(next++, asset, "Effect", 0, null);
            // A plain loop replaces FramesUntil here, because creating the delegate for its
            // condition would itself be counted.
            for (int i = 0; i < 10 && entities.EntityCount < 3; i++) f.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Asserted after the byte count is taken, so whatever the assertion allocates stays
            // out of the result.
            Assert.Equal(3, entities.EntityCount);
            entities.HideAllLoadedEntities();
            return used;
        }

        Assert.Equal(0, ShowThree("Entities/Smoke.json"));
        Assert.Equal(created, helper.Created);
        // an asset not prepared loads and builds on its first shows
        Assert.True(ShowThree("Entities/Flash.json") > 0);
        Assert.Equal(created + 3, helper.Created);
        Assert.Equal(0, f.ErrorCount);
    }

    [Fact]
    public void Showing_more_prepared_instances_at_once_than_were_ever_shown_allocates_nothing()
    {
        // each try on a fresh component; the least is kept, since parallel tests share the event argument pools
        long least = long.MaxValue;
        // Stops at the first attempt that measures zero, so the test passes if one of up to three
        // runs is free of allocations.
        for (int attempt = 0; attempt < 3 && least > 0; attempt++) least = Math.Min(least, ShowMorePreparedThanEver());
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Warms everything that is not under test, then measures 48 prepared entities shown at once
    /// where at most four were shown before. Any list that preparing did not make large enough has
    /// to grow inside the measured part.
    /// </summary>
    private long ShowMorePreparedThanEver()
    {
        using var f = new ManagerFixture();
        var entities = f.Add<EntityComponent>();
        var helper = new RigHelper();
        entities.EntityHelper = helper;
        entities.AddEntityGroup("Bullet", 60f, 200, 60f, 0);
        f.WriteContent("Entities/Spark.json", "{}");
        f.WriteContent("Entities/Shot.json", "{}");
        int next = 1;
        // the manager and the group have shown four at once before
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 4; i++) entities.ShowEntity<ProbeLogic>(next++, "Entities/Spark.json", "Bullet", 0, null);
            f.FramesUntil(() => entities.EntityCount == 4, 10);
            entities.HideAllLoadedEntities();
        }
        const int shots = 48;
        entities.PrepareEntities(typeof(ProbeLogic), "Entities/Shot.json", "Bullet", shots);
        f.FramesUntil(() => helper.Created == 4 + shots, 10);
        // the event queue has carried more than that before (a fight's long run)
        entities.ShowEntity<ProbeLogic>(next++, "Entities/Spark.json", "Bullet", 0, null);
        f.FramesUntil(() => entities.EntityCount == 1, 10);
        // The id counter has already moved on, so next - 1 is the id of the Spark just shown.
        var spark = entities.GetEntity(next - 1)!;
        // Queues 3 × 48 = 144 events before a single dispatch, three times what the measured shows
        // will fire.
        for (int i = 0; i < 3 * shots; i++) f.Events.Fire(this, ShowEntitySuccessEventArgs.Create(spark, typeof(ProbeLogic), 0f, null));
        f.Frame();
        entities.HideAllLoadedEntities();
        // and the world has started more new components in one frame than the shots bring
        for (int i = 0; i < 6 * shots; i++) new GameObject(f.Core.World, "Started").AddComponent<Blank>();
        f.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < shots; i++) entities.ShowEntity<ProbeLogic>(next++, "Entities/Shot.json", "Bullet", 0, null);
        for (int i = 0; i < 10 && entities.EntityCount < shots; i++) f.Frame();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(shots, entities.EntityCount);
        // Still 4 + 48 = 52, so each measured show took a prepared instance and built none.
        Assert.Equal(4 + shots, helper.Created);
        Assert.Equal(0, f.ErrorCount);
        return used;
    }
}
