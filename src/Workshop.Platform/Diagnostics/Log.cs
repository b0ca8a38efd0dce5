namespace Workshop.Platform.Diagnostics;

/// <summary>
/// The diagnostic log: plain lines to a log file once a data directory is known, and the
/// problems among them (lines that start with "warning:" or "error:") to stderr as well, so a
/// terminal shows only what needs attention. Tests read <see cref="Lines"/>. The log never
/// stops the game: a log file that cannot be written is dropped with one warning. Lines may
/// come from any thread (the first scene is built on a worker while the window opens, and
/// native libraries complain from theirs); each is written whole, in one order everywhere.
/// </summary>
public sealed class Log : IDisposable
{
    readonly LineRing _lines = new();
    readonly HashSet<string> _once = new(StringComparer.Ordinal);
    StreamWriter? _file;
    string? _filePath;

    /// <summary>Write the warnings and errors to stderr as well (off in tests to keep their output quiet).</summary>
    public bool EchoToStderr { get; set; } = true;

    /// <summary>Keep at most this many lines in memory (the oldest go first).</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Every line, as it is written.</summary>
    public event Action<string>? LineWritten;

    /// <summary>The warnings and errors only, as they are written.</summary>
    public event Action<string>? ProblemWritten;

    /// <summary>The log file now written, or null (none asked for, or it could not be written).</summary>
    public string? FilePath => _file is null ? null : _filePath;

    /// <summary>Whether <paramref name="line"/> is a warning or an error rather than a plain diagnostic.</summary>
    public static bool IsProblem(string line) =>
        line.StartsWith("warning:", StringComparison.Ordinal) || line.StartsWith("error:", StringComparison.Ordinal);

    /// <summary>
    /// Starts the log file at <paramref name="path"/>, with the lines written so far at its head.
    /// The previous run's log is kept as <c>path.1</c>: after a crash the player starts again,
    /// and the log of the run that crashed must survive that start.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (_lines)
        {
            CloseFile();
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                KeepPrevious(path);
                // Never through a link, and never into a FIFO or a device: either drops the file with one warning.
                _file = new StreamWriter(Storage.SafeFile.OpenWrite(path, Storage.FileOpen.Truncate)) { AutoFlush = true };
                foreach (var line in _lines) _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropFile(e);
            }
        }
    }

    // Only a log that is a plain file with something in it moves aside: a link is not followed
    // (its target is not ours to move), and devices and pipes report no size, so a log pointed
    // at one (a test's full device) is written to, never renamed.
    static void KeepPrevious(string path)
    {
        var old = new FileInfo(path);
        if (!old.Exists || old.LinkTarget is not null || old.Length == 0) return;
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>A plain line, exactly as given (the game's own log lines: "roto", "arreglado").</summary>
    public void Write(string line)
    {
        bool problem = IsProblem(line);
        lock (_lines)
        {
            _lines.Add(line, MemoryLimit);
            if (problem && EchoToStderr) Console.Error.WriteLine(line);
            if (_file is not null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    DropFile(e);
                }
            }
        }
        LineWritten?.Invoke(line);
        if (problem) ProblemWritten?.Invoke(line);
    }

    /// <summary>
    /// Debug lines (a menu screen's every step, each clip made ready) are written only when
    /// asked for: the log of an ordinary run stays readable, and a hot path that logs this way
    /// pays one flag test.
    /// </summary>
    public bool Verbose { get; set; }

    /// <summary>A line kept only in a verbose run (<see cref="Verbose"/>).</summary>
    public void Debug(string line)
    {
        if (Verbose) Write(line);
    }

    public void Info(string line) => Write(line);
    public void Warn(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

    /// <summary>Writes a line only the first time this exact text is given.</summary>
    public void Once(string line)
    {
        bool first;
        lock (_once) first = _once.Add(line);
        if (first) Write(line);
    }

    /// <summary>
    /// A warning, unless one with the same cause was given already, in which case the line is
    /// kept as a plain diagnostic: a full data directory makes the log and the saves fail for one
    /// reason, and the player is told once.
    /// </summary>
    /// <param name="cause">What failed where ("/data: No space left on device").</param>
    public void WarnOncePerCause(string cause, string line)
    {
        bool first;
        lock (_once) first = _once.Add("cause: " + cause);
        Write(first ? "warning: " + line : line);
    }

    /// <summary>A full disk or a vanished directory ends the log file, never the game: one warning says so.</summary>
    void DropFile(Exception e)
    {
        CloseFile();
        WarnOncePerCause(Storage.SafeFile.CauseOf(_filePath!, e), $"the log file {_filePath} cannot be written ({e.Message}); the log goes on without it");
    }

    void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_lines) CloseFile();
    }
}
