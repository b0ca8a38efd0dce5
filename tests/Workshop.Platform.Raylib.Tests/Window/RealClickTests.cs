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
            RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, ContentRoot = TestContent.Find() }, () =>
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

    /// <summary>Where each press of the pointer was, in the engine's screen coordinates.</summary>
    sealed class TapSpots : Behaviour
    {
        public readonly List<System.Numerics.Vector2> At = new();

        protected override void Update()
        {
            if (Engine.Input.PointerDown) At.Add(Engine.Input.PointerPosition);
        }
    }

    [DisplayFact("xdotool")]
    public void A_click_sent_with_the_move_that_led_to_it_lands_where_the_pointer_went()
    {
        // A touch screen's tap, or a tool's, moves the pointer and presses at once: the press
        // must not be taken where the pointer was before.
        var dir = Directory.CreateTempSubdirectory("workshop-click-").FullName;
        (int X, int Y)[] spots = [(200, 200), (900, 500), (300, 600), (1000, 150)];
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = dir, EchoLog = false });
            var taps = new SceneObject(engine, "Spots").AddBehaviour<TapSpots>();
            var clock = Stopwatch.StartNew();
            Process? xdotool = null;
            int frame = 0;
            System.Numerics.Vector2 window = default;
            int height = 0;
            // Work after the frame's poll of the window's events (the audio's pump does some)
            // leaves the pointer's move and the press it led to time to arrive in between.
            var options = new WindowOptions { IgnoreSavedPlacement = true, ContentRoot = TestContent.Find(), AfterFrame = () => Thread.Sleep(40) };
            RaylibHost.Run(engine, options, () =>
            {
                if (++frame == 3)
                {
                    window = Raylib_cs.Raylib.GetWindowPosition();
                    height = Raylib_cs.Raylib.GetScreenHeight();
                    var moves = string.Join(" sleep 0.15 ", spots.Select(p => $"mousemove {p.X + (int)window.X} {p.Y + (int)window.Y} click 1"));
                    xdotool = Process.Start(new ProcessStartInfo("xdotool", moves) { RedirectStandardError = true, UseShellExecute = false });
                }
                return (xdotool is { HasExited: true } && taps.At.Count >= spots.Length) || clock.Elapsed > TimeSpan.FromSeconds(20);
            });
            Assert.NotNull(xdotool);
            xdotool!.WaitForExit();
            Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
            var wanted = spots.Select(p => new System.Numerics.Vector2(p.X, height - p.Y)).ToList();
            Assert.True(taps.At.Count == spots.Length && wanted.Zip(taps.At).All(w => System.Numerics.Vector2.Distance(w.First, w.Second) < 3f),
                $"pressed at {string.Join(", ", taps.At)}; sent to {string.Join(", ", wanted)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
