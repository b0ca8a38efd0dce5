namespace Workshop.Platform.Animation;

/// <summary>Advances every active animation controller on scaled time, fires events, runs the look-at pass.</summary>
public sealed class AnimationSystem
{
    // Sized for a busy level: props start their controllers as they come into play.
    readonly List<AnimationController?> _controllers = new(128);
    bool _dirty;

    internal AnimationSystem() { }

    /// <summary>Controllers enabled on active objects.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var c in _controllers) if (c is not null) n++;
            return n;
        }
    }

    internal void Register(AnimationController c) => _controllers.Add(c);

    internal void Unregister(AnimationController c)
    {
        // Nulled rather than removed: an event callback may switch controllers off mid-pass.
        int i = _controllers.IndexOf(c);
        if (i < 0) return;
        _controllers[i] = null;
        _dirty = true;
    }

    /// <summary>Frame step 8. Nothing moves while the time scale is 0: no time, no transitions, no events.</summary>
    internal void Update(float dt)
    {
        if (dt > 0f)
        {
            // Controllers enabled during this pass start next frame.
            int count = _controllers.Count;
            for (int i = 0; i < count; i++) _controllers[i]?.Advance(dt);
        }
        if (_dirty)
        {
            _controllers.RemoveAll(static c => c is null);
            _dirty = false;
        }
    }
}
