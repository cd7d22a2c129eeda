using System.Buffers;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// One write of a record: objects written by reference wait in a queue and are written breadth first, each once,
/// as the legacy formatter orders them. Its tables are kept for the next write, cleared, so that a large save
/// allocates little beyond its output.
/// </summary>
internal sealed class SaveWriter
{
    public readonly NrbfWriter Out = new(0);
    private readonly IdentityMap _ids = new(1024);
    private Pending[] _queue = new Pending[256];
    private int _head, _tail;
    private int[] _comparerIds = new int[16];
    // The size of the last stream, so that the next one starts in a buffer of about its size.
    private int _lastLength = 64 * 1024;

    private struct Pending
    {
        public object Obj;
        public int Id;
        public IBodyWriter Body;
    }

    // One writer is kept between saves; a second save at the same time makes its own.
    private static SaveWriter? _spare;

    public static EncodedSave Encode(PlayerData data)
    {
        var w = Interlocked.Exchange(ref _spare, null) ?? new SaveWriter();
        try { return w.Run(data); }
        finally
        {
            w.Clear();
            Volatile.Write(ref _spare, w);
        }
    }

    private EncodedSave Run(PlayerData data)
    {
        var root = SaveSchema.Root;
        Out.Reset(_lastLength + _lastLength / 8 + 1024);
        var rootId = Out.NewId();
        var libId = Out.NewId();
        Out.Header(rootId);
        Out.Library(libId, SaveFormat.GameLibrary);
        _ids.GetOrAdd(data, out _) = rootId;
        root.WriteBody(this, data, rootId);
        while (_head < _tail)
        {
            ref var p = ref _queue[_head++];
            var (obj, id, body) = (p.Obj, p.Id, p.Body);
            p = default;
            body.WriteBody(this, obj, id);
        }
        Out.End();
        _lastLength = Out.Length;
        var buffer = Out.Detach(out var length);
        return new EncodedSave(buffer, length);
    }

    private void Clear()
    {
        Array.Clear(_queue, 0, _tail);
        _head = _tail = 0;
        _ids.Clear();
        Array.Clear(_comparerIds);
        Out.Reset(0);
    }

    /// <summary>The id of an object written by reference, queueing it at its first use.</summary>
    public int Enqueue(object obj, IBodyWriter body)
    {
        ref var id = ref _ids.GetOrAdd(obj, out var queued);
        if (queued) return id;
        id = Out.NewId();
        Push(obj, id, body);
        return id;
    }

    /// <summary>A fresh id for a second object written for obj (a map's pair array), queued now.</summary>
    public int EnqueueNew(object obj, IBodyWriter body)
    {
        var id = Out.NewId();
        Push(obj, id, body);
        return id;
    }

    private void Push(object obj, int id, IBodyWriter body)
    {
        if (_tail == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[_tail++] = new Pending { Obj = obj, Id = id, Body = body };
    }

    /// <summary>The id of a comparer object, written once per stream and shared by every map that uses it.</summary>
    public int Comparer(SharedComparer comparer)
    {
        if (comparer.Slot >= _comparerIds.Length) Array.Resize(ref _comparerIds, Math.Max(_comparerIds.Length * 2, comparer.Slot + 1));
        ref var id = ref _comparerIds[comparer.Slot];
        if (id != 0) return id;
        id = Out.NewId();
        Push(comparer, id, ComparerBody.I);
        return id;
    }

    private sealed class ComparerBody : IBodyWriter
    {
        public static readonly ComparerBody I = new();
        public void WriteBody(SaveWriter w, object obj, int id) => w.Out.BeginClass(id, ((SharedComparer)obj).Layout);
    }
}

/// <summary>A save's bytes in a buffer from the shared pool; disposing gives the buffer back.</summary>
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
        if (b != null) ArrayPool<byte>.Shared.Return(b);
    }
}
