using System.Globalization;
using Workshop.Game.Tooling;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Localisation;
using Workshop.Platform.Raylib;

namespace Workshop;

/// <summary>
/// The executable: reads the command line, boots the engine over content/, starts the
/// "MainMenu" scene and runs frames until the run ends (the frame limit, the window closed,
/// or SIGTERM, SIGHUP or SIGINT). Exit codes: 0 normal end, 1 bad content, 2 bad options,
/// 3 no display for the window.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 3;

    public const string FirstScene = "MainMenu";

    // The run's signal watch, seen by the frame loops (one run at a time per process).
    static ExitSignals? _signals;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="contentRoot">The content folder; null finds it beside the executable or above the current directory.</param>
    /// <param name="environment">Reads an environment variable; null reads the process's own.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null,
        Func<string, string?>? environment = null)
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

        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = DataPaths.DataDirectory(options.DataDirectory),
            Seed = options.Seed,
            Headless = options.Headless,
            EchoLog = false,
        });
        // The caller's error stream (stderr when run as a program) shows the warnings and
        // errors, including those of the engine's start (a damaged preference file, a second
        // copy); the plain diagnostic lines go to the log file only.
        foreach (var line in engine.Log.Lines)
            if (Log.IsProblem(line)) stderr.WriteLine(line);
        engine.Log.ProblemWritten += stderr.WriteLine;

        // A signal sets flags only; the frame loop sees them and ends as a closed window does.
        using var signals = new ExitSignals(() => engine.QuitRequested = true);
        _signals = signals;
        try
        {
            Boot(engine, options, contentRoot);
            if (options.Headless) RunHeadless(engine, options);
            else RunWindowed(engine, options, contentRoot);
            if (signals.Signal is { } signal) engine.Log.Info($"{signal}: the run ends here, progress saved");
            if (options.Headless && options.ScreenshotFile is not null)
                engine.Log.Warn($"screenshot {options.ScreenshotFile} not written: a headless run draws nothing");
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
        ContentChecks.Run(db, engine.Log);
        engine.Content = db;
        engine.Scenes.Source = db;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"content: {db.Names.Count()} assets from {db.Root}"));

        db.LoadLocalisation(engine.Localisation);
        engine.Localisation.SetLanguage(LocalisationService.InitialLanguage(options.Language));

        engine.Scenes.LoadSceneNow(FirstScene);
        GameWiring.AfterBoot(engine, options);
        return db;
    }

    /// <summary>Fixed-step frames until --frames or --seconds is reached or the game asks to quit.</summary>
    public static void RunHeadless(Engine engine, LaunchOptions options)
    {
        long frames = 0;
        while (!IsFinished(engine, options, frames))
        {
            engine.Step();
            GameEventLog.For(engine)?.FlushIfDue();
            if (frames == 0) AfterFirstFrame(engine);
            frames++;
        }
    }

    /// <summary>A native window until it is closed or the run's frame or time limit is reached.</summary>
    public static void RunWindowed(Engine engine, LaunchOptions options, string contentRoot)
    {
        long frames = 0;
        RaylibHost.Run(engine, new WindowOptions
        {
            ScreenshotPath = options.ScreenshotFile,
            ContentRoot = contentRoot,
            ChooseQuality = true,
        }, () =>
        {
            // Asked before each frame: a count of 1 means the first frame is on screen.
            if (frames == 1) AfterFirstFrame(engine);
            GameEventLog.For(engine)?.FlushIfDue();
            return IsFinished(engine, options, frames++);
        });
    }

    /// <summary>The first frame is up: say how long that took from the process start, then start the background work it did not wait for.</summary>
    static void AfterFirstFrame(Engine engine)
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame {(DateTime.UtcNow - started).TotalSeconds:0.000} s after start"));
        GameWiring.StartAudioSynthesis(engine);
    }

    static bool IsFinished(Engine engine, LaunchOptions options, long frames) =>
        engine.QuitRequested
        || _signals is { Received: true }
        || options.Frames is int n && frames >= n
        // Small slack: the clock is a sum of float frame times.
        || options.Seconds is double s && engine.Time.UnscaledTime >= s - 1e-6;
}
