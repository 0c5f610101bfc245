namespace Vexil.Bench;

/// <summary>What the command line chose: repeat count, frames per run, where to write.</summary>
public sealed class BenchSettings
{
    public int Repeats { get; set; } = 5;
    public int Frames { get; set; } = 1200;
    public int Warmup { get; set; } = 2000;
    public int SaveIterations { get; set; } = 40;
    /// <summary>A scratch folder for data directories and save files; removed at the end.</summary>
    public string ScratchDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "vexil-bench-" + Environment.ProcessId);

    public string NewDataDirectory(string name)
    {
        var dir = Path.Combine(ScratchDirectory, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>One named measurement that yields one or more table rows.</summary>
public interface IScenario
{
    string Name { get; }
    string Description { get; }
    IEnumerable<BenchRow> Run(BenchSettings settings);
}

/// <summary>The frame figures of repeated runs, each run measured on its own.</summary>
public sealed class RunSet
{
    public RunSet(IReadOnlyList<FrameStats> runs) => All = runs;

    public IReadOnlyList<FrameStats> All { get; }

    /// <summary>Each run's median frame: min, median and max over the runs.</summary>
    public Spread Frame => Spread.Of(All.Select(s => s.MedianMs));

    /// <summary>Median over the runs of each run's 99th-percentile frame.</summary>
    public double P99 => Measure.Median(All.Select(s => s.P99Ms));

    public Spread BytesPerFrame => Spread.Of(All.Select(s => s.BytesPerFrame));
}

/// <summary>Repeated runs of one measurement.</summary>
public static class Repeat
{
    public static RunSet Runs(int repeats, Func<FrameStats> run)
    {
        var all = new List<FrameStats>();
        for (int i = 0; i < repeats; i++)
        {
            Measure.Settle();
            all.Add(run());
        }
        return new RunSet(all);
    }
}
