using System.Diagnostics;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;

namespace Vexil.Bench;

/// <summary>Headless measurements run in-process; prints median figures over repeated runs.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int repeats = 5;
        var results = new List<(string Name, double Median, string Unit)>();
        results.Add(("empty engine frame", Median(repeats, MeasureEmptyFrame), "ms/frame"));
        Console.WriteLine($"{"scenario",-40} {"median",12} unit");
        foreach (var r in results) Console.WriteLine($"{r.Name,-40} {r.Median,12:0.0000} {r.Unit}");
        return 0;
    }

    private static double Median(int repeats, Func<double> run)
    {
        var values = new List<double>();
        for (int i = 0; i < repeats; i++) values.Add(run());
        values.Sort();
        return values[values.Count / 2];
    }

    private static double MeasureEmptyFrame()
    {
        var host = new EngineHost(new HostOptions { Headless = true, DataDirectory = Path.Combine(Path.GetTempPath(), "vexil-bench") }, new HeadlessBackend(), null) { LogToConsole = false };
        host.Start();
        for (int i = 0; i < 100; i++) host.Step();
        var sw = Stopwatch.StartNew();
        const int frames = 2000;
        for (int i = 0; i < frames; i++) host.Step();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        host.Dispose();
        return ms;
    }
}
