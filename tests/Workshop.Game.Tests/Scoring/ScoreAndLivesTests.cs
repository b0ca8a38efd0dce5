/*
 * Drives the score board and the lives directly, with no station involved, and checks what they do
 * to the session, the labels and the hearts. Each workbench test builds its own Workbench, so
 * counters and lives start fresh. Calling StartPlaying first matters: reaching the win count or
 * losing the last life ends a level in play, while lives written during loading end nothing. The
 * star rating is a plain function of points and maximum and needs no workbench.
 */
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Game.Tests.Fixtures;

namespace Workshop.Game.Tests.Scoring;

public sealed class ScoreAndLivesTests
{
    [Theory]
    [InlineData("prop_Basic", 1, 0, 0, 0, 0, 0)]
    [InlineData("prop_Medium", 0, 1, 0, 0, 0, 0)]
    [InlineData("prop_Hard", 0, 0, 1, 0, 0, 0)]
    [InlineData("Oven", 0, 0, 0, 1, 0, 0)]
    [InlineData("Tube", 0, 0, 0, 0, 1, 0)]
    [InlineData("Paper", 0, 0, 0, 0, 0, 1)]
    [InlineData("prop_basic", 0, 0, 0, 0, 0, 0)]
    [InlineData("None", 0, 0, 0, 0, 0, 0)]
    public void Each_kind_raises_its_own_counter(string kind, int basic, int medium, int hard, int ovens, int tubes, int paper)
    {
        using var w = new Workbench();
        w.StartPlaying();
        // The first argument is the number of deliveries, so 0 adds 7 points and leaves the label
        // at 0/5.
        w.Score.AddScore(0, 7, kind);
        Assert.Equal((basic, medium, hard, ovens, tubes, paper),
            (w.Score.propBasico, w.Score.propNormal, w.Score.propComplejo, w.Score.hornos, w.Score.entregas, w.Score.papelera));
        Assert.Equal(7f, w.Score.scoreNumber);
        Assert.Equal("Entregas: 0/5", w.Score.textComponent!.Text);
    }

    [Fact]
    public void The_win_count_ends_the_level_as_won_and_later_reports_are_ignored()
    {
        using var w = new Workbench(winCount: 3);
        w.StartPlaying();
        w.Score.AddScore(1, 10, "prop_Basic");
        // The second delivery counts although it costs points: 10 - 50 is held at 0 instead of
        // -40, and play goes on at 2 of 3.
        w.Score.AddScore(1, -50, "prop_Basic");
        Assert.Equal(0f, w.Score.scoreNumber);
        Assert.True(w.Session.InPlay);
        w.Score.AddScore(1, 10, "prop_Basic");
        Assert.False(w.Session.InPlay);
        Assert.Equal("Entregas: 3/3", w.Score.textComponent!.Text);
        w.Step(2);
        Assert.Contains("\"event\":\"end\",\"level\":1,\"won\":true", w.Events.ToString());

        // Play is over, so neither the bin counter nor the points move: 10 stays 10 and does not
        // become 7.
        w.Score.AddScore(0, -3, "Paper");
        Assert.Equal(0, w.Score.papelera);
        Assert.Equal(10f, w.Score.scoreNumber);
    }

    [Fact]
    public void A_win_count_of_zero_is_won_when_play_starts()
    {
        using var w = new Workbench(winCount: 0);
        w.StartPlaying();
        w.Score.AddScore(0, 0, "None");
        Assert.False(w.Session.InPlay);
    }

    [Fact]
    public void Hearts_empty_from_the_last_and_the_last_one_loses_the_level()
    {
        using var w = new Workbench();
        w.StartPlaying();
        var hearts = w.Lives.Sprites.Select(s => s!.GetBehaviour<Workshop.Platform.Ui.Image>()!).ToArray();
        Assert.All(hearts, h => Assert.Equal("Sprites/HeartFull", h.Sprite!.AssetName));

        // With three hearts, going from 3 to 2 empties index 2, and the first heart goes last.
        w.Lives.Lifes = w.Lives.Lifes - 1;
        Assert.Equal(["Sprites/HeartFull", "Sprites/HeartFull", "Sprites/HeartEmpty"], hearts.Select(h => h.Sprite!.AssetName));
        w.Lives.Lifes = w.Lives.Lifes - 1;
        Assert.True(w.Session.InPlay);
        w.Lives.Lifes = w.Lives.Lifes - 1;
        Assert.All(hearts, h => Assert.Equal("Sprites/HeartEmpty", h.Sprite!.AssetName));
        Assert.False(w.Session.InPlay);
        w.Step(2);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(!w.Session.Running);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-5, 0)]
    [InlineData(7, 3)]
    public void Lives_stay_between_zero_and_the_hearts(int written, int kept)
    {
        using var w = new Workbench();
        w.Lives.Lifes = written;
        Assert.Equal(kept, w.Lives.Lifes);
        // A further loss starts from the clamped value: 0 stays 0 and 3 becomes 2.
        w.Lives.Lifes = w.Lives.Lifes - 1;
        Assert.InRange(w.Lives.Lifes, 0, 3);
    }

    [Fact]
    public void Lives_set_at_start_end_nothing_before_play()
    {
        using var w = new Workbench();
        w.Lives.Lifes = 0;
        Assert.Equal(LevelState.Loading, w.Session.State);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }

    /// <summary>
    /// A share of 30/60 earns one star, 40/60 and 59/60 earn two, and only the full maximum earns
    /// three. With a maximum of 0 nothing can be divided: 5 points give three stars, 0 points give
    /// one.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 1)]
    [InlineData(40, 60, 2)]
    [InlineData(59, 60, 2)]
    [InlineData(60, 60, 3)]
    [InlineData(90, 60, 3)]
    [InlineData(0, 60, 1)]
    [InlineData(-10, 60, 1)]
    [InlineData(5, 0, 3)]
    [InlineData(0, 0, 1)]
    public void Stars_from_points(float points, float max, int stars) => Assert.Equal(stars, StarRating.For(points, max));
}
