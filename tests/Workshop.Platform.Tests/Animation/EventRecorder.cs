/*
 * Logs each animation event it receives so that a test can check which handlers ran, in what order
 * and on which frame. Events find the handlers by name, so renaming one breaks the controllers
 * that call it. ActionAnim also samples the controller's progress, and First can run a callback
 * supplied by the test.
 */
using System.Diagnostics.CodeAnalysis;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Animation;

/// <summary>Receives the animation events of the test controllers (private, as game behaviours declare them) and logs "Name@frame".</summary>
[SuppressMessage("Style", "IDE0051", Justification = "the private handlers are called by animation events, by name")]
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<float> TimesSeen = new();
    public Action<EventRecorder>? OnFirst;

    long Frame => Engine.Time.FrameCount;
    /// <summary>
    /// Gives -1 when the object has no AnimationController, so the handler still records an entry
    /// instead of throwing.
    /// </summary>
    float StateTime => SceneObject.GetBehaviour<Platform.Animation.AnimationController>()?.NormalizedTime ?? -1f;

    void ActionAnim() { Calls.Add($"ActionAnim@{Frame}"); TimesSeen.Add(StateTime); }
    void EndInteraction() => Calls.Add($"EndInteraction@{Frame}");
    void Start0() => Calls.Add($"Start0@{Frame}");
    void Quarter() => Calls.Add($"Quarter@{Frame}");
    void Half() => Calls.Add($"Half@{Frame}");
    void A() => Calls.Add($"A@{Frame}");
    void B() => Calls.Add($"B@{Frame}");
    void C() => Calls.Add($"C@{Frame}");

    void First()
    {
        // Logged before the callback runs, so anything the callback triggers appears after "First"
        // in Calls.
        Calls.Add($"First@{Frame}");
        OnFirst?.Invoke(this);
    }

    void Second() => Calls.Add($"Second@{Frame}");

    /// <summary>
    /// The "@" ends the name: Count("A") matches "A@5" but not "ActionAnim@5".
    /// </summary>
    public int Count(string name) => Calls.Count(c => c.StartsWith(name + "@", StringComparison.Ordinal));
}
