using Workshop.Game.Player;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

namespace Workshop.Game.Stations;

/// <summary>The tutorial prop: once picked up, the hint moves on to the recipe book.</summary>
public sealed class PropTutorial : PropBehaviour
{
    public LocalisedText? text;

    public override void PostActionAnim(PlayerController player)
    {
        base.PostActionAnim(player);
        var book = Engine.FindObjectOfType<BookTutorial>();
        if (book is not null)
        {
            book.text?.SceneObject.SetActive(true);
            book.l?.SceneObject.SetActive(true);
        }
        text?.SceneObject.SetActive(false);
        var bin = Engine.FindObjectOfType<PaperBehaviour>();
        bin?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject.SetActive(false);
    }
}
