using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Models;

namespace Gravelhorn;

/// <summary>A round rise of the ground: full height at the centre, easing to nothing at the radius.</summary>
public sealed class TerrainHill
{
    public Vector2 center;
    public float radius = 30f;
    public float height = 8f;
    /// <summary>Stretch along x and z (1, 1 is round).</summary>
    public Vector2 stretch = Vector2.One;
}

/// <summary>A bowl carved below the water level: a lake or a pond.</summary>
public sealed class TerrainBasin
{
    public Vector2 center;
    /// <summary>Half-widths along x and z.</summary>
    public Vector2 radius = new(30f, 20f);
    public float depth = 4f;
    /// <summary>Rise of the bank per metre beyond the water's edge.</summary>
    public float bank = 0.12f;
}

/// <summary>A channel along a line of points, its bed below the water level.</summary>
public sealed class TerrainRiver
{
    public List<Vector2> points = new();
    public float width = 8f;
    public float depth = 1.6f;
    public float bank = 0.15f;
}

/// <summary>Where the land meets the sea: the ground falls below the water on the far side of the line.</summary>
public sealed class TerrainShore
{
    /// <summary>The sea lies towards negative z of this line: z = line_z + a gentle wave along x.</summary>
    public float line_z = -150f;
    public float wave = 10f;
    public float wave_length = 140f;
    /// <summary>Fall per metre into the sea, and rise per metre onto the land.</summary>
    public float sea_slope = 0.06f;
    public float land_slope = 0.05f;
    public float max_depth = 6f;
    /// <summary>Sand this far from the water line, on the land side.</summary>
    public float beach_width = 18f;
}

/// <summary>A painted stretch of ground: a forest floor or a path.</summary>
public sealed class TerrainPatch
{
    public Vector2 center;
    public float radius = 30f;
    /// <summary>A path: points of a line with a width; otherwise a round patch.</summary>
    public List<Vector2> points = new();
    public float width = 3f;
    /// <summary>Palette name of the ground colour.</summary>
    public string color = "grass_dark";
    /// <summary>Flattens the ground towards this height inside the patch when set (a camp clearing).</summary>
    public float? flatten;
}

/// <summary>
/// The authored terrain of a map, as data: a heightfield of <see cref="size"/> metres sampled every
/// <see cref="cell"/> metres, shaped by hills, basins, rivers and a shore and painted from the palette. Built when
/// the object is created into flat-shaded chunk meshes (each under the 16-bit index limit), water surfaces where
/// the ground lies below <see cref="water_level"/>, and two mesh colliders: the floor (layer 9) and the bed under
/// the water (layer 4), so that what stands in water can tell.
/// </summary>
[ExecutionOrder(-600)]
public class MapTerrain : Component
{
    public const int FloorLayer = 9;
    public const int WaterLayer = 4;

    public float size = 400f;
    public float cell = 2f;
    public int chunk_cells = 32;
    public int seed = 1;
    public float base_height = 2f;
    public float noise_height = 1.2f;
    public float noise_scale = 0.025f;
    public float water_level;
    /// <summary>Edges of the map rise by this much over <see cref="border_width"/> metres, except on the sea side.</summary>
    public float border_height = 10f;
    public float border_width = 30f;
    public float rock_slope = 0.75f;
    public float snow_height = 24f;
    public List<TerrainHill> hills = new();
    public List<TerrainBasin> basins = new();
    public List<TerrainRiver> rivers = new();
    public TerrainShore? shore;
    public List<TerrainPatch> patches = new();

    private float[] _h = Array.Empty<float>();
    private int _n;
    private float _origin;
    private bool _built;

    public List<MeshRenderer> GroundRenderers { get; } = new();
    public List<MeshRenderer> WaterRenderers { get; } = new();
    public MeshCollider? FloorCollider { get; private set; }
    public MeshCollider? BedCollider { get; private set; }
    /// <summary>Vertices per side of the heightfield.</summary>
    public int Resolution => _n;

    private static MapTerrain? _current;
    /// <summary>The terrain of the loaded map, if it has one.</summary>
    public static MapTerrain? Current => _current.Exists() ? _current : null;

    protected override void Awake()
    {
        _current = this;
        Build();
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>The heightfield; the meshes and colliders too when the object is alive. Safe to call twice.</summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        if (!(cell > 0.25f) || !(size >= cell) || !float.IsFinite(size))
        {
            Log.Error($"MapTerrain on {Name}: size {size} and cell {cell} make no heightfield");
            cell = 2f; size = Math.Max(size, 2f);
        }
        _n = (int)MathF.Round(size / cell) + 1;
        _origin = -(_n - 1) * cell * 0.5f;
        _h = new float[_n * _n];
        var noise = new ValueNoise(seed);
        for (int iz = 0; iz < _n; iz++)
            for (int ix = 0; ix < _n; ix++)
                _h[iz * _n + ix] = ShapeHeight(new Vector2(_origin + ix * cell, _origin + iz * cell), noise);
        // Tens of thousands of triangles: the colliders' shapes and bodies are built on a worker thread while the
        // chunk meshes and the rest of the scene are made.
        var (floor, bed) = ColliderMeshes();
        BuildMeshes();
        FloorCollider = AddCollider("Floor", floor, FloorLayer);
        BedCollider = AddCollider("WaterBed", bed, WaterLayer);
    }

    // ------------------------------------------------------------------ shape

    private float ShapeHeight(Vector2 p, ValueNoise noise)
    {
        var h = base_height + noise_height * (noise.Fbm(p * noise_scale) - 0.5f) * 2f;
        foreach (var hill in hills)
        {
            var s = new Vector2(Math.Max(hill.stretch.X, 0.01f), Math.Max(hill.stretch.Y, 0.01f));
            var d = ((p - hill.center) / s).Length() / Math.Max(hill.radius, 0.01f);
            if (d < 1f) h += hill.height * 0.5f * (1f + MathF.Cos(MathF.PI * d));
        }
        var half = size * 0.5f;
        if (border_height != 0f && border_width > 0f)
        {
            // Three edges rise into hills; the sea side (negative z) stays open when there is a shore.
            var edge = Math.Max(Math.Abs(p.X), shore != null ? p.Y : Math.Abs(p.Y));
            var t = MathX.Clamp01((edge - (half - border_width)) / border_width);
            h += border_height * t * t * (3f - 2f * t);
        }
        foreach (var patch in patches)
        {
            if (patch.flatten is not { } level) continue;
            var d = PatchDistance(patch, p);
            if (d < 1.5f) h = MathX.Lerp(level, h, MathX.Clamp01((d - 0.8f) / 0.7f));
        }
        if (shore != null)
        {
            var into = ShoreLine(p.X) - p.Y; // metres into the sea
            var c = into > 0 ? water_level - Math.Min(into * shore.sea_slope, shore.max_depth) : water_level + Bank(-into, shore.land_slope, shore.beach_width * 2.5f);
            h = Math.Min(h, c + 0.15f);
        }
        foreach (var b in basins)
        {
            var r = new Vector2(Math.Max(b.radius.X, 0.5f), Math.Max(b.radius.Y, 0.5f));
            var t = ((p - b.center) / r).Length();
            var c = t < 1f ? water_level - b.depth * (1f - t * t) : water_level + Bank((t - 1f) * Math.Min(r.X, r.Y), b.bank, 15f);
            h = Math.Min(h, c);
        }
        foreach (var river in rivers)
        {
            var d = PolylineDistance(river.points, p);
            var w = Math.Max(river.width * 0.5f, 0.5f);
            var c = d < w ? water_level - river.depth * (1f - (d / w) * (d / w)) : water_level + Bank(d - w, river.bank, 15f);
            h = Math.Min(h, c);
        }
        return h;
    }

    /// <summary>
    /// Height of a bank above the water at a distance from the edge: a gentle slope near the water that turns
    /// steeply up beyond <paramref name="reach"/>, so that carving water never flattens far-away hills.
    /// </summary>
    private static float Bank(float distance, float slope, float reach)
    {
        var beyond = Math.Max(0f, distance - reach);
        return distance * slope + beyond * beyond * 0.2f;
    }

    private float ShoreLine(float x) => shore == null ? float.NegativeInfinity
        : shore.line_z + shore.wave * MathF.Sin(x * MathF.Tau / Math.Max(shore.wave_length, 1f));

    /// <summary>Distance in patch radii (round patch) or in half widths (path) from a patch.</summary>
    private static float PatchDistance(TerrainPatch patch, Vector2 p)
        => patch.points.Count >= 2
            ? PolylineDistance(patch.points, p) / Math.Max(patch.width * 0.5f, 0.1f)
            : Vector2.Distance(p, patch.center) / Math.Max(patch.radius, 0.1f);

    private static float PolylineDistance(List<Vector2> pts, Vector2 p)
    {
        if (pts.Count == 0) return float.PositiveInfinity;
        if (pts.Count == 1) return Vector2.Distance(pts[0], p);
        var best = float.PositiveInfinity;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var ab = pts[i + 1] - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Whether a point lies over the heightfield.</summary>
    public bool Covers(float x, float z)
    {
        var max = _origin + (_n - 1) * cell;
        return _n > 1 && x >= _origin && x <= max && z >= _origin && z <= max;
    }

    /// <summary>Height of the ground surface at a point, on the same triangles the mesh and collider use (clamped at the edges).</summary>
    public float HeightAt(float x, float z)
    {
        if (_n < 2) return base_height;
        var fx = Math.Clamp((x - _origin) / cell, 0f, _n - 1.0001f);
        var fz = Math.Clamp((z - _origin) / cell, 0f, _n - 1.0001f);
        int ix = (int)fx, iz = (int)fz;
        float u = fx - ix, v = fz - iz;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        return v >= u ? h00 + v * (h01 - h00) + u * (h11 - h01) : h00 + u * (h10 - h00) + v * (h11 - h10);
    }

    /// <summary>A corner of the heightfield, in the terrain's own frame.</summary>
    public Vector3 GridPoint(int ix, int iz) => P(ix, iz);

    /// <summary>Whether the ground at a point is under water.</summary>
    public bool IsUnderWater(float x, float z) => HeightAt(x, z) < water_level;

    private float H(int ix, int iz) => _h[iz * _n + ix];

    // ------------------------------------------------------------------ look

    private void BuildMeshes()
    {
        var style = ArtStyle.Current;
        var rng = new GameRandom(seed ^ 0x2545F491);
        Color grassMid = style.Get("grass"), grassLight = style.Get("grass_light"), grassDark = style.Get("grass_dark");
        Color sand = style.Get("sand"), soil = style.Get("soil"), stone = style.Get("stone"), stoneLight = style.Get("stone_light"),
            snow = style.Get("snow"), deep = style.Get("water_deep"), shallow = style.Get("water_shallow");
        var patchColors = patches.Select(p => style.Get(p.color)).ToArray();
        var ground = ModelLibrary.MaterialFor(ModelSurface.Opaque);
        var water = ModelLibrary.MaterialFor(ModelSurface.Water);
        var cells = _n - 1;
        var chunk = Math.Clamp(chunk_cells, 4, 100); // 100 × 100 × 6 corners stays under 65,536
        var patchNoise = new ValueNoise(seed + 7);

        Color GroundColor(Vector3 a, Vector3 b, Vector3 c)
        {
            var centre = (a + b + c) / 3f;
            var p = new Vector2(centre.X, centre.Z);
            var n = Mesh.FaceNormal(a, b, c);
            var slope = 1f - MathF.Abs(n.Y);
            var above = centre.Y - water_level;
            Color col;
            if (above < -0.6f) col = Color.Lerp(sand, soil, MathX.Clamp01(-above / 4f));
            else if (above < 0.55f || IsBeach(p, above)) col = sand;
            else if (slope > rock_slope * 0.5f + rng.Range(-0.05f, 0.05f)) col = rng.Value < 0.5f ? stone : stoneLight;
            else if (centre.Y > snow_height + rng.Range(-1.5f, 1.5f)) col = snow;
            else
            {
                // Broad drifts of darker and lighter grass rather than a checkerboard of facets; painted patches
                // (forest floor, paths) blend in with a ragged edge.
                var m = patchNoise.Fbm(p * 0.018f + new Vector2(40f, 9f)) + rng.Range(-0.04f, 0.04f);
                col = m < 0.5f ? Color.Lerp(grassDark, grassMid, MathX.InverseLerp(0.3f, 0.5f, m)) : Color.Lerp(grassMid, grassLight, MathX.InverseLerp(0.55f, 0.75f, m));
                var wobble = (patchNoise.Fbm(p * 0.08f) - 0.5f) * 0.5f;
                for (int i = 0; i < patches.Count; i++)
                    if (PatchDistance(patches[i], p) + wobble < 1f) col = patchColors[i];
            }
            var f = 1f + rng.Range(-0.025f, 0.025f);
            return new Color(Math.Clamp(col.r * f, 0, 1), Math.Clamp(col.g * f, 0, 1), Math.Clamp(col.b * f, 0, 1));
        }

        for (int cz = 0; cz < cells; cz += chunk)
            for (int cx = 0; cx < cells; cx += chunk)
            {
                var g = new ChunkBuilder();
                var w = new ChunkBuilder();
                for (int iz = cz; iz < Math.Min(cz + chunk, cells); iz++)
                    for (int ix = cx; ix < Math.Min(cx + chunk, cells); ix++)
                    {
                        var a = P(ix, iz); var b = P(ix, iz + 1); var c = P(ix + 1, iz + 1); var d = P(ix + 1, iz);
                        g.Tri(a, b, c, GroundColor(a, b, c));
                        g.Tri(a, c, d, GroundColor(a, c, d));
                        if (Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)) < water_level)
                        {
                            // Deeper water reads darker; the edge is paler and more see-through.
                            var depth = water_level - (a.Y + b.Y + c.Y + d.Y) * 0.25f;
                            var t = MathX.Clamp01(depth / 2.5f);
                            var col = Color.Lerp(shallow, deep, t).WithAlpha(MathX.Lerp(style.WaterAlpha * 0.7f, style.WaterAlpha, t));
                            // Flat at the level: corners shared by neighbouring cells must meet, or the bed shows through cracks.
                            Vector3 W(Vector3 v) => new(v.X, water_level, v.Z);
                            w.Tri(W(a), W(b), W(c), col);
                            w.Tri(W(a), W(c), W(d), col);
                        }
                    }
                var name = $"chunk_{cx / chunk}_{cz / chunk}";
                AddRenderer("Ground_" + name, g.ToMesh("terrain/" + name), ground, GroundRenderers, true);
                if (w.Count > 0) AddRenderer("Water_" + name, w.ToMesh("terrain/water_" + name), water, WaterRenderers, false);
            }
    }

    private bool IsBeach(Vector2 p, float above)
        => shore != null && above < 3f && ShoreLine(p.X) - p.Y > -shore.beach_width;

    private Vector3 P(int ix, int iz) => new(_origin + ix * cell, H(ix, iz), _origin + iz * cell);

    private void AddRenderer(string name, Mesh mesh, Material mat, List<MeshRenderer> into, bool shadows)
    {
        var o = new SceneObject(name, Transform) { Layer = Owner.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.Material = mat;
        r.is_static = true;
        r.cast_shadows = shadows;
        into.Add(r);
    }

    // ------------------------------------------------------------------ colliders

    private (Mesh? floor, Mesh? bed) ColliderMeshes()
    {
        // Shared corners (the collider needs no flat normals); a triangle whose middle lies below the water
        // goes to the bed, the rest to the floor.
        var verts = new Vector3[_n * _n];
        for (int iz = 0; iz < _n; iz++) for (int ix = 0; ix < _n; ix++) verts[iz * _n + ix] = P(ix, iz);
        var floor = new List<int>();
        var bed = new List<int>();
        void Add(int a, int b, int c)
        {
            var mid = (verts[a].Y + verts[b].Y + verts[c].Y) / 3f;
            var list = mid < water_level - 0.3f ? bed : floor;
            list.Add(a); list.Add(b); list.Add(c);
        }
        for (int iz = 0; iz < _n - 1; iz++)
            for (int ix = 0; ix < _n - 1; ix++)
            {
                int a = iz * _n + ix, b = (iz + 1) * _n + ix, c = (iz + 1) * _n + ix + 1, d = iz * _n + ix + 1;
                Add(a, b, c);
                Add(a, c, d);
            }
        return (ColliderMesh("Floor", verts, floor), ColliderMesh("WaterBed", verts, bed));
    }

    private Mesh? ColliderMesh(string name, Vector3[] verts, List<int> tris)
    {
        if (tris.Count == 0) return null;
        var mesh = new Mesh { Name = "terrain/" + name, Vertices = verts, Triangles = tris.ToArray() };
        // Their collider objects sit at the terrain's pose (made below, after the chunk meshes).
        if (IsAlive) MeshCollider.PrepareInBackground(mesh, Transform.Position, Transform.Rotation, Transform.LossyScale);
        return mesh;
    }

    private MeshCollider? AddCollider(string name, Mesh? mesh, int layer)
    {
        if (mesh == null) return null;
        var o = new SceneObject(name, Transform) { Layer = layer };
        var c = o.AddComponent<MeshCollider>();
        c.mesh = mesh;
        return c;
    }

    /// <summary>Flat-shaded triangles of one chunk.</summary>
    private sealed class ChunkBuilder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Color> _c = new();
        public int Count => _v.Count;

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color col)
        {
            var n = Mesh.FaceNormal(a, b, c);
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
            _c.Add(col); _c.Add(col); _c.Add(col);
        }

        public Mesh ToMesh(string name)
        {
            var t = new int[_v.Count];
            for (int i = 0; i < t.Length; i++) t[i] = i;
            return new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Triangles = t };
        }
    }
}

/// <summary>Smooth seeded value noise in [0, 1]: a few octaves of lattice values eased between corners.</summary>
internal sealed class ValueNoise
{
    private readonly float[] _lattice = new float[256 * 256];

    public ValueNoise(int seed)
    {
        var r = new GameRandom(seed);
        for (int i = 0; i < _lattice.Length; i++) _lattice[i] = r.Value;
    }

    private float At(int x, int z) => _lattice[(z & 255) * 256 + (x & 255)];

    public float Sample(Vector2 p)
    {
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Y);
        float u = p.X - x, v = p.Y - z;
        u = u * u * (3f - 2f * u); v = v * v * (3f - 2f * v);
        var a = MathX.Lerp(At(x, z), At(x + 1, z), u);
        var b = MathX.Lerp(At(x, z + 1), At(x + 1, z + 1), u);
        return MathX.Lerp(a, b, v);
    }

    public float Fbm(Vector2 p) => (Sample(p) * 0.57f + Sample(p * 2.03f + new Vector2(17.3f, 5.1f)) * 0.29f + Sample(p * 4.1f + new Vector2(3.7f, 31.9f)) * 0.14f);
}
