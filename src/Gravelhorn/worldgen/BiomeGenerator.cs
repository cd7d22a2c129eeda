using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn.WorldGen;

/// <summary>
/// Fills one authored volume of a hand-built scene with the object groups of a biome, standing on the scene's own
/// ground: the world's seed plus this generator's own seed decide everything, so a saved game finds its objects
/// again. It makes no ground, walls or navigation. Several of them share the world's seed: the first to make a new
/// world draws it, the others find it in the record.
/// </summary>
[ExecutionOrder(-950)]
public class BiomeGenerator : BiomeSpawner
{
    /// <summary>The biome: only its object groups are used.</summary>
    public BiomeData? data;
    public WorldGeneratorMode mode = WorldGeneratorMode.Editor;
    /// <summary>The volume to fill; its bounding box is the area scattered over.</summary>
    public Collider? zone;
    /// <summary>This generator's offset from the world's seed.</summary>
    public int seed;
    /// <summary>Layers that count as ground.</summary>
    public int floor_layer = 1 << 9;
    /// <summary>The authored <see cref="seed"/>, kept when the object is created.</summary>
    public int original_seed;
    /// <summary>The world seed of the last generation.</summary>
    public int world_seed;

    protected override void Awake() => original_seed = seed;

    protected override void Start()
    {
        if (zone == null) Log.Error($"BiomeGenerator on {Name}: no zone collider to fill");
        if (mode == WorldGeneratorMode.Runtime)
        {
            var game = TheGame.Get();
            var screens = Services.Get<IGameScreens>();
            game?.PauseScripts();
            screens?.ShowBlack(true);
            GeneratedOrLoadWorld();
            screens?.HideBlack(false);
            game?.UnpauseScripts();
        }
        if (zone != null) zone.Enabled = false;
    }

    /// <summary>The record's world again, or a new one; the shared generator goes on afterwards from where it stood.</summary>
    public void GeneratedOrLoadWorld()
    {
        var pdata = PlayerData.Get();
        var s = pdata != null && pdata.IsWorldGenerated() ? pdata.world_seed : DrawWorldSeed();
        var rng = GameRandom.Shared;
        var before = rng.Save();
        GenerateRandomWorld(s);
        rng.Restore(before);
    }

    public void GenerateRandomWorld() => GenerateRandomWorld(DrawWorldSeed());

    public void GenerateRandomWorld(int wseed)
    {
        world_seed = wseed;
        seed = unchecked(original_seed + wseed);
        ClearBiomeObjects();
        GenerateBiomeObjects();
        GenerateBiomeUID();
        SaveWorld();
    }

    /// <summary>Destroys every object it spawned, keeping the object that carries the zone; nothing without a zone.</summary>
    public void ClearBiomeObjects()
    {
        if (zone != null)
        {
            var keep = zone.Owner == Owner ? null : zone.Owner;
            var children = Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].Owner != keep) GameLoop.DestroyImmediate(children[i].Owner);
        }
        ForgetSpawned();
    }

    public void GenerateBiomeObjects()
    {
        ClearBiomeObjects();
        if (data == null || zone == null) return;
        for (int i = 0; i < data.spawns.Count; i++)
            if (data.spawns[i] != null) SpawnBiomeGroup(data.spawns[i], i);
    }

    /// <summary>Group <paramref name="index"/> over the zone's bounding box, from <see cref="seed"/> + index.</summary>
    public SceneObject? SpawnBiomeGroup(BiomeSpawnData spawn, int index)
    {
        if (zone == null) return null;
        var b = zone.Bounds;
        var area = 2f * b.Extents.X * (2f * b.Extents.Z);
        return SpawnGroup(spawn, unchecked(seed + index), area, b.Min, b.Max);
    }

    /// <summary>The drawn spot dropped onto the ground within the box's height; kept only on ground inside the zone.</summary>
    protected override bool TryCandidate(float x, float z, out Vector3 pos)
    {
        var b = zone!.Bounds;
        if (!PhysicsTool.FindGroundPosition(new Vector3(x, b.Center.Y, z), b.Extents.Y, floor_layer, out pos)) return false;
        return IsInsideZone(pos);
    }

    protected override bool IsNearSide(Vector3 pos, float size) => IsNearEdge(pos, size);

    public void GenerateBiomeUID() => GenerateUIDs(seed);

    public void SaveWorld()
    {
        var pdata = PlayerData.Get();
        if (pdata != null) pdata.world_seed = world_seed;
    }

    /// <summary>Objects exist once the generator's object holds more than its zone.</summary>
    public bool AreObjectsGenerated() => Transform.ChildCount > 1;

    /// <summary>The zone's closest point to pos is pos itself.</summary>
    public bool IsInsideZone(Vector3 pos) => zone != null && Vector3.Distance(zone.ClosestPoint(pos), pos) < float.Epsilon;

    /// <summary>
    /// Whether a step of size from pos towards the nearest point of the zone's box leaves the zone. Inside the box the
    /// step has no direction, so a point inside is never near the side; never for a size below 0.01.
    /// </summary>
    public bool IsNearEdge(Vector3 pos, float size)
    {
        if (size < 0.01f || zone == null) return false;
        var to = zone.Bounds.ClosestPoint(pos) - pos;
        var d = MathX.Normalized(new Vector3(to.X, 0f, to.Z));
        return !IsInsideZone(pos + d * size);
    }
}
