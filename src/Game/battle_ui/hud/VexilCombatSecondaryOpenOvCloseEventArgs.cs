using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// A secondary battle form (pause, revive offer, result screen, talent pick) opened (true) or closed (false);
/// the overlays that stay over the battle (the special-enemy introduction, the special-gun ammo counter) hide
/// while one is open. Pooled; like every pooled event, <see cref="Clear"/> puts the field back to false.
/// </summary>
public sealed class VexilCombatSecondaryOpenOvCloseEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilCombatSecondaryOpenOvCloseEventArgs>.Value;

    public override int Id => EventId;

    public bool IsOpen { get; private set; }

    public static VexilCombatSecondaryOpenOvCloseEventArgs Create(bool isOpen)
    {
        var e = ReferencePool.Acquire<VexilCombatSecondaryOpenOvCloseEventArgs>();
        e.IsOpen = isOpen;
        return e;
    }

    public override void Clear() => IsOpen = false;
}
