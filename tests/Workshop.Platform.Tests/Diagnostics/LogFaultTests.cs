/*
 * Checks that the log keeps working in memory when its file cannot be written, and that its memory
 * limit, threading and problem reporting hold. Target prepares one kind of unusable path inside a
 * folder that Dispose removes after the test. The engine test repeats the blocked file through a
 * whole engine, which must still run frames and save preferences.
 */
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Diagnostics;

/// <summary>The diagnostic log on a target that cannot take it: the game goes on, one warning says so.</summary>
public sealed class LogFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// empty folder.
    /// </summary>
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns a path that fails for the named reason, first creating whatever stands in its way.
    /// An unknown kind throws, so a mistyped InlineData cannot pass unnoticed.
    /// </summary>
    string Target(string kind)
    {
        switch (kind)
        {
            case "a directory":
                Directory.CreateDirectory(_dir.File("workshop.log"));
                return _dir.File("workshop.log");
            case "under a file":
                File.WriteAllText(_dir.File("plain"), "");
                // The parent of this path is a regular file, so no file can be created below it.
                return _dir.File("plain/workshop.log");
            case "a name too long":
                // The name is 304 characters long, above the 255 that common file systems allow.
                return _dir.File(new string('l', 300) + ".log");
            case "a full device":
                // This Linux device can be opened but every write to it fails for lack of space,
                // so the error comes later than for the other kinds.
                return "/dev/full";
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("under a file")]
    [InlineData("a name too long")]
    [InlineData("a full device")]
    public void A_log_file_that_cannot_be_written_is_dropped_with_one_warning_and_the_log_goes_on(string kind)
    {
        // Systems without the device pass this case without testing anything.
        if (kind == "a full device" && !File.Exists("/dev/full")) return;
        using var log = new Log { EchoToStderr = false };
        var problems = new List<string>();
        log.ProblemWritten += problems.Add;
        log.Write("before");

        log.OpenFile(Target(kind));
        for (int i = 0; i < 50; i++) log.Write("roto");
        log.Warn("after");

        Assert.Null(log.FilePath);
        // One warning for the dropped file and one from Warn: the 50 writes in between must not
        // repeat the first.
        Assert.Equal(2, problems.Count);
        Assert.Contains("cannot be written", problems[0], StringComparison.Ordinal);
        Assert.Equal("warning: after", problems[1]);
        // 53 is "before", the 50 loop lines, the warning about the file and "after".
        Assert.Equal(53, log.Lines.Count);
    }

    [Fact]
    public void The_lines_in_memory_are_the_newest_ones_in_order_and_follow_a_changed_limit()
    {
        using var log = new Log { EchoToStderr = false, MemoryLimit = 3 };
        foreach (var line in new[] { "a", "b", "c", "d", "e" }) log.Write(line);
        Assert.Equal(["c", "d", "e"], log.Lines);
        Assert.Equal("e", log.Lines[2]);

        log.MemoryLimit = 2;
        log.Write("f");
        Assert.Equal(["e", "f"], log.Lines);
        // Raising the limit makes room for new lines but does not bring back those already
        // dropped.
        log.MemoryLimit = 5;
        log.Write("g");
        Assert.Equal(["e", "f", "g"], log.Lines);
    }

    [Fact]
    public void Lines_written_from_several_threads_at_once_all_arrive_whole_in_memory_and_in_the_file()
    {
        const int Threads = 4, Each = 2_000;
        var path = _dir.File("workshop.log");
        // The limit of 8010 leaves room for all 8000 lines. The block disposes the log before the
        // file is read back.
        using (var log = new Log { EchoToStderr = false, MemoryLimit = Threads * Each + 10 })
        {
            log.OpenFile(path);
            // Holds each body until all four have arrived, so the writes really overlap.
            using var start = new Barrier(Threads);
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                start.SignalAndWait();
                for (int i = 0; i < Each; i++) log.Write($"thread {t} line {i}");
            });
            Assert.Equal(Threads * Each, log.Lines.Count);
            // Every text is unique, so a line stored twice in place of another would lower this
            // count.
            Assert.Equal(Threads * Each, log.Lines.Distinct().Count());
        }
        var file = File.ReadAllLines(path);
        Assert.Equal(Threads * Each, file.Length);
        Assert.All(file, line => Assert.Matches(@"^thread \d line \d+$", line));
    }

    [Fact]
    public void An_engine_whose_log_file_is_in_the_way_starts_and_runs()
    {
        // A directory takes the name the engine uses for its log file in the data directory.
        Directory.CreateDirectory(_dir.File("workshop.log"));
        using var engine = new Engine(new EngineOptions { EchoLog = false, DataDirectory = _dir.Path });
        engine.RunFrames(3);
        engine.Preferences.SetInt("maxlevel", 2);
        engine.RunFrames(1);
        Assert.Single(engine.Log.Lines, l => l.Contains("log file", StringComparison.Ordinal) && Log.IsProblem(l));
        Assert.True(File.Exists(_dir.File("preferences.json")));
    }

    [Fact]
    public void Only_warnings_and_errors_are_problems_for_the_terminal()
    {
        using var log = new Log { EchoToStderr = false };
        var problems = new List<string>();
        log.ProblemWritten += problems.Add;
        log.Write("roto");
        log.Write("arreglado");
        log.Info("scene MainMenu");
        log.Warn("a");
        log.Error("b");
        // Once gets its prefix within the text, while Warn and Error add theirs.
        log.Once("warning: c");
        Assert.Equal(["warning: a", "error: b", "warning: c"], problems);
        Assert.Equal(6, log.Lines.Count);
    }
}
