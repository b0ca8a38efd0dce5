/*
 * Writes a tiny playable content tree to a temporary folder, breaks one thing in it, and runs the
 * program in process, headless, for two frames. Every test calls Write first, then alters, removes
 * or replaces files where the fault needs it, and calls Boot last to get the exit code and the
 * lines of standard error. Refused content must give the bad-content code and a single error line,
 * while odd but playable content gives a normal exit and a single warning. The untouched tree must
 * boot silently, so a complaint in another test comes from the change made there.
 */
using System.Text.Json.Nodes;
using Workshop.Platform.Tests.Support;

namespace Workshop.Tests.Content;

/// <summary>
/// Content that used to pass the load check and then crash or hang in play: each is refused at
/// load with one line naming the file, the node and the field, and exit code 1.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// Relative to the content folder, because it serves twice: as the path to write to and as the
    /// file name expected in the message.
    /// </summary>
    const string LevelFile = "Levels/LevelDataObjects/Level1.json";

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("workshop-content-faults-");
    /// <summary>
    /// Passed as --data-dir, so what a run saves stays out of the content tree.
    /// </summary>
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-content-data-");

    string Content => Path.Combine(_root.FullName, "content");

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so no case sees the
    /// files of another.
    /// </summary>
    public void Dispose()
    {
        _root.Delete(recursive: true);
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// Built anew on each call because With changes the object it gets. The values agree with each
    /// other: ratio 4 lies between 3 and 5, and MaxProps has one number for the one entry in Props.
    /// </summary>
    static JsonObject GoodLevel() => new()
    {
        ["levelID"] = 1,
        ["Scenario"] = new JsonObject { ["asset"] = "Templates/Room" },
        ["velocity"] = 1,
        ["ratio"] = 4,
        ["minRatio"] = 3,
        ["maxRatio"] = 5,
        ["Props"] = new JsonArray(new JsonObject { ["asset"] = "Templates/Block" }),
        ["MaxProps"] = new JsonArray(2),
        ["winCount"] = 3,
        ["MaxScore"] = 100,
    };

    /// <summary>A smallest playable content: two scenes, a room, one prop kind whose clip calls an event its behaviour has.</summary>
    void Write(JsonObject level, string clipEvent = "Eliminate", string gameScene = """{ "roots": [ { "name": "Cam" } ] }""")
    {
        // This local function hides the File class inside Write, which is why the write below
        // spells out System.IO.File.
        void File(string name, string text)
        {
            var path = Path.Combine(Content, name);
            // The tree starts empty, so each file's folder is made on the way.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, text);
        }
        File("Scenes/MainMenu.json", """{ "roots": [ { "name": "Cam" } ] }""");
        File("Scenes/GameScene.json", gameScene);
        File("Templates/Room.json", """{ "name": "Room", "grid": { "rows": [ "#." ], "legend": { "#": "Templates/Wall" } } }""");
        File("Templates/Wall.json", """{ "name": "Wall" }""");
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in. The event name must be one that PropBehaviour on the block answers to.
        File("Animation/Prop.json", $$"""
            { "parameters": { "Destroy": "Trigger" }, "defaultState": "Ride",
              "states": { "Ride": { "clip": "ride" } },
              "clips": { "ride": { "length": 1, "events": [ { "time": 0.5, "function": "{{clipEvent}}" } ] } } }
            """);
        // The controller and the behaviour meet only here, so a clip event without a matching
        // method is reported against this template and not against the animation file.
        File("Templates/Block.json", """
            { "name": "Block", "components": [
                { "type": "AnimationController", "Controller": { "asset": "Animation/Prop" } },
                { "type": "PropBehaviour", "world": "Mario" } ] }
            """);
        File(LevelFile, level.ToJsonString());
    }

    (int Code, string[] Errors) Boot(params string[] extra)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "2", "--data-dir", _data.FullName, .. extra], stdout, stderr, Content);
        // Empty entries are dropped, so the array length is the number of lines printed. The tests
        // rely on that to prove that one line was written.
        return (code, stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The change is applied to a fresh good level, so a case differs from the playable one only in
    /// what it sets or removes.
    /// </summary>
    static JsonObject With(Action<JsonObject> change)
    {
        var level = GoodLevel();
        change(level);
        return level;
    }

    [Fact]
    public void The_fixture_itself_boots_and_plays()
    {
        Write(GoodLevel());
        var (code, errors) = Boot();
        // The printed errors become the failure message, since the exit code alone would not say
        // what went wrong.
        Assert.True(code == Program.ExitOk, string.Join('\n', errors));
        // Warnings go to standard error as well, so this also proves that the fixture is free of
        // them.
        Assert.Empty(errors);
    }

    // case -> the file and the field the one line must name
    [Theory]
    [InlineData("no Scenario", LevelFile, "'Scenario'")]
    [InlineData("no Props", LevelFile, "'Props'")]
    [InlineData("empty Props", LevelFile, "'Props'")]
    [InlineData("MaxProps all 0", LevelFile, "'MaxProps'")]
    [InlineData("negative MaxProps", LevelFile, "'MaxProps[0]'")]
    [InlineData("2,000,000 props", LevelFile, "'MaxProps[0]'")]
    [InlineData("ratio 0", LevelFile, "'ratio'")]
    [InlineData("negative ratio", LevelFile, "'ratio'")]
    [InlineData("absurd velocity", LevelFile, "'velocity'")]
    [InlineData("winCount 0", LevelFile, "'winCount'")]
    [InlineData("minRatio above maxRatio", LevelFile, "'minRatio'")]
    [InlineData("no levelID", LevelFile, "'levelID'")]
    [InlineData("duplicate levelID", "Levels/LevelDataObjects/Level2.json", "'levelID'")]
    [InlineData("GameScene without roots", "Scenes/GameScene.json", "'roots'")]
    [InlineData("no MainMenu", "Scenes/MainMenu.json", "missing")]
    [InlineData("renamed animation event", "Templates/Block.json", "'Eliminat'")]
    [InlineData("misspelt button binding", "Scenes/GameScene.json", "'Opem'")]
    [InlineData("grid of 300 rows", "Templates/Room.json", "'grid.rows'")]
    public void Each_content_fault_is_refused_at_load_with_one_line_naming_the_file_and_field(string fault, string file, string named)
    {
        string clipEvent = "Eliminate", gameScene = """{ "roots": [ { "name": "Cam" } ] }""";
        // Cases whose fault lies in another file, or in a second one, fall to the default arm and
        // are applied further down. Where Props is removed or emptied, MaxProps goes with it, so
        // the two lists still match and Props is the fault to be named.
        var level = fault switch
        {
            "no Scenario" => With(l => l.Remove("Scenario")),
            "no Props" => With(l => { l.Remove("Props"); l.Remove("MaxProps"); }),
            "empty Props" => With(l => { l["Props"] = new JsonArray(); l["MaxProps"] = new JsonArray(); }),
            "MaxProps all 0" => With(l => l["MaxProps"] = new JsonArray(0)),
            "negative MaxProps" => With(l => l["MaxProps"] = new JsonArray(-3)),
            "2,000,000 props" => With(l => l["MaxProps"] = new JsonArray(2_000_000)),
            "ratio 0" => With(l => { l["ratio"] = 0; l["minRatio"] = 2; l["maxRatio"] = 2; }),
            "negative ratio" => With(l => l["ratio"] = -1),
            "absurd velocity" => With(l => l["velocity"] = 1e9),
            "winCount 0" => With(l => l["winCount"] = 0),
            "minRatio above maxRatio" => With(l => { l["minRatio"] = 9; l["maxRatio"] = 2; }),
            "no levelID" => With(l => l.Remove("levelID")),
            _ => GoodLevel(),
        };
        if (fault == "GameScene without roots") gameScene = """{ "roots": [] }""";
        // Must be set before Write, which puts the name into the clip.
        if (fault == "renamed animation event") clipEvent = "Eliminat";
        // The reference to Menu resolves and its object has a PausePanel; just the method name is
        // wrong.
        if (fault == "misspelt button binding")
            gameScene = """
                { "roots": [ { "name": "Game", "children": [
                    { "name": "Menu", "components": [ { "type": "PausePanel" } ] },
                    { "name": "Pause", "components": [ { "type": "Button",
                        "Bindings": [ { "Target": { "ref": "Menu" }, "Method": "Opem" } ] } ] } ] } ] }
                """;
        Write(level, clipEvent, gameScene);
        // The second file repeats levelID 1. It must come after Write, and the error has to name
        // this file, not Level1.json.
        if (fault == "duplicate levelID") File.WriteAllText(Path.Combine(Content, "Levels/LevelDataObjects/Level2.json"), GoodLevel().ToJsonString());
        // Deleted after Write, which would otherwise put the file back.
        if (fault == "no MainMenu") File.Delete(Path.Combine(Content, "Scenes/MainMenu.json"));
        if (fault == "grid of 300 rows")
            File.WriteAllText(Path.Combine(Content, "Templates/Room.json"),
                new JsonObject { ["name"] = "Room", ["grid"] = new JsonObject { ["rows"] = new JsonArray([.. Enumerable.Range(0, 300).Select(_ => (JsonNode?)JsonValue.Create("."))]) } }.ToJsonString());

        var (code, errors) = Boot("--level", "1");

        Assert.Equal(Program.ExitBadContent, code);
        // Single fails on no line and on two, so a fault that sets off a second complaint fails
        // the case too.
        var line = Assert.Single(errors);
        Assert.StartsWith("error: content/" + file, line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero velocity is playable and draws a warning, whereas the 1e9 in the cases above is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("velocity", 0, "'velocity'")]
    [InlineData("MaxScore", 0, "'MaxScore'")]
    public void An_unusual_but_playable_value_plays_with_one_warning_naming_it(string field, double value, string named)
    {
        Write(With(l => l[field] = value));
        var (code, errors) = Boot();
        Assert.Equal(Program.ExitOk, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("warning: content/" + LevelFile, line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    // what stands at a content file -> the words of the one line naming it (exit 1, no hang)
    [Theory]
    [InlineData("fifo", LevelFile, "not a regular file (it is a FIFO)")]
    [InlineData("huge", LevelFile, "more than the 16777216")]
    [InlineData("latin-1 level", LevelFile, "not UTF-8 text (byte 0xF1")]
    [InlineData("latin-1 language", "Localisation/en.json", "not UTF-8 text (byte 0xF1")]
    public void A_content_file_that_is_no_small_regular_utf8_file_is_refused_in_one_line(string kind, string file, string words)
    {
        Write(GoodLevel());
        var path = Path.Combine(Content, file);
        // The language file is not part of the fixture. File.Delete ignores a missing file but
        // throws on a missing folder, so the folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (kind)
        {
            case "fifo": HostilePaths.Fifo(path); break;
            // 17 << 20 is 17,825,792 bytes, one mebibyte over the 16,777,216 named in the message.
            case "huge": HostilePaths.Huge(path, 17L << 20); break;
            // The closing brace is cut off so that a name member can be added. Byte 0xF1 is ñ in
            // Latin-1, but in UTF-8 it opens a sequence that the following letter o cannot
            // continue.
            case "latin-1 level": File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(GoodLevel().ToJsonString()[..^1] + ",\"name\":\"ni"), 0xF1, .. "o\"}"u8]); break;
            default: File.WriteAllBytes(path, [.. "{\"hello\":\"ni"u8, 0xF1, .. "o\"}"u8]); break;
        }

        // Opening a FIFO that has no writer can block for ever, so the boot runs under a time
        // limit and a hang becomes a failure.
        var (code, errors) = HostilePaths.WithinAMinute(() => Boot());

        Assert.Equal(Program.ExitBadContent, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("error: content/" + file, line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_before_a_content_file_is_accepted()
    {
        Write(GoodLevel());
        foreach (var file in new[] { LevelFile, "Scenes/MainMenu.json", "Localisation/en.json" })
        {
            var path = Path.Combine(Content, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The fixture has no language file, so a small one is made for it. The others keep
            // their text and gain the mark alone.
            var text = File.Exists(path) ? File.ReadAllText(path) : "{\"hello\":\"hola\"}";
            File.WriteAllText(path, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        }

        var (code, errors) = Boot();

        Assert.True(code == Program.ExitOk, string.Join('\n', errors));
        Assert.Empty(errors);
    }
}
