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
/// it is shaded). Multisampling is fixed when a window opens, so its cost is the High frame in
/// a window with it over one without. Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class PassCostBench : IBenchmark
{
    public string Name => "passes";

    const int Floor = 0, Walls = 1, Props = 2, Worker = 3, Rest = 4, Parts = 5;
    static readonly string[] PartNames = ["floor", "walls", "props", "worker", "rest of the scene"];

    // The configurations each round draws: -1 the whole frame, 0..Parts-1 without that part, then without particles, without shadows.
    const int Whole = -1, NoParticles = Parts, NoShadows = Parts + 1, OneLight = Parts + 2, NoEdgeFilter = Parts + 3;

    sealed class Window
    {
        public readonly Dictionary<int, List<double>> Medians = new();
        public readonly double[] Samples = new double[16];
        public readonly double[] Triangles = new double[16];
        public int Width, Height;
        public bool Counted;
    }

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "passes") is not { } content) return;
        int level = LevelBoot.Available(content, 8);
        int rounds = BenchSettings.Pick(5, 3);
        int frames = BenchSettings.Pick(60, 30);
        int[] high = [Whole, Floor, Walls, Props, Worker, Rest, NoParticles, OneLight, NoEdgeFilter];
        var msaa = Measure(content, level, QualityChooser.High, QualitySettings.Presets[QualityChooser.High].Msaa > 0, rounds, frames, high);
        var plain = Measure(content, level, QualityChooser.High, QualitySettings.Presets[QualityChooser.High].Msaa == 0, rounds, frames, [Whole]);
        var low = Measure(content, level, QualityChooser.Low, false, rounds, frames, [Whole, Floor, Walls, Rest]);
        var ultra = Measure(content, level, QualitySettings.Presets.Count - 1, true, rounds, frames, [Whole, NoShadows]);
        if (msaa is null || plain is null || low is null || ultra is null)
        {
            Rows.Skipped(output, "passes", "the level did not come into play");
            return;
        }

        double whole = Rows.Median(msaa.Medians[Whole]);
        double screen = msaa.Width * (double)msaa.Height;
        Rows.Write(output, $"passes level {level} High whole frame", whole, "ms/frame",
            string.Create(CultureInfo.InvariantCulture, $"{msaa.Width}x{msaa.Height}, {(QualitySettings.Presets[QualityChooser.High].Msaa > 0 ? "MSAA 4x" : "edge filter")}, median of {rounds} rounds of {frames} frames a configuration"));
        for (int part = 0; part < Parts; part++)
            Part(output, $"passes level {level} High {PartNames[part]}", msaa, part, msaa.Samples[part], msaa.Triangles[part]);
        Part(output, $"passes level {level} High particles", msaa, NoParticles, msaa.Samples[PassFilter.ParticlePart], 0);
        Part(output, $"passes level {level} High lights past the first", msaa, OneLight, 0, 0, "the frame with one light a pixel, as at Low, against High's up to four");
        Part(output, $"passes level {level} High edge filter", msaa, NoEdgeFilter, 0, 0, "the frame drawn straight into the window instead of through the picture and the filter");
        double other = Rows.Median(plain.Medians[Whole]);
        Rows.Write(output, $"passes level {level} High with MSAA 4x in place of the filter", other - whole, "ms/frame",
            string.Create(CultureInfo.InvariantCulture, $"the same preset in a multisampled window (no filter there): {other:0.00} ms; {(other - whole) * 1e6 / screen:0.0} ns a screen pixel"));
        Rows.Write(output, $"passes level {level} Low whole frame", Rows.Median(low.Medians[Whole]), "ms/frame", "no MSAA, one light");
        foreach (int part in new[] { Floor, Walls, Rest })
            Part(output, $"passes level {level} Low {PartNames[part]}", low, part, low.Samples[part], low.Triangles[part]);
        Part(output, $"passes level {level} Ultra shadow pass", ultra, NoShadows, 0, 0,
            $"whole Ultra frame {Rows.Median(ultra.Medians[Whole]):0.00} ms; a {ShadowPass.Size}x{ShadowPass.Size} map, and its lookups in every lit pixel");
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

    static Window? Measure(string content, int level, int preset, bool msaa, int rounds, int frames, int[] configs)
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
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = msaa, IgnoreSavedPlacement = true, ContentRoot = content }, () =>
        {
            long now = Stopwatch.GetTimestamp();
            double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (engine.Renderer is not RaylibRenderer rr) return true;
            if (!playing)
            {
                playing = engine.Services.Get<LevelInPlay>() is { IsBuilt: true } && engine.Services.Get<LoadManager>() is not { isLoading: true } && LevelBoot.InPlay(engine);
                return engine.Time.FrameCount > 20_000;
            }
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
            if (settle++ < 3) return false;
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
        return w.Counted && w.Medians[configs[0]].Count == rounds ? w : null;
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
