/*
 * Runs the windowed benchmark once for each pairing of multisampling setting and scene, four child
 * processes in all, and turns the text they print into rows. Command builds the command line and
 * decides which display the child gets; RunChild waits for the child, sorts its output lines by
 * their first word into dictionaries keyed by scene, and only then yields figures. A child that
 * cannot start or fails gives a single missing row, and the next pairing still runs.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Starts the windowed benchmark (bench/Windowed, which needs Raylib) as a child process under a virtual
/// X server, with 4× multisampling and without, once for a chapter stage and once for the sniper scope, and
/// reads its figures: for the real game's fight draw list, the menu page's draw list and the sniper scope
/// view's draw list, the desktop renderer's frame against a bare Raylib loop drawing the same triangles the
/// plain way (one DrawMesh per object, same culling, lighting and multisampling).
/// </summary>
public sealed class WindowedScenario : IScenario
{
    public const int Enemies = 30;
    public const int Bullets = 300;
    /// <summary>
    /// Used both in the goal text and in the check on the ratio rows, so the two cannot drift
    /// apart.
    /// </summary>
    public const double MaxRatio = 1.3;

    public string Name => "windowed";

    public string Description => $"Raylib window under Xvfb, MSAA 4x on and off: the real fight's draw list ({Enemies} enemies, about {Bullets} bullets), a menu page and the sniper scope view, desktop renderer vs a like-for-like bare Raylib loop (goal: at most {MaxRatio.ToString(CultureInfo.InvariantCulture)}x)";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        foreach (var msaa in new[] { "on", "off" })
        foreach (var scene in new[] { "chapter", "sniper" })
        {
            foreach (var row in RunChild(s, msaa, scene)) yield return row;
        }
    }

    private sealed record Result(double Median, double P99, double Min, double Max, int Runs)
    {
        /// <summary>
        /// Spread takes the minimum first, while this record starts with the median as the child's
        /// line does, so the order changes here.
        /// </summary>
        public Spread Spread => new(Min, Median, Max, Runs);
    }

    private IEnumerable<BenchRow> RunChild(BenchSettings s, string msaa, string childScene)
    {
        string tag = $"MSAA {msaa}";
        // The child is asked for "chapter" but labels that scene's figures "fight"; the dictionary
        // keys below need the label, not the argument.
        string played = childScene == "sniper" ? "sniper" : "fight";
        string? why = null;
        var dll = ChildProcess.FindBuilt(Path.Combine("bench", "Windowed"), "Vexil.Bench.Windowed.dll", out var reason);
        if (dll == null) why = reason;
        // Command fills why only when it returns null, so one check below covers both a missing
        // dll and a missing display.
        var psi = dll == null ? null : Command(dll, s, msaa, childScene, ref why);
        if (psi == null)
        {
            yield return BenchRow.Missing(Name, $"{tag}: {played}, renderer / bare", why!);
            yield break;
        }
        // a loaded machine draws in software slowly: room for the longest child run seen there
        var (code, output, error, _) = ChildProcess.Run(psi, TimeSpan.FromMinutes(20));
        var results = new Dictionary<string, Result>();
        var primitives = new Dictionary<string, string>();
        var same = new Dictionary<string, double>();
        var ratios = new Dictionary<string, Spread>();
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The fields are scene, loop, median, P99, minimum, maximum and run count. "RESULT
            // fight engine 4.2 6.0 4.0 4.9 5" is stored under "fight/engine" with a median of 4.2
            // over 5 runs. Lines that match none of these shapes are ignored.
            if (parts.Length == 8 && parts[0] == "RESULT")
            {
                double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
                results[parts[1] + "/" + parts[2]] = new Result(D(3), D(4), D(5), D(6), int.Parse(parts[7], CultureInfo.InvariantCulture));
            }
            else if (parts.Length > 2 && parts[0] == "PRIMITIVES") primitives[parts[1]] = string.Join(' ', parts.Skip(2));
            else if (parts.Length == 3 && parts[0] == "SAME") same[parts[1]] = double.Parse(parts[2], CultureInfo.InvariantCulture);
            else if (parts.Length == 6 && parts[0] == "RATIO")
            {
                double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
                // The line gives the median before the minimum and maximum, so "RATIO fight 1.1
                // 1.05 1.2 5" becomes a spread from 1.05 to 1.2 around 1.1.
                ratios[parts[1]] = new Spread(D(3), D(2), D(4), int.Parse(parts[5], CultureInfo.InvariantCulture));
            }
        }
        // Only the requested scene's two loops are required. Figures for other scenes are optional
        // and are skipped further down when absent.
        if (code != 0 || !results.ContainsKey(played + "/engine") || !results.ContainsKey(played + "/bare"))
        {
            yield return BenchRow.Missing(Name, $"{tag}: {played}, renderer / bare", $"the windowed run exited with {code}: {ChildProcess.LastLine(error)}");
            yield break;
        }
        if (results.TryGetValue(played + "/game", out var game))
            yield return BenchRow.Of(Name, $"{tag}: {(played == "sniper" ? "sniper scope" : "fight")}, whole game frame in the window", game.Spread, "ms/frame", game.P99,
                note: "the game's update, its draw list and the desktop renderer, frame cap lifted");
        // One child may report more than its own scene, so all three labels are tried and those
        // without both loops are passed over.
        foreach (var scene in new[] { "fight", "menu", "sniper" })
        {
            if (!results.TryGetValue(scene + "/engine", out var engine) || !results.TryGetValue(scene + "/bare", out var bare)) continue;
            string label = scene switch { "fight" => "fight draw list", "menu" => "menu page draw list", _ => "sniper scope draw list" };
            // SAME holds a fraction, shown as a percentage: 0.0012 prints as 0.12%. A figure the
            // child did not print shows as a question mark.
            yield return BenchRow.Of(Name, $"{tag}: {label}, desktop renderer", engine.Spread, "ms/frame", engine.P99,
                note: string.Create(CultureInfo.InvariantCulture,
                    $"{primitives.GetValueOrDefault(scene, "?")}; pixels that differ between the renderer's and the bare loop's picture: {(same.TryGetValue(scene, out var d) ? (d * 100).ToString("0.###", CultureInfo.InvariantCulture) + "%" : "?")}"));
            yield return BenchRow.Of(Name, $"{tag}: {label}, bare Raylib loop", bare.Spread, "ms/frame", bare.P99);
            // Without a RATIO line the ratio falls back to one median over the other, for example
            // 6.0 / 5.0 = 1.2, with no spread over the runs.
            yield return BenchRow.Of(Name, $"{tag}: {label}, renderer / bare", ratios.TryGetValue(scene, out var ratio) ? ratio : engine.Median / bare.Median, "ratio",
                goal: string.Create(CultureInfo.InvariantCulture, $"<= {MaxRatio}"), met: v => v <= MaxRatio,
                note: "each run's median renderer frame over its median bare frame; the two loops draw frame by frame in turn");
        }
    }

    private static ProcessStartInfo? Command(string dll, BenchSettings s, string msaa, string scene, ref string? why)
    {
        // The dotnet path comes first because xvfb-run takes the whole command to run as its
        // trailing arguments. Frames and warm-up are capped for this scenario: settings of 1000
        // and 200 become 300 and 120.
        var args = new List<string> { ChildProcess.Dotnet(), dll, "--scene", scene, "--msaa", msaa, "--enemies", Enemies.ToString(CultureInfo.InvariantCulture), "--bullets", Bullets.ToString(CultureInfo.InvariantCulture),
            "--frames", Math.Min(s.Frames, 300).ToString(CultureInfo.InvariantCulture), "--warmup", Math.Min(s.Warmup, 120).ToString(CultureInfo.InvariantCulture),
            "--repeats", s.Repeats.ToString(CultureInfo.InvariantCulture) };
        string? xvfbRun = ChildProcess.FindOnPath("xvfb-run");
        ProcessStartInfo psi;
        if (xvfbRun != null)
        {
            psi = new ProcessStartInfo(xvfbRun);
            // The -a option lets xvfb-run pick a free display number. The text after -s must stay
            // one argument, since it is handed on as the server's own options.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
        }
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // No virtual X server to start: use the display there is.
            psi = new ProcessStartInfo(args[0]);
            // The dotnet path is now the file to start, so it must leave the list or dotnet would
            // receive its own path as the first argument.
            args.RemoveAt(0);
        }
        else
        {
            why = "no xvfb-run and no DISPLAY";
            return null;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
