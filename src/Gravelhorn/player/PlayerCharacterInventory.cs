/*
 * Holds no item data itself: the main, equipment and bag properties look the inventory up on each
 * read, and a bag's inside is found by the uid of the worn stack. Incoming items get a destination
 * from ReceivingInventory, are checked with CanTakeItem, then added. Moves between inventories
 * carry durability and uid along, since a bag with another uid would open on other contents.
 * Update compares the equipment with equipped_items once a frame and creates or destroys models,
 * so the equipping methods change only data. Awake must have found the character before Start,
 * because player_id selects the inventories.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Everything that reaches or leaves the character's belongings goes through here: the main inventory, the
/// equipment (one stack per equipment slot) and the inside of the best worn bag. It picks the inventory an item
/// goes into or comes out of, turns world items into stacks and back, eats, equips, pays and wears items, and
/// keeps the equipment models on the body in step with the equipment. It never decides what the player wants.
/// </summary>
public class PlayerCharacterInventory : Component
{
    /// <summary>
    /// Slot count written to the main inventory at each Start, so a changed value also reaches an
    /// inventory that already exists.
    /// </summary>
    public int inventory_size = 15;
    /// <summary>
    /// Given one unit per entry, and only to a player who had no inventory yet; an item listed
    /// three times is given three times. Null entries are skipped.
    /// </summary>
    public ItemData[] starting_items = Array.Empty<ItemData>();

    /// <summary>The character starts picking up a world item.</summary>
    public event Action<Item>? onTakeItem;
    /// <summary>An item was dropped, with the new world item.</summary>
    public event Action<Item>? onDropItem;
    /// <summary>Items were gained (not picked up from the world).</summary>
    public event Action<ItemData>? onGainItem;

    /// <summary>
    /// Filled in Awake from the same object. Much of the code tests it with Exists(), as the
    /// character can be gone while this component still runs.
    /// </summary>
    public PlayerCharacter? character;
    public EquipAttach[] equip_attachments = Array.Empty<EquipAttach>();
    /// <summary>The model shown for each equipped item id; none when the item has no model.</summary>
    public readonly Dictionary<string, SceneObject?> equipped_items = new(StringComparer.Ordinal);

    // Without a current world state (a bare test scene) reads answer from empty inventories.
    private static readonly InventoryData _no_main = new(InventoryType.Inventory, "");
    /// <summary>
    /// Both fallbacks are static and so shared by all characters; nothing should be stored in them.
    /// Start checks for PlayerData first, so it does not write sizes or starting items without a
    /// world state.
    /// </summary>
    private static readonly InventoryData _no_equip = new(InventoryType.Equipment, "");

    /// <summary>
    /// Scratch collections for UpdateEquippedModels, kept as fields so that no new ones are
    /// allocated each frame. Their contents mean nothing between calls.
    /// </summary>
    private readonly List<string> _gone = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>
    /// Falls back to 0 without a character, so the inventory lookups then use the inventories of
    /// player 0.
    /// </summary>
    public int player_id => character.Exists() ? character!.player_id : 0;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        equip_attachments = GetComponentsInChildren<EquipAttach>(true).ToArray();
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        if (pdata == null) return;
        // Asked before the lines below touch the inventory, so the answer tells whether the player
        // had one before this Start. Asking later could confuse a new player with a returning one
        // and withhold the starting items.
        var existed = pdata.HasInventory(player_id);
        InventoryData.size = inventory_size;
        EquipData.size = 99;
        if (existed) return;
        foreach (var item in starting_items)
            if (item != null) InventoryData.AddItem(item.id, 1, item.durability, UniqueID.GenerateFreshUID());
    }

    // Models follow the equipment also while the game is paused.
    protected override void Update() => UpdateEquippedModels();

    protected override void OnDestroy()
    {
        // CreateModel instantiates the models at a position without passing a parent, so they are
        // destroyed here explicitly instead of being left to go with the character.
        foreach (var model in equipped_items.Values)
            if (model.Exists()) GameLoop.Destroy(model);
        equipped_items.Clear();
    }

    // ------------------------------------------------------------ the three inventories

    public InventoryData InventoryData => Gravelhorn.InventoryData.Get(Gravelhorn.InventoryType.Inventory, player_id) ?? _no_main;
    public InventoryData EquipData => Gravelhorn.InventoryData.GetEquip(Gravelhorn.InventoryType.Equipment, player_id) ?? _no_equip;

    /// <summary>The inside of the best worn bag, sized to the bag; none when no bag is worn.</summary>
    public InventoryData? BagData
    {
        get
        {
            // The bag's contents are stored under the uid of its stack, not under the player or
            // the slot, so they stay with the bag when it is dropped, picked up or moved. Two worn
            // bags have two separate insides, and only the best one is opened here.
            var bag = GetBestEquippedBag();
            if (bag == null) return null;
            var inv = Gravelhorn.InventoryData.Get(Gravelhorn.InventoryType.Bag, bag.uid);
            // The size is written again at each read, so the stored inventory follows the bag's
            // item data.
            if (inv != null && bag.GetItem() is { } data) inv.size = data.bag_size;
            return inv;
        }
    }

    /// <summary>
    /// Picks the worn stack with the largest bag_size; null when none qualifies. The comparison is
    /// strict and slots are visited in ascending order, so a tie goes to the lowest slot: sizes 10,
    /// 20 and 20 in slots 2, 5 and 7 give slot 5.
    /// </summary>
    public InventoryItemData? GetBestEquippedBag()
    {
        InventoryItemData? best = null;
        var best_size = 0;
        foreach (var slot in EquipData.items.Keys.OrderBy(k => k))
        {
            var stack = EquipData.items[slot];
            var data = stack?.GetItem();
            // A bag without a uid is passed over, because BagData would have no key to find its
            // contents by.
            if (stack == null || data == null || data.bag_size <= 0 || string.IsNullOrEmpty(stack.uid)) continue;
            if (data.bag_size > best_size) { best = stack; best_size = data.bag_size; }
        }
        return best;
    }

    /// <summary>
    /// Ordered by slot, not by size: the first entry need not be the bag that BagData opens.
    /// </summary>
    public List<InventoryItemData> GetAllEquippedBags()
    {
        var list = new List<InventoryItemData>();
        foreach (var slot in EquipData.items.Keys.OrderBy(k => k))
        {
            var stack = EquipData.items[slot];
            if (stack?.GetItem() is { bag_size: > 0 } && !string.IsNullOrEmpty(stack.uid)) list.Add(stack);
        }
        return list;
    }

    /// <summary>The bag when one is worn, the main inventory cannot take the quantity and the item is no bag; else the main inventory.</summary>
    private InventoryData ReceivingInventory(ItemData item, int quantity)
    {
        // The bag is returned without asking whether it has room, so callers must test CanTakeItem
        // on the result. With both full, picking up is refused and GainItem drops the items. A bag
        // item gets the main inventory even when that is full, which keeps bags out of bags.
        var main = InventoryData;
        if (main.CanTakeItem(item.id, quantity) || item.IsBag()) return main;
        return BagData ?? main;
    }

    // ------------------------------------------------------------ lookup and counting

    public int CountItem(ItemData? item)
    {
        if (item == null) return 0;
        // Adds up the three inventories: 3 in main, 1 equipped and 2 in the bag give 6. Only the
        // best worn bag counts, the same one UseItem can pay from, so a count that suffices here
        // can also be paid.
        return InventoryData.CountItem(item.id) + EquipData.CountItem(item.id) + (BagData?.CountItem(item.id) ?? 0);
    }

    /// <summary>
    /// A null item counts as 0, so the answer is false for a quantity of 1 or more, and true for a
    /// quantity of 0.
    /// </summary>
    public bool HasItem(ItemData? item, int quantity = 1) => CountItem(item) >= quantity;

    public int CountItemInGroup(GroupData? group)
    {
        if (group == null) return 0;
        return InventoryData.CountItemInGroup(group) + EquipData.CountItemInGroup(group) + (BagData?.CountItemInGroup(group) ?? 0);
    }

    public bool HasItemInGroup(GroupData? group, int quantity = 1) => CountItemInGroup(group) >= quantity;

    public InventoryItemData? GetFirstItemInGroup(GroupData? group)
    {
        if (group == null) return null;
        // The order main, equipment, bag is the one in which UseItemInGroup pays, so the stack
        // shown here comes from the inventory that is charged first.
        return InventoryData.GetFirstItemInGroup(group) ?? EquipData.GetFirstItemInGroup(group) ?? BagData?.GetFirstItemInGroup(group);
    }

    /// <summary>The equipment slot of the first equipped stack of the group, or -1.</summary>
    public int GetFirstEquipSlotInGroup(GroupData? group)
    {
        if (group == null) return -1;
        // Keys of a dictionary have no dependable order; sorting makes "first" mean the lowest
        // slot number. Empty stacks are passed over.
        foreach (var slot in EquipData.items.Keys.OrderBy(k => k))
        {
            var stack = EquipData.items[slot];
            if (stack != null && stack.quantity > 0 && stack.GetItem() is { } d && d.HasGroup(group)) return slot;
        }
        return -1;
    }

    public bool HasEmptySlot() => InventoryData.HasEmptySlot() || BagData?.HasEmptySlot() == true;

    public bool CanTakeItem(ItemData? item, int quantity)
    {
        if (item == null) return false;
        // Each inventory is asked for the whole quantity and nothing is split: 5 units are refused
        // when main has room for 3 of them and the bag for 2. Without a bag the second test is
        // null, which counts as no.
        return InventoryData.CanTakeItem(item.id, quantity) || BagData?.CanTakeItem(item.id, quantity) == true;
    }

    /// <summary>
    /// Null means that neither inventory can take the whole quantity, whereas ReceivingInventory
    /// falls back to one that may be full.
    /// </summary>
    public InventoryData? GetValidInventory(ItemData? item, int quantity)
    {
        if (item == null) return null;
        if (InventoryData.CanTakeItem(item.id, quantity)) return InventoryData;
        var bag = BagData;
        return bag != null && bag.CanTakeItem(item.id, quantity) ? bag : null;
    }

    /// <summary>
    /// EquipSide.Default works as a wildcard on both sides of the comparison, and the first match
    /// in equip_attachments wins. A Default attachment listed ahead of a Left one is therefore
    /// returned for a Left request as well.
    /// </summary>
    public EquipAttach? GetEquipAttachment(EquipSlot slot, EquipSide side)
    {
        if (slot == EquipSlot.None) return null;
        foreach (var a in equip_attachments)
            if (a.Exists() && a.slot == slot && (a.side == side || a.side == EquipSide.Default || side == EquipSide.Default)) return a;
        return null;
    }

    /// <summary>
    /// Goes from the equipped weapon to its item id and from there to the model. Null is a normal
    /// answer: no weapon, an item without a model, or one equipped since the last Update, whose
    /// model does not exist yet.
    /// </summary>
    public EquipItem? GetEquippedWeaponMesh()
    {
        var weapon = EquipData.GetEquippedWeapon();
        return weapon != null ? ModelOf(weapon.item_id) : null;
    }

    public EquipItem? GetEquippedItemMesh(EquipSlot slot)
    {
        var stack = EquipData.GetEquippedItem(slot);
        return stack != null ? ModelOf(stack.item_id) : null;
    }

    /// <summary>
    /// The Exists() test is needed because an entry can hold null for an item without a model, or
    /// an object that has since been destroyed.
    /// </summary>
    private EquipItem? ModelOf(string item_id)
        => equipped_items.TryGetValue(item_id, out var obj) && obj.Exists() ? obj!.GetComponent<EquipItem>() : null;

    public PlayerCharacter? GetCharacter() => character;

    private Vector3 Position => character.Exists() ? character!.GetPosition() : Transform.Position;

    // ------------------------------------------------------------ picking up world items

    public void TakeItem(Item item)
    {
        // Must come before the next line, which reads item.data without a null check.
        if (!IsTakeable(item)) return;
        TakeItem(ReceivingInventory(item.data!, item.quantity), item);
    }

    /// <summary>Picks the item up after a short take action; what vanished or no longer fits meanwhile stays.</summary>
    public void TakeItem(InventoryData? inventory, Item item)
    {
        // A busy character takes nothing, so a second click during the take action does not start
        // another pickup.
        if (!IsTakeable(item) || inventory == null || !character.Exists() || character!.is_action) return;
        if (!inventory.CanTakeItem(item.data!.id, item.quantity)) return;
        character.FaceTorward(item.Transform.Position);
        // Raised when the action starts, so listeners cannot conclude from it that the item was
        // received.
        onTakeItem?.Invoke(item);
        // The item stays in the world for the 0.4 seconds of the action, and meanwhile it may be
        // taken by something else or the inventory may fill up. Both conditions are therefore
        // tested again before anything is added. The inventory chosen at the start is kept and not
        // picked anew.
        character.TriggerAction(0.4f, () =>
        {
            if (IsTakeable(item) && inventory.CanTakeItem(item.data!.id, item.quantity)) AddWorldItem(inventory, item);
        });
    }

    public void AutoTakeItem(Item item)
    {
        if (!IsTakeable(item)) return;
        AutoTakeItem(ReceivingInventory(item.data!, item.quantity), item);
    }

    public void AutoTakeItem(InventoryData? inventory, Item item)
    {
        // Same conditions as TakeItem, but the item is added at once: no turn towards it, no
        // action and no onTakeItem.
        if (!IsTakeable(item) || inventory == null || !character.Exists() || character!.is_action) return;
        if (!inventory.CanTakeItem(item.data!.id, item.quantity)) return;
        AddWorldItem(inventory, item);
    }

    private static bool IsTakeable(Item? item) => item.Exists() && !item!.IsDestroyed() && item.data != null;

    private void AddWorldItem(InventoryData inventory, Item item)
    {
        var data = item.data!;
        var record = item.SaveData;
        // A world item with a save record keeps its wear; one without a record starts at the
        // durability of its item data.
        var durability = record != null ? record.durability : data.durability;
        // The world item's UID becomes the stack's uid, which is what lets a bag picked up from
        // the ground open on its old contents.
        var slot = inventory.AddItem(data.id, item.quantity, durability, item.GetUID());
        // A negative slot means that nothing was added. Leaving here keeps the item in the world;
        // calling item.TakeItem() before this test could lose it.
        if (slot < 0) return;
        ItemTakeFX.DoTakeFX(item.Transform.Position, data, inventory.type, slot);
        item.TakeItem();
    }

    // ------------------------------------------------------------ gaining new items

    public void GainItem(ItemData? item, int quantity) => GainItem(item, quantity, Position);

    /// <summary>
    /// source_pos is only where the take effect starts. Items that do not fit drop at the
    /// character's position, not there.
    /// </summary>
    public void GainItem(ItemData? item, int quantity, Vector3 source_pos)
    {
        if (item == null) return;
        GainItem(ReceivingInventory(item, quantity), item, quantity, source_pos);
    }

    public void GainItem(InventoryData? inventory, ItemData? item, int quantity) => GainItem(inventory, item, quantity, Position);

    /// <summary>New items into the inventory; what does not fit drops at the character's feet.</summary>
    public void GainItem(InventoryData? inventory, ItemData? item, int quantity, Vector3 source_pos)
    {
        if (item == null || quantity <= 0) return;
        // All or nothing: if the whole quantity is refused, all of it goes to the ground and none
        // into the inventory. That path raises no onGainItem and shows no take effect.
        if (inventory == null || !inventory.CanTakeItem(item.id, quantity))
        {
            Item.Create(item, Position, quantity);
            return;
        }
        int slot;
        // Equipment is addressed by equip slot and not by the next free one, so the slot number
        // for the effect is the item's equip_slot.
        if (inventory.type == InventoryType.Equipment)
        {
            inventory.EquipItem(item.equip_slot, item.id, item.durability, UniqueID.GenerateFreshUID());
            slot = (int)item.equip_slot;
        }
        else slot = inventory.AddItem(item.id, quantity, item.durability, UniqueID.GenerateFreshUID());
        ItemTakeFX.DoTakeFX(source_pos, item, inventory.type, slot);
        onGainItem?.Invoke(item);
    }

    // ------------------------------------------------------------ eating, dropping, building

    public void EatItem(int slot) => EatItem(InventoryData, slot);

    public void EatItem(InventoryData? inventory, int slot)
    {
        var stack = inventory?.GetItem(slot);
        var item = stack?.GetItem();
        // IsItemIn confirms that the slot really holds the item before anything is consumed. Items
        // of a type other than Consumable are left untouched.
        if (inventory == null || item == null || item.type != ItemType.Consumable || !inventory.IsItemIn(item.id, slot)) return;

        // The eaten unit goes first, so that eating the last one frees its slot before the empty
        // container is added.
        inventory.RemoveItemAt(slot, 1);
        if (item.container_data != null)
            inventory.AddItem(item.container_data.id, 1, item.container_data.durability, UniqueID.GenerateFreshUID());

        if (character.Exists()) character!.StopSleep();

        // Without an attribute component the item is still used up and only the four changes are
        // skipped. The timed bonuses below need the character instead, as they are stored in its
        // data.
        var attributes = GetComponent<PlayerCharacterAttribute>();
        attributes?.AddAttribute(AttributeType.Health, item.eat_hp);
        attributes?.AddAttribute(AttributeType.Hunger, item.eat_hunger);
        attributes?.AddAttribute(AttributeType.Thirst, item.eat_thirst);
        attributes?.AddAttribute(AttributeType.Happiness, item.eat_happiness);

        if (character.Exists())
            foreach (var bonus in item.eat_bonus)
                if (bonus != null) character!.Data.AddTimedBonus(bonus.type, bonus.value, item.eat_bonus_duration);

        Log.Info($"Eat slot {slot} {item.id}: hp {item.eat_hp} hunger {item.eat_hunger} thirst {item.eat_thirst} happiness {item.eat_happiness}");
    }

    public void DropItem(int slot) => DropItem(InventoryData, slot);

    public void DropItem(InventoryData? inventory, int slot)
    {
        var stack = inventory?.GetItem(slot);
        var item = stack?.GetItem();
        if (inventory == null || stack == null || item == null || stack.quantity <= 0) return;
        // An item that cannot be dropped but can be built is built instead; one that can be
        // neither stays in its slot.
        if (item.CanBeDropped())
        {
            inventory.RemoveItemAt(slot, stack.quantity);
            // Durability and uid go along to the world item, so wear survives dropping and a
            // dropped bag keeps the key to its contents.
            var dropped = Item.Create(item, Position, stack.quantity, stack.durability, stack.uid);
            if (dropped != null) onDropItem?.Invoke(dropped);
        }
        else if (item.CanBeBuilt()) BuildItem(inventory, slot);
    }

    public void BuildItem(int slot) => BuildItem(InventoryData, slot);

    /// <summary>
    /// Puts the item's built form into the world at once in front of the character, without placement or cost. One
    /// of the stack goes only once something was built: an item whose build fails stays where it is.
    /// </summary>
    public void BuildItem(InventoryData? inventory, int slot)
    {
        var stack = inventory?.GetItem(slot);
        var item = stack?.GetItem();
        if (inventory == null || stack == null || item == null || !character.Exists()) return;
        // Read while the unit is still in the inventory, for the record of the finished
        // construction below.
        var durability = stack.durability;
        var built = Build(character!, item);
        if (!built.Exists()) return;
        inventory.RemoveItemAt(slot, 1);
        // Carries the item's wear over to what was built, so that building does not renew it. This
        // applies to constructions only, looked up by the unique id of the new object; plants and
        // creatures take no durability from the item.
        if (item.construction_data != null && item.HasDurability()
            && PlayerData.Get()?.GetConstructed(built!.GetComponent<UniqueID>()?.unique_id ?? "") is { } record)
            record.durability = durability;
        var audio = built!.GetComponent<Buildable>()?.build_audio;
        if (audio != null) ActionTools.PlaySFX("craft", audio, 0.8f);
        PlayerUI.Get(character!.player_id)?.CancelSelection();
    }

    /// <summary>
    /// The object the character's crafting makes of the item's construction, plant or creature, without cost, or none.
    /// A character without a crafting component builds nothing.
    /// </summary>
    private static SceneObject? Build(PlayerCharacter character, ItemData item)
    {
        var craft = character.Crafting;
        if (craft == null) return null;
        // Construction, then plant, then creature: the first one set decides, even if its craft
        // call returns nothing.
        if (item.construction_data != null) return craft.CraftConstruction(item.construction_data, false)?.Owner;
        if (item.plant_data != null) return craft.CraftPlant(item.plant_data, 0, false);
        if (item.character_data != null) return craft.CraftCharacter(item.character_data, false);
        return null;
    }

    // ------------------------------------------------------------ paying

    /// <summary>Pays one unit at a time from main, else equipment, else bag; a unit found nowhere is skipped.</summary>
    public void UseItem(ItemData? item, int quantity)
    {
        if (item == null) return;
        // The source is looked up again for each unit, so a payment can span inventories: 5 units
        // with 3 in main and 4 in the bag take 3 from main and 2 from the bag. A shortage is not
        // reported, so callers that need full payment check HasItem first.
        for (int i = 0; i < quantity; i++)
        {
            if (InventoryData.HasItem(item.id)) UseItem(InventoryData, item, 1);
            else if (EquipData.HasItem(item.id)) UseItem(EquipData, item, 1);
            else if (BagData is { } bag && bag.HasItem(item.id)) UseItem(bag, item, 1);
        }
    }

    public void UseItem(InventoryData? inventory, ItemData? item, int quantity)
    {
        // The caller must make sure the inventory holds the quantity, because empty containers are
        // returned for the number asked, not for the number removed. The overload above ensures it
        // with HasItem, UseItemInGroup by counting stacks.
        if (inventory == null || item == null || quantity <= 0) return;
        inventory.RemoveItem(item.id, quantity);
        if (item.container_data != null)
            inventory.AddItem(item.container_data.id, quantity, item.container_data.durability, UniqueID.GenerateFreshUID());
    }

    /// <summary>
    /// Also hands back empty containers, since it is the same operation as paying.
    /// </summary>
    public void RemoveItem(ItemData? item, int quantity) => UseItem(item, quantity);

    public void UseItemInGroup(GroupData? group, int quantity)
    {
        if (group == null) return;
        // Works unit by unit like UseItem, and since any item of the group will do, one payment
        // may use up several different items.
        for (int i = 0; i < quantity; i++)
        {
            if (InventoryData.HasItemInGroup(group)) UseItemInGroup(InventoryData, group, 1);
            else if (EquipData.HasItemInGroup(group)) UseItemInGroup(EquipData, group, 1);
            else if (BagData is { } bag && bag.HasItemInGroup(group)) UseItemInGroup(bag, group, 1);
        }
    }

    public void UseItemInGroup(InventoryData? inventory, GroupData? group, int quantity)
    {
        if (inventory == null || group == null) return;
        var left = quantity;
        // The units are planned first and removed afterwards, because UseItem removes stacks and
        // may add containers, which would change the slots during the walk. Needing 5 with 3 A, 1
        // B and 4 A in slots 0, 2 and 4 takes 3, 1 and 1, planned as 4 A and 1 B.
        var plan = new List<(ItemData item, int n)>();
        foreach (var slot in inventory.items.Keys.OrderBy(k => k).ToArray())
        {
            if (left <= 0) break;
            var stack = inventory.items[slot];
            var item = stack?.GetItem();
            if (stack == null || item == null || !item.HasGroup(group) || stack.quantity < 1) continue;
            var take = Math.Min(left, stack.quantity);
            left -= take;
            // Merges stacks of the same item, so each item is used in one call with its total.
            var at = plan.FindIndex(p => p.item == item);
            if (at >= 0) plan[at] = (item, plan[at].n + take);
            else plan.Add((item, take));
        }
        foreach (var (item, n) in plan) UseItem(inventory, item, n);
    }

    // ------------------------------------------------------------ equipping

    public void EquipItem(int islot) => EquipItem(InventoryData, islot);

    public void EquipItem(InventoryData? inventory, int islot)
    {
        var item = inventory?.GetItemData(islot);
        // The item's own equip_slot decides where it goes; other item types are ignored.
        if (item != null && item.type == ItemType.Equipment) EquipItemTo(inventory, islot, item.equip_slot);
    }

    public void EquipItemTo(int islot, EquipSlot eslot) => EquipItemTo(InventoryData, islot, eslot);

    public void EquipItemTo(InventoryData? inventory, int islot, EquipSlot eslot)
    {
        var equip = EquipData;
        var stack = inventory?.GetItem(islot);
        // Refuses the equipment itself as a source, an empty slot, and EquipSlot values of 0 or
        // below, which are no real slots.
        if (inventory == null || stack == null || stack.quantity <= 0 || inventory == equip || (int)eslot <= 0) return;
        var item = stack.GetItem();
        if (item == null) return;

        var worn = equip.GetEquippedItem(eslot);
        // Into a free slot goes a single unit, so a stack of 3 leaves 2 behind.
        if (worn == null || worn.quantity <= 0)
        {
            equip.EquipItem(eslot, stack.item_id, stack.durability, stack.uid);
            inventory.RemoveItemAt(islot, 1);
            return;
        }
        // A swap needs a stack of exactly one, because the worn item moves into the slot it
        // leaves. With 3 in the stack, 2 would remain there and the worn item would have no place.
        if (stack.quantity != 1 || item.type != ItemType.Equipment) return;
        // The worn item takes the freed slot: a worn bag must not end up inside a bag.
        if (inventory.type == InventoryType.Bag && worn.GetItem()?.IsBag() == true) return;
        // The order matters: the source slot is emptied before the worn item is put into it, and
        // the equip slot before the new item goes on. Both stacks stay reachable through the local
        // variables after they have left their inventories.
        inventory.RemoveItemAt(islot, 1);
        equip.UnequipItem(eslot);
        equip.EquipItem(eslot, stack.item_id, stack.durability, stack.uid);
        inventory.AddItemAt(worn.item_id, islot, worn.quantity, worn.durability, worn.uid);
    }

    /// <summary>Back into the main inventory, else into the bag; stays equipped when neither has room.</summary>
    public void UnequipItem(EquipSlot eslot)
    {
        var equip = EquipData;
        var worn = equip.GetEquippedItem(eslot);
        var item = worn?.GetItem();
        if (worn == null || item == null || worn.quantity <= 0) return;
        var main = InventoryData;
        // Room is checked before anything is taken off, so the item cannot end up in neither
        // place. The bag branch below does the same and also refuses bags.
        if (main.CanTakeItem(worn.item_id, 1))
        {
            equip.UnequipItem(eslot);
            main.AddItem(worn.item_id, worn.quantity, worn.durability, worn.uid);
            return;
        }
        var bag = BagData;
        if (bag != null && !item.IsBag() && bag.CanTakeItem(worn.item_id, 1))
        {
            equip.UnequipItem(eslot);
            bag.AddItem(worn.item_id, worn.quantity, worn.durability, worn.uid);
        }
    }

    public void UnequipItemTo(EquipSlot eslot, int islot) => UnequipItemTo(InventoryData, eslot, islot);

    public void UnequipItemTo(InventoryData? inventory, EquipSlot eslot, int islot)
    {
        var equip = EquipData;
        var worn = equip.GetEquippedItem(eslot);
        var item = worn?.GetItem();
        if (inventory == null || worn == null || item == null || inventory == equip) return;
        // Keeps bags out of bags, including the worn bag out of its own inside, where it could no
        // longer be reached.
        if (inventory.type == InventoryType.Bag && item.IsBag()) return;

        var there = inventory.GetItem(islot);
        // Accepts an empty slot, or the same item with room left: with an inventory_max of 10 a
        // stack of 9 takes the worn item, a stack of 10 does not.
        if (there == null || there.quantity <= 0 || (there.item_id == worn.item_id && there.quantity < item.inventory_max))
        {
            equip.UnequipItem(eslot);
            inventory.AddItemAt(worn.item_id, islot, worn.quantity, worn.durability, worn.uid);
            return;
        }
        var other = there.GetItem();
        // Otherwise the two trade places, provided that the item there is a single piece of
        // equipment for the same equip slot. In other cases nothing moves.
        if (there.quantity == 1 && other != null && other.type == ItemType.Equipment && other.equip_slot == item.equip_slot)
        {
            inventory.RemoveItemAt(islot, 1);
            equip.UnequipItem(eslot);
            equip.EquipItem(eslot, there.item_id, there.durability, there.uid);
            inventory.AddItemAt(worn.item_id, islot, worn.quantity, worn.durability, worn.uid);
        }
    }

    /// <summary>A used-up tool leaves the slot; an emptied container (a watering can) takes its place.</summary>
    public void RemoveEquipItem(EquipSlot eslot)
    {
        var equip = EquipData;
        // Read before the slot is cleared, since the container that replaces the item is known
        // only from its data. The container starts with its own durability and a fresh uid.
        var item = equip.GetEquippedItemData(eslot);
        if (item == null) return;
        equip.UnequipItem(eslot);
        if (item.container_data != null)
            equip.EquipItem(eslot, item.container_data.id, item.container_data.durability, UniqueID.GenerateFreshUID());
    }

    public void SwapItems(InventoryData? inventory_data1, int slot1, InventoryData? inventory_data2, int slot2)
    {
        if (inventory_data1 == null || inventory_data2 == null) return;
        // The exchange itself is done by PlayerData; without a world state nothing happens.
        PlayerData.Get()?.SwapInventoryItems(inventory_data1, slot1, inventory_data2, slot2);
    }

    public void CombineItems(InventoryData? inventory_data1, int slot1, InventoryData? inventory_data2, int slot2)
    {
        var a = inventory_data1?.GetItem(slot1);
        var b = inventory_data2?.GetItem(slot2);
        var item = a?.GetItem();
        // Combines only when the total fits into one stack: 6 and 5 with an inventory_max of 10
        // are refused outright, without a partial fill.
        if (a == null || b == null || item == null || a.item_id != b.item_id || a.quantity + b.quantity > item.inventory_max) return;
        PlayerData.Get()?.CombineInventoryItems(inventory_data1!, slot1, inventory_data2!, slot2);
    }

    /// <summary>Wear per use on every equipped stack counted by uses whose weapon test matches.</summary>
    public void UpdateAllEquippedItemsDurability(bool weapon, float value)
    {
        foreach (var stack in EquipData.items.Values)
        {
            var item = stack?.GetItem();
            // With weapon true only weapons wear, with false only the other equipment; items with
            // another durability type are left alone.
            if (item == null || item.IsWeapon() != weapon || item.durability_type != DurabilityType.UsageCount) continue;
            // The value is added, so wear has to be passed as a negative number. Taking a used-up
            // item off is left to RemoveEquipItem.
            stack!.durability += value;
        }
    }

    // ------------------------------------------------------------ equipment models

    private void UpdateEquippedModels()
    {
        // Without a world state the set of seen ids stays empty, so the second half removes all
        // models.
        var equip = PlayerData.Get() != null ? EquipData : null;
        _seen.Clear();
        if (equip != null)
            foreach (var stack in equip.items.Values)
            {
                if (stack == null || string.IsNullOrEmpty(stack.item_id)) continue;
                _seen.Add(stack.item_id);
                // The result is stored even when it is null, so an item without a model is not
                // looked up again each frame. Models are keyed by item id, so two slots with the
                // same item share one.
                if (!equipped_items.ContainsKey(stack.item_id)) equipped_items[stack.item_id] = CreateModel(stack.item_id);
            }
        // Ids are collected first and removed in a second loop, so equipped_items does not change
        // while its keys are enumerated.
        _gone.Clear();
        foreach (var id in equipped_items.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var model = equipped_items[id];
            equipped_items.Remove(id);
            if (model.Exists()) GameLoop.Destroy(model);
        }
    }

    private SceneObject? CreateModel(string item_id)
    {
        var data = ItemData.Get(item_id);
        if (data?.equipped_prefab == null) return null;
        var obj = data.equipped_prefab.Instantiate(Position, Quaternion.Identity);
        var model = obj.GetComponent<EquipItem>();
        // The main target comes from the item's own side, while the left and right targets are
        // looked up only for models that have such a child. If the object has no EquipItem, the ?.
        // skips the whole call, arguments included, and the bare object is still returned and
        // tracked.
        model?.SetTargets(data,
            GetEquipAttachment(data.equip_slot, data.equip_side),
            model.HasChildLeft ? GetEquipAttachment(data.equip_slot, EquipSide.Left) : null,
            model.HasChildRight ? GetEquipAttachment(data.equip_slot, EquipSide.Right) : null);
        return obj;
    }
}
