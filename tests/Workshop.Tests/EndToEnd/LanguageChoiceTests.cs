/*
 * Boots the game headless in a given language and reads the texts a player would see in the
 * options screen, level select, play, loading screen and credits. For the options tests,
 * OpenOptions boots and shows the panel, then LanguageButtons finds the row of language buttons
 * and orders it by screen position, so an index means a place from the left. The other two tests
 * boot the engine themselves and open their own panel. A test sees a layout or text only after a
 * frame has run, so a Step follows each SetActive. The temporary directory is used only for a
 * content copy with an added language.
 */
using System.Text.Json.Nodes;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Ui;

namespace Workshop.Tests.EndToEnd;

/// <summary>The options screen offers every language of content/Localisation, each in its own name, tapped as a player does.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-languages-");

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own directory. The test's
    /// engine is disposed when its method ends, before this deletes the content it booted from.
    /// </summary>
    public void Dispose() => _dir.Delete(recursive: true);

    static string Shipped() => DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;

    /// <summary>A copy of the shipped content with a test-only Polish file beside the shipped ones.</summary>
    string WithPolish()
    {
        // Call this once per test instance: File.Copy without an overwrite flag throws if the
        // target already exists.
        var root = Path.Combine(_dir.FullName, "content");
        foreach (var file in Directory.GetFiles(Shipped(), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Shipped(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Starting from the English file gives Polish each key English has; those not replaced
        // below keep their English text.
        var polish = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Localisation", "en.json")))!.AsObject();
        polish["LANGUAGE_NAME"] = "Polski";
        polish["MENU_PLAY"] = "Graj";
        polish["MENU_LANGUAGE"] = "Język";
        polish["WIN_TITLE"] = "Poziom ukończony!";
        polish["MENU_SUBTITLE"] = "Zażółć gęślą jaźń";
        File.WriteAllText(Path.Combine(root, "Localisation", "pl.json"), polish.ToJsonString());
        return root;
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    static Engine OpenOptions(string content, string language)
    {
        var engine = new Engine(new EngineOptions { Seed = 3, Headless = true, EchoLog = false });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--lang", language]), content);
        var menu = engine.FindObjectOfType<UIMainMenu>()!.SceneObject;
        menu.Find("OptionsPanel")!.SetActive(true);
        // Runs a frame with the panel active, so that the button positions read afterwards are
        // laid out.
        engine.Step();
        return engine;
    }

    /// <summary>
    /// The row is recognised by height, not by a list of names, so a button for an added language
    /// is found too. A button placed at any other Y than the Spanish one, even slightly, is left
    /// out, as is one without a "Text" child, which Caption needs.
    /// </summary>
    static List<Button> LanguageButtons(Engine engine)
    {
        var board = engine.FindObjectOfType<UIMainMenu>()!.SceneObject.Find("OptionsPanel/Board")!;
        var row = board.Find("Spanish")!.GetBehaviour<RectTransform>()!.AnchoredPosition.Y;
        var list = new List<Button>();
        foreach (var child in board.Children)
            if (child.GetBehaviour<Button>() is { } b && child.GetBehaviour<RectTransform>()!.AnchoredPosition.Y == row && child.Find("Text") is not null)
                list.Add(b);
        list.Sort((a, b) => a.GetBehaviour<RectTransform>()!.ScreenMin.X.CompareTo(b.GetBehaviour<RectTransform>()!.ScreenMin.X));
        return list;
    }

    static string Caption(Button b) => b.SceneObject.Find("Text")!.GetBehaviour<Label>()!.Text;

    /// <summary>
    /// Starting from "fr", the tap on French lands on the language already in use, and the same end
    /// state must hold as when coming from "es".
    /// </summary>
    [Theory]
    [InlineData("es")]
    [InlineData("fr")]
    public void Every_shipped_language_has_a_button_in_its_own_name_and_a_tap_on_French_switches_to_it(string start)
    {
        using var engine = OpenOptions(Shipped(), start);
        var buttons = LanguageButtons(engine);
        Assert.Equal(["Español", "English", "Français"], buttons.Select(Caption));
        Assert.Equal(start, engine.Localisation.Language);

        engine.Input.InjectTap(buttons[2].GetBehaviour<RectTransform>()!.ScreenCenter);
        engine.Step();
        engine.Step();

        Assert.Equal("fr", engine.Localisation.Language);
        // The language in use is the one button that can't be pressed and the one that shows its
        // check mark: index 2, French.
        Assert.Equal([true, true, false], buttons.Select(b => b.Interactable));
        Assert.Equal([false, false, true], buttons.Select(b => b.SceneObject.Find("Check")!.ActiveSelf));
        // The Spanish button keeps its own binding.
        engine.Input.InjectTap(buttons[0].GetBehaviour<RectTransform>()!.ScreenCenter);
        engine.Step();
        engine.Step();
        Assert.Equal("es", engine.Localisation.Language);
        // The captions are the same after two switches, since a language's name is not translated
        // into the current one.
        Assert.Equal(["Español", "English", "Français"], buttons.Select(Caption));
    }

    [Fact]
    public void A_language_file_added_to_the_content_is_offered_too_and_the_row_does_not_overlap()
    {
        using var engine = OpenOptions(WithPolish(), "pl");
        var buttons = LanguageButtons(engine);

        Assert.Equal(["Español", "English", "Français", "Polski"], buttons.Select(Caption));
        Assert.Equal("Graj", engine.Localisation.Get("MENU_PLAY"));
        // With the list sorted by left edge, comparing neighbours is enough to rule out overlap:
        // four buttons give three pairs. Edges that just touch pass.
        for (int i = 1; i < buttons.Count; i++)
            Assert.True(buttons[i - 1].GetBehaviour<RectTransform>()!.ScreenMax.X <= buttons[i].GetBehaviour<RectTransform>()!.ScreenMin.X,
                $"{Caption(buttons[i - 1])} overlaps {Caption(buttons[i])}");
    }

    [Theory]
    [InlineData("es", "Tutorial", "Nivel 1", "Entregas: 0/", "50%")]
    [InlineData("en", "Tutorial", "Level 1", "Deliveries: 0/", "50%")]
    [InlineData("fr", "Tutoriel", "Niveau 1", "Livraisons\u202F: 0/", "50\u202F%")]
    public void Each_composed_text_reads_in_the_order_and_typography_of_its_language(string language, string tutorial, string level, string count, string percent)
    {
        using var engine = new Engine(new EngineOptions { Seed = 3, Headless = true, EchoLog = false });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--lang", language]), Shipped());
        var select = engine.FindObjectOfType<UIMainMenu>()!.SceneObject.Find("LevelSelect")!;
        select.SetActive(true);
        engine.Step();
        var buttons = select.GetBehaviour<LevelPageController>()!.PageList[0].GetBehavioursInChildren<LevelLoaderButton>();
        Assert.Equal([tutorial, level], buttons.Take(2).Select(b => b.Caption!.Text));

        engine.Services.Get<Workshop.Game.Flow.Campaign>()!.Start(buttons[1].level!);
        // Both conditions matter: the level can be built while the loading screen is still up, and
        // that screen would take the tap meant for the overview's close button.
        Assert.True(engine.RunUntil(() => Workshop.Tooling.GameView.Built(engine) && engine.Services.Get<LoadManager>() is { isLoading: false }, 900));
        engine.Input.InjectTap(Workshop.Tooling.GameView.OverviewClose(engine)!.SceneObject.GetBehaviour<RectTransform>()!.ScreenCenter);
        Assert.True(engine.RunUntil(() => Workshop.Tooling.GameView.Session(engine) is { InPlay: true }, 10));
        var score = engine.Services.Get<Workshop.Game.Scoring.ScoreController>()!;
        // Adding zeros must leave the counter reading 0 before the slash, as the expected prefix
        // has it.
        score.AddScore(0, 0, "None");
        Assert.StartsWith(count, score.textComponent!.Text, StringComparison.Ordinal);
        // The loading screen's percentage, in the language's own typography.
        var loading = engine.Services.Get<LoadManager>()!;
        loading.SetProgress(0.5f);
        Assert.Equal(percent, loading.percentLoadedText!.Text);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("localisation key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the word before the number is spelled out per language, with its trailing space; the
    /// number comes from BuildVersion.Text, so a new version needs no change here.
    /// </summary>
    [Theory]
    [InlineData("en", "Version ")]
    [InlineData("es", "Versión ")]
    [InlineData("fr", "Version ")]
    public void The_credits_show_the_version_the_command_line_prints(string language, string word)
    {
        using var engine = new Engine(new EngineOptions { Seed = 3, Headless = true, EchoLog = false });
        Program.Boot(engine, LaunchOptionsParser.Parse(["--headless", "--lang", language]), Shipped());
        var credits = engine.FindObjectOfType<UIMainMenu>()!.SceneObject.Find("CreditsPanel")!;
        credits.SetActive(true);
        engine.Step();
        // Single throws unless the panel holds exactly one version label, inactive ones included.
        var version = credits.GetBehavioursInChildren<VersionLabel>(includeInactive: true).Single();
        Assert.Equal(word + Workshop.Platform.Diagnostics.BuildVersion.Text, version.GetBehaviour<Label>()!.Text);
        var stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["--version"], stdout, new StringWriter()));
        // Only the end of the output is compared, so whatever precedes the space and version is
        // left open.
        Assert.EndsWith(" " + Workshop.Platform.Diagnostics.BuildVersion.Text + Environment.NewLine, stdout.ToString(), StringComparison.Ordinal);
    }
}
