using SkiaSharp;
using Svg.Skia;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// SVG to pixels through Svg.Skia; parsed documents are kept by their text so a sprite drawn at
/// a new size is not parsed again. Safe to call from a background thread (the loading screen's
/// clips are drawn on one): the thread that made the rasteriser (the frame loop) and every
/// other thread each have a lane of their own, with their own documents and their own turn,
/// so a frame's textures never wait behind a clip being drawn in the background. Drawings in
/// one lane take turns, and none runs once the rasteriser is disposed.
/// </summary>
internal sealed class SkiaSvgRasteriser : ISvgRasteriser, IDisposable
{
    sealed class Lane
    {
        public readonly Dictionary<string, SKSvg?> Documents = new(StringComparer.Ordinal);
        public readonly Lock Turn = new();
    }

    readonly Lane _frameLoop = new();
    readonly Lane _background = new();
    readonly int _frameLoopThread = Environment.CurrentManagedThreadId;
    readonly Workshop.Platform.Diagnostics.Log _log;
    readonly Lock _logTurn = new();
    volatile bool _disposed;

    public SkiaSvgRasteriser(Workshop.Platform.Diagnostics.Log log) => _log = log;

    // Shapes, paths, gradients, strokes, transforms and opacity: the parts pictures are made of.
    const string WarmUpSvg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 64 64'><defs>"
        + "<linearGradient id='g' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#fff'/><stop offset='1' stop-color='#000'/></linearGradient>"
        + "<radialGradient id='r'><stop offset='0' stop-color='#f00'/><stop offset='1' stop-color='#00f' stop-opacity='0'/></radialGradient></defs>"
        + "<rect x='2' y='2' width='60' height='60' rx='8' fill='url(#g)' stroke='#333' stroke-width='2'/>"
        + "<circle cx='32' cy='32' r='20' fill='url(#r)' opacity='0.8'/><ellipse cx='20' cy='40' rx='6' ry='3' fill='#0f0'/>"
        + "<path d='M10 50 L30 10 Q40 0 50 10 C55 20 60 30 54 50 Z' fill='none' stroke='#ff0' stroke-linecap='round' stroke-linejoin='round'/>"
        + "<g transform='translate(4 4) rotate(10) scale(0.5)'><polygon points='0,0 20,0 10,15' fill='#0ff'/><polyline points='0,0 5,5 10,0' stroke='#000'/><line x1='0' y1='0' x2='9' y2='9' stroke='#000'/></g>"
        + "</svg>";

    /// <summary>
    /// Draws a small picture on a worker thread of a throw-away rasteriser, so the first
    /// real pictures of the first frame find the SVG and Skia code already compiled.
    /// </summary>
    public static void WarmUpInBackground() => Task.Run(static () =>
    {
        using var warm = new SkiaSvgRasteriser(new Workshop.Platform.Diagnostics.Log { EchoToStderr = false });
        var px = new byte[32 * 32 * 4];
        warm.Rasterise(WarmUpSvg, 32, 32, px);
    });

    Lane Current => Environment.CurrentManagedThreadId == _frameLoopThread ? _frameLoop : _background;

    public bool Rasterise(string svg, int width, int height, Span<byte> rgba)
    {
        var lane = Current;
        lock (lane.Turn)
        {
            if (_disposed) return false;
            return Draw(lane, svg, width, height, rgba);
        }
    }

    bool Draw(Lane lane, string svg, int width, int height, Span<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        var doc = Document(lane, svg);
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

    SKSvg? Document(Lane lane, string svg)
    {
        // Frames of a video are one-off documents; keeping them all would only cost memory.
        bool keep = lane.Documents.Count < 512;
        if (lane.Documents.TryGetValue(svg, out var doc)) return doc;
        doc = new SKSvg();
        try
        {
            doc.FromSvg(svg);
            if (doc.Picture is null) throw new InvalidOperationException("no picture");
        }
        catch (Exception e)
        {
            // The log belongs to the frame loop; a background lane only ever writes through this turn.
            lock (_logTurn) _log.Once($"svg could not be drawn: {e.Message}");
            doc.Dispose();
            doc = null;
        }
        if (keep) lane.Documents[svg] = doc;
        return doc;
    }

    /// <summary>Forgets a document drawn once (a video frame).</summary>
    public void Forget(string svg)
    {
        foreach (var lane in new[] { _frameLoop, _background })
            lock (lane.Turn)
                if (lane.Documents.Remove(svg, out var doc)) doc?.Dispose();
    }

    public void Dispose()
    {
        foreach (var lane in new[] { _frameLoop, _background })
            lock (lane.Turn)
            {
                _disposed = true;
                foreach (var d in lane.Documents.Values) d?.Dispose();
                lane.Documents.Clear();
            }
    }
}
