/*
 * Checks how the engine's singleton slots, one per type, are filled, replaced and emptied.
 * Behaviours claim a slot from Awake, either with Register, where the newest wins, or with
 * ClaimSurvivor, where the first wins and a later one is destroyed with its tree. The tests read
 * slots through Engine.Singleton, whose policy decides what happens when nothing is held, or
 * through Singletons.Get. SceneWith and Load supply whole scenes, so that the same services arrive
 * again with a second load.
 */
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

public class SingletonRegistryTests
{
    sealed class Service : Behaviour { }

    // Lives with its scene: registers itself at creation, newest wins.
    sealed class SceneService : Behaviour
    {
        protected internal override void Awake() => Engine.Singletons.Register(this);
    }

    // Survives scene changes: the first one keeps the slot, a later one removes itself.
    sealed class Survivor : Behaviour
    {
        /// <summary>
        /// Stays false on a copy whose claim was refused, because Awake returns before setting it.
        /// </summary>
        public bool SetUp;

        protected internal override void Awake()
        {
            if (!Engine.Singletons.ClaimSurvivor(this)) return;
            SetUp = true;
        }
    }

    /// <summary>
    /// A second type has a slot of its own, so it can be claimed beside Survivor in the same scene.
    /// </summary>
    sealed class Survivor2 : Behaviour
    {
        protected internal override void Awake() => Engine.Singletons.ClaimSurvivor(this);
    }

    /// <summary>
    /// Each Attach callback receives the root template and may add a behaviour to it or build
    /// children below it. Its returned behaviour is ignored, and the scene is stored as "Game".
    /// </summary>
    static MemorySceneSource SceneWith(params (string Name, Func<SceneObject, Behaviour> Attach)[] roots)
    {
        var list = new List<SceneObject>();
        foreach (var (name, attach) in roots)
        {
            var t = SceneObject.CreateTemplate(name);
            attach(t);
            list.Add(t);
        }
        var source = new MemorySceneSource();
        source.Scenes["Game"] = list;
        return source;
    }

    static void Load(Engine engine, string scene)
    {
        var op = engine.Scenes.LoadSceneAsync(scene);
        // The limit of 20 makes a load that never finishes fail here instead of hanging the test.
        Assert.True(engine.RunUntil(() => op.IsDone, 20));
        engine.Step(); // the scene before is destroyed by now
    }

    /// <summary>
    /// The expected word selects the asserts below. Only Create makes an object, and only when the
    /// scene has no enabled Service: with one present it answers "scene", as FindInScene does. None
    /// does not look, so it answers null even when one is there.
    /// </summary>
    [Theory]
    [InlineData(SingletonPolicy.None, false, "none")]
    [InlineData(SingletonPolicy.None, true, "none")]
    [InlineData(SingletonPolicy.FindInScene, false, "none")]
    [InlineData(SingletonPolicy.FindInScene, true, "scene")]
    [InlineData(SingletonPolicy.Create, false, "created")]
    [InlineData(SingletonPolicy.Create, true, "scene")]
    public void With_nothing_registered_each_policy_answers_as_it_says_and_keeps_what_it_answered(
        SingletonPolicy policy, bool sceneHasOne, string expected)
    {
        using var engine = TestEngines.Create();
        // A behaviour of another type, so a search that ignored the type would answer wrongly in
        // the rows that expect none or a created one.
        new SceneObject(engine, "Decoy").AddBehaviour<Recorder>();
        Service? inScene = null;
        if (sceneHasOne)
        {
            var disabled = new SceneObject(engine, "Disabled").AddBehaviour<Service>();
            disabled.Enabled = false; // look-ups skip it, so the policies must too
            inScene = new SceneObject(engine, "InScene").AddBehaviour<Service>();
        }

        var got = engine.Singleton<Service>(policy);

        switch (expected)
        {
            case "none":
                Assert.Null(got);
                // A null answer must leave the slot empty as well.
                Assert.Null(engine.Singletons.Get<Service>());
                return;
            case "scene":
                Assert.Same(inScene, got);
                break;
            case "created":
                Assert.NotNull(got);
                // A created service sits on an object named after its type and placed in the
                // scene.
                Assert.Equal(nameof(Service), got.SceneObject.Name);
                Assert.True(got.SceneObject.InScene);
                break;
        }
        // Answered once, then held: even a policy that would not look answers the same object.
        Assert.Same(got, engine.Singleton<Service>(SingletonPolicy.None));
        Assert.Same(got, engine.Singleton<Service>(policy));
        Assert.Single(engine.FindObjectsOfType<Service>(), static s => s.Enabled); // nothing made beside the one answered
    }

    [Fact]
    public void A_destroyed_service_is_released_at_the_end_of_the_frame_and_create_makes_a_new_one()
    {
        using var engine = TestEngines.Create();
        var first = engine.Singleton<Service>(SingletonPolicy.Create)!;
        engine.Destroy(first.SceneObject);
        Assert.Same(first, engine.Singleton<Service>(SingletonPolicy.None)); // destroy waits for the end of the frame
        engine.Step();

        // Asked with None, since Create would fill the empty slot and hide whether it had been
        // released.
        Assert.Null(engine.Singleton<Service>(SingletonPolicy.None));
        var second = engine.Singleton<Service>(SingletonPolicy.Create)!;
        Assert.NotSame(first, second);
        Assert.True(second.Exists);

        // Destroying the behaviour alone frees the slot too.
        engine.Destroy(second);
        engine.Step();
        Assert.Null(engine.Singletons.Get<Service>());
    }

    [Fact]
    public void A_later_scene_service_replaces_the_one_before_and_the_old_ones_destroy_does_not_drop_it()
    {
        using var engine = TestEngines.Create();
        var old = new SceneObject(engine, "Old").AddBehaviour<SceneService>();
        var fresh = new SceneObject(engine, "Fresh").AddBehaviour<SceneService>();
        Assert.Same(fresh, engine.Singleton<SceneService>(SingletonPolicy.None));

        // By now the slot holds fresh, so the end of old must release the slot only if old is
        // still the one in it.
        engine.Destroy(old.SceneObject);
        engine.Step();
        Assert.Same(fresh, engine.Singleton<SceneService>(SingletonPolicy.None));
    }

    [Fact]
    public void A_survivor_outlives_scene_loads_and_the_copy_each_load_brings_destroys_itself()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.Source = SceneWith(
            ("Music", static t => t.AddBehaviour(new Survivor())),
            ("Screen", static t =>
            {
                // A survivor below the root of its tree: the whole tree survives, or goes.
                var inner = SceneObject.CreateTemplate("Inner");
                // The claim comes from Inner, while the root that has to survive is Screen.
                inner.SetParent(t);
                return inner.AddBehaviour(new Survivor2());
            }),
            ("Score", static t => t.AddBehaviour(new SceneService())));

        Load(engine, "Game");
        var survivor = engine.Singleton<Survivor>(SingletonPolicy.None)!;
        var firstScore = engine.Singleton<SceneService>(SingletonPolicy.None)!;
        Assert.True(survivor.SetUp);

        // Loading the same scene again brings a second Music, Screen and Score. The first two are
        // refused by the slots already held, while the new Score replaces the old one.
        Load(engine, "Game");

        Assert.Same(survivor, engine.Singleton<Survivor>(SingletonPolicy.None));
        Assert.True(survivor.Exists);
        var survivors = engine.FindObjectsOfType<Survivor>();
        Assert.Equal(new[] { survivor }, survivors); // the second copy is gone, and it never set itself up
        var screen = engine.Singleton<Survivor2>(SingletonPolicy.None)!;
        // Inactive objects are included, so a refused copy that was merely switched off would be
        // counted and fail this.
        Assert.Single(engine.FindObjectsOfType<Survivor2>(includeInactive: true));
        Assert.True(screen.SceneObject.Root.Exists);
        // The copy the second load brought went with its whole tree, not only its own object.
        Assert.Single(engine.Scenes.RootObjects.Concat(engine.Scenes.SurvivingRootObjects), static r => r.Name == "Screen");
        var secondScore = engine.Singleton<SceneService>(SingletonPolicy.None)!;
        Assert.NotSame(firstScore, secondScore);
        Assert.False(firstScore.Exists);
        Assert.True(secondScore.Exists);
    }

    [Fact]
    public void Plain_services_are_held_until_replaced_or_removed_and_release_only_drops_its_own()
    {
        using var engine = TestEngines.Create();
        var a = new List<int>();
        var b = new List<int>();
        engine.Singletons.Set(a);
        // Both lists have the type List<int>, so the second Set replaces the first. Releasing a
        // then changes nothing, because the slot holds b.
        engine.Singletons.Set(b);
        engine.Singletons.Release(a);
        Assert.Same(b, engine.Singletons.Get<List<int>>());
        engine.Singletons.Release(b);
        Assert.Null(engine.Singletons.Get<List<int>>());
    }
}
