using Gravelhorn.Engine;

namespace Gravelhorn;

// Automatic actions on a world object: using the object runs the first one whose condition holds.

public class ActionCutPlant : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionLinks.Test(ActionLinks.IsPlant, select);

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        character.TriggerAction(0.5f, () =>
        {
            // The old stage's destructible still gives its sound and loot: its object ends only at the frame's end.
            if (!select.Exists() || select.IsDestroying()) return;
            ActionLinks.GrowPlant?.Invoke(select, 0);
            ActionTools.PlaySFX("destruct", ActionLinks.DeathSound?.Invoke(select));
            ActionLinks.SpawnLoot?.Invoke(select);
        });
    }
}

public class ActionDestroy : AAction
{
    public string animation = "";

    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionLinks.Test(ActionLinks.IsDestructibleAlive, select);

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        ActionLinks.KillIn?.Invoke(select, 0.5f);
        character.TriggerAnim(animation, select.GetPosition());
        character.TriggerAction(0.5f);
    }
}

public class ActionDigAuto : AAction
{
    public GroupData? required_item;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => required_item != null && ActionTools.Inventory(character)?.EquipData.HasItemInGroup(required_item) == true;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (!ActionLinks.Test(ActionLinks.IsDigSpot, select)) return;
        var inv = ActionTools.Inventory(character);
        var slot = inv != null && required_item != null ? inv.GetFirstEquipSlotInGroup(required_item) : -1;
        var tool = new ActionTools.StackRef(new InventorySlot(inv?.EquipData, slot));
        character.TriggerAnim(ActionTools.Anim(character, "dig_anim"), select.GetPosition());
        character.TriggerProgressAction(1.5f, () =>
        {
            if (select.Exists()) ActionLinks.Dig?.Invoke(select, character);
            // The tool wears only if it is still the one in hand.
            if (tool.StillThere()) tool.inventory!.AddItemDurability(tool.index, -1f);
        });
    }
}

public class ActionHarvest : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => ActionLinks.Test(ActionLinks.IsPlant, select) && ActionLinks.Test(ActionLinks.PlantHasFruit, select);

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (!ActionLinks.Test(ActionLinks.IsPlant, select)) return;
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        character.TriggerAction(0.5f, () =>
        {
            if (select.Exists() && !select.IsDestroying()) ActionLinks.HarvestPlant?.Invoke(select, character);
        });
    }
}

public class ActionStorage : AAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionLinks.Test(ActionLinks.HasStorage, select);

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (ActionLinks.Test(ActionLinks.HasStorage, select)) ActionLinks.OpenStorage?.Invoke(select, character);
    }
}

public class ActionWaterPlant : AAction
{
    public GroupData? required_item;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => ActionLinks.Test(ActionLinks.IsPlant, select) && required_item != null
           && ActionTools.Inventory(character)?.EquipData.HasItemInGroup(required_item) == true;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var inv = ActionTools.Inventory(character);
        if (inv == null || required_item == null) return;
        var slot = inv.GetFirstEquipSlotInGroup(required_item);
        var stack = inv.EquipData.GetItem(slot);
        var item = stack?.GetItem();
        if (item == null || !ActionLinks.Test(ActionLinks.IsPlant, select)) return;
        if (item.durability_type == DurabilityType.UsageCount) inv.EquipData.AddItemDurability(slot, -1f);
        else inv.RemoveEquipItem(item.equip_slot);
        ActionLinks.WaterPlant?.Invoke(select);
        character.TriggerAnim(ActionTools.Anim(character, "water_anim"), select.GetPosition(), 1f);
        character.TriggerProgressAction(1f);
    }
}
