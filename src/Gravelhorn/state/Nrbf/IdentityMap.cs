using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gravelhorn.Nrbf;

/// <summary>
/// Object identity to a number, for the writer's "written before?" questions, keyed by reference and hashed by the
/// runtime's identity hash. Nearly every object of a save is met once, so the question is mostly answered "no":
/// the table holds four bytes a slot (an index into the keys, in the order they came, and eight bits of the hash),
/// small enough to stay in the caches, and a key itself is only looked at when those eight bits match. Cleared and
/// reused across writes, so a large save neither regrows it nor leaves a large map behind for the collector.
/// </summary>
internal sealed class IdentityMap
{
    /// <summary>Keys one map holds at most: the index has 24 bits of a slot.</summary>
    public const int MaxCount = (1 << 24) - 2;

    private uint[] _slots;   // 0: empty; else (index + 1) << 8 | the hash's low eight bits
    private object?[] _keys; // by index
    private int[] _values;   // by index
    private int _count;
    private int _shift;

    public IdentityMap(int capacity = 256)
    {
        capacity = Math.Max(capacity, 16);
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)capacity * 2);
        _slots = new uint[size];
        _shift = 32 - BitOperations.Log2((uint)size);
        _keys = new object?[capacity];
        _values = new int[capacity];
    }

    public int Count => _count;

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_slots);
        Array.Clear(_keys, 0, _count);
        _count = 0;
    }

    /// <summary>The value slot of a key: the stored value when it exists, else a new slot holding 0 to be filled in.</summary>
    public ref int GetOrAdd(object key, out bool exists)
    {
        // At most half full, so that the probes of a new key stay short.
        if (_count * 2 >= _slots.Length) Grow();
        var hash = (uint)RuntimeHelpers.GetHashCode(key) * 0x9E3779B1u;
        var tag = hash & 0xFF;
        var slots = _slots;
        var mask = slots.Length - 1;
        var i = (int)(hash >> _shift);
        while (true)
        {
            var s = slots[i];
            if (s == 0) break;
            if ((s & 0xFF) == tag)
            {
                var at = (int)(s >> 8) - 1;
                if (ReferenceEquals(_keys[at], key))
                {
                    exists = true;
                    return ref _values[at];
                }
            }
            i = (i + 1) & mask;
        }
        if (_count == MaxCount) throw new InvalidOperationException("more than " + MaxCount + " objects in one stream");
        var index = _count++;
        if (index == _keys.Length)
        {
            Array.Resize(ref _keys, index * 2);
            Array.Resize(ref _values, index * 2);
        }
        _keys[index] = key;
        _values[index] = 0;
        slots[i] = ((uint)(index + 1) << 8) | tag;
        exists = false;
        return ref _values[index];
    }

    private void Grow()
    {
        _slots = new uint[_slots.Length * 2];
        _shift--;
        var mask = _slots.Length - 1;
        for (int index = 0; index < _count; index++)
        {
            var hash = (uint)RuntimeHelpers.GetHashCode(_keys[index]!) * 0x9E3779B1u;
            var i = (int)(hash >> _shift);
            while (_slots[i] != 0) i = (i + 1) & mask;
            _slots[i] = ((uint)(index + 1) << 8) | (hash & 0xFF);
        }
    }
}
