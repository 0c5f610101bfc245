/*
 * Runs the save benchmark s.Repeats times, each in its own data folder, and collects the results
 * before any row is built; each row then spreads one figure over those runs. At least one repeat
 * is needed, because the first row's note reads results[0].
 */
using VexilGame;

namespace Vexil.Bench.Scenarios;

/// <summary>One save of a large profile against writing the same bytes, with the same flush, to the same folder.</summary>
public sealed class ProfileSaveScenario : IScenario
{
    public string Name => "profile-save";

    public string Description => "save of a large profile vs a raw write+flush of the same bytes in the same folder";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var results = new List<ProfileSaveBenchmarkResult>();
        for (int i = 0; i < s.Repeats; i++)
        {
            var folder = s.NewDataDirectory("profile");
            results.Add(ProfileSaveBenchmark.Run(folder, s.SaveIterations));
        }
        yield return BenchRow.Of(Name, "save", Spread.Of(results.Select(r => r.SaveMedianMs)), "ms",
            note: $"{results[0].FileBytes} bytes per save; raw write without flush {ResultTable.Format(Measure.Median(results.Select(r => r.RawPlainMedianMs)))} ms");
        yield return BenchRow.Of(Name, "raw write+flush", Spread.Of(results.Select(r => r.RawDurableMedianMs)), "ms");
        // Spreads the ratio each run reported for itself, rather than dividing the two medians
        // above.
        yield return BenchRow.Of(Name, "save / raw", Spread.Of(results.Select(r => r.Ratio)), "ratio", goal: "<= 2", met: v => v <= 2);
    }
}
