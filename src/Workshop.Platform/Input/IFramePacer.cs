namespace Workshop.Platform.Input;

/// <summary>
/// Something that sets the pace of the frames from inside the run (a recorded run being
/// watched): asked at the top of every frame, before input is sampled, for the frame time to
/// step with, and free to set the surface size the frame lays out for.
/// </summary>
public interface IFramePacer
{
    /// <param name="realSeconds">The frame time the caller would have stepped with (null headless: the fixed step).</param>
    float? BeginFrame(Engine engine, float? realSeconds);
}
