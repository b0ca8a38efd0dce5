/*
 * Puts the event log through failures at three levels. The bad paths go through Program.Run in
 * this process and are judged by exit code and error text. The full disk, the prompt writes and
 * the second copy use an Engine directly, stepped by hand with a GameEventLog attached, and Level
 * supplies a watched session whose events the test raises. The signal test needs a real process to
 * kill, so it starts the game as a child and follows its event file from outside.
 */
using System.Diagnostics;
using System.Text.Json;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Tooling;

namespace Workshop.Tests.Tooling;

/// <summary>The event log on bad targets, on a disk that fills in play, and under signals.</summary>
public sealed class EventLogFaultTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-events-");

    public void Dispose() => _dir.Delete(recursive: true);

    string In(string name) => Path.Combine(_dir.FullName, name);

    [Theory]
    [InlineData("a directory")]
    [InlineData("under a file")]
    [InlineData("an unwritable place")]
    [InlineData("a name too long")]
    [InlineData("a full device")]
    public void A_bad_events_path_is_one_line_and_exit_2(string kind)
    {
        File.WriteAllText(In("plain"), "");
        // The paths fail in different ways. "plain" was created above as a file, so it can't serve
        // as a folder; 300 letters and the extension make 306 characters, over the usual Linux
        // limit of 255 bytes for a name; /dev/full can be opened but refuses what is written, so
        // opening the file is not enough to find the fault.
        var path = kind switch
        {
            "a directory" => _dir.FullName,
            "under a file" => In("plain/events.jsonl"),
            // Not even root may create files there.
            "an unwritable place" => "/proc/workshop-events.jsonl",
            "a name too long" => In(new string('e', 300) + ".jsonl"),
            _ => "/dev/full",
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "3", "--data-dir", In("data"), "--events", path], stdout, stderr);

        Assert.Equal(Program.ExitBadOptions, code);
        var line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --events ", line, StringComparison.Ordinal);
        Assert.Contains("cannot be written", line, StringComparison.Ordinal);
    }

    /// <summary>A disk that fills after a few lines.</summary>
    sealed class FillingWriter(int lines) : StringWriter
    {
        int _left = lines;

        public override void WriteLine(string? value)
        {
            // The count is tested before it drops: with 2, the first two calls pass and the third
            // throws. It then goes below zero, so later calls keep throwing, as on a disk that
            // stays full.
            if (_left-- <= 0) throw new IOException("No space left on device");
            base.WriteLine(value);
        }
    }

    /// <summary>A level's events, watched by <paramref name="log"/>.</summary>
    static LevelEvents Level(Engine engine, GameEventLog log)
    {
        var session = new SceneObject(engine, "Level").AddBehaviour<LevelSession>();
        log.Watch(session);
        return session.Events;
    }

    [Fact]
    public void A_disk_that_fills_in_play_ends_the_event_log_with_one_warning_and_the_game_goes_on()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        var output = new FillingWriter(2);
        using var log = GameEventLog.Attach(engine, output);
        var level = Level(engine, log);
        for (int i = 0; i < 10; i++)
        {
            level.Lives(3 - i);
            engine.Step();
        }
        // Raised long after the writer first failed: a log that has ended must still take events
        // without throwing.
        level.End(new LevelResult(1, false, 0, 0, 0));

        Assert.Equal(2, log.Count);
        // Single matters here: events kept coming after the failure, and a warning for each would
        // flood the log.
        Assert.Single(engine.Log.Lines, l => l.StartsWith("warning: the event log", StringComparison.Ordinal));
        Assert.Equal(10, engine.Time.FrameCount);
    }

    [Fact]
    public void The_end_of_a_level_and_a_save_reach_the_file_at_once()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false, DataDirectory = In("data") });
        var file = In("events.jsonl");
        using var log = GameEventLog.OpenFile(engine, file);
        string OnDisk()
        {
            // The log still has the file open for writing, so the reader must allow that with
            // FileShare.ReadWrite.
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }

        var level = Level(engine, log);
        level.Lives(2);
        level.End(new LevelResult(1, false, 0, 0, 0));
        // Read with no flush or dispose before it, so the line can only be there if the log pushed
        // it out itself.
        Assert.Contains("\"event\":\"end\"", OnDisk(), StringComparison.Ordinal);
        engine.Preferences.SetInt("maxlevel", 3);
        engine.Step(); // the save is written at the end of the frame, and only then logged
        Assert.Contains("\"event\":\"save\",\"maxlevel\":3", OnDisk(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_directory_logs_no_save_for_progress_it_keeps_in_memory()
    {
        var data = In("data");
        // The order of construction decides the roles: the first engine takes the directory, and
        // the second finds it taken and keeps its progress in memory.
        using var owner = new Engine(new EngineOptions { EchoLog = false, DataDirectory = data });
        using var second = new Engine(new EngineOptions { EchoLog = false, DataDirectory = data });
        var ownerEvents = new StringWriter();
        var secondEvents = new StringWriter();
        using var ownerLog = GameEventLog.Attach(owner, ownerEvents);
        using var secondLog = GameEventLog.Attach(second, secondEvents);

        owner.Preferences.SetInt("maxlevel", 2);
        second.Preferences.SetInt("maxlevel", 3);
        owner.Step();
        second.Step();
        // Flushed before the texts are compared, or the missing save line below could merely be
        // one still held in a buffer.
        ownerLog.Flush();
        secondLog.Flush();

        Assert.True(owner.Preferences.Saves);
        Assert.False(second.Preferences.Saves);
        Assert.Contains("\"event\":\"save\",\"maxlevel\":2", ownerEvents.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("\"event\":\"save\"", secondEvents.ToString(), StringComparison.Ordinal);
        Assert.Equal(3, second.Preferences.GetInt("maxlevel")); // the second copy still plays with it
    }

    // Whether this process was started with the signal ignored (inherited by its children).
    static bool IgnoredHere(string signal)
    {
        int number = signal switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        const string Status = "/proc/self/status";
        if (!File.Exists(Status)) return false;
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. INT is 2, so its bit is
        // 0x2; TERM is 15, so its bit is 0x4000. A system without this file counts as not ignoring
        // the signal.
        foreach (var line in File.ReadLines(Status))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (number - 1))) != 0;
        return false;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public async Task A_signal_ends_the_run_cleanly_with_the_event_log_on_disk_and_the_directory_free(string signal)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Workshop.dll");
        var events = In("events.jsonl");
        var data = In("data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (IgnoredHere(signal))
        {
            // A job started in the background of a script ignores SIGINT, and so does every
            // process it starts, the game rightly included: give the game the default back.
            start.FileName = "env";
            // env replaces itself with dotnet and keeps its process id, so game.Id is still the
            // right target for kill below.
            start.ArgumentList.Add("--default-signal=" + signal);
            start.ArgumentList.Add("dotnet");
        }
        // The run is far too long to finish within the test, so only the signal can bring about a
        // clean end.
        foreach (var a in new[] { exe, "--headless", "--level", "1", "--seed", "3", "--autoplay", "idle", "--seconds", "1000000", "--data-dir", data, "--events", events })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Reading starts before the wait, so the child can't stall on a full error pipe, and the
        // text is ready for the failure messages.
        var errors = game.StandardError.ReadToEndAsync();

        // The run is on its way once play has started and the line has reached the disk: the
        // event file is written as things happen, not only at exit.
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(events) && ReadShared(events).Contains("\"event\":\"play\"", StringComparison.Ordinal)))
        {
            if (game.HasExited) Assert.Fail("the game ended before play started: " + await errors);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "play never reached the event file");
            await Task.Delay(50);
        }
        Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.True(game.WaitForExit(30_000), "the game did not end after SIG" + signal);

        var stderr = await errors;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr}");
        var lines = File.ReadAllLines(events);
        // Parsing each line catches one that was cut off halfway when the signal came.
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Contains(lines, l => l.Contains("\"event\":\"play\"", StringComparison.Ordinal));
        Assert.Contains($"SIG{signal}: the run ends here", File.ReadAllText(Path.Combine(data, "workshop.log")), StringComparison.Ordinal);
        // The owner's lock went with the process: the next start owns the directory again.
        using var next = new Engine(new EngineOptions { EchoLog = false, DataDirectory = data });
        // Saves is false for an engine that finds the directory taken, as the second copy's test
        // shows, so true means the lock is gone.
        Assert.True(next.Preferences.Saves);
    }

    static string ReadShared(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }
}
