using System.Numerics;
using Workshop.Platform.Content;
using Workshop.Platform.Mathematics;

namespace Workshop.Platform.Rendering;

/// <summary>Surface look: colour, optional texture (a sprite asset name), emission and texture offsets per slot.</summary>
public sealed class Material : Asset
{
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    /// <summary>Asset name of the texture picture (an SVG sprite), or null for plain colour.</summary>
    public string? Texture;
    public string? NormalMap;
    public float Smoothness = 0.3f;
    public bool Transparent;
    /// <summary>How often the texture pictures repeat across the mesh's texture coordinates.</summary>
    public Vector2 Tiling = Vector2.One;
    [NonSerialized] public readonly Dictionary<string, Vector2> TextureOffsets = new(StringComparer.Ordinal);

    public Material() { }

    public Material(Material other)
    {
        AssetName = other.AssetName;
        Color = other.Color;
        Emission = other.Emission;
        Texture = other.Texture;
        NormalMap = other.NormalMap;
        Smoothness = other.Smoothness;
        Transparent = other.Transparent;
        Tiling = other.Tiling;
        foreach (var (k, v) in other.TextureOffsets) TextureOffsets[k] = v;
    }

    public Vector2 GetTextureOffset(string slot) => TextureOffsets.TryGetValue(slot, out var v) ? v : Vector2.Zero;
    public void SetTextureOffset(string slot, Vector2 offset) => TextureOffsets[slot] = offset;
}
