using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Tooling;

/// <summary>
/// Rules that hold after every frame whatever the player does: each prop is in exactly one
/// place, lives, stars and points stay in range, the pause flag agrees with the time scale,
/// and nothing of an unloaded scene lingers. <see cref="Check"/> names the first rule broken.
/// Tooling for stress runs; it reads the game, it never changes it.
/// </summary>
public sealed class GameInvariants
{
    readonly List<PropBehaviour> _props = new();
    readonly List<OvenBehaviour> _ovens = new();
    readonly List<TableBehaviour> _tables = new();
    readonly List<Behaviour> _routineOwners = new();
    readonly Dictionary<Type, SceneObject> _survivorTypes = new();

    /// <summary>The first broken rule after the frame that just ran, or null when all hold.</summary>
    public string? Check(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Leftovers(engine)
            ?? (engine.Scenes.ActiveSceneName == Constantes.SCENE_MENU ? MenuTime(engine) : null)
            ?? (engine.Scenes.ActiveSceneName == Constantes.SCENE_GAME ? Level(engine) : null);
    }

    static string? MenuTime(Engine engine) =>
        engine.Time.TimeScale != 1f ? Say($"time scale {engine.Time.TimeScale} on the main menu (it must be 1)") : null;

    string? Level(Engine engine)
    {
        if (GameView.Level(engine) is not { IsBuilt: true } level) return null;
        var gm = level.Session;

        float scale = engine.Time.TimeScale;
        if (gm.Running && scale != 1f) return Say($"playing and not paused, but the time scale is {scale}");
        if (scale == 0f && gm.Running) return Say("time is frozen while the level runs, so taps would act on a frozen level");

        var lives = engine.FindObjectOfType<LifeController>();
        if (lives is not null && (lives.Lifes < 0 || lives.Lifes > lives.maxLifes))
            return Say($"lives {lives.Lifes} outside 0..{lives.maxLifes}");

        var score = engine.FindObjectOfType<ScoreController>();
        if (score is not null && (score.scoreNumber < 0f || score.Score < 0f))
            return Say($"score below zero (points {score.scoreNumber}, deliveries {score.Score})");

        if (GameView.WonPanel(engine) is not null)
        {
            var filler = engine.FindObjectOfType<StarFiller>();
            if (filler is not null && (filler.finalScore < 1 || filler.finalScore > 3))
                return Say($"won with {filler.finalScore} stars (1 to 3 expected)");
        }
        return Props(engine, gm);
    }

    string? Props(Engine engine, LevelSession gm)
    {
        _props.Clear();
        _ovens.Clear();
        _tables.Clear();
        engine.FindObjectsOfType(_props, includeInactive: true);
        engine.FindObjectsOfType(_ovens, includeInactive: true);
        engine.FindObjectsOfType(_tables, includeInactive: true);
        var hands = engine.FindObjectOfType<PlayerController>()?.PickedObjet;

        foreach (var p in _props)
        {
            // Templates of the level's kinds are not props in play.
            if (!p.SceneObject.InScene || !p.Exists) continue;
            int inPool = 0;
            var pool = gm.Props;
            for (int i = 0; i < pool.Count; i++)
                if (ReferenceEquals(pool[i], p.SceneObject)) inPool++;
            if (inPool > 1) return Say($"prop {Name(p)} is in the pool {inPool} times");

            int holders = inPool;
            string where = inPool == 1 ? "the pool" : "";
            if (ReferenceEquals(hands, p)) { holders++; where = Join(where, "the worker's hands"); }
            foreach (var oven in _ovens)
                if (ReferenceEquals(oven.Content, p)) { holders++; where = Join(where, "oven " + oven.SceneObject.Name); }
            foreach (var table in _tables)
                if (ReferenceEquals(table.Holding, p)) { holders++; where = Join(where, "table " + table.SceneObject.Name); }

            if (holders > 1) return Say($"prop {Name(p)} is in {holders} places at once: {where}");
            if (inPool == 1 && p.SceneObject.ActiveSelf) return Say($"prop {Name(p)} is in the pool but still in play");
            // Neither pooled nor held, a prop must be riding the belt (or falling into a station).
            if (holders == 0 && !p.SceneObject.ActiveSelf) return Say($"prop {Name(p)} is nowhere: out of play but not in the pool");
        }
        return null;
    }

    string? Leftovers(Engine engine)
    {
        foreach (var root in engine.Scenes.RootObjects)
            if (!root.Exists) return Say($"destroyed object {root.Name} is still a root of the scene");

        _routineOwners.Clear();
        engine.Routines.CollectOwners(_routineOwners);
        foreach (var owner in _routineOwners)
            if (!owner.Exists)
                return Say($"a routine of destroyed {owner.GetType().Name} on {owner.SceneObject.Name} is still running");

        // Objects that live across scenes exist once: a second copy means a scene's duplicate did not step aside.
        _survivorTypes.Clear();
        foreach (var root in engine.Scenes.SurvivingRootObjects)
        {
            if (!root.Exists) continue;
            foreach (var b in root.Behaviours)
            {
                if (!b.Exists) continue;
                var type = b.GetType();
                if (_survivorTypes.TryGetValue(type, out var first) && !ReferenceEquals(first, root))
                    return Say($"two objects that live across scenes carry {type.Name}: {first.Name} and {root.Name}");
                _survivorTypes[type] = root;
            }
        }
        return null;
    }

    static string Name(PropBehaviour p) => p.SceneObject.Name + "#" + p.SceneObject.GetHashCode().ToString("x", CultureInfo.InvariantCulture);
    static string Join(string a, string b) => a.Length == 0 ? b : a + " and " + b;
    static string Say(string s) => s;
}
