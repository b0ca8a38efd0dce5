using Workshop.Platform.Content;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// What the first frame of the scene already built will rasterise, listed on the frame loop
/// before the window opens and handed to worker threads: the draft of every texture and
/// normal map that a switched-on mesh renderer's material names, then their full sizes (the
/// drafts' replacements a few frames later). Pictures missing from the content are left to
/// the frame loop, which says so in the log.
/// </summary>
internal static class FirstFramePictures
{
    public static List<PicturePrefetch.Request> Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var drafts = new List<PicturePrefetch.Request>();
        var full = new List<PicturePrefetch.Request>();
        if (engine.Content is not { } db) return drafts;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var renderer in engine.FindObjectsOfType<MeshRenderer>())
        {
            if (!renderer.Enabled || renderer.Material is not { } m) continue;
            foreach (var name in new[] { m.Texture, m.NormalMap })
            {
                if (string.IsNullOrEmpty(name) || !seen.Add(name) || Sprite(db, name) is not { } sprite) continue;
                var (dw, dh) = MaterialTextures.DraftPixels(sprite);
                drafts.Add(new(sprite.Svg, dw, dh, Mipmaps: true));
                var (fw, fh) = MaterialTextures.FullPixels(sprite);
                full.Add(new(sprite.Svg, fw, fh, Mipmaps: true));
            }
        }
        drafts.AddRange(full);
        return drafts;
    }

    static Sprite? Sprite(AssetDatabase db, string name)
    {
        try
        {
            return db.TryLoad<Sprite>(name, out var sprite) ? sprite : null;
        }
        catch (ContentException)
        {
            return null;
        }
    }
}
