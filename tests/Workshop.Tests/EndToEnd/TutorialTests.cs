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
    Engine _engine = null!;

    /// <summary>Starts the tutorial in a window of <paramref name="width"/> by <paramref name="height"/> and waits until the player can tap.</summary>
    void Boot(int width = 1280, int height = 720)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", "0", "--seed", "7", "--data-dir", _data.FullName]);
        _engine = new Engine(new EngineOptions
        {
            Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName, ScreenWidth = width, ScreenHeight = height,
        });
        Program.Boot(_engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        // A player waits for the loading screen to go before tapping what it covered.
        Assert.True(_engine.RunUntil(() => GameView.Built(_engine) && _engine.Services.Get<LoadManager>() is { isLoading: false }, 900));
    }

    public void Dispose()
    {
        if (_engine is not null)
        {
            GameWiring.AtExit(_engine);
            _engine.Dispose();
        }
        _data.Delete(recursive: true);
    }

    /// <summary>The window shapes the game is laid out for, one row each.</summary>
    public static TheoryData<int, int> Shapes
    {
        get
        {
            var rows = new TheoryData<int, int>();
            foreach (var (w, h) in WindowShapeTests.Shapes) rows.Add(w, h);
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_hint_and_the_light_lead_a_reader_from_the_prop_to_the_book_the_oven_and_the_tube_and_nothing_is_lost(int width, int height)
    {
        Boot(width, height);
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
        // Its bubble comes up once it is laid, the frame after the prop appears.
        Assert.True(Until(() => prop.text!.SceneObject.ActiveInHierarchy, 2));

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

    /// <summary>
    /// A tap meant for the prop lands on the belt a little behind it (the prop moved on while
    /// the player aimed) or a little ahead (the player led it): either takes the prop. A tap
    /// on the belt far from any prop is still refused.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(-0.85f, true)]
    [InlineData(0.5f, true)]
    [InlineData(-2.5f, false)]
    public void A_tap_on_the_belt_near_the_riding_prop_takes_it(float along, bool taken)
    {
        Boot();
        TapUi(GameView.OverviewClose(_engine)!.SceneObject);
        Assert.True(Until(() => TravellingProp() is { } p && p.SceneObject.Position.X > 1f, 60 * 60));
        var prop = TravellingProp()!;
        var worker = GameView.Worker(_engine)!;
        var camera = Camera.Main!;
        // Along the back stretch of the belt, which carries the prop towards +x.
        var aim = prop.SceneObject.Position + new Vector3(along, 0f, 0f);
        var p = camera.WorldToScreenPoint(aim);
        var screen = new Vector2(p.X, p.Y);
        Assert.True(_engine.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, 100f, Layers.DefaultMask));
        Assert.Equal("Cinta", hit.SceneObject!.Tag);
        _engine.Input.InjectTap(screen);
        Step();
        if (taken)
        {
            Assert.Same(prop, worker.ActualTask);
            Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop), 60 * 30), "the worker never took the prop");
        }
        else
        {
            Frames(60 * 3);
            Assert.Null(worker.PickedObjet);
            Assert.NotSame(prop, worker.ActualTask);
        }
    }

    /// <summary>The cone over the belt hangs over the prop the whole way it rides, not over the stretch it has left.</summary>
    [Fact]
    public void The_cone_follows_the_prop_along_the_belt()
    {
        Boot();
        var bin = _engine.FindObjectOfType<PaperBehaviour>()!;
        var cone = bin.GetBehaviourInChildren<Light>(includeInactive: true)!.SceneObject;
        TapUi(GameView.OverviewClose(_engine)!.SceneObject);
        Assert.True(Until(() => TravellingProp() is not null, 60));
        var prop = TravellingProp()!;
        var camera = Camera.Main!;
        int seen = 0;
        // Along the back stretch and down the side one, until it is nearly at the bin.
        while (prop.grab && prop.SceneObject.Position.Z > -2f && seen < 200)
        {
            Frames(30);
            Assert.True(cone.ActiveInHierarchy);
            var d = cone.Position - prop.SceneObject.Position;
            Assert.True(MathF.Abs(d.X) < 0.2f && MathF.Abs(d.Z) < 0.2f && d.Y is > 0.6f and < 1.6f,
                $"the cone at {cone.Position} is not over the prop at {prop.SceneObject.Position}");
            var c = camera.WorldToScreenPoint(cone.Position);
            var q = camera.WorldToScreenPoint(prop.SceneObject.Position);
            Assert.True(c.Y > q.Y && MathF.Abs(c.X - q.X) < 20f, $"the cone at {c} is not drawn above the prop at {q}");
            seen++;
        }
        Assert.True(seen > 20, $"the prop rode for {seen} looks");
    }

    /// <summary>
    /// The tutorial oven never turns the worker away with a cross alone: its bubble says why,
    /// and the light stays where the player should go instead.
    /// </summary>
    [Theory]
    [InlineData("empty-handed", "GAME_TUTORIAL_OVEN_NO_PROP")]
    [InlineData("cooking", "GAME_TUTORIAL_OVEN_COOKING")]
    [InlineData("broken", "GAME_TUTORIAL_OVEN_BROKEN")]
    public void The_tutorial_oven_says_why_it_refuses_a_tap(string when, string key)
    {
        Boot();
        var oven = _engine.Services.Get<TexturizadorTutorial>()!;
        var worker = GameView.Worker(_engine)!;
        var bin = _engine.FindObjectOfType<PaperBehaviour>()!;
        var binLight = bin.GetBehaviourInChildren<Light>(includeInactive: true)!.SceneObject;
        TapUi(GameView.OverviewClose(_engine)!.SceneObject);
        Assert.True(Until(() => TravellingProp() is not null, 60));
        var prop = TravellingProp()!;
        Read();
        if (when != "empty-handed")
        {
            Tap(prop);
            Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop) && !worker.interacting, 60 * 30));
            Tap(oven);
            Assert.True(Until(() => oven.OvenState == OvenBehaviour.State.Coocking, 60 * 30));
            Assert.True(Until(() => !worker.interacting && worker.PickedObjet is null && !worker.ActionRunning, 60 * 10));
            // Left far too long, the prop burns and the oven breaks.
            if (when == "broken") Assert.True(Until(() => oven.OvenState is OvenBehaviour.State.Broken or OvenBehaviour.State.Wasted, 60 * 90));
        }
        Tap(oven);
        Assert.Same(oven, worker.ActualTask);
        Assert.Null(worker.PickedObjet);
        Assert.False(worker.ActionRunning, "the oven took the tap");
        Shown(oven.text, key);
        if (when == "empty-handed") Assert.True(binLight.ActiveInHierarchy, "the light over the prop went out");
    }

    /// <summary>
    /// The book read before the prop is picked up sends nobody to the oven: the worker has
    /// nothing to put in it, so the prop's hint stays up; once the prop is in hand the book's
    /// turn comes as usual.
    /// </summary>
    [Fact]
    public void The_book_read_before_the_prop_leaves_the_hint_at_the_prop()
    {
        Boot();
        var book = Assert.IsType<BookTutorial>(_engine.Services.Get<LevelInPlay>()!.Book);
        var oven = _engine.Services.Get<TexturizadorTutorial>()!;
        var worker = GameView.Worker(_engine)!;
        TapUi(GameView.OverviewClose(_engine)!.SceneObject);
        Assert.True(Until(() => TravellingProp() is not null, 60));
        var prop = Assert.IsType<PropTutorial>(TravellingProp());
        Tap(book);
        Assert.True(Until(() => !(GameView.Session(_engine)?.Running ?? false) && _engine.Time.TimeScale == 0f, 60 * 30));
        TapUi(_engine.FindWithTag("CerrarRecetas")!);
        Assert.True(Until(() => (GameView.Session(_engine)?.Running ?? false) && !book.Canvas!.ActiveSelf, 120));
        Shown(prop.text, "GAME_TUTORIAL_PROP_TAKE");
        Hidden(oven.text!, oven.HintLight!);

        Tap(prop);
        Assert.True(Until(() => ReferenceEquals(worker.PickedObjet, prop) && !worker.interacting, 60 * 30));
        Shown(book.text, "GAME_TUTORIAL_BOOK_GOTO");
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
        // Laid out as the frame is drawn, after the hooks that showed or moved a hint.
        _engine.Ui.UpdateLayout();
        var rect = hints[0].GetBehaviour<RectTransform>()!;
        var camera = Camera.Main!;
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        Assert.True(rect.ScreenMin.X >= -0.5f && rect.ScreenMin.Y >= -0.5f && rect.ScreenMax.X <= w + 0.5f && rect.ScreenMax.Y <= h + 0.5f,
            $"the hint {hints[0].Key} spans {rect.ScreenMin}..{rect.ScreenMax} in a {w}x{h} window");
        var bubble = hints[0].SceneObject.Parent!;
        var (min, max) = PointedAt(camera, bubble);
        bool apart = rect.ScreenMax.X <= min.X || rect.ScreenMin.X >= max.X || rect.ScreenMax.Y <= min.Y || rect.ScreenMin.Y >= max.Y;
        Assert.True(apart, $"the hint {hints[0].Key} at {rect.ScreenMin}..{rect.ScreenMax} covers what it points at, {min}..{max}, in a {w}x{h} window; " + string.Join(", ", bubble.Parent!.GetBehavioursInChildren<MeshRenderer>().Where(m => m.Enabled && camera.WorldToScreenPoint(m.SceneObject.Position).Y > 480).Select(m => m.SceneObject.PathFrom(null) + " " + camera.WorldToScreenPoint(m.SceneObject.Position))));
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
                var covered = Interactuable.PressedBy(o);
                bool scene = covered is FloorBehaviour or Floor or null;
                Assert.True(scene && o.Tag != "Cinta", $"the hint {hints[0].Key} covers {o.PathFrom(null)} at {point}");
            }
    }

    /// <summary>
    /// The window box of what a hint points at: the station or prop that carries it (its meshes,
    /// and the bars hung over it) and the tutorial light that is on, which marks the same thing.
    /// </summary>
    (Vector2 min, Vector2 max) PointedAt(Camera camera, SceneObject bubble)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var meshes = bubble.Parent!.GetBehavioursInChildren<MeshRenderer>().Where(m => !m.SceneObject.IsChildOf(bubble)).ToList();
        // A lit cone hanging over the prop (it is not the prop's child) marks the prop too.
        var thing = bubble.Parent!.Position;
        foreach (var light in _engine.FindObjectsOfType<Light>())
            if (light.SceneObject.Name == "Beacon" && !light.SceneObject.IsChildOf(bubble.Parent!)
                && MathF.Abs(light.SceneObject.Position.X - thing.X) < 0.3f && MathF.Abs(light.SceneObject.Position.Z - thing.Z) < 0.3f)
                meshes.AddRange(light.GetBehavioursInChildren<MeshRenderer>());
        // A renderer switched off (an effect not playing) draws nothing to cover.
        foreach (var m in meshes.Where(m => m.Enabled))
            for (int c = 0; c < 8; c++)
            {
                var p = camera.WorldToScreenPoint(m.SceneObject.TransformPoint(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f)));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        // The bars hung over it; the bubble of a prop inside it shows nothing while this one shows.
        foreach (var bar in bubble.Parent!.GetBehavioursInChildren<Canvas>())
            if (bar.Enabled && bar.RenderMode == CanvasRenderMode.WorldSpace && bar.GetBehaviourInChildren<LocalisedText>(includeInactive: true) is null && bar.GetBehaviour<RectTransform>() is { } r)
            {
                min = Vector2.Min(min, r.ScreenMin);
                max = Vector2.Max(max, r.ScreenMax);
            }
        return (min, max);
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
