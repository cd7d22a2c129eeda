/*
 * Lets the platform's BinaryFormatter write and read the game's save format without touching the
 * game's own classes. Mirror.ToLegacy copies a game record into the mirror classes,
 * LegacyBinder.Serialize writes that copy under the game's type names, and Deserialize with
 * Mirror.ToGame goes the other way. Classes are matched by simple name and fields by exact name,
 * so a mirror has to change together with the record it stands for.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050, SYSLIB0051
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text.RegularExpressions;

// Classes of the same names and fields as the saved records, for the platform's legacy formatter, which the game never
// uses: tests and the save benchmark write and read files with it to check that ours are the same format. Shared by
// the test and bench projects.
namespace Gravelhorn.Tests.State.Legacy;

/// <summary>
/// Mirror converts enum values through their numbers, not their names, so the numbers here must
/// equal the game's: Bag has to be 20 on both sides.
/// </summary>
public enum InventoryType { None = 0, Inventory = 5, Equipment = 10, Storage = 15, Bag = 20 }
public enum AttributeType { None = 0, Health = 2, Energy = 3, Happiness = 4, Hunger = 6, Thirst = 8, Heat = 10 }
public enum BonusType { None = 0, SpeedBoost = 5, AttackBoost = 7, ArmorBoost = 8 }

/// <summary>
/// As value types these are copied at each place they occur and are not tracked as shared objects.
/// </summary>
[Serializable] public struct Vector3Data { public float x, y, z; }
[Serializable] public struct QuaternionData { public float x, y, z, w; }

/// <summary>
/// The formatter refuses a type without the Serializable attribute. Fields must stay public, since
/// Mirror copies public instance fields only. The initializers matter when a mirror is built with
/// new; Mirror bypasses them, so a null in the source stays null.
/// </summary>
[Serializable]
public class PlayerData
{
    public string filename = "", version = "";
    public DateTime last_save;
    public int world_seed;
    public string current_scene = "";
    public int current_entry_index, day;
    public float day_time, play_time, master_volume, music_volume, sfx_volume;
    public Dictionary<int, PlayerCharacterData> player_characters = new();
    public Dictionary<string, InventoryData> inventories = new();
    public Dictionary<string, int> unique_ids = new();
    public Dictionary<string, float> unique_floats = new();
    public Dictionary<string, string> unique_strings = new();
    public Dictionary<string, int> removed_objects = new();
    public Dictionary<string, int> hidden_objects = new();
    public Dictionary<string, DroppedItemData> dropped_items = new();
    public Dictionary<string, BuiltConstructionData> built_constructions = new();
    public Dictionary<string, SowedPlantData> sowed_plants = new();
    public Dictionary<string, TrainedCharacterData> trained_characters = new();
    public Dictionary<string, SpawnedData> spawned_objects = new();
    public Dictionary<string, SceneObjectData> scene_objects = new();
    public Dictionary<string, RegrowthData> world_regrowth = new();
}

[Serializable]
public class PlayerCharacterData
{
    public int player_id;
    public Vector3Data position;
    public int xp, gold;
    public Dictionary<AttributeType, float> attributes = new();
    public Dictionary<BonusType, TimedBonusData> timed_bonus_effects = new();
    public Dictionary<string, int> crafted_count = new();
    public Dictionary<string, int> kill_count = new();
    public Dictionary<string, bool> unlocked_ids = new();
    public Dictionary<string, PlayerPetData> pets = new();
}

[Serializable] public class TimedBonusData { public BonusType bonus; public float time, value; }
[Serializable] public class PlayerPetData { public string pet_id = "", uid = ""; }
[Serializable] public class InventoryData { public Dictionary<int, InventoryItemData> items = new(); public InventoryType type; public string uid = ""; public int size; }
[Serializable] public class InventoryItemData { public string item_id = ""; public int quantity; public float durability; public string uid = ""; }
[Serializable] public class DroppedItemData { public string uid = "", item_id = "", scene = ""; public Vector3Data pos; public int quantity; public float durability; }
[Serializable] public class BuiltConstructionData { public string uid = "", construction_id = "", scene = ""; public Vector3Data pos; public QuaternionData rot; public float durability; }
[Serializable] public class SowedPlantData { public string uid = "", plant_id = "", scene = ""; public Vector3Data pos; public QuaternionData rot; public int growth_stage; }
[Serializable] public class TrainedCharacterData { public string uid = "", character_id = "", scene = ""; public Vector3Data pos; public QuaternionData rot; }
[Serializable] public class SpawnedData { public string id = "", uid = "", scene = ""; public Vector3Data pos; public QuaternionData rot; public float scale; }
[Serializable] public class SceneObjectData { public string uid = "", scene = ""; public Vector3Data pos; public QuaternionData rot; }
[Serializable] public class RegrowthData { public string data_id = "", uid = "", scene = ""; public Vector3Data pos; public QuaternionData rot; public float scale, time, probability; }

/// <summary>Writes the mirrors under the game's names and library, and maps the game's names back onto them.</summary>
public sealed class LegacyBinder : SerializationBinder
{
    /// <summary>
    /// Written into the stream as the library of each mirror type, in place of the test assembly's
    /// own name.
    /// </summary>
    public const string GameLibrary = "Gravelhorn, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Generic containers are written as belonging to this library; when reading, the runtime
    /// forwards the name to its own core types.
    /// </summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private static readonly string MirrorNs = typeof(PlayerData).Namespace!;
    private static readonly string MirrorAsm = typeof(PlayerData).Assembly.FullName!;

    private static bool IsMirror(Type t) => t.Namespace == MirrorNs;
    /// <summary>
    /// Looks inside arrays and type arguments: Dictionary&lt;int, InventoryData&gt; counts because
    /// of its value type, Dictionary&lt;string, int&gt; does not.
    /// </summary>
    private static bool HasMirror(Type t) => IsMirror(t) || (t.IsArray && HasMirror(t.GetElementType()!)) || (t.IsGenericType && t.GetGenericArguments().Any(HasMirror));

    /// <summary>
    /// Builds the name recursively, because FullName of a container would carry the mirrors'
    /// namespace and assembly in its type arguments. For Dictionary&lt;int, InventoryData&gt; the
    /// open generic name is followed by two bracketed arguments: System.Int32 with CoreLibrary, and
    /// Gravelhorn.InventoryData with GameLibrary.
    /// </summary>
    private static string NameOf(Type t)
    {
        if (IsMirror(t)) return "Gravelhorn." + t.Name;
        if (t.IsArray) return NameOf(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return t.GetGenericTypeDefinition().FullName + "[" + string.Join(",", t.GetGenericArguments().Select(a => "[" + NameOf(a) + ", " + AsmOf(a) + "]")) + "]";
        return t.FullName!;
    }

    /// <summary>
    /// Goes by the outer type alone: a Dictionary of mirrors belongs to the core library, while its
    /// mirror argument gets the game's library inside the name.
    /// </summary>
    private static string AsmOf(Type t) => IsMirror(t) ? GameLibrary : CoreLibrary;

    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        // Null names leave the naming to the formatter, which is enough for types that involve no
        // mirror.
        if (!HasMirror(serializedType)) { assemblyName = null; typeName = null; return; }
        assemblyName = AsmOf(serializedType);
        typeName = NameOf(serializedType);
    }

    public override Type? BindToType(string assemblyName, string typeName)
    {
        // Rewrites game types that appear as bracketed type arguments, replacing both namespace
        // and library. Arguments such as System.Int32 do not match and stay as they are.
        var rewritten = Regex.Replace(typeName, @"\[Gravelhorn\.(\w+), [^\]]*\]", m => "[" + MirrorNs + "." + m.Groups[1].Value + ", " + MirrorAsm + "]");
        // A plain game type has no brackets, so the rewrite above left it alone:
        // Gravelhorn.InventoryData is looked up here under the mirror namespace. Containers fall
        // through to Type.GetType. Both lookups throw on an unknown name instead of returning
        // null.
        if (rewritten.StartsWith("Gravelhorn.", StringComparison.Ordinal) && !rewritten.Contains('['))
            return typeof(PlayerData).Assembly.GetType(MirrorNs + "." + rewritten["Gravelhorn.".Length..], true);
        return Type.GetType(rewritten + ", " + assemblyName, true);
    }

    public static BinaryFormatter Formatter() => new() { Binder = new LegacyBinder() };

    /// <summary>
    /// Expects a graph of mirrors, such as ToLegacy returns, since the binder renames only those.
    /// </summary>
    public static byte[] Serialize(object graph)
    {
        var ms = new MemoryStream();
        Formatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    public static object Deserialize(byte[] bytes) => Formatter().Deserialize(new MemoryStream(bytes));
}

/// <summary>
/// Copies a record into its mirror (or back) field by field, keeping shared strings, shared objects (one copy of an
/// object met twice) and whether a map was ever filled.
/// </summary>
public static class Mirror
{
    private static readonly Assembly MirrorAssembly = typeof(PlayerData).Assembly;

    /// <summary>
    /// The map of copies is new for each call, so sharing is kept within one graph but not between
    /// two calls. It compares by reference, so equal but separate objects stay separate.
    /// </summary>
    public static object? ToLegacy(object? product) =>
        Copy(product, t => MirrorAssembly.GetType(typeof(PlayerData).Namespace + "." + t.Name), new(ReferenceEqualityComparer.Instance));

    public static object? ToGame(object? legacy, Assembly game) =>
        Copy(legacy, t => game.GetType("Gravelhorn." + t.Name), new(ReferenceEqualityComparer.Instance));

    private static object? Copy(object? v, Func<Type, Type?> map, Dictionary<object, object> copies)
    {
        if (v == null) return null;
        var t = v.GetType();
        // Returning the same string reference is what keeps shared strings shared in the copy.
        if (t.IsPrimitive || v is string or DateTime) return v;
        // The enum needs a counterpart of the same name and values that fit an int.
        if (t.IsEnum) return Enum.ToObject(map(t)!, Convert.ToInt32(v));
        // Value types are skipped because each read through reflection gives a new box, whose
        // identity means nothing.
        if (!t.IsValueType && copies.TryGetValue(v, out var copied)) return copied;
        if (v is IDictionary d)
        {
            var args = t.GetGenericArguments();
            var kt = Target(args[0], map);
            var vt = Target(args[1], map);
            var dt = typeof(Dictionary<,>).MakeGenericType(kt, vt);
            // EnsureCapacity(0) reports the present capacity without growing the map. It is 0 for
            // a map that never held storage, and stays above 0 for one that was filled and then
            // emptied. The difference matters because a Dictionary serializes its array of pairs
            // only when it has storage.
            var held = (int)t.GetMethod("EnsureCapacity")!.Invoke(v, [0])! > 0;
            // A capacity of 0 would allocate nothing, so an emptied map asks for at least 1 to
            // keep its storage.
            var nd = (IDictionary)(held ? Activator.CreateInstance(dt, Math.Max(d.Count, 1))! : Activator.CreateInstance(dt)!);
            // Registered before the entries are copied, so that a reference back to this map finds
            // the copy instead of recursing without end.
            copies[v] = nd;
            foreach (DictionaryEntry e in d) nd[Copy(e.Key, map, copies)!] = Copy(e.Value, map, copies);
            return nd;
        }
        var target = map(t) ?? throw new InvalidOperationException("no counterpart for " + t);
        // Runs no constructor or initializer, so the fields hold only what the loop below assigns.
        var o = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(target);
        // Registered before its fields are filled, for the same reason as the maps above.
        if (!t.IsValueType) copies[v] = o;
        // Walks the source's fields, so one missing in the target throws, while one that only the
        // target has keeps its zero or null.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var tf = target.GetField(f.Name) ?? throw new InvalidOperationException("no field " + f.Name + " in " + target);
            // For a struct this writes into the box held by o, which is why o stays typed as
            // object until it is returned.
            tf.SetValue(o, Copy(f.GetValue(v), map, copies));
        }
        return o;
    }

    /// <summary>
    /// Picks the type arguments of a copied map: int, float and string stay, while enums and
    /// records are swapped for their counterparts, so a Dictionary&lt;AttributeType, float&gt;
    /// changes only its key type.
    /// </summary>
    private static Type Target(Type t, Func<Type, Type?> map) => t.IsPrimitive || t == typeof(string) ? t : map(t) ?? throw new InvalidOperationException("no counterpart for " + t);
}
