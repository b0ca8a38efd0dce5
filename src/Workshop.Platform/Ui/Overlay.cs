using System.Numerics;
using Workshop.Platform.Mathematics;

namespace Workshop.Platform.Ui;

/// <summary>Immediate-mode debug drawing; the renderer collects the commands of one frame.</summary>
public sealed class Overlay
{
    /// <param name="Plate">Drawn behind the text, a little larger; fully transparent for none.</param>
    public readonly record struct TextCommand(Vector2 Position, string Text, float Size, Color Color, Color Plate = default);

    readonly List<TextCommand> _texts = new();
    public IReadOnlyList<TextCommand> Texts => _texts;

    /// <summary>Draws text at a screen point (pixels, origin top-left as overlays are written).</summary>
    public void Label(Vector2 position, string text, float size = 20f, Color? color = null, Color? plate = null) =>
        _texts.Add(new TextCommand(position, text, size, color ?? Color.White, plate ?? default));

    public void Clear() => _texts.Clear();
}
