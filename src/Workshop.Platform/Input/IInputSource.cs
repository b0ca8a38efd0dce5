namespace Workshop.Platform.Input;

/// <summary>A device that reports the pointer and keys once per frame (the window backend).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's pointer and key state.</summary>
    void Sample(InputFrame frame);
}
