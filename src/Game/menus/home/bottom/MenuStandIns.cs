using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Where a menu page was asked for.</summary>
public enum VexilWayType
{
    None = 0,
    ShopGold = 1,
    ShopDiamond = 2,
    ShopBox = 3,
    ShopEquip = 4,
    Stage = 5,
    Chapter = 6,
    Activity = 7,
}

public sealed class MenuBottomFormData
{
    /// <summary>The page the finished run asked for, as a <see cref="ButtonSign"/> value; 0 for none.</summary>
    public int MyButtonSign;
    public ProcedureMenu? ProcedureMenuE;
}

/// <summary>The login popup queue; built once per run. Stand-in: it has no popups yet, so its end comes at once.</summary>
public sealed class TaskManager
{
    private static TaskManager? s_Instance;

    public static TaskManager Instance => s_Instance ??= new TaskManager();

    public bool IsInitialized { get; private set; }

    /// <summary>A popup sequence is running (the sign-in button waits for it).</summary>
    public bool m_IsTaskUnderway;

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
    }

    /// <summary>Runs the popups, then <paramref name="onEnd"/>.</summary>
    public void StartPopoverTask(Action? onEnd)
    {
        m_IsTaskUnderway = true;
        onEnd?.Invoke();
    }
}
