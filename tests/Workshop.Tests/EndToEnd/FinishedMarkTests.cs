using System.Globalization;
using System.Numerics;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// A level played by the bot, read from what is drawn each frame: a finished prop's badge is
/// drawn beside the prop wherever it is seen (in the worker's hands, on a table), and a raw or
/// half-done prop (on the belt, in the hands, anywhere) never shows one, nor one an oven holds.
/// </summary>
public sealed class FinishedMarkTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-finished-");

    public void Dispose() => _data.Delete(recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Finished_props_show_their_badge_beside_them_and_unfinished_ones_never_do(int level)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay", "--data-dir", _data.FullName]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { InPlay: true }, 3000), "play never started");
        var session = GameView.Session(engine)!;
        var worker = GameView.Worker(engine)!;
        var props = engine.FindObjectsOfType<PropBehaviour>(includeInactive: true);
        var score = engine.FindObjectOfType<ScoreController>()!;
        int carriedFinished = 0, deliveries = 0;

        for (int frame = 0; frame < 60 * 90 && session.InPlay && deliveries < 2; frame++)
        {
            engine.Step();
            // The render list a window would draw for this frame: its renderer lays the interface out once more, after the late hooks.
            engine.Ui.UpdateLayout();
            var camera = RenderWorld.Of(engine).MainCamera!;
            foreach (var prop in props)
            {
                if (!prop.SceneObject.ActiveInHierarchy) continue;
                var badge = BadgeNode(engine, prop);
                bool shown = prop.Completed && !prop.InOven;
                Assert.True(shown == badge is not null, $"frame {frame}: {prop.Name} ({prop.TasksCompleted} steps done{(prop.InOven ? ", in an oven" : "")}) {(badge is null ? "shows no" : "shows a")} badge");
                if (badge is not { } node) continue;
                // Beside the prop: within a badge's breadth or two of where the prop is seen.
                var seen = camera.WorldToScreenPoint(prop.SceneObject.Position);
                float apart = Vector2.Distance(new Vector2(seen.X, seen.Y), (node.Min + node.Max) * 0.5f);
                Assert.True(apart < node.Size.X * 2.5f, $"frame {frame}: {prop.Name}'s badge is {apart:0} px from it");
                if (ReferenceEquals(worker.PickedObjet, prop)) carriedFinished++;
            }
            deliveries = (int)score.Score;
        }
        Assert.True(deliveries >= 1, "the bot delivered nothing");
        Assert.True(carriedFinished > 0, "no finished prop was carried");
        GameWiring.AtExit(engine);
    }

    static UiNode? BadgeNode(Engine engine, PropBehaviour prop)
    {
        var nodes = engine.Ui.Nodes;
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Image is { } image && nodes[i].Object.IsChildOf(prop.SceneObject) && image.Sprite?.AssetName == "Sprites/FinishedMark")
                return nodes[i];
        return null;
    }
}
