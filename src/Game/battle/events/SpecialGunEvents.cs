using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>The special gun was granted by its offer; the combat HUD locks the weapon toggles.</summary>
public sealed class VexilSpecialGunGetEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSpecialGunGetEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>Always an empty record: the gun is a run-only weapon, not an owned piece of equipment.</summary>
    public EquipInfo? MyEquipInfo { get; private set; }

    public static VexilSpecialGunGetEventArgs Create(EquipInfo? equipInfo)
    {
        var e = ReferencePool.Acquire<VexilSpecialGunGetEventArgs>();
        e.MyEquipInfo = equipInfo;
        return e;
    }

    public override void Clear() => MyEquipInfo = null;
}

/// <summary>Special-gun ammunition was used: 1 per shot, 10000 to spend what is left when the run ends.</summary>
public sealed class VexilConsumeSpecialGunAmmoEventArgs : GameEventArgs
{
    /// <summary>The amount that empties any magazine.</summary>
    public const int All = 10000;

    public static readonly int EventId = EventId<VexilConsumeSpecialGunAmmoEventArgs>.Value;
    public override int Id => EventId;
    public int Amount { get; private set; }

    public static VexilConsumeSpecialGunAmmoEventArgs Create(int amount)
    {
        var e = ReferencePool.Acquire<VexilConsumeSpecialGunAmmoEventArgs>();
        e.Amount = amount;
        return e;
    }

    public override void Clear() => Amount = 0;
}

/// <summary>The special gun is spent; the combat HUD unlocks the toggles and goes back to weapon 1.</summary>
public sealed class VexilSpecialGunEmptyEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSpecialGunEmptyEventArgs>.Value;
    public override int Id => EventId;

    public static VexilSpecialGunEmptyEventArgs Create() => ReferencePool.Acquire<VexilSpecialGunEmptyEventArgs>();

    public override void Clear()
    {
    }
}

/// <summary>The special gun's ammo counter while it is open over the run; the hero reads it when revived.</summary>
public interface ISpecialGunCounter
{
    /// <summary>Ammunition left.</summary>
    int TheBullet { get; }
}
