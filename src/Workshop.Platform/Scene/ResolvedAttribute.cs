namespace Workshop.Platform.Scene;

/// <summary>
/// A field the engine fills once, before the behaviour's <c>Awake</c>, with the service of the
/// field's type: a behaviour marked <see cref="ServiceAttribute"/> of the scene or one that
/// survives scene changes, or a plain service the executable registered. A service that is
/// missing then is an error naming the behaviour, its object and the field, never a null
/// met in play; <see cref="CanBeNull"/> says the field may stay empty (a scene without it).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResolvedAttribute : Attribute
{
    public bool CanBeNull { get; init; }
}
