using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Stations;

/// <summary>
/// The tutorial shows one hint at a time. Each step hands the hint on by showing its own, and
/// showing one puts away the hint and light of every other step, so a player who skips a step
/// (going to the oven without opening the book, say) never reads two at once, and a hint left
/// from the delivery before never lingers. Once the level has ended nothing shows: the won and
/// lost panels stand alone.
/// </summary>
public static class TutorialHints
{
    /// <summary>
    /// Makes <paramref name="text"/> the one hint shown, with <paramref name="key"/> when given,
    /// and <paramref name="light"/> the one tutorial light on. After the level's end it only
    /// puts everything away.
    /// </summary>
    public static void Show(Engine engine, LocalisedText? text, string? key, SceneObject? light)
    {
        if (Ended(engine))
        {
            HideAll(engine);
            return;
        }
        var keepText = text?.SceneObject;
        foreach (var step in engine.FindObjectsOfType<ITutorialStep>(includeInactive: true))
        {
            var other = step.HintText?.SceneObject;
            if (other is not null && !ReferenceEquals(other, keepText)) other.SetActive(false);
            var otherLight = step.HintLight;
            if (otherLight is not null && !ReferenceEquals(otherLight, light)) otherLight.SetActive(false);
        }
        if (text is not null)
        {
            text.SceneObject.SetActive(true);
            if (key is not null) text.Key = key;
        }
        light?.SetActive(true);
    }

    /// <summary>Puts away the hint and light of every step.</summary>
    public static void HideAll(Engine engine)
    {
        foreach (var step in engine.FindObjectsOfType<ITutorialStep>(includeInactive: true))
            Hide(step);
    }

    /// <summary>Puts away the hint and light of one step.</summary>
    public static void Hide(ITutorialStep step)
    {
        step.HintText?.SceneObject.SetActive(false);
        step.HintLight?.SetActive(false);
    }

    // Play runs from the closing of the recipe overview to the level's end; every hint is
    // handed on during play, so a hand-over outside it comes after the end.
    static bool Ended(Engine engine) => engine.Singletons.Get<GameManager>() is { playing: false };
}
