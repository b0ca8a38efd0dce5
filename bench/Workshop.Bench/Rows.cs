/*
 * Formats benchmark figures as fixed-width, culture-independent text and computes the medians and
 * percentiles that go into them. Both row writers use the same column widths, so measured and
 * missing figures line up, and the statistics sort a copy and return NaN for an empty list.
 */
using System.Globalization;

namespace Workshop.Bench;

/// <summary>Plain rows: name, value, unit, and a note in brackets (the goal, or what the figure covers).</summary>
public static class Rows
{
    public static void Write(TextWriter output, string name, double value, string unit, string? note = null)
    {
        // Fewer decimals as the magnitude grows: 250 prints as 250.0, 12.5 as 12.50, 0.25 as
        // 0.250. NaN fails both comparisons and takes the last format.
        string format = Math.Abs(value) >= 100 ? "0.0" : Math.Abs(value) >= 1 ? "0.00" : "0.000";
        var text = string.Create(CultureInfo.InvariantCulture, $"{name,-44} {value.ToString(format, CultureInfo.InvariantCulture),12} {unit,-10}");
        output.WriteLine(note is null ? text.TrimEnd() : text + " (" + note + ")");
    }

    /// <summary>A row that says why a figure is missing.</summary>
    public static void Skipped(TextWriter output, string name, string why) =>
        output.WriteLine($"{name,-44} {"-",12} {"",-10} (not measured: {why})");

    public static double Median(IList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var copy = new double[values.Count];
        values.CopyTo(copy, 0);
        Array.Sort(copy);
        int n = copy.Length;
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }

    public static double Percentile(IList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var copy = new double[values.Count];
        values.CopyTo(copy, 0);
        Array.Sort(copy);
        // Nearest rank: p = 0.5 over 5 values gives ceil(2.5) - 1 = index 2; p = 0 gives -1,
        // clamped to 0.
        return copy[Math.Clamp((int)Math.Ceiling(p * copy.Length) - 1, 0, copy.Length - 1)];
    }
}
