namespace Workshop.Tests.EndToEnd;

/// <summary>Levels 3, 4, 5 (the middle shifts): a class of their own, so they run beside the other levels.</summary>
public sealed class MiddleLevelTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_wins_the_level_through_taps(int level) => LevelOutcome.BotWins(level);

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_player_who_taps_nothing_after_the_overview_loses_the_level(int level) => LevelOutcome.IdleLoses(level);

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_on_twenty_seeds_never_earns_more_than_the_levels_maximum(int level) => LevelOutcome.BotStaysWithinTheMaximum(level);
}
