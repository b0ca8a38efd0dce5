/*
 * Covers looking up texts by key, labels that follow the language, the choice of the first
 * language, and the tables shipped with the game. The lookup tests use a small two-language engine
 * from WithTables, while the last test loads the real content files from disk.
 */
using System.Globalization;
using Workshop.Platform.Content;
using Workshop.Platform.Localisation;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Localisation;

public class LocalisationTests
{
    /// <summary>
    /// Add a key here when the game starts to use one, so that a table lacking it fails the last
    /// test.
    /// </summary>
    static readonly string[] KeysTheGameNeeds =
    [
        "GAME_TUTORIAL_OVEN_GOTO", "GAME_TUTORIAL_OVEN_COOKING", "GAME_TUTORIAL_OVEN_TAKE", "GAME_TUTORIAL_TUBE_GOTO",
        "MENU_PLAY", "MENU_OPTIONS", "MENU_LANGUAGE", "MENU_RESET", "MENU_QUALITY_0", "MENU_QUALITY_1", "MENU_QUALITY_2",
        "MENU_QUALITY_3", "SCORE_LABEL", "RECIPES_TITLE", "PAUSE_TITLE", "WIN_TITLE", "LOSE_TITLE", "BUTTON_RESTART",
        "BUTTON_NEXT", "BUTTON_MENU", "BUTTON_CONTINUE",
    ];

    /// <summary>
    /// The caller owns the engine and must dispose it. No language is chosen here, so each test
    /// sets its own.
    /// </summary>
    static Engine WithTables()
    {
        var engine = TestEngines.Create();
        engine.Localisation.AddTable("es", new Dictionary<string, string> { ["MENU_PLAY"] = "Jugar" });
        engine.Localisation.AddTable("en", new Dictionary<string, string> { ["MENU_PLAY"] = "Play" });
        return engine;
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_is_logged_once()
    {
        using var engine = WithTables();
        engine.Localisation.SetLanguage("es");

        Assert.Equal("NOT_A_KEY", engine.Localisation.Get("NOT_A_KEY"));
        // The second lookup is there for the log check below: it must return the key again without
        // adding another line.
        Assert.Equal("NOT_A_KEY", engine.Localisation.Get("NOT_A_KEY"));
        Assert.Equal("Jugar", engine.Localisation.Get("MENU_PLAY"));

        Assert.Single(engine.Log.Lines, l => l.Contains("NOT_A_KEY", StringComparison.Ordinal));
    }

    [Fact]
    public void A_localised_label_follows_every_change_of_language_while_enabled()
    {
        using var engine = WithTables();
        engine.Localisation.SetLanguage("en");
        var o = new SceneObject(engine, "Title");
        var label = o.AddBehaviour<Label>();
        var text = o.AddBehaviour<LocalisedText>();
        // Setting the key fills the label at once, without an engine step.
        text.Key = "MENU_PLAY";
        Assert.Equal("Play", label.Text);

        engine.Localisation.SetLanguage("es");
        Assert.Equal("Jugar", label.Text);

        // While the object is inactive the label keeps its old text, and it catches up with the
        // current language when activated again.
        o.SetActive(false);
        engine.Localisation.SetLanguage("en");
        Assert.Equal("Jugar", label.Text);
        o.SetActive(true);
        Assert.Equal("Play", label.Text);

        // An unknown language keeps the current one.
        engine.Localisation.SetLanguage("fr");
        Assert.Equal("en", engine.Localisation.Language);
    }

    /// <summary>
    /// Only the language part of the culture counts, so es-MX gives es. The empty name is the
    /// invariant culture, which falls to English like any other language.
    /// </summary>
    [Theory]
    [InlineData("es-ES", "es")]
    [InlineData("es-MX", "es")]
    [InlineData("en-GB", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void The_first_language_is_Spanish_for_a_Spanish_locale_else_English(string culture, string expected)
    {
        Assert.Equal(expected, LocalisationService.LanguageFromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_command_line_language_wins_over_the_system()
    {
        Assert.Equal("es", LocalisationService.InitialLanguage("es"));
        // Without a command line value the result has to match the system's language, whatever
        // that is on the machine running the test.
        Assert.Equal(LocalisationService.LanguageFromSystem(), LocalisationService.InitialLanguage(null));
    }

    [Fact]
    public void The_shipped_tables_hold_the_same_keys_and_every_key_the_game_needs()
    {
        // The search starts from the test's output directory, and a null result fails at the next
        // line.
        var root = Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory);
        Assert.NotNull(root);
        var db = new AssetDatabase(root);
        var es = db.Load<LocalisationTable>("Localisation/es");
        var en = db.Load<LocalisationTable>("Localisation/en");

        // Both key sets are sorted first, so the order of entries in the two files does not
        // matter.
        Assert.Equal(es.Texts.Keys.Order(StringComparer.Ordinal), en.Texts.Keys.Order(StringComparer.Ordinal));
        foreach (var key in KeysTheGameNeeds)
        {
            // A missing key gives null, so absent and blank texts fail alike, with the key named.
            Assert.False(string.IsNullOrWhiteSpace(es.Texts.GetValueOrDefault(key)), $"es lacks {key}");
            Assert.False(string.IsNullOrWhiteSpace(en.Texts.GetValueOrDefault(key)), $"en lacks {key}");
        }
        // These marks are outside ASCII, so the checks fail if the Spanish texts lose such
        // characters in saving or reading.
        Assert.Contains(es.Texts.Values, t => t.Contains('¿', StringComparison.Ordinal));
        Assert.Contains(es.Texts.Values, t => t.Contains('¡', StringComparison.Ordinal));
    }
}
