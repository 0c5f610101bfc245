using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>A mesh under construction, in the graphic's local space (relative to its pivot, y up).</summary>
public sealed class VertexHelper
{
    private readonly List<Vertex2D> m_Vertices = new(16);
    private readonly List<int> m_Indices = new(24);

    public int VertexCount => m_Vertices.Count;

    public int IndexCount => m_Indices.Count;

    internal List<Vertex2D> Vertices => m_Vertices;

    internal List<int> Indices => m_Indices;

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public int AddVert(Vector2 position, Color color, Vector2 uv)
    {
        m_Vertices.Add(new Vertex2D { Position = position, Color = color, Uv = uv });
        return m_Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)m_Vertices.Count || (uint)b >= (uint)m_Vertices.Count || (uint)c >= (uint)m_Vertices.Count)
            throw new EngineException($"Triangle ({a}, {b}, {c}) refers to a vertex that does not exist ({m_Vertices.Count} vertices).");
        m_Indices.Add(a);
        m_Indices.Add(b);
        m_Indices.Add(c);
    }

    /// <summary>Adds a quad from its corners (bottom-left, top-left, top-right, bottom-right) and their texture coordinates.</summary>
    public void AddQuad(Vector2 bl, Vector2 tr, Vector2 uvBl, Vector2 uvTr, Color color)
    {
        int i = AddVert(bl, color, uvBl);
        AddVert(new Vector2(bl.X, tr.Y), color, new Vector2(uvBl.X, uvTr.Y));
        AddVert(tr, color, uvTr);
        AddVert(new Vector2(tr.X, bl.Y), color, new Vector2(uvTr.X, uvBl.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

/// <summary>
/// Base of every visible widget. The mesh is built in local space only when something changed (properties or
/// the rectangle's size) and is transformed to the screen each frame, so a moving widget costs no rebuild.
/// </summary>
public abstract class Graphic : Component, IUIPart
{
    private Color m_Color = Color.White;
    private readonly VertexHelper m_Mesh = new();
    private bool m_VerticesDirty = true;
    private Vector2 m_BuiltSize = new(float.NaN, float.NaN);
    private RectTransform? m_Rect;

    public Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplied into the colour when drawing (a control's pressed or disabled tint); not part of <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Whether the graphic takes part in hit tests.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => m_Rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Texture the mesh samples, 0 for plain colour.</summary>
    protected virtual int MainTexture => 0;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => SetVerticesDirty();

    public void SetVerticesDirty() => m_VerticesDirty = true;

    /// <summary>Fills the mesh in local space. Called only when the graphic changed.</summary>
    protected abstract void OnPopulateMesh(VertexHelper vh);

    /// <summary>Custom hit test after the rectangle test; return false to let the point pass through.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Whether a screen point hits this graphic: inside its rectangle and accepted by <see cref="IsRaycastLocationValid"/>.</summary>
    public bool Raycast(Vector2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, null, out var local)) return false;
        if (!RectTransform.Rect.Contains(local)) return false;
        return IsRaycastLocationValid(screenPoint);
    }

    /// <summary>
    /// Builds the mesh now when needed, so that a widget made ahead (a pooled item waiting unseen) has its mesh
    /// room when it is first drawn, instead of growing it in the middle of a frame.
    /// </summary>
    public void PrepareMesh() => GetMesh();

    /// <summary>Rebuilds the mesh now when needed; returns it.</summary>
    internal VertexHelper GetMesh()
    {
        var size = RectTransform.Size;
        if (m_VerticesDirty || size != m_BuiltSize)
        {
            m_VerticesDirty = false;
            m_BuiltSize = size;
            m_Mesh.Clear();
            OnPopulateMesh(m_Mesh);
        }
        return m_Mesh;
    }

    /// <summary>Adds this graphic's draw commands; <paramref name="alpha"/> is the canvas-group alpha.</summary>
    internal virtual void Draw(DrawList list, float alpha, float screenHeight)
    {
        var mesh = GetMesh();
        if (mesh.IndexCount == 0) return;
        EmitMesh(list, mesh, Transform.LocalToWorldMatrix, alpha, screenHeight, MainTexture, Tint);
    }

    internal static void EmitMesh(DrawList list, VertexHelper mesh, in Matrix4x4 world, float alpha, float screenHeight, int texture, Color tint = default)
    {
        bool tinted = tint != default && tint != Color.White;
        var verts = mesh.Vertices;
        var indices = mesh.Indices;
        int start = list.BeginTriangles();
        var output = list.Vertices2D;
        for (int i = 0; i < indices.Count; i++)
        {
            var v = verts[indices[i]];
            var p = Vector3.Transform(new Vector3(v.Position, 0f), world);
            v.Position = UICoordinates.ScreenToDraw(new Vector2(p.X, p.Y), screenHeight);
            if (tinted) v.Color *= tint;
            if (alpha < 1f) v.Color = v.Color.WithAlpha(v.Color.A * alpha);
            output.Add(v);
        }
        list.EndTriangles(start, texture);
    }
}

/// <summary>A graphic with a mesh of its own: override <see cref="BuildMesh"/> and, for custom hit testing, <see cref="Graphic.IsRaycastLocationValid"/>.</summary>
public class MeshGraphic : Graphic
{
    protected sealed override void OnPopulateMesh(VertexHelper vh) => BuildMesh(vh);

    /// <summary>Adds vertices (local space, pivot-relative) and triangles; the default fills the rectangle with the colour.</summary>
    protected virtual void BuildMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, Color);
    }
}

/// <summary>Clips the drawing and the hit tests of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Component, IUIPart
{
    private RectTransform? m_Rect;

    public RectTransform RectTransform => m_Rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The clip rectangle in screen pixels (bottom-left origin).</summary>
    public RectF ScreenClip => RectTransform.GetScreenBounds();
}

/// <summary>The one place where UI world points (screen pixels, bottom-left origin) become draw-list points (top-left origin).</summary>
public static class UICoordinates
{
    public static Vector2 ScreenToDraw(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);

    public static RectF ScreenToDraw(RectF screen, float screenHeight) => new(screen.X, screenHeight - screen.YMax, screen.Width, screen.Height);

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
