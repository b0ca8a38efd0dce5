namespace Workshop.Platform.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view; element positions are window pixels.</summary>
    ScreenSpace,
    /// <summary>
    /// Hangs over a point of the world (an oven's progress bar): drawn as a screen-space
    /// panel whose pivot follows the main camera's projection of the canvas object's world
    /// position, with its elements laid out in pixels around that point. The object's own
    /// rotation and scale are not applied, so the panel always faces the player, upright.
    /// </summary>
    WorldSpace,
}
