using System.Diagnostics;
using System.Runtime;

namespace Workshop.Bench;

/// <summary>
/// Warm-up by time until tiered compilation has settled: frames run until no method has been
/// (re)compiled for a while, so the timed frames run the optimised code a long game runs,
/// not the first-tier code the first seconds run.
/// </summary>
public static class Warmup
{
    /// <summary>Quiet time that counts as settled.</summary>
    public static double QuietSeconds => BenchSettings.Pick(0.6, 0.35);

    /// <summary>Runs <paramref name="frame"/> for at least <paramref name="minSeconds"/> and until the JIT has been quiet; returns the seconds spent and whether it settled before <paramref name="maxSeconds"/>.</summary>
    public static (double Seconds, bool Settled) Run(Action frame, double minSeconds, double maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: false);
        double lastChange = 0;
        while (true)
        {
            frame();
            double now = sw.Elapsed.TotalSeconds;
            long c = JitInfo.GetCompiledMethodCount(currentThread: false);
            if (c != compiled)
            {
                compiled = c;
                lastChange = now;
            }
            if (now >= minSeconds && now - lastChange >= QuietSeconds) return (now, true);
            if (now >= maxSeconds) return (now, false);
        }
    }

    /// <summary>The note every timed row carries about its warm-up.</summary>
    public static string Note(double seconds, bool settled) => settled
        ? $"after {seconds:0.0} s warm-up, JIT quiet for {QuietSeconds:0.00} s"
        : $"after {seconds:0.0} s warm-up, JIT still compiling";
}
