using System.Diagnostics;
using Workshop.Game.Flow;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Raylib;
using Workshop.Platform.Rendering;

namespace Workshop.Bench;

/// <summary>
/// The real level-1 and level-8 scenes in a window, played by the bot, at each quality preset:
/// median and 95th-percentile milliseconds per frame, draw calls (the scene's and the
/// interface's) and triangles, each preset's frame over the Low one, and the first frame of
/// play (the loading screen just gone) against the steady median. The presets are measured
/// in interleaved rounds, so a neighbour's burst on the shared machine hits them alike.
/// Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class LevelWindowBench : IBenchmark
{
    public string Name => "window";

    sealed class Sample
    {
        public readonly List<double> Medians = new();
        public readonly List<double> P95 = new();
        public readonly List<double> FirstRatio = new();
        public int DrawCalls, UiCalls, Triangles, Preset;
    }

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "window level 1") is not { } content) return;
        int presets = QualitySettings.Presets.Count;
        int rounds = BenchSettings.Pick(3, 1);
        int frames = BenchSettings.Pick(300, 40);
        var samples = new Sample[presets];
        var heavySamples = new Sample[presets];
        for (int q = 0; q < presets; q++)
        {
            samples[q] = new Sample();
            heavySamples[q] = new Sample();
        }
        int heavy = LevelBoot.Available(content, 8);
        var chosen = new Sample();
        for (int r = 0; r < rounds; r++)
        {
            // Multisampling is fixed when a window opens: one window without it, one stepping
            // through the presets that use it, switched while the level plays.
            Measure(content, 1, [0], frames, samples);
            Measure(content, 1, [1, 2, 3], frames, samples);
            Measure(content, heavy, [0], frames, heavySamples);
            Measure(content, heavy, [1, 2, 3], frames, heavySamples);
            Measure(content, heavy, null, frames, [chosen]);
        }
        Report(output, 1, samples, rounds, frames);
        Report(output, heavy, heavySamples, rounds, frames);
        // Each round's presets ran in the same minute, so their ratio is the steadiest figure.
        for (int q = 1; q < presets; q++)
        {
            var ratios = new List<double>();
            for (int r = 0; r < rounds; r++) ratios.Add(heavySamples[q].Medians[r] / heavySamples[0].Medians[r]);
            Rows.Write(output, $"window level {heavy} {QualitySettings.Presets[q].Name} / Low", Rows.Median(ratios), "x",
                q == 2 ? "median of the rounds' ratios; goal at most 1.3" : "median of the rounds' ratios");
        }
        string heavyName = $"window level {heavy} chosen preset {QualitySettings.Presets[chosen.Preset].Name}";
        Rows.Write(output, heavyName, Rows.Median(chosen.Medians), "ms/frame", $"the preset a first start picks for this renderer; p95 {Rows.Median(chosen.P95):0.0} ms");
        Rows.Write(output, heavyName + " draw calls", chosen.DrawCalls + chosen.UiCalls, "calls", $"{chosen.DrawCalls} scene, {chosen.UiCalls} interface; {chosen.Triangles:N0} triangles; goal at most 200 calls and 25,000 triangles");
        Rows.Write(output, heavyName + " first play frame", Rows.Median(chosen.FirstRatio), "x steady", "goal at most 2");
    }

    static void Report(TextWriter output, int level, Sample[] samples, int rounds, int frames)
    {
        for (int q = 0; q < samples.Length; q++)
        {
            var p = QualitySettings.Presets[q];
            var s = samples[q];
            string name = $"window level {level} preset {q} {p.Name}";
            string what = $"{p.PixelLightCount} lights, MSAA {(p.Msaa > 0 ? "4x" : "off")}{(p.Shadows ? ", shadows" : "")}";
            Rows.Write(output, name, Rows.Median(s.Medians), "ms/frame", $"{what}; p95 {Rows.Median(s.P95):0.0} ms; median of {rounds} round(s) of {frames} frames, no vsync");
            Rows.Write(output, name + " draw calls", s.DrawCalls + s.UiCalls, "calls", $"{s.DrawCalls} scene, {s.UiCalls} interface; {s.Triangles:N0} triangles; goal at most 200 calls and 25,000 triangles");
            // Presets switched to in a running level have no first play frame of their own.
            if (s.FirstRatio.Count > 0)
                Rows.Write(output, name + " first play frame", Rows.Median(s.FirstRatio), "x steady", "the frame the loading screen goes, over the steady median; goal at most 2");
        }
    }

    /// <param name="presets">The presets to draw at, one after the other, all with MSAA or all without; null lets a first start choose one from the renderer.</param>
    static void Measure(string content, int level, int[]? presets, int frames, Sample[] samples)
    {
        int? preset = presets?[0];
        int step = 0;
        Sample into = samples[preset ?? 0];
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--autoplay"]);
        var dataDir = Path.Combine(Path.GetTempPath(), $"workshop-bench-window-{Environment.ProcessId}");
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false, DataDirectory = preset is null ? dataDir : null });
        Workshop.Program.Boot(engine, options, content);
        if (preset is int p) engine.Quality.SetLevel(p);
        var times = new List<double>(frames);
        long last = 0;
        int phase = 0; // 0 loading, 1 settling after the loading screen, 2 measuring
        int settle = 0;
        double first = double.NaN;
        bool skipFirst = false;
        RaylibHost.Run(engine, new WindowOptions
        {
            VSync = false,
            Msaa = preset is int q ? QualitySettings.Presets[q].Msaa > 0 : null,
            ChooseQuality = preset is null,
            IgnoreSavedPlacement = true,
            ContentRoot = content,
        }, () =>
        {
            // Asked before each frame: the time since the last call is one whole frame.
            long now = Stopwatch.GetTimestamp();
            double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            var loading = engine.Services.Get<LoadManager>();
            switch (phase)
            {
                case 0:
                    // The frame just drawn is the first without the loading screen.
                    if (engine.Services.Get<LevelInPlay>() is { IsBuilt: true } && loading is not { isLoading: true })
                    {
                        phase = 1;
                        settle = 0;
                        first = double.NaN;
                    }
                    break;
                case 1:
                    if (double.IsNaN(first)) first = skipFirst ? double.PositiveInfinity : ms;
                    else if (++settle >= BenchSettings.Pick(60, 10)) phase = 2;
                    break;
                default:
                    times.Add(ms);
                    if (engine.Renderer is RaylibRenderer rr)
                    {
                        // The peak frame of each, scene and interface taken in the same frame.
                        if (rr.MeshDrawCalls + rr.UiDrawCalls > into.DrawCalls + into.UiCalls)
                        {
                            into.DrawCalls = rr.MeshDrawCalls;
                            into.UiCalls = rr.UiDrawCalls;
                        }
                        into.Triangles = Math.Max(into.Triangles, rr.Triangles);
                    }
                    if (times.Count >= frames)
                    {
                        Record(into, times, first, engine.Quality.Level);
                        times.Clear();
                        // The first play frame belongs to the first preset; later ones settle again after the switch.
                        if (presets is not null && ++step < presets.Length)
                        {
                            engine.Quality.SetLevel(presets[step]);
                            into = samples[presets[step]];
                            phase = 1;
                            settle = 0;
                            first = double.NaN;
                            skipFirst = true;
                        }
                        else return true;
                    }
                    break;
            }
            return engine.Time.FrameCount > 20_000;
        });
        GameWiring.AtExit(engine);
    }

    static void Record(Sample into, List<double> times, double first, int preset)
    {
        double median = Rows.Median(times);
        into.Medians.Add(median);
        into.P95.Add(Rows.Percentile(times, 0.95));
        if (!double.IsInfinity(first)) into.FirstRatio.Add(first / median);
        into.Preset = preset;
    }
}
