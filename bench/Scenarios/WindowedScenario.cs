using System.Diagnostics;
using System.Globalization;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Starts the windowed benchmark (bench/Windowed, which needs Raylib) as a child process under a virtual
/// X server and reads its figures: the desktop renderer's frame against a bare Raylib loop drawing the same
/// primitives, for a chapter stage of the game and for a stand-in scene of engine parts.
/// </summary>
public sealed class WindowedScenario : IScenario
{
    public const int Enemies = 30;
    public const int Bullets = 300;

    public string Name => "windowed";

    public string Description => $"Raylib window under Xvfb: desktop renderer frame vs a bare Raylib loop with the same primitives; a chapter stage ({Enemies} enemies, {Bullets} bullets) and a stand-in scene of engine parts";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        foreach (var scene in new[] { "battle", "stand-in" })
        {
            foreach (var row in RunScene(s, scene)) yield return row;
        }
    }

    private IEnumerable<BenchRow> RunScene(BenchSettings s, string scene)
    {
        string label = scene == "battle" ? "battle stage" : "stand-in scene";
        string? why = null;
        string? dll = FindChild(ref why);
        var psi = dll == null ? null : Command(dll, s, scene, ref why);
        if (psi == null)
        {
            yield return BenchRow.Missing(Name, label + ": renderer / bare", why!);
            yield break;
        }
        var (code, output, error, _) = ChildProcess.Run(psi, TimeSpan.FromMinutes(10));
        var results = new Dictionary<string, double[]>();
        string? primitives = null;
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 5 && parts[0] == "RESULT")
                results[parts[1]] = parts.Skip(2).Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            else if (parts.Length > 0 && parts[0] == "PRIMITIVES") primitives = string.Join(' ', parts.Skip(1));
        }
        if (code != 0 || !results.TryGetValue("engine", out var engine) || !results.TryGetValue("bare", out var bare))
        {
            yield return BenchRow.Missing(Name, label + ": renderer / bare", $"the windowed run exited with {code}: {ChildProcess.LastLine(error)}");
            yield break;
        }
        string what = scene == "battle"
            ? $"chapter 1's first stage with {Enemies} enemies and about {Bullets} bullets, the game's update included"
            : $"engine parts only: {Enemies} moving meshes, {Bullets} billboard bullets, a HUD";
        yield return BenchRow.Of(Name, label + ": desktop renderer frame", engine[0], "ms/frame", engine[1],
            note: $"{what}; primitives per frame: {primitives}; frame cap lifted; the bare loop makes one Raylib call per primitive");
        yield return BenchRow.Of(Name, label + ": bare Raylib frame", bare[0], "ms/frame", bare[1]);
        bool goal = scene == "battle";
        yield return BenchRow.Of(Name, label + ": renderer / bare", engine[0] / bare[0], "ratio", goal: goal ? "<= 1.3" : null, met: goal ? v => v <= 1.3 : null);
    }

    private static string? FindChild(ref string? why)
    {
        var dll = ChildProcess.FindBuilt(Path.Combine("bench", "Windowed"), "Vexil.Bench.Windowed.dll", out var reason);
        if (dll == null) why = reason;
        return dll;
    }

    private static ProcessStartInfo? Command(string dll, BenchSettings s, string scene, ref string? why)
    {
        var args = new List<string> { ChildProcess.Dotnet(), dll, "--scene", scene, "--enemies", Enemies.ToString(CultureInfo.InvariantCulture), "--bullets", Bullets.ToString(CultureInfo.InvariantCulture),
            "--frames", Math.Min(s.Frames, 300).ToString(CultureInfo.InvariantCulture), "--warmup", Math.Min(s.Warmup, 120).ToString(CultureInfo.InvariantCulture),
            "--repeats", s.Repeats.ToString(CultureInfo.InvariantCulture) };
        string? xvfbRun = ChildProcess.FindOnPath("xvfb-run");
        ProcessStartInfo psi;
        if (xvfbRun != null)
        {
            psi = new ProcessStartInfo(xvfbRun);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
        }
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // No virtual X server to start: use the display there is.
            psi = new ProcessStartInfo(args[0]);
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
