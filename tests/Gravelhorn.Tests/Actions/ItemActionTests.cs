/*
 * Checks what item actions do to the inventory, the worn equipment, the meters and the
 * dropped-item records, using items from the game content. The constructor loads the map before a
 * test body runs. A test then fills numbered slots, passes an InventorySlot to CanDoAction or
 * DoAction, or calls the inventory directly, and reads the outcome back from the same data. A slot
 * is a live view of its place and not a copy, so its quantity can be read again after an action
 * has changed the stack.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Actions;

/// <summary>The item actions on real content, done from inventory slots the way the item menu does them.</summary>
public sealed class ItemActionTests : ActionWorld
{
    public ItemActionTests() => LoadMap();

    [Fact]
    public void Eating_RestoresTheMeters_LeavesTheContainer_AndIsOfferedOnlyForFood()
    {
        // Starting at 50 lets each gain show as an exact sum; the test runs no frame between
        // setting the meters and reading them.
        Meters.SetAttribute(AttributeType.Hunger, 50);
        Meters.SetAttribute(AttributeType.Thirst, 50);
        Meters.SetAttribute(AttributeType.Happiness, 50);
        var eat = Action<ActionEat>("eat");
        var berries = Put(Main, 0, "berries", 2);
        Assert.True(eat.CanDoAction(Player, berries));
        eat.DoAction(Player, berries);
        var b = Def("berries");
        Assert.Equal((50f + b.eat_hunger, 50f + b.eat_thirst, 50f + b.eat_happiness),
            (Meters.GetAttributeValue(AttributeType.Hunger), Meters.GetAttributeValue(AttributeType.Thirst), Meters.GetAttributeValue(AttributeType.Happiness)));
        Assert.Equal(1, berries.GetQuantity());

        // The last bottle of water goes, its empty bottle stays behind.
        var drink = Action<ActionEat>("drink");
        var water = Put(Main, 1, "water_bottle", 1);
        drink.DoAction(Player, water);
        Assert.Equal(50f + Def("water_bottle").eat_thirst + b.eat_thirst, Meters.GetAttributeValue(AttributeType.Thirst));
        Assert.Equal(0, Main.CountItem("water_bottle"));
        Assert.Equal(1, Main.CountItem("empty_bottle"));

        // Equipment is not food, even when the eat action is done on it.
        var axe = Put(Main, 2, "axe", 1);
        Assert.False(eat.CanDoAction(Player, axe));
        eat.DoAction(Player, axe);
        Assert.Equal(1, Main.CountItem("axe"));
    }

    [Fact]
    public void Eating_WakesASleeper()
    {
        Player.is_sleep = true;
        Player.Inventory!.EatItem(Put(Main, 0, "bread", 1).index);
        Assert.False(Player.is_sleep);
    }

    [Fact]
    public void Equipping_MovesTheItemIntoItsSlot_AndTheSameActionFromTheEquipmentTakesItBack()
    {
        var equip = Action<ActionEquip>("equip");
        var axe = Put(Main, 3, "axe", 1);
        // Both values are read before the move, because slot 3 is empty afterwards. Finding them
        // again on the worn axe shows that the same item moved.
        var durability = Main.GetItem(3)!.durability;
        var uid = Main.GetItem(3)!.uid;
        equip.DoAction(Player, axe);
        Assert.False(Main.HasItemIn(3));
        var worn = Equip.GetEquippedItem(EquipSlot.Hand)!;
        Assert.Equal(("axe", durability, uid), (worn.item_id, worn.durability, worn.uid));

        // Equipment is addressed through the same slot type, with the EquipSlot value as its
        // index. The inventory behind the slot decides whether the action puts the item on or
        // takes it off.
        equip.DoAction(Player, new InventorySlot(Equip, (int)EquipSlot.Hand));
        Assert.False(Equip.HasEquippedItem(EquipSlot.Hand));
        Assert.Equal(uid, Main.GetItem(0)!.uid); // the first slot with room
    }

    [Fact]
    public void EquippingIntoATakenSlot_SwapsFromAStackOfOne_AndRefusesFromAStackOfTwo()
    {
        Put(Main, 0, "axe", 1);
        Inv.EquipItem(0);
        Put(Main, 1, "pickaxe", 1);
        // Slot 0 is empty since the axe left it, yet the axe comes back into slot 1: a swap uses
        // the place the new item came from, not the first free one.
        Inv.EquipItem(1);
        Assert.Equal("pickaxe", Equip.GetEquippedItem(EquipSlot.Hand)!.item_id);
        Assert.Equal("axe", Main.GetItem(1)!.item_id);

        // The arguments are id, slot, quantity, durability and uid. Equipping one of two spears
        // would leave the other in slot 2, where the pickaxe then could not go, so nothing moves.
        Main.AddItemAt("spear", 2, 2, 10, "two");
        Inv.EquipItem(2);
        Assert.Equal("pickaxe", Equip.GetEquippedItem(EquipSlot.Hand)!.item_id);
        Assert.Equal(2, Main.GetItem(2)!.quantity);
    }

    [Fact]
    public void UnequippingWithAFullInventory_KeepsTheItemOn_UnlessAWornBagHasRoom()
    {
        Put(Main, 0, "axe", 1);
        Inv.EquipItem(0);
        // The axe has already left slot 0, so filling now closes that gap too and leaves no place
        // for the axe to return to.
        Fill(Main);
        Inv.UnequipItem(EquipSlot.Hand);
        Assert.True(Equip.HasEquippedItem(EquipSlot.Hand));

        Equip.EquipItem(EquipSlot.Backpack, "bag", 1, "bag1");
        Inv.UnequipItem(EquipSlot.Hand);
        Assert.False(Equip.HasEquippedItem(EquipSlot.Hand));
        Assert.Equal(1, Inv.BagData!.CountItem("axe"));
        // A bag never goes into a bag.
        Inv.UnequipItem(EquipSlot.Backpack);
        Assert.True(Equip.HasEquippedItem(EquipSlot.Backpack));
    }

    [Fact]
    public void SplittingFive_LeavesThree_AndMovesTwoIntoTheFirstEmptySlot_WithANewId()
    {
        var split = Action<ActionSplit>("split");
        // The single stone holds slot 0, which makes slot 1 the first empty one. It also shows
        // that the split part starts its own stack instead of joining a matching one that has
        // space. Half of 5 rounds down, so 2 move and 3 stay.
        Put(Main, 0, "stone", 1);
        var stones = Put(Main, 2, "stone", 5);
        Assert.True(split.CanDoAction(Player, stones));
        split.DoAction(Player, stones);
        Assert.Equal(3, Main.GetItem(2)!.quantity);
        Assert.Equal(2, Main.GetItem(1)!.quantity);
        Assert.NotEqual(Main.GetItem(2)!.uid, Main.GetItem(1)!.uid);

        Assert.False(split.CanDoAction(Player, new InventorySlot(Main, 0)));
    }

    [Fact]
    public void SplittingWithNoRoom_IsNotOffered_AndLosesNothingWhenDoneAnyway()
    {
        var split = Action<ActionSplit>("split");
        Fill(Main);
        Main.RemoveItemAt(0, Main.GetItem(0)!.quantity - 4);
        var slot = new InventorySlot(Main, 0);
        Assert.Equal(4, slot.GetQuantity());
        Assert.False(split.CanDoAction(Player, slot));
        // Comparing the total catches a half that is taken from the stack and then lost, as well
        // as one that is added twice.
        var before = Main.CountItem("stone");
        split.DoAction(Player, slot);
        Assert.Equal(before, Main.CountItem("stone"));

        // With a worn bag, the half goes there.
        Equip.EquipItem(EquipSlot.Backpack, "bag", 1, "bag2");
        split.DoAction(Player, slot);
        Assert.Equal((2, 2), (Main.GetItem(0)!.quantity, Inv.BagData!.CountItem("stone")));
    }

    [Fact]
    public void Opening_AlwaysGivesItsItems_AndEachLootLineAllOrNothingByItsChance()
    {
        var open = Action<ActionOpen>("open");
        var rope = (LootData)open.items.First(e => e is LootData { item.id: "rope" });
        // A fixed seed repeats the same sixty rolls in each run, so the share below cannot fail by
        // chance.
        GameRandom.Shared.InitState(1234);
        var ropes = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            Main.items.Clear();
            var pack = Put(Main, 0, "supply_pack", 1);
            open.DoAction(Player, pack);
            Assert.Equal(0, Main.CountItem("supply_pack"));
            Assert.Equal(1, Main.CountItem("bread"));
            ropes.Add(Main.CountItem("rope"));
        }
        Assert.All(ropes, n => Assert.Contains(n, new[] { 0, rope.quantity }));
        // The share of packs that held rope. The margin is wide for sixty rolls: with a
        // probability of 0.5, about 18 to 42 packs with rope would pass.
        var share = ropes.Count(n => n > 0) / 60f;
        Assert.InRange(share, rope.probability - 0.2f, rope.probability + 0.2f);
    }

    [Fact]
    public void Learning_UnlocksEveryRecipeOfItsList_AndIsNotOfferedOnceAllAreKnown()
    {
        var learn = Action<ActionLearn>("learn");
        var notes = Put(Main, 0, "building_notes", 1);
        Assert.Contains(learn, Def("building_notes").actions);
        Assert.True(learn.CanDoAction(Player, notes));
        learn.DoAction(Player, notes);
        Assert.All(learn.learn_list, c => Assert.True(Player.Data.IsIDUnlocked(c.id)));
        Assert.Equal(0, Main.CountItem("building_notes"));

        var again = Put(Main, 0, "building_notes", 1);
        Assert.False(learn.CanDoAction(Player, again));
        // One recipe forgotten is enough to offer it again.
        Player.Data.RemoveUnlockedID(learn.learn_list[0].id);
        Assert.True(learn.CanDoAction(Player, again));
        Assert.False(new ActionLearn().CanDoAction(Player, again));

        // A book that is kept after reading.
        var book = new ActionLearn { destroy_on_learn = false, learn_list = { CraftData.Get("campfire")! } };
        // The notes merely serve as the item in the slot. What is learned comes from the action's
        // own list, and destroy_on_learn decides whether the item is used up.
        book.DoAction(Player, again);
        Assert.True(Player.Data.IsIDUnlocked("campfire"));
        Assert.Equal(1, again.GetQuantity());
    }

    [Fact]
    public void Dropping_PutsTheWholeStackOnTheGround_WithItsDurabilityAndId()
    {
        var drop = Action<ActionDrop>("drop");
        // The uneven durability and the known uid make the stack traceable: the record and the
        // object in the scene are both looked up by that uid after the drop.
        Main.AddItemAt("berries", 4, 3, 12.5f, "berryuid0001");
        drop.DoAction(Player, new InventorySlot(Main, 4));
        Assert.False(Main.HasItemIn(4));
        var record = Record.GetDroppedItem("berryuid0001")!;
        Assert.Equal(("berries", 3, 12.5f), (record.item_id, record.quantity, record.durability));
        var item = Item.GetByUID("berryuid0001")!;
        Assert.Equal(3, item.quantity);
    }

    [Fact]
    public void EveryItemOfTheContent_OffersItsActions_AndStacksCanBeSplitAndDropped()
    {
        foreach (var item in ItemData.GetAll())
        {
            // This needs its own check, as a null entry would slip through the type tests below,
            // where null matches no type.
            Assert.DoesNotContain(null, item.actions);
            if (item.type == ItemType.Consumable) Assert.Contains(item.actions, a => a is ActionEat);
            if (item.type == ItemType.Equipment) Assert.Contains(item.actions, a => a is ActionEquip);
            if (item.plant_data != null) Assert.Contains(item.actions, a => a is ActionPlant);
            if (item.construction_data != null || item.character_data != null) Assert.Contains(item.actions, a => a is ActionBuild);
            if (item.CanBeDropped()) Assert.Contains(item.actions, a => a is ActionDrop);
            if (item.inventory_max > 1) Assert.Contains(item.actions, a => a is ActionSplit);
        }
    }

    /// <summary>
    /// The two ways a tool is spent: UsageCount takes one use, from 4 to 3, and keeps the bucket;
    /// None swaps it for its container.
    /// </summary>
    [Theory]
    [InlineData(DurabilityType.UsageCount, false)]
    [InlineData(DurabilityType.None, true)]
    public void WateringSpendsTheToolInTheSlotItWasFoundIn_NotTheSlotItsDefinitionNames(DurabilityType wear, bool spent)
    {
        // A bucket made for the hand, carried in a spare slot while the axe is in the hand.
        var bucket = new ItemData { id = "test_bucket_" + wear, type = ItemType.Equipment, equip_slot = EquipSlot.Hand, durability_type = wear, durability = 4,
            container_data = Def("empty_bottle"), groups = { Assets.Get<GroupData>("tool_watering")! } };
        // EquipItem is given an id and no definition, so the bucket must be in the dictionary
        // before it is put on. The wear type in the id keeps the two cases apart.
        ItemData.item_dict[bucket.id] = bucket;
        Equip.EquipItem(EquipSlot.Hand, "axe", Def("axe").durability, "axeuid000001");
        Equip.EquipItem(EquipSlot.Slot8, bucket.id, 4, "bucketuid001");
        // The search goes by group, so it returns Slot8 and not the hand, which is the slot the
        // bucket's definition names.
        var slot = Inv.GetFirstEquipSlotInGroup(Assets.Get<GroupData>("tool_watering"));
        Assert.Equal((int)EquipSlot.Slot8, slot);

        Assert.True(ActionWaterPlant.SpendTool(Inv, slot));
        Assert.Equal("axe", Equip.GetItem((int)EquipSlot.Hand)!.item_id);
        var left = Equip.GetItem((int)EquipSlot.Slot8)!;
        // Spent, it leaves its container where it was; worn by use, it loses one use and stays.
        Assert.Equal(spent ? ("empty_bottle", Def("empty_bottle").durability) : (bucket.id, 3f), (left.item_id, left.durability));
        Assert.False(ActionWaterPlant.SpendTool(Inv, (int)EquipSlot.Head));
    }
}
