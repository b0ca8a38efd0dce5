namespace Workshop.Bench;

/// <summary>How long the benchmarks may take: <c>--quick</c> keeps every row but measures over fewer frames and rounds.</summary>
public static class BenchSettings
{
    public static bool Quick { get; set; }
    /// <summary>The folder of an earlier build's Workshop.dll to pair this one with (<c>--baseline DIR</c>), or null.</summary>
    public static string? Baseline { get; set; }

    /// <summary>The full count, or the quick one with <c>--quick</c>.</summary>
    public static int Pick(int full, int quick) => Quick ? quick : full;
    public static double Pick(double full, double quick) => Quick ? quick : full;
}
