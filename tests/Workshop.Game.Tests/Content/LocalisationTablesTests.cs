/*
 * Gathers the localisation keys that content and code use and checks the Spanish and English
 * tables against them. ContentKeys reads the JSON files outside the Localisation folder and lets
 * Collect search each tree, CodeKeys reads constants by reflection, and the first test merges both
 * and looks every key up in each Table. The remaining tests compare the two tables with each
 * other, world names with the recipe cards, and Spanish opening marks with closing ones. Files are
 * parsed straight from disk, without the game's asset database.
 */
using System.Reflection;
using System.Text.Json;
using Workshop.Game.Data;

namespace Workshop.Game.Tests.Content;

/// <summary>The shipped localisation tables against every key that content and code ask for.</summary>
public sealed class LocalisationTablesTests
{
    static readonly string ContentRoot = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;
    static readonly string[] Languages = ["es", "en"];

    static Dictionary<string, string> Table(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot, "Localisation", language + ".json")));
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        // A name that appears twice keeps its last text. A JSON null becomes an empty text, which
        // the lookup test then reports as missing; a value that is neither text nor null throws.
        foreach (var p in doc.RootElement.EnumerateObject()) t[p.Name] = p.Value.GetString() ?? "";
        return t;
    }

    /// <summary>
    /// Keys named in content: the key of every localised label, and any text held by a field
    /// whose name says it is a key ("hintKey", "QualityKeys"), each with the file it came from.
    /// </summary>
    static SortedDictionary<string, string> ContentKeys()
    {
        var keys = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            // Forward slashes let the prefix test below work on Windows too.
            var rel = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
            // The tables define keys rather than use them, so they are left out.
            if (rel.StartsWith("Localisation/", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Collect(doc.RootElement, false, rel, keys);
        }
        return keys;
    }

    /// <summary>
    /// isKey tells whether the nearest property name marks its value as a key. It carries through
    /// arrays but is decided afresh for each property: "QualityKeys": ["A", "B"] yields A and B,
    /// while "hintKey": {"text": "A"} yields nothing. The name test ignores case and looks only at
    /// the ending, so a property called "monkey" would match as well.
    /// </summary>
    static void Collect(JsonElement e, bool isKey, string file, SortedDictionary<string, string> keys)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    Collect(p.Value, p.Name.TrimStart('_').EndsWith("key", StringComparison.OrdinalIgnoreCase)
                        || p.Name.EndsWith("keys", StringComparison.OrdinalIgnoreCase), file, keys);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, isKey, file, keys);
                break;
            case JsonValueKind.String when isKey && e.GetString() is { Length: > 0 } k:
                // The first file to use a key is kept, so a report names one place even when there
                // are several.
                keys.TryAdd(k, file);
                break;
        }
    }

    /// <summary>The keys the code itself shows: the localisation-key constants shared with content.</summary>
    static IEnumerable<string> CodeKeys() =>
        typeof(Constantes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith("KEY_", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void Every_key_of_content_and_code_has_a_text_in_both_languages()
    {
        var keys = ContentKeys();
        foreach (var k in CodeKeys()) keys.TryAdd(k, nameof(Constantes));
        // An empty scan would leave nothing to look up and the test would pass, so a minimum count
        // is required first.
        Assert.True(keys.Count > 20, $"only {keys.Count} keys found: the scan is not seeing the content");
        var missing = new List<string>();
        foreach (var lang in Languages)
        {
            var t = Table(lang);
            foreach (var (key, where) in keys)
                if (!t.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text)) missing.Add($"{lang}: {key} (used in {where})");
        }
        Assert.True(missing.Count == 0, "missing texts:\n" + string.Join("\n", missing));
    }

    // The recipe cards write the six worlds' names as their games do; the texts say them the same way.
    [Theory]
    [InlineData("Pacman", "Pac-Man")]
    [InlineData("Pokemon", "Pokémon")]
    public void Every_text_names_a_world_as_the_recipe_cards_do(string wrong, string right)
    {
        // The cards are searched as raw JSON text, so the accented spelling must stand literally
        // in a file; an escaped é would not be found.
        var cards = Directory.GetFiles(Path.Combine(ContentRoot, "Templates", "Ui", "Cards"), "*.json").Select(File.ReadAllText).ToList();
        Assert.Contains(cards, c => c.Contains(right, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(Path.Combine(ContentRoot, "Localisation"), "*.json"))
            foreach (var (key, text) in Table(Path.GetFileNameWithoutExtension(file)))
                Assert.False(System.Text.RegularExpressions.Regex.IsMatch(text, $@"\b{wrong}\b"), $"{Path.GetFileName(file)} {key}: \"{wrong}\" where the cards write \"{right}\"");
    }

    [Fact]
    public void Both_languages_have_the_same_keys()
    {
        var es = Table("es");
        var en = Table("en");
        // Except works one way only, hence the second check with the tables swapped.
        Assert.Empty(es.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(es.Keys));
    }

    [Fact]
    public void Spanish_questions_and_exclamations_open_as_they_close()
    {
        var wrong = new List<string>();
        foreach (var (key, text) in Table("es"))
        {
            // Marks are counted per text and their order is not looked at: "¿Listo" fails with 1
            // against 0, but "?Listo¿" would pass.
            if (text.Count(c => c == '¡') != text.Count(c => c == '!') || text.Count(c => c == '¿') != text.Count(c => c == '?'))
                wrong.Add($"{key}: {text}");
        }
        Assert.True(wrong.Count == 0, "unbalanced ¡! or ¿?:\n" + string.Join("\n", wrong));
    }
}
