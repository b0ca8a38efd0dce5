using System.Globalization;
using System.Reflection;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Input;
using Workshop.Platform.Localisation;
using Workshop.Platform.Raylib;
using Workshop.Platform.Storage;
using Workshop.Tooling;

namespace Workshop;

/// <summary>
/// The executable: reads the command line, boots the engine over content/, starts the
/// "MainMenu" scene and runs frames until the run ends (the frame limit, the window closed,
/// or SIGTERM, SIGHUP or SIGINT). Exit codes: 0 normal end, 1 bad content, 2 bad options,
/// 3 no display for the window, 4 a monkey run or a replay broke one of the game's rules,
/// 5 a soak run's live figures grew, 6 the display was lost while the window was open, 7 a crash (a report is written beside the log).
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 3;
    /// <summary>A monkey run or a replay broke one of the game's rules (the replay file is written).</summary>
    public const int ExitRuleBroken = 4;
    /// <summary>The display went away while the window was open (the progress, the recording and the event log are closed first).</summary>
    public const int ExitDisplayLost = 6;
    /// <summary>An exception escaped the game; a crash report names it (5 is the soak's growth, in SoakDriver).</summary>
    public const int ExitCrash = 7;

    public const string FirstScene = "MainMenu";

    // The run's signal watch, seen by the frame loops (one run at a time per process).
    static ExitSignals? _signals;

    // The run in progress, for a fault on a thread of its own that no catch of the run can see.
    static (Engine Engine, IReadOnlyList<string> Args, string? DataDirectory)? _running;

    public static int Main(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) => CrashedElsewhere(e.ExceptionObject as Exception);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// An exception on a thread of its own ends the process whatever is done here; what can be
    /// done is what a crash in the frame loop does: the report, the saves, the event log.
    /// </summary>
    static void CrashedElsewhere(Exception? fault)
    {
        if (_running is not { } run || fault is null) return;
        Environment.Exit(Crashed(fault, run.Engine, run.Args, run.DataDirectory, Console.Error));
    }

    /// <summary>The crash report, the one line naming it, and the saves and event log on disk.</summary>
    static int Crashed(Exception fault, Engine engine, IReadOnlyList<string> args, string? dataDirectory, TextWriter stderr)
    {
        // The log file shows the cause too, as a plain line so the terminal gets the one line below.
        engine.Log.Write($"crash: {fault.GetType().Name}: {fault.Message}");
        try { engine.Preferences.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Write("crash: the saves could not be written: " + e.Message); }
        try { GameEventLog.For(engine)?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { engine.Log.Write("crash: the event log could not be written: " + e.Message); }
        var report = CrashReport.Write(fault, engine, args, dataDirectory, DateTime.Now, out var problem);
        stderr.WriteLine(report is not null
            ? $"error: the game crashed ({fault.GetType().Name}: {fault.Message}); report written to {report}"
            : $"error: the game crashed ({fault.GetType().Name}: {fault.Message}); no report could be written ({problem}): {fault}");
        return ExitCrash;
    }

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
        if (options.Version)
        {
            stdout.WriteLine("Prop Workshop " + BuildVersion.Text);
            return ExitOk;
        }

        contentRoot ??= DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (contentRoot is null)
        {
            stderr.WriteLine("error: no content folder found beside the executable or above the current directory");
            return ExitBadContent;
        }

        // Before any file is opened: an output that is one of the game's own files would be emptied by its opening.
        // Without a home to save in there are no saves or log of the game's own to clash with.
        var env = environment ?? Environment.GetEnvironmentVariable;
        if (DataPaths.DataDirectory(options.DataDirectory, env) is { } ownFiles
            && OwnFiles.Clash(options, ownFiles, contentRoot, DataPaths.SettingsDirectory(options.DataDirectory, env), DataPaths.StateDirectory(options.DataDirectory, env)) is { } clash)
        {
            stderr.WriteLine("error: " + clash);
            return ExitBadOptions;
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

        if (!options.Headless && DisplayProbe.WhyNoWindow(environment ?? Environment.GetEnvironmentVariable) is { } why)
        {
            stderr.WriteLine($"error: {why}; run with --headless to play without a window");
            return ExitNoDisplay;
        }

        // Monkeys and replays play on saves of their own, never on the player's.
        string? scratch = StressRun.ScratchDataDirectory(options, replay);
        try
        {
            // A scratch run keeps its settings and log there too: a bot never plays on the player's settings.
            var dataDirectory = scratch ?? DataPaths.DataDirectory(options.DataDirectory, env);
            var settingsDirectory = scratch ?? DataPaths.SettingsDirectory(options.DataDirectory, env);
            var stateDirectory = scratch ?? DataPaths.StateDirectory(options.DataDirectory, env);
            return RunEngine(args, options, replay, (dataDirectory, settingsDirectory, stateDirectory), contentRoot, stdout, stderr, afterBoot);
        }
        finally
        {
            if (scratch is not null) StressRun.DeleteScratch(scratch);
        }
    }

    /// <param name="folders">The data directory (progress), the settings folder and the state folder (log, window placement); a null one: the run keeps it in memory.</param>
    static int RunEngine(IReadOnlyList<string> args, LaunchOptions options, InputReplay? replay,
        (string? Data, string? Settings, string? State) folders, string contentRoot,
        TextWriter stdout, TextWriter stderr, Action<Engine>? afterBoot)
    {
        var dataDirectory = folders.Data;
        string? startingSaves = dataDirectory is null ? null : StressRun.ReadSaves(dataDirectory);
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            SettingsDirectory = folders.Settings,
            StateDirectory = folders.State,
            Seed = options.Seed,
            Headless = options.Headless,
            EchoLog = false,
            VerboseLog = options.Verbose,
        });
        if (dataDirectory is null)
            engine.Log.Warn("HOME is not set or not an absolute folder (nor is XDG_DATA_HOME); this run plays without saving (--data-dir DIR saves there)");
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
        _running = (engine, args, dataDirectory);
        StressRun? stress = null;
        try
        {
            // A player's start in a window loads the content while the window opens. Driven and
            // recorded runs, and fixtures that plant something, want the scene before anything else.
            bool bootWhileWindowOpens = !options.Headless && afterBoot is null && !StressRun.IsWanted(options, replay);
            if (!bootWhileWindowOpens)
            {
                var content = Boot(engine, options, contentRoot);
                if (replay is not null && ReplayMismatch(replay, content, engine, options) is { } mismatch)
                {
                    stderr.WriteLine($"error: --replay {options.ReplayFile}: {mismatch}");
                    return ExitBadOptions;
                }
                afterBoot?.Invoke(engine);
                stress = StressRun.Start(engine, options, replay, startingSaves, stdout, stderr);
                if (stress is { Failed: true }) return ExitBadOptions;
            }
            // A display that goes away ends the run at once, from inside the window library: what
            // a normal end does at the bottom of this method is done there, then the process ends.
            if (!options.Headless)
                DisplayLoss.Watch(() =>
                {
                    engine.Preferences.Flush();
                    stress?.Dispose();
                    GameWiring.AtExit(engine);
                    engine.Log.Error("the display was lost (the X server went away); the progress is saved, the recording and the event log are closed");
                    engine.Log.Dispose();
                    stdout.Flush();
                }, ExitDisplayLost);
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
        catch (Exception e)
        {
            // Anything else that escaped the frames, a behaviour, the boot worker or a background
            // task is a crash: a player started from an icon sees no terminal, so it leaves a file.
            return Crashed(e, engine, args, dataDirectory, stderr);
        }
        finally
        {
            DisplayLoss.Release();
            _signals = null;
            _running = null;
            stress?.Dispose();
            GameWiring.AtExit(engine);
        }
        return ExitOk;
    }

    /// <summary>
    /// Why the --events file cannot be written, or null: it is opened and a line end pushed to
    /// the disk, so a directory, a FIFO or a device, a place under a file, no permission, a name
    /// too long or a full device is a bad option at once, before the content loads. A file the
    /// probe created is removed again when refused. The run then starts the file anew.
    /// </summary>
    static string? EventsFileProblem(string path)
    {
        string? created = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a directory";
            var dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full) || SafeFile.IsLink(full);
            using var probe = SafeFile.OpenWrite(full, FileOpen.Truncate, followLinks: true);
            if (!existed) created = full;
            probe.WriteByte((byte)'\n');
            probe.Flush(flushToDisk: false);
            probe.SetLength(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (created is not null) TryDelete(created);
            return e.Message;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The game's version as the build stamps it ("1.0.0+commit"); replays carry it.</summary>
    public static string GameVersion { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Why a recording cannot replay on this game and content, as one line, or null. Other
    /// content or another version would play a different game under the same input;
    /// --force-replay plays it anyway, with a warning.
    /// </summary>
    static string? ReplayMismatch(InputReplay replay, AssetDatabase content, Engine engine, LaunchOptions options)
    {
        var header = replay.Header;
        if (header.Language is { } language && !engine.Localisation.HasLanguage(language))
            return $"the recording's language '{language}' is not one of this game's ({string.Join(", ", engine.Localisation.Languages.Order(StringComparer.Ordinal))})";
        string? differs = null;
        var digest = ContentDigest.Of(content);
        if (header.ContentDigest != digest)
            differs = $"the recording was made on other content (its digest {header.ContentDigest ?? "none"}, this content's {digest})";
        else if (ReleaseOf(header.GameVersion) != ReleaseOf(GameVersion))
            differs = $"the recording was made by version {header.GameVersion ?? "unknown"} of the game, this is {GameVersion}";
        if (differs is null) return null;
        if (!options.ForceReplay) return differs + "; --force-replay plays it anyway";
        engine.Log.Warn(differs + "; replayed anyway (--force-replay), it may play differently");
        return null;
    }

    // The version proper, without the build's commit: a rebuild of one release replays its recordings.
    static string? ReleaseOf(string? version) => version?.Split('+')[0];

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
        // A replay's language is judged with the rest of the recording, once the content is known.
        if (options.Language is { } asked && options.ReplayFile is null && !engine.Localisation.Languages.Contains(asked))
            throw new LaunchOptionsException($"--lang {asked}: there is no such language (shipped: {string.Join(", ", engine.Localisation.Languages.Order(StringComparer.Ordinal))})");
        engine.Localisation.SetLanguage(LocalisationService.InitialLanguage(options.Language ?? SavedLanguage(engine), engine.Localisation.Languages));
        // --quality is for this run only: the saved choice stays saved and out of force.
        SettingsSync.Apply(engine, applyQuality: options.Quality is null);
        SettingsSync.Follow(engine);

        StartupTimeline.Mark(engine.Log, "content checked, language set");
        GameWiring.RegisterServices(engine);
        engine.Scenes.LoadSceneNow(FirstScene);
        GameWiring.AfterBoot(engine, options);
        StartupTimeline.Mark(engine.Log, "menu scene built");
        return db;
    }

    /// <summary>The language chosen in an earlier start, when this content still ships it.</summary>
    static string? SavedLanguage(Engine engine)
    {
        if (engine.Settings.Values.Language is not { } saved) return null;
        if (engine.Localisation.HasLanguage(saved)) return saved;
        engine.Log.Warn($"settings: the saved language '{saved}' is not one of this game's; the system's language is used");
        return null;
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
            engine.BackgroundFaults.ThrowIfAny();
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
                engine.BackgroundFaults.ThrowIfAny();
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
