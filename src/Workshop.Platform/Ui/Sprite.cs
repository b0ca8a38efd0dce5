using System.Globalization;
using System.Xml;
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

    /// <summary>
    /// A sprite from an SVG document; its size comes from the root's viewBox, else its
    /// width and height. A document that is not SVG fails with a message naming the asset.
    /// </summary>
    public static Sprite FromSvg(string svg, string assetName)
    {
        float w = 100, h = 100;
        try
        {
            using var reader = XmlReader.Create(new StringReader(svg), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            reader.MoveToContent();
            if (reader.LocalName != "svg") throw new ContentException($"{assetName}: the root element is <{reader.LocalName}>, not <svg>");
            var viewBox = reader.GetAttribute("viewBox");
            var parts = viewBox?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts is { Length: 4 } && TryNumber(parts[2], out var vw) && TryNumber(parts[3], out var vh))
            {
                w = vw;
                h = vh;
            }
            else
            {
                if (TryNumber(reader.GetAttribute("width"), out var aw)) w = aw;
                if (TryNumber(reader.GetAttribute("height"), out var ah)) h = ah;
            }
        }
        catch (XmlException e)
        {
            throw new ContentException($"{assetName}: not a readable SVG document ({e.Message})");
        }
        if (w <= 0 || h <= 0) throw new ContentException($"{assetName}: the SVG document has no positive size");
        return new Sprite { AssetName = assetName, Svg = svg, Width = w, Height = h };
    }

    static bool TryNumber(string? s, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(s)) return false;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
