using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// What the stations, the worker and the scorers of one level share: its state, its typed
/// events, its prop pool, its ovens and the two points of its belt. It lives with the game
/// scene, so each load of a level starts with a fresh one; the level in play moves its state
/// and the floor raises the events.
/// </summary>
[Service]
public sealed class LevelSession : Behaviour
{
    readonly List<OvenBehaviour> _ovens = new();

    public LevelEvents Events { get; } = new();

    public LevelState State { get; private set; } = LevelState.Loading;

    /// <summary>The level being played; set when its build starts.</summary>
    public Level? Level { get; internal set; }

    /// <summary>From the close of the recipe overview to the end: what counts for score and lives.</summary>
    public bool InPlay => State is LevelState.Playing or LevelState.Paused;

    /// <summary>Nothing holds the game: the worker takes taps, the pause menu may open.</summary>
    public bool Running => State == LevelState.Playing;

    /// <summary>Assist mode for this level, fixed when it is entered (see <see cref="Data.AssistMode"/>).</summary>
    public bool Assist { get; internal set; }

    public PropPool Props { get; } = new();

    /// <summary>The ovens of the level, in scene order; a carried prop lights those whose step it has done.</summary>
    public IReadOnlyList<OvenBehaviour> Ovens => _ovens;

    /// <summary>Where props come onto the belt, and the bin they head for.</summary>
    public Vector3 SpawnPoint { get; internal set; }
    public Vector3 BinPoint { get; internal set; }

    internal void Enter(LevelState state) => State = state;

    /// <summary>Holds play (the pause menu, the open recipe book) at <paramref name="timeScale"/>; a level not in play stays as it is.</summary>
    public void Hold(float timeScale)
    {
        if (!InPlay) return;
        State = LevelState.Paused;
        Engine.Time.TimeScale = timeScale;
    }

    /// <summary>Held play goes on at full speed; an ended or abandoned level stays ended.</summary>
    public void Release()
    {
        if (State != LevelState.Paused) return;
        State = LevelState.Playing;
        Engine.Time.TimeScale = 1f;
    }

    internal void AddOven(OvenBehaviour oven)
    {
        if (!_ovens.Contains(oven)) _ovens.Add(oven);
    }
}
