using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;

namespace VexilGame;

/// <summary>A scene item kept in an object pool (floating texts, HP bars): told when the pool lets it go.</summary>
public interface IPooledItem
{
    /// <summary>Called once when the pool drops the item, before its object is destroyed.</summary>
    void OnPoolRelease();
}

/// <summary>The pool's wrapper of one scene item; destroys the item's object when the pool drops it.</summary>
public sealed class PooledItemObject : ObjectBase
{
    public static PooledItemObject Create(Component target)
    {
        var obj = ReferencePool.Acquire<PooledItemObject>();
        obj.Initialize(target);
        return obj;
    }

    /// <summary>Builds the meshes of every widget of an item made ahead, so that its first show draws without growing them.</summary>
    public static void PrepareMeshes(Component item)
    {
        var graphics = new List<Vexil.Engine.UI.Graphic>();
        item.GameObject.GetComponentsInChildren(graphics, true);
        foreach (var g in graphics) g.PrepareMesh();
    }

    protected override void Release(bool isShutdown)
    {
        if (Target is Component item && !item.GameObject.IsDestroyed)
        {
            (item as IPooledItem)?.OnPoolRelease();
            item.GameObject.World.Destroy(item.GameObject);
        }
    }
}

public static class PooledItemPoolExtensions
{
    /// <summary>True when the item is registered in the pool and in use; false for an item the pool does not hold.</summary>
    public static bool IsInUseSafe(this ObjectPool<PooledItemObject> pool, Component item)
    {
        try { return pool.IsInUse(item); }
        catch (EngineException) { return false; }
    }
}
