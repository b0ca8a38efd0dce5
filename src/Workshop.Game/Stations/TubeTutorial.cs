namespace Workshop.Game.Stations;

/// <summary>The tutorial tube: a plain tube that carries the hint and light the tutorial oven switches on.</summary>
public sealed class TubeTutorial : TubeBehaviour;
