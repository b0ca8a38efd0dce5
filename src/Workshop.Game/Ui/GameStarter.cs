using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Player;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Game.Ui;

/// <summary>
/// The in-game menu: starts the level once the game scene is up and carries the handlers of
/// the in-game buttons (bound in the scene) and of the recipe page arrows.
/// </summary>
public sealed class GameStarter : Behaviour
{
    public SceneObject? PageRecetas;
    public SceneObject?[] NextPageButton = new SceneObject?[2];
    public SceneObject?[] BackPageButton = new SceneObject?[2];

    /// <summary>The one of the game scene loaded last, created anew with each load; null outside the game scene.</summary>
    public static GameStarter? instance => For(Engine.CurrentOrNull);

    public static GameStarter? For(Engine? engine) => engine?.Singleton<GameStarter>(SingletonPolicy.FindInScene);

    GameManager? _manager;
    GameManager Manager => _manager is { Exists: true } ? _manager : _manager = GameManager.For(Engine);
    BookBehaviour? _book;
    BookBehaviour? Book => _book is { Exists: true } ? _book : _book = BookBehaviour.For(Engine);
    LoadManager? _loading;
    LoadManager? Loading => _loading is { Exists: true } ? _loading : _loading = LoadManager.For(Engine);
    MusicController? _music;
    MusicController? Music => _music is { Exists: true } ? _music : _music = MusicController.For(Engine);

    // Registered at creation, so whatever the scene starts with finds it in the frame the scene comes up.
    protected override void Awake() => Engine.Singletons.Register(this);

    /// <summary>Lights per pixel in the tutorial (levelID 0), whatever quality is chosen; the way back to the menu restores the chosen one.</summary>
    public const int TutorialPixelLights = 4;

    protected override void Start()
    {
        var gm = Manager;
        if (gm.loadedLevel is { levelID: 0 }) Engine.Quality.PixelLightCount = TutorialPixelLights;
        gm.RecetasPage = PageRecetas;
        gm.StartRoutine(gm.StartGame());
    }

    /// <summary>Pause button.</summary>
    public void PauseMenu()
    {
        Music?.MuteOtherSounds();
        Manager.pause = true;
        Engine.Time.TimeScale = 0f;
    }

    /// <summary>Continue button of the pause menu.</summary>
    public void Continue()
    {
        Music?.UnMuteInGame();
        Manager.pause = false;
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Restart button.</summary>
    public void ReStart()
    {
        var gm = Manager;
        gm.pause = false;
        Engine.Time.TimeScale = 1f;
        gm.ReStart();
    }

    /// <summary>The results screen's "Next" button.</summary>
    public void NextLevel()
    {
        var gm = Manager;
        if (!gm.HasNextLevel) return;
        gm.pause = false;
        Engine.Time.TimeScale = 1f;
        gm.NextLevel();
    }

    /// <summary>Back-to-menu button.</summary>
    public void BackToMenu()
    {
        // The chosen quality's lights again; a run whose selector never ran keeps the preset's own.
        if (QualityController.pixelcount > 0) Engine.Quality.PixelLightCount = QualityController.pixelcount;
        var gm = Manager;
        gm.pause = false;
        Engine.Time.TimeScale = 1f;
        gm.Clear();
        var op = Engine.Scenes.LoadSceneAsync(Constantes.SCENE_MENU);
        Music?.PlaySong("Menu_Music");
        Loading?.Show(op);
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
