/*
 * Checks the main menu's language buttons, data reset, confirmation window, quit and quality
 * selector. Scene objects are built in code, so each test fills the fields its behaviour needs
 * before driving it. Some tests create a bare Engine and register a Campaign by hand; the others
 * use a Workbench, which already holds an engine, a campaign and a session and can advance time.
 * Results are read from the campaign in memory, from the preferences and from the state of the
 * buttons and labels, since the menu has to keep these in agreement.
 */
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Ui;

public sealed class MainMenuTests
{
    /// <summary>
    /// Returns the engine it was given so that the call fits inside a using statement; disposal
    /// stays with the caller.
    /// </summary>
    static Engine WithCampaign(Engine e)
    {
        e.Services.Set(new Campaign(e));
        return e;
    }

    /// <summary>
    /// The menu returned belongs to the instantiated copy, not to the template. The buttons live
    /// outside the template, and the tests rely on the copy pointing at these same two objects.
    /// </summary>
    static UIMainMenu Menu(Engine e, out Button spanish, out Button english)
    {
        spanish = new SceneObject(e, "Spanish").AddBehaviour<Button>();
        english = new SceneObject(e, "English").AddBehaviour<Button>();
        // Fields first, then into the scene: the creation hook sees them as it would from content.
        var template = SceneObject.CreateTemplate("Menu");
        var menu = template.AddBehaviour<UIMainMenu>();
        menu.Spanish = spanish;
        menu.English = english;
        return e.Instantiate(template).GetBehaviour<UIMainMenu>()!;
    }

    [Theory]
    [InlineData("es", false, true)]
    [InlineData("en", true, false)]
    public void The_selected_language_disables_its_own_button_and_pressing_the_other_reverses_both(string start, bool spanishPressable, bool englishPressable)
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        e.Services.Set(new Campaign(e));
        e.Localisation.AddTable("es", new Dictionary<string, string> { ["MENU_PLAY"] = "Jugar" });
        e.Localisation.AddTable("en", new Dictionary<string, string> { ["MENU_PLAY"] = "Play" });
        e.Localisation.SetLanguage(start);
        var label = new SceneObject(e, "Play");
        label.AddBehaviour<Label>();
        label.AddBehaviour<LocalisedText>().Key = "MENU_PLAY";
        // The language is set before the menu exists and no step follows, so the buttons must get
        // their state while the menu is being instantiated.
        var menu = Menu(e, out var spanish, out var english);
        Assert.Equal((spanishPressable, englishPressable), (spanish.Interactable, english.Interactable));

        if (start == "es") menu.SelectEnglish(); else menu.SelectSpanish();
        Assert.Equal((!spanishPressable, !englishPressable), (spanish.Interactable, english.Interactable));
        // The label is read without a step in between, so the language change must reach existing
        // texts within the call itself.
        Assert.Equal(start == "es" ? "Play" : "Jugar", label.GetBehaviour<Label>()!.Text);
    }

    [Fact]
    public void Clear_data_then_a_win_saves_that_level_alone()
    {
        using var w = new Workbench();
        // Progress is planted both in the preferences and in the campaign, because a reset has to
        // empty both. Clearing only the stored keys would let the next save write the old results
        // back from memory.
        w.Engine.Preferences.SetInt(SavedProgress.MaxLevelKey, 5);
        w.Campaign.MaxLevel = 5;
        w.Campaign.Results.Merge(new LevelScore { levelID = 1, score = 3 });
        w.Campaign.Results.Merge(new LevelScore { levelID = 3, score = 2 });
        w.Engine.Preferences.SetString(Constantes.PREFERENCES_LEVEL_SCORE, w.Campaign.Results.ToJson());
        var menu = new SceneObject(w.Engine, "Menu").AddBehaviour<UIMainMenu>();

        menu.ClearData();
        Assert.False(w.Engine.Preferences.HasKey(SavedProgress.MaxLevelKey));
        Assert.False(w.Engine.Preferences.HasKey(Constantes.PREFERENCES_LEVEL_SCORE));
        Assert.Equal(1, w.Campaign.MaxLevel);
        Assert.Empty(w.Campaign.Results.Scores);

        // Level 1 won: the worker turns to the camera, then the results are saved.
        w.StartPlaying();
        w.Session.Events.Decide(true);
        // Four seconds of game time leave room for the worker's turn and for the save that follows
        // it.
        w.Seconds(4f);
        int stars = w.Campaign.Results.StarsOf(1);
        Assert.InRange(stars, 1, 3);
        // The star count depends on how the level went, so it is read first and built into the
        // expected text. The whole JSON is compared: a surviving entry for level 3 would show up
        // here.
        Assert.Equal($"{{\"Scores\":[{{\"levelID\":1,\"score\":{stars}}}]}}", w.Engine.Preferences.GetString(Constantes.PREFERENCES_LEVEL_SCORE));
        // Winning level 1 from a cleared state opens level 2; a leftover maximum of 5 would be
        // seen here.
        Assert.Equal(2, w.Engine.Preferences.GetInt(SavedProgress.MaxLevelKey));
    }

    [Fact]
    public void A_reset_says_so_for_a_moment_and_a_second_reset_keeps_the_word_up_its_whole_time()
    {
        using var w = new Workbench();
        var menu = new SceneObject(w.Engine, "Menu").AddBehaviour<UIMainMenu>();
        var notice = new SceneObject(w.Engine, "ResetNotice");
        notice.SetActive(false);
        menu.resetNotice = notice;
        w.Step();

        menu.ClearData();
        w.Step();
        Assert.True(notice.ActiveSelf);
        w.Seconds(2f);
        Assert.True(notice.ActiveSelf);
        menu.ClearData();
        // The second reset comes about 2 seconds after the first, so this check falls about 4
        // seconds after the first one. The notice can still be up only if the second reset
        // restarted its time.
        w.Seconds(2f);
        Assert.True(notice.ActiveSelf);
        // Now 2.6 seconds have passed since the last reset, so the notice must last more than 2
        // and at most 2.6 seconds.
        w.Seconds(0.6f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Clear_data_with_nothing_saved_leaves_the_defaults()
    {
        using var w = new Workbench();
        var menu = new SceneObject(w.Engine, "Menu").AddBehaviour<UIMainMenu>();
        menu.ClearData();
        w.Step();
        Assert.Equal(1, w.Campaign.MaxLevel);
        Assert.Empty(w.Campaign.Results.Scores);
        // The default maximum of 1 lives in the campaign only; a reset must not write it to the
        // preferences.
        Assert.False(w.Engine.Preferences.HasKey(SavedProgress.MaxLevelKey));
    }

    [Fact]
    public void The_confirmation_window_blocks_exactly_its_list_and_frees_all_of_it_again()
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        e.Services.Set(new Campaign(e));
        // The four buttons pair listed and unlisted with pressable and disabled, and the expected
        // arrays below keep the order of their declaration.
        var listed = new SceneObject(e, "Reset").AddBehaviour<Button>();
        var listedDisabled = new SceneObject(e, "Spanish").AddBehaviour<Button>();
        listedDisabled.Interactable = false;
        var outside = new SceneObject(e, "Yes").AddBehaviour<Button>();
        var outsideDisabled = new SceneObject(e, "English").AddBehaviour<Button>();
        outsideDisabled.Interactable = false;
        var o = new SceneObject(e, "ConfirmWindow");
        var window = o.AddBehaviour<ConfimWindow>();
        window.buttonToDeactivate = [listed, listedDisabled];
        o.SetActive(false);

        window.SetVisible();
        Assert.True(o.ActiveSelf);
        Assert.Equal([false, false, true, false], new[] { listed, listedDisabled, outside, outsideDisabled }.Select(b => b.Interactable));

        window.SetInvisible();
        Assert.False(o.ActiveSelf);
        // The listed button that was disabled beforehand comes back pressable: closing enables the
        // whole list and does not restore earlier states. The disabled button outside the list
        // stays as it was.
        Assert.Equal([true, true, true, false], new[] { listed, listedDisabled, outside, outsideDisabled }.Select(b => b.Interactable));
    }

    [Fact]
    public void Quit_writes_the_preferences_and_ends_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("workshop-quit-");
        try
        {
            // A using block rather than a declaration, so the engine is disposed before the
            // finally clause deletes its directory.
            using (var e = WithCampaign(new Engine(new EngineOptions { EchoLog = false, DataDirectory = dir.FullName })))
            {
                var menu = new SceneObject(e, "Menu").AddBehaviour<UIMainMenu>();
                e.Preferences.SetInt(SavedProgress.MaxLevelKey, 3);
                menu.Quit();
                Assert.True(e.QuitRequested);
                Assert.False(e.Preferences.IsDirty);
                // A second store reads the file afresh, which shows that the value reached the
                // disk and not only the memory of the first store.
                var onDisk = new PreferenceStore(Path.Combine(dir.FullName, PreferenceStore.FileName), new Workshop.Platform.Diagnostics.Log());
                Assert.Equal(3, onDisk.GetInt(SavedProgress.MaxLevelKey));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Quality_steps_wrap_around_both_ways_and_name_the_level_shown()
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        e.Localisation.AddTable("es", new Dictionary<string, string> { ["Q0"] = "Baja", ["Q1"] = "Media", ["Q2"] = "Alta", ["Q3"] = "Máxima" });
        e.Localisation.SetLanguage("es");
        e.Quality.SetLevel(0);
        e.Services.Set(new Campaign(e));
        var o = new SceneObject(e, "Quality");
        var name = new SceneObject(e, "Name");
        name.AddBehaviour<Label>();
        var q = o.AddBehaviour<QualityController>();
        // The position in this array is the quality level, so the key at index 0 names level 0.
        q.KeyQualityTypes = ["Q0", "Q1", "Q2", "Q3"];
        q.text = name.AddBehaviour<LocalisedText>();
        e.Step();
        Assert.Equal(0, e.Services.Get<Campaign>()!.Quality.Level);
        Assert.Equal("Baja", name.GetBehaviour<Label>()!.Text);
        Assert.Equal(e.Quality.PixelLightCount, e.Services.Get<Campaign>()!.Quality.PixelCount);

        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Starting at 0, four presses give 1, 2, 3 and then 0 again. After each one the
            // campaign's copy of level and pixel light count must match the engine's.
            q.NextQuality();
            seen.Add(e.Services.Get<Campaign>()!.Quality.Level);
            Assert.Equal(e.Services.Get<Campaign>()!.Quality.Level, e.Quality.Level);
            Assert.Equal(e.Quality.PixelLightCount, e.Services.Get<Campaign>()!.Quality.PixelCount);
        }
        Assert.Equal([1, 2, 3, 0], seen);

        q.BackQuality();
        Assert.Equal(3, e.Services.Get<Campaign>()!.Quality.Level);
        Assert.Equal("Máxima", name.GetBehaviour<Label>()!.Text);
        Assert.Equal(3, e.Quality.Level);
        // Four steps back from 3 pass 2, 1 and 0 and wrap to 3, a full round in the other
        // direction.
        q.BackQuality();
        q.BackQuality();
        q.BackQuality();
        q.BackQuality();
        Assert.Equal(3, e.Services.Get<Campaign>()!.Quality.Level);
    }
}
