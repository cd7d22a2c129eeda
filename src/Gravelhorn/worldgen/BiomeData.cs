using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.WorldGen;

/// <summary>When a generator builds its world: never by itself (the result is authored into the scene), or when the scene starts.</summary>
public enum WorldGeneratorMode
{
    Editor = 0,
    Runtime = 10,
}

/// <summary>How a spawned object keeps to the sides of its zone.</summary>
public enum WorldGenObjectType
{
    /// <summary>At least <c>size</c> away from every side.</summary>
    Default = 0,
    /// <summary>At least <c>edge_dist</c> away from every side.</summary>
    AvoidEdge = 10,
    /// <summary>Within <c>edge_dist</c> of some side, but not within <c>size</c> of any.</summary>
    NearEdge = 12,
}

/// <summary>
/// A biome of the generated world: how often zones get it, whether the player may start in it, its ground and the
/// groups of objects scattered over it.
/// </summary>
public class BiomeData : Asset
{
    /// <summary>Weight when the world generator picks a biome for a zone.</summary>
    public float probability;
    /// <summary>The zone where the player starts may get this biome.</summary>
    public bool starting_zone;
    public Material? floor_material;
    /// <summary>Height of the floor's top face; spawned objects stand at it.</summary>
    public float elevation;
    /// <summary>A lake: the zone gets a blocking collider and a drinkable surface.</summary>
    public bool is_water;
    /// <summary>The object groups spawned in the zone, in order.</summary>
    public List<BiomeSpawnData> spawns = new();

    /// <summary>The look of a lake's water, drawn this far above the floor (none draws no water).</summary>
    public Material? water_material;
    public float water_offset = 0.85f;
    /// <summary>Brightness of the floor's sides against its top (the step between zones reads as a bank).</summary>
    public float side_shade = 0.8f;
    /// <summary>Each zone's floor is lighter or darker than the next by up to this share, so neighbours of one biome part.</summary>
    public float shade_variation = 0.04f;
}

/// <summary>One template of a spawn group with its weight.</summary>
public class BiomeSpawn
{
    public Template? prefab;
    public float probability = 1f;
}

/// <summary>
/// A group of objects scattered over a zone: how many (<see cref="density"/> per ten square metres at the default
/// <see cref="variance"/> of 50), how far apart, and which templates, by weight. The definition's id names the
/// group's object.
/// </summary>
public class BiomeSpawnData : Asset
{
    public float density = 50f;
    public float variance = 50f;
    public bool random_rotation;
    /// <summary>Largest relative deviation of a copy's size from the template's.</summary>
    public float random_scale;
    public List<BiomeSpawn> spawns = new();

    /// <summary>A template drawn by weight from the shared generator: exactly one draw, none when the walk misses.</summary>
    public Template? PickRandomPrefab() => PickRandomPrefab(GameRandom.Shared);

    /// <summary>A template drawn by weight from <paramref name="rng"/>: exactly one draw, none when the walk misses.</summary>
    public Template? PickRandomPrefab(GameRandom rng)
    {
        float total = 0f;
        foreach (var s in spawns) total += s.probability;
        var r = rng.Range(0f, total);
        foreach (var s in spawns)
        {
            if (r < s.probability) return s.prefab;
            r -= s.probability;
        }
        return null;
    }

    /// <summary>
    /// How many objects the group aims at over an area: area × density / (variance × 10), rounded half to even;
    /// a quotient that is not a finite number (variance 0) gives the smallest integer, so that nothing spawns.
    /// </summary>
    public int TargetCount(float area)
    {
        var t = area * density / (variance * 10f);
        if (!float.IsFinite(t)) return int.MinValue;
        return (int)Math.Clamp(Math.Round((double)t, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>The least distance between two objects of the group: (150 − variance) / density.</summary>
    public float DensityDistance => (150f - variance) / density;
}

/// <summary>Placement settings of a spawnable template, read from the template before a copy is made.</summary>
public class WorldGenObject : Component
{
    /// <summary>Keep-out radius against every other spawned object.</summary>
    public float size = 1f;
    /// <summary>Spacing radius within its own group.</summary>
    public float size_group = 1f;
    public WorldGenObjectType type = WorldGenObjectType.Default;
    public float edge_dist;
}
