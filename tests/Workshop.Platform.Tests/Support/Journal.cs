namespace Workshop.Platform.Tests.Support;

/// <summary>Lines written by test behaviours. A plain class, so copies made by Instantiate share the original's journal.</summary>
public sealed class Journal : List<string>;
