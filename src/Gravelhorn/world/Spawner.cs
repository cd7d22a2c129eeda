using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// An authored point that keeps the surroundings stocked: every <see cref="spawn_interval"/> game hours it adds one
/// object drawn from <see cref="spawn_data"/> within <see cref="spawn_radius"/>, on valid ground, unless
/// <see cref="spawn_max"/> of them are already within <see cref="spawn_max_radius"/>. Its timer is saved under its
/// id + "_timer", so a reload does not restart the wait.
/// </summary>
public class Spawner : Component
{
    public float spawn_interval = 8f;
    public float spawn_radius = 10f;
    public int spawn_max = 1;
    public float spawn_max_radius = 10f;
    /// <summary>Layers of the ground new objects may stand on (layer 9, the floor).</summary>
    public int valid_floor_layer = 1 << 9;
    /// <summary>What it spawns, one drawn per attempt; listing one twice draws it and counts it twice.</summary>
    public List<CraftData> spawn_data = new();
    /// <summary>Game hours since the last attempt.</summary>
    public float spawn_timer;
    public UniqueID? unique_id;

    public const string TimerTag = "_timer";

    protected override void Awake() => unique_id = GetComponent<UniqueID>();

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        var key = GetTimerUID();
        if (pdata != null && pdata.HasCustomFloat(key)) spawn_timer = pdata.GetCustomFloat(key);
    }

    protected override void Update()
    {
        var game = TheGame.Get();
        if (game == null || game.IsPaused()) return;
        spawn_timer += game.game_speed_per_sec * Time.DeltaTime;
        PlayerData.Get()?.SetCustomFloat(GetTimerUID(), spawn_timer);
        if (spawn_timer > spawn_interval)
        {
            spawn_timer = 0f;
            SpawnIfNotMax();
        }
    }

    /// <summary>The key of the saved timer: id + "_timer", or "" without an id.</summary>
    public string GetTimerUID() => unique_id.Exists() && unique_id.HasUID() ? unique_id.unique_id + TimerTag : "";

    public void SpawnIfNotMax()
    {
        if (!IsFull()) Spawn();
    }

    public bool IsFull() => CountObjectsInRange() >= spawn_max;

    /// <summary>The objects of every entry within <see cref="spawn_max_radius"/>, an entry listed twice counted twice.</summary>
    public int CountObjectsInRange()
    {
        var pos = Transform.Position;
        var n = 0;
        foreach (var entry in spawn_data) n += Craftable.CountObjectInRadius(entry, pos, spawn_max_radius);
        return n;
    }

    /// <summary>
    /// One attempt: an entry drawn from the list, a point within the radius dropped onto the ground. Nothing when the
    /// list is empty or the point is off valid ground (water, a rock, a roof): the next try is a full interval later.
    /// </summary>
    public SceneObject? Spawn()
    {
        if (spawn_data.Count == 0) return null;
        var r = GameRandom.Shared;
        var entry = spawn_data[r.Range(0, spawn_data.Count)];
        if (entry == null) return null;
        var d = r.Range(0f, spawn_radius);
        var a = r.Range(0f, 360f) * MathX.Deg2Rad;
        var candidate = Transform.Position + new Vector3(d * MathF.Cos(a), 0f, d * MathF.Sin(a));
        if (!PhysicsTool.FindGroundPosition(candidate, 100f, valid_floor_layer, out var ground)) return null;
        return Craftable.Create(entry, ground);
    }
}
