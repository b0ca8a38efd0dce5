/*
 * Finds the benchmarks in this assembly, picks the ones asked for and prints their rows to
 * standard output. Main reads the arguments from left to right and stores options in the static
 * BenchSettings, which benchmarks read while they run, so parsing has to finish before the first
 * one starts. Plain benchmarks run in this process, while window benchmarks go through
 * WindowChild, which starts this program again. That second start also enters at Main, but
 * branches off to Child as soon as its marker argument is reached.
 */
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
        // Reflection makes a new benchmark appear without registration, but it must be a concrete
        // class with a public parameterless constructor. The ordinal sort fixes the run order,
        // whatever order GetTypes returns.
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
                // Hidden: a start of this program by itself (see WindowChild), after the options it was given.
                case WindowChild.BenchArgument or WindowChild.WindowArgument when i + 1 < args.Length:
                    // Leaves the loop at once: options before the marker have already taken
                    // effect, and everything after the benchmark's name is passed on unparsed.
                    // With "--quick", marker, "render", "a", "b", Quick is set, the name is
                    // "render" and the rest is "a", "b".
                    return Child(all, args[i], args[i + 1], args[(i + 2)..]);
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
                    // The increment consumes the folder, which would otherwise be read as a
                    // benchmark name on the next pass.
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
        // Filtering the full list keeps its sorted order and runs a benchmark once even if it is
        // named twice.
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        // Fewer matches than distinct names means some name matched nothing: "render Render foo"
        // has two distinct names but one match, so nothing runs.
        if (chosen.Count == 0 || chosen.Count < names.Distinct(StringComparer.OrdinalIgnoreCase).Count())
        {
            Console.Error.WriteLine($"unknown benchmark; available: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        var total = System.Diagnostics.Stopwatch.StartNew();
        int failed = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"# {b.Name}");
            try
            {
                // Only a WindowChildException is survivable here; an exception from a benchmark
                // run in this process ends the whole run.
                if (b is IWindowBenchmark) WindowChild.RunBenchmark(b.Name, Console.Out);
                else b.Run(Console.Out);
            }
            catch (WindowChildException e)
            {
                // The other benchmarks still run; the exit code says the run is not whole.
                failed++;
                Rows.Skipped(Console.Out, b.Name, e.Message);
                Console.Error.WriteLine($"error: {e.Message}");
            }
        }
        Rows.Write(Console.Out, "bench total", total.Elapsed.TotalSeconds, "s", BenchSettings.Quick ? "--quick" : "full");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A start by <see cref="WindowChild"/>: one benchmark's rows, or one window's figures.</summary>
    static int Child(List<IBenchmark> all, string kind, string name, string[] rest)
    {
        // The match is case-sensitive, unlike Main's, so the parent must pass the exact Name. An
        // unknown name gives null, which the type test below rejects too.
        var bench = all.Find(b => b.Name == name);
        if (bench is not IWindowBenchmark window)
        {
            Console.Error.WriteLine($"error: {name} is no benchmark that opens windows");
            return 2;
        }
        try
        {
            // Calls Run directly, since going through WindowChild again would start yet another
            // process.
            if (kind == WindowChild.BenchArgument) bench.Run(Console.Out);
            else window.MeasureWindow(rest, Console.Out);
            return 0;
        }
        catch (Exception e)
        {
            // The whole of it for whoever reads the error stream, the message last for the parent's error.
            Console.Error.WriteLine(e);
            Console.Error.WriteLine($"error: {e.GetType().Name}: {e.Message}");
            return 1;
        }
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
        Each benchmark that opens windows runs in a process of its own, and each window whose
        multisampling matters in one of its own too (raylib keeps a window's samples for every
        later window of a process); the exit code is 1 when one of them failed, 2 for bad options.
        Timings are ratios within one run; the machines are shared. BENCH_Q=0..3 picks the render
        row's preset, BENCH_ROUNDS its rounds; BENCH_ALLOC_TRACE=1 lists the frames that allocated
        in the whole-level rows.
        BENCH_SHOTS=DIR writes the last frame of each window-scale run there as PNG.

        """;
}
