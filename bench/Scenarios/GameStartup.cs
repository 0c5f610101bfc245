using System.Diagnostics;
using System.Globalization;
using Vexil.Engine.Hosting;
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>The game app on the headless host, run until <c>ProcedureMenu</c> is the current procedure.</summary>
public static class GameStartup
{
    public const string ChildOption = "--startup-child";
    public const string MenuLinePrefix = "MENU_AT_MS ";
    public const string PhaseLinePrefix = "PHASE ";
    public const string HostStartedPhase = "host started";
    public const int MaxFrames = 20_000;

    /// <summary>Where start-up time went: each phase's name and the milliseconds from host start to its end, in order.</summary>
    public sealed class Phases
    {
        private readonly List<(string Name, double Ms)> m_Ends = new();

        public IReadOnlyList<(string Name, double Ms)> Ends => m_Ends;

        internal void Mark(string name, double ms) => m_Ends.Add((name, ms));
    }

    /// <summary>Frames the game from host start to the menu; returns the milliseconds it took, or null when the menu never came.</summary>
    public static double? HostStartToMenu(string dataDirectory, out string? failure, Phases? phases = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        var app = new GameApp();
        using var host = new EngineHost(new HostOptions { Headless = true, DataDirectory = dataDirectory, Language = "en" }, new HeadlessBackend(), app) { LogToConsole = false };
        host.Start();
        phases?.Mark(HostStartedPhase, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        string? current = host.ScriptContext.CurrentProcedureName;
        for (int i = 0; i < MaxFrames; i++)
        {
            string? now = host.ScriptContext.CurrentProcedureName;
            if (now != current)
            {
                // The procedure that just ended ran from the previous mark to here.
                if (current != null) phases?.Mark(current, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                current = now;
            }
            if (now == StartupScenario.MenuProcedure)
            {
                failure = null;
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            if (!host.Step()) break;
        }
        failure = $"{StartupScenario.MenuProcedure} not reached in {MaxFrames} frames (stopped in {host.ScriptContext.CurrentProcedureName ?? "no procedure"})";
        return null;
    }

    /// <summary>The child side: prints the time from this process's start to the menu and each phase's end, then exits.</summary>
    public static int RunChild(string dataDirectory)
    {
        var started = Process.GetCurrentProcess().StartTime;
        double toMain = (DateTime.Now - started).TotalMilliseconds;
        var phases = new Phases();
        var ms = HostStartToMenu(dataDirectory, out var failure, phases);
        if (ms == null)
        {
            Console.Error.WriteLine(failure);
            return 3;
        }
        double sinceStart = (DateTime.Now - started).TotalMilliseconds;
        Console.WriteLine(PhaseLinePrefix + "runtime start to Main\t" + toMain.ToString("R", CultureInfo.InvariantCulture));
        foreach (var (name, end) in phases.Ends)
            Console.WriteLine(PhaseLinePrefix + name + "\t" + (toMain + end).ToString("R", CultureInfo.InvariantCulture));
        Console.WriteLine(MenuLinePrefix + sinceStart.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }
}
