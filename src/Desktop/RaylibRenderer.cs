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
/// picture the right way round. Back-face culling is off because the mirror flips triangle winding.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly RaylibFonts m_Fonts;
    private readonly Shader m_Shader;
    private readonly Material m_Material;
    private readonly Mesh[] m_Meshes;
    private readonly int m_LocLightDir, m_LocLightColor, m_LocAmbient, m_LocFogColor, m_LocFogRange, m_LocViewPos, m_LocUnlit;
    private readonly Dictionary<int, (Texture2D Texture, int Version)> m_Textures = new();
    private readonly Stack<Rectangle> m_Clips = new();
    private int m_LastUnlit = -1;

    public RaylibRenderer(RaylibFonts fonts)
    {
        m_Fonts = fonts;
        m_Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        m_LocLightDir = Raylib.GetShaderLocation(m_Shader, "lightDir");
        m_LocLightColor = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_LocAmbient = Raylib.GetShaderLocation(m_Shader, "ambientColor");
        m_LocFogColor = Raylib.GetShaderLocation(m_Shader, "fogColor");
        m_LocFogRange = Raylib.GetShaderLocation(m_Shader, "fogRange");
        m_LocViewPos = Raylib.GetShaderLocation(m_Shader, "viewPos");
        m_LocUnlit = Raylib.GetShaderLocation(m_Shader, "unlit");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;

        m_Meshes = new Mesh[6];
        m_Meshes[(int)PrimitiveMesh.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        m_Meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 18, 24);
        m_Meshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        m_Meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        // Capsule: a 1-unit cylinder between two half-unit spheres.
        m_Meshes[(int)PrimitiveMesh.Capsule] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        m_Meshes[5] = Raylib.GenMeshSphere(0.5f, 12, 16);
    }

    public void Render(EngineCore core, Rectangle viewport)
    {
        var list = core.DrawList;
        int winH = Raylib.GetScreenHeight();
        var sky = list.HasMainView ? list.Views[0].ClearColor : list.Lighting.SkyColor;
        Raylib.DrawRectangleRec(viewport, ToRl(sky));
        if (list.HasMainView)
        {
            Draw3D(list, 0, list.Views[0], viewport, winH);
        }
        Draw2D(core, list, viewport, winH);
    }

    private void Draw3D(DrawList list, byte view, ViewSetup setup, Rectangle rect, int winH)
    {
        m_LastUnlit = -1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)rect.X, winH - (int)(rect.Y + rect.Height), (int)rect.Width, (int)rect.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float aspect = rect.Width / MathF.Max(1f, rect.Height);
        Rlgl.MultMatrixf(Perspective(setup.FieldOfView, aspect, setup.Near, setup.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Matrix4x4.Invert(setup.CameraToWorld, out var worldToCam);
        var viewRv = s_Mirror * worldToCam * s_Mirror;
        Rlgl.MultMatrixf(Matrix4x4.Transpose(viewRv));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var l = list.Lighting;
        var camPos = setup.CameraToWorld.Translation;
        SetVec3(m_LocLightDir, Mirror(Vector3.Normalize(l.LightDirection)));
        SetVec3(m_LocLightColor, new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B));
        SetVec3(m_LocAmbient, new Vector3(l.AmbientColor.R, l.AmbientColor.G, l.AmbientColor.B));
        SetVec3(m_LocFogColor, new Vector3(l.FogColor.R, l.FogColor.G, l.FogColor.B));
        var fog = new Vector2(l.FogStart, l.FogEnd);
        Raylib.SetShaderValue(m_Shader, m_LocFogRange, &fog, ShaderUniformDataType.Vec2);
        SetVec3(m_LocViewPos, Mirror(camPos));

        // Opaque first, then transparent meshes.
        // Opaque lit boxes, the bulk of a street scene, go through one batched draw lit on the CPU;
        // everything else is drawn mesh by mesh with the lit shader, transparent meshes last.
        var light = new BoxLight(l, camPos);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var m in CollectionsMarshal.AsSpan(list.Meshes))
        {
            if (m.View == view && m.Mesh == PrimitiveMesh.Box && !m.Unlit && m.Color.A >= 0.999f) AppendBox(m, light);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (ref readonly var m in CollectionsMarshal.AsSpan(list.Meshes))
            {
                if (m.View != view) continue;
                bool transparent = m.Color.A < 0.999f;
                if (transparent != (pass == 1)) continue;
                if (!transparent && m.Mesh == PrimitiveMesh.Box && !m.Unlit) continue;
                DrawMesh(m);
            }
        }

        foreach (ref readonly var line in CollectionsMarshal.AsSpan(list.Lines))
        {
            if (line.View != view) continue;
            Raylib.DrawLine3D(Mirror(line.From), Mirror(line.To), ToRl(line.Color));
        }

        if (list.Billboards.Count > 0)
        {
            var camRight = Vector3.TransformNormal(Vector3.UnitX, setup.CameraToWorld);
            var camUp = Vector3.TransformNormal(Vector3.UnitY, setup.CameraToWorld);
            Rlgl.DisableDepthMask();
            foreach (ref readonly var b in CollectionsMarshal.AsSpan(list.Billboards))
            {
                if (b.View != view) continue;
                DrawBillboard(b, camRight, camUp);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), winH);
    }

    /// <summary>The scene lighting in the form the CPU box lighting uses.</summary>
    private readonly struct BoxLight
    {
        public BoxLight(in SceneLighting l, Vector3 camera)
        {
            ToLight = -Vector3.Normalize(l.LightDirection);
            Light = new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B);
            Ambient = new Vector3(l.AmbientColor.R, l.AmbientColor.G, l.AmbientColor.B);
            Fog = new Vector3(l.FogColor.R, l.FogColor.G, l.FogColor.B);
            FogStart = l.FogStart;
            FogRange = MathF.Max(l.FogEnd - l.FogStart, 0.001f);
            Camera = camera;
        }

        public readonly Vector3 ToLight, Light, Ambient, Fog, Camera;
        public readonly float FogStart, FogRange;
    }

    private static readonly Vector3[] s_BoxCorners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    // Each face as four corner indices, counter-clockwise seen from outside.
    private static readonly int[] s_BoxFaces =
    {
        0, 3, 2, 1, // -z
        4, 5, 6, 7, // +z
        0, 4, 7, 3, // -x
        1, 2, 6, 5, // +x
        0, 1, 5, 4, // -y
        3, 7, 6, 2, // +y
    };

    private readonly Vector3[] m_Corners = new Vector3[8];

    /// <summary>Adds a box's twelve triangles to the batch, each vertex lit and fogged like the lit shader (without its highlight).</summary>
    private void AppendBox(in MeshDraw m, in BoxLight light)
    {
        for (int i = 0; i < 8; i++) m_Corners[i] = Vector3.Transform(s_BoxCorners[i], m.World);
        var center = m.World.Translation;
        var baseColor = new Vector3(m.Color.R, m.Color.G, m.Color.B);
        for (int f = 0; f < 24; f += 4)
        {
            var a = m_Corners[s_BoxFaces[f]];
            var b = m_Corners[s_BoxFaces[f + 1]];
            var c = m_Corners[s_BoxFaces[f + 2]];
            var d = m_Corners[s_BoxFaces[f + 3]];
            var n = Vector3.Cross(b - a, d - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            // Keep the normal pointing away from the box whatever the handedness of its matrix.
            if (Vector3.Dot(n, (a + c) * 0.5f - center) < 0f) n = -n;
            float diffuse = MathF.Max(Vector3.Dot(n, light.ToLight), 0f);
            var lit = baseColor * (light.Ambient + light.Light * diffuse);
            BoxVertex(a, lit, light);
            BoxVertex(b, lit, light);
            BoxVertex(c, lit, light);
            BoxVertex(a, lit, light);
            BoxVertex(c, lit, light);
            BoxVertex(d, lit, light);
        }
    }

    private static void BoxVertex(Vector3 p, Vector3 lit, in BoxLight light)
    {
        float fog = Math.Clamp((Vector3.Distance(p, light.Camera) - light.FogStart) / light.FogRange, 0f, 1f);
        var c = Vector3.Lerp(lit, light.Fog, fog);
        Rlgl.Color4ub(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), 255);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void DrawMesh(in MeshDraw m)
    {
        // The uniform keeps its value between draws; set it only when it changes.
        int unlit = m.Unlit ? 1 : 0;
        if (unlit != m_LastUnlit)
        {
            Raylib.SetShaderValue(m_Shader, m_LocUnlit, &unlit, ShaderUniformDataType.Int);
            m_LastUnlit = unlit;
        }
        m_Material.Maps[0].Color = ToRl(m.Color);
        switch (m.Mesh)
        {
            case PrimitiveMesh.Cylinder:
                // Raylib's cylinder stands on y = 0; centre it.
                Raylib.DrawMesh(m_Meshes[(int)PrimitiveMesh.Cylinder], m_Material, ToGl(Matrix4x4.CreateTranslation(0, -1f, 0) * m.World));
                break;
            case PrimitiveMesh.Capsule:
                Raylib.DrawMesh(m_Meshes[(int)PrimitiveMesh.Capsule], m_Material, ToGl(Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World));
                Raylib.DrawMesh(m_Meshes[5], m_Material, ToGl(Matrix4x4.CreateTranslation(0, 0.5f, 0) * m.World));
                Raylib.DrawMesh(m_Meshes[5], m_Material, ToGl(Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World));
                break;
            default:
                Raylib.DrawMesh(m_Meshes[(int)m.Mesh], m_Material, ToGl(m.World));
                break;
        }
    }

    private void DrawBillboard(in BillboardDraw b, Vector3 right, Vector3 up)
    {
        float c = MathF.Cos(b.Rotation * Mathf.Deg2Rad);
        float s = MathF.Sin(b.Rotation * Mathf.Deg2Rad);
        var r = (right * c + up * s) * (b.Size.X * 0.5f);
        var u = (up * c - right * s) * (b.Size.Y * 0.5f);
        var col = ToRl(b.Color);
        var tex = b.Texture != 0 ? GetTexture(b.Texture) : null;
        if (tex is { } t)
        {
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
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
            const int segments = 10;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments;
                float a1 = (i + 1) * MathF.Tau / segments;
                Vertex(b.Position, 0, 0);
                Vertex(b.Position + r * MathF.Cos(a1) + u * MathF.Sin(a1), 0, 0);
                Vertex(b.Position + r * MathF.Cos(a0) + u * MathF.Sin(a0), 0, 0);
            }
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private void Draw2D(EngineCore core, DrawList list, Rectangle viewport, int winH)
    {
        // Triangles come in either winding; without a 3D pass before, culling would still be on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        m_Clips.Clear();
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        m_Clips.Push(viewport);
        var offset = new Vector2(viewport.X, viewport.Y);
        var cmds = CollectionsMarshal.AsSpan(list.Commands2D);
        var verts = CollectionsMarshal.AsSpan(list.Vertices2D);
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            var rect = new Rectangle(c.Rect.X + offset.X, c.Rect.Y + offset.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case Draw2DKind.Rect:
                    if (c.Rotation == 0f) Raylib.DrawRectangleRec(rect, ToRl(c.Color));
                    else
                    {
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
                        Raylib.DrawRectangleRec(rect, ToRl(c.Color * new EColor(1f, 0f, 1f)));
                    }
                    break;
                case Draw2DKind.Text:
                    if (!string.IsNullOrEmpty(c.Text))
                        m_Fonts.DrawText(c.Text, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height), c.FontSize, c.Align, ToRl(c.Color), c.Outline, ToRl(c.OutlineColor));
                    break;
                case Draw2DKind.Triangles:
                    DrawTriangles(verts.Slice(c.VertexStart, Math.Min(c.VertexCount, verts.Length - c.VertexStart)), c.Texture, offset);
                    break;
                case Draw2DKind.PushClip:
                {
                    var top = m_Clips.Peek();
                    var clip = Intersect(top, rect);
                    m_Clips.Push(clip);
                    Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                    break;
                }
                case Draw2DKind.PopClip:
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
        for (int i = 0; i + 2 < verts.Length; i += 3)
        {
            // Raylib's 2D projection is y-down; emit counter-clockwise on screen.
            for (int k = 0; k < 3; k++)
            {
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
        var data = EngineCore.Current?.Textures.Get(id);
        if (data == null) return null;
        if (m_Textures.TryGetValue(id, out var entry))
        {
            if (entry.Version == data.Version) return entry.Texture;
            Raylib.UnloadTexture(entry.Texture);
        }
        Texture2D tex;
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

    private static bool s_NoGlClear;

    /// <summary>Clears the depth buffer inside the current scissor rectangle (rlgl has no depth-only clear).</summary>
    private static void ClearDepth()
    {
        if (s_NoGlClear) return;
        try
        {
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
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>OpenGL perspective in Raylib's matrix layout.</summary>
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

    private static Matrix4x4 ToGl(in Matrix4x4 worldRowVector) => Matrix4x4.Transpose(worldRowVector * s_Mirror);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(m_Shader, loc, &v, ShaderUniformDataType.Vec3);

    private static RlColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var t in m_Textures.Values) Raylib.UnloadTexture(t.Texture);
        m_Textures.Clear();
        foreach (var m in m_Meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(m_Shader);
    }
}
