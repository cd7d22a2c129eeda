/*
 * Checks fire pits, furnaces, item providers, storages, a ladder and traps made from the real
 * content in small maps. A test places or builds its station, gets the component, and drives it by
 * player actions or its own methods while Run moves time on. Lasting state is checked in the
 * player's record, under keys that begin with the station's unique id. Reload takes the game
 * through a save and a load, after which components must be looked up again.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Stations;

/// <summary>Fire pits, furnaces, item providers, storages and traps on the real content, in a small map.</summary>
public class StationTests : ActionWorld
{
    /// <summary>
    /// The text in more lands inside the components array right after the id, so it has to begin
    /// with its own comma.
    /// </summary>
    private static string Placed(string name, string template, Vector3 pos, string uid, string more = "")
        => $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "type": "UniqueID", "unique_id": "{{uid}}" }{{more}} ] }""";

    private static T Get<T>(string name) where T : Component => SceneObject.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// Waits for the save to finish before loading it, then runs a moment so that the loaded
    /// stations can start up. Tests that depend on a game speed set it again afterwards.
    /// </summary>
    private static void Reload(string save)
    {
        Assert.True(TheGame.Get()!.Save(save).Wait());
        Assert.True(TheGame.Load(save));
        Run(0.1f);
    }

    // ------------------------------------------------------------ fire pit

    [Fact]
    public void AFirePit_BurnsOutInGameHours_DropsItsFireGroupAndHeat_AndFuelRelightsIt_AcrossASave()
    {
        LoadMap(extra: Placed("Fire", "templates/constructions/campfire", new Vector3(3, 0, 0), "CampFireTest01"));
        TheGame.Get()!.SetGameSpeedMultiplier(2f); // two game hours a real minute
        var fire = Get<Firepit>("Fire");
        var select = fire.select!;
        var fire_group = fire.fire_group!;
        Assert.True(fire.IsOn());
        Assert.Equal(fire.start_fuel, fire.fuel, 0.1f); // an authored fire pit starts with its fuel
        Assert.True(select.HasGroup(fire_group) && fire.heat_source!.Enabled && fire.fire_fx!.ActiveSelf);

        // At two game hours a minute, one second burns 1/30 of an hour. Half an hour of fuel thus
        // lasts 15 seconds: still lit at 14, out at 15.5.
        fire.fuel = 0.5f;
        Run(14f);
        Assert.True(fire.IsOn());
        Run(1.5f);
        Assert.False(fire.IsOn());
        Assert.False(select.HasGroup(fire_group));
        Assert.False(fire.heat_source!.Enabled);
        Assert.False(fire.fire_fx!.ActiveSelf || fire.fuel_model!.ActiveSelf);
        // Compared with itself after five more seconds, so any further burning would show.
        var left = fire.fuel;
        Run(5f);
        Assert.Equal(left, fire.fuel); // out stays out

        // Wood on the fire relights it with about two hours of fuel.
        var wood = Put(Main, 0, "wood", 3);
        Action<ActionAddFuel>("add_fuel").DoAction(Player, wood, select);
        // The fire counts as lit as soon as the fuel is added, while its group and heat are
        // checked only after some frames have run.
        Assert.True(fire.IsOn());
        Assert.Equal(2f, fire.fuel, 0.05f);
        // One piece of the three was used.
        Assert.Equal(2, Main.GetItem(0)!.quantity);
        Run(0.2f);
        Assert.True(select.HasGroup(fire_group) && fire.heat_source!.Enabled);

        var saved = fire.fuel;
        Reload("fire");
        var again = Get<Firepit>("Fire");
        // The tolerance covers the little that burns while Reload runs its tenth of a second.
        Assert.Equal(saved, again.fuel, 0.05f);
        Assert.True(again.IsOn());
    }

    [Fact]
    public void AFirePitPlacedByThePlayer_GetsItsStartFuelWhenBuilt_AndNotWhileAGhost()
    {
        LoadMap();
        // Build mode makes the unfinished ghost; the frames that follow must not give it fuel or
        // heat before FinishBuild.
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("campfire")!, new Vector3(2, 0, 0))!;
        var fire = ghost.GetComponent<Firepit>()!;
        Run(0.2f);
        Assert.False(fire.IsOn());
        Assert.False(fire.heat_source!.Enabled);
        ghost.GetBuildable()!.FinishBuild();
        Run(0.1f);
        Assert.True(fire.IsOn());
        Assert.Equal(fire.start_fuel, fire.fuel, 0.1f);
        // The id is read from the finished building, and the key shows that its fuel has reached
        // the record.
        Assert.True(Record.HasCustomFloat(ghost.GetUID() + "_fire"));
    }

    [Fact]
    public void Heat_CountsOnlySourcesStrictlyWithinRange_AndOnlyBurningFires()
    {
        LoadMap(extra: Placed("Fire", "templates/constructions/campfire", new Vector3(5, 0, 0), "CampFireTest02"));
        var fire = Get<Firepit>("Fire");
        var source = fire.heat_source!;
        var heat = Player.Owner.AddComponent<PlayerCharacterHeat>();
        Run(0.1f);
        // Returns the change in heat from one short step at the given x: above zero is warming,
        // below zero cooling. The meter is put back to 50 first, so that no call depends on the
        // one before, and only the sign is used.
        float TargetAt(float x)
        {
            Player.Transform.Position = new Vector3(x, 0, 0);
            Meters.SetAttribute(AttributeType.Heat, 50f);
            heat.UpdateHeat(0.01f);
            return Meters.GetAttributeValue(AttributeType.Heat) - 50f;
        }
        // At the edge of the range (5 away) it does not count; just inside it warms.
        Assert.True(TargetAt(5f - source.heat_range) < 0f);
        // The fire is at x 5, so with a range of 3, say, the player would cool at x 2 and warm at
        // 2.01.
        Assert.True(TargetAt(5f - source.heat_range + 0.01f) > 0f);
        fire.fuel = 0f;
        // The heat source needs a frame to notice that the fuel is gone; after that even standing
        // on the fire spot must cool.
        Run(0.1f);
        Assert.True(TargetAt(5f) < 0f);
    }

    // ------------------------------------------------------------ furnace

    public static TheoryData<int, int, int, int, int> Puts => new()
    {
        // quantity_max, already in production, put, accepted, in production after
        { 1, 0, 4, 1, 1 },
        { 1, 1, 1, 0, 1 },
        { 10, 3, 2, 2, 5 },
        { 4, 3, 5, 1, 4 },
        { 4, 0, 0, 0, 0 },
    };

    /// <summary>
    /// Accepted is the smaller of what is put and the room left. In the row 4, 3, 5, 1, 4 there is
    /// room for 4 - 3 = 1, so one of the five goes in and the count ends at 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Puts))]
    public void FurnacePut_AcceptsUpToItsRoom_AndRestartsTheBatchTime(int max, int running, int put, int accepted, int after)
    {
        LoadMap(extra: Placed("Furnace", "templates/constructions/furnace", new Vector3(4, 0, 0), "FurnaceTest001"));
        var furnace = Get<Furnace>("Furnace");
        furnace.quantity_max = max;
        ItemData ore = Def("iron_ore"), bar = Def("iron_bar");
        // Starts the earlier batch through the same method; rows with nothing running leave the
        // furnace idle.
        if (running > 0) furnace.PutItem(ore, bar, 5f, running);
        // A time other than zero, so that the restart by an accepted put can be seen.
        furnace.timer = 1f;
        Assert.Equal(accepted, furnace.PutItem(ore, bar, 5f, put));
        Assert.Equal(after, furnace.current_quantity);
        if (accepted > 0)
        {
            Assert.Equal(0f, furnace.timer);
            // The new count must be in the record at once, with no frame run in between.
            Assert.Equal(after, Record.GetCustomInt("FurnaceTest001_quantity"));
        }
        // Another product is refused while one is in production.
        if (after > 0) Assert.Equal(0, furnace.PutItem(ore, Def("stone"), 5f, 1));
    }

    [Fact]
    public void SmeltingOre_DropsTheBarsWhenTheTimeIsUp_EvenAfterASaveHalfWay()
    {
        LoadMap(extra: Placed("Furnace", "templates/constructions/furnace", new Vector3(2, 0, 0), "FurnaceTest002"));
        TheGame.Get()!.SetGameSpeedMultiplier(2f);
        var furnace = Get<Furnace>("Furnace");
        var select = furnace.select!;
        // Seven ores at three a bar give two bars and leave one ore over.
        var ore = Put(Main, 0, "iron_ore", 7);
        var smelt = Action<ActionFurnace>("smelt"); // three ores a bar, one game hour
        Assert.True(smelt.CanDoAction(Player, ore, select));
        smelt.DoAction(Player, ore, select);
        Assert.Equal(2, furnace.current_quantity);
        Assert.Equal(1, Main.GetItem(0)!.quantity);
        Assert.True(furnace.progress.Exists());
        Assert.True(furnace.active_fx!.ActiveSelf);

        // A game hour takes 30 real seconds at this speed, so the timer, which counts game hours,
        // should be near 0.5.
        Run(15f); // half a game hour
        Assert.True(furnace.HasItem());
        Reload("smelting");
        var again = Get<Furnace>("Furnace");
        Assert.True(again.HasItem());
        Assert.Equal(2, again.current_quantity);
        Assert.InRange(again.timer, 0.45f, 0.55f);
        Assert.True(again.progress.Exists());

        // Set again after the load, so that the remaining seconds can be reckoned at the same
        // rate.
        TheGame.Get()!.SetGameSpeedMultiplier(2f);
        // Twelve seconds add 0.4 and bring the timer to about 0.9; the four after that carry it
        // past 1.
        Run(12f);
        Assert.True(again.HasItem());
        Run(4f);
        Assert.False(again.HasItem());
        Assert.False(again.progress.Exists());
        Assert.False(Record.HasCustomString("FurnaceTest002_item"));
        var bars = Item.GetAllOf(Def("iron_bar"));
        // Adds up quantities, so it does not matter whether the bars lie as one stack or two.
        Assert.Equal(2, bars.Sum(i => i.quantity));
    }

    [Fact]
    public void AFurnaceWhoseSavedProductIsNoItem_StartsIdle()
    {
        // The first map provides a record to write to. The furnace exists only in the second map,
        // so it starts with the bad product name already in place.
        LoadMap();
        Record.SetCustomString("FurnaceTest003_item", "no_such_item");
        Record.SetCustomInt("FurnaceTest003_quantity", 2);
        LoadMap("ActionMap2", extra: Placed("Furnace", "templates/constructions/furnace", new Vector3(2, 0, 0), "FurnaceTest003"));
        Assert.False(Get<Furnace>("Furnace").HasItem());
        Assert.Contains(Logged, l => l.Contains("no_such_item"));
    }

    // ------------------------------------------------------------ item provider

    [Fact]
    public void AProvider_RegrowsUpToItsMaximum_AndATakeByHandGivesOneItem()
    {
        LoadMap(extra: Placed("Shrub", "templates/world/berry_shrub", new Vector3(1.5f, 0, 0), "ShrubTest00001"));
        var shrub = Get<ItemProvider>("Shrub");
        TheGame.Get()!.SetGameSpeedMultiplier(60f); // a game hour a real second
        // With a game hour a second, the spawn time in hours is also its length in seconds. Three
        // of them and a margin fill the shrub, and two more must not push it over its maximum.
        Run(3f * shrub.item_spawn_time + 2f);
        Assert.Equal(shrub.item_max, shrub.GetNbItem());
        Run(shrub.item_spawn_time * 2f);
        Assert.Equal(shrub.item_max, shrub.GetNbItem());
        Assert.True(shrub.item_models[0].ActiveSelf);
        // Back to normal speed, or a berry could regrow before the taken one is counted.
        TheGame.Get()!.SetGameSpeedMultiplier(1f);

        shrub.select!.Use(Player, Vector3.Zero);
        Run(0.7f);
        Assert.Equal(1, Main.CountItem("berries"));
        Assert.Equal(shrub.item_max - 1, shrub.GetNbItem());
        Assert.Equal(shrub.item_max - 1, Record.GetCustomInt("ShrubTest00001_amount"));
    }

    [Fact]
    public void AProviderEmptiedDuringTheTake_GivesNothing()
    {
        LoadMap(extra: Placed("Shrub", "templates/world/berry_shrub", new Vector3(1.5f, 0, 0), "ShrubTest00002"));
        var shrub = Get<ItemProvider>("Shrub");
        shrub.nb_item = 1;
        shrub.select!.Use(Player, Vector3.Zero);
        // The take is still under way here: the item arrives later, so the shrub can be emptied in
        // between.
        Run(0.2f);
        shrub.RemoveItem(); // a well drawn from, a bird, another take
        Run(0.6f);
        Assert.Equal(0, Main.CountItem("berries"));
        // The count must stop at zero and not go below it for the failed take.
        Assert.Equal(0, shrub.GetNbItem());
    }

    [Fact]
    public void FishingAtTheSpot_CatchesAFishAfterStandingStill_WithARodInHand()
    {
        LoadMap(extra: Placed("Spot", "templates/world/fishing_spot", new Vector3(3, 0, 0), "FishSpotTest01"));
        var spot = Get<ItemProvider>("Spot");
        var fish = Action<ActionFish>("fish");
        Assert.False(fish.CanDoAction(Player, spot.select!));
        var rod = Def("fishing_rod");
        Equip.EquipItem(EquipSlot.Hand, rod.id, rod.durability, "FishRodTest001");
        Assert.True(fish.CanDoAction(Player, spot.select!));
        // Noted before fishing, so the test does not depend on how many fish the spot starts with.
        var before = spot.GetNbItem();
        fish.DoAction(Player, spot.select!);
        Run(0.5f);
        Assert.True(Player.IsFishing());
        // About 3.7 seconds after the start the catch must be in, and the spot one fish poorer.
        Run(3.2f);
        Assert.Equal(1, Main.CountItem("raw_fish"));
        Assert.Equal(before - 1, spot.GetNbItem());
    }

    [Fact]
    public void FillingABottleAtTheWell_TakesOneOfItsWater()
    {
        LoadMap(extra: Placed("Well", "templates/world/well", new Vector3(1.5f, 0, 0), "WellTest000001"));
        var well = Get<ItemProvider>("Well");
        // One water for two bottles: after the first fill an empty bottle is still in the slot, so
        // the refusal at the end comes from the dry well.
        well.nb_item = 1;
        var bottle = Put(Main, 0, "empty_bottle", 2);
        var fill = Action<ActionFillProvider>("fill_well");
        Assert.True(fill.CanDoAction(Player, bottle, well.select!));
        fill.DoAction(Player, bottle, well.select!);
        Assert.Equal((1, 1), (Main.CountItem("empty_bottle"), Main.CountItem("water_bottle")));
        Assert.False(fill.CanDoAction(Player, bottle, well.select!));
    }

    // ------------------------------------------------------------ storage

    [Fact]
    public void AChest_GetsItsStartingItemsOnce_AndKeepsWhatIsStoredAcrossASave()
    {
        LoadMap(extra: Placed("Chest", "templates/world/camp_chest", new Vector3(1.5f, 0, 0), "ChestTest00001"));
        var chest = Get<Storage>("Chest");
        var inv = chest.GetInventory()!;
        Assert.Equal((2, 6, 1), (inv.CountItem("raw_meat"), inv.CountItem("iron_ore"), inv.CountItem("shovel")));
        // Each starting stack needs an id of its own; a shared one would make the distinct count
        // smaller.
        var uids = inv.items.Values.Select(s => s.uid).ToList();
        Assert.Equal(uids.Count, uids.Distinct().Count());

        // One starting item is removed and a foreign one added, so after the reload a second
        // giving would bring back the meat or double the ore.
        inv.RemoveItem("raw_meat", 2);
        inv.AddItem("flint", 3, 0f, "ChestFlint0001");
        Reload("chest");
        var again = Get<Storage>("Chest").GetInventory()!;
        Assert.Equal((0, 3, 6), (again.CountItem("raw_meat"), again.CountItem("flint"), again.CountItem("iron_ore")));
    }

    [Fact]
    public void OpeningAChest_ShowsItsPanel_AndTellsWhenItOpensAndCloses_AndWithoutAnIdLogsInstead()
    {
        LoadMap(extra: Placed("Chest", "templates/constructions/chest", new Vector3(1.5f, 0, 0), "ChestTest00002")
            + ",{ \"template\": \"templates/shared/ui_canvas_mobile\" }");
        var chest = Get<Storage>("Chest");
        var opened = 0;
        var closed = 0;
        chest.onOpen += _ => opened++;
        chest.onClose += _ => closed++;
        var action = Action<ActionStorage>("storage");
        Assert.True(action.CanDoAction(Player, chest.GetComponent<Selectable>()!));
        action.DoAction(Player, chest.GetComponent<Selectable>()!);
        Run(0.1f);
        var panel = StoragePanel.Get(0)!;
        Assert.True(panel.IsVisible());
        Assert.Equal("ChestTest00002", panel.GetStorageUID());
        Assert.True(chest.IsOpen());
        panel.Hide(true);
        // The chest reports its closing once frames have run after the panel is hidden.
        Run(0.1f);
        Assert.Equal((1, 1), (opened, closed));

        chest.unique_id!.unique_id = "";
        // The panel was hidden above, so its staying hidden shows that this call opened nothing.
        chest.OpenStorage(Player);
        Assert.Contains(Logged, l => l.Contains("You must generate the UID to use the storage feature."));
        Assert.False(panel.IsVisible());
    }

    [Fact]
    public void TakingAChestBackUp_LeavesWhatItHeldOnTheGround()
    {
        LoadMap();
        var chest = Construction.Create(ConstructionData.Get("chest")!, new Vector3(1.5f, 0, 0))!;
        Run(0.1f);
        var storage = chest.GetComponent<Storage>()!;
        // Kept before the take, because the chest's storage record is looked up by it afterwards.
        var uid = chest.GetUID();
        storage.GetInventory()!.AddItem("stone", 4, 0f, "ChestStone0002");
        Action<ActionTake>("take").DoAction(Player, chest.GetSelectable()!);
        Run(0.2f);
        Assert.Equal(1, Main.CountItem("chest_kit"));
        Assert.Equal(4, Item.GetAllOf(Def("stone")).Sum(i => i.quantity));
        // The record outlives the chest but must be empty, or the stones would exist both there
        // and on the ground.
        Assert.Equal(0, InventoryData.Get(InventoryType.Storage, uid)!.CountItem("stone"));
    }

    [Fact]
    public void ALadder_FindsWhichFaceIsBlocked_AndMeasuresAlongItsForwardAxis()
    {
        LoadMap(extra: string.Join(",",
            """{ "name": "Ladder", "template": "templates/world/ladder", "position": [0, 0, 5], "rotation": [0, 90, 0] }""",
            """{ "name": "Cliff", "position": [0.8, 1, 5], "components": [ { "type": "BoxCollider", "size": [0.6, 2, 2] } ] }"""));
        // The cliff's box is 0.6 wide around x 0.8, so it spans 0.5 to 1.1, just in front of the
        // turned ladder at x 0.
        Run(0.1f);
        var ladder = SceneObject.Find("Ladder")!.GetComponent<Ladder>()!;
        // Turned a quarter to the right, the ladder faces +x, where the cliff stands.
        Assert.True(ladder.IsFrontBlocked());
        Assert.False(ladder.IsBackBlocked());
        Assert.True(ladder.IsSideBlocked(Vector3.UnitX));
        Assert.False(ladder.IsSideBlocked(-Vector3.UnitX));
        // The point is 2 to the left and 2 further along z from the ladder. Only the part along
        // the ladder's forward axis, here x, may remain, so z comes back as 0.
        var offset = ladder.GetOffsetDir(new Vector3(-2f, 1f, 7f));
        Assert.Equal(-2f, offset.X, 0.01f);
        Assert.Equal(0f, offset.Z, 0.01f);
        Assert.InRange(ladder.GetBounds().Size.Y, 2.9f, 3.1f);
    }

    // ------------------------------------------------------------ trap

    [Fact]
    public void ATrap_SpringsOnlyOnItsGroup_NeverOnThePlayer_NorWithinTwoSecondsOfArming_AndWearsByCatches()
    {
        // Sturdy creatures without a definition, standing still: their selectables carry the groups.
        const string creature = ", { \"type\": \"SphereCollider\", \"radius\": 0.3 }, { \"type\": \"Destructible\", \"hp\": 200 }, { \"type\": \"Character\", \"move_enabled\": false }";
        // The rabbit has both the group and a Character, the stag only the Character and the stone
        // only the group, so each of the last two lacks one condition for springing the trap.
        LoadMap(extra: string.Join(",",
            Thing("Rabbit", new Vector3(4, 0, 3), "\"small_game\"", creature),
            Thing("Stag", new Vector3(4, 0, -3), "", creature),
            Thing("Stone", new Vector3(4, 0, 6), "\"small_game\"", ", { \"type\": \"SphereCollider\", \"radius\": 0.3 }, { \"type\": \"Destructible\", \"hp\": 200 }")));
        // Built as a construction rather than placed by the map, so that it has a record whose
        // durability can wear down.
        var built = Construction.Create(ConstructionData.Get("snare_trap")!, new Vector3(4, 0, 0))!;
        var trap = built.GetComponent<Trap>()!;
        var uid = built.GetUID();
        var rabbit = Find("Rabbit");
        var stag = Find("Stag");
        Assert.Equal(3f, Record.GetConstructed(uid)!.durability);

        // Sets the object on the trap, gives the trap time to react, then moves it 3 units off so
        // that the next visit is a new entry. The calls take 0.4 seconds together.
        void Walk(Selectable who)
        {
            who.Transform.Position = trap.Transform.Position;
            Run(0.2f);
            who.Transform.Position += new Vector3(0, 0, 3);
            Run(0.2f);
        }

        Walk(rabbit);
        Assert.True(trap.IsActive()); // too soon after it was made
        // Takes the trap past its two seconds of arming, so that the visits below are ignored for
        // who comes and not for coming early.
        Run(2f);
        Walk(stag);
        Walk(Find("Stone")); // of the group, but no creature
        Player.Transform.Position = trap.Transform.Position;
        Run(0.3f);
        Player.Transform.Position = Vector3.Zero;
        Assert.True(trap.IsActive());

        for (int catches = 1; catches <= 3; catches++)
        {
            Walk(rabbit);
            Assert.False(trap.IsActive());
            // A catch costs 50, so the rabbit goes from 200 to 150, 100 and 50 and lives through
            // all three.
            Assert.Equal(200 - 50 * catches, rabbit.GetDestructible()!.hp);
            if (catches == 3)
            {
                // Worn out by its third catch: the durability pass takes it down.
                Run(0.2f);
                Assert.Null(Record.GetConstructed(uid));
                Assert.False(trap.Exists());
                break;
            }
            // Two catches remain after the first and one after the second.
            Assert.Equal(3 - catches, Record.GetConstructed(uid)!.durability, 0.01f);
            Assert.True(Action<ActionSetTrap>("set_trap").CanDoAction(Player, trap.GetComponent<Selectable>()!));
            // Arming starts the two-second delay again, so the walk right after it must not spring
            // the trap. The run that follows makes it ready for the next round.
            trap.Activate();
            Walk(rabbit);
            Assert.True(trap.IsActive()); // re-armed just now
            Run(2f);
        }
    }
}
