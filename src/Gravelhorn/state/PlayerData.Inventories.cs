namespace Gravelhorn;

// Moving stacks between inventories: the inventory side of the world state.
public partial class PlayerData
{
    /// <summary>
    /// Exchanges two slots across inventories (or within one). Refused when a bag would end up inside a bag
    /// inventory, so a bag can never hold a bag. An empty side leaves its target slot empty.
    /// </summary>
    public void SwapInventoryItems(InventoryData inventory1, int slot1, InventoryData inventory2, int slot2)
    {
        if (inventory1 == null || inventory2 == null) return;
        var item1 = inventory1.GetItem(slot1);
        var item2 = inventory2.GetItem(slot2);
        if (IsBag(item1) && inventory2.type == InventoryType.Bag) return;
        if (IsBag(item2) && inventory1.type == InventoryType.Bag) return;
        if (inventory1 == inventory2) { inventory1.SwapItemSlots(slot1, slot2); return; }
        inventory1.Put(slot1, item2);
        inventory2.Put(slot2, item1);
    }

    /// <summary>
    /// Moves the whole first stack onto the second when both hold the same item, keeping the first stack's
    /// durability and uid; otherwise nothing. The caller checks the stack limit first.
    /// </summary>
    public void CombineInventoryItems(InventoryData inventory1, int slot1, InventoryData inventory2, int slot2)
    {
        if (inventory1 == null || inventory2 == null) return;
        if (inventory1 == inventory2 && slot1 == slot2) return;
        var item1 = inventory1.GetItem(slot1);
        var item2 = inventory2.GetItem(slot2);
        if (item1 == null || item2 == null || item1.item_id != item2.item_id) return;
        inventory1.RemoveItemAt(slot1, item1.quantity);
        inventory2.AddItemAt(item1.item_id, slot2, item1.quantity, item1.durability, item1.uid);
    }

    /// <summary>Removes the entries whose value is none.</summary>
    internal static void DropNone<K, V>(Dictionary<K, V> map) where K : notnull where V : class
    {
        List<K>? gone = null;
        foreach (var (k, v) in map) if (v is null) (gone ??= new()).Add(k);
        if (gone != null) foreach (var k in gone) map.Remove(k);
    }

    private static bool IsBag(InventoryItemData? stack) => stack?.GetItem() is { } d && d.IsBag();
}
