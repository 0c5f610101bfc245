/*
 * Measures the start in stages that run one after another as the rows are enumerated: a one-frame
 * floor, the desktop executable driven by a script, the bench's own dll in child mode, and last
 * the starts inside this process. Start builds the desktop command lines, while GameAppChild
 * builds its own and splits the times its child prints into phases, which PhaseLabel names. A
 * missing executable or a failed floor run ends the whole scenario; a failed menu run or game app
 * child costs only its own rows, and the later stages still report.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// Start-up to <c>ProcedureMenu</c> with all tables, the dictionary and the stage configurations loaded, on a
/// fresh data folder each time, measured three ways:
/// the desktop executable as a child process (headless, with a script that quits once the menu runs; wall
/// time from process start to exit), this bench's own executable as a child process running the game app
/// (time from the child's process start to the menu, as the child reports it), and in-process from host start.
/// A desktop run of one frame with no script gives the floor of a process start.
/// </summary>
public sealed class StartupScenario : IScenario
{
    public const string MenuProcedure = "ProcedureMenu";

    public string Name => "startup";

    public string Description => "process start → ProcedureMenu: the desktop executable and the game app as child processes, and in-process from host start; fresh data folder";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        // Without the built desktop dll nothing below is measured, not even the in-process starts,
        // which do not use it.
        var dll = ChildProcess.FindBuilt(Path.Combine("src", "Desktop"), "Vexil.dll", out var why);
        if (dll == null)
        {
            yield return BenchRow.Missing(Name, "process start → menu", why);
            yield break;
        }

        var script = Path.Combine(s.ScratchDirectory, "until-menu.txt");
        Directory.CreateDirectory(s.ScratchDirectory);
        // The script ends with quit 0, so the loop that runs it can take exit code 0 as a run that
        // saw the menu.
        File.WriteAllText(script, $"until procedure {MenuProcedure} 20\nquit 0\n");

        var floor = new List<double>();
        for (int i = 0; i < s.Repeats; i++)
        {
            // The same command as the menu runs, but with one frame in place of the script, so its
            // wall time can be read as the part of theirs that is not the way to the menu.
            var r = ChildProcess.Run(Start(dll, s, "--frames", "1"), TimeSpan.FromMinutes(2));
            if (r.Code != 0)
            {
                yield return BenchRow.Missing(Name, "process start → first frame", $"exit code {r.Code}: {ChildProcess.LastLine(r.Error)}");
                yield break;
            }
            floor.Add(r.WallMs);
        }
        yield return BenchRow.Of(Name, "process start → 1 frame → exit", Spread.Of(floor), "ms",
            note: "--frames 1, no script: runtime start, host and game app start (main scene built), one headless frame, shutdown");

        var menu = new List<double>();
        for (int i = 0; i < s.Repeats; i++)
        {
            var r = ChildProcess.Run(Start(dll, s, "--script", script), TimeSpan.FromMinutes(2));
            if (r.Code != 0)
            {
                string reason = r.Code == 3 ? $"the executable never reached {MenuProcedure} (its script timed out, exit code 3)" : $"exit code {r.Code}: {ChildProcess.LastLine(r.Error)}";
                // Times from earlier repeats are dropped, so a series that fails part way gives
                // one missing row and no figure. The break leaves only this loop, and the stages
                // below still run.
                menu.Clear();
                yield return BenchRow.Missing(Name, "desktop exe: start → menu → exit", reason);
                break;
            }
            menu.Add(r.WallMs);
        }
        if (menu.Count > 0)
            yield return BenchRow.Of(Name, "desktop exe: start → menu → exit", Spread.Of(menu), "ms", goal: "<= 1000", met: v => v <= 1000,
                note: "fresh data folder each run; includes runtime start and shutdown");

        foreach (var row in GameAppChild(s)) yield return row;

        var inProcess = new List<double>();
        // One start more than asked, because the first pays for the JIT and gets a row of its own.
        // With 5 repeats the loop runs 6 times: entry 0 is the first row, entries 1 to 5 make the
        // second.
        for (int i = 0; i < s.Repeats + 1; i++)
        {
            var ms = GameStartup.HostStartToMenu(s.NewDataDirectory("startup-in"), out var failure);
            if (ms == null)
            {
                yield return BenchRow.Missing(Name, "in-process: host start → menu", failure!);
                yield break;
            }
            inProcess.Add(ms.Value);
        }
        yield return BenchRow.Of(Name, "in-process: host start → menu, first", inProcess[0], "ms", goal: "<= 1000", met: v => v <= 1000,
            note: "the first start of the game in the bench process pays its JIT; the runtime itself is already up");
        // With no later start to show, the first one stands in, so the spread is not built from an
        // empty sequence.
        yield return BenchRow.Of(Name, "in-process: host start → menu, again", Spread.Of(inProcess.Skip(1).DefaultIfEmpty(inProcess[0])), "ms");
    }

    /// <summary>
    /// Starts the bench's own dll with the child option and a new data folder, then reads the
    /// figures from its standard output. The menu time comes from the child's report, not from
    /// WallMs, so the child's shutdown is not counted.
    /// </summary>
    private IEnumerable<BenchRow> GameAppChild(BenchSettings s)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Vexil.Bench.dll");
        var times = new List<double>();
        // Each phase's share of the start: the time from the previous phase's end to its own.
        var phases = new List<string>();
        // The samples by phase name; the list above keeps the order in which phases first
        // appeared, since a Dictionary does not promise to enumerate in insertion order.
        var shares = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        for (int i = 0; i < s.Repeats; i++)
        {
            var psi = new ProcessStartInfo(ChildProcess.Dotnet());
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add(GameStartup.ChildOption);
            psi.ArgumentList.Add(s.NewDataDirectory("startup-child"));
            var r = ChildProcess.Run(psi, TimeSpan.FromMinutes(2));
            var lines = r.Output.Split('\n', StringSplitOptions.TrimEntries);
            var line = lines.FirstOrDefault(l => l.StartsWith(GameStartup.MenuLinePrefix, StringComparison.Ordinal));
            // Exit code 0 alone is not enough: a child that printed no menu line has no time to
            // report.
            if (r.Code != 0 || line == null)
            {
                yield return BenchRow.Missing(Name, "game app child: start → menu", $"exit code {r.Code}: {ChildProcess.LastLine(r.Error)}");
                yield break;
            }
            double menuAt = double.Parse(line[GameStartup.MenuLinePrefix.Length..], CultureInfo.InvariantCulture);
            times.Add(menuAt);
            // Phase lines carry end times counted from one start, so each share is a difference.
            // Ends of 80, 400 and 900 ms give shares of 80, 320 and 500; the count begins again at
            // 0 for each child.
            double previous = 0;
            foreach (var p in lines.Where(l => l.StartsWith(GameStartup.PhaseLinePrefix, StringComparison.Ordinal)))
            {
                var parts = p[GameStartup.PhaseLinePrefix.Length..].Split('\t');
                // A malformed line is skipped without moving previous, so the next good phase's
                // share also takes in the skipped time.
                if (parts.Length != 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double end)) continue;
                if (!shares.TryGetValue(parts[0], out var list))
                {
                    shares[parts[0]] = list = new List<double>();
                    phases.Add(parts[0]);
                }
                list.Add(end - previous);
                previous = end;
            }
        }
        yield return BenchRow.Of(Name, "game app child: start → menu", Spread.Of(times), "ms", goal: "<= 1000", met: v => v <= 1000,
            note: "the bench executable in start-up mode (same host and game app as the desktop's headless mode): from the child's process start to ProcedureMenu, cold runtime, fresh data folder");
        // Rows follow the order of first appearance. A phase that some runs did not print is
        // spread over fewer samples than the total above.
        foreach (var phase in phases)
            yield return BenchRow.Of(Name, "  of which " + PhaseLabel(phase), Spread.Of(shares[phase]), "ms");
    }

    /// <summary>What the time up to a phase's end holds: a procedure's share runs until the next one is entered, so it includes the next one's entry.</summary>
    private static string PhaseLabel(string phase) => phase switch
    {
        "runtime start to Main" => "runtime start → Main",
        GameStartup.HostStartedPhase => "host and game app start (main scene)",
        "ProcedureSplash" => "ProcedureSplash and the preload's first frame (every asset read and decoded, atlases drawn)",
        "ProcedurePreload" => "ProcedurePreload's later frames (stage configurations)",
        "ProcedureLaunch" => "ProcedureLaunch (settings, cover, the time service's answer)",
        _ => phase,
    };

    /// <summary>
    /// Builds one headless desktop run through the dotnet host. Each call asks for a new data
    /// folder, so call it once per run and do not reuse the result, or a later start would find the
    /// earlier one's data.
    /// </summary>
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
