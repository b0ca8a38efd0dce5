using Workshop.Platform.Content;

namespace Workshop.Platform.Ui;

/// <summary>A TrueType font shipped in content/Fonts, so every machine draws the same letters.</summary>
public sealed class FontFile : Asset
{
    public FontFile(string path) => Path = path;

    /// <summary>The file on disk; the window backend bakes its glyphs from it.</summary>
    public string Path { get; }

    /// <summary>The shipped regular and bold faces (asset names).</summary>
    public const string Regular = "Fonts/DejaVuSans";
    public const string Bold = "Fonts/DejaVuSans-Bold";
}
