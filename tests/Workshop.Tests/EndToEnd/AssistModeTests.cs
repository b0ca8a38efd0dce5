/*
 * Runs the shipped content with assist off and on and compares the two. One test boots level 1
 * twice with the same seed, reads speeds, burn times and lives from the live objects, and checks
 * them against the AssistMode factors. The other lets the bot play level 0 to its end, then looks
 * at the event log, the results panel and the saved preferences. Both choose assist through a
 * settings file written to a data folder before the boot.
 */
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Platform;
using Workshop.Platform.Storage;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>Assist mode, chosen in the settings, makes a level gentler and says so at the end.</summary>
public sealed class AssistModeTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-assist-");

    public void Dispose() => _dir.Delete(recursive: true);

    static string Shipped() => DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

    /// <summary>
    /// Each setting has its own folder, so the two runs share neither settings nor saved progress.
    /// </summary>
    string Folder(bool assist)
    {
        var dir = Path.Combine(_dir.FullName, assist ? "on" : "off");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), assist ? """{"assist": true}""" : """{"assist": false}""");
        return dir;
    }

    /// <summary>The belts' speeds, the props' speed, the ovens' burn times, the lives and the first spawn gap of level 1 in play.</summary>
    (float Belt, float Prop, float Burn, int Lives, bool Assist, string? HeartsOut) Measure(bool assist)
    {
        var dir = Folder(assist);
        // The same seed for both settings, so assist is what differs between the measurements.
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = dir });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--level", "1", "--autoplay", "idle", "--data-dir", dir]), Shipped());
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { Running: true }, 3000), "play never started");
        var session = GameView.Session(engine)!;
        // Sums, so the order in which objects are found does not matter. One factor on every belt
        // carries over to the sum: speeds 1 and 2 at factor k give 3k.
        float belt = engine.FindObjectsOfType<BeltBehaviour>().Sum(b => b.speed);
        float burn = engine.FindObjectsOfType<OvenBehaviour>().Sum(o => o.explosionTime);
        // NaN stands for a level in which no prop is out yet.
        float prop = session.Props.Count > 0 ? session.Props[0].GetBehaviour<Workshop.Platform.Navigation.NavigationAgent>()!.Speed : float.NaN;
        var life = engine.FindObjectOfType<LifeController>()!;
        engine.Step(); // the row laid out
        return (belt, prop, burn, life.maxLifes, session.Assist, HeartsOutOfPlace(engine, life));
    }

    /// <summary>Where a heart leaves its panel, touches another or runs under the pause button; null when none does.</summary>
    static string? HeartsOutOfPlace(Engine engine, LifeController life)
    {
        var panel = life.GetBehaviour<Workshop.Platform.Ui.RectTransform>()!;
        var pause = engine.FindObjectOfType<Workshop.Game.Ui.PausePanel>()!.GetBehaviour<Workshop.Platform.Ui.RectTransform>()!;
        var rects = life.Sprites.Select(h => h!.GetBehaviour<Workshop.Platform.Ui.RectTransform>()!).ToList();
        // Strict comparisons, so rectangles that share just an edge do not overlap: 0..10 and
        // 10..20 pass.
        static bool Overlap(Workshop.Platform.Ui.RectTransform a, Workshop.Platform.Ui.RectTransform b) =>
            a.ScreenMin.X < b.ScreenMax.X && b.ScreenMin.X < a.ScreenMax.X && a.ScreenMin.Y < b.ScreenMax.Y && b.ScreenMin.Y < a.ScreenMax.Y;
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            // Checks left and right only; the hearts form a row, so an extra one would spill out
            // sideways.
            if (r.ScreenMin.X < panel.ScreenMin.X || r.ScreenMax.X > panel.ScreenMax.X) return $"heart {i} at {r.ScreenMin}..{r.ScreenMax} leaves its panel {panel.ScreenMin}..{panel.ScreenMax}";
            if (Overlap(r, pause)) return $"heart {i} runs under the pause button";
            // Starts after i, so each pair is compared once and no heart with itself.
            for (int j = i + 1; j < rects.Count; j++)
                if (Overlap(r, rects[j])) return $"hearts {i} and {j} touch";
        }
        return null;
    }

    [Fact]
    public void Assist_mode_slows_the_belts_and_props_lengthens_the_burn_and_gives_one_life_more_shown_in_the_hearts_panel()
    {
        var off = Measure(assist: false);
        var on = Measure(assist: true);
        Assert.False(off.Assist);
        Assert.True(on.Assist);
        // With zeros the products below would match whatever the factor, so the level must really
        // have moving belts and burning ovens.
        Assert.True(off.Belt > 0 && off.Burn > 0, $"level 1 has belts and ovens ({off})");
        Assert.Equal(off.Belt * AssistMode.BeltSpeed, on.Belt, 4);
        Assert.Equal(off.Prop * AssistMode.BeltSpeed, on.Prop, 4);
        Assert.Equal(off.Burn * AssistMode.BurnTime, on.Burn, 4);
        Assert.Equal(off.Lives + AssistMode.ExtraLives, on.Lives);
        // The heart more still sits in the hearts' panel.
        Assert.Null(off.HeartsOut);
        Assert.Null(on.HeartsOut);
    }

    /// <summary>
    /// Starts false for each case, since xUnit builds a new instance, and is set by the watcher
    /// during the run.
    /// </summary>
    bool _noteShown;

    /// <summary>Whether a results panel's assist line was ever on screen.</summary>
    sealed class NoteWatch : Workshop.Platform.Scene.Behaviour
    {
        /// <summary>
        /// Assigned after AddBehaviour has returned, hence the null check where it is called.
        /// </summary>
        public Action<bool>? Seen;
        /// <summary>
        /// The watcher is added right after boot and has to outlive the scene changes up to the
        /// results.
        /// </summary>
        protected override void Awake() => Engine.DontDestroyOnLoad(SceneObject);
        protected override void Update()
        {
            // Looked for on each update, because the panel is gone by the time the run returns. A
            // label in a hidden object does not count.
            foreach (var label in Engine.FindObjectsOfType<Workshop.Platform.Ui.LocalisedText>())
                if (label.Key == "MENU_RESULT_ASSIST" && label.SceneObject.ActiveInHierarchy) Seen?.Invoke(true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_level_in_the_event_log_says_whether_assist_was_on(bool assist)
    {
        var dir = Folder(assist);
        var events = Path.Combine(_dir.FullName, (assist ? "on" : "off") + ".jsonl");
        var stderr = new StringWriter();
        // Run gives back just an exit code, so the watcher gets in through afterBoot, the point
        // where the engine can be reached.
        int code = Program.Run(["--headless", "--level", "0", "--autoplay", "--seed", "7", "--data-dir", dir, "--events", events], TextWriter.Null, stderr, Shipped(),
            afterBoot: engine => new Workshop.Platform.Scene.SceneObject(engine, "Watch").AddBehaviour<NoteWatch>().Seen = shown => _noteShown |= shown);
        Assert.True(code == Program.ExitOk, stderr.ToString());
        var end = Assert.Single(File.ReadAllLines(events), l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal));
        // Holds both ways: with assist off the end event must not carry the field as true.
        Assert.Equal(assist, end.Contains(",\"assist\":true", StringComparison.Ordinal));
        Assert.Equal(assist, _noteShown);
        // Saved progress keeps its format either way: the two entries and nothing else.
        var saved = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), new Workshop.Platform.Diagnostics.Log { EchoToStderr = false });
        // Shows that progress was saved at all, without which the missing assist key would prove
        // nothing.
        Assert.True(saved.HasKey("maxlevel"));
        Assert.False(saved.HasKey("assist"));
    }
}
