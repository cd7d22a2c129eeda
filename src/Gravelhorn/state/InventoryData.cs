namespace Gravelhorn;

/// <summary>Kind of item container. The numbers are stored in save files.</summary>
public enum InventoryType
{
    None = 0,
    Inventory = 5,
    Equipment = 10,
    Storage = 15,
    Bag = 20,
}

/// <summary>One stack of items in an inventory slot. Field order is the save-file order.</summary>
public partial class InventoryItemData
{
    public string item_id = "";
    public int quantity;
    public float durability;
    public string uid = "";

    public InventoryItemData() { }

    public InventoryItemData(string id, int q, float dura, string uid)
    {
        item_id = id; quantity = q; durability = dura; this.uid = uid;
    }

    /// <summary>The item's definition, or none for an id the running build does not know.</summary>
    public ItemData? GetItem() => ItemData.Get(item_id);
}

/// <summary>
/// One item container, a sparse map from slot number to stack. Field order is the save-file order.
/// Every operation is total: bad arguments leave the inventory as it was; only <see cref="AddItem"/> reports failure.
/// Stacks are values: changes put a new stack in the slot, except durability, which is edited in place.
/// </summary>
public partial class InventoryData
{
    public Dictionary<int, InventoryItemData> items = new();
    public InventoryType type;
    public string uid = "";
    public int size = 99;

    /// <summary>The stack limit of an id without a definition.</summary>
    public const int UnknownItemMax = 999;

    public InventoryData() { }

    public InventoryData(InventoryType type, string uid)
    {
        this.type = type;
        this.uid = uid;
    }

    // ---- class-wide lookups on the current world state ----

    public static InventoryData? Get(InventoryType type, string uid) => PlayerData.Get()?.GetInventory(type, uid);
    public static InventoryData? Get(InventoryType type, int player_id) => Get(type, PlayerData.GetPlayerUID(player_id));
    public static InventoryData? GetEquip(InventoryType type, int player_id) => Get(type, PlayerData.GetPlayerEquipUID(player_id));
    public static bool Exists(string uid) => PlayerData.Get()?.HasInventory(uid) ?? false;

    /// <summary>Repairs what a file may lack: the slot map, and slots whose stack is none.</summary>
    public void FixData()
    {
        items ??= new();
        uid ??= "";
        List<int>? empty = null;
        foreach (var (slot, stack) in items)
            if (stack == null) (empty ??= new()).Add(slot);
        if (empty != null) foreach (var slot in empty) items.Remove(slot);
        foreach (var stack in items.Values)
        {
            stack.item_id ??= "";
            stack.uid ??= "";
        }
    }

    /// <summary>Occupied slots in ascending order: the visiting order of every search.</summary>
    private int[] Slots()
    {
        var keys = new int[items.Count];
        items.Keys.CopyTo(keys, 0);
        Array.Sort(keys);
        return keys;
    }

    private static int MaxOf(string item_id) => ItemData.Get(item_id)?.inventory_max ?? UnknownItemMax;

    // ---- adding and removing ----

    /// <summary>Puts the whole quantity in one slot: a stack of the item that has room for it, else the first free slot. The slot, or -1.</summary>
    public int AddItem(string item_id, int quantity, float durability, string uid)
    {
        if (quantity <= 0 || string.IsNullOrEmpty(item_id)) return -1;
        var slot = GetFirstItemSlot(item_id, MaxOf(item_id) - quantity);
        if (slot >= 0) AddItemAt(item_id, slot, quantity, durability, uid);
        return slot;
    }

    /// <summary>
    /// Adds to the slot: onto a live stack of the same item (durability becomes the quantity-weighted mean, the uid
    /// the one passed in), or as a new stack into an empty or exhausted slot. A slot held by another item is left alone.
    /// No stack limit applies here.
    /// </summary>
    public void AddItemAt(string item_id, int slot, int quantity, float durability, string uid)
    {
        if (quantity <= 0 || slot < 0 || string.IsNullOrEmpty(item_id)) return;
        if (items.TryGetValue(slot, out var old) && old != null && old.quantity > 0)
        {
            if (old.item_id != item_id) return;
            var q = old.quantity + quantity;
            var dura = (quantity * durability + old.quantity * old.durability) / q;
            items[slot] = new InventoryItemData(item_id, q, dura, uid);
            return;
        }
        // An exhausted stack, even of the same item, carries nothing worth averaging with.
        items[slot] = new InventoryItemData(item_id, quantity, durability, uid);
    }

    /// <summary>Takes items of one kind wherever they are, up to quantity; all of them when there are fewer.</summary>
    public void RemoveItem(string item_id, int quantity)
    {
        if (quantity <= 0 || string.IsNullOrEmpty(item_id)) return;
        var left = quantity;
        var plan = new List<(int slot, int take)>();
        foreach (var slot in Slots())
        {
            if (left <= 0) break;
            var s = items[slot];
            if (s == null || s.item_id != item_id || s.quantity <= 0) continue;
            var take = Math.Min(left, s.quantity);
            plan.Add((slot, take));
            left -= take;
        }
        foreach (var (slot, take) in plan) RemoveItemAt(slot, take);
    }

    public void RemoveItemAt(int slot, int quantity)
    {
        if (slot < 0 || quantity < 0) return;
        if (!items.TryGetValue(slot, out var s) || s == null || s.quantity <= 0) return;
        if (quantity >= s.quantity) items.Remove(slot);
        else items[slot] = new InventoryItemData(s.item_id, s.quantity - quantity, s.durability, s.uid);
    }

    /// <summary>Exchanges two slots; an empty side leaves the other slot empty.</summary>
    public void SwapItemSlots(int slot1, int slot2)
    {
        if (slot1 == slot2) return;
        items.TryGetValue(slot1, out var a);
        items.TryGetValue(slot2, out var b);
        Put(slot1, b);
        Put(slot2, a);
    }

    internal void Put(int slot, InventoryItemData? stack)
    {
        if (stack == null) items.Remove(slot);
        else items[slot] = stack;
    }

    /// <summary>Wear (value usually negative) on the stack in slot, if any.</summary>
    public void AddItemDurability(int slot, float value)
    {
        if (items.TryGetValue(slot, out var s) && s != null) s.durability += value;
    }

    // ---- queries ----

    public InventoryItemData? GetItem(int slot) => items.TryGetValue(slot, out var s) ? s : null;
    public ItemData? GetItemData(int slot) => GetItem(slot)?.GetItem();
    public bool HasItemIn(int slot) => GetItem(slot) is { quantity: > 0 };
    public bool IsItemIn(string item_id, int slot) => GetItem(slot) is { quantity: > 0 } s && s.item_id == item_id;

    /// <summary>Items of that id over all stacks; exhausted stacks count as empty.</summary>
    public int CountItem(string item_id)
    {
        var n = 0;
        foreach (var s in items.Values)
            if (s != null && s.item_id == item_id && s.quantity > 0) n += s.quantity;
        return n;
    }

    public bool HasItem(string item_id, int quantity = 1) => CountItem(item_id) >= quantity;

    public int CountItemInGroup(GroupData group)
    {
        var n = 0;
        foreach (var s in items.Values)
            if (s != null && s.quantity > 0 && s.GetItem() is { } d && d.HasGroup(group)) n += s.quantity;
        return n;
    }

    public bool HasItemInGroup(GroupData group, int quantity = 1) => CountItemInGroup(group) >= quantity;

    public InventoryItemData? GetFirstItemInGroup(GroupData group)
    {
        foreach (var slot in Slots())
        {
            var s = items[slot];
            if (s != null && s.quantity > 0 && s.GetItem() is { } d && d.HasGroup(group)) return s;
        }
        return null;
    }

    /// <summary>The lowest slot below <see cref="size"/> that is free or holds an exhausted stack; -1 when all are taken.</summary>
    public int GetFirstEmptySlot()
    {
        for (int i = 0; i < size; i++)
            if (!items.TryGetValue(i, out var s) || s == null || s.quantity <= 0) return i;
        return -1;
    }

    public bool HasEmptySlot() => GetFirstEmptySlot() >= 0;

    /// <summary>Where more of an item goes: the first stack of it holding at most slot_max, else the first free slot.</summary>
    public int GetFirstItemSlot(string item_id, int slot_max)
    {
        foreach (var slot in Slots())
        {
            var s = items[slot];
            if (s != null && s.item_id == item_id && s.quantity <= slot_max) return slot;
        }
        return GetFirstEmptySlot();
    }

    public bool CanTakeItem(string item_id, int quantity) => GetFirstItemSlot(item_id, MaxOf(item_id) - quantity) >= 0;

    // ---- equipment: the slot is the EquipSlot's number ----

    public void EquipItem(EquipSlot equip_slot, string item_id, float durability, string uid)
        => items[(int)equip_slot] = new InventoryItemData(item_id, 1, durability, uid);

    public void UnequipItem(EquipSlot equip_slot) => items.Remove((int)equip_slot);
    /// <summary>Whether a stack is in that slot, whatever its quantity.</summary>
    public bool HasEquippedItem(EquipSlot equip_slot) => GetItem((int)equip_slot) != null;
    public InventoryItemData? GetEquippedItem(EquipSlot equip_slot) => GetItem((int)equip_slot);
    public ItemData? GetEquippedItemData(EquipSlot equip_slot) => GetItemData((int)equip_slot);

    public InventoryItemData? GetEquippedWeapon() => WeaponSlot() is var s && s >= 0 ? items[s] : null;

    /// <summary>The slot of the equipped weapon, or 0 (not -1) when none is equipped.</summary>
    public int GetEquippedWeaponSlot() => Math.Max(WeaponSlot(), 0);

    public ItemData? GetEquippedWeaponData() => GetEquippedWeapon()?.GetItem();

    private int WeaponSlot()
    {
        foreach (var slot in Slots())
            if (items[slot]?.GetItem() is { } d && d.IsWeapon()) return slot;
        return -1;
    }
}
