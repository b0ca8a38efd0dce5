using Workshop.Platform.Scene;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>Counts the frames in which the pointer went down, as the worker's tap handling sees them.</summary>
public sealed class TapCounter : Behaviour
{
    public int Taps { get; private set; }

    protected override void Update()
    {
        if (Engine.Input.PointerDown) Taps++;
    }
}
