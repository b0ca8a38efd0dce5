/*
 * Selects the exact ray or overlap test that ShapeQueries runs on a WorldShape.
 */
namespace Workshop.Platform.Physics;

internal enum ShapeKind { Box, Sphere, Capsule }
