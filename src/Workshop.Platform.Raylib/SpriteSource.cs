using Workshop.Platform.Content;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Pictures that materials name by asset ("Sprites/Belt"): taken from the engine's content
/// database when it has one, so each SVG is read and parsed once for the whole game, and
/// from the content folder on disk only when no database is set (the demo). A missing or
/// unreadable picture is answered with null, and logged once, every time it is asked for.
/// </summary>
internal sealed class SpriteSource
{
    readonly Engine _engine;
    readonly ContentFiles _files;
    readonly Dictionary<string, Sprite?> _known = new(StringComparer.Ordinal);
    AssetDatabase? _knownFrom;

    public SpriteSource(Engine engine, ContentFiles files)
    {
        _engine = engine;
        _files = files;
    }

    public Sprite? Get(string assetName)
    {
        var db = _engine.Content;
        // A database set (or swapped) after start-up answers from then on.
        if (!ReferenceEquals(db, _knownFrom))
        {
            _known.Clear();
            _knownFrom = db;
        }
        if (_known.TryGetValue(assetName, out var sprite)) return sprite;
        sprite = db is null ? _files.Sprite(assetName) : FromDatabase(db, assetName);
        _known[assetName] = sprite;
        return sprite;
    }

    Sprite? FromDatabase(AssetDatabase db, string assetName)
    {
        try
        {
            if (db.TryLoad<Sprite>(assetName, out var sprite)) return sprite;
            _engine.Log.Write($"texture '{assetName}' not found in the content; drawing the placeholder");
        }
        catch (ContentException e)
        {
            _engine.Log.Write($"texture '{assetName}' could not be read: {e.Message}");
        }
        return null;
    }
}
