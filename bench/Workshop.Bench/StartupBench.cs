using System.Diagnostics;
using System.Globalization;

namespace Workshop.Bench;

/// <summary>
/// Start-up to the first frame (the main menu), headless and in a window: the executable is
/// started afresh each time and reports how long after its process started the first frame
/// was done; the row is the median of seven starts. Every start after the first finds the
/// preference store the first one wrote, as a player's second start would. The game started
/// is its own Release build (compiled ahead of time, as `dotnet run -c Release` starts it)
/// when it is found in the source tree, else the copy beside the benchmark.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    const int Starts = 7;

    public string Name => "startup";

    public void Run(TextWriter output)
    {
        var exe = GameBuild() ?? Path.Combine(AppContext.BaseDirectory, "Workshop.dll");
        if (!File.Exists(exe))
        {
            Rows.Skipped(output, "startup", "Workshop.dll is not beside the benchmark");
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "workshop-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Measure(output, exe, dataDir, "startup headless first frame", ["--headless", "--frames", "2"], 0.5);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Rows.Skipped(output, "startup window first frame", "no DISPLAY (run under xvfb-run)");
            else
                Measure(output, exe, dataDir, "startup window first frame", ["--frames", "3"], 0.8);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Measure(TextWriter output, string exe, string dataDir, string name, string[] args, double goal)
    {
        var seconds = new List<double>();
        string? failure = null;
        for (int i = 0; i < Starts && failure is null; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(exe);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                failure = "a start did not end within a minute";
                break;
            }
            // The line goes to the run's log file (the error stream only carries problems).
            var logFile = Path.Combine(dataDir, "workshop.log");
            double? s = FirstFrame(stderr.GetAwaiter().GetResult()) ?? (File.Exists(logFile) ? FirstFrame(File.ReadAllText(logFile)) : null);
            if (s is null) failure = $"no 'first frame' line (exit code {p.ExitCode})";
            else seconds.Add(s.Value);
        }
        if (failure is not null)
        {
            Rows.Skipped(output, name, failure);
            return;
        }
        seconds.Sort();
        Rows.Write(output, name, Rows.Median(seconds), "s", $"median of {Starts} starts, {seconds[0]:0.000} to {seconds[^1]:0.000}; goal at most {goal}");
    }

    // The tree's own build of the game: the benchmark's copy of it is a reference, which
    // carries the plain assemblies of the libraries rather than the game's compiled ones.
    internal static string? GameBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Workshop.slnx"))) continue;
            var exe = Path.Combine(dir.FullName, "src", "Workshop", "bin", "Release", "net10.0", "Workshop.dll");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    static double? FirstFrame(string log)
    {
        const string marker = "first frame ";
        foreach (var line in log.Split('\n'))
        {
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            var rest = line[(at + marker.Length)..];
            int space = rest.IndexOf(' ');
            if (space > 0 && double.TryParse(rest[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) return s;
        }
        return null;
    }
}
