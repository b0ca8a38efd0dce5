using System.Diagnostics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>Clicks from the X server itself, press and release sent together as a touchpad tap does.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class RealClickTests
{
    [DisplayFact("xdotool")]
    public void Five_instant_clicks_on_the_window_are_five_taps()
    {
        var dir = Directory.CreateTempSubdirectory("workshop-click-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = dir, EchoLog = false });
            var counter = new SceneObject(engine, "Counter").AddBehaviour<TapCounter>();
            var clock = Stopwatch.StartNew();
            Process? xdotool = null;
            int frame = 0;
            RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, ContentRoot = FindContent() }, () =>
            {
                // Once the window is up and drawing, click five times near its middle, 120 ms apart
                // (no --sync: it waits forever when the pointer is already there).
                if (++frame == 3)
                    xdotool = Process.Start(new ProcessStartInfo("xdotool", "mousemove 600 340 click --repeat 5 --delay 120 1")
                    {
                        RedirectStandardError = true,
                        UseShellExecute = false,
                    });
                bool clicked = xdotool is { HasExited: true } && counter.Taps >= 5;
                return clicked || clock.Elapsed > TimeSpan.FromSeconds(20);
            });
            Assert.NotNull(xdotool);
            xdotool!.WaitForExit();
            Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
            Assert.Equal(5, counter.Taps);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static string FindContent() =>
        Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
}
