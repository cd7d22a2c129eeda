/*
 * Checks the definition classes from two sides. DefinitionTests builds small items, plants and
 * actions in code and tests the answers they give about cost, groups, wear and merging.
 * DefinitionLoadingTests writes JSON files into a temporary folder, loads them with
 * TheData.LoadRegistries and reads back the registries and the logged errors. Registries, content
 * root and caches are static and outlive a test, so whatever a test changes there has to be put
 * back. References between definitions are compared as objects, which is why the tests keep the
 * instances they create and reuse them.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Spine;

/// <summary>The definition rules callers rely on, on small definitions made in code.</summary>
public class DefinitionTests : SpineFixture
{
    /// <summary>
    /// The groups are copied into a new list, but the GroupData objects inside stay the caller's
    /// own, so a later identity check still matches them.
    /// </summary>
    private static ItemData Item(string id, params GroupData[] groups) => new() { id = id, groups = groups.ToList() };
    private static GroupData Group(string id) => new() { id = id, group_id = id };

    [Fact]
    public void CraftCost_CountsEveryListedEntry_DuplicatesAddingUp()
    {
        var tool = Group("tool");
        var bench = Group("bench");
        var wood = Item("wood");
        var stone = Item("stone");
        var fire = new ConstructionData { id = "fire" };
        // Entries repeat on purpose: wood and fire are listed twice, while stone and the filler
        // group appear once.
        var recipe = new ItemData
        {
            id = "hut", craft_items = { wood, wood, stone }, craft_fillers = { tool }, craft_requirements = { fire, fire }, craft_near = bench,
        };
        var cost = recipe.GetCraftCost();
        // Keys are the definition objects and values their number of occurrences, so wood, wood,
        // stone becomes wood 2 and stone 1.
        Assert.Equal(new Dictionary<ItemData, int> { [wood] = 2, [stone] = 1 }, cost.craft_items);
        Assert.Equal(new Dictionary<GroupData, int> { [tool] = 1 }, cost.craft_fillers);
        Assert.Equal(new Dictionary<CraftData, int> { [fire] = 2 }, cost.craft_requirements);
        Assert.Same(bench, cost.craft_near);
        // The cost is built anew on each call, so two results must be compared by content and not
        // by reference.
        Assert.NotSame(cost, recipe.GetCraftCost());

        // A recipe without ingredients still yields a cost object with an empty map, so callers
        // can loop over it unchecked; craft_near, however, may be null.
        var free = new ItemData { id = "free" }.GetCraftCost();
        Assert.Empty(free.craft_items);
        Assert.Null(free.craft_near);
    }

    [Fact]
    public void CraftableInGroup_NeedsAQuantity_TheGroup_AndFreeOrLearnt()
    {
        var tools = Group("tools");
        var other = Group("other");
        // A copy is needed because the static list itself is emptied below; holding a reference to
        // it would leave nothing to restore.
        var saved = CraftData.craft_data.ToList();
        try
        {
            CraftData.craft_data.Clear();
            // Each entry but the first fails one condition: "never" has quantity 0, "learnt" and
            // "secret" are not craftable until unlocked, and "elsewhere" sits in another group.
            CraftData.craft_data.AddRange(new CraftData[]
            {
                new ItemData { id = "free", craftable = true, groups = { tools } },
                new ItemData { id = "never", craftable = true, craft_quantity = 0, groups = { tools } },
                new ItemData { id = "learnt", groups = { tools } },
                new ConstructionData { id = "elsewhere", craftable = true, groups = { other } },
                new PlantData { id = "secret", groups = { tools } },
            });
            var pc = new PlayerCharacterData(0);
            Assert.Equal(new[] { "free" }, CraftData.GetAllCraftableInGroup(pc, tools).Select(c => c.id));
            pc.UnlockID("learnt");
            // Unlocking does not make up for a quantity of 0, so "never" stays out of the next
            // result while "learnt" enters it.
            pc.UnlockID("never");
            Assert.Equal(new[] { "free", "learnt" }, CraftData.GetAllCraftableInGroup(pc, tools).Select(c => c.id));
            // This query filters by group alone, ignoring quantity and unlocking, and keeps the
            // order of the craft list.
            Assert.Equal(new[] { "free", "never", "learnt", "secret" }, CraftData.GetAllInGroup(tools).Select(c => c.id));
            // Without a player there are no unlocked ids to consult, so the craftable flag decides
            // alone.
            Assert.Equal(new[] { "free" }, CraftData.GetAllCraftableInGroup(null, tools).Select(c => c.id));
        }
        finally
        {
            // The restore sits in finally so that a failed assertion cannot leave these five
            // entries behind for other tests.
            CraftData.craft_data.Clear();
            CraftData.craft_data.AddRange(saved);
        }
    }

    /// <summary>
    /// The percentage is current / full * 100, rounded and held within 0 to 100: 10.5 of 10 would
    /// be 105 and gives 100, -1 gives 0. A full durability of 0.01 counts as not wearing at all, so
    /// 5 of 0.01 gives 0 where clamping alone would give 100.
    /// </summary>
    [Theory]
    [InlineData(10f, 10.5f, 100)]
    [InlineData(10f, 2.5f, 25)]
    [InlineData(10f, -1f, 0)]
    [InlineData(10f, 0.125f, 1)]   // 1.25 → 1
    [InlineData(8f, 0.1f, 1)]      // 1.25 → 1
    [InlineData(400f, 10f, 2)]     // 2.5 → 2, halves to even
    [InlineData(400f, 14f, 4)]     // 3.5 → 4
    [InlineData(0f, 5f, 0)]
    [InlineData(0.01f, 5f, 0)]
    public void DurabilityPercent_RoundsHalvesToEven_AndIsZeroForItemsThatCannotWear(float full, float current, int percent)
    {
        var item = new ItemData { id = "x", durability = full, durability_type = DurabilityType.UsageCount };
        Assert.Equal(percent, item.GetDurabilityPercent(current));
    }

    /// <summary>
    /// Both conditions must hold: a type other than None, and a durability above a small threshold
    /// that lies over 0.05 and no higher than 0.1. A durability of 50 with type None therefore
    /// still reads as none.
    /// </summary>
    [Theory]
    [InlineData(DurabilityType.Spoilage, 0.05f, false)]
    [InlineData(DurabilityType.Spoilage, 0.1f, true)]
    [InlineData(DurabilityType.None, 50f, false)]
    [InlineData(DurabilityType.UsageTime, 12f, true)]
    public void HasDurability(DurabilityType type, float durability, bool has)
    {
        Assert.Equal(has, new ItemData { durability_type = type, durability = durability }.HasDurability());
        // Constructions must follow the same rule as items, so each case runs against both
        // classes.
        Assert.Equal(has, new ConstructionData { durability_type = type, durability = durability }.HasDurability());
    }

    [Fact]
    public void ItemQueries_ByTypeWeaponAndBag()
    {
        var sword = new ItemData { type = ItemType.Equipment, weapon_type = WeaponType.WeaponMelee };
        var bow = new ItemData { type = ItemType.Equipment, weapon_type = WeaponType.WeaponRanged };
        // Has a melee weapon type and a bag size but is not Equipment, which is enough to make
        // both queries false.
        var oddStick = new ItemData { type = ItemType.Basic, weapon_type = WeaponType.WeaponMelee, bag_size = 4 };
        var bag = new ItemData { type = ItemType.Equipment, bag_size = 4 };
        Assert.Equal((true, true, false), (sword.IsWeapon(), sword.IsMeleeWeapon(), sword.IsRangedWeapon()));
        Assert.Equal((true, false, true), (bow.IsWeapon(), bow.IsMeleeWeapon(), bow.IsRangedWeapon()));
        Assert.Equal((false, false), (oddStick.IsWeapon(), oddStick.IsBag()));
        Assert.True(bag.IsBag());
        Assert.False(bag.CanBeBuilt());
        // A linked plant is sufficient to make an item buildable; the bag above has no such link.
        Assert.True(new ItemData { plant_data = new PlantData() }.CanBeBuilt());
        Assert.False(bag.CanBeDropped());
    }

    [Fact]
    public void StagePrefab_FallsBackToTheGrownPlantOutsideTheStageList()
    {
        var grown = Templates.Register("tests/grown", """{ "name": "Grown" }""");
        var sprout = Templates.Register("tests/sprout", """{ "name": "Sprout" }""");
        var plant = new PlantData { plant_prefab = grown, growth_stage_prefabs = { sprout } };
        Assert.Same(sprout, plant.GetStagePrefab(0));
        // The list holds one stage, so 0 is its last valid index; -1 and 1 check the two sides
        // just outside it.
        Assert.Same(grown, plant.GetStagePrefab(-1));
        Assert.Same(grown, plant.GetStagePrefab(1));
    }

    [Fact]
    public void Groups_TestByIdentity_AndMergeActionsMatchTheOtherItemsGroups()
    {
        var fire = Group("fire");
        // Same id as fire but a separate object, which shows that groups are matched by reference
        // and not by id.
        var lookalike = Group("fire");
        var item = Item("meat", fire);
        Assert.True(item.HasGroup(fire));
        Assert.False(item.HasGroup(lookalike));
        // An empty list matches nothing, and in the next check one matching group is enough even
        // beside one that fails.
        Assert.False(item.HasGroup(new List<GroupData>()));
        Assert.True(item.HasGroup(new List<GroupData> { lookalike, fire }));

        var cook = new TestMerge { id = "cook", merge_target = fire };
        var fish = new ItemData { id = "fish", actions = { new ActionEat { id = "eat" }, cook } };
        // The search runs over the actions of fish, passes over the eat action, and returns cook
        // because its merge_target is a group that meat belongs to.
        Assert.Same(cook, fish.FindMergeAction(item));
        Assert.Null(fish.FindMergeAction(Item("stone")));
        // The cast gives the null argument the type ItemData; a missing item finds no action
        // instead of failing.
        Assert.Null(fish.FindMergeAction((ItemData?)null));
        Assert.True(cook.IsMerge());
        Assert.False(cook.IsAuto());
    }

    /// <summary>
    /// Heat is the odd one out, mapping to ColdResist rather than to a bonus that raises it.
    /// Attributes with no matching bonus give None.
    /// </summary>
    [Theory]
    [InlineData(AttributeType.Health, BonusType.HealthUp)]
    [InlineData(AttributeType.Energy, BonusType.EnergyUp)]
    [InlineData(AttributeType.Happiness, BonusType.HappyUp)]
    [InlineData(AttributeType.Hunger, BonusType.HungerUp)]
    [InlineData(AttributeType.Thirst, BonusType.ThirstUp)]
    [InlineData(AttributeType.Heat, BonusType.ColdResist)]
    [InlineData(AttributeType.Attribute5, BonusType.None)]
    [InlineData(AttributeType.None, BonusType.None)]
    public void AttributeBonusTypes(AttributeType attribute, BonusType bonus) => Assert.Equal(bonus, BonusEffectData.GetAttributeBonusType(attribute));

    [Fact]
    public void EnumerationValues_AreTheStoredNumbers()
    {
        // Enum.GetValues sorts by number, so reordering the declarations passes here, while
        // renumbering, adding or removing a value fails. New values must be added to these lists
        // too.
        Assert.Equal(new[] { 0, 10, 20 }, Enum.GetValues<ItemType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 10, 20 }, Enum.GetValues<WeaponType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 5, 8, 10 }, Enum.GetValues<DurabilityType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, Enum.GetValues<EquipSlot>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 2, 4 }, Enum.GetValues<EquipSide>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 2, 3, 4, 6, 8, 10, 50, 60, 70, 80, 90 }, Enum.GetValues<AttributeType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 5, 7, 8, 10, 11, 12, 13, 14, 20, 30 }, Enum.GetValues<BonusType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 5, 10, 15, 20 }, Enum.GetValues<InventoryType>().Select(v => (int)v));
    }
}

/// <summary>
/// Adds nothing to MAction, so the tests above see the base class's own answers for IsMerge and
/// IsAuto.
/// </summary>
public class TestMerge : MAction;

/// <summary>Loading a small content folder of its own: duplicates and broken references.</summary>
public class DefinitionLoadingTests : SpineFixture
{
    /// <summary>
    /// xUnit creates a new instance per test, so the Guid gives each test a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cv-defs-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldRoot = ContentPaths.Root;

    /// <summary>
    /// The caches are emptied once the root has moved, so content read earlier from the old root
    /// cannot answer for the new folder.
    /// </summary>
    public DefinitionLoadingTests()
    {
        Directory.CreateDirectory(_dir);
        ContentPaths.Root = _dir;
        Assets.Clear();
        Templates.ClearCache();
    }

    /// <summary>
    /// The root goes back before the caches are cleared, so later loads read the normal content
    /// again. The base class is disposed last, after the folder is gone.
    /// </summary>
    public override void Dispose()
    {
        ContentPaths.Root = _oldRoot;
        Assets.Clear();
        Templates.ClearCache();
        TheData.LoadRegistries("");
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// Creates the subfolders of rel as needed. The folder below the load root matters, since it
    /// decides which kind of definition the file becomes.
    /// </summary>
    private void Write(string rel, string json)
    {
        var p = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, json);
    }

    [Fact]
    public void DuplicateItemId_IsLoggedWithBothFiles_TheFirstIsKept_AndLoadingGoesOn()
    {
        Write("defs/items/a_wood.json", """{ "id": "wood", "title": "First" }""");
        Write("defs/items/b_wood.json", """{ "id": "wood", "title": "Second" }""");
        // Has no id of its own; the file name supplies it, which is how the hut below can refer to
        // "stone".
        Write("defs/items/stone.json", """{ "title": "Stone" }""");
        Write("defs/constructions/hut.json", """{ "craft_items": ["wood", "stone"] }""");
        Write("defs/spawns/rock.json", """{ }""");
        TheData.LoadRegistries("defs");

        var error = Assert.Single(Logged, l => l.Contains("duplicate", StringComparison.Ordinal));
        Assert.Contains("defs/items/b_wood.json", error);
        Assert.Contains("defs/items/a_wood.json", error);
        Assert.Contains("'wood'", error);
        Assert.Equal("First", ItemData.Get("wood")!.title);
        Assert.Equal(2, ItemData.GetAll().Count);
        // The reference resolves to the kept "First" object itself, not to a copy or to the
        // rejected duplicate.
        Assert.Same(ItemData.Get("wood"), ConstructionData.Get("hut")!.craft_items[0]);
        Assert.NotNull(SpawnData.Get("rock"));
        // Wood, stone and hut make 3; the spawn "rock" is registered but does not belong to the
        // craft list.
        Assert.Equal(3, CraftData.GetAll().Count);
    }

    /// <summary>
    /// Lookups are made by kind: the wolf case fails although a creature "wolf" exists, because the
    /// field asks for an item. In the list case wood resolves, so gold alone is reported.
    /// </summary>
    [Theory]
    [InlineData("defs/items/axe.json", """{ "craft_near": "ghost" }""", "ItemData 'axe' field 'craft_near': no GroupData with id 'ghost'")]
    [InlineData("defs/items/axe.json", """{ "craft_items": ["wood", "gold"] }""", "ItemData 'axe' field 'craft_items': no ItemData with id 'gold'")]
    [InlineData("defs/plants/bush.json", """{ "plant_prefab": "templates/missing" }""", "PlantData 'bush' field 'plant_prefab': no template 'templates/missing'")]
    [InlineData("defs/items/axe.json", """{ "type": "Tool" }""", "ItemData 'axe' field 'type': 'Tool' is not a value of ItemType")]
    [InlineData("defs/creatures/wolf.json", """{ "take_item_data": "wolf" }""", "CharacterData 'wolf' field 'take_item_data': no ItemData with id 'wolf'")]
    public void BrokenReference_NamesTheReferringFileAndField_AndTheMissingTarget(string file, string json, string expected)
    {
        Write("defs/items/wood.json", "{}");
        Write(file, json);
        TheData.LoadRegistries("defs");
        // Exactly one logged line is allowed, so a broken reference must not set off further
        // errors.
        var error = Assert.Single(Logged);
        Assert.Contains(file, error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ActionFiles_LoadAsTheirClass_AndItemsKeepTheirReferences()
    {
        // The $type value chooses the class to create, and the id again comes from the file name.
        Write("defs/actions/eat.json", """{ "$type": "ActionEat", "title": "Eat", "titleJA": "食べる" }""");
        Write("defs/items/berries.json", """{ "type": "Consumable", "actions": ["eat"] }""");
        TheData.LoadRegistries("defs");
        Assert.Empty(Logged);
        var eat = Assert.Single(ItemData.Get("berries")!.actions);
        Assert.IsType<ActionEat>(eat);
        // Language index 3 selects titleJA here.
        Assert.Equal(("eat", "食べる", false), (eat.id, eat.GetTitle(3), eat.IsAuto()));
    }

    [Fact]
    public void AnActionFileWithoutItsClass_IsAContentError()
    {
        // Without $type there is no concrete class to create, so the file is reported by name
        // instead of being loaded.
        Write("defs2/actions/eat.json", """{ "title": "Eat" }""");
        TheData.LoadRegistries("defs2");
        Assert.Contains(Logged, l => l.Contains("eat.json") && l.Contains("abstract"));
    }
}
