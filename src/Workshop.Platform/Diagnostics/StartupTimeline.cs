using System.Diagnostics;
using System.Globalization;

namespace Workshop.Platform.Diagnostics;

/// <summary>
/// Marks along the way to the first frame, in seconds since the process started, written to
/// the log as "start-up: what at 0.123 s" so a slow start shows where it went. Marks after
/// the first frame was shown are not written: the timeline is about the start only.
/// </summary>
public static class StartupTimeline
{
    static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    static volatile bool _done;

    /// <summary>Seconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - ProcessStart).TotalSeconds;

    /// <summary>Writes one mark (nothing once the first frame is up).</summary>
    public static void Mark(Log log, string what)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (_done) return;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"start-up: {what} at {Now:0.000} s"));
    }

    /// <summary>The first frame is on screen: later marks are dropped.</summary>
    public static void Finish() => _done = true;
}
