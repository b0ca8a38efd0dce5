namespace Workshop.Platform.Scene;

/// <summary>A <see cref="ResolvedAttribute"/> field found no service of its type when its behaviour woke.</summary>
public sealed class MissingServiceException(string message) : InvalidOperationException(message);
