using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>One placed copy: where it stands on the ground plane, its turn and size, and its fixed id.</summary>
public sealed class PlacedObject
{
    /// <summary>The authored unique id; empty for scenery that keeps no state (grass, flowers).</summary>
    public string id = "";
    public float x;
    public float z;
    public float yaw;
    public float scale = 1f;
}

/// <summary>Copies of one template at authored spots.</summary>
public sealed class PlacementGroup
{
    public Template? template;
    /// <summary>Name given to each copy; the template's name when empty.</summary>
    public string name = "";
    /// <summary>How far each copy is sunk into the ground (roots, rocks on a slope).</summary>
    public float sink;
    /// <summary>Copies over water float on its surface instead of standing on the bed (a fishing spot).</summary>
    public bool on_water;
    public List<PlacedObject> items = new();
}

/// <summary>
/// The placed objects of an authored map, kept as data: per template a list of spots with their ids. When
/// created it instances every copy under its own object, standing on the map's terrain, and gives each its id
/// (so the world state finds it again on every load). A spot off the terrain stands at y = 0.
/// </summary>
[ExecutionOrder(-550)]
public class MapPlacement : Component
{
    public List<PlacementGroup> groups = new();
    public MapTerrain? terrain;

    public int PlacedCount { get; private set; }

    protected override void Awake()
    {
        var t = terrain.Exists() ? terrain : MapTerrain.Current;
        t?.Build();
        foreach (var g in groups)
        {
            if (g.template == null) { Log.Error($"MapPlacement on {Name}: a group has no template"); continue; }
            foreach (var item in g.items)
            {
                var y = t != null ? t.HeightAt(item.x, item.z) : 0f;
                if (g.on_water && t != null) y = MathF.Max(y, t.water_level);
                var pos = new Vector3(item.x, y - g.sink, item.z);
                var o = g.template.Instantiate(pos, MathX.Euler(0f, item.yaw, 0f), Transform);
                if (g.name.Length > 0) o.Name = g.name;
                if (item.scale != 1f && item.scale > 0f) o.Transform.LocalScale *= item.scale;
                if (item.id.Length > 0)
                {
                    var uid = o.GetComponent<UniqueID>();
                    if (uid == null) Log.Error($"MapPlacement on {Name}: '{g.template.Path}' has no UniqueID for the id {item.id}");
                    else uid.SetUID(item.id);
                }
                PlacedCount++;
            }
        }
    }
}
