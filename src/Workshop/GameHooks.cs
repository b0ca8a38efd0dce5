using Workshop.Platform;
using Workshop.Platform.Content;

namespace Workshop;

/// <summary>Where the game plugs into the boot of the executable.</summary>
public static class GameHooks
{
    /// <summary>Before content loads: register data assets and loaders (levels, recipes, sounds).</summary>
    public static Action<AssetDatabase>? RegisterContent;

    /// <summary>
    /// After content has loaded and the "MainMenu" scene has been activated (its creation hooks
    /// have run, no frame yet): the game wires --level, --autoplay and --events here.
    /// </summary>
    public static Action<Engine, LaunchOptions>? AfterBoot;
}
