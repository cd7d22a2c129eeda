using Gravelhorn.Engine;

namespace Gravelhorn;

// Automatic actions on a world object: using the object runs the first one whose condition holds.
// Each works on a component of the object (its plant, destructible, dig spot or storage); an object without it
// is not offered the action, and a timed effect does nothing when its object went away meanwhile.

/// <summary>Cuts a plant back to its first growth stage: its destructible plays its death sound and drops its loot.</summary>
public class ActionCutPlant : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => select.GetComponent<Plant>() != null;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var plant = select.GetComponent<Plant>();
        if (plant == null) return;
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        character.TriggerAction(0.5f, () =>
        {
            if (!plant.Exists() || !plant.IsBuilt()) return;
            // The old stage's destructible still stands in this frame: its sound and loot are the cut's.
            var destruct = plant.GetDestructible();
            plant.GrowPlant(0);
            if (destruct == null) return;
            ActionTools.PlaySFX("destruct", destruct.death_sound);
            destruct.SpawnLoots();
        });
    }
}

/// <summary>Kills the object's destructible half a second after the character's attack animation.</summary>
public class ActionDestroy : AAction
{
    public string animation = "";

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetDestructible() is { } destruct && !destruct.IsDead();

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var destruct = select.GetDestructible();
        if (destruct == null || destruct.IsDead()) return;
        destruct.KillIn(0.5f);
        character.TriggerAnim(animation, select.GetPosition());
        character.TriggerAction(0.5f);
    }
}

/// <summary>Digs up a dig spot with the tool in hand; the tool wears by one use.</summary>
public class ActionDigAuto : AAction
{
    public GroupData? required_item;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => required_item != null && ActionTools.Inventory(character)?.EquipData.HasItemInGroup(required_item) == true;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var spot = select.GetComponent<DigSpot>();
        if (spot == null) return;
        var inv = ActionTools.Inventory(character);
        var slot = inv != null && required_item != null ? inv.GetFirstEquipSlotInGroup(required_item) : -1;
        var tool = new ActionTools.StackRef(new InventorySlot(inv?.EquipData, slot));
        character.TriggerAnim(ActionTools.Anim(character, "dig_anim"), select.GetPosition());
        character.TriggerProgressAction(1.5f, () =>
        {
            if (spot.Exists()) spot.Dig();
            // The tool wears only if it is still the one in hand.
            if (tool.StillThere()) tool.inventory!.AddItemDurability(tool.index, -1f);
        });
    }
}

/// <summary>Harvests a plant that bears fruit.</summary>
public class ActionHarvest : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetComponent<Plant>() is { } plant && plant.HasFruit();

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var plant = select.GetComponent<Plant>();
        if (plant == null) return;
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        character.TriggerAction(0.5f, () =>
        {
            if (plant.Exists()) plant.Harvest(character);
        });
    }
}

/// <summary>Opens the object's storage for the character.</summary>
public class ActionStorage : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionTools.HasStorage(select);

    public override void DoAction(PlayerCharacter character, Selectable select) => select.GetComponent<Storage>()?.OpenStorage(character);
}

/// <summary>Waters a plant with the first equipped item of <see cref="required_item"/>, which wears by one use or is spent.</summary>
public class ActionWaterPlant : AAction
{
    public GroupData? required_item;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetComponent<Plant>() != null && required_item != null
           && ActionTools.Inventory(character)?.EquipData.HasItemInGroup(required_item) == true;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var inv = ActionTools.Inventory(character);
        var plant = select.GetComponent<Plant>();
        if (inv == null || required_item == null || plant == null) return;
        if (!SpendTool(inv, inv.GetFirstEquipSlotInGroup(required_item))) return;
        plant.Water();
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
