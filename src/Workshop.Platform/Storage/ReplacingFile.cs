using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Workshop.Platform.Storage;

/// <summary>
/// One of the game's own files, replaced whole on each write: the new bytes go to a temporary
/// file of that write's own (created new, never through a link), reach the disk, and are renamed
/// over the old file, so a crash at any moment leaves the old file or the new one. Writes come
/// at a level's end, in play: on Linux the file's names are encoded once, here, and each write
/// is a few system calls on a descriptor, so a write makes no managed object; elsewhere it goes
/// through <see cref="SafeFile"/> and the runtime's file streams.
/// </summary>
public sealed partial class ReplacingFile
{
    const string TemporarySuffix = ".tmp";
    const int OWrOnly = 1, OCreat = 0x40, OExcl = 0x80, OCloExec = 0x80000;
    const int EPerm = 1, ENoEnt = 2, EIntr = 4, EAccess = 13;
    // 0666: readable and writable by all, less the user's umask, as the runtime's own files are made.
    const int ReadWriteForAll = 0x1B6;

    // O_NOFOLLOW is one of the few flags whose value differs between the processor families.
    static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    readonly byte[] _target;
    // "<path>.<process>-", then each write's number and a random part, the suffix and a NUL.
    readonly byte[] _temporary;
    readonly int _temporaryPrefix;
    int _temporaryLength;
    int _writes;

    /// <param name="path">The file; its folder is made again when it has gone.</param>
    public ReplacingFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = Path.GetFullPath(path);
        _target = Encoding.UTF8.GetBytes(FilePath + "\0");
        var prefix = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{FilePath}.{Environment.ProcessId}-"));
        _temporaryPrefix = prefix.Length;
        _temporary = new byte[prefix.Length + 10 + 1 + 8 + TemporarySuffix.Length + 1];
        prefix.CopyTo(_temporary, 0);
        // The shared generator is made per thread at its first use: that is here, not in a write.
        _ = Random.Shared.Next();
        if (OperatingSystem.IsLinux() && !_bound) BindNativeCalls();
    }

    static bool _bound;

    // The runtime finds a native function at its first call, making the names it looks for:
    // each is called once here on no file (the kernel refuses a descriptor of -1 and a null
    // name), so the first save in play finds them bound.
    static unsafe void BindNativeCalls()
    {
        _ = Open(null, 0, 0);
        _ = WriteNative(-1, null, 0);
        _ = Fsync(-1);
        _ = Close(-1);
        _ = Rename(null, null);
        _bound = true;
    }

    public string FilePath { get; }

    /// <summary>The name every temporary file of this file's writes starts with (what a crash may leave behind).</summary>
    public string TemporaryPattern => Path.GetFileName(FilePath) + ".*" + TemporarySuffix;

    /// <summary>The temporary file of the last write, as a name (for the message of a failed write and its clean-up).</summary>
    public string LastTemporaryPath =>
        _temporaryLength == 0 ? "" : Encoding.UTF8.GetString(_temporary, 0, _temporaryLength);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole file. <paramref name="stepReached"/> is told
    /// of each step in order (tests stop a write there, as a crash would). A failed write leaves
    /// its temporary file for the caller to remove (<see cref="LastTemporaryPath"/>).
    /// </summary>
    /// <exception cref="IOException">The write failed; the old file is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public void Write(ReadOnlySpan<byte> bytes, Action<PreferenceWriteStep>? stepReached = null) => Write(bytes, [], stepReached);

    /// <summary>As <see cref="Write(ReadOnlySpan{byte}, Action{PreferenceWriteStep}?)"/>, the file being <paramref name="head"/> then <paramref name="bytes"/>.</summary>
    public void Write(ReadOnlySpan<byte> head, ReadOnlySpan<byte> bytes, Action<PreferenceWriteStep>? stepReached = null)
    {
        NameTemporary();
        if (!OperatingSystem.IsLinux())
        {
            WritePortable(head, bytes, stepReached);
            return;
        }
        int fd = OpenTemporary();
        try
        {
            stepReached?.Invoke(PreferenceWriteStep.TemporaryCreated);
            WriteAll(fd, head);
            WriteAll(fd, bytes);
            stepReached?.Invoke(PreferenceWriteStep.TemporaryWritten);
            if (Fsync(fd) != 0) throw Failed(Marshal.GetLastPInvokeError());
            stepReached?.Invoke(PreferenceWriteStep.TemporaryFlushed);
        }
        finally
        {
            _ = Close(fd);
        }
        if (RenameOver() != 0) throw Failed(Marshal.GetLastPInvokeError());
        stepReached?.Invoke(PreferenceWriteStep.Renamed);
    }

    // A name of this write's own: two writers never share, truncate or rename each other's file.
    void NameTemporary()
    {
        var name = _temporary.AsSpan();
        int n = _temporaryPrefix;
        (++_writes).TryFormat(name[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        name[n++] = (byte)'-';
        Random.Shared.Next().TryFormat(name[n..], out written, "x8", CultureInfo.InvariantCulture);
        n += written;
        foreach (char c in TemporarySuffix) name[n++] = (byte)c;
        _temporaryLength = n;
        name[n] = 0;
    }

    unsafe int RenameOver()
    {
        fixed (byte* from = _temporary)
        fixed (byte* to = _target)
            return Rename(from, to);
    }

    unsafe int OpenTemporary()
    {
        int flags = OWrOnly | OCreat | OExcl | ONoFollow | OCloExec;
        for (int attempt = 0; ; attempt++)
        {
            int fd;
            fixed (byte* name = _temporary) fd = Open(name, flags, ReadWriteForAll);
            if (fd >= 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            // The folder may have been removed while the game ran: made again, once.
            if (errno != ENoEnt || attempt > 0) throw Failed(errno);
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
    }

    unsafe void WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = WriteNative(fd, start + done, bytes.Length - done);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EIntr) continue;
                    throw Failed(errno);
                }
                done += (int)n;
            }
        }
    }

    // Worded as the runtime's own file errors are ("No space left on device"): the log tells one
    // cause once, whichever of the game's files met it, and the caller's line names the file.
    Exception Failed(int errno) => errno is EPerm or EAccess
        ? new UnauthorizedAccessException($"Access to the path '{FilePath}' is denied.")
        : new IOException(Marshal.GetPInvokeErrorMessage(errno));

    void WritePortable(ReadOnlySpan<byte> head, ReadOnlySpan<byte> bytes, Action<PreferenceWriteStep>? stepReached)
    {
        var tmp = LastTemporaryPath;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (var fs = SafeFile.OpenWrite(tmp, FileOpen.New))
        {
            stepReached?.Invoke(PreferenceWriteStep.TemporaryCreated);
            fs.Write(head);
            fs.Write(bytes);
            stepReached?.Invoke(PreferenceWriteStep.TemporaryWritten);
            fs.Flush(flushToDisk: true);
            stepReached?.Invoke(PreferenceWriteStep.TemporaryFlushed);
        }
        File.Move(tmp, FilePath, overwrite: true);
        stepReached?.Invoke(PreferenceWriteStep.Renamed);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int Open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteNative(int fd, byte* bytes, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static unsafe partial int Rename(byte* from, byte* to);
}
