namespace Workshop.Platform.Ui;

/// <summary>
/// Turns SVG text into pixels. The window backend registers one on the engine
/// (<see cref="Scene.ServiceContainer.Set{T}"/>); headless there is none and pictures stay empty.
/// </summary>
public interface ISvgRasteriser
{
    /// <summary>
    /// Draws the document scaled to fill <paramref name="width"/> x <paramref name="height"/>
    /// into <paramref name="rgba"/> (straight alpha, rows top to bottom); false when it cannot.
    /// </summary>
    bool Rasterise(string svg, int width, int height, Span<byte> rgba);
}
