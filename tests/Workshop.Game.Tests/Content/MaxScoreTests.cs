using Workshop.Game.Play;

namespace Workshop.Game.Tests.Content;

/// <summary>
/// A level's maximum is what a perfect run earns: every one of its winning deliveries a prop of
/// its best-paying recipe, nothing charged. No run can earn more (a delivery earns its recipe's
/// points, every charge takes some away, and the level ends at its win count), so the results'
/// "points / maximum" never reads above one and three stars mean a perfect run.
/// </summary>
public sealed class MaxScoreTests(ShippedContent content) : IClassFixture<ShippedContent>
{
    public static float PerfectRun(Level level)
    {
        float best = 0f;
        for (int i = 0; i < level.Props.Length && i < level.MaxProps.Length; i++)
            if (level.MaxProps[i] > 0 && level.Props[i]?.recipe is { } recipe) best = Math.Max(best, recipe.score);
        return level.winCount * best;
    }

    [Fact]
    public void Every_levels_maximum_is_its_win_count_times_its_best_recipes_points()
    {
        var wrong = content.Levels.Where(l => l.MaxScore != PerfectRun(l))
            .Select(l => $"level {l.levelID}: MaxScore {l.MaxScore}, a perfect run earns {PerfectRun(l)}");
        Assert.True(!wrong.Any(), string.Join("; ", wrong));
    }
}
