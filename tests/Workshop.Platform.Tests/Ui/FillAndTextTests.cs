/*
 * Pins the geometry of image fills and text layout without running an engine. The fill tests pass
 * a rectangle and an amount to FillGeometry, or set them on an Image, and compare the result. The
 * text tests give TextLayout the MonoMetrics font, so expected line breaks can be counted by hand,
 * and read the lines from a list that the caller supplies.
 */
using System.Numerics;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class FillAndTextTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0, 50, 40)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 0, 200, 10)]
    [InlineData(FillMethod.Horizontal, 1.7f, 0, 0, 200, 40)]
    [InlineData(FillMethod.Vertical, -0.5f, 0, 0, 200, 0)]
    [InlineData(FillMethod.None, 0.1f, 0, 0, 200, 40)]
    public void Fills_grow_from_the_left_or_the_bottom_and_are_clamped(FillMethod method, float fill, float x0, float y0, float x1, float y1)
    {
        // The full rectangle is 200x40, so a quarter is 50 wide or 10 high. An amount of 1.7
        // counts as 1 and -0.5 as 0, which leaves a rectangle of no height.
        var (min, max) = FillGeometry.FilledRect(new Vector2(0, 0), new Vector2(200, 40), method, fill);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Theory]
    [InlineData(0f, 50, 100)]
    [InlineData(0.25f, 100, 50)]
    [InlineData(0.5f, 50, 0)]
    [InlineData(0.75f, 0, 50)]
    [InlineData(0.125f, 100, 100)]
    public void A_radial_fill_runs_clockwise_from_twelve_o_clock(float fill, float x, float y)
    {
        // Y grows upwards, so (50, 100) is the top centre and a quarter turn ends at the middle of
        // the right side. The point lies on the square's outline and not on a circle: an eighth of
        // a turn reaches the corner (100, 100).
        var p = FillGeometry.RadialEdgePoint(Vector2.Zero, new Vector2(100, 100), fill);
        Assert.Equal(x, p.X, 0.01f);
        Assert.Equal(y, p.Y, 0.01f);
    }

    [Fact]
    public void The_drawn_fill_amount_is_clamped_and_ignored_when_the_image_does_not_fill()
    {
        var img = new Image { FillAmount = 1.5f, FillMethod = FillMethod.Radial360 };
        Assert.Equal(1f, img.EffectiveFill);
        img.FillAmount = -1;
        Assert.Equal(0f, img.EffectiveFill);
        img.FillMethod = FillMethod.None;
        // The amount is still -1 here, yet without a fill method the image counts as full.
        Assert.Equal(1f, img.EffectiveFill);
    }

    /// <summary>Every character 10 px wide at size 10, lines 12 px.</summary>
    sealed class MonoMetrics : IFontMetrics
    {
        public float Advance(int codepoint, float fontSize) => fontSize;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    /// <summary>
    /// Each TextLine is a start and a length into the source text, so the strings are cut from the
    /// text itself at font size 10.
    /// </summary>
    static string[] Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, new MonoMetrics(), 10, width, wrap, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// At 100 px ten characters fit, so "Pulsa el botón" with 14 breaks before its last word. At 60
    /// px the 16-letter word is cut into 6, 6 and 4. Empty text gives no line at all.
    /// </summary>
    [Theory]
    [InlineData("¡Hola! Pulsa el botón", 100, new[] { "¡Hola!", "Pulsa el", "botón" })]
    [InlineData("cocción niño", 1000, new[] { "cocción niño" })]
    [InlineData("pingüinopingüino", 60, new[] { "pingüi", "noping", "üino" })]
    [InlineData("uno\ndos tres", 1000, new[] { "uno", "dos tres" })]
    [InlineData("", 100, new string[0])]
    public void Text_wraps_at_spaces_breaks_long_words_and_keeps_newlines(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break_and_trailing_spaces_do_not_widen_a_line()
    {
        // A width of 20 would hold two characters, but it has no effect with wrapping off.
        Assert.Equal(new[] { "a b c d e f" }, Lines("a b c d e f", 20, wrap: false));
        var lines = new List<TextLine>();
        TextLayout.Layout("ab   \ncd", new MonoMetrics(), 10, 0, false, lines);
        // Only "ab" counts, 2 x 10 px; with its three trailing spaces the line would measure 50.
        Assert.Equal(20f, lines[0].Width);
        Assert.Equal(20f, TextLayout.MaxWidth(lines));
    }

    // Mono metrics: every character as wide as the size, lines 1.2 x the size.
    [Theory]
    [InlineData("short", 100, 20, 10, 1)]            // fits as it is
    [InlineData("uno dos tres cuatro", 100, 20, 8, 2)] // shrunk until two lines fit the height
    [InlineData("abcdefghijkl", 100, 20, 8, 1)]       // one word too wide: shrunk to the width
    [InlineData("a b c d e f g h i j k l m n", 30, 12, 6, 5)] // no size fits: it stops at the smallest share
    public void Text_that_overflows_its_box_is_laid_out_at_the_largest_whole_size_that_fits(string text, float width, float height, float size, int lineCount)
    {
        var lines = new List<TextLine>();
        // In the second row two lines need 21.6 px at size 9 but 19.2 at size 8, which fits the
        // height of 20. In the last row size 6 still needs 5 x 7.2 = 36 px against 12, and that
        // size is returned although the text overflows.
        float used = TextLayout.LayoutToFit(text, new MonoMetrics(), 10, width, height, wrap: true, lines);
        Assert.Equal(size, used);
        Assert.Equal(lineCount, lines.Count);
    }
}
