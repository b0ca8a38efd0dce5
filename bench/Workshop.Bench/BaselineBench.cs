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
/// 100% anyway). Each run's event log says on which frame play began: a first start of each
/// build (run longer until it plays) sets the short run well past it; a start of a round still
/// loading at the short run's end moves the window of frames measured later and begins the
/// rounds again (twice at most, then the row is an error), and so does nothing else: a level
/// that ends inside the long run is an error. So the frames measured are frames of play.
/// </summary>
public sealed class BaselineBench : IBenchmark
{
    public string Name => "baseline";

    // The fewest frames the short run has; more when a build takes longer to come into play.
    const int ShortRunAtLeast = 150;
    // Frames of play at least between the probes' first of play and the short run's end, so a slower start in a round is playing by then.
    const int PlayMargin = 60;
    // How often a start slower than that may move the window of frames measured before the row gives up.
    const int MaxMoves = 2;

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
            int probeOurs = Probe(ours, preset, ref failure), probeTheirs = Probe(theirs, preset, ref failure);
            int shortRun = ShortRun(Math.Max(probeOurs, probeTheirs)), longRun = shortRun + gap, moves = 0;
            var ratios = new List<double>();
            var oursMs = new List<double>();
            var theirsMs = new List<double>();
            var playFrames = new List<int> { probeOurs, probeTheirs };
            for (int r = 0; r < rounds && failure is null; r++)
            {
                // Which goes first alternates, so neither always runs on the warmer machine.
                bool oursFirst = r % 2 == 0;
                int late = -1;
                double a = FrameMs(oursFirst ? ours : theirs, preset, shortRun, longRun, playFrames, ref late, ref failure);
                double b = FrameMs(oursFirst ? theirs : ours, preset, shortRun, longRun, playFrames, ref late, ref failure);
                if (failure is not null) break;
                if (late >= 0)
                {
                    // A start slower than the probes was still loading when its short run ended: the
                    // window of frames measured moves later and the rounds begin again in it.
                    if (++moves > MaxMoves)
                    {
                        failure = $"a start began play only at frame {late}, past the short run's {shortRun} frames, after the window of frames measured had moved {MaxMoves} times";
                        break;
                    }
                    shortRun = ShortRun(late);
                    longRun = shortRun + gap;
                    ratios.Clear();
                    oursMs.Clear();
                    theirsMs.Clear();
                    r = -1;
                    continue;
                }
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
            string moved = moves == 0 ? "" : $", the window moved {moves} time(s) past a slow start";
            Rows.Write(output, name, Rows.Median(ratios), "x faster",
                string.Create(CultureInfo.InvariantCulture,
                    $"median of {rounds} paired rounds, spread {ratios.Min():0.00} to {ratios.Max():0.00}; this build {Rows.Median(oursMs):0.0} ms, the earlier {Rows.Median(theirsMs):0.0} ms a frame (frames {shortRun} to {longRun}, all of play: play began at frame {playFrames[0]} to {playFrames[^1]}{moved}), their ratio {Rows.Median(theirsMs) / Rows.Median(oursMs):0.00}; fixed 100% 3D scale{(preset == QualityChooser.High ? "; goal at least 1.5" : "")}"));
        }
    }

    /// <summary>A build's milliseconds a frame from a short and a long start; <paramref name="late"/> gets the first frame of play of a start still loading at the short run's end.</summary>
    static double FrameMs(string exe, int preset, int shortRun, int longRun, List<int> playFrames, ref int late, ref string? failure)
    {
        // The short run may end before play begins; the long one then says where it began.
        var a = Run(exe, preset, shortRun, ref failure, playRequired: false);
        var b = Run(exe, preset, longRun, ref failure);
        if (failure is not null) return double.NaN;
        if (a.PlayFrame >= 0) playFrames.Add(a.PlayFrame);
        playFrames.Add(b.PlayFrame);
        if (a.PlayFrame < 0 || a.PlayFrame >= shortRun) late = Math.Max(late, Math.Max(shortRun, b.PlayFrame));
        if (b.PlayFrame >= shortRun) late = Math.Max(late, b.PlayFrame);
        if (b.EndFrame >= 0)
            failure = $"{exe} ended the level at frame {b.EndFrame}, inside the long run's {longRun} frames: the frames measured would not all be play";
        return (b.Seconds - a.Seconds) * 1000 / (longRun - shortRun);
    }

    /// <summary>The first frame of play of one start, run longer until it is seen (a loaded machine loads slower).</summary>
    static int Probe(string exe, int preset, ref string? failure)
    {
        foreach (int frames in ProbeFrames)
        {
            if (failure is not null) return -1;
            var run = Run(exe, preset, frames, ref failure, playRequired: false);
            if (run.PlayFrame >= 0) return run.PlayFrame;
        }
        failure ??= $"{exe} never began play in {ProbeFrames[^1]} frames (no \"play\" event in its event log)";
        return -1;
    }

    static readonly int[] ProbeFrames = [ShortRunAtLeast, 400, 1000];

    /// <summary>A short run that ends well inside play for a start whose play began at <paramref name="play"/>: the later starts of a round may load slower.</summary>
    static int ShortRun(int play) => Math.Max(ShortRunAtLeast, Math.Max(play + PlayMargin, play * 3 / 2));

    /// <summary>One start of a build for <paramref name="frames"/> frames: its whole time and the frame its play began (from its event log).</summary>
    static (double Seconds, int PlayFrame, int EndFrame) Run(string exe, int preset, int frames, ref string? failure, bool playRequired = true)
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
            if (play < 0 && playRequired) failure = $"{exe} never began play in {frames} frames (no \"play\" event in its event log)";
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
