using System.Collections;

namespace Workshop.Platform.Routines;

/// <summary>
/// A routine body written as a step method over a stage number rather than as an iterator, so
/// one instance serves every run: <see cref="Begin"/> re-arms it and it is handed to the
/// scheduler again. The step method does one step's work, sets <see cref="Stage"/> for the
/// next and returns <see cref="Yield"/> of its wait, or false at the end. A value the run keeps
/// from step to step goes in <see cref="Subject"/> or with the owner. Between
/// <see cref="Begin"/> and the end of the run (its last step or a stop) it is
/// <see cref="Running"/>: an owner that might start a second run while the first still goes
/// makes a second instance then.
/// </summary>
public sealed class SteppedRoutine : IEnumerator, IDisposable
{
    readonly Func<SteppedRoutine, bool> _step;

    public SteppedRoutine(Func<SteppedRoutine, bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _step = step;
    }

    /// <summary>Where the run is: 0 when it begins; the step method moves it on.</summary>
    public int Stage { get; set; }

    /// <summary>What this run works on, kept from step to step; cleared when a run begins.</summary>
    public object? Subject { get; set; }

    /// <summary>The wait of the last step (null: one frame).</summary>
    public object? Current { get; private set; }

    /// <summary>True from <see cref="Begin"/> until the run ends or is stopped.</summary>
    public bool Running { get; private set; }

    /// <summary>Starts a run from stage 0.</summary>
    public SteppedRoutine Begin()
    {
        Stage = 0;
        Subject = null;
        Current = null;
        Running = true;
        return this;
    }

    /// <summary>For the step method: ends this step waiting on <paramref name="wait"/>.</summary>
    public bool Yield(object? wait)
    {
        Current = wait;
        return true;
    }

    public bool MoveNext()
    {
        if (!Running) return false;
        Current = null;
        if (_step(this)) return true;
        Running = false;
        Subject = null;
        return false;
    }

    public void Reset() => Begin();

    /// <summary>A stop ends the run, as it would an iterator's.</summary>
    public void Dispose()
    {
        Running = false;
        Subject = null;
        Current = null;
    }
}
