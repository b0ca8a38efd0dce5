/*
 * Checks the program's start-up and exit behaviour through two routes. Tests of exit codes,
 * terminal text and files call Program.Run with captured writers, nearly all through the Run
 * helper; tests that look at engine state call Program.Boot on a test engine, then run frames or
 * load a scene on it. Runs that need a data folder get the temporary one held by the class, and
 * some tests read the log or other files back from it afterwards.
 */
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Tests.Support;

namespace Workshop.Tests.Launch;

/// <summary>The executable's boot and run, in process, on the shipped content and on broken copies of it.</summary>
public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so theory cases don't share this folder and
    /// a log read from it belongs to one run.
    /// </summary>
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// FindContent gives null when it finds nothing; throwing here names the cause instead of
    /// passing a null root on to the tests.
    /// </summary>
    static string ShippedContent() =>
        DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found");

    (int Code, string Out, string Err) Run(string? contentRoot, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr, contentRoot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_headless_run_boots_the_shipped_content_into_the_main_menu_and_ends_normally()
    {
        var (code, _, err) = Run(ShippedContent(), "--headless", "--frames", "5", "--data-dir", _data.Path, "--seed", "1");

        Assert.True(code == Program.ExitOk, err);
        // Plain diagnostic lines go to the log file; the terminal shows warnings and errors only.
        var logged = File.ReadAllLines(Path.Combine(_data.Path, "workshop.log"));
        // On a collection, Contains compares whole lines, so a longer line that merely includes
        // this text would not pass.
        Assert.Contains("scene MainMenu", logged);
        // An empty stderr passes too. RemoveEmptyEntries drops the empty piece after the last
        // newline, which has neither prefix and would fail the check.
        Assert.All(err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries),
            l => Assert.True(l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal), l));
    }

    /// <summary>
    /// Half a second gives 30 frames, so a second is 60. With both limits, 12 frames end the run
    /// well before those 60, and a limit of 0 runs no frame at all instead of meaning unlimited.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "7" }, 7)]
    [InlineData(new[] { "--seconds", "0.5" }, 30)]
    [InlineData(new[] { "--seconds", "1", "--frames", "12" }, 12)]
    [InlineData(new[] { "--frames", "0" }, 0)]
    public void Frames_and_seconds_end_a_headless_run(string[] limit, long frames)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--lang", "es", .. limit]);
        using var engine = TestEngines.Create();
        Program.Boot(engine, options, ShippedContent());
        Program.RunHeadless(engine, options);

        Assert.Equal(frames, engine.Time.FrameCount);
        // The menu comes up at boot; the game then goes on to its first level by itself.
        Assert.Contains("scene MainMenu", engine.Log.Lines);
        // In the zero-frame case these must hold although no frame has run, so the language and
        // the camera have to be set up without one.
        Assert.Equal("es", engine.Localisation.Language);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void The_game_scene_loads_from_the_shipped_content()
    {
        using var engine = TestEngines.Create();
        Program.Boot(engine, new LaunchOptions { Headless = true }, ShippedContent());
        // No frame runs between the load and the check, so the main camera must be in place as
        // soon as this call returns.
        engine.Scenes.LoadSceneNow("GameScene");
        Assert.Equal("MainCamera", Camera.Main!.Tag);
    }

    [Fact]
    public void Bad_content_prints_its_one_line_message_and_exits_1()
    {
        using var content = new ContentFolder()
            .Write("Scenes/MainMenu.json", """{ "roots": [ { "name": "Cam", "components": [ { "type": "Camera", "FieldOfView": "wide" } ] } ] }""");

        var (code, _, err) = Run(content.Root, "--headless", "--frames", "1", "--data-dir", _data.Path);

        Assert.Equal(Program.ExitBadContent, code);
        // Equality over the whole of stderr rules out a stack trace or second message, and fixes
        // the path as relative to the content folder, not the temporary location.
        Assert.Equal("error: content/Scenes/MainMenu.json at 'Cam', field 'FieldOfView': expected a number, got \"wide\"" + Environment.NewLine, err);
    }

    [Fact]
    public void A_bad_option_prints_one_line_and_exits_2_before_anything_is_written()
    {
        // The data folder comes before the bad option, so it is already named when parsing fails,
        // yet it must stay empty, without even a log file.
        var (code, _, err) = Run(ShippedContent(), "--data-dir", _data.Path, "--level", "x");

        Assert.Equal(Program.ExitBadOptions, code);
        Assert.Equal("error: --level expects a whole number (0 or more), got 'x'" + Environment.NewLine, err);
        Assert.Empty(Directory.GetFileSystemEntries(_data.Path));
    }

    [Fact]
    public void A_damaged_preference_file_is_reported_on_stderr_and_the_run_goes_on()
    {
        File.WriteAllText(Path.Combine(_data.Path, "preferences.json"), "{ damaged");

        var (code, _, err) = Run(ShippedContent(), "--headless", "--frames", "1", "--data-dir", _data.Path);

        Assert.Equal(Program.ExitOk, code);
        // Exactly one line may match; other lines on stderr are allowed.
        Assert.Single(err.Split(Environment.NewLine), l => l.StartsWith("warning: preferences unreadable", StringComparison.Ordinal));
        // The damaged file must survive under a new name with a suffix, so the player's data is
        // not lost.
        Assert.Single(Directory.GetFiles(_data.Path, "preferences.json.damaged-*"));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_options_and_exits_0(string option)
    {
        var (code, output, err) = Run(ShippedContent(), option);
        Assert.Equal((Program.ExitOk, ""), (code, err));
        Assert.Equal(LaunchOptionsParser.Usage, output);
        // A shell prompt after --help starts on a line of its own.
        Assert.EndsWith("\n", output, StringComparison.Ordinal);
        // With the check above, this means the text ends in exactly one newline.
        Assert.False(output.EndsWith("\n\n", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_screens_steps_and_the_clips_made_ready_are_logged_only_with_verbose(bool verbose)
    {
        string[] args = ["--headless", "--seconds", "8", "--data-dir", _data.Path, "--seed", "1"];
        var (code, _, err) = Run(ShippedContent(), verbose ? [.. args, "--verbose"] : args);

        Assert.True(code == Program.ExitOk, err);
        var logged = File.ReadAllLines(Path.Combine(_data.Path, "workshop.log"));
        // Comparing with the flag tests both directions: the line must be there with --verbose and
        // absent without it.
        Assert.Equal(verbose, logged.Contains("Add video"));
        // All is true for an empty string, so without the length test a blank line would count as
        // a line of digits and fail the quiet case.
        Assert.Equal(verbose, logged.Any(l => l.Length > 0 && l.All(char.IsAsciiDigit)));
        // Logged in both cases, which shows that the quiet case did not pass merely because the
        // log was empty.
        Assert.Contains("scene MainMenu", logged);
    }

    [Fact]
    public void A_language_the_content_does_not_ship_is_a_bad_option()
    {
        var (code, _, err) = Run(ShippedContent(), "--headless", "--frames", "1", "--data-dir", _data.Path, "--lang", "xx");
        Assert.Equal(Program.ExitBadOptions, code);
        // The check stops after "es", so languages listed later can be added without breaking it.
        Assert.StartsWith("error: --lang xx: there is no such language (shipped: en, es", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_build_version_and_exits_0()
    {
        var (code, output, err) = Run(ShippedContent(), "--version");
        Assert.Equal((Program.ExitOk, ""), (code, err));
        Assert.Equal("Prop Workshop " + BuildVersion.Text + Environment.NewLine, output);
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildVersion.Text);
    }

    /// <summary>
    /// The cases are HOME unset, empty and relative.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("home/ana")]
    public void Without_an_absolute_home_the_game_plays_without_saving_after_one_warning(string? home)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Any other variable reads as unset, so the machine's own settings don't reach the run
        // through this lookup. The local function hides the Environment class, hence
        // System.Environment below.
        string? Environment(string name) => name == "HOME" ? home : null;

        int code = Program.Run(["--headless", "--seconds", "1", "--autoplay"], stdout, stderr, ShippedContent(), Environment);

        Assert.Equal(Program.ExitOk, code);
        var line = Assert.Single(stderr.ToString().Split(System.Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: HOME is not set or not an absolute folder", line, StringComparison.Ordinal);
        // A relative HOME taken as a path would resolve against the working directory and leave a
        // "home" folder there.
        Assert.False(Directory.Exists(Path.Combine(System.Environment.CurrentDirectory, "home")));
    }

    [Fact]
    public void The_content_folder_is_found_beside_the_executable_or_walking_up()
    {
        using var content = new ContentFolder().Write("Scenes/MainMenu.json", """{ "roots": [] }""");
        // This folder is a sibling of the content folder, so the search must climb from b past a
        // to their common parent to find it.
        var deep = Path.Combine(content.Root, "..", "a", "b");
        Directory.CreateDirectory(deep);

        Assert.Equal(Path.GetFullPath(content.Root), Path.GetFullPath(DataPaths.FindContent("/nonexistent", deep)!));
        // Here the parent is given as the executable's folder, and the walk starts at the root,
        // where there is nothing further up to climb to.
        Assert.Equal(Path.Combine(Path.GetFullPath(Path.Combine(content.Root, "..")), "content"),
            DataPaths.FindContent(Path.GetFullPath(Path.Combine(content.Root, "..")), "/"));
    }
}
