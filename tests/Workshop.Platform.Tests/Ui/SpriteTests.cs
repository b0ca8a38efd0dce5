/*
 * Checks that Sprite.FromSvg finds a size in SVG text and rejects documents it cannot use. Small
 * inline documents cover the sources of the size and the failures, and the last test sends the
 * .svg files of the content folder through the same call.
 */
using Workshop.Platform.Content;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class SpriteTests
{
    /// <summary>
    /// The first row has both a view box and a width of 50, and the view box wins. A "px" suffix is
    /// accepted, and with no size given the sprite is 100x100.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 92' width='50'/>", 100, 92)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='64px' height='32px'/>", 64, 32)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'/>", 100, 100)]
    public void The_size_comes_from_the_view_box_else_width_and_height(string svg, float w, float h)
    {
        var s = Sprite.FromSvg(svg, "Sprites/X");
        Assert.Equal(w, s.Width);
        Assert.Equal(h, s.Height);
        Assert.Equal("Sprites/X", s.AssetName);
    }

    /// <summary>
    /// The rows are a wrong root element, malformed XML and a view box of zero width; all must end
    /// in the same exception type.
    /// </summary>
    [Theory]
    [InlineData("<html/>")]
    [InlineData("not xml at all <")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 0 10'/>")]
    public void A_document_that_is_no_usable_svg_fails_naming_the_asset(string svg)
    {
        var e = Assert.Throws<ContentException>(() => Sprite.FromSvg(svg, "Sprites/Broken"));
        Assert.Contains("Sprites/Broken", e.Message);
    }

    [Fact]
    public void Every_sprite_shipped_in_content_reads()
    {
        var dir = FindContent();
        var files = Directory.GetFiles(Path.Combine(dir, "Sprites"), "*.svg");
        // Without this check an empty folder would let the loop below pass without reading
        // anything.
        Assert.Contains(files, f => f.EndsWith("HeartFull.svg", StringComparison.Ordinal));
        foreach (var f in files)
        {
            var s = Sprite.FromSvg(File.ReadAllText(f), "Sprites/" + Path.GetFileNameWithoutExtension(f));
            Assert.True(s.Width > 0 && s.Height > 0);
        }
    }

    static string FindContent() =>
        Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/ not found beside or above the test binaries");
}
