using System.Diagnostics;
using System.Globalization;
using Workshop.Game.Flow;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Raylib;

namespace Workshop.Bench;

/// <summary>
/// The 3D resolution that follows the frame budget: level 8 at High played by the bot in a
/// window while a busy loop runs on every core, with the scene at a fixed 100% and then under
/// Auto, and under Auto on the quiet machine too: frame times against the monitor's frame time
/// and the scales Auto chose (the copy of the picture itself is the `scene-copy` row). Needs a display.
/// BENCH_SHOTS=DIR writes each run's last frame there as PNG.
/// </summary>
public sealed class ScaleBench : IWindowBenchmark
{
    public string Name => "window-scale";

    const int High = 2;

    sealed record Result(List<double> Frames, List<float> Scales, double BudgetMs, int Changes, List<double> Issue, List<double> Present, double BytesPerFrame, WindowSamples Window, List<double> Interface);

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "window-scale level 8") is not { } content) return;
        int level = LevelBoot.Available(content, 8);
        double settle = BenchSettings.Pick(8.0, 4.0), measure = BenchSettings.Pick(30.0, 10.0);
        string shots = Environment.GetEnvironmentVariable("BENCH_SHOTS") ?? "";

        // raylib keeps a window's multisampling for every later window of the same process: each
        // run opens its window in a process of its own.
        var autoLoaded = Child(level, auto: true, loaded: true, settle, measure, Shot(shots, "high-auto-loaded"));
        var autoQuiet = Child(level, auto: true, loaded: false, settle, measure, Shot(shots, "high-auto-quiet"));
        var fixedLoaded = Child(level, auto: false, loaded: true, settle, measure, Shot(shots, "high-100-loaded"));

        string name = $"window-scale level {level} High";
        string load = $"busy loop on all {Environment.ProcessorCount} cores";
        Report(output, $"{name} 100%, loaded", fixedLoaded, $"{load}; fixed 100%");
        Report(output, $"{name} Auto, loaded", autoLoaded, $"{load}; goal p95 at most 1.25x the budget");
        Report(output, $"{name} Auto, quiet", autoQuiet, "nothing else on the machine from this bench");
    }

    static string? Shot(string dir, string name) => dir.Length == 0 ? null : Path.Combine(dir, $"level8-{name}.png");

    static void Report(TextWriter output, string name, Result r, string note)
    {
        double p95 = Rows.Percentile(r.Frames, 0.95);
        Rows.Write(output, name + " p95 / budget", p95 / r.BudgetMs, "x",
            string.Create(CultureInfo.InvariantCulture, $"{note}; {r.Window.Note()}; p95 {p95:0.0} ms, median {Rows.Median(r.Frames):0.0} ms (scene and interface issued {Rows.Median(r.Issue):0.0}, of it the interface {Rows.Median(r.Interface):0.0}, the swap {Rows.Median(r.Present):0.0}), budget {r.BudgetMs:0.0} ms, {r.Frames.Count} frames"));
        var scales = new List<double>(r.Scales.Count);
        foreach (var s in r.Scales) scales.Add(s * 100.0);
        Rows.Write(output, name + " scale", Rows.Median(scales), "%",
            string.Create(CultureInfo.InvariantCulture, $"the scene's share of the window's width and height, median of the frames; {Rows.Percentile(scales, 0.05):0} to {Rows.Percentile(scales, 1.0):0}% (5th percentile to most), {r.Changes} changes while measured; {r.BytesPerFrame:0.#} B allocated per frame on the frame loop's thread"));
    }

    static Result Child(int level, bool auto, bool loaded, double settle, double measure, string? shot) =>
        WindowChild.Measure<Result>("window-scale", "run", level.ToString(CultureInfo.InvariantCulture), auto ? "auto" : "100", loaded ? "loaded" : "quiet",
            settle.ToString(CultureInfo.InvariantCulture), measure.ToString(CultureInfo.InvariantCulture), shot ?? "");

    /// <summary>In the child: "run" level, "auto" or "100", "loaded" or "quiet", settle and measure seconds, the shot's file ("" for none).</summary>
    public void MeasureWindow(IReadOnlyList<string> args, TextWriter output)
    {
        if (args is not ["run", var level, "auto" or "100", "loaded" or "quiet", var settle, var measure, var shot])
            throw new ArgumentException("window-scale child: run level auto|100 loaded|quiet settle measure shot");
        var content = LevelBoot.Content ?? throw new InvalidOperationException("no content folder found");
        WindowChild.Reply(output, Measure(content, int.Parse(level, CultureInfo.InvariantCulture), args[2] == "auto", args[3] == "loaded",
            double.Parse(settle, CultureInfo.InvariantCulture), double.Parse(measure, CultureInfo.InvariantCulture), shot.Length == 0 ? null : shot));
    }

    static Result Measure(string content, int level, bool auto, bool loaded, double settleSeconds, double measureSeconds, string? shot)
    {
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay"]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false });
        Workshop.Program.Boot(engine, options, content);
        engine.Quality.SetLevel(High);
        var frames = new List<double>(16384);
        var scales = new List<float>(16384);
        var issue = new List<double>(16384);
        var ui = new List<double>(16384);
        var present = new List<double>(16384);
        BusyCores? busy = null;
        long last = 0;
        int phase = 0; // 0 loading, 1 settling, 2 measuring, 3 the shot's frame drawn
        var clock = new Stopwatch();
        float lastScale = 1f;
        int changes = 0;
        long bytes0 = 0, bytes1 = 0;
        WindowSamples? window = null;
        try
        {
            RaylibHost.Run(engine, new WindowOptions
            {
                VSync = false,
                // As a player's start has it: High's multisampling at 100%, none under Auto.
                AutoResolution = auto,
                IgnoreSavedPlacement = true,
                ContentRoot = content,
            }, () =>
            {
                // Asked before each frame: the time since the last call is one whole frame.
                long now = Stopwatch.GetTimestamp();
                double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                // Before the first frame the window's own framebuffer is the one bound; the window's
                // multisampling is the preset's, so what it has is all there is to say.
                window ??= WindowSamples.Read(null);
                var renderer = engine.Renderer as RaylibRenderer;
                switch (phase)
                {
                    case 0:
                        if (engine.Services.Get<LevelInPlay>() is { IsBuilt: true } && engine.Services.Get<LoadManager>() is not { isLoading: true })
                        {
                            if (loaded) busy = new BusyCores();
                            clock.Restart();
                            phase = 1;
                        }
                        break;
                    case 1:
                        if (clock.Elapsed.TotalSeconds >= settleSeconds)
                        {
                            clock.Restart();
                            lastScale = renderer?.SceneScale ?? 1f;
                            phase = 2;
                            bytes0 = GC.GetAllocatedBytesForCurrentThread();
                        }
                        break;
                    case 2:
                        frames.Add(ms);
                        float scale = renderer?.SceneScale ?? 1f;
                        scales.Add(scale);
                        if (renderer is not null)
                        {
                            issue.Add((renderer.SceneTicks + renderer.UiTicks) * 1000.0 / Stopwatch.Frequency);
                            ui.Add(renderer.UiTicks * 1000.0 / Stopwatch.Frequency);
                            present.Add(renderer.PresentTicks * 1000.0 / Stopwatch.Frequency);
                        }
                        if (scale != lastScale) changes++;
                        lastScale = scale;
                        if (clock.Elapsed.TotalSeconds >= measureSeconds)
                        {
                            bytes1 = GC.GetAllocatedBytesForCurrentThread();
                            if (shot is null || renderer is null) return true;
                            renderer.CaptureNextFrame(shot);
                            phase = 3;
                        }
                        break;
                    default:
                        return true;
                }
                return engine.Time.FrameCount > 200_000;
            });
        }
        finally
        {
            busy?.Dispose();
        }
        double budget = engine.SceneResolution.Budget * 1000.0;
        GameWiring.AtExit(engine);
        return new Result(frames, scales, budget, changes, issue, present, frames.Count == 0 ? double.NaN : (bytes1 - bytes0) / (double)frames.Count,
            window ?? throw new InvalidOperationException("the window did not open"), ui);
    }
}
