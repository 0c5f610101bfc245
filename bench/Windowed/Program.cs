using System.Globalization;
using Raylib_cs;
using Vexil.Bench.Battle;
using Vexil.Desktop;
using Vexil.Engine.Rendering;

namespace Vexil.Bench.Windowed;

/// <summary>
/// Windowed draw cost, in a Raylib window made by the desktop host (with or without 4× multisampling):
/// the whole game is started to the menu and, with <c>--scene chapter</c>, into a chapter fight (the menu's
/// draw list is kept too), or, with <c>--scene sniper</c>, into the sniper mode's first stage with its scope
/// raised and held; one frame's draw list of each is kept. Each list is then drawn again and again by the
/// desktop renderer and by <see cref="BareLoop"/>, the same triangles drawn the plain Raylib way, frame by
/// frame in turn so that both see the same load of the machine. The frame-rate cap is lifted. Also times
/// whole game frames of the fight (or the scope view) in the window.
/// Prints machine-readable lines for the bench: "PRIMITIVES scene ...", "SAME scene share" (pixels that
/// differ between the two pictures), "RESULT scene mode median p99 min max runs" (over the runs' median
/// frames) and "RATIO scene median min max runs" (each run's renderer median over its bare median).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int enemies = 30, bullets = 300, frames = 300, warmup = 120, repeats = 5;
        bool msaa = true;
        string scene0 = "chapter";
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
                    scene0 = i + 1 < args.Length ? args[++i] : "";
                    if (scene0 is not ("chapter" or "sniper")) { Console.Error.WriteLine("--scene is chapter or sniper"); return 2; }
                    break;
                case "--msaa":
                    string v = i + 1 < args.Length ? args[++i] : "";
                    if (v is not ("on" or "off")) { Console.Error.WriteLine("--msaa is on or off"); return 2; }
                    msaa = v == "on";
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{a}'. Options: --scene chapter|sniper --msaa on|off --enemies N --bullets N --frames N --warmup N --repeats N");
                    return 2;
            }
        }

        string data = Path.Combine(Path.GetTempPath(), "vexil-bench-windowed-" + Environment.ProcessId);
        try
        {
            var backend = new RaylibBackend(msaa);
            using var game = new RealFight(data, bullets, backend);
            Raylib.SetTargetFPS(0);
            if (!game.ReachMenu())
            {
                Console.Error.WriteLine($"the menu never opened (stopped in {game.Procedure})");
                return 3;
            }
            for (int i = 0; i < warmup; i++) game.Frame();
            var menu = Snapshot(game.Core.DrawList);
            var scenes = new List<(string Scene, DrawList List)>();
            string played;
            if (scene0 == "sniper")
            {
                // The sniper stage's scope raised and held: the scope view the player aims through.
                var sniper = SniperEntry.Enter(game);
                if (!SniperEntry.RaiseScope(game, sniper))
                {
                    Console.Error.WriteLine($"the sniper scope never came up (in {sniper.CurrentStateName})");
                    return 3;
                }
                played = "sniper";
            }
            else
            {
                if (!game.StartFight(enemies))
                {
                    Console.Error.WriteLine($"the fight never stood with {enemies} enemies (live {game.LiveEnemies}, in {game.Procedure})");
                    return 3;
                }
                played = "fight";
            }
            for (int i = 0; i < Math.Max(warmup, 300); i++) game.Frame();
            var gameRuns = new List<double[]>();
            for (int r = 0; r < repeats; r++) gameRuns.Add(Time(frames, game.Frame));
            scenes.Add((played, Snapshot(game.Core.DrawList)));
            if (scene0 == "chapter") scenes.Add(("menu", menu));
            Console.WriteLine("MSAA " + (msaa ? "on" : "off"));
            Report(played, "game", gameRuns);

            var renderer = backend.Renderer!;
            using var bare = new BareLoop(backend.Fonts!);
            var viewport = backend.Viewport;
            foreach (var (scene, list) in scenes)
            {
                void Engine() => Frame(() => renderer.Render(list, viewport));
                void Bare() => Frame(() => bare.Render(list, viewport));
                Console.WriteLine("PRIMITIVES " + scene + " " + Describe(list, bare));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"SAME {scene} {Difference(Engine, Bare):R}"));
                for (int i = 0; i < warmup; i++) { Engine(); Bare(); }
                var engineRuns = new List<double[]>();
                var bareRuns = new List<double[]>();
                var ratios = new List<double>();
                for (int r = 0; r < repeats; r++)
                {
                    var (e, b) = TimeInterleaved(frames, Engine, Bare);
                    engineRuns.Add(e);
                    bareRuns.Add(b);
                    ratios.Add(e[e.Length / 2] / b[b.Length / 2]);
                }
                Report(scene, "engine", engineRuns);
                Report(scene, "bare", bareRuns);
                ratios.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO {scene} {ratios[ratios.Count / 2]:R} {ratios[0]:R} {ratios[^1]:R} {ratios.Count}"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>The share of pixels that differ by more than a little between the two pictures.</summary>
    private static unsafe double Difference(Action first, Action second)
    {
        first();
        var a = Raylib.LoadImageFromScreen();
        second();
        var b = Raylib.LoadImageFromScreen();
        try
        {
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            int n = a.Width * a.Height, differ = 0;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
                if (d > 24) differ++;
            }
            return n == 0 ? 1 : (double)differ / n;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static DrawList Snapshot(DrawList source)
    {
        var copy = new DrawList();
        copy.Meshes.AddRange(source.Meshes);
        copy.Lines.AddRange(source.Lines);
        copy.Billboards.AddRange(source.Billboards);
        copy.Commands2D.AddRange(source.Commands2D);
        copy.Vertices2D.AddRange(source.Vertices2D);
        copy.Lighting = source.Lighting;
        for (int i = 0; i < source.Views.Count; i++)
        {
            if (i == 0 && source.HasMainView) copy.SetMainView(source.Views[0]);
            else copy.AddView(source.Views[i]);
        }
        return copy;
    }

    private static string Describe(DrawList list, BareLoop bare)
    {
        int triangles = 0;
        foreach (var m in list.Meshes) triangles += bare.Triangles(m.Mesh);
        var kinds = string.Join("/", list.Meshes.GroupBy(m => m.Mesh).OrderBy(g => g.Key).Select(g => $"{g.Key.ToString().ToLowerInvariant()} {g.Count()}"));
        int texts = list.Commands2D.Count(c => c.Kind == Draw2DKind.Text), quads = list.Commands2D.Count(c => c.Kind is Draw2DKind.Rect or Draw2DKind.Image);
        return string.Create(CultureInfo.InvariantCulture,
            $"meshes={list.Meshes.Count} ({kinds}) mesh-triangles={triangles} billboards={list.Billboards.Count} lines={list.Lines.Count} rects/images={quads} ui-triangles={list.Vertices2D.Count / 3} texts={texts}");
    }

    /// <summary>
    /// Frames of the two loops taken in turn (which goes first swaps every frame), so that both see the same
    /// load of the machine; each loop's frame times, sorted.
    /// </summary>
    private static (double[] First, double[] Second) TimeInterleaved(int frames, Action first, Action second)
    {
        var a = new double[frames];
        var b = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            if ((i & 1) == 0)
            {
                a[i] = TimeOne(first);
                b[i] = TimeOne(second);
            }
            else
            {
                b[i] = TimeOne(second);
                a[i] = TimeOne(first);
            }
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a, b);
    }

    private static double TimeOne(Action frame)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        frame();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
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

    private static void Report(string scene, string mode, List<double[]> runs)
    {
        static double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        var medians = runs.Select(t => t[t.Length / 2]).ToArray();
        double p99 = Median(runs.Select(t => t[Math.Clamp((int)Math.Ceiling(0.99 * t.Length) - 1, 0, t.Length - 1)]));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {scene} {mode} {Median(medians):R} {p99:R} {medians.Min():R} {medians.Max():R} {runs.Count}"));
    }
}
