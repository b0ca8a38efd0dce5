using System.Numerics;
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
/// the thread that calls <see cref="Step"/>. Singletons of the game live here, not in statics,
/// so tests can run many engines side by side.
/// </summary>
public sealed class Engine : IDisposable
{
    // A frame that falls this far behind drops the rest of its physics time rather than catching up.
    const int MaxFixedStepsPerFrame = 8;

    [ThreadStatic] static Engine? _current;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Log = new Log { EchoToStderr = Options.EchoLog };
        Random = new RandomSource(Options.Seed);
        Time = new GameTime();
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Singletons = new SingletonRegistry(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Timers = new RepeatingTimers(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Preferences = new PreferenceStore(Options.DataDirectory is null ? null : Path.Combine(Options.DataDirectory, PreferenceStore.FileName), Log);
        // The log file belongs to the copy that owns the directory; a second copy would truncate it.
        if (Options.DataDirectory is not null && Preferences.Saves) Log.OpenFile(Path.Combine(Options.DataDirectory, "workshop.log"));
        Localisation = new LocalisationService(Log);
        Physics = new PhysicsWorld();
        Navigation = new NavigationWorld(this);
        Animation = new AnimationSystem();
        Audio = new AudioSystem();
        Ui = new UiSystem(this);
        RenderSettings = new RenderSettings();
        Quality = new QualitySettings();
    }

    /// <summary>The engine of the calling thread: the last one created or stepped on it.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine has been created on this thread.");
    public static Engine? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public Log Log { get; }
    public RandomSource Random { get; }
    public GameTime Time { get; }
    public ScreenInfo Screen { get; }
    internal Lifecycle Lifecycle { get; }
    /// <summary>The services reached as a static instance (<see cref="Singleton{T}"/>), and plain engine-wide services.</summary>
    public SingletonRegistry Singletons { get; }
    public RoutineScheduler Routines { get; }
    public RepeatingTimers Timers { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PreferenceStore Preferences { get; }
    public LocalisationService Localisation { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RenderSettings RenderSettings { get; }
    public QualitySettings Quality { get; }
    public AssetDatabase? Content { get; set; }

    /// <summary>Draws a frame (step 10); null headless.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Where step 1 samples input from; headless runs inject into <see cref="Input"/> instead.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Set by the game or the window to end the run after the current frame.</summary>
    public bool QuitRequested { get; set; }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> (headless: the fixed frame time).</summary>
    public void Step(float? unscaledSeconds = null)
    {
        _current = this;
        Time.BeginFrame(unscaledSeconds ?? Options.FixedFrameTime);

        // 1. input
        Input.BeginFrame(InputSource);
        // 2. scene activation and creation hooks
        Scenes.Advance();
        // 3. first-frame hooks
        Lifecycle.RunStarts();
        // 4. fixed physics steps on scaled time, none while frozen
        if (Time.TimeScale > 0f)
        {
            Time.FixedAccumulator += Time.DeltaTime;
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                try { Physics.FixedStep(); }
                finally { Time.InFixedStep = false; }
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame) Time.FixedAccumulator = 0;
        }
        // 5. UI pointer events
        Ui.DispatchPointer();
        // 6. per-frame hooks
        Lifecycle.RunUpdates();
        // 7. routines waiting for a frame, seconds or a condition; repeating timers
        Routines.ResumeFrameWaiters();
        Timers.Run();
        // 8. agents move; animation advances, fires events, then the look-at pass
        Navigation.Update(Time.DeltaTime);
        Animation.Update(Time.DeltaTime);
        // 9. late hooks
        Lifecycle.RunLateUpdates();
        // 10. drawing; audio is advanced here on real time, so a paused game keeps its sounds
        Audio.Update(Time.UnscaledDeltaTime);
        Renderer?.Render(this);
        // 11. end-of-frame routines
        Routines.ResumeEndOfFrame();
        // 12. deferred destroys; preferences changed this frame reach the disk
        Lifecycle.ProcessDestroys();
        Preferences.FlushIfDirty();
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Immediate-mode drawing pass for behaviours that draw debug text (called by the renderer).</summary>
    public void RunOverlay(Overlay overlay) => Lifecycle.RunGui(overlay);

    // ---------------------------------------------------------------- objects

    /// <summary>A copy of <paramref name="original"/> without parent, at the original's world placement.</summary>
    public SceneObject Instantiate(SceneObject original) => Instantiate(original, original.Position, original.Rotation);

    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/>, keeping the original's local placement.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent)
    {
        if (parent is null) return Instantiate(original);
        var copy = Cloner.CloneDetached(original);
        EnterScene(copy, parent);
        return copy;
    }

    /// <summary>A copy of <paramref name="original"/> without parent, placed at <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var copy = Cloner.CloneDetached(original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        EnterScene(copy, null);
        return copy;
    }

    /// <summary>Copies the object tree of <paramref name="behaviour"/> and returns the copy's matching behaviour.</summary>
    public T Instantiate<T>(T behaviour, SceneObject? parent = null) where T : Behaviour
    {
        var original = behaviour.SceneObject;
        var copy = Cloner.CloneDetached(original, out var map);
        if (parent is null)
        {
            copy.LocalPosition = original.Position;
            copy.LocalRotation = original.Rotation;
        }
        EnterScene(copy, parent);
        return (T)map[behaviour];
    }

    internal void EnterScene(SceneObject root, SceneObject? parent)
    {
        MarkInScene(root);
        if (parent is not null)
        {
            root.SetParentRaw(parent);
            if (parent.Survives) root.Walk(static o => o.Survives = true);
        }
        else Scenes.AddRoot(root);
        Lifecycle.RefreshActive(root);
    }

    // Written out rather than through Walk: a lambda would capture this engine on every instantiate.
    void MarkInScene(SceneObject o)
    {
        o.Engine = this;
        o.InScene = true;
        o.ActiveInHierarchy = false;
        o.Destroyed = false;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) MarkInScene(children[i]);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o) => Lifecycle.Destroy(o);
    public void Destroy(Behaviour b) => Lifecycle.Destroy(b);
    /// <summary>Destroys at once, hooks included (scene clean-up and tests).</summary>
    public void DestroyImmediate(SceneObject o) => Lifecycle.DestroyNow(o);

    public void DontDestroyOnLoad(SceneObject o) => Scenes.MarkSurvivor(o);

    // ---------------------------------------------------------------- look-ups (active objects only)

    public SceneObject? FindWithTag(string tag) => FindTagIn(Scenes.Roots, tag) ?? FindTagIn(Scenes.SurvivorRoots, tag);

    // The two root lists are walked directly: an iterator here would allocate on every look-up.
    static SceneObject? FindTagIn(List<SceneObject> roots, string tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindTag(roots[i], tag);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var c = o.ChildList;
        for (int i = 0; i < c.Count; i++)
        {
            var f = FindTag(c[i], tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in look-up order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        for (int i = 0; i < Scenes.Roots.Count; i++) CollectTag(Scenes.Roots[i], tag, result);
        for (int i = 0; i < Scenes.SurvivorRoots.Count; i++) CollectTag(Scenes.SurvivorRoots[i], tag, result);
        return result;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> result)
    {
        if (!o.ActiveInHierarchy) return; // nothing below an inactive object is active either
        if (o.Tag == tag) result.Add(o);
        var c = o.ChildList;
        for (int i = 0; i < c.Count; i++) CollectTag(c[i], tag, result);
    }

    /// <summary>The first <typeparamref name="T"/> depth first; without <paramref name="includeInactive"/>, on active objects and enabled only.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindFirstIn<T>(Scenes.Roots, includeInactive) ?? FindFirstIn<T>(Scenes.SurvivorRoots, includeInactive);

    static T? FindFirstIn<T>(List<SceneObject> roots, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindFirst<T>(roots[i], includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    // A disabled match does not end the search: the next object of the same tree may hold an enabled one.
    static T? FindFirst<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var behaviours = o.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t && !behaviours[i].Destroyed && (includeInactive || behaviours[i].Enabled)) return t;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindFirst<T>(children[i], includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> in look-up order; without <paramref name="includeInactive"/>, below active objects only.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    /// <summary>Appends every <typeparamref name="T"/> to <paramref name="results"/>: a caller that looks every frame keeps one list.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < Scenes.Roots.Count; i++) Scenes.Roots[i].CollectInChildren(results, includeInactive);
        for (int i = 0; i < Scenes.SurvivorRoots.Count; i++) Scenes.SurvivorRoots[i].CollectInChildren(results, includeInactive);
    }

    // ---------------------------------------------------------------- singletons

    /// <summary>The living <typeparamref name="T"/> of this engine; when none is registered, what <paramref name="policy"/> says.</summary>
    public T? Singleton<T>(SingletonPolicy policy) where T : Behaviour, new() => Singletons.Get<T>(policy);

    /// <summary>The registered plain service (or living behaviour) of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSingleton<T>() where T : class => Singletons.Get<T>();

    /// <summary>Registers a plain service of type <typeparamref name="T"/>; null removes it.</summary>
    public void SetSingleton<T>(T? value) where T : class => Singletons.Set(value);

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        Preferences.Flush();
        Preferences.Dispose();
        Audio.Dispose();
        Log.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
