/*
 * Holds the figures that scenarios report and renders them as text. A scenario condenses its
 * repeated runs into a Spread and wraps it with BenchRow.Of, or gives a reason through
 * BenchRow.Missing. ResultTable.Print then turns all rows into string cells, measures the column
 * widths and writes the lines, followed by the goal counts and the notes. Goals are judged on the
 * median alone, so a single slow run shows in max without deciding the verdict.
 */
using System.Globalization;

namespace Vexil.Bench;

/// <summary>A figure over repeated runs: the least, the median and the greatest of the runs' values, and how many runs there were.</summary>
public readonly record struct Spread(double Min, double Median, double Max, int Runs)
{
    public static Spread Of(IEnumerable<double> values)
    {
        // Sorting a copy leaves the caller's values in their order.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // The median is always one of the measured values: 3, 1, 2, 5, 4 give 1, 3 and 5, while
        // four values give the second smallest, not an average of the middle two.
        return sorted.Length == 0 ? new Spread(double.NaN, double.NaN, double.NaN, 0) : new Spread(sorted[0], Measure.Median(sorted), sorted[^1], sorted.Length);
    }

    /// <summary>One value measured once.</summary>
    public static Spread Single(double value) => new(value, value, value, 1);

    /// <summary>
    /// Lets a scenario pass a plain number where a Spread is expected; its runs column then shows
    /// 1.
    /// </summary>
    public static implicit operator Spread(double value) => Single(value);
}

/// <summary>One line of the result table: a measured figure, or why it could not be measured.</summary>
public sealed class BenchRow
{
    /// <summary>
    /// Private, so a row comes from Of or Missing and carries either a figure or a reason.
    /// </summary>
    private BenchRow(string scenario, string figure) { Scenario = scenario; Figure = figure; }

    public string Scenario { get; }
    public string Figure { get; }
    /// <summary>Min, median and max over the runs; the median is what the goal is held to.</summary>
    public Spread Value { get; private init; } = new(double.NaN, double.NaN, double.NaN, 0);
    public double Median => Value.Median;
    public double? P99 { get; private init; }
    public string Unit { get; private init; } = "";
    /// <summary>The goal as text and the test it must pass (null: no goal for this figure).</summary>
    public string? GoalText { get; private init; }
    /// <summary>
    /// Not derived from GoalText: the text is printed, this is what decides, and the two must be
    /// kept in agreement by whoever calls Of.
    /// </summary>
    public Func<double, bool>? GoalMet { get; private init; }
    public string? NotAvailable { get; private init; }
    public string? Note { get; init; }

    public static BenchRow Of(string scenario, string figure, Spread value, string unit, double? p99 = null,
        string? goal = null, Func<double, bool>? met = null, string? note = null) =>
        new(scenario, figure) { Value = value, P99 = p99, Unit = unit, GoalText = goal, GoalMet = met, Note = note };

    public static BenchRow Missing(string scenario, string figure, string why) => new(scenario, figure) { NotAvailable = why };

    /// <summary>
    /// Print counts these exact words, so change them there too. A NaN median fails a comparison
    /// such as v &lt;= 0.5 and reads as MISSED.
    /// </summary>
    public string Verdict => NotAvailable != null ? "" : GoalMet == null ? "" : GoalMet(Median) ? "met" : "MISSED";
}

/// <summary>Prints rows as an aligned plain-text table.</summary>
public static class ResultTable
{
    /// <summary>
    /// Column positions in the header below, min to runs, which are right-aligned. FirstNumber is
    /// also where a "not available" reason begins, so both must follow any change to the columns.
    /// </summary>
    private const int FirstNumber = 2, LastNumber = 6;

    public static void Print(TextWriter w, IReadOnlyList<BenchRow> rows, int repeats)
    {
        var header = new[] { "scenario", "figure", "min", "median", "max", "p99", "runs", "unit", "goal", "verdict" };
        var cells = new List<string[]> { header };
        foreach (var r in rows)
        {
            if (r.NotAvailable != null)
            {
                // The empty cells keep each row as long as the header, which the width arrays rely
                // on. The opening words are how the later passes recognise such a row.
                cells.Add([r.Scenario, r.Figure, "not available: " + r.NotAvailable, "", "", "", "", "", "", ""]);
                continue;
            }
            var v = r.Value;
            cells.Add([r.Scenario, r.Figure, Format(v.Min), Format(v.Median), Format(v.Max), r.P99 is double p ? Format(p) : "",
                v.Runs.ToString(CultureInfo.InvariantCulture), r.Unit, r.GoalText ?? "", r.Verdict]);
        }
        var widths = new int[header.Length];
        foreach (var row in cells)
        {
            // A "not available" reason spans the remaining columns and does not widen them.
            bool spanning = row[FirstNumber].StartsWith("not available", StringComparison.Ordinal);
            for (int i = 0; i < row.Length; i++)
                if (!(spanning && i >= FirstNumber)) widths[i] = Math.Max(widths[i], row[i].Length);
        }
        w.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} repeated runs per figure unless its runs column says otherwise; min, median and max are over the runs (a frame figure: each run's median frame); " +
            "p99: the median over the runs of each run's 99th-percentile frame. Goals hold the median.", repeats));
        for (int k = 0; k < cells.Count; k++)
        {
            var row = cells[k];
            bool spanning = k > 0 && row[FirstNumber].StartsWith("not available", StringComparison.Ordinal);
            var parts = new string[row.Length];
            // Numbers are padded on the left so their ends line up; headings and text are padded
            // on the right. A reason longer than its column is not cut.
            for (int i = 0; i < row.Length; i++)
                parts[i] = i >= FirstNumber && i <= LastNumber && k > 0 && !spanning ? row[i].PadLeft(widths[i]) : row[i].PadRight(widths[i]);
            w.WriteLine(string.Join("  ", parts).TrimEnd());
            // The rule covers all columns plus the two-space gaps between them: ten columns have
            // nine gaps, so 18 more dashes.
            if (k == 0) w.WriteLine(new string('-', widths.Sum() + 2 * (widths.Length - 1)));
        }
        // A measured row without a goal has an empty verdict and enters none of the three counts.
        int met = rows.Count(r => r.Verdict == "met"), missed = rows.Count(r => r.Verdict == "MISSED"), missing = rows.Count(r => r.NotAvailable != null);
        w.WriteLine(string.Format(CultureInfo.InvariantCulture, "goals: {0} met, {1} missed, {2} figures not available", met, missed, missing));
        foreach (var r in rows.Where(r => r.Note != null)) w.WriteLine($"  {r.Scenario} / {r.Figure}: {r.Note}");
    }

    /// <summary>
    /// Smaller values get more decimals: 1234.56 gives "1235", 12.34 "12.3", 0.5 "0.5000" and 0.004
    /// "0.00400". Only an exact zero prints as "0"; 0.000001 prints as "0.00000", so a tiny
    /// non-zero allocation figure can be told from none.
    /// </summary>
    public static string Format(double v)
    {
        if (double.IsNaN(v)) return "n/a";
        if (double.IsInfinity(v)) return "inf";
        double a = Math.Abs(v);
        string f = a == 0 ? "0" : a >= 1000 ? "F0" : a >= 10 ? "F1" : a >= 1 ? "F2" : a >= 0.01 ? "F4" : "F5";
        return f == "0" ? "0" : v.ToString(f, CultureInfo.InvariantCulture);
    }
}
