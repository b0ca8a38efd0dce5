using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>The tutorial prop: once picked up, the hint moves on to the recipe book.</summary>
public sealed class PropTutorial : PropBehaviour, ITutorialStep
{
    public LocalisedText? text;

    [Resolved(CanBeNull = true)] readonly PaperBehaviour? _bin = null;
    [Resolved(CanBeNull = true)] readonly BookTutorial? _book = null;

    public LocalisedText? HintText => text;

    /// <summary>The trash bin's light, which marks where the props come in until one is picked up.</summary>
    public SceneObject? HintLight => _bin?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;

    public override void PostActionAnim(PlayerController player)
    {
        base.PostActionAnim(player);
        // Showing the book's hint puts this prop's hint and the bin's light away.
        TutorialHints.Show(Session, _book?.text, null, _book?.l?.SceneObject);
    }
}
