using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// GPU textures of pictures: sprites rasterised at the pixel size they are drawn (rounded
/// up to a quarter-octave step, so an animated size does not rasterise every frame), plain
/// rounded rectangles, run-time textures (video frames) uploaded when their version changes,
/// and the magenta checker placeholder for anything that cannot be drawn. Entries unused
/// for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    const int MaxSide = 2048;
    const int EvictAfterFrames = 600;

    readonly record struct SpriteKey(Sprite Sprite, int Width, int Height, bool Repeat);
    readonly record struct RoundKey(int Width, int Height, int Radius);
    sealed class Entry { public Texture2D Texture; public long LastUsed; public int Version; public bool Keep; public int Scene = -1; }

    readonly Dictionary<SpriteKey, Entry> _sprites = new();
    readonly Dictionary<RoundKey, Entry> _rounds = new();
    readonly Dictionary<ITexture, Entry> _dynamic = new(ReferenceEqualityComparer.Instance);
    // Eviction lists made once, with room for a whole level's pictures going at once.
    readonly List<SpriteKey> _spriteScratch = new(512);
    readonly List<RoundKey> _roundScratch = new(256);
    readonly ISvgRasteriser? _svg;
    readonly Log _log;
    byte[] _pixels = new byte[64 * 64 * 4];
    PicturePrefetch? _prefetch;
    long _frame;
    int _scene;

    /// <summary>A new scene is up: what the last one kept for itself may go when unused.</summary>
    public void NewScene() => _scene++;

    bool Kept(Entry e) => e.Keep || e.Scene == _scene;

    /// <param name="prefetch">Pictures being made on workers for the first frames; taken over and let go of after a while.</param>
    public TextureCache(ISvgRasteriser? svg, Log log, PicturePrefetch? prefetch = null)
    {
        _svg = svg;
        _log = log;
        _prefetch = prefetch;
        Placeholder = MakeChecker();
        White = MakeWhite();
        SoftDot = MakeSoftDot();
        // The first eviction comes hundreds of frames into play.
        NativeBinding.Bind(typeof(Rl), nameof(Rl.UnloadTexture));
    }

    /// <summary>Magenta and black checks: what a missing picture looks like.</summary>
    public Texture2D Placeholder { get; }
    public Texture2D White { get; }
    /// <summary>A round, soft-edged dot for particles.</summary>
    public Texture2D SoftDot { get; }

    public int Count => _sprites.Count + _rounds.Count + _dynamic.Count;

    public void BeginFrame()
    {
        _frame++;
        // What the first frames have not asked for by now they never will: its memory goes.
        if (_frame == EvictAfterFrames && _prefetch is not null)
        {
            _prefetch.Dispose();
            _prefetch = null;
        }
        if (_frame % 120 != 0) return;
        _spriteScratch.Clear();
        foreach (var (k, e) in _sprites) if (!Kept(e) && _frame - e.LastUsed > EvictAfterFrames) _spriteScratch.Add(k);
        foreach (var k in _spriteScratch) { Rl.UnloadTexture(_sprites[k].Texture); _sprites.Remove(k); }
        _roundScratch.Clear();
        foreach (var (k, e) in _rounds) if (!Kept(e) && _frame - e.LastUsed > EvictAfterFrames) _roundScratch.Add(k);
        foreach (var k in _roundScratch) { Rl.UnloadTexture(_rounds[k].Texture); _rounds.Remove(k); }
    }

    /// <summary>Pixel size a sprite is rasterised at for a drawn size: the next quarter-octave step.</summary>
    public static int Quantise(float pixels)
    {
        int p = Math.Max(1, (int)MathF.Ceiling(pixels));
        if (p <= 16) return Math.Min(16, Math.Max(4, p + 3 & ~3));
        int octave = 1 << (31 - int.LeadingZeroCount(p));
        int step = Math.Max(1, octave / 4);
        return Math.Min(MaxSide, (p + step - 1) / step * step);
    }

    /// <summary>
    /// The sprite as a texture for a rectangle of the given window pixels. A texture asked
    /// for with <paramref name="keep"/> is never evicted: it was prepared ahead of play so that
    /// its first use later does not rasterise again. One asked for with <paramref name="pin"/>
    /// is kept until the scene changes (<see cref="NewScene"/>): a picture of a panel that shows now and then.
    /// </summary>
    public Texture2D Sprite(Sprite sprite, float width, float height, bool repeat = false, bool keep = false, bool pin = false)
    {
        var key = new SpriteKey(sprite, Quantise(width), Quantise(height), repeat);
        if (_sprites.TryGetValue(key, out var e))
        {
            e.LastUsed = _frame;
            e.Keep |= keep;
            if (pin) e.Scene = _scene;
            return e.Texture;
        }
        // Repeating textures carry their smaller levels, made here rather than by the GL (see MipChain).
        var tex = Rasterise(sprite.Svg, key.Width, key.Height, sprite.AssetName, mipmaps: repeat);
        if (repeat && tex.Id != Placeholder.Id)
        {
            Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
            Rl.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        _sprites[key] = new Entry { Texture = tex, LastUsed = _frame, Keep = keep, Scene = pin ? _scene : -1 };
        return tex;
    }

    /// <summary>The sprite's texture at this size if it has been made already; nothing is rasterised here.</summary>
    public bool TryGetSprite(Sprite sprite, float width, float height, bool repeat, out Texture2D texture)
    {
        if (_sprites.TryGetValue(new SpriteKey(sprite, Quantise(width), Quantise(height), repeat), out var e))
        {
            e.LastUsed = _frame;
            texture = e.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>
    /// A rounded rectangle already made for about this size: from a tenth smaller than drawn to a
    /// quarter larger, with about this radius. A panel that zooms as it goes (the loading
    /// card's fade-out) crosses a step of the sizes textures are made at; it is drawn from the
    /// texture it already has rather than making one for the few frames it lasts. Null when none is near.
    /// </summary>
    Entry? NearRound(float width, float height, float radius)
    {
        Entry? best = null;
        int bestArea = int.MaxValue;
        foreach (var (k, e) in _rounds)
        {
            if (k.Width < width * 0.9f || k.Width > width * 1.25f || k.Height < height * 0.9f || k.Height > height * 1.25f) continue;
            if (Math.Abs(k.Radius - radius) > Math.Max(2f, radius * 0.1f)) continue;
            int area = k.Width * k.Height;
            if (area < bestArea) { best = e; bestArea = area; }
        }
        return best;
    }

    /// <summary>A white rounded rectangle (straight edges anti-aliased) to tint.</summary>
    public Texture2D RoundedRect(float width, float height, float radius, bool pin = false)
    {
        var key = new RoundKey(Quantise(width), Quantise(height), Math.Max(1, (int)MathF.Round(radius)));
        if (_rounds.TryGetValue(key, out var e) || !pin && (e = NearRound(width, height, radius)) is not null)
        {
            e.LastUsed = _frame;
            if (pin) e.Scene = _scene;
            return e.Texture;
        }
        // The radius is in drawn pixels; the texture may be a little larger than drawn, so scale it alike.
        float sx = key.Width / MathF.Max(1, width), sy = key.Height / MathF.Max(1, height);
        float rx = MathF.Min(key.Radius * sx, key.Width / 2f), ry = MathF.Min(key.Radius * sy, key.Height / 2f);
        var svg = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{key.Width}' height='{key.Height}' viewBox='0 0 {key.Width} {key.Height}'><rect x='0' y='0' width='{key.Width}' height='{key.Height}' rx='{rx:0.##}' ry='{ry:0.##}' fill='#ffffff'/></svg>");
        var tex = Rasterise(svg, key.Width, key.Height, "rounded rectangle");
        if (tex.Id == Placeholder.Id) tex = White;
        _rounds[key] = new Entry { Texture = tex, LastUsed = _frame, Scene = pin ? _scene : -1 };
        return tex;
    }

    /// <summary>A run-time texture, uploaded again whenever its version changes; null when it has no pixels.</summary>
    public Texture2D? Dynamic(ITexture source)
    {
        var px = source.Pixels;
        int w = source.Width, h = source.Height;
        if (px.Length < w * h * 4 || w <= 0 || h <= 0) return null;
        if (_dynamic.TryGetValue(source, out var e))
        {
            if (e.Texture.Width != w || e.Texture.Height != h)
            {
                Rl.UnloadTexture(e.Texture);
                _dynamic.Remove(source);
            }
            else
            {
                if (e.Version != source.Version)
                {
                    fixed (byte* p = px) Rl.UpdateTexture(e.Texture, p);
                    e.Version = source.Version;
                }
                e.LastUsed = _frame;
                return e.Texture;
            }
        }
        var tex = Upload(px, w, h);
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        _dynamic[source] = new Entry { Texture = tex, LastUsed = _frame, Version = source.Version };
        return tex;
    }

    Texture2D Rasterise(string svg, int w, int h, string what, bool mipmaps = false)
    {
        if (_svg is null) return Placeholder;
        int n = PictureRaster.ByteCount(w, h, mipmaps);
        Span<byte> span;
        if (_prefetch is not null && _prefetch.TryTake(new PicturePrefetch.Request(svg, w, h, mipmaps), out var ready))
            span = ready.AsSpan(0, n);
        else
        {
            if (_pixels.Length < n) _pixels = new byte[n];
            span = _pixels.AsSpan(0, n);
            if (!PictureRaster.Make(_svg, svg, w, h, mipmaps, span))
            {
                _log.Once($"picture '{what}' could not be drawn; showing the placeholder");
                return Placeholder;
            }
        }
        var tex = Upload(span, w, h, mipmaps ? MipChain.Levels(w, h) : 1);
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <param name="levels">Levels held in <paramref name="rgba"/>, one after the other (see <see cref="MipChain"/>).</param>
    static Texture2D Upload(ReadOnlySpan<byte> rgba, int w, int h, int levels = 1)
    {
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.LoadTextureFromImage(img);
        }
    }

    static Texture2D MakeChecker()
    {
        const int s = 32;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                bool on = (x / 8 + y / 8) % 2 == 0;
                int i = (y * s + x) * 4;
                px[i] = on ? (byte)255 : (byte)0;
                px[i + 1] = 0;
                px[i + 2] = on ? (byte)255 : (byte)0;
                px[i + 3] = 255;
            }
        var t = Upload(px, s, s);
        Rl.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    static Texture2D MakeWhite()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return Upload(px, 4, 4);
    }

    static Texture2D MakeSoftDot()
    {
        const int s = 64;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = (x + 0.5f) / s * 2 - 1, dy = (y + 0.5f) / s * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * s + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        var t = Upload(px, s, s);
        Rl.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    public void Dispose()
    {
        _prefetch?.Dispose();
        _prefetch = null;
        foreach (var e in _sprites.Values) if (e.Texture.Id != Placeholder.Id) Rl.UnloadTexture(e.Texture);
        foreach (var e in _rounds.Values) if (e.Texture.Id != White.Id) Rl.UnloadTexture(e.Texture);
        foreach (var e in _dynamic.Values) Rl.UnloadTexture(e.Texture);
        _sprites.Clear();
        _rounds.Clear();
        _dynamic.Clear();
        Rl.UnloadTexture(Placeholder);
        Rl.UnloadTexture(White);
        Rl.UnloadTexture(SoftDot);
    }
}
