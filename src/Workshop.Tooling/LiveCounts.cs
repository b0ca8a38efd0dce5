namespace Workshop.Tooling;

/// <summary>What is alive at one moment of a long run: the figures a soak run watches for leaks.</summary>
public readonly record struct LiveCounts(int Objects, int Routines, int Timers, int Textures, int Sounds, long ManagedBytes);
