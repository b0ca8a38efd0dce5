using Workshop.Platform;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// A sprite drawn once into pixels, for a raw image that otherwise shows video frames. Drawn
/// on first use, when the window's rasteriser is there; without one it stays empty.
/// </summary>
public sealed class StillTexture : ITexture
{
    readonly Engine _engine;
    readonly Sprite? _sprite;
    byte[]? _pixels;

    public StillTexture(Engine engine, Sprite? sprite, int width, int height)
    {
        _engine = engine;
        _sprite = sprite;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public int Version { get; private set; }

    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            if (_pixels is null && _sprite is not null && _engine.Services.Get<ISvgRasteriser>() is { } raster)
            {
                var px = new byte[Width * Height * 4];
                if (raster.Rasterise(_sprite.Svg, Width, Height, px))
                {
                    _pixels = px;
                    Version++;
                }
            }
            return _pixels;
        }
    }
}
