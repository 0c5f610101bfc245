using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>Event ids of the equipment menus.</summary>
public static class EquipEventIds
{
    public const int VexilReplaceWeapon = 11_1720 + 1;
    public const int VexilEquipResolveItemClick = 11_1720 + 3;
    public const int VexilEquipResolve = 11_1720 + 4;
}

/// <summary>The worn slots changed (the equipment screen and its bag redraw).</summary>
public sealed class VexilReplaceWeaponEventArg : GameEventArgs
{
    public static readonly int EventId = EquipEventIds.VexilReplaceWeapon;

    public override int Id => EventId;

    public static VexilReplaceWeaponEventArg Create() => ReferencePool.Acquire<VexilReplaceWeaponEventArg>();

    public override void Clear() { }
}

/// <summary>A resolve list cell was tapped: pick (true) or release (false) the item.</summary>
public sealed class VexilEquipResolveItemClickEventArgs : GameEventArgs
{
    public static readonly int EventId = EquipEventIds.VexilEquipResolveItemClick;

    public override int Id => EventId;

    public EquipInfo? MyEquipInfo { get; private set; }

    public bool IsSelect { get; private set; }

    public static VexilEquipResolveItemClickEventArgs Create(EquipInfo equipInfo, bool isSelect)
    {
        var e = ReferencePool.Acquire<VexilEquipResolveItemClickEventArgs>();
        e.MyEquipInfo = equipInfo;
        e.IsSelect = isSelect;
        return e;
    }

    public override void Clear()
    {
        MyEquipInfo = null;
        IsSelect = false;
    }
}

/// <summary>
/// Equipment was dismantled. The resolves remove and credit their items themselves, so the list holds the items
/// still to be removed: empty from both resolve screens.
/// </summary>
public sealed class VexilEquipResolveEventArgs : GameEventArgs
{
    public static readonly int EventId = EquipEventIds.VexilEquipResolve;

    public override int Id => EventId;

    public List<EquipInfo> MyEquipInfo { get; private set; } = new();

    public static VexilEquipResolveEventArgs Create(List<EquipInfo> equipInfos)
    {
        var e = ReferencePool.Acquire<VexilEquipResolveEventArgs>();
        e.MyEquipInfo = equipInfos;
        return e;
    }

    public override void Clear() => MyEquipInfo = new List<EquipInfo>();
}
