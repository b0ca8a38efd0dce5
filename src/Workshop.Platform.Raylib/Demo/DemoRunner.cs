namespace Workshop.Platform.Raylib.Demo;

/// <summary>
/// Opens the demo scene in a window: the check that the renderer, UI, fonts and input work
/// before the real scenes exist. Arguments: [--frames N] [--screenshot FILE] [--quality 0-3].
/// </summary>
public static class DemoRunner
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int? frames = null;
        string? shot = null;
        int quality = 2;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--screenshot") shot = args[++i];
            else if (args[i] == "--quality") quality = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        using var engine = new Engine(new EngineOptions { Headless = false });
        engine.Quality.SetLevel(quality);
        var content = ContentFiles.Find(null);
        var files = new ContentFiles(content, engine.Log);
        DemoScene.Build(engine, files.Sprite);
        return RaylibHost.Run(engine, new WindowOptions { Frames = frames, ScreenshotPath = shot, IgnoreSavedPlacement = true, ContentRoot = content });
    }
}
