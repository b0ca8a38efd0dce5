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
        { "type:PlayerController", ["Pick", "DropObject", "Click", "ClickMov", "InvalidClick"] },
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

    static bool HasComponent(JsonElement node, string type)
    {
        if (!node.TryGetProperty("components", out var cs)) return false;
        foreach (var c in cs.EnumerateArray())
            if (c.TryGetProperty("type", out var t) && t.GetString() == type) return true;
        return false;
    }

    static bool Marks(JsonElement node, string receiver, bool isFileRoot, string file) => receiver.Split(':', 2) switch
    {
        ["type", var t] => HasComponent(node, t),
        ["tag", var tag] => node.TryGetProperty("tag", out var g) && g.GetString() == tag,
        ["file", var f] => isFileRoot && file == f,
        _ => false,
    };

    static IEnumerable<JsonElement> SelfAndDescendants(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray())
                foreach (var d in SelfAndDescendants(c)) yield return d;
    }

    /// <summary>Every receiving node of the shipped content, by file and node name.</summary>
    static List<(string File, string Name, JsonElement Node)> Find(string receiver)
    {
        var found = new List<(string, string, JsonElement)>();
        foreach (var path in Directory.GetFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            var file = Path.GetRelativePath(ContentRoot, path).Replace('\\', '/');
            if (!file.StartsWith("Templates/", StringComparison.Ordinal) && !file.StartsWith("Scenes/", StringComparison.Ordinal)) continue;
            var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            var tops = root.TryGetProperty("roots", out var rs) ? rs.EnumerateArray().ToList() : [root];
            foreach (var top in tops)
                foreach (var n in SelfAndDescendants(top))
                    if (Marks(n, receiver, n.Equals(top) && !root.TryGetProperty("roots", out _), file))
                        found.Add((file, n.TryGetProperty("name", out var nm) ? nm.GetString() ?? "?" : "?", n));
        }
        return found;
    }

    /// <summary>
    /// The controller sits on the receiver itself, or (the floor marker) on one of its children;
    /// a node made from a template without one of its own has the template's.
    /// </summary>
    static JsonElement ControllerOf(JsonElement node)
    {
        var own = SelfAndDescendants(node)
            .SelectMany(n => n.TryGetProperty("components", out var cs) ? cs.EnumerateArray() : Enumerable.Empty<JsonElement>())
            .FirstOrDefault(c => c.GetProperty("type").GetString() == "SoundController");
        if (own.ValueKind == JsonValueKind.Object || !node.TryGetProperty("instance", out var instance)) return own;
        var template = Path.Combine(ContentRoot, instance.GetString() + ".json");
        return File.Exists(template) ? ControllerOf(JsonDocument.Parse(File.ReadAllText(template)).RootElement) : own;
    }

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Each_receiver_has_an_effect_for_every_name_it_is_sent(string receiver, string[] names)
    {
        var problems = new List<string>();
        foreach (var (file, name, node) in Find(receiver))
        {
            var controller = ControllerOf(node);
            if (controller.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{file} {name}: no SoundController");
                continue;
            }
            var triggers = controller.TryGetProperty("TriggerName", out var tn) ? tn.EnumerateArray().Select(x => x.GetString()).ToList() : [];
            var sounds = controller.TryGetProperty("sounds", out var ss) ? ss.EnumerateArray().ToList() : [];
            if (triggers.Count < sounds.Count) problems.Add($"{file} {name}: {sounds.Count} sounds but only {triggers.Count} names");
            foreach (var want in names)
            {
                int i = triggers.IndexOf(want);
                if (i < 0 || i >= sounds.Count) { problems.Add($"{file} {name}: no effect for \"{want}\""); continue; }
                var s = sounds[i];
                string? clip = s.TryGetProperty("clip", out var c) && c.TryGetProperty("asset", out var a) ? a.GetString() : null;
                if (clip is null || !File.Exists(Path.Combine(ContentRoot, clip + ".json")))
                    problems.Add($"{file} {name}: \"{want}\" plays a clip that does not exist ({clip ?? "none"})");
                if (!s.TryGetProperty("volume", out var v) || v.GetSingle() <= 0f)
                    problems.Add($"{file} {name}: \"{want}\" has no volume");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_receivers_of_the_game_scene_and_the_stations_are_all_found()
    {
        // A renamed behaviour or tag would make the check above pass on nothing.
        foreach (var receiver in new[] { "type:PlayerController", "type:OvenBehaviour", "type:TubeBehaviour", "type:PaperBehaviour", "type:CintasSound", "tag:Recetas" })
            Assert.NotEmpty(Find(receiver));
    }
}
