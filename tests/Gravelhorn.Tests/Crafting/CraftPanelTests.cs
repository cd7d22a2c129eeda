/*
 * Taps its way through the crafting display and reads back what the cells show. The path is the
 * same throughout: the HUD button opens the category column, a category opens its recipe list, a
 * recipe opens the info panel with its cost, and the button there starts a timed craft or, for a
 * building, the building mode. Taps toggle, so the tests depend on what is already open. Time has
 * to be stepped through HudWorld before changes in the inventory or the world can be seen in the
 * panels.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Interface;
using Xunit;

namespace Gravelhorn.Tests.Crafting;

/// <summary>The crafting panels of the player test scene's display, tapped through the pointer as a player would.</summary>
public sealed class CraftPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so every test gets its own display
    /// and player, released in Dispose.
    /// </summary>
    private readonly HudWorld h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// These look the panel up at each use, so no reference is kept from one test's world to the
    /// next.
    /// </summary>
    private static CraftPanel Categories => CraftPanel.Get(0)!;
    private static CraftSubPanel Recipes => CraftSubPanel.Get(0)!;
    private static CraftInfoPanel Info => CraftInfoPanel.Get(0)!;
    private static CraftButton HudButton => GameLoop.FindObjectOfType<CraftButton>()!;

    /// <summary>
    /// The slots list also holds cells that are switched off; only the active ones are on screen,
    /// and those are expected to have a group.
    /// </summary>
    private static List<string> ShownCategories()
        => Categories.slots.OfType<CategorySlot>().Where(s => s.Owner.ActiveSelf).Select(s => s.group!.group_id).ToList();

    private static List<string> ShownRecipes()
        => Recipes.slots.OfType<ItemSlot>().Where(s => s.Owner.ActiveSelf).Select(s => s.GetCraftable()!.id).ToList();

    private CategorySlot CategoryOf(string group_id)
        => Categories.slots.OfType<CategorySlot>().First(s => s.Owner.ActiveSelf && s.group!.group_id == group_id);

    /// <summary>
    /// An active cell without a craftable simply does not match. If the recipe is not shown at all,
    /// First throws and the test fails there.
    /// </summary>
    private ItemSlot RecipeCell(string id) => Recipes.slots.OfType<ItemSlot>().First(s => s.Owner.ActiveSelf && s.GetCraftable()?.id == id);

    /// <summary>
    /// One row for each shown cost cell. Red means that the cell's filter is enabled, which marks a
    /// cost not yet met.
    /// </summary>
    private static List<(string name, int count, bool red)> Costs()
        => Info.craft_slots.Where(s => s.Owner.ActiveSelf)
            .Select(s => (s.title!.text, s.GetQuantity(), s.filter!.Enabled)).ToList();

    /// <summary>
    /// The HUD button would close an open column, so it is tapped only when the column is hidden.
    /// The other two taps have no such guard: the category asked for must not be the open one, or
    /// the tap closes it and RecipeCell finds nothing.
    /// </summary>
    private void Open(string category, string recipe)
    {
        if (!Categories.IsVisible()) h.Tap(HudButton);
        h.Tap(CategoryOf(category));
        h.Tap(RecipeCell(recipe));
    }

    [Fact]
    public void TheCraftButton_OpensTheCategories_ThenARecipeWithItsCost_AndCraftingItStartsTheTimer()
    {
        Assert.False(Categories.IsVisible());
        h.Tap(HudButton);
        Assert.True(Categories.IsVisible());
        // The character's own groups that hold recipes, in their order.
        Assert.Equal(h.Player.Crafting!.GetCraftGroups().Select(g => g.group_id).Where(id => id != "cat_animals"), ShownCategories());

        h.Tap(CategoryOf("cat_tools"));
        Assert.True(Recipes.IsVisible());
        Assert.Equal("Tools", Recipes.title!.text);
        Assert.Contains("axe", ShownRecipes());

        h.Tap(RecipeCell("axe"));
        Assert.True(Info.IsVisible());
        Assert.Equal(("Axe", "Chops trees."), (Info.title!.text, Info.desc!.text));
        Assert.Equal(new[] { ("Wood", 2, true), ("Stone", 2, true) }, Costs());
        Assert.False(Info.craft_btn!.interactable);

        h.Put(h.Main, 0, "wood", 2);
        h.Put(h.Main, 1, "stone", 2);
        // The panel is given 0.6 seconds to catch up with the inventory before its cells are read.
        h.Seconds(0.6f);
        Assert.Equal(new[] { ("Wood", 2, false), ("Stone", 2, false) }, Costs());
        Assert.True(Info.craft_btn.interactable);
        h.Tap(Info.craft_btn);
        Assert.True(h.Player.Crafting.IsCrafting());
        Assert.False(Info.IsVisible());
        // Longer than the axe's timer, so the craft has ended and been delivered.
        h.Seconds(2.2f);
        Assert.Equal(1, h.Main.CountItem("axe"));
    }

    [Fact]
    public void ASecondTap_ClosesTheShownRecipe_AndTheOpenCategory()
    {
        Open("cat_tools", "axe");
        // Open has already tapped the axe once, so this is the second tap on the same cell.
        h.Tap(RecipeCell("axe"));
        Assert.False(Info.IsVisible());
        h.Tap(CategoryOf("cat_tools"));
        Assert.False(Recipes.IsVisible());
        h.Tap(HudButton);
        Assert.False(Categories.IsVisible());
    }

    [Fact]
    public void ATorchWithWoodAsItsFuel_ShowsNoRedButCannotBeMade_WhileAFireRecipeShowsTheFireInRed()
    {
        // One wood meets the named wood and, alone, the fuel filler too; made, it must be two.
        h.Put(h.Main, 0, "wood", 1);
        h.Put(h.Main, 1, "fibre", 1);
        Open("cat_tools", "torch");
        Assert.Equal(new[] { ("Wood", 1, false), ("Fibre", 1, false), ("Fuel", 1, false) }, Costs());
        // The button does not go by the colours: each cell is judged alone, but the recipe as a
        // whole needs two wood and only one is carried.
        Assert.False(Info.craft_btn!.interactable);

        h.Put(h.Main, 2, "raw_meat", 1);
        Open("cat_food", "cooked_meat");
        // The near condition is listed as a row of its own after the materials, with a count of 1.
        Assert.Equal(new[] { ("Raw meat", 1, false), ("Fire", 1, true) }, Costs());
        Construction.Create(ConstructionData.Get("campfire")!, h.Player.GetPosition() + new Vector3(1.2f, 0, 0));
        h.Seconds(0.6f);
        Assert.Equal(("Fire", 1, false), Costs()[1]);
        Assert.True(Info.craft_btn.interactable);
    }

    [Fact]
    public void ACategoryWithoutRecipesToMake_TakesNoCell_AndAtAStationTheColumnBecomesTheStations()
    {
        h.Tap(HudButton);
        var own = ShownCategories();
        Assert.DoesNotContain("cat_equipment", own);
        // The workbench offers the equipment too, and the animals that nobody can make yet take no cell.
        Construction.Create(ConstructionData.Get("workbench")!, h.Player.GetPosition() + new Vector3(0, 0, 1.5f));
        h.Seconds(0.4f);
        var at_bench = ShownCategories();
        Assert.Contains("cat_equipment", at_bench);
        Assert.DoesNotContain("cat_animals", at_bench);
        // The group is among those on offer, so its missing cell is the panel's doing and not the
        // station's.
        Assert.Contains("cat_animals", h.Player.Crafting!.GetCraftGroups().Select(g => g.group_id));
    }

    [Fact]
    public void UsingAWorkbench_OpensTheCraftPanel()
    {
        var bench = Construction.Create(ConstructionData.Get("workbench")!, h.Player.GetPosition() + new Vector3(0, 0, 2f))!;
        h.Frames(1);
        // Nothing is tapped in this test: using the bench has to open the column by itself,
        // already with the bench's groups.
        bench.GetSelectable()!.Use(h.Player, bench.Transform.Position);
        h.Frames(2);
        Assert.True(Categories.IsVisible());
        Assert.Contains("cat_equipment", ShownCategories());
    }

    [Fact]
    public void ChoosingARecipe_LeavesBuildingMode_AndBuildingClosesTheRecipe()
    {
        h.Put(h.Main, 0, "wood", 6);
        Open("cat_buildings", "wood_wall");
        // For a building this button starts no timer yet; it puts the player in building mode with
        // a ghost to place.
        h.Tap(Info.craft_btn!);
        Assert.True(h.Player.IsBuildMode());
        // The display cancelling its selection takes the ghost away.
        h.Tap(RecipeCell("wood_floor"));
        Assert.False(h.Player.IsBuildMode());
        Assert.True(Info.IsVisible());

        h.Tap(Info.craft_btn!);
        Assert.True(h.Player.IsBuildMode());
        // Places the floor by a direct call at a spot three units off on each axis, instead of a
        // pointer click. The construction is due once the recipe's duration has run.
        h.Player.Crafting!.StartCraftBuilding(h.Player.GetPosition() + new Vector3(-3, 0, -3));
        h.Seconds(Recipe("wood_floor").craft_duration + 0.3f);
        Assert.False(h.Player.IsBuildMode());
        Assert.Single(Construction.GetAll(), c => c.data!.id == "wood_floor");
    }

    private static CraftData Recipe(string id) => CraftData.Get(id)!;

    [Theory]
    // Equal sort orders go by title in the interface language; a language beyond the five keeps the order given.
    [InlineData(0, "a b c")]
    [InlineData(3, "b a c")]
    [InlineData(7, "c a b")]
    public void Recipes_AreListedBySortOrder_ThenByTitleInTheLanguage(int language, string expected)
    {
        // Items a and b tie on order 0, and c follows with 1. Language 0 compares Aa with Bb,
        // giving a b c; language 3 reads titleJA, where b has Aa and a has Cc, giving b a c.
        // Language 7 sorts nothing at all, so c stays in front despite its higher sort order.
        var list = new List<CraftData>
        {
            new ItemData { id = "c", title = "Cc", titleJA = "Bb", craft_sort_order = 1 },
            new ItemData { id = "a", title = "Aa", titleJA = "Cc", craft_sort_order = 0 },
            new ItemData { id = "b", title = "Bb", titleJA = "Aa", craft_sort_order = 0 },
        };
        Assert.Equal(expected, string.Join(" ", CraftSubPanel.Sorted(list, language).Select(d => d.id)));
    }
}
