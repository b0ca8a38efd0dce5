using Workshop.Platform;

namespace Workshop;

/// <summary>
/// Something that steers a run from outside the game, frame by frame: a monkey giving random
/// input, a replay giving recorded input. The run loop asks it before and after every frame.
/// </summary>
public interface IFrameDriver
{
    /// <summary>Before a frame: gives input; returns the frame time to step with (given the real one, or null headless).</summary>
    float? BeforeFrame(Engine engine, float? frameTime);

    /// <summary>After a frame: the rule the frame broke, or null.</summary>
    string? AfterFrame(Engine engine);

    /// <summary>The driver has nothing more to give (a replay at its end).</summary>
    bool Finished(Engine engine);
}
