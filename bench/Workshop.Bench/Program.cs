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
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Write(Usage(all));
                    return 0;
                case "--quick":
                    BenchSettings.Quick = true;
                    break;
                case "--baseline":
                    if (i + 1 >= args.Length || !Directory.Exists(args[i + 1]))
                    {
                        Console.Error.WriteLine("error: --baseline needs the folder of an earlier build's Workshop.dll");
                        return 2;
                    }
                    BenchSettings.Baseline = args[++i];
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine($"error: unknown option '{args[i]}' (see --help)");
                        return 2;
                    }
                    names.Add(args[i]);
                    break;
            }
        }
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0 || chosen.Count < names.Distinct(StringComparer.OrdinalIgnoreCase).Count())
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

    static string Usage(List<IBenchmark> all) => $"""
        Prop Workshop benchmarks

        usage: Workshop.Bench [options] [benchmark ...]

          benchmark        run only these ({string.Join(", ", all.Select(b => b.Name))}); none: all of them
          --quick          every row, over fewer frames and rounds
          --baseline DIR   pair this build with an earlier one: DIR holds that build's Workshop.dll
                           (its src/Workshop/bin/Release/net10.0), run interleaved with this tree's own
          --help, -h       this text

        Rows are plain: name, value, unit, and a note (what it covers, the goal). The window rows
        need a display: xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet Workshop.Bench.dll
        Timings are ratios within one run; the machines are shared. BENCH_Q=0..3 picks the render
        row's preset, BENCH_ROUNDS its rounds; BENCH_ALLOC_TRACE=1 lists the frames that allocated
        in the whole-level rows.
        BENCH_SHOTS=DIR writes the last frame of each window-scale run there as PNG.

        """;
}
