using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The countdowns of the world state, advanced once per unpaused frame by the game controller: spoiling
/// dropped items, wear and spoilage in every inventory, decaying constructions, timed bonuses and pending
/// regrowths. It works on the records, so countdowns go on for objects of other scenes; what happens when
/// one ends is done only for objects of the current scene, the others catch up when their scene is active.
/// Each step collects before it removes, so no map changes while it is walked.
/// </summary>
public static class DurabilityPass
{
    /// <summary>Spoils the dropped item of that uid when it is in the scene (the record stays otherwise).</summary>
    public static Action<string>? SpoilItem;
    /// <summary>Kills the construction of that uid when it is in the scene.</summary>
    public static Action<string>? KillConstruction;
    /// <summary>Draws the regrowth and recreates its object on success.</summary>
    public static Action<RegrowthData>? SpawnRegrowth;

    private static readonly List<string> uids = new();
    private static readonly List<BonusType> bonuses = new();
    private static readonly List<RegrowthData> regrowths = new();

    /// <summary>
    /// One pass: game_speed is game hours per real second, frame_time the real seconds of this frame,
    /// scene the active scene's name.
    /// </summary>
    public static void Run(PlayerData? pdata, float game_speed, float frame_time, string scene)
    {
        if (pdata == null) return;
        var step = game_speed * frame_time;

        // Dropped items.
        uids.Clear();
        foreach (var rec in pdata.dropped_items.Values)
        {
            var item = ItemData.Get(rec.item_id);
            if (item == null) continue;
            if (item.durability_type == DurabilityType.Spoilage) rec.durability -= step;
            if (item.HasDurability() && rec.durability <= 0f) uids.Add(rec.uid);
        }
        if (SpoilItem != null)
            foreach (var uid in uids) SpoilItem(uid);

        // Inventories.
        foreach (var inv in pdata.inventories.Values) inv.UpdateAllDurability(game_speed, frame_time);

        // Constructions.
        uids.Clear();
        foreach (var rec in pdata.built_constructions.Values)
        {
            var data = ConstructionData.Get(rec.construction_id);
            if (data == null) continue;
            if (data.durability_type is DurabilityType.UsageTime or DurabilityType.Spoilage) rec.durability -= step;
            if (data.HasDurability() && rec.durability <= 0f) uids.Add(rec.uid);
        }
        if (KillConstruction != null)
            foreach (var uid in uids) KillConstruction(uid);

        // Timed bonuses.
        foreach (var character in pdata.player_characters.Values)
        {
            bonuses.Clear();
            foreach (var kv in character.timed_bonus_effects)
            {
                kv.Value.time -= step;
                if (kv.Value.time <= 0f) bonuses.Add(kv.Key);
            }
            foreach (var b in bonuses) character.RemoveTimedBonus(b);
        }

        // Regrowth.
        regrowths.Clear();
        foreach (var rec in pdata.world_regrowth.Values)
        {
            rec.time -= step;
            if (rec.time <= 0f && rec.scene == scene) regrowths.Add(rec);
        }
        // Without the regrowth spawner in the game the records wait rather than being lost.
        if (SpawnRegrowth != null)
            foreach (var rec in regrowths)
            {
                SpawnRegrowth(rec);
                pdata.RemoveWorldRegrowth(rec.uid);
            }
    }
}

public partial class TheGame
{
    // Run by the controller at the end of every unpaused frame, after the clock.
    partial void UpdateDurability() => DurabilityPass.Run(PlayerData.Get(), game_speed_per_sec, Time.DeltaTime, SceneNav.GetCurrentScene());
}

public partial class InventoryData
{
    /// <summary>Wear and spoilage of every stack over this frame; game_speed is game hours per real second.</summary>
    public void UpdateAllDurability(float game_speed) => UpdateAllDurability(game_speed, Time.DeltaTime);

    public void UpdateAllDurability(float game_speed, float frame_time)
    {
        var step = frame_time * game_speed;
        var equipment = type == InventoryType.Equipment;
        List<int>? spent = null;
        foreach (var kv in items)
        {
            var stack = kv.Value;
            if (stack == null) continue;
            var item = ItemData.Get(stack.item_id);
            if (item == null) continue;
            if (item.durability_type == DurabilityType.Spoilage || (equipment && item.durability_type == DurabilityType.UsageTime))
                stack.durability -= step;
            // Also catches stacks worn down by use.
            if (item.HasDurability() && stack.durability <= 0f) (spent ??= new List<int>()).Add(kv.Key);
        }
        if (spent == null) return;

        foreach (var slot in spent)
        {
            var stack = GetItem(slot);
            if (stack == null) continue;
            var quantity = stack.quantity;
            RemoveItemAt(slot, quantity);
            // A spoiled jam leaves its jar: the same quantity, new and full, in the same slot.
            var container = ItemData.Get(stack.item_id)?.container_data;
            if (container != null)
                AddItemAt(container.id, slot, quantity, container.durability, UniqueID.GenerateFreshUID());
        }
    }
}
