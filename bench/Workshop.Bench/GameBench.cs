using System.Diagnostics;
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Player;
using Workshop.Game.Scoring;
using Workshop.Game.Stations;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Bench;

/// <summary>
/// The game loop with many props in play: cost per frame as the prop count grows (it should
/// grow linearly) and bytes allocated per steady frame (goal 0).
/// </summary>
public sealed class GameBench : IBenchmark
{
    public string Name => "game";

    public void Run(TextWriter output)
    {
        double? perProp = null;
        foreach (int props in new[] { 25, 50, 100, 200 })
        {
            var (us, bytes) = Measure(props, warmup: 120, frames: 600);
            output.WriteLine($"props {props,4}  {us,9:F1} us/frame  {bytes,8:F1} bytes/frame  (goal 0 bytes)");
            if (props == 25) perProp = us / 25;
            else if (perProp is double p) output.WriteLine($"props {props,4}  cost ratio to linear {us / (p * props),6:F2}  (goal about 1 or below)");
        }
        MeasureLevel(output, 1);
        // The hardest level: ten kinds, six ovens, the most props in play at once.
        MeasureLevel(output, 8);
    }

    /// <summary>A level booted as the executable boots it, played by the bot: the whole game loop.</summary>
    static void MeasureLevel(TextWriter output, int level)
    {
        var content = DataPaths.FindContent(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (content is null)
        {
            output.WriteLine($"level {level} under autoplay: no content folder found; not measured");
            return;
        }
        var options = LaunchOptionsParser.Parse(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--autoplay"]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false });
        Workshop.Program.Boot(engine, options, content);
        var gm = GameManager.For(engine);
        engine.RunUntil(() => gm.playing, 1200);
        // Past the first spawns, turns and cooking, so every pool, scratch list and cache has grown.
        for (int i = 0; i < 900; i++) engine.Step();

        const int frames = 3000;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        int run = 0;
        for (; run < frames && !engine.QuitRequested; run++) engine.Step();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        output.WriteLine($"level {level} autoplay  {run / sw.Elapsed.TotalSeconds,9:F0} frames/s  {sw.Elapsed.TotalMicroseconds / run,7:F1} us/frame  over {run} frames  (goal 20000 frames/s or more)");
        output.WriteLine($"level {level} autoplay  {(after - before) / (double)run,9:F1} bytes/frame  {GC.CollectionCount(0) - collections} gen0 collections  (goal 0 bytes)");
        GameWiring.AtExit(engine);
    }

    static (double Us, double Bytes) Measure(int props, int warmup, int frames)
    {
        using var engine = new Engine(new EngineOptions { Seed = 3, EchoLog = false });
        Build(engine, props);
        for (int i = 0; i < warmup; i++) engine.Step();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Step();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMicroseconds / frames, (after - before) / (double)frames);
    }

    static void Build(Engine engine, int props)
    {
        var gm = GameManager.For(engine);
        gm.StartUp();
        var level = new Level { levelID = 1, winCount = 1_000_000, ratio = 0.05f, minRatio = 0.05f, maxRatio = 0.05f, velocity = 0.5f };
        gm.loadedLevel = level;

        var scoreObject = new SceneObject(engine, "Score");
        scoreObject.AddBehaviour<Label>().Text = "Entregas";
        scoreObject.AddBehaviour<ScoreController>();
        var hearts = new SceneObject(engine, "Hearts");
        hearts.AddBehaviour<LifeController>();

        var worker = new SceneObject(engine, "Worker") { Tag = "Player" };
        worker.AddBehaviour<NavigationAgent>();
        worker.AddBehaviour<AnimationController>();
        worker.AddBehaviour<SoundController>();
        gm.player = worker.AddBehaviour<PlayerController>();

        var cam = new SceneObject(engine, "Camera") { Tag = Camera.MainCameraTag };
        cam.AddBehaviour<Camera>();
        cam.Position = new Vector3(0, 12, -10);

        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject(engine, "Oven" + i);
            o.AddBehaviour<BoxCollider>();
            o.AddBehaviour<SoundController>();
            var oven = o.AddBehaviour<OvenBehaviour>();
            oven.Type = (OvenBehaviour.OvenType)i;
            oven.TimeToCook = 1;
            oven.explosionTime = 10;
            oven.brokenTime = 1;
            gm.ovens.Add(oven);
        }

        var template = SceneObject.CreateTemplate("Prop");
        template.AddBehaviour<NavigationAgent>().AgentTypeId = 1;
        template.AddBehaviour<AnimationController>();
        var body = SceneObject.CreateTemplate("Body");
        body.SetParent(template);
        body.AddBehaviour<MeshRenderer>();
        body.AddBehaviour<BoxCollider>();
        var prop = template.AddBehaviour<PropBehaviour>();
        prop.world = PropBehaviour.PropWorld.Mario;
        prop.recipe = new Recipe { Tasks = [new OvenInstruction { Type = OvenBehaviour.OvenType.Magic }] };
        for (int i = 0; i < props; i++) gm.StoreProp(engine.Instantiate(template));

        engine.Step();
        gm.playing = true;
        gm.pause = false;
        gm.StartRoutine(gm.GenerateProp(new Workshop.Platform.Routines.WaitForSeconds(level.ratio), level.minRatio, level.maxRatio));
    }
}
