using Workshop.Platform.Content;

namespace Workshop.Platform.Localisation;

/// <summary>One language's texts by key, from content/Localisation/&lt;language&gt;.json.</summary>
public sealed class LocalisationTable : Asset
{
    public LocalisationTable(string language, IReadOnlyDictionary<string, string> texts)
    {
        Language = language;
        Texts = texts;
    }

    /// <summary>The language code, the file's name ("es", "en").</summary>
    public string Language { get; }
    public IReadOnlyDictionary<string, string> Texts { get; }
}
