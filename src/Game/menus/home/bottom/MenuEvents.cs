/*
 * Carries two menu notices through the event system: a request to jump to a page and a report that
 * the page has changed. A sender calls the static Create, which takes an instance from
 * ReferencePool and fills it; the private setters keep receivers from altering it. The static
 * EventId and the instance's Id give the same value, so a listener can name the event without an
 * instance.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>Switch the menu to a page from outside (the where-to-get screen, a finished run).</summary>
public sealed class VexilJumpPageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilJumpPageEventArgs>.Value;

    public override int Id => EventId;

    public ButtonSign ButtonSigne { get; private set; }

    public VexilWayType WayType { get; private set; }

    /// <summary>The chapter the page should show; -1 for none.</summary>
    public int ChapterIndex { get; private set; } = -1;

    public static VexilJumpPageEventArgs Create(ButtonSign page, VexilWayType wayType, int chapterIndex)
    {
        var e = ReferencePool.Acquire<VexilJumpPageEventArgs>();
        e.ButtonSigne = page;
        e.WayType = wayType;
        e.ChapterIndex = chapterIndex;
        return e;
    }

    /// <summary>
    /// Puts the empty values back so that a pooled instance carries nothing into its next use; the
    /// chapter goes to -1 because 0 is itself an order index.
    /// </summary>
    public override void Clear()
    {
        ButtonSigne = ButtonSign.None;
        WayType = VexilWayType.None;
        ChapterIndex = -1;
    }
}

/// <summary>The menu switched pages: 1 Hero, 2 Equip, 3 Level, 4 Shop, 5 Home.</summary>
public sealed class MenuBottomChangeEventArgs : GameEventArgs
{
    public const int Hero = 1;
    public const int Equip = 2;
    public const int Level = 3;
    public const int Shop = 4;
    public const int Home = 5;

    public static readonly int EventId = EventId<MenuBottomChangeEventArgs>.Value;

    public override int Id => EventId;

    public int MenuType { get; private set; }

    public static MenuBottomChangeEventArgs Create(int menuType)
    {
        var e = ReferencePool.Acquire<MenuBottomChangeEventArgs>();
        e.MenuType = menuType;
        return e;
    }

    public override void Clear() => MenuType = 0;
}
