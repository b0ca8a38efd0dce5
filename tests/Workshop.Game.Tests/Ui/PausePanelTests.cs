/*
 * Checks that the pause panel stops play and gives it back, by its methods and by the Escape key.
 * Build wires a panel to a PausePanel in a fresh workbench, and each test then puts the session
 * into a state and compares panel, session and time scale. The rule behind the tests is that the
 * panel may release only a pause it started itself.
 */
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Ui;

public sealed class PausePanelTests
{
    /// <summary>
    /// The caller owns the workbench and disposes it through a discard-like using variable.
    /// </summary>
    static (Workbench w, PausePanel pause, SceneObject panel) Build()
    {
        var w = new Workbench();
        new SceneObject(w.Engine, "Menu").AddBehaviour<GameStarter>();
        var panel = new SceneObject(w.Engine, "PausePanel");
        var button = new SceneObject(w.Engine, "Pause");
        var pause = button.AddBehaviour<PausePanel>();
        pause.panel = panel;
        // The panel is not hidden by this method, so by the end of this step the behaviour must
        // have done it.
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
        Assert.True(!w.Session.Running);
        Assert.Equal(0f, w.Engine.Time.TimeScale);

        pause.Close();
        Assert.False(panel.ActiveSelf);
        Assert.False(!w.Session.Running);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(LevelState.Overview, 1f)] // the recipe overview: not in play yet
    [InlineData(LevelState.Paused, 0f)]   // the recipe book holds the game already
    [InlineData(LevelState.Ended, 0f)]    // a lost level's results
    public void It_does_not_open_while_something_else_holds_the_game(LevelState state, float timeScale)
    {
        var (w, pause, panel) = Build();
        using var _ = w;
        w.Session.Enter(state);
        // Set after Enter, so the scale is the row's value whatever entering the state did to it.
        w.Engine.Time.TimeScale = timeScale;

        pause.Open();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(state, w.Session.State);

        // Closing what was never opened must not release the other holder's pause.
        pause.Close();
        Assert.Equal(state, w.Session.State);
        Assert.Equal(timeScale, w.Engine.Time.TimeScale);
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
        // The release needs a step of its own; otherwise the engine would see the key held
        // throughout and no second press.
        w.Step();
        w.Engine.Input.InjectKey(Key.Escape, true);
        w.Step();
        Assert.False(panel.ActiveSelf);
        Assert.False(!w.Session.Running);
    }
}
