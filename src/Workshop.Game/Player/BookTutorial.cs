using Workshop.Game.Data;
using Workshop.Game.Stations;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Player;

/// <summary>The tutorial's recipe book: opening it passes the hint on to the oven.</summary>
public sealed class BookTutorial : BookBehaviour, ITutorialStep
{
    public LocalisedText? text;
    public Light? l;

    TexturizadorTutorial? _tutorialOven;
    TexturizadorTutorial? TutorialOven => _tutorialOven is { Exists: true } ? _tutorialOven : _tutorialOven = TexturizadorTutorial.For(Engine);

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
        // The oven's hint and light take over; the book's own go with every other step's.
        var oven = TutorialOven;
        TutorialHints.Show(Engine, oven?.text, oven is null ? null : Constantes.KEY_OVEN_GOTO, oven?.HintLight);
        base.PostAction(player);
    }
}
