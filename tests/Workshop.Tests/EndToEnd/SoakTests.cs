using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

public sealed class SoakTests
{
    [Fact]
    public async Task A_short_soak_plays_through_the_menus_and_reports_flat_figures()
    {
        // A process of its own: the managed memory a soak watches is the whole process's, and
        // the other tests of this one allocate alongside it.
        var game = Path.Combine(AppContext.BaseDirectory, "Workshop.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--headless", "--soak", "14", "--seed", "4" }) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var text = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, text + await errors);
        var rows = text.Split('\n').Where(l => l.StartsWith("soak: ", StringComparison.Ordinal) && char.IsDigit(l.Trim()[^1]) && !l.Contains("levels,", StringComparison.Ordinal)).ToList();
        Assert.Equal(14, rows.Count);
        Assert.Contains("soak: 14 levels", text, StringComparison.Ordinal);
        Assert.Contains("flat from level 10", text, StringComparison.Ordinal);
        // The tutorial and the first levels, reached only through the main menu and the level select.
        Assert.Contains(rows, r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2] == "0");
        Assert.Contains(rows, r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2] == "1");
    }

    static LiveCounts Counts(int objects, long kb = 4000, int routines = 1) => new(objects, routines, 0, 0, 10, kb * 1024);

    public static TheoryData<string, (int Id, LiveCounts C)[]> Runs() => new()
    {
        // Levels differ from one another; each one repeated counts what it counted before.
        { "", [.. Enumerable.Range(0, 24).Select(i => (i % 3, Counts(100 + 50 * (i % 3))))] },
        { "level 1 counted more objects at level 23", [.. Enumerable.Range(0, 24).Select(i => (i % 3, Counts(100 + 50 * (i % 3) + (i == 22 ? 1 : 0))))] },
        { "level 0 counted more routines", [.. Enumerable.Range(0, 24).Select(i => (i % 3, new LiveCounts(100, i == 12 ? 2 : 1, 0, 0, 10, 4_000_000)))] },
        // Growth before the tenth level is the caches filling; it does not count.
        { "", [.. Enumerable.Range(0, 24).Select(i => (i % 3, Counts(100 + 50 * (i % 3) + (i == 4 ? 3 : 0))))] },
        { "managed memory grew", [.. Enumerable.Range(0, 24).Select(i => (0, Counts(100, 4000 + i * 500)))] },
        { "", [.. Enumerable.Range(0, 24).Select(i => (0, Counts(100, 4000 + (i % 2) * 300)))] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Growth_from_the_tenth_level_on_is_named_and_noise_is_not(string growth, (int Id, LiveCounts C)[] rows)
    {
        var monitor = new SoakMonitor();
        foreach (var (id, c) in rows) monitor.Record(id, c);
        var found = monitor.Growth();
        if (growth.Length == 0) Assert.Null(found);
        else Assert.Contains(growth, found ?? "(none)", StringComparison.Ordinal);
    }
}
