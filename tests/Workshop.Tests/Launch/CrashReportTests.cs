/*
 * Plays the game in-process through Program.Run, plants a fault through its afterBoot hook, and
 * checks what is left behind: the exit code, the error line on stderr, the crash-*.txt report and
 * the logs. Run is the common path; InUpdate and InSoundSynthesis build the hooks, one failing
 * inside a frame and the other on a background task. The test of the log's length needs no run and
 * calls CrashReport.Compose on an engine of its own. Runs write to _dir, and because xUnit builds
 * a new instance for each test, reports from one test cannot be counted in another.
 */
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Tests.Launch;

/// <summary>An exception that escapes the game ends the run with a report beside the log, never in silence.</summary>
public sealed class CrashReportTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-crash-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>Throws from its per-frame hook at a chosen frame, with a cause inside, as a real fault would.</summary>
    sealed class Fault : Behaviour
    {
        /// <summary>
        /// Set after AddBehaviour has returned; left at 0, the fault would go off in its first
        /// update.
        /// </summary>
        public int AtFrame;

        protected override void Update()
        {
            // With AtFrame 90, updates up to frame 89 return here and the one at frame 90 throws,
            // which is the number the report is later checked for.
            if (Engine.Time.FrameCount < AtFrame) return;
            try
            {
                // Thrown and caught rather than just constructed, so the inner exception carries a
                // stack trace of its own when it is wrapped.
                throw new KeyNotFoundException("the planted inner cause");
            }
            catch (KeyNotFoundException inner)
            {
                throw new InvalidOperationException("planted fault in an update", inner);
            }
        }
    }

    /// <summary>
    /// Returns the hook instead of planting at once, because the engine does not exist until
    /// Program.Run has booted it. The object is marked DontDestroyOnLoad since the fault has to
    /// outlast the change to the level's scene.
    /// </summary>
    static Action<Engine> InUpdate(int frame) => engine =>
    {
        var o = new SceneObject(engine, "Fault");
        engine.DontDestroyOnLoad(o);
        o.AddBehaviour<Fault>().AtFrame = frame;
    };

    // The fault is in before the first frame, so a busy machine's thread pool cannot let the run end first.
    static Action<Engine> InSoundSynthesis() => engine =>
        engine.BackgroundFaults.Watch(Task.Run(() => throw new NullReferenceException("planted fault in a synthesis")), "sound synthesis of Audio/Test").Wait();

    (int Code, string Err, string[] Reports) Run(Action<Engine> plant, string[] args)
    {
        // The game's stdout is dropped; stderr is kept because the tests check the error line in
        // it. Reports are listed after the run has returned, so the array holds what the crash
        // wrote.
        var stderr = new StringWriter();
        int code = Program.Run(args, new StringWriter(), stderr, afterBoot: plant);
        return (code, stderr.ToString(), Directory.GetFiles(_dir.FullName, "crash-*.txt"));
    }

    [Fact]
    public void A_fault_in_a_behaviours_update_writes_one_report_with_the_cause_and_the_log_tail_and_exits_with_the_crash_code()
    {
        // The run before, so its log has to survive the crash's start.
        Assert.Equal(Program.ExitOk, Program.Run(["--headless", "--frames", "3", "--data-dir", _dir.FullName], new StringWriter(), new StringWriter()));
        // Read now because the crashing run uses the same data directory: by the end this text
        // must have moved to workshop.log.1.
        var before = File.ReadAllText(Path.Combine(_dir.FullName, "workshop.log"));
        string[] args = ["--headless", "--seed", "11", "--level", "1", "--autoplay", "--seconds", "30", "--data-dir", _dir.FullName];

        var (code, err, reports) = Run(InUpdate(90), args);

        Assert.Equal(Program.ExitCrash, code);
        var report = Assert.Single(reports);
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        // Exactly one line may start with "error:", though other lines may stand beside it.
        // Assert.Single hands that line back for the exact comparison.
        var line = Assert.Single(err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal($"error: the game crashed (InvalidOperationException: planted fault in an update); report written to {report}", line);

        var text = File.ReadAllText(report);
        Assert.Contains("cause: System.InvalidOperationException: planted fault in an update", text, StringComparison.Ordinal);
        Assert.Contains("System.Collections.Generic.KeyNotFoundException: the planted inner cause", text, StringComparison.Ordinal);
        Assert.Contains("CrashReportTests.Fault.Update()", text, StringComparison.Ordinal); // the stack trace
        Assert.Contains("Prop Workshop " + Workshop.Platform.Diagnostics.BuildVersion.Text, text, StringComparison.Ordinal);
        // The line end is part of the match, so a seed such as 110 would not pass for 11.
        Assert.Contains("seed: 11\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("command line: " + string.Join(' ', args), text, StringComparison.Ordinal);
        Assert.Contains("os: ", text, StringComparison.Ordinal);
        Assert.Contains("graphics: none (headless)", text, StringComparison.Ordinal);
        Assert.Contains("frame: 90,", text, StringComparison.Ordinal);
        // The log's tail: the last lines the run wrote, ending with the crash itself.
        var log = File.ReadAllLines(Path.Combine(_dir.FullName, "workshop.log"));
        // Cuts the text at the tail's heading and takes what follows; Skip(1) drops the rest of
        // the heading line itself. A report without that heading fails here with an index error.
        // Blank lines are removed, so the comparison below relies on the log's last lines not
        // being blank.
        var tail = text.ReplaceLineEndings("\n").Split("\n== the last ")[1].Split('\n').Skip(1).Where(l => l.Length > 0).ToArray();
        // The lower bound keeps the next check from being hollow: an empty tail would equal
        // log[^0..], which is empty too.
        Assert.InRange(tail.Length, 2, Workshop.CrashReport.LogTail);
        Assert.Equal(log[^tail.Length..], tail);
        Assert.Contains("scene GameScene", log);
        // The run before's log is kept beside it.
        Assert.Equal(before, File.ReadAllText(Path.Combine(_dir.FullName, "workshop.log.1")));
    }

    [Fact]
    public void The_report_holds_only_the_last_lines_of_a_long_log()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        for (int i = 0; i < 500; i++) engine.Log.Write($"line {i}");
        var text = Workshop.CrashReport.Compose(new InvalidOperationException("x"), engine, ["--headless"], DateTime.Now);
        Assert.Contains("== the last 200 log lines", text, StringComparison.Ordinal);
        Assert.DoesNotContain("line 299\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("line 300\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.EndsWith("line 499\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains(" (from the clock)", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_in_the_sound_synthesis_ends_the_run_with_a_report_naming_that_work()
    {
        var (code, err, reports) = Run(InSoundSynthesis(), ["--headless", "--seconds", "5", "--data-dir", _dir.FullName]);

        Assert.Equal(Program.ExitCrash, code);
        var text = File.ReadAllText(Assert.Single(reports));
        // The label given to BackgroundFaults.Watch has to come back in the wrapping exception's
        // message; the exception the task threw is looked for separately below.
        Assert.Contains("cause: Workshop.Platform.Diagnostics.BackgroundWorkException: sound synthesis of Audio/Test failed on a background thread", text, StringComparison.Ordinal);
        Assert.Contains("System.NullReferenceException: planted fault in a synthesis", text, StringComparison.Ordinal);
        Assert.Contains("report written to", err, StringComparison.Ordinal);
    }

    [Fact]
    public void The_event_log_reaches_the_disk_before_the_crash_ends_the_run()
    {
        var events = Path.Combine(_dir.FullName, "events.jsonl");
        var (code, _, _) = Run(InUpdate(300), ["--headless", "--seed", "2", "--level", "1", "--autoplay", "--seconds", "30", "--data-dir", _dir.FullName, "--events", events]);

        Assert.Equal(Program.ExitCrash, code);
        // Written within a second at most, so without the flush at the crash the file would be empty.
        var lines = File.ReadAllLines(events);
        // Also proves that the file is not empty, which the check below would let through, since
        // Assert.All passes on a file with no lines.
        Assert.Contains(lines, l => l.Contains("\"event\":\"play\"", StringComparison.Ordinal));
        // Parsing line by line would catch an event cut off halfway by the crash. Dispose gives
        // back the pooled memory JsonDocument rents.
        Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
    }
}
