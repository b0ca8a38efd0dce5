using Raylib_cs;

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
        bool msaa = options.Msaa ?? engine.Quality.Current.Msaa > 0;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        NativeComplaints.RouteTo(log);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(saved?.Width ?? options.Width, saved?.Height ?? options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            NativeComplaints.Release();
            log.Write("the window could not be opened");
            return 1;
        }
        Raylib_cs.Raylib.SetWindowMinSize(320, 240);
        if (saved is { HasPosition: true })
        {
            // A place saved on a monitor that is gone (unplugged, or another desk) is brought back.
            var (x, y) = saved.OnScreen(Monitors(), saved.Width > 0 ? saved.Width : options.Width, saved.Height > 0 ? saved.Height : options.Height);
            if ((x, y) != (saved.X, saved.Y)) log.Write($"window place {saved.X},{saved.Y} is off every screen; opened at {x},{y}");
            Raylib_cs.Raylib.SetWindowPosition(x, y);
        }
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
            NativeComplaints.Release();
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
            renderer.CaptureNextFrame(ScreenshotName.Next(dataDir ?? Directory.GetCurrentDirectory(), DateTime.Now));
    }

    static List<ScreenRect> Monitors()
    {
        int n = Raylib_cs.Raylib.GetMonitorCount();
        var list = new List<ScreenRect>(n);
        for (int i = 0; i < n; i++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
