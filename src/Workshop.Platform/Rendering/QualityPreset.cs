/*
 * Holds one immutable quality level, compared by value; QualitySettings indexes four.
 */
namespace Workshop.Platform.Rendering;

public sealed record QualityPreset(string Name, int PixelLightCount, int Msaa, bool Shadows);
