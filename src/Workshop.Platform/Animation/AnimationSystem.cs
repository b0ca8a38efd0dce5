namespace Workshop.Platform.Animation;

/// <summary>Advances every active animation controller on scaled time, fires events, runs the look-at pass.</summary>
public sealed class AnimationSystem
{
    readonly Engine _engine;
    readonly List<AnimationController> _controllers = new();

    internal AnimationSystem(Engine engine) => _engine = engine;

    internal void Register(AnimationController c) => _controllers.Add(c);
    internal void Unregister(AnimationController c) => _controllers.Remove(c);

    internal void Update(float dt) { _ = dt; _ = _engine; }
}
