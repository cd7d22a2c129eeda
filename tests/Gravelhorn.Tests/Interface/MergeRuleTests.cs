using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>
/// Tapping a stack and then another slot applies the first to the second, in a fixed order of rules: the same
/// slot clears, the same item combines, a merge action of either item runs, then a move, swap, single-item move
/// or nothing. Each row sets the slots up, taps twice and reads the inventories back.
/// </summary>
public class MergeRuleTests
{
    public record Row(string Name, string Setup, string First, string Second, string Expect, int SelectedAfter)
    {
        public override string ToString() => Name;
    }

    // Setup: "slot:item:quantity" in the main inventory (m), the equipment (e, by equipment value) or a one-item
    // storage (s). Taps: "m3", "e10", "s0". Expect: the same notation; "-" for an empty slot.
    public static TheoryData<Row> Rows => new()
    {
        new("the same slot again clears the selection", "m0:berries:5", "m0", "m0", "m0:berries:5", -1),
        new("the same item combines into the tapped slot", "m0:berries:5 m1:berries:3", "m0", "m1", "m0:- m1:berries:8", -1),
        new("a combination over the stack limit changes nothing", "m0:berries:5 m1:berries:18", "m0", "m1", "m0:berries:5 m1:berries:18", -1),
        new("the selected item's merge action runs", "m0:wheat:2 m1:flint:1", "m0", "m1", "m0:wheat:1 m1:flint:1 m2:fibre:1", -1),
        new("else the tapped item's merge action, with the roles turned", "m0:flint:1 m1:wheat:2", "m0", "m1", "m0:flint:1 m1:wheat:1 m2:fibre:1", -1),
        new("two different items swap", "m0:stone:4 m1:wood:2", "m0", "m1", "m0:wood:2 m1:stone:4", -1),
        new("a stack moves whole into an empty slot", "m0:stone:4", "m0", "m5", "m0:- m5:stone:4", -1),
        new("a tool goes to its own equipment place whichever cell is tapped", "m0:axe:1", "m0", "e20", "m0:- e10:axe:1 e20:-", -1),
        new("an equipped tool comes off into the tapped empty slot", "e10:axe:1", "e10", "m7", "e10:- m7:axe:1", -1),
        new("one item of a stack goes into an empty one-item cell and the rest stays selected", "m0:stone:5", "m0", "s2", "m0:stone:4 s2:stone:1", 0),
        new("a single item moves whole into a one-item cell", "m0:stone:1", "m0", "s2", "m0:- s2:stone:1", -1),
        new("a stack never lands on a taken one-item cell of another inventory", "m0:stone:5 s2:wood:1", "m0", "s2", "m0:stone:5 s2:wood:1", 0),
        new("two single items swap across one-item cells", "m0:axe:1 s2:wood:1", "m0", "s2", "m0:wood:1 s2:axe:1", -1),
        new("the same item is never swapped into a one-item cell", "m0:stone:1 s2:stone:1", "m0", "s2", "m0:stone:1 s2:stone:1", 0),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Tapping_a_stack_then_a_slot(Row row)
    {
        using var h = new HudWorld();
        var storage = OpenStorage(h);
        foreach (var part in row.Setup.Split(' '))
        {
            var (inv, slot, item, qty) = Parse(h, storage, part);
            h.Put(inv.inventory, slot, item!, qty);
        }
        h.Frames(8);
        h.Tap(SlotOf(h, storage, row.First));
        h.Tap(SlotOf(h, storage, row.Second));
        h.Frames(8);
        foreach (var part in row.Expect.Split(' '))
        {
            var (inv, slot, item, qty) = Parse(h, storage, part);
            var stack = inv.inventory.GetItem(slot);
            if (item == null) Assert.True(stack == null || stack.quantity <= 0, $"{part}: holds {stack?.item_id} {stack?.quantity}");
            else
            {
                Assert.NotNull(stack);
                Assert.Equal((item, qty), (stack!.item_id, stack.quantity));
            }
        }
        var selected = ItemSlotPanel.GetSelectedSlotInAllPanels();
        Assert.Equal(row.SelectedAfter, selected?.index ?? -1);
        Assert.Equal(0, h.Host.NewErrors);
    }

    [Fact]
    public void One_item_moved_out_of_a_stack_gets_an_id_of_its_own_and_a_single_item_keeps_its_id()
    {
        using var h = new HudWorld();
        var storage = OpenStorage(h);
        h.Put(h.Main, 0, "stone", 2);
        h.Frames(8);
        var uid = h.Main.GetItem(0)!.uid;
        h.Tap(h.Slot(0));
        h.Tap(storage.GetSlotByIndex(0)!);
        h.Frames(8);
        Assert.NotEqual(uid, storage.GetInventory()!.GetItem(0)!.uid);
        // Still selected: the next tap places the last one, which keeps the stack's id.
        h.Tap(storage.GetSlotByIndex(1)!);
        h.Frames(8);
        Assert.Equal(uid, storage.GetInventory()!.GetItem(1)!.uid);
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
    }

    [Fact]
    public void A_single_item_move_checks_the_target_itself_and_refuses_a_bag_into_a_bag()
    {
        using var h = new HudWorld();
        var storage = OpenStorage(h);
        h.Put(h.Main, 0, "stone", 3);
        h.Frames(8);
        // The cell still shows empty, but an item arrived there since the last refresh: nothing is taken from the stack.
        storage.GetInventory()!.AddItemAt("wood", 4, 1, 0f, "uid_wood_arrived");
        storage.SetOneItem(h.Slot(0), storage.GetSlotByIndex(4)!);
        Assert.Equal(3, h.Main.GetItem(0)!.quantity);
        Assert.Equal("wood", storage.GetInventory()!.GetItem(4)!.item_id);

        // A worn bag opens its grid; a second bag is refused into it.
        h.Put(h.Equip, (int)EquipSlot.Backpack, "bag", 1);
        h.Put(h.Main, 1, "bag", 2);
        h.Frames(8);
        var bagPanel = BagPanel.Get(0)!;
        Assert.True(bagPanel.IsVisible());
        Assert.Equal(HudWorld.Def("bag").bag_size, bagPanel.inventory_size);
        bagPanel.limit_one_item = true;
        bagPanel.SetOneItem(h.Slot(1), bagPanel.GetSlotByIndex(0)!);
        Assert.Equal(2, h.Main.GetItem(1)!.quantity);
        Assert.Null(bagPanel.GetInventory()!.GetItem(0));
    }

    private static StoragePanel OpenStorage(HudWorld h)
    {
        var panel = StoragePanel.Get(0) ?? StoragePanel.GetAll()[0];
        panel.limit_one_item = true;
        PlayerData.Get()!.GetInventory(InventoryType.Storage, "uid_test_chest");
        panel.ShowStorage(h.Player, "uid_test_chest", 20);
        h.Frames(20);
        Assert.True(panel.IsFullyVisible());
        return panel;
    }

    private static ItemSlot SlotOf(HudWorld h, StoragePanel storage, string tap) => tap[0] switch
    {
        'm' => h.Slot(int.Parse(tap[1..])),
        'e' => h.GearSlot((EquipSlot)int.Parse(tap[1..])),
        _ => storage.GetSlotByIndex(int.Parse(tap[1..]))!,
    };

    private static ((InventoryData inventory, int _) inv, int slot, string? item, int qty) Parse(HudWorld h, StoragePanel storage, string part)
    {
        var bits = part.Split(':');
        var inv = bits[0][0] switch { 'm' => h.Main, 'e' => h.Equip, _ => storage.GetInventory()! };
        var slot = int.Parse(bits[0][1..]);
        return ((inv, 0), slot, bits[1] == "-" ? null : bits[1], bits.Length > 2 ? int.Parse(bits[2]) : 0);
    }
}
