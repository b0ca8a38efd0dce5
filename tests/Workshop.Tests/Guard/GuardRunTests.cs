namespace Workshop.Tests.Guard;

/// <summary>
/// Seeded headless runs of every level, a campaign and three monkey runs give the event logs
/// recorded in Logs/ byte for byte. A change to how the code is arranged must leave them alone;
/// a change meant to alter play re-records them with tools/record-guard and says so.
/// </summary>
public sealed class GuardRunTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-guard-");

    public void Dispose() => _dir.Delete(recursive: true);

    static string GuardFolder => Path.Combine(AppContext.BaseDirectory, "Guard");

    public static TheoryData<string> Runs()
    {
        var runs = new TheoryData<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(GuardFolder, "runs.txt")))
            if (line.Length > 0) runs.Add(line.Split(' ', 2)[0]);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_run_gives_the_recorded_event_log(string name)
    {
        string line = Array.Find(File.ReadAllLines(Path.Combine(GuardFolder, "runs.txt")), l => l.StartsWith(name + " ", StringComparison.Ordinal))!;
        var events = Path.Combine(_dir.FullName, name + ".jsonl");
        var args = new List<string> { "--headless" };
        args.AddRange(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]);
        args.AddRange(["--data-dir", Path.Combine(_dir.FullName, "data"), "--events", events]);
        var stderr = new StringWriter();
        int code = Program.Run(args, TextWriter.Null, stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var expected = File.ReadAllLines(Path.Combine(GuardFolder, "Logs", name + ".jsonl"));
        var actual = File.ReadAllLines(events);
        // The first line that differs says more than two whole logs.
        for (int i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(expected[i] == actual[i], $"{name}, line {i + 1}:\n expected {expected[i]}\n actual   {actual[i]}");
        Assert.Equal(expected.Length, actual.Length);
    }
}
