using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Workshop.Platform;
using Workshop.Platform.Diagnostics;

namespace Workshop;

/// <summary>
/// The file a crash leaves for the player to send: <c>crash-&lt;date&gt;-&lt;time&gt;.txt</c> beside
/// the log, with everything needed to understand it without the player's machine: the
/// exception and the ones inside it, the end of the log, the version, the system and graphics
/// driver, the seed and the command line.
/// </summary>
public static class CrashReport
{
    /// <summary>Log lines the report carries: enough for the minutes before the crash.</summary>
    public const int LogTail = 200;

    /// <summary>
    /// Writes the report and returns its path, or null with the reason when no file could be
    /// made. The folder is the log's, else the data directory, else the system's temporary one
    /// (a run without a home still leaves its report somewhere).
    /// </summary>
    public static string? Write(Exception fault, Engine engine, IReadOnlyList<string> args, string? dataDirectory, DateTime now, out string? problem)
    {
        var folder = Path.GetDirectoryName(engine.Log.FilePath) ?? dataDirectory ?? Path.GetTempPath();
        var text = Compose(fault, engine, args, now);
        var stem = "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        problem = null;
        for (int n = 1; n < 100; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".txt" : string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.txt"));
            try
            {
                Directory.CreateDirectory(folder);
                // CreateNew: never over another report, nor through a link planted under the name.
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                var bytes = Encoding.UTF8.GetBytes(text);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path) || Directory.Exists(path))
            {
                // Two crashes within a second: the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e.Message;
                return null;
            }
        }
        problem = "every report name of this second is taken";
        return null;
    }

    /// <summary>The report's text.</summary>
    public static string Compose(Exception fault, Engine engine, IReadOnlyList<string> args, DateTime now)
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.AppendLine(inv, $"Prop Workshop {BuildVersion.Text} crashed at {now:yyyy-MM-dd HH:mm:ss} (local time)");
        b.AppendLine(inv, $"cause: {fault.GetType().FullName}: {fault.Message}");
        b.AppendLine();
        b.AppendLine("== system");
        b.AppendLine(inv, $"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        b.AppendLine(inv, $"runtime: {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.ProcessArchitecture}), {Environment.ProcessorCount} cores");
        b.AppendLine(inv, $"graphics: {engine.Screen.GraphicsRenderer ?? (engine.Options.Headless ? "none (headless)" : "unknown (no window was open)")}");
        b.AppendLine(inv, $"seed: {engine.Random.StartSeed}{(engine.Random.Seed is null ? " (from the clock)" : "")}");
        b.AppendLine(inv, $"command line: {string.Join(' ', args.Select(Quote))}");
        b.AppendLine(inv, $"frame: {engine.Time.FrameCount}, game time {engine.Time.UnscaledTime:0.000} s, scene {(engine.Scenes.ActiveSceneName is { Length: > 0 } scene ? scene : "(none)")}");
        b.AppendLine();
        b.AppendLine("== exception (outermost first)");
        int depth = 0;
        for (var e = fault; e is not null; e = e.InnerException, depth++)
        {
            if (depth > 0) b.AppendLine(inv, $"-- inside it ({depth}):");
            b.AppendLine(inv, $"{e.GetType().FullName}: {e.Message}");
            if (e.StackTrace is { } trace) b.AppendLine(trace);
            if (e is AggregateException many && many.InnerExceptions.Count > 1)
                for (int i = 1; i < many.InnerExceptions.Count; i++)
                    b.AppendLine(inv, $"-- also ({i}): {many.InnerExceptions[i]}");
        }
        b.AppendLine();
        var lines = engine.Log.Lines;
        int from = Math.Max(0, lines.Count - LogTail);
        b.AppendLine(inv, $"== the last {lines.Count - from} log lines");
        for (int i = from; i < lines.Count; i++) b.AppendLine(lines[i]);
        return b.ToString();
    }

    static string Quote(string arg) => arg.Length > 0 && !arg.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? arg : "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
