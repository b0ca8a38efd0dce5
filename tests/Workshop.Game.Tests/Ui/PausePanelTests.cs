/*
 * Checks that the pause panel stops play while open and respects a pause that something else
 * holds. Build wires a panel to its button's behaviour, and the tests then call Open and Close or
 * inject the Escape key. The outcome shows in three places that must agree: the panel's active
 * state, the manager's pause flag and the engine's time scale.
 */
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Ui;

public sealed class PausePanelTests
{
    /// <summary>
    /// The caller takes ownership of the workbench and has to dispose it. The step runs the
    /// behaviour's first frame, after which the panel is expected to be hidden.
    /// </summary>
    static (Workbench w, PausePanel pause, SceneObject panel) Build()
    {
        var w = new Workbench();
        var panel = new SceneObject(w.Engine, "PausePanel");
        var button = new SceneObject(w.Engine, "Pause");
        var pause = button.AddBehaviour<PausePanel>();
        pause.panel = panel;
        w.Step();
        return (w, pause, panel);
    }

    [Fact]
    public void The_panel_starts_hidden_and_pauses_play_until_closed()
    {
        var (w, pause, panel) = Build();
        using var _ = w;
        Assert.False(panel.ActiveSelf);
        w.StartPlaying();

        pause.Open();
        Assert.True(panel.ActiveSelf);
        Assert.True(w.Manager.pause);
        Assert.Equal(0f, w.Engine.Time.TimeScale);

        pause.Close();
        Assert.False(panel.ActiveSelf);
        Assert.False(w.Manager.pause);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false, false)] // the overview or an ended level: not in play
    [InlineData(true, true)]   // the recipe book holds the game already
    public void It_does_not_open_while_something_else_holds_the_game(bool playing, bool paused)
    {
        var (w, pause, panel) = Build();
        using var _ = w;
        w.Manager.playing = playing;
        w.Manager.pause = paused;
        // The time scale is set by hand to match the flag, as a real holder of the pause would
        // leave it. In the (true, true) case it must still be 0 after Close.
        w.Engine.Time.TimeScale = paused ? 0f : 1f;

        pause.Open();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(paused, w.Manager.pause);

        // Closing what was never opened must not release the other holder's pause.
        pause.Close();
        Assert.Equal(paused, w.Manager.pause);
        Assert.Equal(paused ? 0f : 1f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void Escape_opens_and_closes_the_panel_once_per_press()
    {
        var (w, _, panel) = Build();
        using var __ = w;
        w.StartPlaying();

        w.Engine.Input.InjectKey(Key.Escape, true);
        w.Step(3);
        Assert.True(panel.ActiveSelf);
        w.Engine.Input.InjectKey(Key.Escape, false);
        // A frame has to see the key up before the next injection can count as a new press.
        w.Step();
        w.Engine.Input.InjectKey(Key.Escape, true);
        w.Step();
        Assert.False(panel.ActiveSelf);
        Assert.False(w.Manager.pause);
    }
}
