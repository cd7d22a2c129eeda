using Gravelhorn.Engine;

namespace Gravelhorn;

// Merge actions: an item used on an object of the merge_target group, or on another item of it.

/// <summary>Puts one item of fuel into a fire pit.</summary>
public class ActionAddFuel : MAction
{
}

/// <summary>Cooks one item at a fire into its cooked form.</summary>
public class ActionCook : MAction
{
    public ItemData? cooked_item;
    public float duration = 0.5f;

    public override void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
    {
        var held = new ActionTools.StackRef(slot);
        character.TriggerAnim("Craft", select.GetPosition());
        character.TriggerProgressAction(duration, () =>
        {
            // The slot may have been emptied or swapped during the cook: then nothing is cooked.
            if (!held.StillThere()) return;
            held.inventory!.RemoveItemAt(held.index, 1);
            if (cooked_item != null) ActionTools.Inventory(character)?.GainItem(cooked_item, 1);
        });
    }
}

/// <summary>Cuts an item with a tool item (a fruit with a knife).</summary>
public class ActionCut : MAction
{
    public ItemData? cut_item;

    public override void DoAction(PlayerCharacter character, IItemSlot slot, IItemSlot slot_other)
    {
        if (slot.GetItem() == null) return;
        ActionTools.RemoveOne(slot);
        if (cut_item != null) ActionTools.Inventory(character)?.GainItem(cut_item, 1);
    }
}

/// <summary>Fills a container at a water source.</summary>
public class ActionFill : MAction
{
    public ItemData? filled_item;

    public override void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
    {
        if (!select.Exists() || merge_target == null || !select.HasGroup(merge_target) || slot.GetItem() == null) return;
        var inventory = slot.GetInventory();
        ActionTools.RemoveOne(slot);
        if (filled_item != null && inventory != null) ActionTools.Inventory(character)?.GainItem(inventory, filled_item, 1);
    }
}

/// <summary>Fills a container from a provider that runs out (a well, a milk animal).</summary>
public class ActionFillProvider : MAction
{
    public ItemData? filled_item;

    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot, Selectable select) => ActionTools.ProviderHasItem(select);
}

/// <summary>Puts ore into a furnace, melt_item_quantity of it per product.</summary>
public class ActionFurnace : MAction
{
    public ItemData? melt_item;
    public int melt_item_quantity = 1;
    public float duration = 1f;

    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
        => slot.GetInventory()?.GetItem(slot.index) != null && ActionTools.IsFurnaceWithRoom(select) && melt_item_quantity > 0;
}
