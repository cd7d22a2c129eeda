using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

// Actions with an item in a slot, chosen from the item's action menu.

/// <summary>
/// Places the item's construction or creature through the character's building mode, at no cost. One of the item
/// goes once the object is placed; a construction then keeps the worn state of the item it was built from.
/// </summary>
public class ActionBuild : SAction
{
    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var craft = character.Crafting;
        var item = slot.GetItem();
        if (craft == null || item == null) return;
        var source = new ActionTools.StackRef(slot);
        if (item.construction_data != null)
        {
            craft.CraftConstructionBuildMode(item.construction_data, false, built =>
            {
                var durability = source.Stack?.durability ?? 0f;
                if (!ActionTools.SpendPlaced(character, item, source)) return;
                if (item.HasDurability() && PlayerData.Get()?.GetConstructed(built.GetUID()) is { } record) record.durability = durability;
            });
        }
        else if (item.character_data != null)
            craft.CraftCharacterBuildMode(item.character_data, false, _ => ActionTools.SpendPlaced(character, item, source));
        else return;
        ActionTools.PlaySFX("craft", item.craft_sound, 0.8f);
    }
}

/// <summary>
/// Digs with the tool in hand: the nearest dig spot within <see cref="dig_range"/>, or else the nearest plant
/// there is killed. The tool wears by one use either way.
/// </summary>
public class ActionDig : SAction
{
    public float dig_range = 2f;

    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot) => slot.IsEquipSlot();

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var tool = new ActionTools.StackRef(slot);
        var pos = character.GetPosition();
        var spot = DigSpot.GetNearest(pos, dig_range);
        var plant = Plant.GetNearest(pos, dig_range);
        var face = spot != null ? spot.Transform.Position : plant != null ? plant.Transform.Position : pos;
        character.TriggerAnim(ActionTools.Anim(character, "dig_anim"), face);
        character.TriggerProgressAction(1.5f, () =>
        {
            if (spot != null) { if (spot.Exists()) spot.Dig(); }
            else if (plant.Exists()) plant!.Kill();
            if (tool.StillThere()) tool.inventory!.AddItemDurability(tool.index, -1f);
        });
    }
}

public class ActionDrop : SAction
{
    public override void DoAction(PlayerCharacter character, IItemSlot slot)
        => ActionTools.Inventory(character)?.DropItem(slot.GetInventory(), slot.index);
}

public class ActionEat : SAction
{
    /// <summary>Heard on the "player" channel as the item is eaten or drunk.</summary>
    public AudioClip? eat_audio;

    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot) => slot.GetItem()?.type == ItemType.Consumable;

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var inv = ActionTools.Inventory(character);
        if (inv == null || !CanDoAction(character, slot)) return;
        inv.EatItem(slot.GetInventory(), slot.index);
        ActionTools.PlaySFX("player", eat_audio);
    }
}

/// <summary>Equips an item, or unequips it when it is done from the equipment.</summary>
public class ActionEquip : SAction
{
    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot) => slot.GetItem()?.type == ItemType.Equipment;

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var inv = ActionTools.Inventory(character);
        if (inv == null) return;
        var inventory = slot.GetInventory();
        if (inventory != null && inventory == inv.EquipData) inv.UnequipItem((EquipSlot)slot.index);
        else inv.EquipItem(inventory, slot.index);
    }
}

/// <summary>A scroll or book that teaches recipes.</summary>
public class ActionLearn : SAction
{
    public AudioClip? learn_audio;
    public bool destroy_on_learn = true;
    public List<CraftData> learn_list = new();

    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot)
    {
        var data = character.Data;
        foreach (var craft in learn_list)
            if (craft != null && !data.IsIDUnlocked(craft.id)) return true;
        return false;
    }

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var data = character.Data;
        foreach (var craft in learn_list)
            if (craft != null) data.UnlockID(craft.id);
        ActionTools.PlaySFX("learn", learn_audio);
        if (destroy_on_learn) ActionTools.RemoveOne(slot);
        CraftSubPanel.Get(character.player_id)?.RefreshCraftPanel();
    }
}

/// <summary>A parcel, chest kit or catch that is opened into its contents: items always, loot lines by chance.</summary>
public class ActionOpen : SAction
{
    public List<SData> items = new();

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var inv = ActionTools.Inventory(character);
        if (inv == null || slot.GetItem() == null) return;
        ActionTools.RemoveOne(slot);
        foreach (var entry in items)
        {
            switch (entry)
            {
                case ItemData item:
                    inv.GainItem(item, 1);
                    break;
                case LootData loot when loot.item != null:
                    // One draw for the whole line: a line of two at 30% gives two or none.
                    if (GameRandom.Shared.Value <= loot.probability) inv.GainItem(loot.item, loot.quantity);
                    break;
            }
        }
    }
}

/// <summary>Sows the item's plant through the character's building mode, at no cost; one seed goes once it is placed.</summary>
public class ActionPlant : SAction
{
    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot) => slot.GetItem()?.plant_data != null;

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var craft = character.Crafting;
        var item = slot.GetItem();
        if (craft == null || item?.plant_data == null) return;
        var source = new ActionTools.StackRef(slot);
        craft.CraftPlantBuildMode(item.plant_data, 0, false, _ => ActionTools.SpendPlaced(character, item, source));
        ActionTools.PlaySFX("craft", item.craft_sound, 0.8f);
    }
}

/// <summary>Shows the item's title and description in the read panel.</summary>
public class ActionRead : SAction
{
}

/// <summary>Shows the item's title and an image in the image read panel.</summary>
public class ActionReadImage : SAction
{
    public Sprite? image;
}

/// <summary>Splits half of a stack off into an empty slot.</summary>
public class ActionSplit : SAction
{
    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot)
        => slot.GetItem() != null && slot.GetQuantity() >= 2 && slot.GetInventory()?.HasEmptySlot() == true;

    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var inventory = slot.GetInventory();
        var stack = inventory?.GetItem(slot.index);
        var item = stack?.GetItem();
        if (inventory == null || stack == null || item == null) return;
        var half = stack.quantity / 2;
        if (half < 1) return;

        // The place for the half is found before anything is taken, so a split with no room loses nothing.
        InventoryData? target = null;
        if (inventory.CanTakeItem(item.id, half) && inventory.HasEmptySlot()) target = inventory;
        else if (ActionTools.Inventory(character) is { } own)
            foreach (var other in new[] { own.InventoryData, own.BagData })
                if (other != null && other.CanTakeItem(item.id, half) && other.HasEmptySlot()) { target = other; break; }
        var empty = target?.GetFirstEmptySlot() ?? -1;
        if (target == null || empty < 0) return;

        inventory.RemoveItemAt(slot.index, half);
        target.AddItemAt(item.id, empty, half, stack.durability, UniqueID.GenerateFreshUID());
    }
}
