using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Entities;

/// <summary>Turns a loaded entity asset into a scene object, and disposes of it when the pool lets it go.</summary>
public interface IEntityHelper
{
    /// <summary>Creates the instance's object from the asset; the manager adds the entity and logic components.</summary>
    GameObject InstantiateEntity(object entityAsset, string entityAssetName);

    void ReleaseEntity(object entityAsset, GameObject entityInstance);
}

/// <summary>Makes an empty object named after the asset.</summary>
public sealed class DefaultEntityHelper : IEntityHelper
{
    public GameObject InstantiateEntity(object entityAsset, string entityAssetName) =>
        new(World.RequireCurrent(), entityAssetName);

    public void ReleaseEntity(object entityAsset, GameObject entityInstance) => entityInstance.World.Destroy(entityInstance);
}
