using Workshop.Game.Audio;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Game.Ui;

/// <summary>
/// The in-game menu: the handlers of the in-game buttons (bound in the scene) and of the
/// recipe page arrows. The level itself is built and run by the <see cref="LevelInPlay"/>.
/// </summary>
[Service]
public sealed class GameStarter : Behaviour
{
    public SceneObject?[] NextPageButton = new SceneObject?[2];
    public SceneObject?[] BackPageButton = new SceneObject?[2];

    [Resolved] readonly Campaign _campaign = null!;
    [Resolved] readonly LevelInPlay _level = null!;
    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;
    Action? _onBuilt;

    BookBehaviour? Book => _level.Book;

    protected override void Awake()
    {
        _onBuilt = ActivaArrows;
        _level.Built += _onBuilt;
    }

    protected override void OnDestroy() => _level.Built -= _onBuilt;

    /// <summary>Pause button: every sound but the music goes quiet and play holds.</summary>
    public void PauseMenu()
    {
        _music?.MuteOtherSounds();
        _level.Session.Hold(0f);
    }

    /// <summary>Continue button of the pause menu.</summary>
    public void Continue()
    {
        _music?.UnMuteInGame();
        _level.Session.Release();
    }

    /// <summary>Restart button.</summary>
    public void ReStart()
    {
        Engine.Time.TimeScale = 1f;
        _campaign.Restart();
    }

    /// <summary>The results screen's "Next" button.</summary>
    public void NextLevel()
    {
        if (!_campaign.HasNextLevel) return;
        Engine.Time.TimeScale = 1f;
        _campaign.Next();
    }

    /// <summary>Back-to-menu button.</summary>
    public void BackToMenu()
    {
        // The chosen quality's lights again; a run whose selector never ran keeps the preset's own.
        if (_campaign.Quality.PixelCount > 0) Engine.Quality.PixelLightCount = _campaign.Quality.PixelCount;
        Engine.Time.TimeScale = 1f;
        _music?.PlaySong("Menu_Music");
        _campaign.BackToMenu();
    }

    /// <summary>Next-page arrow of the overview (the first page set).</summary>
    public void NextPageInit()
    {
        var book = Book;
        if (book is null || book.CurrentPage >= book.pages.Length - 1) return;
        book.InitPage = book.InitPage + 1;
        if (book.CurrentPage == book.pages.Length - 1) NextPageButton[1]?.SetActive(false);
        if (book.CurrentPage > 0) BackPageButton[1]?.SetActive(true);
    }

    public void backPageInit()
    {
        var book = Book;
        if (book is null || book.CurrentPage <= 0) return;
        book.InitPage = book.InitPage - 1;
        if (book.CurrentPage < book.pages.Length - 1) NextPageButton[1]?.SetActive(true);
        if (book.CurrentPage == 0) BackPageButton[1]?.SetActive(false);
    }

    /// <summary>Next-page arrow of the book (the second page set).</summary>
    public void NextPage()
    {
        var book = Book;
        if (book is null || book.CurrentPage >= book.pages.Length - 1) return;
        book.Page = book.Page + 1;
        if (book.CurrentPage == book.pages.Length - 1) NextPageButton[0]?.SetActive(false);
        if (book.CurrentPage > 0) BackPageButton[0]?.SetActive(true);
    }

    public void backPage()
    {
        var book = Book;
        if (book is null || book.CurrentPage <= 0) return;
        book.Page = book.Page - 1;
        if (book.CurrentPage < book.pages.Length - 1) NextPageButton[0]?.SetActive(true);
        if (book.CurrentPage == 0) BackPageButton[0]?.SetActive(false);
    }

    /// <summary>Hides the arrows the page count makes useless.</summary>
    public void ActivaArrows()
    {
        var book = Book;
        if (book is null || book.pages.Length <= 1)
        {
            NextPageButton[0]?.SetActive(false);
            NextPageButton[1]?.SetActive(false);
        }
        BackPageButton[0]?.SetActive(false);
        BackPageButton[1]?.SetActive(false);
    }
}
