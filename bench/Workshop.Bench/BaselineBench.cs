using System.Diagnostics;
using System.Globalization;
using Workshop.Platform.Rendering;

namespace Workshop.Bench;

/// <summary>
/// This build's game against an earlier build of it (<c>--baseline DIR</c>, the folder that
/// holds that build's Workshop.dll), level 8 in a window played by the bot at the Low and High
/// presets. Both are started as a player starts them, one after the other in each round, so
/// a neighbour's burst on the shared machine hits both alike. A frame's cost is taken as the
/// difference between a long run and a short one over the frames between them, which leaves
/// out the start-up and the level's loading; the preset is given through the preference
/// store, which every build reads.
/// </summary>
public sealed class BaselineBench : IBenchmark
{
    public string Name => "baseline";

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
        int shortRun = 150, longRun = BenchSettings.Pick(1200, 600);
        foreach (int preset in new[] { QualityChooser.Low, QualityChooser.High })
        {
            var ratios = new List<double>();
            var oursMs = new List<double>();
            var theirsMs = new List<double>();
            string? failure = null;
            for (int r = 0; r < rounds && failure is null; r++)
            {
                // Which goes first alternates, so neither always runs on the warmer machine.
                bool oursFirst = r % 2 == 0;
                double a = FrameMs(oursFirst ? ours : theirs, preset, shortRun, longRun, ref failure);
                double b = FrameMs(oursFirst ? theirs : ours, preset, shortRun, longRun, ref failure);
                if (failure is not null) break;
                double o = oursFirst ? a : b, t = oursFirst ? b : a;
                oursMs.Add(o);
                theirsMs.Add(t);
                ratios.Add(t / o);
            }
            string name = $"baseline level 8 {QualitySettings.Presets[preset].Name}: earlier / this build";
            if (failure is not null)
            {
                Rows.Skipped(output, name, failure);
                continue;
            }
            Rows.Write(output, name, Rows.Median(ratios), "x faster",
                string.Create(CultureInfo.InvariantCulture,
                    $"median of {rounds} paired rounds, spread {ratios.Min():0.00} to {ratios.Max():0.00}; this build {Rows.Median(oursMs):0.0} ms, the earlier {Rows.Median(theirsMs):0.0} ms a frame (frames {shortRun} to {longRun}), their ratio {Rows.Median(theirsMs) / Rows.Median(oursMs):0.00}{(preset == QualityChooser.High ? "; goal at least 1.5" : "")}"));
        }
    }

    static double FrameMs(string exe, int preset, int shortRun, int longRun, ref string? failure)
    {
        double a = RunSeconds(exe, preset, shortRun, ref failure);
        double b = RunSeconds(exe, preset, longRun, ref failure);
        return (b - a) * 1000 / (longRun - shortRun);
    }

    static double RunSeconds(string exe, int preset, int frames, ref string? failure)
    {
        if (failure is not null) return double.NaN;
        var dataDir = Directory.CreateTempSubdirectory("workshop-bench-baseline-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dataDir, "preferences.json"),
                "{\"ints\": {\"qualityLevel\": " + preset.ToString(CultureInfo.InvariantCulture) + ", \"maxlevel\": 10}}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--level", "8", "--seed", "7", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                failure = $"{exe} did not end within two minutes";
                return double.NaN;
            }
            double s = sw.Elapsed.TotalSeconds;
            if (p.ExitCode != 0) failure = $"{exe} exited with {p.ExitCode}: {stderr.GetAwaiter().GetResult().Trim()}";
            return s;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
