namespace Workshop.Platform.Rendering;

/// <summary>Draws one frame of an engine: 3D scene, screen-space canvases, then the overlay.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}
