using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Ui;
using RColor = Raylib_cs.Color;

namespace Workshop.Platform.Raylib;

/// <summary>
/// One typeface (regular or bold) baked at a few pixel sizes with the characters Spanish
/// and English text needs; text draws from the smallest bake at least as large as asked, so
/// it stays sharp from small labels to titles. Glyph measures are kept in managed arrays so
/// layout and drawing look nothing up in native code per character.
/// </summary>
internal sealed unsafe class FontFace : IFontMetrics, IDisposable
{
    static readonly int[] BakeSizes = [20, 40, 80];
    const int MapSize = 0x2700;

    sealed class Bake
    {
        public Font Font;
        public Rectangle[] Recs = [];
        public GlyphInfo[] Glyphs = [];
        public short[] Map = [];
        public int Fallback;
    }

    readonly Bake[] _bakes;
    readonly bool _isDefault;

    FontFace(Bake[] bakes, bool isDefault)
    {
        _bakes = bakes;
        _isDefault = isDefault;
    }

    /// <summary>Loads the TTF that fontconfig picks for <paramref name="pattern"/> (DejaVu Sans first), else raylib's own font with one log line.</summary>
    public static FontFace Load(string pattern, Log log)
    {
        var file = FindFontFile(pattern);
        var codepoints = Codepoints();
        if (file is not null)
        {
            var bakes = new Bake[BakeSizes.Length];
            bool ok = true;
            for (int i = 0; i < BakeSizes.Length && ok; i++)
            {
                Font f;
                fixed (int* cp = codepoints)
                {
                    using var name = file.ToUtf8Buffer();
                    f = Raylib_cs.Raylib.LoadFontEx(name.AsPointer(), BakeSizes[i], cp, codepoints.Length);
                }
                ok = f.GlyphCount > 0 && f.Texture.Id != 0 && f.BaseSize == BakeSizes[i];
                if (ok)
                {
                    Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    bakes[i] = Describe(f);
                }
            }
            if (ok) return new FontFace(bakes, false);
            log.Once($"font {file} could not be loaded; using the built-in font (accents may be missing)");
        }
        else log.Once($"no TTF font found for '{pattern}'; using the built-in font (accents may be missing)");
        return new FontFace([Describe(Raylib_cs.Raylib.GetFontDefault())], true);
    }

    static Bake Describe(Font f)
    {
        var b = new Bake { Font = f, Recs = new Rectangle[f.GlyphCount], Glyphs = new GlyphInfo[f.GlyphCount], Map = new short[MapSize] };
        Array.Fill(b.Map, (short)-1);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            b.Recs[i] = f.Recs[i];
            b.Glyphs[i] = f.Glyphs[i];
            int cp = b.Glyphs[i].Value;
            if (cp >= 0 && cp < MapSize) b.Map[cp] = (short)i;
        }
        b.Fallback = b.Map['?'] >= 0 ? b.Map['?'] : 0;
        return b;
    }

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

    /// <summary>Printable ASCII, Latin-1 (á é í ó ú ü ñ ¿ ¡ and friends) and the punctuation and symbols UI text uses.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x2013, 0x2014, 0x2212, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return list.ToArray();
    }

    Bake For(float size)
    {
        for (int i = 0; i < _bakes.Length; i++)
            if (_bakes[i].Font.BaseSize >= size * 0.95f) return _bakes[i];
        return _bakes[^1];
    }

    int Index(Bake b, int cp) => cp >= 0 && cp < MapSize && b.Map[cp] >= 0 ? b.Map[cp] : b.Fallback;

    public float Advance(int codepoint, float fontSize)
    {
        var b = For(fontSize);
        int i = Index(b, codepoint);
        float scale = fontSize / b.Font.BaseSize;
        float adv = b.Glyphs[i].AdvanceX;
        if (adv == 0) adv = b.Recs[i].Width;
        return adv * scale + (_isDefault ? fontSize / 10f : 0);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws characters [start, start + length) of <paramref name="text"/> with the top-left of the line box at <paramref name="topLeft"/> (raylib coordinates, y down).</summary>
    public void Draw(string text, int start, int length, Vector2 topLeft, float fontSize, RColor color)
    {
        var b = For(fontSize);
        float scale = fontSize / b.Font.BaseSize;
        float pad = b.Font.GlyphPadding;
        // Centre the glyph box in the taller line box.
        float x = topLeft.X, y = topLeft.Y + fontSize * 0.1f;
        var tex = b.Font.Texture;
        for (int k = start; k < start + length; k++)
        {
            char c = text[k];
            if (c == '\r') continue;
            int i = Index(b, c);
            ref var g = ref b.Glyphs[i];
            ref var r = ref b.Recs[i];
            if (c != ' ' && c != '\t')
            {
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(x + (g.OffsetX - pad) * scale), MathF.Round(y + (g.OffsetY - pad) * scale), src.Width * scale, src.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
            }
            float adv = g.AdvanceX == 0 ? r.Width : g.AdvanceX;
            x += adv * scale + (_isDefault ? fontSize / 10f : 0);
        }
    }

    public void Dispose()
    {
        if (_isDefault) return;
        foreach (var b in _bakes) Raylib_cs.Raylib.UnloadFont(b.Font);
    }
}
