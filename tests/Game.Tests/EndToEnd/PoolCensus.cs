using System.Reflection;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// How much the pools and the world hold at one moment: reference-pool objects by type (handed out and
/// waiting), event handlers by event, entities and pooled instances by entity group, objects by object
/// pool, assets the resource manager holds, scene objects, physics colliders and contacts, drawables, cameras and lights,
/// open UI forms and the form instances kept by asset, canvases, UI graphics and controls with the listeners bound to
/// them, and tweens. Taken between runs to show that nothing grows without bound.
/// </summary>
public sealed class PoolCensus
{
    private static readonly Type[] s_ReferenceTypes = FindReferenceTypes();

    public Dictionary<string, int> Counts { get; } = new();

    /// <summary>The census of <paramref name="world"/>; with <paramref name="tweens"/>, its running and pooled tweens too.</summary>
    public static PoolCensus Take(World world, Vexil.Engine.Tweening.TweenManager? tweens = null)
    {
        var census = new PoolCensus();
        if (tweens != null)
        {
            census.Counts["tweens running"] = tweens.ActiveCount;
            census.Counts["tweens pooled"] = tweens.PooledCount;
        }
        foreach (var type in s_ReferenceTypes)
        {
            int n = ReferencePool.GetUsingCount(type) + ReferencePool.GetUnusedCount(type);
            if (n > 0) census.Counts["reference " + type.Name] = n;
        }
        var registry = FrameworkRegistry.Of(world);
        if (registry.Get<EventComponent>() is { } events)
        {
            foreach (var type in s_ReferenceTypes)
            {
                if (!typeof(GameEventArgs).IsAssignableFrom(type)) continue;
                if (type.GetField("EventId", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is not int id) continue;
                int n = events.Count(id);
                if (n > 0) census.Counts["handlers " + type.Name] = n;
            }
        }
        if (registry.Get<EntityComponent>() is { } entities)
        {
            census.Counts["entities"] = entities.EntityCount;
            foreach (var group in entities.GetAllEntityGroups())
                census.Counts["entity group " + group.Name] = group.EntityCount + group.PooledInstanceCount;
        }
        if (registry.Get<ObjectPoolComponent>() is { } pools)
            foreach (var pool in pools.GetAllObjectPools())
                census.Counts["object pool " + pool.ObjectType.Name + "." + pool.Name] = pool.Count;
        if (registry.Get<Vexil.Engine.Framework.Resources.ResourceComponent>() is { } resources)
        {
            census.Counts["loaded assets"] = resources.LoadedAssetCount;
            // By name too, so that a growing count says which asset is kept (read from the manager's private table).
            if (typeof(Vexil.Engine.Framework.Resources.ResourceComponent).GetField("m_Loaded", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(resources) is IDictionary<object, string> loaded)
                foreach (var group in loaded.Values.GroupBy(n => n))
                    census.Counts["loaded asset " + group.Key] = group.Count();
        }
        if (registry.Get<Vexil.Engine.Framework.UIForms.UIComponent>() is { } ui)
        {
            census.Counts["ui forms open"] = ui.UIFormCount;
            // Form instances (open and kept for reuse) by asset, read from the UI manager's private table.
            if (typeof(Vexil.Engine.Framework.UIForms.UIComponent).GetField("m_Pool", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(ui) is System.Collections.IDictionary pool)
                foreach (System.Collections.DictionaryEntry entry in pool)
                    if (entry.Value is System.Collections.ICollection list && list.Count > 0) census.Counts["ui form instances " + entry.Key] = list.Count;
        }
        census.Counts["ui canvases"] = Vexil.Engine.UI.UIRuntime.For(world).Canvases.Count;
        census.Counts["scene objects"] = CountObjects(world, census);
        var physics = Vexil.Engine.Physics.PhysicsWorld.For(world);
        census.Counts["physics colliders"] = physics.Colliders.Count;
        census.Counts["physics contacts"] = physics.ContactCount;
        var render = Vexil.Engine.Rendering.RenderRegistry.For(world);
        census.Counts["drawables"] = render.Drawables.Count;
        census.Counts["cameras"] = render.Cameras.Count;
        census.Counts["lights"] = render.Lights.Count;
        return census;
    }

    /// <summary>Names whose count in <paramref name="later"/> is above what <paramref name="bound"/> allows (a missing name counts 0).</summary>
    public static List<string> Exceeding(PoolCensus later, PoolCensus bound) => Exceeding(later, bound, Allowed);

    /// <summary>As above, with the margin <paramref name="allowed"/> gives each earlier peak.</summary>
    public static List<string> Exceeding(PoolCensus later, PoolCensus bound, Func<int, int> allowed) =>
        later.Counts.Where(kv => kv.Value > allowed(bound.Counts.GetValueOrDefault(kv.Key)))
            .Select(kv => $"{kv.Key}: {kv.Value} > {bound.Counts.GetValueOrDefault(kv.Key)}").ToList();

    /// <summary>
    /// The margin for rounds that repeat the same taps (the menu's pages, the scripted sniper stages): there every
    /// count was the same from round to round, so a peak may rise by two at most, whatever its size; one object
    /// kept a round then shows in a count of thousands too.
    /// </summary>
    public static int AllowedWhenRepeated(int bound) => bound + 2;

    /// <summary>
    /// How far a later peak may rise above the earlier one. Fights are not seeded, so busy moments reach
    /// a pool or two more now and then; a leak of even one object a run adds about half the run count.
    /// </summary>
    public static int Allowed(int bound) => bound + 2 + bound / 20;

    /// <summary>The larger count of each name.</summary>
    public static PoolCensus Max(PoolCensus a, PoolCensus b)
    {
        var m = new PoolCensus();
        foreach (var kv in a.Counts.Concat(b.Counts)) m.Counts[kv.Key] = Math.Max(m.Counts.GetValueOrDefault(kv.Key), kv.Value);
        return m;
    }

    public override string ToString() => string.Join(", ", Counts.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"));

    /// <summary>Counts the objects of the world; on the way, the UI graphics, the controls and their listeners.</summary>
    private static int CountObjects(World world, PoolCensus census)
    {
        int n = 0, graphics = 0, controls = 0, listeners = 0;
        var stack = new Stack<Transform>();
        foreach (var root in world.Roots) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            n++;
            foreach (var c in t.GameObject.Components)
            {
                switch (c)
                {
                    case Vexil.Engine.UI.Graphic: graphics++; break;
                    case Vexil.Engine.UI.Button b: controls++; listeners += b.OnClick.ListenerCount; break;
                    case Vexil.Engine.UI.Toggle g: controls++; listeners += g.OnValueChanged.ListenerCount; break;
                    case Vexil.Engine.UI.Slider s: controls++; listeners += s.OnValueChanged.ListenerCount; break;
                    case Vexil.Engine.UI.Selectable: controls++; break;
                    case CommonButton cb: controls++; listeners += cb.OnClick.Count; break;
                }
            }
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        census.Counts["ui graphics"] = graphics;
        census.Counts["ui controls"] = controls;
        census.Counts["ui listeners"] = listeners;
        return n;
    }

    private static Type[] FindReferenceTypes()
    {
        var assemblies = new[] { typeof(ReferencePool).Assembly, typeof(GameEntry).Assembly };
        return assemblies.SelectMany(SafeTypes)
            .Where(t => typeof(IReference).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false, ContainsGenericParameters: false })
            .ToArray();
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
