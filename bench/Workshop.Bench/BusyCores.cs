namespace Workshop.Bench;

/// <summary>A busy loop on every core of the machine, for as long as it is held: the load a player's other work puts beside the game.</summary>
public sealed class BusyCores : IDisposable
{
    readonly Thread[] _threads;
    volatile bool _stop;

    public BusyCores()
    {
        _threads = new Thread[Environment.ProcessorCount];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = "busy " + i };
            _threads[i].Start();
        }
    }

    public int Count => _threads.Length;

    void Spin()
    {
        // Work the JIT cannot drop, checked against the flag now and then.
        ulong x = 88172645463325252UL;
        while (!_stop)
            for (int i = 0; i < 100_000; i++)
            {
                x ^= x << 13;
                x ^= x >> 7;
                x ^= x << 17;
            }
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
    }
}
