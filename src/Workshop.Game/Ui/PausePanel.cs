using Workshop.Game.Flow;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Game.Ui;

/// <summary>
/// The pause button and its small panel. The panel opens only while a level is being played
/// and nothing else holds the game (the overview, the recipe book, an ended level), so
/// closing it can never hand taps back to the worker behind one of those. Esc toggles it as
/// the button does.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public SceneObject? panel;

    public bool IsOpen => panel is { ActiveSelf: true };

    GameManager? _manager;
    GameManager Manager => _manager is { Exists: true } ? _manager : _manager = GameManager.For(Engine);
    GameStarter? _menu;
    GameStarter? Menu => _menu is { Exists: true } ? _menu : _menu = GameStarter.For(Engine);

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape)) return;
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Bound to the pause button.</summary>
    public void Open()
    {
        if (panel is null || IsOpen) return;
        var gm = Manager;
        if (!gm.playing || gm.pause) return;
        var menu = Menu;
        if (menu is not null) menu.PauseMenu();
        else gm.PauseGame(0f);
        panel.SetActive(true);
    }

    /// <summary>Bound to the panel's continue button.</summary>
    public void Close()
    {
        if (panel is null || !IsOpen) return;
        panel.SetActive(false);
        var menu = Menu;
        if (menu is not null) menu.Continue();
        else Manager.ResumeGame();
    }
}
