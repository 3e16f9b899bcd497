namespace Tavrel.Platform;

/// <summary>
/// An ordered list whose entries know their own slot. Removal leaves a hole; holes are closed at
/// the end of a step once they make up a quarter of the list, so a walk in progress never skips
/// or repeats an entry, nothing allocates, and a list that churns every step is not rewritten
/// every step. Closing holes keeps the entries' order, so when it happens changes nothing a walk sees.
/// </summary>
internal sealed class SlotList<T>(Action<T, int> setSlot) where T : class
{
    // Entries are wrapped in a struct so that storing one is a plain write: an array of a
    // non-sealed reference type checks every store for covariance.
    private struct Entry { public T? Item; }

    private Entry[] _items = new Entry[64];
    private int _holes;

    public int Count { get; private set; }

    public T? this[int index] => _items[index].Item;

    public void Add(T item, ref int slot)
    {
        if (slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = Count;
        _items[Count++].Item = item;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot].Item = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0 || _holes * 4 < Count) return;
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            var item = _items[read].Item;
            if (item is null) continue;
            if (write != read)
            {
                _items[write].Item = item;
                setSlot(item, write);
            }
            write++;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
