using System.Runtime.InteropServices;

namespace Workshop;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT end the run after the current frame, as closing the window
/// does, so the preferences and the event log reach the disk and the exit is clean. A second
/// signal while the run is closing is left to its default: the process ends at once.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT];

    readonly List<PosixSignalRegistration> _registrations = new(Handled.Length);
    readonly Action _onFirst;
    volatile bool _received;

    /// <param name="onFirst">Runs on the signal's thread: it may only set flags.</param>
    public ExitSignals(Action onFirst)
    {
        _onFirst = onFirst;
        foreach (var signal in Handled)
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Whether a signal asked the run to end.</summary>
    public bool Received => _received;

    /// <summary>The signal that asked, for the log.</summary>
    public PosixSignal? Signal { get; private set; }

    void Handle(PosixSignalContext context)
    {
        if (_received) return;
        Signal = context.Signal;
        _received = true;
        context.Cancel = true;
        _onFirst();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
