using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Workshop.Bench;

/// <summary>
/// Windows measured in processes of their own. raylib ORs its window hints into state of the
/// process that no later call clears, and a multisampled window leaves its samples to every
/// window opened after it in the same process: a window asked for without multisampling after
/// one with it draws with it anyway. So every benchmark that opens windows runs in a fresh start
/// of this program (<see cref="BenchArgument"/>, its rows copied through as they come), and a
/// window whose multisampling matters is opened in a fresh start of its own
/// (<see cref="WindowArgument"/> and what to measure), its figures brought back as one line of
/// JSON on its standard output. A start that fails, or ends without its figures, is an error
/// that names it, with the last of what it wrote to its error stream.
/// </summary>
public static class WindowChild
{
    /// <summary>Hidden: run the named benchmark in this process, as the parent asked.</summary>
    public const string BenchArgument = "--bench-child";
    /// <summary>Hidden: measure one window of the named benchmark; the arguments after the name are its own.</summary>
    public const string WindowArgument = "--window-child";

    const string Marker = "@figures ";
    // A window child measures one level for a minute or two; one that hangs must not hang the run.
    static readonly TimeSpan WindowLimit = TimeSpan.FromMinutes(10);
    static readonly TimeSpan BenchLimit = TimeSpan.FromMinutes(60);

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        // Figures a window could not give (a preset switched to has no first play frame) are NaN.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Measures one window of benchmark <paramref name="bench"/> in a process of its own and returns its figures.</summary>
    public static T Measure<T>(string bench, params string[] args)
    {
        var what = $"{bench} window ({string.Join(' ', args)})";
        var lines = new List<string>();
        Run(what, [WindowArgument, bench, .. args], lines.Add, WindowLimit);
        string? figures = null;
        foreach (var line in lines)
            if (line.StartsWith(Marker, StringComparison.Ordinal)) figures = line[Marker.Length..];
        if (figures is null) throw new WindowChildException($"the {what} ended without its figures");
        return JsonSerializer.Deserialize<T>(figures, Json) ?? throw new WindowChildException($"the {what} sent empty figures");
    }

    /// <summary>In the child: the figures the parent waits for, as the one line it looks for.</summary>
    public static void Reply<T>(TextWriter output, T figures)
    {
        output.WriteLine(Marker + JsonSerializer.Serialize(figures, Json));
        output.Flush();
    }

    /// <summary>Runs the whole benchmark <paramref name="bench"/> in a process of its own, its rows written to <paramref name="output"/> as they come.</summary>
    public static void RunBenchmark(string bench, TextWriter output) =>
        Run($"{bench} benchmark", [BenchArgument, bench], line =>
        {
            output.WriteLine(line);
            output.Flush();
        }, BenchLimit);

    static void Run(string what, string[] args, Action<string> onLine, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(WindowChild).Assembly.Location);
        if (BenchSettings.Quick) psi.ArgumentList.Add("--quick");
        if (BenchSettings.Baseline is { } baseline)
        {
            psi.ArgumentList.Add("--baseline");
            psi.ArgumentList.Add(baseline);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new WindowChildException($"the {what} could not be started");
        // The error stream is kept whole for the message, and read on its own thread so neither pipe fills.
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        var reading = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line) onLine(line);
        });
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new WindowChildException($"the {what} did not end within {limit.TotalMinutes:0} minutes{Tail(errors)}");
        }
        reading.GetAwaiter().GetResult();
        // Let the error stream's last lines arrive before they are read.
        p.WaitForExit();
        string err;
        lock (errors) err = errors.ToString();
        if (p.ExitCode != 0)
            throw new WindowChildException(string.Create(CultureInfo.InvariantCulture, $"the {what} exited with {p.ExitCode}{Tail(errors)}"));
        // What the child said on its error stream, passed on: a row's warning is the run's.
        if (err.Length > 0) Console.Error.Write(err);
    }

    // The child's own last word (Program writes an exception's message last), else the end of its error stream.
    static string Tail(StringBuilder errors)
    {
        string text;
        lock (errors) text = errors.ToString().Trim();
        if (text.Length == 0) return "";
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = lines.Length - 1; i >= 0; i--)
            if (lines[i].StartsWith("error: ", StringComparison.Ordinal)) return ": " + lines[i]["error: ".Length..];
        return ": " + string.Join(" | ", lines[Math.Max(0, lines.Length - 3)..]);
    }
}
