using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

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

/// <summary>One animation event of the hero's clips, delivered at once.</summary>
public sealed class VexilPlayAnimationEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilPlayAnimationEventArgs>.Value;
    public override int Id => EventId;
    public VexilAnimationEventType EventType { get; private set; }
    public object? Value { get; private set; }

    public static VexilPlayAnimationEventArgs Create(VexilAnimationEventType eventType, object? value = null)
    {
        var e = ReferencePool.Acquire<VexilPlayAnimationEventArgs>();
        e.EventType = eventType;
        e.Value = value;
        return e;
    }

    public override void Clear() => Value = null;
}

/// <summary>
/// Receives the clip events of the hero model by method name and turns each into a
/// <see cref="VexilPlayAnimationEventArgs"/> delivered at once.
/// </summary>
public sealed class VexilPlayerAnimationEvent : Component, IAnimationEventReceiver
{
    /// <summary>Where the events go; the framework's event component when not set.</summary>
    public EventComponent? Events { get; set; }

    public void WeaponShoot() => Send(VexilAnimationEventType.WeaponShoot);
    public void ChangeBulletBegin() => Send(VexilAnimationEventType.ChangeBulletBegin);
    public void ChangeBulletOver() => Send(VexilAnimationEventType.ChangeBulletOver);
    public void ChangeGun() => Send(VexilAnimationEventType.ChangeGun);
    public void OpenDoor() => Send(VexilAnimationEventType.OpenDoor);
    public void ChangeStage() => Send(VexilAnimationEventType.ChangeStage);
    public void ChangeStageOver() => Send(VexilAnimationEventType.ChangeStageOver);
    public void UseSkill() => Send(VexilAnimationEventType.UseSkill);
    public void Move() => Send(VexilAnimationEventType.Move);

    public void OnAnimationEvent(string functionName, AnimationEventArgs e)
    {
        switch (functionName)
        {
            case "WeaponShoot": WeaponShoot(); break;
            case "ChangeBulletBegin": ChangeBulletBegin(); break;
            case "ChangeBulletOver": ChangeBulletOver(); break;
            case "ChangeGun": ChangeGun(); break;
            case "OpenDoor": OpenDoor(); break;
            case "ChangeStage": ChangeStage(); break;
            case "ChangeStageOver": ChangeStageOver(); break;
            case "UseSkill": UseSkill(); break;
            case "Move": Move(); break;
        }
    }

    private void Send(VexilAnimationEventType type)
    {
        var events = Events ?? FrameworkComponent.Get<EventComponent>();
        var e = VexilPlayAnimationEventArgs.Create(type);
        if (events != null) events.FireNow(this, e);
        else ReferencePool.Release(e);
    }
}
