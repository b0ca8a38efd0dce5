/*
 * Names the ambient choices; Flat is zero, hence the type's default.
 */
namespace Workshop.Platform.Rendering;

public enum AmbientMode { Flat, Skybox }
