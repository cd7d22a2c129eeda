using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.WorldGen;

/// <summary>
/// One polygonal zone of the generated world. It owns the zone's ground (a flat prism floor with its collider, and
/// for a lake an invisible blocking collider and a drinkable surface) and the objects its biome scatters over it.
/// Everything random in it comes from its own seed, so a zone regenerates identically from the world's seed.
/// </summary>
public class BiomeZone : BiomeSpawner
{
    public const int FloorLayer = 9;
    public const int WaterLayer = 4;
    public const int WaterBlockLayer = 14;
    public const float FloorBottom = -10f;
    /// <summary>Heights of the lake's blocking collider and of its drinking surface above the floor's top.</summary>
    public const float WaterBlockOffset = 5f, WaterDrinkOffset = 1f, WaterDrinkBottom = -1f;

    public BiomeData? data;
    public int seed;
    /// <summary>The polygon's corners in order: corner objects shared with the neighbouring zones.</summary>
    public List<Transform> points = new();
    public SceneObject? floor;

    private Vector3[] _corners = Array.Empty<Vector3>();

    /// <summary>The corners' positions, read once: corner objects never move.</summary>
    private Vector3[] Corners
    {
        get
        {
            if (_corners.Length != points.Count) _corners = WorldGenTool.Positions(points);
            return _corners;
        }
    }

    /// <summary>Sets the corners (the world generator's partition step).</summary>
    public void SetPoints(List<Transform> corners)
    {
        points = corners;
        _corners = WorldGenTool.Positions(points);
    }

    public bool IsTerrainGenerated() => floor.Exists();

    /// <summary>Objects exist once the zone holds more than its floor.</summary>
    public bool AreObjectsGenerated() => Transform.ChildCount > 1;

    // ------------------------------------------------------------------ ground

    /// <summary>Builds the floor, and for a lake its water, unless the zone already holds objects.</summary>
    public void GenerateTerrain()
    {
        if (AreObjectsGenerated()) return;
        ClearTerrain();
        if (data == null)
        {
            Log.Error($"BiomeZone {Name} at {Transform.Position}: the zone has no biome, so it gets no ground");
            return;
        }
        if (points.Count < 3) return;
        Owner.Name = data.id;

        floor = Part("floor", Transform, data.is_water ? WaterLayer : FloorLayer);
        var mesh = BuildPrism("zone/" + data.id, 0f, FloorBottom);
        Shade(mesh);
        var render = floor.AddComponent<MeshRenderer>();
        render.mesh = mesh;
        render.is_static = true;
        if (data.floor_material != null) render.Material = data.floor_material;
        var solid = floor.AddComponent<MeshCollider>();
        solid.mesh = mesh;
        solid.convex = true;

        if (!data.is_water) return;
        var block = Part("water-collider", floor.Transform, WaterBlockLayer);
        var blocker = block.AddComponent<MeshCollider>();
        blocker.mesh = BuildPrism("zone/water-collider", WaterBlockOffset, FloorBottom);
        blocker.convex = true;

        // Set up inactive, so that the selectable is created with its actions and its trigger in place.
        var drink = Part("water-drink", floor.Transform, floor.Layer);
        drink.SetActive(false);
        var surface = drink.AddComponent<MeshCollider>();
        surface.mesh = BuildPrism("zone/water-drink", WaterDrinkOffset, WaterDrinkBottom);
        surface.convex = true;
        surface.is_trigger = true;
        var select = drink.AddComponent<Selectable>();
        select.type = SelectableType.InteractSurface;
        var gen = WorldGenerator.Get();
        if (gen != null)
        {
            if (gen.water_action != null) select.actions = new List<SAction> { gen.water_action };
            if (gen.water_group != null) select.groups = new List<GroupData> { gen.water_group };
        }
        drink.SetActive(true);

        if (data.water_material != null)
        {
            var water = Part("water-surface", floor.Transform, floor.Layer);
            var top = new Mesh { Name = "zone/water-surface" };
            ZoneMesh.AddMeshFace(top, Corners, Transform.Position, Vector3.UnitY, data.elevation + data.water_offset, true);
            top.RecalculateBounds();
            var r = water.AddComponent<MeshRenderer>();
            r.mesh = top;
            r.Material = data.water_material;
            r.is_static = true;
            r.cast_shadows = false;
        }
    }

    private static SceneObject Part(string name, Transform parent, int layer)
        => new(name, parent) { Layer = layer, IsStatic = true };

    /// <summary>The prism of the polygon with its top at the biome's elevation plus offset, in the zone's own coordinates.</summary>
    private Mesh BuildPrism(string name, float offset, float bottom)
    {
        var mesh = new Mesh { Name = name };
        CreateFloorMesh(mesh, offset, bottom);
        return mesh;
    }

    /// <summary>Fills the mesh with the floor prism: top at elevation + offset, bottom at <paramref name="bottom"/>, then the sides.</summary>
    public void CreateFloorMesh(Mesh aMesh, float offset, float bottom)
        => ZoneMesh.CreateFloorMesh(aMesh, Corners, Transform.Position, data?.elevation ?? 0f, offset, bottom);

    /// <summary>
    /// Vertex colours over the floor: the whole zone a little lighter or darker than its neighbours, its middle lighter
    /// than its corners so that the ground drifts rather than lies flat, each corner a shade of its own (all from the
    /// zone's own seed, not the shared generator), and its sides darker than its top so that the step to the next zone
    /// reads.
    /// </summary>
    private void Shade(Mesh mesh)
    {
        var r = new GameRandom(seed ^ 0x51ED27);
        var v = data!.shade_variation;
        // Colours multiply the material's, so shades stay at or below 1 to keep the lighter zones distinct from white.
        var tone = 1f - v + r.Range(-v, v);
        var colors = new Color[mesh.VertexCount];
        var normals = mesh.Normals;
        var corners = Corners.Length;
        var top = new float[corners + 1];
        top[0] = tone + v;
        for (int i = 1; i <= corners; i++) top[i] = tone * (1f - v + r.Range(-v, v) * 0.5f);
        for (int i = 0; i < colors.Length; i++)
        {
            var t = normals[i].Y > 0.5f && i <= corners ? top[i] : tone * data.side_shade;
            colors[i] = new Color(Math.Min(t, 1f), Math.Min(t, 1f), Math.Min(t, 1f));
        }
        mesh.Colors = colors;
    }

    /// <summary>Destroys every child of the zone at once; the zone has no floor afterwards.</summary>
    public void ClearTerrain()
    {
        DestroyChildrenExcept(null);
        floor = null;
        ForgetSpawned();
    }

    // ------------------------------------------------------------------ objects

    /// <summary>Spawns every group of the biome in order, after clearing the zone's objects; nothing without ground.</summary>
    public void GenerateBiomeObjects()
    {
        if (!IsTerrainGenerated() || data == null) return;
        ClearBiomeObjects();
        for (int i = 0; i < data.spawns.Count; i++)
        {
            if (data.spawns[i] == null) continue;
            SpawnBiomeGroup(data.spawns[i], i);
        }
    }

    /// <summary>Destroys every child but the floor and forgets the spawned objects.</summary>
    public void ClearBiomeObjects()
    {
        DestroyChildrenExcept(floor);
        ForgetSpawned();
    }

    /// <summary>
    /// Group <paramref name="index"/> of the biome, drawn from <see cref="seed"/> + index: candidates within the
    /// polygon's bounds at the biome's elevation, kept when inside the polygon and clear of the sides by the
    /// template's edge rule.
    /// </summary>
    public SceneObject SpawnBiomeGroup(BiomeSpawnData spawn, int index)
    {
        var corners = Corners;
        return SpawnGroup(spawn, unchecked(seed + index), WorldGenTool.AreaSizePolygon(corners),
            WorldGenTool.GetPolygonMin(corners), WorldGenTool.GetPolygonMax(corners));
    }

    protected override bool TryCandidate(float x, float z, out Vector3 pos)
    {
        pos = new Vector3(x, data?.elevation ?? 0f, z);
        return IsInsideZone(pos);
    }

    protected override bool IsNearSide(Vector3 pos, float size) => IsNearPolyEdge(pos, size);

    /// <summary>Ids for every object of the zone, drawn from the zone's seed: the same zone gets the same ids every time.</summary>
    public void GenerateBiomeUID() => GenerateUIDs(seed);

    // ------------------------------------------------------------------ tests

    public bool IsInsideZone(Vector3 pos) => WorldGenTool.IsPointInPolygon(pos, Corners);

    /// <summary>Whether pos lies closer than size to the line through some side of the polygon; never for a size below 0.01.</summary>
    public bool IsNearPolyEdge(Vector3 pos, float size)
    {
        if (size < 0.01f) return false;
        var c = Corners;
        for (int k = 0; k < c.Length; k++)
            if (WorldGenTool.GetEdgeDist(pos, c[k], c[(k + 1) % c.Length]) < size) return true;
        return false;
    }

    /// <summary>The average of the corners.</summary>
    public Vector3 FindZoneCenter() => ZoneMesh.FindZoneCenter(Corners);
}
