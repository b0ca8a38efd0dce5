using System.Globalization;
using System.Text;
using System.Text.Json;
using Workshop.Platform.Content;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Video;

/// <summary>
/// A short looping animation for the loading screen, drawn from an SVG template: each frame
/// is the template with every <c>{{expression}}</c> replaced by its value for that frame (see
/// <see cref="FrameExpression"/>), rasterised once when the clip is prepared. Frames are
/// prepared one per engine frame so a screen that shows progress keeps moving meanwhile.
/// File format (content/Video/*.json):
/// <code>{ "width": 320, "height": 180, "fps": 12, "frames": 24, "svg": "&lt;svg ...&gt;...{{t*360}}...&lt;/svg&gt;" }</code>
/// </summary>
public sealed class VideoClip : Asset
{
    byte[]?[] _frames = [];
    int _prepared;
    long _lastPreparedTick = -1;
    Task? _background;

    public VideoClip(string assetName, int width, int height, float fps, int frameCount, string svgTemplate)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ContentException($"{assetName}: width and height must be 1 to 4096");
        if (frameCount <= 0 || frameCount > 1000) throw new ContentException($"{assetName}: frames must be 1 to 1000");
        if (!(fps > 0 && fps <= 120)) throw new ContentException($"{assetName}: fps must be above 0 and at most 120");
        AssetName = assetName;
        Width = width;
        Height = height;
        Fps = fps;
        FrameCount = frameCount;
        SvgTemplate = svgTemplate;
        _frames = new byte[frameCount][];
        // Fail at load, not in the middle of play, when a placeholder does not evaluate.
        _ = FrameSvg(0);
    }

    public int Width { get; }
    public int Height { get; }
    public float Fps { get; }
    public int FrameCount { get; }
    public string SvgTemplate { get; }
    public float Length => FrameCount / Fps;

    public int PreparedFrames => Volatile.Read(ref _prepared);
    public bool IsPrepared => PreparedFrames >= FrameCount;

    /// <summary>Reads a clip from its JSON file text; a bad file fails with a message naming the asset and field.</summary>
    public static VideoClip FromJson(string json, string assetName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ContentException($"{assetName}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{assetName}: a video clip is a JSON object");
            int Int(string name)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new ContentException($"{assetName}: field '{name}' must be a whole number");
                return i;
            }
            float fps = root.TryGetProperty("fps", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv) ? fv : throw new ContentException($"{assetName}: field 'fps' must be a number");
            if (!root.TryGetProperty("svg", out var svg) || svg.ValueKind != JsonValueKind.String) throw new ContentException($"{assetName}: field 'svg' must be the SVG template text");
            try
            {
                return new VideoClip(assetName, Int("width"), Int("height"), fps, Int("frames"), svg.GetString()!);
            }
            catch (FormatException e)
            {
                throw new ContentException($"{assetName}: field 'svg': {e.Message}");
            }
        }
    }

    /// <summary>The SVG text of frame <paramref name="frame"/>, placeholders filled in.</summary>
    public string FrameSvg(int frame)
    {
        float t = FrameCount <= 1 ? 0f : frame / (float)FrameCount;
        var s = SvgTemplate;
        var sb = new StringBuilder(s.Length + 64);
        int i = 0;
        while (i < s.Length)
        {
            int open = s.IndexOf("{{", i, StringComparison.Ordinal);
            if (open < 0) { sb.Append(s, i, s.Length - i); break; }
            int close = s.IndexOf("}}", open + 2, StringComparison.Ordinal);
            if (close < 0) throw new FormatException($"'{{{{' at {open} is not closed");
            sb.Append(s, i, open - i);
            float v = FrameExpression.Evaluate(s.Substring(open + 2, close - open - 2), t, frame, FrameCount);
            sb.Append(v.ToString("0.###", CultureInfo.InvariantCulture));
            i = close + 2;
        }
        return sb.ToString();
    }

    /// <summary>The pixels of a frame (RGBA8, rows top to bottom), empty when it was not rasterised.</summary>
    public ReadOnlySpan<byte> GetFrame(int frame) =>
        frame >= 0 && frame < _frames.Length && _frames[frame] is { } px ? px : ReadOnlySpan<byte>.Empty;

    /// <summary>
    /// Prepares the next frame, at most one per engine frame (<paramref name="tick"/>) whoever
    /// asks; without a rasteriser the frame is counted but stays empty. Returns whether the clip is prepared.
    /// </summary>
    public bool PrepareStep(ISvgRasteriser? rasteriser, long tick)
    {
        if (IsPrepared) return true;
        if (_background is not null) return false;
        if (tick == _lastPreparedTick) return false;
        _lastPreparedTick = tick;
        if (rasteriser is not null)
        {
            var px = new byte[Width * Height * 4];
            if (rasteriser.Rasterise(FrameSvg(_prepared), Width, Height, px)) _frames[_prepared] = px;
        }
        _prepared++;
        return IsPrepared;
    }

    /// <summary>The background drawing of <see cref="PrepareInBackground"/>; a finished task when none was started.</summary>
    public Task WhenDrawn => _background ?? Task.CompletedTask;

    /// <summary>
    /// Draws every frame not drawn yet on a background thread; <see cref="IsPrepared"/> turns
    /// true when the last is done. Frames are published before the count that shows them.
    /// </summary>
    public void PrepareInBackground(ISvgRasteriser rasteriser)
    {
        ArgumentNullException.ThrowIfNull(rasteriser);
        if (IsPrepared || _background is not null) return;
        int from = _prepared;
        _background = Task.Run(() =>
        {
            for (int i = from; i < FrameCount; i++)
            {
                var px = new byte[Width * Height * 4];
                if (rasteriser.Rasterise(FrameSvg(i), Width, Height, px)) _frames[i] = px;
                Volatile.Write(ref _prepared, i + 1);
            }
        });
    }
}
