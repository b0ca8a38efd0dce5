using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// What happens on the floor of one level, as typed events. Stations, the belt and the bin
/// raise them where the thing happens; score, lives, the level in play, the event log and the
/// bots subscribe. Handlers run at once, in the order they subscribed, so a delivery's score
/// line comes before the win it brings. Raising allocates nothing.
/// </summary>
public sealed class LevelEvents
{
    /// <summary>The recipe overview closed: play begins (the level's ID).</summary>
    public event Action<int>? Played;
    /// <summary>A prop left the pool for the belt (its template name and world).</summary>
    public event Action<SceneObject, PropBehaviour.PropWorld>? Spawned;
    /// <summary>A finished prop went into the tube of its world: one delivery, its recipe's points.</summary>
    public event Action<PropBehaviour, float>? Delivered;
    /// <summary>Something cost points: a wrong delivery broke a tube, a burnt prop broke an oven, a prop fell in the bin (kind, points).</summary>
    public event Action<string, float>? Charged;
    /// <summary>A prop fell in the bin while the level is played, after the bin's charge: a life is lost.</summary>
    public event Action<PropBehaviour>? PropLost;
    /// <summary>An oven changed state (its name, the new state).</summary>
    public event Action<string, OvenBehaviour.State>? OvenChanged;
    /// <summary>A tube broke or was repaired (its name, broken).</summary>
    public event Action<string, bool>? TubeChanged;
    /// <summary>An accepted score change: kind, deliveries and points added, and the totals after it.</summary>
    public event Action<ScoreChange>? Scored;
    /// <summary>The lives after each change.</summary>
    public event Action<int>? LivesChanged;
    /// <summary>The deliveries reached the level's goal, or the last life went: the level ends (won).</summary>
    public event Action<bool>? Decided;
    /// <summary>The worker has turned to the camera after the decision: the results come up (won).</summary>
    public event Action<bool>? Faced;
    /// <summary>The results are up: the level as played.</summary>
    public event Action<LevelResult>? Ended;

    internal void Play(int level) => Played?.Invoke(level);
    internal void Spawn(SceneObject prop, PropBehaviour.PropWorld world) => Spawned?.Invoke(prop, world);
    internal void Deliver(PropBehaviour prop, float points) => Delivered?.Invoke(prop, points);
    internal void Charge(string kind, float points) => Charged?.Invoke(kind, points);
    internal void LoseProp(PropBehaviour prop) => PropLost?.Invoke(prop);
    internal void Oven(string name, OvenBehaviour.State state) => OvenChanged?.Invoke(name, state);
    internal void Tube(string name, bool broken) => TubeChanged?.Invoke(name, broken);
    internal void Score(in ScoreChange change) => Scored?.Invoke(change);
    internal void Lives(int lives) => LivesChanged?.Invoke(lives);
    internal void Decide(bool won) => Decided?.Invoke(won);
    internal void Face(bool won) => Faced?.Invoke(won);
    internal void End(in LevelResult result) => Ended?.Invoke(result);
}
