using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Xml;
using Workshop.Platform.Localisation;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Content;

/// <summary>
/// Every file under a content root, read by name: the path under the root without extension,
/// with '/' between folders ("Templates/Stations/MagicOven"). Each asset is parsed once, by the
/// loader registered for its folder and extension, and cached. Names with "..", an absolute
/// path, a drive letter or a backslash are refused. Every content error is one
/// <see cref="ContentException"/> naming the file, the node path and the field.
/// </summary>
public sealed class AssetDatabase : ISceneSource
{
    sealed record LoaderEntry(string Folder, string Extension, Func<AssetLoadContext, object> Load);

    public const string TemplatesFolder = "Templates/";
    public const string ScenesFolder = "Scenes/";
    public const string MaterialsFolder = "Materials/";
    public const string SpritesFolder = "Sprites/";
    public const string LocalisationFolder = "Localisation/";
    public const string FontsFolder = "Fonts/";

    readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    readonly List<string> _loading = new();
    readonly List<LoaderEntry> _loaders = new();
    readonly HashSet<Assembly> _assemblies = new();
    readonly Dictionary<string, List<Type>> _behaviourTypes = new(StringComparer.Ordinal);
    readonly HashSet<string> _instanceBases = new(StringComparer.Ordinal);

    public AssetDatabase(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new ContentException($"content folder '{Root}' not found");
        DisplayRoot = Path.GetFileName(Path.TrimEndingDirectorySeparator(Root));
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            // Hidden files (editor swap files, .gitkeep), notes for designers and licences are not assets.
            if (rel.Split('/').Any(static p => p.StartsWith('.')) || rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
                || rel.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)) continue;
            var name = AssetNames.FromFile(Root, file);
            if (_files.TryGetValue(name, out var other))
                throw new ContentException($"{Display(file)} and {Display(other)} share the asset name '{name}'");
            _files[name] = file;
        }

        RegisterAssembly(typeof(AssetDatabase).Assembly);
        RegisterLoader(TemplatesFolder, "json", static c => new TemplateReader(c.Database, c.DisplayPath).ReadTemplate(c.ParseJson()));
        RegisterLoader(ScenesFolder, "json", static c => new SceneAsset(new TemplateReader(c.Database, c.DisplayPath).ReadScene(c.ParseJson())));
        RegisterDataAsset<Material>(MaterialsFolder);
        RegisterLoader(SpritesFolder, "svg", LoadSprite);
        RegisterLoader(LocalisationFolder, "json", LoadLocalisationTable);
        RegisterLoader(FontsFolder, "ttf", LoadFont);
    }

    /// <summary>Full path of the content folder.</summary>
    public string Root { get; }

    /// <summary>How messages name the root ("content").</summary>
    string DisplayRoot { get; }

    /// <summary>Every asset name, in ordinal order.</summary>
    public IEnumerable<string> Names => _files.Keys;

    /// <summary>Every asset file as its path under the root ('/' between folders) and its full path, in asset-name order.</summary>
    internal IEnumerable<(string Relative, string Path)> Files()
    {
        foreach (var path in _files.Values) yield return (Path.GetRelativePath(Root, path).Replace('\\', '/'), path);
    }

    /// <summary>The templates that "instance" nodes of the templates and scenes loaded so far are made from.</summary>
    public IReadOnlySet<string> InstanceBases => _instanceBases;

    internal void NoteInstanceBase(string name) => _instanceBases.Add(name);

    // ---------------------------------------------------------------- registration

    /// <summary>Makes the behaviour types of <paramref name="assembly"/> available to components by simple class name.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Behaviour).IsAssignableFrom(t)) continue;
            if (!_behaviourTypes.TryGetValue(t.Name, out var list)) _behaviourTypes[t.Name] = list = new List<Type>(1);
            list.Add(t);
        }
    }

    /// <summary>Every .json under <paramref name="folderPrefix"/> is a <typeparamref name="T"/> whose fields are bound like a component's.</summary>
    public void RegisterDataAsset<T>(string folderPrefix) where T : Asset, new() =>
        RegisterLoader(folderPrefix, "json", c =>
        {
            var record = new T { AssetName = c.Name };
            new FieldBinder(c.Database, c.DisplayPath).BindFields(record, c.ParseJsonObject(), null, null);
            (record as IValidatedAsset)?.Validate(c.DisplayPath);
            return record;
        });

    /// <summary>
    /// Parses files of <paramref name="extension"/> under <paramref name="folderPrefix"/> with
    /// <paramref name="loader"/>. The longest matching folder wins; registering a folder and
    /// extension again replaces the earlier loader.
    /// </summary>
    public void RegisterLoader(string folderPrefix, string extension, Func<AssetLoadContext, object> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var folder = AssetNames.Folder(folderPrefix);
        var ext = "." + extension.TrimStart('.').ToLowerInvariant();
        _loaders.RemoveAll(l => l.Folder == folder && l.Extension == ext);
        _loaders.Add(new LoaderEntry(folder, ext, loader));
    }

    /// <summary>The behaviour type content names <paramref name="simpleName"/>; null with the reason when unknown or ambiguous.</summary>
    internal Type? ResolveBehaviourType(string simpleName, out string? problem)
    {
        problem = null;
        if (_behaviourTypes.TryGetValue(simpleName, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"component type '{simpleName}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        problem = $"unknown component type '{simpleName}'";
        return null;
    }

    // ---------------------------------------------------------------- loading

    public bool Exists(string name)
    {
        AssetNames.Check(name);
        return _files.ContainsKey(name);
    }

    /// <summary>The asset named <paramref name="name"/>, parsed on first use.</summary>
    public object Load(string name)
    {
        AssetNames.Check(name);
        if (_cache.TryGetValue(name, out var cached)) return cached;
        if (!_files.TryGetValue(name, out var file))
            throw new ContentException($"no asset named '{name}' under {DisplayRoot}/");
        if (_loading.Contains(name))
            throw new ContentException($"{Display(file)}: it includes itself: {string.Join(" -> ", _loading.SkipWhile(n => n != name))} -> {name}");

        var loader = FindLoader(name, Path.GetExtension(file).ToLowerInvariant())
            ?? throw ContentException.At(Display(file), null, null, "no loader is registered for files of this folder and extension");
        var context = new AssetLoadContext(this, name, file, Display(file));
        _loading.Add(name);
        object value;
        try
        {
            value = loader.Load(context);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException
                                      or IOException or UnauthorizedAccessException or XmlException or InvalidCastException)
        {
            // A plugged-in parser failing its own way still reports as one content error of this file.
            throw ContentException.At(context.DisplayPath, null, null, e is JsonException je ? AssetLoadContext.DescribeJsonError(je) : e.Message, e);
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
        if (value is Asset { AssetName.Length: 0 } asset) asset.AssetName = name;
        _cache[name] = value;
        return value;
    }

    public T Load<T>(string name)
    {
        var value = Load(name);
        return value is T t ? t : throw new ContentException($"asset '{name}' is {Describe(value)}, not a {typeof(T).Name}");
    }

    /// <summary>False when there is no such asset or it is of another type; a damaged file still throws.</summary>
    public bool TryLoad<T>(string name, out T value)
    {
        if (Exists(name) && Load(name) is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> under <paramref name="folderPrefix"/>, ordered by name.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folderPrefix)
    {
        var folder = AssetNames.Folder(folderPrefix);
        var result = new List<T>();
        foreach (var name in _files.Keys)
            if (name.StartsWith(folder, StringComparison.Ordinal) && Load(name) is T t) result.Add(t);
        return result;
    }

    /// <summary>A template's root object (in no scene; <see cref="Engine.Instantiate(SceneObject)"/> copies it).</summary>
    public SceneObject LoadTemplate(string name) => Load<SceneObject>(name);

    /// <summary>Loads every asset once so that bad content fails at start-up rather than in play.</summary>
    /// <param name="progress">Called after each asset with the share done, 0 to 1.</param>
    public void LoadEverything(Action<float>? progress = null)
    {
        var names = _files.Keys.ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            Load(names[i]);
            progress?.Invoke((i + 1) / (float)names.Length);
        }
        if (names.Length == 0) progress?.Invoke(1f);
    }

    /// <summary>Adds every table of content/Localisation to <paramref name="service"/> (the file name is the language).</summary>
    /// <exception cref="ContentException">A composed text of some language does not use the places of the English one.</exception>
    public void LoadLocalisation(LocalisationService service)
    {
        foreach (var table in LoadAll<LocalisationTable>(LocalisationFolder)) service.AddTable(table.Language, table.Texts);
        service.CheckAgainstFallback(language => Display(_files[LocalisationFolder + language]));
    }

    // ---------------------------------------------------------------- scenes

    public bool HasScene(string name) => AssetNames.Problem(name) is null && _files.ContainsKey(ScenesFolder + name);

    public IReadOnlyList<SceneObject> GetSceneRoots(string name) => Load<SceneAsset>(ScenesFolder + name).Roots;

    // ---------------------------------------------------------------- built-in loaders

    LoaderEntry? FindLoader(string name, string extension)
    {
        LoaderEntry? best = null;
        foreach (var l in _loaders)
            if (l.Extension == extension && name.StartsWith(l.Folder, StringComparison.Ordinal) && (best is null || l.Folder.Length > best.Folder.Length))
                best = l;
        return best;
    }

    static object LoadSprite(AssetLoadContext c)
    {
        using var reader = XmlReader.Create(new StringReader(c.Text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
            throw c.Error(null, null, "expected an <svg> root element");
        float? width = SvgLength(reader.GetAttribute("width")), height = SvgLength(reader.GetAttribute("height"));
        if (width is null || height is null)
        {
            var box = reader.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (box is { Length: 4 } && SvgLength(box[2]) is float bw && SvgLength(box[3]) is float bh)
            {
                width ??= bw;
                height ??= bh;
            }
            else throw c.Error("svg", "width", "the <svg> element needs width and height, or a viewBox");
        }
        if (width <= 0 || height <= 0) throw c.Error("svg", "width", $"expected a positive size, got {width} x {height}");
        return new Sprite { AssetName = c.Name, Svg = c.Text, Width = width.Value, Height = height.Value };
    }

    /// <summary>An SVG length in user units; "px" is the only unit a picture sized for the screen needs.</summary>
    static float? SvgLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>A TrueType file is drawn by the window backend; here it is only checked to be one, so a bad copy fails at load.</summary>
    static object LoadFont(AssetLoadContext c)
    {
        Span<byte> head = stackalloc byte[4];
        using (var f = File.OpenRead(c.FilePath))
            if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4 || !(head.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.SequenceEqual("true"u8)))
                throw c.Error(null, null, "not a TrueType font file");
        return new FontFile(c.FilePath) { AssetName = c.Name };
    }

    static object LoadLocalisationTable(AssetLoadContext c)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in c.ParseJsonObject())
        {
            if (value is null || value.GetValueKind() != JsonValueKind.String)
                throw c.Error(null, key, $"expected a text, got {value?.ToJsonString() ?? "null"}");
            texts[key] = value.GetValue<string>();
        }
        return new LocalisationTable(c.ShortName, texts) { AssetName = c.Name };
    }

    // ---------------------------------------------------------------- messages

    string Display(string file) => DisplayRoot + "/" + Path.GetRelativePath(Root, file).Replace('\\', '/');

    internal static string Describe(object value) => value switch
    {
        SceneObject => "a template",
        _ => ("AEIOU".Contains(value.GetType().Name[0]) ? "an " : "a ") + value.GetType().Name,
    };
}
