/*
 * Follows a construction from choosing it to standing in the world. StartCraftingOrBuilding makes
 * a ghost, a Buildable that follows the pointer or the character; TryBuildAt fixes a valid spot
 * and sends the character there; StartCraftBuilding runs the timed build, after which the
 * materials are taken and the result is entered in Record. The spot is checked when it is chosen,
 * on arrival and at the end of the build, and a refusal or a cancelled build costs nothing. Other
 * tests cover kits and seeds that enter the same mode, taking a chest back, and how constructions
 * wear out or die.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Crafting;

/// <summary>Building mode on the real construction templates: the ghost, the spot checks, walking there, paying and recording.</summary>
public sealed class BuildingTests : CraftWorld
{
    /// <summary>
    /// Shared by the rock in the map and the spot tried beside it, so the distance between them
    /// stays as intended.
    /// </summary>
    private static readonly Vector3 RockAt = new(5, 0, 0);

    [Theory]
    // A grid of 2: 3 snaps to 4, 1 to 0 (halves to even), -3 to -4; below a spacing of 0.1 nothing snaps.
    [InlineData(2f, 3f, 4f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(2f, -3f, -4f)]
    [InlineData(1f, 2.5f, 2f)]
    [InlineData(1f, 1.6f, 2f)]
    [InlineData(0.05f, 1.37f, 1.37f)]
    public void GridPositions_SnapXAndZ_HalvesToEven(float grid, float x, float expected)
    {
        var p = Buildable.SnapToGrid(new Vector3(x, 0.7f, x), grid);
        // Only X and Z are snapped; the height of 0.7 must come back as it went in, or ghosts
        // would leave the ground they stand on.
        Assert.Equal(new Vector3(expected, 0.7f, expected), p);
    }

    [Theory]
    [InlineData(135f, 180f)]
    [InlineData(45f, 0f)]
    [InlineData(46f, 90f)]
    [InlineData(300f, 270f)]
    [InlineData(315f, 0f)]
    public void GridRotations_SnapTheYawToQuarterTurns_HalvesToEven(float yaw, float expected)
    {
        // The yaw is divided by 90 and rounded: 135 gives 1.5 and so 2, which is 180; 45 gives 0.5
        // and so 0; 315 gives 3.5 and so 4, a full turn. The result is compared as an angle
        // because 360 and 0 are the same rotation.
        var snapped = new Buildable().FindGridRotation(MathX.Euler(0, yaw, 0));
        Assert.True(MathX.Angle(snapped, MathX.Euler(0, expected, 0)) < 0.01f, $"{yaw} gave {MathX.ToEuler(snapped).Y}");
    }

    [Fact]
    public void TheGhost_FollowsThePointerOnTheGrid_TurnedWithTheCamera()
    {
        TouchControls.Override = false;
        LoadCraftMap(CameraObject);
        GiveAll("wood:3");
        Run(0.2f);
        var camera = TheCamera.Get()!;
        // Switched off so that its own update does not overwrite the pose set below.
        camera.Enabled = false;
        // The camera looks down at 45 degrees from the south-west, turned 120 degrees: a wall turns a quarter.
        camera.Transform.Rotation = MathX.Euler(45, 120, 0);
        // Stepping back 12 units along the view puts the ground point (2, 0, 1) in the middle of
        // the screen, with the pointer targets near it.
        camera.Transform.Position = new Vector3(2, 0, 1) - camera.Transform.Forward * 12f;

        Craft.StartCraftingOrBuilding(Building("wood_wall"));
        var ghost = Craft.GetCurrentBuildable()!;
        Assert.True(Craft.IsBuildMode());
        // The pointer is placed where this ground point appears on screen, so the ghost has to
        // find its way back from screen to world before it snaps.
        Input.Simulated.mouse_position = ScreenOf(new Vector3(3.3f, 0, 1.6f));
        Run(0.1f);
        Assert.Equal(new Vector3(3, 0, 2), Round(ghost.Transform.Position));
        // The camera's 120 degrees are 1.33 quarter turns, which round to one, so 90.
        Assert.True(MathX.Angle(ghost.Transform.Rotation, MathX.Euler(0, 90, 0)) < 0.5f, $"yaw {ghost.Transform.EulerAngles.Y}");
        // While placing it is neither selectable nor solid, and the sleep pass leaves it alone.
        Assert.False(ghost.GetSelectable()!.Enabled);
        Assert.All(ghost.colliders, c => Assert.True(c.is_trigger));
        Selectable.OptimizeAll(new Vector3(900, 0, 900), 1f, false);
        Input.Simulated.mouse_position = ScreenOf(new Vector3(5.2f, 0, 2.1f));
        Run(0.1f);
        Assert.Equal(new Vector3(5, 0, 2), Round(ghost.Transform.Position));
        // The pass runs again from another centre after the ghost has moved; it must not switch
        // the selectable on either.
        Selectable.OptimizeAll(Vector3.Zero, 1f, false);
        Assert.False(ghost.GetSelectable()!.Enabled);

        // A free-standing campfire keeps the camera's own yaw.
        Craft.CancelBuilding();
        // The campfire's materials are added only now; the wood given at the start was for the
        // wall.
        GiveAll("stone:3 wood:2");
        Craft.StartCraftingOrBuilding(Building("campfire"));
        Run(0.1f);
        Assert.True(MathX.Angle(Craft.GetCurrentBuildable()!.Transform.Rotation, MathX.Euler(0, 120, 0)) < 0.5f);
    }

    [Fact]
    public void ARockWithinTheOverlapRadius_RefusesTheSpot_TintsTheGhostRed_AndNothingIsPaid()
    {
        LoadCraftMap(Object("templates/world/rock", RockAt));
        GiveAll("stone:3 wood:2");
        Craft.StartCraftingOrBuilding(Building("campfire"));
        var ghost = Craft.GetCurrentBuildable()!;

        Craft.TryBuildAt(RockAt + new Vector3(0.9f, 0, 0));
        // A refused spot leaves no click behind and no fixed position, so the ghost is still free
        // to be placed elsewhere.
        Assert.False(Craft.ClickedBuild());
        Assert.False(ghost.IsPositionSet());
        // The tint is brought up to date by the ghost's update, so it shows only after some
        // frames.
        Run(0.1f);
        // Red replaces the model's own colours, faded.
        Assert.Equal((Buildable.InvalidTint, true, true), Tint(ghost));
        // The full amounts given at the start are still there.
        Assert.Equal((3, 2), (Main.CountItem("stone"), Main.CountItem("wood")));
        Assert.Empty(Record.built_constructions);

        // The character's own spot is free: it never blocks its own building.
        Craft.TryBuildAt(Player.GetPosition());
        Assert.True(Craft.ClickedBuild());
        Run(0.1f);
        Assert.True(Tint(ghost).faded);
        // On a valid spot the ghost is faded but keeps the model's own colours, unlike the red
        // that replaces them.
        Assert.False(Tint(ghost).alone);
        Assert.Equal(1f, Tint(ghost).color.g);
        // Until stops as soon as the condition holds and returns false if the time runs out, so 3
        // seconds is a limit and not a wait.
        Assert.True(Until(() => !Craft.IsBuildMode(), 3f));
        var built = Assert.Single(Construction.GetAll());
        Assert.True(built.IsBuilt());
        Assert.False(Tint(ghost).faded);
        Assert.Equal((0, 0), (Main.CountItem("stone"), Main.CountItem("wood")));
        // The record is filed under the construction's own UID, which is how the two are matched
        // later.
        Assert.Equal(built.GetUID(), Assert.Single(Record.built_constructions.Keys));

        // Another construction does block.
        GiveAll("stone:3 wood:2");
        Run(1.1f); // the character is busy for a second after building
        Craft.StartCraftingOrBuilding(Building("campfire"));
        Craft.TryBuildAt(built.Transform.Position + new Vector3(1.2f, 0, 0));
        Assert.False(Craft.ClickedBuild());
    }

    [Fact]
    public void ASpotOffTheFloorLayers_IsRefused_AndAGamepadPlayerMustSeeWhatItHolds()
    {
        LoadCraftMap("""{ "name": "Table", "position": [-6, 0.1, 0], "layer": 3, "components": [ { "type": "BoxCollider", "size": [3, 0.2, 3] } ] }""");
        GiveAll("stone:3 wood:2");
        Craft.StartCraftingOrBuilding(Building("campfire"));
        var ghost = Craft.GetCurrentBuildable()!;
        // Moves the ghost without fixing its spot. The table's top lies at 0.1 + 0.2 / 2 = 0.2, so
        // the ghost stands right on it.
        ghost.SetBuildPositionTemporary(new Vector3(-6, 0.2f, 0));
        Assert.Equal(0.2f, ghost.Transform.Position.Y, 3);
        // The layer alone refuses this spot: the next check finds no overlap in the same place.
        Assert.False(ghost.CheckValidFloor());
        Assert.False(ghost.CheckIfOverlap());
        // At its edge one probe of five still reaches the ground: that is enough without a flat floor.
        ghost.SetBuildPositionTemporary(new Vector3(-7.7f, 0, 0));
        // The table ends at -6 - 1.5 = -7.5, so this spot lies 0.2 beyond its edge.
        Assert.True(ghost.CheckValidFloor());
        ghost.build_flat_floor = true;
        // Asking for a flat floor makes one good probe too few. CheckIfFlatGround still passes
        // here, since it asks whether the probes meet something and not on which layer.
        Assert.False(ghost.CheckValidFloor());
        Assert.True(ghost.CheckIfFlatGround());
        // Flat ground needs all five probes to meet something: held in the air, none does.
        ghost.SetBuildPositionTemporary(new Vector3(0, 5, 0));
        Assert.False(ghost.CheckIfFlatGround());
        ghost.build_flat_floor = false;
        // Without the flag the flat-ground check does not apply, so it passes even in the air.
        Assert.True(ghost.CheckIfFlatGround());

        // With a gamepad the ghost stands in front of the character; a wall between them refuses the spot.
        var controls = Player.Owner.AddComponent<PlayerControls>();
        controls.gamepad_controls = true;
        Run(0.1f);
        // Checked before the wall exists, so the refusal below can be put down to the wall.
        Assert.True(ghost.CheckIfAccessible());
        var wall = Construction.Create(Building("wood_wall"), Player.GetPosition() + Player.Transform.Forward * 1f)!;
        wall.Transform.Rotation = MathX.LookRotation(Player.Transform.Right);
        // The wall was turned after it was created; its colliders must take the new pose before
        // the way to the ghost is tested.
        Gravelhorn.Engine.Physics.PhysicsWorld.SyncTransforms();
        Run(0.1f);
        Assert.False(ghost.CheckIfAccessible());
        ghost.SetBuildPosition(ghost.Transform.Position);
        // The wall is still there, but once a position is set the check no longer looks for a
        // clear view.
        Assert.True(ghost.CheckIfAccessible());
    }

    [Fact]
    public void TheActionKey_BuildsOnlyAfterHalfASecond_AtTheGhostsSpot_AndTheBuildIsTimed()
    {
        LoadCraftMap();
        GiveAll("wood:3");
        var controls = Player.Owner.AddComponent<PlayerControls>();
        controls.Enabled = false; // keeps the presses set here
        Craft.StartCraftingOrBuilding(Building("wood_wall"));
        var ghost = Craft.GetCurrentBuildable()!;
        ghost.SetBuildPositionTemporary(new Vector3(0, 0, 3));
        Run(0.3f);
        Assert.False(Craft.CanBuild());
        // Nothing clears this flag while the controls are disabled, so the key acts as held: too
        // early after 0.35 seconds of building mode, and accepted after 0.65.
        controls.press_action = true;
        Run(0.05f);
        Assert.False(Craft.IsCrafting());
        Run(0.3f);
        Assert.True(Craft.CanBuild());
        Run(0.05f);
        controls.press_action = false;
        Assert.True(Craft.IsCrafting());
        Assert.True(ghost.IsPositionSet());
        // The build has started, yet the wood is still there: payment comes at the end.
        Assert.Equal(3, Main.CountItem("wood"));
        // The limit is the construction's own build time plus a small margin for the frames around
        // it.
        Assert.True(Until(() => !Craft.IsBuildMode(), Building("wood_wall").craft_duration + 0.3f));
        Assert.Equal(0, Main.CountItem("wood"));
        Assert.True(Player.IsDoingAction()); // a second of building
    }

    [Fact]
    public void BuildingMode_EndsByTheCancelKey_AFloorClickAfterTheSpot_OrWalkingOffDuringTheBuild()
    {
        LoadCraftMap();
        GiveAll("wood:9");
        var controls = Player.Owner.AddComponent<PlayerControls>();
        controls.Enabled = false;
        var wall = Building("wood_wall");

        Craft.StartCraftingOrBuilding(wall);
        // The object is kept rather than the component, to see whether the first ghost is removed.
        var first = Craft.GetCurrentBuildable()!.Owner;
        // A second ghost replaces the first.
        Craft.StartCraftingOrBuilding(wall);
        Run(0.05f);
        Assert.False(first.Exists());
        controls.press_ui_cancel = true;
        Run(0.05f);
        controls.press_ui_cancel = false;
        Assert.False(Craft.IsBuildMode());
        // A cancelled ghost must not stay behind in the list of constructions.
        Assert.Empty(Construction.GetAll());

        Craft.StartCraftingOrBuilding(wall);
        Craft.TryBuildAt(new Vector3(0, 0, 8));
        // The spot is taken and the character is on its way, which is the state that the floor
        // click has to break off.
        Assert.True(Craft.ClickedBuild() && Player.IsAutoMove());
        Player.OnClickFloor(new Vector3(-3, 0, 0));
        Run(0.05f);
        Assert.False(Craft.IsBuildMode());
        // The click does both: it ends building mode and still counts as an order to walk.
        Assert.Equal(new Vector3(-3, 0, 0), Player.GetAutoMoveTarget());

        // Gives the walk to the clicked point time to finish, so that the next case starts with
        // the character at rest.
        Run(2f);
        Craft.StartCraftingOrBuilding(wall);
        // Starts the timed build at once, without walking to the spot first.
        Craft.StartCraftBuilding(Player.GetPosition() + new Vector3(0, 0, 1.5f));
        Assert.True(Craft.IsCrafting());
        Player.MoveTo(Player.GetPosition() + new Vector3(6, 0, 0));
        Run(0.3f);
        Assert.False(Craft.IsCrafting() || Craft.IsBuildMode());
        // Waits on after the interruption, so a build that was still running unseen would show up
        // here.
        Run(1f);
        Assert.Empty(Construction.GetAll());
        // All nine pieces are left after every abandoned attempt.
        Assert.Equal(9, Main.CountItem("wood"));
    }

    [Fact]
    public void ASpotBlockedWhileWalking_IsRefusedOnArrival_AndOneBlockedDuringTheBuild_AtTheEnd()
    {
        LoadCraftMap();
        GiveAll("stone:6 wood:4");
        var spot = new Vector3(-5, 0, 0);
        Craft.StartCraftingOrBuilding(Building("campfire"));
        Craft.TryBuildAt(spot);
        Assert.True(Craft.ClickedBuild());
        // Dropped after TryBuildAt has accepted the spot, so only the check on arrival can notice
        // it.
        var stone = Item.Create(Def("stone"), spot + new Vector3(0.2f, 0, 0), 1)!;
        Assert.True(Until(() => !Player.IsAutoMove(), 4f));
        Run(0.2f);
        Assert.False(Craft.IsCrafting());
        // Building mode stays on after the refusal, so another spot can be tried with the same
        // ghost.
        Assert.True(Craft.IsBuildMode());
        Assert.Empty(Record.built_constructions);

        stone.DestroyItem();
        // Lets the destroyed stone leave the world before the spot is checked again.
        Run(0.05f);
        Craft.StartCraftBuilding(spot);
        Assert.True(Craft.IsCrafting());
        // Placed when the build is already running, so only the check at its end can refuse the
        // spot.
        Item.Create(Def("stone"), spot, 1);
        Run(Building("campfire").craft_duration + 0.2f);
        Assert.False(Craft.IsCrafting());
        Assert.True(Craft.IsBuildMode());
        Assert.Empty(Record.built_constructions);
        // Two refusals, one before and one after the timed build, and neither took any material.
        Assert.Equal((6, 4), (Main.CountItem("stone"), Main.CountItem("wood")));
    }

    [Fact]
    public void BuildingFromAKit_CostsNothingButTheKit_TellsOnBuildBeforeTheCallback_AndKeepsTheKitsWear()
    {
        LoadCraftMap();
        var kit = Put(Main, 4, "chest_kit", 2);
        var events = new List<string>();
        // Notes how many kits are in the bag at the moment of the event, which gives the order of
        // event and payment.
        Action<Buildable> built = _ => events.Add("built " + Main.CountItem("chest_kit"));
        Craft.onBuild += built;
        try
        {
            Action<ActionBuild>("build").DoAction(Player, kit);
            Assert.True(Craft.IsBuildMode());
            Craft.TryBuildAt(new Vector3(0, 0, 1.5f));
            Assert.True(Until(() => !Craft.IsBuildMode(), 3f));
        }
        finally { Craft.onBuild -= built; }
        // Both kits were still there when onBuild was raised; the one that was used is gone only
        // afterwards.
        Assert.Equal(new[] { "built 2" }, events);
        Assert.Equal(1, Main.CountItem("chest_kit"));
        var chest = Assert.Single(Construction.GetAll());
        Assert.Equal("chest", chest.data!.id);
        Assert.NotNull(chest.SaveData);
    }

    [Fact]
    public void SowingASeed_PlacesItsPlantThroughBuildingMode_AndRecordsItOnlyOncePlaced()
    {
        LoadCraftMap();
        var seeds = Put(Main, 2, "berry_seed", 3);
        var bush = PlantData.Get("berry_bush")!;
        // The action does not plant at once: it opens building mode with the young plant as the
        // ghost.
        Action<ActionPlant>("sow").DoAction(Player, seeds);
        var ghost = Craft.GetCurrentBuildable()!;
        var plant = ghost.GetComponent<Plant>()!;
        Assert.Equal(0, plant.growth_stage);
        // Being placed, it is a plant of the scene but not one that counts, and it does not grow.
        Assert.Contains(plant.Owner, CraftData.GetAllObjectsOf(bush));
        Assert.Equal(0, CraftData.CountSceneObjects(bush));
        Run(0.6f);
        // Time passes with the plant unplaced, and still nothing is recorded that a save could
        // bring back.
        Assert.Empty(Record.sowed_plants);

        Craft.TryBuildAt(new Vector3(0, 0, 1.5f));
        Assert.True(Until(() => !Craft.IsBuildMode(), 3f));
        // One seed of the three is spent, and only now that the plant stands.
        Assert.Equal(2, Main.CountItem("berry_seed"));
        var record = Assert.Single(Record.sowed_plants.Values);
        Assert.Equal((bush.id, plant.GetUID()), (record.plant_id, record.uid));
        Assert.Equal(1, CraftData.CountSceneObjects(bush));
    }

    [Fact]
    public void TakingAChestBack_GivesItsKitWithItsIdAndWear_RemovesItsRecord_AndCountsAKill()
    {
        LoadCraftMap();
        var chest = Construction.Create(Building("chest"), new Vector3(0, 0, 1.5f))!;
        var uid = chest.GetUID();
        Assert.NotEmpty(uid);
        // Set on the record and looked for on the kit below, to show that the wear travels with
        // the chest.
        chest.SaveData!.durability = 7f;
        Action<ActionTake>("take").DoAction(Player, chest.GetSelectable()!);
        Run(0.05f);
        Assert.False(chest.Exists());
        var kit = StackOf(Main, "chest_kit");
        // The kit takes over the chest's id as well as its wear.
        Assert.Equal((uid, 7f), (kit.uid, kit.durability));
        Assert.Null(Record.GetConstructed(uid));
        Assert.Equal(1, Record.GetPlayerCharacter(0).GetKillCount("chest"));

        // A spent record gives the kit its full durability; with no room nothing happens.
        var second = Construction.Create(Building("chest"), new Vector3(0, 0, -1.5f))!;
        // Slightly above zero, yet so little that it is treated as spent.
        second.SaveData!.durability = 0.005f;
        // The first kit is taken out before the bag is filled, so no kit stack is left that the
        // second one could join.
        Main.RemoveItem("chest_kit", 1);
        Fill(Main);
        Action<ActionTake>("take").DoAction(Player, second.GetSelectable()!);
        Run(0.05f);
        // With no room for the kit the chest has to stay, or the player would lose it.
        Assert.True(second.Exists());
        // Emptying the whole first slot leaves one free place, so the kit is known to land at
        // index 0.
        Main.RemoveItemAt(0, Main.GetItem(0)!.quantity);
        Action<ActionTake>("take").DoAction(Player, second.GetSelectable()!);
        Assert.Equal(Def("chest_kit").durability, Main.GetItem(0)!.durability);
    }

    [Fact]
    public void AWallThatMustStandOnAFloor_DiesWithinHalfASecondOfLosingIt()
    {
        LoadCraftMap();
        // A floor in the air, the wall on it: nothing else is under them.
        var floor = Construction.Create(Building("wood_floor"), new Vector3(20, 3, 20))!;
        // Set slightly above the floor's own height, so that the wall stands on it and not in it.
        var wall = Construction.Create(Building("wood_wall"), new Vector3(20, 3.15f, 20))!;
        Assert.True(wall.GetBuildable()!.auto_destroy);
        // Long enough for several half-second checks, which shows that the wall lives while its
        // floor does.
        Run(1.5f);
        Assert.True(wall.Exists());

        // The floor dies through its hit points: its colliders go at once, the object after its death motion.
        floor.Kill();
        Assert.True(floor.IsDead());
        // Half a second for the next check, plus a margin.
        Assert.True(Until(() => wall.IsDead(), 0.7f));
        Assert.Empty(Record.built_constructions);
        Assert.Equal(1, Record.GetPlayerCharacter(0).GetKillCount("wood_wall"));
        // Their loot gives back some of the wood.
        Assert.True(Until(() => !wall.Exists(), 1f));
        // Counts the item objects lying in the scene, not the quantity in each.
        Assert.Equal(2, Item.GetAll().Count(i => i.data == Def("wood")));
    }

    [Fact]
    public void AWoodenWall_IsTakenDownOnlyWithAnAxe_AndGivesBackSomeWood()
    {
        LoadCraftMap();
        var wall = Construction.Create(Building("wood_wall"), new Vector3(0, 0, 2))!;
        var hp = wall.GetDestructible()!;
        // Nothing is equipped yet, so the wall cannot be attacked at all.
        Assert.False(Player.Combat!.CanAttack(hp));
        Equip.EquipItem(EquipSlot.Hand, "axe", Def("axe").durability, "axe1");
        Assert.True(Player.Combat!.CanAutoAttack(hp));
        Player.Attack(hp);
        // A single order to attack must go on blow after blow until the wall falls, hence the long
        // limit.
        Assert.True(Until(() => wall.IsDead(), 60f));
        Assert.Empty(Record.built_constructions);
        Assert.True(Until(() => Item.GetAll().Any(i => i.data == Def("wood")), 1f));
    }

    [Fact]
    public void AConstructionWornOut_DiesInItsScene_AndOneOfAnotherSceneWaits()
    {
        LoadCraftMap();
        var fire = Construction.Create(Building("campfire"), new Vector3(3, 0, 0))!;
        Assert.True(Building("campfire").HasDurability());
        // So little is left that half a second of wear uses it up.
        fire.SaveData!.durability = 0.0005f;
        Record.built_constructions["far"] = new BuiltConstructionData { uid = "far", construction_id = "campfire", scene = "Elsewhere", durability = 0.0005f };
        Run(0.5f);
        Assert.False(fire.Exists());
        Assert.Null(Record.GetConstructed(fire.GetUID()));
        // The record of the other scene wears down too, but it is kept after reaching zero, as its
        // construction is not in this scene.
        Assert.True(Record.built_constructions["far"].durability <= 0f);
    }

    [Fact]
    public void CountingAndMakingByKind_SeesBuiltConstructionsOnly()
    {
        LoadCraftMap();
        var wall = Building("wood_wall");
        var made = CraftData.Create(wall, new Vector3(2, 0, 0))!;
        Assert.NotNull(made.GetComponent<Construction>());
        // The second wall is only a ghost, so the checks below can tell placed walls from those
        // still being placed.
        Craft.CraftConstructionBuildMode(wall, false, null);
        // This list includes the ghost, while the count on the next line leaves it out.
        Assert.Equal(2, Construction.GetAllOf(wall).Count);
        Assert.Equal(1, CraftData.CountSceneObjects(wall));
        // The built wall is 2 units from the origin, outside the radius of 1.5.
        Assert.Equal(0, CraftData.CountObjectInRadius(wall, Vector3.Zero, 1.5f));
        Assert.Equal(new[] { made }, CraftData.GetAllObjectsOf(wall).Where(o => o.GetComponent<Construction>()!.IsBuilt()));
        Assert.Equal(made.GetComponent<Construction>(), Construction.GetNearest(Vector3.Zero));
        // Creating an item by its kind, with no amount given, makes a single piece.
        Assert.Equal(1, CraftData.Create(Def("stone"), Vector3.One)!.GetComponent<Item>()!.quantity);
        Assert.Equal(1, CraftData.CountSceneObjects(Def("stone")));
    }
}
