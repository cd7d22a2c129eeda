using System.Buffers;
using System.Runtime.CompilerServices;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// One write of a record: objects written by reference wait in a queue and are written breadth first, each once,
/// as the legacy formatter orders them. Its tables are kept for the next write, cleared, so that a large save
/// allocates little beyond its output.
/// </summary>
/// <remarks>
/// An object that two members refer to must be written once. Looking every object up in an identity map costs a
/// cache miss each, and a world of a million records shares none of them, so a write first runs without the map:
/// every reference gets a fresh id, and each object's identity hash is noted as its body is written (the object is
/// in the caches then). At the end the hashes are sorted; when no object came twice the bytes are exactly those
/// the map would have given. When one did (a file of the legacy formatter can hold one stack in two slots), the
/// record is written again with the map.
/// </remarks>
internal sealed class SaveWriter
{
    public readonly NrbfWriter Out = new(0);
    private readonly IdentityMap _ids = new(1024);
    private Pending[] _queue = new Pending[256];
    private int _head, _tail;
    private int[] _comparerIds = new int[16];
    // The size of the last stream (or of the file last loaded), so that the next one starts in a buffer of about its
    // size instead of growing into it.
    private static int _lastLength = 64 * 1024;
    // The buffer of the last save, held back from the shared pool (which lets go of arrays unused for a minute), so
    // that the next save of a large world neither allocates nor touches fresh memory.
    private static byte[]? _kept;

    // Writing with the identity map; otherwise the identity hash and queue index of every object, for the check.
    private bool _exact;
    private long[] _seen = new long[256];
    private int _seenCount;
    private object? _root;

    /// <summary>The longest stream a save may be: no reader of the game opens a larger file.</summary>
    public const int MaxLength = (int)SaveSystem.MaxFileSize;

    private struct Pending
    {
        public object Obj;
        public int Id;
        public IBodyWriter Body;
        // Queued by Enqueue: an object of the record, not a second body of one (a map's pairs) nor a comparer.
        public bool Identity;
    }

    // One writer is kept between saves; a second save at the same time makes its own.
    private static SaveWriter? _spare;

    public static EncodedSave Encode(PlayerData data)
    {
        var w = Interlocked.Exchange(ref _spare, null) ?? new SaveWriter();
        try
        {
            var fast = w.Run(data, exact: false);
            if (fast != null) return fast;
            w.Clear();
            return w.Run(data, exact: true)!;
        }
        finally
        {
            w.Clear();
            Volatile.Write(ref _spare, w);
        }
    }

    /// <summary>The stream, or none when a write without the identity map met an object twice (or outgrew the limits, which sharing can make it do).</summary>
    private EncodedSave? Run(PlayerData data, bool exact)
    {
        _exact = exact;
        var root = SaveSchema.Root;
        var expected = Volatile.Read(ref _lastLength);
        Out.Reset(expected + expected / 8 + 1024, Interlocked.Exchange(ref _kept, null));
        var rootId = Out.NewId();
        var libId = Out.NewId();
        Out.Header(rootId);
        Out.Library(libId, SaveFormat.GameLibrary);
        if (exact) _ids.GetOrAdd(data, out _) = rootId;
        else
        {
            _root = data;
            Seen(data, -1);
        }
        root.WriteBody(this, data, rootId);
        while (_head < _tail)
        {
            var index = _head++;
            ref var p = ref _queue[index];
            if (p.Identity && !exact) Seen(p.Obj, index);
            p.Body.WriteBody(this, p.Obj, p.Id);
            // Without the map, a record that shares objects many times over can grow past what it holds.
            if (Out.Length > MaxLength || _tail > IdentityMap.MaxCount)
            {
                if (exact) throw TooLarge();
                return null;
            }
        }
        if (!exact && HasSharedObject()) return null;
        Out.End();
        Volatile.Write(ref _lastLength, Out.Length);
        var buffer = Out.Detach(out var length);
        return new EncodedSave(buffer, length);
    }

    /// <summary>Tells the writer the size of a save just read: the next save of it starts in a buffer that holds it.</summary>
    public static void Expect(int length)
    {
        if (length > Volatile.Read(ref _lastLength)) Volatile.Write(ref _lastLength, Math.Min(length, MaxLength));
    }

    /// <summary>Takes back the buffer of a save once written: the largest is kept for the next save, others go back to the pool.</summary>
    internal static void Recycle(byte[] buffer)
    {
        while (true)
        {
            var kept = Volatile.Read(ref _kept);
            if (kept != null && kept.Length >= buffer.Length)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }
            if (Interlocked.CompareExchange(ref _kept, buffer, kept) != kept) continue;
            if (kept != null) ArrayPool<byte>.Shared.Return(kept);
            return;
        }
    }

    private static InvalidOperationException TooLarge() =>
        new("the world is too large to save: its file would pass " + MaxLength / (1024 * 1024) + " MB");

    private void Clear()
    {
        Array.Clear(_queue, 0, _tail);
        _head = _tail = 0;
        _ids.Clear();
        _seenCount = 0;
        _root = null;
        Array.Clear(_comparerIds);
        Out.Reset(0);
    }

    /// <summary>The id of an object written by reference, queueing it at its first use.</summary>
    public int Enqueue(object obj, IBodyWriter body)
    {
        if (!_exact)
        {
            // Without the map every use is a first one.
            var fresh = Out.NewId();
            Push(obj, fresh, body, true);
            return fresh;
        }
        ref var id = ref _ids.GetOrAdd(obj, out var queued);
        if (queued) return id;
        id = Out.NewId();
        Push(obj, id, body, true);
        return id;
    }

    /// <summary>A fresh id for a second object written for obj (a map's pair array), queued now.</summary>
    public int EnqueueNew(object obj, IBodyWriter body)
    {
        var id = Out.NewId();
        Push(obj, id, body, false);
        return id;
    }

    private void Push(object obj, int id, IBodyWriter body, bool identity)
    {
        if (_tail == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[_tail++] = new Pending { Obj = obj, Id = id, Body = body, Identity = identity };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Seen(object obj, int index)
    {
        if (_seenCount == _seen.Length) Array.Resize(ref _seen, _seen.Length * 2);
        _seen[_seenCount++] = ((long)RuntimeHelpers.GetHashCode(obj) << 32) | (uint)index;
    }

    /// <summary>Whether an object was queued twice: its entries have the same hash, so they are next to each other once sorted.</summary>
    private bool HasSharedObject()
    {
        var seen = _seen.AsSpan(0, _seenCount);
        HashOrder.Sort(seen);
        for (int i = 1; i < seen.Length; i++)
        {
            if ((int)(seen[i] >> 32) != (int)(seen[i - 1] >> 32)) continue;
            // A run of equal hashes: nearly always different objects whose hashes collide.
            var run = i - 1;
            while (i + 1 < seen.Length && (int)(seen[i + 1] >> 32) == (int)(seen[run] >> 32)) i++;
            for (int a = run; a < i; a++)
                for (int b = a + 1; b <= i; b++)
                    if (ReferenceEquals(ObjectAt((int)seen[a]), ObjectAt((int)seen[b]))) return true;
        }
        return false;
    }

    private object ObjectAt(int index) => index < 0 ? _root! : _queue[index].Obj;

    /// <summary>The id of a comparer object, written once per stream and shared by every map that uses it.</summary>
    public int Comparer(SharedComparer comparer)
    {
        if (comparer.Slot >= _comparerIds.Length) Array.Resize(ref _comparerIds, Math.Max(_comparerIds.Length * 2, comparer.Slot + 1));
        ref var id = ref _comparerIds[comparer.Slot];
        if (id != 0) return id;
        id = Out.NewId();
        Push(comparer, id, ComparerBody.I, false);
        return id;
    }

    private sealed class ComparerBody : IBodyWriter
    {
        public static readonly ComparerBody I = new();
        public void WriteBody(SaveWriter w, object obj, int id) => w.Out.BeginClass(id, ((SharedComparer)obj).Layout);
    }
}

/// <summary>Sorts entries by their upper 32 bits: a radix sort, for the millions of entries of a large save.</summary>
internal static class HashOrder
{
    private const int Bits = 13, Buckets = 1 << Bits;

    public static void Sort(Span<long> items)
    {
        if (items.Length < 4096)
        {
            items.Sort();
            return;
        }
        // Identity hashes use the lower bits of the key only: passes over digits that are 0 everywhere are left out.
        ulong used = 0;
        foreach (var x in items) used |= (ulong)x;
        var temp = ArrayPool<long>.Shared.Rent(items.Length);
        try
        {
            var counts = new int[Buckets];
            Span<long> from = items, to = temp.AsSpan(0, items.Length);
            // Keys as unsigned, so that negative hashes sort too.
            for (int shift = 32; shift < 64 && used >> shift != 0; shift += Bits)
            {
                Array.Clear(counts);
                foreach (var x in from) counts[(int)((ulong)x >> shift) & (Buckets - 1)]++;
                for (int b = 0, sum = 0; b < Buckets; b++) { var c = counts[b]; counts[b] = sum; sum += c; }
                foreach (var x in from) to[counts[(int)((ulong)x >> shift) & (Buckets - 1)]++] = x;
                var t = from; from = to; to = t;
            }
            if (from != items) from.CopyTo(items);
        }
        finally { ArrayPool<long>.Shared.Return(temp); }
    }
}

/// <summary>A save's bytes in a buffer from the shared pool; disposing gives the buffer back (the writer keeps the largest for the next save).</summary>
public sealed class EncodedSave : IDisposable
{
    private byte[]? _buffer;

    internal EncodedSave(byte[] buffer, int length)
    {
        _buffer = buffer;
        Length = length;
    }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => _buffer is { } b ? b.AsSpan(0, Length) : throw new ObjectDisposedException(nameof(EncodedSave));

    public void Dispose()
    {
        var b = Interlocked.Exchange(ref _buffer, null);
        if (b != null) SaveWriter.Recycle(b);
    }
}
