/*
 * Opens a log on the same path under different starting conditions and looks at which files exist
 * afterwards. The first test repeats whole runs to follow the rotation; the second starts from a
 * path that must not be rotated.
 */
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Diagnostics;

/// <summary>The log of the run before survives the next start as workshop.log.1.</summary>
public sealed class LogRotationTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_previous_log_is_kept_as_dot_1_and_the_one_before_it_goes()
    {
        var path = _dir.File("workshop.log");
        // Three runs are the fewest that show the old copy being replaced: the third start moves
        // "second run" to .1, over "first run".
        foreach (var run in new[] { "first", "second", "third" })
        {
            // Disposed at the end of each pass, so one run's file is closed before the next run
            // opens the path.
            using var log = new Log { EchoToStderr = false };
            log.OpenFile(path);
            log.Write(run + " run");
        }
        Assert.Equal(["third run"], File.ReadAllLines(path));
        Assert.Equal(["second run"], File.ReadAllLines(path + ".1"));
    }

    [Theory]
    [InlineData("a link to a file of someone else's")]
    [InlineData("an empty file")]
    public void Only_a_plain_log_with_lines_in_it_is_moved_aside(string kind)
    {
        var path = _dir.File("workshop.log");
        var other = _dir.File("not-ours.txt");
        File.WriteAllText(other, "keep me\n");
        if (kind.StartsWith("a link", StringComparison.Ordinal)) File.CreateSymbolicLink(path, other);
        else File.WriteAllText(path, "");

        using (var log = new Log { EchoToStderr = false }) log.OpenFile(path);

        Assert.False(File.Exists(path + ".1"));
        // The link's target must still be there: opening the log may not move or delete a file the
        // link only points to.
        Assert.True(File.Exists(other));
    }
}
