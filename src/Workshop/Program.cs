using System.Globalization;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Localisation;
using Workshop.Platform.Raylib;

namespace Workshop;

/// <summary>
/// The executable: reads the command line, boots the engine over content/, starts the
/// "MainMenu" scene and runs frames until the run ends. Exit codes: 0 normal end, 1 bad
/// content, 2 bad options, 3 no display for the window.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 3;

    public const string FirstScene = "MainMenu";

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
        try
        {
            Boot(engine, options, contentRoot);
            if (options.Headless) RunHeadless(engine, options);
            else RunWindowed(engine, options, contentRoot);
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
            // Options that only the content can judge (a level that does not exist).
            stderr.WriteLine("error: " + e.Message);
            return ExitBadOptions;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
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

    /// <summary>Fixed-step frames until --frames or --seconds is reached or the game asks to quit.</summary>
    public static void RunHeadless(Engine engine, LaunchOptions options)
    {
        long frames = 0;
        while (!IsFinished(engine, options, frames))
        {
            engine.Step();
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
        }, () => IsFinished(engine, options, frames++));
    }

    static bool IsFinished(Engine engine, LaunchOptions options, long frames) =>
        engine.QuitRequested
        || options.Frames is int n && frames >= n
        // Small slack: the clock is a sum of float frame times.
        || options.Seconds is double s && engine.Time.UnscaledTime >= s - 1e-6;
}
