using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Entities;

/// <summary>The entity manager's record on an entity instance: id, asset, group and logic.</summary>
public sealed class Entity : Component
{
    internal EntityStatus Status;
    internal Entity? ParentEntity;
    internal readonly List<Entity> ChildEntities = new();
    internal bool HideRequested;
    internal object? HideUserData;
    internal object? Asset;
    internal EntityInstance? Instance;

    public int Id { get; internal set; }

    public string EntityAssetName { get; internal set; } = string.Empty;

    public EntityGroup EntityGroup { get; internal set; } = null!;

    public EntityLogic Logic { get; internal set; } = null!;

    /// <summary>The asset object this instance was made from.</summary>
    public object? Handle => Asset;

    public override string ToString() => $"[Entity {Id} '{EntityAssetName}']";
}

internal enum EntityStatus
{
    Showing,
    Shown,
    Hiding,
    Hidden,
}

/// <summary>A pooled scene object made from an entity asset.</summary>
internal sealed class EntityInstance
{
    public EntityInstance(string assetName, object asset, GameObject gameObject)
    {
        AssetName = assetName;
        Asset = asset;
        GameObject = gameObject;
    }

    public readonly string AssetName;
    public readonly object Asset;
    public readonly GameObject GameObject;
    public Entity? Entity;
    public bool InUse;
    public double LastUseTime;
}
