/*
 * Builds a small playable level in code around one Engine, which the session, score, hearts,
 * worker, stations and props share. The constructor creates these in a fixed order and runs a
 * first frame; StartPlaying is a separate call, so a test can look at the level before play. Tests
 * then make stations with Oven, Tube and Table, make props with Recipe, PropTemplate and
 * SpawnProp, and move them with Carry and Hand. The bench runs no clock of its own: time moves
 * when frames are stepped, and the station makers step one themselves. Dispose ends the event log
 * and then the engine.
 */
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Game.Tests.Fixtures;

/// <summary>
/// A small workshop built in code: the campaign, a level in play with its session, score label,
/// three hearts, a worker with marks and stations made on demand. Frames advance with <see cref="Step"/>; animation events are
/// called by hand, as the worker's clips would.
/// </summary>
public sealed class Workbench : IDisposable
{
    /// <summary>
    /// Triggers given to the controller of a prop template; Controller adds Grabed and Highlight to
    /// them.
    /// </summary>
    public static readonly string[] PropTriggers = ["ScaleUp", "ScaleDown", "Destroy", "Spawn"];

    /// <summary>
    /// Owned by the bench: Dispose ends it, so objects taken from the bench must not be used after
    /// that.
    /// </summary>
    public readonly Engine Engine;
    public readonly Campaign Campaign;
    public readonly LevelSession Session;
    public readonly LevelInPlay InPlay;
    public readonly ScoreController Score;
    public readonly LifeController Lives;
    public readonly PlayerController Player;
    public readonly Level Level;
    /// <summary>
    /// Collects the text of the game event log, so a test can search it with ToString after
    /// stepping.
    /// </summary>
    public readonly StringWriter Events = new();

    /// <param name="dataDirectory">Where the saves go; null keeps them in memory (and logs no "save": nothing reaches a disk).</param>
    public Workbench(int winCount = 5, int? seed = 7, string? dataDirectory = null)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, EchoLog = false, DataDirectory = dataDirectory });
        // The campaign and the session both hold this one object, so a test that changes
        // Level.levelID after construction changes it for both. With MaxScore at 100, points read
        // as percentages of the full score.
        Level = new Level { levelID = 1, winCount = winCount, MaxScore = 100, ratio = 2, minRatio = 2, maxRatio = 2, velocity = 1 };

        Campaign = new Campaign(Engine) { Current = Level };
        // Registered before the scene objects are made, so the campaign can already be found
        // through the engine's services when they are.
        Engine.Services.Set(Campaign);

        // The session and the score come first: everything on the floor receives them.
        var levelObject = new SceneObject(Engine, "Level");
        Session = levelObject.AddBehaviour<LevelSession>();
        // The level is set before the log is attached and before the first frame, so neither meets
        // a session without one.
        Session.Level = Level;
        GameEventLog.Attach(Engine, Events);

        var scoreObject = new SceneObject(Engine, "Score");
        // The label sits on the same object as the ScoreController and is added before it. Its
        // text becomes the prefix of the count: "Entregas" shows as "Entregas: 0/5" when winCount
        // is 5.
        scoreObject.AddBehaviour<Label>().Text = "Entregas";
        Score = scoreObject.AddBehaviour<ScoreController>();

        var lifeObject = new SceneObject(Engine, "Hearts");
        var hearts = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            hearts[i] = new SceneObject(Engine, "Heart" + i);
            hearts[i].AddBehaviour<Image>();
            hearts[i].SetParent(lifeObject);
        }
        // The hearts and both sprites are handed over after the behaviour is added but before the
        // constructor's first frame.
        Lives = lifeObject.AddBehaviour<LifeController>();
        Lives.Sprites = hearts;
        Lives.FullHearth = new Sprite { AssetName = "Sprites/HeartFull" };
        Lives.EmptyHearth = new Sprite { AssetName = "Sprites/HeartEmpty" };

        var worker = new SceneObject(Engine, "Worker") { Tag = "Player" };
        worker.AddBehaviour<NavigationAgent>();
        // These trigger names belong to the worker; the controllers of props and stations are
        // given different lists.
        worker.AddBehaviour<AnimationController>().Controller = Controller("Pick", "DropObject", "Click", "ClickMov", "InvalidClick");
        worker.AddBehaviour<SoundController>();
        var hand = new SceneObject(Engine, "Hand");
        hand.SetParent(worker);
        // The offset is relative to the worker, since the hand is its child: one unit up and half
        // a unit along z. It moves with the worker and serves as the grab point.
        hand.LocalPosition = new Vector3(0, 1, 0.5f);
        Player = worker.AddBehaviour<PlayerController>();
        Player.grabPoint = hand;
        // Both marks are templates rather than objects in the scene, so nothing of them is in play
        // until a copy is made.
        var mark = SceneObject.CreateTemplate("ClickMark");
        mark.AddBehaviour<SoundController>();
        Player.MarkObject = mark;
        var floorMark = SceneObject.CreateTemplate("FloorMark");
        Player.MarkObjectFloor = floorMark;
        // Added last, when the score, the hearts and the worker are already in the scene.
        InPlay = levelObject.AddBehaviour<LevelInPlay>();

        // Runs one frame, so a test receives objects that have already been through an update, not
        // ones just created.
        Step();
    }

    /// <summary>
    /// Makes a controller with the given triggers plus the Grabed and Highlight parameters:
    /// Controller("Pick") holds three. The names go into JSON text without escaping, so they must
    /// not contain quotes, and passing Grabed or Highlight as a trigger would write that key twice.
    /// </summary>
    public static AnimatorControllerAsset Controller(params string[] triggers)
    {
        var ps = triggers.Select(t => (t, AnimatorParameterKind.Trigger)).ToList();
        ps.Add(("Grabed", AnimatorParameterKind.Bool));
        ps.Add(("Highlight", AnimatorParameterKind.Float));
        return ControllerAssets.With(ps.ToArray());
    }

    /// <summary>
    /// Runs the frames one after another with the same dt; zero or a negative count runs none.
    /// </summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>Advances by whole seconds of game time in frames of <paramref name="dt"/>.</summary>
    public void Seconds(float seconds, float dt = 0.05f)
    {
        // Rounds because a float quotient can fall just below the whole number, and truncating
        // would then lose a frame. One second at 0.05 is 20 frames; 0.02 seconds is 0.4 of a frame
        // and advances nothing.
        int frames = (int)MathF.Round(seconds / dt);
        Step(frames, dt);
    }

    /// <summary>
    /// Goes straight to Playing, without the overview and its button.
    /// </summary>
    public void StartPlaying() => Session.Enter(LevelState.Playing);

    // ------------------------------------------------------------ props

    public static Recipe Recipe(Recipe.PropComplexity complexity, int score, params OvenBehaviour.OvenType[] steps) => new()
    {
        AssetName = "Recipes/Test",
        complexity = complexity,
        score = score,
        Tasks = steps.Select(s => new OvenInstruction { Type = s }).ToArray(),
    };

    /// <summary>A prop template with one skin per step plus the raw one, a glow, an agent and a child collider.</summary>
    public static PropBehaviour PropTemplate(string name, PropBehaviour.PropWorld world, Recipe recipe, int? skins = null)
    {
        // The root and its children are all templates, which need no engine, so this method can be
        // static and one template can serve many copies.
        var root = SceneObject.CreateTemplate(name);
        root.AddBehaviour<NavigationAgent>().AgentTypeId = AgentTypes.Prop;
        root.AddBehaviour<AnimationController>().Controller = Controller(PropTriggers);
        var body = SceneObject.CreateTemplate("Body");
        body.SetParent(root);
        body.AddBehaviour<MeshRenderer>();
        body.AddBehaviour<BoxCollider>();
        var glowObject = SceneObject.CreateTemplate("Glow");
        glowObject.SetParent(root);
        var glow = glowObject.AddBehaviour<ParticleEffect>();
        glow.PlayOnAwake = false;
        var mark = SceneObject.CreateTemplate("FinishedMark");
        mark.SetParent(root);
        // The mark starts switched off, so a fresh copy does not look finished.
        mark.SetActive(false);
        var prop = root.AddBehaviour<PropBehaviour>();
        prop.finishedMark = mark;
        prop.world = world;
        prop.recipe = recipe;
        prop.glow = glow;
        // A recipe of two steps gets three skins, and one without steps gets just the raw one.
        // Passing skins overrides the count, for a prop whose skins do not match its recipe; the
        // recipe is not read for the count in that case.
        int n = skins ?? recipe.Tasks.Length + 1;
        prop.Skins = Enumerable.Range(0, n).Select(i => new Material { AssetName = $"Materials/Skin{i}" }).ToArray();
        return prop;
    }

    /// <summary>A prop in play (a copy of the template), as the spawner leaves it.</summary>
    /// <summary>
    /// The lost panel as the game scene lays it out, switched off: the bin's, the ovens' and the
    /// tubes' counts in its three labels, in that order.
    /// </summary>
    public LostReasons LostPanel(string name, out Label[] labels)
    {
        var panel = new SceneObject(Engine, name);
        // Switched off before the labels and LostReasons are added, so the panel is not shown for
        // a frame first.
        panel.SetActive(false);
        labels = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject(Engine, "Count" + i);
            o.SetParent(panel);
            labels[i] = o.AddBehaviour<Label>();
        }
        var reasons = panel.AddBehaviour<LostReasons>();
        reasons.papeleraText = labels[0];
        reasons.hornosText = labels[1];
        reasons.tuberiasText = labels[2];
        return reasons;
    }

    /// <summary>
    /// Copies the template's object into the engine and sets grab on the copy, so the template
    /// stays as it was for later copies. Unlike the station makers it runs no frame; a test that
    /// needs the prop updated must call Step.
    /// </summary>
    public PropBehaviour SpawnProp(PropBehaviour template)
    {
        var copy = Engine.Instantiate(template.SceneObject);
        var prop = copy.GetBehaviour<PropBehaviour>()!;
        prop.grab = true;
        return prop;
    }

    /// <summary>Puts the prop in the worker's hands through the pick-up protocol.</summary>
    public void Carry(PropBehaviour prop)
    {
        // A refused pick-up fails the test here, instead of showing up later as a missing prop.
        // The three calls keep the order of the protocol, with the last one taking the place of
        // the clip's event.
        Assert.True(prop.PreAction(Player));
        prop.PostAction(Player);
        prop.PostActionAnim(Player);
        Assert.Same(prop, Player.PickedObjet);
    }

    // ------------------------------------------------------------ stations

    public OvenBehaviour Oven(OvenBehaviour.OvenType type, float cook = 4, float explosion = 10, float broken = 5, float score = -10, string? name = null)
    {
        var o = new SceneObject(Engine, name ?? type + "Oven");
        o.AddBehaviour<BoxCollider>();
        o.AddBehaviour<AnimationController>().Controller = Controller("GetObject", "DropObject", "Cook", "EndCook", "Burning", "Break", "Fixed");
        o.AddBehaviour<SoundController>();
        var rig = new SceneObject(Engine, "Rig");
        rig.SetParent(o);
        rig.AddBehaviour<MeshRenderer>().Material = new Material { AssetName = "Materials/Oven" };
        var indicator = new SceneObject(Engine, "Indicator") { Tag = "Indicator" };
        indicator.SetParent(o);
        var bar = new SceneObject(Engine, "Bar");
        bar.SetParent(o);
        var dangerObject = new SceneObject(Engine, "Danger");
        dangerObject.SetParent(o);
        // The danger, broken, ready and explosion objects all start switched off, so a new oven
        // shows none of them until its behaviour turns them on.
        dangerObject.SetActive(false);
        var crossObject = new SceneObject(Engine, "Broken");
        crossObject.SetParent(o);
        crossObject.SetActive(false);
        var tickObject = new SceneObject(Engine, "Ready");
        tickObject.SetParent(o);
        tickObject.SetActive(false);
        var explodeObject = new SceneObject(Engine, "Explode");
        explodeObject.SetParent(o);
        explodeObject.SetActive(false);
        // Added once the parts exist; its timings and references are then filled in before the
        // Step below, so its first frame runs with them complete.
        var oven = o.AddBehaviour<OvenBehaviour>();
        oven.Type = type;
        oven.TimeToCook = cook;
        oven.explosionTime = explosion;
        oven.brokenTime = broken;
        oven.score = score;
        oven.RigObject = rig;
        oven.Highlight = new Material { AssetName = "Materials/Highlight" };
        oven.progress = bar.AddBehaviour<Image>();
        oven.danger = dangerObject.AddBehaviour<Image>();
        oven.brokenMark = crossObject.AddBehaviour<Image>();
        oven.readyMark = tickObject.AddBehaviour<Image>();
        oven.explode = explodeObject.AddBehaviour<ParticleEffect>();
        Points(o);
        // Steps the whole bench, not just the oven: making a station in the middle of a test also
        // moves props, timers and the worker on by 1/60 of a second.
        Step();
        return oven;
    }

    public TubeBehaviour Tube(PropBehaviour.PropWorld world, float broken = 4, float score = -5)
    {
        // The name comes from the enum member, so the Mario world gives "MarioTube".
        var o = new SceneObject(Engine, world + "Tube");
        o.AddBehaviour<BoxCollider>();
        o.AddBehaviour<SoundController>();
        var bar = new SceneObject(Engine, "Bar");
        bar.SetParent(o);
        var cross = new SceneObject(Engine, "Broken");
        // The broken mark hangs under the progress bar here, while the oven's is a direct child of
        // the station.
        cross.SetParent(bar);
        cross.SetActive(false);
        var tube = o.AddBehaviour<TubeBehaviour>();
        tube.brokenMark = cross.AddBehaviour<Image>();
        tube.World = world;
        tube.brokenTime = broken;
        tube.score = score;
        tube.progress = bar.AddBehaviour<Image>();
        Points(o);
        Step();
        return tube;
    }

    /// <summary>The floating points a station shows when it scores, as the station templates carry them.</summary>
    public static FloatingPoints Points(SceneObject station)
    {
        // The station must already belong to an engine, because the new objects are created in the
        // same one.
        var engine = station.Engine!;
        var holder = new SceneObject(engine, "Points");
        holder.SetParent(station);
        var popup = new SceneObject(engine, "Popup");
        popup.SetParent(holder);
        var text = new SceneObject(engine, "Text");
        text.SetParent(popup);
        var fx = holder.AddBehaviour<FloatingPoints>();
        fx.popup = popup;
        fx.label = text.AddBehaviour<Label>();
        // Only the popup is switched off. The holder with FloatingPoints stays active, so it can
        // turn the popup on when points are scored.
        popup.SetActive(false);
        return fx;
    }

    public TableBehaviour Table()
    {
        var o = new SceneObject(Engine, "Table");
        o.AddBehaviour<BoxCollider>();
        var t = o.AddBehaviour<TableBehaviour>();
        Step();
        return t;
    }

    /// <summary>Puts the carried prop into <paramref name="station"/> through the whole protocol.</summary>
    public bool Hand(Interactuable station)
    {
        // A refusal returns false before anything else is called. True means that the station
        // accepted the action, not that the prop was handed over: the animation event is sent only
        // if PostAction left the worker interacting.
        if (!station.PreAction(Player)) return false;
        station.PostAction(Player);
        if (Player.interacting) Player.ActionAnimFor(station);
        return true;
    }

    public void Dispose()
    {
        // The log is looked up by its engine, so it is closed while that engine is still alive;
        // the null check covers an engine without a log.
        GameEventLog.For(Engine)?.Dispose();
        Engine.Dispose();
    }
}
