/*
 * Turns the command line into a BenchSettings and a list of scenarios, runs those one after
 * another in this process, and prints their rows as one table. Arguments are parsed in full before
 * anything runs, so a bad one ends with exit code 2 and no measurement. A scenario that throws
 * becomes a single "not available" row and the next one still runs. Progress goes to the error
 * output, which leaves the standard output to the table. The scratch folder is removed after the
 * last scenario, before the table is printed.
 */
using System.Globalization;
using Vexil.Bench.Scenarios;

namespace Vexil.Bench;

/// <summary>Runs the chosen scenarios in-process and prints a table of median figures over repeated runs.</summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are plain text; the values in force are the initializers in
    /// BenchSettings, so change both together.
    /// </summary>
    private const string Usage =
        "usage: dotnet run --project bench -c Release -- [options]\n" +
        "  --scenario A,B,...  run only these scenarios (default: all; see --list)\n" +
        "  --repeats N         repeated runs per figure, the table shows their median (default 5)\n" +
        "  --frames N          measured frames per run (default 1200)\n" +
        "  --warmup N          frames run before measuring (default 2000, so pools are full)\n" +
        "  --save-iterations N saves timed per profile-save run (default 40)\n" +
        "  --list              list the scenarios and exit\n" +
        "  --help              show this text";

    /// <summary>
    /// The order here is the order of --list and of a run without --scenario.
    /// </summary>
    public static IReadOnlyList<IScenario> All { get; } =
    [
        new StartupScenario(),
        new DataLoadScenario(),
        new EngineFrameScenario(),
        new FrameworkChurnScenario(),
        new BattleScenario(),
        new BossScenario(),
        new MenuScenario(),
        new SniperScenario(),
        new MenuSwitchScenario(),
        new ProfileSaveScenario(),
        new WindowedScenario(),
    ];

    public static int Main(string[] args)
    {
        // Tested before the parser, so a child run prints no table and its own result becomes the
        // exit code.
        if (args.Length == 2 && args[0] == GameStartup.ChildOption) return GameStartup.RunChild(args[1]);
        var settings = new BenchSettings();
        var chosen = new List<IScenario>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves the loop's own index: for "--frames 600" it returns "600" and leaves i on
                // it, so the loop goes on after the value.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option {a} needs a value.");
                switch (a)
                {
                    case "--scenario":
                        // Names must match exactly, including case. Empty pieces are dropped, and
                        // a repeated --scenario adds to the list.
                        foreach (var name in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            chosen.Add(All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"Unknown scenario '{name}' (see --list)."));
                        break;
                    case "--repeats": settings.Repeats = Positive(a, Next()); break;
                    case "--frames": settings.Frames = Positive(a, Next()); break;
                    case "--warmup": settings.Warmup = Positive(a, Next(), allowZero: true); break;
                    case "--save-iterations": settings.SaveIterations = Positive(a, Next()); break;
                    case "--list":
                        foreach (var s in All) Console.WriteLine($"{s.Name,-14} {s.Description}");
                        return 0;
                    case "--help":
                    case "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException($"Unknown option '{a}'.");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (chosen.Count == 0) chosen.AddRange(All);

        var rows = new List<BenchRow>();
        try
        {
            // Equal names resolve to the same instance in All, so "battle,battle" runs once.
            foreach (var scenario in chosen.Distinct())
            {
                Console.Error.WriteLine($"running {scenario.Name} …");
                try
                {
                    // ToList drives a lazy scenario to its end before any row is added, so one
                    // that throws halfway leaves only its failure row.
                    rows.AddRange(scenario.Run(settings).ToList());
                }
                catch (Exception e)
                {
                    rows.Add(BenchRow.Missing(scenario.Name, "(all)", $"failed with {e.GetType().Name}: {e.Message}"));
                }
            }
        }
        finally
        {
            // If no scenario created the folder, the resulting DirectoryNotFoundException is an
            // IOException and is swallowed too.
            try { Directory.Delete(settings.ScratchDirectory, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        Console.WriteLine();
        Console.WriteLine($"Vexil bench — {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        ResultTable.Print(Console.Out, rows, settings.Repeats);
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" are refused, as is a
    /// number too large for int. Main catches the exception.
    /// </summary>
    private static int Positive(string option, string text, bool allowZero = false)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < (allowZero ? 0 : 1))
            throw new ArgumentException($"{option} needs a {(allowZero ? "non-negative" : "positive")} whole number, got '{text}'.");
        return n;
    }
}
