using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Base of the world objects made from a definition (crafted and built objects, spawned objects), with the
/// creation and counting operations that dispatch on the kind of definition.
/// </summary>
public abstract class SObject : Component
{
    // Filled by the kinds of object as they join the game; a kind not linked yet counts 0 and creates nothing.
    public static Func<CraftData, Vector3, float, int>? CountCraftables;
    public static Func<SpawnData, Vector3, float, int>? CountSpawnables;
    public static Func<CraftData, Vector3, SceneObject?>? CreateCraftable;
    public static Func<SpawnData, Vector3, SceneObject?>? CreateSpawnable;
    public static Func<ItemData, Vector3, int, SceneObject?>? CreateItem;

    /// <summary>The definition this object was made from, or none.</summary>
    public virtual IdData? GetData() => null;

    public static int CountSceneObjects(SData? data) => CountSceneObjects(data, Vector3.Zero, float.MaxValue);

    public static int CountSceneObjects(SData? data, Vector3 pos, float range) => data switch
    {
        CraftData craft => CountCraftables?.Invoke(craft, pos, range) ?? 0,
        SpawnData spawn => CountSpawnables?.Invoke(spawn, pos, range) ?? 0,
        _ => 0,
    };

    /// <summary>Creates an object of that definition at pos; a loot line first draws against its probability.</summary>
    public static SceneObject? Create(SData? data, Vector3 pos)
    {
        switch (data)
        {
            case CraftData craft: return CreateCraftable?.Invoke(craft, pos);
            case SpawnData spawn: return CreateSpawnable?.Invoke(spawn, pos);
            case LootData loot:
                if (GameRandom.Shared.Value <= loot.probability && loot.item != null)
                    return CreateItem?.Invoke(loot.item, pos, loot.quantity);
                return null;
            default: return null;
        }
    }
}
