using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gravelhorn.Nrbf;

/// <summary>
/// Object identity to a number, for the writer's "written before?" questions: open addressing over two arrays,
/// keyed by reference, hashed by the runtime's identity hash. Cleared and reused across writes, so a large save
/// neither regrows it nor leaves a large map behind for the collector.
/// </summary>
internal sealed class IdentityMap
{
    private object?[] _keys;
    private int[] _values;
    private int _count;
    private int _shift;

    public IdentityMap(int capacity = 256)
    {
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacity, 16));
        _keys = new object?[size];
        _values = new int[size];
        _shift = 32 - BitOperations.Log2((uint)size);
    }

    public int Count => _count;

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_keys);
        _count = 0;
    }

    /// <summary>The value slot of a key: the stored value when it exists, else a new slot holding 0 to be filled in.</summary>
    public ref int GetOrAdd(object key, out bool exists)
    {
        // At most three quarters full, so that probe runs stay short.
        if ((_count + 1) * 4 > _keys.Length * 3) Grow();
        var keys = _keys;
        var mask = keys.Length - 1;
        var i = Slot(key);
        while (true)
        {
            var k = keys[i];
            if (k == null)
            {
                keys[i] = key;
                _values[i] = 0;
                _count++;
                exists = false;
                return ref _values[i];
            }
            if (ReferenceEquals(k, key))
            {
                exists = true;
                return ref _values[i];
            }
            i = (i + 1) & mask;
        }
    }

    private int Slot(object key) => (int)(((uint)RuntimeHelpers.GetHashCode(key) * 0x9E3779B1u) >> _shift);

    private void Grow()
    {
        var oldKeys = _keys;
        var oldValues = _values;
        var size = oldKeys.Length * 2;
        _keys = new object?[size];
        _values = new int[size];
        _shift--;
        var mask = size - 1;
        for (int j = 0; j < oldKeys.Length; j++)
        {
            var k = oldKeys[j];
            if (k == null) continue;
            var i = Slot(k);
            while (_keys[i] != null) i = (i + 1) & mask;
            _keys[i] = k;
            _values[i] = oldValues[j];
        }
    }
}
