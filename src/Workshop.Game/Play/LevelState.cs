namespace Workshop.Game.Play;

/// <summary>Where a level is between its build and its results.</summary>
public enum LevelState
{
    /// <summary>The scenario, navigation and prop pool are being built over frames.</summary>
    Loading,
    /// <summary>Built; the recipe overview is up and nothing spawns yet.</summary>
    Overview,
    /// <summary>Props spawn and the worker takes taps.</summary>
    Playing,
    /// <summary>Held by the pause menu or the open recipe book; props keep their places.</summary>
    Paused,
    /// <summary>Won or lost: the worker turns to the camera and the results come up.</summary>
    Ended,
}
