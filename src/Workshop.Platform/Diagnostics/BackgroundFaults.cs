namespace Workshop.Platform.Diagnostics;

/// <summary>
/// Exceptions that escaped work on other threads (sound synthesis, the boot worker's helpers),
/// held for the frame loop's thread: a fault there would otherwise end a task silently, and
/// the run must end with a report instead. The first fault is kept; later ones add nothing.
/// </summary>
public sealed class BackgroundFaults
{
    (string Where, Exception Fault)? _first;
    readonly Lock _turn = new();

    /// <summary>From any thread: <paramref name="where"/> names the work that failed.</summary>
    public void Report(string where, Exception fault)
    {
        lock (_turn) _first ??= (where, fault);
    }

    /// <summary>Throws the first fault reported, wrapped with where it happened; nothing when none was.</summary>
    /// <exception cref="BackgroundWorkException">A background task failed.</exception>
    public void ThrowIfAny()
    {
        (string Where, Exception Fault)? first;
        lock (_turn) first = _first;
        if (first is { } f) throw new BackgroundWorkException(f.Where, f.Fault);
    }

    /// <summary>Reports a task's fault when it has one; the returned task ends once that is done (or cancelled when there was none).</summary>
    public Task Watch(Task task, string where) =>
        task.ContinueWith(static (t, state) =>
        {
            var (faults, what) = ((BackgroundFaults, string))state!;
            faults.Report(what, t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception);
        }, (this, where), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
