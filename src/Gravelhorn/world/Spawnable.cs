using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A plain world object made from a spawn definition (a tree, a rock, a bush that is not crafted, built or grown).
/// Made at run time it is recorded in the world state's spawned objects with a fresh id and comes back on every load
/// of its scene; placed by the scene's author it is counted with its kind all the same.
/// </summary>
public class Spawnable : SObject
{
    public SpawnData? data;
    public UniqueID? unique_id;

    private static readonly LiveList<Spawnable> spawnable_list = new();

    protected override void Awake()
    {
        spawnable_list.Add(this);
        unique_id = GetComponent<UniqueID>();
    }

    protected override void OnDestroy() => spawnable_list.Remove(this);

    public override IdData? GetData() => data;

    public string GetUID() => unique_id.Exists() ? unique_id.unique_id ?? "" : "";

    // ------------------------------------------------------------ class-wide

    /// <summary>A new object of that definition at pos, turned 180 degrees about the vertical, at its own size.</summary>
    public static SceneObject? Create(SpawnData? data, Vector3 pos) => Create(data, pos, MathX.Euler(0f, 180f, 0f), 1f);

    /// <summary>
    /// Records a new spawned object and makes it at pos with rot, its size times scale, under the record's fresh id.
    /// None, with a content error and nothing recorded, for a definition without a template.
    /// </summary>
    public static SceneObject? Create(SpawnData? data, Vector3 pos, Quaternion rot, float scale)
    {
        if (data == null) return null;
        if (data.prefab == null)
        {
            Log.Error($"{data.SourceFile}: spawn '{data.id}' has no prefab: nothing is made");
            return null;
        }
        var record = PlayerData.Get()?.AddSpawnedObject(data.id, SceneNav.GetCurrentScene(), pos, rot, scale);
        var obj = data.prefab.Instantiate(pos, rot);
        return Finish(obj, data, scale, record?.uid);
    }

    /// <summary>
    /// Makes a recorded spawned object of the current scene again, at its saved pose and size under parent. Records of
    /// other scenes and of definitions that are gone give none and stay as they are.
    /// </summary>
    public static SceneObject? Spawn(string uid, Transform? parent)
    {
        var record = PlayerData.Get()?.GetSpawnedObject(uid);
        if (record == null || record.scene != SceneNav.GetCurrentScene()) return null;
        var data = SpawnData.Get(record.id);
        if (data?.prefab == null) return null;
        var obj = data.prefab.Instantiate(record.pos, record.rot, parent);
        return Finish(obj, data, record.scale, record.uid);
    }

    private static SceneObject Finish(SceneObject obj, SpawnData data, float scale, string? uid)
    {
        // A size lost from a damaged record stays the template's own.
        if (float.IsFinite(scale) && scale > 0f && scale != 1f) obj.Transform.LocalScale *= scale;
        if (uid != null) obj.GetComponent<UniqueID>()?.SetUID(uid);
        if (obj.GetComponent<Spawnable>() is { } spawnable) spawnable.data ??= data;
        return obj;
    }

    public static Spawnable? GetByUID(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var s in spawnable_list)
            if (s.GetUID() == uid) return s;
        return null;
    }

    public static List<Spawnable> GetAllOf(SpawnData? data)
    {
        var list = new List<Spawnable>();
        foreach (var s in spawnable_list)
            if (s.data == data) list.Add(s);
        return list;
    }

    public static IReadOnlyList<Spawnable> GetAll() => spawnable_list;

    /// <summary>The live objects of that definition strictly within range of pos.</summary>
    public static int CountInRange(SpawnData? data, Vector3 pos, float range)
    {
        if (data == null) return 0;
        var n = 0;
        foreach (var s in spawnable_list)
            if (s.data == data && Vector3.Distance(s.Transform.Position, pos) < range) n++;
        return n;
    }
}
