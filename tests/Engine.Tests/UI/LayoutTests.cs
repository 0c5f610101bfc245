/*
 * Checks where layout groups, grids and size fitters put and size their children. Tests build a
 * panel of known size on a rig's canvas, add a layout component and child rectangles, and run a
 * frame, which performs the layout. Positions are then read through TopLeft, relative to the
 * panel's top-left corner with y pointing down. Changes to components or children take effect in
 * the next frame, so those tests run a frame after each step.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Top-left corner of a rect relative to its parent's top-left, x right and y down.</summary>
    private static Vector2 TopLeft(RectTransform child, RectTransform parent)
    {
        // Screen bounds have y pointing up, so the distance down from the parent's top is the
        // difference of the two YMax values: a parent top of 970 and a child top of 940 give 30.
        // Rounding to three decimals allows exact comparison.
        var c = child.GetScreenBounds();
        var p = parent.GetScreenBounds();
        return new Vector2(MathF.Round(c.X - p.X, 3), MathF.Round(p.YMax - c.YMax, 3));
    }

    private static (UITestRig Rig, RectTransform Panel) Panel(Vector2 size)
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        return (rig, UITestRig.Rect("Panel", canvas, size));
    }

    [Fact]
    public void VerticalGroupStacksWithPaddingAndSpacing()
    {
        var (rig, panel) = Panel(new Vector2(300f, 500f));
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the children start at x 10 and y 30, and 300 - 10
        // - 20 leaves them 270 wide.
        g.Padding = new RectOffset(10, 20, 30, 0);
        g.Spacing = 5f;
        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = true;
        // Without this the panel's spare height would be shared out and the children would not sit
        // 5 apart.
        g.ChildForceExpandHeight = false;
        var a = UITestRig.Rect("A", panel, new Vector2(50f, 40f));
        var b = UITestRig.Rect("B", panel, new Vector2(80f, 60f));
        var hidden = UITestRig.Rect("Hidden", panel, new Vector2(80f, 60f));
        // An inactive child must take up neither height nor spacing, so C follows B directly.
        hidden.GameObject.SetActive(false);
        var c = UITestRig.Rect("C", panel, new Vector2(80f, 10f));
        rig.Frame();

        Assert.Equal(new Vector2(10f, 30f), TopLeft(a, panel));
        // 30 padding + 40 for A + 5 spacing gives 75; another 60 + 5 puts C at 140.
        Assert.Equal(new Vector2(10f, 75f), TopLeft(b, panel));
        Assert.Equal(new Vector2(10f, 140f), TopLeft(c, panel));
        Assert.Equal(270f, a.Size.X, 3);
        // Only the width is controlled by the group, so B keeps its own height.
        Assert.Equal(60f, b.Size.Y, 3);
        Assert.Equal(30f + 40f + 5f + 60f + 5f + 10f, g.PreferredHeight, 3);
    }

    [Fact]
    public void A_list_rebuilt_with_new_cells_of_the_same_count_and_size_is_laid_out_again()
    {
        var (rig, panel) = Panel(new Vector2(300f, 500f));
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 5f;
        g.ChildForceExpandHeight = false;
        for (int i = 0; i < 3; i++) UITestRig.Rect("Old" + i, panel, new Vector2(50f, 40f));
        // Lays out the old cells first, so that there is an earlier result the group could wrongly
        // take as still valid.
        rig.Frame();

        // A list refresh within one frame: the cells are destroyed and as many new ones of the same size are made.
        for (int i = panel.Transform.ChildCount - 1; i >= 0; i--) panel.Transform.GetChild(i).GameObject.World.Destroy(panel.Transform.GetChild(i).GameObject);
        // No frame runs between the destruction and this line. Child count and sizes look the same
        // as before, so only the identity of the children tells that a new layout is due.
        var cells = Enumerable.Range(0, 3).Select(i => UITestRig.Rect("New" + i, panel, new Vector2(50f, 40f))).ToList();
        rig.Frame();

        // Each step is a 40-high cell plus 5 spacing. Cells that were not laid out would all keep
        // their starting position.
        Assert.Equal(new[] { 0f, 45f, 90f }, cells.Select(c => TopLeft(c, panel).Y));
    }

    [Fact]
    public void HorizontalGroupAlignsAndExpands()
    {
        var (rig, panel) = Panel(new Vector2(400f, 100f));
        var g = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10f;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = UITestRig.Rect("A", panel, new Vector2(100f, 40f));
        var b = UITestRig.Rect("B", panel, new Vector2(50f, 60f));
        rig.Frame();
        // 160 wide block centred in 400: starts at 120.
        Assert.Equal(new Vector2(120f, 30f), TopLeft(a, panel));
        // B starts after A and the spacing, 120 + 100 + 10 = 230, and centring its height of 60 in
        // 100 leaves 20 above it.
        Assert.Equal(new Vector2(230f, 20f), TopLeft(b, panel));

        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = true;
        rig.Frame();
        // Sized children share the spare 240: each gets 120 more.
        Assert.Equal(220f, a.Size.X, 3);
        Assert.Equal(170f, b.Size.X, 3);
        // 220 + 10 + 170 fills the 400 exactly, so the centred block now starts at 0. The height
        // is still not controlled, which keeps A 30 from the top.
        Assert.Equal(new Vector2(0f, 30f), TopLeft(a, panel));
    }

    /// <summary>
    /// Cells lie 110 apart, 100 plus 10 spacing. With three columns, index 4 is the second cell of
    /// the second row, at (110, 110). With two rows filled vertically, index 2 opens the second
    /// column, at (110, 0). In the flexible grid index 3 ends the first row at x 330 and index 4
    /// wraps.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, 4, 110f, 110f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, 2, 0f, 110f)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, 2, 110f, 0f)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, 3, 110f, 110f)]
    [InlineData(GridConstraint.Flexible, 0, GridAxis.Horizontal, 3, 330f, 0f)]
    [InlineData(GridConstraint.Flexible, 0, GridAxis.Horizontal, 4, 0f, 110f)]
    public void GridPlacesCells(GridConstraint constraint, int count, GridAxis axis, int index, float x, float y)
    {
        // 450 wide: a flexible grid of 100 cells with 10 spacing fits four columns.
        var (rig, panel) = Panel(new Vector2(450f, 600f));
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100f, 100f);
        g.Spacing = new Vector2(10f, 10f);
        g.Constraint = constraint;
        // The flexible rows pass 0, which leaves ConstraintCount at its default.
        if (count > 0) g.ConstraintCount = count;
        g.StartAxis = axis;
        var cells = new List<RectTransform>();
        // The cells start at 5 x 5, so the size check below proves that the grid overrides a
        // child's own size.
        for (int i = 0; i < 6; i++) cells.Add(UITestRig.Rect("C" + i, panel, new Vector2(5f, 5f)));
        rig.Frame();
        Assert.Equal(Vector2.Zero, TopLeft(cells[0], panel));
        Assert.Equal(new Vector2(x, y), TopLeft(cells[index], panel));
        Assert.Equal(new Vector2(100f, 100f), cells[index].Size);
    }

    [Fact]
    public void GridPreferredHeightCountsRows()
    {
        var (rig, panel) = Panel(new Vector2(450f, 600f));
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100f, 50f);
        g.Spacing = new Vector2(10f, 10f);
        g.Padding = new RectOffset(0, 0, 5, 5);
        // Four 100-wide columns need 430 of the 450 available and a fifth would need 540, so nine
        // cells fill two rows and start a third. With the padding of 5 above and below, the height
        // is 10 + 150 + 20 = 180.
        for (int i = 0; i < 9; i++) UITestRig.Rect("C" + i, panel, new Vector2(5f, 5f));
        rig.Frame();
        // Four columns, three rows.
        Assert.Equal(10f + 3 * 50f + 2 * 10f, g.PreferredHeight, 3);
    }

    [Fact]
    public void FitterSizesContentToItsGroup()
    {
        var (rig, panel) = Panel(new Vector2(300f, 200f));
        var content = UITestRig.Rect("Content", panel, Vector2.Zero);
        // Anchored along the panel's top edge, the content takes its width from the panel and
        // leaves its height to the fitter. The pivot at the top makes it grow downwards.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10f;
        g.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) UITestRig.Rect("Row" + i, content, new Vector2(100f, 50f));
        rig.Frame();
        // 290 is more than the panel's 200: the fitter follows the content and is not held back by
        // the parent.
        Assert.Equal(5 * 50f + 4 * 10f, content.Size.Y, 3);
        // A new row must make the fitter run again by itself in the next frame, here up to 350.
        UITestRig.Rect("Row5", content, new Vector2(100f, 50f));
        rig.Frame();
        Assert.Equal(6 * 50f + 5 * 10f, content.Size.Y, 3);
    }

    [Fact]
    public void FitterSizesATextToItsPreferredSize()
    {
        var (rig, panel) = Panel(new Vector2(300f, 200f));
        var text = UITestRig.Widget<Text>("Label", panel, new Vector2(10f, 10f));
        text.FontSize = 20f;
        text.TextValue = "aaaa";
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        rig.Frame();
        // Four characters of 10.4 each at font size 20, and one line of 24.
        Assert.Equal(41.6f, text.RectTransform.Size.X, 2);
        Assert.Equal(24f, text.RectTransform.Size.Y, 2);
        // The fitted width leaves no room to spare, so a width rounded too short would wrap the
        // text onto a second line.
        Assert.Equal(1, text.LineCount);
    }

    [Fact]
    public void LayoutRebuildsOnlyWhenSomethingChanged()
    {
        var (rig, panel) = Panel(new Vector2(300f, 500f));
        panel.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = UITestRig.Rect("A", panel, new Vector2(50f, 40f));
        rig.Frame();
        var runtime = UIRuntime.For(rig.Core);
        // The count is taken after the first frame, so the initial build is not part of the
        // comparison.
        int built = runtime.LayoutRebuildCount;
        // Idle frames must not lay anything out again.
        for (int i = 0; i < 10; i++) rig.Frame();
        Assert.Equal(built, runtime.LayoutRebuildCount);

        UITestRig.Rect("B", panel, new Vector2(50f, 40f));
        rig.Frame();
        // Exactly one more: adding a child must trigger a rebuild, but not several in the same
        // frame.
        Assert.Equal(built + 1, runtime.LayoutRebuildCount);
        a.GameObject.SetActive(false);
        rig.Frame();
        Assert.Equal(built + 2, runtime.LayoutRebuildCount);
        // A further idle frame shows that the deactivation does not keep the layout dirty.
        rig.Frame();
        Assert.Equal(built + 2, runtime.LayoutRebuildCount);
    }

    [Fact]
    public void IgnoredChildrenKeepTheirPlace()
    {
        var (rig, panel) = Panel(new Vector2(300f, 500f));
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        // Added before A, so if the group counted it, A would be pushed down from the top.
        var badge = UITestRig.Rect("Badge", panel, new Vector2(20f, 20f), new Vector2(100f, 200f));
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var a = UITestRig.Rect("A", panel, new Vector2(50f, 40f));
        rig.Frame();
        Assert.Equal(new Vector2(100f, 200f), badge.AnchoredPosition);
        Assert.Equal(new Vector2(0f, 0f), TopLeft(a, panel));
    }
}

/// <summary>
/// Covers text whose height depends on the width its group gives it, so widths must be settled
/// before heights are asked for.
/// </summary>
public class LayoutTextTests
{
    [Fact]
    public void WrappedTextRowsGetTheHeightOfTheirWidth()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var content = UITestRig.Rect("Content", canvas, new Vector2(100f, 10f));
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Starts 500 wide, where the text would fit on one line. A height measured at that width
        // would be 24 instead of 48.
        var text = UITestRig.Widget<Text>("Row", content, new Vector2(500f, 10f));
        text.FontSize = 20f;
        // Ten 20 px characters in 100 px: two lines of 24.
        text.TextValue = "一二三四五六七八九十";
        rig.Frame();
        Assert.Equal(100f, text.RectTransform.Size.X, 3);
        Assert.Equal(48f, text.RectTransform.Size.Y, 3);
        // The fitter has to pick up the wrapped height in the same frame, not one frame later.
        Assert.Equal(48f, content.Size.Y, 3);
    }
}
