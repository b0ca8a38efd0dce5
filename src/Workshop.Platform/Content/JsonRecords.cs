using System.Text.Json;

namespace Workshop.Platform.Content;

/// <summary>
/// The JSON reader and writer of plain records the game stores in preferences: public fields
/// in declared order, compact (no white space), integers in plain decimal.
/// </summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // A null where the record declares a non-nullable member (a hand-edited "Scores": null)
        // makes the text unreadable instead of handing the game a record that breaks later.
        RespectNullableAnnotations = true,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; false for anything that is not one (never throws).</summary>
    public static bool TryFromJson<T>(string? text, out T? record)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
            return record is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = default;
            return false;
        }
    }
}
