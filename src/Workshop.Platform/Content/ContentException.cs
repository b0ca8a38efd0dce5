/*
 * Carries a content error as one finished message, which the asset database passes on unchanged
 * when a nested load fails.
 */
namespace Workshop.Platform.Content;

/// <summary>Bad content, with one message naming file, node path and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }

    public static ContentException At(string file, string? nodePath, string? field, string problem, Exception? inner = null)
    {
        // Empty parts are left out; with all given it reads "content/Materials/Red.json at 'Lid',
        // field 'Size': problem".
        var where = file;
        if (!string.IsNullOrEmpty(nodePath)) where += $" at '{nodePath}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return inner is null ? new ContentException($"{where}: {problem}") : new ContentException($"{where}: {problem}", inner);
    }
}
