/*
 * Starts a private Xvfb server and the real game as child processes, kills the server once the
 * level is up, and checks how the game ends. The recording it leaves is then replayed in this
 * process, headless, and must give the same event log. The steps depend on each other: the server
 * must be accepting before the game starts, and the game must be in the level before the server
 * goes. The finally block ends whatever is still running if a step fails.
 */
using System.Diagnostics;
using System.Text.Json;
using Workshop.Platform.Input;
using Workshop.Platform.Tests.Support;

namespace Workshop.Tests.Launch;

/// <summary>An X server that goes away under a recorded windowed run: a server of the test's own is killed.</summary>
public sealed class LostDisplayTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            // Searches PATH by hand, skipping empty entries, so that a machine without Xvfb
            // reports the test as skipped.
            bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));
            if (!found) Skip = "Xvfb is not installed (CI installs it)";
        }
    }

    static Process Start(string file, IEnumerable<string> args, string? display = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Sets DISPLAY for the child alone; the test process and the tests beside it keep theirs.
        if (display is not null) start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    static string ReadShared(string path)
    {
        // The game still has this file open for writing, so the reader has to allow a writer
        // beside it.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [XvfbFact]
    public async Task A_lost_display_ends_the_run_with_its_own_code_and_leaves_a_replayable_recording()
    {
        // Takes the first display from 300 to 599 with neither a lock file nor a socket, to stay
        // clear of servers already running.
        int number = Enumerable.Range(300, 300).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        using var server = Start("Xvfb", [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]);
        Process? game = null;
        try
        {
            var clock = Stopwatch.StartNew();
            // The socket's appearance is the sign that the server can be reached; an early exit or
            // 30 seconds without it fails the test.
            while (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30) && !server.HasExited, "the test's X server did not start");
                await Task.Delay(50);
            }
            string events = _dir.File("events.jsonl"), replay = _dir.File("run.replay");
            game = Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Workshop.dll"), "--level", "1", "--data-dir", _dir.File("data"),
                "--record", replay, "--events", events], $":{number}");
            // Reading starts now so that a full stderr pipe cannot stall the game. The same task
            // supplies the text for the failure messages and the final check.
            var errors = game.StandardError.ReadToEndAsync();

            // In play in a window: the level's scene has reached the event file.
            clock.Restart();
            while (!(File.Exists(events) && ReadShared(events).Contains("\"name\":\"GameScene\"", StringComparison.Ordinal)))
            {
                // Checked before the time limit, so a game that died early is reported with its
                // exit code and errors instead of after a 90-second wait.
                if (game.HasExited) Assert.Fail($"the game ended before the level was up (exit {game.ExitCode}): {await errors}");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the level never came up");
                await Task.Delay(50);
            }
            server.Kill();
            Assert.True(game.WaitForExit(60_000), "the game did not end after its display went away");

            var stderr = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(game.ExitCode == Program.ExitDisplayLost, $"exit {game.ExitCode}: {string.Join('\n', stderr)}");
            Assert.StartsWith("error: the display was lost", Assert.Single(stderr), StringComparison.Ordinal);
            var recorded = File.ReadAllLines(events);
            // An event cut short when the display went away would fail to parse here.
            Assert.All(recorded, l => JsonDocument.Parse(l).Dispose());
            Assert.True(InputReplay.Load(replay).Frames > 0);

            // The recording is whole: it replays, headless, to the event log the window wrote.
            var replayed = _dir.File("replayed.jsonl");
            var stdout = new StringWriter();
            var err = new StringWriter();
            Assert.True(Program.Run(["--replay", replay, "--headless", "--events", replayed], stdout, err) == Program.ExitOk, err.ToString());
            // Line-by-line equality shows that the replay, with no window at all, went through the
            // same events up to the moment the display was lost.
            Assert.Equal(recorded, File.ReadAllLines(replayed));
        }
        finally
        {
            // The pattern is false for null too, which covers a failure before the game was
            // started.
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            game?.Dispose();
            if (!server.HasExited) server.Kill();
        }
    }
}
