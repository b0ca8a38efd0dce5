namespace Workshop.Bench;

/// <summary>A window or benchmark started in a process of its own did not bring its figures back.</summary>
public sealed class WindowChildException(string message) : Exception(message);
