/*
 * Checks dropped items on the flat test map by comparing the scene object, its record in the
 * player data and the stacks in the inventories. Each test loads a map, creates or places items,
 * then acts on them through the player, the item or the record. Where snapping, a take action or a
 * scene change needs time, Run advances the frames before the asserts. The item dictionary is
 * static, so tests that add a definition to it take it out again in a finally block.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Actions;

/// <summary>Items in the world: ground snapping, picking up, full inventories, saves and spoiling.</summary>
public sealed class DroppedItemTests : ActionWorld
{
    /// <summary>
    /// The ground box is 1 high and centred at y = -0.5, so its top is 0 and its underside -1. The
    /// -2 case therefore starts below the whole box, not merely inside it, and must still come up
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]      // high above the ground: down onto it
    [InlineData(0.05f, 0.05f)] // within a hand's width of it: stays
    [InlineData(-2f, 0f)]     // sunk into it: up onto it
    [InlineData(30f, 30f)]    // far above any ground: stays
    public void ADroppedItem_SnapsToTheGroundWhenItStarts(float startY, float endY)
    {
        LoadMap();
        var item = Item.Create(Def("stone"), new Vector3(4, startY, 4), 1)!;
        // Two frames of 0.05 s, enough for the item to start and snap.
        Run(0.1f);
        Assert.Equal(endY, item.Transform.Position.Y, 3);
    }

    [Fact]
    public void UsingADroppedItem_PicksItUpIntoTheFirstSlotWithRoom_AndRemovesItFromTheWorld()
    {
        LoadMap();
        // Slot 3 is the expected target: the 30 stones in slot 0 leave no room for four more, slot
        // 1 holds wood, and the empty slot 2 must be passed over in favour of a stack already
        // begun. The result is 10 + 4 = 14.
        Put(Main, 0, "stone", 30);
        Put(Main, 1, "wood", 2);
        Put(Main, 3, "stone", 10);
        var item = Item.Create(Def("stone"), new Vector3(1, 0, 0), 4, 0f, "stoneuid0001")!;
        // Kept now because the item is gone after the take, while its owner must still be checked.
        var obj = item.Owner;
        Run(0.1f);
        Assert.NotNull(Record.GetDroppedItem("stoneuid0001"));

        item.GetSelectable()!.Use(Player, item.Transform.Position);
        // Use only starts the take action. No frame runs before the next assert, so the stack must
        // still be 10.
        Assert.True(Player.IsDoingAction());
        Assert.Equal(10, Main.GetItem(3)!.quantity); // only when the take action ends
        Run(0.5f);
        Assert.Equal(14, Main.GetItem(3)!.quantity);
        Assert.Null(Record.GetDroppedItem("stoneuid0001"));
        Assert.False(obj.Exists());
        Assert.Empty(Item.GetAll());
    }

    [Fact]
    public void AFullInventory_RefusesToTakeAnItem_AndDropsWhatItGains()
    {
        // The player stands away from the origin so that the drop position asserted below can only
        // match the player's own.
        LoadMap(player: "[2, 0, 3]");
        // Every slot gets a full stack of stone, so wood finds neither a stack to join nor an
        // empty slot.
        Fill(Main);
        var item = Item.Create(Def("wood"), new Vector3(1, 0, 0), 1)!;
        Run(0.1f);
        item.GetSelectable()!.Use(Player, item.Transform.Position);
        Run(0.5f);
        Assert.True(item.Exists());
        Assert.Equal(0, Main.CountItem("wood"));

        // Gaining differs from taking: what does not fit is put on the ground at the player's
        // position, with a record of the same quantity, instead of being refused.
        Inv.GainItem(Def("rope"), 5);
        var dropped = Assert.Single(Item.GetAllOf(Def("rope")));
        Assert.Equal(5, dropped.quantity);
        Assert.Equal(new Vector3(2, 0, 3), dropped.Transform.Position);
        Assert.Equal(5, Record.GetDroppedItem(dropped.GetUID())!.quantity);
    }

    [Fact]
    public void WithAFullInventoryAndAWornBag_PickingUpGoesIntoTheBag_ButASecondBagIsNotTaken()
    {
        LoadMap();
        Fill(Main);
        // With the main slots full of stone, the worn bag is the only place left for the wood.
        Equip.EquipItem(EquipSlot.Backpack, "bag", 1, "bag_inside");
        var wood = Item.Create(Def("wood"), new Vector3(1, 0, 0), 2)!;
        var bag = Item.Create(Def("bag"), new Vector3(-1, 0, 0), 1)!;
        Run(0.1f);
        Inv.TakeItem(wood);
        Run(0.5f);
        Assert.Equal(2, Inv.BagData!.CountItem("wood"));
        // The refused bag must stay in the world as well as out of the worn one, so a failed take
        // loses nothing.
        Inv.TakeItem(bag);
        Run(0.5f);
        Assert.True(bag.Exists());
        Assert.Equal(0, Inv.BagData!.CountItem("bag"));
    }

    [Fact]
    public void ADroppedItem_SurvivesASaveAndLoadInItsScene_AndDoesNotAppearInAnother()
    {
        LoadMap();
        // The fixed id lets the test find the same stack as an inventory item, a dropped item and
        // a loaded one.
        Main.AddItemAt("bread", 0, 2, 33f, "breaduid0001");
        Inv.DropItem(0);
        Run(0.1f);
        // Waits for the save to finish, since the load that follows reads the same slot.
        Assert.True(TheGame.Get()!.Save("slot1").Wait());

        TheGame.Load("slot1");
        Run(0.1f);
        var back = Item.GetByUID("breaduid0001")!;
        Assert.Equal((Def("bread"), 2), (back.data, back.quantity));
        Assert.InRange(back.SaveData!.durability, 32.9f, 33f); // bread spoils slowly meanwhile
        Assert.Equal(0f, back.Transform.Position.Y, 3);
        // Exactly one item: loading must not leave a second copy beside the restored one.
        Assert.Single(Item.GetAll());

        RegisterMap("OtherMap");
        TheGame.GoToScene("OtherMap", 0);
        Run(0.1f);
        Assert.Equal("OtherMap", SceneNav.GetCurrentScene());
        Assert.Empty(Item.GetAll());
        // The record outlives the scene change and still names ActionMap, although no object
        // stands for it in OtherMap.
        Assert.Equal("ActionMap", Record.GetDroppedItem("breaduid0001")!.scene);
    }

    [Fact]
    public void EatingFromADroppedStack_UpdatesItsRecord_AndTheLastOneRemovesIt()
    {
        LoadMap();
        var item = Item.Create(Def("berries"), Vector3.Zero, 2)!;
        item.EatItem();
        Assert.Equal(1, item.SaveData!.quantity);
        // Read before the last unit is eaten, because that destroys the item.
        var uid = item.GetUID();
        item.EatItem();
        Assert.Null(Record.GetDroppedItem(uid));
        Assert.True(item.IsDestroyed());
    }

    [Fact]
    public void ASpoiledDroppedItem_LeavesItsContainer_WhetherTheItemOrTheDurabilityPassSeesItFirst()
    {
        LoadMap();
        // Borrows the berries' template, since an item without one cannot be created.
        var jam = new ItemData
        {
            id = "test_jam", durability_type = DurabilityType.Spoilage, durability = 5, container_data = Def("empty_bottle"),
            item_prefab = Def("berries").item_prefab,
        };
        ItemData.item_dict[jam.id] = jam;
        try
        {
            // The item's own check.
            var a = Item.Create(jam, new Vector3(1, 0, 1), 3)!;
            // Writing zero into the record leaves the removal to the item itself during the next
            // frames. Three jams must turn into one stack of three bottles.
            a.SaveData!.durability = 0f;
            Run(0.1f);
            Assert.False(a.Owner.Exists());
            Assert.Equal(3, Assert.Single(Item.GetAllOf(Def("empty_bottle"))).quantity);

            // The durability pass running down the record.
            var b = Item.Create(jam, new Vector3(3, 0, 3), 2)!;
            // Still above zero, and no frame runs before the pass, so only the pass can use it up.
            b.SaveData!.durability = 0.0001f;
            DurabilityPass.Run(Record, 1f, 1f);
            Assert.True(b.IsDestroyed());
            // Two stacks: the three bottles from the first jam and those from this one.
            Assert.Equal(2, Item.GetAllOf(Def("empty_bottle")).Count);

            // An item whose definition cannot wear stays whatever its record says.
            var c = Item.Create(Def("stone"), Vector3.Zero, 1)!;
            c.SaveData!.durability = -1f;
            Run(0.1f);
            Assert.True(c.Exists() && !c.IsDestroyed());
        }
        finally { ItemData.item_dict.Remove(jam.id); }
    }

    [Fact]
    public void AnItemWithoutATemplate_IsNeitherRecordedNorMade_AndItsOldRecordsWait()
    {
        LoadMap();
        var ghost = new ItemData { id = "test_ghost" };
        ItemData.item_dict[ghost.id] = ghost;
        try
        {
            var errors = NewErrors;
            Assert.Null(Item.Create(ghost, Vector3.Zero, 1));
            Assert.Empty(Record.dropped_items);
            Assert.True(NewErrors > errors);

            // Writes the record directly, as Create refuses this item. Spawning must fail without
            // deleting the record.
            Record.AddDroppedItem("test_ghost", SceneNav.GetCurrentScene(), Vector3.Zero, 1, 0, "ghostuid0001");
            Assert.Null(Item.Spawn("ghostuid0001", null));
            Assert.NotNull(Record.GetDroppedItem("ghostuid0001"));
        }
        finally { ItemData.item_dict.Remove(ghost.id); }
    }

    [Fact]
    public void ATakenAuthoredItem_StaysGoneWhenTheSceneIsLoadedAgain()
    {
        // The authored unique id is what identifies the flint again after the scene is reloaded.
        var authored = """{ "name": "Placed", "template": "templates/items/flint", "position": [2, 0, 2], "components": [ { "type": "UniqueID", "unique_id": "placedflint01" } ] }""";
        LoadMap(extra: authored);
        var item = Item.GetByUID("placedflint01")!;
        Inv.AutoTakeItem(item);
        Assert.Equal(1, Main.CountItem("flint"));
        Run(0.1f);
        LoadMap(extra: authored);
        Run(0.1f);
        Assert.Null(Item.GetByUID("placedflint01"));
    }

    [Fact]
    public void AnItemWithAnAutoCollectRange_JumpsIntoTheNearestPlayerWithin()
    {
        LoadMap();
        var item = Item.Create(Def("feather"), new Vector3(1.5f, 0, 0), 1)!;
        // The item lies 1.5 from the player: a range of 1 must leave it alone and a range of 2
        // must collect it. The range is set before the first frame so that no other value applies.
        item.auto_collect_range = 1f;
        Run(0.1f);
        Assert.True(item.Exists());
        item.auto_collect_range = 2f;
        Run(0.1f);
        Assert.False(item.Owner.Exists());
        Assert.Equal(1, Main.CountItem("feather"));
    }
}
