/*
 * Draws a DrawList through Raylib and rlgl. Render paints the sky, sends the main view to Draw3D,
 * then runs the 2D commands in Draw2D, which calls Draw3D again for a View3D command. Engine space
 * is mirrored in Z on its way to OpenGL, so positions, directions and matrices must go through the
 * same flip. Meshes are drawn at once but lines, billboards and 2D shapes wait in rlgl's batch, so
 * the batch has to be flushed before matrices, depth state or viewport change. Meshes and shader
 * are made in the constructor, textures on first use, and they live until Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexil.Desktop;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using EColor = Vexil.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Vexil.Bench.Windowed;

/// <summary>
/// A draw list drawn the plain way a Raylib program would: each primitive a mesh uploaded once and drawn
/// with <c>DrawMesh</c> and its own model matrix (one draw call per object, transformed on the GPU), lit by
/// the same per-vertex light, highlight and fog as the desktop renderer's shader, with the same triangles
/// (the renderer's unit shapes and a 24-corner box), the same back-face culling (opaque objects culled,
/// transparent ones not, drawn after), the same billboard fans, lines and 2D calls, in the same window
/// (so with the same multisampling).
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// Flips Z between the engine's space, where the camera looks along +Z, and OpenGL's, where it
    /// looks along -Z. It is its own inverse, so the same matrix converts both ways.
    /// </summary>
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Shading 0 is the plain colour, 2 adds ambient and diffuse light, and 1 also adds a highlight
    /// of the 24th power times 0.15. Fog applies to all three: fogRange holds start and length, so
    /// start 20 and length 40 give half fog at distance 40. Lighting happens in mirrored world
    /// space, so toLight and cameraPosition must arrive mirrored. DrawMesh fills mvp, matModel,
    /// matNormal and colDiffuse by those names; the remaining uniforms are set in Draw3D.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform int shading;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        out vec4 fragColor;

        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 lit = colDiffuse.rgb;
            if (shading != 0)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                float diffuse = max(dot(n, toLight), 0.0);
                lit = colDiffuse.rgb * (ambientColor + lightColor * diffuse);
                if (shading == 1)
                {
                    vec3 toEye = normalize(cameraPosition - world);
                    vec3 halfway = normalize(toLight + toEye);
                    float h = max(dot(n, halfway), 0.0);
                    float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
                    lit += lightColor * (h8 * h8 * h8 * 0.15);
                }
            }
            float fog = clamp((distance(world, cameraPosition) - fogRange.x) / fogRange.y, 0.0, 1.0);
            fragColor = vec4(clamp(mix(lit, fogColor, fog), 0.0, 1.0), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Indexed by the numeric value of PrimitiveMesh, so a new kind needs both a larger array and
    /// an upload in the constructor.
    /// </summary>
    private readonly Mesh[] m_Meshes = new Mesh[5];
    private readonly Shader m_Shader;
    private Material m_Material;
    private readonly int m_ShadingLoc, m_ToLightLoc, m_LightColorLoc, m_AmbientLoc, m_FogColorLoc, m_FogRangeLoc, m_CameraLoc;
    private readonly RaylibFonts m_Fonts;
    /// <summary>
    /// Keyed by engine texture id. An entry is uploaded once and reused, so later changes to the
    /// engine's pixels do not reach it.
    /// </summary>
    private readonly Dictionary<int, Texture2D> m_Textures = new();
    /// <summary>
    /// The top is the scissor rectangle in force; the bottom is the viewport, which PopClip leaves
    /// in place.
    /// </summary>
    private readonly Stack<Rectangle> m_Clips = new();

    /// <summary>
    /// Needs an open window, since mesh upload and shader compilation require a current OpenGL
    /// context. The fonts are only borrowed and are not released in Dispose.
    /// </summary>
    public BareLoop(RaylibFonts fonts)
    {
        m_Fonts = fonts;
        m_Meshes[(int)PrimitiveMesh.Box] = Upload(BoxPositions(out var boxNormals, out var boxIndices), boxNormals, boxIndices);
        m_Meshes[(int)PrimitiveMesh.Sphere] = Upload(UnitMeshes.Sphere);
        m_Meshes[(int)PrimitiveMesh.Capsule] = Upload(UnitMeshes.Capsule);
        m_Meshes[(int)PrimitiveMesh.Cylinder] = Upload(UnitMeshes.Cylinder);
        m_Meshes[(int)PrimitiveMesh.Plane] = Upload(UnitMeshes.Plane);
        m_Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        m_ShadingLoc = Raylib.GetShaderLocation(m_Shader, "shading");
        m_ToLightLoc = Raylib.GetShaderLocation(m_Shader, "toLight");
        m_LightColorLoc = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_AmbientLoc = Raylib.GetShaderLocation(m_Shader, "ambientColor");
        m_FogColorLoc = Raylib.GetShaderLocation(m_Shader, "fogColor");
        m_FogRangeLoc = Raylib.GetShaderLocation(m_Shader, "fogRange");
        m_CameraLoc = Raylib.GetShaderLocation(m_Shader, "cameraPosition");
        m_Material = Raylib.LoadMaterialDefault();
        // DrawMesh takes its shader from the material, so this is what puts the meshes under the
        // lighting above.
        m_Material.Shader = m_Shader;
    }

    /// <summary>Triangles per primitive kind, as drawn.</summary>
    public int Triangles(PrimitiveMesh kind) => m_Meshes[(int)kind].TriangleCount;

    /// <summary>
    /// The sky is a plain rectangle and leaves depth untouched, so the caller must have cleared the
    /// depth buffer before this, as ClearBackground does.
    /// </summary>
    public void Render(DrawList list, Rectangle viewport)
    {
        int winH = Raylib.GetScreenHeight();
        var sky = list.HasMainView ? list.Views[0].ClearColor : list.Lighting.SkyColor;
        Raylib.DrawRectangleRec(viewport, ToRl(sky));
        if (list.HasMainView) Draw3D(list, 0, list.Views[0], viewport, winH);
        Draw2D(list, viewport, winH);
    }

    private void Draw3D(DrawList list, byte view, ViewSetup setup, Rectangle rect, int winH)
    {
        // Shapes still waiting in the batch would otherwise be drawn with the 3D matrices and
        // viewport set below.
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts the viewport from the bottom of the window: in a window 720 high, a
        // rectangle at Y 100 and 200 high starts at 420.
        Rlgl.Viewport((int)rect.X, winH - (int)(rect.Y + rect.Height), (int)rect.Width, (int)rect.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Perspective(setup.FieldOfView, rect.Width / MathF.Max(1f, rect.Height), setup.Near, setup.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Matrix4x4.Invert(setup.CameraToWorld, out var worldToCam);
        // Read left to right, a mirrored point goes back to engine space, then into camera space,
        // then is flipped so that forward becomes -Z. The transpose turns the row-vector matrix of
        // System.Numerics into Raylib's column-vector layout.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(s_Mirror * worldToCam * s_Mirror));
        Rlgl.EnableDepthTest();

        var l = list.Lighting;
        var cam = setup.CameraToWorld.Translation;
        // LightDirection is the way the light travels, while the shader wants the way towards it,
        // hence the minus sign.
        Raylib.SetShaderValue(m_Shader, m_ToLightLoc, Mirror(-Vector3.Normalize(l.LightDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LightColorLoc, new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_AmbientLoc, new Vector3(l.AmbientColor.R, l.AmbientColor.G, l.AmbientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_FogColorLoc, new Vector3(l.FogColor.R, l.FogColor.G, l.FogColor.B), ShaderUniformDataType.Vec3);
        // The shader divides by the second value, so the floor of 0.001 keeps equal start and end
        // distances from dividing by zero.
        Raylib.SetShaderValue(m_Shader, m_FogRangeLoc, new Vector2(l.FogStart, MathF.Max(l.FogEnd - l.FogStart, 0.001f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(m_Shader, m_CameraLoc, Mirror(cam), ShaderUniformDataType.Vec3);

        // Opaque objects with back faces culled, then transparent ones in order with both sides.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 0) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            foreach (ref readonly var m in CollectionsMarshal.AsSpan(list.Meshes))
            {
                // Alpha below 0.999 puts a mesh in the second pass, so each mesh of this view is
                // drawn in exactly one. Transparent meshes keep their list order; nothing sorts
                // them by distance.
                if (m.View != view || (m.Color.A < 0.999f) != (pass == 1)) continue;
                int shading = m.Unlit ? 0 : m.Mesh == PrimitiveMesh.Box ? 2 : 1;
                Raylib.SetShaderValue(m_Shader, m_ShadingLoc, shading, ShaderUniformDataType.Int);
                // Map 0 is the diffuse colour, which DrawMesh passes on as colDiffuse. The
                // material is shared, so it is rewritten before each draw.
                m_Material.Maps[0].Color = ToRl(m.Color);
                // One mirror is enough here, because mesh vertices are in engine space and only
                // the world result is flipped. That flip also reverses the winding, which the
                // index order has to allow for when back faces are culled.
                Raylib.DrawMesh(m_Meshes[(int)m.Mesh], m_Material, Matrix4x4.Transpose(m.World * s_Mirror));
            }
        }
        Rlgl.DisableBackfaceCulling();

        foreach (ref readonly var line in CollectionsMarshal.AsSpan(list.Lines))
            if (line.View == view) Raylib.DrawLine3D(Mirror(line.From), Mirror(line.To), ToRl(line.Color));

        if (list.Billboards.Count > 0)
        {
            // The camera's own axes in world space, without its translation, so that billboards
            // lie parallel to the screen.
            var right = Vector3.TransformNormal(Vector3.UnitX, setup.CameraToWorld);
            var up = Vector3.TransformNormal(Vector3.UnitY, setup.CameraToWorld);
            // Billboards are still hidden by nearer meshes but write no depth, so they cannot cut
            // holes in one another.
            Rlgl.DisableDepthMask();
            foreach (ref readonly var b in CollectionsMarshal.AsSpan(list.Billboards))
                if (b.View == view) Billboard(b, right, up);
            // The quads and fans only reach the GPU here, so the flush must come before depth
            // writes return. Writes must be on again afterwards, as a depth clear for a later
            // preview has no effect without them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // Sends lines that are still waiting while the 3D matrices and depth test hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The modelview is reset, not restored, so a transform the caller had set there is lost.
        // The projection was pushed and comes back as it was.
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), winH);
    }

    /// <summary>
    /// Ten steps round the unit circle, with the first point repeated as the eleventh so that the
    /// fan closes without a special case.
    /// </summary>
    private static readonly Vector2[] s_Rim = Enumerable.Range(0, 11).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 10), MathF.Sin(i * MathF.Tau / 10))).ToArray();

    /// <summary>
    /// Turns the camera axes by the rotation and scales them to half the size, so r and u reach
    /// from the centre to the edges. At 90 degrees r points along up. A texture gives a quad; id 0
    /// or a texture that cannot be found gives a ten-triangle disc in the plain colour.
    /// </summary>
    private void Billboard(in BillboardDraw b, Vector3 right, Vector3 up)
    {
        float c = MathF.Cos(b.Rotation * Mathf.Deg2Rad), s = MathF.Sin(b.Rotation * Mathf.Deg2Rad);
        var r = (right * c + up * s) * (b.Size.X * 0.5f);
        var u = (up * c - right * s) * (b.Size.Y * 0.5f);
        var col = ToRl(b.Color);
        if (b.Texture != 0 && Texture(b.Texture) is { } t)
        {
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // V is 1 at the bottom corners and 0 at the top, as the first row of the image is its
            // top.
            Put(b.Position - r - u, 0, 1);
            Put(b.Position + r - u, 1, 1);
            Put(b.Position + r + u, 1, 0);
            Put(b.Position - r + u, 0, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i + 1 < s_Rim.Length; i++)
        {
            Put(b.Position, 0, 0);
            Put(b.Position + r * s_Rim[i + 1].X + u * s_Rim[i + 1].Y, 0, 0);
            Put(b.Position + r * s_Rim[i].X + u * s_Rim[i].Y, 0, 0);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Mirrors the point itself, since batched vertices have no model matrix to do it. The texture
    /// coordinate comes first because a vertex takes the one current when it is issued.
    /// </summary>
    private static void Put(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private void Draw2D(DrawList list, Rectangle viewport, int winH)
    {
        Rlgl.DrawRenderBatchActive();
        // 2D triangles may be wound either way, so culling has to be off for them to show.
        Rlgl.DisableBackfaceCulling();
        m_Clips.Clear();
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        m_Clips.Push(viewport);
        // Command positions are relative to the viewport's corner, and this moves them into window
        // coordinates.
        var offset = new Vector2(viewport.X, viewport.Y);
        var verts = CollectionsMarshal.AsSpan(list.Vertices2D);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(list.Commands2D))
        {
            var rect = new Rectangle(c.Rect.X + offset.X, c.Rect.Y + offset.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case Draw2DKind.Rect:
                    if (c.Rotation == 0f) Raylib.DrawRectangleRec(rect, ToRl(c.Color));
                    else
                    {
                        var pivot = new Vector2(c.Pivot.X * rect.Width, c.Pivot.Y * rect.Height);
                        // DrawRectanglePro puts the pivot at the given X and Y, so the rectangle
                        // is shifted by the pivot to stay in place. A 100 by 40 rectangle at (10,
                        // 20) with pivot (0.5, 0.5) is passed as (60, 40) and turns about its
                        // centre.
                        Raylib.DrawRectanglePro(new Rectangle(rect.X + pivot.X, rect.Y + pivot.Y, rect.Width, rect.Height), pivot, c.Rotation, ToRl(c.Color));
                    }
                    break;
                case Draw2DKind.Image:
                    if (Texture(c.Texture) is { } tex)
                    {
                        var pivot = new Vector2(c.Pivot.X * rect.Width, c.Pivot.Y * rect.Height);
                        Raylib.DrawTexturePro(tex, new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                            new Rectangle(rect.X + pivot.X, rect.Y + pivot.Y, rect.Width, rect.Height), pivot, c.Rotation, ToRl(c.Color));
                    }
                    break;
                case Draw2DKind.Text:
                    if (!string.IsNullOrEmpty(c.Text))
                        m_Fonts.DrawText(c.Text, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height), c.FontSize, c.Align, ToRl(c.Color), c.Outline, ToRl(c.OutlineColor));
                    break;
                case Draw2DKind.Triangles:
                {
                    var tri = c.Texture != 0 ? Texture(c.Texture) : null;
                    // An empty run of lines forces a mode change, which makes rlgl start a new
                    // draw call with its default texture. Without it, untextured triangles could
                    // join the previous call and pick up its texture.
                    Rlgl.Begin(DrawMode.Lines);
                    Rlgl.End();
                    Rlgl.Begin(DrawMode.Triangles);
                    // Comes after Begin because the mode change there resets the texture.
                    if (tri is { } t) Rlgl.SetTexture(t.Id);
                    // Cuts a range that runs past the end of the vertex list; the start itself
                    // must lie within it. The loop then takes whole triangles only, so 8 vertices
                    // give two and the last 2 are dropped.
                    var span = verts.Slice(c.VertexStart, Math.Min(c.VertexCount, verts.Length - c.VertexStart));
                    for (int i = 0; i + 2 < span.Length; i += 3)
                        for (int k = 0; k < 3; k++)
                        {
                            var v = span[i + k];
                            var col = ToRl(v.Color);
                            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                            Rlgl.Vertex2f(v.Position.X + offset.X, v.Position.Y + offset.Y);
                        }
                    Rlgl.End();
                    if (tri != null) Rlgl.SetTexture(0);
                    break;
                }
                case Draw2DKind.PushClip:
                {
                    // A nested clip can only shrink the current one: 0 to 100 with a child from 80
                    // to 150 leaves 80 to 100.
                    var clip = Intersect(m_Clips.Peek(), rect);
                    m_Clips.Push(clip);
                    Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                    break;
                }
                case Draw2DKind.PopClip:
                    // Keeps the viewport entry on the stack, so an unmatched pop is ignored and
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
                        var top = m_Clips.Peek();
                        // The scissor limits both the depth clear and the 3D drawing to the
                        // visible part. The main view has already left its depth there, which
                        // would hide the preview if it were not cleared.
                        var clip = Intersect(top, rect);
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndScissorMode();
                        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                        GlClear(0x00000100); // depth only, as the renderer clears a preview's rectangle
                        // Passes the full rectangle, not the clipped one, so a partly hidden
                        // preview is cut off rather than squeezed.
                        Draw3D(list, c.View, list.Views[c.View], rect, winH);
                        Raylib.EndScissorMode();
                        Raylib.BeginScissorMode((int)top.X, (int)top.Y, (int)top.Width, (int)top.Height);
                    }
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Acts on the current context at once, bypassing rlgl's batch, so waiting shapes must be
    /// flushed before it. The scissor rectangle bounds what it clears.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// Returns null when there is no current engine or it has no data for the id. That result is
    /// not stored, so a texture that appears later is found on a later draw.
    /// </summary>
    private Texture2D? Texture(int id)
    {
        if (m_Textures.TryGetValue(id, out var known)) return known;
        var data = EngineCore.Current?.Textures.Get(id);
        if (data == null) return null;
        Texture2D tex;
        // Pinned only for the upload, which copies the pixels to the GPU. The image borrows the
        // engine's array, so it must not be unloaded; the format needs 4 bytes per pixel.
        fixed (byte* p = data.Pixels)
        {
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        m_Textures[id] = tex;
        return tex;
    }

    private static Vector3[] BoxPositions(out Vector3[] normals, out ushort[] indices)
    {
        Vector3[] corners =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        // Six faces of four corners, each listed in order round its edge. Faces share no vertices,
        // which gives 24 in total and lets each keep its own flat normal.
        int[] faces = [0, 3, 2, 1, 4, 5, 6, 7, 0, 4, 7, 3, 1, 2, 6, 5, 0, 1, 5, 4, 3, 7, 6, 2];
        var pos = new Vector3[24];
        normals = new Vector3[24];
        indices = new ushort[36];
        for (int f = 0, v = 0, k = 0; f < 24; f += 4, v += 4)
        {
            var a = corners[faces[f]]; var b = corners[faces[f + 1]]; var c = corners[faces[f + 2]]; var d = corners[faces[f + 3]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            // The box is centred on the origin, so a face's midpoint points outwards and a
            // negative product means the normal points in. The first face has midpoint (0, 0,
            // -0.5) and normal (0, 0, -1), giving 0.5, so it stays.
            if (Vector3.Dot(n, (a + c) * 0.5f) < 0f) n = -n;
            pos[v] = a; pos[v + 1] = b; pos[v + 2] = c; pos[v + 3] = d;
            for (int i = 0; i < 4; i++) normals[v + i] = n;
            // Wound as the renderer winds a box, so the mirrored outside is OpenGL's front face.
            foreach (int i in new[] { 0, 2, 1, 0, 3, 2 }) indices[k++] = (ushort)(v + i);
        }
        return pos;
    }

    private static Mesh Upload(UnitMesh m) => Upload(m.Positions, m.Normals, m.Indices);

    /// <summary>
    /// Copies the arrays into memory from Raylib's allocator, because UnloadMesh frees them with
    /// it. Normals must be at least as many as positions, and the 16-bit indices limit a mesh to
    /// 65536 vertices.
    /// </summary>
    private static Mesh Upload(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(positions.Length * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < positions.Length; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X; mesh.Vertices[i * 3 + 1] = positions[i].Y; mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X; mesh.Normals[i * 3 + 1] = normals[i].Y; mesh.Normals[i * 3 + 2] = normals[i].Z;
        }
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        // Writes the GPU buffer ids into the struct, so the copy to keep is the one returned after
        // this call.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// OpenGL projection with a vertical field of view, mapping the near plane to -1 and the far
    /// plane to 1; 90 degrees gives f = 1. It is already in column-vector layout, with -1 in M43,
    /// so it is passed on without a transpose.
    /// </summary>
    private static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDeg * Mathf.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    /// <summary>
    /// Rectangles that do not overlap give zero width or height, never a negative size, so the
    /// scissor then lets nothing through.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Must run while the window is still open, as the unload calls need its OpenGL context.
    /// UnloadMesh also frees the vertex arrays allocated in Upload.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in m_Meshes) Raylib.UnloadMesh(m);
        foreach (var t in m_Textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadShader(m_Shader);
    }
}
