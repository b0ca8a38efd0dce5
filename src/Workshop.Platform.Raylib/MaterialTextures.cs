using Raylib_cs;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The textures a material names, rasterised from their SVG once at a fixed size with
/// mipmaps and repeat wrapping and kept for the whole run: a material's look does not depend
/// on how large it is drawn, so one raster serves every surface that uses it.
/// </summary>
internal sealed class MaterialTextures
{
    const int Size = 512;

    readonly TextureCache _textures;
    readonly SpriteSource _sprites;

    public MaterialTextures(TextureCache textures, SpriteSource sprites)
    {
        _textures = textures;
        _sprites = sprites;
    }

    public Texture2D White => _textures.White;

    /// <summary>The texture of <paramref name="assetName"/>; null for none, the placeholder for a picture that is missing.</summary>
    public Texture2D? Get(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        var sprite = _sprites.Get(assetName);
        if (sprite is null) return _textures.Placeholder;
        float aspect = sprite.Height <= 0 ? 1 : sprite.Width / sprite.Height;
        return aspect >= 1
            ? _textures.Sprite(sprite, Size, Size / aspect, repeat: true, keep: true)
            : _textures.Sprite(sprite, Size * aspect, Size, repeat: true, keep: true);
    }
}
