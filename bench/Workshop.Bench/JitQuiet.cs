using System.Diagnostics;
using System.Runtime;

namespace Workshop.Bench;

/// <summary>
/// Asked once a frame in a window's loop: whether tiered compilation has settled (no method
/// compiled for <see cref="Warmup.QuietSeconds"/>), so the frames timed after it run the code a
/// long game runs. A window opened in a fresh process would otherwise time its first round on
/// first-tier code and its later ones on optimised code. Gives up waiting after a limit.
/// </summary>
public sealed class JitQuiet(double maxSeconds)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _compiled = -1;
    double _lastChange;

    /// <summary>Seconds spent waiting when it said yes the first time (for a row's note).</summary>
    public double Waited { get; private set; } = double.NaN;

    public bool Settled()
    {
        double now = _clock.Elapsed.TotalSeconds;
        long c = JitInfo.GetCompiledMethodCount(currentThread: false);
        if (c != _compiled)
        {
            _compiled = c;
            _lastChange = now;
        }
        bool settled = now - _lastChange >= Warmup.QuietSeconds || now >= maxSeconds;
        if (settled && double.IsNaN(Waited)) Waited = now;
        return settled;
    }
}
