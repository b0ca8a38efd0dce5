/*
 * Runs the game headless through Program.Run, several times on one temporary data directory, so
 * that what one run saves the next must read back. Start does a run and lets the caller plant
 * behaviours in the engine: OptionsPlayer taps controls as frames pass, and Probe copies the
 * resulting state into plain fields. Restart opens the options panel, plants a Probe and hands it
 * back once the run has ended. Some tests also read or write the saved files directly.
 */
using Workshop.Game.Audio;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Ui;

namespace Workshop.Tests.Launch;

/// <summary>Settings chosen in Options come back on the next start, through the executable's entry.</summary>
public sealed class SettingsRestartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so a case starts with
    /// an empty directory and shares it only between its own runs.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-settings-");

    public void Dispose() => _dir.Delete(recursive: true);

    static string Shipped() => DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

    /// <summary>Taps the options screen's controls as a player does, one every other frame; a step without a point only looks.</summary>
    sealed class OptionsPlayer : Behaviour
    {
        /// <summary>
        /// The steps are functions, not points, because they are queued while the screen is only
        /// being opened: a control is looked up and measured when its step is due, wherever the
        /// layout has put it by then.
        /// </summary>
        public readonly Queue<Func<Engine, System.Numerics.Vector2?>> Taps = new();

        protected override void Update()
        {
            // The frame test comes first, so a skipped frame leaves the queue alone. The gap gives
            // the engine a frame to act on one tap before the next step. Seven steps span about
            // fourteen frames, which fits the twenty that Start runs.
            if (Engine.Time.FrameCount % 2 != 0 || !Taps.TryDequeue(out var next)) return;
            if (next(Engine) is { } point) Engine.Input.InjectTap(point);
        }
    }

    /// <summary>What a start came up with, read on its first frames, with the options screen open.</summary>
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Null until the state has been read, which makes it the flag that stops later frames from
        /// reading again.
        /// </summary>
        public string? Language;
        public bool Muted, MuteIconShowsMute, Assist, AutoResolution;
        public string? ResolutionText, TextSizeText;
        public int Quality, Music;
        public float TextScale;

        protected override void Update()
        {
            // Once the options panel opened on the first frame has started its behaviours.
            if (Language is not null || Engine.Time.FrameCount < 3) return;
            Language = Engine.Localisation.Language;
            Muted = Engine.Audio.Muted;
            Quality = Engine.Quality.Level;
            Music = Engine.Audio.MusicVolume;
            Assist = Engine.Services.Get<Workshop.Game.Flow.Campaign>()!.Assist;
            TextScale = Engine.Ui.TextScale;
            AutoResolution = Engine.SceneResolution.Auto;
            ResolutionText = Engine.FindObjectOfType<ResolutionChoice>()!.valueText!.Text;
            TextSizeText = Engine.FindObjectOfType<TextSizeChoice>()!.valueText!.Text;
            MuteIconShowsMute = Engine.FindObjectOfType<ChangeSprite>(includeInactive: true) is { muted: true };
        }
    }

    static RectTransform Rect(Button b) => b.GetBehaviour<RectTransform>()!;

    /// <summary>
    /// Finds a button by the name of the method it calls, so the search does not depend on its
    /// label or the language. The first match wins, and the binding's target is not compared.
    /// </summary>
    static Button BoundTo(Engine engine, string method)
    {
        foreach (var b in engine.FindObjectsOfType<Button>())
            foreach (var binding in b.Bindings)
                if (binding.Method == method) return b;
        throw new InvalidOperationException("no button bound to " + method);
    }

    int Start(Action<Engine> plant, params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "20", "--data-dir", _dir.FullName };
        args.AddRange(extra);
        var stderr = new StringWriter();
        int code = Program.Run(args, TextWriter.Null, stderr, Shipped(), afterBoot: plant);
        Assert.True(code == Program.ExitOk, stderr.ToString());
        return code;
    }

    Probe Restart(params string[] extra)
    {
        Probe? probe = null;
        Start(engine =>
        {
            engine.FindObjectOfType<UIMainMenu>()!.SceneObject.Find("OptionsPanel")!.SetActive(true);
            probe = new SceneObject(engine, "Probe").AddBehaviour<Probe>();
        }, extra);
        // Run has returned by now, so the callback has set the variable and the probe's fields
        // hold what its frames read.
        return probe!;
    }

    void ChooseSpanishMuteAndNextQuality()
    {
        Start(engine =>
        {
            engine.FindObjectOfType<UIMainMenu>()!.SceneObject.Find("OptionsPanel")!.SetActive(true);
            var player = new SceneObject(engine, "Player").AddBehaviour<OptionsPlayer>();
            player.Taps.Enqueue(e => Rect(e.FindObjectOfType<UIMainMenu>()!.Spanish!).ScreenCenter);
            player.Taps.Enqueue(e => e.FindObjectOfType<ChangeSprite>()!.GetBehaviour<RectTransform>()!.ScreenCenter);
            player.Taps.Enqueue(e => Rect(BoundTo(e, nameof(QualityController.NextQuality))).ScreenCenter);
            player.Taps.Enqueue(e => e.FindObjectOfType<AssistToggle>()!.GetBehaviour<RectTransform>()!.ScreenCenter);
            // 100% to 125%, then 150%.
            player.Taps.Enqueue(e => e.FindObjectOfType<TextSizeChoice>()!.GetBehaviour<RectTransform>()!.ScreenCenter);
            player.Taps.Enqueue(e => e.FindObjectOfType<TextSizeChoice>()!.GetBehaviour<RectTransform>()!.ScreenCenter);
            // 100% to Auto.
            player.Taps.Enqueue(e => e.FindObjectOfType<ResolutionChoice>()!.GetBehaviour<RectTransform>()!.ScreenCenter);
        }, "--lang", "en");
    }

    [Fact]
    public void Language_mute_quality_assist_text_size_and_resolution_chosen_in_Options_come_back_on_the_next_start()
    {
        // This run finds no saved settings, so it shows the defaults. Its quality level is only
        // remembered, because the later check is relative: one tap moves it up by one modulo four,
        // so 2 gives 3 and 3 gives 0.
        var before = Restart("--lang", "en");
        Assert.Equal((false, 1f, false), (before.Assist, before.TextScale, before.AutoResolution));
        ChooseSpanishMuteAndNextQuality();

        var after = Restart();
        Assert.Equal(("es", true, true, (before.Quality + 1) % 4, true, 1.5f), (after.Language, after.Muted, after.MuteIconShowsMute, after.Quality, after.Assist, after.TextScale));
        Assert.Equal((true, "Auto"), (after.AutoResolution, after.ResolutionText));
        var text = File.ReadAllText(Path.Combine(_dir.FullName, SettingsFile.FileName));
        Assert.Contains("\"language\": \"es\"", text, StringComparison.Ordinal);
        Assert.Contains("\"autoResolution\": true", text, StringComparison.Ordinal);
        Assert.DoesNotContain("qualityLevel", File.ReadAllText(Path.Combine(_dir.FullName, PreferenceStore.FileName)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en", "100%")]
    [InlineData("es", "100%")]
    [InlineData("fr", "100\u202F%")]
    public void The_fixed_resolution_and_the_text_size_are_written_as_each_language_writes_a_percentage(string language, string shown)
    {
        var probe = Restart("--lang", language);
        Assert.Equal((false, shown, shown), (probe.AutoResolution, probe.ResolutionText, probe.TextSizeText));
    }

    [Fact]
    public void A_language_given_on_the_command_line_wins_for_that_start_and_is_not_saved()
    {
        ChooseSpanishMuteAndNextQuality();
        // The order carries the proof: Spanish is saved, one run is forced to French, and the next
        // has no option. Had the French run saved its language, the last one would come up as fr.
        Assert.Equal("fr", Restart("--lang", "fr").Language);
        Assert.Equal("es", Restart().Language);
    }

    [Theory]
    // the slider, where along its track the press lands, the level it sets
    [InlineData("MasterVolume", 0.4f, 40)]
    [InlineData("MusicVolume", 0.0f, 0)]
    [InlineData("EffectsVolume", 0.76f, 80)]
    public void A_press_on_a_volume_slider_is_heard_at_once_saved_and_kept_for_the_next_start(string slider, float along, int level)
    {
        bool heard = false;
        int inForce = -1;
        Start(engine =>
        {
            var board = engine.FindObjectOfType<UIMainMenu>()!.SceneObject.Find("OptionsPanel")!;
            board.SetActive(true);
            var player = new SceneObject(engine, "Player").AddBehaviour<OptionsPlayer>();
            var track = board.Find("Board/" + slider)!;
            player.Taps.Enqueue(e =>
            {
                var rect = track.GetBehaviour<RectTransform>()!;
                // Turns the fraction into a screen position: the left edge plus that share of the
                // width, at mid height. On a track from x 100 to 300, 0.4 gives 180. The 0.76 row
                // expects 80, not 76, because the level is rounded to a step.
                return new System.Numerics.Vector2(rect.ScreenMin.X + along * (rect.ScreenMax.X - rect.ScreenMin.X), rect.ScreenCenter.Y);
            });
            player.Taps.Enqueue(e =>
            {
                var sample = track.GetBehaviour<Workshop.Platform.Audio.AudioSource>()!;
                // The && binds tighter than the ||: the music row counts as heard without a look
                // at the sample, while the others need the slider's own source playing at a gain
                // of level / 100, such as 0.4 for 40.
                heard = slider == "MusicVolume" || sample.IsPlaying && Math.Abs(e.Audio.GainOf(sample) - level / 100f) < 1e-4;
                inForce = slider switch { "MasterVolume" => e.Audio.MasterVolume, "MusicVolume" => e.Audio.MusicVolume, _ => e.Audio.EffectsVolume };
                return null;
            });
        });
        Assert.Equal(level, inForce);
        Assert.True(heard, "the change was not heard at its level");
        Assert.Contains($"\"{char.ToLowerInvariant(slider[0])}{slider[1..]}\": {level}", File.ReadAllText(Path.Combine(_dir.FullName, SettingsFile.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Volumes_saved_in_the_settings_are_in_force_from_the_first_frame()
    {
        File.WriteAllText(Path.Combine(_dir.FullName, SettingsFile.FileName), """{"musicVolume": 30, "mute": false}""");
        var probe = Restart();
        Assert.Equal((30, false), (probe.Music, probe.Muted));
    }
}
