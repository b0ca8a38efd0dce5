/*
 * Checks how game texts are chosen, switched and loaded. Some tests run a whole engine over the
 * two one-key tables of WithTables. Others give Service small JSON files, which it writes to a
 * content folder and loads as content, or call LocalisationService's locale functions directly.
 * The last two read the tables shipped with the game and check their keys and typography, so
 * editing a shipped text can fail them. A language has to be set before a test expects its texts.
 */
using System.Globalization;
using Workshop.Platform.Content;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Localisation;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Localisation;

public class LocalisationTests
{
    /// <summary>
    /// The shipped Spanish and French tables must hold visible text for these keys. English is tied
    /// to the list by the test that all three tables have equal key sets, so a key added here needs
    /// an entry in each language.
    /// </summary>
    static readonly string[] KeysTheGameNeeds =
    [
        "GAME_TUTORIAL_OVEN_GOTO", "GAME_TUTORIAL_OVEN_COOKING", "GAME_TUTORIAL_OVEN_TAKE", "GAME_TUTORIAL_TUBE_GOTO",
        "MENU_PLAY", "MENU_OPTIONS", "MENU_LANGUAGE", "MENU_RESET", "MENU_QUALITY_0", "MENU_QUALITY_1", "MENU_QUALITY_2",
        "MENU_QUALITY_3", "SCORE_LABEL", "RECIPES_TITLE", "PAUSE_TITLE", "WIN_TITLE", "LOSE_TITLE", "BUTTON_RESTART",
        "BUTTON_NEXT", "BUTTON_MENU", "BUTTON_CONTINUE",
    ];

    /// <summary>
    /// Leaves the choice of language to the test and hands over ownership of the engine, which the
    /// caller disposes.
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
        // The second lookup matters for the log: one line must remain after two misses of the same
        // key.
        Assert.Equal("NOT_A_KEY", engine.Localisation.Get("NOT_A_KEY"));
        // A known key still gives Spanish, so the echoed key above came from the missing entry and
        // not from a language without a table.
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
        text.Key = "MENU_PLAY";
        // No frame is stepped between setting the key and reading the label, so the text must be
        // filled in at once.
        Assert.Equal("Play", label.Text);

        engine.Localisation.SetLanguage("es");
        Assert.Equal("Jugar", label.Text);

        // While the object is inactive, the label misses the change to English and keeps "Jugar".
        // Activating it must read the text again, since no further change of language comes to
        // correct it.
        o.SetActive(false);
        engine.Localisation.SetLanguage("en");
        Assert.Equal("Jugar", label.Text);
        o.SetActive(true);
        Assert.Equal("Play", label.Text);

        // An unknown language keeps the current one.
        engine.Localisation.SetLanguage("fr");
        Assert.Equal("en", engine.Localisation.Language);
    }

    [Fact]
    public void A_label_shown_and_hidden_again_and_again_allocates_nothing_and_listeners_hear_in_the_order_they_came()
    {
        using var engine = WithTables();
        engine.Localisation.SetLanguage("en");
        var heard = new List<string>();
        Action first = () => heard.Add("first"), second = () => heard.Add("second");
        engine.Localisation.LanguageChanged += first;
        engine.Localisation.LanguageChanged += second;
        // One that leaves while told is still told this once, as with a multicast delegate.
        Action leaving = null!;
        // The lambda removes itself by name, so the variable has to exist before the lambda is
        // assigned; that is why it starts as null.
        leaving = () => { heard.Add("leaving"); engine.Localisation.LanguageChanged -= leaving; };
        engine.Localisation.LanguageChanged += leaving;
        engine.Localisation.SetLanguage("es");
        engine.Localisation.SetLanguage("en");
        // The change to Spanish reaches all three listeners and the change to English only the two
        // that stayed, which makes five entries.
        Assert.Equal(["first", "second", "leaving", "first", "second"], heard);

        var o = new SceneObject(engine, "Title");
        o.AddBehaviour<Label>();
        o.AddBehaviour<LocalisedText>().Key = "MENU_PLAY";
        // Ten switches warm the path up before measuring. The last one, i = 9, leaves the object
        // inactive, so the measured loop starts with a real activation and each of its 100 calls
        // flips the state.
        for (int i = 0; i < 10; i++) o.SetActive(i % 2 == 0);
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++) o.SetActive(i % 2 == 0);
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only the language part counts, so es-ES and es-MX both give es. French gives en here because
    /// no list of shipped languages is passed.
    /// </summary>
    [Theory]
    [InlineData("es-ES", "es")]
    [InlineData("es-MX", "es")]
    [InlineData("en-GB", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void Without_other_languages_the_first_is_Spanish_for_a_Spanish_locale_else_English(string culture, string expected)
    {
        Assert.Equal(expected, LocalisationService.LanguageFromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// The encoding and any @ suffix are dropped, then language with region is tried before
    /// language alone. pt_BR.UTF-8 finds pt-br, pt_PT has no pt-pt to find and falls back to pt,
    /// and de_DE matches nothing and gives en.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("fr_CA.UTF-8@euro", "fr")]
    [InlineData("pt_BR.UTF-8", "pt-br")]
    [InlineData("pt_PT", "pt")]
    [InlineData("de_DE.UTF-8", "en")]
    [InlineData("es", "es")]
    public void The_system_locale_picks_any_shipped_language_region_first(string locale, string expected)
    {
        Assert.Equal(expected, LocalisationService.FromLocaleName(locale, ["en", "es", "fr", "pt", "pt-br"]));
    }

    /// <summary>
    /// Loads the given files into a new service. The folder is disposed on return, so the texts
    /// must be in memory by then; content errors surface from this call, before a test looks up any
    /// text.
    /// </summary>
    static LocalisationService Service(Log log, params (string Language, string Json)[] files)
    {
        using var content = new ContentFolder();
        foreach (var (language, json) in files) content.Write($"Localisation/{language}.json", json);
        var service = new LocalisationService(log);
        content.Open().LoadLocalisation(service);
        return service;
    }

    [Fact]
    public void Every_file_of_the_folder_is_a_language_offered_in_its_own_name()
    {
        var log = new Log { EchoToStderr = false };
        var service = Service(log,
            ("en", """{ "LANGUAGE_NAME": "English", "MENU_PLAY": "Play" }"""),
            ("fr", """{ "LANGUAGE_NAME": "Français", "MENU_PLAY": "Jouer" }"""),
            ("pl", """{ "LANGUAGE_NAME": "Polski", "MENU_PLAY": "Graj" }"""));

        // Sorted before comparing, so the test doesn't depend on the order in which the files are
        // found.
        Assert.Equal(["en", "fr", "pl"], service.Languages.Order(StringComparer.Ordinal));
        Assert.Equal(["English", "Français", "Polski"], service.Languages.Order(StringComparer.Ordinal).Select(service.NameOf));
        service.SetLanguage("pl");
        Assert.Equal("Graj", service.Get("MENU_PLAY"));
        // The three files hold the same keys, so loading them must give no missing-text warning.
        Assert.DoesNotContain(log.Lines, Log.IsProblem);
    }

    [Fact]
    public void A_key_a_language_lacks_warns_at_load_naming_the_file_and_the_key_and_shows_the_English_text()
    {
        var log = new Log { EchoToStderr = false };
        var service = Service(log,
            ("en", """{ "MENU_PLAY": "Play", "MENU_QUIT": "Quit", "MENU_BACK": "Back" }"""),
            ("fr", """{ "MENU_PLAY": "Jouer" }"""));

        // MENU_BACK is expected first although the English file lists MENU_QUIT before it: the
        // warnings come sorted by key, not in file order.
        Assert.Equal([
            "warning: content/Localisation/fr.json has no text for 'MENU_BACK'; the English one is shown",
            "warning: content/Localisation/fr.json has no text for 'MENU_QUIT'; the English one is shown",
        ], log.Lines.Where(Log.IsProblem));
        service.SetLanguage("fr");
        Assert.Equal(("Jouer", "Quit"), (service.Get("MENU_PLAY"), service.Get("MENU_QUIT")));
    }

    /// <summary>
    /// The three patterns fail in different ways: one lacks {2}, one has three places but {3}
    /// instead of {2}, and one leaves {2 unclosed, so it doesn't count as a place.
    /// </summary>
    [Theory]
    [InlineData("{0} : {1}", "must use the places {0} {1} {2} as the English one does")]
    [InlineData("{0} : {1}/{3}", "must use the places {0} {1} {2} as the English one does")]
    [InlineData("{0} : {1}/{2", "must use the places {0} {1} {2} as the English one does")]
    public void A_pattern_whose_places_differ_from_the_English_one_is_a_content_error_naming_file_and_key(string french, string message)
    {
        // With two dollar signs only {{french}} is filled in, and the single braces stay as JSON.
        // The exception must come from loading, as no text is looked up.
        var e = Assert.Throws<ContentException>(() => Service(new Log { EchoToStderr = false },
            ("en", """{ "PATTERN_SCORE": "{0}: {1}/{2}" }"""),
            ("fr", $$"""{ "PATTERN_SCORE": "{{french}}" }""")));
        Assert.StartsWith("content/Localisation/fr.json: 'PATTERN_SCORE': ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_composed_text_follows_the_order_of_its_language_and_the_codes_own_pattern_without_one()
    {
        var service = new LocalisationService(new Log { EchoToStderr = false });
        // No table exists yet, so the pattern passed by the caller is used.
        Assert.Equal("Level 3", service.Format("PATTERN_LEVEL", "{0} {1}", "Level", 3));
        service.AddTable("en", new Dictionary<string, string> { ["PATTERN_LEVEL"] = "{0} {1}" });
        service.AddTable("tr", new Dictionary<string, string> { ["PATTERN_LEVEL"] = "{1}. {0}" });
        service.SetLanguage("tr");
        // The Turkish pattern replaces the one passed in and swaps the places: {1} gives 3 and {0}
        // gives Seviye.
        Assert.Equal("3. Seviye", service.Format("PATTERN_LEVEL", "{0} {1}", "Seviye", 3));
    }

    [Fact]
    public void The_command_line_language_wins_over_the_system()
    {
        Assert.Equal("es", LocalisationService.InitialLanguage("es"));
        // Compared with the system's own answer rather than a fixed language, so the result holds
        // on any machine.
        Assert.Equal(LocalisationService.LanguageFromSystem(), LocalisationService.InitialLanguage(null));
    }

    [Fact]
    public void The_shipped_tables_hold_the_same_keys_and_every_key_the_game_needs()
    {
        var root = Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory);
        Assert.NotNull(root);
        var db = new AssetDatabase(root);
        var es = db.Load<LocalisationTable>("Localisation/es");
        var en = db.Load<LocalisationTable>("Localisation/en");
        var fr = db.Load<LocalisationTable>("Localisation/fr");

        // Spanish and French are each compared with English, which makes all three key sets equal.
        // Sorting removes the order of the entries from the comparison.
        foreach (var other in new[] { es, fr })
        {
            Assert.Equal(en.Texts.Keys.Order(StringComparer.Ordinal), other.Texts.Keys.Order(StringComparer.Ordinal));
            foreach (var key in KeysTheGameNeeds)
                Assert.False(string.IsNullOrWhiteSpace(other.Texts.GetValueOrDefault(key)), $"{other.Language} lacks {key}");
        }
        // Both opening marks must occur somewhere in the Spanish texts, so a table reduced to
        // plain ASCII fails.
        Assert.Contains(es.Texts.Values, t => t.Contains('¿', StringComparison.Ordinal));
        Assert.Contains(es.Texts.Values, t => t.Contains('¡', StringComparison.Ordinal));
    }

    [Fact]
    public void French_texts_keep_a_thin_space_before_the_high_punctuation_and_inside_the_quotes()
    {
        var root = Workshop.DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!;
        var fr = new AssetDatabase(root).Load<LocalisationTable>("Localisation/fr");
        // U+202F is the narrow no-break space; an ordinary space before the mark fails the test.
        const char Thin = '\u202F';
        foreach (var (key, text) in fr.Texts)
            for (int i = 0; i < text.Length; i++)
            {
                // A mark at the very start of a text fails as well, because nothing stands before
                // it. The colon rule has no exception for times or ratios.
                bool high = text[i] is ':' or '!' or '?' or ';' or '»' or '%';
                // A question mark that is itself the quoted thing ("Bloc « ? »") has the quotes' spaces around it.
                if (high && !(text[i] == '?' && i > 0 && text[i - 1] == Thin && i > 1 && text[i - 2] == '«'))
                    Assert.True(i > 0 && text[i - 1] == Thin, $"{key}: no thin space before '{text[i]}' at {i} in \"{text}\"");
                // An opening quote at the end of a text fails too, since no thin space can follow
                // it.
                if (text[i] == '«') Assert.True(i + 1 < text.Length && text[i + 1] == Thin, $"{key}: no thin space after « in \"{text}\"");
            }
    }
}
