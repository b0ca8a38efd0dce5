namespace Workshop.Game.Play;

/// <summary>How a level ended: won or lost, the stars of a win, the points and deliveries as played, and whether assist mode was on.</summary>
public readonly record struct LevelResult(int Level, bool Won, int Stars, float Points, float Deliveries, bool Assist = false);
