using System.Buffers.Binary;
using System.Text;

namespace Gravelhorn.Nrbf;

/// <summary>An object of a class, as read: its metadata and one value per member.</summary>
public sealed class NrbfClass
{
    public int Id { get; }
    public NrbfClassLayout Layout { get; }
    /// <summary>Library name of a game class, null for the platform's own classes.</summary>
    public string? Library { get; }
    /// <summary>Per member: a boxed primitive, a string, null, an <see cref="NrbfReference"/>, an inline <see cref="NrbfClass"/> or an <see cref="NrbfArray"/>.</summary>
    public object?[] Values { get; }
    internal bool _claimed;

    internal NrbfClass(int id, NrbfClassLayout layout, string? library, object?[] values)
    {
        Id = id; Layout = layout; Library = library; Values = values;
    }

    public string Name => Layout.Name;

    public bool TryGet(string member, out object? value)
    {
        var i = Layout.IndexOf(member);
        value = i < 0 ? null : Values[i];
        return i >= 0;
    }

    public override string ToString() => "class " + Name + " #" + Id;
}

/// <summary>A single-dimension array, as read.</summary>
public sealed class NrbfArray
{
    public int Id { get; }
    public NrbfMemberType ElementType { get; }
    public object?[] Items { get; }
    internal bool _claimed;

    internal NrbfArray(int id, NrbfMemberType elementType, object?[] items)
    {
        Id = id; ElementType = elementType; Items = items;
    }

    public override string ToString() => "array " + ElementType + "[" + Items.Length + "] #" + Id;
}

/// <summary>A member that refers to a record by id; <see cref="NrbfGraph.Resolve"/> finds it.</summary>
public sealed class NrbfReference(int id)
{
    public int Id { get; } = id;
    public override string ToString() => "ref #" + Id;
}

/// <summary>The records of one stream, by id, and its root.</summary>
public sealed class NrbfGraph
{
    private readonly Dictionary<int, object> _records;
    public int RootId { get; }

    internal NrbfGraph(int rootId, Dictionary<int, object> records)
    {
        RootId = rootId; _records = records;
    }

    public object Root => _records.TryGetValue(RootId, out var r) ? r : throw new NrbfFormatException("the root object #" + RootId + " is missing");

    public int RecordCount => _records.Count;

    /// <summary>Follows a reference; other values come back as they are.</summary>
    public object? Resolve(object? value)
    {
        if (value is not NrbfReference r) return value;
        if (!_records.TryGetValue(r.Id, out var target)) throw new NrbfFormatException("reference to a missing object #" + r.Id);
        return target;
    }

    /// <summary>
    /// Marks an object as taken by its one owner. A second claim means the object is shared or points back to an
    /// ancestor: neither happens in a sound file, and refusing it keeps every walk over the graph finite and linear.
    /// </summary>
    public void Claim(NrbfClass c)
    {
        if (c._claimed) throw new NrbfFormatException(c + " is referred to more than once");
        c._claimed = true;
    }

    public void Claim(NrbfArray a)
    {
        if (a._claimed) throw new NrbfFormatException(a + " is referred to more than once");
        a._claimed = true;
    }
}

/// <summary>
/// A reader of the binary remoting format built to take hostile input: it never loads or names a type of the
/// platform, reads with an explicit work list instead of recursion, checks every length and count against the bytes
/// that are left before allocating, charges all allocation to a budget proportional to the input's size, decodes each
/// record once and refuses duplicate ids. Every damage ends in an <see cref="NrbfFormatException"/>.
/// </summary>
public sealed class NrbfReader
{
    /// <summary>Deepest nesting of inline records; the game's own data needs three.</summary>
    public const int MaxDepth = 64;

    private readonly byte[] _data;
    private int _pos;
    private long _budget;
    private readonly Dictionary<int, object> _records = new();
    private readonly Dictionary<int, NrbfClassLayout> _layouts = new();
    private readonly Dictionary<int, string> _libraries = new();
    private readonly Stack<Frame> _stack = new();

    private sealed class Frame
    {
        public required object?[] Values;
        public NrbfMemberType[]? MemberTypes;
        public NrbfMemberType ElementType;
        public int Index;
        public int PendingNulls;
        public bool IsArray => MemberTypes == null;
    }

    private NrbfReader(byte[] data)
    {
        _data = data;
        // Each value costs at least one byte of input; runs of nulls are the only way to get more slots than bytes.
        _budget = data.LongLength * 4 + 4096;
    }

    public static NrbfGraph Read(byte[] data) => new NrbfReader(data).Run();

    private int Remaining => _data.Length - _pos;

    private NrbfGraph Run()
    {
        if (ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader) throw new NrbfFormatException("not a serialization stream");
        var rootId = ReadInt32();
        ReadInt32(); // header id
        var major = ReadInt32();
        var minor = ReadInt32();
        if (major != 1 || minor != 0) throw new NrbfFormatException("unsupported format version " + major + "." + minor);

        while (true)
        {
            if (_stack.Count == 0)
            {
                var t = ReadByte();
                if (t == (byte)NrbfRecordType.MessageEnd) break;
                if (t == (byte)NrbfRecordType.BinaryLibrary) { ReadLibrary(); continue; }
                var v = ReadRecord(t);
                if (v is not (NrbfClass or NrbfArray or string)) throw new NrbfFormatException("unexpected record " + t + " at the top level");
                continue;
            }

            var f = _stack.Peek();
            if (f.Index == f.Values.Length)
            {
                if (f.PendingNulls > 0) throw new NrbfFormatException("null run overflows its array");
                _stack.Pop();
                continue;
            }
            if (f.PendingNulls > 0)
            {
                var n = Math.Min(f.PendingNulls, f.Values.Length - f.Index);
                f.Index += n; // slots are null already
                f.PendingNulls -= n;
                continue;
            }
            var type = f.IsArray ? f.ElementType : f.MemberTypes![f.Index];
            if (type.Kind == NrbfBinaryType.Primitive)
            {
                f.Values[f.Index++] = ReadPrimitive(type.Primitive);
                continue;
            }
            var rt = ReadByte();
            switch ((NrbfRecordType)rt)
            {
                case NrbfRecordType.BinaryLibrary:
                    ReadLibrary();
                    continue;
                case NrbfRecordType.ObjectNullMultiple256:
                case NrbfRecordType.ObjectNullMultiple:
                {
                    if (!f.IsArray) throw new NrbfFormatException("null run inside a class record");
                    var count = rt == (byte)NrbfRecordType.ObjectNullMultiple256 ? ReadByte() : ReadInt32();
                    if (count < 1 || count > f.Values.Length - f.Index) throw new NrbfFormatException("bad null run " + count);
                    f.PendingNulls = count;
                    continue;
                }
            }
            // Store first: ReadRecord may push the new object's own frame.
            var index = f.Index++;
            f.Values[index] = ReadRecord(rt);
        }

        if (_pos != _data.Length) { /* trailing bytes after the end record are ignored, as the platform does */ }
        return new NrbfGraph(rootId, _records);
    }

    /// <summary>Reads the record of the given kind. Class and array records with values push a frame.</summary>
    private object? ReadRecord(byte t)
    {
        switch ((NrbfRecordType)t)
        {
            case NrbfRecordType.ObjectNull:
                return null;
            case NrbfRecordType.MemberReference:
            {
                var id = ReadInt32();
                if (id == 0) throw new NrbfFormatException("reference to id 0");
                return new NrbfReference(id);
            }
            case NrbfRecordType.BinaryObjectString:
            {
                var id = ReadInt32();
                var s = ReadString();
                Register(id, s);
                return s;
            }
            case NrbfRecordType.MemberPrimitiveTyped:
            {
                var p = (NrbfPrimitive)ReadByte();
                return ReadPrimitive(p);
            }
            case NrbfRecordType.ClassWithId:
            {
                var id = ReadInt32();
                var metadataId = ReadInt32();
                if (!_layouts.TryGetValue(metadataId, out var layout)) throw new NrbfFormatException("metadata #" + metadataId + " is missing");
                return StartClass(id, layout);
            }
            case NrbfRecordType.SystemClassWithMembersAndTypes:
            case NrbfRecordType.ClassWithMembersAndTypes:
            {
                var system = t == (byte)NrbfRecordType.SystemClassWithMembersAndTypes;
                var id = ReadInt32();
                var name = ReadString();
                var count = ReadCount(1);
                Spend(count * 2L);
                var names = new string[count];
                for (int i = 0; i < count; i++) names[i] = ReadString();
                var kinds = new NrbfBinaryType[count];
                for (int i = 0; i < count; i++)
                {
                    var k = ReadByte();
                    if (k > (byte)NrbfBinaryType.PrimitiveArray) throw new NrbfFormatException("bad member type " + k);
                    kinds[i] = (NrbfBinaryType)k;
                }
                var types = new NrbfMemberType[count];
                for (int i = 0; i < count; i++) types[i] = ReadTypeInfo(kinds[i]);
                var libraryId = system ? -1 : ReadInt32();
                if (!system && !_libraries.ContainsKey(libraryId)) throw new NrbfFormatException("library #" + libraryId + " is missing");
                var layout = new NrbfClassLayout(name, libraryId, names, types);
                if (!_layouts.TryAdd(id, layout)) throw new NrbfFormatException("duplicate metadata id " + id);
                return StartClass(id, layout);
            }
            case NrbfRecordType.SystemClassWithMembers:
            case NrbfRecordType.ClassWithMembers:
                throw new NrbfFormatException("class records without member types are not supported");
            case NrbfRecordType.BinaryArray:
            {
                var id = ReadInt32();
                var kind = (NrbfArrayKind)ReadByte();
                var rank = ReadInt32();
                if (kind is not (NrbfArrayKind.Single or NrbfArrayKind.SingleOffset) || rank != 1)
                    throw new NrbfFormatException("only single-dimension arrays are supported");
                var length = ReadCount(1);
                if (kind == NrbfArrayKind.SingleOffset) ReadInt32(); // lower bound
                var k = ReadByte();
                if (k > (byte)NrbfBinaryType.PrimitiveArray) throw new NrbfFormatException("bad element type " + k);
                var elementType = ReadTypeInfo((NrbfBinaryType)k);
                if (elementType.Kind == NrbfBinaryType.Primitive)
                {
                    var items = ReadPrimitiveItems(elementType.Primitive, length);
                    var pa = new NrbfArray(id, elementType, items);
                    Register(id, pa);
                    return pa;
                }
                return StartArray(id, elementType, length);
            }
            case NrbfRecordType.ArraySinglePrimitive:
            {
                var id = ReadInt32();
                var length = ReadCount(1);
                var p = (NrbfPrimitive)ReadByte();
                var pa = new NrbfArray(id, NrbfMemberType.Of(p), ReadPrimitiveItems(p, length));
                Register(id, pa);
                return pa;
            }
            case NrbfRecordType.ArraySingleObject:
            case NrbfRecordType.ArraySingleString:
            {
                var id = ReadInt32();
                var length = ReadCount(1);
                return StartArray(id, t == (byte)NrbfRecordType.ArraySingleString ? NrbfMemberType.String : NrbfMemberType.Object, length);
            }
            case NrbfRecordType.SerializedStreamHeader:
                throw new NrbfFormatException("second stream header");
            case NrbfRecordType.MessageEnd:
                throw new NrbfFormatException("stream ends inside an object");
            case NrbfRecordType.MethodCall:
            case NrbfRecordType.MethodReturn:
                throw new NrbfFormatException("remoting calls are not supported");
            default:
                throw new NrbfFormatException("unknown record type " + t);
        }
    }

    private NrbfClass StartClass(int id, NrbfClassLayout layout)
    {
        var count = layout.MemberNames.Length;
        // Every member value takes at least one byte, so this bounds what metadata referred to again can cost.
        if (count > Remaining) throw new NrbfFormatException("class record longer than the stream");
        Spend(count);
        string? library = null;
        if (!layout.IsSystem) _libraries.TryGetValue(layout.LibraryId, out library);
        var c = new NrbfClass(id, layout, library, count == 0 ? [] : new object?[count]);
        Register(id, c);
        if (count > 0) Push(new Frame { Values = c.Values, MemberTypes = layout.MemberTypes });
        return c;
    }

    private NrbfArray StartArray(int id, NrbfMemberType elementType, int length)
    {
        Spend(length);
        var a = new NrbfArray(id, elementType, length == 0 ? [] : new object?[length]);
        Register(id, a);
        if (length > 0) Push(new Frame { Values = a.Items, ElementType = elementType });
        return a;
    }

    private void Push(Frame f)
    {
        if (_stack.Count >= MaxDepth) throw new NrbfFormatException("records nested too deeply");
        _stack.Push(f);
    }

    private void Register(int id, object record)
    {
        if (id == 0) return;
        if (!_records.TryAdd(id, record)) throw new NrbfFormatException("duplicate object id " + id);
    }

    private void ReadLibrary()
    {
        var id = ReadInt32();
        var name = ReadString();
        if (!_libraries.TryAdd(id, name)) throw new NrbfFormatException("duplicate library id " + id);
    }

    private NrbfMemberType ReadTypeInfo(NrbfBinaryType kind)
    {
        switch (kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
            {
                var p = (NrbfPrimitive)ReadByte();
                if (PrimitiveSize(p) == 0 || p is NrbfPrimitive.Null or NrbfPrimitive.String) throw new NrbfFormatException("bad primitive type " + (byte)p);
                return new NrbfMemberType(kind, p);
            }
            case NrbfBinaryType.SystemClass:
                return NrbfMemberType.SystemClass(ReadString());
            case NrbfBinaryType.Class:
            {
                var name = ReadString();
                var lib = ReadInt32();
                return NrbfMemberType.Class(name, lib);
            }
            default:
                return new NrbfMemberType(kind);
        }
    }

    /// <summary>Least bytes a primitive takes; 0 for codes that are not primitives.</summary>
    private static int PrimitiveSize(NrbfPrimitive p) => p switch
    {
        NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte or NrbfPrimitive.Char or NrbfPrimitive.Decimal => 1,
        NrbfPrimitive.Int16 or NrbfPrimitive.UInt16 => 2,
        NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Single => 4,
        NrbfPrimitive.Int64 or NrbfPrimitive.UInt64 or NrbfPrimitive.Double or NrbfPrimitive.TimeSpan or NrbfPrimitive.DateTime => 8,
        NrbfPrimitive.Null or NrbfPrimitive.String => 1,
        _ => 0,
    };

    private object?[] ReadPrimitiveItems(NrbfPrimitive p, int length)
    {
        var size = PrimitiveSize(p);
        if (size == 0 || p is NrbfPrimitive.Null or NrbfPrimitive.String) throw new NrbfFormatException("bad primitive type " + (byte)p);
        if ((long)length * size > Remaining) throw new NrbfFormatException("array longer than the stream");
        Spend(length);
        var items = new object?[length];
        for (int i = 0; i < length; i++) items[i] = ReadPrimitive(p);
        return items;
    }

    private object ReadPrimitive(NrbfPrimitive p)
    {
        switch (p)
        {
            case NrbfPrimitive.Boolean: return ReadByte() != 0;
            case NrbfPrimitive.Byte: return ReadByte();
            case NrbfPrimitive.SByte: return (sbyte)ReadByte();
            case NrbfPrimitive.Int16: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
            case NrbfPrimitive.UInt16: return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            case NrbfPrimitive.Int32: return ReadInt32();
            case NrbfPrimitive.UInt32: return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            case NrbfPrimitive.Int64: return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
            case NrbfPrimitive.UInt64: return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
            case NrbfPrimitive.Single: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            case NrbfPrimitive.Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            case NrbfPrimitive.TimeSpan: return new TimeSpan(BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
            case NrbfPrimitive.DateTime:
            {
                var raw = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                var ticks = (long)(raw & 0x3FFF_FFFF_FFFF_FFFFUL);
                if (ticks > System.DateTime.MaxValue.Ticks) throw new NrbfFormatException("date out of range");
                var kind = (int)(raw >> 62);
                // Kind 3 marks a local time in an ambiguous hour; it is still local.
                return new DateTime(ticks, kind switch { 1 => DateTimeKind.Utc, 0 => DateTimeKind.Unspecified, _ => DateTimeKind.Local });
            }
            case NrbfPrimitive.Char:
            {
                var first = ReadByte();
                var n = first < 0x80 ? 1 : first < 0xE0 ? 2 : first < 0xF0 ? 3 : 4;
                _pos--;
                var s = Encoding.UTF8.GetString(Take(n));
                return s.Length > 0 ? s[0] : '\0';
            }
            case NrbfPrimitive.Decimal:
            {
                var s = ReadString();
                if (!decimal.TryParse(s, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var d))
                    throw new NrbfFormatException("bad decimal");
                return d;
            }
            default:
                throw new NrbfFormatException("bad primitive type " + (byte)p);
        }
    }

    private byte ReadByte()
    {
        if (_pos >= _data.Length) throw new NrbfFormatException("stream cut short");
        return _data[_pos++];
    }

    private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A non-negative count whose items take at least minBytes each of what is left.</summary>
    private int ReadCount(int minBytes)
    {
        var n = ReadInt32();
        if (n < 0) throw new NrbfFormatException("negative count");
        if ((long)n * minBytes > Remaining) throw new NrbfFormatException("count " + n + " exceeds the stream");
        return n;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > Remaining) throw new NrbfFormatException("stream cut short");
        var s = _data.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    private string ReadString()
    {
        // 7-bit variable-length count of at most five bytes.
        uint len = 0;
        int shift = 0;
        for (int i = 0; ; i++)
        {
            if (i == 5) throw new NrbfFormatException("bad string length");
            var b = ReadByte();
            len |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (len > (uint)Remaining) throw new NrbfFormatException("string longer than the stream");
        Spend(len);
        return len == 0 ? "" : Encoding.UTF8.GetString(Take((int)len));
    }

    private void Spend(long n)
    {
        _budget -= n;
        if (_budget < 0) throw new NrbfFormatException("stream asks for more memory than its size allows");
    }
}
