using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Workshop.Bench;

/// <summary>
/// The samples a bare window really has, asked for with 4x multisampling and without it, each
/// in a process of its own, and without it after a multisampled window in the same process:
/// the last is the reason every window whose multisampling matters opens in a process of its
/// own. Needs a display.
/// </summary>
public sealed class WindowSamplesBench : IWindowBenchmark
{
    public string Name => "window-samples";

    const string Msaa = "msaa", Plain = "plain", PlainAfterMsaa = "plain-after-msaa";

    public void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Rows.Skipped(output, "window samples", "no DISPLAY (run under xvfb-run)");
            return;
        }
        foreach (var (what, name) in new[] { (Msaa, "4x MSAA asked for"), (Plain, "none asked for"), (PlainAfterMsaa, "none asked for, after a 4x window in the process") })
        {
            var w = WindowChild.Measure<WindowSamples>(Name, what);
            if (w.Samples is int s) Rows.Write(output, $"window samples, {name}", s, "samples", w.Note());
            else Rows.Skipped(output, $"window samples, {name}", w.Note());
        }
    }

    /// <summary>In the child: "msaa", "plain", or "plain-after-msaa"; replies with the last window's samples.</summary>
    public void MeasureWindow(IReadOnlyList<string> args, TextWriter output)
    {
        if (args is not [Msaa or Plain or PlainAfterMsaa]) throw new ArgumentException("window-samples child: msaa, plain or plain-after-msaa");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (args[0] == PlainAfterMsaa) Open(true);
        WindowChild.Reply(output, Open(args[0] == Msaa));
    }

    static WindowSamples Open(bool msaa)
    {
        // As the host asks: the hint set, or, for a window without it, no hint set.
        Rl.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Rl.InitWindow(320, 180, "window samples");
        try
        {
            if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
            return WindowSamples.Read(msaa);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
