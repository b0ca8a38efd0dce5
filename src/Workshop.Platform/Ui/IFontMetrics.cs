namespace Workshop.Platform.Ui;

/// <summary>Glyph measures of a font, as a text layout needs them (window pixels at a font size).</summary>
public interface IFontMetrics
{
    float Advance(int codepoint, float fontSize);
    float LineHeight(float fontSize);
}
