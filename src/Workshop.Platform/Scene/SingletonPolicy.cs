namespace Workshop.Platform.Scene;

/// <summary>What <see cref="SingletonRegistry.Get{T}(SingletonPolicy)"/> does when no living instance is registered.</summary>
public enum SingletonPolicy
{
    /// <summary>Answer null: the service registers itself when it is created.</summary>
    None = 0,
    /// <summary>Take the first active one in the scene (look-up order) and register it; null if there is none.</summary>
    FindInScene = 1,
    /// <summary>As <see cref="FindInScene"/>, and when the scene has none, create one on an object of its own.</summary>
    Create = 2,
}
