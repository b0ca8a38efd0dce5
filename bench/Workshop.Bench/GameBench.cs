using System.Diagnostics;
using Workshop.Game.Play;
using Workshop.Platform;

namespace Workshop.Bench;

/// <summary>
/// The game loop headless on real content, timed after a warm-up that lets tiered
/// compilation settle: N extra props all in play on level 1 (N = 50 to 4,000), timed from the
/// same moment of play on, with the growth per prop, then levels 1 and 8 played by the bot, with bytes allocated per frame.
/// </summary>
public sealed class GameBench : IBenchmark
{
    static readonly int[] Counts = [0, 50, 200, 500, 1000, 2000, 4000];

    public string Name => "game";

    public void Run(TextWriter output)
    {
        var content = LevelBoot.Content;
        if (content is null)
        {
            Rows.Skipped(output, "game", "no content folder found");
            return;
        }
        var cost = new double[Counts.Length];
        for (int i = 0; i < Counts.Length; i++) cost[i] = Stress(output, content, Counts[i]);
        // What each extra prop adds to a frame on top of the level alone: flat when the cost is linear.
        double at500 = double.NaN;
        for (int i = 1; i < Counts.Length; i++)
        {
            double perProp = (cost[i] - cost[0]) / Counts[i];
            if (Counts[i] == 500) at500 = perProp;
            Rows.Write(output, $"stress cost per prop at {Counts[i]}", perProp, "us/prop", $"over the level alone ({cost[0]:0.0} us)");
        }
        double at4000 = (cost[^1] - cost[0]) / Counts[^1];
        Rows.Write(output, $"stress per prop {Counts[^1]} / 500", at4000 / at500, "", "goal at most 1.2 (flat: linear)");

        Bot(output, content, 1);
        Bot(output, content, 8);
        Rows.Write(output, "peak memory of this process", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB", "working set, after the game rows");
    }

    const float SettleSeconds = 40f;

    static double Stress(TextWriter output, string content, int count)
    {
        var (engine, gm) = LevelBoot.Headless(content, 1, "idle");
        using (engine)
        {
            var stress = new StressProps(engine, gm, count);
            int played = 0;
            void Frame()
            {
                stress.Keep();
                engine.Step();
                played++;
            }
            var (warm, settled) = Warmup.Run(Frame, BenchSettings.Pick(1.5, 0.8), BenchSettings.Pick(6, 3));
            // Thousands of props start in one heap at the belt's head and take a while to spread
            // along the belts, and each goes round many times in a long level (put back at the
            // start at the bin): every count is timed from the same moment of play on,
            // past the first rounds, as the cost a long level pays.
            int settle = (int)MathF.Ceiling(SettleSeconds / engine.Options.FixedFrameTime);
            while (played < settle) Frame();
            var (us, bytes, frames) = Time(Frame, BenchSettings.Pick(1.5, 0.5), minFrames: BenchSettings.Pick(600, 300));
            Rows.Write(output, $"stress {count} props in play", us, "us/frame", $"median of {frames} frames from {SettleSeconds:0} s of play on, {stress.InPlay} in play at the end{(gm.InPlay ? "" : ", BUT THE LEVEL ENDED")}, {bytes:0.#} B/frame, {Warmup.Note(warm, settled)}");
            GameWiring.AtExit(engine);
            return us;
        }
    }

    static void Bot(TextWriter output, string content, int wanted)
    {
        int level = LevelBoot.Available(content, wanted);
        string name = level == wanted ? $"level {wanted} bot" : $"level {wanted} bot (level {level}, the highest there is)";
        // Warm-up plays the level again and again until the JIT is quiet; the timed run is a
        // fresh boot whose frames count only while the level is in play.
        Engine? warm = null;
        LevelSession? warmGm = null;
        var (warmSeconds, settled) = Warmup.Run(() =>
        {
            if (warm is null || !warmGm!.InPlay)
            {
                if (warm is not null) GameWiring.AtExit(warm);
                warm?.Dispose();
                (warm, warmGm) = LevelBoot.Headless(content, level, "play");
            }
            warm.Step();
        }, BenchSettings.Pick(2, 1), BenchSettings.Pick(6, 3));
        if (warm is not null) GameWiring.AtExit(warm);
        warm?.Dispose();

        var (engine, gm) = LevelBoot.Headless(content, level, "play");
        using (engine)
        {
            var (us, bytes, frames) = Time(() => engine.Step(), BenchSettings.Pick(2, 0.7), () => gm.InPlay);
            Rows.Write(output, name + " headless", 1e6 / us, "frames/s", $"median frame {us:0.0} us over {frames} frames of play; goal at least 20,000");
            Rows.Write(output, name + " allocated", bytes, "B/frame", $"{Warmup.Note(warmSeconds, settled)}; goal 0");
            GameWiring.AtExit(engine);
        }
    }

    /// <summary>Frames for about <paramref name="seconds"/> and at least <paramref name="minFrames"/>: median microseconds per frame, bytes allocated per frame, frames run.</summary>
    static (double Us, double Bytes, int Frames) Time(Action frame, double seconds, Func<bool>? stillGoing = null, int minFrames = 30)
    {
        // Made before the count starts, and the bytes are counted around each frame alone, so
        // the only bytes counted are the frames' own, not the timing loop's.
        var times = new double[200_000];
        int n = 0;
        long bytes = 0;
        GC.Collect();
        var sw = Stopwatch.StartNew();
        while ((sw.Elapsed.TotalSeconds < seconds || n < minFrames) && n < times.Length && (stillGoing is null || stillGoing()))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[n++] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (Rows.Median(new ArraySegment<double>(times, 0, n)), bytes / (double)n, n);
    }
}
