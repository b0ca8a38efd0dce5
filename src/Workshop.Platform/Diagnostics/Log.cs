namespace Workshop.Platform.Diagnostics;

/// <summary>
/// The diagnostic log: plain lines to stderr and, once a data directory is known, to a log
/// file there. Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Log : IDisposable
{
    readonly List<string> _lines = new();
    readonly HashSet<string> _once = new(StringComparer.Ordinal);
    StreamWriter? _file;

    /// <summary>Write lines to stderr as well (off in tests to keep their output quiet).</summary>
    public bool EchoToStderr { get; set; } = true;

    /// <summary>Keep at most this many lines in memory.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public IReadOnlyList<string> Lines => _lines;

    public event Action<string>? LineWritten;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file {path} could not be opened: {e.Message}");
        }
    }

    /// <summary>A plain line, exactly as given (the game's own log lines: "roto", "arreglado").</summary>
    public void Write(string line)
    {
        if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 2);
        _lines.Add(line);
        if (EchoToStderr) Console.Error.WriteLine(line);
        _file?.WriteLine(line);
        LineWritten?.Invoke(line);
    }

    public void Info(string line) => Write(line);
    public void Warn(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

    /// <summary>Writes a line only the first time this exact text is given.</summary>
    public void Once(string line)
    {
        if (_once.Add(line)) Write(line);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
