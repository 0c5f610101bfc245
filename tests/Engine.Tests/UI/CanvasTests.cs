/*
 * Checks how a canvas derives its scale and its rectangle from the screen, the safe area and its
 * place in the hierarchy. UITestRig supplies a core with a chosen screen size and builds canvases
 * and widgets in it. The tests then read ScaleFactor and screen bounds, where Y grows upwards from
 * the bottom edge. After changing the screen or a scaler flag, a test runs a frame or a refresh
 * before it reads the bounds again.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The numbers follow from a 720 x 1440 design size. Match 0 takes the width ratio, 1080 / 720
    /// = 1.5, and match 1 the height ratio, 2400 / 1440 = 1.6667.
    /// </summary>
    [Theory]
    [InlineData(720, 1440, 0f, 1f)]
    [InlineData(450, 900, 0f, 0.625f)]
    [InlineData(1080, 2400, 0f, 1.5f)]
    [InlineData(1080, 2400, 1f, 1.6666666f)]
    [InlineData(1536, 2048, 1f, 1.4222222f)]
    [InlineData(1536, 2048, 0f, 2.1333333f)]
    // Half way blends logarithmically: sqrt(1.5 * 1.6667).
    [InlineData(1080, 2400, 0.5f, 1.5811388f)]
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        var rig = new UITestRig(w, h);
        var canvas = rig.Canvas(match: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Size;
        // The canvas measures itself in design units, so 1080 x 2400 at scale 1.5 is 720 x 1600.
        // Its screen bounds are in pixels again and must cover the whole screen.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        var bounds = canvas.RectTransform.GetScreenBounds();
        Assert.Equal(new RectF(0, 0, w, h), Round(bounds));
    }

    [Fact]
    public void CanvasCoversTheSafeArea()
    {
        var rig = new UITestRig(1080, 2400);
        // The area spans Y from 60 to 2300, leaving 60 pixels free at the bottom and 100 at the
        // top.
        rig.Core.Screen.SetSafeArea(new RectF(0, 60, 1080, 2240));
        var canvas = rig.Canvas();
        var bounds = Round(canvas.RectTransform.GetScreenBounds());
        Assert.Equal(new RectF(0, 60, 1080, 2240), bounds);
        // A top-anchored widget stays clear of the notch.
        var top = UITestRig.Rect("Top", canvas, new Vector2(100f, 100f), new Vector2(0f, -50f), new Vector2(0.5f, 1f));
        // The widget sits 50 design units below the top of the safe area, which is 75 pixels at
        // scale 1.5: 2300 - 75 = 2225.
        Assert.Equal(2300f - 50f * 1.5f, top.GetScreenBounds().Center.Y, 2);

        canvas.GameObject.GetComponent<CanvasScaler>()!.UseSafeArea = false;
        UIRuntime.For(rig.Core).Refresh(rig.Core);
        Assert.Equal(new RectF(0, 0, 1080, 2400), Round(canvas.RectTransform.GetScreenBounds()));
    }

    [Fact]
    public void ScreenResizeReplacesTheCanvas()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var child = UITestRig.Rect("C", canvas, Vector2.Zero);
        child.Stretch();
        rig.Core.Screen.SetSize(360, 720);
        // The frame lets the layout take in the new size: 360 / 720 gives 0.5, and the stretched
        // child follows its canvas.
        rig.Frame();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new RectF(0, 0, 360, 720), Round(child.GetScreenBounds()));
    }

    [Fact]
    public void NestedCanvasInheritsOrderUnlessItOverrides()
    {
        var rig = new UITestRig();
        var root = rig.Canvas(order: 5);
        var nested = UITestRig.Rect("N", root, new Vector2(10f, 10f)).GameObject.AddComponent<Canvas>();
        // This order has no effect until OverrideSorting is set; up to then the root's 5 counts.
        nested.SortingOrder = 9;
        Assert.Equal(5, nested.EffectiveSortingOrder);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(root, nested.RootCanvas);
        nested.OverrideSorting = true;
        Assert.Equal(9, nested.EffectiveSortingOrder);
        Assert.Equal(root.ScaleFactor, nested.ScaleFactor);
    }

    /// <summary>
    /// RectF equality is exact, so values are rounded to two decimals to absorb float error from
    /// scaling.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}

public class CanvasPlacementTests
{
    [Fact]
    public void RootCanvasUnderAPlainObjectStillCoversTheScreen()
    {
        var rig = new UITestRig(450, 900);
        var holder = new GameObject(rig.Core.World, "UI Form Instances");
        // A root canvas that inherited this offset and doubled scale would miss the screen
        // rectangle, so the bounds below show that the parent's transform is ignored.
        holder.Transform.Position = new System.Numerics.Vector3(1000f, -50f, 3f);
        holder.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 2f);
        var go = new GameObject("Form", holder.Transform);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        rig.Frame();
        var b = canvas.RectTransform.GetScreenBounds();
        Assert.Equal(0f, b.X, 2);
        Assert.Equal(0f, b.Y, 2);
        Assert.Equal(450f, b.Width, 2);
        Assert.Equal(900f, b.Height, 2);
    }

    [Fact]
    public void DisabledRaycasterMakesTheCanvasIgnoreThePointer()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        UITestRig.Widget<Image>("I", canvas, new System.Numerics.Vector2(100f, 100f));
        var r = canvas.GameObject.AddComponent<GraphicRaycaster>();
        // The hit proves the image lies under the point, so the empty result afterwards comes from
        // the disabled raycaster.
        Assert.Single(rig.Raycast(new System.Numerics.Vector2(360f, 720f)));
        r.Enabled = false;
        Assert.Empty(rig.Raycast(new System.Numerics.Vector2(360f, 720f)));
    }
}
