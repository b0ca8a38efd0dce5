using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Scoring;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Stations;

/// <summary>The end of the line: takes every free-travelling prop that enters its volume.</summary>
public sealed class PaperBehaviour : Behaviour
{
    SoundController? anim;
    public float score;
    FloatingPoints? points;

    GameManager? _manager;
    GameManager Manager => _manager is { Exists: true } ? _manager : _manager = GameManager.For(Engine);
    ScoreController? _scores;
    ScoreController? Scores => _scores is { Exists: true } ? _scores : _scores = ScoreController.For(Engine);

    protected override void Start()
    {
        anim = GetBehaviour<SoundController>();
        points = GetBehaviourInChildren<FloatingPoints>(includeInactive: true);
        // Its cost is the one value it shows: the text is made while the level loads.
        points?.Prepare(score);
    }

    protected override void OnTriggerEnter(Collider other) => Take(other);

    internal void Take(Collider other)
    {
        var prop = other.SceneObject.GetBehaviour<PropBehaviour>() ?? other.SceneObject.GetBehaviourInParent<PropBehaviour>();
        // A prop whose agent is off has been picked up since it spawned: carried, parked or cooking.
        if (prop?.agent is null || !prop.agent.Enabled) return;
        // Already on its way out: a second collider of the prop, or the same one entering again,
        // must not charge the bin twice for one lost prop.
        if (!prop.grab) return;
        prop.grab = false;
        prop.anim?.SetTrigger(Constantes.ANIMATION_PROP_DESTROY);
        anim?.SetTrigger("Trash");
        var scores = Scores;
        if (scores is null) return;
        bool counts = Manager.playing;
        scores.AddScore(0f, score, Constantes.PAPER);
        if (counts) points?.Show(score);
    }
}
