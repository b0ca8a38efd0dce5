using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// The tutorial tube: a plain tube that carries the hint and light the tutorial oven switches
/// on. The drop ends the tutorial's round, so the tube puts its hint and light away again:
/// the next prop starts the chain afresh.
/// </summary>
[Service]
public sealed class TubeTutorial : TubeBehaviour, ITutorialStep
{
    LocalisedText? _hint;
    SceneObject? _light;
    bool _found;

    /// <summary>The first hint label among the tube's children, the one the tutorial oven shows.</summary>
    public LocalisedText? HintText
    {
        get
        {
            Find();
            return _hint;
        }
    }

    /// <summary>The light beside the hint, as the tutorial oven finds it: below the label's grandparent.</summary>
    public SceneObject? HintLight
    {
        get
        {
            Find();
            return _light;
        }
    }

    void Find()
    {
        if (_found) return;
        _found = true;
        _hint = GetBehaviourInChildren<LocalisedText>(includeInactive: true);
        _light = _hint?.SceneObject.Parent?.Parent?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;
    }

    public override void PostActionAnim(PlayerController player)
    {
        bool carried = player.PickedObjet is not null;
        base.PostActionAnim(player);
        if (carried) TutorialHints.Hide(this);
    }
}
