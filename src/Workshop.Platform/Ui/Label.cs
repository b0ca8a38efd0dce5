using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>A text label: size in reference pixels, colour, alignment, wrapping.</summary>
public sealed class Label : Behaviour
{
    public string Text = "";
    public float FontSize = 36f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Wrap = true;
    public bool Bold;
    /// <summary>Room kept clear inside each edge of the box, in reference pixels (text on a panel of the same box).</summary>
    public float Margin;
}
