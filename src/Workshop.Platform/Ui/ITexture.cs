namespace Workshop.Platform.Ui;

/// <summary>A picture a raw image shows (a video frame); pixels are RGBA8, rows top to bottom.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    /// <summary>Changes each time the pixels change, so a backend knows when to upload.</summary>
    int Version { get; }
    ReadOnlySpan<byte> Pixels { get; }
}
