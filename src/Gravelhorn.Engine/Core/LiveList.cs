using System.Collections;

namespace Gravelhorn.Engine;

/// <summary>
/// An ordered list of live objects whose removal costs O(1): a removed item leaves a hole that the next read closes
/// in one pass, keeping the order of the others. Destroying or unloading n objects, each of which leaves the list,
/// then costs O(n) instead of the O(n²) of <see cref="List{T}.Remove"/>. Small lists stay plain lists: the index of
/// each item's position is kept only once the list has grown past a few dozen items.
/// Items are compared by reference; an item is in the list at most once.
/// </summary>
public sealed class LiveList<T> : IReadOnlyList<T> where T : class
{
    private const int IndexFrom = 32;

    private readonly List<T?> _items = new();
    private Dictionary<T, int>? _index;
    private int _holes;

    /// <summary>Number of items (closes the holes first).</summary>
    public int Count { get { Compact(); return _items.Count; } }

    public T this[int i] { get { Compact(); return _items[i]!; } }

    public void Add(T item)
    {
        if (_index != null) _index[item] = _items.Count;
        _items.Add(item);
        if (_index == null && _items.Count >= IndexFrom) BuildIndex();
    }

    /// <summary>Removes an item; false when it is not in the list.</summary>
    public bool Remove(T item)
    {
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

    public bool Contains(T item) => _index != null ? _index.ContainsKey(item) : IndexOfPlain(item) >= 0;

    public int IndexOf(T item)
    {
        Compact();
        if (_index != null) return _index.TryGetValue(item, out var i) ? i : -1;
        return IndexOfPlain(item);
    }

    /// <summary>Inserts at an index (clamped to the list), moving the later items up.</summary>
    public void Insert(int index, T item)
    {
        Compact();
        index = Math.Clamp(index, 0, _items.Count);
        _items.Insert(index, item);
        if (_index == null) { if (_items.Count >= IndexFrom) BuildIndex(); return; }
        for (int i = index; i < _items.Count; i++) _index[_items[i]!] = i;
    }

    public void Clear()
    {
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
            if (w != r) { _items[w] = x; _index![x] = w; }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
