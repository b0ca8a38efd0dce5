/*
 * Checks which instance the engine's service container holds, and hands to behaviours, as objects
 * come and go. The scene tests build templates with SceneWith, give them to the engine as its
 * scene source and then call Load, so the source has to be set before the load. After that they
 * compare what Services.Get returns with the fields resolved on Client. The remaining tests skip
 * scene loading and attach behaviours to live objects, or set and release plain objects directly.
 */
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

public class ServiceContainerTests
{
    // Lives with its scene: registered as its object enters the scene, newest wins.
    [Service]
    sealed class SceneService : Behaviour { }

    // Survives scene changes: the first one keeps the slot, a later copy goes before it wakes.
    [Service(Survives = true)]
    sealed class Survivor : Behaviour
    {
        /// <summary>
        /// Set in Awake and nowhere else, so true proves that this instance woke.
        /// </summary>
        public bool SetUp;
        protected internal override void Awake() => SetUp = true;
    }

    /// <summary>
    /// A second surviving type with a slot of its own, so the tests can place it below a root while
    /// Survivor sits on one.
    /// </summary>
    [Service(Survives = true)]
    sealed class Survivor2 : Behaviour { }

    // Receives both kinds, and sees them already in its Awake.
    sealed class Client : Behaviour
    {
        /// <summary>
        /// The resolved fields are readonly and start as null; the engine fills them, and no code
        /// here assigns them.
        /// </summary>
        [Resolved] public readonly SceneService Scene = null!;
        [Resolved] public readonly Survivor Music = null!;
        /// <summary>
        /// Optional: with no Survivor2 registered the field stays null, where a required field such
        /// as the one in Needy makes attaching throw.
        /// </summary>
        [Resolved(CanBeNull = true)] public readonly Survivor2? Screen = null;
        /// <summary>
        /// A copy taken in Awake. It equals Scene afterwards only if the field was filled before
        /// Awake ran.
        /// </summary>
        public SceneService? SeenInAwake;
        protected internal override void Awake() => SeenInAwake = Scene;
    }

    /// <summary>
    /// Has one required field and is attached where no SceneService exists. The field is private,
    /// so the error has to name a member that callers cannot see.
    /// </summary>
    sealed class Needy : Behaviour
    {
        [Resolved] readonly SceneService _missing = null!;
        public SceneService Missing => _missing;
    }

    /// <summary>
    /// Builds a source with one scene, "Game", whose roots keep the order of the arguments. Load
    /// must be given that same name.
    /// </summary>
    static MemorySceneSource SceneWith(params (string Name, Func<SceneObject, Behaviour> Attach)[] roots)
    {
        var list = new List<SceneObject>();
        foreach (var (name, attach) in roots)
        {
            var t = SceneObject.CreateTemplate(name);
            // The returned behaviour is not used, so an attach function may put its behaviour on a
            // child of the root instead of the root itself.
            attach(t);
            list.Add(t);
        }
        var source = new MemorySceneSource();
        source.Scenes["Game"] = list;
        return source;
    }

    /// <summary>
    /// Steps the engine until the load reports done, and fails the test if that does not happen
    /// within the limit of 20. Callers can read services and find objects as soon as it returns.
    /// </summary>
    static void Load(Engine engine, string scene)
    {
        var op = engine.Scenes.LoadSceneAsync(scene);
        Assert.True(engine.RunUntil(() => op.IsDone, 20));
        engine.Step(); // the scene before is destroyed by now
    }

    [Fact]
    public void A_behaviour_receives_services_of_any_root_of_its_scene_before_it_wakes()
    {
        using var engine = TestEngines.Create();
        // The client comes first in the scene file, its services after it.
        engine.Scenes.Source = SceneWith(
            ("Client", static t => t.AddBehaviour(new Client())),
            ("Music", static t => t.AddBehaviour(new Survivor())),
            ("Score", static t => t.AddBehaviour(new SceneService())));
        Load(engine, "Game");

        var client = engine.FindObjectOfType<Client>()!;
        Assert.Same(engine.Services.Get<SceneService>(), client.Scene);
        Assert.Same(client.Scene, client.SeenInAwake);
        Assert.Same(engine.Services.Get<Survivor>(), client.Music);
        // No root of this scene carries a Survivor2, so the optional field is null and the load
        // still succeeds.
        Assert.Null(client.Screen);
    }

    [Fact]
    public void A_missing_service_is_an_error_naming_the_behaviour_its_object_and_the_field()
    {
        using var engine = TestEngines.Create();
        var holder = new SceneObject(engine, "Hud");
        var child = new SceneObject(engine, "Hearts");
        child.SetParent(holder);
        // The exception comes out of AddBehaviour itself, not a later step. The child was parented
        // first, which is why the message can give the path 'Hud/Hearts'.
        var e = Assert.Throws<MissingServiceException>(() => child.AddBehaviour<Needy>());
        Assert.Contains("Needy on 'Hud/Hearts'", e.Message, StringComparison.Ordinal);
        Assert.Contains("SceneService", e.Message, StringComparison.Ordinal);
        Assert.Contains("'_missing'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_later_scene_service_replaces_the_one_before_and_the_old_ones_destroy_does_not_drop_it()
    {
        using var engine = TestEngines.Create();
        // Both services are alive at once here; the second takes the slot while the first still
        // exists.
        var old = new SceneObject(engine, "Old").AddBehaviour<SceneService>();
        var fresh = new SceneObject(engine, "Fresh").AddBehaviour<SceneService>();
        Assert.Same(fresh, engine.Services.Get<SceneService>());

        // Destroying the old service must compare instances before clearing the slot. Clearing by
        // type alone would drop the fresh one, which is still in use.
        engine.Destroy(old.SceneObject);
        engine.Step();
        Assert.Same(fresh, engine.Services.Get<SceneService>());

        engine.Destroy(fresh.SceneObject);
        engine.Step();
        // Once the instance that holds the slot is destroyed the slot is empty; it does not fall
        // back to an earlier service.
        Assert.Null(engine.Services.Get<SceneService>());
    }

    [Fact]
    public void A_survivor_outlives_scene_loads_and_the_copy_each_load_brings_goes_before_it_wakes()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.Source = SceneWith(
            ("Music", static t => t.AddBehaviour(new Survivor())),
            ("Screen", static t =>
            {
                // A survivor below the root of its tree: the whole tree survives, or goes.
                var inner = SceneObject.CreateTemplate("Inner");
                // The root "Screen" has no behaviour of its own, so the decision to keep or drop
                // the tree has to come from this child.
                inner.SetParent(t);
                return inner.AddBehaviour(new Survivor2());
            }),
            ("Score", static t => t.AddBehaviour(new SceneService())),
            ("Client", static t => t.AddBehaviour(new Client())));

        Load(engine, "Game");
        // Both references are taken before the second load, so they can be compared with what the
        // slots hold after it.
        var survivor = engine.Services.Get<Survivor>()!;
        var firstScore = engine.Services.Get<SceneService>()!;
        Assert.True(survivor.SetUp);

        Load(engine, "Game");

        Assert.Same(survivor, engine.Services.Get<Survivor>());
        Assert.True(survivor.Exists);
        var survivors = engine.FindObjectsOfType<Survivor>();
        Assert.Equal(new[] { survivor }, survivors);
        var screen = engine.Services.Get<Survivor2>()!;
        // Inactive objects are counted too, so a rejected copy that was merely switched off would
        // fail here.
        Assert.Single(engine.FindObjectsOfType<Survivor2>(includeInactive: true));
        Assert.True(screen.SceneObject.Root.Exists);
        // The copy the second load brought went with its whole tree, not only its own object.
        Assert.Single(engine.Scenes.RootObjects.Concat(engine.Scenes.SurvivingRootObjects), static r => r.Name == "Screen");
        var secondScore = engine.Services.Get<SceneService>()!;
        Assert.NotSame(firstScore, secondScore);
        // The scene service goes with its scene, in contrast to the survivor, which is the same
        // living object after both loads.
        Assert.False(firstScore.Exists);
        // The second load's client has the second load's score and the one music player.
        var client = engine.FindObjectOfType<Client>()!;
        Assert.Same(secondScore, client.Scene);
        Assert.Same(survivor, client.Music);
        Assert.Same(screen, client.Screen);
    }

    [Fact]
    public void Plain_services_are_held_until_replaced_or_removed_and_release_only_drops_its_own()
    {
        using var engine = TestEngines.Create();
        // Two lists of one type compete for one slot. Both are empty, so the checks compare
        // references and not contents.
        var a = new List<int>();
        var b = new List<int>();
        engine.Services.Set(a);
        engine.Services.Set(b);
        // By now b holds the slot, so releasing a must change nothing; releasing b afterwards
        // empties it.
        engine.Services.Release(a);
        Assert.Same(b, engine.Services.Get<List<int>>());
        engine.Services.Release(b);
        Assert.Null(engine.Services.Get<List<int>>());
    }
}
