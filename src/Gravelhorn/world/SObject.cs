using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Base of the world objects made from a definition (crafted and built objects, spawned objects), with the
/// creation and counting operations that dispatch on the kind of definition.
/// </summary>
public abstract class SObject : Component
{
    /// <summary>The definition this object was made from, or none.</summary>
    public virtual IdData? GetData() => null;

    public static int CountSceneObjects(SData? data) => CountSceneObjects(data, Vector3.Zero, float.MaxValue);

    /// <summary>The live objects of that definition strictly within range of pos; 0 for kinds without objects in the world.</summary>
    public static int CountSceneObjects(SData? data, Vector3 pos, float range) => data switch
    {
        CraftData craft => Craftable.CountSceneObjects(craft, pos, range),
        SpawnData spawn => Spawnable.CountInRange(spawn, pos, range),
        _ => 0,
    };

    /// <summary>
    /// Creates an object of that definition at pos: a craftable by its kind (one dropped item for an item), a spawned
    /// object for a spawn definition, and for
    /// a loot line its quantity of its item after a draw against its probability. None for kinds without objects in
    /// the world.
    /// </summary>
    public static SceneObject? Create(SData? data, Vector3 pos)
    {
        switch (data)
        {
            case CraftData craft:
                return Craftable.Create(craft, pos);
            case SpawnData spawn:
                return Spawnable.Create(spawn, pos);
            case LootData loot:
                if (GameRandom.Shared.Value <= loot.probability && loot.item != null)
                    return Item.Create(loot.item, pos, loot.quantity)?.Owner;
                return null;
            default:
                return null;
        }
    }
}
