using Workshop.Game.Player;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Stations;

/// <summary>The tutorial prop: once picked up, the hint moves on to the recipe book.</summary>
public sealed class PropTutorial : PropBehaviour, ITutorialStep
{
    public LocalisedText? text;

    SceneObject? _binLight;

    public LocalisedText? HintText => text;

    /// <summary>The trash bin's light, which marks where the props come in until one is picked up.</summary>
    public SceneObject? HintLight => _binLight is { Exists: true }
        ? _binLight
        : _binLight = Engine.FindObjectOfType<PaperBehaviour>()?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;

    public override void PostActionAnim(PlayerController player)
    {
        base.PostActionAnim(player);
        // Showing the book's hint puts this prop's hint and the bin's light away.
        var book = Engine.FindObjectOfType<BookTutorial>();
        TutorialHints.Show(Engine, book?.text, null, book?.l?.SceneObject);
    }
}
