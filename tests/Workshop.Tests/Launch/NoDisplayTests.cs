/*
 * Starts the game through Program.Run with a controlled view of the environment, to see what
 * happens when no window can be opened. The display variables come from a lookup function passed
 * to Run, so the test process's own environment stays unchanged. The counterpart test gives a
 * headless run no variables at all and expects it to succeed.
 */
using System.Globalization;
using Workshop.Platform.Tests.Support;

namespace Workshop.Tests.Launch;

/// <summary>A windowed run where no window can open ends with its own exit code and one line, not a crash.</summary>
public sealed class NoDisplayTests : IDisposable
{
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>An X display name that no server listens on: its socket does not exist.</summary>
    static string SilentDisplay()
    {
        // Counts up from 99 until neither the socket nor the lock file exists; if 99 is taken and
        // 100 is free, the result is ":100".
        for (int n = 99; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The first value only labels the case in the test's name. The word "silent" is exchanged for
    /// a display number inside the test, because a free one has to be looked up on the machine.
    /// </summary>
    public static TheoryData<string, string?, string?> Environments() => new()
    {
        { "neither X nor Wayland", null, null },
        { "Wayland only", null, "wayland-0" },
        { "an empty DISPLAY", "", null },
        { "a display without a server", "silent", null },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Without_a_display_the_game_says_so_in_one_line_and_suggests_headless(string _, string? display, string? wayland)
    {
        // These variables decide the outcome on Linux only; elsewhere the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        if (display == "silent") display = SilentDisplay();
        // Only the two display variables are replaced; other names still get their real values.
        string? Env(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => Environment.GetEnvironmentVariable(name),
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

        int code = Program.Run(["--seconds", "1", "--data-dir", _data.Path], stdout, stderr, content, Env);

        Assert.Equal(Program.ExitNoDisplay, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("display", line, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        // Applies to the case without a server only: the message must name the display that was
        // tried, such as ":99".
        if (!string.IsNullOrEmpty(display)) Assert.Contains(display, line, StringComparison.Ordinal);
        Assert.Equal("", stdout.ToString());
        // Nothing of a run was started: no preference file, no log of a session.
        Assert.Empty(Directory.GetFiles(_data.Path));
    }

    [Fact]
    public void A_headless_run_needs_no_display()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;
        // The lookup returns null for every name, so any need for a display would show here.
        int code = Program.Run(["--headless", "--frames", "3", "--data-dir", _data.Path], stdout, stderr, content, static _ => null);
        Assert.True(code == Program.ExitOk, stderr.ToString());
    }
}
