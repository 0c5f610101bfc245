/*
 * Checks how benchmark runs become a report. Spread.Of and Measure.Percentile reduce raw values by
 * nearest rank, BenchRow.Of judges the median against a goal, and ResultTable.Print writes the
 * rows and a closing count. One test follows the whole path from raw runs to printed text; the
 * others check a single step.
 */
using Vexil.Bench;

namespace VexilGame.Tests.Bench;

public class ResultTableTests
{
    [Theory]
    [InlineData(0.4, "met")]
    [InlineData(0.5, "met")]
    [InlineData(0.51, "MISSED")]
    public void AFigureIsHeldToItsGoalByItsMedian(double median, string verdict)
    {
        // The least and greatest runs lie on either side of the goal; only the median decides.
        var row = BenchRow.Of("battle", "frame", new Spread(0.1, median, 0.9, 3), "ms/frame", goal: "<= 0.5", met: v => v <= 0.5);
        Assert.Equal(verdict, row.Verdict);
    }

    [Fact]
    public void TheTableShowsEveryGoalAndCountsWhatWasMetMissedAndNotMeasured()
    {
        // One row for each outcome: a median of 950 meets 1000 although the greatest run is 1200,
        // a median of 8 misses 0 although the least run is 0, a row without a goal enters no
        // count, and one was not measured.
        var rows = new[]
        {
            BenchRow.Of("startup", "start → menu", Spread.Of([900, 950, 1200]), "ms", goal: "<= 1000", met: v => v <= 1000),
            BenchRow.Of("battle", "allocations", Spread.Of([0, 8, 16]), "B/frame", goal: "0", met: v => v == 0),
            BenchRow.Of("battle", "bare frame", 0.2, "ms/frame"),
            BenchRow.Missing("windowed", "renderer / bare", "no xvfb-run and no DISPLAY"),
        };
        var w = new StringWriter();
        ResultTable.Print(w, rows, 3);
        var lines = w.ToString().Split('\n', StringSplitOptions.TrimEntries);

        string Line(string figure) => Assert.Single(lines, l => l.Contains(figure, StringComparison.Ordinal) && !l.StartsWith(' '));
        // Compares the last n words, so column widths and spaces inside a figure's name do not
        // matter.
        string[] Last(string figure, int n) => Line(figure).Split(' ', StringSplitOptions.RemoveEmptyEntries)[^n..];
        Assert.Equal(["950.0", "1200", "3", "ms", "<=", "1000", "met"], Last("start → menu", 7));
        Assert.Equal(["B/frame", "0", "MISSED"], Last("allocations", 3));
        Assert.Equal(["1", "ms/frame"], Last("bare frame", 2));
        Assert.Contains("not available: no xvfb-run and no DISPLAY", Line("renderer / bare"));
        Assert.Contains("goals: 1 met, 1 missed, 1 figures not available", lines);
    }

    /// <summary>
    /// With an even count the median is a value that was measured: 1, 2, 3, 4 gives rank 2, so 2
    /// and not the mean 2.5.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3, 1, 2 }, 1, 2, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 1, 2, 4)]
    [InlineData(new double[] { 7 }, 7, 7, 7)]
    public void ASpreadIsTheLeastTheNearestRankMedianAndTheGreatest(double[] values, double min, double median, double max)
    {
        var s = Spread.Of(values);
        Assert.Equal((min, median, max, values.Length), (s.Min, s.Median, s.Max, s.Runs));
    }

    [Fact]
    public void APercentileIsTheNearestRankOfTheSortedValues()
    {
        // Each value equals its rank, so 0.99 × 200 = 198 can be read off directly. A fraction of
        // 0 still gives the first value, and an empty list gives NaN.
        var sorted = Enumerable.Range(1, 200).Select(i => (double)i).ToArray();
        Assert.Equal(198, Measure.Percentile(sorted, 0.99));
        Assert.Equal(100, Measure.Percentile(sorted, 0.5));
        Assert.Equal(1, Measure.Percentile(sorted, 0));
        Assert.True(double.IsNaN(Measure.Percentile([], 0.5)));
    }
}
