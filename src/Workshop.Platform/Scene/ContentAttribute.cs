namespace Workshop.Platform.Scene;

/// <summary>
/// Marks a non-public field whose value comes from scene, template or asset content.
/// Public fields are bound from content without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentAttribute : Attribute;
