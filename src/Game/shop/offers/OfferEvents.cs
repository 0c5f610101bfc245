using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>The kinds of offer the menu sells.</summary>
public enum InPBuyType
{
    OriginalPrice = 0,
    Preferential = 1,
    Discount = 2,
    FirstFlush = 3,
}

/// <summary>Asks the offers form to show one offer panel; <see cref="MyEvent"/> runs when that panel is closed by hand.</summary>
public sealed class VexilInPurchasingPanelOpenEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilInPurchasingPanelOpenEventArgs>.Value;

    public override int Id => EventId;

    public InPBuyType MyInPBuyType { get; private set; }

    public Action? MyEvent { get; private set; }

    public static VexilInPurchasingPanelOpenEventArgs Create(InPBuyType inPBuyType, Action? action)
    {
        var e = ReferencePool.Acquire<VexilInPurchasingPanelOpenEventArgs>();
        e.MyInPBuyType = inPBuyType;
        e.MyEvent = action;
        return e;
    }

    // Handlers read the fields while the event is delivered; back in the pool it holds no action alive.
    public override void Clear()
    {
        MyInPBuyType = InPBuyType.OriginalPrice;
        MyEvent = null;
    }
}

/// <summary>An offer was obtained.</summary>
public sealed class VexilInPBuySucceedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilInPBuySucceedEventArgs>.Value;

    public override int Id => EventId;

    public InPBuyType MyInPBuyType { get; private set; }

    public static VexilInPBuySucceedEventArgs Create(InPBuyType inPBuyType)
    {
        var e = ReferencePool.Acquire<VexilInPBuySucceedEventArgs>();
        e.MyInPBuyType = inPBuyType;
        return e;
    }

    public override void Clear() => MyInPBuyType = InPBuyType.OriginalPrice;
}

/// <summary>An offer purchase failed.</summary>
public sealed class VexilInPBuyFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilInPBuyFailureEventArgs>.Value;

    public override int Id => EventId;

    public static VexilInPBuyFailureEventArgs Create() => ReferencePool.Acquire<VexilInPBuyFailureEventArgs>();

    public override void Clear()
    {
    }
}
