using System.Collections;

namespace Workshop.Platform.Routines;

/// <summary>The body of a reserved handle: it never runs, it only fills the place until a real run comes.</summary>
internal sealed class NoSteps : IEnumerator
{
    public static readonly NoSteps Instance = new();

    public object? Current => null;
    public bool MoveNext() => false;
    public void Reset() { }
}
