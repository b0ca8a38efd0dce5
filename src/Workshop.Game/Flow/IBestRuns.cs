using Workshop.Game.Play;

namespace Workshop.Game.Flow;

/// <summary>
/// Where every level's best won run is kept as a recording and played back from (the
/// executable keeps them as files beside the settings' state). The campaign tells it what was
/// won and asks it what can be watched; a run without one keeps and shows none.
/// </summary>
public interface IBestRuns
{
    /// <summary>The level has a best run this game can play back; its result when it has.</summary>
    bool TryGetBest(int levelId, out int stars, out float points);

    /// <summary>A level was won (not while watching): its run is kept when it beats the one kept.</summary>
    void Won(Level level, int stars, float points);

    /// <summary>Plays the level's best run back; false (and one log line) when it cannot be played.</summary>
    bool Watch(Level level);

    /// <summary>Every kept run goes (the reset of the progress).</summary>
    void EraseAll();
}
