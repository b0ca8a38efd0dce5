using Raylib_cs;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The textures a material names, rasterised from their SVG at a fixed size with mipmaps and
/// repeat wrapping and kept for the whole run: a material's look does not depend on how
/// large it is drawn, so one raster serves every surface that uses it. A texture first asked
/// for by a frame being drawn (nothing prepared it) is drawn from a small draft raster, a
/// sixteenth of the pixels, while the full one waits for <see cref="UpgradeOne"/>: the first
/// frame of the game does not stall on every texture of the menu at once.
/// </summary>
internal sealed class MaterialTextures
{
    const int Size = 512;
    const int DraftSize = 128;

    readonly TextureCache _textures;
    readonly SpriteSource _sprites;
    readonly Queue<string> _upgrades = new();
    readonly HashSet<string> _queued = new(StringComparer.Ordinal);

    public MaterialTextures(TextureCache textures, SpriteSource sprites)
    {
        _textures = textures;
        _sprites = sprites;
    }

    public Texture2D White => _textures.White;

    /// <summary>Drafts drawn now whose full raster is still to come.</summary>
    public bool UpgradesPending => _upgrades.Count > 0;

    /// <summary>The texture of <paramref name="assetName"/> for drawing now: the full one when made, else a draft; null for none, the placeholder for a picture that is missing.</summary>
    public Texture2D? Get(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        var sprite = _sprites.Get(assetName);
        if (sprite is null) return _textures.Placeholder;
        var (w, h) = Fit(sprite, Size);
        if (_textures.TryGetSprite(sprite, w, h, repeat: true, out var full)) return full;
        if (_queued.Add(assetName)) _upgrades.Enqueue(assetName);
        var (dw, dh) = Fit(sprite, DraftSize);
        return _textures.Sprite(sprite, dw, dh, repeat: true);
    }

    /// <summary>Makes the full texture of <paramref name="assetName"/> now (ahead of play, or to replace a draft).</summary>
    public void Prepare(string assetName)
    {
        var sprite = _sprites.Get(assetName);
        if (sprite is null) return;
        var (w, h) = Fit(sprite, Size);
        _textures.Sprite(sprite, w, h, repeat: true, keep: true);
    }

    /// <summary>Replaces the oldest draft by its full texture; false when there is none.</summary>
    public bool UpgradeOne()
    {
        if (_upgrades.Count == 0) return false;
        var name = _upgrades.Dequeue();
        _queued.Remove(name);
        Prepare(name);
        return true;
    }

    /// <summary>The texture sizes of <paramref name="sprite"/> as a material: the draft a frame draws first, and the full one.</summary>
    public static (int W, int H) DraftPixels(Sprite sprite) => Pixels(Fit(sprite, DraftSize));
    public static (int W, int H) FullPixels(Sprite sprite) => Pixels(Fit(sprite, Size));

    static (int W, int H) Pixels((float W, float H) size) => (TextureCache.Quantise(size.W), TextureCache.Quantise(size.H));

    static (float W, float H) Fit(Sprite sprite, int size)
    {
        float aspect = sprite.Height <= 0 ? 1 : sprite.Width / sprite.Height;
        return aspect >= 1 ? (size, size / aspect) : (size * aspect, size);
    }
}
