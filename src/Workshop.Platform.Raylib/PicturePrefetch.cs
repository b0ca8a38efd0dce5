using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Pictures rasterised on worker threads before the frame loop asks for them (while the
/// window opens), so the frame that first shows them only uploads. The list is fixed when
/// made; each worker has a rasteriser of its own, apart from the game's, so the loading
/// screen's clips drawn in the background never wait on them nor they on the clips. The frame
/// loop takes a finished picture, waits for one being drawn, and draws one not started itself;
/// whichever way, the pixels are the same, and nothing in the game's state depends on which.
/// </summary>
internal sealed class PicturePrefetch : IDisposable
{
    public readonly record struct Request(string Svg, int Width, int Height, bool Mipmaps);

    const int Queued = 0, Working = 1, Finished = 2, Taken = 3;

    sealed class Item(Request request)
    {
        public readonly Request Request = request;
        public int State;
        public byte[]? Pixels;
        public readonly ManualResetEventSlim Done = new(false);
    }

    readonly Dictionary<Request, Item> _items = new();
    readonly List<Item> _order = new();
    readonly Task[] _workers;
    int _next = -1;
    volatile bool _stopped;

    /// <param name="requests">In the order they are wanted; repeats are made once.</param>
    /// <param name="makeRasteriser">A rasteriser for one worker, disposed when the worker is done.</param>
    public PicturePrefetch(IEnumerable<Request> requests, Func<ISvgRasteriser> makeRasteriser, int workers)
    {
        ArgumentNullException.ThrowIfNull(requests);
        ArgumentNullException.ThrowIfNull(makeRasteriser);
        foreach (var r in requests)
        {
            if (r.Width <= 0 || r.Height <= 0 || _items.ContainsKey(r)) continue;
            var item = new Item(r);
            _items[r] = item;
            _order.Add(item);
        }
        _workers = new Task[_order.Count == 0 ? 0 : Math.Clamp(workers, 1, _order.Count)];
        for (int i = 0; i < _workers.Length; i++) _workers[i] = Task.Run(() => Work(makeRasteriser));
    }

    /// <summary>Pictures in the list.</summary>
    public int Count => _order.Count;

    /// <summary>Pictures handed to the frame loop by a worker.</summary>
    public int Handed { get; private set; }

    void Work(Func<ISvgRasteriser> makeRasteriser)
    {
        var svg = makeRasteriser();
        try
        {
            int i;
            while (!_stopped && (i = Interlocked.Increment(ref _next)) < _order.Count)
            {
                var item = _order[i];
                if (Interlocked.CompareExchange(ref item.State, Working, Queued) != Queued) continue;
                try
                {
                    var r = item.Request;
                    var px = new byte[PictureRaster.ByteCount(r.Width, r.Height, r.Mipmaps)];
                    if (PictureRaster.Make(svg, r.Svg, r.Width, r.Height, r.Mipmaps, px)) item.Pixels = px;
                }
                finally
                {
                    Volatile.Write(ref item.State, Finished);
                    item.Done.Set();
                }
            }
        }
        finally
        {
            (svg as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// The pixels of <paramref name="request"/> if a worker made them (waiting for one at work
    /// on it); false when it is not in the list, was taken already, had not been started (it
    /// will not be now) or could not be drawn: the caller draws it itself.
    /// </summary>
    public bool TryTake(in Request request, out byte[] pixels)
    {
        pixels = [];
        if (!_items.TryGetValue(request, out var item)) return false;
        // Not started yet: the frame loop draws it now and the workers pass it by. Taken
        // before: it is not waited for, as no worker will finish it.
        int state = Interlocked.CompareExchange(ref item.State, Taken, Queued);
        if (state is Queued or Taken) return false;
        item.Done.Wait();
        if (Interlocked.CompareExchange(ref item.State, Taken, Finished) != Finished) return false;
        var px = item.Pixels;
        item.Pixels = null;
        if (px is null) return false;
        Handed++;
        pixels = px;
        return true;
    }

    /// <summary>Blocks until the workers are through the list (what a check compares against).</summary>
    public void WaitForWorkers() => Task.WaitAll(_workers);

    /// <summary>Stops the workers after the picture each is drawing and lets go of what was not taken.</summary>
    public void Dispose()
    {
        _stopped = true;
        Task.WaitAll(_workers);
        foreach (var item in _order)
        {
            item.Pixels = null;
            item.Done.Dispose();
        }
    }
}
