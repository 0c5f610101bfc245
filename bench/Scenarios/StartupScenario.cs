using System.Diagnostics;
using System.Globalization;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Start-up as a child process: the desktop executable, headless, on a fresh data folder, with a script that
/// quits as soon as <c>ProcedureMenu</c> runs. The figure is the wall time from process start to exit, so it
/// includes the runtime's start and the shutdown. A run of one frame with no script gives the floor.
/// </summary>
public sealed class StartupScenario : IScenario
{
    public const string MenuProcedure = "ProcedureMenu";

    public string Name => "startup";

    public string Description => "child process: desktop executable --headless from process start until ProcedureMenu runs (then quits), fresh data folder";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var dll = ChildProcess.FindBuilt(Path.Combine("src", "Desktop"), "Vexil.dll", out var why);
        if (dll == null)
        {
            yield return BenchRow.Missing(Name, "process start → menu", why);
            yield break;
        }

        var script = Path.Combine(s.ScratchDirectory, "until-menu.txt");
        Directory.CreateDirectory(s.ScratchDirectory);
        File.WriteAllText(script, $"until procedure {MenuProcedure} 20\nquit 0\n");

        var floor = new List<double>();
        for (int i = 0; i < s.Repeats; i++)
        {
            var r = ChildProcess.Run(Start(dll, s, "--frames", "1"), TimeSpan.FromMinutes(2));
            if (r.Code != 0)
            {
                yield return BenchRow.Missing(Name, "process start → first frame", $"exit code {r.Code}: {ChildProcess.LastLine(r.Error)}");
                yield break;
            }
            floor.Add(r.WallMs);
        }
        yield return BenchRow.Value(Name, "process start → 1 frame → exit", Measure.Median(floor), "ms",
            note: "floor: runtime start, host start, one headless frame and shutdown");

        var menu = new List<double>();
        for (int i = 0; i < s.Repeats; i++)
        {
            var r = ChildProcess.Run(Start(dll, s, "--script", script), TimeSpan.FromMinutes(2));
            if (r.Code != 0)
            {
                string reason = r.Code == 3 ? $"the executable never reached {MenuProcedure} (its script timed out, exit code 3)" : $"exit code {r.Code}: {ChildProcess.LastLine(r.Error)}";
                yield return BenchRow.Missing(Name, "process start → menu", reason);
                yield break;
            }
            menu.Add(r.WallMs);
        }
        yield return BenchRow.Value(Name, "process start → menu → exit", Measure.Median(menu), "ms", goal: "< 1000", met: v => v < 1000,
            note: "fresh data folder each run; includes runtime start and shutdown");
    }

    private static ProcessStartInfo Start(string dll, BenchSettings s, params string[] extra)
    {
        var psi = new ProcessStartInfo(ChildProcess.Dotnet());
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(s.NewDataDirectory("startup"));
        foreach (var a in extra) psi.ArgumentList.Add(a);
        return psi;
    }
}
