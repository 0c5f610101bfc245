using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// Asks the tips layer for a confirmation: it shows the text with confirm and cancel, and runs the action once
/// when the player confirms. A cancel runs nothing. Pooled.
/// </summary>
public sealed class VexilTwiceAffirmEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilTwiceAffirmEventArgs>.Value;

    public override int Id => EventId;

    public string Describe { get; private set; } = string.Empty;

    public Action? AffirmAction { get; private set; }

    public static VexilTwiceAffirmEventArgs Create(string describe, Action? action)
    {
        var e = ReferencePool.Acquire<VexilTwiceAffirmEventArgs>();
        e.Describe = describe ?? string.Empty;
        e.AffirmAction = action;
        return e;
    }

    public override void Clear()
    {
        Describe = string.Empty;
        AffirmAction = null;
    }
}
