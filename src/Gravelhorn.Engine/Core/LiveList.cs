using System.Collections;

namespace Gravelhorn.Engine;

/// <summary>Where an item keeps its place in one <see cref="LiveList{T}"/> (a field of its own).</summary>
public delegate ref int SlotOf<in T>(T item);

/// <summary>
/// An ordered list of live objects whose removal costs O(1): a removed item leaves a hole that the next read closes
/// in one pass, keeping the order of the others. Destroying or unloading n objects, each of which leaves the list,
/// then costs O(n) instead of the O(n²) of <see cref="List{T}.Remove"/>. Each item's place is kept in a field of the
/// item (a <see cref="SlotOf{T}"/>) or, without one, in a map once the list has grown past a few dozen items.
/// Items are compared by reference; an item is in the list at most once.
/// </summary>
public sealed class LiveList<T> : IReadOnlyList<T> where T : class
{
    private const int IndexFrom = 32;

    private readonly List<T?> _items = new();
    private readonly SlotOf<T>? _slot;
    private Dictionary<T, int>? _index;
    private int _holes;

    public LiveList() { }

    /// <summary>A list that keeps each item's place in the item's own field.</summary>
    public LiveList(SlotOf<T> slot) => _slot = slot;

    /// <summary>Number of items (closes the holes first).</summary>
    public int Count { get { Compact(); return _items.Count; } }

    public T this[int i] { get { Compact(); return _items[i]!; } }

    public void Add(T item)
    {
        if (_slot != null) _slot(item) = _items.Count;
        else if (_index != null) _index[item] = _items.Count;
        _items.Add(item);
        if (_slot == null && _index == null && _items.Count >= IndexFrom) BuildIndex();
    }

    /// <summary>The item's place among the items and holes, or −1.</summary>
    private int SlotIndex(T item)
    {
        var s = _slot!(item);
        return (uint)s < (uint)_items.Count && ReferenceEquals(_items[s], item) ? s : -1;
    }

    /// <summary>Removes an item; false when it is not in the list.</summary>
    public bool Remove(T item)
    {
        if (_slot != null)
        {
            var s = SlotIndex(item);
            if (s < 0) return false;
            _items[s] = null;
            _slot(item) = -1;
            _holes++;
            return true;
        }
        if (_index == null)
        {
            var i = IndexOfPlain(item);
            if (i < 0) return false;
            _items.RemoveAt(i);
            return true;
        }
        if (!_index.Remove(item, out var at)) return false;
        _items[at] = null;
        _holes++;
        return true;
    }

    public bool Contains(T item) => _slot != null ? SlotIndex(item) >= 0 : _index != null ? _index.ContainsKey(item) : IndexOfPlain(item) >= 0;

    public int IndexOf(T item)
    {
        Compact();
        if (_slot != null) return SlotIndex(item);
        if (_index != null) return _index.TryGetValue(item, out var i) ? i : -1;
        return IndexOfPlain(item);
    }

    /// <summary>Inserts at an index (clamped to the list), moving the later items up.</summary>
    public void Insert(int index, T item)
    {
        Compact();
        index = Math.Clamp(index, 0, _items.Count);
        _items.Insert(index, item);
        if (_slot != null) { for (int i = index; i < _items.Count; i++) _slot(_items[i]!) = i; return; }
        if (_index == null) { if (_items.Count >= IndexFrom) BuildIndex(); return; }
        for (int i = index; i < _items.Count; i++) _index[_items[i]!] = i;
    }

    public void Clear()
    {
        if (_slot != null) foreach (var x in _items) if (x != null) _slot(x) = -1;
        _items.Clear();
        _index = null;
        _holes = 0;
    }

    public T[] ToArray()
    {
        Compact();
        var a = new T[_items.Count];
        for (int i = 0; i < a.Length; i++) a[i] = _items[i]!;
        return a;
    }

    /// <summary>Enumerates in order; an item removed meanwhile is skipped, one added meanwhile may or may not be seen.</summary>
    public Enumerator GetEnumerator() { Compact(); return new Enumerator(this); }
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly LiveList<T> _list;
        private int _i;
        private T? _current;

        internal Enumerator(LiveList<T> list) { _list = list; _i = -1; _current = null; }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            var items = _list._items;
            while (++_i < items.Count)
            {
                var x = items[_i];
                if (x != null) { _current = x; return true; }
            }
            _current = null;
            return false;
        }

        public void Reset() { _i = -1; _current = null; }
        public readonly void Dispose() { }
    }

    private int IndexOfPlain(T item)
    {
        for (int i = 0; i < _items.Count; i++) if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    private void BuildIndex()
    {
        _index = new Dictionary<T, int>(_items.Count * 2, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < _items.Count; i++) _index[_items[i]!] = i;
    }

    /// <summary>Closes the holes left by removals in one pass, keeping the order.</summary>
    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var x = _items[r];
            if (x == null) continue;
            if (w != r)
            {
                _items[w] = x;
                if (_slot != null) _slot(x) = w; else _index![x] = w;
            }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
