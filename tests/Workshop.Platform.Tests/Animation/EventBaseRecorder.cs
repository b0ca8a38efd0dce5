using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Animation;

/// <summary>An event receiver whose handler is private to its base class.</summary>
public abstract class EventBaseRecorder : Behaviour
{
    public int Ticks;

    void Tick() => Ticks++;
}
