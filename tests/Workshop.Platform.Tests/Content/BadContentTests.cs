/*
 * Feeds broken content to the loader and compares the whole text of the ContentException that
 * results. The theory takes its rows from Cases, writes each row's text into a content folder
 * beside two valid files, and loads everything, so the row's file has to be the only wrong one.
 * Two facts cover what a row cannot express: templates that include each other, and a second load
 * after a failed one. The expected texts list fields of Probe, Gauge and ProbeRecord in this
 * namespace, so adding, renaming or reordering their fields can break rows here.
 */
using Workshop.Platform.Content;
using Workshop.Platform.Localisation;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Content;

/// <summary>Every way content can be wrong ends in one message that names the file, the node path and the field.</summary>
public class BadContentTests
{
    /// <summary>
    /// The path is relative to the content folder, and messages show it with "content/" in front.
    /// Within this class the simple name File means this constant, not System.IO.File.
    /// </summary>
    const string File = "Templates/Stations/Oven.json";

    /// <summary>
    /// Wraps one component in a three-level tree, so its errors are expected at node
    /// 'Oven/Canvas/Bar' and, when the component itself is at fault, at 'components[0]'. With $$ a
    /// single brace is literal JSON and only the doubled braces around barComponent are filled in.
    /// </summary>
    static string Oven(string barComponent) => $$"""
        { "name": "Oven", "children": [ { "name": "Canvas", "children": [ { "name": "Bar", "components": [ {{barComponent}} ] } ] } ] }
        """;

    /// <summary>
    /// Positions in the messages do not share one base. Grid rows and columns count from 0: in
    /// "..", ".X" the X is at row 1, column 1, and the dots pass although the legend is empty. JSON
    /// columns count from 1: the stray x is the 43rd character, and the comma before the closing
    /// brace is accepted. 1.5 and 3000000000 need separate messages, as the second is whole but
    /// above the Int32 maximum of 2147483647. The first message ends in a quote, which a raw string
    /// cannot hold next to its delimiter, hence the space and TrimEnd.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // file, text, the whole message
        { File, Oven("""{ "type": "Gauge", "FillAmount": "x" }"""),
            """content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'FillAmount': expected a number, got "x" """.TrimEnd() },
        { File, Oven("""{ "type": "Gauge", "Fill": 1 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Fill': unknown field: Gauge has fields FillAmount" },
        { File, Oven("""{ "type": "Gaug" }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'components[0]': unknown component type 'Gaug'" },
        { File, Oven("""{ "FillAmount": 1 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'components[0]': every component needs a \"type\" (the class name)" },
        { File, Oven("""{ "type": "Probe", "Count": 1.5 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Count': expected a whole number, got 1.5" },
        { File, Oven("""{ "type": "Probe", "Count": 3000000000 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Count': expected a whole number that fits a Int32, got 3000000000" },
        { File, Oven("""{ "type": "Gauge", "override": true }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'components[0].override': only a node with an \"instance\" has a template's component to override" },
        { File, """{ "name": "Oven", "children": [ { "instance": "Templates/Plain", "name": "Left", "components": [ { "type": "Gauge", "override": true } ] } ] }""",
            "content/Templates/Stations/Oven.json at 'Oven/Left', field 'components[0]': \"override\": the template has no Gauge (nor a type it derives from) to override" },
        { File, Oven("""{ "type": "Probe", "Mode": "Sleepy" }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Mode': expected one of Idle, Busy, Broken, got \"Sleepy\"" },
        { File, Oven("""{ "type": "Probe", "Flag": 1 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Flag': expected true or false, got 1" },
        { File, Oven("""{ "type": "Probe", "Offset": [1, 2] }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Offset': expected a vector [x, y, z], got [1,2]" },
        { File, Oven("""{ "type": "Probe", "Tint": [1, 0, 0, 1, 1] }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Tint': expected a colour [r, g, b] or [r, g, b, a], got [1,0,0,1,1]" },
        { File, Oven("""{ "type": "Probe", "Steps": [ { "Mode": "Idle" }, { "Mode": 2 } ] }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Steps[1].Mode': expected one of Idle, Busy, Broken, got 2" },
        { File, Oven("""{ "type": "Probe", "Target": { "ref": "Canvas/Bra" } }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Target': reference 'Canvas/Bra' names no object below 'Oven'" },
        { File, Oven("""{ "type": "Probe", "TargetGauge": { "ref": "Canvas" } }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'TargetGauge': 'Canvas' has no Gauge" },
        { File, Oven("""{ "type": "Probe", "Target": "Canvas" }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Target': expected {\"ref\": path} or {\"asset\": template}, got \"Canvas\"" },
        { File, Oven("""{ "type": "Probe", "Material": { "asset": "Materials/Missing" } }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Material': no asset named 'Materials/Missing'" },
        { File, Oven("""{ "type": "Probe", "Picture": { "asset": "Materials/Red" } }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Picture': asset 'Materials/Red' is a Material, not a Sprite" },
        { File, Oven("""{ "type": "Probe", "Runtime": 1 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field 'Runtime': unknown field: Probe has fields " + ProbeFields },
        { File, Oven("""{ "type": "Probe", "_notContent": 1 }"""),
            "content/Templates/Stations/Oven.json at 'Oven/Canvas/Bar', field '_notContent': unknown field: Probe has fields " + ProbeFields },
        { File, """{ "name": "Oven", "postion": [0, 0, 0] }""",
            "content/Templates/Stations/Oven.json at 'Oven', field 'postion': unknown member of a node (known: name, tag, layer, active, position, rotation, scale, components, children, instance, grid)" },
        { File, """{ "name": "Oven", "children": [ { "tag": "Nameless" } ] }""",
            "content/Templates/Stations/Oven.json at 'Oven', field 'name': every node needs a name (or an \"instance\")" },
        { File, """{ "name": "Oven", "layer": "Water" }""",
            "content/Templates/Stations/Oven.json at 'Oven', field 'layer': unknown layer \"Water\" (known: Default, IgnoreRaycast, UI)" },
        { File, """{ "name": "Oven", "children": [ { "instance": "Templates/Nope", "name": "Door" } ] }""",
            "content/Templates/Stations/Oven.json at 'Oven/Door', field 'instance': no template named 'Templates/Nope'" },
        { File, """{ "name": "Oven", "grid": { "rows": [ "..", ".X" ], "legend": { } } }""",
            "content/Templates/Stations/Oven.json at 'Oven', field 'grid.rows': row 1, column 1: character 'X' is not in the legend" },
        { File, """{ "name": "Oven", "grid": { "rows": [ "A" ], "legend": { "AB": "Templates/Wall" } } }""",
            "content/Templates/Stations/Oven.json at 'Oven', field 'grid.legend': legend key \"AB\" must be a single character" },
        { File, """{ "name": "Oven", "position": [0, 0, 0], }x""",
            "content/Templates/Stations/Oven.json: invalid JSON at line 1, column 43: 'x' is invalid after a single JSON value. Expected end of data." },
        { File, """{ "name": "Oven", "name": "Again" }""",
            "content/Templates/Stations/Oven.json: invalid JSON: Duplicate property 'name' encountered during deserialization." },
        { "Scenes/MainMenu.json", """{ "roots": [ { "name": "Cam" } ], "camera": 1 }""",
            "content/Scenes/MainMenu.json, field 'camera': unknown member of a scene file (it holds only \"roots\")" },
        { "Scenes/MainMenu.json", """{ "roots": [ { "name": "Cam", "components": [ { "type": "Probe", "Target": { "ref": "Elsewhere/Thing" } } ] } ] }""",
            "content/Scenes/MainMenu.json at 'Cam', field 'Target': reference 'Elsewhere/Thing' names no object below 'Cam'" },
        { "Levels/LevelDataObjects/Level1.json", """{ "levelID": 1, "Scenario": { "ref": "Floor" } }""",
            "content/Levels/LevelDataObjects/Level1.json, field 'Scenario': a {\"ref\": ...} needs an object tree; data assets name templates with {\"asset\": ...}" },
        { "Levels/LevelDataObjects/Level1.json", """{ "levelID": 1, "Props": [ { "asset": "Templates/Plain" } ] }""",
            "content/Levels/LevelDataObjects/Level1.json, field 'Props[0]': template 'Plain' has no Probe" },
        { "Levels/LevelDataObjects/Level1.json", """{ "levelId": 1 }""",
            "content/Levels/LevelDataObjects/Level1.json, field 'levelId': unknown field: ProbeRecord has fields levelID, LevelName, Scenario, Props, MaxProps, ambientColor, Tasks" },
        { "Localisation/es.json", """{ "MENU_PLAY": "Jugar", "MENU_QUALITY": 3 }""",
            "content/Localisation/es.json, field 'MENU_QUALITY': expected a text, got 3" },
        { "Sprites/Broken.svg", """<svg><rect></svg>""",
            "content/Sprites/Broken.svg at 'svg', field 'width': the <svg> element needs width and height, or a viewBox" },
    };

    /// <summary>
    /// Must list the bindable fields of Probe in declared order: the public ones and the private
    /// _hidden, which carries [Content]. The private _notContent has no such attribute and Runtime
    /// is [NonSerialized], so neither appears, and setting either one in content is reported as an
    /// unknown field.
    /// </summary>
    const string ProbeFields = "FillAmount, Count, Flag, Text, Mode, Tint, Size, Offset, Turn, Target, TargetGauge, Material, Picture, Template, TemplateGauge, Numbers, Words, Targets, Steps, Binding, MaybeCount, _hidden";

    /// <summary>
    /// Each row runs with its own folder and database, so no row sees the files or cached assets of
    /// another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_fails_at_load_with_one_message_naming_file_node_and_field(string file, string text, string message)
    {
        // Red and Plain are the valid assets some rows point at: a Material where a Sprite is
        // wanted, and a template without the Gauge to override or the Probe that Props asks for.
        // The row's file is written beside them under its own path.
        using var content = new ContentFolder()
            .Write("Materials/Red.json", """{ "Color": [1, 0, 0] }""")
            .Write("Templates/Plain.json", """{ "name": "Plain" }""")
            .Write(file, text);
        var db = content.Open();
        // Ties the folder prefix to a record type, so the Level1 rows are checked against the
        // fields of ProbeRecord. It has to happen before loading.
        db.RegisterDataAsset<ProbeRecord>("Levels/LevelDataObjects/");

        // Loading everything lets one test serve templates, scenes, level data, texts and sprites
        // without knowing which kind a row holds. Opening and registering stay outside the
        // assertion, so an exception from those steps fails the test instead of passing as the
        // expected one.
        var e = Assert.Throws<ContentException>(() => db.LoadEverything());

        Assert.Equal(message, e.Message);
        // Reached only when the message equals the expected text, so this holds the table itself
        // to one-line messages.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The cycle is A, B, A. A loader that followed instances without remembering the ones it is
    /// still inside would nest without end.
    /// </summary>
    [Fact]
    public void A_template_that_includes_itself_is_an_error_rather_than_a_hang()
    {
        // The children have no name of their own, which is allowed for a node with an "instance",
        // so the cycle is the only error to report.
        using var content = new ContentFolder()
            .Write("Templates/A.json", """{ "name": "A", "children": [ { "instance": "Templates/B" } ] }""")
            .Write("Templates/B.json", """{ "name": "B", "children": [ { "instance": "Templates/A" } ] }""");

        var e = Assert.Throws<ContentException>(() => content.Open().LoadTemplate("Templates/A"));
        // The chain starts at the requested template and ends where that name comes up again, so
        // loading B first would call for a different text.
        Assert.Equal("content/Templates/A.json: it includes itself: Templates/A -> Templates/B -> Templates/A", e.Message);
    }

    /// <summary>
    /// The same broken table is requested twice from one database. Had the first attempt left a
    /// partly read table in the cache, the second request would return it instead of throwing.
    /// </summary>
    [Fact]
    public void A_failed_asset_is_not_cached_half_built()
    {
        // The value 1 is valid JSON but not a text, so the failure comes while the table is being
        // read, not while the JSON is parsed.
        using var content = new ContentFolder().Write("Localisation/en.json", """{ "A": 1 }""");
        var db = content.Open();
        Assert.Throws<ContentException>(() => db.LoadLocalisation(new LocalisationService(new Workshop.Platform.Diagnostics.Log { EchoToStderr = false })));
        // Asks by asset name rather than through LoadLocalisation, so both ways in must report the
        // failure.
        Assert.Throws<ContentException>(() => db.Load("Localisation/en"));
    }
}
