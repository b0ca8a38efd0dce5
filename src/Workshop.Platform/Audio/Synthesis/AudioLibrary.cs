using Workshop.Platform.Content;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Every synthesised clip of a content folder, kept by asset name ("Audio/Oven_Cook",
/// "Music/Game_Music"). <see cref="Prepare"/> only reads and checks the recipes, which is
/// quick, and hands out clips whose length is already known; <see cref="BeginRendering"/>
/// then synthesises them on worker threads, so the game's first frame does not wait for its
/// music. <see cref="Load"/> does both and waits, for tools and tests.
/// </summary>
public sealed class AudioLibrary
{
    public const string SoundFolder = "Audio";
    public const string MusicFolder = "Music";

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    // Render order: the longest recipes first, so they do not finish last on their own.
    readonly List<AudioClip> _order = new();
    Task? _rendering;

    public int Count => _clips.Count;
    public IEnumerable<string> Names => _clips.Keys;

    public AudioClip? Get(string assetName) => _clips.TryGetValue(assetName, out var c) ? c : null;
    public bool TryGet(string assetName, out AudioClip clip) => _clips.TryGetValue(assetName, out clip!);

    /// <summary>The clip of one file, rendered now: music under "Music/", sound recipes elsewhere.</summary>
    public static AudioClip Render(string assetName, string json) =>
        IsMusic(assetName)
            ? MusicPiece.FromJson(json, assetName)
            : SoundRecipe.FromJson(json, assetName);

    /// <summary>
    /// The clip of one file with its recipe checked now and its samples rendered later
    /// (<see cref="AudioClip.BeginRendering"/>, or the first read of its samples). The samples
    /// are exactly those <see cref="Render"/> gives.
    /// </summary>
    public static AudioClip Defer(string assetName, string json)
    {
        if (IsMusic(assetName))
        {
            var piece = MusicPiece.Parse(json, assetName);
            int count = Math.Max(1, (int)Math.Round(piece.Length * (double)MusicPiece.SampleRate));
            return AudioClip.Deferred(assetName, count, MusicPiece.SampleRate, 1, streaming: true, seamless: true,
                () => piece.Render(assetName).Samples);
        }
        var recipe = SoundRecipe.Parse(json, assetName);
        float seconds = recipe.Length ?? recipe.NaturalLength();
        int samples = Math.Max(1, (int)MathF.Ceiling(seconds * SoundRecipe.SampleRate));
        return AudioClip.Deferred(assetName, samples, SoundRecipe.SampleRate, 1, streaming: false, seamless: recipe.Loop,
            () => recipe.Render(assetName).Samples);
    }

    static bool IsMusic(string assetName) => assetName.StartsWith(MusicFolder + "/", StringComparison.Ordinal);

    /// <summary>The file name without its folder: "Music/Game_Music" is "Game_Music".</summary>
    public static string ShortName(string assetName)
    {
        int slash = assetName.LastIndexOf('/');
        return slash < 0 ? assetName : assetName[(slash + 1)..];
    }

    /// <summary>Renders content/Audio/*.json and content/Music/*.json under <paramref name="contentRoot"/> and waits for all of them.</summary>
    public static AudioLibrary Load(string contentRoot)
    {
        var lib = Prepare(contentRoot);
        lib.BeginRendering().GetAwaiter().GetResult();
        foreach (var clip in lib._order)
            if (clip.Failure is { } failure)
                throw failure as ContentException ?? new ContentException($"{clip.AssetName}: {failure.Message}", failure);
        return lib;
    }

    /// <summary>Reads and checks every recipe under <paramref name="contentRoot"/>; nothing is rendered yet.</summary>
    /// <exception cref="ContentException">A recipe is malformed or cannot be read: the first such file by name.</exception>
    public static AudioLibrary Prepare(string contentRoot)
    {
        var files = new List<(string Name, string Path, long Size)>();
        foreach (var folder in new[] { SoundFolder, MusicFolder })
        {
            var dir = System.IO.Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.GetFiles(dir, "*.json"))
                files.Add((folder + "/" + System.IO.Path.GetFileNameWithoutExtension(path), path, new FileInfo(path).Length));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var lib = new AudioLibrary();
        foreach (var (name, path, _) in files)
        {
            string json;
            try { json = Storage.SafeFile.ReadAllText(path, Content.AssetLoadContext.MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new ContentException($"{name}: cannot be read: {e.Message}", e);
            }
            lib._clips[name] = Defer(name, json);
        }
        files.Sort((a, b) => b.Size.CompareTo(a.Size));
        foreach (var f in files) lib._order.Add(lib._clips[f.Name]);
        return lib;
    }

    /// <summary>
    /// Starts rendering every clip on worker threads, the longest first; the task ends when
    /// all are done. Calling it again returns the same task.
    /// </summary>
    public Task BeginRendering()
    {
        if (_rendering is not null) return _rendering;
        var tasks = new Task[_order.Count];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = _order[i].BeginRendering();
        return _rendering = Task.WhenAll(tasks);
    }

    /// <summary>Whether every clip has its samples.</summary>
    public bool AllReady
    {
        get
        {
            foreach (var c in _order) if (!c.IsReady) return false;
            return true;
        }
    }
}
