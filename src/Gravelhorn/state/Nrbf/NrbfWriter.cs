using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Gravelhorn.Nrbf;

/// <summary>
/// Low-level writer of the binary remoting format into a growing buffer taken from the shared array pool. It knows
/// records, not objects: the caller decides which objects are written by reference (queued, breadth first, as the
/// legacy formatter does) and which inline. Strings are written at first use and referred to afterwards (see <see cref="WrittenStrings"/>); metadata is
/// written with the first object of each layout and referred to by later ones.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    private byte[] _buf;
    private int _len;
    private int _nextId = 1;
    private readonly WrittenStrings _strings = new();
    // The object id that carries each layout's metadata, by the layout's slot; 0 while not written.
    private int[] _metadata = new int[64];
    private int _maxSlot;

    public NrbfWriter(int capacity = 4096) => _buf = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 64));

    public int Length => _len;
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    /// <summary>Starts a new stream in a buffer of at least that size, forgetting the strings and metadata written.</summary>
    public void Reset(int capacity) => Reset(capacity, null);

    /// <summary>As <see cref="Reset(int)"/>, taking over a buffer of the shared pool when it is larger than the one held.</summary>
    public void Reset(int capacity, byte[]? pooled)
    {
        if (pooled != null)
        {
            if (pooled.Length > _buf.Length) (pooled, _buf) = (_buf, pooled);
            if (pooled.Length > 0) ArrayPool<byte>.Shared.Return(pooled);
        }
        if (_buf.Length < capacity)
        {
            var old = _buf;
            _buf = ArrayPool<byte>.Shared.Rent(capacity);
            if (old.Length > 0) ArrayPool<byte>.Shared.Return(old);
        }
        _len = 0;
        _nextId = 1;
        _strings.Clear();
        Array.Clear(_metadata, 0, Math.Min(_maxSlot + 1, _metadata.Length));
        _maxSlot = 0;
    }

    /// <summary>
    /// Hands the buffer over: a pooled array holding <paramref name="length"/> written bytes, for the caller to give
    /// back to the shared pool. The writer is empty afterwards until <see cref="Reset"/>.
    /// </summary>
    public byte[] Detach(out int length)
    {
        var b = _buf;
        length = _len;
        _buf = [];
        _len = 0;
        return b;
    }

    /// <summary>Gives the buffer back to the pool.</summary>
    public void Dispose()
    {
        var b = _buf;
        _buf = [];
        _len = 0;
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }

    /// <summary>A fresh id for an object written by reference.</summary>
    public int NewId() => _nextId++;

    /// <summary>A fresh id for a value-type record written inline (negative, as the legacy formatter gives them).</summary>
    public int NewValueId() => -(_nextId++);

    public void Header(int rootId)
    {
        Byte((byte)NrbfRecordType.SerializedStreamHeader);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);
    }

    public void Library(int id, string name)
    {
        Byte((byte)NrbfRecordType.BinaryLibrary);
        Int32(id);
        LengthPrefixed(name);
    }

    public void End() => Byte((byte)NrbfRecordType.MessageEnd);

    /// <summary>Starts a class record; the member values follow in layout order.</summary>
    public void BeginClass(int objectId, NrbfClassLayout layout)
    {
        var slot = layout.Slot;
        if (slot < _metadata.Length && _metadata[slot] != 0)
        {
            Reserve(9);
            _buf[_len] = (byte)NrbfRecordType.ClassWithId;
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), objectId);
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 5), _metadata[slot]);
            _len += 9;
            return;
        }
        if (slot >= _metadata.Length) Array.Resize(ref _metadata, Math.Max(_metadata.Length * 2, slot + 1));
        _metadata[slot] = objectId;
        if (slot > _maxSlot) _maxSlot = slot;
        Byte((byte)(layout.IsSystem ? NrbfRecordType.SystemClassWithMembersAndTypes : NrbfRecordType.ClassWithMembersAndTypes));
        Int32(objectId);
        LengthPrefixed(layout.Name);
        Int32(layout.MemberNames.Length);
        foreach (var m in layout.MemberNames) LengthPrefixed(m);
        foreach (var t in layout.MemberTypes) Byte((byte)t.Kind);
        foreach (var t in layout.MemberTypes)
        {
            switch (t.Kind)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    Byte((byte)t.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    LengthPrefixed(t.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    LengthPrefixed(t.ClassName!);
                    Int32(t.LibraryId);
                    break;
            }
        }
        if (!layout.IsSystem) Int32(layout.LibraryId);
    }

    /// <summary>A single-dimension array record of class elements; the elements follow.</summary>
    public void BeginArray(int objectId, int length, NrbfMemberType elementType)
    {
        Byte((byte)NrbfRecordType.BinaryArray);
        Int32(objectId);
        Byte((byte)NrbfArrayKind.Single);
        Int32(1);
        Int32(length);
        Byte((byte)elementType.Kind);
        switch (elementType.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                Byte((byte)elementType.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                LengthPrefixed(elementType.ClassName!);
                break;
            case NrbfBinaryType.Class:
                LengthPrefixed(elementType.ClassName!);
                Int32(elementType.LibraryId);
                break;
        }
    }

    /// <summary>A string member: null record, a reference to the same string object written before, or the string itself.</summary>
    public void String(string? s)
    {
        if (s is null) { Null(); return; }
        var id = _strings.Find(s, out var set);
        if (id != 0) { Reference(id); return; }
        id = NewId();
        _strings.Add(s, set, id);
        Reserve(5);
        _buf[_len] = (byte)NrbfRecordType.BinaryObjectString;
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), id);
        _len += 5;
        LengthPrefixed(s);
    }

    public void Reference(int id)
    {
        Reserve(5);
        _buf[_len] = (byte)NrbfRecordType.MemberReference;
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), id);
        _len += 5;
    }

    public void Null() => Byte((byte)NrbfRecordType.ObjectNull);

    public void Boolean(bool v) => Byte(v ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Byte(byte b)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Int32(int v)
    {
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void Int64(long v)
    {
        Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Single(float v)
    {
        Reserve(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    /// <summary>Ticks in the low 62 bits, the kind in the top two.</summary>
    public void DateTime(DateTime v) => Int64((long)((ulong)v.Ticks | ((ulong)v.Kind << 62)));

    /// <summary>UTF-8 bytes after their count as a 7-bit variable-length integer.</summary>
    public void LengthPrefixed(string s)
    {
        if (s.Length < 43)
        {
            // At most 127 bytes of UTF-8: a one-byte count, filled in after the bytes are written. Names and ids are
            // nearly always ASCII, which narrows without the general transcoder.
            Reserve(1 + s.Length * 3);
            var to = _buf.AsSpan(_len + 1);
            if (Ascii.FromUtf16(s, to, out var ascii) == OperationStatus.Done)
            {
                _buf[_len] = (byte)ascii;
                _len += 1 + ascii;
                return;
            }
            var n1 = Encoding.UTF8.GetBytes(s, to);
            _buf[_len] = (byte)n1;
            _len += 1 + n1;
            return;
        }
        var count = Encoding.UTF8.GetByteCount(s);
        Reserve(count + 5);
        var n = (uint)count;
        while (n >= 0x80) { _buf[_len++] = (byte)(n | 0x80); n >>= 7; }
        _buf[_len++] = (byte)n;
        _len += Encoding.UTF8.GetBytes(s, _buf.AsSpan(_len));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int n)
    {
        if (_len + n > _buf.Length) Grow(n);
    }

    // The rare path, kept out of line so that the many small writes that may call it stay small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int need)
    {
        var size = Math.Max(_buf.Length * 2L, (long)_len + need);
        if (size > Array.MaxLength) throw new InvalidOperationException("the stream outgrows the largest array");
        var bigger = ArrayPool<byte>.Shared.Rent((int)size);
        _buf.AsSpan(0, _len).CopyTo(bigger);
        if (_buf.Length > 0) ArrayPool<byte>.Shared.Return(_buf);
        _buf = bigger;
    }
}
