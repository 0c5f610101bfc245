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

/// <summary>Median of per-run figures over repeated runs.</summary>
public static class Repeat
{
    public static FrameStats Runs(int repeats, Func<FrameStats> run)
    {
        var all = new List<FrameStats>();
        for (int i = 0; i < repeats; i++)
        {
            Measure.Settle();
            all.Add(run());
        }
        return new FrameStats(
            Measure.Median(all.Select(s => s.MedianMs)),
            Measure.Median(all.Select(s => s.P99Ms)),
            Measure.Median(all.Select(s => s.MeanMs)),
            Measure.Median(all.Select(s => s.BytesPerFrame)),
            all[0].Frames);
    }
}
