/*
 * Tells LightPicker whether distance and range limit a light.
 */
namespace Workshop.Platform.Rendering;

/// <summary>
/// Zero is Directional, yet Light starts as Point.
/// </summary>
public enum LightKind { Directional, Point }
