namespace Workshop.Platform.Storage;

/// <summary>
/// A path that the game refuses to open: a symbolic link where it writes its own files, a
/// FIFO, a device or a directory where it wants a regular file, or a file larger than any the
/// game reads. An <see cref="IOException"/>, so every caller that copes with a file it cannot
/// use copes with these the same way.
/// </summary>
public sealed class UnsafeFileException : IOException
{
    public UnsafeFileException(string message) : base(message) { }
    public UnsafeFileException() { }
    public UnsafeFileException(string message, Exception inner) : base(message, inner) { }
}
