/*
 * Checks the rules of inventories: stacking, slot choice, removal, durability, equipment, swaps
 * between inventories and saving. TestItems builds a host, registers a handful of definitions and
 * starts a new world record; InventoryTests holds one for the life of each test. The table of
 * cases runs a single operation on a bare inventory and compares both its result and the slots
 * left behind, while the longer tests mostly go through the player record. Definitions live in the
 * static ItemData.item_dict, so they have to be registered before an inventory looks up limits or
 * groups.
 */
using Xunit;

namespace Gravelhorn.Tests.State;

/// <summary>A few item definitions registered for one test on its host, and a new world record.</summary>
public sealed class TestItems : IDisposable
{
    /// <summary>
    /// The definitions and the group lookups share this single instance, so they agree by reference
    /// as well as by id.
    /// </summary>
    public static readonly GroupData Food = new() { id = "food", group_id = "food" };
    /// <summary>
    /// Field initializers run before the constructor body, so the host is up before the definitions
    /// are added to the registries.
    /// </summary>
    private readonly TestHost _host = new();

    public TestItems()
    {
        // The limit of 20 sets the boundary in the cases: 15 + 5 still fits one stack, while 18 +
        // 5 does not and opens another.
        Add(new ItemData { id = "t_berry", inventory_max = 20, groups = { Food } });
        Add(new ItemData { id = "t_meat", inventory_max = 10, groups = { Food } });
        // Only this definition sets a weapon_type, which separates it from t_hat once each has
        // been put in the Hand slot.
        Add(new ItemData { id = "t_axe", inventory_max = 1, type = ItemType.Equipment, weapon_type = WeaponType.WeaponMelee, equip_slot = EquipSlot.Hand });
        Add(new ItemData { id = "t_hat", inventory_max = 1, type = ItemType.Equipment, equip_slot = EquipSlot.Head });
        // Only this definition sets a bag_size; the swapping test relies on it being refused
        // inside a Bag inventory.
        Add(new ItemData { id = "t_bag", inventory_max = 1, type = ItemType.Equipment, bag_size = 6, equip_slot = EquipSlot.Backpack });
        // Gives PlayerData.Get() a record to return; the tests use its result without a null
        // check.
        PlayerData.NewGame("inv_test");
    }

    // The host fills the registries from content again for the next test.
    private static void Add(ItemData d) => ItemData.item_dict[d.id] = d;

    public void Dispose() => _host.Dispose();
}

public class InventoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory case, so the
    /// definitions and the world record start over every time.
    /// </summary>
    private readonly TestItems _items = new();
    public void Dispose() => _items.Dispose();

    /// <summary>
    /// Writes stacks straight into items instead of calling AddItem, which allows states AddItem
    /// would refuse or place elsewhere, such as a quantity of 0 or a chosen slot. The uid follows
    /// from the slot: slot 3 holds u3.
    /// </summary>
    private static InventoryData Inv(int size = 10, params (int slot, string id, int q, float dura)[] stacks)
    {
        var inv = new InventoryData(InventoryType.Inventory, "inv") { size = size };
        foreach (var s in stacks) inv.items[s.slot] = new InventoryItemData(s.id, s.q, s.dura, "u" + s.slot);
        return inv;
    }

    /// <summary>
    /// Sorts by slot because a Dictionary promises no order. Durability and uid are left out, so a
    /// test that depends on them needs its own asserts. An empty inventory gives an empty string.
    /// </summary>
    private static string Show(InventoryData inv) =>
        string.Join(" ", inv.items.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value.item_id}x{kv.Value.quantity}"));

    /// <summary>
    /// AddItem returns the slot it used, or -1 when it refuses. With 18 berries in slot 0 and a
    /// limit of 20, adding 5 would make 23, so all 5 go to slot 1 and the 18 stay. An id without a
    /// definition gets a limit of 999, which 990 + 9 just reaches. Rows whose operation has no
    /// useful result read back a count or a slot, so there is something to compare.
    /// </summary>
    public static TheoryData<string, Func<InventoryData>, Func<InventoryData, object>, object, string> Cases() => new()
    {
        // name, start, operation (its result), expected result, expected slots afterwards
        { "adds onto a stack with room", () => Inv(10, (2, "t_berry", 15, 1)), i => i.AddItem("t_berry", 5, 1, "n"), 2, "2:t_berryx20" },
        { "a full stack sends more to the first empty slot", () => Inv(10, (2, "t_berry", 20, 1)), i => i.AddItem("t_berry", 1, 1, "n"), 0, "0:t_berryx1 2:t_berryx20" },
        { "a new stack may exceed the limit", () => Inv(), i => i.AddItem("t_berry", 25, 1, "n"), 0, "0:t_berryx25" },
        { "never split over stacks", () => Inv(10, (0, "t_berry", 18, 1)), i => i.AddItem("t_berry", 5, 1, "n"), 1, "0:t_berryx18 1:t_berryx5" },
        { "full inventory refuses", () => Inv(2, (0, "t_meat", 1, 1), (1, "t_axe", 1, 1)), i => i.AddItem("t_berry", 1, 1, "n"), -1, "0:t_meatx1 1:t_axex1" },
        { "free slot past size does not count", () => Inv(4, (0, "t_meat", 1, 1), (1, "t_meat", 10, 1), (2, "t_axe", 1, 1), (3, "t_hat", 1, 1)), i => i.GetFirstEmptySlot(), -1, "0:t_meatx1 1:t_meatx10 2:t_axex1 3:t_hatx1" },
        { "an exhausted stack is a free slot", () => Inv(3, (0, "t_meat", 0, 1)), i => i.AddItem("t_berry", 2, 1, "n"), 0, "0:t_berryx2" },
        { "zero quantity refused", () => Inv(), i => i.AddItem("t_berry", 0, 1, "n"), -1, "" },
        { "empty id refused", () => Inv(), i => i.AddItem("", 3, 1, "n"), -1, "" },
        { "unknown id stacks to 999", () => Inv(10, (0, "nope", 990, 1)), i => i.AddItem("nope", 9, 1, "n"), 0, "0:nopex999" },
        { "unknown id counts but not in groups", () => Inv(10, (0, "nope", 4, 1), (1, "t_meat", 2, 1)), i => (i.CountItem("nope"), i.CountItemInGroup(TestItems.Food)), (4, 2), "0:nopex4 1:t_meatx2" },
        { "remove across stacks", () => Inv(10, (0, "t_berry", 5, 1), (3, "t_berry", 5, 1)), i => { i.RemoveItem("t_berry", 7); return i.CountItem("t_berry"); }, 3, "3:t_berryx3" },
        { "remove more than held takes all", () => Inv(10, (0, "t_berry", 5, 1), (1, "t_meat", 1, 1)), i => { i.RemoveItem("t_berry", 9); return i.CountItem("t_berry"); }, 0, "1:t_meatx1" },
        { "remove at with 0 keeps the stack", () => Inv(10, (4, "t_berry", 5, 1)), i => { i.RemoveItemAt(4, 0); return i.GetItem(4)!.quantity; }, 5, "4:t_berryx5" },
        { "remove at with negative does nothing", () => Inv(10, (4, "t_berry", 5, 1)), i => { i.RemoveItemAt(4, -2); return i.GetItem(4)!.quantity; }, 5, "4:t_berryx5" },
        { "add at onto another item does nothing", () => Inv(10, (1, "t_meat", 3, 1)), i => { i.AddItemAt("t_berry", 1, 2, 1, "n"); return i.CountItem("t_berry"); }, 0, "1:t_meatx3" },
        { "can take: stack with room", () => Inv(1, (0, "t_berry", 15, 1)), i => (i.CanTakeItem("t_berry", 5), i.CanTakeItem("t_berry", 6)), (true, false), "0:t_berryx15" },
        { "swap with an empty side", () => Inv(10, (1, "t_meat", 3, 1)), i => { i.SwapItemSlots(1, 5); return i.HasItemIn(1); }, false, "5:t_meatx3" },
        { "first in group, ascending slots", () => Inv(10, (6, "t_meat", 1, 1), (2, "t_berry", 1, 1), (0, "t_axe", 1, 1)), i => i.GetFirstItemInGroup(TestItems.Food)!.item_id, "t_berry", "0:t_axex1 2:t_berryx1 6:t_meatx1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operations(string name, Func<InventoryData> start, Func<InventoryData, object> op, object expected, string after)
    {
        // The start is a function so that the inventory is built after the items are registered
        // and is not shared between runs.
        var inv = start();
        var got = op(inv);
        // Both sides are boxed, so the types must match as well as the values: an expected 5 would
        // not equal 5f.
        Assert.True(Equals(expected, got), name + ": got " + got);
        // Checked for refusals too, where it proves that the slots were left untouched.
        Assert.Equal(after, Show(inv));
    }

    [Fact]
    public void Merging_AveragesDurabilityByQuantity_AndTakesTheAddedUid()
    {
        // The average is weighted by quantity: (2 x 4 + 2 x 10) / 4 = 7.
        var inv = Inv(10, (3, "t_berry", 2, 4f));
        inv.AddItemAt("t_berry", 3, 2, 10f, "added");
        var s = inv.GetItem(3)!;
        Assert.Equal((4, 7f, "added"), (s.quantity, s.durability, s.uid));

        // An exhausted stack of the same item is not averaged with: a new stack starts.
        inv.items[5] = new InventoryItemData("t_berry", 0, -50f, "old");
        inv.AddItemAt("t_berry", 5, 3, 9f, "fresh");
        s = inv.GetItem(5)!;
        Assert.Equal((3, 9f, "fresh"), (s.quantity, s.durability, s.uid));

        // Removing part of a stack keeps its durability and uid; wear is edited in place.
        inv.RemoveItemAt(3, 1);
        // The amount is added, so wear is passed as a negative: 7 - 2.5 = 4.5, on the 3 berries
        // left of 4.
        inv.AddItemDurability(3, -2.5f);
        s = inv.GetItem(3)!;
        Assert.Equal((3, 4.5f, "added"), (s.quantity, s.durability, s.uid));
    }

    [Fact]
    public void Equipment_SlotsAreEquipSlotNumbers_AndTheWeaponIsFound()
    {
        var eq = PlayerData.Get()!.GetEquipInventory(InventoryType.Equipment, 0)!;
        Assert.Equal("player_equip_0", eq.uid);
        Assert.Equal(0, eq.GetEquippedWeaponSlot()); // none: 0, not -1
        Assert.Null(eq.GetEquippedWeapon());
        eq.EquipItem(EquipSlot.Head, "t_hat", 5, "h1");
        eq.EquipItem(EquipSlot.Hand, "t_axe", 9, "a1");
        // The literals pin the numbers behind Head and Hand. Items are keyed by slot number, so
        // renumbering EquipSlot fails here.
        Assert.True(eq.HasItemIn(10) && eq.HasItemIn(20));
        Assert.Equal((int)EquipSlot.Hand, eq.GetEquippedWeaponSlot());
        Assert.Equal("t_axe", eq.GetEquippedWeaponData()!.id);
        eq.EquipItem(EquipSlot.Hand, "t_hat", 1, "h2"); // replaces whatever was there
        Assert.Equal(1, eq.GetEquippedItem(EquipSlot.Hand)!.quantity);
        // The Hand slot is filled, but by a hat: the lookup depends on the item's definition, not
        // just on the slot being taken.
        Assert.Null(eq.GetEquippedWeapon());
        eq.UnequipItem(EquipSlot.Head);
        Assert.False(eq.HasEquippedItem(EquipSlot.Head));
        // A stack in the slot is an equipped item whatever its quantity (an old save's exhausted stack).
        eq.items[(int)EquipSlot.Head] = new InventoryItemData("t_hat", 0, 1, "h3");
        Assert.True(eq.HasEquippedItem(EquipSlot.Head));
        Assert.Equal("t_hat", eq.GetEquippedItemData(EquipSlot.Head)!.id);
    }

    [Fact]
    public void Swapping_BetweenInventories_FollowsTheBagRule_AndCombiningMergesSameItems()
    {
        var pd = PlayerData.Get()!;
        var main = pd.GetInventory(InventoryType.Inventory, 0)!;
        // Uses the same uid as the bag stack added next, so the two stand for a bag and its
        // contents.
        var bagInside = pd.GetInventory(InventoryType.Bag, "bagUid")!;
        main.AddItemAt("t_bag", 0, 1, 1, "bagUid");
        main.AddItemAt("t_berry", 1, 4, 8, "b1");
        bagInside.AddItemAt("t_berry", 0, 2, 2, "b2");
        bagInside.AddItemAt("t_meat", 3, 1, 1, "m1");

        pd.SwapInventoryItems(main, 0, bagInside, 5); // a bag into a bag: refused
        Assert.Equal("t_bag", main.GetItem(0)!.item_id);
        Assert.False(bagInside.HasItemIn(5));
        pd.SwapInventoryItems(bagInside, 3, main, 0); // the bag leaving main lands in the bag: refused too
        Assert.Equal("t_meat", bagInside.GetItem(3)!.item_id);

        pd.SwapInventoryItems(main, 1, bagInside, 3); // anything else moves
        Assert.Equal(("t_meat", "t_berry"), (main.GetItem(1)!.item_id, bagInside.GetItem(3)!.item_id));
        // Slot 7 of main is empty, so the berries move there and nothing comes back to slot 3.
        pd.SwapInventoryItems(main, 7, bagInside, 3); // from an empty side
        Assert.Equal("t_berry", main.GetItem(7)!.item_id);
        Assert.False(bagInside.HasItemIn(3));

        // Weighted again: (2 x 2 + 4 x 8) / 6 = 6. The moved stack counts as the added one, so its
        // uid replaces b1.
        pd.CombineInventoryItems(bagInside, 0, main, 7); // 2 @ 2 onto 4 @ 8
        Assert.Null(bagInside.GetItem(0));
        var s = main.GetItem(7)!;
        Assert.Equal((6, 6f, "b2"), (s.quantity, s.durability, s.uid));
        pd.CombineInventoryItems(main, 1, main, 7); // different items: nothing
        Assert.Equal("t_meat", main.GetItem(1)!.item_id);
    }

    [Fact]
    public void Inventories_ComeIntoBeingOnFirstAsk_AndSurviveASave()
    {
        // Has to come before the first Get, because asking creates the inventory.
        Assert.False(InventoryData.Exists("chest1"));
        var chest = InventoryData.Get(InventoryType.Storage, "chest1")!;
        Assert.Same(chest, InventoryData.Get(InventoryType.Storage, "chest1"));
        Assert.Null(InventoryData.Get(InventoryType.Storage, ""));
        chest.AddItem("t_meat", 3, -1.5f, "m");
        var back = SaveFormat.Read(SaveFormat.Write(PlayerData.Get()!));
        back.FixData();
        var c = back.inventories["chest1"];
        // The size of 99 is not passed in above; it comes with the Storage inventory that Get
        // creates. The negative durability has to come through adding, writing, reading and
        // FixData unchanged.
        Assert.Equal((InventoryType.Storage, 99, 3, -1.5f), (c.type, c.size, c.GetItem(0)!.quantity, c.GetItem(0)!.durability));
    }
}
