/*
 * Feeds Program.Run awkward paths and altered recordings, and checks the exit code, the single
 * line on stderr and the files that must come through unchanged. Run is the shared entry, and
 * HostilePaths.Make puts the FIFO, directory, link or huge file in place beforehand. The replay
 * tests first record a short run of their own, then edit the JSON header on the recording's first
 * line and play it back. Everything created lives in a temporary folder that goes with the test
 * instance.
 */
using System.Text.Json.Nodes;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Tests.Launch;

/// <summary>
/// Paths and files from outside the game's control, through the executable's own entry: a FIFO,
/// a device, a directory or a huge file where a file is read or written, and outputs that name
/// the game's own files. Nothing hangs, nothing is written through a link, no save is lost.
/// </summary>
public sealed class HostilePathTests : IDisposable
{
    /// <summary>
    /// A save with some progress in it. The tests write it out and later compare the file with this
    /// exact text, so even a harmless rewrite by the game would fail them.
    /// </summary>
    const string Save = """{"ints":{"maxlevel":4},"floats":{},"strings":{"levelScore":"{\"Scores\":[{\"levelID\":1,\"score\":3}]}"}}""";

    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A path and no more: a test that needs something in the directory before the run creates it
    /// first.
    /// </summary>
    string Data => _dir.File("data");
    string In(string name) => _dir.File(name);

    (int Code, string[] Errors) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Opening a FIFO can block until its other end is opened, so a mistake here would show as
        // a hang; the time limit turns that into a failed test.
        int code = HostilePaths.WithinAMinute(() => Program.Run(args, stdout, stderr));
        return (code, stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    // option, what stands at its path -> one line, exit 2, at once
    [Theory]
    [InlineData("--events", "fifo")]
    [InlineData("--events", "device")]
    [InlineData("--record", "fifo")]
    [InlineData("--record", "device")]
    [InlineData("--replay", "fifo")]
    [InlineData("--replay", "device")]
    [InlineData("--replay", "directory")]
    [InlineData("--replay", "huge")]
    public void A_non_regular_or_huge_file_named_on_the_command_line_is_one_line_and_exit_2(string option, string kind)
    {
        // The device case uses the system's own /dev/zero, which never reaches an end when read;
        // the other kinds are made in the test's folder.
        var path = kind == "device" ? "/dev/zero" : In("named");
        if (kind != "device") HostilePaths.Make(kind, path, "");
        // A replay goes in alone because --data-dir beside --replay is itself refused by the
        // parser, and the test would then see an error about the wrong thing.
        string[] run = option == "--replay" ? [option, path] : ["--headless", "--frames", "2", "--data-dir", Data, option, path];

        var (code, errors) = Run(run);

        Assert.Equal(Program.ExitBadOptions, code);
        var line = Assert.Single(errors);
        // Compares the start alone, as the reason that follows may differ from kind to kind.
        Assert.StartsWith("error: " + option + " " + path, line, StringComparison.Ordinal);
    }

    // what stands at preferences.json -> the run plays, one warning, the thing set aside
    [Theory]
    [InlineData("huge")]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("link")]
    public void A_save_that_is_no_regular_file_starts_the_game_with_one_warning(string kind)
    {
        Directory.CreateDirectory(Data);
        // A perfectly readable save, placed outside the data directory. In the link case the game
        // could load it by following the link, yet it must warn, set the link aside and leave this
        // file as it was.
        File.WriteAllText(In("elsewhere.json"), Save);
        HostilePaths.Make(kind, Path.Combine(Data, PreferenceStore.FileName), In("elsewhere.json"));

        var (code, errors) = Run("--headless", "--frames", "3", "--data-dir", Data);

        Assert.Equal(Program.ExitOk, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("warning: preferences unreadable", line, StringComparison.Ordinal);
        // Counts file system entries rather than files, so a directory that was set aside is found
        // as well.
        Assert.Single(Directory.GetFileSystemEntries(Data, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(Save, File.ReadAllText(In("elsewhere.json")));
    }

    // The game's own files named as outputs: refused before anything is opened, the save intact.
    [Theory]
    [InlineData("--events", "preferences.json")]
    [InlineData("--events", "workshop.log")]
    [InlineData("--events", "preferences.lock")]
    [InlineData("--events", "window.json")]
    [InlineData("--events", "settings.json")]
    [InlineData("--record", "settings.json.damaged-20260101000000")]
    [InlineData("--events", "preferences.json.damaged-20260101000000")]
    [InlineData("--record", "preferences.json")]
    [InlineData("--screenshot", "preferences.json")]
    [InlineData("--events", "link to the save")]
    [InlineData("--events", "the save by another spelling")]
    public void An_output_that_is_one_of_the_games_own_files_is_refused_and_the_save_kept(string option, string target)
    {
        Directory.CreateDirectory(Data);
        var save = Path.Combine(Data, PreferenceStore.FileName);
        File.WriteAllText(save, Save);
        // Two targets reach the save under another name: a symbolic link, and a spelling such as
        // data/../data/./preferences.json. Comparing path strings as typed would miss both. The
        // remaining cases are plain names inside the data directory.
        var path = target switch
        {
            "link to the save" => In("innocent.jsonl"),
            "the save by another spelling" => Path.Combine(Data, "..", "data", ".", PreferenceStore.FileName),
            _ => Path.Combine(Data, target),
        };
        if (target == "link to the save") File.CreateSymbolicLink(path, save);

        var (code, errors) = Run("--headless", "--frames", "2", "--data-dir", Data, option, path);

        Assert.Equal(Program.ExitBadOptions, code);
        var line = Assert.Single(errors);
        // Stops after "the game's " because the words that follow depend on which file was named.
        Assert.StartsWith($"error: {option} {path}: that is the game's ", line, StringComparison.Ordinal);
        Assert.Equal(Save, File.ReadAllText(save));
        // With no log created, the refusal must have come before the run opened its own files.
        // This holds too when workshop.log is the output asked for.
        Assert.False(File.Exists(Path.Combine(Data, "workshop.log")), "the run started before refusing");
    }

    [Fact]
    public void Two_outputs_on_one_file_are_refused()
    {
        var (code, errors) = Run("--headless", "--frames", "2", "--data-dir", Data, "--events", In("out"), "--record", In("out"));

        Assert.Equal(Program.ExitBadOptions, code);
        // The message blames --record and names --events as the other writer, so the user sees
        // both options in one line.
        Assert.Equal($"error: --record {In("out")}: --events writes the same file; give each its own", Assert.Single(errors));
    }

    [Fact]
    public void An_output_inside_the_content_folder_is_refused()
    {
        // A content folder of the test's own: were the refusal to fail, the shipped copy the
        // other tests play on would be the file emptied.
        var content = _dir.File("content");
        var level = Path.Combine(content, "Levels", "LevelDataObjects", "Level1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(level)!);
        File.WriteAllText(level, "{}");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Calls Program.Run directly because the Run helper has no way to pass a content folder.
        int code = Program.Run(["--headless", "--frames", "2", "--data-dir", Data, "--events", level], stdout, stderr, content);

        Assert.Equal(Program.ExitBadOptions, code);
        Assert.Contains("inside the game's content folder", stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal("{}", File.ReadAllText(level));
    }

    // A replay whose header was changed by hand, or made on other content.
    [Theory]
    [InlineData("level 99", "error: --replay {0}: the recording's level 99: there is no such level")]
    [InlineData("language xx", "error: --replay {0}: the recording's language 'xx' is not one of this game's (en, es, fr)")]
    [InlineData("other content", "error: --replay {0}: the recording was made on other content")]
    [InlineData("another version", "error: --replay {0}: the recording was made by version 0.9.0+abc of the game")]
    [InlineData("no content digest", "error: --replay {0}: the recording was made on other content (its digest none")]
    public void A_replay_that_does_not_fit_this_game_is_one_line_and_exit_2(string change, string expected)
    {
        var replay = In("run.replay");
        // Makes a valid recording first. Its exit code is checked so that a failed recording is
        // not mistaken for the refusal under test.
        Assert.Equal(0, Run("--headless", "--frames", "30", "--seed", "1", "--data-dir", Data, "--record", replay).Code);
        var lines = File.ReadAllLines(replay);
        // The header is a JSON object on the first line; the lines after it are written back as
        // they were read, so the header is the one thing that can cause the refusal.
        var header = JsonNode.Parse(lines[0])!.AsObject();
        switch (change)
        {
            case "level 99": header["level"] = 99; break;
            case "language xx": header["language"] = "xx"; break;
            case "other content": header["contentDigest"] = "sha256:" + new string('0', 64); break;
            case "another version": header["gameVersion"] = "0.9.0+abc"; break;
            // Covers "no content digest", where the field is missing altogether. The expected
            // message then gives the digest as none.
            default: header.Remove("contentDigest"); break;
        }
        lines[0] = header.ToJsonString();
        File.WriteAllLines(replay, lines);

        var (code, errors) = Run("--replay", replay);

        Assert.Equal(Program.ExitBadOptions, code);
        // {0} in the expected text becomes the replay's path. The result is matched as a prefix,
        // which is why some expected texts stop in mid-sentence.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, replay), Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_on_other_content_plays_when_forced_with_one_warning()
    {
        var replay = In("run.replay");
        Assert.Equal(0, Run("--headless", "--frames", "30", "--seed", "1", "--data-dir", Data, "--record", replay).Code);
        var lines = File.ReadAllLines(replay);
        var header = JsonNode.Parse(lines[0])!.AsObject();
        // The same change that is refused in the test above, so --force-replay accounts for the
        // different outcome.
        header["contentDigest"] = "sha256:" + new string('0', 64);
        lines[0] = header.ToJsonString();
        File.WriteAllLines(replay, lines);

        var (code, errors) = Run("--replay", replay, "--force-replay");

        Assert.Equal(Program.ExitOk, code);
        // The mismatch is still reported, on a single line, though the run ends with ExitOk.
        Assert.Contains("replayed anyway (--force-replay)", Assert.Single(errors), StringComparison.Ordinal);
    }
}
