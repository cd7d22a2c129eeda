using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// A trigger volume that tells its listeners who walks in and out (the player character, or none for anything
/// else: listeners must take none) and answers box questions for content: a random point in it, whether a point
/// is inside. Its box is the collider's world box taken once at creation; a zone that moves keeps its first box.
/// </summary>
public class Zone : Component
{
    public event Action<PlayerCharacter?>? onEnter;
    public event Action<PlayerCharacter?>? onExit;

    public Collider? collide;
    public Bounds bounds;
    public UniqueID? unique_id;

    private static readonly LiveList<Zone> zone_list = new();

    protected override void Awake()
    {
        zone_list.Add(this);
        collide = GetComponent<Collider>();
        unique_id = GetComponent<UniqueID>();
        if (collide != null) bounds = collide.Bounds;
        else
        {
            bounds = new Bounds(Transform.Position, Vector3.Zero);
            Log.Error($"Zone on {Owner.Name}: a zone needs a collider beside it");
        }
    }

    protected override void OnDestroy() => zone_list.Remove(this);

    protected override void OnTriggerEnter(Collider other) => OnEnter(other.GetComponentInParent<PlayerCharacter>());
    protected override void OnTriggerExit(Collider other) => OnExit(other.GetComponentInParent<PlayerCharacter>());

    public void OnEnter(PlayerCharacter? player) => onEnter?.Invoke(player);
    public void OnExit(PlayerCharacter? player) => onExit?.Invoke(player);

    /// <summary>A point uniform in the box: x drawn first, then y, then z.</summary>
    public Vector3 PickRandomPosition()
    {
        var r = GameRandom.Shared;
        var c = bounds.Center;
        var e = bounds.Extents;
        var x = r.Range(c.X - e.X, c.X + e.X);
        var y = r.Range(c.Y - e.Y, c.Y + e.Y);
        var z = r.Range(c.Z - e.Z, c.Z + e.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>Strictly inside the box: a point on a face is outside.</summary>
    public bool IsInside(Vector3 pos) => IsInsideXZ(pos) && pos.Y > bounds.Min.Y && pos.Y < bounds.Max.Y;

    /// <summary>Strictly inside the box on x and z, at any height.</summary>
    public bool IsInsideXZ(Vector3 pos)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        return pos.X > min.X && pos.X < max.X && pos.Z > min.Z && pos.Z < max.Z;
    }

    public string GetUID() => unique_id.Exists() ? unique_id.unique_id ?? "" : "";

    // ------------------------------------------------------------ class-wide

    /// <summary>The zone whose position is nearest to pos, strictly within range; the earlier registered of equals.</summary>
    public static Zone? GetNearest(Vector3 pos, float range = 999f)
    {
        Zone? best = null;
        var min = range;
        foreach (var z in zone_list)
        {
            var d = Vector3.Distance(z.Transform.Position, pos);
            if (d < min) { min = d; best = z; }
        }
        return best;
    }

    public static Zone? Get(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var z in zone_list)
            if (z.GetUID() == uid) return z;
        return null;
    }

    public static IReadOnlyList<Zone> GetAll() => zone_list;
}
