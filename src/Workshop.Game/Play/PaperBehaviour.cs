using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>The end of the line: takes every free-travelling prop that enters its volume.</summary>
[Service]
public sealed class PaperBehaviour : Behaviour
{
    SoundController? anim;
    public float score;
    FloatingPoints? points;

    [Resolved] readonly LevelSession _session = null!;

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
        // Points and life go together as the prop falls in, so the hearts and the bin count the
        // panels show can never part (a win during the destroy clip would otherwise keep the life).
        bool counts = _session.InPlay;
        _session.Events.Charge(Constantes.PAPER, score);
        if (!counts) return;
        points?.Show(score);
        _session.Events.LoseProp(prop);
    }
}
