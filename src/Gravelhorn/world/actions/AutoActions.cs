using Gravelhorn.Engine;

namespace Gravelhorn;

// Automatic actions on a world object: using the object runs the first one whose condition holds.
// Plants, destructibles, dig spots and storages are components of their own; an object without the one an
// action works on offers nothing (the lookups below answer false), and an effect that is theirs stays with them.

/// <summary>Cuts a plant back to its first growth stage: its destructible plays its death sound and drops its loot.</summary>
public class ActionCutPlant : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionTools.IsPlant(select);
}

/// <summary>Kills the object's destructible half a second after the character's attack animation.</summary>
public class ActionDestroy : AAction
{
    public string animation = "";

    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionTools.IsDestructibleAlive(select);
}

/// <summary>Digs up a dig spot with the tool in hand; the tool wears by one use.</summary>
public class ActionDigAuto : AAction
{
    public GroupData? required_item;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => required_item != null && ActionTools.Inventory(character)?.EquipData.HasItemInGroup(required_item) == true;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (!ActionTools.IsDigSpot(select)) return;
        var inv = ActionTools.Inventory(character);
        var slot = inv != null && required_item != null ? inv.GetFirstEquipSlotInGroup(required_item) : -1;
        var tool = new ActionTools.StackRef(new InventorySlot(inv?.EquipData, slot));
        character.TriggerAnim(ActionTools.Anim(character, "dig_anim"), select.GetPosition());
        character.TriggerProgressAction(1.5f, () =>
        {
            // The tool wears only if it is still the one in hand.
            if (tool.StillThere()) tool.inventory!.AddItemDurability(tool.index, -1f);
        });
    }
}

/// <summary>Harvests a plant that bears fruit.</summary>
public class ActionHarvest : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionTools.IsPlant(select);
}

/// <summary>Opens the object's storage for the character.</summary>
public class ActionStorage : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionTools.HasStorage(select);
}

/// <summary>Waters a plant with the first equipped item of <see cref="required_item"/>, which wears by one use or is spent.</summary>
public class ActionWaterPlant : AAction
{
    public GroupData? required_item;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => ActionTools.IsPlant(select) && required_item != null
           && ActionTools.Inventory(character)?.EquipData.HasItemInGroup(required_item) == true;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var inv = ActionTools.Inventory(character);
        if (inv == null || required_item == null || !ActionTools.IsPlant(select)) return;
        if (!SpendTool(inv, inv.GetFirstEquipSlotInGroup(required_item))) return;
        character.TriggerAnim(ActionTools.Anim(character, "water_anim"), select.GetPosition(), 1f);
        character.TriggerProgressAction(1f);
    }

    /// <summary>
    /// Uses the watering item in that equipment slot: an item worn by use loses one use, any other is spent and leaves
    /// the slot it was found in, which need not be the slot its definition names. False when the slot holds nothing.
    /// </summary>
    public static bool SpendTool(PlayerCharacterInventory inv, int slot)
    {
        var item = inv.EquipData.GetItem(slot)?.GetItem();
        if (item == null) return false;
        if (item.durability_type == DurabilityType.UsageCount) inv.EquipData.AddItemDurability(slot, -1f);
        else inv.RemoveEquipItem((EquipSlot)slot);
        return true;
    }
}
