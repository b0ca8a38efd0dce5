/*
 * Pins down how command-line arguments become a LaunchOptions value, and where the data directory
 * ends up. LaunchOptionsParser.Parse is called directly, with no game started: good input is
 * compared with the expected options, and bad input must throw a LaunchOptionsException with an
 * exact message. DataPaths.DataDirectory is tested through a lookup function in place of the real
 * environment, so results do not depend on the machine.
 */
namespace Workshop.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_of_the_command_line_is_read()
    {
        // Mixes both spellings of a value, "--frames 600" and "--seconds=2.5", and gives a
        // negative seed: "-42" has to be read as a value although it starts with a dash.
        var o = LaunchOptionsParser.Parse([
            "--level", "3", "--data-dir", "/tmp/d", "--lang", "es", "--quality", "ultra", "--seed", "-42", "--headless",
            "--frames", "600", "--seconds=2.5", "--autoplay", "idle", "--events", "ev.jsonl", "--screenshot", "shot.png",
        ]);

        // Compares whole objects, so an option that also changed some other property would fail.
        // The word "ultra" is expected as preset 3.
        Assert.Equal(new LaunchOptions
        {
            Level = 3, DataDirectory = "/tmp/d", Language = "es", Quality = 3, Seed = -42, Headless = true, Frames = 600, Seconds = 2.5,
            Autoplay = AutoplayMode.Idle, EventsFile = "ev.jsonl", ScreenshotFile = "shot.png",
        }, o);
        // An empty command line must give plain defaults and no error.
        Assert.Equal(new LaunchOptions(), LaunchOptionsParser.Parse([]));
    }

    /// <summary>
    /// The parser judges the shape of a code and not whether the game has that language: "pl"
    /// passes here, while "French" and "../en" are rejected further down.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("pl")]
    [InlineData("pt-br")]
    [InlineData("fil")]
    public void Any_language_code_is_taken_and_left_for_the_content_to_judge(string code)
    {
        Assert.Equal(code, LaunchOptionsParser.Parse(["--lang", code]).Language);
    }

    /// <summary>
    /// The mode is an optional word, so the parser has to look at what follows. In "--autoplay
    /// --headless" the next argument is another option and must not be taken for the mode, which
    /// leaves Play.
    /// </summary>
    [Theory]
    [InlineData(AutoplayMode.Play, "--autoplay")]
    [InlineData(AutoplayMode.Play, "--autoplay", "--headless")]
    [InlineData(AutoplayMode.Idle, "--autoplay", "idle")]
    [InlineData(AutoplayMode.Idle, "--autoplay=idle")]
    [InlineData(AutoplayMode.Keys, "--autoplay", "keys")]
    [InlineData(AutoplayMode.Pad, "--autoplay=pad")]
    public void The_autoplay_mode_word_is_optional(AutoplayMode expected, params string[] args)
    {
        Assert.Equal(expected, LaunchOptionsParser.Parse(args).Autoplay);
    }

    [Theory]
    [InlineData(0, "low")]
    [InlineData(1, "Medium")]
    [InlineData(2, "--quality=high")]
    [InlineData(3, "ULTRA")]
    public void The_quality_names_a_preset_in_any_case(int level, string value)
    {
        // A row that starts with "--" is a complete argument, such as "--quality=high"; others are
        // given as a separate value, so "Medium" becomes "--quality Medium".
        string[] args = value.StartsWith("--", StringComparison.Ordinal) ? [value] : ["--quality", value];
        Assert.Equal(level, LaunchOptionsParser.Parse(args).Quality);
    }

    /// <summary>
    /// Each row holds the exact message, then the arguments that cause it. After "--level", the
    /// word "--headless" counts as a missing value, but "-1" is taken as the value and refused for
    /// its range. A seed of 99999999999 does not fit in 32 bits and gets the same message as text
    /// would. "NaN" is refused although .NET can parse it as a double. With --replay, the other
    /// option is the one blamed, whether it comes before or after.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast' (see --help)", "--fast")]
    [InlineData("unexpected argument 'level' (see --help)", "level")]
    [InlineData("--level needs a value (see --help)", "--level")]
    [InlineData("--level needs a value (see --help)", "--level", "--headless")]
    [InlineData("--level expects a whole number (0 or more), got 'two'", "--level", "two")]
    [InlineData("--level expects a whole number (0 or more), got '-1'", "--level", "-1")]
    [InlineData("--frames expects a whole number (0 or more), got '1.5'", "--frames", "1.5")]
    [InlineData("--seed expects a whole number, got '99999999999'", "--seed", "99999999999")]
    [InlineData("--seconds expects a number of seconds (0 or more), got 'soon'", "--seconds", "soon")]
    [InlineData("--seconds expects a number of seconds (0 or more), got '-2'", "--seconds", "-2")]
    [InlineData("--seconds expects a number of seconds (0 or more), got 'NaN'", "--seconds", "NaN")]
    [InlineData("--lang expects a language code such as es, en or fr, got 'French'", "--lang", "French")]
    [InlineData("--lang expects a language code such as es, en or fr, got '../en'", "--lang", "../en")]
    [InlineData("--version takes no value", "--version=2")]
    [InlineData("--quality expects low, medium, high or ultra, got 'best'", "--quality", "best")]
    [InlineData("--quality needs a value (see --help)", "--quality")]
    [InlineData("--autoplay takes no value, 'idle', 'keys' or 'pad', got 'hard'", "--autoplay", "hard")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--data-dir needs a non-empty value", "--data-dir=")]
    [InlineData("option --seed given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--soak expects a whole number (1 or more), got '0'", "--soak", "0")]
    [InlineData("--replay plays the recorded run as it was; --seed cannot be given with it", "--replay", "r.replay", "--seed", "3")]
    [InlineData("--replay plays the recorded run as it was; --monkey cannot be given with it", "--monkey", "--replay", "r.replay")]
    [InlineData("--replay plays the recorded run as it was; --data-dir cannot be given with it", "--replay", "r.replay", "--data-dir", "d")]
    [InlineData("--monkey and --autoplay both give the input; choose one", "--monkey", "--autoplay")]
    [InlineData("--soak plays the campaign from the main menu; --level cannot be given with it", "--soak", "3", "--level", "2")]
    public void A_bad_option_or_value_is_one_clear_line(string message, params string[] args)
    {
        // Assert.Throws wants this exact exception type, so a FormatException or OverflowException
        // escaping from number parsing would fail the test.
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptionsParser.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // Looks for each option together with its placeholder, so renaming one in the help text
        // means changing it here too.
        foreach (var option in new[] { "--level N", "--data-dir DIR", "--lang CODE", "--quality low|medium|high|ultra", "--seed N", "--headless", "--frames N", "--seconds S", "--autoplay [idle]", "--events FILE", "--screenshot FILE", "--monkey", "--record FILE", "--replay FILE", "--soak N", "--verbose", "--version", "--help, -h" })
            Assert.Contains(option, LaunchOptionsParser.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are the option's value, XDG_DATA_HOME, the expected directory and HOME. Rows without
    /// a fourth value use /home/ana. An empty or relative XDG_DATA_HOME counts as unset, and so
    /// does a relative HOME such as "ana". With nothing usable the result is null, while a given
    /// directory is returned as it stands, without the prop-workshop folder added.
    /// </summary>
    [Theory]
    [InlineData("/given", "/xdg", "/given")]
    [InlineData(null, "/xdg", "/xdg/prop-workshop")]
    [InlineData(null, "", "/home/ana/.local/share/prop-workshop")]
    [InlineData(null, null, "/home/ana/.local/share/prop-workshop")]
    [InlineData(null, "relative/xdg", "/home/ana/.local/share/prop-workshop")]
    [InlineData(null, "/xdg", "/xdg/prop-workshop", null)]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, null, "")]
    [InlineData(null, "relative/xdg", null, "ana")]
    [InlineData("/given", null, "/given", "ana")]
    public void The_data_directory_follows_the_option_then_XDG_DATA_HOME_then_the_home_folder(string? given, string? xdg, string? expected,
        string? home = "/home/ana")
    {
        var dir = DataPaths.DataDirectory(given, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, dir);
    }
}
