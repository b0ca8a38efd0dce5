using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Scoring;

/// <summary>The won panel's buttons and points as the results routine and the panel leave them.</summary>
public sealed class ResultsPanelTests
{
    /// <summary>
    /// Starts the button disabled, so that finding it enabled later proves that the routine did it.
    /// </summary>
    static Button AddButton(Workbench w, SceneObject group, string name)
    {
        var o = new SceneObject(w.Engine, name);
        o.SetParent(group);
        var b = o.AddBehaviour<Button>();
        b.Interactable = false;
        return b;
    }

    /// <summary>A won panel as the game scene holds it: three stars under the filler, and its buttons beside them.</summary>
    static (StarFiller Filler, Button Restart, Button Next) WonPanel(Workbench w)
    {
        var panel = new SceneObject(w.Engine, "WinPanel");
        var stars = new SceneObject(w.Engine, "Stars");
        stars.SetParent(panel);
        for (int i = 0; i < 3; i++) new SceneObject(w.Engine, "Star" + i).SetParent(stars);
        foreach (var s in stars.Children) s.AddBehaviour<Image>();
        var filler = stars.AddBehaviour<StarFiller>();
        var group = new SceneObject(w.Engine, "WinButtons") { Tag = Constantes.TAG_WIN_BUTTONS };
        group.SetParent(panel);
        var restart = AddButton(w, group, "Restart");
        var next = AddButton(w, group, Constantes.NAME_NEXT);
        w.Step();
        return (filler, restart, next);
    }

    [Theory]
    [InlineData(1, 3, true)]  // levels 0, 1, 2: level 2 follows
    [InlineData(2, 3, false)] // the last level of the list
    [InlineData(8, 10, false)] // past level 7 the game offers no "Next"
    public void The_buttons_come_up_at_the_end_and_next_only_when_a_level_follows(int levelId, int levelCount, bool next)
    {
        using var w = new Workbench();
        w.Level.levelID = levelId;
        w.Campaign.Levels = Enumerable.Range(0, levelCount).Select(i => new Level { levelID = i }).ToArray();
        var (filler, restart, nextButton) = WonPanel(w);

        filler.StartRoutine(filler.FillStars(50, 100));
        w.Seconds(1f);
        Assert.False(restart.Interactable);
        w.Seconds(4f);
        Assert.True(restart.Interactable);
        Assert.Equal(next, nextButton.Interactable);
        Assert.Equal(levelId + 1 < levelCount, w.Campaign.HasNextLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_while_the_results_come_up_brings_them_to_their_end_at_once(bool press)
    {
        using var w = new Workbench();
        w.Campaign.Levels = Enumerable.Range(0, 3).Select(i => new Level { levelID = i }).ToArray();
        var (filler, restart, _) = WonPanel(w);

        filler.StartRoutine(filler.FillStars(100, 100)); // three stars to fill
        w.Step(3);
        Assert.True(filler.Filling);
        // Nothing of the interface lies under this point: the press is no button's.
        if (press) w.Engine.Input.InjectTap(new System.Numerics.Vector2(5, 5));
        // The beat in hand ends (a quarter second); the rest of the rows and the stars do not wait.
        w.Step(20);

        Assert.Equal(press, restart.Interactable);
        Assert.Equal(press, !filler.Filling);
        if (press) Assert.All(filler.stars, s => Assert.Equal(1f, s.FillAmount));
    }

    [Fact]
    public void Next_without_a_following_level_stays_in_the_level()
    {
        using var w = new Workbench();
        w.Campaign.Levels = [w.Level];
        var menu = new SceneObject(w.Engine, "Menu").AddBehaviour<GameStarter>();
        // Before the menu's first frame, so only the press itself runs.
        menu.NextLevel();
        Assert.Same(w.Level, w.Campaign.Current);
    }

    [Theory]
    [InlineData(false, "340")]
    [InlineData(true, "340 / 100")]
    public void The_points_show_when_the_panel_comes_up(bool withMaximum, string shown)
    {
        using var w = new Workbench();
        w.StartPlaying();
        // The half point must not show: 340.5 is expected as 340.
        w.Score.AddScore(1, 340.5f, "prop_Basic");
        var o = new SceneObject(w.Engine, "Value");
        // The label stays empty until the panel is activated, which shows that the text is written
        // at that moment.
        o.SetActive(false);
        var label = o.AddBehaviour<Label>();
        o.AddBehaviour<PointsText>().withMaximum = withMaximum;
        Assert.Equal("", label.Text);
        o.SetActive(true);
        Assert.Equal(shown, label.Text);
    }
}
