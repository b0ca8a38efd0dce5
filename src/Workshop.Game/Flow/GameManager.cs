using System.Collections;
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Player;
using Workshop.Game.Scoring;
using Workshop.Game.Stations;
using Workshop.Game.Tooling;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Navigation;
using Workshop.Platform.Rendering;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Flow;

/// <summary>
/// Runs a level: loads the game scene, builds the level into it, owns the prop pool and the
/// spawning, pauses and ends play. Lives across scene changes. The saved entries are read and
/// written by <see cref="SavedProgress"/>, the recipe pages laid out by
/// <see cref="RecipePageBuilder"/>, and props moved between pool and belt by <see cref="PropSpawner"/>.
/// </summary>
public sealed class GameManager : Behaviour
{
    public List<SceneObject> totalProps = new();
    public Level? loadedLevel;
    public bool playing;
    public Vector3 PositionStart;
    public Button? Recipies;
    WaitForEndOfFrame frame = Wait.EndOfFrame;
    public Vector3 EndPosition;
    public SceneObject? EndGameUI;
    public SceneObject? WinGameUI;
    public PlayerController? player;
    public int maxlevel = 1;
    public Level[] levels = [];
    public LevelContainer levelScore = new();
    public float progress;
    public bool isDone;
    public List<OvenBehaviour> ovens = new();
    public SceneObject? RecetasPage;
    public bool pause;

    /// <summary>The preference key of the highest unlocked level; the game writes it as a literal, outside the constants.</summary>
    public const string MaxLevelKey = "maxlevel";
    /// <summary>Where an unreadable "levelScore" text is kept aside.</summary>
    public const string DamagedLevelScoreKey = "levelScore.damaged";

    bool _startedUp;
    Func<bool>? _poolHasProps;

    /// <summary>The manager of the current engine, found or created on first use.</summary>
    public static GameManager Instance => For(Engine.Current);

    /// <summary>The manager of <paramref name="engine"/>: the registered one, one found in the scene, or a new one.</summary>
    public static GameManager For(Engine engine) => engine.Singleton<GameManager>(SingletonPolicy.Create)!;

    // This manager outlives the game scene: each service is looked up again once the one held is
    // gone, so a new load of the scene reaches its own score keeper, book and menu.
    ScoreController? _scores;
    ScoreController? Scores => _scores is { Exists: true } ? _scores : _scores = ScoreController.For(Engine);
    BookBehaviour? _book;
    BookBehaviour? Book => _book is { Exists: true } ? _book : _book = BookBehaviour.For(Engine);
    GameStarter? _menu;
    GameStarter? Menu => _menu is { Exists: true } ? _menu : _menu = GameStarter.For(Engine);
    LoadManager? _loading;
    LoadManager? Loading => _loading is { Exists: true } ? _loading : _loading = LoadManager.For(Engine);
    MusicController? _music;
    MusicController? Music => _music is { Exists: true } ? _music : _music = MusicController.For(Engine);
    GameEventLog? _events;
    GameEventLog? Events => _events is { IsOpen: true } ? _events : _events = GameEventLog.For(SceneObject.Engine);

    protected override void Start() => StartUp();

    /// <summary>
    /// Start-up work. Runs before the first frame, or earlier when a caller needs the saved
    /// progress in the frame the manager was created.
    /// </summary>
    public void StartUp()
    {
        if (_startedUp) return;
        _startedUp = true;
        totalProps = new List<SceneObject>();
        Engine.DontDestroyOnLoad(SceneObject);
        frame = Wait.EndOfFrame;
        maxlevel = SavedProgress.ReadMaxLevel(Engine.Preferences, Engine.Log);
        levelScore = SavedProgress.ReadScores(Engine.Preferences, Engine.Log, Engine.Content?.LoadAll<Level>(Constantes.LEVEL_GAME_PATH));
    }

    // ---------------------------------------------------------------- level start

    public void LoadLevel(Level l)
    {
        StartUp();
        loadedLevel = l;
        var op = Engine.Scenes.LoadSceneAsync(Constantes.SCENE_GAME);
        isDone = false;
        progress = 0f;
        Loading?.Show(this, op);
    }

    /// <summary>No caller in code: bound to a control or an animation event.</summary>
    public void StartLevelFromCourutine() => StartRoutine(StartGame());

    public IEnumerator StartGame()
    {
        StartUp();
        pause = true;
        Music?.PlaySong("Game_Music");
        EndGameUI = Engine.FindWithTag(Constantes.TAG_END);
        WinGameUI = Engine.FindWithTag(Constantes.TAG_WIN);
        WinGameUI?.SetActive(false);
        EndGameUI?.SetActive(false);

        var level = loadedLevel!;
        var scenario = Engine.Instantiate(level.Scenario!);
        progress = 0.1f;
        yield return CreateNavMesh(scenario);
        progress = 0.2f;
        yield return CreateProps();
        progress = 0.9f;

        PositionStart = Engine.FindWithTag(Constantes.TAG_PROP_START)?.Position ?? Vector3.Zero;
        EndPosition = Engine.FindWithTag(Constantes.TAG_PAPER)?.Position ?? Vector3.Zero;
        ovens = Engine.FindObjectsOfType<OvenBehaviour>();
        foreach (var target in Engine.FindObjectsOfType<Interactuable>(includeInactive: true)) target.MakeRoomForPlay(level);
        Engine.ReserveFrameHooks();
        Engine.RenderSettings.AmbientMode = AmbientMode.Flat;
        Engine.RenderSettings.AmbientColor = level.ambientColor;

        Recipies = Engine.FindWithTag(Constantes.TAG_RECIPIES)?.GetBehaviour<Button>();
        Recipies?.OnClick.AddListener(PlayGame);

        BuildRecipePages(level);
        var book = Book;
        book?.Canvas?.SetActive(false);
        Menu?.ActivaArrows();
        player = Engine.FindObjectOfType<PlayerController>();
        progress = 1f;
        isDone = true;
    }

    void BuildRecipePages(Level level)
    {
        if (RecetasPage is null) return;
        var (pages, pagesInit) = RecipePageBuilder.Build(Engine, RecetasPage, level);
        if (Book is { } book)
        {
            book.pages = pages;
            book.pagesInit = pagesInit;
        }
    }

    public IEnumerator CreateNavMesh(SceneObject scenario)
    {
        Engine.Navigation.SetAgentRadius(AgentTypes.Prop, AgentTypes.PropRadius);
        var holder = Engine.FindWithTag(Constantes.TAG_BELT);
        foreach (var belt in Engine.FindObjectsOfType<BeltBehaviour>())
        {
            if (holder is not null && !ReferenceEquals(belt.SceneObject, holder)) belt.SceneObject.SetParent(holder, worldPositionStays: true);
            yield return frame;
        }
        foreach (var surface in scenario.GetBehavioursInChildren<NavigationSurface>())
        {
            surface.BuildNavMesh();
            yield return frame;
        }
    }

    public IEnumerator CreateProps()
    {
        var level = loadedLevel!;
        var props = level.Props;
        // A level with fewer copy counts than prop kinds is refused at load; never read past the end here.
        int kinds = Math.Min(props.Length, level.MaxProps.Length);
        for (int i = 0; i < kinds; i++)
        {
            int number = level.MaxProps[i];
            float p = 0.1f / number;
            while (number > 0)
            {
                var copy = Engine.Instantiate(props[i].SceneObject);
                PropSpawner.PrepareForPool(copy, level.velocity);
                totalProps.Add(copy);
                number--;
                progress += p;
                yield return frame;
            }
        }
    }

    /// <summary>Gives a prop back to the pool: inactive, every step open, no parent. A prop already in the pool stays there once.</summary>
    public void StoreProp(SceneObject prop)
    {
        prop.SetActive(false);
        prop.GetBehaviour<PropBehaviour>()?.Restart();
        prop.SetParent(null, worldPositionStays: true);
        if (!totalProps.Contains(prop)) totalProps.Add(prop);
    }

    bool PoolHasProps() => totalProps.Count > 0;

    public IEnumerator GenerateProp(WaitForSeconds waiter, float minrange, float maxrange)
    {
        var rng = Engine.Random.NewGenerator();
        var until = new WaitUntil(_poolHasProps ??= PoolHasProps);
        float range = maxrange - minrange;
        // A drawn gap is written into one wait of this run's own; the caller's wait is not changed.
        WaitForSeconds? drawn = null;
        while (playing)
        {
            if (range > 0f)
            {
                drawn ??= new WaitForSeconds(0f);
                drawn.Seconds = range * (float)rng.NextDouble() + maxrange;
                waiter = drawn;
            }
            yield return until;
            int index = rng.Next(0, totalProps.Count);
            var prop = totalProps[index];
            totalProps.RemoveAt(index);
            Spawn(prop);
            yield return waiter;
        }
    }

    void Spawn(SceneObject prop)
    {
        var pb = PropSpawner.Place(prop, PositionStart);
        Events?.Spawn(prop.Name, pb?.world ?? default);
    }

    // ---------------------------------------------------------------- play, pause, end

    public void PlayGame()
    {
        pause = false;
        Recipies?.SceneObject.Parent?.Parent?.SetActive(false);
        var book = Book;
        if (book is not null)
        {
            book.StartRoutine(book.NextPageCourutine(0, book.pagesInit));
            book.StartRoutine(book.NextPageCourutine(0, book.pages));
        }
        var waiter = new WaitForSeconds(loadedLevel!.ratio);
        playing = true;
        Events?.Play(loadedLevel.levelID);
        Scores?.AddScore(0f, 0f, "None");
        StartRoutine(GenerateProp(waiter, loadedLevel.minRatio, loadedLevel.maxRatio));
    }

    public void PauseGame(float timeScale)
    {
        pause = true;
        Engine.Time.TimeScale = timeScale;
    }

    public void ResumeGame()
    {
        pause = false;
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>No caller in code: bound to a control or an animation event.</summary>
    public void FreezeTime() => Engine.Time.TimeScale = 0f;

    /// <summary>No caller in code: bound to a control or an animation event.</summary>
    public void unFreezeTime() => Engine.Time.TimeScale = 1f;

    public void EndGame(bool winlose)
    {
        StopAllRoutines();
        playing = false;
        // The won and lost panels stand alone: no tutorial hint stays behind them.
        TutorialHints.HideAll(Engine);
        Music?.MuteOtherSounds();
        if (player is { Exists: true }) player.StartEndAnim(winlose);
        else if (winlose) WinGame();
        else LoseGame();
    }

    public void LoseGame()
    {
        pause = true;
        Engine.Time.TimeScale = 0f;
        EndGameUI?.SetActive(true);
        var sc = Scores;
        Events?.End(loadedLevel?.levelID ?? -1, false, 0, sc?.scoreNumber ?? 0f, sc?.Score ?? 0f);
    }

    public void WinGame()
    {
        var level = loadedLevel!;
        maxlevel = SavedProgress.Unlocked(maxlevel, level.levelID);
        SavedProgress.StoreMaxLevel(Engine.Preferences, maxlevel);
        WinGameUI?.SetActive(true);

        var sc = Scores;
        float points = sc?.scoreNumber ?? 0f;
        var filler = Engine.FindWithTag(Constantes.TAG_STARS)?.GetBehaviour<StarFiller>();
        int stars;
        if (filler is not null)
        {
            filler.StartRoutine(filler.FillStars(points, level.MaxScore));
            stars = filler.finalScore;
        }
        else stars = StarFiller.StarsFor(points, level.MaxScore);
        Events?.End(level.levelID, true, stars, points, sc?.Score ?? 0f);

        SavedProgress.StoreResult(Engine.Preferences, levelScore, new LevelScore { levelID = level.levelID, score = stars });
    }

    public void ReStart()
    {
        Clear();
        var op = Engine.Scenes.LoadSceneAsync(Constantes.SCENE_GAME);
        Loading?.Show(this, op);
    }

    public void Clear()
    {
        StopAllRoutines();
        totalProps.Clear();
        progress = 0f;
        isDone = false;
    }

    /// <summary>Whether <see cref="levels"/> holds the entry <see cref="NextLevel"/> would load.</summary>
    public bool HasNextLevel => loadedLevel is not null && loadedLevel.levelID + 1 >= 0 && loadedLevel.levelID + 1 < levels.Length;

    public void NextLevel()
    {
        // A press with no level after this one (the button is disabled then) must not end the run.
        if (!HasNextLevel) return;
        totalProps.Clear();
        LoadLevel(levels[loadedLevel!.levelID + 1]);
    }

    /// <summary>No caller in code: bound to a control or an animation event.</summary>
    public void ClearLoad()
    {
        progress = 0f;
        isDone = false;
    }
}
