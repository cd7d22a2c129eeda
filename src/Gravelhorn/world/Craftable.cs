using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Base of every world object made from a craftable definition (dropped items, constructions, and the plants and
/// creatures that share the same dispatch), with the class-wide creation, counting and lookup by definition.
/// </summary>
public abstract class Craftable : SObject
{
    /// <summary>The sibling selectable, found at creation.</summary>
    public Selectable? cselect;

    private static readonly List<Craftable> craftable_list = new();

    protected override void Awake()
    {
        craftable_list.Add(this);
        cselect = GetComponent<Selectable>();
    }

    protected override void OnDestroy() => craftable_list.Remove(this);

    /// <summary>The definition this object was made from.</summary>
    public abstract override CraftData? GetData();

    /// <summary>Kills it through its destructible (death effects, loot); an item is destroyed as an item; otherwise its selectable goes.</summary>
    public void Destroy()
    {
        if (GetComponent<Destructible>() is { } destruct) destruct.Kill();
        else if (this is Item item) item.DestroyItem();
        else if (cselect.Exists()) cselect!.Destroy(0f);
        else GameLoop.Destroy(Owner);
    }

    // ------------------------------------------------------------ class-wide

    public static Craftable? GetNearest(Vector3 pos, float range = 999f)
    {
        Craftable? best = null;
        var min = range;
        foreach (var c in craftable_list)
        {
            var d = Vector3.Distance(c.Transform.Position, pos);
            if (d < min) { min = d; best = c; }
        }
        return best;
    }

    public static IReadOnlyList<Craftable> GetAll() => craftable_list;

    public static int CountSceneObjects(CraftData? data) => CountSceneObjects(data, Vector3.Zero, float.MaxValue);

    /// <summary>The live objects of that definition strictly within range of pos, by its kind.</summary>
    public static int CountSceneObjects(CraftData? data, Vector3 pos, float range) => data switch
    {
        ItemData item => Item.CountInRange(item, pos, range),
        ConstructionData construct => Construction.CountInRange(construct, pos, range),
        PlantData plant => Plant.CountInRange(plant, pos, range),
        CharacterData character => Character.CountInRange(character, pos, range),
        _ => 0,
    };

    public static int CountObjectInRadius(CraftData? data, Vector3 pos, float radius) => CountSceneObjects(data, pos, radius);

    /// <summary>The scene objects of every live craftable whose definition is data.</summary>
    public static List<SceneObject> GetAllObjectsOf(CraftData? data)
    {
        var list = new List<SceneObject>();
        if (data == null) return list;
        foreach (var c in craftable_list)
            if (c.GetData() == data && c.Owner.IsAlive) list.Add(c.Owner);
        return list;
    }

    /// <summary>Creates and records an object of that definition at pos, by its kind; none for none.</summary>
    public static SceneObject? Create(CraftData? data, Vector3 pos) => data switch
    {
        ItemData item => Item.Create(item, pos, 1)?.Owner,
        ConstructionData construct => Construction.Create(construct, pos)?.Owner,
        PlantData plant => Plant.Create(plant, pos, -1)?.Owner,
        CharacterData character => Character.Create(character, pos)?.Owner,
        _ => null,
    };
}
