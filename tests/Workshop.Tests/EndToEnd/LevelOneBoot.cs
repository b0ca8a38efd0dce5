using System.Globalization;
using System.Numerics;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>Level 1 booted as the executable boots it, headless with a fixed seed, and helpers to play it by taps.</summary>
internal static class LevelOneBoot
{
    /// <summary>Every level the shipped content has, by id: a row each in the tables over all levels.</summary>
    public static TheoryData<int> EveryLevel
    {
        get
        {
            var rows = new TheoryData<int>();
            foreach (var level in new Workshop.Game.Tests.Content.ShippedContent().Levels) rows.Add(level.levelID);
            return rows;
        }
    }

    /// <summary>The window shapes a level's layout is held to: the usual, a square and a very wide one.</summary>
    public static readonly (int W, int H)[] WindowShapes = [(1280, 720), (700, 700), (2560, 1080)];

    /// <summary>
    /// Boots <paramref name="level"/> as the executable boots it, headless with seed 7, and runs
    /// until it is built and the loading screen has gone: the recipe overview is up.
    /// </summary>
    public static Engine Overview(string dataDirectory, int level = 1)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--data-dir", dataDirectory]);
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = dataDirectory });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        // The loading screen takes taps until it has faded out.
        Assert.True(engine.RunUntil(() => GameView.Built(engine) && engine.Services.Get<LoadManager>() is { isLoading: false }, 900));
        return engine;
    }

    /// <summary>Boots level 1 and closes its recipe overview with a tap on its button, so play has started.</summary>
    public static Engine Play(string dataDirectory)
    {
        var engine = Overview(dataDirectory);
        engine.Input.InjectTap(GameView.OverviewClose(engine)!.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => (GameView.Session(engine)?.InPlay ?? false), 10));
        return engine;
    }

    /// <summary>A tap where <paramref name="world"/> shows on the screen.</summary>
    public static void Tap(Engine engine, Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        engine.Input.InjectTap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Every active <typeparamref name="T"/> of the scene, in scene order.</summary>
    public static List<T> All<T>(Engine engine) where T : Behaviour
    {
        var found = new List<T>();
        foreach (var root in engine.Scenes.RootObjects) Collect(root, found);
        return found;
    }

    static void Collect<T>(SceneObject o, List<T> found) where T : Behaviour
    {
        if (!o.ActiveInHierarchy) return;
        var b = o.GetBehaviour<T>();
        if (b is not null) found.Add(b);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), found);
    }
}
