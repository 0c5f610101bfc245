namespace VexilGame;

/// <summary>Show data of everything that can be hit: hit points and the two abstract stats.</summary>
public abstract class TargetableObjectData
{
    protected int m_HP;

    protected TargetableObjectData(int entityId, int typeId)
    {
        Id = entityId;
        TypeId = typeId;
    }

    /// <summary>The entity id.</summary>
    public int Id { get; }

    /// <summary>The table row id of the entity's kind.</summary>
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

    public float HPRatio => AllHP <= 0 ? 0f : (float)HP / AllHP;
}
