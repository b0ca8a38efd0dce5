using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Workshop.Platform.Storage;

/// <summary>
/// The one way the game opens a file it reads or writes. Only regular files are used: a FIFO,
/// a device or a directory at the path is refused at once rather than blocking the game on an
/// open or a read that never ends. A file is measured on the opened handle before a byte is
/// read, so an enormous file costs nothing. The game's own files (log, lock, saves,
/// screenshots, their temporary files) are opened without following a symbolic link: the game
/// may run as any user, and a planted link must never make it write over the file it names.
/// Every refusal is an <see cref="UnsafeFileException"/> whose message says what was found.
/// </summary>
public static partial class SafeFile
{
    const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2;
    const int OCreat = 0x40, OExcl = 0x80, ONonBlock = 0x800, OCloExec = 0x80000;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1, StatxSize = 0x200;
    const int LockExclusive = 2, LockNoWait = 4;
    const int ENoEnt = 2, ENxIo = 6, EAgain = 11, EAccess = 13, EExist = 17, ENotDir = 20, EIsDir = 21, ELoop = 40, EPerm = 1;

    // O_NOFOLLOW is one of the few flags whose value differs between the processor families.
    static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Opens a regular file for reading, no larger than <paramref name="maxBytes"/>.</summary>
    /// <param name="followLinks">False for the game's own files, which are never links.</param>
    public static FileStream OpenRead(string path, long maxBytes, bool followLinks = true)
    {
        var stream = Open(path, ORdOnly | (followLinks ? 0 : ONoFollow), lockExclusive: false);
        try
        {
            long length = stream.Length;
            if (length > maxBytes)
                throw new UnsafeFileException(string.Create(CultureInfo.InvariantCulture,
                    $"the file holds {length} bytes, more than the {maxBytes} a file of its kind may hold"));
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The whole of a regular file no larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, bool followLinks = true)
    {
        using var stream = OpenRead(path, maxBytes, followLinks);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text of a regular UTF-8 file (a byte-order mark is accepted and dropped).</summary>
    /// <exception cref="InvalidDataException">The bytes are not UTF-8; the message says where.</exception>
    public static string ReadAllText(string path, long maxBytes, bool followLinks = true) =>
        DecodeUtf8(ReadAllBytes(path, maxBytes, followLinks));

    /// <summary>Strict UTF-8: a byte-order mark is dropped, a byte that is not UTF-8 is an error naming its offset.</summary>
    /// <exception cref="InvalidDataException">The bytes are not UTF-8.</exception>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        int start = bytes.StartsWith(Utf8Mark) ? Utf8Mark.Length : 0;
        try
        {
            return StrictUtf8.GetString(bytes[start..]);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"the file is not UTF-8 text (byte 0x{e.BytesUnknown?[0] ?? 0:X2} at offset {start + Math.Max(e.Index, 0)})"), e);
        }
    }

    static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Opens one of the game's own files for writing, created when missing. A symbolic link,
    /// a FIFO, a device or a directory at the path is refused before anything is written.
    /// </summary>
    /// <param name="lockExclusive">Take the advisory lock that says which copy of the game owns the file (refused with an <see cref="IOException"/> when another holds it).</param>
    /// <param name="followLinks">True only for a file the player named (an output of the command line): a link there is the player's own.</param>
    public static FileStream OpenWrite(string path, FileOpen mode, bool lockExclusive = false, bool followLinks = false)
    {
        int flags = (lockExclusive ? ORdWr : OWrOnly) | OCreat | (followLinks ? 0 : ONoFollow) | (mode == FileOpen.New ? OExcl : 0);
        var stream = Open(path, flags, lockExclusive);
        try
        {
            // Emptied only now: a path that turned out to be no file of ours is left as it was.
            if (mode == FileOpen.Truncate) stream.SetLength(0);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of one of the game's own files (see <see cref="OpenWrite"/>).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = OpenWrite(path, FileOpen.Truncate);
        stream.Write(bytes);
    }

    /// <summary>One failure's cause as the folder and the system's reason, so two files of one full folder report it once.</summary>
    public static string CauseOf(string path, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return Path.GetDirectoryName(Path.GetFullPath(path)) + ": " + (e is UnsafeFileException ? e.Message : e.Message.Replace(path, "", StringComparison.Ordinal));
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// The device and inode of what <paramref name="path"/> names, links followed; null when
    /// nothing is there (or elsewhere than Linux). Two names of one file, by a link or by a
    /// different spelling, have one identity.
    /// </summary>
    public static unsafe (ulong Device, ulong Inode)? Identity(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        byte* buffer = stackalloc byte[256];
        if (Statx(AtCurrentDirectory, Path.GetFullPath(path), 0, StatxIno, buffer) != 0) return null;
        ulong device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        return (device, *(ulong*)(buffer + 32));
    }

    const int AtCurrentDirectory = -100;
    const uint StatxIno = 0x100;

    static FileStream Open(string path, int flags, bool lockExclusive)
    {
        var full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux()) return OpenPortable(full, flags, lockExclusive);

        // Non-blocking, so opening a FIFO returns at once instead of waiting for the other end.
        int fd = OpenNative(full, flags | ONonBlock | OCloExec, Convert.ToInt32("666", 8));
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), full, flags);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Kind(handle) is { } other) throw new UnsafeFileException($"{full} is not a regular file (it is {other})");
            if (lockExclusive && Flock(fd, LockExclusive | LockNoWait) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw errno == EAgain
                    ? new IOException($"{full} is locked by another process")
                    : Failure(errno, full, flags);
            }
            bool writes = (flags & (OWrOnly | ORdWr)) != 0;
            return new FileStream(handle, writes ? (flags & ORdWr) != 0 ? FileAccess.ReadWrite : FileAccess.Write : FileAccess.Read, bufferSize: 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>What the opened file is when it is not a regular file ("a FIFO"), or null.</summary>
    static unsafe string? Kind(SafeFileHandle handle)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, buffer) != 0)
        {
            // A kernel without statx: a handle that cannot seek is no regular file.
            using var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, 1);
            return probe.CanSeek ? null : "not seekable";
        }
        int type = *(ushort*)(buffer + 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x4000 => "a directory",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    static Exception Failure(int errno, string path, int flags)
    {
        var why = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            ELoop when (flags & ONoFollow) != 0 => new UnsafeFileException($"{path} is a symbolic link, which the game does not write through"),
            ENxIo => new UnsafeFileException($"{path} is not a regular file (it is a FIFO or a device)"),
            EIsDir => new UnsafeFileException($"{path} is not a regular file (it is a directory)"),
            ENoEnt => new FileNotFoundException($"{path}: {why}", path),
            ENotDir => new DirectoryNotFoundException($"{path}: {why}"),
            EAccess or EPerm => new UnauthorizedAccessException($"{path}: {why}"),
            EExist => new IOException($"{path} already exists"),
            _ => new IOException($"{path}: {why}"),
        };
    }

    /// <summary>Elsewhere than Linux: the same refusals, checked before and after an ordinary open.</summary>
    static FileStream OpenPortable(string path, int flags, bool lockExclusive)
    {
        bool writes = (flags & (OWrOnly | ORdWr)) != 0;
        if ((flags & ONoFollow) != 0 && IsLink(path)) throw Failure(ELoop, path, flags);
        if (Directory.Exists(path)) throw Failure(EIsDir, path, flags);
        var mode = !writes ? FileMode.Open : (flags & OExcl) != 0 ? FileMode.CreateNew : FileMode.OpenOrCreate;
        var access = !writes ? FileAccess.Read : (flags & ORdWr) != 0 ? FileAccess.ReadWrite : FileAccess.Write;
        var stream = new FileStream(path, mode, access, lockExclusive ? FileShare.None : writes ? FileShare.Read : FileShare.ReadWrite);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new UnsafeFileException($"{path} is not a regular file");
        }
        return stream;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
