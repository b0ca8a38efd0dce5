using Workshop.Game.Data;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>The tutorial's recipe book: opening it passes the hint on to the oven.</summary>
[Service]
public sealed class BookTutorial : BookBehaviour, ITutorialStep
{
    public LocalisedText? text;
    public Light? l;

    [Resolved(CanBeNull = true)] readonly TexturizadorTutorial? _tutorialOven = null;

    public LocalisedText? HintText => text;
    public SceneObject? HintLight => l?.SceneObject;

    protected override void Awake()
    {
        base.Awake();
        l = (SceneObject.Parent ?? SceneObject).GetBehaviourInChildren<Light>();
        l?.SceneObject.SetActive(false);
        text?.SceneObject.SetActive(false);
    }

    public override void PostAction(PlayerController player)
    {
        // The oven's hint and light take over; the book's own go with every other step's. Read
        // before the prop is picked up, the book leaves the prop's hint standing: the oven has
        // nothing to take yet, and pointing at it would send the player there empty-handed.
        var oven = _tutorialOven;
        if (player.PickedObjet is not null)
            TutorialHints.Show(Session, oven?.text, oven is null ? null : Constantes.KEY_OVEN_GOTO, oven?.HintLight);
        base.PostAction(player);
    }
}
