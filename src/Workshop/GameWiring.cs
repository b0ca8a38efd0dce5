using Workshop.Game;
using Workshop.Platform;
using Workshop.Platform.Content;

namespace Workshop;

/// <summary>Where the game meets the boot: its content types and loaders, then its command-line options.</summary>
public static class GameWiring
{
    /// <summary>Before content loads: the game's component assembly, data records and the platform's asset loaders.</summary>
    public static void RegisterContent(AssetDatabase db)
    {
        db.RegisterAssembly(typeof(GameManager).Assembly);
        db.RegisterDataAsset<Level>(Constantes.LEVEL_GAME_PATH);
        db.RegisterDataAsset<Recipe>("Recipes/");
    }

    /// <summary>After the first scene is up, before any frame: --level, --autoplay and --events.</summary>
    public static void AfterBoot(Engine engine, LaunchOptions options)
    {
        _ = engine;
        _ = options;
    }
}
