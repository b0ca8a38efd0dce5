namespace Workshop.Platform.Rendering;

/// <summary>How a quality preset smooths the stair-steps along the edges of the 3D scene.</summary>
public enum EdgeSmoothing
{
    None,

    /// <summary>
    /// One pass over the finished scene picture that finds edges by their contrast and blends
    /// along them. Its cost is one pass over the window whatever the scene holds, and it can be
    /// switched while playing. On a software rasteriser it costs well under half of
    /// multisampling, which stores every sample of every pixel.
    /// </summary>
    Filter,

    /// <summary>
    /// Four samples a pixel in the window itself: the sharpest edges, cheap on a GPU, fixed
    /// when the window opens (a change takes effect at the next start). Where the window has
    /// no samples (under the Auto resolution, or on the start that first chose the preset),
    /// the filter smooths instead.
    /// </summary>
    Multisample,
}
