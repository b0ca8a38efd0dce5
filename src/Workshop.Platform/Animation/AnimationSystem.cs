using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>Advances every active animation controller on scaled time, fires events, runs the look-at pass.</summary>
public sealed class AnimationSystem
{
    // Sized for a busy level: props start their controllers as they come into play. In the order
    // the controllers were first enabled (each is walked every frame, see the list).
    readonly EnrolledList<AnimationController> _controllers = new(128);
    int _nextOrder = 1;

    internal AnimationSystem() { }

    /// <summary>Controllers enabled on active objects.</summary>
    public int Count => _controllers.Members;

    internal void Register(AnimationController c)
    {
        if (c.AnimationOrder == 0) c.AnimationOrder = _nextOrder++;
        _controllers.Add(c, c.AnimationOrder);
    }

    // An event callback may switch controllers off mid-pass: the list leaves a hole there.
    internal void Unregister(AnimationController c) => _controllers.Remove(c, c.AnimationOrder);

    /// <summary>Frame step 8. Nothing moves while the time scale is 0: no time, no transitions, no events.</summary>
    internal void Update(float dt)
    {
        if (dt <= 0f) return;
        // Controllers enabled during this pass start next frame.
        _controllers.BeginWalk();
        try
        {
            for (int i = 0; i < _controllers.Count; i++) _controllers[i]?.Advance(dt);
        }
        finally { _controllers.EndWalk(); }
    }
}
