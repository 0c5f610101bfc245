/*
 * Carries battle news, such as camera shake, exit, target locking, hero walk, touch, stage
 * progress and talents, as pooled event objects. A sender calls the static Create of the event it
 * needs, which takes an instance from ReferencePool, fills it and returns it; sending it is left
 * to the caller. Listeners tell events apart by Id, which repeats the static EventId, and then by
 * the kind enum where there is one. Setters are private, so listeners only read. Clear undoes what
 * Create wrote, so an instance can be reused without old values showing through.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

public sealed class CameraShakeEventArgs : GameEventArgs
{
    /// <summary>
    /// Taken from the event's own type argument, so a listener can name the id without holding an
    /// instance. A copied event class must change the argument too, or it shares another event's
    /// id.
    /// </summary>
    public static readonly int EventId = EventId<CameraShakeEventArgs>.Value;
    public override int Id => EventId;
    public float Instensity { get; private set; }
    public float Duration { get; private set; }

    /// <summary>
    /// Stores both numbers as given, with no clamping, so a zero or negative duration reaches the
    /// listener unchanged.
    /// </summary>
    public static CameraShakeEventArgs Create(float instensity, float duration)
    {
        var e = ReferencePool.Acquire<CameraShakeEventArgs>();
        e.Instensity = instensity;
        e.Duration = duration;
        return e;
    }

    public override void Clear()
    {
        Instensity = 0f;
        Duration = 0f;
    }
}

public enum VexilGameEventType
{
    ExitGame = 0,
}

public sealed class VexilGameEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilGameEventArgs>.Value;
    public override int Id => EventId;
    public VexilGameEventType EventType { get; private set; }
    public ButtonSign MyButtonSign { get; private set; }

    public static VexilGameEventArgs Create(VexilGameEventType eventtype, ButtonSign buttonSign)
    {
        var e = ReferencePool.Acquire<VexilGameEventArgs>();
        e.EventType = eventtype;
        e.MyButtonSign = buttonSign;
        return e;
    }

    /// <summary>
    /// The default of EventType is ExitGame, value 0, so a cleared instance looks like an exit
    /// request. Read the event before it goes back to the pool.
    /// </summary>
    public override void Clear()
    {
        EventType = default;
        MyButtonSign = default;
    }
}

public enum VexilLockTargetEventType
{
    AimTarget = 0,
    AimScale = 1,
    ChangeLockTarget = 2,
}

public sealed class VexilLockTargetEvntArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilLockTargetEvntArgs>.Value;
    public override int Id => EventId;
    public VexilLockTargetEventType EventType { get; private set; }
    public bool IsShow { get; private set; }
    public bool IsLock { get; private set; }
    public bool IsAutoLock { get; private set; }
    public bool IsAimScale { get; private set; }

    /// <summary>
    /// Takes isAimScale before isAutoLock, the reverse of the property order above. All four flags
    /// are bools, so swapped arguments still compile; named arguments avoid that.
    /// </summary>
    public static VexilLockTargetEvntArgs Create(VexilLockTargetEventType eventType, bool isShow, bool isLock, bool isAimScale, bool isAutoLock)
    {
        var e = ReferencePool.Acquire<VexilLockTargetEvntArgs>();
        e.EventType = eventType;
        e.IsShow = isShow;
        e.IsLock = isLock;
        e.IsAimScale = isAimScale;
        e.IsAutoLock = isAutoLock;
        return e;
    }

    public override void Clear()
    {
        EventType = default;
        IsShow = false;
        IsLock = false;
        IsAutoLock = false;
        IsAimScale = false;
    }
}

/// <summary>The hero's walk along a camera path: <see cref="MoveStart"/> when he starts, <see cref="MoveOver"/> at the stop.</summary>
public sealed class VexilGameCameraMoveEventArgs : GameEventArgs
{
    /// <summary>The path is loaded and the hero starts along it.</summary>
    public const int MoveStart = 1;

    /// <summary>The hero stands at the stop with the fixed camera.</summary>
    public const int MoveOver = 2;

    public static readonly int EventId = EventId<VexilGameCameraMoveEventArgs>.Value;
    public override int Id => EventId;
    public int Type { get; private set; }

    public static VexilGameCameraMoveEventArgs Create(int type)
    {
        var e = ReferencePool.Acquire<VexilGameCameraMoveEventArgs>();
        e.Type = type;
        return e;
    }

    /// <summary>
    /// Zero is neither MoveStart (1) nor MoveOver (2), so a cleared event matches no walk step.
    /// </summary>
    public override void Clear() => Type = 0;
}

public enum TouchInputType
{
    TouchUp = 0,
    TouchDown = 1,
    TouchStart = 2,
    SwipeStart = 3,
    SwipeEnd = 4,
    Swipe = 5,
}

/// <summary>One pointer gesture: where it is and how far it moved this frame (screen pixels, origin bottom-left).</summary>
public readonly record struct TouchGesture(System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta);

/// <summary>
/// The gesture is a struct and is copied into the event, so a sender that goes on to track the
/// pointer does not alter what was already reported.
/// </summary>
public sealed class VexilTouchGestureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilTouchGestureEventArgs>.Value;
    public override int Id => EventId;
    public TouchInputType InputType { get; private set; }
    public TouchGesture Gesture { get; private set; }

    public static VexilTouchGestureEventArgs Create(TouchInputType inputType, TouchGesture gesture)
    {
        var e = ReferencePool.Acquire<VexilTouchGestureEventArgs>();
        e.InputType = inputType;
        e.Gesture = gesture;
        return e;
    }

    /// <summary>
    /// Leaves TouchUp, value 0, at position (0, 0) with no movement. That equals a possible real
    /// gesture, so these values cannot serve as a sign that the event is empty.
    /// </summary>
    public override void Clear()
    {
        InputType = default;
        Gesture = default;
    }
}

public enum VexilStageEventType
{
    LoadEvent = 0,
    BeginEvent = 1,
    OverEvent = 2,
    RequestReviveEvent = 3,
}

public sealed class VexilStageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilStageEventArgs>.Value;
    public override int Id => EventId;
    public VexilStageEventType stageEvent { get; private set; }
    public bool IsVictory { get; private set; }
    public bool isBegin { get; private set; }
    public bool isLastStage { get; private set; }

    /// <summary>
    /// Passes the three flags through without checking them against the event type: a LoadEvent
    /// with isVictory true is accepted. Which flags mean something for a type is agreed between
    /// sender and listener.
    /// </summary>
    public static VexilStageEventArgs Create(VexilStageEventType eventType, bool isVictory, bool isbegin, bool islastStage)
    {
        var e = ReferencePool.Acquire<VexilStageEventArgs>();
        e.stageEvent = eventType;
        e.IsVictory = isVictory;
        e.isBegin = isbegin;
        e.isLastStage = islastStage;
        return e;
    }

    public override void Clear()
    {
        stageEvent = default;
        IsVictory = false;
        isBegin = false;
        isLastStage = false;
    }
}

public enum VexilTalentEventType
{
    TalentRefresh = 0,
    TalentSelect = 1,
    TalentSelectOver = 2,
}

public sealed class VexilTalentEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilTalentEventArgs>.Value;
    public override int Id => EventId;
    public VexilTalentEventType TalentType { get; private set; }

    /// <summary>
    /// Carries only the kind of talent step; a listener that needs the chosen row gets it from
    /// VexilTalentClickEventArgs.
    /// </summary>
    public static VexilTalentEventArgs Create(VexilTalentEventType eventType)
    {
        var e = ReferencePool.Acquire<VexilTalentEventArgs>();
        e.TalentType = eventType;
        return e;
    }

    public override void Clear() => TalentType = default;
}

public sealed class VexilTalentClickEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilTalentClickEventArgs>.Value;
    public override int Id => EventId;
    public DRVexilTalent? DrVexilTalent { get; private set; }
    public int Amount { get; private set; }

    public static VexilTalentClickEventArgs Create(DRVexilTalent drVexilTalent, int amount)
    {
        var e = ReferencePool.Acquire<VexilTalentClickEventArgs>();
        e.DrVexilTalent = drVexilTalent;
        e.Amount = amount;
        return e;
    }

    /// <summary>
    /// Drops the row reference as well as the amount, so an idle pooled instance does not keep the
    /// talent row alive.
    /// </summary>
    public override void Clear()
    {
        DrVexilTalent = null;
        Amount = 0;
    }
}
