using SkiaSharp;
using Svg.Skia;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// SVG to pixels through Svg.Skia; parsed documents are kept by their text so a sprite drawn at
/// a new size is not parsed again. Safe to call from a background thread (the loading screen's
/// clips are drawn on one): drawings take turns, and none runs once the rasteriser is disposed.
/// </summary>
internal sealed class SkiaSvgRasteriser : ISvgRasteriser, IDisposable
{
    readonly Dictionary<string, SKSvg?> _documents = new(StringComparer.Ordinal);
    readonly Workshop.Platform.Diagnostics.Log _log;
    readonly Lock _turn = new();
    bool _disposed;

    public SkiaSvgRasteriser(Workshop.Platform.Diagnostics.Log log) => _log = log;

    public bool Rasterise(string svg, int width, int height, Span<byte> rgba)
    {
        lock (_turn)
        {
            if (_disposed) return false;
            return Draw(svg, width, height, rgba);
        }
    }

    bool Draw(string svg, int width, int height, Span<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        var doc = Document(svg);
        var picture = doc?.Picture;
        if (picture is null) return false;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var r = picture.CullRect;
            if (r.Width > 0 && r.Height > 0)
            {
                canvas.Scale(width / r.Width, height / r.Height);
                canvas.Translate(-r.Left, -r.Top);
            }
            canvas.DrawPicture(picture);
        }
        bitmap.GetPixelSpan().CopyTo(rgba);
        return true;
    }

    SKSvg? Document(string svg)
    {
        // Frames of a video are one-off documents; keeping them all would only cost memory.
        bool keep = _documents.Count < 512;
        if (_documents.TryGetValue(svg, out var doc)) return doc;
        doc = new SKSvg();
        try
        {
            doc.FromSvg(svg);
            if (doc.Picture is null) throw new InvalidOperationException("no picture");
        }
        catch (Exception e)
        {
            _log.Once($"svg could not be drawn: {e.Message}");
            doc.Dispose();
            doc = null;
        }
        if (keep) _documents[svg] = doc;
        return doc;
    }

    /// <summary>Forgets a document drawn once (a video frame).</summary>
    public void Forget(string svg)
    {
        lock (_turn)
            if (_documents.Remove(svg, out var doc)) doc?.Dispose();
    }

    public void Dispose()
    {
        lock (_turn)
        {
            _disposed = true;
            foreach (var d in _documents.Values) d?.Dispose();
            _documents.Clear();
        }
    }
}
