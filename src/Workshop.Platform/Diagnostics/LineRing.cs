using System.Collections;

namespace Workshop.Platform.Diagnostics;

/// <summary>
/// The log's lines kept in memory, oldest first, at most a fixed number of them: once full,
/// each new line drops the oldest. Its slots are made with the first line, so a game that logs
/// while it runs (the menu's computer does, several times a second) never grows anything.
/// </summary>
internal sealed class LineRing : IReadOnlyList<string>
{
    string[] _slots = [];
    int _start, _count;

    public int Count => _count;

    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _slots[(_start + index) % _slots.Length];
        }
    }

    /// <summary>Adds a line, dropping the oldest when <paramref name="limit"/> lines are kept already.</summary>
    public void Add(string line, int limit)
    {
        limit = Math.Max(1, limit);
        if (_slots.Length != limit) Resize(limit);
        if (_count == _slots.Length)
        {
            _slots[_start] = line;
            _start = (_start + 1) % _slots.Length;
            return;
        }
        _slots[(_start + _count) % _slots.Length] = line;
        _count++;
    }

    // A limit changed after the first line: keep the newest lines that fit.
    void Resize(int limit)
    {
        var slots = new string[limit];
        int keep = Math.Min(_count, limit);
        for (int i = 0; i < keep; i++) slots[i] = this[_count - keep + i];
        _slots = slots;
        _start = 0;
        _count = keep;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
