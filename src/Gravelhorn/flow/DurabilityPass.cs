using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The countdowns of the world state, advanced once per unpaused frame by the game controller: spoiling
/// dropped items, wear and spoilage in every inventory, decaying constructions, timed bonuses and pending
/// regrowths. It works on the records, so countdowns go on for objects of other scenes; what happens when
/// one ends is done only for objects of the current scene, the others catch up when their scene is active.
/// Each step collects before it removes, so no map changes while it is walked. A construction worn to 0 keeps its
/// record until its scene is active, and so does a regrowth that is due.
/// </summary>
public static class DurabilityPass
{
    private static readonly List<string> uids = new();
    private static readonly List<BonusType> bonuses = new();

    /// <summary>
    /// One pass: game_speed is game hours per real second, frame_time the real seconds of this frame.
    /// </summary>
    public static void Run(PlayerData? pdata, float game_speed, float frame_time)
    {
        if (pdata == null) return;
        var step = game_speed * frame_time;

        // Dropped items: those of this scene spoil through their item (the others stay recorded, spent).
        uids.Clear();
        foreach (var rec in pdata.dropped_items.Values)
        {
            var item = ItemData.Get(rec.item_id);
            if (item == null) continue;
            if (item.durability_type == DurabilityType.Spoilage) rec.durability -= step;
            if (item.HasDurability() && rec.durability <= 0f) uids.Add(rec.uid);
        }
        foreach (var uid in uids) Item.GetByUID(uid)?.SpoilItem();

        // Inventories.
        foreach (var inv in pdata.inventories.Values) inv.UpdateAllDurability(game_speed, frame_time);

        // Constructions: those of this scene that are worn out die (the others stay recorded, spent).
        uids.Clear();
        foreach (var rec in pdata.built_constructions.Values)
        {
            var data = ConstructionData.Get(rec.construction_id);
            if (data == null) continue;
            if (data.durability_type is DurabilityType.UsageTime or DurabilityType.Spoilage) rec.durability -= step;
            if (data.HasDurability() && rec.durability <= 0f) uids.Add(rec.uid);
        }
        foreach (var uid in uids) Construction.GetByUID(uid)?.Kill();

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

        // Regrowth: those of this scene whose time is up grow back (after their draw) and leave the record either way.
        uids.Clear();
        var scene = SceneNav.GetCurrentScene();
        foreach (var kv in pdata.world_regrowth)
        {
            var rec = kv.Value;
            rec.time -= step;
            if (rec.time <= 0f && rec.scene == scene) uids.Add(kv.Key);
        }
        foreach (var uid in uids)
        {
            var rec = pdata.GetWorldRegrowth(uid);
            if (rec == null) continue;
            Regrowth.SpawnRegrowth(rec);
            pdata.RemoveWorldRegrowth(uid);
        }
    }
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
