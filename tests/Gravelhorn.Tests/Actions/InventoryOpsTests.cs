using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Actions;

/// <summary>A model component standing in for the equipment models: records where it was attached.</summary>
public class ProbeEquipModel : Component, IEquipModel
{
    public bool HasChildLeft => false;
    public bool HasChildRight => false;
    public ItemData? data;
    public EquipAttach? target;
    public void SetTargets(ItemData data, EquipAttach? target, EquipAttach? target_left, EquipAttach? target_right)
    {
        this.data = data;
        this.target = target;
    }
}

/// <summary>The inventory side of the character: starting items, paying, equipment models, taking constructions back.</summary>
public sealed class InventoryOpsTests : ActionWorld
{
    [Fact]
    public void ANewGameGetsTheStartingItems_ALoadedOneKeepsWhatItHad()
    {
        LoadMap(inventory: "\"inventory_size\": 12, \"starting_items\": [\"axe\", \"berries\"]");
        Assert.Equal((1, 1, 12, 99), (Main.CountItem("axe"), Main.CountItem("berries"), Main.size, Equip.size));
        Assert.Equal(Def("axe").durability, StackOf(Main, "axe").durability);
        Main.RemoveItem("axe", 1);
        LoadMap(inventory: "\"starting_items\": [\"axe\"]");
        Assert.Equal(0, Main.CountItem("axe"));
    }

    [Fact]
    public void PayingAGroup_TakesUnitByUnitFromMainThenEquipmentThenBag_AndSkipsWhatIsMissing()
    {
        LoadMap();
        var tools = Def("axe").groups.First(g => g.id == "tool_axe");
        Put(Main, 0, "axe", 1);
        Equip.EquipItem(EquipSlot.Hand, "axe", 10, "worn_axe");
        Equip.EquipItem(EquipSlot.Backpack, "bag", 1, "the_bag");
        Inv.BagData!.AddItem("axe", 1, 10, "bag_axe");
        Inv.UseItemInGroup(tools, 4);
        Assert.Equal((0, 0, 0), (Main.CountItem("axe"), Equip.CountItem("axe"), Inv.BagData!.CountItem("axe")));
        Assert.True(Equip.HasEquippedItem(EquipSlot.Backpack));
    }

    [Fact]
    public void PayingAnItemWithAContainer_GivesTheContainerBack()
    {
        LoadMap();
        Put(Main, 0, "water_bottle", 3);
        Inv.UseItem(Def("water_bottle"), 2);
        Assert.Equal((1, 2), (Main.CountItem("water_bottle"), Main.CountItem("empty_bottle")));
    }

    [Fact]
    public void EquipmentModels_FollowTheEquipment_OnePerItemId()
    {
        Templates.Register("test/probe_axe", """{ "name": "ProbeAxe", "components": [ { "type": "ProbeEquipModel" } ] }""");
        var probe = Templates.Get("test/probe_axe");
        LoadMap();
        var hand = new SceneObject("hand_r");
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
            Equip.EquipItem(EquipSlot.Slot8, "axe", 10, "a2");
            Run(0.05f);
            var model = Inv.GetEquippedItemMesh(EquipSlot.Hand) as ProbeEquipModel;
            Assert.NotNull(model);
            Assert.Same(model, Inv.GetEquippedWeaponMesh());
            Assert.Equal((axe, attach), (model!.data, model.target));
            Assert.Single(Inv.equipped_items);

            Equip.UnequipItem(EquipSlot.Hand);
            Run(0.05f);
            Assert.True(model.Exists());
            Equip.UnequipItem(EquipSlot.Slot8);
            Run(0.05f);
            Assert.False(model.Exists());
            Assert.Empty(Inv.equipped_items);
        }
        finally { axe.equipped_prefab = old; }
    }

    [Theory]
    [InlineData(0.005f, false)] // worn to nothing: the item comes back new
    [InlineData(12f, true)]
    public void TakingAChestBack_GivesItsKitWithTheSavedDurability_AndDropsWhatItHeld(float saved, bool keeps)
    {
        LoadMap(extra: """{ "name": "Chest", "position": [2, 0, 0], "components": [ { "$type": "Selectable" }, { "type": "UniqueID", "unique_id": "chestuid0001" } ] }""");
        var chest = Find("Chest");
        var data = ConstructionData.Get("chest")!;
        ActionLinks.GetConstruction = s => s == chest ? data : null;
        Record.built_constructions["chestuid0001"] = new BuiltConstructionData { uid = "chestuid0001", construction_id = "chest", scene = SceneNav.GetCurrentScene(), durability = saved };
        var storage = Record.GetInventory(InventoryType.Storage, "chestuid0001")!;
        storage.AddItemAt("rope", 0, 3, 0, "rope_in_chest");
        storage.AddItemAt("bread", 4, 1, 50, "bread_in_chest");

        Action<ActionTake>("take").DoAction(Player, chest);
        var kit = StackOf(Main, "chest_kit");
        Assert.Equal(("chest_kit", "chestuid0001"), (kit.item_id, kit.uid));
        Assert.Equal(keeps ? saved : Def("chest_kit").durability, kit.durability);
        Assert.True(chest.IsDestroying());
        Assert.Equal(3, Item.GetByUID("rope_in_chest")!.quantity);
        Assert.Equal(50f, Record.GetDroppedItem("bread_in_chest")!.durability);
        Assert.Empty(storage.items);
    }

    [Fact]
    public void TakingAChestBackWithAFullInventory_LeavesEverythingWhereItIs()
    {
        LoadMap(extra: """{ "name": "Chest", "position": [2, 0, 0], "components": [ { "$type": "Selectable" }, { "type": "UniqueID", "unique_id": "chestuid0002" } ] }""");
        var chest = Find("Chest");
        ActionLinks.GetConstruction = s => ConstructionData.Get("chest");
        Record.GetInventory(InventoryType.Storage, "chestuid0002")!.AddItemAt("rope", 0, 3, 0, "rope2");
        Fill(Main);
        Action<ActionTake>("take").DoAction(Player, chest);
        Assert.False(chest.IsDestroying());
        Assert.Empty(Item.GetAll());
        Assert.Equal(3, Record.GetInventory(InventoryType.Storage, "chestuid0002")!.CountItem("rope"));
    }

    [Fact]
    public void DroppingAnItemThatCanOnlyBeBuilt_BuildsItInstead()
    {
        LoadMap();
        var built = new List<ConstructionData>();
        ActionLinks.CraftConstruction = (c, data) => { built.Add(data); return null; };
        var kit = Def("chest_kit");
        var prefab = kit.item_prefab;
        kit.item_prefab = null;
        try
        {
            Put(Main, 0, "chest_kit", 2);
            Inv.DropItem(0);
            Assert.Equal(new[] { ConstructionData.Get("chest")! }, built);
            Assert.Equal(1, Main.CountItem("chest_kit"));
            Assert.Empty(Record.dropped_items);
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
        Run(4f);
        Assert.Equal(1, Main.CountItem("egg"));
        Assert.False(item.Owner.Exists());
    }
}
