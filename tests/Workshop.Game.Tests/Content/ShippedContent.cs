/*
 * Loads the shipped content through the asset database and exposes it to the content tests. The
 * constructor registers the game's content with the database before loading everything, then takes
 * out the levels and the game scene's roots. As a class fixture one instance serves all tests of a
 * class, so they should only read from it.
 */
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform.Content;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Content;

/// <summary>The content the game ships, loaded as the executable loads it.</summary>
public sealed class ShippedContent
{
    public AssetDatabase Db { get; }
    public IReadOnlyList<Level> Levels { get; }
    public IReadOnlyList<SceneObject> GameScene { get; }

    public ShippedContent()
    {
        Db = new AssetDatabase(DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        GameWiring.RegisterContent(Db);
        Db.LoadEverything();
        var levels = new List<Level>(Db.LoadAll<Level>(Constantes.LEVEL_GAME_PATH));
        // Tests address levels by position, with the tutorial at index 0 and the last level at the
        // end.
        levels.Sort(static (a, b) => a.levelID.CompareTo(b.levelID));
        Levels = levels;
        GameScene = Db.GetSceneRoots(Constantes.SCENE_GAME);
    }

    /// <summary>Every object tree of the content: templates and the roots of both scenes.</summary>
    public IEnumerable<(string Where, SceneObject Root)> Trees()
    {
        foreach (var name in Db.Names)
            if (name.StartsWith(AssetDatabase.TemplatesFolder, StringComparison.Ordinal)) yield return (name, Db.LoadTemplate(name));
        foreach (var scene in new[] { Constantes.SCENE_MENU, Constantes.SCENE_GAME })
            foreach (var root in Db.GetSceneRoots(scene)) yield return ("Scenes/" + scene, root);
    }

    /// <summary>
    /// Yields the root first, then each child's subtree in order, inactive objects included.
    /// </summary>
    public static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var o in Walk(c)) yield return o;
    }
}
