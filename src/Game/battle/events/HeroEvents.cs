/*
 * Reports what happens to the hero, and the steps of his animations, through two pooled event
 * types. Create takes an instance from ReferencePool and fills it, and Clear empties it for reuse.
 * The payload slots are untyped, so sender and listener must agree on their content for each event
 * type.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// UseSkill is 6 here, 6 among the enemy events and 8 among the animation events, so compare the
/// number only after the event's Id has been matched.
/// </summary>
public enum VexilPlayerEventType
{
    Refresh = 0,
    AddHp = 1,
    Hurt = 2,
    ChangeBullet = 3,
    ChangeWeapon = 4,
    CollectEnergy = 5,
    UseSkill = 6,
    UseSkillOver = 7,
    RevivePlayer = 8,
    PlayerDeath = 9,
    CarrierHurt = 10,
    HideNextPoint = 11,
    DisposeOfBossSkill = 12,
    OpenFire = 13,
    SkillingEvent = 14,
    TalentFury = 15,
}

/// <summary>The hero's event bus: what happened to the hero, and the orders it receives.</summary>
public sealed class VexilPlayerRelevantEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilPlayerRelevantEventArgs>.Value;
    public override int Id => EventId;
    public VexilPlayerEventType EventType { get; private set; }
    public object? Data1 { get; private set; }
    public object? Data2 { get; private set; }
    public object? Data3 { get; private set; }
    public object? Data4 { get; private set; }

    /// <summary>
    /// Slots not passed stay null. A value type is boxed and must be unboxed as the same type: an
    /// int 5 read with a float cast throws.
    /// </summary>
    public static VexilPlayerRelevantEventArgs Create(VexilPlayerEventType eventType, object? userData1 = null, object? userData2 = null,
        object? userData3 = null, object? userData4 = null)
    {
        var e = ReferencePool.Acquire<VexilPlayerRelevantEventArgs>();
        e.EventType = eventType;
        e.Data1 = userData1;
        e.Data2 = userData2;
        e.Data3 = userData3;
        e.Data4 = userData4;
        return e;
    }

    /// <summary>
    /// Nulls every slot so that a pooled instance does not hold on to objects from an earlier
    /// event.
    /// </summary>
    public override void Clear()
    {
        EventType = default;
        Data1 = null;
        Data2 = null;
        Data3 = null;
        Data4 = null;
    }
}

public enum VexilAnimationEventType
{
    WeaponShoot = 0,
    ChangeBulletBegin = 1,
    ChangeBulletOver = 2,
    ChangeGun = 3,
    HurtOver = 4,
    OpenDoor = 5,
    ChangeStage = 6,
    ChangeStageOver = 7,
    UseSkill = 8,
    EmergencyStopOver = 9,
    SquatOver = 10,
    Move = 11,
}

/// <summary>The hero's animation events, delivered at once.</summary>
public sealed class VexilPlayAnimationEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilPlayAnimationEventArgs>.Value;
    public override int Id => EventId;
    public VexilAnimationEventType EventType { get; private set; }
    public object? value { get; private set; }

    /// <summary>
    /// The payload has no default, so a sender with nothing to add passes null explicitly.
    /// </summary>
    public static VexilPlayAnimationEventArgs Create(VexilAnimationEventType eventType, object? value)
    {
        var e = ReferencePool.Acquire<VexilPlayAnimationEventArgs>();
        e.EventType = eventType;
        e.value = value;
        return e;
    }

    public override void Clear()
    {
        EventType = default;
        value = null;
    }
}
