using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Ui;
using RColor = Raylib_cs.Color;

namespace Workshop.Platform.Raylib;

/// <summary>
/// One typeface (regular or bold) with every character the shipped languages' texts use, baked
/// at the pixel size each text has on screen: a label in a small window is rasterised small,
/// not shrunk from a large bake, so it stays sharp at every window size. Sizes are rounded
/// (exact up to 32 px, coarser above) and each bake is kept; a frame bakes at most a few new
/// sizes and draws the rest from the nearest bake until their turn, so an animated scale
/// never stalls a frame. Glyph measures are kept in managed arrays so layout and drawing look
/// nothing up in native code per character.
/// </summary>
internal sealed unsafe class FontFace : IFontMetrics, IDisposable
{
    const int MinSize = 6, MaxSize = 256;
    /// <summary>New sizes baked per frame; the rest wait a frame or two on the nearest bake.</summary>
    const int BakesPerFrame = 3;
    /// <summary>Bakes kept at most; past this the nearest bake serves every new size.</summary>
    const int MaxBakes = 48;
    /// <summary>The sizes baked when the face loads: the ones the UI asks for most at common window sizes.</summary>
    static readonly int[] FirstSizes = [16, 24, 32];

    // Glyph boxes and measures are read where raylib keeps them, for as long as the bake lives;
    // the map from character to glyph is the same for every bake of the face (one list of
    // characters, baked in the same order), so a new size made in play allocates nothing managed.
    sealed class Bake
    {
        public Font Font;
        public short[] Map = [];
        public int Fallback;
    }

    readonly string? _file;
    // The file's name as raylib reads it, made once rather than at every bake.
    readonly byte[] _fileName;
    readonly int[] _codepoints;
    // Glyph index by codepoint, up to the highest codepoint baked.
    readonly int _mapSize;
    readonly Dictionary<int, Bake> _bakes = new(MaxBakes + 1);
    readonly List<Bake> _all = new(MaxBakes + 1);
    // Made with the face: a bake in play takes one rather than allocating it.
    readonly Bake[] _spare = new Bake[MaxBakes];
    short[]? _sharedMap;
    int _sharedFallback;
    readonly bool _isDefault;
    int _bakedThisFrame;
    // Layout asks for the same size once per character: remember the last answer.
    int _lastKey = -1;
    Bake? _lastBake;
    float _lastScale;

    FontFace(string? file, int[] codepoints, bool isDefault)
    {
        _file = file;
        _codepoints = codepoints;
        _mapSize = codepoints.Length == 0 ? 128 : codepoints.Max() + 1;
        _isDefault = isDefault;
        _fileName = file is null ? [0] : System.Text.Encoding.UTF8.GetBytes(file + "\0");
        for (int i = 0; i < _spare.Length; i++) _spare[i] = new Bake();
    }

    /// <summary>The codepoints every bake holds.</summary>
    public IReadOnlyList<int> Codepoints => _codepoints;

    /// <summary>Bakes baked so far, for diagnostics.</summary>
    public int BakeCount => _all.Count;

    /// <summary>
    /// Loads the font file found by <paramref name="lookUp"/> (the one shipped in content, else
    /// what fontconfig picks for <paramref name="pattern"/>), else raylib's own font with one
    /// log line. Its glyphs are the base set and every character of <paramref name="texts"/>.
    /// </summary>
    /// <param name="lookUp">The file already being looked for (<see cref="Locate"/>); null asks fontconfig now.</param>
    /// <param name="texts">Every text the game may draw: the texts of every shipped language.</param>
    public static FontFace Load(string pattern, Log log, Task<string?>? lookUp = null, IEnumerable<string>? texts = null)
    {
        var file = lookUp is null ? FindFontFile(pattern) : lookUp.GetAwaiter().GetResult();
        var codepoints = GlyphSet(texts ?? []);
        if (file is not null)
        {
            var face = new FontFace(file, codepoints, false);
            bool ok = true;
            foreach (int size in FirstSizes) ok &= face.TryBake(size) is not null;
            if (ok) return face;
            face.Dispose();
            log.Once($"font {file} could not be loaded; using the built-in font (accents may be missing)");
        }
        else log.Once($"no TTF font found for '{pattern}'; using the built-in font (accents may be missing)");
        var builtIn = new FontFace(null, codepoints, true);
        var b = Describe(Rl.GetFontDefault(), builtIn._mapSize);
        WidenSpaces(b.Font, b.Map);
        builtIn._bakes[b.Font.BaseSize] = b;
        builtIn._all.Add(b);
        return builtIn;
    }

    /// <summary>Opens the next frame's budget of new bakes.</summary>
    public void BeginFrame() => _bakedThisFrame = 0;

    Bake? TryBake(int size)
    {
        if (_file is null) return null;
        Font f;
        // A bake uploads a texture: draw what is queued first, so the batch never mixes textures.
        Rlgl.DrawRenderBatchActive();
        fixed (int* cp = _codepoints)
        fixed (byte* name = _fileName)
            f = Rl.LoadFontEx((sbyte*)name, size, cp, _codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0 || f.BaseSize != size)
        {
            if (f.Texture.Id != 0) Rl.UnloadFont(f);
            return null;
        }
        // At its own size glyphs land texel for pixel on whole pixels, so filtering changes
        // nothing there; it only smooths a bake standing in for a size not baked yet.
        Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        var b = _spare[_all.Count];
        b.Font = f;
        if (_sharedMap is null || !SameOrder(f, _sharedMap))
        {
            var own = Describe(f, _mapSize);
            b.Map = own.Map;
            b.Fallback = own.Fallback;
            if (_sharedMap is null)
            {
                _sharedMap = own.Map;
                _sharedFallback = own.Fallback;
            }
        }
        else
        {
            b.Map = _sharedMap;
            b.Fallback = _sharedFallback;
        }
        WidenSpaces(f, b.Map);
        _bakes[size] = b;
        _all.Add(b);
        _bakedThisFrame++;
        return b;
    }

    /// <summary>The pixel size a text of <paramref name="size"/> is baked at.</summary>
    internal static int Quantize(float size)
    {
        int px = (int)MathF.Round(size);
        if (px <= MinSize) return MinSize;
        if (px <= 32) return px;
        if (px <= 64) return px & ~1;
        if (px <= 128) return px & ~3;
        return Math.Min(px & ~7, MaxSize);
    }

    static Bake Describe(Font f, int mapSize)
    {
        var b = new Bake { Font = f, Map = new short[mapSize] };
        Array.Fill(b.Map, (short)-1);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int cp = f.Glyphs[i].Value;
            if (cp >= 0 && cp < mapSize) b.Map[cp] = (short)i;
        }
        b.Fallback = b.Map['?'] >= 0 ? b.Map['?'] : 0;
        return b;
    }

    // raylib gives blank glyphs other than the plain space no advance (they have no bitmap to
    // measure), which would glue French "mot !" together: the other spaces take the plain one's
    // width, the thin ones half of it, as fonts draw them. Written into the bake's own glyphs.
    static void WidenSpaces(Font f, short[] map)
    {
        int space = map.Length > ' ' ? map[' '] : (short)-1;
        if (space < 0) return;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int cp = f.Glyphs[i].Value;
            if (f.Glyphs[i].AdvanceX != 0 || cp == ' ' || !Rune.IsValid(cp) || Rune.GetUnicodeCategory(new Rune(cp)) != System.Globalization.UnicodeCategory.SpaceSeparator) continue;
            bool thin = cp is 0x2009 or 0x200A or 0x202F or 0x2006 or 0x2005;
            f.Glyphs[i].AdvanceX = thin ? f.Glyphs[space].AdvanceX / 2 : f.Glyphs[space].AdvanceX;
        }
    }

    /// <summary>Whether every glyph of <paramref name="f"/> sits where <paramref name="map"/> says.</summary>
    static bool SameOrder(Font f, short[] map)
    {
        int mapped = 0;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int cp = f.Glyphs[i].Value;
            if (cp < 0 || cp >= map.Length) continue;
            if (map[cp] != i) return false;
            mapped++;
        }
        int inMap = 0;
        foreach (short m in map) if (m >= 0) inMap++;
        return mapped == inMap;
    }

    /// <summary>
    /// The font file for <see cref="Load"/>: the one shipped in content (<paramref name="shipped"/>,
    /// a path), else fontconfig's pick for <paramref name="pattern"/>, asked on a worker (a
    /// process start each) so it runs while the window opens.
    /// </summary>
    public static Task<string?> Locate(string? shipped, string pattern) =>
        shipped is not null && File.Exists(shipped) ? Task.FromResult<string?>(shipped) : Task.Run(() => FindFontFile(pattern));

    static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(5000);
                if (path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: try the usual places below.
        }
        bool bold = pattern.Contains("bold", StringComparison.OrdinalIgnoreCase);
        foreach (var candidate in new[]
        {
            bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            bold ? "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" : "/usr/share/fonts/TTF/DejaVuSans.ttf",
            bold ? "C:\\Windows\\Fonts\\arialbd.ttf" : "C:\\Windows\\Fonts\\arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        })
            if (File.Exists(candidate)) return candidate;
        return null;
    }

    /// <summary>
    /// Printable ASCII, Latin-1 and the punctuation and symbols UI text uses, and then every
    /// character of <paramref name="texts"/>, in codepoint order: a language added in content
    /// brings its letters with it, and nothing is baked that no text draws.
    /// </summary>
    internal static int[] GlyphSet(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        set.UnionWith([0x152, 0x153, 0x2013, 0x2014, 0x2212, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                // Text is drawn a UTF-16 unit at a time: letters beyond the first plane are not drawn.
                if (rune.IsBmp && !Rune.IsControl(rune)) set.Add(rune.Value);
        return [.. set];
    }

    /// <summary>The bake that draws text of <paramref name="size"/> pixels, and the scale from its glyphs to that size.</summary>
    Bake For(float size, out float scale)
    {
        int key = _isDefault ? -2 : Quantize(size);
        if (key == _lastKey && _lastBake is not null)
        {
            scale = _isDefault ? size / _lastBake.Font.BaseSize : _lastScale;
            return _lastBake;
        }
        Bake? b = null;
        if (!_isDefault && !_bakes.TryGetValue(key, out b) && _bakedThisFrame < BakesPerFrame && _all.Count < MaxBakes)
            b = TryBake(key);
        b ??= Nearest(key);
        // An exact bake draws at its own size (the rounded one), texel for pixel.
        scale = _isDefault ? size / b.Font.BaseSize : key / (float)b.Font.BaseSize;
        _lastKey = key;
        _lastBake = b;
        _lastScale = scale;
        return b;
    }

    /// <summary>The smallest bake at least as large as <paramref name="size"/>, else the largest there is.</summary>
    Bake Nearest(int size)
    {
        Bake? best = null;
        for (int i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            int bs = b.Font.BaseSize;
            if (best is null) { best = b; continue; }
            int cur = best.Font.BaseSize;
            bool bigEnough = bs >= size, curBigEnough = cur >= size;
            if (bigEnough && (!curBigEnough || bs < cur)) best = b;
            else if (!bigEnough && !curBigEnough && bs > cur) best = b;
        }
        return best!;
    }

    static int Index(Bake b, int cp) => cp >= 0 && cp < b.Map.Length && b.Map[cp] >= 0 ? b.Map[cp] : b.Fallback;

    public float Advance(int codepoint, float fontSize)
    {
        var b = For(fontSize, out float scale);
        int i = Index(b, codepoint);
        float adv = b.Font.Glyphs[i].AdvanceX;
        if (adv == 0) adv = b.Font.Recs[i].Width;
        return adv * scale + (_isDefault ? fontSize / 10f : 0);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>
    /// Draws characters [start, start + length) of <paramref name="text"/> with the top-left of
    /// the line box at <paramref name="topLeft"/> (raylib coordinates, y down); returns the
    /// texture the glyphs came from, so the caller can count the batch's texture changes.
    /// </summary>
    public uint Draw(string text, int start, int length, Vector2 topLeft, float fontSize, RColor color)
    {
        var b = For(fontSize, out float scale);
        float pad = b.Font.GlyphPadding;
        // Centre the glyph box in the taller line box.
        float x = topLeft.X, y = topLeft.Y + fontSize * 0.1f;
        var tex = b.Font.Texture;
        for (int k = start; k < start + length; k++)
        {
            char c = text[k];
            if (c == '\r') continue;
            int i = Index(b, c);
            ref var g = ref b.Font.Glyphs[i];
            ref var r = ref b.Font.Recs[i];
            if (c != ' ' && c != '\t')
            {
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(x + (g.OffsetX - pad) * scale), MathF.Round(y + (g.OffsetY - pad) * scale), src.Width * scale, src.Height * scale);
                Rl.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
            }
            float adv = g.AdvanceX == 0 ? r.Width : g.AdvanceX;
            x += adv * scale + (_isDefault ? fontSize / 10f : 0);
        }
        return tex.Id;
    }

    public void Dispose()
    {
        if (_isDefault) return;
        foreach (var b in _all) Rl.UnloadFont(b.Font);
        _all.Clear();
        _bakes.Clear();
    }
}
