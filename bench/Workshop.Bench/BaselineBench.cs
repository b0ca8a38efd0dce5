using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Workshop.Platform.Rendering;

namespace Workshop.Bench;

/// <summary>
/// This build's game against an earlier build of it (<c>--baseline DIR</c>, the folder that
/// holds that build's Workshop.dll), level 8 in a window played by the bot at the Low and High
/// presets, the 3D scene at a fixed 100%. Both are started as a player starts them, one after
/// the other in each round, so a neighbour's burst on the shared machine hits both alike. A
/// frame's cost is taken as the difference between a long run and a short one over the frames
/// between them, which leaves out the start-up and the level's loading. The preset is given
/// through the preference store, which every build reads, and again in the settings file with
/// the fixed scale, which this build reads first (the earlier one knows neither and draws at
/// 100% anyway). Each run's event log says on which frame play began: the short run is made
/// long enough that every run of the row is playing by its end, and a run still loading there
/// is an error, so the frames measured are frames of play.
/// </summary>
public sealed class BaselineBench : IBenchmark
{
    public string Name => "baseline";

    // The fewest frames the short run has; more when a build takes longer to come into play.
    const int ShortRunAtLeast = 150;
    // Frames of play between the first of play and the short run's end, so a slower start in a round is still playing by then.
    const int PlayMargin = 60;

    public void Run(TextWriter output)
    {
        if (BenchSettings.Baseline is not { } dir)
        {
            Rows.Skipped(output, "baseline", "no --baseline DIR given");
            return;
        }
        var theirs = Path.Combine(dir, "Workshop.dll");
        var ours = StartupBench.GameBuild() ?? Path.Combine(AppContext.BaseDirectory, "Workshop.dll");
        if (!File.Exists(theirs) || !File.Exists(ours))
        {
            Rows.Skipped(output, "baseline", $"no Workshop.dll in {(File.Exists(theirs) ? "this tree's build" : dir)}");
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Rows.Skipped(output, "baseline", "no DISPLAY (run under xvfb-run)");
            return;
        }
        int rounds = BenchSettings.Pick(5, 3);
        // Each figure is a difference of two whole runs, start-up included: the longer the gap, the less their noise weighs.
        int gap = BenchSettings.Pick(1050, 450);
        foreach (int preset in new[] { QualityChooser.Low, QualityChooser.High })
        {
            string name = $"baseline level 8 {QualitySettings.Presets[preset].Name}: earlier / this build";
            string? failure = null;
            // One start of each first: where play begins sets the short run, and the disk cache is warm for the rounds.
            var probeOurs = Run(ours, preset, ShortRunAtLeast, ref failure);
            var probeTheirs = Run(theirs, preset, ShortRunAtLeast, ref failure);
            if (failure is not null)
            {
                Rows.Skipped(output, name, failure);
                continue;
            }
            int shortRun = Math.Max(ShortRunAtLeast, Math.Max(probeOurs.PlayFrame, probeTheirs.PlayFrame) + PlayMargin);
            int longRun = shortRun + gap;
            var ratios = new List<double>();
            var oursMs = new List<double>();
            var theirsMs = new List<double>();
            var playFrames = new List<int> { probeOurs.PlayFrame, probeTheirs.PlayFrame };
            for (int r = 0; r < rounds && failure is null; r++)
            {
                // Which goes first alternates, so neither always runs on the warmer machine.
                bool oursFirst = r % 2 == 0;
                double a = FrameMs(oursFirst ? ours : theirs, preset, shortRun, longRun, playFrames, ref failure);
                double b = FrameMs(oursFirst ? theirs : ours, preset, shortRun, longRun, playFrames, ref failure);
                if (failure is not null) break;
                double o = oursFirst ? a : b, t = oursFirst ? b : a;
                oursMs.Add(o);
                theirsMs.Add(t);
                ratios.Add(t / o);
            }
            if (failure is not null)
            {
                Rows.Skipped(output, name, failure);
                continue;
            }
            playFrames.Sort();
            Rows.Write(output, name, Rows.Median(ratios), "x faster",
                string.Create(CultureInfo.InvariantCulture,
                    $"median of {rounds} paired rounds, spread {ratios.Min():0.00} to {ratios.Max():0.00}; this build {Rows.Median(oursMs):0.0} ms, the earlier {Rows.Median(theirsMs):0.0} ms a frame (frames {shortRun} to {longRun}, all of play: play began at frame {playFrames[0]} to {playFrames[^1]}), their ratio {Rows.Median(theirsMs) / Rows.Median(oursMs):0.00}; fixed 100% 3D scale{(preset == QualityChooser.High ? "; goal at least 1.5" : "")}"));
        }
    }

    static double FrameMs(string exe, int preset, int shortRun, int longRun, List<int> playFrames, ref string? failure)
    {
        var a = Run(exe, preset, shortRun, ref failure);
        var b = Run(exe, preset, longRun, ref failure);
        if (failure is not null) return double.NaN;
        foreach (var run in new[] { a, b })
        {
            playFrames.Add(run.PlayFrame);
            if (run.PlayFrame >= shortRun)
                failure = $"{exe} began play only at frame {run.PlayFrame}, past the short run's {shortRun} frames: the frames measured would not all be play";
        }
        if (b.EndFrame >= 0)
            failure = $"{exe} ended the level at frame {b.EndFrame}, inside the long run's {longRun} frames: the frames measured would not all be play";
        return (b.Seconds - a.Seconds) * 1000 / (longRun - shortRun);
    }

    /// <summary>One start of a build for <paramref name="frames"/> frames: its whole time and the frame its play began (from its event log).</summary>
    static (double Seconds, int PlayFrame, int EndFrame) Run(string exe, int preset, int frames, ref string? failure)
    {
        if (failure is not null) return (double.NaN, -1, -1);
        var dataDir = Directory.CreateTempSubdirectory("workshop-bench-baseline-").FullName;
        try
        {
            string level = preset.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(dataDir, "preferences.json"), "{\"ints\": {\"qualityLevel\": " + level + ", \"maxlevel\": 10}}");
            // This build would draw the scene smaller on a slow renderer unless told not to.
            File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{\"quality\": " + level + ", \"autoResolution\": false}");
            var events = Path.Combine(dataDir, "events.jsonl");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--level", "8", "--seed", "7", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--events", events })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                failure = $"{exe} did not end within two minutes";
                return (double.NaN, -1, -1);
            }
            double s = sw.Elapsed.TotalSeconds;
            if (p.ExitCode != 0)
            {
                failure = $"{exe} exited with {p.ExitCode}: {stderr.GetAwaiter().GetResult().Trim()}";
                return (double.NaN, -1, -1);
            }
            var (play, end) = Frames(events);
            if (play < 0) failure = $"{exe} never began play in {frames} frames (no \"play\" event in its event log)";
            return (s, play, end);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The frames of the first "play" and the first "end" event in an event log, each -1 when there is none.</summary>
    static (int Play, int End) Frames(string events)
    {
        int play = -1, end = -1;
        if (!File.Exists(events)) return (play, end);
        foreach (var line in File.ReadLines(events))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("event", out var e) || !root.TryGetProperty("frame", out var f)) continue;
            if (play < 0 && e.GetString() == "play") play = f.GetInt32();
            if (end < 0 && e.GetString() == "end") end = f.GetInt32();
        }
        return (play, end);
    }
}
