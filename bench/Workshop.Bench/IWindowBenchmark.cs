namespace Workshop.Bench;

/// <summary>
/// A benchmark that opens windows. It runs in a process of its own: raylib keeps a window's
/// hints and multisampling in state of the process that outlives the window, so a window opened
/// by one benchmark would hand them to the next one's.
/// </summary>
public interface IWindowBenchmark : IBenchmark
{
    /// <summary>
    /// Measures one window in this process, as <see cref="WindowChild.Measure{T}"/> asked in the
    /// parent, and writes its figures with <see cref="WindowChild.Reply{T}"/>. Only the
    /// benchmarks that open windows with and without multisampling have windows of their own.
    /// </summary>
    void MeasureWindow(IReadOnlyList<string> args, TextWriter output) =>
        throw new NotSupportedException($"the {Name} benchmark opens no window in a process of its own");
}
