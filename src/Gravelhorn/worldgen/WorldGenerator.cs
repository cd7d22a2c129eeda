using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.WorldGen;

/// <summary>
/// Rebuilds a generated world from its one seed: the partition of the square map into zones, a biome per zone, the
/// zones' ground and water, four boundary walls, the zones' objects and their ids, and the navigation mesh. Every
/// draw comes from seeded states in a fixed order, so the same seed gives the same world with the same ids, and what
/// the world state keeps about its objects finds them again. Only the seed is saved.
/// </summary>
/// <remarks>Starts before the game controller, so that the world stands before anything is respawned or placed.</remarks>
[ExecutionOrder(-950)]
public class WorldGenerator : Component
{
    public WorldGeneratorMode mode = WorldGeneratorMode.Editor;
    public int seed;
    /// <summary>Half width of the square map: it spans −map_size … +map_size on x and z.</summary>
    public float map_size = 200f;
    /// <summary>Number of random Voronoi sites.</summary>
    public float nb_zones = 100f;
    public List<BiomeData> biomes = new();
    /// <summary>Placement attempts per object group, copied into every zone.</summary>
    public int iterations = 1000;
    public Material? walls_mat;
    /// <summary>The action and the group offered on lakes' water.</summary>
    public SAction? water_action;
    public GroupData? water_group;

    /// <summary>The root "World" of the generated world.</summary>
    public SceneObject? world;
    public List<BiomeZone> zones = new();
    /// <summary>Every zone corner object, once each, in first-use order.</summary>
    public List<Transform> points = new();
    public List<SceneObject> walls = new();
    /// <summary>Raised after every complete generation.</summary>
    public event Action? afterWorldGen;
    /// <summary>Corner objects by their exact position.</summary>
    public Dictionary<Vector3, Transform> points_link = new();

    public const float WallThickness = 20f, WallHeight = 20f;

    private static WorldGenerator? _instance;
    private bool _told_no_biome;

    /// <summary>The generator of the scene: the one found first, kept; none without one.</summary>
    public static WorldGenerator? Get()
    {
        if (!_instance.Exists()) _instance = GameLoop.FindObjectOfType<WorldGenerator>();
        return _instance;
    }

    protected override void Awake()
    {
        if (!_instance.Exists()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        if (mode != WorldGeneratorMode.Runtime) return;
        var game = TheGame.Get();
        var screens = Services.Get<IGameScreens>();
        game?.PauseScripts();
        screens?.ShowBlack(true);
        GeneratedOrLoadWorld();
        screens?.HideBlack(false);
        game?.UnpauseScripts();
    }

    /// <summary>
    /// The saved world again when the record has one, else a new one from a fresh seed. Afterwards the shared generator
    /// goes on from where it stood before the generation, so ids drawn at run time do not follow from the world's seed
    /// (they would repeat from one load of a save to the next).
    /// </summary>
    public void GeneratedOrLoadWorld()
    {
        var pdata = PlayerData.Get();
        var s = pdata != null && pdata.IsWorldGenerated() ? pdata.world_seed : BiomeSpawner.DrawWorldSeed();
        var rng = GameRandom.Shared;
        var before = rng.Save();
        GenerateRandomWorld(s);
        rng.Restore(before);
    }

    /// <summary>A new world from a fresh seed of the shared generator.</summary>
    public void GenerateRandomWorld() => GenerateRandomWorld(BiomeSpawner.DrawWorldSeed());

    /// <summary>The whole world from <paramref name="wseed"/>, in a fixed order; the seed goes into the record.</summary>
    public void GenerateRandomWorld(int wseed)
    {
        seed = wseed;
        ClearWorld();
        GenerateZones();
        GenerateAllTerrain();
        GenerateWalls();
        GenerateAllBiomesObjects();
        GenerateAllUID();
        GenerateNavmesh();
        SaveWorld();
        afterWorldGen?.Invoke();
    }

    /// <summary>Destroys the world and the corner objects at once.</summary>
    public void ClearWorld()
    {
        zones = new List<BiomeZone>();
        points = new List<Transform>();
        points_link.Clear();
        walls = new List<SceneObject>();
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) GameLoop.DestroyImmediate(children[i].Owner);
        if (world.Exists()) GameLoop.DestroyImmediate(world);
        world = null;
    }

    /// <summary>
    /// The partition and the zones: the shared generator seeded with <see cref="seed"/>, the Voronoi cells, then per
    /// cell with at least three corners a zone with its biome, seed and corners; then the start zone's biome.
    /// </summary>
    public void GenerateZones()
    {
        ClearWorld();
        _told_no_biome = false;
        var rng = GameRandom.Shared;
        rng.InitState(seed);
        Voronoi.Generate(map_size, nb_zones);
        world = new SceneObject("World");
        points_link.Clear();

        var list = new List<BiomeZone>(Voronoi.cells.Count);
        var all = new List<Transform>();
        var listed = new HashSet<Transform>();
        foreach (var cell in Voronoi.cells)
        {
            if (cell.borderCoordinates.Count < 3) continue;
            var zone = AddZone(world.Transform, cell.sitePos);
            zone.data = GetRandomBiome();
            if (zone.data != null) zone.Owner.Name = zone.data.id;
            zone.iterations = iterations;
            zone.seed = rng.Range(int.MinValue, int.MaxValue);
            var corners = new List<Transform>(cell.borderCoordinates.Count);
            foreach (var c in cell.borderCoordinates)
            {
                var corner = AddEdgePoint(Transform, c);
                corners.Add(corner);
                if (listed.Add(corner)) all.Add(corner);
            }
            zone.SetPoints(corners);
            list.Add(zone);
        }
        zones = list;
        points = all;
        FixStartingZone();
    }

    private static BiomeZone AddZone(Transform parent, Vector3 center)
    {
        var o = new SceneObject("zone", parent);
        o.Transform.Position = center;
        return o.AddComponent<BiomeZone>();
    }

    /// <summary>The corner object at exactly this position, made once and shared by every zone that has the corner.</summary>
    private Transform AddEdgePoint(Transform parent, Vector3 pos)
    {
        if (points_link.TryGetValue(pos, out var found)) return found;
        var o = new SceneObject("edge", parent);
        o.Transform.Position = pos;
        points_link[pos] = o.Transform;
        return o.Transform;
    }

    /// <summary>
    /// A biome drawn by weight (one float draw). When rounding lets the walk miss every biome, the last biome with a
    /// positive weight; none only when no biome has one.
    /// </summary>
    public BiomeData? GetRandomBiome()
    {
        float total = 0f;
        foreach (var b in biomes) if (b != null) total += b.probability;
        var r = GameRandom.Shared.Range(0f, total);
        BiomeData? last = null;
        foreach (var b in biomes)
        {
            if (b == null) continue;
            if (r < b.probability) return b;
            r -= b.probability;
            if (b.probability > 0f) last = b;
        }
        if (last == null && !_told_no_biome)
        {
            _told_no_biome = true;
            Log.Error($"WorldGenerator on {Name}: no biome has a positive probability, so the zones get none and stay bare");
        }
        return last;
    }

    /// <summary>
    /// The zone where the first player stands (the zone of the nearest site, closer than 999) gets a starting biome
    /// drawn from those marked so, unless it already has one of them. No draw without starting biomes.
    /// </summary>
    private void FixStartingZone()
    {
        var starts = biomes.Where(b => b != null && b.starting_zone).ToList();
        var pick = starts.Count > 0 ? starts[GameRandom.Shared.Range(0, starts.Count)] : null;
        var p = PlayerCharacter.GetFirst()?.Transform.Position ?? Vector3.Zero;
        BiomeZone? nearest = null;
        var min = 999f;
        foreach (var z in zones)
        {
            var d = Vector3.Distance(z.Transform.Position, p);
            if (d < min) { min = d; nearest = z; }
        }
        if (nearest == null || pick == null || nearest.data is { starting_zone: true }) return;
        nearest.data = pick;
        nearest.Owner.Name = pick.id;
    }

    /// <summary>Every zone's floor and water; nothing before the zones exist.</summary>
    public void GenerateAllTerrain()
    {
        if (!AreZonesGenerated()) return;
        foreach (var z in zones)
        {
            z.iterations = iterations;
            // A zone without a biome was reported once when the biomes were drawn.
            if (z.data != null) z.GenerateTerrain();
        }
    }

    /// <summary>Destroys every zone's ground and the walls.</summary>
    public void ClearTerrain()
    {
        foreach (var z in zones) if (z.Exists()) z.ClearTerrain();
        DestroyWalls();
    }

    /// <summary>Four walls just outside the map's sides: the two on x cover the corners.</summary>
    public void GenerateWalls()
    {
        if (!AreZonesGenerated()) return;
        DestroyWalls();
        var m = map_size;
        walls = new List<SceneObject>
        {
            GenerateWall(new Vector3(m, 0, 0), WallThickness, WallHeight, 2 * m + 2 * WallThickness),
            GenerateWall(new Vector3(-m, 0, 0), WallThickness, WallHeight, 2 * m + 2 * WallThickness),
            GenerateWall(new Vector3(0, 0, m), 2 * m, WallHeight, WallThickness),
            GenerateWall(new Vector3(0, 0, -m), 2 * m, WallHeight, WallThickness),
        };
    }

    private void DestroyWalls()
    {
        foreach (var w in walls) if (w.Exists()) GameLoop.DestroyImmediate(w);
        walls = new List<SceneObject>();
    }

    private static Mesh? _cube;

    /// <summary>A solid cube named "wall" under the world, pushed out from the map's side by half its size.</summary>
    private SceneObject GenerateWall(Vector3 edge_pos, float sizeX, float sizeY, float sizeZ)
    {
        var o = new SceneObject("wall", world!.Transform) { IsStatic = true };
        var u = MathX.Normalized(edge_pos);
        o.Transform.Position = new Vector3(edge_pos.X + u.X * sizeX / 2f, edge_pos.Y, edge_pos.Z + u.Z * sizeZ / 2f);
        o.Transform.LocalScale = new Vector3(sizeX, sizeY, sizeZ);
        o.AddComponent<BoxCollider>();
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = _cube ??= Primitives.Build(new MeshSpec { primitive = "cube" }, out _);
        r.is_static = true;
        if (walls_mat != null) r.Material = walls_mat;
        return o;
    }

    /// <summary>Destroys every zone's objects, keeping the ground.</summary>
    public void ClearAllBiomes()
    {
        foreach (var z in zones) if (z.Exists()) z.ClearBiomeObjects();
    }

    /// <summary>Every zone's object groups, zone by zone; a zone without ground spawns nothing.</summary>
    public void GenerateAllBiomesObjects()
    {
        ClearAllBiomes();
        foreach (var z in zones)
        {
            z.iterations = iterations;
            z.GenerateBiomeObjects();
        }
    }

    /// <summary>Every zone's ids, each from its own seed.</summary>
    public void GenerateAllUID()
    {
        foreach (var z in zones) z.GenerateBiomeUID();
    }

    /// <summary>
    /// The navigation mesh over the world: the scene's own surface, else a "NavMesh" under the world that takes static,
    /// solid colliders only. The bake runs beside the frames; a path query before it ends waits for it.
    /// </summary>
    public void GenerateNavmesh()
    {
        var surface = GameLoop.FindObjectOfType<NavMeshSurface>();
        if (surface == null)
        {
            if (!world.Exists()) return;
            var o = new SceneObject("NavMesh", world.Transform);
            surface = o.AddComponent<NavMeshSurface>();
            surface.static_only = true;
        }
        PhysicsWorld.SyncTransforms();
        surface.BeginBake();
    }

    public bool AreZonesGenerated() => zones.Count > 0 && world.Exists();

    /// <summary>The record keeps the seed: that is all it needs to rebuild this world.</summary>
    public void SaveWorld()
    {
        var pdata = PlayerData.Get();
        if (pdata != null) pdata.world_seed = seed;
    }
}
