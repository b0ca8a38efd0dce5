using System.Diagnostics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>Keys from the X server itself, each press and release sent together as a tool or a quick tap sends them.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class RealKeyTests
{
    [DisplayFact("xdotool")]
    public void Esc_F3_and_F11_pressed_and_released_within_a_frame_each_count_once()
    {
        var dir = Directory.CreateTempSubdirectory("workshop-keys-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = dir, EchoLog = false });
            var counter = new SceneObject(engine, "Counter").AddBehaviour<KeyPressCounter>();
            var clock = Stopwatch.StartNew();
            Process? xdotool = null;
            bool fullscreenSeen = false;
            int frame = 0, allSeenAt = -1;
            RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, ContentRoot = TestContent.Find() }, () =>
            {
                // Once the window is up, the pointer over it (the keys go to the window under it
                // without a window manager), each key pressed and released at once (no delay between the two), 150 ms apart.
                if (++frame == 3)
                    xdotool = Process.Start(new ProcessStartInfo("xdotool", "mousemove 600 340 sleep 0.2 key --delay 0 Escape sleep 0.15 key --delay 0 F3 sleep 0.15 key --delay 0 F11")
                    {
                        RedirectStandardError = true,
                        UseShellExecute = false,
                    });
                fullscreenSeen |= engine.Screen.Fullscreen;
                // A few frames more after the last key, for the window to take its new state.
                if (allSeenAt < 0 && xdotool is { HasExited: true } && counter.Presses.All(p => p >= 1)) allSeenAt = frame;
                return (allSeenAt >= 0 && frame > allSeenAt + 10) || clock.Elapsed > TimeSpan.FromSeconds(20);
            });
            Assert.NotNull(xdotool);
            xdotool!.WaitForExit();
            Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
            Assert.Equal([1, 1, 1], counter.Presses);
            // The window's own key: F11 went to borderless fullscreen.
            Assert.True(fullscreenSeen, "F11 did not toggle fullscreen");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // raylib captures on a held F12 by itself, into the folder the process started in.
    [DisplayFact("xdotool")]
    public void Each_F12_held_or_quick_leaves_one_picture_in_the_data_folder_and_none_elsewhere()
    {
        var dir = Directory.CreateTempSubdirectory("workshop-shot-").FullName;
        var here = Directory.GetCurrentDirectory();
        var before = Directory.GetFiles(here, "screenshot*.png").ToHashSet();
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = dir, EchoLog = false });
            var clock = Stopwatch.StartNew();
            Process? xdotool = null;
            int frame = 0;
            long doneAt = -1;
            RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, ContentRoot = TestContent.Find() }, () =>
            {
                if (++frame == 3)
                    xdotool = Process.Start(new ProcessStartInfo("xdotool", "mousemove 600 340 sleep 0.2 keydown F12 sleep 0.15 keyup F12 sleep 0.3 key --delay 0 F12")
                    {
                        RedirectStandardError = true,
                        UseShellExecute = false,
                    });
                if (doneAt < 0 && xdotool is { HasExited: true }) doneAt = frame;
                return (doneAt >= 0 && frame > doneAt + 10) || clock.Elapsed > TimeSpan.FromSeconds(20);
            });
            Assert.NotNull(xdotool);
            xdotool!.WaitForExit();
            Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
            Assert.Equal(2, Directory.GetFiles(dir, "*.png").Length);
            Assert.DoesNotContain(Directory.GetFiles(here, "screenshot*.png"), f => !before.Contains(f));
            Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("Screenshot", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var f in Directory.GetFiles(here, "screenshot*.png"))
                if (!before.Contains(f)) File.Delete(f);
            Directory.Delete(dir, recursive: true);
        }
    }
}
