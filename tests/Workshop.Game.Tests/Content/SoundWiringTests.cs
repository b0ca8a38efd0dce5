/*
 * Checks sound wiring on the raw JSON of scenes and templates instead of on loaded objects. Find
 * reads each file, Build expands template instances into plain nodes, and Marks decides which
 * nodes match a receiver written as "type:", "tag:" or "file:". The main test then takes the
 * SoundController entry of each match and looks up every expected name in it. The last two tests
 * make sure that important receivers and belt sounds are found at all.
 */
using System.Text.Json;

namespace Workshop.Game.Tests.Content;

/// <summary>
/// Every object that is sent a sound name has an effect for it, with a clip that exists: the
/// shipped scenes and templates against the names the game sends.
/// </summary>
public sealed class SoundWiringTests
{
    static readonly string ContentRoot = DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

    /// <summary>What marks a receiver (a behaviour type, a tag, or a template file) and the names it is sent.</summary>
    public static TheoryData<string, string[]> Receivers => new()
    {
        { "type:PlayerController", ["Pick", "DropObject", "Click", "ClickMov", "InvalidClick", "Rotate"] },
        { "type:OvenBehaviour", ["GetObject", "DropObject", "Cook", "EndCook", "Burning", "Break", "Fixed"] },
        { "type:TubeBehaviour", ["GetObject", "DropObject", "Break", "Fix"] },
        { "type:PaperBehaviour", ["Trash"] },
        { "type:CintasSound", ["Init", "Loop"] },
        { "tag:Recetas", ["Open", "Close"] },
        { "file:Templates/Marks/ClickMark.json", ["Click"] },
        { "file:Templates/Marks/FloorMark.json", ["MoveClick"] },
        { "type:PlayerMenu", ["Click"] },
        { "type:PokeballMenu", ["Destroy", "Spawn"] },
        { "type:TexturizadorMenu", ["GetObject", "Cook", "EndCook", "DropObject"] },
    };

    /// <summary>A node as the loader builds it: a template instance carries the template's components and children, then its own.</summary>
    sealed record Node(string Name, string? Tag, List<JsonElement> Components, List<Node> Children);

    /// <summary>
    /// Keeps parsed templates for reuse across tests. Their JsonDocuments are left undisposed,
    /// because a JsonElement can no longer be read once its document is disposed.
    /// </summary>
    static readonly Dictionary<string, JsonElement> Templates = new(StringComparer.Ordinal);

    static JsonElement Template(string asset)
    {
        if (!Templates.TryGetValue(asset, out var t))
            Templates[asset] = t = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot, asset + ".json"))).RootElement;
        return t;
    }

    /// <summary>
    /// Expands an instance by building its template first, which may itself be an instance of
    /// another, so nesting of any depth is resolved. A template that led back to itself would
    /// recurse without end.
    /// </summary>
    static Node Build(JsonElement e)
    {
        var baseNode = e.TryGetProperty("instance", out var inst) && inst.GetString() is { } asset ? Build(Template(asset)) : null;
        // The template node's lists are taken over and extended in place. That does not alter
        // other instances, because every Build call creates new lists and only the parsed JSON is
        // cached.
        var components = baseNode?.Components ?? [];
        var children = baseNode?.Children ?? [];
        if (e.TryGetProperty("components", out var cs)) components.AddRange(cs.EnumerateArray());
        if (e.TryGetProperty("children", out var ch)) children.AddRange(ch.EnumerateArray().Select(Build));
        // The instance's own name wins over the template's, and "?" stands in when neither has
        // one.
        string name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "?" : baseNode?.Name ?? "?";
        // A tag property that is present wins even when it is null, so an instance can clear the
        // template's tag.
        string? tag = e.TryGetProperty("tag", out var g) ? g.GetString() : baseNode?.Tag;
        return new Node(name, tag, components, children);
    }

    static bool HasComponent(Node node, string type) => node.Components.Any(c => c.TryGetProperty("type", out var t) && t.GetString() == type);

    /// <summary>
    /// Splitting into at most two parts cuts at the first colon only. A receiver without a colon
    /// matches nothing.
    /// </summary>
    static bool Marks(Node node, string receiver, bool isFileRoot, string file) => receiver.Split(':', 2) switch
    {
        ["type", var t] => HasComponent(node, t),
        ["tag", var tag] => node.Tag == tag,
        ["file", var f] => isFileRoot && file == f,
        _ => false,
    };

    static IEnumerable<Node> SelfAndDescendants(Node node)
    {
        yield return node;
        foreach (var c in node.Children)
            foreach (var d in SelfAndDescendants(c)) yield return d;
    }

    /// <summary>Every receiving node of the shipped content, by file and node name.</summary>
    static List<(string File, Node Node)> Find(string receiver)
    {
        var found = new List<(string, Node)>();
        // A template's nodes turn up in its own file and again in each file that instantiates it,
        // so every use is checked with its additions.
        foreach (var path in Directory.GetFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            var file = Path.GetRelativePath(ContentRoot, path).Replace('\\', '/');
            if (!file.StartsWith("Templates/", StringComparison.Ordinal) && !file.StartsWith("Scenes/", StringComparison.Ordinal)) continue;
            // The document is not disposed, since the returned nodes still hold elements of it.
            var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            bool scene = root.TryGetProperty("roots", out var rs);
            // A scene lists its top nodes under "roots", while a template file is itself the
            // single top node.
            var tops = scene ? rs.EnumerateArray().Select(Build).ToList() : [Build(root)];
            // Only the top node of a template file can match a "file:" receiver; its descendants
            // and scene roots cannot.
            foreach (var top in tops)
                foreach (var n in SelfAndDescendants(top))
                    if (Marks(n, receiver, !scene && ReferenceEquals(n, top), file)) found.Add((file, n));
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Each_receiver_has_an_effect_for_every_name_it_is_sent(string receiver, string[] names)
    {
        var problems = new List<string>();
        foreach (var (file, node) in Find(receiver))
        {
            string name = node.Name;
            // The controller sits on the receiver itself, or (the floor marker) on one of its children.
            var controller = SelfAndDescendants(node)
                .SelectMany(n => n.Components)
                .FirstOrDefault(c => c.GetProperty("type").GetString() == "SoundController");
            // JsonElement is a struct, so FirstOrDefault returns a default element of kind
            // Undefined rather than null when there is no controller.
            if (controller.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{file} {name}: no SoundController");
                continue;
            }
            var triggers = controller.TryGetProperty("TriggerName", out var tn) ? tn.EnumerateArray().Select(x => x.GetString()).ToList() : [];
            var sounds = controller.TryGetProperty("sounds", out var ss) ? ss.EnumerateArray().ToList() : [];
            // A sound past the last name gets no name at run time and could not be triggered.
            if (triggers.Count < sounds.Count) problems.Add($"{file} {name}: {sounds.Count} sounds but only {triggers.Count} names");
            foreach (var want in names)
            {
                int i = triggers.IndexOf(want);
                // With the names Click and Pick but a single sound, Pick has index 1, which is not
                // below 1, so it is reported as having no effect.
                if (i < 0 || i >= sounds.Count) { problems.Add($"{file} {name}: no effect for \"{want}\""); continue; }
                var s = sounds[i];
                // The clip is an object whose "asset" holds a name without extension; a missing
                // link in that chain gives null and is reported as "none".
                string? clip = s.TryGetProperty("clip", out var c) && c.TryGetProperty("asset", out var a) ? a.GetString() : null;
                if (clip is null || !File.Exists(Path.Combine(ContentRoot, clip + ".json")))
                    problems.Add($"{file} {name}: \"{want}\" plays a clip that does not exist ({clip ?? "none"})");
                // A missing volume is reported just like one of zero or less.
                if (!s.TryGetProperty("volume", out var v) || v.GetSingle() <= 0f)
                    problems.Add($"{file} {name}: \"{want}\" has no volume");
            }
        }
        // Problems are collected over all receivers and names, so one run shows the complete list.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_receivers_of_the_game_scene_and_the_stations_are_all_found()
    {
        // A renamed behaviour or tag would make the check above pass on nothing.
        foreach (var receiver in new[] { "type:PlayerController", "type:OvenBehaviour", "type:TubeBehaviour", "type:PaperBehaviour", "type:CintasSound", "tag:Recetas" })
            Assert.NotEmpty(Find(receiver));
    }

    [Fact]
    public void Every_workshop_hums_its_belts_start_and_run()
    {
        var withBeltSound = Find("type:CintasSound").Select(f => f.File).ToHashSet();
        // Paths are made relative with forward slashes, as Find does; otherwise the two sets would
        // not match on Windows.
        var scenarios = Directory.GetFiles(Path.Combine(ContentRoot, "Templates", "Scenarios"), "*.json")
            .Select(p => Path.GetRelativePath(ContentRoot, p).Replace('\\', '/')).ToList();
        // Assert.All passes on an empty list, so an empty folder has to fail here.
        Assert.NotEmpty(scenarios);
        Assert.All(scenarios, s => Assert.Contains(s, withBeltSound));
    }
}
