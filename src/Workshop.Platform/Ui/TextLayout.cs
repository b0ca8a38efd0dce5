namespace Workshop.Platform.Ui;

/// <summary>
/// Breaks a label's text into lines: at newlines always, and with wrapping on at the last
/// space that keeps a line within the width (a word longer than the width is broken between
/// characters). Trailing spaces do not count towards a line's width. Allocation-free: the
/// caller owns the line list.
/// </summary>
public static class TextLayout
{
    public static void Layout(string text, IFontMetrics metrics, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        if (text.Length == 0) return;
        bool canWrap = wrap && maxWidth > 0;
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;          // index of the last space in the current line
        float widthAtSpace = 0;      // line width before that space
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, TrimmedWidth(text, lineStart, i, width, metrics, fontSize)));
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = metrics.Advance(c, fontSize);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += adv;
                continue;
            }
            if (canWrap && width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, metrics, fontSize);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, TrimmedWidth(text, lineStart, text.Length, width, metrics, fontSize)));
    }

    /// <summary>The smallest size a label's text is shrunk to, as a share of its own size.</summary>
    public const float SmallestShare = 0.55f;

    /// <summary>
    /// Lays the text out at <paramref name="fontSize"/> or, when that overflows the box (a
    /// longer language, a narrower window), at the largest whole pixel size below it that fits,
    /// down to <see cref="SmallestShare"/> of it; returns the size used. Text is never drawn
    /// over its box's edges while a readable size still fits.
    /// </summary>
    public static float LayoutToFit(string text, IFontMetrics metrics, float fontSize, float width, float height, bool wrap, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        float size = fontSize;
        float smallest = MathF.Max(1f, MathF.Ceiling(fontSize * SmallestShare));
        while (true)
        {
            Layout(text, metrics, size, width, wrap, lines);
            bool fits = metrics.LineHeight(size) * lines.Count <= height + 0.5f && (width <= 0 || MaxWidth(lines) <= width + 0.5f);
            if (fits || size <= smallest) return size;
            // Whole pixel sizes only: each size tried is a glyph set the renderer keeps.
            size = MathF.Max(smallest, MathF.Min(size - 1f, MathF.Floor(size * 0.92f)));
        }
    }

    /// <summary>Width of the widest line of <paramref name="lines"/>.</summary>
    public static float MaxWidth(List<TextLine> lines)
    {
        float w = 0;
        for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width);
        return w;
    }

    static float Measure(string text, int from, int to, IFontMetrics m, float size)
    {
        float w = 0;
        for (int i = from; i < to; i++)
            if (text[i] != '\r') w += m.Advance(text[i], size);
        return w;
    }

    static float TrimmedWidth(string text, int from, int to, float width, IFontMetrics m, float size)
    {
        for (int i = to - 1; i >= from && (text[i] == ' ' || text[i] == '\r'); i--)
            if (text[i] == ' ') width -= m.Advance(' ', size);
        return width;
    }
}
