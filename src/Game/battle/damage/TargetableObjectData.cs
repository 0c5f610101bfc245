namespace VexilGame;

/// <summary>Show data of everything that can be hit: hit points and the two abstract stats.</summary>
public abstract class TargetableObjectData : EntityData
{
    protected int m_HP;

    protected TargetableObjectData(int entityId, int typeId) : base(entityId, typeId)
    {
    }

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
