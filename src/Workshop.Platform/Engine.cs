using Workshop.Platform.Animation;
using Workshop.Platform.Audio;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Input;
using Workshop.Platform.Localisation;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Time;
using Workshop.Platform.Ui;

namespace Workshop.Platform;

/// <summary>
/// One running game: its scene graph, frame loop and platform services. Everything runs on
/// the thread that calls <see cref="Step"/>. Services of the game live here, not in statics,
/// so tests can run many engines side by side.
/// <para>
/// This file makes the services, answers the engine of the calling thread and shuts down; the
/// frame loop, the objects entering and leaving the scene and the look-ups each have a file
/// beside it, and the services a container of their own.
/// </para>
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine? _current;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Log = new Log { EchoToStderr = Options.EchoLog, Verbose = Options.VerboseLog };
        Random = new RandomSource(Options.Seed);
        Time = new GameTime();
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Services = new ServiceContainer(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Timers = new RepeatingTimers(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Preferences = new PreferenceStore(Options.DataDirectory is null ? null : Path.Combine(Options.DataDirectory, PreferenceStore.FileName), Log);
        // The log file belongs to the copy that owns the directory; a second copy would truncate it.
        var stateDirectory = Options.StateDirectory ?? Options.DataDirectory;
        if (stateDirectory is not null && Preferences.Saves) Log.OpenFile(Path.Combine(stateDirectory, LogFileName));
        var settingsDirectory = Options.SettingsDirectory ?? Options.DataDirectory;
        Settings = new SettingsFile(settingsDirectory is null ? null : Path.Combine(settingsDirectory, SettingsFile.FileName), Log, () => Preferences.Saves);
        SettingsMigration.TakeQualityFromPreferences(Preferences, Settings, Log);
        Localisation = new LocalisationService(Log);
        Physics = new PhysicsWorld();
        Navigation = new NavigationWorld(this);
        Animation = new AnimationSystem();
        Audio = new AudioSystem();
        Ui = new UiSystem(this);
        RenderSettings = new RenderSettings();
        Quality = new QualitySettings();
        SceneResolution = new SceneResolution();
    }

    /// <summary>The engine of the calling thread: the last one created or stepped on it.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine has been created on this thread.");
    public static Engine? CurrentOrNull => _current;

    /// <summary>
    /// Makes this the engine of the calling thread, as stepping it does: work handed to a
    /// worker (the first scene, built while the window opens) finds it as <see cref="Current"/>.
    /// </summary>
    public void MakeCurrent() => _current = this;

    public EngineOptions Options { get; }
    public Log Log { get; }
    public RandomSource Random { get; }
    public GameTime Time { get; }
    public ScreenInfo Screen { get; }
    internal Lifecycle Lifecycle { get; }
    /// <summary>The services behaviours receive in their <see cref="ResolvedAttribute"/> fields.</summary>
    public ServiceContainer Services { get; }
    public RoutineScheduler Routines { get; }
    public RepeatingTimers Timers { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    /// <summary>The first gamepad, read in frame step 1 beside the pointer and keys.</summary>
    public Gamepad Gamepad { get; } = new();
    public PreferenceStore Preferences { get; }
    /// <summary>The player's settings (language, quality, volumes, assist, text size), kept apart from the progress.</summary>
    public SettingsFile Settings { get; }
    public const string LogFileName = "workshop.log";
    public LocalisationService Localisation { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RenderSettings RenderSettings { get; }
    public QualitySettings Quality { get; }
    /// <summary>The 3D scene's resolution: the window's, or under Auto a share chosen to hold the frame time.</summary>
    public SceneResolution SceneResolution { get; }
    public AssetDatabase? Content { get; set; }
    /// <summary>Faults of work on other threads, for the thread that runs the frames to raise.</summary>
    public BackgroundFaults BackgroundFaults { get; } = new();

    /// <summary>Draws a frame (step 10); null headless.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Where step 1 samples input from; headless runs inject into <see cref="Input"/> instead.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Sets each frame's time and surface size ahead of the window's (a recorded run being watched); null: the caller's.</summary>
    public IFramePacer? Pacer { get; set; }

    /// <summary>Set by the game or the window to end the run after the current frame.</summary>
    public bool QuitRequested { get; set; }

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        Preferences.Flush();
        Settings.Flush();
        Preferences.Dispose();
        Audio.Dispose();
        Log.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
