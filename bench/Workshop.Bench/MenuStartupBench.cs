using System.Diagnostics;
using Workshop.Game.Scenery;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Raylib;

namespace Workshop.Bench;

/// <summary>
/// Start-up to the first main-menu frame inside one process, split into the boot (content,
/// language, the menu scene with its toys and level select) and the first frame, headless and,
/// where a display exists, in a window; checked to be the menu with its toys. The "startup"
/// benchmark times whole fresh processes instead.
/// </summary>
public sealed class MenuStartupBench : IWindowBenchmark
{
    public string Name => "menustartup";

    public void Run(TextWriter output)
    {
        var content = DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (content is null)
        {
            output.WriteLine("menu start: no content folder found; not measured");
            return;
        }
        var data = Directory.CreateTempSubdirectory("workshop-bench-startup-");
        try
        {
            var cold = InProcessHeadless(content, data.FullName);
            output.WriteLine($"menu start headless in process, cold   {cold.Total,8:F1} ms to the first menu frame  (boot {cold.Boot:F1} ms, first frame {cold.Frame:F1} ms; JIT included)");
            var warm = InProcessHeadless(content, data.FullName);
            var (us, bytes) = SteadyMenu(content, data.FullName);
            output.WriteLine($"menu steady frame headless         {us,8:F1} us/frame  {bytes,8:F1} bytes/frame over 1200 frames  (toys, belts, computer; goal 0 bytes)");
            output.WriteLine($"menu start headless in process, warm   {warm.Total,8:F1} ms to the first menu frame  (boot {warm.Boot:F1} ms, first frame {warm.Frame:F1} ms)");

            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                output.WriteLine("menu start windowed: no display; not measured (run under xvfb-run)");
                return;
            }
            var window = InProcessWindowed(content, data.FullName);
            output.WriteLine(window.Total < 0
                ? "menu start windowed in process: the window did not open"
                : $"menu start windowed in process         {window.Total,8:F1} ms to the first menu frame drawn  (boot {window.Boot:F1} ms, window and first frame {window.Total - window.Boot:F1} ms; goal 800 ms or less)");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    static (double Total, double Boot, double Frame) InProcessHeadless(string content, string data)
    {
        var sw = Stopwatch.StartNew();
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = data });
        var options = LaunchOptionsParser.Parse(["--headless", "--seed", "7"]);
        Workshop.Program.Boot(engine, options, content);
        double boot = sw.Elapsed.TotalMilliseconds;
        engine.Step();
        double total = sw.Elapsed.TotalMilliseconds;
        Check(engine);
        GameWiring.AtExit(engine);
        return (total, boot, total - boot);
    }

    /// <returns>Milliseconds from the engine's creation to the end of the first drawn frame (-1 when no window opened), and of the boot alone.</returns>
    static (double Total, double Boot) InProcessWindowed(string content, string data)
    {
        var sw = Stopwatch.StartNew();
        using var engine = new Engine(new EngineOptions { Seed = 7, EchoLog = false, DataDirectory = data });
        var options = LaunchOptionsParser.Parse(["--seed", "7"]);
        Workshop.Program.Boot(engine, options, content);
        double boot = sw.Elapsed.TotalMilliseconds;
        double firstFrame = -1;
        int calls = 0;
        // The host asks before each frame: the second question comes right after the first frame was drawn.
        int code = RaylibHost.Run(engine, new WindowOptions { ContentRoot = content, IgnoreSavedPlacement = true, VSync = false }, () =>
        {
            if (++calls == 2) firstFrame = sw.Elapsed.TotalMilliseconds;
            return calls >= 2;
        });
        Check(engine);
        GameWiring.AtExit(engine);
        return (code == 0 ? firstFrame : -1, boot);
    }

    /// <summary>The main menu left running on its own: cost and allocation of a frame once everything has started.</summary>
    static (double Us, double Bytes) SteadyMenu(string content, string data)
    {
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = data });
        Workshop.Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--seed", "7"]), content);
        engine.RunFrames(600);
        Check(engine);
        const int frames = 1200;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        engine.RunFrames(frames);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        GameWiring.AtExit(engine);
        return (sw.Elapsed.TotalMicroseconds / frames, (after - before) / (double)frames);
    }

    /// <summary>The frame measured is the menu with its toys and level select, not an empty scene.</summary>
    static void Check(Engine engine)
    {
        if (engine.Scenes.ActiveSceneName != "MainMenu"
            || engine.FindObjectOfType<PlayerMenu>() is null
            || engine.FindObjectOfType<TexturizadorMenu>() is null
            || engine.FindObjectOfType<PokeballMenu>() is null
            || engine.FindObjectOfType<LevelPageController>(includeInactive: true) is null)
            throw new InvalidOperationException("the first frame is not the main menu with its toys");
    }
}
