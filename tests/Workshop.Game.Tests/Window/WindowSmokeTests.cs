/*
 * Runs the demo in a real window for sixty frames and judges the result by its exit code, frame
 * count, saved window placement and screenshot. Everything it writes goes to a temporary directory
 * with a unique name, which is deleted even when a check fails. It needs a display and the content
 * folder.
 */
using SkiaSharp;
using Workshop.Platform;
using Workshop.Platform.Raylib;
using Workshop.Platform.Raylib.Demo;
using Workshop.Platform.Ui;
using Xunit.Abstractions;

namespace Workshop.Game.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so those sharing this name do not open
/// windows at the same time.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowSmokeTests
{
    readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_demo_runs_sixty_frames_in_a_real_window_and_its_screenshot_shows_a_picture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("No DISPLAY: the real-window smoke test needs a display (CI runs it under xvfb-run).");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "workshop-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            // Declared inside the try, so the engine is disposed before the finally clause removes
            // its data directory.
            using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = dir, EchoLog = false });
            var content = FindContent();
            DemoScene.Build(engine, name => File.Exists(Path.Combine(content, name + ".svg"))
                ? Sprite.FromSvg(File.ReadAllText(Path.Combine(content, name + ".svg")), name) : null);
            int code = RaylibHost.Run(engine, new WindowOptions { Frames = 60, ScreenshotPath = shot, IgnoreSavedPlacement = true, ContentRoot = content });

            Assert.Equal(0, code);
            Assert.Equal(60, engine.Time.FrameCount);
            Assert.True(File.Exists(Path.Combine(dir, "window.json")), "the window placement is remembered");
            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            Assert.Equal(1280, bitmap.Width);
            // Samples every 16th pixel in both directions, 80 per row at a width of 1280. A frame
            // of one flat colour would give a count of 1, far below the limit.
            var colours = new HashSet<uint>();
            for (int y = 0; y < bitmap.Height; y += 16)
                for (int x = 0; x < bitmap.Width; x += 16)
                    colours.Add((uint)bitmap.GetPixel(x, y));
            Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours: the frame looks empty");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Throws when no folder is found, so a missing content directory fails by name and not as a
    /// scene without pictures.
    /// </summary>
    static string FindContent() =>
        Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
}
