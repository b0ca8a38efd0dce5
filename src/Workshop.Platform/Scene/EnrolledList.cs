namespace Workshop.Platform.Scene;

/// <summary>
/// The members of a system that walks them every frame or step (the physics world's colliders,
/// the agents, the animation controllers), in the order each first joined, whatever leaving and
/// coming back it has done since: a prop put back in play takes its old place. Appended at each
/// return, thousands of props cycling through play would leave the walk in an order that has
/// nothing to do with where their objects lie in memory, and it would miss the cache more and
/// more (at 4,000 props, a frame cost half as much again after a minute of play).
/// <para>
/// A member's order is a number its system hands it when it first joins, from a counter of its
/// own: joins happen in the frame loop, so the order is the same on every run. Members may
/// join and leave while the list is walked (between <see cref="BeginWalk"/> and
/// <see cref="EndWalk"/>): one that leaves leaves a hole, which reads as null, and one that
/// joins is held back until the walk ends, so the walk neither skips nor repeats a member.
/// </para>
/// </summary>
internal sealed class EnrolledList<T> where T : class
{
    struct Entry
    {
        public int Order;
        public T? Item;
    }

    Entry[] _entries;
    int _count, _holes;
    readonly List<Entry> _waiting = new(8);
    bool _walking;

    public EnrolledList(int capacity) => _entries = new Entry[Math.Max(4, capacity)];

    /// <summary>Places to walk, holes left by members that left during this walk included.</summary>
    public int Count => _count;

    /// <summary>The members: holes left out, those waiting for the walk's end counted.</summary>
    public int Members => _count - _holes + _waiting.Count;

    /// <summary>The member at <paramref name="index"/> of the walk; null where one left during it.</summary>
    public T? this[int index] => _entries[index].Item;

    /// <summary>Joins <paramref name="item"/> at its place by <paramref name="order"/>; false if it is a member already.</summary>
    public bool Add(T item, int order)
    {
        int at = Find(order);
        if (at >= 0 && _entries[at].Item is not null) return false;
        // A hole is only left during a walk: one back before its end waits like any newcomer.
        if (_walking)
        {
            foreach (var w in _waiting)
                if (w.Order == order) return false;
            _waiting.Add(new Entry { Order = order, Item = item });
            return true;
        }
        Insert(~at, order, item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out; false if it was not a member.</summary>
    public bool Remove(T item, int order)
    {
        int at = Find(order);
        if (at >= 0 && ReferenceEquals(_entries[at].Item, item))
        {
            if (_walking)
            {
                _entries[at].Item = null;
                _holes++;
            }
            else RemoveAt(at);
            return true;
        }
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Order != order) continue;
            _waiting.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>From here to <see cref="EndWalk"/> the places stay where they are.</summary>
    public void BeginWalk() => _walking = true;

    /// <summary>The holes closed and the members that joined during the walk put in their places.</summary>
    public void EndWalk()
    {
        _walking = false;
        if (_holes > 0)
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
                if (_entries[i].Item is not null) _entries[kept++] = _entries[i];
            Array.Clear(_entries, kept, _count - kept);
            _count = kept;
            _holes = 0;
        }
        foreach (var w in _waiting) Insert(~Find(w.Order), w.Order, w.Item!);
        _waiting.Clear();
    }

    /// <summary>Where the entry of <paramref name="order"/> is, or the complement of where it belongs.</summary>
    int Find(int order)
    {
        // Mostly a newcomer, the newest of all.
        if (_count == 0 || _entries[_count - 1].Order < order) return ~_count;
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int other = _entries[mid].Order;
            if (other == order) return mid;
            if (other < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    void Insert(int at, int order, T item)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        Array.Copy(_entries, at, _entries, at + 1, _count - at);
        _entries[at] = new Entry { Order = order, Item = item };
        _count++;
    }

    void RemoveAt(int at)
    {
        _count--;
        Array.Copy(_entries, at + 1, _entries, at, _count - at);
        _entries[_count] = default;
    }
}
