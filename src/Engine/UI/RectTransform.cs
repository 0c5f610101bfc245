using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.UI;

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle by anchors, pivot and size.
/// The object's <see cref="Transform"/> stays the source of its pose: the anchored position is the
/// local position measured from the anchor reference point, so code may move either.
/// UI world space is screen pixels with the origin at the bottom-left (a root canvas maps its
/// rectangle onto the screen); local rectangles are relative to the pivot, y up.
/// </summary>
public sealed class RectTransform : Component, IUIPart
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_LastRef;
    private Transform? m_LastParent;
    private bool m_RefKnown;

    /// <summary>Incremented whenever the size or placement rules of this rectangle change.</summary>
    public int GeometryVersion { get; private set; }

    protected override void Awake() => SyncParent();

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set
        {
            if (m_AnchorMin == value) return;
            var ap = AnchoredPosition;
            m_AnchorMin = value;
            GeometryChanged(ap);
        }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set
        {
            if (m_AnchorMax == value) return;
            var ap = AnchoredPosition;
            m_AnchorMax = value;
            GeometryChanged(ap);
        }
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set
        {
            if (m_Pivot == value) return;
            var ap = AnchoredPosition;
            m_Pivot = value;
            GeometryChanged(ap);
        }
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set
        {
            if (m_SizeDelta == value) return;
            var ap = AnchoredPosition;
            m_SizeDelta = value;
            GeometryChanged(ap);
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncParent();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - m_LastRef;
        }
        set
        {
            SyncParent();
            var r = ReferencePoint();
            m_LastRef = r;
            var p = Transform.LocalPosition;
            var np = new Vector3(r.X + value.X, r.Y + value.Y, p.Z);
            if (np != p) Transform.LocalPosition = np;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var offset = value - (AnchoredPosition - m_SizeDelta * m_Pivot);
            var ap = AnchoredPosition;
            SizeDelta = m_SizeDelta - offset;
            AnchoredPosition = ap + offset * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - (AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot));
            var ap = AnchoredPosition;
            SizeDelta = m_SizeDelta + offset;
            AnchoredPosition = ap + offset * m_Pivot;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot, y up).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis (0 x, 1 y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentRect()?.Size ?? Vector2.Zero;
        var sd = m_SizeDelta;
        if (axis == 0) sd.X = size - ps.X * (m_AnchorMax.X - m_AnchorMin.X);
        else sd.Y = size - ps.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors (0,0)-(1,1), zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Corners in UI world space (screen pixels, bottom-left origin): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new EngineException("GetWorldCorners needs room for four corners.");
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in screen pixels (bottom-left origin).</summary>
    public RectF GetScreenBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private RectTransform? ParentRect() => ParentRectTransform;

    private Vector2 ReferencePoint()
    {
        var parent = ParentRect();
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    /// <summary>Keeps the local position when the object moved under another parent (the anchored position follows).</summary>
    private void SyncParent()
    {
        if (m_RefKnown && Transform.Parent == m_LastParent) return;
        bool first = !m_RefKnown;
        m_RefKnown = true;
        m_LastParent = Transform.Parent;
        m_LastRef = ReferencePoint();
        if (first && m_LastRef != Vector2.Zero)
        {
            // A new rectangle treats the position it had as its anchored position.
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + m_LastRef.X, p.Y + m_LastRef.Y, p.Z);
        }
    }

    // No lambdas here: a closure over the setter's value would be allocated on every call, changed or not.
    private void GeometryChanged(Vector2 ap)
    {
        GeometryVersion++;
        AnchoredPosition = ap;
        ReapplyChildren();
    }

    /// <summary>Re-places children after this rectangle changed, keeping their anchored positions.</summary>
    private void ReapplyChildren()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var ap = rt.AnchoredPosition;
            rt.GeometryVersion++;
            rt.AnchoredPosition = ap;
            rt.ReapplyChildren();
        }
    }
}

/// <summary>Conversions between screen points (pixels, bottom-left origin) and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point into the rectangle's local space (relative to its pivot). Canvases are drawn
    /// in screen space, so the camera argument is accepted for callers that pass their canvas camera and is not needed.
    /// Returns false when the rectangle's plane cannot be inverted (zero scale).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera, out Vector2 localPoint)
    {
        var m = rect.Transform.LocalToWorldMatrix;
        // Project the screen point onto the rectangle's plane along the view axis (z).
        var origin = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        float a = ax.X, b = ay.X, c = ax.Y, d = ay.Y;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f)
        {
            localPoint = default;
            return false;
        }
        float px = screenPoint.X - origin.X, py = screenPoint.Y - origin.Y;
        localPoint = new Vector2((d * px - b * py) / det, (-c * px + a * py) / det);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>UI world point (screen pixels) to a screen point; the same in screen-space canvases.</summary>
    public static Vector2 WorldToScreenPoint(Rendering.Camera? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
