/*
 * Points the game at a FullDevice and checks how the lack of space is reported. An --events path
 * there is refused as a bad option, while a data directory there costs one warning and the run
 * goes on. Two tests go through Program.Run by way of Run; the last drives an Engine by hand to
 * watch the event log and the preferences.
 */
using Workshop.Platform;
using Workshop.Tooling;

namespace Workshop.Tests.Launch;

/// <summary>A data directory or an --events path on a device with no byte left.</summary>
public sealed class FullDeviceTests
{
    static (int Code, string[] Errors) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [FullDeviceFact]
    public void A_refused_events_path_on_a_full_device_leaves_no_file_behind()
    {
        using var full = new FullDevice();
        var events = Path.Combine(full.Path, "events.jsonl");

        // The data directory lies off the full device, so the events path alone can cause the
        // error.
        var (code, errors) = Run("--headless", "--frames", "2", "--data-dir", Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N")), "--events", events);

        Assert.Equal(Program.ExitBadOptions, code);
        Assert.Contains("No space left on device", Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(File.Exists(events));
    }

    [FullDeviceFact]
    public void A_full_data_directory_is_one_warning_and_the_game_plays()
    {
        using var full = new FullDevice();

        var (code, errors) = Run("--headless", "--frames", "30", "--level", "1", "--data-dir", full.Data);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("No space left on device", Assert.Single(errors), StringComparison.Ordinal);
    }

    [FullDeviceFact]
    public void On_a_full_disk_no_save_is_logged_and_the_failure_is_one_warning()
    {
        using var full = new FullDevice();
        using var engine = new Engine(new EngineOptions { EchoLog = false, DataDirectory = full.Data });
        var events = new StringWriter();
        using var log = GameEventLog.Attach(engine, events);

        // Two changes, each followed by a step, so a failure reported per attempt would show up as
        // a second warning.
        engine.Preferences.SetInt("maxlevel", 3);
        engine.Step();
        engine.Preferences.SetInt("maxlevel", 4);
        engine.Step();
        // Pushes out pending events first; without it a logged save might still be buffered and
        // the check for its absence would prove nothing.
        log.Flush();

        Assert.DoesNotContain("\"event\":\"save\"", events.ToString(), StringComparison.Ordinal);
        Assert.Single(engine.Log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        // The latest value is still readable in memory although it could not be stored.
        Assert.Equal(4, engine.Preferences.GetInt("maxlevel"));
    }
}
