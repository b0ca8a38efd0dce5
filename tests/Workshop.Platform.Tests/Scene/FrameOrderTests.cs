/*
 * Checks where hooks, routine steps, scene activation and destruction fall within engine frames
 * that the tests step by hand. Hooks and routine steps write to one shared journal, prefixed with
 * the frame count, so a single list comparison proves both order and frame. A behaviour is heard
 * only from the moment its journal is set. The reload test compares activation counts and root
 * objects instead.
 */
using System.Collections;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

public class FrameOrderTests
{
    sealed class FrameProbe : Recorder
    {
        protected internal override void Start()
        {
            // Recorded before the routine starts, because StartRoutine runs the body up to its
            // first yield at once; swapped, the first step would be journalled ahead of Start.
            base.Start();
            StartRoutine(Body());
        }

        IEnumerator Body()
        {
            Journal!.Add($"{Engine.Time.FrameCount}:{Name}.routine-first-step");
            yield return null;
            Journal!.Add($"{Engine.Time.FrameCount}:{Name}.routine-after-frame");
            yield return Wait.EndOfFrame;
            Journal!.Add($"{Engine.Time.FrameCount}:{Name}.routine-end-of-frame");
            // Destruction is deferred: the object still exists on the next line, and OnDisable and
            // OnDestroy follow once this step has finished.
            Engine.Destroy(SceneObject);
            Journal!.Add($"{Engine.Time.FrameCount}:{Name}.exists={SceneObject.Exists}");
        }
    }

    [Fact]
    public void Hooks_routines_and_destroys_run_in_the_order_of_one_frame()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var o = new SceneObject(engine, "P");
        // The journal is set before AddBehaviour, which itself runs Awake and OnEnable, hence
        // their frame 0 entries.
        var probe = new FrameProbe { Journal = journal };
        o.AddBehaviour(probe);

        // Destruction falls in frame 2, so the third frame shows that a destroyed object adds no
        // further entries.
        engine.RunFrames(3);

        Assert.Equal(new[]
        {
            "0:P.Awake", "0:P.OnEnable",
            "1:P.Start", "1:P.routine-first-step", "1:P.Update", "1:P.LateUpdate",
            "2:P.Update", "2:P.routine-after-frame", "2:P.LateUpdate", "2:P.routine-end-of-frame", "2:P.exists=True",
            "2:P.OnDisable", "2:P.OnDestroy",
        }, journal);
        Assert.False(o.Exists);
        Assert.False(probe.Exists);
    }

    [Fact]
    public void A_scene_activated_in_a_frame_gets_its_first_frame_and_per_frame_hooks_in_that_same_frame()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var template = SceneObject.CreateTemplate("A");
        template.AddBehaviour(new Recorder());
        var source = new MemorySceneSource();
        source.Scenes["Next"] = new List<SceneObject> { template };
        engine.Scenes.Source = source;
        // Attaches the journal between the creation hooks and Start, so the expected list begins
        // at Start in frame 2.
        engine.Scenes.SceneActivated += _ => engine.FindObjectOfType<Recorder>()!.Journal = journal;

        var op = engine.Scenes.LoadSceneAsync("Next");
        engine.Step(); // prepares the only root
        Assert.False(op.IsDone);
        engine.Step(); // activates, then runs the frame
        Assert.True(op.IsDone);

        // Creation hooks ran before the journal was attached; from then on the same frame goes on.
        Assert.Equal(new[] { "2:A.Start", "2:A.Update", "2:A.LateUpdate" }, journal);
    }

    [Fact]
    public void A_scene_loaded_again_under_its_own_name_counts_as_a_new_activation()
    {
        using var engine = TestEngines.Create();
        var source = new MemorySceneSource();
        source.Scenes["Level"] = new List<SceneObject> { SceneObject.CreateTemplate("A") };
        engine.Scenes.Source = source;
        engine.Scenes.LoadSceneNow("Level");
        var first = engine.Scenes.RootObjects[0];
        int before = engine.Scenes.Activations;

        engine.Scenes.LoadSceneNow("Level");

        // What caches by scene (the renderer's prepared pictures) must see the reload, although name and root count are the same.
        Assert.Equal(before + 1, engine.Scenes.Activations);
        Assert.Equal("Level", engine.Scenes.ActiveSceneName);
        Assert.NotSame(first, engine.Scenes.RootObjects[0]);
    }
}
