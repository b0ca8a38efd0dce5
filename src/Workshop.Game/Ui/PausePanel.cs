using Workshop.Game.Play;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Game.Ui;

/// <summary>
/// The pause button and its small panel. The panel opens only while a level is being played
/// and nothing else holds the game (the overview, the recipe book, an ended level), so
/// closing it can never hand taps back to the worker behind one of those. Esc toggles it as
/// the button does, and so does a gamepad's Start; the window losing the focus opens it, so play never runs on unwatched.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public SceneObject? panel;

    public bool IsOpen => panel is { ActiveSelf: true };

    [Resolved] readonly LevelSession _session = null!;
    [Resolved] readonly GameStarter _menu = null!;

    protected override void Start() => panel?.SetActive(false);

    bool _hadFocus = true;

    protected override void Update()
    {
        bool focused = Engine.Screen.Focused;
        if (_hadFocus && !focused) Open();
        _hadFocus = focused;
        // Esc and a gamepad's Start toggle it; B only closes it, as it goes back everywhere else.
        var pad = Engine.Gamepad;
        // An Esc that closed the recipe book or the overview is spent.
        if ((Engine.Input.GetKeyDown(Key.Escape) && !Engine.Ui.CancelTaken) || pad.GetButtonDown(GamepadButton.Start))
        {
            if (IsOpen) Close();
            else Open();
        }
        else if (IsOpen && pad.GetButtonDown(GamepadButton.B) && !Engine.Ui.CancelTaken) Close();
    }

    /// <summary>Bound to the pause button.</summary>
    public void Open()
    {
        if (panel is null || IsOpen) return;
        if (!_session.Running) return;
        _menu.PauseMenu();
        panel.SetActive(true);
    }

    /// <summary>Bound to the panel's continue button.</summary>
    public void Close()
    {
        if (panel is null || !IsOpen) return;
        panel.SetActive(false);
        _menu.Continue();
    }
}
