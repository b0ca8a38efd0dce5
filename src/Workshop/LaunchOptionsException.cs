namespace Workshop;

/// <summary>A command line that cannot be run; the message is the one line the player sees.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);
