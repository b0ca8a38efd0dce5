namespace Workshop.Platform.Rendering;

/// <summary>Draws one frame of an engine: 3D scene, screen-space canvases, then the overlay.</summary>
public interface IRenderer
{
    void Render(Engine engine);

    /// <summary>
    /// True while the renderer is still getting ready what the scene will draw (textures
    /// rasterised, shaders compiled); a loading screen stays up until it is false, so play
    /// does not begin with a stall.
    /// </summary>
    bool Preparing => false;

    /// <summary>Textures the renderer holds on the device (diagnostics: a soak run watches it stay flat).</summary>
    int LiveTextures => 0;
}
