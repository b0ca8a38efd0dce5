using System.Diagnostics;
using System.Globalization;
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
/// in interleaved rounds, so a neighbour's burst on the shared machine hits them alike. Each
/// window opens in a process of its own (raylib keeps a multisampled window's samples for every
/// later window of a process), and each row names the samples its windows really had and the
/// 3D scene's scale.
/// Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class LevelWindowBench : IWindowBenchmark
{
    public string Name => "window";

    sealed class Sample
    {
        public readonly List<double> Medians = new();
        public readonly List<double> P95 = new();
        public readonly List<double> FirstRatio = new();
        public readonly List<WindowSamples> Windows = new();
        public readonly List<double> Scales = new();
        public int DrawCalls, UiCalls, Triangles, Preset;

        public void Add(PresetFigures f, WindowSamples window)
        {
            Medians.Add(f.Median);
            P95.Add(f.P95);
            if (!double.IsNaN(f.First)) FirstRatio.Add(f.First);
            Windows.Add(window);
            Scales.Add(f.Scale);
            // The peak frame of the rounds, scene and interface taken from the same frame.
            if (f.DrawCalls + f.UiCalls > DrawCalls + UiCalls)
            {
                DrawCalls = f.DrawCalls;
                UiCalls = f.UiCalls;
            }
            Triangles = Math.Max(Triangles, f.Triangles);
            Preset = f.Preset;
        }
    }

    /// <summary>One preset's figures from one window: frame median and p95, the first play frame over the median (NaN for a preset switched to), the peak frame's calls, the 3D scene's median scale.</summary>
    sealed record PresetFigures(int Preset, double Median, double P95, double First, int DrawCalls, int UiCalls, int Triangles, double Scale);

    /// <summary>What one window measured, in the order its presets were drawn.</summary>
    sealed record WindowFigures(WindowSamples Window, List<PresetFigures> Presets);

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
        // Multisampling is fixed when a window opens, and kept by the process for every later
        // window: each round opens one window without it and one with it, each in a process of
        // its own, the presets of a window switched while the level plays.
        var groups = MsaaGroups();
        for (int r = 0; r < rounds; r++)
        {
            foreach (int level in new[] { 1, heavy })
                foreach (var group in groups)
                    Fold(Child(level, string.Join(',', group), frames), level == 1 ? samples : heavySamples);
            Fold(Child(heavy, Chosen, frames), [chosen]);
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
        Rows.Write(output, heavyName, Rows.Median(chosen.Medians), "ms/frame", $"the preset a first start picks for this renderer, {WindowSamples.Note(chosen.Windows)}, 3D scene at {Rows.Median(chosen.Scales):0}% (a first start's scale for it); p95 {Rows.Median(chosen.P95):0.0} ms");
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
            string what = $"{p.PixelLightCount} lights, {WindowSamples.Note(s.Windows)}{(p.Shadows ? ", shadows" : "")}";
            Rows.Write(output, name, Rows.Median(s.Medians), "ms/frame", $"{what}, 3D scene at {Rows.Median(s.Scales):0}%; p95 {Rows.Median(s.P95):0.0} ms; median of {rounds} round(s) of {frames} frames, no vsync");
            Rows.Write(output, name + " draw calls", s.DrawCalls + s.UiCalls, "calls", $"{s.DrawCalls} scene, {s.UiCalls} interface; {s.Triangles:N0} triangles; goal at most 200 calls and 25,000 triangles");
            // Presets switched to in a running level have no first play frame of their own.
            if (s.FirstRatio.Count > 0)
                Rows.Write(output, name + " first play frame", Rows.Median(s.FirstRatio), "x steady", "the frame the loading screen goes, over the steady median; goal at most 2");
        }
    }

    // The child's word for a window that lets a first start choose its preset from the renderer.
    const string Chosen = "chosen";

    /// <summary>The presets that share a window: those without multisampling, then those with it.</summary>
    static List<int[]> MsaaGroups()
    {
        var plain = new List<int>();
        var msaa = new List<int>();
        for (int q = 0; q < QualitySettings.Presets.Count; q++) (QualitySettings.Presets[q].Msaa > 0 ? msaa : plain).Add(q);
        var groups = new List<int[]>();
        if (plain.Count > 0) groups.Add(plain.ToArray());
        if (msaa.Count > 0) groups.Add(msaa.ToArray());
        return groups;
    }

    static WindowFigures Child(int level, string presets, int frames) =>
        WindowChild.Measure<WindowFigures>("window", level.ToString(CultureInfo.InvariantCulture), presets, frames.ToString(CultureInfo.InvariantCulture));

    static void Fold(WindowFigures w, Sample[] samples)
    {
        // A window that chose its own preset goes to the one sample it was given.
        foreach (var f in w.Presets) (samples.Length == 1 ? samples[0] : samples[f.Preset]).Add(f, w.Window);
    }

    /// <summary>In the child: arguments level, the presets ("1,2,3", or "chosen"), frames a preset.</summary>
    public void MeasureWindow(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count != 3) throw new ArgumentException("window child: level, presets, frames");
        var content = LevelBoot.Content ?? throw new InvalidOperationException("no content folder found");
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        int[]? presets = args[1] == Chosen ? null : Array.ConvertAll(args[1].Split(','), a => int.Parse(a, CultureInfo.InvariantCulture));
        WindowChild.Reply(output, Measure(content, level, presets, int.Parse(args[2], CultureInfo.InvariantCulture)));
    }

    /// <param name="presets">The presets to draw at, one after the other, all with MSAA or all without; null lets a first start choose one from the renderer.</param>
    static WindowFigures Measure(string content, int level, int[]? presets, int frames)
    {
        int? preset = presets?[0];
        int step = 0;
        var figures = new List<PresetFigures>();
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay"]);
        var dataDir = Path.Combine(Path.GetTempPath(), $"workshop-bench-window-{Environment.ProcessId}");
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false, DataDirectory = preset is null ? dataDir : null });
        Workshop.Program.Boot(engine, options, content);
        if (preset is int p) engine.Quality.SetLevel(p);
        bool? askedMsaa = preset is int q ? QualitySettings.Presets[q].Msaa > 0 : null;
        WindowSamples? window = null;
        var times = new List<double>(frames);
        var scales = new List<double>(frames);
        long last = 0;
        int phase = 0; // 0 loading, 1 settling after the loading screen, 2 measuring
        int settle = 0;
        double first = double.NaN;
        bool skipFirst = false;
        int drawCalls = 0, uiCalls = 0, triangles = 0;
        // A fresh process: the steady frames wait for the JIT as well as for the level to settle.
        var jit = new JitQuiet(BenchSettings.Pick(10.0, 5.0));
        RaylibHost.Run(engine, new WindowOptions
        {
            VSync = false,
            Msaa = askedMsaa,
            ChooseQuality = preset is null,
            IgnoreSavedPlacement = true,
            ContentRoot = content,
        }, () =>
        {
            // Asked before each frame: the time since the last call is one whole frame.
            long now = Stopwatch.GetTimestamp();
            double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            // Before the first frame the window's own framebuffer is the one bound.
            window ??= WindowSamples.Read(askedMsaa);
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
                        jit = new JitQuiet(BenchSettings.Pick(10.0, 5.0));
                    }
                    break;
                case 1:
                    if (double.IsNaN(first)) first = skipFirst ? double.PositiveInfinity : ms;
                    else if (jit.Settled() & ++settle >= BenchSettings.Pick(60, 10)) phase = 2;
                    break;
                default:
                    times.Add(ms);
                    if (engine.Renderer is RaylibRenderer rr)
                    {
                        // The peak frame of each, scene and interface taken in the same frame.
                        if (rr.MeshDrawCalls + rr.UiDrawCalls > drawCalls + uiCalls)
                        {
                            drawCalls = rr.MeshDrawCalls;
                            uiCalls = rr.UiDrawCalls;
                        }
                        triangles = Math.Max(triangles, rr.Triangles);
                        scales.Add(rr.SceneScale * 100.0);
                    }
                    if (times.Count >= frames)
                    {
                        double median = Rows.Median(times);
                        figures.Add(new PresetFigures(engine.Quality.Level, median, Rows.Percentile(times, 0.95),
                            double.IsInfinity(first) ? double.NaN : first / median, drawCalls, uiCalls, triangles, Rows.Median(scales)));
                        times.Clear();
                        scales.Clear();
                        drawCalls = uiCalls = triangles = 0;
                        // The first play frame belongs to the first preset; later ones settle again after the switch.
                        if (presets is not null && ++step < presets.Length)
                        {
                            engine.Quality.SetLevel(presets[step]);
                            phase = 1;
                            settle = 0;
                            jit = new JitQuiet(BenchSettings.Pick(10.0, 5.0));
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
        if (window is null) throw new InvalidOperationException($"level {level}: the window did not open");
        if (figures.Count != (presets?.Length ?? 1)) throw new InvalidOperationException($"level {level}: {figures.Count} of {presets?.Length ?? 1} presets measured before the frame limit");
        return new WindowFigures(window, figures);
    }
}
