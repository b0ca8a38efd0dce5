using Workshop.Platform.Content;

namespace Workshop.Platform.Ui;

/// <summary>A picture from an SVG file of content/Sprites, rasterised at the size it is drawn.</summary>
public sealed class Sprite : Asset
{
    /// <summary>The SVG document's text.</summary>
    public string Svg { get; init; } = "";
    /// <summary>The document's own size in its units, for aspect ratio.</summary>
    public float Width { get; init; } = 100;
    public float Height { get; init; } = 100;
}
