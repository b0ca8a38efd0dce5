/*
 * Wraps one JSON element together with the asset name and the path that led to it, so that typed
 * readers can report exactly where a value went wrong. Parse opens the text and Root wraps the top
 * object; Child and Items then step down, each lengthening the path. The readers check kind and
 * range and throw the ContentException built by Error. The elements read from the JsonDocument, so
 * everything must be read before that document is disposed, as SoundRecipe.Parse does inside its
 * using scope.
 */
using System.Globalization;
using System.Text.Json;
using Workshop.Platform.Content;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Reads one object of a recipe or music file and names the field (as a path like
/// "voices[2].filter.q") in every error, so bad content fails at load with a clear message.
/// </summary>
internal readonly struct RecipeJson
{
    readonly string _asset;
    readonly string _path;

    public RecipeJson(string asset, string path, JsonElement element)
    {
        _asset = asset;
        _path = path;
        Element = element;
    }

    public JsonElement Element { get; }
    public string Asset => _asset;
    public string Path => _path;

    /// <summary>
    /// The caller owns the returned document and must dispose it. Comments and trailing commas are
    /// accepted; a syntax error is rethrown as a ContentException so that it carries the asset
    /// name.
    /// </summary>
    public static JsonDocument Parse(string json, string asset)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw ContentException.At(asset, null, null, $"not valid JSON: {e.Message}");
        }
    }

    public static RecipeJson Root(JsonDocument doc, string asset)
    {
        var r = new RecipeJson(asset, "", doc.RootElement);
        r.RequireObject();
        return r;
    }

    /// <summary>
    /// Within "voices[2]", the field "filter" gives "voices[2].filter", a field starting with "["
    /// is joined without a dot, and an empty field means this element itself. The length test must
    /// come before field[0], which would throw on an empty string.
    /// </summary>
    public string FieldPath(string field) =>
        _path.Length == 0 ? field : field.Length == 0 ? _path : field[0] == '[' ? _path + field : _path + "." + field;

    public ContentException Error(string field, string problem) => ContentException.At(_asset, null, FieldPath(field), problem);

    public void RequireObject()
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Error("", $"expected an object, found {Describe(Element)}");
    }

    /// <summary>Refuses members that are not in <paramref name="known"/>: a typo must not pass silently.</summary>
    public void OnlyFields(params string[] known)
    {
        // Names are compared exactly, so "Wave" is refused where "wave" is known. The element must
        // already be known to be an object, since enumerating members of another kind throws.
        foreach (var p in Element.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Error(p.Name, $"unknown field (expected one of: {string.Join(", ", known)})");
    }

    /// <summary>
    /// An explicit null counts as absent: optional readers then return their fallback or null, and
    /// required ones report "is required". The element must be an object, because TryGetProperty
    /// throws on other kinds.
    /// </summary>
    public bool Has(string name) => Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    JsonElement Get(string name) => Element.GetProperty(name);

    /// <summary>
    /// The fallback is not range-checked, so a caller can pass one outside min..max to recognise an
    /// absent field, as VoiceParser does with 0 for "step".
    /// </summary>
    public float Number(string name, float fallback, float min, float max) =>
        Has(name) ? CheckRange(name, ReadNumber(name, Get(name)), min, max) : fallback;

    public float? OptionalNumber(string name, float min, float max) =>
        Has(name) ? CheckRange(name, ReadNumber(name, Get(name)), min, max) : null;

    public float RequiredNumber(string name, float min, float max)
    {
        if (!Has(name)) throw Error(name, "is required");
        return CheckRange(name, ReadNumber(name, Get(name)), min, max);
    }

    public int Int(string name, int fallback, int min, int max)
    {
        if (!Has(name)) return fallback;
        var v = Get(name);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for values such as 1.5 or 3000000000, which therefore get the same error.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error(name, $"expected a whole number, found {Describe(v)}");
        if (i < min || i > max) throw Error(name, $"{i} is outside {min}..{max}");
        return i;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!Has(name)) return fallback;
        var v = Get(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"expected true or false, found {Describe(v)}"),
        };
    }

    public string? String(string name)
    {
        if (!Has(name)) return null;
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.String) throw Error(name, $"expected a string, found {Describe(v)}");
        return v.GetString();
    }

    /// <summary>
    /// Only an absent or null member fails here; an empty string is returned as it is.
    /// </summary>
    public string RequiredString(string name) => String(name) ?? throw Error(name, "is required");

    /// <summary>A frequency written as Hz or as a note name ("A4").</summary>
    public float? Frequency(string name)
    {
        if (!Has(name)) return null;
        return ReadFrequency(name, Get(name));
    }

    /// <summary>
    /// Takes the element separately from its name so that array entries can be read too:
    /// VoiceParser passes "notes[1]" with that entry. Note names are range-checked after
    /// conversion, just like plain Hz.
    /// </summary>
    public float ReadFrequency(string field, JsonElement v)
    {
        float f;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (!Pitch.TryParse(s, out f)) throw Error(field, $"'{s}' is not a note name (like C4, F#3, Bb5)");
        }
        else if (v.ValueKind == JsonValueKind.Number) f = v.GetSingle();
        else throw Error(field, $"expected Hz or a note name, found {Describe(v)}");
        return CheckRange(field, f, 1f, 20000f);
    }

    /// <summary>
    /// The child is checked to be an object here, so callers can go straight to OnlyFields and the
    /// readers.
    /// </summary>
    public RecipeJson? Child(string name)
    {
        if (!Has(name)) return null;
        var c = new RecipeJson(_asset, FieldPath(name), Get(name));
        c.RequireObject();
        return c;
    }

    public RecipeJson RequiredChild(string name) => Child(name) ?? throw Error(name, "is required");

    /// <summary>The elements of the array <paramref name="name"/>; empty when absent.</summary>
    public List<RecipeJson> Items(string name, bool required)
    {
        // Entries are not checked for kind, since an array may hold objects (voices) or plain
        // values (notes); the caller must do that. When required, an empty array is an error as
        // well as an absent one.
        var list = new List<RecipeJson>();
        if (!Has(name))
        {
            if (required) throw Error(name, "is required");
            return list;
        }
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"expected an array, found {Describe(v)}");
        int i = 0;
        foreach (var e in v.EnumerateArray()) list.Add(new RecipeJson(_asset, FieldPath(name) + $"[{i++}]", e));
        if (required && list.Count == 0) throw Error(name, "must not be empty");
        return list;
    }

    float ReadNumber(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(name, $"expected a number, found {Describe(v)}");
        float f = v.GetSingle();
        // A number too large for a float, such as 1e99, is valid JSON but reads as infinity.
        if (!float.IsFinite(f)) throw Error(name, "is not a finite number");
        return f;
    }

    float CheckRange(string name, float f, float min, float max)
    {
        // Both limits are inclusive. The invariant culture keeps the decimal point in the message
        // the same on every machine.
        if (f < min || f > max)
            throw Error(name, string.Create(CultureInfo.InvariantCulture, $"{f} is outside {min}..{max}"));
        return f;
    }

    /// <summary>
    /// Numbers are shown as written in the file. Has filters out null members, so "null" turns up
    /// for a null array entry or a null root.
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };
}
