using System.Globalization;

namespace Vexil.Bench;

/// <summary>One line of the result table: a measured figure, or why it could not be measured.</summary>
public sealed class BenchRow
{
    private BenchRow(string scenario, string figure) { Scenario = scenario; Figure = figure; }

    public string Scenario { get; }
    public string Figure { get; }
    public double Median { get; private init; } = double.NaN;
    public double? P99 { get; private init; }
    public string Unit { get; private init; } = "";
    /// <summary>The goal as text and the test it must pass (null: no goal for this figure).</summary>
    public string? GoalText { get; private init; }
    public Func<double, bool>? GoalMet { get; private init; }
    public string? NotAvailable { get; private init; }
    public string? Note { get; init; }

    public static BenchRow Value(string scenario, string figure, double median, string unit, double? p99 = null,
        string? goal = null, Func<double, bool>? met = null, string? note = null) =>
        new(scenario, figure) { Median = median, P99 = p99, Unit = unit, GoalText = goal, GoalMet = met, Note = note };

    public static BenchRow Missing(string scenario, string figure, string why) => new(scenario, figure) { NotAvailable = why };

    public string Verdict => NotAvailable != null ? "" : GoalMet == null ? "" : GoalMet(Median) ? "met" : "MISSED";
}

/// <summary>Prints rows as an aligned plain-text table.</summary>
public static class ResultTable
{
    public static void Print(TextWriter w, IReadOnlyList<BenchRow> rows, int repeats)
    {
        var header = new[] { "scenario", "figure", "median", "p99", "unit", "goal", "verdict" };
        var cells = new List<string[]> { header };
        foreach (var r in rows)
        {
            if (r.NotAvailable != null)
            {
                cells.Add([r.Scenario, r.Figure, "not available: " + r.NotAvailable, "", "", "", ""]);
                continue;
            }
            cells.Add([r.Scenario, r.Figure, Format(r.Median), r.P99 is double p ? Format(p) : "", r.Unit, r.GoalText ?? "", r.Verdict]);
        }
        var widths = new int[header.Length];
        foreach (var row in cells)
        {
            // A "not available" reason spans the remaining columns and does not widen them.
            bool spanning = row[2].StartsWith("not available", StringComparison.Ordinal);
            for (int i = 0; i < row.Length; i++)
                if (!(spanning && i >= 2)) widths[i] = Math.Max(widths[i], row[i].Length);
        }
        w.WriteLine(string.Format(CultureInfo.InvariantCulture, "Medians over {0} repeated runs (p99: median over the runs of each run's 99th-percentile frame).", repeats));
        for (int k = 0; k < cells.Count; k++)
        {
            var row = cells[k];
            var parts = new string[row.Length];
            for (int i = 0; i < row.Length; i++)
                parts[i] = i >= 2 && i <= 3 && k > 0 && !row[2].StartsWith("not available", StringComparison.Ordinal) ? row[i].PadLeft(widths[i]) : row[i].PadRight(widths[i]);
            w.WriteLine(string.Join("  ", parts).TrimEnd());
            if (k == 0) w.WriteLine(new string('-', widths.Sum() + 2 * (widths.Length - 1)));
        }
        foreach (var r in rows.Where(r => r.Note != null)) w.WriteLine($"  {r.Scenario} / {r.Figure}: {r.Note}");
    }

    public static string Format(double v)
    {
        if (double.IsNaN(v)) return "n/a";
        if (double.IsInfinity(v)) return "inf";
        double a = Math.Abs(v);
        string f = a == 0 ? "0" : a >= 1000 ? "F0" : a >= 10 ? "F1" : a >= 1 ? "F2" : a >= 0.01 ? "F4" : "F5";
        return f == "0" ? "0" : v.ToString(f, CultureInfo.InvariantCulture);
    }
}
