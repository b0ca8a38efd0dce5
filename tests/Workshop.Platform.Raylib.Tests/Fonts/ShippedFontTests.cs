/*
 * Checks that the fonts in content can draw the texts of the game. Sample sentences and the
 * shipped translations pass through FontFace.GlyphSet, which gives the code points to bake, and
 * each is then looked up in the font files with SkiaSharp. The last test checks that the renderer
 * picks these same files.
 */
using System.Text;
using SkiaSharp;
using Workshop.Platform.Content;
using Workshop.Platform.Localisation;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Tests.Fonts;

/// <summary>The font shipped in content draws every letter of every language the game may be given.</summary>
public sealed class ShippedFontTests
{
    const string Polish = "Zażółć gęślą jaźń. Poziom ukończony!";
    const string Cyrillic = "Съешь же ещё этих мягких французских булок. Уровень пройден!";

    /// <summary>
    /// Throws when the directory is missing, so a broken setup is reported as such and not as a
    /// missing glyph.
    /// </summary>
    static string Content() =>
        Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");

    [Theory]
    [InlineData(Polish)]
    [InlineData(Cyrillic)]
    public void The_glyph_set_holds_every_letter_of_a_text_and_the_shipped_faces_have_a_glyph_for_each(string text)
    {
        var set = FontFace.GlyphSet([text]);
        var db = new AssetDatabase(Content());
        foreach (var face in new[] { FontFile.Regular, FontFile.Bold })
        {
            using var typeface = SKTypeface.FromFile(db.Load<FontFile>(face).Path);
            Assert.NotNull(typeface);
            using var font = new SKFont(typeface);
            // Runes are whole code points, so a letter stored as a surrogate pair would be looked
            // up once and not as two halves.
            foreach (var rune in text.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(rune)) continue;
                Assert.Contains(rune.Value, set);
                // Glyph 0 is the font's mark for a missing character, so any other number means
                // the face can draw it.
                Assert.True(font.GetGlyph(rune.Value) != 0, $"{face} has no glyph for '{rune}' (U+{rune.Value:X4})");
            }
        }
    }

    [Fact]
    public void Every_text_of_every_shipped_language_is_covered_by_the_shipped_faces()
    {
        var db = new AssetDatabase(Content());
        var service = new LocalisationService(new Workshop.Platform.Diagnostics.Log { EchoToStderr = false });
        db.LoadLocalisation(service);
        // Guards the loop below, which would prove little if no translations had been loaded.
        Assert.Contains("fr", service.Languages);
        var set = FontFace.GlyphSet(service.AllTexts());
        using var typeface = SKTypeface.FromFile(db.Load<FontFile>(FontFile.Regular).Path);
        using var font = new SKFont(typeface);
        // Spaces and control characters are skipped because they need no visible glyph.
        foreach (var cp in set)
            if (cp > 0x20 && !char.IsWhiteSpace((char)cp) && !char.IsControl((char)cp))
                Assert.True(font.GetGlyph(cp) != 0, $"no glyph for U+{cp:X4} '{(char)cp}'");
        // The thin no-break space of French typography is among the glyphs baked.
        Assert.Contains(0x202F, set);
    }

    [Fact]
    public async Task The_window_draws_with_the_fonts_shipped_in_content()
    {
        // The two paths come as separate tasks, so each is awaited on its own.
        var (regular, bold) = RaylibRenderer.LocateFonts(Content());
        Assert.Equal(Path.Combine(Content(), "Fonts", "DejaVuSans.ttf"), await regular);
        Assert.Equal(Path.Combine(Content(), "Fonts", "DejaVuSans-Bold.ttf"), await bold);
    }
}
