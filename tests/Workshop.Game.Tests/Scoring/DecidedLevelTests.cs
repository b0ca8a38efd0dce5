using System.Text.Json;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Physics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using static Workshop.Game.Play.OvenBehaviour;

namespace Workshop.Game.Tests.Scoring;

/// <summary>
/// What happens around the decision of a level: the lost panel's counts and the hearts are the
/// level as the event log tells it, and once the level is decided nothing on the floor changes
/// score or lives.
/// </summary>
public sealed class DecidedLevelTests
{
    public enum Around
    {
        /// <summary>An oven breaks a moment before the last life goes: it counts.</summary>
        OvenBreaksJustBefore,
        /// <summary>An oven would break while the worker turns to the results: it holds.</summary>
        OvenDueJustAfter,
        /// <summary>A prop falls in the bin after the win: no cost.</summary>
        BinAfterWin,
        /// <summary>A prop enters the bin just before the win; its destroy clip ends after it.</summary>
        BinJustBeforeWin,
    }

    [Theory]
    [InlineData(Around.OvenBreaksJustBefore)]
    [InlineData(Around.OvenDueJustAfter)]
    [InlineData(Around.BinAfterWin)]
    [InlineData(Around.BinJustBeforeWin)]
    public void Panels_and_hearts_are_the_level_as_logged_and_nothing_counts_after_the_decision(Around around)
    {
        using var w = new Workbench(winCount: 1);
        var reasons = LostPanel(w, out var labels);
        // Behind the worker: at the decision he turns half round to it before the results come up.
        var cam = new SceneObject(w.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Position = new System.Numerics.Vector3(0, 1, -10);
        cam.AddBehaviour<Camera>();
        w.StartPlaying();
        var bin = Bin(w);
        // explosion 10: the oven breaks 11 s after the prop is done.
        var oven = w.Oven(OvenType.Magic, cook: 0, explosion: 10, broken: 5, score: -10);
        var burning = Prop(w, OvenType.Magic);
        w.Carry(burning);
        w.Hand(oven);
        w.Step();
        Assert.Equal(State.Prepare, oven.OvenState);

        switch (around)
        {
            case Around.OvenBreaksJustBefore:
                w.Seconds(11.2f);
                Assert.Equal(State.Broken, oven.OvenState);
                w.Seconds(0.15f);
                LoseAllLives(w, bin);
                break;
            case Around.OvenDueJustAfter:
                w.Seconds(10.9f);
                LoseAllLives(w, bin);
                break;
            case Around.BinAfterWin:
                Deliver(w);
                Assert.False(w.Session.InPlay);
                Throw(w, bin).Eliminate();
                break;
            case Around.BinJustBeforeWin:
                var late = Throw(w, bin);
                Deliver(w);
                late.Eliminate();
                break;
        }
        // The worker turns, the results come up, the floor goes on behind them.
        w.Seconds(20f);

        var log = w.Events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int end = log.FindIndex(e => Kind(e) == "end");
        Assert.True(end >= 0, "the level never ended");
        if (around == Around.OvenDueJustAfter)
        {
            // The oven was due 0.1 s after the decision, while the worker turned.
            float decided = log.Last(e => Kind(e) == "life").GetProperty("t").GetSingle();
            Assert.True(log[end].GetProperty("t").GetSingle() - decided > 0.3f, "the results came up before the oven was due");
        }
        Assert.DoesNotContain(log.Skip(end), e => Kind(e) is "score" or "life");
        var counted = log.Take(end).Where(e => Kind(e) == "score").Select(e => e.GetProperty("kind").GetString()).ToList();
        int lastLives = log.Last(e => Kind(e) == "life").GetProperty("lives").GetInt32();

        Assert.Equal(counted.Count(k => k == "Paper"), w.Score.papelera);
        Assert.Equal(counted.Count(k => k == "Oven"), w.Score.hornos);
        Assert.Equal(counted.Count(k => k == "Tube"), w.Score.entregas);
        Assert.Equal(lastLives, w.Lives.Lifes);
        Assert.Equal(3 - counted.Count(k => k == "Paper"), lastLives);
        Assert.Equal(lastLives, w.Lives.Sprites.Count(s => s!.GetBehaviour<Image>()!.Sprite!.AssetName == "Sprites/HeartFull"));
        // An oven on screen as broken is one the panel counts.
        bool brokeOnScreen = log.Any(e => Kind(e) == "oven" && e.GetProperty("state").GetString() == "Broken");
        Assert.Equal(brokeOnScreen ? 1 : 0, w.Score.hornos);

        bool lost = around is Around.OvenBreaksJustBefore or Around.OvenDueJustAfter;
        Assert.Equal(lost, reasons.SceneObject.ActiveSelf);
        if (lost)
            Assert.Equal([w.Score.papelera.ToString(), w.Score.hornos.ToString(), w.Score.entregas.ToString()], labels.Select(l => l.Text));
        Assert.Equal(around == Around.OvenBreaksJustBefore ? 1 : 0, w.Score.hornos);
        if (!lost) Assert.Equal(around == Around.BinJustBeforeWin ? 1 : 0, w.Score.papelera);
    }

    static string? Kind(JsonElement e) => e.GetProperty("event").GetString();

    static PropBehaviour Prop(Workbench w, params OvenType[] steps) =>
        w.SpawnProp(Workbench.PropTemplate("P", PropBehaviour.PropWorld.Mario, Workbench.Recipe(Recipe.PropComplexity.Basic, 10, steps)));

    // The lost panel, shown when the level's results come up lost (as the game scene binds it).
    static LostReasons LostPanel(Workbench w, out Label[] labels)
    {
        var reasons = w.LostPanel("LostPanel", out labels);
        w.Session.Events.Ended += r => { if (!r.Won) reasons.SceneObject.SetActive(true); };
        return reasons;
    }

    static PaperBehaviour Bin(Workbench w)
    {
        var o = new SceneObject(w.Engine, "Papelera") { Tag = "Papelera" };
        o.AddBehaviour<BoxCollider>().IsTrigger = true;
        var bin = o.AddBehaviour<PaperBehaviour>();
        bin.score = -3;
        w.Step();
        return bin;
    }

    // A free prop on the belt reaches the bin.
    static PropBehaviour Throw(Workbench w, PaperBehaviour bin)
    {
        var prop = Prop(w, OvenType.Iron);
        bin.Take(prop.GetBehaviourInChildren<Collider>(true)!);
        return prop;
    }

    static void LoseAllLives(Workbench w, PaperBehaviour bin)
    {
        for (int i = 0; i < 3; i++) Throw(w, bin).Eliminate();
        Assert.False(w.Session.InPlay);
    }

    static void Deliver(Workbench w) => w.Score.AddScore(1f, 10f, "prop_Basic");
}
