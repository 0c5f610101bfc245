using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexil.Desktop;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;
using Vexil.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Vexil.Bench.Windowed;

/// <summary>
/// Windowed draw cost: frames of a scene through the desktop host's window and renderer, against a bare
/// Raylib loop in the same window that draws the same primitives (one Raylib call per mesh, billboard,
/// line, rectangle and text of the engine's draw list). The frame-rate cap is lifted for both.
/// Prints machine-readable lines for the bench: "PRIMITIVES ..." and "RESULT mode median p99 mean".
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        int enemies = 30, bullets = 300, frames = 600, warmup = 120, repeats = 5;
        string scene = "battle";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                ? n : throw new ArgumentException($"Option {a} needs a whole number.");
            switch (a)
            {
                case "--enemies": enemies = Next(); break;
                case "--bullets": bullets = Next(); break;
                case "--frames": frames = Math.Max(1, Next()); break;
                case "--warmup": warmup = Next(); break;
                case "--repeats": repeats = Math.Max(1, Next()); break;
                case "--scene":
                    scene = i + 1 < args.Length ? args[++i] : "";
                    if (scene is not ("battle" or "stand-in")) { Console.Error.WriteLine("--scene is battle or stand-in"); return 2; }
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{a}'. Options: --scene battle|stand-in --enemies N --bullets N --frames N --warmup N --repeats N");
                    return 2;
            }
        }

        string data = Path.Combine(Path.GetTempPath(), "vexil-bench-windowed-" + Environment.ProcessId);
        try
        {
            Action frame;
            DrawList drawList;
            IDisposable owner;
            if (scene == "battle")
            {
                // A chapter stage of the game, as the headless bench plays it, drawn in the window.
                var battle = new Vexil.Bench.Battle.BenchBattle(data, enemies, bullets, heroFires: true, backend: new RaylibBackend());
                owner = battle;
                Raylib.SetTargetFPS(0);
                if (!battle.Prepare(enemies))
                {
                    Console.Error.WriteLine($"the stage never stood with {enemies} enemies");
                    battle.Dispose();
                    return 3;
                }
                frame = battle.Frame;
                drawList = battle.Core.DrawList;
            }
            else
            {
                var host = new EngineHost(new HostOptions { DataDirectory = data }, new RaylibBackend(), null) { LogToConsole = false };
                owner = host;
                host.Start();
                Raylib.SetTargetFPS(0);
                StandInBattleScene.Build(host.Core.World, enemies, bullets);
                frame = () => host.Step();
                drawList = host.Core.DrawList;
            }
            for (int i = 0; i < warmup; i++) frame();

            var bare = new BareLoop(drawList);
            Console.WriteLine(bare.Describe());
            for (int i = 0; i < warmup; i++) bare.Frame();

            var engineRuns = new List<double[]>();
            var bareRuns = new List<double[]>();
            for (int r = 0; r < repeats; r++)
            {
                // Alternate so that drift in the machine's load is shared by both.
                engineRuns.Add(Time(frames, frame));
                bareRuns.Add(Time(frames, bare.Frame));
            }
            bare.Dispose();
            owner.Dispose();
            Console.WriteLine("SCENE " + scene);
            Report("engine", engineRuns);
            Report("bare", bareRuns);
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static double[] Time(int frames, Action frame)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    private static void Report(string mode, List<double[]> runs)
    {
        static double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        double median = Median(runs.Select(t => t[t.Length / 2]));
        double p99 = Median(runs.Select(t => t[Math.Clamp((int)Math.Ceiling(0.99 * t.Length) - 1, 0, t.Length - 1)]));
        double mean = Median(runs.Select(t => t.Average()));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {mode} {median:R} {p99:R} {mean:R}"));
    }

    /// <summary>Replays a snapshot of one frame's draw list with plain Raylib calls.</summary>
    private sealed class BareLoop : IDisposable
    {
        private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

        private readonly MeshDraw[] m_Meshes;
        private readonly BillboardDraw[] m_Billboards;
        private readonly LineDraw[] m_Lines;
        private readonly Draw2D[] m_Rects;
        private readonly Draw2D[] m_Texts;
        private readonly Mesh[] m_MeshKinds = new Mesh[5];
        private readonly Material m_Material;
        private readonly Texture2D m_White;
        private readonly Camera3D m_Camera;
        private readonly RlColor m_Sky;

        public BareLoop(DrawList list)
        {
            m_Meshes = list.Meshes.ToArray();
            m_Billboards = list.Billboards.ToArray();
            m_Lines = list.Lines.ToArray();
            m_Rects = list.Commands2D.Where(c => c.Kind is Draw2DKind.Rect or Draw2DKind.Image).ToArray();
            m_Texts = list.Commands2D.Where(c => c.Kind == Draw2DKind.Text && !string.IsNullOrEmpty(c.Text)).ToArray();
            m_MeshKinds[(int)PrimitiveMesh.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
            m_MeshKinds[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 18, 24);
            m_MeshKinds[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
            m_MeshKinds[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
            m_MeshKinds[(int)PrimitiveMesh.Capsule] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
            m_Material = Raylib.LoadMaterialDefault();
            var image = Raylib.GenImageColor(1, 1, RlColor.White);
            m_White = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);

            var view = list.HasMainView ? list.Views[0] : new ViewSetup { CameraToWorld = Matrix4x4.Identity, FieldOfView = 60f, Near = 0.1f, Far = 500f };
            var pos = view.CameraToWorld.Translation;
            var forward = Vector3.TransformNormal(Vector3.UnitZ, view.CameraToWorld);
            var up = Vector3.TransformNormal(Vector3.UnitY, view.CameraToWorld);
            m_Camera = new Camera3D(Mirror(pos), Mirror(pos + forward), Mirror(up), view.FieldOfView, CameraProjection.Perspective);
            var sky = list.HasMainView ? view.ClearColor : list.Lighting.SkyColor;
            m_Sky = new RlColor(sky.R8, sky.G8, sky.B8, sky.A8);
        }

        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"PRIMITIVES meshes={m_Meshes.Length} ({string.Join("/", m_Meshes.GroupBy(m => m.Mesh).OrderBy(g => g.Key).Select(g => $"{g.Key.ToString().ToLowerInvariant()} {g.Count()}"))}) billboards={m_Billboards.Length} lines={m_Lines.Length} rects={m_Rects.Length} texts={m_Texts.Length}");

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(m_Sky);
            Raylib.BeginMode3D(m_Camera);
            Rlgl.DisableBackfaceCulling();
            foreach (ref readonly var m in m_Meshes.AsSpan())
            {
                m_Material.Maps[0].Color = ToRl(m.Color);
                Raylib.DrawMesh(m_MeshKinds[(int)m.Mesh], m_Material, Matrix4x4.Transpose(m.World * s_Mirror));
            }
            foreach (ref readonly var l in m_Lines.AsSpan()) Raylib.DrawLine3D(Mirror(l.From), Mirror(l.To), ToRl(l.Color));
            foreach (ref readonly var b in m_Billboards.AsSpan()) Raylib.DrawBillboard(m_Camera, m_White, Mirror(b.Position), b.Size.X, ToRl(b.Color));
            Raylib.EndMode3D();
            foreach (ref readonly var r in m_Rects.AsSpan()) Raylib.DrawRectangleRec(new Rectangle(r.Rect.X, r.Rect.Y, r.Rect.Width, r.Rect.Height), ToRl(r.Color));
            foreach (ref readonly var t in m_Texts.AsSpan()) Raylib.DrawText(t.Text!, (int)t.Rect.X, (int)t.Rect.Y, (int)t.FontSize, ToRl(t.Color));
            Raylib.EndDrawing();
        }

        private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        private static RlColor ToRl(Vexil.Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

        public void Dispose()
        {
            foreach (var m in m_MeshKinds) Raylib.UnloadMesh(m);
            Raylib.UnloadTexture(m_White);
        }
    }
}
