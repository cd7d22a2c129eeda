/*
 * Checks what the character's inventory component does with the main, equipment and bag
 * inventories: giving, paying, showing models, building and picking up. Each test loads a map,
 * puts stacks straight into the inventories and calls the component or the player, then compares
 * counts. Model and walking tests also run frames, since those results follow over time. Tests
 * that alter a shared item definition put the old value back in a finally block.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Actions;

/// <summary>The inventory side of the character: starting items, paying, equipment models, building from the inventory.</summary>
public sealed class InventoryOpsTests : ActionWorld
{
    [Fact]
    public void ANewGameGetsTheStartingItems_ALoadedOneKeepsWhatItHad()
    {
        LoadMap(inventory: "\"inventory_size\": 12, \"starting_items\": [\"axe\", \"berries\"]");
        Assert.Equal((1, 1, 12, 99), (Main.CountItem("axe"), Main.CountItem("berries"), Main.size, Equip.size));
        Assert.Equal(Def("axe").durability, StackOf(Main, "axe").durability);
        Main.RemoveItem("axe", 1);
        // The second load carries on with the same player record, so the axe removed above must
        // not be handed out again even though it is listed as a starting item.
        LoadMap(inventory: "\"starting_items\": [\"axe\"]");
        Assert.Equal(0, Main.CountItem("axe"));
    }

    [Fact]
    public void PayingAGroup_TakesUnitByUnitFromMainThenEquipmentThenBag_AndSkipsWhatIsMissing()
    {
        LoadMap();
        var tools = Def("axe").groups.First(g => g.id == "tool_axe");
        // One axe goes into each of the three inventories and four are asked for. Each inventory
        // must end at 0, and the missing fourth must cause no failure.
        Put(Main, 0, "axe", 1);
        Equip.EquipItem(EquipSlot.Hand, "axe", 10, "worn_axe");
        Equip.EquipItem(EquipSlot.Backpack, "bag", 1, "the_bag");
        Inv.BagData!.AddItem("axe", 1, 10, "bag_axe");
        Inv.UseItemInGroup(tools, 4);
        Assert.Equal((0, 0, 0), (Main.CountItem("axe"), Equip.CountItem("axe"), Inv.BagData!.CountItem("axe")));
        // The bag itself is not in the paid group, so it stays worn although its contents were
        // used.
        Assert.True(Equip.HasEquippedItem(EquipSlot.Backpack));
    }

    [Fact]
    public void PayingAnItemWithAContainer_GivesTheContainerBack()
    {
        LoadMap();
        Put(Main, 0, "water_bottle", 3);
        // Two of the three bottles are paid, leaving 1, and each gives back one empty bottle,
        // making 2.
        Inv.UseItem(Def("water_bottle"), 2);
        Assert.Equal((1, 2), (Main.CountItem("water_bottle"), Main.CountItem("empty_bottle")));
    }

    [Fact]
    public void EquipmentModels_FollowTheEquipment_OnePerItemId()
    {
        Templates.Register("test/probe_axe", """{ "name": "ProbeAxe", "components": [ { "type": "EquipItem" } ] }""");
        var probe = Templates.Get("test/probe_axe");
        LoadMap();
        var hand = new SceneObject("hand_r");
        // The attachment sits under the player for the Hand slot only; Slot8 has none of its own.
        hand.Transform.SetParent(Player.Transform, false);
        var attach = hand.AddComponent<EquipAttach>();
        attach.slot = EquipSlot.Hand;
        Inv.equip_attachments = new[] { attach };
        var axe = Def("axe");
        var old = axe.equipped_prefab;
        axe.equipped_prefab = probe;
        try
        {
            Equip.EquipItem(EquipSlot.Hand, "axe", 10, "a1");
            // The same item id in a second slot must not add a second model.
            Equip.EquipItem(EquipSlot.Slot8, "axe", 10, "a2");
            Run(0.05f);
            var model = Inv.GetEquippedItemMesh(EquipSlot.Hand);
            Assert.NotNull(model);
            Assert.Same(model, Inv.GetEquippedWeaponMesh());
            Assert.Equal((axe, attach), (model!.data, model.target));
            Assert.Single(Inv.equipped_items);

            Equip.UnequipItem(EquipSlot.Hand);
            Run(0.05f);
            // The axe in Slot8 still carries the id, so the model outlives the emptied hand and
            // goes only when the last one is unequipped.
            Assert.True(model.Exists());
            Equip.UnequipItem(EquipSlot.Slot8);
            Run(0.05f);
            Assert.False(model.Exists());
            Assert.Empty(Inv.equipped_items);
        }
        finally { axe.equipped_prefab = old; }
    }

    [Fact]
    public void DroppingAnItemThatCanOnlyBeBuilt_KeepsItWhenNothingIsBuilt()
    {
        // The character has no crafting component: the build makes nothing, so nothing may be paid for it.
        LoadMap();
        var kit = Def("chest_kit");
        var prefab = kit.item_prefab;
        // Without an item prefab the kit cannot be dropped as an item, which leaves building as
        // the only way to place it.
        kit.item_prefab = null;
        try
        {
            Put(Main, 0, "chest_kit", 2);
            Inv.DropItem(0);
            Assert.Equal(2, Main.CountItem("chest_kit"));
            // Asks for the build directly, so both routes are shown to keep the two kits and to
            // record neither an item nor a construction.
            Inv.BuildItem(0);
            Assert.Equal(2, Main.CountItem("chest_kit"));
            Assert.Empty(Record.dropped_items);
            Assert.Empty(Record.built_constructions);
        }
        finally { kit.item_prefab = prefab; }
    }

    [Fact]
    public void ClickingAnItemOnTheGround_WalksThereAndPicksItUp()
    {
        LoadMap(player: "[0, 0, 0]");
        var item = Item.Create(Def("egg"), new Vector3(4, 0, 0), 1)!;
        Run(0.1f);
        Player.InteractWith(item.GetSelectable()!, item.Transform.Position);
        // The egg lies 4 away, so the 4 seconds (about 80 frames) have to cover the walk as well
        // as the take action.
        Run(4f);
        Assert.Equal(1, Main.CountItem("egg"));
        Assert.False(item.Owner.Exists());
    }
}
