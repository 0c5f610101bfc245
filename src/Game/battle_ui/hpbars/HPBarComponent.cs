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
