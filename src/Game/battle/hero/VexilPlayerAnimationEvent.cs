using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// Receives the clip events of the hero model by method name and turns each into a
/// <see cref="VexilPlayAnimationEventArgs"/> delivered at once.
/// </summary>
public sealed class VexilPlayerAnimationEvent : Component, IAnimationEventReceiver
{
    /// <summary>Where the events go (the hero sets its run's); the run playing in this world when not set.</summary>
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
        var events = Events ?? ChapterGame.Of(GameObject.World)?.Context.Event;
        var e = VexilPlayAnimationEventArgs.Create(type, null);
        if (events != null) events.FireNow(this, e);
        else ReferencePool.Release(e);
    }
}
