using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>How a tutorial step is presented.</summary>
public enum GuideType
{
    /// <summary>Hole and hand over a control; the control's own tap ends the step.</summary>
    HighlightGuide = 0,

    /// <summary>Hole over an area, no hand; a tap on the dim layer ends the step.</summary>
    Highlight = 1,

    /// <summary>Dim screen with the hint only; a tap anywhere ends the step.</summary>
    NoHighlight = 2,

    /// <summary>Invisible layer; the tap ends the step and still reaches the controls under it.</summary>
    MildGuide = 3,

    /// <summary>Not drawn.</summary>
    SpecialHandling = 4,
}

/// <summary>A registered step: its row position in the table and its routine (called with the id and the position).</summary>
public readonly record struct GuideStr(int Index, Action<int, int> TriggerEvent);

/// <summary>A waiter for a form to open: called with the row position that waits and the opened form.</summary>
public delegate void FormOpenEvent(int guideIndex, UGuiForm? form);

/// <summary>What the overlay draws for one step; fired queued by the guide engine.</summary>
public sealed class VexilGroupEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilGroupEventArgs>.Value;

    public override int Id => EventId;

    public int GuideID { get; private set; }

    public RectTransform? Highlight { get; private set; }

    public Action? MyAction { get; private set; }

    public string Describe { get; private set; } = string.Empty;

    public bool IsShieldMask { get; private set; }

    public float DialogBoxYLocation { get; private set; }

    public GuideType MyGuideType { get; private set; }

    public static VexilGroupEventArgs Create(int guideID, RectTransform? highlight, string describe, float dialogBoxYLocation, Action? action,
        bool isShieldMask, GuideType guideType)
    {
        var e = ReferencePool.Acquire<VexilGroupEventArgs>();
        e.GuideID = guideID;
        e.Highlight = highlight;
        e.Describe = describe ?? string.Empty;
        e.DialogBoxYLocation = dialogBoxYLocation;
        e.MyAction = action;
        e.IsShieldMask = isShieldMask;
        e.MyGuideType = guideType;
        return e;
    }

    public override void Clear()
    {
        // Every Create sets all fields; clearing them keeps the pool from holding the last step's target alive.
        GuideID = 0;
        Highlight = null;
        MyAction = null;
        Describe = string.Empty;
        IsShieldMask = false;
        DialogBoxYLocation = 0f;
        MyGuideType = GuideType.HighlightGuide;
    }
}
