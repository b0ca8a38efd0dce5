namespace Workshop.Platform.Rendering;

public sealed record QualityPreset(string Name, int PixelLightCount, EdgeSmoothing Edges, bool Shadows)
{
    /// <summary>Samples a pixel the window is asked for when it opens at this preset (0: none).</summary>
    public int Msaa => Edges == EdgeSmoothing.Multisample ? 4 : 0;
}
