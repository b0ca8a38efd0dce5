using Workshop.Platform.Scene;

namespace Workshop.Game.Data;

/// <summary>One row of layout cells of a level, kept for the level designers' tools.</summary>
[Serializable]
public sealed class MatrixContainer
{
    public SceneObject?[] list;

    public MatrixContainer(int size) => list = new SceneObject?[Math.Max(0, size)];

    // Content binding and copying build records through a parameterless constructor.
    MatrixContainer() : this(0) { }
}
