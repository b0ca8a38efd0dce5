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

    string Folder(bool assist)
    {
        var dir = Path.Combine(_dir.FullName, assist ? "on" : "off");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), assist ? """{"assist": true}""" : """{"assist": false}""");
        return dir;
    }

    /// <summary>The belts' speeds, the props' speed, the ovens' burn times, the lives and the first spawn gap of level 1 in play.</summary>
    (float Belt, float Prop, float Burn, int Lives, bool Assist) Measure(bool assist)
    {
        var dir = Folder(assist);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = dir });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--level", "1", "--autoplay", "idle", "--data-dir", dir]), Shipped());
        Assert.True(engine.RunUntil(() => GameView.Session(engine) is { Running: true }, 3000), "play never started");
        var session = GameView.Session(engine)!;
        float belt = engine.FindObjectsOfType<BeltBehaviour>().Sum(b => b.speed);
        float burn = engine.FindObjectsOfType<OvenBehaviour>().Sum(o => o.explosionTime);
        float prop = session.Props.Count > 0 ? session.Props[0].GetBehaviour<Workshop.Platform.Navigation.NavigationAgent>()!.Speed : float.NaN;
        int lives = engine.FindObjectOfType<LifeController>()!.maxLifes;
        return (belt, prop, burn, lives, session.Assist);
    }

    [Fact]
    public void Assist_mode_slows_the_belts_and_props_lengthens_the_burn_and_gives_one_life_more()
    {
        var off = Measure(assist: false);
        var on = Measure(assist: true);
        Assert.False(off.Assist);
        Assert.True(on.Assist);
        Assert.True(off.Belt > 0 && off.Burn > 0, $"level 1 has belts and ovens ({off})");
        Assert.Equal(off.Belt * AssistMode.BeltSpeed, on.Belt, 4);
        Assert.Equal(off.Prop * AssistMode.BeltSpeed, on.Prop, 4);
        Assert.Equal(off.Burn * AssistMode.BurnTime, on.Burn, 4);
        Assert.Equal(off.Lives + AssistMode.ExtraLives, on.Lives);
    }

    bool _noteShown;

    /// <summary>Whether a results panel's assist line was ever on screen.</summary>
    sealed class NoteWatch : Workshop.Platform.Scene.Behaviour
    {
        public Action<bool>? Seen;
        protected override void Awake() => Engine.DontDestroyOnLoad(SceneObject);
        protected override void Update()
        {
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
        int code = Program.Run(["--headless", "--level", "0", "--autoplay", "--seed", "7", "--data-dir", dir, "--events", events], TextWriter.Null, stderr, Shipped(),
            afterBoot: engine => new Workshop.Platform.Scene.SceneObject(engine, "Watch").AddBehaviour<NoteWatch>().Seen = shown => _noteShown |= shown);
        Assert.True(code == Program.ExitOk, stderr.ToString());
        var end = Assert.Single(File.ReadAllLines(events), l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal));
        Assert.Equal(assist, end.Contains(",\"assist\":true", StringComparison.Ordinal));
        Assert.Equal(assist, _noteShown);
        // Saved progress keeps its format either way: the two entries and nothing else.
        var saved = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), new Workshop.Platform.Diagnostics.Log { EchoToStderr = false });
        Assert.True(saved.HasKey("maxlevel"));
        Assert.False(saved.HasKey("assist"));
    }
}
