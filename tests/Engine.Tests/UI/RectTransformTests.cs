/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a rect,
 * and how RectTransformUtility maps screen points back into it. Each test builds its own rig and
 * canvas, sets properties and reads the results straight away; no frame is run in between, so a
 * getter must already reflect the last setter. On the default rig one canvas unit is one screen
 * pixel, and the y axis points up. The test with a 450 x 900 screen brings in a canvas scale.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent is the 720 x 1440 canvas, whose local rect spans (-360,-720)..(360,720).
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition => rect size, world bottom-left corner (screen pixels)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 100f, 50f, 310f, 695f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 100f, 50f, 10f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -20f, 100f, 50f, 610f, 1370f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -100f, 0f, 0f, 680f, 1340f, 20f, 50f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, -20f, 90f, 0f, -30f, 700f, 90f, 10f, 1320f)]
    [InlineData(0.25f, 0f, 0.75f, 0f, 0.5f, 0f, 0f, 60f, 0f, 5f, 360f, 60f, 180f, 5f)]
    public void AnchorsPivotAndSizeGiveRect(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float sdX, float sdY, float apX, float apY, float w, float h, float blX, float blY)
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var go = new GameObject("R", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pX, pY);
        rt.SizeDelta = new Vector2(sdX, sdY);
        rt.AnchoredPosition = new Vector2(apX, apY);

        // Size is the anchor span times the parent size, plus SizeDelta. In the fourth row that is
        // 720 - 40 = 680 by 1440 - 100 = 1340; in the last it is 0.5 * 720 + 0 = 360 wide.
        Assert.Equal(w, rt.Rect.Width, 3);
        Assert.Equal(h, rt.Rect.Height, 3);
        // The local rect is measured from the pivot, so a pivot of 0.5 on a width of 100 puts the
        // left edge at -50.
        Assert.Equal(-pX * w, rt.Rect.X, 3);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // Index 0 is the bottom-left corner and index 2 the top-right one. In the first row the
        // left edge is 360 - 50 = 310 and the bottom 720 - 25 = 695.
        Assert.Equal(blX, corners[0].X, 3);
        Assert.Equal(blY, corners[0].Y, 3);
        Assert.Equal(blX + w, corners[2].X, 3);
        Assert.Equal(blY + h, corners[2].Y, 3);
    }

    [Fact]
    public void OffsetsMoveTheEdgesOfAStretchedRect()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var rt = UITestRig.Rect("Root", canvas, Vector2.Zero);
        rt.Stretch();
        // Lowers the top edge from 1440 to 1390 and must leave the bottom edge, and so OffsetMin,
        // at zero.
        rt.OffsetMax = new Vector2(0f, -50f);
        Assert.Equal(new Vector2(720f, 1390f), rt.Size);
        Assert.Equal(new Vector2(0f, -50f), rt.OffsetMax);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(1390f, rt.GetScreenBounds().YMax, 3);
        rt.OffsetMin = new Vector2(20f, 30f);
        var b = rt.GetScreenBounds();
        // RectF takes x, y, width and height: the edges 20..720 and 30..1390 give 700 by 1360.
        Assert.Equal(new RectF(20f, 30f, 700f, 1360f), b);
    }

    [Fact]
    public void ResizingTheParentKeepsAnchoredPositionsAndStretchesChildren()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var parent = UITestRig.Rect("P", canvas, new Vector2(200f, 100f));
        var corner = UITestRig.Rect("Corner", parent, new Vector2(20f, 20f), new Vector2(-5f, -5f), new Vector2(1f, 1f));
        var fill = UITestRig.Rect("Fill", parent, Vector2.Zero);
        fill.Stretch();

        parent.SizeDelta = new Vector2(400f, 300f);

        // The stored offset stays, while the anchor it counts from moves with the parent's
        // top-right corner, from (460, 770) to (560, 870).
        Assert.Equal(new Vector2(-5f, -5f), corner.AnchoredPosition);
        // Parent spans x 160..560, y 570..870 on screen; the corner's centre sits 5 in from its top-right.
        var c = corner.GetScreenBounds().Center;
        Assert.Equal(555f, c.X, 3);
        Assert.Equal(865f, c.Y, 3);
        Assert.Equal(new Vector2(400f, 300f), fill.Size);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var rt = UITestRig.Rect("R", canvas, new Vector2(10f, 10f), Vector2.Zero, new Vector2(0f, 0f));
        rt.Transform.LocalPosition = new Vector3(-300f, -700f, 0f);
        // LocalPosition counts from the canvas centre and AnchoredPosition from the bottom-left
        // anchor at (-360, -720), so x is -300 + 360 = 60 and y is -700 + 720 = 20.
        Assert.Equal(new Vector2(60f, 20f), rt.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointToLocalPointFollowsScaleAndRotation()
    {
        // 450 x 900 screen: the canvas scale is 0.625.
        var rig = new UITestRig(450, 900);
        var canvas = rig.Canvas();
        var rt = UITestRig.Rect("R", canvas, new Vector2(200f, 100f), new Vector2(100f, 0f));
        rt.Transform.LocalRotation = Mathf.Euler(0f, 0f, 90f);

        // Centre of the rect on screen: (225 + 100 * 0.625, 450).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(287.5f, 450f), null, out var local));
        Assert.Equal(0f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        // Rotated 90°: screen +y is local +x.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(287.5f, 450f + 62.5f), null, out local));
        // 62.5 screen pixels divided by the scale 0.625 are 100 local units.
        Assert.Equal(100f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        // After the turn the side of 100 lies along screen x. Half of it is 50 * 0.625 = 31.25
        // pixels, so 30 is inside and 40 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(287.5f + 30f, 450f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(287.5f + 40f, 450f)));
    }

    [Fact]
    public void ZeroScaleCannotBeInverted()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var rt = UITestRig.Rect("R", canvas, new Vector2(10f, 10f));
        rt.Transform.LocalScale = Vector3.Zero;
        // The point is the rect's own centre, so the false result comes from the scale and not
        // from a miss.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(360f, 720f), null, out _));
    }
}
