using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Gravelhorn.Nrbf;

/// <summary>
/// Member slots of every record of one stream, in two big arrays handed out in order. A slot holds an object (a
/// string, an array, a boxed odd primitive), an inline or referenced class record (its layout, and its slots'
/// offset in the bits), a reference (a marker, and the id in the bits), or a primitive's raw bits. A save holds
/// hundreds of thousands of small records: this keeps reading them nearly free of per-record objects. The arrays
/// come from the shared pools and go back when the graph is disposed.
/// </summary>
internal sealed class NrbfStore : IDisposable
{
    public ulong[] Bits;
    public object?[] Objs;
    public readonly Dictionary<int, string> Libraries = new();
    private int _used;
    private object?[]? _built;

    public NrbfStore(int capacity)
    {
        Bits = ArrayPool<ulong>.Shared.Rent(Math.Max(capacity, 16));
        Objs = RentClear(Bits.Length);
    }

    /// <summary>A pooled array of nothing but nulls: other users of the pool may give arrays back uncleared.</summary>
    internal static object?[] RentClear(int size)
    {
        var a = ArrayPool<object?>.Shared.Rent(size);
        a.AsSpan().Clear();
        return a;
    }

    /// <summary>Marks a slot that refers to a record by id (in its bits).</summary>
    public static readonly object RefMarker = new();

    /// <summary>Slots for n members; at least one, so every record has an offset of its own.</summary>
    public int Take(int n)
    {
        n = Math.Max(n, 1);
        if (_used + n > Bits.Length) Grow(n);
        var at = _used;
        _used += n;
        return at;
    }

    private void Grow(int n)
    {
        var size = Math.Max(Bits.Length * 2L, (long)_used + n);
        if (size > Array.MaxLength) throw new NrbfFormatException("too many members");
        var bits = ArrayPool<ulong>.Shared.Rent((int)size);
        var objs = RentClear((int)size);
        Bits.AsSpan(0, _used).CopyTo(bits);
        Objs.AsSpan(0, _used).CopyTo(objs);
        Return();
        Bits = bits;
        Objs = objs;
    }

    /// <summary>Slots handed out so far.</summary>
    public int Used => _used;

    /// <summary>What a reader built from the record at that offset; one slot per record, none until asked.</summary>
    public ref object? Built(int at)
    {
        _built ??= RentClear(Math.Max(_used, 16));
        if (_built.Length < _used) throw new InvalidOperationException("built slots are asked for while the stream is read");
        return ref _built[at];
    }

    private void Return()
    {
        // Slots that were never handed out hold nothing of this stream: only the used part needs clearing.
        Objs.AsSpan(0, Math.Min(_used, Objs.Length)).Clear();
        if (Objs.Length > 0) ArrayPool<object?>.Shared.Return(Objs);
        if (Bits.Length > 0) ArrayPool<ulong>.Shared.Return(Bits);
        Objs = [];
        Bits = [];
    }

    public void Dispose()
    {
        Return();
        if (_built != null)
        {
            _built.AsSpan(0, Math.Min(_used, _built.Length)).Clear();
            ArrayPool<object?>.Shared.Return(_built);
            _built = null;
        }
        _used = 0;
    }

    /// <summary>The boxed view of a slot: a class record as <see cref="NrbfClass"/>, a reference as <see cref="NrbfReference"/>.</summary>
    public object? View(object? obj, ulong bits, NrbfMemberType declared)
    {
        if (obj is NrbfClassLayout layout) return new NrbfClass(this, layout, (int)bits);
        if (ReferenceEquals(obj, RefMarker)) return new NrbfReference((int)bits);
        if (obj == null && declared.Kind == NrbfBinaryType.Primitive) return NrbfReader.Box(declared.Primitive, bits);
        return obj;
    }
}

/// <summary>A class record, as read: its metadata and one value per member. A light view: copying it copies nothing.</summary>
public readonly struct NrbfClass
{
    internal readonly NrbfStore Store;
    internal readonly int At;
    public NrbfClassLayout Layout { get; }

    internal NrbfClass(NrbfStore store, NrbfClassLayout layout, int at)
    {
        Store = store; Layout = layout; At = at;
    }

    public string Name => Layout.Name;
    public int Count => Layout.MemberNames.Length;
    /// <summary>Library name of a game class, null for the platform's own classes.</summary>
    public string? Library => Layout.IsSystem ? null : Store.Libraries.GetValueOrDefault(Layout.LibraryId);

    // Callers keep i below Count.
    internal object? Obj(int i) => Store.Objs[At + i];
    internal ulong Bits(int i) => Store.Bits[At + i];

    /// <summary>
    /// A member's value: a boxed primitive, a string, null, an <see cref="NrbfReference"/>, a boxed
    /// <see cref="NrbfClass"/> or an <see cref="NrbfArray"/>.
    /// </summary>
    public object? GetValue(int i)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
        return Store.View(Obj(i), Bits(i), Layout.MemberTypes[i]);
    }

    /// <summary>The raw bits of a primitive member of the given type, without boxing.</summary>
    internal bool TryBits(int i, NrbfPrimitive p, out ulong bits)
    {
        bits = Bits(i);
        var t = Layout.MemberTypes[i];
        return t.Kind == NrbfBinaryType.Primitive && t.Primitive == p && Obj(i) == null;
    }

    public bool TryGet(string member, out object? value)
    {
        var i = Layout.IndexOf(member);
        value = i < 0 ? null : GetValue(i);
        return i >= 0;
    }

    public override string ToString() => "class " + Name;
}

/// <summary>A single-dimension array, as read.</summary>
public sealed class NrbfArray
{
    internal readonly NrbfStore Store;
    internal readonly int At;
    public int Id { get; }
    public NrbfMemberType ElementType { get; }
    public int Length { get; }

    internal NrbfArray(NrbfStore store, int id, NrbfMemberType elementType, int length)
    {
        Store = store; Id = id; ElementType = elementType; Length = length;
        At = store.Take(length);
    }

    internal object? Obj(int j) => Store.Objs[At + j];
    internal ulong Bits(int j) => Store.Bits[At + j];

    /// <summary>An element, in the same boxed view as <see cref="NrbfClass.GetValue"/>.</summary>
    public object? GetItem(int j)
    {
        if ((uint)j >= (uint)Length) throw new ArgumentOutOfRangeException(nameof(j));
        return Store.View(Obj(j), Bits(j), ElementType);
    }

    public override string ToString() => "array " + ElementType + "[" + Length + "] #" + Id;
}

/// <summary>A member that refers to a record by id.</summary>
public sealed class NrbfReference(int id)
{
    public int Id { get; } = id;
    public override string ToString() => "ref #" + Id;
}

/// <summary>
/// Records by id. Writers number their objects from 1 upwards, so ids up to a bound set by the stream's size sit in
/// two arrays by id; any other id goes to a map. The arrays come from the shared pools.
/// </summary>
internal sealed class NrbfRecords : IDisposable
{
    private object?[] _objs;
    private ulong[] _bits;
    private readonly int _denseLimit;
    private Dictionary<int, (object? obj, ulong bits)>? _sparse;
    public int Count { get; private set; }

    public NrbfRecords(int expected, int denseLimit)
    {
        _denseLimit = Math.Max(denseLimit, 16);
        _objs = NrbfStore.RentClear(Math.Clamp(expected, 16, _denseLimit));
        _bits = ArrayPool<ulong>.Shared.Rent(_objs.Length);
    }

    /// <summary>False when the id is taken already. Records always hold an object (their string, array or layout).</summary>
    public bool TryAdd(int id, object obj, ulong bits)
    {
        if (id < _denseLimit)
        {
            if (id >= _objs.Length) GrowTo(id);
            if (_objs[id] != null) return false;
            _objs[id] = obj;
            _bits[id] = bits;
        }
        else if (!(_sparse ??= new()).TryAdd(id, (obj, bits))) return false;
        Count++;
        return true;
    }

    public bool TryGet(int id, out object? obj, out ulong bits)
    {
        // The pool may hand out arrays longer than the bound: ids at or past it live in the map whatever the length.
        if ((uint)id < (uint)_denseLimit)
        {
            if (id < _objs.Length)
            {
                obj = _objs[id];
                bits = _bits[id];
                return obj != null;
            }
        }
        else if (_sparse != null && _sparse.TryGetValue(id, out var r))
        {
            (obj, bits) = r;
            return true;
        }
        obj = null;
        bits = 0;
        return false;
    }

    private void GrowTo(int id)
    {
        var size = (int)Math.Min(Math.Max(_objs.Length * 2L, id + 1L), _denseLimit);
        var objs = NrbfStore.RentClear(size);
        var bits = ArrayPool<ulong>.Shared.Rent(objs.Length);
        _objs.AsSpan().CopyTo(objs);
        _bits.AsSpan().CopyTo(bits);
        Return();
        _objs = objs;
        _bits = bits;
    }

    private void Return()
    {
        if (_objs.Length > 0)
        {
            _objs.AsSpan().Clear();
            ArrayPool<object?>.Shared.Return(_objs);
        }
        if (_bits.Length > 0) ArrayPool<ulong>.Shared.Return(_bits);
        _objs = [];
        _bits = [];
    }

    public void Dispose()
    {
        Return();
        _sparse = null;
    }
}

/// <summary>
/// The records of one stream, by id, and its root. Disposing gives its arrays back to the shared pools: no view of
/// its records may be used afterwards.
/// </summary>
public sealed class NrbfGraph : IDisposable
{
    private readonly NrbfRecords _records;
    private readonly NrbfStore _store;
    public int RootId { get; }

    internal NrbfGraph(int rootId, NrbfRecords records, NrbfStore store)
    {
        RootId = rootId; _records = records; _store = store;
    }

    public int RecordCount => _records.Count;

    /// <summary>The root record in the boxed view.</summary>
    public object? Root => _records.TryGet(RootId, out var obj, out var bits) ? _store.View(obj, bits, NrbfMemberType.Object)
        : throw new NrbfFormatException("the root object #" + RootId + " is missing");

    public void Dispose()
    {
        _records.Dispose();
        _store.Dispose();
    }

    private (object? obj, ulong bits) Follow(object? obj, ulong bits)
    {
        if (!ReferenceEquals(obj, NrbfStore.RefMarker)) return (obj, bits);
        return _records.TryGet((int)bits, out var o, out var b) ? (o, b) : throw new NrbfFormatException("reference to a missing object #" + (int)bits);
    }

    /// <summary>Member i, with a reference followed: a class record, or else any other value (boxed view).</summary>
    public bool TryClass(in NrbfClass owner, int i, out NrbfClass c, out object? other)
    {
        var (obj, bits) = Follow(owner.Obj(i), owner.Bits(i));
        return Split(obj, bits, owner.Layout.MemberTypes[i], out c, out other);
    }

    /// <summary>Element j, with a reference followed: a class record, or else any other value (boxed view).</summary>
    public bool TryClass(NrbfArray a, int j, out NrbfClass c, out object? other)
    {
        var (obj, bits) = Follow(a.Obj(j), a.Bits(j));
        return Split(obj, bits, a.ElementType, out c, out other);
    }

    private bool Split(object? obj, ulong bits, NrbfMemberType declared, out NrbfClass c, out object? other)
    {
        if (obj is NrbfClassLayout layout) { c = new NrbfClass(_store, layout, (int)bits); other = null; return true; }
        c = default;
        other = _store.View(obj, bits, declared);
        return false;
    }

    /// <summary>Member i with a reference followed, in the boxed view.</summary>
    public object? Resolve(in NrbfClass owner, int i)
    {
        var (obj, bits) = Follow(owner.Obj(i), owner.Bits(i));
        return _store.View(obj, bits, owner.Layout.MemberTypes[i]);
    }

    /// <summary>Member and element slots of the whole stream: a bound on what building its objects may cost.</summary>
    public int SlotCount => _store.Used;

    /// <summary>
    /// A slot for the object a reader builds from this record. Several references to one record give one object:
    /// the reader builds it at the first and hands out the same instance at the others.
    /// </summary>
    internal ref object? Built(in NrbfClass c) => ref c.Store.Built(c.At);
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
    private readonly int _end;
    private int _pos;
    private long _budget;
    private readonly NrbfRecords _records;
    private readonly NrbfStore _store;
    private readonly Dictionary<int, NrbfClassLayout> _layouts = new();
    private readonly Frame[] _frames = new Frame[MaxDepth];
    private int _depth;

    /// <summary>A record whose member (or element) slots are being filled.</summary>
    private struct Frame
    {
        public int At;
        public int Count;
        public NrbfMemberType[]? MemberTypes;
        public NrbfMemberType ElementType;
        public int Index;
        public int PendingNulls;
        public bool IsArray => MemberTypes == null;
    }

    private NrbfReader(byte[] data, int length)
    {
        if ((uint)length > (uint)data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _data = data;
        _end = length;
        // Each value costs at least one byte of input; runs of nulls are the only way to get more slots than bytes.
        _budget = length * 4L + 4096;
        // Sized for a typical save up front, so that neither regrows much. Every record with an id takes five bytes
        // or more, so a stream of sequential ids keeps them all below a fifth of its length.
        _records = new NrbfRecords(length / 24, length / 5 + 64);
        _store = new NrbfStore(Math.Min(length / 8, 1 << 22));
    }

    public static NrbfGraph Read(byte[] data) => Read(data, data.Length);

    /// <summary>Reads the first <paramref name="length"/> bytes of data; dispose the graph once its records are read.</summary>
    public static NrbfGraph Read(byte[] data, int length)
    {
        var reader = new NrbfReader(data, length);
        try { return reader.Run(); }
        catch
        {
            reader._records.Dispose();
            reader._store.Dispose();
            throw;
        }
    }

    private int Remaining => _end - _pos;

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
            if (_depth == 0)
            {
                var t = ReadByte();
                if (t == (byte)NrbfRecordType.MessageEnd) break;
                if (t == (byte)NrbfRecordType.BinaryLibrary) { ReadLibrary(); continue; }
                var (obj, _) = ReadRecord(t);
                if (obj is not (NrbfClassLayout or NrbfArray or string)) throw new NrbfFormatException("unexpected record " + t + " at the top level");
                continue;
            }

            // A slot of a fixed array: pushes above it never move it.
            ref var f = ref _frames[_depth - 1];
            if (f.Index == f.Count)
            {
                if (f.PendingNulls > 0) throw new NrbfFormatException("null run overflows its array");
                _frames[--_depth] = default;
                continue;
            }
            if (f.PendingNulls > 0)
            {
                var n = Math.Min(f.PendingNulls, f.Count - f.Index);
                f.Index += n; // slots are null already
                f.PendingNulls -= n;
                continue;
            }
            var type = f.IsArray ? f.ElementType : f.MemberTypes![f.Index];
            if (type.Kind == NrbfBinaryType.Primitive)
            {
                var at = f.At + f.Index++;
                if (TryReadBits(type.Primitive, out var bits)) _store.Bits[at] = bits;
                else _store.Objs[at] = ReadPrimitive(type.Primitive);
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
                    if (f.IsArray == false) throw new NrbfFormatException("null run inside a class record");
                    var count = rt == (byte)NrbfRecordType.ObjectNullMultiple256 ? ReadByte() : ReadInt32();
                    if (count < 1 || count > f.Count - f.Index) throw new NrbfFormatException("bad null run " + count);
                    f.PendingNulls = count;
                    continue;
                }
            }
            // Claim the slot first: the record may push its own frame, and may move the slot arrays as they grow.
            var slot = f.At + f.Index++;
            var (o, b) = ReadRecord(rt);
            _store.Objs[slot] = o;
            _store.Bits[slot] = b;
        }

        if (_pos != _end) { /* trailing bytes after the end record are ignored, as the platform does */ }
        return new NrbfGraph(rootId, _records, _store);
    }

    /// <summary>Reads one record; gives its slot value. Class and array records with values push a frame.</summary>
    private (object? obj, ulong bits) ReadRecord(byte t)
    {
        switch ((NrbfRecordType)t)
        {
            case NrbfRecordType.ObjectNull:
                return (null, 0);
            case NrbfRecordType.MemberReference:
            {
                var id = ReadInt32();
                if (id == 0) throw new NrbfFormatException("reference to id 0");
                return (NrbfStore.RefMarker, (uint)id);
            }
            case NrbfRecordType.BinaryObjectString:
            {
                var id = ReadInt32();
                var s = ReadString();
                Register(id, s, 0);
                return (s, 0);
            }
            case NrbfRecordType.MemberPrimitiveTyped:
            {
                var p = (NrbfPrimitive)ReadByte();
                return (ReadPrimitive(p), 0);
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
                if (!system && !_store.Libraries.ContainsKey(libraryId)) throw new NrbfFormatException("library #" + libraryId + " is missing");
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
                if (elementType.Kind == NrbfBinaryType.Primitive) return PrimitiveArray(id, elementType.Primitive, length);
                return StartArray(id, elementType, length);
            }
            case NrbfRecordType.ArraySinglePrimitive:
            {
                var id = ReadInt32();
                var length = ReadCount(1);
                var p = (NrbfPrimitive)ReadByte();
                return PrimitiveArray(id, p, length);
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

    private (object?, ulong) StartClass(int id, NrbfClassLayout layout)
    {
        var count = layout.MemberNames.Length;
        // Every member value takes at least one byte, so this bounds what metadata referred to again can cost.
        if (count > Remaining) throw new NrbfFormatException("class record longer than the stream");
        Spend(count + 1);
        var at = _store.Take(count);
        Register(id, layout, (ulong)at);
        if (count > 0) Push(new Frame { At = at, Count = count, MemberTypes = layout.MemberTypes });
        return (layout, (ulong)at);
    }

    private (object?, ulong) StartArray(int id, NrbfMemberType elementType, int length)
    {
        Spend(length + 1);
        var a = new NrbfArray(_store, id, elementType, length);
        Register(id, a, 0);
        if (length > 0) Push(new Frame { At = a.At, Count = length, ElementType = elementType });
        return (a, 0);
    }

    private (object?, ulong) PrimitiveArray(int id, NrbfPrimitive p, int length)
    {
        var size = PrimitiveSize(p);
        if (size == 0 || p is NrbfPrimitive.Null or NrbfPrimitive.String) throw new NrbfFormatException("bad primitive type " + (byte)p);
        if ((long)length * size > Remaining) throw new NrbfFormatException("array longer than the stream");
        Spend(length + 1);
        var a = new NrbfArray(_store, id, NrbfMemberType.Of(p), length);
        Register(id, a, 0);
        for (int j = 0; j < length; j++)
        {
            if (TryReadBits(p, out var bits)) _store.Bits[a.At + j] = bits;
            else _store.Objs[a.At + j] = ReadPrimitive(p);
        }
        return (a, 0);
    }

    private void Push(Frame f)
    {
        if (_depth >= MaxDepth) throw new NrbfFormatException("records nested too deeply");
        _frames[_depth++] = f;
    }

    private void Register(int id, object record, ulong bits)
    {
        // Inline value records carry negative ids that nothing refers to; only their metadata is reused.
        if (id <= 0) return;
        if (!_records.TryAdd(id, record, bits)) throw new NrbfFormatException("duplicate object id " + id);
    }

    private void ReadLibrary()
    {
        var id = ReadInt32();
        var name = ReadString();
        if (!_store.Libraries.TryAdd(id, name)) throw new NrbfFormatException("duplicate library id " + id);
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

    /// <summary>Reads a fixed-size primitive as its raw bits; false (nothing read) for the variable-size ones.</summary>
    private bool TryReadBits(NrbfPrimitive p, out ulong bits)
    {
        switch (p)
        {
            case NrbfPrimitive.Boolean: case NrbfPrimitive.Byte: case NrbfPrimitive.SByte:
                bits = ReadByte(); return true;
            case NrbfPrimitive.Int16: case NrbfPrimitive.UInt16:
                bits = BinaryPrimitives.ReadUInt16LittleEndian(Take(2)); return true;
            case NrbfPrimitive.Int32: case NrbfPrimitive.UInt32: case NrbfPrimitive.Single:
                bits = BinaryPrimitives.ReadUInt32LittleEndian(Take(4)); return true;
            case NrbfPrimitive.DateTime:
                bits = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                if ((long)(bits & 0x3FFF_FFFF_FFFF_FFFFUL) > System.DateTime.MaxValue.Ticks) throw new NrbfFormatException("date out of range");
                return true;
            case NrbfPrimitive.Int64: case NrbfPrimitive.UInt64: case NrbfPrimitive.Double: case NrbfPrimitive.TimeSpan:
                bits = BinaryPrimitives.ReadUInt64LittleEndian(Take(8)); return true;
            default:
                bits = 0; return false;
        }
    }

    /// <summary>The boxed value of raw bits read by <see cref="TryReadBits"/>.</summary>
    internal static object Box(NrbfPrimitive p, ulong bits) => p switch
    {
        NrbfPrimitive.Boolean => bits != 0 ? True : False,
        NrbfPrimitive.Byte => (byte)bits,
        NrbfPrimitive.SByte => (sbyte)(byte)bits,
        NrbfPrimitive.Int16 => (short)(ushort)bits,
        NrbfPrimitive.UInt16 => (ushort)bits,
        NrbfPrimitive.Int32 => (int)(uint)bits,
        NrbfPrimitive.UInt32 => (uint)bits,
        NrbfPrimitive.Single => BitConverter.UInt32BitsToSingle((uint)bits),
        NrbfPrimitive.Int64 => (long)bits,
        NrbfPrimitive.UInt64 => bits,
        NrbfPrimitive.Double => BitConverter.UInt64BitsToDouble(bits),
        NrbfPrimitive.TimeSpan => new TimeSpan((long)bits),
        NrbfPrimitive.DateTime => ToDateTime(bits),
        _ => throw new NrbfFormatException("bad primitive type " + (byte)p),
    };

    internal static DateTime ToDateTime(ulong raw)
    {
        var ticks = (long)(raw & 0x3FFF_FFFF_FFFF_FFFFUL);
        if (ticks > System.DateTime.MaxValue.Ticks) throw new NrbfFormatException("date out of range");
        // Kind 3 marks a local time in an ambiguous hour; it is still local.
        return new DateTime(ticks, (int)(raw >> 62) switch { 1 => DateTimeKind.Utc, 0 => DateTimeKind.Unspecified, _ => DateTimeKind.Local });
    }

    private static readonly object True = true, False = false;
    private static readonly object[] SmallInts = Enumerable.Range(-1, 258).Select(i => (object)i).ToArray();

    private object ReadPrimitive(NrbfPrimitive p)
    {
        switch (p)
        {
            case NrbfPrimitive.Boolean: return ReadByte() != 0 ? True : False;
            case NrbfPrimitive.Byte: return ReadByte();
            case NrbfPrimitive.SByte: return (sbyte)ReadByte();
            case NrbfPrimitive.Int16: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
            case NrbfPrimitive.UInt16: return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            case NrbfPrimitive.Int32:
            {
                var v = ReadInt32();
                return (uint)(v + 1) < (uint)SmallInts.Length ? SmallInts[v + 1] : v;
            }
            case NrbfPrimitive.UInt32: return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            case NrbfPrimitive.Int64: return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
            case NrbfPrimitive.UInt64: return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
            case NrbfPrimitive.Single: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            case NrbfPrimitive.Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            case NrbfPrimitive.TimeSpan: return new TimeSpan(BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
            case NrbfPrimitive.DateTime: return ToDateTime(BinaryPrimitives.ReadUInt64LittleEndian(Take(8)));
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
        if (_pos >= _end) throw new NrbfFormatException("stream cut short");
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
