using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Audio;
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Content;
using Workshop.Platform.Video;
using Workshop.Tooling;

namespace Workshop;

/// <summary>Where the game meets the boot: its content types and loaders, then its command-line options.</summary>
public static class GameWiring
{
    /// <summary>Before content loads: the game's component assembly, data records and the platform's asset loaders.</summary>
    public static void RegisterContent(AssetDatabase db)
    {
        db.RegisterAssembly(typeof(Campaign).Assembly);
        db.RegisterDataAsset<Level>(Constantes.LEVEL_GAME_PATH);
        db.RegisterDataAsset<Recipe>("Recipes/");
        RegisterPlatformLoaders(db);
    }

    /// <summary>Loaders of the platform's own asset kinds that are not plain records.</summary>
    static void RegisterPlatformLoaders(AssetDatabase db)
    {
        db.RegisterLoader("Animation/", "json", c => AnimatorControllerAsset.FromJson(c.Text, c.Name));
        // Recipes are read and checked here with the rest of the content; their samples are
        // synthesised in the background once the first frame is up (StartAudioSynthesis).
        AudioLibrary? library = null;
        object Clip(AssetLoadContext c)
        {
            library ??= AudioLibrary.Prepare(db.Root);
            return library.TryGet(c.Name, out var clip) ? clip : AudioLibrary.Defer(c.Name, c.Text);
        }
        db.RegisterLoader(AudioLibrary.SoundFolder + "/", "json", Clip);
        db.RegisterLoader(AudioLibrary.MusicFolder + "/", "json", Clip);
        db.RegisterLoader("Video/", "json", c => VideoClip.FromJson(c.Text, c.Name));
    }

    /// <summary>
    /// Before the first scene: the services the game's behaviours receive that no scene brings,
    /// the campaign (saves, levels, scene loads) above all.
    /// </summary>
    public static void RegisterServices(Engine engine) => engine.Services.Set(new Campaign(engine));

    /// <summary>
    /// After the first scene (the main menu) is up, before any frame: the event log (--events),
    /// the level to start (--level skips the menus) and the bots (--autoplay: with a level the
    /// in-level player, without one the campaign from the main menu). A level that does not
    /// exist is a bad option.
    /// </summary>
    /// <exception cref="LaunchOptionsException">--level names no level of the content.</exception>
    public static void AfterBoot(Engine engine, LaunchOptions options)
    {
        _ = engine.Content ?? throw new InvalidOperationException("AfterBoot needs the content loaded");

        if (options.EventsFile is not null) OpenEvents(engine, options.EventsFile);

        var campaign = engine.Services.Get<Campaign>() ?? throw new InvalidOperationException("AfterBoot needs the campaign registered");
        // The level select fills the list when it is built; a menu without one still gets every level.
        if (campaign.Levels.Count == 0) campaign.Levels = LevelPageController.LoadLevels(engine);
        // Driven runs play on saves of their own and never keep a player's best runs.
        bool driven = options.Monkey || options.Soak is not null || options.ReplayFile is not null;
        if (!driven) campaign.BestRuns = new BestRunKeeper(engine, campaign, engine.Options.StateDirectory, records: true);

        if (options.Level is int wanted)
        {
            Level? start = null;
            foreach (var l in campaign.Levels)
                if (l.levelID == wanted) { start = l; break; }
            if (start is null)
            {
                var ids = new List<string>(campaign.Levels.Count);
                foreach (var l in campaign.Levels) ids.Add(l.levelID.ToString(CultureInfo.InvariantCulture));
                throw new LaunchOptionsException(
                    $"{options.LevelOrigin} {wanted}: there is no such level (levels: {(ids.Count == 0 ? "none" : string.Join(", ", ids))})");
            }
            campaign.Start(start);
        }

        // An unattended headless run ends by itself unless a frame or time limit was asked for.
        bool unattended = options.Headless && options.Frames is null && options.Seconds is null;
        // Keys and pad: the same bots with their taps made by key presses or gamepad buttons.
        KeyPresser.Device? hands = options.Autoplay switch
        {
            AutoplayMode.Keys => KeyPresser.Device.Keys,
            AutoplayMode.Pad => KeyPresser.Device.Pad,
            _ => null,
        };
        if (options.Autoplay is AutoplayMode.Play or AutoplayMode.Keys or AutoplayMode.Pad && options.Level is null)
        {
            var campaignBot = CampaignBot.Attach(engine);
            campaignBot.QuitWhenDone = unattended;
            if (hands is { } device && campaignBot.Player is { } player) player.Keys = KeyPresser.Attach(player.SceneObject, device);
        }
        else if (options.Autoplay != AutoplayMode.Off)
        {
            var bot = AutoPlayer.Attach(engine, options.Autoplay == AutoplayMode.Idle ? AutoPlayer.Mode.Idle : AutoPlayer.Mode.Play);
            bot.QuitWhenLevelEnds = unattended && options.Level is not null;
            if (hands is { } device) bot.Keys = KeyPresser.Attach(bot.SceneObject, device);
        }
    }

    /// <summary>
    /// The event log of --events, with its first line on disk at once: a path that cannot take
    /// a file (a directory, a place under a file, no permission, a name too long, a full
    /// device) is a bad option, one line, before any frame runs.
    /// </summary>
    /// <exception cref="LaunchOptionsException">The file cannot be written.</exception>
    static void OpenEvents(Engine engine, string path)
    {
        GameEventLog? log = null;
        try
        {
            log = GameEventLog.OpenFile(engine, path);
            log.Scene(engine.Scenes.ActiveSceneName);
            log.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Discard();
            throw new LaunchOptionsException($"--events {path}: the file cannot be written ({e.Message})");
        }
    }

    /// <summary>
    /// After the first frame of a run with a sound device: every clip is synthesised on worker
    /// threads, music first (the menu plays it at once). A clip asked for before it is ready:
    /// music joins when ready, where its clock is by then; a short sound is skipped. A run
    /// without sound never synthesises anything: nothing would read the samples.
    /// </summary>
    public static void StartAudioSynthesis(Engine engine)
    {
        if (engine.Audio.Device.IsSilent || engine.Content is not { } content) return;
        foreach (var clip in content.LoadAll<AudioClip>(AudioLibrary.MusicFolder + "/")) engine.BackgroundFaults.Watch(clip.BeginRendering(), "sound synthesis of " + clip.AssetName);
        foreach (var clip in content.LoadAll<AudioClip>(AudioLibrary.SoundFolder + "/")) engine.BackgroundFaults.Watch(clip.BeginRendering(), "sound synthesis of " + clip.AssetName);
    }

    /// <summary>After the last frame: the event log reaches its file.</summary>
    public static void AtExit(Engine engine)
    {
        GameEventLog.For(engine)?.Dispose();
        (engine.Services.Get<Campaign>()?.BestRuns as IDisposable)?.Dispose();
    }
}
