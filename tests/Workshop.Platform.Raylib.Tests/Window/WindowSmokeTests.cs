/*
 * Starts the real program with a window and checks what it leaves behind: its exit code, its error
 * text, its saved files and a screenshot. One test builds the engine itself and drives boot and
 * window separately, so it can swap their order and inspect the engine afterwards. The other goes
 * through Program.Run with a damaged copy of the content, then runs again with the intact content.
 * Both write into a temporary folder that belongs to the test instance.
 */
using SkiaSharp;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, so classes under this name
/// take turns with the window.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so both boot orders start from an empty
    /// folder and neither sees the other's saved settings or window placement.
    /// </summary>
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-smoke-");

    public void Dispose() => _data.Delete(recursive: true);

    // The player's start builds the menu on a worker while the window opens; driven runs and
    // fixtures build it first. Either way the window shows the same menu.
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_executable_boots_the_main_menu_into_a_real_window_for_sixty_frames_and_its_screenshot_shows_a_picture(bool bootWhileWindowOpens)
    {
        var shot = Path.Combine(_data.FullName, "frame.png");
        var options = LaunchOptionsParser.Parse(["--frames", "60", "--screenshot", shot, "--data-dir", _data.FullName, "--seed", "7"]);
        var content = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
        // Seed and data folder repeat the command line above because the engine is built here and
        // not by Program.Run; change both together.
        using var engine = new Engine(new EngineOptions { Headless = false, Seed = 7, DataDirectory = _data.FullName, EchoLog = false });

        if (bootWhileWindowOpens)
        {
            // Proves the menu is not up yet, so the same check after the run can pass only if the
            // boot callback did its work.
            Assert.NotEqual(Program.FirstScene, engine.Scenes.ActiveSceneName);
            Program.RunWindowed(engine, options, content, boot: () => Program.Boot(engine, options, content));
        }
        else
        {
            Program.Boot(engine, options, content);
            Assert.Equal(Program.FirstScene, engine.Scenes.ActiveSceneName);
            Program.RunWindowed(engine, options, content);
        }

        Assert.Equal(60, engine.Time.FrameCount);
        Assert.Equal(Program.FirstScene, engine.Scenes.ActiveSceneName); // without --level the menu stays
        Assert.True(File.Exists(Path.Combine(_data.FullName, "window.json")), "the window placement is remembered");
        // A player's start with no choice made: the scene's resolution follows the frame time on a
        // slow renderer (this display's software GL among them), and that default is not saved.
        Assert.Equal(Workshop.Platform.Rendering.QualityChooser.IsSlow(engine.Screen.GraphicsRenderer), engine.SceneResolution.Auto);
        Assert.DoesNotContain("autoResolution", File.ReadAllText(Path.Combine(_data.FullName, Workshop.Platform.Storage.SettingsFile.FileName)), StringComparison.Ordinal);
        // Decode returns null for a file it can't read as an image, which the next assertion
        // catches before the size is read.
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(1280, bitmap.Width); // a first run opens at the default size
        var colours = new HashSet<uint>();
        // Every 16th pixel in both directions is enough: at 1280 wide that is 80 samples a row. A
        // blank or single-colour frame would give one distinct colour, far from the 50 that must
        // be exceeded.
        for (int y = 0; y < bitmap.Height; y += 16)
            for (int x = 0; x < bitmap.Width; x += 16)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours: the frame looks empty");
        GameWiring.AtExit(engine);
    }

    [DisplayFact]
    public void Bad_content_found_while_the_window_opens_closes_the_window_and_exits_with_one_line_naming_the_file()
    {
        // The real content is only read; the damage is done to a copy, and the second run needs
        // the original intact.
        var real = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
        var content = Path.Combine(_data.FullName, "content");
        CopyTree(real, content);
        // Overwrites the copied menu scene with JSON that breaks off inside an object, so it must
        // come after the copy.
        File.WriteAllText(Path.Combine(content, "Scenes", "MainMenu.json"), """{ "roots": [ { "name": "Cam", """);
        var data = Directory.CreateDirectory(Path.Combine(_data.FullName, "saves")).FullName;
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Program.Run(["--frames", "30", "--data-dir", data], stdout, stderr, content);

        Assert.Equal(Program.ExitBadContent, code);
        var errors = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Single fails on zero matches as well as on two, so the fault has to be reported exactly
        // once; other lines on stderr are allowed.
        var error = Assert.Single(errors, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("MainMenu", error, StringComparison.Ordinal);
        // The window closed with the fault: the next one opens and runs its frames.
        int again = Program.Run(["--frames", "3", "--data-dir", data], new StringWriter(), new StringWriter(), real);
        Assert.Equal(Program.ExitOk, again);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders; otherwise the loop has already made this
        // folder and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
