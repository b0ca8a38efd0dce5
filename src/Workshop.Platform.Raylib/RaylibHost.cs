using System.Globalization;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Input;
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
    /// <summary>The file of the data directory that keeps the window's size and place.</summary>
    public const string WindowPlacementFile = WindowPlacement.FileName;

    // Leaves cores for the window's opening and the loading screen's clips.
    static readonly int PrefetchWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public static int Run(Engine engine, WindowOptions options, Func<bool>? shouldStop = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var log = engine.Log;
        var dataDir = engine.Options.DataDirectory;
        // The window's size and place are state of this machine, kept beside the log.
        var stateDir = engine.Options.StateDirectory ?? dataDir;
        // The SVG code compiles on a worker while the window opens, not in the first frame.
        SkiaSvgRasteriser.WarmUpInBackground();
        var saved = options.IgnoreSavedPlacement ? null : WindowPlacement.Load(stateDir, log);

        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // A first start does not know the machine yet: it opens without multisampling, asks the
        // driver which renderer it got and keeps the preset chosen for it (MSAA from the next start).
        // Before the boot starts, so the first scene is built at the preset it will be drawn with.
        bool knownQuality = options.ChooseQuality ? QualityChooser.ApplyAtStart(engine, options.Quality) : ApplyRunPreset(engine, options.Quality);
        bool msaa = Multisampled(engine, options, knownQuality);
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        NativeComplaints.RouteTo(log);
        Rl.SetConfigFlags(flags);
        // The content and the first scene are made on a worker while the window opens, and then
        // that scene's pictures are rasterised on workers, so the first frame only uploads them.
        var boot = StartBoot(engine, options.Boot);
        // So are the font files: fontconfig is a process start for each.
        var fontFiles = RaylibRenderer.LocateFonts(ContentFiles.Find(options.ContentRoot));
        StartupTimeline.Mark(log, "window asked for");
        Rl.InitWindow(saved?.Width ?? options.Width, saved?.Height ?? options.Height, options.Title);
        StartupTimeline.Mark(log, "window open");
        if (!Rl.IsWindowReady())
        {
            NativeComplaints.Release();
            log.Write("the window could not be opened");
            // The worker is let finish before the engine is handed back; a content fault it found still counts.
            boot.GetAwaiter().GetResult().Dispose();
            return 1;
        }
        PlaceWindow(saved, options, log);
        KeepLibraryCapturesOut();
        WindowIcon.Set(ContentFiles.Find(options.ContentRoot), log);

        var audio = RaylibAudioDevice.Open(log);
        StartupTimeline.Mark(log, "audio open");
        PicturePrefetch prefetch;
        try
        {
            // Nothing above touched the engine but its log; from here on this thread owns it again.
            prefetch = boot.GetAwaiter().GetResult();
        }
        catch
        {
            audio.Dispose();
            Rl.CloseWindow();
            NativeComplaints.Release();
            throw;
        }
        StartupTimeline.Mark(log, "first scene ready");
        engine.Screen.GraphicsRenderer = GlInfo.Renderer();
        if (!knownQuality) QualityChooser.ChooseAndSave(engine, engine.Screen.GraphicsRenderer);
        ChooseSceneResolution(engine, options);
        var previousDevice = engine.Audio.Device;
        engine.Audio.Device = audio;

        var renderer = new RaylibRenderer(engine, ContentFiles.Find(options.ContentRoot), prefetch, fontFiles, msaa);
        StartupTimeline.Mark(log, "renderer made");
        var previousRenderer = engine.Renderer;
        var previousInput = engine.InputSource;
        engine.Renderer = renderer;
        engine.InputSource = options.Input ?? new RaylibInput();

        var placement = saved ?? new WindowPlacement();
        long frames = 0;
        bool handCursor = false;
        try
        {
            while (!Rl.WindowShouldClose() && !engine.QuitRequested)
            {
                // A lost display's last words wait for the frame in hand (see DisplayLoss).
                lock (DisplayLoss.FrameLock)
                {
                    if (shouldStop?.Invoke() == true) break;
                    if (options.Frames is { } limit && frames >= limit) break;
                    engine.Screen.Focused = Rl.IsWindowFocused();
                    RaylibGamepad.Sample(engine.Gamepad);
                    if (engine.Screen.RequestedSize is { } size)
                    {
                        Rl.SetWindowSize(size.Width, size.Height);
                        engine.Screen.ClearRequest();
                    }
                    engine.Screen.Width = Rl.GetScreenWidth();
                    engine.Screen.Height = Rl.GetScreenHeight();
                    engine.Screen.Fullscreen = Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();
                    if (!engine.Screen.Fullscreen) Remember(placement);
                    float frameTime = frames == 0 ? 0f : Rl.GetFrameTime();
                    if (frames % BudgetEveryFrames == 0) engine.SceneResolution.Budget = MonitorFrameTime();
                    // The real time, before a replay or a driver hands out its own: the drawing follows this machine.
                    if (engine.SceneResolution.Observe(frameTime) && log.Verbose) LogScale(engine);
                    if (options.BeforeFrame is { } before) frameTime = before(frameTime);
                    engine.Step(frameTime);
                    // Read from the frame's input, which has every press of the key queue, so a
                    // press and release between two frames still toggles or captures.
                    HandleWindowKeys(engine, renderer, placement, dataDir);
                    PointAt(engine.Ui.HoveredControl is not null, ref handCursor);
                    options.AfterFrame?.Invoke();
                    (audio as RaylibAudioDevice)?.Pump();
                    frames++;
                }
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
            // Only the copy that owns the data directory writes there.
            if (engine.Preferences.Saves) placement.Save(stateDir, log);
            engine.Renderer = previousRenderer;
            (engine.InputSource as IDisposable)?.Dispose();
            (engine.InputSource as RaylibInput)?.Dispose();
            engine.InputSource = previousInput;
            engine.Audio.Device = previousDevice;
            audio.Dispose();
            renderer.Dispose();
            Rl.CloseWindow();
            NativeComplaints.Release();
        }
        return options.ScreenshotPath is not null && !renderer.LastCaptureWritten ? 1 : 0;
    }

    /// <summary>
    /// Whether the window is made multisampled: as the caller says, else as the preset in force
    /// says once it is known, except under Auto. A scene drawn smaller has no multisampling of its
    /// own, and a multisampled window would make each stretched pixel and each pixel of the
    /// interface cost every sample. A change of the choice, like one of the preset, takes the
    /// window's multisampling along at the next start; the machine's own default is known only
    /// once the window is open, so it never takes it away.
    /// </summary>
    internal static bool Multisampled(Engine engine, WindowOptions options, bool knownQuality)
    {
        bool auto = options.AutoResolution ?? engine.Settings.Values.AutoResolution ?? false;
        return options.Msaa ?? (knownQuality && engine.Quality.Current.Edges == EdgeSmoothing.Multisample && !auto);
    }

    // The monitor's rate is asked for again now and then: the window may have moved to another.
    const int BudgetEveryFrames = 120;

    /// <summary>
    /// Auto or 100% for the 3D scene: this run's (a benchmark, a test), else the player's saved
    /// choice, else, on a player's start, Auto where the renderer is slow (a software rasteriser,
    /// a small GPU), which is not saved, so each start judges its renderer again.
    /// </summary>
    static void ChooseSceneResolution(Engine engine, WindowOptions options)
    {
        var resolution = engine.SceneResolution;
        resolution.VSync = options.VSync;
        resolution.Budget = MonitorFrameTime();
        if (options.AutoResolution is bool run) resolution.SetDefault(run);
        else if (options.ChooseQuality && engine.Settings.Values.AutoResolution is null)
        {
            bool slow = QualityChooser.IsSlow(engine.Screen.GraphicsRenderer);
            resolution.SetDefault(slow);
            if (slow) engine.Log.Info($"renderer '{engine.Screen.GraphicsRenderer}' is slow: the 3D scene's resolution follows the frame time");
        }
    }

    static void LogScale(Engine engine)
    {
        var r = engine.SceneResolution;
        engine.Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"scene resolution {r.Scale * 100f:0}% (90th-percentile frame {r.LastPercentile * 1000f:0.0} ms, budget {r.Budget * 1000f:0.0} ms)"));
    }

    /// <summary>Seconds per refresh of the window's monitor; 60 Hz where it does not say (a virtual screen may not).</summary>
    static float MonitorFrameTime()
    {
        int hz = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return hz > 0 ? 1f / hz : 1f / 60f;
    }

    static bool ApplyRunPreset(Engine engine, int? preset)
    {
        if (preset is int level) engine.Quality.SetLevel(level);
        return true;
    }

    /// <summary>
    /// The caller's boot (when given) on a thread of its own, with the engine as that thread's
    /// own, then the list of the pictures its first frame draws handed to the prefetch workers.
    /// A boot that throws (bad content) throws again where the window waits for it.
    /// </summary>
    static Task<PicturePrefetch> StartBoot(Engine engine, Action? boot) =>
        Task.Factory.StartNew(() =>
        {
            if (boot is not null)
            {
                engine.MakeCurrent();
                boot();
            }
            return new PicturePrefetch(FirstFramePictures.Of(engine), QuietRasteriser, PrefetchWorkers);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // A picture a worker cannot draw is logged by the frame loop, which then draws it again.
    static SkiaSvgRasteriser QuietRasteriser() => new(new Log { EchoToStderr = false, MemoryLimit = 100 });

    // The cursor becomes a hand over what a press would act on; asked of the window only on a change.
    static void PointAt(bool control, ref bool hand)
    {
        if (control == hand) return;
        hand = control;
        Rl.SetMouseCursor(control ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    static void Remember(WindowPlacement p)
    {
        var pos = Rl.GetWindowPosition();
        p.X = (int)pos.X;
        p.Y = (int)pos.Y;
        p.Width = Rl.GetScreenWidth();
        p.Height = Rl.GetScreenHeight();
    }

    static void HandleWindowKeys(Engine engine, RaylibRenderer renderer, WindowPlacement placement, string? dataDir)
    {
        // F11 or Alt+Enter, seen by the last frame.
        if (engine.Screen.FullscreenToggleRequested)
        {
            engine.Screen.ClearFullscreenToggle();
            // Borderless fullscreen: a real mode switch misbehaves under several X11 window managers.
            if (!Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) Remember(placement);
            Rl.ToggleBorderlessWindowed();
        }
        if (engine.Input.GetKeyDown(Key.F12))
            renderer.CaptureNextFrame(ScreenshotName.Next(dataDir ?? Directory.GetCurrentDirectory(), DateTime.Now));
    }

    /// <summary>
    /// raylib answers F12 with a capture of its own, named by a counter that starts again each
    /// run, in the folder the game was started from; the game writes its own, in the data folder.
    /// raylib's goes to the base path it read at window start, which it keeps in the buffer that
    /// <c>GetWorkingDirectory</c> fills; pointed under a device that can hold no folder, its file
    /// cannot be made, so one press leaves one picture, the game's. Where there is no such
    /// device (not a Unix system) the library's capture stays as it is.
    /// </summary>
    static unsafe void KeepLibraryCapturesOut()
    {
        if (OperatingSystem.IsWindows()) return;
        var nowhere = System.Text.Encoding.UTF8.GetBytes(NativeComplaints.Nowhere);
        var basePath = Rl.GetWorkingDirectory();
        if (basePath is null) return;
        nowhere.CopyTo(new Span<byte>(basePath, nowhere.Length));
        basePath[nowhere.Length] = 0;
    }

    /// <summary>The window just opened: its smallest size, the place the player left it (on a screen that is still there), fullscreen, and Esc left to the game.</summary>
    static void PlaceWindow(WindowPlacement? saved, WindowOptions options, Log log)
    {
        Rl.SetWindowMinSize(320, 240);
        FitMonitor(log);
        if (saved is { HasPosition: true })
        {
            // A place saved on a monitor that is gone (unplugged, or another desk) is brought back.
            var (x, y) = saved.OnScreen(Monitors(), saved.Width > 0 ? saved.Width : options.Width, saved.Height > 0 ? saved.Height : options.Height);
            if ((x, y) != (saved.X, saved.Y)) log.Write($"window place {saved.X},{saved.Y} is off every screen; opened at {x},{y}");
            Rl.SetWindowPosition(x, y);
        }
        if (saved is { Fullscreen: true }) Rl.ToggleBorderlessWindowed();
        // Esc belongs to the game's pause menu; only the window's close button ends the run.
        Rl.SetExitKey(KeyboardKey.Null);
    }

    // A window larger than its monitor (a first run on a small screen, or a size saved on a
    // bigger one) would hide its edges and the controls anchored there: bring it within.
    static void FitMonitor(Log log)
    {
        int monitor = Rl.GetCurrentMonitor();
        int mw = Rl.GetMonitorWidth(monitor), mh = Rl.GetMonitorHeight(monitor);
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        int fw = Math.Max(320, Math.Min(w, mw)), fh = Math.Max(240, Math.Min(h, mh));
        Rl.SetWindowSize(fw, fh);
        log.Write(string.Create(CultureInfo.InvariantCulture, $"window {w}x{h} is larger than its screen ({mw}x{mh}); opened at {fw}x{fh}"));
    }

    static List<ScreenRect> Monitors()
    {
        int n = Rl.GetMonitorCount();
        var list = new List<ScreenRect>(n);
        for (int i = 0; i < n; i++)
        {
            var at = Rl.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        return list;
    }
}
