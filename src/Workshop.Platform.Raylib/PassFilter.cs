using Workshop.Platform.Rendering;

namespace Workshop.Platform.Raylib;

/// <summary>
/// What the benchmark's pass costs leave out of a frame, or count in it: a frame drawn without
/// one part, against a whole one, is what that part costs, and the samples each part's draws
/// write are the pixels it shades. Never set in play.
/// </summary>
internal sealed class PassFilter
{
    /// <summary>Mesh renderers not drawn at all (nor cast into the shadow map); null: every one.</summary>
    public Func<MeshRenderer, bool>? Hidden { get; set; }
    public bool NoShadows { get; set; }
    public bool NoParticles { get; set; }
    /// <summary>The scene drawn straight into the window even where the preset filters its edges.</summary>
    public bool NoEdgeFilter { get; set; }

    /// <summary>
    /// When set, the next frame draws each object on its own, counts the samples each one's draw
    /// wrote into its part's entry (<see cref="Samples"/>), then clears this.
    /// </summary>
    public Func<MeshRenderer, int>? CountBy { get; set; }

    /// <summary>Parts counted: the renderers' parts from <see cref="CountBy"/>, then <see cref="ShadowPart"/> and <see cref="ParticlePart"/>.</summary>
    public long[] Samples { get; } = new long[16];

    /// <summary>Triangles each part's draws sent in the counted frames.</summary>
    public long[] Triangles { get; } = new long[16];

    /// <summary>Samples a rectangle over the whole window wrote in the counted frames: what one screen counts, whatever the GL counts per pixel.</summary>
    public long ScreenSamples { get; set; }

    public const int ShadowPart = 14, ParticlePart = 15;
}
