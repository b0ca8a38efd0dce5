using System.Collections;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Platform.Navigation;
using Workshop.Platform.Rendering;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Flow;

/// <summary>
/// One level from its build to its results: it builds the campaign's current level into the
/// game scene over frames (scenario, navigation, prop pool, recipe pages), shows the recipe
/// overview, spawns props while the level is played, and ends it when the score or the lives
/// decide. Its state is the <see cref="LevelSession"/>'s, moved only here:
/// Loading → Overview → Playing ⇄ Paused → Ended.
/// </summary>
[Service]
public sealed class LevelInPlay : Behaviour
{
    /// <summary>Lights per pixel in the tutorial (levelID 0), whatever quality is chosen; the way back to the menu restores the chosen one.</summary>
    public const int TutorialPixelLights = 4;

    // Bound in the game scene: the template of a recipe page, the overview and its close
    // button, and the two results panels.
    [Content] internal SceneObject? RecipePage;
    [Content] internal SceneObject? Overview;
    [Content] internal Button? OverviewClose;
    [Content] internal SceneObject? WinPanel;
    [Content] internal SceneObject? LostPanel;
    // The line of each results panel that says assist mode was on.
    const string WinAssistNote = "AssistNote", LostAssistNote = "Board/AssistNote";
    [Content] internal SceneObject? BookCanvas;
    [Content] internal Button? BookClose;

    [Resolved] readonly Campaign _campaign = null!;
    [Resolved] readonly LevelSession _session = null!;
    [Resolved] readonly ScoreController _score = null!;
    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;
    [Resolved(CanBeNull = true)] readonly PlayerController? _worker = null;

    readonly WaitForEndOfFrame _frame = Wait.EndOfFrame;
    Func<bool>? _poolHasProps;
    Action<bool>? _onDecided, _onFaced;
    BookBehaviour? _book;
    SceneObject? _winAssistNote, _lostAssistNote;

    /// <summary>How far the build has come, 0 to 1 (the loading screen's bar).</summary>
    public float Progress { get; private set; }

    /// <summary>The build is done: the overview is up.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>The build is done (the in-game menu hides the arrows the page count makes useless).</summary>
    public event Action? Built;

    public LevelSession Session => _session;

    /// <summary>The scenario's recipe book, once built; null in a level without one.</summary>
    public BookBehaviour? Book { get => _book; internal set => _book = value; }

    protected override void Awake()
    {
        _campaign.InPlay = this;
        _session.Assist = _campaign.LevelAssist;
        _onDecided = End;
        _onFaced = Finish;
        _session.Events.Decided += _onDecided;
        _session.Events.Faced += _onFaced;
        // Found by their paths now: the end of a level only shows or hides them.
        _winAssistNote = WinPanel?.Find(WinAssistNote);
        _lostAssistNote = LostPanel?.Find(LostAssistNote);
    }

    protected override void OnDestroy()
    {
        _session.Events.Decided -= _onDecided;
        _session.Events.Faced -= _onFaced;
    }

    protected override void Start()
    {
        // A level without a scenario (a test bench of loose stations) has nothing to build.
        if (_campaign.Current is not { Scenario: not null } level) return;
        if (level.levelID == 0) Engine.Quality.PixelLightCount = TutorialPixelLights;
        StartRoutine(Build(level));
    }

    // ---------------------------------------------------------------- the build

    IEnumerator Build(Level level)
    {
        _session.Level = level;
        _session.Enter(LevelState.Loading);
        _music?.PlaySong("Game_Music");
        WinPanel?.SetActive(false);
        LostPanel?.SetActive(false);
        // A win writes the results and the save: their writers and buffers are made now, while the player waits.
        _campaign.Results.Prepare(level.levelID);
        Engine.Preferences.Prepare();

        var scenario = Engine.Instantiate(level.Scenario!);
        if (_session.Assist)
            foreach (var belt in scenario.GetBehavioursInChildren<BeltBehaviour>()) belt.speed *= AssistMode.BeltSpeed;
        Progress = 0.1f;
        yield return BuildNavigation(scenario);
        Progress = PoolStart;
        yield return FillPool(level);
        Progress = PoolEnd;

        // The belt's two ends are marked in the scenario.
        _session.SpawnPoint = scenario.FindWithTagInTree(Constantes.TAG_PROP_START)?.Position ?? default;
        _session.BinPoint = scenario.FindWithTagInTree(Constantes.TAG_PAPER)?.Position ?? default;
        // Room for play on every interactable of the scene, on or off, so play allocates nothing.
        foreach (var target in Engine.FindObjectsOfType<Interactuable>(includeInactive: true))
        {
            target.MakeRoomForPlay(level);
            if (_session.Assist && target is OvenBehaviour oven) oven.explosionTime *= AssistMode.BurnTime;
            _book ??= target as BookBehaviour;
        }
        // The results' points are shown at the level's end: their texts are made now.
        foreach (var points in Engine.FindObjectsOfType<PointsText>(includeInactive: true)) points.Prepare(level);
        TutorialHints.MakeRoom();
        Engine.ReserveFrameHooks();
        Engine.RenderSettings.AmbientMode = AmbientMode.Flat;
        Engine.RenderSettings.AmbientColor = level.ambientColor;

        OverviewClose?.OnClick.AddListener(Play);
        BuildRecipePages(level);
        _book?.Attach(BookCanvas, BookClose);
        _book?.Canvas?.SetActive(false);
        Built?.Invoke();
        Progress = 1f;
        IsBuilt = true;
        _session.Enter(LevelState.Overview);
    }

    IEnumerator BuildNavigation(SceneObject scenario)
    {
        Engine.Navigation.SetAgentRadius(AgentTypes.Prop, AgentTypes.PropRadius);
        var holder = scenario.FindWithTagInTree(Constantes.TAG_BELT);
        foreach (var belt in scenario.GetBehavioursInChildren<BeltBehaviour>())
        {
            if (holder is not null && !ReferenceEquals(belt.SceneObject, holder)) belt.SceneObject.SetParent(holder, worldPositionStays: true);
            yield return _frame;
        }
        foreach (var surface in scenario.GetBehavioursInChildren<NavigationSurface>())
        {
            surface.BuildNavMesh();
            yield return _frame;
        }
    }

    // The pool's share of the bar: from the navigation's end to the last steps of the build.
    const float PoolStart = 0.2f, PoolEnd = 0.9f;

    IEnumerator FillPool(Level level)
    {
        var props = level.Props;
        // A level with fewer copy counts than prop kinds is refused at load; never read past the end here.
        int kinds = Math.Min(props.Length, level.MaxProps.Length);
        int copies = 0;
        for (int i = 0; i < kinds; i++) copies += Math.Max(level.MaxProps[i], 0);
        // Each copy takes an equal part of the pool's share, however many kinds and copies there
        // are, so the bar never passes the share (nor 100%) and never steps back at its end.
        int made = 0;
        for (int i = 0; i < kinds; i++)
        {
            for (int number = level.MaxProps[i]; number > 0; number--)
            {
                var copy = Engine.Instantiate(props[i].SceneObject);
                PropSpawner.PrepareForPool(copy, _session.Assist ? level.velocity * AssistMode.BeltSpeed : level.velocity);
                _session.Props.Add(copy);
                made++;
                Progress = PoolStart + (PoolEnd - PoolStart) * made / copies;
                yield return _frame;
            }
        }
    }

    void BuildRecipePages(Level level)
    {
        if (RecipePage is null) return;
        var (pages, pagesInit) = RecipePageBuilder.Build(Engine, RecipePage, level);
        if (_book is null) return;
        _book.pages = pages;
        _book.pagesInit = pagesInit;
    }

    // ---------------------------------------------------------------- play

    /// <summary>The overview's close button: the overview goes, the book shows its first pages and props start to come.</summary>
    public void Play()
    {
        var level = _session.Level!;
        _session.Enter(LevelState.Playing);
        Overview?.SetActive(false);
        if (_book is not null)
        {
            _book.StartRoutine(_book.NextPageCourutine(0, _book.pagesInit));
            _book.StartRoutine(_book.NextPageCourutine(0, _book.pages));
        }
        float gap = _session.Assist ? AssistMode.SpawnGap : 1f;
        var waiter = new WaitForSeconds(level.ratio * gap);
        _session.Events.Play(level.levelID);
        _score.AddScore(0f, 0f, "None");
        StartRoutine(Spawn(waiter, level.minRatio * gap, level.maxRatio * gap));
    }

    bool PoolHasProps() => _session.Props.Count > 0;

    internal IEnumerator Spawn(WaitForSeconds waiter, float minrange, float maxrange)
    {
        var rng = Engine.Random.NewGenerator();
        var until = new WaitUntil(_poolHasProps ??= PoolHasProps);
        float range = maxrange - minrange;
        // A drawn gap is written into one wait of this run's own; the caller's wait is not changed.
        WaitForSeconds? drawn = null;
        var pool = _session.Props;
        while (_session.InPlay)
        {
            if (range > 0f)
            {
                drawn ??= new WaitForSeconds(0f);
                drawn.Seconds = range * (float)rng.NextDouble() + maxrange;
                waiter = drawn;
            }
            yield return until;
            var prop = pool.Take(rng.Next(0, pool.Count));
            var placed = PropSpawner.Place(prop, _session.SpawnPoint);
            _session.Events.Spawn(prop, placed?.world ?? default);
            yield return waiter;
        }
    }

    // ---------------------------------------------------------------- the end

    /// <summary>The score or the lives decided: play stops and the worker turns to the camera before the results.</summary>
    void End(bool won)
    {
        StopAllRoutines();
        _session.Enter(LevelState.Ended);
        // The won and lost panels stand alone: no tutorial hint stays behind them.
        TutorialHints.HideAll(_session);
        _music?.MuteOtherSounds();
        if (_worker is { Exists: true }) _worker.StartEndAnim(won);
        else Finish(won);
    }

    /// <summary>The worker faces the camera: the results come up.</summary>
    void Finish(bool won)
    {
        var level = _session.Level!;
        if (!won)
        {
            Engine.Time.TimeScale = 0f;
            LostPanel?.SetActive(true);
            (_lostAssistNote ??= LostPanel?.Find(LostAssistNote))?.SetActive(_session.Assist);
            _session.Events.End(new LevelResult(level.levelID, false, 0, _score.scoreNumber, _score.Score, _session.Assist));
            return;
        }
        _campaign.Unlock(level);
        WinPanel?.SetActive(true);
        (_winAssistNote ??= WinPanel?.Find(WinAssistNote))?.SetActive(_session.Assist);
        float points = _score.scoreNumber;
        int stars = StarRating.For(points, level.MaxScore);
        // The results panel fills its stars from this as it comes up.
        _session.Events.End(new LevelResult(level.levelID, true, stars, points, _score.Score, _session.Assist));
        _campaign.Record(level, stars, points);
    }

    /// <summary>The player leaves this level (restart, next, menu): nothing more spawns while the next scene loads.</summary>
    public void Abandon()
    {
        // Its scene stays up behind the loading screen a moment longer: nothing there counts any more.
        _session.Enter(LevelState.Ended);
        StopAllRoutines();
        _session.Props.Clear();
        Progress = 0f;
        IsBuilt = false;
    }
}
