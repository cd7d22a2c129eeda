using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Crafting;

/// <summary>Recipes on the real content: what can be made, the timer and its bar, payment, and where the result goes.</summary>
public sealed class CraftingTests : CraftWorld
{
    // near: "fire" a selectable of the fire group in use range, "fire-out" the same after its fire group went,
    // "workbench" a workbench beside the character, "far-workbench" one 8 m away, "campfire" a built campfire.
    [Theory]
    // The torch's named wood belongs to the fuel group of its filler: it is not counted for both.
    [InlineData("torch", "wood:1 fibre:1", "", "", false)]
    [InlineData("torch", "wood:2 fibre:1", "", "", true)]
    [InlineData("campfire", "stone:3 wood:1", "", "", false)]
    [InlineData("campfire", "stone:3 wood:2", "", "", true)]
    [InlineData("cooked_meat", "raw_meat:1", "", "", false)]
    [InlineData("cooked_meat", "raw_meat:1", "", "fire", true)]
    [InlineData("cooked_meat", "raw_meat:1", "torch", "", true)]
    [InlineData("cooked_meat", "raw_meat:1", "", "fire-out", false)]
    [InlineData("pickaxe", "wood:2 stone:2 fibre:1", "", "workbench", true)]
    [InlineData("pickaxe", "wood:2 stone:2 fibre:1", "", "far-workbench", false)]
    [InlineData("pickaxe", "wood:2 stone:1 fibre:1", "", "workbench", false)]
    // The tent asks for a campfire standing in the world as well as its materials and the workbench.
    [InlineData("tent", "wood:2 leather:2 rope:1", "", "workbench campfire", true)]
    [InlineData("tent", "wood:2 leather:2 rope:1", "", "workbench", false)]
    public void CanCraft_CountsNamedItemsFillersRequirementsAndTheNearGroup(string recipe, string carried, string equipped, string near, bool expected)
    {
        var extra = new List<string>();
        if (near.Contains("fire")) extra.Add(Thing("Fire", new Vector3(1, 0, 0), "\"fire\""));
        if (near.Contains("far-workbench")) extra.Add(Object("templates/constructions/workbench", new Vector3(8, 0, 0)));
        else if (near.Contains("workbench")) extra.Add(Object("templates/constructions/workbench", new Vector3(0, 0, 1.5f)));
        if (near.Contains("campfire")) extra.Add(Object("templates/constructions/campfire", new Vector3(-3, 0, 0)));
        LoadCraftMap(string.Join(",", extra));
        GiveAll(carried);
        if (equipped.Length > 0) Equip.EquipItem(Def(equipped).equip_slot, equipped, Def(equipped).durability, "worn");
        if (near == "fire-out") Find("Fire").RemoveGroup(Assets.Get<GroupData>("fire")!);

        Assert.Equal(expected, Craft.CanCraft(Recipe(recipe)));
        // Skipping the near condition leaves only the materials and requirements.
        if (!expected && near != "" && near != "workbench") Assert.True(Craft.CanCraft(Recipe(recipe), skip_near: true));
    }

    [Fact]
    public void AnAxe_TakesItsTimeWithAProgressBar_AndIsPaidOnlyWhenItLandsInTheInventory()
    {
        LoadCraftMap();
        GiveAll("wood:3 stone:2");
        var axe = Def("axe");
        Craft.StartCraftingOrBuilding(axe);
        Assert.True(Craft.IsCrafting());
        var bar = Player.GetComponentInChildren<ActionProgress>();
        Assert.NotNull(bar);
        Assert.Equal(axe.craft_duration, bar!.duration);

        Run(1f);
        Assert.InRange(Craft.GetCraftProgress(), 0.4f, 0.6f);
        Assert.Equal((3, 2, 0), (Main.CountItem("wood"), Main.CountItem("stone"), Main.CountItem("axe")));

        Run(1.2f);
        Assert.False(Craft.IsCrafting());
        Assert.Equal((1, 0, 1), (Main.CountItem("wood"), Main.CountItem("stone"), Main.CountItem("axe")));
        Assert.Equal(1, Craft.CountTotalCrafted(axe));
        Assert.Null(Player.GetComponentInChildren<ActionProgress>());

        // Nothing left to pay with: the panel's entry point starts nothing.
        Craft.StartCraftingOrBuilding(axe);
        Assert.False(Craft.IsCrafting());
    }

    [Fact]
    public void ACraftCancelledHalfWayByWalking_CostsNothing_AndMakesNothing()
    {
        LoadCraftMap();
        GiveAll("wood:2 stone:2");
        Craft.StartCraftingOrBuilding(Def("axe"));
        Run(1f);
        Player.MoveTo(new Vector3(6, 0, 0));
        Run(0.5f);
        Assert.False(Craft.IsCrafting());
        Assert.Null(Player.GetComponentInChildren<ActionProgress>());
        Run(2f);
        Assert.Equal((2, 2, 0), (Main.CountItem("wood"), Main.CountItem("stone"), Main.CountItem("axe")));
        Assert.Equal(0, Craft.CountTotalCrafted(Def("axe")));
    }

    [Fact]
    public void ACraftOfSeveralPieces_WithAFullInventory_DropsThemAtTheFeet_AndCountsOneCraft()
    {
        LoadCraftMap();
        var arrow = Def("arrow");
        Assert.True(arrow.craft_quantity > 1);
        // Materials in stacks of two, so that paying frees no slot; the rest of the slots full of stone.
        Put(Main, 0, "wood", 2);
        Put(Main, 1, "flint", 2);
        Put(Main, 2, "feather", 2);
        Fill(Main);

        Craft.StartCraftingOrBuilding(arrow);
        Run(arrow.craft_duration + 0.2f);
        Assert.Equal(0, Inv.CountItem(arrow));
        var dropped = Assert.Single(Item.GetAll(), i => i.data == arrow);
        Assert.Equal(arrow.craft_quantity, dropped.quantity);
        Assert.True(Vector3.Distance(dropped.Transform.Position, Player.GetPosition()) < 0.5f);
        Assert.Equal(1, Craft.CountTotalCrafted(arrow));
        Assert.Equal((1, 1, 1), (Main.CountItem("wood"), Main.CountItem("flint"), Main.CountItem("feather")));
    }

    [Fact]
    public void ARequirement_IsNeverPaid_AndTheMaterialsAreCheckedAgainAtTheEnd()
    {
        LoadCraftMap();
        // A recipe of this test: one stone, with an axe to hand that stays.
        var knapped = new ItemData { id = "test_knapped_stone", craft_duration = 1f, craft_items = { Def("stone") }, craft_requirements = { Def("axe") }, item_prefab = Def("stone").item_prefab };
        ItemData.item_dict[knapped.id] = knapped;
        ItemData.item_data.Add(knapped);
        GiveAll("stone:1 axe:1");
        Assert.True(Craft.CanCraft(knapped));
        Craft.StartCrafting(knapped);
        Run(1.2f);
        Assert.Equal((0, 1, 1), (Main.CountItem("stone"), Main.CountItem("axe"), Main.CountItem(knapped.id)));

        // The stone went while the timer ran: the craft ends with nothing made and nothing taken.
        Give("stone", 1);
        Craft.StartCrafting(knapped);
        Run(0.5f);
        Inv.UseItem(Def("stone"), 1);
        Run(1f);
        Assert.False(Craft.IsCrafting());
        Assert.Equal((1, 1), (Main.CountItem(knapped.id), Main.CountItem("axe")));
        Assert.Equal(1, Craft.CountTotalCrafted(knapped));
    }

    [Fact]
    public void NearAStation_TheCharacterCraftsItsGroups_ElseItsOwn()
    {
        LoadCraftMap(Object("templates/constructions/workbench", new Vector3(2, 0, 0)));
        var own = Craft.craft_groups.Select(g => g.group_id).ToList();
        var station = Assert.IsType<CraftStation>(Craft.GetCraftStation());
        Assert.Contains(station.craft_groups, g => !own.Contains(g.group_id));
        Assert.Equal(station.craft_groups, Craft.GetCraftGroups());

        Player.Transform.Position = new Vector3(-4, 0, 0);
        Assert.Null(Craft.GetCraftStation());
        Assert.Equal(own, Craft.GetCraftGroups().Select(g => g.group_id));
        // A new list every time: the caller may change it.
        Assert.NotSame(Craft.GetCraftGroups(), Craft.GetCraftGroups());
    }

    [Theory]
    // Ranges 3 and 5 at distances 4 and 2: only the second reaches. 2.9 within 3 beats 4 within 10.
    [InlineData(3f, 4f, 5f, 2f, "B")]
    [InlineData(3f, 2.9f, 10f, 4f, "A")]
    [InlineData(3f, 3f, 1f, 2f, "")]
    public void TheNearestStationInRange_IsTheNearestWhoseOwnRangeReaches(float range_a, float dist_a, float range_b, float dist_b, string expected)
    {
        LoadCraftMap(Thing("A", new Vector3(dist_a, 0, 0), "") + "," + Thing("B", new Vector3(0, 0, dist_b), ""));
        foreach (var (name, range) in new[] { ("A", range_a), ("B", range_b) })
            Find(name).Owner.AddComponent<CraftStation>().range = range;
        Assert.Equal(expected, CraftStation.GetNearestInRange(Vector3.Zero)?.Name ?? "");
    }

    [Fact]
    public void LearntRecipes_AndCraftCounts_LiveInTheSavedRecord()
    {
        LoadCraftMap();
        var notes = Recipe("wood_wall");
        Assert.False(Craft.HasLearnt("test_secret"));
        Craft.LearnCraft("test_secret");
        Assert.True(Record.GetPlayerCharacter(0).IsIDUnlocked("test_secret"));
        Assert.True(Craft.HasLearnt("test_secret"));
        Record.GetPlayerCharacter(0).AddCraftCount(notes.id, 2);
        Assert.Equal(2, Craft.CountTotalCrafted(notes));
        Craft.ResetCraftCount(notes);
        Assert.Equal(0, Craft.CountTotalCrafted(notes));
        Assert.Equal(0, Craft.CountTotalCrafted(null));
    }
}
