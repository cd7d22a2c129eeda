using System.Reflection;
using System.Runtime.CompilerServices;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>What a record body needs of the codec of each of its fields, whatever the field's type.</summary>
internal interface ICodec
{
    NrbfMemberType MemberType { get; }
    /// <summary>"[Name, Library]" as the type appears inside a generic type name.</summary>
    string TypeArg { get; }
    string ComparerName { get; }
    /// <summary>The value of a member the file lacks, boxed.</summary>
    object? MissingValue { get; }
    /// <summary>A method of <see cref="NrbfWriter"/> that writes the value itself, for a primitive; else none.</summary>
    MethodInfo? OutWriter { get; }
    /// <summary>A method of <see cref="SaveReader"/> (record, member index) that reads the value, for a primitive; else none.</summary>
    MethodInfo? OwnReader { get; }
}

/// <summary>How one kind of value is written and read. Each kind has one instance, shared by every field of it.</summary>
internal abstract class Codec<T> : ICodec
{
    public abstract NrbfMemberType MemberType { get; }
    public abstract string TypeArg { get; }
    public abstract void Write(SaveWriter w, T value);
    /// <summary>The value of member i of a record.</summary>
    public abstract T Read(SaveReader r, in NrbfClass c, int i);
    /// <summary>Value of a member the file lacks.</summary>
    public virtual T Missing => default!;
    public virtual string ComparerName => NrbfNames.Generic(NrbfNames.GenericComparer, TypeArg);

    public object? MissingValue => Missing;
    public virtual MethodInfo? OutWriter => null;
    public virtual MethodInfo? OwnReader => null;

    protected static MethodInfo OutMethod(string name) => typeof(NrbfWriter).GetMethod(name, [typeof(T)])!;
    protected static MethodInfo ReaderMethod(string name) => typeof(SaveReader).GetMethod(name)!;
}

internal sealed class Int32Codec : Codec<int>
{
    public static readonly Int32Codec I = new();
    public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.Int32);
    public override string TypeArg { get; } = NrbfNames.SystemArg("System.Int32");
    public override void Write(SaveWriter w, int value) => w.Out.Int32(value);
    public override int Read(SaveReader r, in NrbfClass c, int i) => r.Int32(c, i);
    public override MethodInfo OutWriter { get; } = OutMethod(nameof(NrbfWriter.Int32));
    public override MethodInfo OwnReader { get; } = ReaderMethod(nameof(SaveReader.Int32));
}

internal sealed class SingleCodec : Codec<float>
{
    public static readonly SingleCodec I = new();
    public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.Single);
    public override string TypeArg { get; } = NrbfNames.SystemArg("System.Single");
    public override void Write(SaveWriter w, float value) => w.Out.Single(value);
    public override float Read(SaveReader r, in NrbfClass c, int i) => r.Single(c, i);
    public override MethodInfo OutWriter { get; } = OutMethod(nameof(NrbfWriter.Single));
    public override MethodInfo OwnReader { get; } = ReaderMethod(nameof(SaveReader.Single));
}

internal sealed class BooleanCodec : Codec<bool>
{
    public static readonly BooleanCodec I = new();
    public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.Boolean);
    public override string TypeArg { get; } = NrbfNames.SystemArg("System.Boolean");
    public override void Write(SaveWriter w, bool value) => w.Out.Boolean(value);
    public override bool Read(SaveReader r, in NrbfClass c, int i) => r.Boolean(c, i);
    public override MethodInfo OutWriter { get; } = OutMethod(nameof(NrbfWriter.Boolean));
    public override MethodInfo OwnReader { get; } = ReaderMethod(nameof(SaveReader.Boolean));
}

internal sealed class DateTimeCodec : Codec<DateTime>
{
    public static readonly DateTimeCodec I = new();
    public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.DateTime);
    public override string TypeArg { get; } = NrbfNames.SystemArg("System.DateTime");
    public override void Write(SaveWriter w, DateTime value) => w.Out.DateTime(value);
    public override DateTime Read(SaveReader r, in NrbfClass c, int i)
    {
        if (c.TryBits(i, NrbfPrimitive.DateTime, out var b)) return NrbfReader.ToDateTime(b);
        var v = r.Graph.Resolve(c, i);
        return v is DateTime x ? x : throw SaveFormat.Bad("a DateTime", v);
    }
}

internal sealed class StringCodec : Codec<string>
{
    public static readonly StringCodec I = new();
    public override NrbfMemberType MemberType => NrbfMemberType.String;
    public override string TypeArg { get; } = NrbfNames.SystemArg("System.String");
    public override void Write(SaveWriter w, string value) => w.Out.String(value);
    public override string Read(SaveReader r, in NrbfClass c, int i) => r.String(c, i);
    public override string Missing => "";
    public override MethodInfo OutWriter { get; } = OutMethod(nameof(NrbfWriter.String));
    public override MethodInfo OwnReader { get; } = ReaderMethod(nameof(SaveReader.String));
}

/// <summary>An enumeration: an inline one-member record holding the number.</summary>
internal sealed class EnumCodec<E> : Codec<E> where E : struct, Enum
{
    private readonly string _name = SaveFormat.Namespace + typeof(E).Name;
    private readonly NrbfClassLayout _layout;
    public override NrbfMemberType MemberType { get; }
    public override string TypeArg { get; }
    public override string ComparerName { get; }

    public EnumCodec()
    {
        if (Enum.GetUnderlyingType(typeof(E)) != typeof(int)) throw new InvalidOperationException("the saved enumeration " + typeof(E).Name + " is not a 32-bit int");
        _layout = new NrbfClassLayout(_name, SaveFormat.LibraryId, ["value__"], [NrbfMemberType.Of(NrbfPrimitive.Int32)]);
        MemberType = NrbfMemberType.Class(_name, SaveFormat.LibraryId);
        TypeArg = NrbfNames.UserArg(_name, SaveFormat.GameLibrary);
        ComparerName = NrbfNames.Generic(NrbfNames.EnumComparer, TypeArg);
    }

    public override void Write(SaveWriter w, E value)
    {
        w.Out.BeginClass(w.Out.NewValueId(), _layout);
        w.Out.Int32(Unsafe.As<E, int>(ref value));
    }

    public override E Read(SaveReader r, in NrbfClass c, int i)
    {
        int n;
        if (r.Graph.TryClass(c, i, out var e, out var other))
        {
            var vi = e.Name == _name ? e.Layout.IndexOf("value__") : -1;
            if (vi < 0) throw SaveFormat.Bad(_name, e);
            n = r.Int32(e, vi);
        }
        else if (other is int k) n = k; // a plain number is also a fair spelling
        else throw SaveFormat.Bad(_name, other);
        return Unsafe.As<int, E>(ref n);
    }
}

/// <summary>A value type of the game (a position, a rotation): an inline record of its fields.</summary>
internal sealed class ValueRecordCodec<T> : Codec<T>, IRecordCodec where T : struct
{
    private readonly string _name = SaveFormat.Namespace + typeof(T).Name;
    private RecordBody<T> _body = null!;
    public override NrbfMemberType MemberType { get; }
    public override string TypeArg { get; }

    public ValueRecordCodec()
    {
        MemberType = NrbfMemberType.Class(_name, SaveFormat.LibraryId);
        TypeArg = NrbfNames.UserArg(_name, SaveFormat.GameLibrary);
    }

    public void Build() => _body = new RecordBody<T>(_name);

    public override void Write(SaveWriter w, T value)
    {
        w.Out.BeginClass(w.Out.NewValueId(), _body.Layout);
        _body.WriteFields(w, value);
    }

    public override T Read(SaveReader r, in NrbfClass c, int i) => _body.ReadFields(r, r.Inline(c, i, _name));
}

/// <summary>A class of the game: written by reference, its fields as members; several references give one object.</summary>
internal sealed class ClassCodec<T> : Codec<T>, IRecordCodec, IBodyWriter where T : class
{
    private readonly string _name = SaveFormat.Namespace + typeof(T).Name;
    private RecordBody<T> _body = null!;
    public override NrbfMemberType MemberType { get; }
    public override string TypeArg { get; }

    public ClassCodec()
    {
        MemberType = NrbfMemberType.Class(_name, SaveFormat.LibraryId);
        TypeArg = NrbfNames.UserArg(_name, SaveFormat.GameLibrary);
    }

    public string Name => _name;

    public void Build() => _body = new RecordBody<T>(_name);

    public override void Write(SaveWriter w, T value)
    {
        if (value is null) w.Out.Null();
        else w.Out.Reference(w.Enqueue(value, this));
    }

    public void WriteBody(SaveWriter w, object obj, int id)
    {
        w.Out.BeginClass(id, _body.Layout);
        _body.WriteFields(w, (T)obj);
    }

    public override T Read(SaveReader r, in NrbfClass owner, int i)
    {
        if (!r.Graph.TryClass(owner, i, out var c, out var other))
        {
            if (other == null) return null!; // a none in the file; maps drop such entries
            throw SaveFormat.Bad(_name, other);
        }
        if (c.Name != _name) throw SaveFormat.Bad(_name, c);
        return r.TryBuilt<T>(c, out var built) ? built : r.Keep(c, ReadObject(r, c));
    }

    /// <summary>
    /// The object of a record. No constructor runs: members the file lacks take the neutral values of an older
    /// build's file (none for maps and objects, 0, "" for strings) for the repair pass.
    /// </summary>
    public T ReadObject(SaveReader r, in NrbfClass c) => _body.ReadFields(r, c);
}

/// <summary>
/// A map as the platform's generic hash map writes itself. "HashSize" mirrors the map's own bucket count, so a map
/// that never held an entry is written without pairs and one that was emptied with an empty pair array.
/// </summary>
internal sealed class MapCodec<K, V> : Codec<Dictionary<K, V>?>, IBodyWriter where K : notnull
{
    private readonly Codec<K> _key;
    private readonly Codec<V> _value;
    private readonly bool _dropNullValues;
    private readonly NrbfClassLayout _emptyLayout, _fullLayout, _pairLayout;
    private readonly NrbfMemberType _pairType;
    private readonly PairsWriter _pairs;
    private readonly SharedComparer _comparer;
    public override NrbfMemberType MemberType { get; }
    public override string TypeArg { get; }

    public MapCodec(Codec<K> key, Codec<V> value)
    {
        _key = key; _value = value;
        _dropNullValues = !typeof(V).IsValueType && typeof(V) != typeof(string);
        var args = new[] { key.TypeArg, value.TypeArg };
        var name = NrbfNames.Generic(NrbfNames.Dictionary, args);
        var pairName = NrbfNames.Generic(NrbfNames.KeyValuePair, args);
        _comparer = SharedComparer.Of(key.ComparerName);
        MemberType = NrbfMemberType.SystemClass(name);
        TypeArg = NrbfNames.SystemArg(name);
        var i32 = NrbfMemberType.Of(NrbfPrimitive.Int32);
        var cmp = NrbfMemberType.SystemClass(key.ComparerName);
        _emptyLayout = new NrbfClassLayout(name, -1, ["Version", "Comparer", "HashSize"], [i32, cmp, i32]);
        _fullLayout = new NrbfClassLayout(name, -1, ["Version", "Comparer", "HashSize", "KeyValuePairs"],
            [i32, cmp, i32, NrbfMemberType.SystemClass(pairName + "[]")]);
        _pairType = NrbfMemberType.SystemClass(pairName);
        _pairLayout = new NrbfClassLayout(pairName, -1, ["key", "value"], [key.MemberType, value.MemberType]);
        _pairs = new PairsWriter(this);
    }

    public override void Write(SaveWriter w, Dictionary<K, V>? value)
    {
        if (value == null) w.Out.Null();
        else w.Out.Reference(w.Enqueue(value, this));
    }

    public void WriteBody(SaveWriter w, object obj, int id)
    {
        var map = (Dictionary<K, V>)obj;
        // The bucket count without growing the map: 0 exactly when it never held an entry.
        var hashSize = map.EnsureCapacity(0);
        if (hashSize < map.Count) hashSize = map.Count;
        w.Out.BeginClass(id, hashSize == 0 ? _emptyLayout : _fullLayout);
        w.Out.Int32(map.Count);
        w.Out.Reference(w.Comparer(_comparer));
        w.Out.Int32(hashSize);
        // The pair array belongs to this map alone: a fresh id, queued behind the objects already waiting.
        if (hashSize != 0) w.Out.Reference(w.EnqueueNew(map, _pairs));
    }

    private sealed class PairsWriter(MapCodec<K, V> m) : IBodyWriter
    {
        public void WriteBody(SaveWriter w, object obj, int id)
        {
            var map = (Dictionary<K, V>)obj;
            var o = w.Out;
            o.BeginArray(id, map.Count, m._pairType);
            foreach (var kv in map)
            {
                o.BeginClass(o.NewValueId(), m._pairLayout);
                m._key.Write(w, kv.Key);
                m._value.Write(w, kv.Value);
            }
        }
    }

    public override Dictionary<K, V>? Read(SaveReader r, in NrbfClass owner, int i)
    {
        if (!r.Graph.TryClass(owner, i, out var c, out var other))
        {
            if (other == null) return null;
            throw SaveFormat.Bad("a map", other);
        }
        if (!NrbfNames.IsDefinition(c.Name, NrbfNames.Dictionary)) throw SaveFormat.Bad("a map", c);
        return r.TryBuilt<Dictionary<K, V>>(c, out var built) ? built : r.Keep(c, ReadMap(r, c));
    }

    private Dictionary<K, V> ReadMap(SaveReader r, in NrbfClass c)
    {
        // Entries come from the pair array whatever "HashSize" says: a writer that got it wrong loses nothing.
        var pi = c.Layout.IndexOf("KeyValuePairs");
        var pairs = pi < 0 ? null : r.Graph.Resolve(c, pi);
        if (pairs == null) return new Dictionary<K, V>();
        if (pairs is not NrbfArray a) throw SaveFormat.Bad("a pair array", pairs);
        r.SpendEntries(a.Length);
        // A map that held entries keeps buckets, so that writing it again keeps its pair array.
        var map = new Dictionary<K, V>(Math.Max(a.Length, 1));
        NrbfClassLayout? pairLayout = null;
        int ki = -1, vi = -1;
        for (int j = 0; j < a.Length; j++)
        {
            if (!r.Graph.TryClass(a, j, out var p, out var notPair)) throw SaveFormat.Bad("a key/value pair", notPair);
            if (!ReferenceEquals(p.Layout, pairLayout))
            {
                if (!NrbfNames.IsDefinition(p.Name, NrbfNames.KeyValuePair)) throw SaveFormat.Bad("a key/value pair", p);
                ki = p.Layout.IndexOf("key");
                if (ki < 0) ki = p.Layout.IndexOf("Key");
                vi = p.Layout.IndexOf("value");
                if (vi < 0) vi = p.Layout.IndexOf("Value");
                if (ki < 0 || vi < 0) throw SaveFormat.Bad("a key/value pair", p);
                pairLayout = p.Layout;
            }
            var key = _key.Read(r, p, ki);
            if (key == null) throw new NrbfFormatException("a map key is null");
            var val = _value.Read(r, p, vi);
            if (val == null && _dropNullValues) continue; // no later pass should meet a missing record
            map[key] = val;
        }
        return map;
    }
}

/// <summary>
/// The comparer object of one comparer type: the platform writes one per stream and every map that uses that
/// type refers to it. Each has a small number of its own, by which a writer keeps its id.
/// </summary>
internal sealed class SharedComparer
{
    private static readonly Dictionary<string, SharedComparer> ByName = new(StringComparer.Ordinal);

    public NrbfClassLayout Layout { get; }
    public int Slot { get; }

    private SharedComparer(string name, int slot)
    {
        Layout = new NrbfClassLayout(name, -1, [], []);
        Slot = slot;
    }

    public static SharedComparer Of(string name)
    {
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var c)) ByName[name] = c = new SharedComparer(name, ByName.Count);
            return c;
        }
    }
}
