/*
 * Drives scene loads frame by frame against an in-memory source and checks what the engine holds
 * after each step. ThreeRoots builds the shared "Game" scene from templates. A test sets it as the
 * engine's source before asking for a load, then steps the engine until the operation finishes or
 * loads at once with LoadSceneNow. The small behaviours serve as probes: one carries a reference
 * between roots, one spawns an object while being destroyed, and one counts its updates.
 */
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

public class SceneLoadTests
{
    sealed class Pointer : Behaviour
    {
        public SceneObject? Target;
    }

    static MemorySceneSource ThreeRoots()
    {
        var a = SceneObject.CreateTemplate("A");
        var b = SceneObject.CreateTemplate("B");
        var c = SceneObject.CreateTemplate("C");
        // A root pointing at another root of the same scene.
        a.AddBehaviour(new Pointer { Target = c });
        var source = new MemorySceneSource();
        source.Scenes["Game"] = new List<SceneObject> { a, b, c };
        return source;
    }

    [Fact]
    public void A_load_reports_progress_and_waits_at_most_at_0_9_until_it_may_activate()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.Source = ThreeRoots();
        var op = engine.Scenes.LoadSceneAsync("Game");
        op.AllowSceneActivation = false;

        var seen = new List<float>();
        // Six steps are more than the load needs: three bring it to 0.9, and three more show that
        // it stays there, with no root in the scene, while activation is held back.
        for (int i = 0; i < 6; i++)
        {
            engine.Step();
            seen.Add(op.Progress);
            Assert.False(op.IsDone);
            Assert.Empty(engine.Scenes.RootObjects);
        }
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, seen, new ToleranceComparer(1e-5f));

        op.AllowSceneActivation = true;
        engine.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "A", "B", "C" }, engine.Scenes.RootObjects.Select(o => o.Name));
        Assert.Equal("Game", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void References_between_the_roots_of_a_scene_point_to_the_running_copies()
    {
        using var engine = TestEngines.Create();
        var source = ThreeRoots();
        engine.Scenes.Source = source;
        var op = engine.Scenes.LoadSceneAsync("Game");
        engine.RunUntil(() => op.IsDone, 10);

        var pointer = engine.FindObjectOfType<Pointer>()!;
        // Root C has index 2, so the target must be the running C. The next line rules out the
        // template in the source, which is what a plain copy of the reference would give.
        Assert.Same(engine.Scenes.RootObjects[2], pointer.Target);
        Assert.NotSame(source.Scenes["Game"][2], pointer.Target);
    }

    [Fact]
    public void A_newer_load_replaces_one_still_pending()
    {
        using var engine = TestEngines.Create();
        var source = ThreeRoots();
        source.Scenes["Menu"] = new List<SceneObject> { SceneObject.CreateTemplate("MenuRoot") };
        engine.Scenes.Source = source;
        var first = engine.Scenes.LoadSceneAsync("Game");
        // One step brings a load only to 0.3, so the second request meets a first one that is
        // under way.
        engine.Step();
        var second = engine.Scenes.LoadSceneAsync("Menu");
        engine.RunUntil(() => second.IsDone, 10);

        Assert.True(first.Cancelled);
        Assert.False(first.IsDone);
        Assert.Equal(new[] { "MenuRoot" }, engine.Scenes.RootObjects.Select(o => o.Name));
    }

    // Leaves a puff behind when it goes, as an exploding prop would.
    sealed class LeavesPuff : Behaviour
    {
        [NonSerialized] public List<Counter> Puffs = new();
        protected internal override void OnDestroy() =>
            Puffs.Add(Engine.Instantiate(SceneObject.CreateTemplate("Puff")).AddBehaviour<Counter>());
    }

    sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_during_a_scene_change_go_with_the_old_scene()
    {
        using var engine = TestEngines.Create();
        var source = ThreeRoots();
        source.Scenes["Menu"] = new List<SceneObject> { SceneObject.CreateTemplate("MenuRoot") };
        engine.Scenes.Source = source;
        engine.Scenes.LoadSceneNow("Game");
        // Added to the running copy of B, not to its template, so the instance whose OnDestroy
        // runs is the one the test holds and can still read afterwards.
        var leaver = engine.Scenes.RootObjects[1].AddBehaviour<LeavesPuff>();

        engine.Scenes.LoadSceneNow("Menu");
        engine.RunFrames(3);

        var puff = Assert.Single(leaver.Puffs);
        Assert.False(puff.Exists);
        // Three frames ran after the change, so a puff that had slipped into the new scene would
        // have counted updates.
        Assert.Equal(0, puff.Updates);
        Assert.Equal(new[] { "MenuRoot" }, engine.Scenes.RootObjects.Select(o => o.Name));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so a constant is
        /// the simple answer that keeps that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
