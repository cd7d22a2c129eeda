using System.Numerics;
using System.Runtime.CompilerServices;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn.WorldGen;

/// <summary>
/// What a biome zone and a biome generator share: scattering a spawn group's templates over an area with the
/// group's density, spacing and edge rules, every draw made from a generator seeded for that group, and
/// giving the copies their ids from a seed of their own, so that a regenerated area gets the same objects at the
/// same spots with the same ids.
/// </summary>
public abstract class BiomeSpawner : Component
{
    /// <summary>Placement attempts per group.</summary>
    public int iterations = 1000;
    /// <summary>Every object spawned here, all groups.</summary>
    public List<SceneObject> spawned_items = new();
    /// <summary>The objects of the group being spawned.</summary>
    public List<SceneObject> spawned_items_group = new();
    /// <summary>Each spawned object's spacing radius within its group.</summary>
    public Dictionary<SceneObject, float> group_size = new();
    /// <summary>Each spawned object's keep-out radius.</summary>
    public Dictionary<SceneObject, float> collider_size = new();

    /// <summary>A template's placement settings, read once per template.</summary>
    private sealed class Placement(WorldGenObject? g)
    {
        public readonly bool found = g != null;
        public readonly float size = g?.size ?? 0.25f;
        public readonly float size_group = g?.size_group ?? 0.25f;
        public readonly WorldGenObjectType type = g?.type ?? WorldGenObjectType.Default;
        public readonly float edge_dist = g?.edge_dist ?? 0f;
        /// <summary>Keep-out radius of an unscaled copy without settings, measured on the first copy.</summary>
        public float? unit_radius;
    }

    private readonly GameRandom _group_random = new(0);

    // Where the placed objects stand with their radii, beside the lists: the placement tests read these instead of
    // every object's transform, and only near the spot tested.
    private readonly SpotGrid _placed = new();
    private readonly SpotGrid _placed_group = new();

    private static readonly ConditionalWeakTable<Template, Placement> _placements = new();

    private static Placement PlacementOf(Template t) => _placements.GetValue(t, static x => new Placement(x.ReadComponent<WorldGenObject>()));

    /// <summary>Where a drawn (x, z) stands, and whether it may hold an object at all; false rejects the attempt.</summary>
    protected abstract bool TryCandidate(float x, float z, out Vector3 pos);

    /// <summary>Whether pos lies within size of the area's sides.</summary>
    protected abstract bool IsNearSide(Vector3 pos, float size);

    /// <summary>
    /// Spawns one group: draws from a generator seeded with <paramref name="seed"/>, aims at the group's target count
    /// over <paramref name="area"/>, and makes up to <see cref="iterations"/> attempts within min..max on x and z,
    /// stopping once the group holds more than the target. The group's objects go under a new object named after the
    /// spawn data, at this object's origin.
    /// </summary>
    protected SceneObject SpawnGroup(BiomeSpawnData data, int seed, float area, Vector3 min, Vector3 max)
    {
        // A generator of the group's own, seeded as the shared one would be: whatever the copies' components draw
        // from the shared generator when they are made cannot move the next spot, so a saved world comes back
        // although a component learns to draw.
        var rng = _group_random;
        rng.InitState(seed);
        spawned_items_group.Clear();
        _placed_group.Clear();
        _placed.Cover(min, max);
        _placed_group.Cover(min, max);
        var target = data.TargetCount(area);
        var group = new SceneObject(data.id, Transform);
        var density_dist = data.DensityDistance;

        for (int i = 0; i < iterations; i++)
        {
            if (spawned_items_group.Count > target) break;
            var x = rng.Range(min.X, max.X);
            var z = rng.Range(min.Z, max.Z);
            if (!TryCandidate(x, z, out var pos)) continue;
            var template = data.PickRandomPrefab(rng);
            if (template == null) continue;
            var g = PlacementOf(template);
            if (IsNearOther(pos, g.size)) continue;
            if (!IsFitDensity(pos, density_dist, g.size_group)) continue;
            if (!KeepsToSides(pos, g)) continue;

            // The copy's own draws come before it is made, so that whatever its components draw when created
            // follows every placement draw of this attempt.
            var rotation = data.random_rotation ? MathX.Euler(0f, rng.Range(0f, 360f), 0f) : template.Rotation;
            var scale = data.random_scale > 0.01f ? 1f + rng.Range(-data.random_scale, data.random_scale) : (float?)null;
            var obj = InstantiatePrefab(template, group.Transform, pos, rotation);
            if (scale is { } s) obj.Transform.LocalScale = new Vector3(s);

            var keep_out = g.found ? g.size : (g.unit_radius ??= ColliderRadius(obj) / (scale ?? 1f)) * (scale ?? 1f);
            spawned_items.Add(obj);
            spawned_items_group.Add(obj);
            group_size[obj] = g.size_group;
            collider_size[obj] = keep_out;
            _placed.Add(pos, keep_out);
            _placed_group.Add(pos, g.size_group);
        }
        return group;
    }

    private bool KeepsToSides(Vector3 pos, Placement g) => g.type switch
    {
        WorldGenObjectType.AvoidEdge => !IsNearSide(pos, g.edge_dist),
        WorldGenObjectType.NearEdge => IsNearSide(pos, g.edge_dist) && !IsNearSide(pos, g.size),
        _ => !IsNearSide(pos, g.size),
    };

    /// <summary>
    /// The keep-out radius of a copy whose template says none: half the diagonal of its first collider's bounds,
    /// taken unturned so that the figure does not depend on the platform's sine of a drawn yaw; 0.25 without a collider.
    /// It grows with the copy's scale, so it is measured once per template and scaled after that.
    /// </summary>
    private static float ColliderRadius(SceneObject obj)
    {
        var collider = obj.GetComponentInChildren<Collider>(true);
        if (collider == null) return 0.25f;
        var t = obj.Transform;
        var turned = t.Rotation;
        t.Rotation = Quaternion.Identity;
        var r = collider.Bounds.Extents.Length();
        t.Rotation = turned;
        return r;
    }

    /// <summary>A copy of the template under parent, at pos.</summary>
    public static SceneObject InstantiatePrefab(Template prefab, Transform parent, Vector3 pos, Quaternion rotation)
        => prefab.Instantiate(pos, rotation, parent);

    /// <summary>Whether some object spawned here lies closer to pos than its keep-out radius plus size.</summary>
    public bool IsNearOther(Vector3 pos, float size) => _placed.AnyCloserThanRadiusPlus(pos, size);

    /// <summary>
    /// Whether pos keeps its distance from the current group: no object of it within density_dist, nor within its
    /// own spacing radius plus size (both inclusive).
    /// </summary>
    public bool IsFitDensity(Vector3 pos, float density_dist, float size) => !_placed_group.AnyWithin(pos, density_dist, size);

    /// <summary>Forgets every spawned object (the caller destroys them).</summary>
    protected void ForgetSpawned()
    {
        spawned_items.Clear();
        spawned_items_group.Clear();
        group_size.Clear();
        collider_size.Clear();
        _placed.Clear();
        _placed_group.Clear();
    }

    /// <summary>
    /// Gives every id-carrying object below this one (in hierarchy order) a fresh id drawn from the shared generator
    /// seeded with <paramref name="seed"/>, and makes each findable by it.
    /// </summary>
    protected void GenerateUIDs(int seed)
    {
        var ids = GetComponentsInChildren<UniqueID>(true);
        UniqueID.ClearAll(ids);
        GameRandom.Shared.InitState(seed);
        UniqueID.GenerateAll(ids);
        foreach (var u in ids) u.SetUID(u.unique_id);
    }

    /// <summary>Destroys the children of this object at once, last first, keeping the one <paramref name="keep"/> names.</summary>
    protected void DestroyChildrenExcept(SceneObject? keep)
    {
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i].Owner;
            if (c != keep) GameLoop.DestroyImmediate(c);
        }
    }

    /// <summary>
    /// A new world's seed: a uniform draw from the shared generator, drawn again while it is 0, which would mean
    /// that no world was generated yet.
    /// </summary>
    public static int DrawWorldSeed() => DrawWorldSeed(static () => GameRandom.Shared.Range(int.MinValue, int.MaxValue));

    internal static int DrawWorldSeed(Func<int> draw)
    {
        int r;
        do r = draw();
        while (r == 0);
        return r;
    }
}
