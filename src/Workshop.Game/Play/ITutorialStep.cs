using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// A station of the tutorial that owns one step of the hint chain: its hint label and the
/// light that marks it. <see cref="TutorialHints"/> puts every step but the current one away.
/// </summary>
public interface ITutorialStep
{
    /// <summary>The step's hint label, or null when the content gives it none.</summary>
    LocalisedText? HintText { get; }

    /// <summary>The scene object of the light that marks the step, or null.</summary>
    SceneObject? HintLight { get; }
}
