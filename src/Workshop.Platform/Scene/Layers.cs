namespace Workshop.Platform.Scene;

/// <summary>Object layers; ray casts filter by a mask of these.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public const int DefaultMask = ~(1 << IgnoreRaycast);
    public const int AllMask = ~0;

    public static int NameToLayer(string name) => name switch
    {
        "Default" => Default,
        "IgnoreRaycast" or "Ignore Raycast" => IgnoreRaycast,
        "UI" => UI,
        _ => -1,
    };
}
