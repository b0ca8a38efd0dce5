/*
 * Builds a working level-select panel for tests from a temporary content folder. The constructor
 * writes the level files, points the engine's asset database at them, and then assembles a panel
 * template and instantiates it. The order matters: content, language and the caller's beforePanel
 * changes must be in place before the Campaign is created, and the Campaign before the panel.
 * Tests then open and close the panel with Show and Hide and reach its buttons by position.
 */
using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Content;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Ui;

/// <summary>
/// A level-select panel built as the main menu builds it: level records read from a content
/// folder through the asset database, a page template of three level buttons (caption with a
/// localised word, three star images), lock and unlock pictures per level id.
/// </summary>
internal sealed class LevelSelectBench : IDisposable
{
    readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("workshop-levels-");
    public readonly Engine Engine;
    public readonly LevelPageController Select;
    /// <summary>
    /// StarsOf compares star images with these two sprites, so the panel has to be given the same
    /// ones.
    /// </summary>
    public static readonly Sprite Fill = new() { AssetName = "Sprites/StarFull" };
    public static readonly Sprite Empty = new() { AssetName = "Sprites/StarEmpty" };

    /// <param name="ids">The level ids, one record file each, written in this order.</param>
    public LevelSelectBench(IEnumerable<int> ids, Action<Engine>? beforePanel = null)
    {
        var folder = Path.Combine(_content.FullName, "Levels", "LevelDataObjects");
        Directory.CreateDirectory(folder);
        int file = 0;
        // Copied to a list because the ids are gone through several times: for the files, for the
        // count and for the highest id.
        var idList = ids.ToList();
        // The smallest level the load checks accept: a bare workshop and one prop kind.
        var templates = Path.Combine(_content.FullName, "Templates");
        Directory.CreateDirectory(templates);
        File.WriteAllText(Path.Combine(templates, "Workshop.json"), "{\"name\": \"Workshop\"}");
        File.WriteAllText(Path.Combine(templates, "Prop.json"), "{\"name\": \"Prop\", \"components\": [{\"type\": \"PropBehaviour\"}]}");
        // Files are numbered in the order given, not by id: ids 2, 0 give L00 with id 2 and L01
        // with id 0. A test can so make the reading order differ from the id order.
        foreach (var id in idList)
            File.WriteAllText(Path.Combine(folder, $"L{file++:00}.json"),
                $"{{\"levelID\": {id}, \"LevelName\": \"Taller {id}\", \"Scenario\": {{\"asset\": \"Templates/Workshop\"}}, " +
                "\"Props\": [{\"asset\": \"Templates/Prop\"}], \"MaxProps\": [1], \"ratio\": 5, \"minRatio\": 1, \"maxRatio\": 2, \"winCount\": 1, \"MaxScore\": 100}");

        Engine = new Engine(new EngineOptions { EchoLog = false });
        var db = new AssetDatabase(_content.FullName);
        db.RegisterAssembly(typeof(Campaign).Assembly);
        db.RegisterDataAsset<Level>(Constantes.LEVEL_GAME_PATH);
        Engine.Content = db;
        Engine.Localisation.AddTable("es", new Dictionary<string, string> { ["MENU_LEVEL"] = "Nivel" });
        Engine.Localisation.AddTable("en", new Dictionary<string, string> { ["MENU_LEVEL"] = "Level" });
        Engine.Localisation.SetLanguage("es");
        // The last point at which a test can store saved progress and have it there when the
        // Campaign is created.
        beforePanel?.Invoke(Engine);
        Engine.Services.Set(new Campaign(Engine));

        var panel = SceneObject.CreateTemplate("LevelSelect");
        var next = Child(panel, "Next");
        var previous = Child(panel, "Previous");
        var select = panel.AddBehaviour<LevelPageController>();
        select.PagePrefab = PageTemplate();
        select.NextArrow = next;
        select.PreviousArrow = previous;
        select.PageNumber = Child(panel, "PageNumber").AddBehaviour<Label>();
        select.fillStar = Fill;
        select.emptyStar = Empty;
        // The lock pictures are looked up by level id, so the arrays need one entry more than the
        // highest id: ids 2, 0, 1, 1 give 3 entries. An empty list is handled apart because Max
        // throws on it.
        int maxId = idList.Count == 0 ? 0 : idList.Max() + 1;
        select.LockLevel = Enumerable.Range(0, maxId).Select(i => new Sprite { AssetName = $"Locked{i}" }).ToArray();
        select.UnLockLevel = Enumerable.Range(0, maxId).Select(i => new Sprite { AssetName = $"Open{i}" }).ToArray();
        Select = Engine.Instantiate(panel).GetBehaviour<LevelPageController>()!;
        // The panel is inactive after this step, so tests call Show before they check what the
        // player would see.
        Engine.Step();
    }

    /// <summary>
    /// The child is made as a template like its parent, so the whole tree stays a template until
    /// the panel is instantiated.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var c = SceneObject.CreateTemplate(name);
        c.SetParent(parent);
        return c;
    }

    static SceneObject PageTemplate()
    {
        var page = SceneObject.CreateTemplate("Page");
        for (int k = 0; k < 3; k++)
        {
            var b = Child(page, "Level" + k.ToString(CultureInfo.InvariantCulture));
            // Buttons start inactive, so those left without a level on a part-filled last page
            // stay hidden.
            b.SetActive(false);
            b.AddBehaviour<Image>();
            b.AddBehaviour<Button>();
            var caption = Child(b, "Caption");
            caption.AddBehaviour<Label>().Text = "Nivel";
            caption.AddBehaviour<LocalisedText>().Key = "MENU_LEVEL";
            var stars = Child(b, "Stars");
            for (int s = 0; s < 3; s++) Child(stars, "Star" + s.ToString(CultureInfo.InvariantCulture)).AddBehaviour<Image>();
            b.AddBehaviour<LevelLoaderButton>().Stars = stars;
        }
        return page;
    }

    public void Show()
    {
        Select.SceneObject.SetActive(true);
        // The step lets the panel react to being switched on before the test reads it.
        Engine.Step();
    }

    public void Hide()
    {
        Select.SceneObject.SetActive(false);
        Engine.Step();
    }

    /// <summary>The level buttons of every page, in page order, inactive ones included.</summary>
    public List<LevelLoaderButton> Buttons(int page) => Select.PageList[page].GetBehavioursInChildren<LevelLoaderButton>(includeInactive: true);

    /// <summary>The button that shows the level at <paramref name="position"/> of the sorted list.</summary>
    public LevelLoaderButton At(int position) => Buttons(position / 3)[position % 3];

    /// <summary>
    /// Gives one sign per star: "*" for full, "." for empty and "?" for any other picture or none,
    /// so a star that was never set cannot pass for an empty one. A level won with two stars reads
    /// "*", "*", ".".
    /// </summary>
    public static string[] StarsOf(LevelLoaderButton b) =>
        b.Stars!.GetBehavioursInChildren<Image>(includeInactive: true).Select(i => i.Sprite == Fill ? "*" : i.Sprite == Empty ? "." : "?").ToArray();

    public void Dispose()
    {
        // The engine goes first, since its asset database points into the folder deleted next.
        Engine.Dispose();
        _content.Delete(recursive: true);
    }
}
