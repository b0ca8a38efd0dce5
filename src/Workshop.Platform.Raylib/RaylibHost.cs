using System.Globalization;
using Raylib_cs;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Runs an engine in a native window: opens it where the player left it, feeds the frame
/// loop real frame times, window size and input, draws through <see cref="RaylibRenderer"/>,
/// plays sound through <see cref="RaylibAudioDevice"/>, and closes cleanly. Esc is the
/// game's key (the pause menu), not the window's; F11 toggles fullscreen; F12 saves a
/// screenshot into the data directory.
/// </summary>
public static class RaylibHost
{
    public static int Run(Engine engine, WindowOptions options, Func<bool>? shouldStop = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var log = engine.Log;
        var dataDir = engine.Options.DataDirectory;
        var saved = options.IgnoreSavedPlacement ? null : WindowPlacement.Load(dataDir, log);

        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // A first start does not know the machine yet: it opens without multisampling, asks the
        // driver which renderer it got and keeps the preset chosen for it (MSAA from the next start).
        bool knownQuality = !options.ChooseQuality || QualityChooser.ApplySaved(engine);
        bool msaa = options.Msaa ?? (knownQuality && engine.Quality.Current.Msaa > 0);
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(saved?.Width ?? options.Width, saved?.Height ?? options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            log.Write("the window could not be opened");
            return 1;
        }
        if (!knownQuality) QualityChooser.ChooseAndSave(engine, GlInfo.Renderer());
        if (options.ChooseQuality) QualityChooser.RememberChanges(engine);
        Raylib_cs.Raylib.SetWindowMinSize(320, 240);
        if (saved is { HasPosition: true }) Raylib_cs.Raylib.SetWindowPosition(saved.X, saved.Y);
        if (saved is { Fullscreen: true }) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        // Esc belongs to the game's pause menu; only the window's close button ends the run.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudioDevice.Open(log);
        var previousDevice = engine.Audio.Device;
        engine.Audio.Device = audio;

        var renderer = new RaylibRenderer(engine, ContentFiles.Find(options.ContentRoot));
        var previousRenderer = engine.Renderer;
        var previousInput = engine.InputSource;
        engine.Renderer = renderer;
        engine.InputSource = new RaylibInput();

        var placement = saved ?? new WindowPlacement();
        long frames = 0;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                if (shouldStop?.Invoke() == true) break;
                if (options.Frames is { } limit && frames >= limit) break;
                HandleWindowKeys(renderer, placement, dataDir);
                engine.Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
                engine.Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
                engine.Screen.Fullscreen = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();
                if (!engine.Screen.Fullscreen) Remember(placement);
                engine.Step(frames == 0 ? 0f : Raylib_cs.Raylib.GetFrameTime());
                (audio as RaylibAudioDevice)?.Pump();
                frames++;
            }
            if (options.ScreenshotPath is { } shot)
            {
                // Draw the state the run ended in once more, this time into the file.
                renderer.CaptureNextFrame(shot);
                renderer.Render(engine);
            }
        }
        finally
        {
            engine.Preferences.Flush();
            placement.Fullscreen = engine.Screen.Fullscreen;
            placement.Save(dataDir, log);
            engine.Renderer = previousRenderer;
            (engine.InputSource as IDisposable)?.Dispose();
            engine.InputSource = previousInput;
            engine.Audio.Device = previousDevice;
            audio.Dispose();
            renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return options.ScreenshotPath is not null && !renderer.LastCaptureWritten ? 1 : 0;
    }

    static void Remember(WindowPlacement p)
    {
        var pos = Raylib_cs.Raylib.GetWindowPosition();
        p.X = (int)pos.X;
        p.Y = (int)pos.Y;
        p.Width = Raylib_cs.Raylib.GetScreenWidth();
        p.Height = Raylib_cs.Raylib.GetScreenHeight();
    }

    static void HandleWindowKeys(RaylibRenderer renderer, WindowPlacement placement, string? dataDir)
    {
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // Borderless fullscreen: a real mode switch misbehaves under several X11 window managers.
            if (!Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Remember(placement);
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var dir = dataDir ?? Directory.GetCurrentDirectory();
            var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
            renderer.CaptureNextFrame(Path.Combine(dir, name));
        }
    }
}
