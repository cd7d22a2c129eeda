using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A built structure (wall, fire pit, chest, bed, ...). One the player builds is recorded in the world state when
/// its placement completes and comes back from that record on every load of its scene; one the scene's author
/// placed is known by its authored id and stays gone once destroyed. Whatever ends it (a kill, a take-back, wear)
/// removes its record and counts one kill of its definition for every player.
/// </summary>
public class Construction : Craftable
{
    public ConstructionData? data;
    /// <summary>Made at run time (built by the player, respawned from the record); authored constructions leave it false.</summary>
    public bool was_spawned;

    public Selectable? selectable;
    public Destructible? destruct;
    public Buildable? buildable;
    public UniqueID? unique_id;

    private static readonly List<Construction> construct_list = new();

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        base.Awake();
        construct_list.Add(this);
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        buildable = GetComponent<Buildable>();
        unique_id = GetComponent<UniqueID>();
        if (buildable != null) buildable.onBuild += OnBuild;
        if (selectable != null) selectable.onDestroy += OnDeath;
        if (buildable == null || unique_id == null)
            Log.Error($"Construction {Owner.Name}: a construction needs a Buildable and a UniqueID beside it");
    }

    protected override void Start()
    {
        if (!was_spawned && PlayerData.Get()?.IsObjectRemoved(GetUID()) == true)
            GameLoop.Destroy(Owner);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        construct_list.Remove(this);
        if (buildable != null) buildable.onBuild -= OnBuild;
        if (selectable != null) selectable.onDestroy -= OnDeath;
    }

    /// <summary>Placement completed: a new record under a fresh id, which becomes the object's id.</summary>
    private void OnBuild()
    {
        var pdata = PlayerData.Get();
        if (data == null || pdata == null) return;
        var t = Transform;
        var record = pdata.AddConstruction(data.id, SceneNav.GetCurrentScene(), t.Position, t.Rotation, data.durability);
        unique_id?.SetUID(record.uid);
    }

    /// <summary>The selectable is going (killed, taken back, worn out).</summary>
    private void OnDeath()
    {
        if (data != null)
            foreach (var player in PlayerCharacter.GetAll())
                if (player.Exists()) player.Data.AddKillCount(data.id, 1);
        var pdata = PlayerData.Get();
        var uid = GetUID();
        pdata?.RemoveConstruction(uid);
        if (!was_spawned) pdata?.RemoveObject(uid);
    }

    // ------------------------------------------------------------ operations

    public override ConstructionData? GetData() => data;

    /// <summary>Ends it like a destroyed construction: through its destructible, else its selectable, else the object.</summary>
    public void Kill()
    {
        if (destruct.Exists()) destruct!.Kill();
        else if (selectable.Exists()) selectable!.Destroy(0f);
        else GameLoop.Destroy(Owner);
    }

    public bool IsBuilt() => !IsDead() && !(buildable.Exists() && buildable!.IsBuilding());
    public bool IsDead() => destruct.Exists() && destruct!.IsDead();
    public bool HasUID() => !string.IsNullOrEmpty(GetUID());
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";

    public bool HasGroup(GroupData group) => (data != null && data.HasGroup(group)) || (selectable.Exists() && selectable!.HasGroup(group));

    public Selectable? GetSelectable() => selectable;
    public Destructible? GetDestructible() => destruct;
    public Buildable? GetBuildable() => buildable;

    public BuiltConstructionData? SaveData => PlayerData.Get()?.GetConstructed(GetUID());

    // ------------------------------------------------------------ class-wide

    /// <summary>A new construction in building mode at pos, with its template's own rotation; not yet built or recorded.</summary>
    public static Construction? CreateBuildMode(ConstructionData data, Vector3 pos)
    {
        var template = TemplateOf(data);
        return template == null ? null : Make(data, template.Instantiate(pos, template.Rotation));
    }

    /// <summary>Builds and records a construction at pos at once, without placement.</summary>
    public static Construction? Create(ConstructionData data, Vector3 pos) => Finish(CreateBuildMode(data, pos), null);

    public static Construction? Create(ConstructionData data, Vector3 pos, Quaternion rot) => Finish(CreateBuildMode(data, pos), rot);

    private static Construction? Finish(Construction? construct, Quaternion? rot)
    {
        if (construct == null) return null;
        if (rot is { } r) construct.Transform.Rotation = r;
        construct.buildable?.FinishBuild();
        return construct;
    }

    /// <summary>
    /// Respawns a recorded construction of the current scene on load, at its saved place under parent, keeping its
    /// id: no build step and no new record. Records of other scenes, and those whose definition is gone or has no
    /// template, stay for later.
    /// </summary>
    public static Construction? Spawn(string uid, Transform? parent)
    {
        var record = PlayerData.Get()?.GetConstructed(uid);
        if (record == null || record.scene != SceneNav.GetCurrentScene()) return null;
        var data = ConstructionData.Get(record.construction_id);
        var template = data == null ? null : TemplateOf(data);
        if (data == null || template == null) return null;
        var construct = Make(data, template.Instantiate(record.pos, record.rot, parent));
        construct?.unique_id?.SetUID(record.uid);
        return construct;
    }

    private static Template? TemplateOf(ConstructionData data)
    {
        if (data == null) return null;
        if (data.construction_prefab == null)
            Log.Error($"{data.SourceFile}: construction '{data.id}' has no construction_prefab: it cannot stand in the world");
        return data.construction_prefab;
    }

    private static Construction? Make(ConstructionData data, SceneObject obj)
    {
        var construct = obj.GetComponent<Construction>();
        if (construct == null)
        {
            Log.Error($"{data.construction_prefab?.Path}: a construction template needs a Construction component");
            GameLoop.Destroy(obj);
            return null;
        }
        construct.data = data;
        construct.was_spawned = true;
        return construct;
    }

    /// <summary>The nearest built construction strictly within range.</summary>
    public static new Construction? GetNearest(Vector3 pos, float range = 999f)
    {
        Construction? best = null;
        var min = range;
        foreach (var c in construct_list)
        {
            if (!c.IsBuilt()) continue;
            var d = Vector3.Distance(c.Transform.Position, pos);
            if (d < min) { min = d; best = c; }
        }
        return best;
    }

    public static int CountInRange(Vector3 pos, float range) => CountBuilt(null, pos, range);
    public static int CountInRange(ConstructionData data, Vector3 pos, float range) => data == null ? 0 : CountBuilt(data, pos, range);

    private static int CountBuilt(ConstructionData? data, Vector3 pos, float range)
    {
        var n = 0;
        foreach (var c in construct_list)
            if ((data == null || c.data == data) && c.IsBuilt() && Vector3.Distance(c.Transform.Position, pos) < range) n++;
        return n;
    }

    public static Construction? GetByUID(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var c in construct_list) if (c.GetUID() == uid) return c;
        return null;
    }

    public static List<Construction> GetAllOf(ConstructionData data)
    {
        var list = new List<Construction>();
        foreach (var c in construct_list) if (c.data == data) list.Add(c);
        return list;
    }

    public static new IReadOnlyList<Construction> GetAll() => construct_list;
}
