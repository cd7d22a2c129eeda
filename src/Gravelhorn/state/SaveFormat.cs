using System.Runtime.CompilerServices;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// Maps the world-state record onto the binary remoting format exactly as the platform's legacy object serializer
/// lays it out: game classes under the game library, maps as the platform's generic hash map with its comparer,
/// hash size and key/value pair array, value types and enumerations inline, objects by reference in breadth-first
/// order. Reading goes through <see cref="NrbfReader"/> and maps only the class names below onto our types.
/// </summary>
public static class SaveFormat
{
    /// <summary>The game library as written in the file; readers accept any library name for the game's classes.</summary>
    public static readonly string GameLibrary = NrbfNames.LibraryName("Gravelhorn");
    internal const int RootId = 1;
    internal const int LibraryId = 2;
    public const string Namespace = "Gravelhorn.";

    /// <summary>The whole record as file bytes.</summary>
    public static byte[] Write(PlayerData data)
    {
        var w = new SaveWriter();
        return w.Write(data);
    }

    /// <summary>Reads file bytes; throws <see cref="NrbfFormatException"/> on any damage or when the root is not a world-state record.</summary>
    public static PlayerData Read(byte[] bytes)
    {
        var graph = NrbfReader.Read(bytes);
        var top = graph.Root;
        if (top is not NrbfClass root || root.Name != Namespace + nameof(PlayerData))
            throw new NrbfFormatException("the root object is not a " + nameof(PlayerData) + " but " + (top is NrbfClass c ? c.Name : top?.GetType().Name ?? "null"));
        var reader = new SaveReader(graph);
        reader.TryBuilt<PlayerData>(root, out _);
        return reader.Keep(root, Schemas.Player.ReadObject(reader, root));
    }

    // ---- codecs --------------------------------------------------------------------------------------------------

    internal abstract class Codec<T>
    {
        public abstract NrbfMemberType MemberType { get; }
        /// <summary>"[Name, Library]" as the type appears inside a generic type name.</summary>
        public abstract string TypeArg { get; }
        public abstract void Write(SaveWriter w, T value);
        /// <summary>The value of member i of a record.</summary>
        public abstract T Read(SaveReader r, in NrbfClass c, int i);
        /// <summary>Value of a member the file lacks.</summary>
        public virtual T Missing => default!;
        public virtual string ComparerName => NrbfNames.Generic(NrbfNames.GenericComparer, TypeArg);
    }

    internal sealed class Int32Codec : Codec<int>
    {
        public static readonly Int32Codec I = new();
        public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.Int32);
        public override string TypeArg { get; } = NrbfNames.SystemArg("System.Int32");
        public override void Write(SaveWriter w, int value) => w.Out.Int32(value);
        public override int Read(SaveReader r, in NrbfClass c, int i) => r.Int32(c, i);
    }

    internal sealed class SingleCodec : Codec<float>
    {
        public static readonly SingleCodec I = new();
        public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.Single);
        public override string TypeArg { get; } = NrbfNames.SystemArg("System.Single");
        public override void Write(SaveWriter w, float value) => w.Out.Single(value);
        public override float Read(SaveReader r, in NrbfClass c, int i) => r.Single(c, i);
    }

    internal sealed class BooleanCodec : Codec<bool>
    {
        public static readonly BooleanCodec I = new();
        public override NrbfMemberType MemberType { get; } = NrbfMemberType.Of(NrbfPrimitive.Boolean);
        public override string TypeArg { get; } = NrbfNames.SystemArg("System.Boolean");
        public override void Write(SaveWriter w, bool value) => w.Out.Boolean(value);
        public override bool Read(SaveReader r, in NrbfClass c, int i)
        {
            if (c.TryBits(i, NrbfPrimitive.Boolean, out var b)) return b != 0;
            var v = r.Graph.Resolve(c, i);
            return v is bool x ? x : throw Bad("a Boolean", v);
        }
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
            return v is DateTime x ? x : throw Bad("a DateTime", v);
        }
    }

    internal sealed class StringCodec : Codec<string>
    {
        public static readonly StringCodec I = new();
        public override NrbfMemberType MemberType => NrbfMemberType.String;
        public override string TypeArg { get; } = NrbfNames.SystemArg("System.String");
        public override void Write(SaveWriter w, string value) => w.Out.String(value);
        public override string Read(SaveReader r, in NrbfClass c, int i)
        {
            var v = r.Graph.Resolve(c, i);
            return v is null or string ? (string)v! : throw Bad("a string", v);
        }
        public override string Missing => "";
    }

    /// <summary>An enumeration: an inline one-member record holding the number.</summary>
    internal sealed class EnumCodec<E> : Codec<E> where E : struct, Enum
    {
        public static readonly EnumCodec<E> I = new();
        private readonly string _name = Namespace + typeof(E).Name;
        private readonly NrbfClassLayout _layout;
        public override NrbfMemberType MemberType { get; }
        public override string TypeArg { get; }
        public override string ComparerName { get; }

        private EnumCodec()
        {
            if (Unsafe.SizeOf<E>() != 4) throw new InvalidOperationException("saved enumerations are 32-bit");
            _layout = new NrbfClassLayout(_name, LibraryId, ["value__"], [NrbfMemberType.Of(NrbfPrimitive.Int32)]);
            MemberType = NrbfMemberType.Class(_name, LibraryId);
            TypeArg = NrbfNames.UserArg(_name, GameLibrary);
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
                if (vi < 0) throw Bad(_name, e);
                n = r.Int32(e, vi);
            }
            else if (other is int k) n = k; // a plain number is also a fair spelling
            else throw Bad(_name, other);
            return Unsafe.As<int, E>(ref n);
        }
    }

    internal sealed class Vector3Codec : Codec<Vector3Data>
    {
        private const string Name = Namespace + nameof(Vector3Data);
        private static readonly NrbfMemberType F = NrbfMemberType.Of(NrbfPrimitive.Single);
        public static readonly Vector3Codec I = new(); // after F, which its layout uses
        private readonly NrbfClassLayout _layout = new(Name, LibraryId, ["x", "y", "z"], [F, F, F]);
        public override NrbfMemberType MemberType { get; } = NrbfMemberType.Class(Name, LibraryId);
        public override string TypeArg { get; } = NrbfNames.UserArg(Name, GameLibrary);

        public override void Write(SaveWriter w, Vector3Data v)
        {
            w.Out.BeginClass(w.Out.NewValueId(), _layout);
            w.Out.Single(v.x); w.Out.Single(v.y); w.Out.Single(v.z);
        }

        public override Vector3Data Read(SaveReader r, in NrbfClass c, int i)
        {
            var v = r.Inline(c, i, Name);
            return new Vector3Data(r.Float(v, "x"), r.Float(v, "y"), r.Float(v, "z"));
        }
    }

    internal sealed class QuaternionCodec : Codec<QuaternionData>
    {
        private const string Name = Namespace + nameof(QuaternionData);
        private static readonly NrbfMemberType F = NrbfMemberType.Of(NrbfPrimitive.Single);
        public static readonly QuaternionCodec I = new(); // after F, which its layout uses
        private readonly NrbfClassLayout _layout = new(Name, LibraryId, ["x", "y", "z", "w"], [F, F, F, F]);
        public override NrbfMemberType MemberType { get; } = NrbfMemberType.Class(Name, LibraryId);
        public override string TypeArg { get; } = NrbfNames.UserArg(Name, GameLibrary);

        public override void Write(SaveWriter w, QuaternionData q)
        {
            w.Out.BeginClass(w.Out.NewValueId(), _layout);
            w.Out.Single(q.x); w.Out.Single(q.y); w.Out.Single(q.z); w.Out.Single(q.w);
        }

        public override QuaternionData Read(SaveReader r, in NrbfClass c, int i)
        {
            var q = r.Inline(c, i, Name);
            return new QuaternionData(r.Float(q, "x"), r.Float(q, "y"), r.Float(q, "z"), r.Float(q, "w"));
        }
    }

    internal interface IBodyWriter
    {
        void WriteBody(SaveWriter w, object obj, int id);
    }

    /// <summary>A game class written by reference: fields in declared order as members.</summary>
    internal sealed class ClassSchema<T> : Codec<T>, IBodyWriter where T : class
    {
        private readonly string _name = Namespace + typeof(T).Name;
        private IField[] _fields = [];
        private NrbfClassLayout _layout = null!;
        private Dictionary<string, int> _index = null!;
        public override NrbfMemberType MemberType { get; }
        public override string TypeArg { get; }

        public interface IField
        {
            string Name { get; }
            NrbfMemberType Type { get; }
            void Write(SaveWriter w, T obj);
            void Read(SaveReader r, T obj, in NrbfClass c, int i);
            void SetMissing(T obj);
        }

        public sealed class Field<V>(string name, Codec<V> codec, Func<T, V> get, Action<T, V> set) : IField
        {
            public string Name => name;
            public NrbfMemberType Type => codec.MemberType;
            public void Write(SaveWriter w, T obj) => codec.Write(w, get(obj));
            public void Read(SaveReader r, T obj, in NrbfClass c, int i) => set(obj, codec.Read(r, c, i));
            public void SetMissing(T obj) => set(obj, codec.Missing);
        }

        public ClassSchema()
        {
            MemberType = NrbfMemberType.Class(_name, LibraryId);
            TypeArg = NrbfNames.UserArg(_name, GameLibrary);
        }

        /// <summary>Set once, after every schema exists (maps of classes refer to each other's schemas).</summary>
        public ClassSchema<T> Fields(params IField[] fields)
        {
            _fields = fields;
            _layout = new NrbfClassLayout(_name, LibraryId, fields.Select(f => f.Name).ToArray(), fields.Select(f => f.Type).ToArray());
            _index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < fields.Length; i++) _index[fields[i].Name] = i;
            return this;
        }

        public Field<V> F<V>(string name, Codec<V> codec, Func<T, V> get, Action<T, V> set) => new(name, codec, get, set);

        public override void Write(SaveWriter w, T value)
        {
            if (value is null) w.Out.Null();
            else w.Out.Reference(w.Enqueue(value, this));
        }

        public void WriteBody(SaveWriter w, object obj, int id)
        {
            var o = (T)obj;
            w.Out.BeginClass(id, _layout);
            foreach (var f in _fields) f.Write(w, o);
        }

        public override T Read(SaveReader r, in NrbfClass owner, int i)
        {
            if (!r.Graph.TryClass(owner, i, out var c, out var other))
            {
                if (other == null) return null!; // a none in the file; maps drop such entries
                throw Bad(_name, other);
            }
            if (c.Name != _name) throw Bad(_name, c);
            return r.TryBuilt<T>(c, out var built) ? built : r.Keep(c, ReadObject(r, c));
        }

        public T ReadObject(SaveReader r, in NrbfClass c)
        {
            // No constructor runs: members the file lacks keep the neutral values of an older build's file.
            var o = (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
            var mapping = MappingOf(c.Layout);
            var map = mapping.Map;
            for (int i = 0; i < map.Length; i++)
            {
                var fi = map[i];
                if (fi >= 0) _fields[fi].Read(r, o, c, i); // -1: a member of a later build
            }
            if (mapping.Missing != null) foreach (var fi in mapping.Missing) _fields[fi].SetMissing(o);
            return o;
        }

        // Records of one class share their metadata: map its member names to fields once. One object, so a
        // reader never sees the map of one layout with the missing list of another.
        private sealed record FieldMapping(NrbfClassLayout Layout, int[] Map, int[]? Missing);
        private FieldMapping? _mapping;

        private FieldMapping MappingOf(NrbfClassLayout layout)
        {
            var m = _mapping;
            if (m != null && ReferenceEquals(m.Layout, layout)) return m;
            var names = layout.MemberNames;
            var map = new int[names.Length];
            var seen = new bool[_fields.Length];
            for (int i = 0; i < names.Length; i++)
            {
                map[i] = _index.TryGetValue(names[i], out var fi) && !seen[fi] ? fi : -1;
                if (map[i] >= 0) seen[fi] = true;
            }
            var missing = new List<int>();
            for (int i = 0; i < seen.Length; i++) if (!seen[i]) missing.Add(i);
            return _mapping = new FieldMapping(layout, map, missing.Count > 0 ? missing.ToArray() : null);
        }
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
        private readonly string _comparer;
        public override NrbfMemberType MemberType { get; }
        public override string TypeArg { get; }

        public MapCodec(Codec<K> key, Codec<V> value)
        {
            _key = key; _value = value;
            _dropNullValues = !typeof(V).IsValueType && typeof(V) != typeof(string);
            var args = new[] { key.TypeArg, value.TypeArg };
            var name = NrbfNames.Generic(NrbfNames.Dictionary, args);
            var pairName = NrbfNames.Generic(NrbfNames.KeyValuePair, args);
            _comparer = key.ComparerName;
            MemberType = NrbfMemberType.SystemClass(name);
            TypeArg = NrbfNames.SystemArg(name);
            var i32 = NrbfMemberType.Of(NrbfPrimitive.Int32);
            var cmp = NrbfMemberType.SystemClass(_comparer);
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
            if (hashSize != 0) w.Out.Reference(w.Enqueue(map, _pairs, pairs: true));
        }

        private sealed class PairsWriter(MapCodec<K, V> m) : IBodyWriter
        {
            public void WriteBody(SaveWriter w, object obj, int id)
            {
                var map = (Dictionary<K, V>)obj;
                w.Out.BeginArray(id, map.Count, m._pairType);
                foreach (var kv in map)
                {
                    w.Out.BeginClass(w.Out.NewValueId(), m._pairLayout);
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
                throw Bad("a map", other);
            }
            if (!NrbfNames.IsDefinition(c.Name, NrbfNames.Dictionary)) throw Bad("a map", c);
            return r.TryBuilt<Dictionary<K, V>>(c, out var built) ? built : r.Keep(c, ReadMap(r, c));
        }

        private Dictionary<K, V> ReadMap(SaveReader r, in NrbfClass c)
        {
            var hashSize = c.TryGet("HashSize", out var hs) && hs is int h ? h : 0;
            var pi = c.Layout.IndexOf("KeyValuePairs");
            var pairs = pi < 0 ? null : r.Graph.Resolve(c, pi);
            if (pairs == null || hashSize == 0) return new Dictionary<K, V>();
            if (pairs is not NrbfArray a) throw Bad("a pair array", pairs);
            r.SpendEntries(a.Length);
            // A map that held entries keeps buckets, so that writing it again keeps its pair array.
            var map = new Dictionary<K, V>(Math.Max(a.Length, 1));
            NrbfClassLayout? pairLayout = null;
            int ki = -1, vi = -1;
            for (int j = 0; j < a.Length; j++)
            {
                if (!r.Graph.TryClass(a, j, out var p, out var notPair)) throw Bad("a key/value pair", notPair);
                if (!ReferenceEquals(p.Layout, pairLayout))
                {
                    if (!NrbfNames.IsDefinition(p.Name, NrbfNames.KeyValuePair)) throw Bad("a key/value pair", p);
                    ki = p.Layout.IndexOf("key");
                    if (ki < 0) ki = p.Layout.IndexOf("Key");
                    vi = p.Layout.IndexOf("value");
                    if (vi < 0) vi = p.Layout.IndexOf("Value");
                    if (ki < 0 || vi < 0) throw Bad("a key/value pair", p);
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

    internal static NrbfFormatException Bad(string expected, object? got) =>
        new("expected " + expected + ", found " + (got switch { null => "null", NrbfClass c => c.ToString(), NrbfArray a => a.ToString(), _ => got.GetType().Name }));

    // ---- the schemas of the saved classes ------------------------------------------------------------------------

    internal static class Schemas
    {
        public static readonly ClassSchema<PlayerData> Player = new();
        public static readonly ClassSchema<PlayerCharacterData> Character = new();
        public static readonly ClassSchema<TimedBonusData> Bonus = new();
        public static readonly ClassSchema<PlayerPetData> Pet = new();
        public static readonly ClassSchema<InventoryData> Inventory = new();
        public static readonly ClassSchema<InventoryItemData> Item = new();
        public static readonly ClassSchema<DroppedItemData> Dropped = new();
        public static readonly ClassSchema<BuiltConstructionData> Built = new();
        public static readonly ClassSchema<SowedPlantData> Sowed = new();
        public static readonly ClassSchema<TrainedCharacterData> Trained = new();
        public static readonly ClassSchema<SpawnedData> Spawned = new();
        public static readonly ClassSchema<SceneObjectData> SceneObject = new();
        public static readonly ClassSchema<RegrowthData> Regrowth = new();

        private static readonly StringCodec S = StringCodec.I;
        private static readonly Int32Codec I = Int32Codec.I;
        private static readonly SingleCodec Fl = SingleCodec.I;
        private static readonly Vector3Codec V3 = Vector3Codec.I;
        private static readonly QuaternionCodec Q = QuaternionCodec.I;

        static Schemas()
        {
            var strInt = new MapCodec<string, int>(S, I);
            var p = Player;
            p.Fields(
                p.F("filename", S, o => o.filename, (o, v) => o.filename = v),
                p.F("version", S, o => o.version, (o, v) => o.version = v),
                p.F("last_save", DateTimeCodec.I, o => o.last_save, (o, v) => o.last_save = v),
                p.F("world_seed", I, o => o.world_seed, (o, v) => o.world_seed = v),
                p.F("current_scene", S, o => o.current_scene, (o, v) => o.current_scene = v),
                p.F("current_entry_index", I, o => o.current_entry_index, (o, v) => o.current_entry_index = v),
                p.F("day", I, o => o.day, (o, v) => o.day = v),
                p.F("day_time", Fl, o => o.day_time, (o, v) => o.day_time = v),
                p.F("play_time", Fl, o => o.play_time, (o, v) => o.play_time = v),
                p.F("master_volume", Fl, o => o.master_volume, (o, v) => o.master_volume = v),
                p.F("music_volume", Fl, o => o.music_volume, (o, v) => o.music_volume = v),
                p.F("sfx_volume", Fl, o => o.sfx_volume, (o, v) => o.sfx_volume = v),
                p.F("player_characters", new MapCodec<int, PlayerCharacterData>(I, Character), o => o.player_characters, (o, v) => o.player_characters = v!),
                p.F("inventories", new MapCodec<string, InventoryData>(S, Inventory), o => o.inventories, (o, v) => o.inventories = v!),
                p.F("unique_ids", strInt, o => o.unique_ids, (o, v) => o.unique_ids = v!),
                p.F("unique_floats", new MapCodec<string, float>(S, Fl), o => o.unique_floats, (o, v) => o.unique_floats = v!),
                p.F("unique_strings", new MapCodec<string, string>(S, S), o => o.unique_strings, (o, v) => o.unique_strings = v!),
                p.F("removed_objects", strInt, o => o.removed_objects, (o, v) => o.removed_objects = v!),
                p.F("hidden_objects", strInt, o => o.hidden_objects, (o, v) => o.hidden_objects = v!),
                p.F("dropped_items", new MapCodec<string, DroppedItemData>(S, Dropped), o => o.dropped_items, (o, v) => o.dropped_items = v!),
                p.F("built_constructions", new MapCodec<string, BuiltConstructionData>(S, Built), o => o.built_constructions, (o, v) => o.built_constructions = v!),
                p.F("sowed_plants", new MapCodec<string, SowedPlantData>(S, Sowed), o => o.sowed_plants, (o, v) => o.sowed_plants = v!),
                p.F("trained_characters", new MapCodec<string, TrainedCharacterData>(S, Trained), o => o.trained_characters, (o, v) => o.trained_characters = v!),
                p.F("spawned_objects", new MapCodec<string, SpawnedData>(S, Spawned), o => o.spawned_objects, (o, v) => o.spawned_objects = v!),
                p.F("scene_objects", new MapCodec<string, SceneObjectData>(S, SceneObject), o => o.scene_objects, (o, v) => o.scene_objects = v!),
                p.F("world_regrowth", new MapCodec<string, RegrowthData>(S, Regrowth), o => o.world_regrowth, (o, v) => o.world_regrowth = v!));

            var c = Character;
            c.Fields(
                c.F("player_id", I, o => o.player_id, (o, v) => o.player_id = v),
                c.F("position", V3, o => o.position, (o, v) => o.position = v),
                c.F("xp", I, o => o.xp, (o, v) => o.xp = v),
                c.F("gold", I, o => o.gold, (o, v) => o.gold = v),
                c.F("attributes", new MapCodec<AttributeType, float>(EnumCodec<AttributeType>.I, Fl), o => o.attributes, (o, v) => o.attributes = v!),
                c.F("timed_bonus_effects", new MapCodec<BonusType, TimedBonusData>(EnumCodec<BonusType>.I, Bonus), o => o.timed_bonus_effects, (o, v) => o.timed_bonus_effects = v!),
                c.F("crafted_count", strInt, o => o.crafted_count, (o, v) => o.crafted_count = v!),
                c.F("kill_count", strInt, o => o.kill_count, (o, v) => o.kill_count = v!),
                c.F("unlocked_ids", new MapCodec<string, bool>(S, BooleanCodec.I), o => o.unlocked_ids, (o, v) => o.unlocked_ids = v!),
                c.F("pets", new MapCodec<string, PlayerPetData>(S, Pet), o => o.pets, (o, v) => o.pets = v!));

            var b = Bonus;
            b.Fields(
                b.F("bonus", EnumCodec<BonusType>.I, o => o.bonus, (o, v) => o.bonus = v),
                b.F("time", Fl, o => o.time, (o, v) => o.time = v),
                b.F("value", Fl, o => o.value, (o, v) => o.value = v));

            var pet = Pet;
            pet.Fields(
                pet.F("pet_id", S, o => o.pet_id, (o, v) => o.pet_id = v),
                pet.F("uid", S, o => o.uid, (o, v) => o.uid = v));

            var inv = Inventory;
            inv.Fields(
                inv.F("items", new MapCodec<int, InventoryItemData>(I, Item), o => o.items, (o, v) => o.items = v!),
                inv.F("type", EnumCodec<InventoryType>.I, o => o.type, (o, v) => o.type = v),
                inv.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                inv.F("size", I, o => o.size, (o, v) => o.size = v));

            var it = Item;
            it.Fields(
                it.F("item_id", S, o => o.item_id, (o, v) => o.item_id = v),
                it.F("quantity", I, o => o.quantity, (o, v) => o.quantity = v),
                it.F("durability", Fl, o => o.durability, (o, v) => o.durability = v),
                it.F("uid", S, o => o.uid, (o, v) => o.uid = v));

            var d = Dropped;
            d.Fields(
                d.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                d.F("item_id", S, o => o.item_id, (o, v) => o.item_id = v),
                d.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                d.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                d.F("quantity", I, o => o.quantity, (o, v) => o.quantity = v),
                d.F("durability", Fl, o => o.durability, (o, v) => o.durability = v));

            var bc = Built;
            bc.Fields(
                bc.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                bc.F("construction_id", S, o => o.construction_id, (o, v) => o.construction_id = v),
                bc.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                bc.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                bc.F("rot", Q, o => o.rot, (o, v) => o.rot = v),
                bc.F("durability", Fl, o => o.durability, (o, v) => o.durability = v));

            var sp = Sowed;
            sp.Fields(
                sp.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                sp.F("plant_id", S, o => o.plant_id, (o, v) => o.plant_id = v),
                sp.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                sp.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                sp.F("rot", Q, o => o.rot, (o, v) => o.rot = v),
                sp.F("growth_stage", I, o => o.growth_stage, (o, v) => o.growth_stage = v));

            var tc = Trained;
            tc.Fields(
                tc.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                tc.F("character_id", S, o => o.character_id, (o, v) => o.character_id = v),
                tc.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                tc.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                tc.F("rot", Q, o => o.rot, (o, v) => o.rot = v));

            var sd = Spawned;
            sd.Fields(
                sd.F("id", S, o => o.id, (o, v) => o.id = v),
                sd.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                sd.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                sd.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                sd.F("rot", Q, o => o.rot, (o, v) => o.rot = v),
                sd.F("scale", Fl, o => o.scale, (o, v) => o.scale = v));

            var so = SceneObject;
            so.Fields(
                so.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                so.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                so.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                so.F("rot", Q, o => o.rot, (o, v) => o.rot = v));

            var rg = Regrowth;
            rg.Fields(
                rg.F("data_id", S, o => o.data_id, (o, v) => o.data_id = v),
                rg.F("uid", S, o => o.uid, (o, v) => o.uid = v),
                rg.F("scene", S, o => o.scene, (o, v) => o.scene = v),
                rg.F("pos", V3, o => o.pos, (o, v) => o.pos = v),
                rg.F("rot", Q, o => o.rot, (o, v) => o.rot = v),
                rg.F("scale", Fl, o => o.scale, (o, v) => o.scale = v),
                rg.F("time", Fl, o => o.time, (o, v) => o.time = v),
                rg.F("probability", Fl, o => o.probability, (o, v) => o.probability = v));
        }
    }
}

/// <summary>One write: the object queue (breadth first, each object once) over an <see cref="NrbfWriter"/>.</summary>
internal sealed class SaveWriter
{
    public readonly NrbfWriter Out = new(64 * 1024);
    private readonly Queue<(object obj, int id, SaveFormat.IBodyWriter body)> _queue = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _pairIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _comparers = new(StringComparer.Ordinal);

    public byte[] Write(PlayerData data)
    {
        var rootId = Out.NewId();
        var libId = Out.NewId();
        Out.Header(rootId);
        Out.Library(libId, SaveFormat.GameLibrary);
        _ids[data] = rootId;
        SaveFormat.Schemas.Player.WriteBody(this, data, rootId);
        while (_queue.Count > 0)
        {
            var (obj, id, body) = _queue.Dequeue();
            body.WriteBody(this, obj, id);
        }
        Out.End();
        return Out.ToArray();
    }

    /// <summary>The id of an object written by reference, queueing it at its first use.</summary>
    /// <param name="pairs">The pair array of a map: a second object keyed by the same instance.</param>
    public int Enqueue(object obj, SaveFormat.IBodyWriter body, bool pairs = false)
    {
        var ids = pairs ? _pairIds : _ids;
        if (ids.TryGetValue(obj, out var id)) return id;
        id = Out.NewId();
        ids[obj] = id;
        _queue.Enqueue((obj, id, body));
        return id;
    }

    /// <summary>One comparer object per comparer type, shared by every map that uses it, as the platform writes them.</summary>
    public int Comparer(string name)
    {
        if (_comparers.TryGetValue(name, out var id)) return id;
        id = Out.NewId();
        _comparers[name] = id;
        _queue.Enqueue((name, id, new ComparerWriter(new NrbfClassLayout(name, -1, [], []))));
        return id;
    }

    private sealed class ComparerWriter(NrbfClassLayout layout) : SaveFormat.IBodyWriter
    {
        public void WriteBody(SaveWriter w, object obj, int id) => w.Out.BeginClass(id, layout);
    }
}

/// <summary>One read: the graph and small helpers for inline records.</summary>
internal sealed class SaveReader(NrbfGraph graph)
{
    public NrbfGraph Graph { get; } = graph;

    /// <summary>Marks a record whose object is being built, so that meeting it again inside itself is a cycle.</summary>
    private static readonly object Building = new();

    // Map entries may come from a pair array that several maps share; each use costs its length, and all uses
    // together may cost no more than the stream has slots, so sharing cannot blow a small file up.
    private long _entries = graph.SlotCount + 1024L;

    /// <summary>
    /// True with the object when the record was built before (a record that several members refer to is one
    /// object); false when it was not, marking it as being built. A record met again while it is being built
    /// contains itself: no object can be built for it.
    /// </summary>
    public bool TryBuilt<T>(in NrbfClass c, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        ref var slot = ref Graph.Built(c);
        if (slot == null)
        {
            slot = Building;
            value = null;
            return false;
        }
        if (ReferenceEquals(slot, Building)) throw new NrbfFormatException(c + " contains itself");
        value = slot as T ?? throw SaveFormat.Bad(typeof(T).Name, c);
        return true;
    }

    /// <summary>Records the object built from a record and gives it back.</summary>
    public T Keep<T>(in NrbfClass c, T value) where T : class
    {
        Graph.Built(c) = value;
        return value;
    }

    public void SpendEntries(int n)
    {
        _entries -= n;
        if (_entries < 0) throw new NrbfFormatException("maps share their entries more often than the stream can hold");
    }

    /// <summary>Member i as a record of that class, inline or referred to.</summary>
    public NrbfClass Inline(in NrbfClass owner, int i, string name)
    {
        if (Graph.TryClass(owner, i, out var c, out var other))
            return c.Name == name ? c : throw SaveFormat.Bad(name, c);
        throw SaveFormat.Bad(name, other);
    }

    /// <summary>A float member of an inline record, 0 when the record lacks it.</summary>
    public float Float(in NrbfClass c, string member)
    {
        var i = c.Layout.IndexOf(member);
        return i < 0 ? 0f : Single(c, i);
    }

    public int Int32(in NrbfClass c, int i)
    {
        if (c.TryBits(i, NrbfPrimitive.Int32, out var b)) return (int)(uint)b;
        var v = Graph.Resolve(c, i);
        return v is int n ? n : throw SaveFormat.Bad("an Int32", v);
    }

    public float Single(in NrbfClass c, int i)
    {
        if (c.TryBits(i, NrbfPrimitive.Single, out var b)) return BitConverter.UInt32BitsToSingle((uint)b);
        var v = Graph.Resolve(c, i);
        return v is float f ? f : throw SaveFormat.Bad("a Single", v);
    }
}
