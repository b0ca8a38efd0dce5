using System.Text.Json;
using System.Text.Json.Nodes;
using Workshop.Platform.Storage;

namespace Workshop.Platform.Content;

/// <summary>
/// What a loader gets for one file: the asset's name, where the file is, its text, and the
/// database to resolve the assets it refers to. Errors raised through <see cref="Error"/> name
/// the file the way every other content error does.
/// </summary>
public sealed class AssetLoadContext
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    string? _text;

    internal AssetLoadContext(AssetDatabase database, string name, string filePath, string displayPath)
    {
        Database = database;
        Name = name;
        FilePath = filePath;
        DisplayPath = displayPath;
    }

    public AssetDatabase Database { get; }
    /// <summary>The asset name ("Audio/Oven_Cook").</summary>
    public string Name { get; }
    /// <summary>Full path of the file on disk.</summary>
    public string FilePath { get; }
    /// <summary>How messages name the file ("content/Audio/Oven_Cook.json").</summary>
    public string DisplayPath { get; }
    /// <summary>The file's last path segment without extension ("Oven_Cook").</summary>
    public string ShortName => Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>No content file is larger; a bigger one is a mistake (a dump, a wrong file) read whole for nothing.</summary>
    public const long MaxFileBytes = 16L << 20;

    public string Text => _text ??= ReadText();

    string ReadText()
    {
        try
        {
            // One reader for every content file: a FIFO or a device in content/ is refused instead
            // of blocking the start, a byte-order mark is accepted, and bytes that are not UTF-8 are an error.
            return SafeFile.ReadAllText(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw Error(null, null, Plain(e.Message));
        }
    }

    // The path is already at the head of every content error.
    string Plain(string message) => message.Replace(FilePath + " ", "the file ", StringComparison.Ordinal);

    /// <summary>The file as JSON (comments and trailing commas allowed, duplicate keys refused).</summary>
    public JsonNode ParseJson()
    {
        try
        {
            return JsonNode.Parse(Text, documentOptions: JsonOptions)
                ?? throw Error(null, null, "the file holds only 'null'");
        }
        catch (JsonException e)
        {
            throw Error(null, null, DescribeJsonError(e));
        }
    }

    /// <summary>The file as a JSON object; anything else is an error.</summary>
    public JsonObject ParseJsonObject() =>
        ParseJson() as JsonObject ?? throw Error(null, null, "expected a JSON object at the top level");

    /// <summary>One content error naming this file, the node path inside it and the field.</summary>
    public ContentException Error(string? nodePath, string? field, string problem) =>
        ContentException.At(DisplayPath, nodePath, field, problem);

    internal static string DescribeJsonError(JsonException e)
    {
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        return e.LineNumber is long line
            ? $"invalid JSON at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}"
            : $"invalid JSON: {message}";
    }
}
