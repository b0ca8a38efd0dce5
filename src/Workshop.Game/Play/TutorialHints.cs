using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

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
    public static void Show(LevelSession session, LocalisedText? text, string? key, SceneObject? light) =>
        Show(session, text, key, light, keepLights: false);

    /// <summary>
    /// Makes <paramref name="text"/> the one hint shown, with <paramref name="key"/>, and leaves
    /// the lights as they are: a station explaining a refused tap keeps the light on wherever
    /// the player should go instead.
    /// </summary>
    public static void Say(LevelSession session, LocalisedText? text, string key) =>
        Show(session, text, key, null, keepLights: true);

    static void Show(LevelSession session, LocalisedText? text, string? key, SceneObject? light, bool keepLights)
    {
        // Play runs from the closing of the recipe overview to the level's end; every hint is
        // handed on during play, so a hand-over outside it comes after the end.
        if (!session.InPlay)
        {
            HideAll(session);
            return;
        }
        var keepText = text?.SceneObject;
        var steps = TakeSteps(session);
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var other = step.HintText?.SceneObject;
            if (other is not null && !ReferenceEquals(other, keepText)) other.SetActive(false);
            var otherLight = step.HintLight;
            if (!keepLights && otherLight is not null && !ReferenceEquals(otherLight, light)) otherLight.SetActive(false);
        }
        GiveBack(steps);
        if (text is not null)
        {
            text.SceneObject.SetActive(true);
            if (key is not null) text.Key = key;
        }
        light?.SetActive(true);
    }

    /// <summary>Puts away the hint and light of every step.</summary>
    public static void HideAll(LevelSession session)
    {
        var steps = TakeSteps(session);
        for (int i = 0; i < steps.Count; i++) Hide(steps[i]);
        GiveBack(steps);
    }

    // One list per thread serves the look-ups, so the end of every level finds the steps
    // without allocating. It is taken while in use: a nested call, from a hook of an object
    // shown or hidden here, makes a list of its own.
    [ThreadStatic] static List<ITutorialStep>? t_steps;

    /// <summary>Makes this thread's list while a level loads, so the first level's end does not.</summary>
    public static void MakeRoom() => t_steps ??= new List<ITutorialStep>(8);

    static List<ITutorialStep> TakeSteps(LevelSession session)
    {
        var steps = t_steps ?? new List<ITutorialStep>(8);
        t_steps = null;
        session.Engine.FindObjectsOfType(steps, includeInactive: true);
        return steps;
    }

    static void GiveBack(List<ITutorialStep> steps)
    {
        steps.Clear();
        t_steps = steps;
    }

    /// <summary>Puts away the hint and light of one step.</summary>
    public static void Hide(ITutorialStep step)
    {
        step.HintText?.SceneObject.SetActive(false);
        step.HintLight?.SetActive(false);
    }
}
