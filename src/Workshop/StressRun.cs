using System.Globalization;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Input;
using Workshop.Platform.Storage;

namespace Workshop;

/// <summary>
/// The parts of a run that prove the game under stress: the recorder behind <c>--record</c>
/// and every monkey run, the monkey or replay that drives the frames, and what is reported
/// at the end (the broken rule and where its replay is, or the monkey's tally).
/// </summary>
public sealed class StressRun : IDisposable
{
    /// <summary>Game clock a monkey plays when no limit is given.</summary>
    public const double DefaultMonkeySeconds = 60;

    readonly LaunchOptions _options;
    InputRecorder? _recorder;
    StringWriter? _memory;
    StreamWriter? _file;

    StressRun(LaunchOptions options) => _options = options;

    public IFrameDriver? Driver { get; private set; }
    /// <summary>The replay as the window's input source (windowed replays).</summary>
    public IInputSource? ReplayInput { get; private set; }
    /// <summary>The run could not start (an unwritable --record file); the message is out.</summary>
    public bool Failed { get; private set; }
    public MonkeyDriver? Monkey => Driver as MonkeyDriver;

    /// <summary>The options of a replayed run: seed, level, language and mode from the recording.</summary>
    public static LaunchOptions FromReplay(LaunchOptions options, ReplayHeader header) => options with
    {
        Seed = header.Seed,
        Level = header.Level,
        LevelOrigin = $"--replay {options.ReplayFile}: the recording's level",
        Language = header.Language,
        Headless = options.Headless || header.Headless,
        Frames = null,
        Seconds = null,
    };

    /// <summary>Recorded and monkey runs get a seed when none was given, so their replay can repeat them; a monkey gets a time limit.</summary>
    public static LaunchOptions Repeatable(LaunchOptions options)
    {
        if ((options.Monkey || options.RecordFile is not null) && options.Seed is null)
            options = options with { Seed = Environment.TickCount & int.MaxValue };
        if (options.Monkey && options.Seconds is null && options.Frames is null)
            options = options with { Seconds = DefaultMonkeySeconds };
        return options;
    }

    /// <summary>A fresh data directory for a replay (holding the recorded saves), or a monkey or a soak without --data-dir; null otherwise.</summary>
    public static string? ScratchDataDirectory(LaunchOptions options, InputReplay? replay)
    {
        if (replay is null && !((options.Monkey || options.Soak is not null) && options.DataDirectory is null)) return null;
        var dir = Directory.CreateTempSubdirectory("prop-workshop-").FullName;
        if (replay?.Header.Preferences is { } saves) File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), saves);
        return dir;
    }

    public static void DeleteScratch(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temporary directory harms nothing.
        }
    }

    /// <summary>The saves a run starts from, for its replay; null when there are none or they cannot be read.</summary>
    public static string? ReadSaves(string dataDirectory)
    {
        try
        {
            var path = Path.Combine(dataDirectory, PreferenceStore.FileName);
            // Read as the store reads it: never through a link, never a FIFO, never more than a store holds.
            return File.Exists(path) ? SafeFile.ReadAllText(path, PreferenceStore.MaxFileBytes, followLinks: false) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Sets up recording and driving for this run; null when the run is a plain one.</summary>
    /// <summary>Whether the options ask for a driven or recorded run at all.</summary>
    public static bool IsWanted(LaunchOptions options, InputReplay? replay) =>
        options.Monkey || options.RecordFile is not null || replay is not null || options.Soak is not null;

    public static StressRun? Start(Engine engine, LaunchOptions options, InputReplay? replay, string? startingSaves, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stderr);
        if (!IsWanted(options, replay)) return null;
        var run = new StressRun(options);

        if (options.Monkey || options.RecordFile is not null)
        {
            TextWriter writer;
            if (options.RecordFile is { } path)
            {
                try
                {
                    // A regular file only: a FIFO would hold the run at its first line.
                    writer = run._file = new StreamWriter(SafeFile.OpenWrite(path, FileOpen.Truncate, followLinks: true));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"error: --record {path}: {e.Message}");
                    run.Failed = true;
                    return run;
                }
            }
            else writer = run._memory = new StringWriter(CultureInfo.InvariantCulture);
            run._recorder = new InputRecorder(engine, writer, new ReplayHeader
            {
                Seed = options.Seed,
                Level = options.Level,
                Language = engine.Localisation.Language,
                Headless = options.Headless,
                ScreenWidth = engine.Screen.Width,
                ScreenHeight = engine.Screen.Height,
                FixedFrameTime = engine.Options.FixedFrameTime,
                Preferences = startingSaves,
                ContentDigest = ContentDigest.Of(engine.Content ?? throw new InvalidOperationException("a recorded run needs its content loaded")),
                GameVersion = Program.GameVersion,
                CheckInvariants = options.Monkey,
            });
        }

        if (options.Monkey) run.Driver = new MonkeyDriver(options.Seed ?? 0, hasWindow: !options.Headless);
        else if (options.Soak is int levels) run.Driver = new SoakDriver(engine, levels, stdout);
        else if (replay is not null)
        {
            var driver = new ReplayDriver(replay, hasWindow: !options.Headless);
            // A level's recording (a best run) starts where the level's scene comes up, with its own seed and mode.
            if (replay.Header.LevelStart && engine.Services.Get<Workshop.Game.Flow.Campaign>() is { } campaign)
            {
                campaign.EnterAsRecorded(replay.Header.Seed ?? 0, replay.Header.Assist);
                campaign.LevelEntered += (_, _) => replay.LevelEntered(engine);
            }
            run.Driver = driver;
            if (options.Headless) engine.InputSource = driver.Input;
            else run.ReplayInput = driver.Input;
        }
        return run;
    }

    /// <summary>Reports the end of the run; the exit code it ends with (a rule broken: the replay is written then).</summary>
    public int Finish(Engine engine, string? broken, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        long frame = engine.Time.FrameCount;
        string who = _options.Monkey ? "monkey" : _options.ReplayFile is not null ? "replay" : "run";
        _recorder?.Dispose();
        if (broken is null)
        {
            if (Monkey is { } m) stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"monkey: seed {_options.Seed}: no rule broken; {m.Monkey.Summary()}"));
            else if (_options.ReplayFile is not null) stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: {frame} frames played"));
            else if (Driver is SoakDriver soak && !soak.Report()) return SoakDriver.ExitGrowth;
            return Program.ExitOk;
        }

        stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{who}: seed {_options.Seed}, frame {frame}: {broken}"));
        if (_memory is not null)
        {
            var path = Path.GetFullPath(string.Create(CultureInfo.InvariantCulture, $"monkey-seed{_options.Seed}.replay"));
            try
            {
                // A name the game chose: never written through a link planted in its place.
                SafeFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(_memory.ToString()));
                stderr.WriteLine($"{who}: the input is in {path}; replay it with --replay {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{who}: the replay could not be written to {path}: {e.Message}");
            }
        }
        else if (_options.RecordFile is { } recorded) stderr.WriteLine($"{who}: the input is in {recorded}; replay it with --replay {recorded}");
        return Program.ExitRuleBroken;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _file?.Dispose();
    }
}
