using System.Globalization;
using Workshop.Game.Tooling;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Input;
using Workshop.Platform.Localisation;
using Workshop.Platform.Raylib;

namespace Workshop;

/// <summary>
/// The executable: reads the command line, boots the engine over content/, starts the
/// "MainMenu" scene and runs frames until the run ends (the frame limit, the window closed,
/// or SIGTERM, SIGHUP or SIGINT). Exit codes: 0 normal end, 1 bad content, 2 bad options,
/// 3 no display for the window, 4 a monkey run or a replay broke one of the game's rules,
/// 5 a soak run's live figures grew.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 3;
    /// <summary>A monkey run or a replay broke one of the game's rules (the replay file is written).</summary>
    public const int ExitRuleBroken = 4;

    public const string FirstScene = "MainMenu";

    // The run's signal watch, seen by the frame loops (one run at a time per process).
    static ExitSignals? _signals;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="contentRoot">The content folder; null finds it beside the executable or above the current directory.</param>
    /// <param name="environment">Reads an environment variable; null reads the process's own.</param>
    /// <param name="afterBoot">Test fixtures: called once the first scene is up, before any frame (a behaviour to plant).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null,
        Func<string, string?>? environment = null, Action<Engine>? afterBoot = null)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptionsParser.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return ExitBadOptions;
        }
        if (options.Help)
        {
            stdout.Write(LaunchOptionsParser.Usage);
            return ExitOk;
        }

        if (options.EventsFile is { } events && EventsFileProblem(events) is { } problem)
        {
            stderr.WriteLine($"error: --events {events}: the file cannot be written ({problem})");
            return ExitBadOptions;
        }

        InputReplay? replay = null;
        if (options.ReplayFile is { } replayFile)
        {
            try
            {
                replay = InputReplay.Load(replayFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                stderr.WriteLine($"error: --replay {replayFile}: {e.Message}");
                return ExitBadOptions;
            }
            options = StressRun.FromReplay(options, replay.Header);
        }
        options = StressRun.Repeatable(options);

        contentRoot ??= DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (contentRoot is null)
        {
            stderr.WriteLine("error: no content folder found beside the executable or above the current directory");
            return ExitBadContent;
        }

        if (!options.Headless && DisplayProbe.WhyNoWindow(environment ?? Environment.GetEnvironmentVariable) is { } why)
        {
            stderr.WriteLine($"error: {why}; run with --headless to play without a window");
            return ExitNoDisplay;
        }

        // Monkeys and replays play on saves of their own, never on the player's.
        string? scratch = StressRun.ScratchDataDirectory(options, replay);
        try
        {
            return RunEngine(options, replay, scratch ?? DataPaths.DataDirectory(options.DataDirectory), contentRoot, stdout, stderr, afterBoot);
        }
        finally
        {
            if (scratch is not null) StressRun.DeleteScratch(scratch);
        }
    }

    static int RunEngine(LaunchOptions options, InputReplay? replay, string dataDirectory, string contentRoot,
        TextWriter stdout, TextWriter stderr, Action<Engine>? afterBoot)
    {
        string? startingSaves = StressRun.ReadSaves(dataDirectory);
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            Seed = options.Seed,
            Headless = options.Headless,
            EchoLog = false,
        });
        // Headless runs draw nothing, but the options screen shows the preset in force.
        if (options.Quality is int preset) engine.Quality.SetLevel(preset);
        // The caller's error stream (stderr when run as a program) shows the warnings and
        // errors, including those of the engine's start (a damaged preference file, a second
        // copy); the plain diagnostic lines go to the log file only.
        foreach (var line in engine.Log.Lines)
            if (Log.IsProblem(line)) stderr.WriteLine(line);
        engine.Log.ProblemWritten += stderr.WriteLine;

        // A signal sets flags only; the frame loop sees them and ends as a closed window does.
        using var signals = new ExitSignals(() => engine.QuitRequested = true);
        _signals = signals;
        StressRun? stress = null;
        try
        {
            // A player's start in a window loads the content while the window opens. Driven and
            // recorded runs, and fixtures that plant something, want the scene before anything else.
            bool bootWhileWindowOpens = !options.Headless && afterBoot is null && !StressRun.IsWanted(options, replay);
            if (!bootWhileWindowOpens)
            {
                Boot(engine, options, contentRoot);
                afterBoot?.Invoke(engine);
                stress = StressRun.Start(engine, options, replay, startingSaves, stdout, stderr);
                if (stress is { Failed: true }) return ExitBadOptions;
            }
            string? broken = options.Headless
                ? RunHeadless(engine, options, stress?.Driver)
                : RunWindowed(engine, options, contentRoot, stress?.Driver, stress?.ReplayInput,
                    bootWhileWindowOpens ? () => Boot(engine, options, contentRoot) : null);
            if (signals.Signal is { } signal) engine.Log.Info($"{signal}: the run ends here, progress saved");
            if (options.Headless && options.ScreenshotFile is not null)
                engine.Log.Warn($"screenshot {options.ScreenshotFile} not written: a headless run draws nothing");
            if (stress is not null && stress.Finish(engine, broken, stdout, stderr) is int code and not ExitOk) return code;
        }
        catch (ContentException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return ExitBadContent;
        }
        catch (LaunchOptionsException e)
        {
            // Options that only the content can judge (a level that does not exist, an --events path).
            stderr.WriteLine("error: " + e.Message);
            return ExitBadOptions;
        }
        finally
        {
            _signals = null;
            stress?.Dispose();
            GameWiring.AtExit(engine);
        }
        return ExitOk;
    }

    /// <summary>
    /// Why the --events file cannot be written, or null: it is created and a line end pushed to
    /// the disk, so a directory, a place under a file, no permission, a name too long or a full
    /// device is a bad option at once, before the content loads. The run then starts the file anew.
    /// </summary>
    static string? EventsFileProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a directory";
            var dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            using var probe = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            probe.WriteByte((byte)'\n');
            probe.Flush(flushToDisk: false);
            probe.SetLength(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Content, language and the first scene; bad content throws here, before any frame runs.</summary>
    public static AssetDatabase Boot(Engine engine, LaunchOptions options, string contentRoot)
    {
        var db = new AssetDatabase(contentRoot);
        GameWiring.RegisterContent(db);

        StartupTimeline.Mark(engine.Log, "content loading");
        db.LoadEverything();
        StartupTimeline.Mark(engine.Log, "content loaded");
        ContentChecks.Run(db, engine.Log);
        engine.Content = db;
        engine.Scenes.Source = db;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"content: {db.Names.Count()} assets from {db.Root}"));

        db.LoadLocalisation(engine.Localisation);
        engine.Localisation.SetLanguage(LocalisationService.InitialLanguage(options.Language));

        StartupTimeline.Mark(engine.Log, "content checked, language set");
        engine.Scenes.LoadSceneNow(FirstScene);
        GameWiring.AfterBoot(engine, options);
        StartupTimeline.Mark(engine.Log, "menu scene built");
        return db;
    }

    /// <summary>
    /// Fixed-step frames until --frames or --seconds is reached, the game asks to quit or the
    /// driver is done; returns the rule a driven run broke, or null.
    /// </summary>
    public static string? RunHeadless(Engine engine, LaunchOptions options, IFrameDriver? driver = null)
    {
        long frames = 0;
        while (!IsFinished(engine, options, frames) && driver?.Finished(engine) != true)
        {
            if (driver is null) engine.Step();
            else if (DriveFrame(engine, driver, driver.BeforeFrame(engine, null)) is { } broken) return broken;
            GameEventLog.For(engine)?.FlushIfDue();
            if (frames == 0) AfterFirstFrame(engine);
            frames++;
        }
        return null;
    }

    /// <summary>
    /// A native window until it is closed, the run's frame or time limit is reached or the
    /// driver is done; returns the rule a driven run broke, or null.
    /// </summary>
    /// <param name="boot">Loads the content and builds the first scene on a worker while the window opens; null when that is done.</param>
    public static string? RunWindowed(Engine engine, LaunchOptions options, string contentRoot, IFrameDriver? driver = null, IInputSource? input = null,
        Action? boot = null)
    {
        long frames = 0;
        string? broken = null;
        try
        {
            RaylibHost.Run(engine, new WindowOptions
            {
                ScreenshotPath = options.ScreenshotFile,
                ContentRoot = contentRoot,
                ChooseQuality = true,
                Quality = options.Quality,
                Boot = boot,
                Input = input,
                BeforeFrame = driver is null ? null : dt => driver.BeforeFrame(engine, dt) ?? dt,
                AfterFrame = driver is null ? null : () => broken ??= driver.AfterFrame(engine),
            }, () =>
            {
                // Asked before each frame: a count of 1 means the first frame is on screen.
                if (frames == 1) AfterFirstFrame(engine);
                GameEventLog.For(engine)?.FlushIfDue();
                return broken is not null || IsFinished(engine, options, frames++) || driver?.Finished(engine) == true;
            });
        }
        catch (Exception e) when (driver is not null && e is not ContentException)
        {
            return HookFailure(e);
        }
        return broken;
    }

    // One frame of a driven run: an exception out of any hook is a broken rule, not a crash.
    static string? DriveFrame(Engine engine, IFrameDriver driver, float? frameTime)
    {
        try
        {
            engine.Step(frameTime);
        }
        catch (Exception e) when (e is not ContentException)
        {
            return HookFailure(e);
        }
        return driver.AfterFrame(engine);
    }

    static string HookFailure(Exception e) => $"exception in a hook: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";

    /// <summary>The first frame is up: say how long that took from the process start, then start the background work it did not wait for.</summary>
    static void AfterFirstFrame(Engine engine)
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame {(DateTime.UtcNow - started).TotalSeconds:0.000} s after start"));
        StartupTimeline.Finish();
        GameWiring.StartAudioSynthesis(engine);
    }

    static bool IsFinished(Engine engine, LaunchOptions options, long frames) =>
        engine.QuitRequested
        || _signals is { Received: true }
        || options.Frames is int n && frames >= n
        // Small slack: the clock is a sum of float frame times.
        || options.Seconds is double s && engine.Time.UnscaledTime >= s - 1e-6;
}
