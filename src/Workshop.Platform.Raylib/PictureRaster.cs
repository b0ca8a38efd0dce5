using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The pixels a picture texture is uploaded from: the SVG rasterised at its size and, for a
/// repeating texture, its smaller levels after it. The same steps on the frame loop and on a
/// worker, so a picture made ahead of time is the picture the frame loop would have made.
/// </summary>
internal static class PictureRaster
{
    public static int ByteCount(int width, int height, bool mipmaps) => mipmaps ? MipChain.ByteCount(width, height) : width * height * 4;

    /// <summary>Fills <paramref name="into"/> (at least <see cref="ByteCount"/> bytes); false when the SVG cannot be drawn.</summary>
    public static bool Make(ISvgRasteriser svg, string text, int width, int height, bool mipmaps, Span<byte> into)
    {
        if (!svg.Rasterise(text, width, height, into[..(width * height * 4)])) return false;
        if (mipmaps) MipChain.Build(into, width, height);
        return true;
    }
}
