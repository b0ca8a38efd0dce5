using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Game.Flow;

/// <summary>
/// What lives across scenes: the saved progress, the list of levels and the scene loads that
/// take the player from one level to the next. One per engine, made by the boot and received
/// by behaviours as a service; the level being played is a <see cref="LevelInPlay"/> of the
/// game scene, which reports its build here so the loading screen can follow it.
/// </summary>
public sealed class Campaign
{
    readonly Engine _engine;

    public Campaign(Engine engine)
    {
        _engine = engine;
        MaxLevel = SavedProgress.ReadMaxLevel(engine.Preferences, engine.Log);
        Results = SavedProgress.ReadScores(engine.Preferences, engine.Log, engine.Content?.LoadAll<Level>(Constantes.LEVEL_GAME_PATH));
        // The menu never overrides the preset the game started with.
        Quality = new QualityChoice { Level = Math.Clamp(engine.Quality.Level, 0, QualityChoice.Levels - 1) };
        engine.Scenes.SceneActivating += OnSceneActivating;
    }

    /// <summary>Where best runs are kept and played from; null: this run keeps none (a test, a driven run).</summary>
    public IBestRuns? BestRuns { get; set; }

    /// <summary>The best run being watched; null while the player plays.</summary>
    public BestRunWatch? Watching { get; private set; }

    /// <summary>The seed the level in play was entered with: with the input and the frame times, all its play follows from it.</summary>
    public int LevelSeed { get; private set; }

    /// <summary>Whether the level in play is played in assist mode (the settings' choice when it was entered, or its recording's).</summary>
    public bool LevelAssist { get; private set; }

    /// <summary>A level's scene is up, before any of its hooks: the seed and mode it was entered with.</summary>
    public event Action<Level, int>? LevelEntered;

    int? _entrySeed;
    bool? _entryAssist;
    bool _backToLevelSelect;

    /// <summary>The next level entered plays a recording: it takes the recording's seed and mode instead of new ones.</summary>
    public void EnterAsRecorded(int seed, bool? assist)
    {
        _entrySeed = seed;
        _entryAssist = assist;
    }

    // The level's run is made to depend on its entry alone, so its recording replays from a
    // fresh start of the game as well as from the middle of another campaign.
    void OnSceneActivating(string scene)
    {
        if (scene != Constantes.SCENE_GAME) return;
        int seed = _entrySeed ?? _engine.Random.NextSeed();
        LevelAssist = _entryAssist ?? Assist;
        _entrySeed = null;
        _entryAssist = null;
        LevelSeed = seed;
        _engine.BeginReproducibleStretch(seed);
        if (Current is { } level) LevelEntered?.Invoke(level, seed);
    }

    /// <summary>The level select's Watch: the level's best run, when there is one to play.</summary>
    public void Watch(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (Watching is null) BestRuns?.Watch(level);
    }

    /// <summary>
    /// Starts a watch the best runs have made ready (<see cref="IBestRuns.Watch"/>): the level
    /// plays its recording, and nothing of it is saved.
    /// </summary>
    public void BeginWatch(BestRunWatch watch, int seed, bool? assist)
    {
        ArgumentNullException.ThrowIfNull(watch);
        Watching = watch;
        EnterAsRecorded(seed, assist);
        Start(watch.Level);
    }

    /// <summary>The watch is over (its end, Esc or "Back"): back to the level select at once.</summary>
    public void EndWatch()
    {
        if (Watching is null) return;
        Watching = null;
        _backToLevelSelect = true;
        BackToMenu();
    }

    /// <summary>The main menu asks once, as it comes up, whether to open on the level select (after a watch).</summary>
    public bool TakeLevelSelectReturn()
    {
        bool back = _backToLevelSelect;
        _backToLevelSelect = false;
        return back;
    }

    /// <summary>The reset of the progress: the best runs go with it.</summary>
    public void EraseBestRuns() => BestRuns?.EraseAll();

    /// <summary>The graphics quality chosen in the menu, kept for the run (never saved).</summary>
    public QualityChoice Quality { get; }

    /// <summary>The player's assist mode, as the settings keep it; a level takes it when it is entered.</summary>
    public bool Assist
    {
        get => _engine.Settings.Values.Assist;
        set => _engine.Settings.Values = _engine.Settings.Values with { Assist = value };
    }

    /// <summary>The highest unlocked level.</summary>
    public int MaxLevel { get; set; }

    /// <summary>The best stars of every won level, as saved.</summary>
    public LevelContainer Results { get; set; }

    /// <summary>Every level of the content in play order (the level select fills it when it is built).</summary>
    public IReadOnlyList<Level> Levels { get; set; } = [];

    /// <summary>The level chosen last: the one being loaded, played or shown in its results.</summary>
    public Level? Current { get; internal set; }

    /// <summary>The level being built or played, once its scene is up; null while a scene still loads.</summary>
    public LevelInPlay? InPlay { get; internal set; }

    /// <summary>A scene load began: whether the loading screen follows the level's build after it.</summary>
    public event Action<SceneLoadOperation, bool>? SceneLoading;

    /// <summary>Whether <see cref="Levels"/> holds the level after the current one.</summary>
    public bool HasNextLevel => Current is not null && Current.levelID + 1 >= 0 && Current.levelID + 1 < Levels.Count;

    /// <summary>Loads the game scene for <paramref name="level"/>; its build starts when the scene is up.</summary>
    public void Start(Level level)
    {
        Current = level;
        LoadGameScene();
    }

    /// <summary>The current level again, from a fresh game scene.</summary>
    public void Restart() => LoadGameScene();

    /// <summary>The level after the current one; nothing when there is none (the button is disabled then).</summary>
    public void Next()
    {
        if (!HasNextLevel) return;
        Start(Levels[Current!.levelID + 1]);
    }

    /// <summary>Back to the main menu, behind the loading screen.</summary>
    public void BackToMenu()
    {
        Abandon();
        var op = _engine.Scenes.LoadSceneAsync(Constantes.SCENE_MENU);
        SceneLoading?.Invoke(op, false);
    }

    /// <summary>A won level: unlocks the next one when it was the highest, and writes the unlock.</summary>
    public void Unlock(Level won)
    {
        // A watched run is a showing, not play: it changes no progress.
        if (Watching is not null) return;
        MaxLevel = SavedProgress.Unlocked(MaxLevel, won.levelID);
        SavedProgress.StoreMaxLevel(_engine.Preferences, MaxLevel);
    }

    /// <summary>Keeps the better of the won level's stars and the saved ones, and the run itself when it is the level's best.</summary>
    public void Record(Level won, int stars, float points = 0f)
    {
        ArgumentNullException.ThrowIfNull(won);
        if (Watching is not null) return;
        SavedProgress.StoreResult(_engine.Preferences, Results, won.levelID, stars);
        BestRuns?.Won(won, stars, points);
    }

    // The level before still stands until the new scene is up: it stops spawning at once, and
    // its build is not the one the loading screen follows.
    void Abandon()
    {
        if (InPlay is { Exists: true } level) level.Abandon();
        InPlay = null;
    }

    void LoadGameScene()
    {
        Abandon();
        var op = _engine.Scenes.LoadSceneAsync(Constantes.SCENE_GAME);
        SceneLoading?.Invoke(op, true);
    }
}
