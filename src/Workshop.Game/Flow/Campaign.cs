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
    }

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
        MaxLevel = SavedProgress.Unlocked(MaxLevel, won.levelID);
        SavedProgress.StoreMaxLevel(_engine.Preferences, MaxLevel);
    }

    /// <summary>Keeps the better of the won level's stars and the saved ones.</summary>
    public void Record(Level won, int stars) =>
        SavedProgress.StoreResult(_engine.Preferences, Results, new LevelScore { levelID = won.levelID, score = stars });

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
