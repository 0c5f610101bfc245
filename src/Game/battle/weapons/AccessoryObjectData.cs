namespace VexilGame.HeroStandIns;

/// <summary>
/// Show data of an entity carried by another one. Stands in for the entity show data of the shell until
/// that lands; a type of the same name in VexilGame takes precedence.
/// </summary>
public abstract class AccessoryObjectData
{
    protected AccessoryObjectData(int entityId, int typeId, int ownerId)
    {
        Id = entityId;
        TypeId = typeId;
        OwnerId = ownerId;
    }

    public int Id { get; }

    public int TypeId { get; }

    public int OwnerId { get; }
}
