using Workshop.Game.Data;
using Workshop.Game.Stations;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

namespace Workshop.Game.Player;

/// <summary>The tutorial's recipe book: opening it passes the hint on to the oven.</summary>
public sealed class BookTutorial : BookBehaviour
{
    public LocalisedText? text;
    public Light? l;

    TexturizadorTutorial? _tutorialOven;
    TexturizadorTutorial? TutorialOven => _tutorialOven is { Exists: true } ? _tutorialOven : _tutorialOven = TexturizadorTutorial.For(Engine);

    protected override void Awake()
    {
        base.Awake();
        l = (SceneObject.Parent ?? SceneObject).GetBehaviourInChildren<Light>();
        l?.SceneObject.SetActive(false);
        text?.SceneObject.SetActive(false);
    }

    public override void PostAction(PlayerController player)
    {
        var oven = TutorialOven;
        if (oven is not null)
        {
            if (oven.text is not null)
            {
                oven.text.SceneObject.SetActive(true);
                oven.text.Key = Constantes.KEY_OVEN_GOTO;
            }
            oven.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject.SetActive(true);
        }
        text?.SceneObject.SetActive(false);
        l?.SceneObject.SetActive(false);
        base.PostAction(player);
    }
}
