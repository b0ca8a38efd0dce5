using System.Numerics;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Player;
using Workshop.Game.Scoring;
using Workshop.Game.Stations;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// The tutorial level played as a newcomer plays it: every tap at a screen point through the
/// camera ray, following only the hints, stopping to read each one. The hint and the light
/// move from the prop to the book, the oven and the tube, and nothing is lost on the way.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>Seconds a first-time player spends reading a hint before doing what it says.</summary>
    const float ReadingSeconds = 8f;

    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-tutorial-");
    readonly Engine _engine;
    readonly GameManager _gm;

    public TutorialTests()
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "0", "--seed", "7", "--data-dir", _data.FullName]);
        _engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(_engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        _gm = GameManager.For(_engine);
        // A player waits for the loading screen to go before tapping what it covered.
        Assert.True(_engine.RunUntil(() => _gm.isDone && LoadManager.For(_engine) is { isLoading: false }, 900));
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
        var book = Assert.IsType<BookTutorial>(BookBehaviour.For(_engine));
        var oven = TexturizadorTutorial.instance!;
        var tube = Assert.IsType<TubeTutorial>(_engine.FindObjectOfType<TubeBehaviour>());
        var bin = _engine.FindObjectOfType<PaperBehaviour>()!;
        var binLight = bin.GetBehaviourInChildren<Light>(includeInactive: true)!;
        var ovenLight = oven.GetBehaviourInChildren<Light>(includeInactive: true)!;
        var tubeHint = tube.GetBehaviourInChildren<LocalisedText>(includeInactive: true)!;
        var tubeLight = tube.GetBehaviourInChildren<Light>(includeInactive: true)!;
        // Each light belongs to its own station: the book's is not the workshop lamp.
        Assert.True(book.l!.SceneObject.IsChildOf(book.SceneObject));
        Assert.Equal(new[] { "GAME_TUTORIAL_BOOK_GOTO", "GAME_TUTORIAL_TUBE_GOTO" }, new[] { book.text!.Key, tubeHint.Key });

        TapUi(_gm.Recipies!.SceneObject);
        Assert.True(_engine.RunUntil(() => _gm.playing, 30));
        Assert.True(_engine.RunUntil(() => TravellingProp() is not null, 60));
        var prop = Assert.IsType<PropTutorial>(TravellingProp());

        // On the belt: the prop's own hint, the light over the belt; nothing else yet.
        Shown(prop.text!, "GAME_TUTORIAL_PROP_TAKE");
        Assert.True(binLight.SceneObject.ActiveInHierarchy);
        Hidden(book.text!, book.l!.SceneObject, oven.text!, ovenLight.SceneObject, tubeHint, tubeLight.SceneObject);

        Read();
        var worker = _gm.player!;
        Tap(prop);
        Assert.True(_engine.RunUntil(() => ReferenceEquals(worker.PickedObjet, prop), 60 * 30));
        Hidden(prop.text!, binLight.SceneObject);
        Shown(book.text, "GAME_TUTORIAL_BOOK_GOTO");
        Assert.True(book.l.SceneObject.ActiveInHierarchy);

        Read();
        Tap(book);
        Assert.True(_engine.RunUntil(() => _gm.pause && _engine.Time.TimeScale == 0f, 60 * 30));
        Hidden(book.text, book.l.SceneObject);
        Shown(oven.text, Constantes.KEY_OVEN_GOTO);
        Assert.True(ovenLight.SceneObject.ActiveInHierarchy);
        // The book stays open while the player reads the recipe: no game time passes.
        for (int i = 0; i < 600; i++) _engine.Step();
        TapUi(_engine.FindWithTag("CerrarRecetas")!);
        Assert.True(_engine.RunUntil(() => !_gm.pause && !book.Canvas!.ActiveSelf, 120));

        Read();
        Tap(oven);
        Assert.True(_engine.RunUntil(() => oven.OvenState == OvenBehaviour.State.Coocking, 60 * 30));
        Hidden(ovenLight.SceneObject);
        Shown(oven.text, Constantes.KEY_OVEN_COOKING);

        Assert.True(_engine.RunUntil(() => oven.OvenState == OvenBehaviour.State.Prepare, 60 * 30));
        Shown(oven.text, Constantes.KEY_OVEN_TAKE);

        Read();
        Tap(oven);
        Assert.True(_engine.RunUntil(() => ReferenceEquals(worker.PickedObjet, prop) && !worker.interacting, 60 * 30));
        Assert.True(prop.Completed);
        Hidden(oven.text!);
        Shown(tubeHint, "GAME_TUTORIAL_TUBE_GOTO");
        Assert.True(tubeLight.SceneObject.ActiveInHierarchy);

        Read();
        Tap(tube);
        var score = ScoreController.For(_engine)!;
        Assert.True(_engine.RunUntil(() => score.Score >= 1f, 60 * 30));
        Assert.Equal((3, 0, 0, 0), (LifeController.For(_engine)!.Lifes, score.papelera, score.hornos, score.entregas));
        Assert.Equal(prop.recipe!.score, score.scoreNumber);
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
        for (int i = 0; i < frames; i++) _engine.Step();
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
            _engine.Step();
            return;
        }
        Assert.Fail($"{target.Name} is hidden from the camera");
    }

    void TapUi(SceneObject ui)
    {
        _engine.Input.InjectTap(ui.GetBehaviour<RectTransform>()!.ScreenCenter);
        _engine.Step();
    }
}
