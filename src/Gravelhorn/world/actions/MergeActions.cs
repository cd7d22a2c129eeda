using Gravelhorn.Engine;

namespace Gravelhorn;

// Merge actions: an item used on an object of the merge_target group, or on another item of it.

/// <summary>Puts one item of fuel into a fire pit.</summary>
public class ActionAddFuel : MAction
{
    public override void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
    {
        var fire = select.GetComponent<Firepit>();
        var item = slot.GetItem();
        var inventory = slot.GetInventory();
        if (fire == null || item == null || inventory == null || !inventory.HasItem(item.id, 1)) return;
        fire.AddFuel(fire.wood_add_fuel);
        ActionTools.RemoveOne(slot);
    }
}

/// <summary>Cooks one item at a fire into its cooked form.</summary>
public class ActionCook : MAction
{
    public ItemData? cooked_item;
    public float duration = 0.5f;

    public override void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
    {
        var held = new ActionTools.StackRef(slot);
        // Cooking shows the crafting motion for as long as it lasts.
        character.TriggerCraftMotion(duration, select.GetPosition(), () =>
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

    public override void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
    {
        var provider = select.GetComponent<ItemProvider>();
        var inventory = slot.GetInventory();
        if (provider == null || !provider.HasItem() || merge_target == null || !select.HasGroup(merge_target) || slot.GetItem() == null) return;
        provider.RemoveItem();
        provider.PlayTakeSound();
        ActionTools.RemoveOne(slot);
        if (filled_item != null && inventory != null) ActionTools.Inventory(character)?.GainItem(inventory, filled_item, 1);
    }
}

/// <summary>Puts ore into a furnace, melt_item_quantity of it per product.</summary>
public class ActionFurnace : MAction
{
    public ItemData? melt_item;
    public int melt_item_quantity = 1;
    public float duration = 1f;

    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
        => slot.GetInventory()?.GetItem(slot.index) != null && ActionTools.IsFurnaceWithRoom(select) && melt_item_quantity > 0;

    public override void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
    {
        var furnace = select.GetComponent<Furnace>();
        var inventory = slot.GetInventory();
        var stack = inventory?.GetItem(slot.index);
        var item = slot.GetItem();
        if (furnace == null || stack == null || item == null || melt_item == null || melt_item_quantity <= 0) return;
        var n = stack.quantity / melt_item_quantity;
        var accepted = furnace.PutItem(item, melt_item, duration, n);
        if (accepted > 0) inventory!.RemoveItemAt(slot.index, melt_item_quantity * accepted);
    }
}
