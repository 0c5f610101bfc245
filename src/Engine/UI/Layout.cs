/*
 * Sizes and places child rectangles in rows, columns and grids, and fits a rectangle to its
 * content. Groups and fitters register with the world's UIRuntime while enabled; CheckDirty
 * compares a hash of their inputs with the stored one, and Rebuild does the work when they differ.
 * A group's Rebuild collects the children that take part and calls Arrange, which positions them
 * through Place. Groups and fitters both store a fresh hash after rebuilding, so their own writes
 * do not count as a change. A group is also a layout element, so an outer group or a fitter can
 * measure it.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.UI;

/// <summary>Something that reports how large it would like to be.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Sizes or places rectangles; rebuilt by the UI runtime only when its inputs changed.</summary>
internal interface ILayoutController
{
    /// <summary>Hierarchy depth (×2, fitters before groups on the same object).</summary>
    int Depth { get; }
    /// <summary>
    /// Mirrors the component's enabled and active state.
    /// </summary>
    bool IsActive { get; }
    /// <summary>True when anything the layout depends on changed since the last rebuild.</summary>
    bool CheckDirty();
    /// <summary>
    /// Has to follow a CheckDirty that returned true, because that call already stored the new
    /// signature and will not report the same change again.
    /// </summary>
    void Rebuild();
}

/// <summary>Overrides the sizes a layout group or fitter reads for this object; values below 0 mean "not set".</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Takes the object out of its group's measuring and placing, but only while this component is
    /// enabled.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Plain properties without a dirty call: the parent group hashes the child's preferred size,
    /// which these minimum and preferred values feed, and so notices when the result changes.
    /// </summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Padding in canvas units.</summary>
public struct RectOffset
{
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Left;
    public int Right;
    public int Top;
    public int Bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

public static class LayoutUtility
{
    /// <summary>The preferred size along an axis (0 x, 1 y): a <see cref="LayoutElement"/> value when set, else the largest of the object's layout elements, else its current size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var comps = rt.GameObject.Components;
        float best = -1f;
        LayoutElement? le = null;
        for (int i = 0; i < comps.Count; i++)
        {
            // Held apart from the maximum below because it overrides the other elements. If an
            // object has several enabled ones, the last is used.
            if (comps[i] is LayoutElement l) { if (l.Enabled) le = l; continue; }
            if (comps[i] is ILayoutElement e && comps[i].Enabled)
                best = MathF.Max(best, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
        }
        if (le != null)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // A set preferred size wins even when it is smaller: 50 here beats a text that reports
            // 80.
            if (v >= 0f) return v;
            float m = axis == 0 ? le.MinWidth : le.MinHeight;
            // Without a preferred size the minimum acts as a floor: a minimum of 100 lifts a
            // text's 80 to 100, while a minimum of 60 leaves it at 80.
            if (m >= 0f) best = MathF.Max(best, m);
        }
        // Zero is a valid answer; only a negative result, meaning that nothing reported a size,
        // falls through to the current size.
        if (best >= 0f) return best;
        var size = rt.Size;
        return axis == 0 ? size.X : size.Y;
    }

    internal static bool Ignored(RectTransform rt) => rt.GameObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };
}

/// <summary>Base of the groups that place their active children.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Counts property changes and enabling. It is part of the hash, so a raised count makes the
    /// next CheckDirty report a change.
    /// </summary>
    private int m_Version;
    private int m_Signature;
    /// <summary>
    /// False until the first check, so a new group is dirty whatever its hash happens to be.
    /// </summary>
    private bool m_Built;
    /// <summary>
    /// Refilled by CollectChildren just before Arrange; between rebuilds it may still hold children
    /// that have since left or been deactivated.
    /// </summary>
    protected readonly List<RectTransform> m_Children = new();
    private RectOffset m_Padding;
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => m_Padding; set { m_Padding = value; SetDirty(); } }

    public TextAnchor ChildAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Forces a rebuild at the next refresh.</summary>
    public void SetDirty() => m_Version++;

    protected override void OnEnable()
    {
        // The stored signature survives disabling, so the version must move for a re-enabled group
        // to be laid out again.
        SetDirty();
        UIRuntime.For(GameObject.World).AddLayout(this);
    }

    protected override void OnDisable() => UIRuntime.For(GameObject.World).RemoveLayout(this);

    int ILayoutController.Depth
    {
        get
        {
            int d = 0;
            for (var t = Transform.Parent; t != null; t = t.Parent) d++;
            // Odd for groups, even for fitters: two levels below the root a group returns 5 and a
            // fitter on the same object 4.
            return d * 2 + 1;
        }
    }

    bool ILayoutController.IsActive => IsActiveAndEnabled;

    bool ILayoutController.CheckDirty()
    {
        int sig = Signature();
        // The new signature is stored at once, so a second call without a further change returns
        // false.
        if (m_Built && sig == m_Signature) return false;
        m_Signature = sig;
        m_Built = true;
        return true;
    }

    void ILayoutController.Rebuild()
    {
        CollectChildren();
        Arrange();
        // Placing children may change what they report; take the signature after the move.
        m_Signature = Signature();
    }

    /// <summary>
    /// Hashes what the placement depends on. A child's position is not part of it, so moving a
    /// child by hand does not start a rebuild.
    /// </summary>
    private int Signature()
    {
        var h = new HashCode();
        h.Add(m_Version);
        h.Add(RectTransform.Size);
        var children = Transform.Children;
        h.Add(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            // Which child stands here, not only how big: a list rebuilt with new cells of the same size is laid out again.
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(go));
            h.Add(go.ActiveSelf);
            // An inactive child adds only its identity and state, so resizing it while hidden
            // causes no rebuild.
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            h.Add(LayoutUtility.GetPreferredSize(rt, 0));
            h.Add(LayoutUtility.GetPreferredSize(rt, 1));
            // Place turns a corner into a pivot position, so a changed pivot needs a new layout.
            h.Add(rt.Pivot);
        }
        return h.ToHashCode();
    }

    protected void CollectChildren()
    {
        m_Children.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignored(rt)) continue;
            m_Children.Add(rt);
        }
    }

    /// <summary>
    /// Runs with m_Children already filled and should set each child's rectangle through Place.
    /// </summary>
    protected abstract void Arrange();

    /// <summary>Places a child by its top-left corner (x right, y down from the group's top-left) and size.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        var tl = new Vector2(0f, 1f);
        // Both anchors go to the parent's top-left corner, which makes SizeDelta the actual size
        // and AnchoredPosition an offset from that corner.
        child.AnchorMin = tl;
        child.AnchorMax = tl;
        child.SizeDelta = new Vector2(w, h);
        var p = child.Pivot;
        // Converts the top-left corner to the pivot and flips y. For x 10, y 20, size 100x40 and a
        // centred pivot, the position is (60, -40).
        child.AnchoredPosition = new Vector2(x + w * p.X, -(y + h * (1f - p.Y)));
    }

    /// <summary>
    /// Relies on anchors numbered row by row, three to a row. Value 5 gives 1 here (right) and 0.5
    /// in AlignFactorY (middle).
    /// </summary>
    protected static float AlignFactorX(TextAnchor a) => ((int)a % 3) * 0.5f;

    protected static float AlignFactorY(TextAnchor a) => ((int)a / 3) * 0.5f;

    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
}

/// <summary>Places children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_Spacing;
    private bool m_ControlWidth, m_ControlHeight, m_ExpandWidth = true, m_ExpandHeight = true;

    public float Spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => m_ControlWidth; set { m_ControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => m_ControlHeight; set { m_ControlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => m_ExpandWidth; set { m_ExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => m_ExpandHeight; set { m_ExpandHeight = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// A controlled axis uses the size the child asks for, an uncontrolled one the size it has now.
    /// </summary>
    private float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? m_ControlWidth : m_ControlHeight;
        if (control) return LayoutUtility.GetPreferredSize(c, axis);
        var s = c.Size;
        return axis == 0 ? s.X : s.Y;
    }

    /// <summary>
    /// Sums the sizes along the layout's direction or takes the largest across it. It walks the
    /// live children instead of m_Children, because a parent or fitter may ask before this group
    /// has been rebuilt.
    /// </summary>
    private float Total(int axis, bool along)
    {
        float total = 0f;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignored(rt)) continue;
            float s = ChildSize(rt, axis);
            if (along) total += s;
            else total = MathF.Max(total, s);
            n++;
        }
        // Spacing lies only between children: three of 50 with spacing 10 make 170.
        if (along && n > 1) total += m_Spacing * (n - 1);
        return total;
    }

    /// <summary>
    /// A row adds its children's widths here; a column takes the widest one. PreferredHeight does
    /// the reverse.
    /// </summary>
    public override float PreferredWidth => Padding.Horizontal + Total(0, !IsVertical);

    public override float PreferredHeight => Padding.Vertical + Total(1, IsVertical);

    protected override void Arrange()
    {
        var size = RectTransform.Size;
        var pad = Padding;
        float innerW = size.X - pad.Horizontal, innerH = size.Y - pad.Vertical;
        int main = IsVertical ? 1 : 0;
        int cross = 1 - main;
        float innerMain = main == 0 ? innerW : innerH;
        float innerCross = cross == 0 ? innerW : innerH;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;

        int n = m_Children.Count;
        float alignCross0 = cross == 0 ? AlignFactorX(ChildAlignment) : AlignFactorY(ChildAlignment);
        if (controlCross)
        {
            // Cross sizes first: a wrapped text's preferred height depends on the width it is given.
            for (int i = 0; i < n; i++)
            {
                var c = m_Children[i];
                // Without expansion a child gets its preferred size, cut to the inner space, and
                // never less than 0 from a negative inner space.
                float sCross = expandCross ? innerCross : MathF.Min(LayoutUtility.GetPreferredSize(c, cross), MathF.Max(innerCross, 0f));
                var current = c.Size;
                // Only the size counts in this pass; the final loop replaces the position.
                if (cross == 0) Place(c, 0f, 0f, sCross, current.Y);
                else Place(c, 0f, 0f, current.X, sCross);
            }
        }
        float total = 0f;
        // Measured after the cross pass, so that main sizes already reflect the new cross sizes.
        for (int i = 0; i < n; i++) total += ChildSize(m_Children[i], main);
        if (n > 1) total += m_Spacing * (n - 1);
        // Negative when the children overflow. Then nothing grows or is aligned along the main
        // axis, and they run on from the padding past the far edge.
        float extra = innerMain - total;
        // Force-expand hands the leftover space to the children when they are sized, or to the gaps between them when they are not.
        float grow = expandMain && controlMain && extra > 0f && n > 0 ? extra / n : 0f;
        // With an inner size of 300, three children of 60 and spacing 15, extra is 90. Controlled
        // children grow by 30 to 90 each; uncontrolled ones stay at 60 in slots of 90.
        float gapGrow = expandMain && !controlMain && extra > 0f && n > 0 ? extra / n : 0f;
        float alignMain = main == 0 ? AlignFactorX(ChildAlignment) : AlignFactorY(ChildAlignment);
        float alignCross = alignCross0;
        // Leftover space shifts the whole run only when no child or gap has taken it; in the
        // example above, centring would start it 45 further along.
        float pos = (main == 0 ? pad.Left : pad.Top) + (extra > 0f && grow == 0f && gapGrow == 0f ? extra * alignMain : 0f);
        for (int i = 0; i < n; i++)
        {
            var c = m_Children[i];
            float sMain = ChildSize(c, main) + grow;
            // The cross pass has already sized controlled children, so their current size is read
            // back instead of measured again.
            float sCross = controlCross ? (cross == 0 ? c.Size.X : c.Size.Y) : ChildSize(c, cross);
            float crossPos = (cross == 0 ? pad.Left : pad.Top) + (innerCross - sCross) * alignCross;
            float slot = sMain + gapGrow;
            // Aligns the child inside its widened slot; without gap growth the slot equals the
            // child and the shift is 0.
            float mainPos = pos + (slot - sMain) * alignMain;
            if (main == 1) Place(c, crossPos, mainPos, sCross, sMain);
            else Place(c, mainPos, crossPos, sMain, sCross);
            pos += slot + m_Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

/// <summary>Places children in cells of one size, filling rows first (or columns first) from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 m_CellSize = new(100f, 100f);
    private Vector2 m_Spacing;
    private GridConstraint m_Constraint;
    private int m_ConstraintCount = 2;
    private GridAxis m_StartAxis;

    public Vector2 CellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public GridConstraint Constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, because GridSize divides by it.
    /// </summary>
    public int ConstraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }
    public GridAxis StartAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }

    private int CountChildren()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && !LayoutUtility.Ignored(rt)) n++;
        }
        return n;
    }

    /// <summary>Columns and rows for <paramref name="n"/> cells at the current width.</summary>
    public (int Columns, int Rows) GridSize(int n)
    {
        int cols, rows;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = m_ConstraintCount;
                // Division rounded up: 7 cells in 3 columns need (7 + 2) / 3 = 3 rows. An empty
                // grid still counts one row.
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = m_ConstraintCount;
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                float inner = RectTransform.Size.X - Padding.Horizontal;
                // One spacing is added because the last column has no gap after it. A width of 320
                // with cells of 100 and spacing 10 gives 330/110 = 3 columns; the small extra
                // keeps rounding from turning an exact fit into 2.
                cols = Math.Max(1, (int)MathF.Floor((inner + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
        }
        return (cols, rows);
    }

    public override float PreferredWidth
    {
        get
        {
            int n = CountChildren();
            // A flexible grid prefers a square block; the constrained ones follow their constraint.
            int cols = m_Constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : GridSize(n).Columns;
            // Seven children in a flexible grid give 3 columns. That count does not use the
            // current width, so a fitter setting the width cannot feed back into it.
            return Padding.Horizontal + cols * m_CellSize.X + Math.Max(0, cols - 1) * m_Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            // A flexible grid counts rows at its current width, so the width has to be settled
            // before this value is read.
            var (_, rows) = GridSize(CountChildren());
            return Padding.Vertical + rows * m_CellSize.Y + Math.Max(0, rows - 1) * m_Spacing.Y;
        }
    }

    protected override void Arrange()
    {
        int n = m_Children.Count;
        var (cols, rows) = GridSize(n);
        int usedCols, usedRows;
        if (m_StartAxis == GridAxis.Horizontal)
        {
            // Counts only the columns that hold cells, so that alignment moves the visible block:
            // 2 children in a grid of 5 columns are centred as 2.
            usedCols = Math.Min(cols, Math.Max(n, 1));
            usedRows = Math.Max(1, (n + cols - 1) / cols);
        }
        else
        {
            usedRows = Math.Min(rows, Math.Max(n, 1));
            // Filling downwards can leave columns unused: 4 children with 3 fixed columns make 2
            // rows, and so fill only 2 columns.
            usedCols = Math.Max(1, (n + rows - 1) / rows);
        }
        var size = RectTransform.Size;
        float blockW = usedCols * m_CellSize.X + (usedCols - 1) * m_Spacing.X;
        float blockH = usedRows * m_CellSize.Y + (usedRows - 1) * m_Spacing.Y;
        // The leftover may be negative; a centred block that is too wide then sticks out equally
        // on both sides.
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * AlignFactorX(ChildAlignment);
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * AlignFactorY(ChildAlignment);
        for (int i = 0; i < n; i++)
        {
            // Filling rows first, child 4 of a 3-column grid lands in column 1, row 1; filling
            // columns first, the row count is the divisor instead.
            int col = m_StartAxis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = m_StartAxis == GridAxis.Horizontal ? i / cols : i % rows;
            Place(m_Children[i], x0 + col * (m_CellSize.X + m_Spacing.X), y0 + row * (m_CellSize.Y + m_Spacing.Y), m_CellSize.X, m_CellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the preferred (or minimum) size its layout elements report: a text, or a layout group's content.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode m_Horizontal;
    private FitMode m_Vertical;
    private int m_Version;
    private int m_Signature;
    private bool m_Built;

    public FitMode HorizontalFit { get => m_Horizontal; set { m_Horizontal = value; m_Version++; } }

    public FitMode VerticalFit { get => m_Vertical; set { m_Vertical = value; m_Version++; } }

    private RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void OnEnable()
    {
        // Makes a re-enabled fitter measure again even if its content looks the same as before.
        m_Version++;
        UIRuntime.For(GameObject.World).AddLayout(this);
    }

    protected override void OnDisable() => UIRuntime.For(GameObject.World).RemoveLayout(this);

    int ILayoutController.Depth
    {
        get
        {
            int d = 0;
            for (var t = Transform.Parent; t != null; t = t.Parent) d++;
            return d * 2;
        }
    }

    bool ILayoutController.IsActive => IsActiveAndEnabled;

    bool ILayoutController.CheckDirty()
    {
        int sig = Signature();
        if (m_Built && sig == m_Signature) return false;
        m_Signature = sig;
        m_Built = true;
        return true;
    }

    private int Signature()
    {
        var rt = Rect;
        // The rectangle's own size is included, so a resize from outside makes the fitter apply
        // its size again.
        return HashCode.Combine(m_Version, Measure(0), Measure(1), rt.Size);
    }

    private float Measure(int axis)
    {
        var mode = axis == 0 ? m_Horizontal : m_Vertical;
        // A constant for an axis the fitter leaves alone, so changes in its content do not affect
        // the hash on that axis.
        if (mode == FitMode.Unconstrained) return -1f;
        var comps = GameObject.Components;
        float v = 0f;
        for (int i = 0; i < comps.Count; i++)
        {
            // LayoutElement is left out: its values tell a parent group what to give this object,
            // not how large its content is. With no other element the result is 0.
            if (comps[i] is ILayoutElement e && comps[i].Enabled && comps[i] is not LayoutElement)
                v = MathF.Max(v, mode == FitMode.MinSize ? (axis == 0 ? e.MinWidth : e.MinHeight) : (axis == 0 ? e.PreferredWidth : e.PreferredHeight));
        }
        return v;
    }

    void ILayoutController.Rebuild()
    {
        var rt = Rect;
        // Width first: a wrapped text's preferred height depends on its width.
        if (m_Horizontal != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(0, Measure(0));
        if (m_Vertical != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(1, Measure(1));
        // Taken after resizing, so the fitter's own change of size does not make it dirty again.
        m_Signature = Signature();
    }
}
