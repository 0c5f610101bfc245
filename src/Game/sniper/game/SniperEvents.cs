/*
 * Carries what happens in a sniper run from the code that notices it to the listeners, as small
 * pooled event objects. Each class takes its type id from EventId and is made only through its
 * static Create, which acquires an instance from ReferencePool and fills it before it is fired.
 * Clear puts the payload back to defaults, so a reused instance does not show the values of its
 * last use. Add a field to a class and both Create and Clear must handle it.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>A finger entered (1) or left (2) one of the HUD's two side areas.</summary>
public sealed class SniperTouchSideEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperTouchSideEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>1: a finger is on the side area; 2: it left the area.</summary>
    public int EventType { get; private set; }

    /// <summary>Which area: 1 for one side, another value for the other.</summary>
    public int SideType { get; private set; }

    /// <summary>
    /// Both arguments are plain ints, so swapping them still compiles. The search and scope states
    /// act on evtType 1 and 2 and ignore other values; sideType 1 gives a negative x movement,
    /// anything else a positive one.
    /// </summary>
    public static SniperTouchSideEventArgs Create(int evtType, int sideType)
    {
        var e = ReferencePool.Acquire<SniperTouchSideEventArgs>();
        e.EventType = evtType;
        e.SideType = sideType;
        return e;
    }

    public override void Clear()
    {
        EventType = 0;
        SideType = 0;
    }
}

/// <summary>A sniper enemy died; carries its enemy-table id.</summary>
public sealed class SniperEnemyDeadEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperEnemyDeadEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// A table id, not an entity id: two enemies built from the same row carry the same value. The
    /// states' victory check ignores it and counts the events instead.
    /// </summary>
    public int EnemyDataId { get; private set; }

    public static SniperEnemyDeadEventArgs Create(int enemyDataId)
    {
        var e = ReferencePool.Acquire<SniperEnemyDeadEventArgs>();
        e.EnemyDataId = enemyDataId;
        return e;
    }

    public override void Clear()
    {
        EnemyDataId = 0;
    }
}

/// <summary>A game state was entered: 1 Init, 2 Search, 3 Snip, 4 Finish.</summary>
public sealed class SniperGameEnterStateEventArgs : GameEventArgs
{
    /// <summary>
    /// Fired when the matching state is entered. Preloading and the rocket state fire none of
    /// these, so a listener sees Search, then Search again, around a rocket shot.
    /// </summary>
    public const int Init = 1;
    public const int Search = 2;
    public const int Snip = 3;
    public const int Finish = 4;

    public static readonly int EventId = EventId<SniperGameEnterStateEventArgs>.Value;
    public override int Id => EventId;

    public int State { get; private set; }

    public static SniperGameEnterStateEventArgs Create(int state)
    {
        var e = ReferencePool.Acquire<SniperGameEnterStateEventArgs>();
        e.State = state;
        return e;
    }

    public override void Clear()
    {
        State = 0;
    }
}

/// <summary>A stage has been set up.</summary>
public sealed class SniperGameResetEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperGameResetEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// Fired once the new stage's actors have been requested, which can be before they are all
    /// loaded and registered with the game.
    /// </summary>
    public static SniperGameResetEventArgs Create() => ReferencePool.Acquire<SniperGameResetEventArgs>();

    public override void Clear() { }
}

/// <summary>A tick (UpdateTimer) or the end (CompleteTimer) of the hold-breath timer.</summary>
public sealed class SniperHoldBreathTimerUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperHoldBreathTimerUpdateEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// Set by Create and null again after Clear, so a pooled instance does not hold on to a
    /// finished timer.
    /// </summary>
    public GameTimer? Timer { get; private set; }

    public GameTimerEventType EventType { get; private set; }

    public static SniperHoldBreathTimerUpdateEventArgs Create(GameTimer timer, GameTimerEventType eventType)
    {
        var e = ReferencePool.Acquire<SniperHoldBreathTimerUpdateEventArgs>();
        e.Timer = timer;
        e.EventType = eventType;
        return e;
    }

    public override void Clear()
    {
        Timer = null;
        EventType = default;
    }
}

/// <summary>A bystander died; the sender is the bystander.</summary>
public sealed class SniperNPCDeadEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperNPCDeadEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// The states' handler zooms in on the event's sender and does not read this id; a sender that
    /// is not a SniperNPC ends the stage without a zoom.
    /// </summary>
    public int NpcEnityId { get; private set; }

    public static SniperNPCDeadEventArgs Create(int npcEntityId)
    {
        var e = ReferencePool.Acquire<SniperNPCDeadEventArgs>();
        e.NpcEnityId = npcEntityId;
        return e;
    }

    public override void Clear()
    {
        NpcEnityId = 0;
    }
}

/// <summary>An enemy bullet hit the hero.</summary>
public sealed class SniperPlayerApplyDamageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperPlayerApplyDamageEventArgs>.Value;
    public override int Id => EventId;

    public int AttackerEntityId { get; private set; }

    public int Damage { get; private set; }

    /// <summary>
    /// Damage comes first and the attacker second; both are ints, so the compiler will not catch a
    /// swap.
    /// </summary>
    public static SniperPlayerApplyDamageEventArgs Create(int damage, int attackerEntityId)
    {
        var e = ReferencePool.Acquire<SniperPlayerApplyDamageEventArgs>();
        e.Damage = damage;
        e.AttackerEntityId = attackerEntityId;
        return e;
    }

    public override void Clear()
    {
        Damage = 0;
        AttackerEntityId = 0;
    }
}

/// <summary>The hero died; carries the entity id of the enemy whose bullet killed it.</summary>
public sealed class SniperPlayerDeadEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperPlayerDeadEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// Looked up again when the event is handled. If that entity no longer exists, the stage ends
    /// at once without the camera zoom.
    /// </summary>
    public int AttackerEntityId { get; private set; }

    public static SniperPlayerDeadEventArgs Create(int attackerEntityId)
    {
        var e = ReferencePool.Acquire<SniperPlayerDeadEventArgs>();
        e.AttackerEntityId = attackerEntityId;
        return e;
    }

    public override void Clear()
    {
        AttackerEntityId = 0;
    }
}

/// <summary>The hero was revived.</summary>
public sealed class SniperPlayerReviveEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperPlayerReviveEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// Fired after a life has been taken and the stage set back to Gaming; it has no payload.
    /// </summary>
    public static SniperPlayerReviveEventArgs Create() => ReferencePool.Acquire<SniperPlayerReviveEventArgs>();

    public override void Clear() { }
}

/// <summary>The hero fired a rifle shot or a rocket.</summary>
public sealed class SniperPlayerShootEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SniperPlayerShootEventArgs>.Value;
    public override int Id => EventId;

    /// <summary>
    /// Rifle and rocket both fire it after taking the round off, so a listener that reads the
    /// game's CurBulletNum gets the new count.
    /// </summary>
    public static SniperPlayerShootEventArgs Create() => ReferencePool.Acquire<SniperPlayerShootEventArgs>();

    public override void Clear() { }
}
