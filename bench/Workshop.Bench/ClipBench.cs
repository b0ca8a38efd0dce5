using System.Diagnostics;
using Workshop.Platform;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Raylib;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Platform.Video;

namespace Workshop.Bench;

/// <summary>
/// What preparing the loading screen's clips costs: every frame of every clip under
/// content/Video rasterised as the window backend does it, first one by one on this thread
/// (the drawing cost itself), then as the game prepares them: players on an engine with the
/// window's rasteriser, drawing in the background while the engine keeps stepping frames. The
/// rows that matter for a smooth menu are the engine frames' cost meanwhile.
/// Needs no display: the rasteriser is Skia on the CPU.
/// </summary>
public sealed class ClipBench : IBenchmark
{
    public string Name => "clips";

    public void Run(TextWriter output)
    {
        var content = DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);
        var folder = content is null ? null : Path.Combine(content, "Video");
        if (folder is null || !Directory.Exists(folder))
        {
            output.WriteLine("clips: no content/Video folder found; not measured");
            return;
        }
        var clips = new List<VideoClip>();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            clips.Add(VideoClip.FromJson(File.ReadAllText(file), "Video/" + Path.GetFileNameWithoutExtension(file)));

        using var raster = new SkiaSvgRasteriser(new Log { EchoToStderr = false });
        int longest = 0;
        var perFrame = new List<double[]>();
        double totalMs = 0;
        long bytes = 0;
        foreach (var clip in clips)
        {
            var times = new double[clip.FrameCount];
            var sw = Stopwatch.StartNew();
            for (long tick = 0; !clip.IsPrepared; tick++)
            {
                var start = sw.Elapsed.TotalMilliseconds;
                clip.PrepareStep(raster, tick);
                times[tick] = sw.Elapsed.TotalMilliseconds - start;
            }
            sw.Stop();
            totalMs += sw.Elapsed.TotalMilliseconds;
            bytes += (long)clip.Width * clip.Height * 4 * clip.FrameCount;
            longest = Math.Max(longest, clip.FrameCount);
            perFrame.Add(times);
            var sorted = times.Order().ToArray();
            output.WriteLine($"clip {clip.AssetName,-16} {clip.FrameCount,3} frames {clip.Width}x{clip.Height}  {sw.Elapsed.TotalMilliseconds,7:F1} ms  median {sorted[sorted.Length / 2],5:F2} ms/frame  worst {sorted[^1],5:F2} ms/frame");
        }

        // The first frame of each clip parses its document: count it apart from the steady frames.
        double worstTick = 0, steadyWorst = 0;
        for (int tick = 0; tick < longest; tick++)
        {
            double sum = 0;
            foreach (var times in perFrame) if (tick < times.Length) sum += times[tick];
            worstTick = Math.Max(worstTick, sum);
            if (tick > 0) steadyWorst = Math.Max(steadyWorst, sum);
        }
        output.WriteLine($"clips all {clips.Count}            {totalMs,7:F1} ms in total over {longest} engine frames  {bytes / 1048576.0,5:F1} MB of frames");
        output.WriteLine($"clips drawn on the frame loop would cost  worst {worstTick,6:F2} ms  worst after the first {steadyWorst,6:F2} ms per engine frame");
        MeasureInBackground(folder, output);
    }

    static void MeasureInBackground(string folder, TextWriter output)
    {
        using var raster = new SkiaSvgRasteriser(new Log { EchoToStderr = false });
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        engine.Services.Set<ISvgRasteriser>(raster);
        var players = new List<VideoPlayer>();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var clip = VideoClip.FromJson(File.ReadAllText(file), "Video/" + Path.GetFileNameWithoutExtension(file));
            var player = new VideoPlayer { Clip = clip };
            new SceneObject(engine, clip.AssetName).AddBehaviour(player);
            players.Add(player);
        }
        var steps = new List<double>();
        var wall = Stopwatch.StartNew();
        while (!players.TrueForAll(static p => p.IsPrepared) && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            var sw = Stopwatch.StartNew();
            engine.Step(1f / 60f);
            steps.Add(sw.Elapsed.TotalMilliseconds);
            // A frame of a 60 Hz menu: the engine's work, then the rest of the frame's budget.
            Thread.Sleep(16);
        }
        wall.Stop();
        steps.Sort();
        output.WriteLine($"clips in the background  ready after {wall.Elapsed.TotalMilliseconds,7:F0} ms ({steps.Count} menu frames)  engine frame meanwhile median {steps[steps.Count / 2],5:F2} ms  worst {steps[^1],5:F2} ms  (goal: worst well under a 16.7 ms frame)");
    }
}
