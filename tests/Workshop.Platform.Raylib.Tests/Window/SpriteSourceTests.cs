/*
 * Checks where SpriteSource gets its pictures: from the engine's content database once one is set,
 * otherwise from the folder held by the ContentFiles it was built with. xUnit makes a new instance
 * per test, so each test has its own engine and its own temporary root holding Sprites/Belt.svg.
 * The tests ask for names without an extension, compare sprites by reference with what the
 * database loads, and read the engine's log to see how failed lookups are reported.
 */
using Workshop.Platform.Content;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Tests.Window;

public sealed class SpriteSourceTests : IDisposable
{
    /// <summary>
    /// The 20 by 10 viewBox is the size the folder test expects back as the sprite's width and
    /// height.
    /// </summary>
    const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 20 10'><rect width='20' height='10' fill='#f00'/></svg>";
    readonly string _root = Directory.CreateTempSubdirectory("sprites").FullName;
    readonly Engine _engine = new(new EngineOptions { EchoLog = false });

    public SpriteSourceTests() => Write("Sprites/Belt.svg", Svg);

    void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    int Lines(string part) => _engine.Log.Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void With_a_database_the_picture_is_the_databases_own_and_the_disk_is_not_read_again()
    {
        var db = new AssetDatabase(_root);
        _engine.Content = db;
        // The fallback folder holds a different picture under the same name: it must not be used.
        var other = Directory.CreateTempSubdirectory("other").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(other, "Sprites"));
            File.WriteAllText(Path.Combine(other, "Sprites", "Belt.svg"), Svg.Replace("#f00", "#00f", StringComparison.Ordinal));
            var source = new SpriteSource(_engine, new ContentFiles(other, _engine.Log));

            var sprite = source.Get("Sprites/Belt");
            Assert.Same(db.Load<Sprite>("Sprites/Belt"), sprite);
            // With the file gone, a second read could not succeed, so the next Get has to answer
            // with the sprite already held.
            File.Delete(Path.Combine(_root, "Sprites", "Belt.svg"));
            Assert.Same(sprite, source.Get("Sprites/Belt"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Theory]
    [InlineData("Sprites/Missing")]
    [InlineData("../outside")]
    [InlineData("Materials/NotAPicture")]
    public void A_name_the_database_cannot_answer_draws_nothing_and_is_logged_once(string name)
    {
        Write("Materials/NotAPicture.json", "{ \"Color\": [1, 0, 0, 1] }");
        _engine.Content = new AssetDatabase(_root);
        // A null folder leaves nothing to fall back on.
        var source = new SpriteSource(_engine, new ContentFiles(null, _engine.Log));

        Assert.Null(source.Get(name));
        Assert.Null(source.Get(name));
        // Two failed Gets must leave one line, so the failure is remembered per name.
        Assert.Equal(1, Lines($"texture '{name}'"));
    }

    [Fact]
    public void Without_a_database_pictures_come_from_the_content_folder_and_a_database_set_later_takes_over()
    {
        var source = new SpriteSource(_engine, new ContentFiles(_root, _engine.Log));
        var fromDisk = source.Get("Sprites/Belt");
        Assert.NotNull(fromDisk);
        Assert.Equal((20f, 10f), (fromDisk.Width, fromDisk.Height));

        // The same source has already answered from disk; that earlier answer must not outlive the
        // arrival of a database.
        var db = new AssetDatabase(_root);
        _engine.Content = db;
        Assert.Same(db.Load<Sprite>("Sprites/Belt"), source.Get("Sprites/Belt"));
    }
}
