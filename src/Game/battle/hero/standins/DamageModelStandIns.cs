using Vexil.Engine.Core;

// Stand-ins for the damage model's show data and the entity serial ids while those are being built
// elsewhere. Types of the same name in VexilGame take precedence over these, so this file can simply go
// when the real ones land.
namespace VexilGame.HeroStandIns;

/// <summary>Show data of everything that can be hit: hit points and the two abstract stats.</summary>
public abstract class TargetableObjectData
{
    protected int m_HP;

    protected TargetableObjectData(int entityId, int typeId)
    {
        Id = entityId;
        TypeId = typeId;
    }

    public int Id { get; }

    public int TypeId { get; }

    public int HP
    {
        get => m_HP;
        set => m_HP = value;
    }

    public int OtherHP { get; set; }

    public abstract int Defense { get; }

    public abstract int MaxHP { get; }

    public int AllHP => MaxHP + OtherHP;
}

/// <summary>Show data of an entity carried by another one.</summary>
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
