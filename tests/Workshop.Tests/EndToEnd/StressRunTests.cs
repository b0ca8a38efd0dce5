/*
 * Drives the program's entry point inside the test process and judges each run by its exit code,
 * captured output and the files it leaves. Two tests compare event logs as text, one between a
 * recording and its replay, the other between two runs with the same seed. The monkey tests check
 * both directions: a planted fault must be reported, and unmodified runs must finish with no rule
 * broken. Files pass from one run to the next through a temporary folder, so a recording run has
 * to come before its replay.
 */
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Tests.EndToEnd;

/// <summary>Monkey runs and replays through the executable's own entry, headless, on the shipped content.</summary>
public sealed class StressRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so fixed names such as monkey.replay do not
    /// collide between the theory's rows.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-stress-");

    public void Dispose() => _dir.Delete(recursive: true);

    string PathOf(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// The plant is handed over as the after-boot hook, so it can add objects to a booted engine;
    /// null leaves the game as it is.
    /// </summary>
    static (int Code, string Out, string Err) Run(Action<Engine>? plant, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr, afterBoot: plant);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_recorded_bot_run_replays_to_the_same_event_log_byte_for_byte()
    {
        var recorded = Run(null, "--headless", "--level", "1", "--seed", "3", "--autoplay", "--seconds", "45",
            "--data-dir", PathOf("data"), "--record", PathOf("run.replay"), "--events", PathOf("recorded.jsonl"));
        Assert.Equal(0, recorded.Code);

        // Neither level nor seed is passed here, so the replay has to take them from the
        // recording.
        var replayed = Run(null, "--replay", PathOf("run.replay"), "--events", PathOf("replayed.jsonl"));
        Assert.True(replayed.Code == 0, replayed.Err);

        var expected = File.ReadAllText(PathOf("recorded.jsonl"));
        // Without a score in the log, two runs in which nothing happened would also compare equal.
        Assert.Contains("\"event\":\"score\"", expected, StringComparison.Ordinal);
        Assert.Equal(expected, File.ReadAllText(PathOf("replayed.jsonl")));
    }

    [Fact]
    public void One_level_played_twice_with_one_seed_gives_the_same_event_log()
    {
        // Each run gets its own data folder, so nothing the first one saves can alter the second.
        string[] Args(string events) => ["--headless", "--level", "1", "--seed", "21", "--autoplay", "--seconds", "40", "--data-dir", PathOf(events + "-data"), "--events", PathOf(events)];
        Assert.Equal(0, Run(null, Args("a.jsonl")).Code);
        Assert.Equal(0, Run(null, Args("b.jsonl")).Code);
        Assert.Equal(File.ReadAllText(PathOf("a.jsonl")), File.ReadAllText(PathOf("b.jsonl")));
    }

    /// <summary>A fault planted in the game: on its sixth tap it breaks, in one of two ways.</summary>
    sealed class Saboteur : Behaviour
    {
        public bool Throw;
        int _taps;

        protected override void Update()
        {
            // The count rises only in frames with the pointer down, and the seventh tap onwards
            // returns here too, so the fault fires once.
            if (!Engine.Input.PointerDown || ++_taps != 6) return;
            if (Throw) throw new InvalidOperationException("planted fault");
            // Time runs slow behind the player's back, with nothing paused.
            Engine.Time.TimeScale = 0.5f;
        }
    }

    static Action<Engine> Plant(bool throws) => engine =>
    {
        var o = new SceneObject(engine, "Saboteur");
        // Keeps the object, and its tap count, through scene loads.
        engine.DontDestroyOnLoad(o);
        o.AddBehaviour<Saboteur>().Throw = throws;
    };

    [Theory]
    [InlineData(true, "exception in a hook: InvalidOperationException: planted fault")]
    [InlineData(false, "playing and not paused, but the time scale is 0.5")]
    public void A_monkey_catches_a_planted_fault_and_its_replay_alone_catches_it_again_at_the_same_frame(bool throws, string rule)
    {
        var replay = PathOf("monkey.replay");
        var monkey = Run(Plant(throws), "--headless", "--monkey", "--seed", "5", "--seconds", "120", "--level", "1", "--record", replay);
        Assert.Equal(Program.ExitRuleBroken, monkey.Code);
        var line = monkey.Err.Split('\n').First(l => l.StartsWith("monkey: seed 5, frame ", StringComparison.Ordinal));
        Assert.Contains(rule, line, StringComparison.Ordinal);
        Assert.Contains("--replay " + replay, monkey.Err, StringComparison.Ordinal);

        // The fault lives in code, not in the recording, so it must be planted again for the
        // replayed taps to set it off.
        var again = Run(Plant(throws), "--replay", replay);
        Assert.Equal(Program.ExitRuleBroken, again.Code);
        // The same frame and the same rule: only the name of the run differs.
        Assert.Contains(line.Replace("monkey: ", "replay: ", StringComparison.Ordinal).Split('\n')[0], again.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void Monkeys_on_a_few_seeds_break_no_rule_and_between_them_reach_every_screen()
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        // Seeds whose runs between them reach every screen (a button more on a screen changes
        // where a seed's taps land, so the set follows the menus).
        foreach (var seed in new[] { "1", "2", "6" })
        {
            var run = Run(null, "--headless", "--monkey", "--seed", seed, "--seconds", "900");
            Assert.True(run.Code == 0, run.Err);
            // 900 seconds at 60 frames each make the 54000 frames expected here.
            var summary = run.Out.Split('\n').Single(l => l.StartsWith($"monkey: seed {seed}: no rule broken; 54000 frames", StringComparison.Ordinal));
            // The 10 skips the length of " screens: ", and Trim drops a carriage return left by
            // splitting on the line feed.
            foreach (var screen in summary[(summary.IndexOf(" screens: ", StringComparison.Ordinal) + 10)..].Split(", ")) reached.Add(screen.Trim());
        }
        string[] every =
        [
            "MainMenu/Menu", "MainMenu/LevelSelect", "MainMenu/OptionsPanel", "MainMenu/CreditsPanel", "MainMenu/ConfirmWindow",
            "MainMenu/Screen", "GameScene/Screen", "GameScene/RecipeOverview", "GameScene/Hud", "GameScene/RecipeCanvas",
            "GameScene/PausePanel", "GameScene/LostPanel",
        ];
        // Only missing screens fail; reaching one not listed is allowed.
        Assert.Empty(every.Except(reached));
    }
}
