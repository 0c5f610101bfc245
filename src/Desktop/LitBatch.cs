using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexil.Engine.Rendering;
using Color = Vexil.Engine.Rendering.Color;

namespace Vexil.Desktop;

/// <summary>The scene lighting as the lit shader takes it (engine space).</summary>
internal readonly struct SceneLight
{
    public SceneLight(in SceneLighting l, Vector3 camera)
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

/// <summary>
/// Meshes transformed on the CPU into a few large indexed draws (world-space positions, normals and base
/// colours) and lit per vertex by <see cref="Shaders"/>: directional light with a soft highlight, ambient,
/// distance fog. On a software GL every draw call and every lit fragment is expensive; a few draws of
/// Gouraud-lit triangles are not.
/// Positions are written mirrored in z for OpenGL, with triangles wound so that OpenGL sees their outside as the front.
/// </summary>
internal sealed unsafe class LitBatch : IDisposable
{
    // Indices are 16-bit, so one chunk holds at most this many vertices.
    private const int ChunkVertices = 65535;
    private const int ChunkIndices = ChunkVertices * 6;

    private static readonly Vector3[] s_BoxCorners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    // Each face as four corner indices in order round it; AddBox winds them so the outside is the front face.
    private static readonly int[] s_BoxFaces =
    {
        0, 3, 2, 1, // -z
        4, 5, 6, 7, // +z
        0, 4, 7, 3, // -x
        1, 2, 6, 5, // +x
        0, 1, 5, 4, // -y
        3, 7, 6, 2, // +y
    };

    private readonly List<Chunk> m_Chunks = new();
    private readonly Material m_Material;
    private readonly Shader m_Shader;
    private readonly int m_ToLightLoc, m_LightColorLoc, m_AmbientLoc, m_FogColorLoc, m_FogRangeLoc, m_CameraLoc;
    private readonly Vector3[] m_Corners = new Vector3[8];
    private int m_Current;
    private int m_FirstUndrawn;

    public LitBatch()
    {
        m_Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        m_ToLightLoc = Raylib.GetShaderLocation(m_Shader, "toLight");
        m_LightColorLoc = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_AmbientLoc = Raylib.GetShaderLocation(m_Shader, "ambientColor");
        m_FogColorLoc = Raylib.GetShaderLocation(m_Shader, "fogColor");
        m_FogRangeLoc = Raylib.GetShaderLocation(m_Shader, "fogRange");
        m_CameraLoc = Raylib.GetShaderLocation(m_Shader, "cameraPosition");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
    }

    /// <summary>Hands the frame's light, fog and camera to the shader, mirrored in z like the vertices.</summary>
    public void SetLighting(in SceneLight light)
    {
        Raylib.SetShaderValue(m_Shader, m_ToLightLoc, Mirror(light.ToLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LightColorLoc, light.Light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_AmbientLoc, light.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_FogColorLoc, light.Fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_FogRangeLoc, new Vector2(light.FogStart, light.FogRange), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(m_Shader, m_CameraLoc, Mirror(light.Camera), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Starts a new frame; chunks keep their memory. Within a frame every draw takes fresh chunks, so no
    /// buffer is rewritten while the GL may still be drawing from it.
    /// </summary>
    public void BeginFrame()
    {
        m_Current = 0;
        m_FirstUndrawn = 0;
        foreach (var c in m_Chunks) c.Clear();
    }

    /// <summary>A box lit flat per face (no highlight), as a box should look.</summary>
    public void AddBox(in Matrix4x4 world, Color color, bool unlit, in SceneLight light)
    {
        var chunk = Reserve(24, 36);
        bool flip = world.GetDeterminant() < 0f;
        for (int i = 0; i < 8; i++) m_Corners[i] = Vector3.Transform(s_BoxCorners[i], world);
        var center = world.Translation;
        byte r = ToByte(color.R), g = ToByte(color.G), b8 = ToByte(color.B), alpha = ToByte(color.A);
        for (int f = 0; f < 24; f += 4)
        {
            var a = m_Corners[s_BoxFaces[f]];
            var b = m_Corners[s_BoxFaces[f + 1]];
            var c = m_Corners[s_BoxFaces[f + 2]];
            var d = m_Corners[s_BoxFaces[f + 3]];
            // Length two marks a flat face: lit without the highlight.
            var n = Vector3.Zero;
            if (!unlit)
            {
                n = Vector3.Cross(b - a, d - a);
                float len = n.Length();
                if (len > 1e-12f)
                {
                    n *= 2f / len;
                    // Keep the normal pointing away from the box whatever the handedness of its matrix.
                    if (Vector3.Dot(n, (a + c) * 0.5f - center) < 0f) n = -n;
                }
                else
                {
                    n = Unlighted(light) * 2f;
                }
            }
            int v = chunk.Vertices;
            chunk.Put(a, n, r, g, b8, alpha);
            chunk.Put(b, n, r, g, b8, alpha);
            chunk.Put(c, n, r, g, b8, alpha);
            chunk.Put(d, n, r, g, b8, alpha);
            if (flip)
            {
                chunk.Tri(v, v + 1, v + 2);
                chunk.Tri(v, v + 2, v + 3);
            }
            else
            {
                chunk.Tri(v, v + 2, v + 1);
                chunk.Tri(v, v + 3, v + 2);
            }
        }
    }

    /// <summary>A smooth shape lit per vertex, highlight included.</summary>
    public void AddMesh(UnitMesh mesh, in Matrix4x4 world, Color color, bool unlit, in SceneLight light)
    {
        var chunk = Reserve(mesh.Positions.Length, mesh.Indices.Length);
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), alpha = ToByte(color.A);
        int first = chunk.Vertices;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            // Length one marks a smooth surface: lit with the highlight.
            var n = Vector3.Zero;
            if (!unlit)
            {
                n = Vector3.TransformNormal(normals[i], normalMatrix);
                float len = n.Length();
                n = len > 1e-12f ? n / len : Unlighted(light);
            }
            chunk.Put(p, n, r, g, b, alpha);
        }
        var indices = mesh.Indices;
        if (world.GetDeterminant() < 0f)
        {
            // A mirroring matrix turns every triangle over.
            for (int i = 0; i + 2 < indices.Length; i += 3) chunk.Tri(first + indices[i], first + indices[i + 2], first + indices[i + 1]);
        }
        else
        {
            for (int i = 0; i < indices.Length; i++) chunk.Index(first + indices[i]);
        }
    }

    /// <summary>
    /// Draws what was added since the last draw with the current projection and model-view. Closed
    /// opaque shapes can cull their back faces, which halves the triangles the rasterizer has to set up.
    /// </summary>
    public void Draw(bool cullBackFaces)
    {
        Rlgl.DrawRenderBatchActive();
        if (cullBackFaces) Rlgl.EnableBackfaceCulling();
        int end = Math.Min(m_Current, m_Chunks.Count - 1);
        for (int i = m_FirstUndrawn; i <= end; i++)
        {
            if (m_Chunks[i].IndexCount > 0) m_Chunks[i].Draw(m_Material);
        }
        if (cullBackFaces) Rlgl.DisableBackfaceCulling();
        // The next draw starts on a chunk of its own.
        if (m_Current < m_Chunks.Count && m_Chunks[m_Current].Vertices > 0) m_Current++;
        m_FirstUndrawn = m_Current;
    }

    private Chunk Reserve(int vertices, int indices)
    {
        while (true)
        {
            if (m_Current == m_Chunks.Count) m_Chunks.Add(new Chunk());
            var c = m_Chunks[m_Current];
            if (c.Fits(vertices, indices)) return c;
            if (c.Vertices == 0) throw new InvalidOperationException("A mesh is larger than a draw batch.");
            m_Current++;
        }
    }

    // A collapsed normal gets no direct light, only ambient: it faces away from the light.
    private static Vector3 Unlighted(in SceneLight light) => -light.ToLight;

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var c in m_Chunks) c.Dispose();
        m_Chunks.Clear();
        // Frees the lit shader and the material's maps; leaves raylib's default texture alone.
        Raylib.UnloadMaterial(m_Material);
    }

    /// <summary>One GPU mesh with room for <see cref="ChunkVertices"/> vertices, refilled every frame.</summary>
    private sealed class Chunk : IDisposable
    {
        private Mesh m_Mesh;
        private readonly float* m_Positions;
        private readonly float* m_Normals;
        private readonly byte* m_Colors;
        private readonly ushort* m_Indices;
        private bool m_Disposed;

        public Chunk()
        {
            m_Mesh = new Mesh(ChunkVertices, ChunkIndices / 3);
            // Raylib frees these with the mesh.
            m_Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
            m_Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 2 * sizeof(float)));
            m_Mesh.Normals = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
            m_Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkVertices * 4));
            m_Mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(ChunkIndices * sizeof(ushort)));
            NativeMemory.Clear(m_Mesh.TexCoords, (nuint)(ChunkVertices * 2 * sizeof(float)));
            Raylib.UploadMesh(ref m_Mesh, true);
            m_Positions = m_Mesh.Vertices;
            m_Normals = m_Mesh.Normals;
            m_Colors = m_Mesh.Colors;
            m_Indices = m_Mesh.Indices;
        }

        public int Vertices { get; private set; }

        public int IndexCount { get; private set; }

        public bool Fits(int vertices, int indices) => Vertices + vertices <= ChunkVertices && IndexCount + indices <= ChunkIndices;

        public void Clear()
        {
            Vertices = 0;
            IndexCount = 0;
        }

        public void Put(Vector3 p, Vector3 n, byte r, byte g, byte b, byte alpha)
        {
            float* pos = m_Positions + Vertices * 3;
            pos[0] = p.X;
            pos[1] = p.Y;
            pos[2] = -p.Z;
            float* nor = m_Normals + Vertices * 3;
            nor[0] = n.X;
            nor[1] = n.Y;
            nor[2] = -n.Z;
            byte* col = m_Colors + Vertices * 4;
            col[0] = r;
            col[1] = g;
            col[2] = b;
            col[3] = alpha;
            Vertices++;
        }

        public void Tri(int a, int b, int c)
        {
            ushort* i = m_Indices + IndexCount;
            i[0] = (ushort)a;
            i[1] = (ushort)b;
            i[2] = (ushort)c;
            IndexCount += 3;
        }

        public void Index(int i) => m_Indices[IndexCount++] = (ushort)i;

        public void Draw(Material material)
        {
            Raylib.UpdateMeshBuffer(m_Mesh, Mesh.VboIdIndexVertices, m_Positions, Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m_Mesh, Mesh.VboIdIndexNormals, m_Normals, Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m_Mesh, Mesh.VboIdIndexColors, m_Colors, Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(m_Mesh, Mesh.VboIdIndexIndices, m_Indices, IndexCount * sizeof(ushort), 0);
            var mesh = m_Mesh;
            mesh.TriangleCount = IndexCount / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            if (m_Disposed) return;
            m_Disposed = true;
            Raylib.UnloadMesh(m_Mesh);
        }
    }
}
