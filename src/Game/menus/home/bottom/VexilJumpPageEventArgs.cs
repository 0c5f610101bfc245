using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>Asks the bottom menu to switch to a page, handing the way (and, for a chapter, its index) on to that page.</summary>
public sealed class VexilJumpPageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilJumpPageEventArgs>.Value;

    public override int Id => EventId;

    public ButtonSign ButtonSign { get; private set; }

    public VexilWayType WayType { get; private set; }

    public int ChapterIndex { get; private set; } = -1;

    public static VexilJumpPageEventArgs Create(ButtonSign buttonSign, VexilWayType wayType, int chapterIndex)
    {
        var e = ReferencePool.Acquire<VexilJumpPageEventArgs>();
        e.ButtonSign = buttonSign;
        e.WayType = wayType;
        e.ChapterIndex = chapterIndex;
        return e;
    }

    public override void Clear()
    {
        ButtonSign = ButtonSign.None;
        WayType = VexilWayType.None;
        ChapterIndex = -1;
    }
}
