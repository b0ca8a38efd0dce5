namespace Workshop.Tests.EndToEnd;

/// <summary>Levels 6, 7, 8 (the last and hardest shifts): a class of their own, so they run beside the other levels.</summary>
public sealed class LateLevelTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_bot_wins_the_level_through_taps(int level) => LevelOutcome.BotWins(level);

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_player_who_taps_nothing_after_the_overview_loses_the_level(int level) => LevelOutcome.IdleLoses(level);

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_bot_on_twenty_seeds_never_earns_more_than_the_levels_maximum(int level) => LevelOutcome.BotStaysWithinTheMaximum(level);
}
