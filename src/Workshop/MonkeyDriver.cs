using Workshop.Platform;
using Workshop.Tooling;

namespace Workshop;

/// <summary>A monkey run: seeded random input before each frame, the game's invariants after it.</summary>
public sealed class MonkeyDriver : IFrameDriver
{
    readonly GameInvariants _invariants = new();

    public MonkeyDriver(int seed, bool hasWindow) => Monkey = new Monkey(seed, hasWindow);

    public Monkey Monkey { get; }

    public float? BeforeFrame(Engine engine, float? frameTime)
    {
        Monkey.BeforeFrame(engine);
        return frameTime;
    }

    public string? AfterFrame(Engine engine)
    {
        Monkey.AfterFrame(engine);
        return _invariants.Check(engine);
    }

    public bool Finished(Engine engine) => false;
}
