using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform.Animation;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop;

/// <summary>
/// What no single file can say about itself, checked once everything has loaded: both scenes
/// are there and hold something, every level has an ID of its own, every animation event
/// has a receiver and every button binding names an operation its target has. A fault is one <see cref="ContentException"/> naming the file, the node and
/// the field; a value that plays but oddly is one warning.
/// </summary>
public static class ContentChecks
{
    public static readonly string[] RequiredScenes = ["MainMenu", "GameScene"];

    /// <exception cref="ContentException">The content cannot be played.</exception>
    public static void Run(AssetDatabase db, Log log)
    {
        foreach (var scene in RequiredScenes)
        {
            var file = $"content/{AssetDatabase.ScenesFolder}{scene}.json";
            if (!db.HasScene(scene)) throw ContentException.At(file, null, null, "the scene is missing");
            if (db.GetSceneRoots(scene).Count == 0) throw ContentException.At(file, null, "roots", "the scene has no roots");
        }

        var byId = new Dictionary<int, string>();
        foreach (var name in db.Names)
        {
            if (!name.StartsWith(Constantes.LEVEL_GAME_PATH, StringComparison.Ordinal) || db.Load(name) is not Level level) continue;
            var file = $"content/{name}.json";
            if (byId.TryGetValue(level.levelID, out var other))
                throw ContentException.At(file, null, nameof(Level.levelID),
                    string.Create(CultureInfo.InvariantCulture, $"levelID {level.levelID} is also the ID of {other}"));
            byId[level.levelID] = file;
            foreach (var odd in level.Oddities(file)) log.Warn(odd);
        }

        // A template that other nodes take as their base may leave a receiver to them (the menu's
        // worker gets its toy behaviour where it stands); those are checked where they are used.
        var bases = db.InstanceBases;
        foreach (var name in db.Names)
        {
            if (name.StartsWith(AssetDatabase.TemplatesFolder, StringComparison.Ordinal) && !bases.Contains(name) && db.Load(name) is SceneObject template)
                CheckNode(template, $"content/{name}.json", "");
            else if (name.StartsWith(AssetDatabase.ScenesFolder, StringComparison.Ordinal))
                foreach (var root in db.GetSceneRoots(name[AssetDatabase.ScenesFolder.Length..]))
                    CheckNode(root, $"content/{name}.json", "");
        }
    }

    static void CheckNode(SceneObject node, string file, string parentPath)
    {
        var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        var controller = node.GetBehaviour<AnimationController>();
        if (controller is not null)
        {
            var unheard = controller.UnheardEvents();
            if (unheard.Count > 0)
                throw ContentException.At(file, path, nameof(AnimationController.Controller),
                    $"animation event '{unheard[0]}' of '{controller.Controller!.AssetName}' has no receiver on this object");
        }
        if (ButtonBindings.FirstProblem(node) is { } binding)
            throw ContentException.At(file, path, nameof(Button.Bindings), binding);
        foreach (var child in node.Children) CheckNode(child, file, path);
    }
}
