using System.Numerics;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// The tutorial level played as a newcomer plays it: every tap at a screen point through the
/// camera ray, following only the hints, stopping to read each one. The hint and the light
/// move from the prop to the book, the oven and the tube, and nothing is lost on the way. In
/// every frame the player sees one hint at most, none once the level has ended, and the hint
/// shown neither takes taps nor hides a prop, a station or the belt.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>Seconds a first-time player spends reading a hint before doing what it says.</summary>
    const float ReadingSeconds = 8f;

    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-tutorial-");
    readonly Engine _engine;

    public TutorialTests()
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "0", "--seed", "7", "--data-dir", _data.FullName]);
        _engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(_engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        // A player waits for the loading screen to go before tapping what it covered.
        Assert.True(_engine.RunUntil(() => GameView.Built(_engine) && _engine.Services.Get<LoadManager>() is { isLoading: false }, 900));
    }

    public void Dispose()
    {
        GameWiring.AtExit(_engine);
        _engine.Dispose();
        _data.Delete(recursive: true);
    }

    [Fact]
    public void The_hint_and_the_light_lead_a_reader_from_the_prop_to_the_book_the_oven_and_the_tube_and_nothing_is_lost()
    {
        var book = Assert.IsType<BookTutorial>(_engine.Services.Get<LevelInPlay>()!.Book);
        var oven = _engine.Services.Get<TexturizadorTutorial>()!;
        var tube = Assert.IsType<TubeTutorial>(_engine.FindObjectOfType<TubeBehaviour>());
        var bin = _engine.FindObjectOfType<PaperBehaviour>()!;
        var binLight = bin.GetBehaviourInChildren<Light>(includeInactive: true)!;
        var ovenLight = oven.GetBehaviourInChildren<Light>(includeInactive: true)!;
        var tubeHint = tube.GetBehaviourInChildren<LocalisedText>(includeInactive: true)!;
        var tubeLight = tube.GetBehaviourInChildren<Light>(includeInactive: true)!;
        // Each light belongs to its own station: the book's is not the workshop lamp.
        Assert.True(book.l!.SceneObject.IsChildOf(book.SceneObject));
        Assert.Equal(new[] { "GAME_TUTORIAL_BOOK_GOTO", "GAME_TUTORIAL_TUBE_GOTO" }, new[] { book.text!.Key, tubeHint.Key });

        TapUi(GameView.OverviewClose(_engine)!.SceneObject);
        Assert.True(Until(() => (GameView.Session(_engine)?.InPlay ?? false), 30));
        Assert.True(Until(() => TravellingProp() is not null, 60));
        var prop = Assert.IsType<PropTutorial>(TravellingProp());

        // On the belt: the prop's own hint, the light over the belt; nothing else yet.
        Shown(prop.text!, "GAME_TUTORIAL_PROP_TAKE");
        Assert.True(binLight.SceneObject.ActiveInHierarchy);
        Hidden(book.text!, book.l!.SceneObject, oven.text!, ovenLight.SceneObject, tubeHint, tubeLight.SceneObject);

        Read();
        var worker = GameView.Worker(_engine)!;
        Tap(prop);
        Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop), 60 * 30));
        Hidden(prop.text!, binLight.SceneObject);
        Shown(book.text, "GAME_TUTORIAL_BOOK_GOTO");
        Assert.True(book.l.SceneObject.ActiveInHierarchy);

        Read();
        Tap(book);
        Assert.True(Until(() => !(GameView.Session(_engine)?.Running ?? false) && _engine.Time.TimeScale == 0f, 60 * 30));
        Hidden(book.text, book.l.SceneObject);
        Shown(oven.text, Constantes.KEY_OVEN_GOTO);
        Assert.True(ovenLight.SceneObject.ActiveInHierarchy);
        // The book stays open while the player reads the recipe: no game time passes.
        Frames(600);
        TapUi(_engine.FindWithTag("CerrarRecetas")!);
        Assert.True(Until(() => !!(GameView.Session(_engine)?.Running ?? false) && !book.Canvas!.ActiveSelf, 120));

        Read();
        Tap(oven);
        Assert.True(Until(() => oven.OvenState == OvenBehaviour.State.Coocking, 60 * 30));
        Hidden(ovenLight.SceneObject);
        Shown(oven.text, Constantes.KEY_OVEN_COOKING);

        Assert.True(Until(() => oven.OvenState == OvenBehaviour.State.Prepare, 60 * 30));
        Shown(oven.text, Constantes.KEY_OVEN_TAKE);

        Read();
        Tap(oven);
        Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop) && !worker.interacting, 60 * 30));
        Assert.True(prop.Completed);
        Hidden(oven.text!);
        Shown(tubeHint, "GAME_TUTORIAL_TUBE_GOTO");
        Assert.True(tubeLight.SceneObject.ActiveInHierarchy);

        Read();
        Tap(tube);
        var score = _engine.Services.Get<ScoreController>()!;
        Assert.True(Until(() => score.Score >= 1f, 60 * 30));
        // The worker delivering stays in sight: the tube does not stand between it and the camera.
        Assert.True(InSight(worker.SceneObject), "the worker at the tube is hidden from the camera");
        Assert.Equal((3, 0, 0, 0), (_engine.Services.Get<LifeController>()!.Lifes, score.papelera, score.hornos, score.entregas));
        Assert.Equal(prop.recipe!.score, score.scoreNumber);
        // The drop ends the round: the tube's hint and light go with the prop.
        Hidden(tubeHint, tubeLight.SceneObject);

        // The second prop: a player who has learned the way takes it straight to the oven,
        // past the book. Each hint replaces the one before; none is left over.
        Assert.True(Until(() => TravellingProp() is not null, 60 * 30));
        Assert.Same(prop, TravellingProp());
        Tap(prop);
        Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop) && !worker.interacting, 60 * 30));
        Shown(book.text, "GAME_TUTORIAL_BOOK_GOTO");
        Read();
        Tap(oven);
        Assert.True(Until(() => oven.OvenState == OvenBehaviour.State.Coocking, 60 * 30));
        Shown(oven.text, Constantes.KEY_OVEN_COOKING);
        Hidden(book.text, book.l.SceneObject);
        Assert.True(Until(() => oven.OvenState == OvenBehaviour.State.Prepare, 60 * 30));
        Tap(oven);
        Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop) && !worker.interacting, 60 * 30));
        Shown(tubeHint, "GAME_TUTORIAL_TUBE_GOTO");
        Tap(tube);
        Assert.True(Until(() => GameView.WonPanel(_engine) is not null, 60 * 30));
        Assert.Equal(2f, score.Score);
        // The won panel stands alone, and stays so while it fills its stars.
        Frames(120);
        Assert.Empty(VisibleHints());
        Assert.True(_hintFrames > 0);
    }

    int _hintFrames;
    bool _played;

    /// <summary>Steps the game one frame and checks the hints the player sees in it.</summary>
    void Step()
    {
        _engine.Step();
        CheckHints();
    }

    void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The tutorial hints on screen, whichever station carries them.</summary>
    List<LocalisedText> VisibleHints() => _engine.FindObjectsOfType<LocalisedText>()
        .Where(t => t.SceneObject.ActiveInHierarchy && t.Key.StartsWith("GAME_TUTORIAL_", StringComparison.Ordinal))
        .ToList();

    /// <summary>
    /// What the player sees each frame: at most one hint; none once the level has ended; and
    /// the hint shown neither takes a tap nor covers a prop, a station or the belt.
    /// </summary>
    void CheckHints()
    {
        var hints = VisibleHints();
        if ((GameView.Session(_engine)?.InPlay ?? false)) _played = true;
        if (_played && !(GameView.Session(_engine)?.InPlay ?? false))
            Assert.True(hints.Count == 0, "a hint shows after the level's end: " + string.Join(", ", hints.Select(h => h.Key)));
        Assert.True(hints.Count <= 1, "hints shown together: " + string.Join(", ", hints.Select(h => h.Key)));
        if (hints.Count == 0) return;
        _hintFrames++;
        var rect = hints[0].GetBehaviour<RectTransform>()!;
        var camera = Camera.Main!;
        for (int ix = 0; ix <= 6; ix++)
            for (int iy = 0; iy <= 2; iy++)
            {
                var point = rect.ScreenMin + (rect.ScreenMax - rect.ScreenMin) * new Vector2(ix / 6f, iy / 2f);
                var ui = _engine.Ui.HitTest(point);
                Assert.True(ui is null || !ui.IsChildOf(hints[0].SceneObject.Parent!), $"the hint {hints[0].Key} takes a tap at {point}");
                if (!_engine.Physics.Raycast(camera.ScreenPointToRay(point), out var hit, 100f, Layers.DefaultMask)) continue;
                var o = hit.SceneObject!;
                // The worker walks everywhere, under a hint too; what it carries cannot be tapped.
                if (o.IsChildOf(GameView.Worker(_engine)!.SceneObject)) continue;
                var covered = o.GetBehaviour<Interactuable>() ?? o.Parent?.GetBehaviour<Interactuable>();
                bool scene = covered is FloorBehaviour or Floor or null;
                Assert.True(scene && o.Tag != "Cinta", $"the hint {hints[0].Key} covers {o.PathFrom(null)} at {point}");
            }
    }

    /// <summary>Whether the camera sees most of <paramref name="o"/>: rays through points of its solid parts reach it first.</summary>
    bool InSight(SceneObject o)
    {
        var camera = Camera.Main!;
        int seen = 0, all = 0;
        foreach (var c in o.GetBehavioursInChildren<Collider>())
        {
            if (c.IsTrigger || !c.Enabled) continue;
            var (min, max) = c.WorldBounds;
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    var p = camera.WorldToScreenPoint(min + (max - min) * new Vector3((i + 0.5f) / 3f, (j + 0.5f) / 3f, 0.5f));
                    all++;
                    if (_engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit, 100f, Layers.AllMask) && hit.SceneObject!.IsChildOf(o)) seen++;
                }
        }
        return all > 0 && seen * 2 >= all;
    }

    PropBehaviour? TravellingProp()
    {
        foreach (var p in _engine.FindObjectsOfType<PropBehaviour>())
            if (p.grab && p.agent is { Enabled: true }) return p;
        return null;
    }

    /// <summary>Lets the hint be read: game time passes, the player taps nothing.</summary>
    void Read()
    {
        int frames = (int)(ReadingSeconds * 60);
        Frames(frames);
    }

    static void Shown(LocalisedText? hint, string key)
    {
        Assert.NotNull(hint);
        Assert.True(hint.SceneObject.ActiveInHierarchy, $"the hint {hint.SceneObject.PathFrom(null)} should show");
        Assert.Equal(key, hint.Key);
    }

    static void Hidden(params object[] things)
    {
        foreach (var t in things)
        {
            var o = t is LocalisedText text ? text.SceneObject : (SceneObject)t;
            Assert.False(o.ActiveInHierarchy, $"{o.PathFrom(null)} should be hidden");
        }
    }

    /// <summary>Taps a part of the target the camera sees (the worker may stand in front of its middle), as a player aims.</summary>
    void Tap(Interactuable target)
    {
        Collider? solid = null;
        foreach (var c in target.GetBehavioursInChildren<Collider>())
            if (!c.IsTrigger && c.Enabled) { solid = c; break; }
        Assert.NotNull(solid);
        var (min, max) = solid.WorldBounds;
        var centre = (min + max) * 0.5f;
        var camera = Camera.Main!;
        foreach (var aim in new[] { centre, new Vector3(centre.X, max.Y - 0.05f, centre.Z), new Vector3(min.X + 0.1f, max.Y - 0.05f, centre.Z), new Vector3(max.X - 0.1f, max.Y - 0.05f, centre.Z) })
        {
            var p = camera.WorldToScreenPoint(aim);
            var screen = new Vector2(p.X, p.Y);
            if (!_engine.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, 100f, Layers.DefaultMask)) continue;
            if (!hit.SceneObject!.IsChildOf(target.SceneObject)) continue;
            _engine.Input.InjectTap(screen);
            Step();
            return;
        }
        Assert.Fail($"{target.Name} is hidden from the camera");
    }

    void TapUi(SceneObject ui)
    {
        _engine.Input.InjectTap(ui.GetBehaviour<RectTransform>()!.ScreenCenter);
        Step();
    }
}
