namespace Workshop.Platform.Content;

/// <summary>
/// A shared object loaded from content (data record, material, clip, sprite, controller).
/// Copies of scene objects keep pointing at the same asset; nothing in play changes one.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name: its path under content/ without extension ("Materials/Red").</summary>
    public string AssetName { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(AssetName) ? GetType().Name : AssetName;
}
