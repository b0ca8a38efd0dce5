namespace Workshop.Platform.Diagnostics;

/// <summary>Work on another thread failed; the inner exception is what it threw.</summary>
public sealed class BackgroundWorkException : Exception
{
    public BackgroundWorkException(string where, Exception inner) : base($"{where} failed on a background thread", inner) => Where = where;

    public BackgroundWorkException() { }
    public BackgroundWorkException(string message) : base(message) { }

    public string Where { get; } = "";
}
