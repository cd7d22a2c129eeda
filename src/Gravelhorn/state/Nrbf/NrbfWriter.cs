using System.Buffers.Binary;
using System.Text;

namespace Gravelhorn.Nrbf;

/// <summary>
/// Low-level writer of the binary remoting format into a growing buffer. It knows records, not objects: the caller
/// decides which objects are written by reference (queued, breadth first, as the legacy formatter does) and which
/// inline. Strings are written at first use and referred to afterwards; metadata is written with the first object of
/// each layout and referred to by later ones.
/// </summary>
public sealed class NrbfWriter
{
    private byte[] _buf;
    private int _len;
    private int _nextId = 1;
    private readonly Dictionary<string, int> _strings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<NrbfClassLayout, int> _metadata = new(ReferenceEqualityComparer.Instance);

    public NrbfWriter(int capacity = 4096) => _buf = new byte[Math.Max(capacity, 64)];

    public int Length => _len;
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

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
        if (_metadata.TryGetValue(layout, out var metadataId))
        {
            Byte((byte)NrbfRecordType.ClassWithId);
            Int32(objectId);
            Int32(metadataId);
            return;
        }
        _metadata[layout] = objectId;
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
        if (_strings.TryGetValue(s, out var id)) { Reference(id); return; }
        id = NewId();
        _strings[s] = id;
        Byte((byte)NrbfRecordType.BinaryObjectString);
        Int32(id);
        LengthPrefixed(s);
    }

    public void Reference(int id)
    {
        Byte((byte)NrbfRecordType.MemberReference);
        Int32(id);
    }

    public void Null() => Byte((byte)NrbfRecordType.ObjectNull);

    public void Boolean(bool v) => Byte(v ? (byte)1 : (byte)0);

    public void Byte(byte b)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = b;
    }

    public void Int32(int v)
    {
        if (_len + 4 > _buf.Length) Grow(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void Int64(long v)
    {
        if (_len + 8 > _buf.Length) Grow(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    public void Single(float v)
    {
        if (_len + 4 > _buf.Length) Grow(4);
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
            // At most 127 bytes of UTF-8: a one-byte count, filled in after the bytes are written.
            if (_len + 1 + s.Length * 3 > _buf.Length) Grow(1 + s.Length * 3);
            var n1 = Encoding.UTF8.GetBytes(s, _buf.AsSpan(_len + 1));
            _buf[_len] = (byte)n1;
            _len += 1 + n1;
            return;
        }
        var count = Encoding.UTF8.GetByteCount(s);
        if (_len + count + 5 > _buf.Length) Grow(count + 5);
        var n = (uint)count;
        while (n >= 0x80) { _buf[_len++] = (byte)(n | 0x80); n >>= 7; }
        _buf[_len++] = (byte)n;
        _len += Encoding.UTF8.GetBytes(s, _buf.AsSpan(_len));
    }

    private void Grow(int need)
    {
        var size = Math.Max(_buf.Length * 2, _len + need);
        Array.Resize(ref _buf, size);
    }
}
