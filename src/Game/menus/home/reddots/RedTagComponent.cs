namespace VexilGame.StandIns;

/// <summary>The red-dot service as the profile sees it: initialised once, then refreshed after every save.</summary>
public sealed class RedTagComponent : IRedDotRefresher
{
    public bool IsInitialized { get; private set; }

    /// <summary>Refreshes that did recompute (after <see cref="Init"/>).</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Every call, including those before initialisation.</summary>
    public int RefreshCalls { get; private set; }

    public void Init() => IsInitialized = true;

    public void RefreshRedTag()
    {
        RefreshCalls++;
        if (!IsInitialized) return;
        RefreshCount++;
    }
}
