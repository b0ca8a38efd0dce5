using System.Globalization;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Localisation;

/// <summary>
/// Texts by key in the selected language. A missing key shows the key itself and is logged
/// once. Localised labels follow <see cref="LanguageChanged"/>.
/// </summary>
public sealed class LocalisationService
{
    readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    readonly Log _log;
    string _language = "en";

    public LocalisationService(Log log) => _log = log;

    public string Language => _language;
    public IReadOnlyCollection<string> Languages => _tables.Keys;

    public event Action? LanguageChanged;

    /// <summary>Spanish for an "es*" locale, English otherwise.</summary>
    public static string LanguageFromCulture(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName.Equals("es", StringComparison.OrdinalIgnoreCase) ? "es" : "en";

    /// <summary>Spanish when the system locale (LC_ALL, LC_MESSAGES, LANG, then the current culture) is "es*".</summary>
    public static string LanguageFromSystem()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX")
                return s.StartsWith("es", StringComparison.OrdinalIgnoreCase) ? "es" : "en";
        }
        return LanguageFromCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>The language a run starts in: the one asked for on the command line, else the system's.</summary>
    public static string InitialLanguage(string? requested) =>
        string.IsNullOrEmpty(requested) ? LanguageFromSystem() : requested;

    /// <summary>
    /// Whether <paramref name="code"/> has the shape of a language file's name: two or three
    /// lower-case letters, with an optional region ("pt-br").
    /// </summary>
    public static bool IsLanguageCode(string code)
    {
        int letters = 0, i = 0;
        for (; i < code.Length && code[i] is >= 'a' and <= 'z'; i++) letters++;
        if (letters is < 2 or > 3) return false;
        if (i == code.Length) return true;
        if (code[i] != '-' || code.Length - i - 1 is < 2 or > 4) return false;
        for (i++; i < code.Length; i++)
            if (code[i] is not (>= 'a' and <= 'z' or >= '0' and <= '9')) return false;
        return true;
    }

    public void AddTable(string language, IReadOnlyDictionary<string, string> texts)
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in texts) t[k] = v;
        _tables[language] = t;
        // Labels already showing this language pick up the new texts.
        if (language == _language) LanguageChanged?.Invoke();
    }

    public bool HasKey(string key) => _tables.TryGetValue(_language, out var t) && t.ContainsKey(key);

    public void SetLanguage(string language)
    {
        if (!_tables.ContainsKey(language) && _tables.Count > 0)
        {
            _log.Once($"unknown language '{language}'");
            return;
        }
        if (_language == language) return;
        _language = language;
        LanguageChanged?.Invoke();
    }

    public string Get(string key)
    {
        if (_tables.TryGetValue(_language, out var t) && t.TryGetValue(key, out var text)) return text;
        _log.Once($"missing localisation key '{key}' ({_language})");
        return key;
    }
}
