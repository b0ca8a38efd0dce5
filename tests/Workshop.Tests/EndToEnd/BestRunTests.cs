/*
 * Tests the best won runs that the game keeps as replay files in its data folder. Most tests first
 * let the bot play a campaign, which leaves the files, and then either replay one from the command
 * line or boot an engine on the same folder and tap through the level select to watch it. Runs are
 * compared by their event logs, reduced by LevelEvents to what must be equal, and files by their
 * bytes. Tests that boot their own engine step it by hand and call GameWiring.AtExit themselves.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Ui;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// Every level's best won run kept as a replay beside the settings' state and watched from the
/// level select, headless, on the shipped content, driven by taps as a player drives it.
/// </summary>
public sealed class BestRunTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-best-");

    public void Dispose() => _dir.Delete(recursive: true);

    string PathOf(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// Runs the whole program in process and captures both outputs; the error text serves as the
    /// message when a run fails.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Spells out the file naming the tests count on: level 2 is level-2.replay in the keeper's
    /// folder.
    /// </summary>
    static string Best(string data, int level) => Path.Combine(data, BestRunKeeper.FolderName, $"level-{level}.replay");

    /// <summary>The campaign from the main menu, played by the bot through levels 0 to 2: level 2 is entered in the middle of a run.</summary>
    string Campaign(string name)
    {
        var data = PathOf(name);
        var run = Run("--headless", "--autoplay", "--seed", "11", "--seconds", "240", "--data-dir", data, "--events", PathOf(name + ".jsonl"));
        Assert.True(run.Code == 0, run.Err);
        // Checked here so that a bot that did not win level 2 fails at once, and not later as a
        // missing file in the test.
        Assert.True(File.Exists(Best(data, 2)), "level 2 kept no best run");
        return data;
    }

    /// <summary>
    /// The events of one level in a log, from its scene to its end, frames counted from the
    /// scene's and the clock left out (a replay starts the level at another point of its run).
    /// </summary>
    static List<string> LevelEvents(string log, int level)
    {
        var lines = File.ReadAllLines(log).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        var found = new List<string>();
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i]["event"]!.GetValue<string>() != "scene" || lines[i]["name"]!.GetValue<string>() != "GameScene") continue;
            // The scene event is not asked for a level number; the play event that follows has it.
            // Meeting another scene first means that no level began in this one.
            int j = i + 1;
            while (j < lines.Count && lines[j]["event"]!.GetValue<string>() is not ("play" or "scene")) j++;
            // Also skips entries into other levels, so the result starts at the first matching
            // one.
            if (j == lines.Count || lines[j]["event"]!.GetValue<string>() != "play" || lines[j]["level"]!.GetValue<int>() != level) continue;
            // With the scene at frame 900, a play event at 905 is kept as 5, and the scene itself
            // as 0. That makes logs comparable when the level starts at different frames.
            long start = lines[i]["frame"]!.GetValue<long>();
            for (int k = i; k < lines.Count; k++)
            {
                var e = lines[k];
                string kind = e["event"]!.GetValue<string>();
                // What a watch does not do by design: save; anything after the level's end.
                if (kind == "save") continue;
                // The time field differs between runs even when the frames agree, so it is
                // dropped.
                e.Remove("t");
                e["frame"] = e["frame"]!.GetValue<long>() - start;
                found.Add(e.ToJsonString());
                if (kind == "end") return found;
            }
        }
        // Reached when no end event was found. The list is then incomplete, or empty if the level
        // was never played.
        return found;
    }

    [Fact]
    public void A_level_entered_mid_campaign_replays_its_best_run_from_a_fresh_start_to_the_same_events()
    {
        var data = Campaign("campaign");
        var replayed = Run("--headless", "--replay", Best(data, 2), "--events", PathOf("replayed.jsonl"));
        Assert.True(replayed.Code == 0, replayed.Err);

        var original = LevelEvents(PathOf("campaign.jsonl"), 2);
        // Two empty lists would be equal as well, so this and the next check first make sure that
        // the campaign scored in level 2 and won it.
        Assert.Contains(original, e => e.Contains("\"event\":\"score\"", StringComparison.Ordinal));
        Assert.Contains(original, e => e.Contains("\"event\":\"end\"", StringComparison.Ordinal) && e.Contains("\"won\":true", StringComparison.Ordinal));
        Assert.Equal(original, LevelEvents(PathOf("replayed.jsonl"), 2));
    }

    /// <summary>A player's game as the executable boots it, headless, on a data directory that holds everything.</summary>
    static Engine Boot(string data, string? events = null, string language = "en")
    {
        string[] args = events is null
            ? ["--headless", "--seed", "5", "--lang", language, "--data-dir", data]
            : ["--headless", "--seed", "5", "--lang", language, "--data-dir", data, "--events", events];
        var options = LaunchOptionsParser.Parse(args);
        // All three directories point at the test's folder, so settings, state and best runs are
        // read and written there and nowhere else.
        var engine = new Engine(new EngineOptions { Seed = 5, Headless = true, EchoLog = false, DataDirectory = data, SettingsDirectory = data, StateDirectory = data });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        // One frame, so the first scene is running before a test looks for its objects.
        engine.Step();
        return engine;
    }

    static void Tap(Engine engine, SceneObject control)
    {
        // Aims at the control's centre on the screen, so the tap takes the input path and not a
        // direct call. Two frames follow, so its effect can be seen when the method returns.
        engine.Input.InjectTap(control.GetBehaviour<RectTransform>()!.ScreenCenter);
        engine.Step();
        engine.Step();
    }

    static LevelPageController OpenLevelSelect(Engine engine)
    {
        // The page is inactive until it is opened, so the search must include inactive objects.
        var select = engine.FindObjectsOfType<LevelPageController>(includeInactive: true).Single();
        // Finds the button by what it does, showing this page, so its name and caption are free to
        // change.
        var play = engine.FindObjectsOfType<Button>().First(b => b.Bindings.Any(x => x.Method == "Show" && ReferenceEquals(x.Target, select.SceneObject)));
        Tap(engine, play.SceneObject);
        Assert.True(select.SceneObject.ActiveInHierarchy, "the level select did not open");
        return select;
    }

    /// <summary>
    /// Single fails when a level has no button or two. Buttons without a level are passed over.
    /// </summary>
    static LevelLoaderButton ButtonOf(Engine engine, int level) =>
        engine.FindObjectsOfType<LevelLoaderButton>().Single(b => b.level?.levelID == level);

    static SceneObject WatchControlOf(LevelLoaderButton button) =>
        button.SceneObject.Find("Watch") ?? throw new InvalidOperationException("no Watch control");

    /// <summary>
    /// ReadAllBytes throws on a missing file, so all three must exist, the settings file included,
    /// before this is called.
    /// </summary>
    static Dictionary<string, byte[]> Files(string data) =>
        new[] { PreferenceStore.FileName, SettingsFile.FileName, Path.Combine(BestRunKeeper.FolderName, "level-2.replay") }
            .ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(data, f)));

    /// <summary>
    /// The scene alone is not enough: the watch must be over and the level page must be showing as
    /// well, as the search covers active objects only.
    /// </summary>
    static bool BackOnTheLevelSelect(Engine engine) =>
        engine.Scenes.ActiveSceneName == Program.FirstScene && GameView.Campaign(engine)!.Watching is null
        && engine.FindObjectsOfType<LevelPageController>().Count > 0;

    [Fact]
    public void Watch_on_the_level_select_plays_the_run_to_its_results_and_back_changing_no_file()
    {
        var data = Campaign("campaign");
        // The settings file exists as a player's does, so its bytes can be compared.
        File.WriteAllText(Path.Combine(data, SettingsFile.FileName), "{\"language\":\"en\",\"textSize\":125}");
        // Taken before the boot, so a change made by starting the game would be caught too.
        var before = Files(data);

        using var engine = Boot(data, PathOf("watched.jsonl"));
        OpenLevelSelect(engine);
        var level2 = ButtonOf(engine, 2);
        Assert.True(level2.WatchOffered);
        Tap(engine, WatchControlOf(level2));

        var campaign = GameView.Campaign(engine)!;
        Assert.NotNull(campaign.Watching);
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { InPlay: true }, 2000), "the watched level never started");
        var banner = engine.FindObjectsOfType<BestRunBanner>().Single();
        var caption = banner.SceneObject.Find("Banner/Caption")!.GetBehaviour<Label>()!;
        Assert.True(caption.SceneObject.ActiveInHierarchy);
        // Stars and points are read from the replay's header, so the expected caption follows the
        // kept run. N0 groups thousands, giving 1,234 for 1234.
        var header = InputReplay.Load(Best(data, 2)).Header;
        Assert.Equal($"Best run — {header.Stars} ★ {header.Points!.Value.ToString("N0", CultureInfo.GetCultureInfo("en"))}", caption.Text);

        // A generous limit, because the whole recorded level plays before its results appear.
        Assert.True(engine.RunUntil(() => GameView.WonPanel(engine) is { ActiveInHierarchy: true }, 40_000), "the watched run did not end on its results");
        Assert.True(engine.RunUntil(() => BackOnTheLevelSelect(engine), 2000), "the watch did not come back to the level select");
        Assert.True(engine.FindObjectsOfType<LevelPageController>().Single().SceneObject.ActiveInHierarchy);
        // Comes before the files are read again, so whatever is written at exit counts as a change
        // too.
        GameWiring.AtExit(engine);

        Assert.Equal(LevelEvents(PathOf("campaign.jsonl"), 2), LevelEvents(PathOf("watched.jsonl"), 2));
        var after = Files(data);
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed while watching");
        // The pattern has an open end, so a second copy or a file set aside for level 2 would be
        // found as well.
        Assert.Single(Directory.GetFiles(Path.Combine(data, BestRunKeeper.FolderName), "level-2*"));
    }

    /// <summary>The player's own devices while a watch plays: nothing but what a test says.</summary>
    sealed class PlayerHands : IInputSource
    {
        public bool Escape;
        /// <summary>
        /// Null means no press. A position is delivered as a pointer press on the next sampled
        /// frame.
        /// </summary>
        public System.Numerics.Vector2? Press;

        public void Sample(InputFrame frame)
        {
            if (Escape) frame.KeysPressed.Add(Key.Escape);
            if (Press is { } at)
            {
                frame.PointerPosition = at;
                frame.PointerPressed = true;
                frame.PressesReported = true;
            }
            // Both are cleared after one sample, so a key or press set by a test lasts a single
            // frame.
            Escape = false;
            Press = null;
        }
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("back")]
    public void Escape_or_a_press_on_Back_during_a_watch_ends_it_at_once_and_brings_the_level_select_back(string way)
    {
        var data = Campaign("campaign");
        using var engine = Boot(data);
        var hands = new PlayerHands();
        // Installed before the watch starts, since the test checks below that the watch gives this
        // very source back.
        engine.InputSource = hands;
        OpenLevelSelect(engine);
        Tap(engine, WatchControlOf(ButtonOf(engine, 2)));
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { InPlay: true }, 2000));
        engine.RunFrames(120);
        var campaign = GameView.Campaign(engine)!;
        // Fetched while the watch runs, because Watching is null once it has ended.
        var back = campaign.Watching!.Back!;

        // A press of the player's anywhere else goes nowhere: the recording plays the level.
        hands.Press = back.ScreenCenter + new System.Numerics.Vector2(0f, -200f);
        engine.Step();
        Assert.NotNull(campaign.Watching);

        if (way == "escape") hands.Escape = true;
        else hands.Press = back.ScreenCenter;
        // A single frame must be enough to end the watch; only the return to the level select may
        // take longer.
        engine.Step();
        Assert.Null(campaign.Watching);
        Assert.Same(hands, engine.InputSource);
        // The watch must leave no pacer behind on the engine.
        Assert.Null(engine.Pacer);
        Assert.True(engine.RunUntil(() => BackOnTheLevelSelect(engine), 600));
        Assert.True(engine.FindObjectsOfType<LevelPageController>().Single().SceneObject.ActiveInHierarchy);
        GameWiring.AtExit(engine);
    }

    // stored result (none, or stars and points) -> whether the bot's win of level 3 (seed 1: 2 stars, 540 points) replaces it
    [Theory]
    [InlineData(null, null, true)]       // the first win
    [InlineData(3, 100f, false)]         // fewer stars than the kept run
    [InlineData(2, 600f, false)]         // as many stars, fewer points
    [InlineData(2, 500f, true)]          // as many stars, more points
    [InlineData(1, 900f, true)]          // more stars
    public void A_won_level_keeps_its_run_only_when_it_beats_the_kept_one(int? keptStars, float? keptPoints, bool replaced)
    {
        var data = PathOf("data");
        // The seed is fixed because the expected 2 stars and 540 points depend on how the bot
        // plays with it.
        string[] play = ["--headless", "--level", "3", "--seed", "1", "--autoplay", "--data-dir", data];
        // A first run creates a real replay, and then its header line alone is rewritten with the
        // stored result of the case. The recorded input below it stays as it was.
        if (keptStars is not null)
        {
            Assert.Equal(0, Run(play).Code);
            var lines = File.ReadAllLines(Best(data, 3));
            var header = JsonNode.Parse(lines[0])!.AsObject();
            // Checks the bot's real result before it is overwritten. If a change to the game
            // shifts the score, the test stops here and the table needs new numbers.
            Assert.Equal(2, header["stars"]!.GetValue<int>());
            Assert.Equal(540f, header["points"]!.GetValue<float>());
            header["stars"] = keptStars;
            header["points"] = keptPoints;
            lines[0] = header.ToJsonString();
            File.WriteAllLines(Best(data, 3), lines);
        }
        var kept = File.Exists(Best(data, 3)) ? File.ReadAllBytes(Best(data, 3)) : null;

        Assert.Equal(0, Run(play).Code);

        var now = InputReplay.Load(Best(data, 3)).Header;
        if (replaced)
        {
            // The planted numbers must be gone. In the last row 2 stars and 540 points replace 1
            // star and 900, so stars count before points.
            Assert.Equal((2, 540f), (now.Stars!.Value, now.Points!.Value));
            Assert.True(now.LevelStart);
        }
        else Assert.Equal(kept, File.ReadAllBytes(Best(data, 3)));
        // The write goes through a file of its own: none is left behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, BestRunKeeper.FolderName), "*.tmp"));
    }

    [Fact]
    public void A_run_on_other_content_is_not_offered_and_a_damaged_one_is_set_aside()
    {
        var data = Campaign("campaign");
        var lines = File.ReadAllLines(Best(data, 1));
        var header = JsonNode.Parse(lines[0])!.AsObject();
        // A well-formed replay with a digest that does not match the content, as opposed to the
        // unreadable file planted for level 2.
        header["contentDigest"] = "sha256:0000";
        lines[0] = header.ToJsonString();
        File.WriteAllLines(Best(data, 1), lines);
        File.WriteAllText(Best(data, 2), "\u0001\u0002 not a replay");

        using var engine = Boot(data);
        OpenLevelSelect(engine);
        Assert.False(ButtonOf(engine, 1).WatchOffered);
        Assert.False(ButtonOf(engine, 2).WatchOffered);
        // Level 0 was left alone, so its run must still be offered; the two bad files do not
        // affect it.
        Assert.True(ButtonOf(engine, 0).WatchOffered);
        // Single also checks that the reason is logged once and not repeated.
        Assert.Single(engine.Log.Lines, l => l.Contains("best run of level 1 not offered: it was recorded on other content", StringComparison.Ordinal));
        Assert.Single(engine.Log.Lines, l => l.StartsWith("warning: best run of level 2 damaged", StringComparison.Ordinal));
        // The other content's run stays where it is; the damaged one is kept aside, out of the way.
        Assert.True(File.Exists(Best(data, 1)));
        Assert.False(File.Exists(Best(data, 2)));
        // The damaged file is renamed with a suffix and not deleted, so its bytes are still there
        // to look at.
        Assert.Single(Directory.GetFiles(Path.Combine(data, BestRunKeeper.FolderName), "level-2.replay.damaged-*"));
        GameWiring.AtExit(engine);
    }

    [Fact]
    public void Reset_progress_removes_the_best_runs()
    {
        var data = Campaign("campaign");
        using var engine = Boot(data);
        // Calls the menu's method directly, without a tap.
        engine.FindObjectsOfType<UIMainMenu>().Single().ClearData();
        Assert.Empty(Directory.GetFiles(Path.Combine(data, BestRunKeeper.FolderName)));
        OpenLevelSelect(engine);
        // Opened after the reset, so this checks that the level select no longer offers runs whose
        // files have gone.
        Assert.DoesNotContain(engine.FindObjectsOfType<LevelLoaderButton>(), b => b.WatchOffered);
        GameWiring.AtExit(engine);
    }
}
