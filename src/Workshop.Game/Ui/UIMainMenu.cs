using Workshop.Game.Data;
using Workshop.Game.Flow;
using System.Collections;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The main menu's own operations: the language choice, the reset of the saved progress, a
/// plain scene change and the way out of the game. Panels are shown and hidden by the
/// buttons' bindings in the scene.
/// </summary>
public sealed class UIMainMenu : Behaviour
{
    public const string LanguageSpanish = "es";
    public const string LanguageEnglish = "en";

    public Button? Spanish;
    public Button? English;
    /// <summary>The short word that the reset happened, shown for <see cref="ResetNoticeSeconds"/> after it.</summary>
    public SceneObject? resetNotice;

    public const float ResetNoticeSeconds = 2.5f;
    Routine? _notice;

    [Resolved] readonly Campaign _campaign = null!;

    protected override void Awake()
    {
        var language = Engine.Localisation.Language;
        if (language == LanguageSpanish) SelectSpanish();
        else if (language == LanguageEnglish) SelectEnglish();
    }

    public void SelectSpanish() => SelectLanguage(LanguageSpanish);

    public void SelectEnglish() => SelectLanguage(LanguageEnglish);

    /// <summary>No caller in code: bound to the buttons <see cref="LanguageButtons"/> makes for the other shipped languages.</summary>
    public void SelectLanguage(string language)
    {
        Engine.Localisation.SetLanguage(language);
        Mark(Spanish, selected: Engine.Localisation.Language == LanguageSpanish);
        Mark(English, selected: Engine.Localisation.Language == LanguageEnglish);
    }

    // The language in use cannot be pressed again; its tick says which one it is, since a
    // disabled button's darker tint alone is easy to misread.
    static void Mark(Button? language, bool selected)
    {
        if (language is null) return;
        language.Interactable = !selected;
        language.SceneObject.Find("Check")?.SetActive(selected);
    }

    /// <summary>Erases the saved progress, on disk and in the campaign's memory.</summary>
    public void ClearData()
    {
        var prefs = Engine.Preferences;
        prefs.DeleteKey(SavedProgress.MaxLevelKey);
        _campaign.MaxLevel = 1;
        prefs.DeleteKey(Constantes.PREFERENCES_LEVEL_SCORE);
        _campaign.Results = new LevelContainer();
        _campaign.EraseBestRuns();
        if (resetNotice is null) return;
        if (_notice is not null) StopRoutine(_notice);
        _notice = StartRoutine(ShowNotice(resetNotice), _notice);
    }

    // A second reset while the word still shows keeps it up its whole time again.
    static IEnumerator ShowNotice(SceneObject notice)
    {
        notice.SetActive(true);
        yield return new WaitForSeconds(ResetNoticeSeconds);
        notice.SetActive(false);
    }

    /// <summary>Leaves the game: the preference store reaches the disk, then the window closes after this frame.</summary>
    public void Quit()
    {
        Engine.Preferences.Flush();
        Engine.QuitRequested = true;
    }

    /// <summary>Available to bind; the credits panel is shown by its button's binding.</summary>
    public void Credits() { }
}
