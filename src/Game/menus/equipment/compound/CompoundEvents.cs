/*
 * Carries the messages of the merge screen. Cells fire the two selection events, which
 * EquipCompoundForm handles by updating its selection; the other two tell that the fragment
 * animation ended and that an equipment merge was applied. Each Create takes an instance from the
 * reference pool and fills it, and Clear drops its contents so that a reused instance carries
 * nothing over.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>An equipment cell of the merge list was picked (true) or released (false).</summary>
public sealed class VexilEquipCompoundSelectEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilEquipCompoundSelectEventArgs>.Value;

    public override int Id => EventId;

    public EquipInfo? MyEquipInfo { get; private set; }

    public bool SelectOvCancel { get; private set; }

    /// <summary>
    /// The instance is pooled, so a handler should keep the record it needs and not the event
    /// object.
    /// </summary>
    public static VexilEquipCompoundSelectEventArgs Create(EquipInfo equipInfo, bool selectOvCancel)
    {
        var e = ReferencePool.Acquire<VexilEquipCompoundSelectEventArgs>();
        e.MyEquipInfo = equipInfo;
        e.SelectOvCancel = selectOvCancel;
        return e;
    }

    /// <summary>
    /// After this the record is null, a case EquipCompoundForm.SelectEquip checks for.
    /// </summary>
    public override void Clear()
    {
        MyEquipInfo = null;
        SelectOvCancel = false;
    }
}

/// <summary>A fragment cell was chosen (true) or released (false).</summary>
public sealed class VexilDebrisCompoundEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilDebrisCompoundEventArgs>.Value;

    public override int Id => EventId;

    public EquipDebrisInfo? MyEquipDebrisInfo { get; private set; }

    public bool IsConfirm { get; private set; }

    public static VexilDebrisCompoundEventArgs Create(EquipDebrisInfo record, bool isConfirm)
    {
        var e = ReferencePool.Acquire<VexilDebrisCompoundEventArgs>();
        e.MyEquipDebrisInfo = record;
        e.IsConfirm = isConfirm;
        return e;
    }

    public override void Clear()
    {
        MyEquipDebrisInfo = null;
        IsConfirm = false;
    }
}

/// <summary>The fragment merge animation ended.</summary>
public sealed class VexilEquipDebrisAnimPlayOvEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilEquipDebrisAnimPlayOvEventArgs>.Value;

    public override int Id => EventId;

    /// <summary>
    /// Carries no data: the form applies the merge to the fragment record it has stored as chosen.
    /// </summary>
    public static VexilEquipDebrisAnimPlayOvEventArgs Create() => ReferencePool.Acquire<VexilEquipDebrisAnimPlayOvEventArgs>();

    public override void Clear()
    {
    }
}

/// <summary>A merge was applied: the item made and the inputs (a copy of the list).</summary>
public sealed class VexilEquipCompoundEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilEquipCompoundEventArgs>.Value;

    public override int Id => EventId;

    public EquipInfo? AddEquipInfo { get; private set; }

    public List<EquipInfo> RemoveEquipInfo { get; private set; } = new();

    public static VexilEquipCompoundEventArgs Create(EquipInfo made, IEnumerable<EquipInfo> inputs)
    {
        var e = ReferencePool.Acquire<VexilEquipCompoundEventArgs>();
        e.AddEquipInfo = made;
        // The copy keeps the event's list unchanged if the caller later clears or refills its own.
        e.RemoveEquipInfo = new List<EquipInfo>(inputs);
        return e;
    }

    public override void Clear()
    {
        AddEquipInfo = null;
        // Assigns a new list instead of emptying the old one, so a handler that kept the list
        // still has its entries.
        RemoveEquipInfo = new List<EquipInfo>();
    }
}
