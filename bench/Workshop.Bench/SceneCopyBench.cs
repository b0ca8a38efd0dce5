using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Raylib;

namespace Workshop.Bench;

/// <summary>
/// What drawing the 3D scene through its off-screen picture adds to a frame: blocks of frames
/// that copy a picture over the window (stretched from half size, stretched through the edge
/// filter, or at full size through the filter), alternating with blocks that clear the window
/// instead, as a frame drawn straight into it does. The picture holds edges at every angle and
/// flat areas between them, as a scene does, so a filter that skips flat pixels pays what it
/// would in play. Needs a display.
/// </summary>
public sealed class SceneCopyBench : IWindowBenchmark
{
    public string Name => "scene-copy";

    const int Width = 1280, Height = 720;

    public void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Rows.Skipped(output, "scene-copy", "no DISPLAY (run under xvfb-run)");
            return;
        }
        int rounds = BenchSettings.Pick(15, 9), block = BenchSettings.Pick(200, 100);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(Width, Height, "scene-copy");
        var window = WindowSamples.Read(false);
        try
        {
            using var log = new Log { EchoToStderr = false };
            foreach (var (name, scale, filter, what) in new[]
            {
                ("scene-copy stretch of a 640x360 scene", 0.5f, false, "one linear blit over 1280x720"),
                ("scene-copy stretch of a 640x360 scene, edge filter", 0.5f, true, "the blit through the edge filter (which play leaves out below 100%)"),
                ("scene-copy edge filter at 100%", 1f, true, "a 1280x720 picture copied through the edge filter, as Medium and High draw"),
            })
            {
                using var target = new SceneTarget(log);
                if (!target.Fit(Width, Height, scale, filter) || target.Filtered != filter)
                {
                    Rows.Skipped(output, name, filter ? "no off-screen target or no edge filter" : "no off-screen target");
                    continue;
                }
                // A smaller scene is shown a frame late from a second picture, as play does: each
                // frame shows the one the frame before drew, so both are painted alike.
                for (int i = 0; i < 2; i++)
                {
                    Rl.BeginDrawing();
                    Paint(target, scale);
                    target.Present(Width, Height, ownFrame: false);
                    Rl.EndDrawing();
                }
                var copied = new List<double>();
                var cleared = new List<double>();
                for (int r = 0; r < rounds + 1; r++)
                {
                    double a = Block(target, block, copy: true), b = Block(target, block, copy: false);
                    // The first round warms the driver up.
                    if (r == 0) continue;
                    copied.Add(a);
                    cleared.Add(b);
                }
                var diff = new List<double>();
                for (int i = 0; i < copied.Count; i++) diff.Add(copied[i] - cleared[i]);
                Rows.Write(output, name, Rows.Median(diff), "ms/frame",
                    string.Create(CultureInfo.InvariantCulture, $"{what}, over clearing the window: {Rows.Median(copied):0.00} against {Rows.Median(cleared):0.00} ms frames, median of {copied.Count} paired blocks of {block}; {window.Note()}"));
            }
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>Rotated boxes of many colours, into the picture drawn this frame (the same each time): what every block copies.</summary>
    static void Paint(SceneTarget target, float scale)
    {
        var random = new Random(7);
        target.Begin(new Color(200, 140, 90, 255));
        for (int i = 0; i < 160; i++)
        {
            float size = (20 + random.Next(80)) * scale;
            var at = new Vector2(random.Next((int)(Width * scale)), random.Next((int)(Height * scale)));
            var colour = new Color(random.Next(256), random.Next(256), random.Next(256), 255);
            Rl.DrawRectanglePro(new Rectangle(at.X, at.Y, size, size * 0.6f), new Vector2(size / 2, size * 0.3f), random.Next(360), colour);
        }
    }

    static double Block(SceneTarget target, int frames, bool copy)
    {
        var times = new List<double>(frames);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Rl.BeginDrawing();
            if (copy)
            {
                // Drawn into once, then only copied: the pictures keep what Paint left.
                target.Resume();
                target.Present(Width, Height, ownFrame: false);
            }
            else Rl.ClearBackground(Color.Black);
            Rl.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        return Rows.Median(times);
    }
}
