/*
 * Checks how content files become objects. A test writes JSON or SVG files into a ContentFolder,
 * opens a database on it, loads by asset name (the path without its extension) and compares the
 * result with what the file said. The cases go from single templates and their field values,
 * through nested instances, overrides, grids, data assets and scenes, to plugged loaders and
 * refused names. Tests that need live objects also create an engine, and the scene test makes the
 * database the engine's scene source before it loads.
 */
using System.Numerics;
using Workshop.Platform.Content;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Content;

public class AssetDatabaseTests
{
    /// <summary>
    /// The position away from zero and the fill of 0.25 are easy to recognise: a copy that lost the
    /// template's placement or component values would show other numbers.
    /// </summary>
    const string Block = """
        { "name": "Block", "position": [9, 9, 9], "components": [ { "type": "Gauge", "FillAmount": 0.25 } ],
          "children": [ { "name": "Top" } ] }
        """;

    /// <summary>
    /// Color has three numbers and Emission four: a missing alpha becomes 1, a given one is kept.
    /// </summary>
    const string Red = """{ "Color": [1, 0, 0], "Emission": [0.1, 0.2, 0.3, 0.5], "Smoothness": 0.8 }""";

    const string Icon = """<svg xmlns="http://www.w3.org/2000/svg" width="64px" height="32"><rect width="64" height="32"/></svg>""";

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_template_binds_every_kind_of_field_value()
    {
        using var content = new ContentFolder()
            .Write("Templates/Props/Block.json", Block)
            .Write("Materials/Red.json", Red)
            .Write("Sprites/Icon.svg", Icon)
            .Write("Templates/Stations/Oven.json", """
                {
                  "name": "Oven", "tag": "Horno", "layer": "UI", "active": false,
                  "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "components": [ {
                    "type": "Probe",
                    "FillAmount": 0.5, "Count": -3, "Flag": true, "Text": "¡Hola, niño!", "Mode": "Busy",
                    "Tint": [0.5, 0.25, 1], "Size": [3, 4], "Offset": [1, 2, 3], "Turn": [0, 180, 0],
                    "Target": { "ref": "Canvas/Bar" }, "TargetGauge": { "ref": "Canvas/Bar" },
                    "Material": { "asset": "Materials/Red" }, "Picture": { "asset": "Sprites/Icon" },
                    "Template": { "asset": "Templates/Props/Block" }, "TemplateGauge": { "asset": "Templates/Props/Block" },
                    "Numbers": [1, 2, 3], "Words": ["a", "b"], "Targets": [ { "ref": "" }, { "ref": "Canvas" } ],
                    "Steps": [ { "Mode": "Broken", "Complete": true, "Where": { "ref": "Canvas/Bar" } }, { "Mode": "Idle" } ],
                    "Binding": { "Target": { "ref": "Canvas" }, "Method": "Open", "Argument": "2" },
                    "MaybeCount": 4,
                    "_hidden": 7.5
                  } ],
                  "children": [ { "name": "Canvas", "children": [ { "name": "Bar", "components": [ { "type": "Gauge", "FillAmount": 1 } ] } ] } ]
                }
                """);
        var db = content.Open();

        var oven = db.LoadTemplate("Templates/Stations/Oven");
        var p = oven.GetBehaviour<Probe>()!;
        var bar = oven.Find("Canvas/Bar")!;

        Assert.Equal(("Oven", "Horno", Layers.UI, false), (oven.Name, oven.Tag, oven.Layer, oven.ActiveSelf));
        Near(new Vector3(1, 2, 3), oven.LocalPosition);
        Near(new Vector3(0, 90, 0), oven.LocalEulerAngles);
        Near(new Vector3(2, 2, 2), oven.LocalScale);
        Assert.Equal((0.5f, -3, true, "¡Hola, niño!", ProbeMode.Busy), (p.FillAmount, p.Count, p.Flag, p.Text, p.Mode));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), p.Tint);
        Assert.Equal(new Vector2(3, 4), p.Size);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // Turn is written as Euler angles in degrees. The check turns a vector instead of
        // comparing quaternions, because a quaternion and its negative stand for the same
        // rotation: half a turn about Y takes +Z to -Z.
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, p.Turn));
        // One path, Canvas/Bar, fills both fields: the type of the field decides whether it gets
        // the object or the component on it.
        Assert.Same(bar, p.Target);
        Assert.Same(bar.GetBehaviour<Gauge>(), p.TargetGauge);
        Assert.Equal(new Color(1, 0, 0, 1), p.Material!.Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), p.Material.Emission);
        Assert.Equal("Materials/Red", p.Material.AssetName);
        Assert.Equal((64f, 32f), (p.Picture!.Width, p.Picture.Height));
        Assert.Contains("<rect", p.Picture.Svg, StringComparison.Ordinal);
        var block = db.LoadTemplate("Templates/Props/Block");
        // An asset reference holds the loaded template itself, not a copy, so a change made
        // through this field would reach its other users too.
        Assert.Same(block, p.Template);
        Assert.Same(block.GetBehaviour<Gauge>(), p.TemplateGauge);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal(new[] { "a", "b" }, p.Words);
        // An empty ref path means the root of the file, so the first target is the oven itself.
        Assert.Equal(new[] { oven, oven.Find("Canvas")! }, p.Targets);
        Assert.Equal((ProbeMode.Broken, true), (p.Steps[0].Mode, p.Steps[0].Complete));
        Assert.Same(bar, p.Steps[0].Where);
        Assert.Equal((ProbeMode.Idle, false), (p.Steps[1].Mode, p.Steps[1].Complete));
        Assert.Same(oven.Find("Canvas"), p.Binding.Target);
        Assert.Equal(("Open", "2"), (p.Binding.Method, p.Binding.Argument));
        Assert.Equal(4, p.MaybeCount);
        Assert.Equal(7.5f, p.Hidden);

        // Templates stay out of every scene.
        Assert.False(oven.InScene);
        Assert.Null(oven.Engine);
        // A second load returns the same object, so a loaded template is shared. Code that wants
        // one to modify has to instantiate it.
        Assert.Same(oven, db.LoadTemplate("Templates/Stations/Oven"));
    }

    [Fact]
    public void Instantiating_a_loaded_template_gives_a_copy_whose_references_point_inside_the_copy()
    {
        using var content = new ContentFolder().Write("Templates/Rig.json", """
            { "name": "Rig", "components": [ { "type": "Probe", "Target": { "ref": "Arm/Hand" }, "TargetGauge": { "ref": "Arm/Hand" } } ],
              "children": [ { "name": "Arm", "children": [ { "name": "Hand", "components": [ { "type": "Gauge" } ] } ] } ] }
            """);
        var db = content.Open();
        using var engine = TestEngines.Create();

        var copy = engine.Instantiate(db.LoadTemplate("Templates/Rig"));
        var probe = copy.GetBehaviour<Probe>()!;

        Assert.True(copy.InScene);
        // References were bound inside the template when it loaded, so copying has to redirect
        // them. Copied as they are, they would still point at the template's own Hand and both
        // checks would fail.
        Assert.Same(copy.Find("Arm/Hand"), probe.Target);
        Assert.Same(copy.Find("Arm/Hand")!.GetBehaviour<Gauge>(), probe.TargetGauge);
    }

    [Fact]
    public void An_instance_node_copies_the_template_takes_the_overrides_and_adds_components_and_children()
    {
        using var content = new ContentFolder()
            .Write("Templates/Props/Block.json", Block)
            .Write("Templates/Shelf.json", """
                { "name": "Shelf", "components": [ { "type": "Probe", "Target": { "ref": "Left/Top" } } ],
                  "children": [
                    { "instance": "Templates/Props/Block", "name": "Left", "tag": "Prop", "position": [1, 0, 0], "active": false,
                      "components": [ { "type": "Probe", "Count": 2 } ], "children": [ { "name": "Label" } ] },
                    { "instance": "Templates/Props/Block" }
                  ] }
                """);
        var db = content.Open();
        var shelf = db.LoadTemplate("Templates/Shelf");
        var left = shelf.Find("Left")!;
        var plain = shelf.GetChild(1);

        Assert.Equal(("Prop", false), (left.Tag, left.ActiveSelf));
        Near(new Vector3(1, 0, 0), left.LocalPosition);
        Assert.Equal(0.25f, left.GetBehaviour<Gauge>()!.FillAmount);
        Assert.Equal(2, left.GetBehaviour<Probe>()!.Count);
        // The template's own children come first, those added by the instance after them.
        Assert.Equal(new[] { "Top", "Label" }, left.Children.Select(c => c.Name));
        // The path Left/Top uses the overriding name and reaches a child that only the Block file
        // declares, so paths have to be resolved after instances are expanded and renamed.
        Assert.Same(left.Find("Top"), shelf.GetBehaviour<Probe>()!.Target);
        // Without overrides the copy keeps the template's own name and placement.
        Assert.Equal("Block", plain.Name);
        Near(new Vector3(9, 9, 9), plain.LocalPosition);
        // The template itself is untouched by the overrides.
        Assert.Equal("Block", db.LoadTemplate("Templates/Props/Block").Name);
        // The Probe was added to the copy in Shelf; finding one here would mean that the cached
        // template had been modified.
        Assert.Null(db.LoadTemplate("Templates/Props/Block").GetBehaviour<Probe>());
    }

    [Fact]
    public void An_override_entry_changes_the_templates_own_component_and_may_make_it_as_a_derived_type()
    {
        // Clock carries references in both directions: the Dial on the root points to Hand, and
        // the DialWatcher on Hand points back with an empty path, which means the root of the file
        // and not the object holding the component. An override has to keep both intact.
        using var content = new ContentFolder()
            .Write("Templates/Clock.json", """
                { "name": "Clock", "components": [ { "type": "Dial", "Turn": 1, "Needle": { "ref": "Hand" } } ],
                  "children": [ { "name": "Hand", "components": [ { "type": "Gauge", "FillAmount": 0.5 }, { "type": "DialWatcher", "Watched": { "ref": "" } } ] } ] }
                """)
            .Write("Templates/Wall.json", """
                { "name": "Wall", "children": [
                    { "instance": "Templates/Clock", "name": "Tuned", "components": [ { "type": "Dial", "override": true, "Turn": 3 } ] },
                    { "instance": "Templates/Clock", "name": "Taught", "components": [ { "type": "TutorialDial", "override": true, "Hint": "Tap" } ] },
                    { "instance": "Templates/Clock", "name": "Extra", "components": [ { "type": "Dial", "Turn": 5 } ] }
                  ] }
                """);
        var db = content.Open();
        var wall = db.LoadTemplate("Templates/Wall");

        var tuned = wall.Find("Tuned")!;
        // Single shows that the entry changed the Dial already there; without the override flag
        // there would be two.
        var dial = Assert.Single(tuned.Behaviours.OfType<Dial>());
        Assert.Equal(3f, dial.Turn);
        Assert.Same(tuned.Find("Hand")!.GetBehaviour<Gauge>(), dial.Needle);

        // Made as the derived type: the template's values and the references to it stay.
        var taught = wall.Find("Taught")!;
        // OfType also accepts derived types, so Single proves that the TutorialDial took the place
        // of the Dial instead of joining it, and IsType then demands the exact type. The entry
        // sets only Hint, so a Turn of 1 was carried over from the template.
        var tutorial = Assert.IsType<TutorialDial>(Assert.Single(taught.Behaviours.OfType<Dial>()));
        Assert.Equal((1f, "Tap"), (tutorial.Turn, tutorial.Hint));
        Assert.Same(taught.Find("Hand")!.GetBehaviour<Gauge>(), tutorial.Needle);
        // The override does not mention the watcher, yet its reference has to lead to the new
        // component and not to the Dial that was replaced.
        Assert.Same(tutorial, taught.Find("Hand")!.GetBehaviour<DialWatcher>()!.Watched);

        // Without the flag an entry adds a component, as before.
        Assert.Equal(new[] { 1f, 5f }, wall.Find("Extra")!.Behaviours.OfType<Dial>().Select(d => d.Turn));
        var template = db.LoadTemplate("Templates/Clock");
        Assert.Equal((typeof(Dial), 1f), (template.GetBehaviour<Dial>()!.GetType(), template.GetBehaviour<Dial>()!.Turn));
    }

    [Fact]
    public void A_grid_map_expands_into_children_at_their_cells_with_row_0_on_the_far_side()
    {
        // A character's column gives x = origin + column * cell, and its row counts back from the
        // last one: z = origin + (rows - 1 - row) * cell. The D in column 2 of row 0 lands at x =
        // -1 + 2 * 2 = 3 and z = -1 + 1 * 2 = 1, the W below it at z = -1. A space needs no legend
        // entry to mean an empty cell, while the dot is declared empty with null.
        using var content = new ContentFolder()
            .Write("Templates/Scenery/Wall.json", """{ "name": "Wall", "position": [0, 0.5, 0] }""")
            .Write("Templates/Scenarios/Level1.json", """
                { "name": "Level1",
                  "children": [ { "name": "Floor" } ],
                  "grid": { "cell": 2, "origin": [-1, 0, -1],
                    "rows": [ "W.D",
                              "  W" ],
                    "legend": { "W": "Templates/Scenery/Wall",
                                "D": { "instance": "Templates/Scenery/Wall", "name": "Door", "rotation": [0, 90, 0] },
                                ".": null } } }
                """);
        var level = content.Open().LoadTemplate("Templates/Scenarios/Level1");

        // Children listed in the file come before those from the grid, which follow row by row
        // from left to right. The lookups by index below depend on this order.
        Assert.Equal(new[] { "Floor", "Wall", "Door", "Wall" }, level.Children.Select(c => c.Name));
        // The template's own height stays as an offset from the cell.
        Near(new Vector3(-1, 0.5f, 1), level.GetChild(1).LocalPosition);
        Near(new Vector3(3, 0.5f, 1), level.GetChild(2).LocalPosition);
        Near(new Vector3(0, 90, 0), level.GetChild(2).LocalEulerAngles);
        Near(new Vector3(3, 0.5f, -1), level.GetChild(3).LocalPosition);
    }

    [Fact]
    public void Fields_declared_in_base_classes_are_bound_too()
    {
        using var content = new ContentFolder().Write("Templates/Kiln.json", """
            { "name": "Kiln", "components": [ { "type": "Kiln", "Heat": 3, "Points": -20, "_station": "Magic" } ] }
            """);
        // Keys are matched to fields wherever in the class chain they are declared; what _station
        // sets is read back through Station.
        var kiln = content.Open().LoadTemplate("Templates/Kiln").GetBehaviour<Kiln>()!;
        Assert.Equal((3f, -20f, "Magic"), (kiln.Heat, kiln.Points, kiln.Station));
    }

    [Fact]
    public void A_companion_added_on_attach_takes_the_fields_of_a_later_entry_of_its_type()
    {
        using var content = new ContentFolder().Write("Templates/Bar.json", """
            { "name": "Bar", "components": [ { "type": "NeedsGauge" }, { "type": "Gauge", "FillAmount": 0.75 } ] }
            """);
        var bar = content.Open().LoadTemplate("Templates/Bar");

        // Attaching NeedsGauge already brings a Gauge, before the loader reaches the second entry.
        // That entry has to fill the existing one: a second Gauge would fail Single, and an
        // ignored entry would leave FillAmount without its 0.75.
        var gauge = Assert.Single(bar.GetBehaviours<Gauge>());
        Assert.Equal(0.75f, gauge.FillAmount);
    }

    [Fact]
    public void Data_assets_bind_their_fields_at_the_top_level_and_LoadAll_orders_them_by_name()
    {
        using var content = new ContentFolder()
            .Write("Templates/Props/Block.json", """{ "name": "Block", "components": [ { "type": "Probe", "Count": 5 } ] }""")
            .Write("Templates/Scenarios/Level1.json", """{ "name": "Level1" }""")
            .Write("Levels/LevelDataObjects/Level1.json", """
                { "levelID": 1, "LevelName": "Taller 1", "Scenario": { "asset": "Templates/Scenarios/Level1" },
                  "Props": [ { "asset": "Templates/Props/Block" } ], "MaxProps": [4], "ambientColor": [0.4, 0.4, 0.45, 1],
                  "Tasks": [ { "Mode": "Busy" } ] }
                """)
            .Write("Levels/LevelDataObjects/Level0.json", """{ "levelID": 0, "LevelName": "Tutorial" }""");
        var db = content.Open();
        db.RegisterDataAsset<ProbeRecord>("Levels/LevelDataObjects/");

        var levels = db.LoadAll<ProbeRecord>("Levels/LevelDataObjects");

        // Level1 is written first, so this order comes from the sort by name and not from the
        // order in which the files were created.
        Assert.Equal(new[] { 0, 1 }, levels.Select(l => l.levelID));
        var one = levels[1];
        Assert.Equal(("Taller 1", "Levels/LevelDataObjects/Level1"), (one.LevelName, one.AssetName));
        Assert.Same(db.LoadTemplate("Templates/Scenarios/Level1"), one.Scenario);
        // The file names a template, but the list holds the Probe found on it, as the element type
        // asks for.
        Assert.Equal(5, Assert.Single(one.Props).Count);
        Assert.Equal(new[] { 4 }, one.MaxProps);
        Assert.Equal(new Color(0.4f, 0.4f, 0.45f, 1f), one.ambientColor);
        Assert.Equal(ProbeMode.Busy, Assert.Single(one.Tasks).Mode);
        Assert.True(db.TryLoad<ProbeRecord>("Levels/LevelDataObjects/Level0", out var zero));
        Assert.Equal("Tutorial", zero.LevelName);
        // TryLoad answers false instead of throwing, both for a name without a file and, in the
        // next check, for an asset of another type.
        Assert.False(db.TryLoad<ProbeRecord>("Levels/LevelDataObjects/Level9", out _));
        Assert.False(db.TryLoad<Material>("Levels/LevelDataObjects/Level0", out _));
    }

    [Fact]
    public void A_scene_file_gives_its_roots_in_order_and_references_may_reach_another_root()
    {
        // Menu refers to Starter, which comes later in the file, so references can only be
        // resolved once both roots exist. In a scene a path begins with the name of a root,
        // whereas in a template it begins below the root.
        using var content = new ContentFolder().Write("Scenes/GameScene.json", """
            { "roots": [
                { "name": "Menu", "components": [ { "type": "Probe", "Target": { "ref": "Starter/Panel" }, "Binding": { "Target": { "ref": "Starter" }, "Method": "Pause" } } ] },
                { "name": "Starter", "children": [ { "name": "Panel" } ] }
            ] }
            """);
        var db = content.Open();
        using var engine = TestEngines.Create();
        engine.Scenes.Source = db;

        Assert.True(db.HasScene("GameScene"));
        Assert.False(db.HasScene("Nope"));
        engine.Scenes.LoadSceneNow("GameScene");

        var roots = engine.Scenes.RootObjects;
        Assert.Equal(new[] { "Menu", "Starter" }, roots.Select(r => r.Name));
        var probe = roots[0].GetBehaviour<Probe>()!;
        Assert.Same(roots[1].Find("Panel"), probe.Target);
        Assert.Same(roots[1], probe.Binding.Target);
    }

    [Fact]
    public void Plugged_loaders_get_the_file_and_their_failures_name_it()
    {
        using var content = new ContentFolder()
            .Write("Audio/Beep.json", """{ "hz": 440 }""")
            .Write("Audio/Deep/Broken.json", """{ "hz": "loud" }""");
        var db = content.Open();
        var seen = new List<string>();
        // The prefix covers subfolders too, so Deep/Broken reaches this loader as well.
        // ToJsonString gives 440 for the number but keeps the quotes around the text loud, so
        // int.Parse throws for that file, and the database has to turn this into a
        // ContentException that opens with the file's path.
        db.RegisterLoader("Audio/", ".json", c =>
        {
            seen.Add($"{c.Name}|{c.ShortName}|{c.DisplayPath}|{c.Text.Length > 0}");
            return int.Parse(c.ParseJsonObject()["hz"]!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
        });

        Assert.Equal(440, db.Load<int>("Audio/Beep"));
        Assert.Equal(440, db.Load<int>("Audio/Beep"));
        var e = Assert.Throws<ContentException>(() => db.LoadEverything());
        Assert.StartsWith("content/Audio/Deep/Broken.json: ", e.Message, StringComparison.Ordinal);
        // Beep was loaded twice by name and then covered by LoadEverything, yet it appears once,
        // because the first result is cached.
        Assert.Equal(new[] { "Audio/Beep|Beep|content/Audio/Beep.json|True", "Audio/Deep/Broken|Broken|content/Audio/Deep/Broken.json|True" }, seen);
    }

    [Fact]
    public void LoadEverything_reports_progress_and_refuses_files_no_loader_claims()
    {
        using var content = new ContentFolder()
            .Write("Templates/A.json", """{ "name": "A" }""")
            .Write("Templates/B.json", """{ "name": "B" }""")
            .Write("README.md", "notes for designers are not assets");
        var db = content.Open();
        var progress = new List<float>();
        db.LoadEverything(progress.Add);
        // Progress is the fraction of assets done: 1/2, then 2/2. README.md does not count, or
        // there would be thirds.
        Assert.Equal(new[] { 0.5f, 1f }, progress);
        Assert.Equal(new[] { "Templates/A", "Templates/B" }, db.Names);

        content.Write("Misc/Thing.json", "{}");
        // Opened anew so that the database is built with the extra file present. Nothing is
        // registered for the Misc folder, and the run has to stop there instead of skipping the
        // file.
        var e = Assert.Throws<ContentException>(() => content.Open().LoadEverything());
        Assert.Equal("content/Misc/Thing.json: no loader is registered for files of this folder and extension", e.Message);
    }

    [Fact]
    public void A_sprite_without_width_and_height_takes_its_size_from_the_view_box()
    {
        using var content = new ContentFolder().Write("Sprites/Star.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 24 48"/>""");
        var star = content.Open().Load<Sprite>("Sprites/Star");
        Assert.Equal((24f, 48f, "Sprites/Star"), (star.Width, star.Height, star.AssetName));
    }

    /// <summary>
    /// The cases cover a parent step at the start and in the middle, rooted paths, a drive letter
    /// and backslashes. The last one is refused although Templates/Oven exists, because only the
    /// forward slash separates folders in a name.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("Templates/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("\\server\\share")]
    [InlineData("C:/Windows/win")]
    [InlineData("Templates\\Oven")]
    public void Names_that_could_leave_the_content_folder_are_refused(string name)
    {
        using var content = new ContentFolder().Write("Templates/Oven.json", """{ "name": "Oven" }""");
        var db = content.Open();

        var e = Assert.Throws<ContentException>(() => db.Load<SceneObject>(name));
        Assert.Contains($"asset name '{name}' is refused", e.Message, StringComparison.Ordinal);
        Assert.Throws<ContentException>(() => db.Exists(name));
        // HasScene answers false for such a name, where Load and Exists throw.
        Assert.False(db.HasScene(name));

        // Serialize adds the quotes and escapes the backslashes. Pasted in raw, a name with a
        // backslash could make the JSON itself invalid, and the test would fail for the wrong
        // reason.
        content.Write("Templates/Bad.json", $$"""{ "name": "Bad", "components": [ { "type": "Probe", "Material": { "asset": {{System.Text.Json.JsonSerializer.Serialize(name)}} } } ] }""");
        var inContent = Assert.Throws<ContentException>(() => content.Open().LoadTemplate("Templates/Bad"));
        Assert.StartsWith("content/Templates/Bad.json at 'Bad', field 'Material': asset name", inContent.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_component_type_named_twice_across_registered_assemblies_is_an_error_only_where_used()
    {
        using var content = new ContentFolder()
            .Write("Templates/Fine.json", """{ "name": "Fine", "components": [ { "type": "Gauge" } ] }""")
            .Write("Templates/Twin.json", """{ "name": "Twin", "components": [ { "type": "Twin" } ] }""");
        // Opening the database succeeds although the type name Twin is ambiguous, and Fine loads
        // as usual. The clash is raised only when a template uses the name, and the message then
        // points to the entry.
        var db = content.Open();

        Assert.NotNull(db.LoadTemplate("Templates/Fine").GetBehaviour<Gauge>());
        var e = Assert.Throws<ContentException>(() => db.LoadTemplate("Templates/Twin"));
        Assert.StartsWith("content/Templates/Twin.json at 'Twin', field 'components[0]': component type 'Twin' is ambiguous", e.Message, StringComparison.Ordinal);
    }
}
