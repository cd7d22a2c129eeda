using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// Makes the water of the map's terrain something to point at and use (drink, fill a bottle): at start, one copy
/// of <see cref="surface_prefab"/> per water chunk of the sibling <see cref="MapTerrain"/>, each with a trigger
/// collider of exactly that chunk's water surface, placed at the middle of its water so that a click on the water
/// finds it nearby. The surfaces' meshes are worked out with the terrain while the scene loads, and their colliders
/// built on a worker thread meanwhile instead of in the first frame.
/// </summary>
// Right after the terrain and before the map's objects are placed: the colliders build on workers meanwhile.
[ExecutionOrder(-590)]
public class WaterSurface : Component
{
    /// <summary>A selectable (usually of type InteractSurface) with the water's actions and groups and a MeshCollider.</summary>
    public Template? surface_prefab;

    public List<Selectable> surfaces = new();

    private readonly List<(string name, Mesh mesh, Vector3 centre)> _pending = new();

    protected override void Awake()
    {
        var terrain = GetComponent<MapTerrain>();
        if (terrain == null || surface_prefab == null) return;
        terrain.Build();
        foreach (var r in terrain.WaterRenderers)
        {
            if (!r.Exists() || r.mesh == null || r.mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var verts = r.mesh.Vertices;
            var moved = new Vector3[verts.Length];
            var sum = Vector3.Zero;
            for (int i = 0; i < verts.Length; i++) { moved[i] = Vector3.Transform(verts[i], world); sum += moved[i]; }
            var centre = sum / verts.Length;
            for (int i = 0; i < moved.Length; i++) moved[i] -= centre;
            var mesh = new Mesh { Name = r.mesh.Name + "/surface", Vertices = moved, Triangles = r.mesh.Triangles };
            // The copy made at start stands at the centre, unturned; one that ends up elsewhere builds its own.
            MeshCollider.PrepareInBackground(mesh, centre, Quaternion.Identity, Transform.LossyScale);
            _pending.Add(("Surface_" + r.Owner.Name, mesh, centre));
        }
    }

    protected override void Start()
    {
        if (GetComponent<MapTerrain>() == null || surface_prefab == null)
        {
            Log.Error($"WaterSurface on {Owner.Name}: it needs a MapTerrain beside it and a surface_prefab");
            return;
        }
        foreach (var (name, mesh, centre) in _pending)
        {
            var obj = surface_prefab.Instantiate(centre, Quaternion.Identity, Transform);
            obj.Name = name;
            var collider = obj.GetComponent<MeshCollider>();
            if (collider == null)
            {
                Log.Error($"WaterSurface on {Owner.Name}: {surface_prefab.Path} has no MeshCollider");
                GameLoop.Destroy(obj);
                break;
            }
            collider.is_trigger = true;
            collider.SetMesh(mesh);
            if (obj.GetComponent<Selectable>() is { } s) surfaces.Add(s);
        }
        _pending.Clear();
    }
}
