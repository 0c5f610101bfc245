/*
 * Checks how pointer input becomes presses, clicks and drags on UI widgets. The rig's Down, Move,
 * Up and Tap feed in a pointer at screen positions, and the tests read the outcome from listener
 * lists, a Recorder component or EventSystem.Current. ButtonRig sets up the common case of one
 * centred button, while the drag and ancestor tests build their own widgets.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Middle of the rig's default 720 x 1440 screen, so it hits widgets placed without an offset.
    /// </summary>
    private static readonly Vector2 Centre = new(360f, 720f);

    /// <summary>
    /// Writes the callbacks into one list, so a test can compare their order across handler kinds
    /// and also see which ones did not arrive.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Two listeners mean that one click adds two entries, so a count of 2 in the tests below
    /// stands for a single click.
    /// </summary>
    private static (UITestRig Rig, Button Button, List<string> Clicks) ButtonRig()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("Button", canvas, new Vector2(200f, 100f));
        var button = img.GameObject.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("a"));
        button.OnClick.AddListener(() => clicks.Add("b"));
        return (rig, button, clicks);
    }

    [Fact]
    public void PressAndReleaseOverAButtonClicksListenersInOrder()
    {
        var (rig, button, clicks) = ButtonRig();
        rig.Down(Centre);
        Assert.True(button.IsPressed);
        // The press alone must not click; the listeners run on release, in the order they were
        // added.
        Assert.Empty(clicks);
        rig.Up(Centre);
        Assert.Equal(new[] { "a", "b" }, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ReleaseElsewhereOrNotInteractableDoesNotClick()
    {
        var (rig, button, clicks) = ButtonRig();
        rig.Down(Centre);
        // The button covers X 260 to 460 and Y 670 to 770, so this point lies well outside it.
        rig.Up(new Vector2(10f, 10f));
        Assert.Empty(clicks);

        button.Interactable = false;
        rig.Tap(Centre);
        Assert.Empty(clicks);

        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        // The button itself is interactable again here, so the group above it is what blocks the
        // tap.
        group.Interactable = false;
        rig.Tap(Centre);
        Assert.Empty(clicks);
        group.Interactable = true;
        rig.Tap(Centre);
        // One click's worth of entries: the blocked taps were dropped and not saved up for later.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void GlobalSwitchTurnsUIInputOffAndOn()
    {
        var (rig, _, clicks) = ButtonRig();
        var es = EventSystem.Current!;
        Assert.NotNull(es);
        es.InputEnabled = false;
        rig.Tap(Centre);
        Assert.Empty(clicks);
        Assert.False(es.IsPointerOverGameObject());

        es.InputEnabled = true;
        rig.Tap(Centre);
        Assert.Equal(2, clicks.Count);

        // Switched off in the middle of a press: the release does not click.
        rig.Down(Centre);
        es.InputEnabled = false;
        rig.Up(Centre);
        es.InputEnabled = true;
        // An extra frame with input back on gives a press left over from before the switch the
        // chance to click. The count has to stay at 2.
        rig.Frame();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void PointerOverUITellsUITouchesFromWorldTouches()
    {
        var (rig, _, _) = ButtonRig();
        rig.Down(Centre);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        rig.Up(Centre);
        // No graphic lies here. The canvas covers this point too, but by itself it does not count
        // as UI under the pointer.
        rig.Down(new Vector2(20f, 20f));
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void DragBeginsAfterTheThresholdAndSuppressesTheClick()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("Pad", canvas, new Vector2(400f, 400f));
        var rec = img.GameObject.AddComponent<Recorder>();
        rig.Down(Centre);
        // Five pixels stay under the drag threshold, so nothing is reported. The next move, 30
        // pixels from the press, crosses it and yields begin and the first drag together.
        rig.Move(Centre + new Vector2(5f, 0f));
        Assert.Equal(new[] { "down" }, rec.Events);
        rig.Move(Centre + new Vector2(30f, 0f));
        rig.Move(Centre + new Vector2(60f, 0f));
        rig.Up(Centre + new Vector2(60f, 0f));
        // The second move adds the other drag. On release, up comes before end, and there is no
        // click although the pointer is still over the widget.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, rec.Events);

        rec.Events.Clear();
        // A plain tap afterwards clicks again, so the suppression lasts for the dragged press
        // only.
        rig.Tap(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    [Fact]
    public void HandlersAreFoundOnAncestorsOfTheHitGraphic()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("Button", canvas, new Vector2(200f, 100f));
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The label covers the button completely and is the first graphic hit, as the raycast
        // below confirms. The click still has to find its way up to the Button on the parent.
        var label = UITestRig.Widget<Text>("Label", img, new Vector2(200f, 100f));
        label.TextValue = "OK";
        rig.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal("Label", rig.Raycast(Centre)[0].GameObject.Name);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheNextOneRuns()
    {
        var (rig, button, clicks) = ButtonRig();
        // Removes the two listeners from ButtonRig, so the list can only hold what the listener
        // after the throwing one adds.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("after"));
        rig.Tap(Centre);
        Assert.Equal(new[] { "after" }, clicks);
        Assert.True(rig.Log.Count(LogLevel.Error) >= 1);
    }
}
