using System.Globalization;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Localisation;

/// <summary>
/// Texts by key in the selected language. A key the selected language lacks shows the English
/// text (the language every other is translated from), and one no language has shows the key
/// itself; either is logged once. Localised labels follow <see cref="LanguageChanged"/>.
/// Composed texts are patterns with numbered places ("{0}: {1}/{2}"), so each language
/// orders its own words (<see cref="Format(string, string, object?, object?)"/>).
/// </summary>
public sealed class LocalisationService
{
    /// <summary>The language every other falls back to, key by key.</summary>
    public const string Fallback = "en";

    /// <summary>The key of each language's name in its own language ("Español", "Français").</summary>
    public const string NameKey = "LANGUAGE_NAME";

    readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    readonly Log _log;
    string _language = Fallback;

    public LocalisationService(Log log) => _log = log;

    public string Language => _language;
    public IReadOnlyCollection<string> Languages => _tables.Keys;

    /// <summary>
    /// Raised when the language changes or its texts are loaded again, to listeners in the order
    /// they came. Localised labels come and go with the panels they sit on, at every showing, so
    /// the listeners are a list kept with room rather than a multicast delegate, which is made
    /// anew at each subscription: a panel shown in play subscribes without allocating.
    /// </summary>
    public event Action? LanguageChanged
    {
        add
        {
            if (value is not null) _listeners.Add(value);
        }
        remove
        {
            // As a multicast delegate does: the last subscription of an equal handler goes.
            if (value is null) return;
            int at = _listeners.LastIndexOf(value);
            if (at >= 0) _listeners.RemoveAt(at);
        }
    }

    // Room for every localised label of a busy scene and its hidden panels.
    readonly List<Action> _listeners = new(1024);
    Action[] _telling = [];

    void TellLanguageChanged()
    {
        // Those listening when the change came are told, each once, even if one of them makes
        // another leave or join meanwhile: as a multicast delegate's invocation list.
        int n = _listeners.Count;
        if (_telling.Length < n) _telling = new Action[Math.Max(n, _telling.Length * 2)];
        _listeners.CopyTo(_telling);
        try
        {
            for (int i = 0; i < n; i++) _telling[i]();
        }
        finally
        {
            Array.Clear(_telling, 0, n);
        }
    }

    /// <summary>Raised when <see cref="SetLanguage"/> changes the language (not when texts are loaded again).</summary>
    public event Action? LanguageSet;

    /// <summary>
    /// The shipped language of <paramref name="culture"/>, else English.
    /// </summary>
    public static string LanguageFromCulture(CultureInfo culture, IReadOnlyCollection<string>? shipped = null) =>
        FromLocaleName(culture.Name, shipped);

    /// <summary>
    /// The language of the system locale (LC_ALL, LC_MESSAGES, LANG, then the current culture)
    /// when a file ships for it ("fr_CA.UTF-8" is French; "pt_BR" takes "pt-br" before "pt"), else English.
    /// </summary>
    public static string LanguageFromSystem(IReadOnlyCollection<string>? shipped = null)
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX") return FromLocaleName(s, shipped);
        }
        return LanguageFromCulture(CultureInfo.CurrentUICulture, shipped);
    }

    /// <summary>"fr_FR.UTF-8@euro", "es-MX" or "en" to the shipped code it names; English when none ships.</summary>
    public static string FromLocaleName(string locale, IReadOnlyCollection<string>? shipped = null)
    {
        shipped ??= ["es", Fallback];
        var name = locale;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        name = name.Replace('_', '-').ToLowerInvariant();
        if (shipped.Contains(name)) return name;
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        var language = dash > 0 ? name[..dash] : name;
        return shipped.Contains(language) ? language : Fallback;
    }

    /// <summary>The language a run starts in: the one asked for on the command line, else the system's.</summary>
    public static string InitialLanguage(string? requested, IReadOnlyCollection<string>? shipped = null) =>
        string.IsNullOrEmpty(requested) ? LanguageFromSystem(shipped) : requested;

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
        if (language == _language) TellLanguageChanged();
    }

    /// <summary>Whether a table of <paramref name="language"/> was loaded.</summary>
    public bool HasLanguage(string language) => _tables.ContainsKey(language);

    /// <summary>Every text of every language, for the font's glyphs.</summary>
    public IEnumerable<string> AllTexts()
    {
        foreach (var table in _tables.Values)
            foreach (var text in table.Values) yield return text;
    }

    /// <summary>The keys of English that <paramref name="language"/> lacks, in key order.</summary>
    public IReadOnlyList<string> MissingKeys(string language)
    {
        if (!_tables.TryGetValue(Fallback, out var english) || !_tables.TryGetValue(language, out var table)) return [];
        var missing = new List<string>();
        foreach (var key in english.Keys)
            if (!table.ContainsKey(key)) missing.Add(key);
        missing.Sort(StringComparer.Ordinal);
        return missing;
    }

    /// <summary>
    /// Checks every language against English once all are added: a key a language lacks is one
    /// warning naming its file and the key (the English text is shown for it), and a text whose
    /// numbered places differ from the English one is a content error naming both.
    /// </summary>
    /// <param name="fileOf">How a message names a language's file ("content/Localisation/fr.json").</param>
    /// <exception cref="ContentException">A pattern of some language does not use the places of the English one.</exception>
    public void CheckAgainstFallback(Func<string, string> fileOf)
    {
        if (!_tables.TryGetValue(Fallback, out var english)) return;
        foreach (var (language, table) in _tables.OrderBy(static t => t.Key, StringComparer.Ordinal))
        {
            foreach (var (key, text) in table)
            {
                var places = Places(text);
                var wanted = english.TryGetValue(key, out var e) ? Places(e) : places;
                if (places is null || wanted is null || !places.SetEquals(wanted))
                    throw new ContentException($"{fileOf(language)}: '{key}': the text \"{text}\" must use the places "
                        + (wanted is null ? "of a well-formed pattern" : "{" + string.Join("} {", wanted) + "}") + " as the English one does"
                        + (wanted is { Count: 0 } ? " (none)" : ""));
            }
            if (language == Fallback) continue;
            foreach (var key in MissingKeys(language))
                _log.Warn($"{fileOf(language)} has no text for '{key}'; the English one is shown");
        }
    }

    /// <summary>A language's name in that language (its <see cref="NameKey"/> text), else its code.</summary>
    public string NameOf(string language) =>
        _tables.TryGetValue(language, out var t) && t.TryGetValue(NameKey, out var name) ? name : language;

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
        TellLanguageChanged();
        LanguageSet?.Invoke();
    }

    public string Get(string key)
    {
        if (_tables.TryGetValue(_language, out var t) && t.TryGetValue(key, out var text)) return text;
        if (_language != Fallback && _tables.TryGetValue(Fallback, out var english) && english.TryGetValue(key, out var fallback))
        {
            _log.Once($"localisation key '{key}' has no {_language} text; the English one is shown");
            return fallback;
        }
        _log.Once($"missing localisation key '{key}' ({_language})");
        return key;
    }

    /// <summary>
    /// The pattern of <paramref name="key"/> in the selected language, else in English, else
    /// <paramref name="fallback"/> (the code's own, for content without the key): a composed
    /// text still reads whole when its pattern is missing.
    /// </summary>
    public string Pattern(string key, string fallback)
    {
        if (_tables.TryGetValue(_language, out var t) && t.ContainsKey(key)) return t[key];
        if (_tables.TryGetValue(Fallback, out var english) && english.ContainsKey(key)) return Get(key);
        _log.Once($"missing localisation key '{key}' ({_language}); composed as \"{fallback}\"");
        return fallback;
    }

    /// <summary>The pattern of <paramref name="key"/> (<see cref="Pattern"/>) with its numbered places filled in ("{0} {1}").</summary>
    public string Format(string key, string fallback, object? arg0, object? arg1) =>
        string.Format(CultureInfo.InvariantCulture, Pattern(key, fallback), arg0, arg1);

    /// <summary>The pattern of <paramref name="key"/> (<see cref="Pattern"/>) with its numbered places filled in ("{0}: {1}/{2}").</summary>
    public string Format(string key, string fallback, object? arg0, object? arg1, object? arg2) =>
        string.Format(CultureInfo.InvariantCulture, Pattern(key, fallback), arg0, arg1, arg2);

    /// <summary>The pattern of <paramref name="key"/> (<see cref="Pattern"/>) with its one place filled in ("Version {0}").</summary>
    public string Format(string key, string fallback, object? arg0) =>
        string.Format(CultureInfo.InvariantCulture, Pattern(key, fallback), arg0);

    /// <summary>
    /// The numbered places a text uses ({0}, {1} …), or null when it is not a well-formed
    /// pattern (a brace left open, a place that is not a number): a translation must use the
    /// same places as English, or a composed text would lose a word or throw in play.
    /// </summary>
    public static SortedSet<int>? Places(string text)
    {
        var places = new SortedSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '{' && i + 1 < text.Length && text[i + 1] == '{') { i++; continue; }
            if (c == '}' && i + 1 < text.Length && text[i + 1] == '}') { i++; continue; }
            if (c == '}') return null;
            if (c != '{') continue;
            int close = text.IndexOf('}', i);
            if (close < 0 || !int.TryParse(text.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 9) return null;
            places.Add(n);
            i = close;
        }
        return places;
    }
}
