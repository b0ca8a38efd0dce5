namespace Workshop.Bench;

/// <summary>
/// Runs every benchmark (or the ones named on the command line) and prints their rows;
/// <c>--quick</c> measures over fewer frames and rounds. Timings are compared as ratios
/// within one run; the machines are shared and noisy.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        BenchSettings.Quick = args.Contains("--quick", StringComparer.Ordinal);
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark; available: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        var total = System.Diagnostics.Stopwatch.StartNew();
        foreach (var b in chosen)
        {
            Console.WriteLine($"# {b.Name}");
            b.Run(Console.Out);
        }
        Rows.Write(Console.Out, "bench total", total.Elapsed.TotalSeconds, "s", BenchSettings.Quick ? "--quick" : "full");
        return 0;
    }
}
