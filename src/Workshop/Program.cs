using System.Globalization;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Input;
using Workshop.Platform.Localisation;
using Workshop.Platform.Raylib;

namespace Workshop;

/// <summary>
/// The executable: reads the command line, boots the engine over content/, starts the
/// "MainMenu" scene and runs frames until the run ends. Exit codes: 0 normal end, 1 bad
/// content, 2 bad options.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadOptions = 2;
    /// <summary>A monkey run or a replay broke one of the game's rules (the replay file is written).</summary>
    public const int ExitRuleBroken = 4;

    public const string FirstScene = "MainMenu";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="contentRoot">The content folder; null finds it beside the executable or above the current directory.</param>
    /// <param name="afterBoot">Test fixtures: called once the first scene is up, before any frame (a behaviour to plant).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null, Action<Engine>? afterBoot = null)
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

    static int RunEngine(LaunchOptions options, InputReplay? replay, string dataDirectory, string contentRoot, TextWriter stdout, TextWriter stderr, Action<Engine>? afterBoot)
    {
        string? startingSaves = StressRun.ReadSaves(dataDirectory);
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            Seed = options.Seed,
            Headless = options.Headless,
            EchoLog = false,
        });
        // Diagnostic lines go to the caller's error stream (stderr when run as a program),
        // including those the engine wrote while starting (a damaged preference file).
        foreach (var line in engine.Log.Lines) stderr.WriteLine(line);
        engine.Log.LineWritten += stderr.WriteLine;

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Ctrl+C ends the run after this frame, so preferences are flushed as on a normal exit.
            e.Cancel = true;
            engine.QuitRequested = true;
        };
        Console.CancelKeyPress += onCancel;
        StressRun? stress = null;
        try
        {
            Boot(engine, options, contentRoot);
            afterBoot?.Invoke(engine);
            stress = StressRun.Start(engine, options, replay, startingSaves, stderr);
            if (stress is { Failed: true }) return ExitBadOptions;
            string? broken = options.Headless ? RunHeadless(engine, options, stress?.Driver) : RunWindowed(engine, options, contentRoot, stress?.Driver, stress?.ReplayInput);
            if (options.Headless && options.ScreenshotFile is not null)
                engine.Log.Warn($"screenshot {options.ScreenshotFile} not written: a headless run draws nothing");
            if (stress is not null && !stress.Finish(engine, broken, stdout, stderr)) return ExitRuleBroken;
        }
        catch (ContentException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return ExitBadContent;
        }
        catch (LaunchOptionsException e)
        {
            // Options that only the content can judge (a level that does not exist).
            stderr.WriteLine("error: " + e.Message);
            return ExitBadOptions;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            stress?.Dispose();
            GameWiring.AtExit(engine);
        }
        return ExitOk;
    }

    /// <summary>Content, language and the first scene; bad content throws here, before any frame runs.</summary>
    public static AssetDatabase Boot(Engine engine, LaunchOptions options, string contentRoot)
    {
        var db = new AssetDatabase(contentRoot);
        GameWiring.RegisterContent(db);

        db.LoadEverything();
        engine.Content = db;
        engine.Scenes.Source = db;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"content: {db.Names.Count()} assets from {db.Root}"));

        db.LoadLocalisation(engine.Localisation);
        engine.Localisation.SetLanguage(LocalisationService.InitialLanguage(options.Language));

        engine.Scenes.LoadSceneNow(FirstScene);
        GameWiring.AfterBoot(engine, options);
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
            if (driver is null)
            {
                engine.Step();
            }
            else
            {
                var broken = DriveFrame(engine, driver, driver.BeforeFrame(engine, null));
                if (broken is not null) return broken;
            }
            frames++;
        }
        return null;
    }

    /// <summary>A native window until it is closed, the run's frame or time limit is reached or the driver is done.</summary>
    public static string? RunWindowed(Engine engine, LaunchOptions options, string contentRoot, IFrameDriver? driver = null, IInputSource? input = null)
    {
        long frames = 0;
        string? broken = null;
        try
        {
            RaylibHost.Run(engine, new WindowOptions
            {
                ScreenshotPath = options.ScreenshotFile,
                ContentRoot = contentRoot,
                Input = input,
                BeforeFrame = driver is null ? null : dt => driver.BeforeFrame(engine, dt) ?? dt,
            }, () =>
            {
                // Called before every frame: the checks of a driven run look at the frame before.
                if (driver is not null && frames > 0 && (broken = driver.AfterFrame(engine)) is not null) return true;
                return IsFinished(engine, options, frames++) || driver?.Finished(engine) == true;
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

    static bool IsFinished(Engine engine, LaunchOptions options, long frames) =>
        engine.QuitRequested
        || options.Frames is int n && frames >= n
        // Small slack: the clock is a sum of float frame times.
        || options.Seconds is double s && engine.Time.UnscaledTime >= s - 1e-6;
}
