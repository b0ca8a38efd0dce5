using Workshop.Platform.Content;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Every synthesised clip of a content folder, rendered once and kept by asset name
/// ("Audio/Oven_Cook", "Music/Game_Music"). Rendering is pure and runs in parallel at start-up.
/// </summary>
public sealed class AudioLibrary
{
    public const string SoundFolder = "Audio";
    public const string MusicFolder = "Music";

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public int Count => _clips.Count;
    public IEnumerable<string> Names => _clips.Keys;

    public AudioClip? Get(string assetName) => _clips.TryGetValue(assetName, out var c) ? c : null;
    public bool TryGet(string assetName, out AudioClip clip) => _clips.TryGetValue(assetName, out clip!);

    /// <summary>The clip of one file: music under "Music/", sound recipes elsewhere.</summary>
    public static AudioClip Render(string assetName, string json) =>
        assetName.StartsWith(MusicFolder + "/", StringComparison.Ordinal)
            ? MusicPiece.FromJson(json, assetName)
            : SoundRecipe.FromJson(json, assetName);

    /// <summary>The file name without its folder: "Music/Game_Music" is "Game_Music".</summary>
    public static string ShortName(string assetName)
    {
        int slash = assetName.LastIndexOf('/');
        return slash < 0 ? assetName : assetName[(slash + 1)..];
    }

    /// <summary>Renders content/Audio/*.json and content/Music/*.json under <paramref name="contentRoot"/>.</summary>
    public static AudioLibrary Load(string contentRoot)
    {
        var files = new List<(string Name, string Path)>();
        foreach (var folder in new[] { SoundFolder, MusicFolder })
        {
            var dir = System.IO.Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.GetFiles(dir, "*.json"))
                files.Add((folder + "/" + System.IO.Path.GetFileNameWithoutExtension(path), path));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var clips = new AudioClip?[files.Count];
        var errors = new Exception?[files.Count];
        // The long music pieces go first so they do not finish last on their own.
        var order = Enumerable.Range(0, files.Count).OrderByDescending(i => new FileInfo(files[i].Path).Length).ToArray();
        Parallel.ForEach(order, i =>
        {
            try { clips[i] = Render(files[i].Name, File.ReadAllText(files[i].Path)); }
            catch (ContentException e) { errors[i] = e; }
            catch (IOException e) { errors[i] = new ContentException($"{files[i].Name}: cannot be read: {e.Message}", e); }
        });
        // Report the first bad file by name, whichever thread met it first.
        foreach (var e in errors)
            if (e is not null) throw e;

        var lib = new AudioLibrary();
        for (int i = 0; i < files.Count; i++) lib._clips[files[i].Name] = clips[i]!;
        return lib;
    }
}
