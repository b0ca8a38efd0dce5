using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Raylib;

namespace Workshop.Bench;

/// <summary>
/// Whole levels 1 and 8 played by the bot in a window at the Low preset, twice in one window (the
/// second after the results screen's restart), from the first frame of play to six seconds
/// after the level is decided (so the frames with spawns, ovens, scores, the worker's turn, the
/// results with their beat and stars, and a win's saves are all in), with the bytes the main
/// thread allocates in each whole frame of the window's loop: the game's step, the drawing and
/// the host's own work. Saves and best runs go to a data folder of the run's own, as a
/// player's do. Level 1's bot wins with seed 7 and level 8's first play loses (its second, on
/// the seed the restart draws, wins: its first win, with the first best run written); each
/// row says how its play ended. Frames are stepped with a fixed game time, so a level lasts the
/// same number of frames whatever the machine's speed; --quick steps 0.1 s a frame (the
/// longest frame the clock takes: a level in a sixth of the frames, the same events), the full
/// run 1/60 s as a player's monitor does. Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class WindowAllocationBench : IWindowBenchmark
{
    public string Name => "window-alloc";

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "window-alloc") is not { } content) return;
        float step = (float)BenchSettings.Pick(1 / 60.0, 0.1);
        // BENCH_ALLOC_TRACE=1 lists the frames that allocated (frame number: bytes), to find what did.
        bool traced = Environment.GetEnvironmentVariable("BENCH_ALLOC_TRACE") == "1";
        foreach (int wanted in new[] { 1, 8 })
        {
            int level = LevelBoot.Available(content, wanted);
            // The first play of a level in a window also pays for what the runtime and the caches
            // make once (types loaded, serialisers, each picture's document parsed): it is counted
            // apart, at large steps; the row is the play after it in the same window, restarted
            // as the results screen restarts it, as every later play of a long game.
            var (first, r) = Measure(content, level, 0.1f, step);
            Write(output, $"window level {level} whole level allocated", "the level played again in the window", r, step, traced);
            Write(output, $"window level {level} first play allocated", "its first play in the window", first, 0.1f, traced);
        }
    }

    static void Write(TextWriter output, string name, string what, Result r, float step, bool traced) =>
        Rows.Write(output, name, r.Frames == 0 ? double.NaN : r.Bytes / (double)r.Frames, "B/frame",
            string.Create(CultureInfo.InvariantCulture,
                $"{what}, {r.Outcome}, {r.Frames} frames of {step * 1000:0.0} ms game time, {r.Allocating} of them allocated, the largest {r.Largest:N0} B{(r.Ended ? "" : ", BUT THE LEVEL DID NOT END")}; Low preset; goal 0{(traced ? "; frames: " + r.Trace : "")}"));

    // Past the decision: the worker's turn, the results panel, its beat and its stars.
    const float Tail = 6f;

    sealed class Play
    {
        public long Bytes, Largest;
        public int Frames, Allocating;
        public bool Started, Ended;
        public string Outcome = "not decided";
        public readonly System.Text.StringBuilder Trace = new();
        public Result Done() => new(Bytes, Frames, Allocating, Largest, Ended, Outcome, Trace.ToString());
    }

    sealed record Result(long Bytes, int Frames, int Allocating, long Largest, bool Ended, string Outcome, string Trace);

    static (Result First, Result Again) Measure(string content, int level, float firstStep, float step)
    {
        // Saves and best runs go to a folder of this run's own, as a player's do to theirs: the
        // end of a won level writes them, and those frames are counted with the rest.
        var data = Directory.CreateTempSubdirectory("workshop-window-alloc-");
        try { return Measure(content, level, firstStep, step, data.FullName); }
        finally { data.Delete(recursive: true); }
    }

    static (Result First, Result Again) Measure(string content, int level, float firstStep, float step, string data)
    {
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay", "--quality", "low", "--data-dir", data]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false, DataDirectory = data, StateDirectory = data });
        Workshop.Program.Boot(engine, options, content);
        engine.Quality.SetLevel(0);
        var campaign = engine.Services.Get<Campaign>()!;
        var plays = new[] { new Play(), new Play() };
        int current = 0, after = 0;
        long before = 0;
        RaylibHost.Run(engine, new WindowOptions
        {
            VSync = false,
            Msaa = false,
            IgnoreSavedPlacement = true,
            ContentRoot = content,
            BeforeFrame = _ => current == 0 ? firstStep : step,
        }, () =>
        {
            // Asked before each frame: what the thread allocated since the last call is one whole frame's.
            long now = GC.GetAllocatedBytesForCurrentThread();
            var p = plays[current];
            if (p.Started)
            {
                long b = now - before;
                p.Frames++;
                p.Bytes += b;
                if (b > 0)
                {
                    p.Allocating++;
                    p.Largest = Math.Max(p.Largest, b);
                    if (p.Trace.Length < 4000) p.Trace.Append(CultureInfo.InvariantCulture, $"{engine.Time.FrameCount}:{b} ");
                }
            }
            if (!p.Started && LevelBoot.InPlay(engine)) p.Started = true;
            if (p.Started && !LevelBoot.InPlay(engine)) p.Ended = true;
            bool stop = false;
            // Six seconds after the end, the results screen's restart; after the second play, the run's end.
            if (p.Ended && ++after > (int)(Tail / (current == 0 ? firstStep : step)))
            {
                after = 0;
                p.Outcome = engine.FindWithTag(Constantes.TAG_WIN) is not null ? "won" : engine.FindWithTag(Constantes.TAG_END) is not null ? "lost" : "no results panel";
                if (current == 1) stop = true;
                else
                {
                    current = 1;
                    // As the results screen's button does: a lost level froze the clock, which the restart unfreezes.
                    engine.Time.TimeScale = 1f;
                    campaign.Restart();
                }
            }
            // Read again, so the count of the frames above is not counted in the next frame.
            before = GC.GetAllocatedBytesForCurrentThread();
            return stop || engine.Time.FrameCount > 80_000;
        });
        GameWiring.AtExit(engine);
        return (plays[0].Done(), plays[1].Done());
    }

}
