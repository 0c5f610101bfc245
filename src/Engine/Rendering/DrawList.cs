using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Rendering;

public enum PrimitiveMesh : byte
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}

/// <summary>A primitive mesh of unit size (box 1×1×1, sphere diameter 1, capsule and cylinder height 2 and diameter 1, plane 10×10 on xz) placed by a world matrix.</summary>
public struct MeshDraw
{
    public PrimitiveMesh Mesh;
    public Matrix4x4 World;
    public Color Color;
    /// <summary>Drawn without lighting (effects, glows).</summary>
    public bool Unlit;
    /// <summary>0 is the main view; other values belong to a 2D <see cref="Draw2DKind.View3D"/> command.</summary>
    public byte View;
}

public struct LineDraw
{
    public Vector3 From;
    public Vector3 To;
    public Color Color;
    public byte View;
}

/// <summary>A camera-facing quad at a world position.</summary>
public struct BillboardDraw
{
    public Vector3 Position;
    public Vector2 Size;
    public Color Color;
    /// <summary>Texture id from the <see cref="TextureStore"/>, or 0 for a plain disc.</summary>
    public int Texture;
    public float Rotation;
    public byte View;
}

/// <summary>
/// A textured unit quad (1 × 1 on the local xy plane, facing −z) placed by a world matrix, drawn after the meshes
/// without writing depth. Its texture coordinates are scaled by <see cref="UvScale"/> and moved by
/// <see cref="UvOffset"/>, and the texture repeats, so a moving offset scrolls it.
/// </summary>
public struct QuadDraw
{
    public Matrix4x4 World;
    public Color Color;
    public int Texture;
    public Vector2 UvOffset;
    public Vector2 UvScale;
    public byte View;
}

public enum Draw2DKind : byte
{
    Rect,
    Image,
    Text,
    Triangles,
    PushClip,
    PopClip,
    View3D,
}

public enum TextAlign : byte
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// One 2D command, drawn in list order over the 3D scene. Rectangles are screen pixels with the origin
/// at the top-left and y down. Rotation is in degrees around <see cref="Pivot"/> (0..1 of the rect).
/// </summary>
public struct Draw2D
{
    public Draw2DKind Kind;
    public RectF Rect;
    public Color Color;
    public int Texture;
    /// <summary>Source rectangle in texture pixels (images).</summary>
    public RectF Source;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public float Rotation;
    public Vector2 Pivot;
    /// <summary>Outline width in pixels for text (0 for none) and its colour.</summary>
    public float Outline;
    public Color OutlineColor;
    /// <summary>Range in <see cref="DrawList.Vertices2D"/> for triangles (three vertices per triangle).</summary>
    public int VertexStart;
    public int VertexCount;
    /// <summary>View index for <see cref="Draw2DKind.View3D"/>.</summary>
    public byte View;
}

public struct Vertex2D
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;
}

/// <summary>Pose and lens of a view, with the lighting used to draw it.</summary>
public struct ViewSetup
{
    public Matrix4x4 CameraToWorld;
    public float FieldOfView;
    public float Near;
    public float Far;
    public Color ClearColor;
    public bool ClearColorEnabled;
}

public struct SceneLighting
{
    public Vector3 LightDirection;
    public Color LightColor;
    public Color AmbientColor;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    public Color SkyColor;

    public static SceneLighting Default => new()
    {
        LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)),
        LightColor = new Color(1f, 0.97f, 0.9f),
        AmbientColor = new Color(0.38f, 0.4f, 0.46f),
        FogColor = new Color(0.62f, 0.72f, 0.84f),
        FogStart = 40f,
        FogEnd = 140f,
        SkyColor = new Color(0.55f, 0.7f, 0.88f),
    };
}

/// <summary>
/// Everything one frame draws, filled during the draw phase and consumed by a backend.
/// The lists keep their capacity between frames so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<ViewSetup> m_Views = new();

    public List<MeshDraw> Meshes { get; } = new(256);
    public List<LineDraw> Lines { get; } = new(64);
    public List<BillboardDraw> Billboards { get; } = new(256);
    public List<QuadDraw> Quads { get; } = new(16);
    /// <summary>Room made up front for a busy screen's 2D geometry (a fight with a hundred HP bars, damage texts and its HUD).</summary>
    public const int Initial2DVertices = 16384;

    /// <summary>Room made up front for a busy screen's 2D draw commands.</summary>
    public const int Initial2DCommands = 1024;

    public List<Draw2D> Commands2D { get; } = new(Initial2DCommands);
    // made with room for the most the 2D lists hold on a busy screen, so the first frame that shows more
    // widgets than any before does not grow them in the middle of a fight
    public List<Vertex2D> Vertices2D { get; } = new(Initial2DVertices);

    public SceneLighting Lighting = SceneLighting.Default;

    /// <summary>View 0 is the main camera; further views are drawn into UI rectangles.</summary>
    public IReadOnlyList<ViewSetup> Views => m_Views;

    public bool HasMainView => m_Views.Count > 0 && m_MainViewSet;

    private bool m_MainViewSet;

    public void Clear()
    {
        Meshes.Clear();
        Lines.Clear();
        Billboards.Clear();
        Quads.Clear();
        Commands2D.Clear();
        Vertices2D.Clear();
        m_Views.Clear();
        m_MainViewSet = false;
    }

    public void SetMainView(ViewSetup view)
    {
        if (m_Views.Count == 0) m_Views.Add(view);
        else m_Views[0] = view;
        m_MainViewSet = true;
    }

    /// <summary>Adds an extra view (for a model preview) and returns its index.</summary>
    public byte AddView(ViewSetup view)
    {
        if (m_Views.Count == 0) m_Views.Add(default);
        if (m_Views.Count >= 255) throw new EngineException("Too many views in one frame.");
        m_Views.Add(view);
        return (byte)(m_Views.Count - 1);
    }

    public void AddMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, bool unlit = false, byte view = 0) =>
        Meshes.Add(new MeshDraw { Mesh = mesh, World = world, Color = color, Unlit = unlit, View = view });

    /// <summary>A new mesh entry at the end of <see cref="Meshes"/>, for the caller to fill in place (no copy through a temporary).</summary>
    public ref MeshDraw AppendMesh()
    {
        int n = Meshes.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(Meshes, n + 1);
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Meshes)[n];
    }

    public void AddLine(Vector3 from, Vector3 to, Color color, byte view = 0) =>
        Lines.Add(new LineDraw { From = from, To = to, Color = color, View = view });

    public void AddBillboard(Vector3 position, Vector2 size, Color color, int texture = 0, float rotation = 0f, byte view = 0) =>
        Billboards.Add(new BillboardDraw { Position = position, Size = size, Color = color, Texture = texture, Rotation = rotation, View = view });

    public void AddQuad(in Matrix4x4 world, Color color, int texture, Vector2 uvOffset, Vector2 uvScale, byte view = 0) =>
        Quads.Add(new QuadDraw { World = world, Color = color, Texture = texture, UvOffset = uvOffset, UvScale = uvScale, View = view });

    public void AddRect(RectF rect, Color color, float rotation = 0f, Vector2 pivot = default) =>
        Commands2D.Add(new Draw2D { Kind = Draw2DKind.Rect, Rect = rect, Color = color, Rotation = rotation, Pivot = pivot });

    public void AddImage(int texture, RectF source, RectF rect, Color color, float rotation = 0f, Vector2 pivot = default) =>
        Commands2D.Add(new Draw2D { Kind = Draw2DKind.Image, Texture = texture, Source = source, Rect = rect, Color = color, Rotation = rotation, Pivot = pivot });

    public void AddText(string text, RectF rect, float fontSize, Color color, TextAlign align = TextAlign.TopLeft, float outline = 0f, Color outlineColor = default) =>
        Commands2D.Add(new Draw2D { Kind = Draw2DKind.Text, Text = text, Rect = rect, FontSize = fontSize, Color = color, Align = align, Outline = outline, OutlineColor = outlineColor });

    /// <summary>Starts a triangle batch; add vertices to <see cref="Vertices2D"/>, then call <see cref="EndTriangles"/>.</summary>
    public int BeginTriangles() => Vertices2D.Count;

    public void EndTriangles(int start, int texture = 0)
    {
        int count = Vertices2D.Count - start;
        if (count <= 0) return;
        Commands2D.Add(new Draw2D { Kind = Draw2DKind.Triangles, VertexStart = start, VertexCount = count - count % 3, Texture = texture });
    }

    public void PushClip(RectF rect) => Commands2D.Add(new Draw2D { Kind = Draw2DKind.PushClip, Rect = rect });

    public void PopClip() => Commands2D.Add(new Draw2D { Kind = Draw2DKind.PopClip });

    public void AddView3D(byte view, RectF rect) => Commands2D.Add(new Draw2D { Kind = Draw2DKind.View3D, View = view, Rect = rect });
}
