using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Enemy HP bars; the stand-in only records that its pool was asked for.</summary>
public sealed class HPBarComponent : Component
{
    public const string PoolName = "HPBarItem";

    /// <summary>Pool capacity (scene field).</summary>
    public int InstanceCapacity = 16;

    public bool IsInitialized { get; private set; }

    public void InitializedHpBar() => IsInitialized = true;

    public void CloseAllHpBar() { }
}

/// <summary>Floating texts; the stand-in records the pools it was asked for, one per item type.</summary>
public sealed class FlyTextComponent : Component
{
    private readonly Dictionary<int, int> m_Pools = new();

    public IReadOnlyDictionary<int, int> Pools => m_Pools;

    /// <summary>Registers the pool "FlyTextItem{type}" unless that type has one.</summary>
    public void CreateObjectPool(int type, int capacity) => m_Pools.TryAdd(type, capacity);
}

/// <summary>Parent of the flying coins; stand-in with no behaviour.</summary>
public sealed class FlyGoldForm : UGuiForm
{
}

/// <summary>Introduces special enemies during a chapter run; stand-in with no behaviour.</summary>
public sealed class SpecialEnemyIntroduceForm : UGuiForm
{
}
