using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Tooling;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Audio;
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Content;
using Workshop.Platform.Video;

namespace Workshop;

/// <summary>Where the game meets the boot: its content types and loaders, then its command-line options.</summary>
public static class GameWiring
{
    /// <summary>The level a run starts in while there is no main menu to choose one.</summary>
    public const int DefaultLevel = 1;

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
    /// After the first scene is up, before any frame: the event log (--events), every level for
    /// the manager, the level to start (--level, else level 1 until the main menu can choose
    /// one) and the bot (--autoplay). A level that does not exist is a bad option.
    /// </summary>
    /// <exception cref="LaunchOptionsException">--level names no level of the content.</exception>
    public static void AfterBoot(Engine engine, LaunchOptions options)
    {
        var content = engine.Content ?? throw new InvalidOperationException("AfterBoot needs the content loaded");
        var levels = new List<Level>(content.LoadAll<Level>(Constantes.LEVEL_GAME_PATH));
        levels.Sort(static (a, b) => a.levelID.CompareTo(b.levelID));

        int wanted = options.Level ?? DefaultLevel;
        Level? start = null;
        foreach (var l in levels)
            if (l.levelID == wanted) { start = l; break; }
        if (start is null)
        {
            var ids = new List<string>(levels.Count);
            foreach (var l in levels) ids.Add(l.levelID.ToString(CultureInfo.InvariantCulture));
            throw new LaunchOptionsException(
                $"--level {wanted}: there is no such level (levels: {(ids.Count == 0 ? "none" : string.Join(", ", ids))})");
        }

        if (options.EventsFile is not null)
        {
            var log = GameEventLog.OpenFile(engine, options.EventsFile);
            log.Scene(engine.Scenes.ActiveSceneName);
        }

        var gm = GameManager.For(engine);
        gm.StartUp();
        gm.levels = levels.ToArray();
        gm.LoadLevel(start);

        if (options.Autoplay != AutoplayMode.Off)
        {
            var bot = AutoPlayer.Attach(engine, options.Autoplay == AutoplayMode.Idle ? AutoPlayer.Mode.Idle : AutoPlayer.Mode.Play);
            // An unattended headless run ends with its level unless a frame or time limit was asked for.
            bot.QuitWhenLevelEnds = options.Headless && options.Frames is null && options.Seconds is null;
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
        foreach (var clip in content.LoadAll<AudioClip>(AudioLibrary.MusicFolder + "/")) clip.BeginRendering();
        foreach (var clip in content.LoadAll<AudioClip>(AudioLibrary.SoundFolder + "/")) clip.BeginRendering();
    }

    /// <summary>After the last frame: the event log reaches its file.</summary>
    public static void AtExit(Engine engine) => GameEventLog.For(engine)?.Dispose();
}
