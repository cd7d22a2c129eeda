using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

public enum RegrowthType
{
    /// <summary>A regrowth is recorded when the object dies (is felled, mined, picked up).</summary>
    OnDeath = 0,
    /// <summary>One is recorded every time the object starts, so such objects spread.</summary>
    OnCreate = 10,
}

/// <summary>
/// Makes a resource grow back: when its object dies (or, with <see cref="RegrowthType.OnCreate"/>, whenever it starts)
/// it records a pending regrowth in the world state under the object's id: what grows back, at a point on valid ground
/// within <see cref="range"/>, after <see cref="duration"/> game hours, with a chance of <see cref="probability"/>.
/// Nothing is recorded while <see cref="max"/> of its kind stand within range. The durability pass counts the time
/// down and calls <see cref="SpawnRegrowth"/> once it is up while the scene is loaded.
/// </summary>
public class Regrowth : Component
{
    public RegrowthType type = RegrowthType.OnDeath;
    /// <summary>What grows back; none: the object's own definition.</summary>
    public IdData? spawn_data;
    public float range = 10f;
    public int max = 5;
    public float probability = 0.5f;
    /// <summary>Game hours until it grows back.</summary>
    public float duration = 48f;
    public int valid_floor = 1 << 9;
    public bool random_rotation;
    public bool random_scale;

    public UniqueID? unique_id;
    public SObject? sobject;
    public Destructible? destruct;
    public Item? item;

    /// <summary>Attempts at a spot on valid ground before giving up.</summary>
    public const int PositionAttempts = 10;

    protected override void Awake()
    {
        unique_id = GetComponent<UniqueID>();
        sobject = GetComponent<SObject>();
        destruct = GetComponent<Destructible>();
        item = GetComponent<Item>();
        if (type != RegrowthType.OnDeath) return;
        if (destruct != null) destruct.onDeath += OnGone;
        if (item != null) item.onDestroy += OnGone;
    }

    protected override void OnDestroy()
    {
        if (destruct != null) destruct.onDeath -= OnGone;
        if (item != null) item.onDestroy -= OnGone;
    }

    protected override void Start()
    {
        if (type == RegrowthType.OnCreate) CreateRegrowth();
    }

    private void OnGone() => CreateRegrowth();

    /// <summary>The definition that grows back: the authored one, else the object's own.</summary>
    public IdData? GetDefinition() => spawn_data ?? sobject?.GetData();

    /// <summary>
    /// Records the regrowth when the object has an id with none pending under it, fewer than <see cref="max"/> of its
    /// kind stand within range (the object itself counted while it is registered) and a spot on valid ground is found.
    /// </summary>
    public RegrowthData? CreateRegrowth()
    {
        var pdata = PlayerData.Get();
        var data = GetDefinition();
        if (pdata == null || data == null) return null;
        var uid = unique_id.Exists() ? unique_id.unique_id ?? "" : "";
        if (uid.Length == 0 || pdata.HasWorldRegrowth(uid)) return null;
        var origin = Transform.Position;
        if (SObject.CountSceneObjects(data as SData, origin, range) >= max) return null;

        var r = GameRandom.Shared;
        var pos = origin;
        var valid = false;
        for (int i = 0; i < PositionAttempts && !valid; i++)
        {
            var a = r.Range(0f, 360f) * MathX.Deg2Rad;
            var d = r.Range(0f, range);
            var candidate = new Vector3(origin.X + d * MathF.Cos(a), origin.Y, origin.Z + d * MathF.Sin(a));
            pos = FindYPosition(candidate);
            valid = IsPositionValid(pos);
        }
        if (!valid) return null;

        var rot = Transform.Rotation;
        if (random_rotation)
        {
            var tilt = ((MathX.ToEuler(rot).X % 360f) + 360f) % 360f;
            rot = MathX.Euler(tilt, r.Range(0f, 360f), 0f);
        }
        var scale = random_scale ? r.Range(0.75f, 1.25f) : 1f;
        return CreateRegrowthData(uid, data.id, SceneNav.GetCurrentScene(), pos, rot, scale, duration, probability);
    }

    /// <summary>The ground's height under pos, from 30 above to 10 below; pos unchanged when nothing valid is there.</summary>
    public Vector3 FindYPosition(Vector3 pos)
        => PhysicsTool.FindGroundPosition(pos + Vector3.UnitY * 10f, 20f, valid_floor, out var ground) ? new Vector3(pos.X, ground.Y, pos.Z) : pos;

    /// <summary>Whether pos stands on valid ground: the first thing from 1.5 above to 0.5 below is a valid floor.</summary>
    public bool IsPositionValid(Vector3 pos) => PhysicsTool.FindGroundPosition(pos + Vector3.UnitY * 0.5f, 1f, valid_floor, out _);

    // ------------------------------------------------------------ class-wide

    /// <summary>Stores a pending regrowth under uid, replacing one pending there, with its full time to go.</summary>
    public static RegrowthData CreateRegrowthData(string uid, string id, string scene, Vector3 pos, Quaternion rot, float scale, float duration, float probability)
    {
        var record = new RegrowthData
        {
            uid = uid, data_id = id, scene = scene, pos = pos, rot = rot, scale = scale, time = duration, probability = probability,
        };
        PlayerData.Get()?.AddWorldRegrowth(uid, record);
        return record;
    }

    /// <summary>
    /// A pending regrowth whose time is up: after a draw against its probability, a new object of its definition at
    /// the recorded pose and size, recorded with a fresh id as its kind is. None when the draw fails, the record is of
    /// another scene, or its id names no definition. The caller deletes the record either way.
    /// </summary>
    public static SceneObject? SpawnRegrowth(RegrowthData data)
    {
        if (data == null) return null;
        if (!(GameRandom.Shared.Value < data.probability)) return null;
        if (data.scene != SceneNav.GetCurrentScene()) return null;
        if (CraftData.Get(data.data_id) is { } craft)
        {
            var obj = CreateCraftable(craft, data.pos, data.rot);
            if (obj != null && data.scale > 0f && data.scale != 1f) obj.Transform.LocalScale *= data.scale;
            return obj;
        }
        if (SpawnData.Get(data.data_id) is { } spawn) return Spawnable.Create(spawn, data.pos, data.rot, data.scale);
        return null;
    }

    // The kinds whose records keep a rotation take it at creation, so the record holds it; a craftable's size has no
    // field in its record and is not saved.
    private static SceneObject? CreateCraftable(CraftData craft, Vector3 pos, Quaternion rot)
    {
        switch (craft)
        {
            case ConstructionData c:
                return Construction.Create(c, pos, rot)?.Owner;
            case PlantData p:
                return Plant.Create(p, pos, rot, -1)?.Owner;
            default:
                var obj = Craftable.Create(craft, pos);
                if (obj != null) obj.Transform.Rotation = rot;
                return obj;
        }
    }
}
