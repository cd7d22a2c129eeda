using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// Makes the water of a <see cref="MapTerrain"/> on the same object swimmable and keeps creatures out of it. It
/// builds three colliders: a flat surface at the water level over every ground triangle that dips below it (on the
/// water layer, so that what stands on it swims there, and nothing walks down onto the bed), a curtain along the
/// water's edge on the water-obstacle layer (creatures collide with it; the swimming player ignores that layer),
/// and a wall where the water runs into the edge of the map, which stops everyone.
/// </summary>
// Right after the terrain and before the map's objects are placed: its colliders build on workers meanwhile.
[ExecutionOrder(-590)]
public class ShoreBlocker : Component
{
    public int surface_layer = 4;
    public int blocker_layer = 14;
    public int edge_layer;
    /// <summary>How far the curtain rises above the higher end of each shore edge.</summary>
    public float height = 2.5f;
    /// <summary>How far the curtain and the edge wall reach below the ground.</summary>
    public float depth = 1f;

    public MeshCollider? Surface { get; private set; }
    public MeshCollider? Blockers { get; private set; }
    public MeshCollider? EdgeWall { get; private set; }

    protected override void Awake()
    {
        var terrain = GetComponent<MapTerrain>();
        if (terrain == null)
        {
            Log.Error($"ShoreBlocker on {Name}: no MapTerrain on the object");
            return;
        }
        terrain.Build();
        Build(terrain);
    }

    private void Build(MapTerrain terrain)
    {
        int n = terrain.Resolution;
        if (n < 2) return;
        int cells = n - 1;
        var level = terrain.water_level;
        var wet = new bool[cells * cells * 2];
        // The two triangles of each cell, as the ground's collider splits it: (a, b, c) and (a, c, d).
        bool Low(int ix, int iz) => terrain.GridPoint(ix, iz).Y < level;
        for (int iz = 0; iz < cells; iz++)
            for (int ix = 0; ix < cells; ix++)
            {
                bool a = Low(ix, iz), b = Low(ix, iz + 1), c = Low(ix + 1, iz + 1), d = Low(ix + 1, iz);
                wet[(iz * cells + ix) * 2] = a || b || c;
                wet[(iz * cells + ix) * 2 + 1] = a || c || d;
            }
        bool Wet(int ix, int iz, int k) => wet[(iz * cells + ix) * 2 + k];

        var surface = new MeshParts();
        var curtain = new MeshParts();
        var edge = new MeshParts();
        Vector3 G(int ix, int iz) => terrain.GridPoint(ix, iz);
        Vector3 S(int ix, int iz) { var p = G(ix, iz); return new Vector3(p.X, level, p.Z); }

        // One edge of a wet triangle: a curtain where the triangle across it is dry, a wall at the map's edge.
        void Edge(int ax, int az, int bx, int bz, bool inside, bool other_wet)
        {
            if (inside && other_wet) return;
            Vector3 p = G(ax, az), q = G(bx, bz);
            var bottom = MathF.Min(MathF.Min(p.Y, q.Y), level) - depth;
            var top = inside ? MathF.Max(MathF.Max(p.Y, q.Y), level) + height : level + height * 4f;
            (inside ? curtain : edge).Wall(p, q, bottom, top);
        }

        for (int iz = 0; iz < cells; iz++)
            for (int ix = 0; ix < cells; ix++)
            {
                if (Wet(ix, iz, 0))
                {
                    surface.Tri(S(ix, iz), S(ix, iz + 1), S(ix + 1, iz + 1));
                    Edge(ix, iz, ix, iz + 1, ix > 0, ix > 0 && Wet(ix - 1, iz, 1));
                    Edge(ix, iz + 1, ix + 1, iz + 1, iz + 1 < cells, iz + 1 < cells && Wet(ix, iz + 1, 1));
                    Edge(ix, iz, ix + 1, iz + 1, true, Wet(ix, iz, 1));
                }
                if (Wet(ix, iz, 1))
                {
                    surface.Tri(S(ix, iz), S(ix + 1, iz + 1), S(ix + 1, iz));
                    Edge(ix + 1, iz + 1, ix + 1, iz, ix + 1 < cells, ix + 1 < cells && Wet(ix + 1, iz, 0));
                    Edge(ix + 1, iz, ix, iz, iz > 0, iz > 0 && Wet(ix, iz - 1, 0));
                    Edge(ix, iz, ix + 1, iz + 1, true, Wet(ix, iz, 0));
                }
            }
        Surface = AddCollider("WaterSurface", surface, surface_layer);
        Blockers = AddCollider("ShoreBlockers", curtain, blocker_layer);
        EdgeWall = AddCollider("WaterEdge", edge, edge_layer);
    }

    private MeshCollider? AddCollider(string name, MeshParts parts, int layer)
    {
        if (parts.Count == 0) return null;
        var mesh = parts.ToMesh("terrain/" + name);
        MeshCollider.PrepareInBackground(mesh, Transform.Position, Transform.Rotation, Transform.LossyScale);
        var o = new SceneObject(name, Transform) { Layer = layer, IsStatic = true };
        o.AddComponent<MeshCollider>().mesh = mesh;
        return o.GetComponent<MeshCollider>();
    }

    /// <summary>Triangles gathered for one collider; walls get both windings so they stop bodies from either side.</summary>
    private sealed class MeshParts
    {
        private readonly List<Vector3> _v = new();
        public int Count => _v.Count;

        public void Tri(Vector3 a, Vector3 b, Vector3 c) { _v.Add(a); _v.Add(b); _v.Add(c); }

        public void Wall(Vector3 p, Vector3 q, float bottom, float top)
        {
            Vector3 p0 = new(p.X, bottom, p.Z), p1 = new(p.X, top, p.Z), q0 = new(q.X, bottom, q.Z), q1 = new(q.X, top, q.Z);
            Tri(p0, p1, q1); Tri(p0, q1, q0);
            Tri(p0, q1, p1); Tri(p0, q0, q1);
        }

        public Mesh ToMesh(string name)
        {
            var t = new int[_v.Count];
            for (int i = 0; i < t.Length; i++) t[i] = i;
            return new Mesh { Name = name, Vertices = _v.ToArray(), Triangles = t };
        }
    }
}
