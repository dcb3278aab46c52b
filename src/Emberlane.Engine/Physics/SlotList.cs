namespace Emberlane.Engine;

/// <summary>Where an item keeps its place in one <see cref="SlotList{T}"/>.</summary>
internal delegate ref int SlotOf<T>(T item);

/// <summary>
/// A list of registered things that keeps the order they came in and takes any of them out in constant
/// time: a removed item leaves a hole that iteration skips, and the holes are closed in one pass once
/// they are as many as the items. A big show takes thousands of colliders and bodies out in one frame,
/// where searching and shifting a plain list cost a copy of the whole list each.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    T?[] _items = new T?[16];
    int _end;
    int _holes;
    readonly SlotOf<T> _slot;

    public SlotList(SlotOf<T> slot) => _slot = slot;

    /// <summary>Live items.</summary>
    public int Count => _end - _holes;

    /// <summary>One past the last slot in use; slots below it may be holes (null).</summary>
    public int End => _end;

    /// <summary>The item in a slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    public bool Contains(T item)
    {
        int s = _slot(item);
        return (uint)s < (uint)_end && ReferenceEquals(_items[s], item);
    }

    public void Add(T item)
    {
        if (Contains(item)) return;
        if (_end == _items.Length)
        {
            if (_holes * 4 >= _end) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        _slot(item) = _end;
        _items[_end++] = item;
    }

    public void Remove(T item)
    {
        ref int s = ref _slot(item);
        int at = s;
        if ((uint)at >= (uint)_end || !ReferenceEquals(_items[at], item)) return;
        _items[at] = null;
        s = -1;
        _holes++;
        // holes at the end go at once
        while (_end > 0 && _items[_end - 1] is null) { _end--; _holes--; }
        if (_holes > 32 && _holes * 2 > _end) Compact();
    }

    /// <summary>Close the holes, keeping the order.</summary>
    public void Compact()
    {
        int write = 0;
        for (int read = 0; read < _end; read++)
        {
            var item = _items[read];
            if (item is null) continue;
            _slot(item) = write;
            _items[write++] = item;
        }
        Array.Clear(_items, write, _end - write);
        _end = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _end; i++) if (_items[i] is { } item) _slot(item) = -1;
        Array.Clear(_items, 0, _end);
        _end = 0;
        _holes = 0;
    }
}
