using System.Diagnostics.CodeAnalysis;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Animation;

/// <summary>An event receiver whose handler is private to its base class.</summary>
[SuppressMessage("Style", "IDE0051", Justification = "the private handler is called by animation events, by name")]
public abstract class EventBaseRecorder : Behaviour
{
    public int Ticks;

    void Tick() => Ticks++;
}
