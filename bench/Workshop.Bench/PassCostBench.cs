using System.Diagnostics;
using System.Globalization;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Raylib;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Bench;

/// <summary>
/// What each part of level 8's frame costs in a window, and per pixel it shades: the floor, the
/// walls, the props, the worker, the rest of the scene (stations, belts, decor), the particles
/// and, at Ultra, the shadow pass, each the difference between whole frames and frames drawn
/// without it (the same window, interleaved in rounds, so a neighbour's burst hits both); its
/// pixels are the samples its draws wrote (a GL occlusion count, so overdraw counts as often as
/// it is shaded). Multisampling is fixed when a window opens and kept by the process for every
/// later window, so each window opens in a process of its own, and its cost is the High frame in
/// a window with it over one without, the two opened one after the other in each round. Each
/// row names the samples its window really had. Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class PassCostBench : IWindowBenchmark
{
    public string Name => "passes";

    const int Floor = 0, Walls = 1, Props = 2, Worker = 3, Rest = 4, Parts = 5;
    static readonly string[] PartNames = ["floor", "walls", "props", "worker", "rest of the scene"];

    // The configurations each round draws: -1 the whole frame, 0..Parts-1 without that part, then without particles, without shadows.
    const int Whole = -1, NoParticles = Parts, NoShadows = Parts + 1, OneLight = Parts + 2, NoEdgeFilter = Parts + 3;

    /// <summary>What one or more windows of one kind measured; sent back from the child whole.</summary>
    sealed class Window
    {
        public Dictionary<int, List<double>> Medians = new();
        public double[] Samples = new double[16];
        public double[] Triangles = new double[16];
        public int Width, Height;
        public bool Counted;
        public List<WindowSamples> Gl = new();

        /// <summary>The rounds of several windows of the same kind as one: their medians in order, their counts averaged.</summary>
        public static Window Join(List<Window> windows)
        {
            var all = new Window { Width = windows[0].Width, Height = windows[0].Height, Counted = true };
            foreach (var w in windows)
            {
                foreach (var (config, medians) in w.Medians)
                {
                    if (!all.Medians.TryGetValue(config, out var into)) all.Medians[config] = into = new List<double>();
                    into.AddRange(medians);
                }
                for (int i = 0; i < all.Samples.Length; i++)
                {
                    all.Samples[i] += w.Samples[i] / windows.Count;
                    all.Triangles[i] += w.Triangles[i] / windows.Count;
                }
                all.Counted &= w.Counted;
                all.Gl.AddRange(w.Gl);
            }
            return all;
        }
    }

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "passes") is not { } content) return;
        int level = LevelBoot.Available(content, 8);
        int rounds = BenchSettings.Pick(5, 3);
        int frames = BenchSettings.Pick(60, 30);
        int[] high = [Whole, Floor, Walls, Props, Worker, Rest, NoParticles, OneLight, NoEdgeFilter];
        // High as it draws (its window as the preset asks for it) and High in a multisampled
        // window, where the samples smooth the edges instead of the filter: a window of each a
        // round, which goes first alternating, so the difference is paired by round like the parts'.
        bool highSamples = QualitySettings.Presets[QualityChooser.High].Msaa > 0;
        var ownRounds = new List<Window>();
        var otherRounds = new List<Window>();
        for (int r = 0; r < rounds; r++)
        {
            // Both windows of a round meet the level where that round met it when the rounds
            // followed each other in one window: later rounds see later play (more props, the
            // ovens' smoke), and the pair the same moment of it.
            int skip = r * high.Length * (frames + Settle);
            if (r % 2 == 0) ownRounds.Add(Child(level, QualityChooser.High, highSamples, 1, frames, high, skip));
            otherRounds.Add(Child(level, QualityChooser.High, !highSamples, 1, frames, [Whole], skip));
            if (r % 2 == 1) ownRounds.Add(Child(level, QualityChooser.High, highSamples, 1, frames, high, skip));
        }
        var own = Window.Join(ownRounds);
        var other = Window.Join(otherRounds);
        var low = Child(level, QualityChooser.Low, false, rounds, frames, [Whole, Floor, Walls, Rest], 0);
        var ultra = Child(level, QualitySettings.Presets.Count - 1, true, rounds, frames, [Whole, NoShadows], 0);

        double whole = Rows.Median(own.Medians[Whole]);
        double screen = own.Width * (double)own.Height;
        Rows.Write(output, $"passes level {level} High whole frame", whole, "ms/frame",
            string.Create(CultureInfo.InvariantCulture, $"{own.Width}x{own.Height}, {WindowSamples.Note(own.Gl)}, median of {rounds} rounds of {frames} frames a configuration, a window each round"));
        for (int part = 0; part < Parts; part++)
            Part(output, $"passes level {level} High {PartNames[part]}", own, part, own.Samples[part], own.Triangles[part]);
        Part(output, $"passes level {level} High particles", own, NoParticles, own.Samples[PassFilter.ParticlePart], 0);
        Part(output, $"passes level {level} High lights past the first", own, OneLight, 0, 0, "the frame with one light a pixel, as at Low, against High's up to four");
        Part(output, $"passes level {level} High edge filter", own, NoEdgeFilter, 0, 0, "the frame drawn straight into the window instead of through the picture and the filter");
        double otherMs = Rows.Median(other.Medians[Whole]);
        var samplesOverFilter = new List<double>();
        // Samples over filter, whichever of the two the preset itself uses.
        for (int r = 0; r < rounds; r++) samplesOverFilter.Add((other.Medians[Whole][r] - own.Medians[Whole][r]) * (highSamples ? -1 : 1));
        double samplesMs = Rows.Median(samplesOverFilter);
        Rows.Write(output, $"passes level {level} High with MSAA 4x in place of the filter", samplesMs, "ms/frame",
            string.Create(CultureInfo.InvariantCulture, $"High in a window {(highSamples ? "without samples, smoothed by the filter" : "with samples, which need no filter")} ({WindowSamples.Note(other.Gl)}): {otherMs:0.00} ms, opened after or before High's own in the same round; median of {rounds} paired rounds, spread {samplesOverFilter.Min():0.00} to {samplesOverFilter.Max():0.00}; {samplesMs * 1e6 / screen:0.0} ns a screen pixel"));
        Rows.Write(output, $"passes level {level} Low whole frame", Rows.Median(low.Medians[Whole]), "ms/frame", $"{WindowSamples.Note(low.Gl)}, one light");
        foreach (int part in new[] { Floor, Walls, Rest })
            Part(output, $"passes level {level} Low {PartNames[part]}", low, part, low.Samples[part], low.Triangles[part]);
        Part(output, $"passes level {level} Ultra shadow pass", ultra, NoShadows, 0, 0,
            $"whole Ultra frame {Rows.Median(ultra.Medians[Whole]):0.00} ms, {WindowSamples.Note(ultra.Gl)}; a {ShadowPass.Size}x{ShadowPass.Size} map, and its lookups in every lit pixel");
    }

    static void Part(TextWriter output, string name, Window w, int config, double pixels, double triangles, string? more = null)
    {
        // Paired within each round: the whole frame and the frame without the part ran a few frames apart.
        var diffs = new List<double>();
        for (int r = 0; r < w.Medians[Whole].Count; r++) diffs.Add(w.Medians[Whole][r] - w.Medians[config][r]);
        double ms = Rows.Median(diffs);
        double screen = w.Width * (double)w.Height;
        string shaded = pixels > 0 ? string.Create(CultureInfo.InvariantCulture, $"{pixels:N0} pixels shaded ({pixels / screen:0.00} screens), {ms * 1e6 / pixels:0.0} ns a pixel") : "";
        if (triangles > 0) shaded += string.Create(CultureInfo.InvariantCulture, $", {triangles:N0} triangles");
        Rows.Write(output, name, ms, "ms/frame", shaded + (more is null ? "" : (shaded.Length > 0 ? "; " : "") + more));
    }

    // Frames left uncounted after each switch: the first one may still carry the last one's work.
    const int Settle = 3;

    static Window Child(int level, int preset, bool msaa, int rounds, int frames, int[] configs, int skip)
    {
        var w = WindowChild.Measure<Window>("passes", Text(level), Text(preset), msaa ? "msaa" : "plain", Text(rounds), Text(frames), string.Join(',', Array.ConvertAll(configs, Text)), Text(skip));
        return w.Counted && w.Medians[configs[0]].Count == rounds ? w : throw new WindowChildException($"the passes window at preset {preset} measured {w.Medians[configs[0]].Count} of {rounds} rounds");
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>In the child: arguments level, preset, "msaa" or "plain", rounds, frames a configuration, the configurations, frames of play to let go by first.</summary>
    public void MeasureWindow(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count != 7 || args[2] is not ("msaa" or "plain")) throw new ArgumentException("passes child: level, preset, msaa|plain, rounds, frames, configurations, skip");
        var content = LevelBoot.Content ?? throw new InvalidOperationException("no content folder found");
        static int N(string a) => int.Parse(a, CultureInfo.InvariantCulture);
        WindowChild.Reply(output, Measure(content, N(args[0]), N(args[1]), args[2] == "msaa", N(args[3]), N(args[4]), Array.ConvertAll(args[5].Split(','), N), N(args[6])));
    }

    static Window Measure(string content, int level, int preset, bool msaa, int rounds, int frames, int[] configs, int skip)
    {
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay"]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false });
        Workshop.Program.Boot(engine, options, content);
        engine.Quality.SetLevel(preset);
        var w = new Window();
        foreach (int c in configs) w.Medians[c] = new List<double>();
        var filter = new PassFilter();
        var parts = new Dictionary<MeshRenderer, int>(ReferenceEqualityComparer.Instance);
        int PartOf(MeshRenderer r)
        {
            if (!parts.TryGetValue(r, out int part)) parts[r] = part = Classify(r.SceneObject);
            return part;
        }
        int shown = -2; // the configuration being drawn
        var times = new List<double>(frames);
        int round = 0, at = 0, settle = 0;
        long last = 0;
        bool playing = false;
        // A fresh process: the first round waits for the JIT to settle, as later rounds find it.
        JitQuiet? jit = null;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = msaa, IgnoreSavedPlacement = true, ContentRoot = content }, () =>
        {
            long now = Stopwatch.GetTimestamp();
            double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (engine.Renderer is not RaylibRenderer rr) return true;
            // Before the first frame the window's own framebuffer is the one bound.
            if (w.Gl.Count == 0) w.Gl.Add(WindowSamples.Read(msaa));
            if (!playing)
            {
                playing = engine.Services.Get<LevelInPlay>() is { IsBuilt: true } && engine.Services.Get<LoadManager>() is not { isLoading: true } && LevelBoot.InPlay(engine);
                return engine.Time.FrameCount > 20_000;
            }
            jit ??= new JitQuiet(BenchSettings.Pick(10.0, 5.0));
            if (round == 0 && shown == -2 && (!jit.Settled() | skip-- > 0)) return engine.Time.FrameCount > 20_000;
            if (!LevelBoot.InPlay(engine)) return true;
            if (shown == -2)
            {
                // Each round starts with one counted whole frame: the samples each part writes, summed over the rounds.
                Show(engine, filter, Whole, PartOf);
                filter.CountBy = PartOf;
                rr.PassFilter = filter;
                shown = -3;
                return false;
            }
            if (shown == -3)
            {
                w.Counted = true;
                w.Width = Raylib_cs.Raylib.GetScreenWidth();
                w.Height = Raylib_cs.Raylib.GetScreenHeight();
                Show(engine, filter, configs[at], PartOf);
                shown = configs[at];
                settle = 0;
                return false;
            }
            // A few frames after each switch go uncounted: the first one may still carry the last one's work.
            if (settle++ < Settle) return false;
            times.Add(ms);
            if (times.Count < frames) return false;
            w.Medians[shown].Add(Rows.Median(times));
            times.Clear();
            if (++at == configs.Length)
            {
                at = 0;
                if (++round == rounds) return true;
                shown = -2;
                return false;
            }
            shown = configs[at];
            Show(engine, filter, shown, PartOf);
            settle = 0;
            return false;
        });
        GameWiring.AtExit(engine);
        // The rows give a frame's pixels: the rounds' counts averaged.
        // Counts in pixels: whatever the GL counts for one, a rectangle over the whole window counts one screen.
        double screen = w.Width * (double)w.Height, perPixel = filter.ScreenSamples / Math.Max(1, rounds) / screen;
        for (int i = 0; i < w.Samples.Length; i++)
        {
            w.Samples[i] = perPixel > 0 ? filter.Samples[i] / (double)Math.Max(1, rounds) / perPixel : 0;
            w.Triangles[i] = filter.Triangles[i] / (double)Math.Max(1, rounds);
        }
        return w;
    }

    static void Show(Engine engine, PassFilter filter, int config, Func<MeshRenderer, int> partOf)
    {
        // Setting the preset again puts back its own light count.
        if (config == OneLight) engine.Quality.PixelLightCount = 1;
        else engine.Quality.SetLevel(engine.Quality.Level);
        filter.NoParticles = config == NoParticles;
        filter.NoShadows = config == NoShadows;
        filter.NoEdgeFilter = config == NoEdgeFilter;
        filter.Hidden = config is >= 0 and < Parts ? r => partOf(r) == config : null;
    }

    static int Classify(SceneObject o)
    {
        if (o.Name == "Tiles" && o.Parent?.Name == "Floor") return Floor;
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.Name is "BackWall" or "Skirting") return Walls;
            if (x.GetBehaviour<PropBehaviour>() is not null) return Props;
            if (x.GetBehaviour<PlayerController>() is not null) return Worker;
        }
        return Rest;
    }
}
