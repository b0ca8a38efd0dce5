using Workshop.Game;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Content;
using Workshop.Platform.Video;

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
        RegisterPlatformLoaders(db);
    }

    /// <summary>Loaders of the platform's own asset kinds that are not plain records.</summary>
    static void RegisterPlatformLoaders(AssetDatabase db)
    {
        db.RegisterLoader("Animation/", "json", c => AnimatorControllerAsset.FromJson(c.Text, c.Name));
        // Every clip is synthesised up front, in parallel; the loaders then hand out the cached clip.
        AudioLibrary? library = null;
        object Clip(AssetLoadContext c)
        {
            library ??= AudioLibrary.Load(db.Root);
            return library.TryGet(c.Name, out var clip) ? clip : AudioLibrary.Render(c.Name, c.Text);
        }
        db.RegisterLoader(AudioLibrary.SoundFolder + "/", "json", Clip);
        db.RegisterLoader(AudioLibrary.MusicFolder + "/", "json", Clip);
        db.RegisterLoader("Video/", "json", c => VideoClip.FromJson(c.Text, c.Name));
    }

    /// <summary>After the first scene is up, before any frame: --level, --autoplay and --events.</summary>
    public static void AfterBoot(Engine engine, LaunchOptions options)
    {
        _ = engine;
        _ = options;
    }
}
