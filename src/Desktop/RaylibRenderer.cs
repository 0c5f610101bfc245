/*
 * Turns one engine draw list into Raylib and rlgl calls, once per frame. Render fills the viewport
 * with the sky colour, draws view 0 through Draw3D if there is a main view, then lets Draw2D walk
 * the 2D commands in order; a View3D command calls Draw3D again for a preview inside its
 * rectangle. Meshes go through the lit batch, while lines, billboards, quads and 2D shapes go
 * through rlgl's own batch. That batch is drawn with whatever state is set when it is flushed, so
 * the flushes around changes of matrix, depth or scissor state must keep their places. Textures
 * are uploaded on first use by GetTexture and cached until their version changes or Dispose runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using EColor = Vexil.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Vexil.Desktop;

/// <summary>
/// Draws a frame's draw list with Raylib. The engine's world is left-handed (+z forward); OpenGL is
/// right-handed, so every world position is mirrored in z on the way to the GPU, which keeps the
/// picture the right way round. Meshes are wound for the mirrored space and cull back faces; everything else
/// is drawn with culling off.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// The mirror is its own inverse, so the same matrix serves to enter the mirrored space and to
    /// leave it.
    /// </summary>
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly RaylibFonts m_Fonts;
    private readonly LitBatch m_Batch = new();
    /// <summary>
    /// Keyed by engine texture id. The version is the one that was uploaded; a different version in
    /// the engine's data makes GetTexture replace the GPU copy.
    /// </summary>
    private readonly Dictionary<int, (Texture2D Texture, int Version)> m_Textures = new();
    // Textures whose wrap is set to repeat already (the GL texture keeps it); a texture made again leaves the set.
    private readonly HashSet<int> m_RepeatingTextures = new();
    /// <summary>
    /// Clip rectangles in window coordinates, each already cut to the one beneath it. The viewport
    /// lies at the bottom and stays there for the whole of Draw2D.
    /// </summary>
    private readonly Stack<Rectangle> m_Clips = new();

    public RaylibRenderer(RaylibFonts fonts)
    {
        m_Fonts = fonts;
    }

    public void Render(EngineCore core, Rectangle viewport) => Render(core.DrawList, viewport);

    /// <summary>Draws a draw list into the viewport (textures come from the current engine).</summary>
    public void Render(DrawList list, Rectangle viewport)
    {
        int winH = Raylib.GetScreenHeight();
        // The background is a filled rectangle and not a clear, so pixels outside the viewport are
        // left alone.
        var sky = list.HasMainView ? list.Views[0].ClearColor : list.Lighting.SkyColor;
        Raylib.DrawRectangleRec(viewport, ToRl(sky));
        // Called once per frame, although Draw3D may use the batch several times: for the main
        // view and for each preview.
        m_Batch.BeginFrame();
        if (list.HasMainView)
        {
            Draw3D(list, 0, list.Views[0], viewport, winH);
        }
        Draw2D(list, viewport, winH);
    }

    private void Draw3D(DrawList list, byte view, ViewSetup setup, Rectangle rect, int winH)
    {
        // Shapes still queued belong to the previous matrices and viewport, so they must go out
        // before either changes.
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts the viewport's y from the bottom of the window, Raylib from the top. With
        // a window 720 high, a rectangle at y 100 and 200 high starts at 720 - 300 = 420.
        Rlgl.Viewport((int)rect.X, winH - (int)(rect.Y + rect.Height), (int)rect.Width, (int)rect.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A height below 1 counts as 1, which keeps a collapsed viewport from dividing by zero.
        float aspect = rect.Width / MathF.Max(1f, rect.Height);
        Rlgl.MultMatrixf(Perspective(setup.FieldOfView, aspect, setup.Near, setup.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Matrix4x4.Invert(setup.CameraToWorld, out var worldToCam);
        // Vertices arrive already mirrored, so the first mirror undoes that, the engine's view
        // transform follows, and the second makes forward -z as OpenGL expects. With the camera at
        // the origin, world (0, 0, 5) arrives as (0, 0, -5), returns to (0, 0, 5) and ends at (0,
        // 0, -5), in front of the camera.
        var viewRv = s_Mirror * worldToCam * s_Mirror;
        // System.Numerics keeps translation in the fourth row, while rlgl's matrix has it in the
        // fourth column, hence the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(viewRv));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var l = list.Lighting;
        var camPos = setup.CameraToWorld.Translation;
        // Every mesh is transformed on the CPU into one batch, opaque first, then transparent ones in order,
        // and lit by the batch's shader.
        var light = new SceneLight(l, camPos);
        m_Batch.SetLighting(light);
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (ref readonly var m in CollectionsMarshal.AsSpan(list.Meshes))
            {
                if (m.View != view) continue;
                // Anything under 0.999 counts as transparent, so an alpha of 254/255 (about 0.996)
                // already lands in the second pass.
                bool transparent = m.Color.A < 0.999f;
                if (transparent != (pass == 1)) continue;
                AddMesh(m, light);
            }
            // Transparent shapes keep their far side visible through the near one.
            m_Batch.Draw(cullBackFaces: pass == 0);
        }

        foreach (ref readonly var line in CollectionsMarshal.AsSpan(list.Lines))
        {
            if (line.View != view) continue;
            Raylib.DrawLine3D(Mirror(line.From), Mirror(line.To), ToRl(line.Color));
        }

        if (list.Billboards.Count > 0)
        {
            // The camera's axes in world space, without its translation. Any scale in the camera's
            // matrix would carry over to the size of the billboards.
            var camRight = Vector3.TransformNormal(Vector3.UnitX, setup.CameraToWorld);
            var camUp = Vector3.TransformNormal(Vector3.UnitY, setup.CameraToWorld);
            // Billboards are tested against depth but do not write it, so one see-through sprite
            // cannot cut a hole in another drawn after it.
            Rlgl.DisableDepthMask();
            foreach (ref readonly var b in CollectionsMarshal.AsSpan(list.Billboards))
            {
                if (b.View != view) continue;
                DrawBillboard(b, camRight, camUp);
            }
            // The mask applies when the batch is flushed, not when vertices are queued, so this
            // flush has to come before depth writes return.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // Quads follow the billboards and neither writes depth, so where both overlap the quad is
        // blended on top, whichever is nearer.
        if (list.Quads.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (ref readonly var q in CollectionsMarshal.AsSpan(list.Quads))
            {
                if (q.View != view) continue;
                DrawQuad(q);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // Sends out lines that are still queued, for example when there were no billboards or
        // quads, while the 3D matrices are in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Only the projection was pushed. The model-view matrix is simply reset to identity, which
        // is what Draw2D draws with.
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), winH);
    }

    private void AddMesh(in MeshDraw m, in SceneLight light)
    {
        switch (m.Mesh)
        {
            case PrimitiveMesh.Box: m_Batch.AddBox(m.World, m.Color, m.Unlit, light); break;
            case PrimitiveMesh.Sphere: m_Batch.AddMesh(UnitMeshes.Sphere, m.World, m.Color, m.Unlit, light); break;
            case PrimitiveMesh.Capsule: m_Batch.AddMesh(UnitMeshes.Capsule, m.World, m.Color, m.Unlit, light); break;
            case PrimitiveMesh.Cylinder: m_Batch.AddMesh(UnitMeshes.Cylinder, m.World, m.Color, m.Unlit, light); break;
            case PrimitiveMesh.Plane: m_Batch.AddMesh(UnitMeshes.Plane, m.World, m.Color, m.Unlit, light); break;
        }
    }

    // The rim of a plain billboard disc, ten segments, closed.
    private static readonly Vector2[] s_DiscRim = Enumerable.Range(0, 11)
        .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 10), MathF.Sin(i * MathF.Tau / 10))).ToArray();

    private void DrawBillboard(in BillboardDraw b, Vector3 right, Vector3 up)
    {
        float c = MathF.Cos(b.Rotation * Mathf.Deg2Rad);
        float s = MathF.Sin(b.Rotation * Mathf.Deg2Rad);
        // Half extents turned from right toward up, counter-clockwise on screen. At 90 degrees
        // with size (2, 4), r becomes up × 1 and u becomes right × -2.
        var r = (right * c + up * s) * (b.Size.X * 0.5f);
        var u = (up * c - right * s) * (b.Size.Y * 0.5f);
        var col = ToRl(b.Color);
        // Id 0 means no texture. An id that GetTexture cannot resolve ends up as the plain disc
        // too.
        var tex = b.Texture != 0 ? GetTexture(b.Texture) : null;
        if (tex is { } t)
        {
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // v is 1 at the bottom edge and 0 at the top, because the first row of an image is its
            // top row.
            Vertex(b.Position - r - u, 0, 1);
            Vertex(b.Position + r - u, 1, 1);
            Vertex(b.Position + r + u, 1, 0);
            Vertex(b.Position - r + u, 0, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else
        {
            // A plain disc: a small triangle fan.
            var rim = s_DiscRim;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // The rim has 11 points, the last on top of the first, so the loop makes 10 triangles
            // without wrapping the index. Unequal sizes give an ellipse.
            for (int i = 0; i + 1 < rim.Length; i++)
            {
                Vertex(b.Position, 0, 0);
                Vertex(b.Position + r * rim[i + 1].X + u * rim[i + 1].Y, 0, 0);
                Vertex(b.Position + r * rim[i].X + u * rim[i].Y, 0, 0);
            }
            Rlgl.End();
        }
    }

    // A textured quad whose coordinates are scaled and offset; the texture repeats, so a moving offset scrolls it.
    private void DrawQuad(in QuadDraw q)
    {
        // Unlike a billboard, a quad without a usable texture draws nothing.
        if (GetTexture(q.Texture) is not { } t) return;
        var col = ToRl(q.Color);
        var a = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), q.World);
        var b = Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), q.World);
        var c = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), q.World);
        var d = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), q.World);
        float u0 = q.UvOffset.X, u1 = q.UvOffset.X + q.UvScale.X;
        float v0 = q.UvOffset.Y, v1 = q.UvOffset.Y + q.UvScale.Y;
        // Add returns true only for an id not yet in the set, so the wrap is set once per upload.
        // GetTexture has to run first, since it takes the id out when it replaces the texture.
        if (m_RepeatingTextures.Add(q.Texture))
        {
            Rlgl.TextureParameters(t.Id, 0x2802, 0x2901); // GL_TEXTURE_WRAP_S = GL_REPEAT
            Rlgl.TextureParameters(t.Id, 0x2803, 0x2901); // GL_TEXTURE_WRAP_T = GL_REPEAT
        }
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // v is flipped to put the image upright. Offset 0.25 and scale 2 give 0.75 at the bottom
        // and -1.25 at the top, which only works because the texture repeats.
        Vertex(a, u0, 1f - v0);
        Vertex(b, u1, 1f - v0);
        Vertex(c, u1, 1f - v1);
        Vertex(d, u0, 1f - v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl stamps the current texture coordinate and colour on a vertex as it is emitted, so
        // the coordinate must be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private void Draw2D(DrawList list, Rectangle viewport, int winH)
    {
        // Triangles come in either winding; without a 3D pass before, culling would still be on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // A frame may end with more pushes than pops, so leftovers are dropped before the viewport
        // becomes the bottom clip.
        m_Clips.Clear();
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        m_Clips.Push(viewport);
        var offset = new Vector2(viewport.X, viewport.Y);
        var cmds = CollectionsMarshal.AsSpan(list.Commands2D);
        var verts = CollectionsMarshal.AsSpan(list.Vertices2D);
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            // Commands are placed relative to the viewport's corner, while Raylib draws in window
            // coordinates.
            var rect = new Rectangle(c.Rect.X + offset.X, c.Rect.Y + offset.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case Draw2DKind.Rect:
                    if (c.Rotation == 0f) Raylib.DrawRectangleRec(rect, ToRl(c.Color));
                    else
                    {
                        // Raylib puts the origin point at the rectangle's position and turns about
                        // it, so the pivot is added to the position as well. For a 100 × 40
                        // rectangle at (10, 20) with pivot (0.5, 0.5), the position is (60, 40)
                        // and the origin (50, 20), so it keeps its place at any angle.
                        var pivot = new Vector2(c.Pivot.X * rect.Width, c.Pivot.Y * rect.Height);
                        Raylib.DrawRectanglePro(new Rectangle(rect.X + pivot.X, rect.Y + pivot.Y, rect.Width, rect.Height), pivot, c.Rotation, ToRl(c.Color));
                    }
                    break;
                case Draw2DKind.Image:
                    if (GetTexture(c.Texture) is { } tex)
                    {
                        var pivot = new Vector2(c.Pivot.X * rect.Width, c.Pivot.Y * rect.Height);
                        var src = new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
                        Raylib.DrawTexturePro(tex, src, new Rectangle(rect.X + pivot.X, rect.Y + pivot.Y, rect.Width, rect.Height), pivot, c.Rotation, ToRl(c.Color));
                    }
                    else
                    {
                        // An image whose texture cannot be found shows as a block without green,
                        // unrotated, so the gap is visible on screen.
                        Raylib.DrawRectangleRec(rect, ToRl(c.Color * new EColor(1f, 0f, 1f)));
                    }
                    break;
                case Draw2DKind.Text:
                    if (!string.IsNullOrEmpty(c.Text))
                        m_Fonts.DrawText(c.Text, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height), c.FontSize, c.Align, ToRl(c.Color), c.Outline, ToRl(c.OutlineColor));
                    break;
                case Draw2DKind.Triangles:
                    // A count that runs past the list is cut: start 90 and count 30 in a list of
                    // 100 leave 10 vertices, or three whole triangles. The start itself must lie
                    // within the list.
                    DrawTriangles(verts.Slice(c.VertexStart, Math.Min(c.VertexCount, verts.Length - c.VertexStart)), c.Texture, offset);
                    break;
                case Draw2DKind.PushClip:
                {
                    var top = m_Clips.Peek();
                    // Cutting to the current clip means a nested clip can narrow the visible area
                    // but never widen it.
                    var clip = Intersect(top, rect);
                    m_Clips.Push(clip);
                    Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                    break;
                }
                case Draw2DKind.PopClip:
                    // A pop without a matching push is ignored, so the viewport clip remains and
                    // Peek has something to return.
                    if (m_Clips.Count > 1)
                    {
                        m_Clips.Pop();
                        var clip = m_Clips.Peek();
                        Raylib.EndScissorMode();
                        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                    }
                    break;
                case Draw2DKind.View3D:
                    if (c.View < list.Views.Count)
                    {
                        // A preview starts with a clean depth buffer inside its rectangle, or the main view's depth hides it.
                        var top = m_Clips.Peek();
                        var clip = Intersect(top, rect);
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndScissorMode();
                        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                        ClearDepth();
                        // The view is laid out over the whole rectangle while the scissor holds
                        // the clipped part, so a half-hidden preview is cut off and not squeezed.
                        Draw3D(list, c.View, list.Views[c.View], rect, winH);
                        Raylib.EndScissorMode();
                        Raylib.BeginScissorMode((int)top.X, (int)top.Y, (int)top.Width, (int)top.Height);
                    }
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    private void DrawTriangles(ReadOnlySpan<Vertex2D> verts, int texture, Vector2 offset)
    {
        var tex = texture != 0 ? GetTexture(texture) : null;
        // rlBegin resets the texture of a new draw call, and rlSetTexture on a busy call opens one in quad
        // mode; an empty line call first makes sure the texture lands on a fresh triangle call.
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.End();
        Rlgl.Begin(DrawMode.Triangles);
        if (tex is { } t) Rlgl.SetTexture(t.Id);
        // One or two vertices left over at the end are ignored.
        for (int i = 0; i + 2 < verts.Length; i += 3)
        {
            // Raylib's 2D projection is y-down; emit counter-clockwise on screen.
            for (int k = 0; k < 3; k++)
            {
                // Vertices keep the order they have in the list, which is why Draw2D must have
                // turned culling off.
                var v = verts[i + k];
                var col = ToRl(v.Color);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X + offset.X, v.Position.Y + offset.Y);
            }
        }
        Rlgl.End();
        if (tex != null) Rlgl.SetTexture(0);
    }

    private Texture2D? GetTexture(int id)
    {
        // Null when there is no current engine or it has no data for the id; each caller chooses
        // its own fallback.
        var data = EngineCore.Current?.Textures.Get(id);
        if (data == null) return null;
        if (m_Textures.TryGetValue(id, out var entry))
        {
            if (entry.Version == data.Version) return entry.Texture;
            Raylib.UnloadTexture(entry.Texture);
            m_RepeatingTextures.Remove(id);
        }
        Texture2D tex;
        // The image only points at the managed pixels, so they stay pinned during the upload and
        // the image must not be unloaded. Four bytes per pixel are read: 64 × 32 needs 8192.
        fixed (byte* p = data.Pixels)
        {
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        m_Textures[id] = (tex, data.Version);
        return tex;
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// Set after the first failed call, so the warning is logged once and later previews are drawn
    /// without a depth clear.
    /// </summary>
    private static bool s_NoGlClear;

    /// <summary>Clears the depth buffer inside the current scissor rectangle (rlgl has no depth-only clear).</summary>
    private static void ClearDepth()
    {
        if (s_NoGlClear) return;
        try
        {
            // glClear obeys the depth mask as well as the scissor, so depth writes must be on
            // here; Draw3D turns them back on after its billboards and quads.
            GlClear(0x00000100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NoGlClear = true;
            Log.Warning("Cannot clear the depth buffer for model previews: {0}", e.Message);
        }
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give a size of zero, never a negative one. (0, 0, 100, 100)
        // with (120, 10, 50, 50) gives (120, 10, 0, 50).
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>OpenGL perspective in Raylib's matrix layout.</summary>
    private static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        // The field of view is vertical; 90 degrees gives f = 1. The depth terms map near to -1
        // and far to 1: with near 1 and far 3 they are -2 and -3, so z = -3 yields 3 over a w of
        // 3. Near and far must differ.
        float f = 1f / MathF.Tan(fovDeg * Mathf.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    private static Matrix4x4 ToGl(in Matrix4x4 worldRowVector) => Matrix4x4.Transpose(worldRowVector * s_Mirror);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // Needs the GL context, so it must run before the window closes. The fonts were passed in
        // and are left to their owner.
        foreach (var t in m_Textures.Values) Raylib.UnloadTexture(t.Texture);
        m_Textures.Clear();
        m_RepeatingTextures.Clear();
        m_Batch.Dispose();
    }
}
