using System.Text.Json;

namespace Workshop.Platform.Input;

/// <summary>The JSON settings of replay files: camelCase members, no nulls written.</summary>
public static class ReplayJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };
}
