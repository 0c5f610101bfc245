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
    public const int MaxFrames = 20_000;

    /// <summary>Frames the game from host start to the menu; returns the milliseconds it took, or null when the menu never came.</summary>
    public static double? HostStartToMenu(string dataDirectory, out string? failure)
    {
        long t0 = Stopwatch.GetTimestamp();
        var app = new GameApp();
        using var host = new EngineHost(new HostOptions { Headless = true, DataDirectory = dataDirectory, Language = "en" }, new HeadlessBackend(), app) { LogToConsole = false };
        host.Start();
        for (int i = 0; i < MaxFrames; i++)
        {
            if (host.ScriptContext.CurrentProcedureName == StartupScenario.MenuProcedure)
            {
                failure = null;
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            if (!host.Step()) break;
        }
        failure = $"{StartupScenario.MenuProcedure} not reached in {MaxFrames} frames (stopped in {host.ScriptContext.CurrentProcedureName ?? "no procedure"})";
        return null;
    }

    /// <summary>The child side: prints the time from this process's start to the menu, then exits.</summary>
    public static int RunChild(string dataDirectory)
    {
        var started = Process.GetCurrentProcess().StartTime;
        var ms = HostStartToMenu(dataDirectory, out var failure);
        if (ms == null)
        {
            Console.Error.WriteLine(failure);
            return 3;
        }
        double sinceStart = (DateTime.Now - started).TotalMilliseconds;
        Console.WriteLine(MenuLinePrefix + sinceStart.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }
}
