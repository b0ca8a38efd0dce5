using System.Numerics;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Navigation;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Bench;

/// <summary>
/// N extra props of a real level, all in play at once: copies of the level's own prop
/// templates put down round the start point as the spawner puts them, so each rides the
/// belts with its navigation agent, collider, renderer and animation. The bin is switched
/// off and a prop that gets there goes back to the start instead, so the count in play stays
/// N and the level never ends.
/// </summary>
public sealed class StressProps
{
    readonly LevelSession _gm;
    readonly SceneObject[] _props;
    readonly Vector3[] _offsets;

    public StressProps(Engine engine, LevelSession gm, int count)
    {
        _gm = gm;
        var level = gm.Level ?? throw new InvalidOperationException("no level loaded");
        if (engine.FindObjectOfType<PaperBehaviour>() is { } bin) bin.Enabled = false;
        var rng = new Random(11);
        _props = new SceneObject[count];
        _offsets = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var copy = engine.Instantiate(level.Props[i % level.Props.Length].SceneObject);
            copy.SetActive(false);
            if (copy.GetBehaviour<NavigationAgent>() is { } agent)
            {
                agent.Enabled = false;
                agent.AngularSpeed = 0f;
                agent.Speed = level.velocity;
            }
            _props[i] = copy;
            _offsets[i] = new Vector3((float)rng.NextDouble() * 1.2f - 0.6f, 0, (float)rng.NextDouble() * 1.2f - 0.6f);
            Spawn(i);
        }
    }

    /// <summary>Props active in the scene right now.</summary>
    public int InPlay
    {
        get
        {
            int n = 0;
            foreach (var p in _props) if (p.ActiveInHierarchy) n++;
            return n;
        }
    }

    /// <summary>Before each frame: props at the bin (or put away) start again.</summary>
    public void Keep()
    {
        var end = _gm.BinPoint;
        for (int i = 0; i < _props.Length; i++)
        {
            var p = _props[i];
            if (p.ActiveSelf && Vector3.DistanceSquared(p.Position, end) > ArrivedSquared) continue;
            _gm.Props.Remove(p);
            p.SetActive(false);
            Spawn(i);
        }
    }

    const float ArrivedSquared = 1f;

    // As the level's spawner puts a prop into play.
    void Spawn(int i)
    {
        var prop = _props[i];
        prop.SetActive(true);
        if (prop.GetBehaviour<PropBehaviour>() is { } pb) pb.grab = true;
        if (prop.GetBehaviourInChildren<Collider>(includeInactive: true) is { } col) col.Enabled = true;
        prop.GetBehaviour<AnimationController>()?.SetBool(Constantes.ANIMATION_PROP_GRAB, false);
        prop.Position = _gm.SpawnPoint + _offsets[i];
        if (prop.GetBehaviour<NavigationAgent>() is { } agent) agent.Enabled = true;
    }
}
