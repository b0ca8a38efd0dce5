namespace Workshop.Platform.Storage;

/// <summary>How <see cref="SafeFile.OpenWrite"/> treats a file already at the path.</summary>
public enum FileOpen
{
    /// <summary>Emptied before anything is written (the file's old bytes are gone once the open succeeds).</summary>
    Truncate,
    /// <summary>Kept as it is (a lock file).</summary>
    Keep,
    /// <summary>Refused: the file must not exist yet (a temporary file of one write's own).</summary>
    New,
}
