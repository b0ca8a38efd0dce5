namespace Workshop.Platform.Rendering;

/// <summary>Draws one frame of an engine: 3D scene, screen-space canvases, then the overlay.</summary>
public interface IRenderer
{
    void Render(Engine engine);

    /// <summary>Textures the renderer holds on the device (diagnostics: a soak run watches it stay flat).</summary>
    int LiveTextures => 0;
}
