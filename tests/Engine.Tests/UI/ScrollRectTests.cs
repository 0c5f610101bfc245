/*
 * Drives a ScrollRect with simulated finger drags and checks where its content ends up under
 * different movement types, with and without inertia. Rig builds a masked view over taller content
 * and runs one frame; Drag or direct rig calls then press, move and release, and further frames
 * let glides and springs play out. The main reading is the content's AnchoredPosition.Y: 0 shows
 * the top, and it grows to 600 at the bottom, which is the content height of 1000 less the view's
 * 400.
 */
using System.Numerics;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 400 x 400 view at the screen centre (y 520..920) over content 1000 high, pinned to the view's top.
    private static (UITestRig Rig, ScrollRect Scroll, RectTransform Content) Rig(MovementType type, bool inertia = true)
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var view = UITestRig.Widget<Image>("View", canvas, new Vector2(400f, 400f));
        view.GameObject.AddComponent<RectMask2D>();
        var content = UITestRig.Rect("Content", view, new Vector2(0f, 1000f));
        // With the anchors and the pivot on the top edge, AnchoredPosition.Y is the scrolled
        // distance itself. The x anchors run from 0 to 1, so the width of 0 given above becomes
        // the view's 400.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // Set after the anchors and pivot, which decide what zero means: the content's top on the
        // view's top.
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        scroll.Inertia = inertia;
        rig.Frame();
        return (rig, scroll, content);
    }

    /// <summary>
    /// Moves the finger in equal steps at x 360. The last step lands exactly on toY, so the release
    /// adds no distance of its own; 540 to 740 in 10 steps is 20 pixels a step.
    /// </summary>
    private static void Drag(UITestRig rig, float fromY, float toY, int steps)
    {
        rig.Down(new Vector2(360f, fromY));
        for (int i = 1; i <= steps; i++) rig.Move(new Vector2(360f, fromY + (toY - fromY) * i / steps));
        rig.Up(new Vector2(360f, toY));
    }

    [Fact]
    public void ClampedStopsAtBothEnds()
    {
        var (rig, scroll, content) = Rig(MovementType.Clamped, inertia: false);
        // A downward drag at the top would give -100, so the clamp holds it at 0.
        Drag(rig, 600f, 500f, 5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Drag(rig, 550f, 900f, 5);
        Assert.Equal(350f, content.AnchoredPosition.Y, 3);
        // Two more drags of 350 would reach 1050, past the limit of 600. A normalized position of
        // 0 means the bottom.
        Drag(rig, 550f, 900f, 5);
        Drag(rig, 550f, 900f, 5);
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticPullsPastTheEdgeAndSpringsBack()
    {
        var (rig, _, content) = Rig(MovementType.Elastic, inertia: false);
        rig.Down(new Vector2(360f, 700f));
        rig.Move(new Vector2(360f, 680f));
        rig.Move(new Vector2(360f, 600f));
        float pulled = content.AnchoredPosition.Y;
        // The finger went down by 100, so the content must follow it past the edge, but by less
        // than that.
        Assert.True(pulled < 0f && pulled > -100f, $"rubber band should give less than the finger moved, got {pulled}");
        rig.Up(new Vector2(360f, 600f));
        // Inertia is off, so the return to 0 within 60 frames is the work of the elastic spring
        // alone.
        for (int i = 0; i < 60; i++) rig.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void InertiaGlidesOnAndDecelerates()
    {
        var (rig, scroll, content) = Rig(MovementType.Clamped);
        Drag(rig, 540f, 740f, 10);
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100f, $"velocity {scroll.Velocity.Y}");
        rig.Frame();
        float v1 = scroll.Velocity.Y;
        float p1 = content.AnchoredPosition.Y;
        Assert.True(p1 > atRelease);
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.True(scroll.Velocity.Y < v1);
        Assert.True(content.AnchoredPosition.Y > p1);
        for (int i = 0; i < 600; i++) rig.Frame();
        // Compared without a tolerance: the velocity has to reach exactly zero, not just come
        // close to it.
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.True(content.AnchoredPosition.Y <= 600.001f);
    }

    [Fact]
    public void StopMovementEndsTheGlide()
    {
        var (rig, scroll, content) = Rig(MovementType.Clamped);
        Drag(rig, 540f, 740f, 10);
        scroll.StopMovement();
        // Read after the stop, so any velocity left over would show as movement in the next two
        // frames.
        float p = content.AnchoredPosition.Y;
        rig.Frame();
        rig.Frame();
        Assert.Equal(p, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DisabledAxisDoesNotMove()
    {
        var (rig, _, content) = Rig(MovementType.Unrestricted, inertia: false);
        // The drag is purely sideways, and Unrestricted has no clamp that could hide a movement in
        // x.
        rig.Down(new Vector2(300f, 700f));
        rig.Move(new Vector2(320f, 700f));
        rig.Move(new Vector2(400f, 700f));
        rig.Up(new Vector2(400f, 700f));
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void NormalizedPositionAndValueChanged()
    {
        var (rig, scroll, content) = Rig(MovementType.Clamped);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // 1 is the top and 0 the bottom, so 0.5 puts the content at (1 - 0.5) * 600 = 300.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        rig.Frame();
        // One change gives one call, counted after a full frame so that a second call from the
        // update would be seen.
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DraggingFromAButtonInTheListScrollsWithoutClicking()
    {
        var (rig, _, content) = Rig(MovementType.Clamped, inertia: false);
        var cell = UITestRig.Widget<Image>("Cell", content, new Vector2(300f, 100f), new Vector2(0f, -60f));
        cell.RectTransform.AnchorMin = new Vector2(0.5f, 1f);
        cell.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        // Placed again once the anchors sit on the content's top edge, so that -60 counts down
        // from there.
        cell.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        int clicks = 0;
        cell.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The cell's centre: 60 below the view's top (920).
        var at = new Vector2(360f, 860f);
        // The press starts on the button, but the drag takes it over: the content scrolls by 100
        // and the release is no click.
        Drag(rig, at.Y, at.Y + 100f, 5);
        Assert.Equal(0, clicks);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
        // Moved up by 100 the cell spans 910..1010; only the part inside the view (below 920) takes taps.
        rig.Tap(new Vector2(360f, 960f));
        // This point is on the cell but above the view's top at 920, where the mask keeps taps
        // out.
        Assert.Equal(0, clicks);
        rig.Tap(new Vector2(360f, 915f));
        Assert.Equal(1, clicks);
    }
}
