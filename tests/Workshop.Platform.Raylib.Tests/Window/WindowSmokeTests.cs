using SkiaSharp;

namespace Workshop.Platform.Raylib.Tests.Window;

[Collection(RealWindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-smoke-");

    public void Dispose() => _data.Delete(recursive: true);

    [DisplayFact]
    public void The_executable_boots_the_main_menu_into_a_real_window_for_sixty_frames_and_its_screenshot_shows_a_picture()
    {
        var shot = Path.Combine(_data.FullName, "frame.png");
        var options = LaunchOptionsParser.Parse(["--frames", "60", "--screenshot", shot, "--data-dir", _data.FullName, "--seed", "7"]);
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
        using var engine = new Engine(new EngineOptions { Headless = false, Seed = 7, DataDirectory = _data.FullName, EchoLog = false });

        Program.Boot(engine, options, content);
        Assert.Equal(Program.FirstScene, engine.Scenes.ActiveSceneName);
        Program.RunWindowed(engine, options, content);

        Assert.Equal(60, engine.Time.FrameCount);
        Assert.Equal(Program.FirstScene, engine.Scenes.ActiveSceneName); // without --level the menu stays
        Assert.True(File.Exists(Path.Combine(_data.FullName, "window.json")), "the window placement is remembered");
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(1280, bitmap.Width); // a first run opens at the default size
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 16)
            for (int x = 0; x < bitmap.Width; x += 16)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours: the frame looks empty");
        GameWiring.AtExit(engine);
    }
}
