namespace Workshop.Platform.Storage;

/// <summary>The steps of one preference write, in order; a crash between any two leaves the old or the new file.</summary>
public enum PreferenceWriteStep
{
    /// <summary>The write's own temporary file exists, empty.</summary>
    TemporaryCreated,
    /// <summary>The new text is in the temporary file (maybe still in the disk cache).</summary>
    TemporaryWritten,
    /// <summary>The temporary file has reached the disk.</summary>
    TemporaryFlushed,
    /// <summary>The temporary file has replaced the store's file.</summary>
    Renamed,
}
