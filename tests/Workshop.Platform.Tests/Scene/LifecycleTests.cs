/*
 * Checks when behaviours get their hooks: on creation, activation, reparenting, enabling,
 * destruction and scene change. Recorders write "frame:object.hook" lines into a shared Journal,
 * and the tests compare it with the exact lines expected. Many tests clear the journal after the
 * set-up, so that what remains comes from the step under test. The number in front of a line is
 * the engine's frame count, which stays at 0 until the first step.
 */
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Makes one copy from inside a frame. The template has no journal, so the copy gets its own
    /// after Instantiate has returned; its Awake and OnEnable are over by then and leave no lines.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        public SceneObject? Template;
        public SceneObject? Spawned;
        public Journal? Journal;

        protected internal override void Update()
        {
            // Update runs in each frame; without this guard frames 2 and 3 would add copies and
            // lines of their own.
            if (Spawned is not null) return;
            Spawned = Engine.Instantiate(Template!);
            Spawned.GetBehaviour<Recorder>()!.Journal = Journal;
            Journal!.Add($"{Engine.Time.FrameCount}:spawned");
        }
    }

    /// <summary>
    /// Hands back the recorder along with the template so that a test can attach a journal before
    /// copying. The active flag set here carries over to the copies, which decides whether their
    /// creation hooks run at once.
    /// </summary>
    static (SceneObject Template, Recorder Recorder) TemplateWithRecorder(string name, bool active = true)
    {
        var t = SceneObject.CreateTemplate(name);
        var r = new Recorder();
        t.AddBehaviour(r);
        t.SetActive(active);
        return (t, r);
    }

    [Fact]
    public void Creation_hook_runs_inside_Instantiate_for_an_active_copy_and_at_first_activation_for_an_inactive_one()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var (active, activeRecorder) = TemplateWithRecorder("Active");
        var (inactive, inactiveRecorder) = TemplateWithRecorder("Inactive", active: false);
        // Instantiate passes the journal reference on, so the copies write into this same list.
        activeRecorder.Journal = journal;
        inactiveRecorder.Journal = journal;

        engine.Instantiate(active);
        Assert.Equal(new[] { "0:Active.Awake", "0:Active.OnEnable" }, journal);
        journal.Clear();

        var sleeper = engine.Instantiate(inactive);
        // Two frames pass without a hook for the sleeper. They bring the count to 2, the number
        // its Awake and OnEnable carry on activation, while Start waits for frame 3.
        engine.RunFrames(2);
        Assert.DoesNotContain(journal, l => l.Contains("Inactive"));

        sleeper.SetActive(true);
        Assert.Equal(new[] { "2:Inactive.Awake", "2:Inactive.OnEnable" }, journal.Where(l => l.Contains("Inactive")));
        engine.Step();
        Assert.Contains("3:Inactive.Start", journal);

        // Templates themselves never run hooks.
        Assert.DoesNotContain(journal, l => l.StartsWith("0:Inactive", StringComparison.Ordinal));
    }

    // Switches other objects while its own object is being switched on, as a menu page that hides its siblings would.
    sealed class Switcher : Behaviour
    {
        public SceneObject? Hide, Show;
        protected internal override void OnEnable()
        {
            Hide?.SetActive(false);
            Show?.SetActive(true);
        }
    }

    [Fact]
    public void A_hook_that_switches_objects_during_an_activation_leaves_every_object_with_the_hooks_of_its_final_state()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        // The recorder is added while the object is still an active root, so Awake and a first
        // OnEnable happen during set-up and are cleared from the journal before the real check.
        SceneObject Add(string name, SceneObject? parent)
        {
            var o = new SceneObject(engine, name);
            o.AddBehaviour(new Recorder { Journal = journal });
            if (parent is not null) o.SetParent(parent, worldPositionStays: false);
            return o;
        }
        var page = new SceneObject(engine, "Page");
        page.SetActive(false);
        var switcher = new SceneObject(engine, "Switcher");
        // The switcher is put under the page before Sibling, so its OnEnable runs before the
        // activation gets to Sibling.
        switcher.SetParent(page, worldPositionStays: false);
        var sibling = Add("Sibling", page);
        var elsewhere = Add("Elsewhere", null);
        elsewhere.SetActive(false);
        var elsewhereChild = Add("ElsewhereChild", elsewhere);
        // Added while the page is inactive, so its OnEnable waits for the page to be switched on;
        // on an active object it would fire during the set-up.
        switcher.AddBehaviour(new Switcher { Hide = sibling, Show = elsewhere });
        journal.Clear();

        page.SetActive(true);

        Assert.False(sibling.ActiveInHierarchy);
        Assert.True(elsewhereChild.ActiveInHierarchy);
        // Sibling has no line: it was hidden before its turn, so it gets neither an OnEnable nor
        // an OnDisable. Elsewhere, switched on from within the hook, is enabled parent first.
        Assert.Equal(new[] { "0:Elsewhere.OnEnable", "0:ElsewhereChild.OnEnable" }, journal);
    }

    [Fact]
    public void OnEnable_and_OnDisable_follow_every_change_of_active_in_hierarchy_but_not_of_active_self_alone()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var parent = new SceneObject(engine, "Parent");
        var child = new SceneObject(engine, "Child");
        child.SetParent(parent);
        child.AddBehaviour(new Recorder { Journal = journal });
        journal.Clear();

        parent.SetActive(false);          // child leaves the hierarchy's active set
        child.SetActive(false);           // no change: already inactive in hierarchy
        parent.SetActive(true);           // still inactive: its own flag is off
        child.SetActive(true);            // back on
        child.SetParent(null);            // stays active: no hook

        // Five calls leave two lines, because a hook needs a change in the combined state of the
        // object and its ancestors.
        Assert.Equal(new[] { "0:Child.OnDisable", "0:Child.OnEnable" }, journal);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void First_frame_hook_runs_before_the_first_update_and_next_frame_for_objects_created_during_a_frame()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var (template, _) = TemplateWithRecorder("Spawned");
        var spawner = new SceneObject(engine, "Spawner").AddBehaviour<Spawner>();
        spawner.Template = template;
        spawner.Journal = journal;

        engine.RunFrames(3);

        // The copy is made during Update of frame 1, yet it gets neither Update nor LateUpdate in
        // that frame; its first full frame is 2, beginning with Start.
        Assert.Equal(new[]
        {
            "1:spawned",
            "2:Spawned.Start", "2:Spawned.Update", "2:Spawned.LateUpdate",
            "3:Spawned.Update", "3:Spawned.LateUpdate",
        }, journal);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_gets_its_first_frame_hook_when_enabled_again()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var o = new SceneObject(engine, "O");
        var r = new Recorder { Journal = journal };
        o.AddBehaviour(r);
        // Switched off after Awake but before any frame, so Start is still owed and must be kept
        // pending, not dropped.
        r.Enabled = false;
        engine.RunFrames(2);
        Assert.DoesNotContain(journal, l => l.EndsWith(".Start", StringComparison.Ordinal));

        r.Enabled = true;
        engine.Step();
        Assert.Equal(1, journal.Count(l => l == "3:O.Start"));
        Assert.Contains("3:O.Update", journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_object_and_its_children()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var parent = new SceneObject(engine, "Parent");
        var child = new SceneObject(engine, "Child");
        child.SetParent(parent);
        child.AddBehaviour(new Recorder { Journal = journal });
        // This frame uses up Start, so the list at the end begins with Update of frame 2.
        engine.Step();
        journal.Clear();

        // Called between frames, so the destroy stays pending until the end of the next step;
        // until then both objects exist and the parent is still listed as a root.
        engine.Destroy(parent);
        Assert.True(parent.Exists);
        Assert.True(child.Exists);
        Assert.Same(parent, engine.Scenes.RootObjects.Single());

        engine.Step();
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.Empty(engine.Scenes.RootObjects);
        // It still had its per-frame hooks in the frame it was destroyed in.
        Assert.Equal(new[] { "2:Child.Update", "2:Child.LateUpdate", "2:Child.OnDisable", "2:Child.OnDestroy" }, journal);
    }

    [Fact]
    public void A_scene_change_destroys_everything_but_the_survivors()
    {
        using var engine = TestEngines.Create();
        var journal = new Journal();
        var source = new MemorySceneSource();
        source.Scenes["One"] = new List<SceneObject> { SceneObject.CreateTemplate("FromOne") };
        source.Scenes["Two"] = new List<SceneObject> { SceneObject.CreateTemplate("FromTwo") };
        engine.Scenes.Source = source;
        // LoadSceneNow finishes without a step, which is why the destroy hooks below carry frame
        // 0.
        engine.Scenes.LoadSceneNow("One");

        var survivor = new SceneObject(engine, "Survivor");
        survivor.AddBehaviour(new Recorder { Journal = journal });
        var survivorChild = new SceneObject(engine, "SurvivorChild");
        survivorChild.SetParent(survivor);
        // Marking the root is enough: its child survives with it, though it is never marked
        // itself.
        engine.DontDestroyOnLoad(survivor);
        var doomed = new SceneObject(engine, "Doomed");
        doomed.AddBehaviour(new Recorder { Journal = journal });
        journal.Clear();

        engine.Scenes.LoadSceneNow("Two");

        // The survivor writes to the same journal, so the missing Survivor lines show that the
        // change ran no hooks on it.
        Assert.Equal(new[] { "0:Doomed.OnDisable", "0:Doomed.OnDestroy" }, journal);
        Assert.False(doomed.Exists);
        Assert.True(survivor.Exists && survivorChild.Exists);
        // Survivors are kept in a list of their own, so the scene's roots hold just the object
        // from Two.
        Assert.Equal(new[] { "FromTwo" }, engine.Scenes.RootObjects.Select(o => o.Name));
        Assert.Same(survivor, engine.Scenes.SurvivingRootObjects.Single());
        Assert.Equal("Two", engine.Scenes.ActiveSceneName);
    }
}
