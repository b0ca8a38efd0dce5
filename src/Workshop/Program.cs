using System.Globalization;
using Workshop.Platform;
using Workshop.Game.Tooling;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Localisation;
using Workshop.Platform.Raylib;

namespace Workshop;

/// <summary>
/// The executable: reads the command line, boots the engine over content/, starts the
/// "MainMenu" scene and runs frames until the run ends (the frame limit, the window closed,
/// or SIGTERM, SIGHUP or SIGINT). Exit codes: 0 normal end, 1 bad content, 2 bad options.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadOptions = 2;

    public const string FirstScene = "MainMenu";

    // The run's signal watch, seen by the frame loops (one run at a time per process).
    static ExitSignals? _signals;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="contentRoot">The content folder; null finds it beside the executable or above the current directory.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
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

        contentRoot ??= DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (contentRoot is null)
        {
            stderr.WriteLine("error: no content folder found beside the executable or above the current directory");
            return ExitBadContent;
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
        }, () =>
        {
            GameEventLog.For(engine)?.FlushIfDue();
            return IsFinished(engine, options, frames++);
        });
    }

    static bool IsFinished(Engine engine, LaunchOptions options, long frames) =>
        engine.QuitRequested
        || _signals is { Received: true }
        || options.Frames is int n && frames >= n
        // Small slack: the clock is a sum of float frame times.
        || options.Seconds is double s && engine.Time.UnscaledTime >= s - 1e-6;
}
