namespace Workshop.Platform.Animation;

/// <summary>What a curve drives on the object at its path.</summary>
internal enum AnimatedProperty { Position, Rotation, Scale, Color }
