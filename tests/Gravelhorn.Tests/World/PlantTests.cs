/*
 * Tests how plants grow, take water, bear and lose fruit, die and come back after a reload. Load
 * builds the scene and speeds up the clock. A test then sows with Plant.Create, or places a plant
 * in the map through Placed, lets time pass with Run, and compares the live plant with its entry
 * in Record. A number given to Run is both seconds and game hours, and the margins in the growth
 * tests allow for plants that update only at intervals. Growing can swap the plant object for a
 * new one and a reload replaces the scene, so such tests look the plant up again.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.World;

/// <summary>
/// Plants on the shipped content: the berry bush (three stages of 8 game hours, berries every 24 on the last), the
/// carrot (pulled up by the harvest) and the map's wild berry bush, in a scene whose clock runs one game hour a second.
/// </summary>
public sealed class PlantTests : ActionWorld
{
    private static PlantData Bush => PlantData.Get("berry_bush")!;
    private static PlantData Carrot => PlantData.Get("carrot_plant")!;
    /// <summary>
    /// Looked up on each use, so after TheGame.Load it gives the game that is running now.
    /// </summary>
    private static TheGame Game => TheGame.Get()!;

    /// <summary>
    /// The map comes first because the speed is set on the game found in it. The extra text is
    /// scene JSON for further objects, such as Placed returns.
    /// </summary>
    private void Load(string extra = "")
    {
        LoadMap(extra: extra);
        Game.SetGameSpeedMultiplier(60f);
    }

    /// <summary>A scene-placed copy of a template with a fixed id.</summary>
    private static string Placed(string template, string name, Vector3 pos, string uid)
        => $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "type": "UniqueID", "unique_id": "{{uid}}" } ] }""";

    /// <summary>
    /// Fails on two plants of the kind as well as on none, so it also proves that a grown stage has
    /// not left the former one standing.
    /// </summary>
    private static Plant Only(PlantData data) => Assert.Single(Plant.GetAllOf(data));

    /// <summary>
    /// A stage takes 8 hours and a slow update may notice it up to 0.6 s late, so 8.7 is enough and
    /// 7.5 is not. Watered, 3.5 hours count as 7 and fall short, while 4 hours count as 8, so 4.7
    /// reaches stage 1. Stage 2 then needs 8 plain hours more, 12 in all, and 12.7 covers the
    /// delay.
    /// </summary>
    [Theory]
    // game hours run, watered at sowing: the stage reached
    [InlineData(7.5f, false, 0)]
    [InlineData(8.7f, false, 1)]
    [InlineData(3.5f, true, 0)]
    [InlineData(4.7f, true, 1)]    // twice as fast while the water lasts (4 hours)
    [InlineData(12.7f, true, 2)]   // 4 watered hours + 8 plain: the second stage too
    [InlineData(40f, false, 2)]    // and no further: the last stage stays
    public void ASeedling_GrowsAStageEveryEightGameHours_TwiceAsFastWhileWatered(float hours, bool watered, int stage)
    {
        Load();
        var p = Plant.Create(Bush, new Vector3(3, 0, 0), 0)!;
        if (watered) p.Water();
        Run(hours);
        // Looked up again because growth may have put a new object in the place of p.
        var now = Only(Bush);
        Assert.Equal(stage, now.growth_stage);
        Assert.Equal(3, now.nb_stages);
        // One record all along: the plant keeps its uid through its stages.
        var record = Assert.Single(Record.sowed_plants.Values);
        Assert.Equal((stage, now.GetUID()), (record.growth_stage, record.uid));
        Assert.Equal(stage == 2, now.IsFullyGrown());
    }

    [Fact]
    public void WaterRunsOut_AfterItsDuration_AndGrowthGoesBackToItsPlainSpeed()
    {
        Load();
        var p = Plant.Create(Bush, new Vector3(3, 0, 0), 0)!;
        p.Water();
        Assert.True(p.HasWater());
        Assert.Equal(2f, p.boost_mult);
        // The water lasts 4 game hours, so 4.2 is just past its end.
        Run(4.2f);
        Assert.False(p.HasWater());
        Assert.Equal(1f, p.boost_mult);
    }

    /// <summary>
    /// With 0 the stage list stays empty and with 1 it holds a single template. Both must count as
    /// one stage that is already the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ADefinitionWithFewerThanTwoStageTemplates_HasOneStage_AndNeverGrows(int templates)
    {
        Load();
        var only = Templates.Get("templates/plants/berry_bush")!;
        var data = new PlantData { id = "test_one_stage_" + templates, plant_prefab = only };
        for (int i = 0; i < templates; i++) data.growth_stage_prefabs.Add(only);
        var p = Plant.Create(data, new Vector3(3, 0, 0), 0)!;
        Assert.Equal(1, p.nb_stages);
        Assert.True(p.IsFullyGrown());
        // Asked to grow on its last stage, the plant must do nothing. If it tried to move on to a
        // stage that isn't there, p would be replaced or lost, and the Exists check would fail.
        p.GrowPlant();
        Run(1f);
        Assert.True(p.Exists());
    }

    [Fact]
    public void AGrownBush_BearsItsFruit24GameHoursAfterTheLastHarvest_AndShowsItOnlyWhileItHangsThere()
    {
        Load();
        var p = Plant.Create(Bush, new Vector3(3, 0, 0), 2)!;
        // A short run lets the plant update once or more, so that the bare fruit model is hidden
        // before it is checked.
        Run(0.1f);
        var fruit = p.fruit_model!.Owner;
        Assert.False(p.HasFruit());
        Assert.False(fruit.ActiveSelf);
        // 0.1 + 23.5 = 23.6 hours is still short of 24. The next 1.2 bring it to 24.8, past 24
        // plus the longest wait for a slow update.
        Run(23.5f);
        Assert.False(p.HasFruit());
        Run(1.2f);
        Assert.True(p.HasFruit());
        Assert.True(fruit.ActiveSelf);
        // The fruit is also kept in the record as 1 under the plant's own sub id, which is what
        // lets it outlast the scene.
        Assert.Equal(1, Record.GetCustomInt(p.GetSubUID("fruit")));

        p.Harvest(Player);
        Assert.Equal(1, Main.CountItem("berries"));
        Assert.False(p.HasFruit());
        Assert.False(fruit.ActiveSelf);
        Assert.True(p.Exists() && !p.IsDead()); // a bush stays
        // The count starts again at the harvest: 23.5 hours are too few, and 24.7 are enough even
        // with a late update.
        Run(23.5f);
        Assert.False(p.HasFruit());
        Run(1.2f);
        Assert.True(p.HasFruit());
    }

    [Fact]
    public void TheHoverOutline_FollowsTheFruit_BareAfterTheHarvest_AndLadenOnceItGrewBack()
    {
        Load(Placed("templates/world/wild_berry_bush", "Wild", new Vector3(-3, 0, 0), "wildberrybush1"));
        var wild = Plant.GetAll().Single(p => !p.was_spawned);
        var select = wild.GetSelectable()!;
        // The meshes of the fruit model serve as the key that tells outline copies of the fruit
        // from those of the bush.
        var fruitParts = wild.fruit_model!.Owner.GetComponentsInChildren<Gravelhorn.Engine.Rendering.MeshRenderer>(true).Select(r => r.mesh).ToHashSet();
        Assert.NotEmpty(fruitParts);
        void Hovered()
        {
            select.is_hovered = true;
            GameLoop.Frame(FrameTime);
        }
        // Takes the outline's renderers whose mesh is among the fruit's, or with false the
        // remaining ones. The list is built anew at each call, so it shows the state after the
        // latest frame.
        List<Gravelhorn.Engine.Rendering.MeshRenderer> Copies(bool fruit) => select.outline!
            .GetComponentsInChildren<Gravelhorn.Engine.Rendering.MeshRenderer>(true)
            .Where(r => r.outline && fruitParts.Contains(r.mesh) == fruit).ToList();

        // Two hovered frames give the outline time to be made, and later to follow a change of the
        // fruit.
        Hovered();
        Hovered();
        Assert.True(select.outline!.ActiveSelf);
        // Assert.All passes on an empty list, so this check is needed to make the next one mean
        // something.
        Assert.NotEmpty(Copies(fruit: true));
        Assert.All(Copies(fruit: true), r => Assert.True(r.visible));

        wild.Harvest(Player);
        Hovered();
        Hovered();
        Assert.All(Copies(fruit: true), r => Assert.False(r.visible));
        Assert.NotEmpty(Copies(fruit: false));
        Assert.All(Copies(fruit: false), r => Assert.True(r.visible)); // the bush itself stays outlined

        wild.GrowFruit();
        Hovered();
        Hovered();
        Assert.All(Copies(fruit: true), r => Assert.True(r.visible));
    }

    [Fact]
    public void Harvest_WithAFullInventory_LeavesTheFruit_AndWithoutAFruitGivesNothing()
    {
        Load();
        var p = Plant.Create(Bush, new Vector3(3, 0, 0), 2)!;
        // No fruit has grown yet, so this harvest must leave the inventory as it was. It has to
        // come before GrowFruit and Fill, while there is still room for berries.
        p.Harvest(Player);
        Assert.Equal(0, Main.CountItem("berries"));
        p.GrowFruit();
        Fill(Main);
        p.Harvest(Player);
        Assert.True(p.HasFruit());
        Assert.Equal(0, Main.CountItem("berries"));
        // The refused berries must not land on the ground either: they stay on the bush.
        Assert.Empty(Item.GetAllOf(Def("berries")));
    }

    [Fact]
    public void ACarrot_IsPulledUpByItsHarvest_OnceAndWithoutDroppingItsFruitAgain()
    {
        Load();
        var p = Plant.Create(Carrot, new Vector3(3, 0, 0), 2)!;
        var uid = p.GetUID();
        var deaths = 0;
        p.GetDestructible()!.onDeath += () => deaths++;
        p.GrowFruit();
        p.Harvest(Player);
        // The carrot is already dead but its object is still there until time runs, so a second
        // harvest can reach it. It must add no carrot, no death and no kill.
        p.Harvest(Player);
        Assert.Equal(1, Main.CountItem("carrot"));
        Assert.True(p.IsDead());
        Assert.Equal(1, deaths);
        // A plant killed with its fruit on drops it, so the harvest has to take the fruit off
        // before the death, or the player would get one carrot in the bag and another on the
        // ground.
        Assert.Empty(Item.GetAllOf(Def("carrot")));
        Assert.Null(Record.GetSowedPlant(uid));
        Assert.Equal(1, Player.Data.GetKillCount("carrot_plant"));
        Run(1f);
        Assert.False(p.Exists());
        Assert.Empty(Plant.GetAll());
    }

    [Fact]
    public void APlantKilledWithItsFruit_DropsItOnce_AndCannotBeHarvestedWhileItGoes()
    {
        Load();
        var p = Plant.Create(Bush, new Vector3(3, 0, 0), 2)!;
        p.GrowFruit();
        p.Kill();
        // The second kill comes before any frame has run and must not drop the berries again.
        p.Kill();
        var dropped = Assert.Single(Item.GetAllOf(Def("berries")));
        Assert.Equal(new Vector3(3, 0, 0), dropped.Transform.Position);
        Assert.False(p.HasFruit());
        p.Harvest(Player);
        Assert.Equal(0, Main.CountItem("berries"));
        Assert.False(new ActionHarvest().CanDoAction(Player, p.GetSelectable()!));
    }

    [Fact]
    public void ATreeThatRegrows_LeavesARecordedSeedlingWhereItDied()
    {
        Load();
        var tree = Plant.Create(PlantData.Get("tree_sapling")!, new Vector3(3, 0, 2), MathX.Euler(0, 90, 0), 2)!;
        var old = tree.GetUID();
        tree.Kill();
        // The seedling is made during Kill itself, with no frame in between. The dead tree may
        // still be listed, so it is left out by reference.
        var seedling = Plant.GetAll().Single(p => p != tree);
        Assert.Equal(0, seedling.growth_stage);
        Assert.Equal(new Vector3(3, 0, 2), seedling.Transform.Position);
        var record = Assert.Single(Record.sowed_plants.Values);
        Assert.Equal((seedling.GetUID(), 0), (record.uid, record.growth_stage));
        Assert.NotEqual(old, record.uid);
        // A dot product near 1 means the same rotation, with room for rounding: the seedling's
        // record keeps the 90 degree turn of the tree.
        Assert.True(Quaternion.Dot(MathX.Euler(0, 90, 0), record.rot) > 0.9999f);
        Assert.Single(Item.GetAllOf(Def("wood")));
    }

    [Fact]
    public void AnAuthoredSeedlingThatGrows_BecomesARecordedPlant_AndItsAuthoredIdStaysRemovedAfterAReload()
    {
        Load(Placed("templates/plants/carrot_plant_sprout", "Sprout", new Vector3(3, 0, 0), "authoredcarrot1"));
        var authored = Only(Carrot);
        Assert.False(authored.was_spawned);
        Assert.Empty(Record.sowed_plants);
        // An authored plant starts without a record. Its first growth removes the authored object,
        // notes its id as removed and sows a recorded plant with a uid of its own.
        Run(6.7f);

        var grown = Only(Carrot);
        Assert.NotSame(authored, grown);
        Assert.Equal(1, grown.growth_stage);
        Assert.True(Record.IsObjectRemoved("authoredcarrot1"));
        var record = Assert.Single(Record.sowed_plants.Values);
        Assert.Equal((grown.GetUID(), "carrot_plant", 1, "ActionMap"), (record.uid, record.plant_id, record.growth_stage, record.scene));
        Assert.NotEqual("authoredcarrot1", record.uid);
        Assert.True(Game.Save("garden").Wait());

        Assert.True(TheGame.Load("garden"));
        Run(0.1f);
        var back = Only(Carrot);
        Assert.Equal((record.uid, 1, true), (back.GetUID(), back.growth_stage, back.was_spawned));
        // The map file still holds the sprout, and only the removed id keeps it from appearing
        // beside the grown carrot.
        Assert.Null(SceneObject.Find("Sprout"));
    }

    [Fact]
    public void AReload_ResumesGrowthAndFruit_FromTheLastSavedProgress_AndKeepsAHarvestedBushBare()
    {
        // Real files: the load reads what was saved, not the record the outgoing scene still writes into.
        PlayerData.Storage = new SaveFiles();
        Load(Placed("templates/world/wild_berry_bush", "Wild", new Vector3(-3, 0, 0), "wildberrybush1"));
        var wild = Plant.GetAll().Single(p => !p.was_spawned);
        Assert.True(wild.HasFruit()); // the map's bushes bear from the start
        wild.Harvest(Player);
        var seedling = Plant.Create(Bush, new Vector3(3, 0, 0), 0)!;
        Run(5.3f);
        var progress = Record.GetCustomFloat(seedling.GetSubUID("progress"));
        // The saved progress trails the 5.3 hours run by up to one slow update, hence the lower
        // bound of 4.6.
        Assert.InRange(progress, 4.6f, 5.31f);
        Assert.True(Game.Save("berries").Wait());

        Assert.True(TheGame.Load("berries"));
        Run(0.1f);
        var bare = Plant.GetAll().Single(p => !p.was_spawned);
        var back = Plant.GetAll().Single(p => p.was_spawned);
        Assert.False(bare.HasFruit());
        Assert.Equal(0, back.growth_stage);
        Assert.InRange(back.growth_progress, progress, progress + 0.1f);
        Assert.InRange(bare.fruit_progress, 4.6f, 5.4f);
        // The speed is set again for the newly loaded game. From at least 4.6 hours, 4.2 more give
        // 8.8, which is past 8.6.
        Game.SetGameSpeedMultiplier(60f);
        // Past the stage's 8 hours, and up to one slow update (0.6 s at most) later.
        Run(4.2f);
        Assert.Equal(1, Plant.GetAll().Single(p => p.was_spawned).growth_stage);
    }

    [Fact]
    public void Spawn_SkipsRecordsOfOtherScenes_AndOfUnknownPlants_AndKeepsThem()
    {
        Load();
        var other = Record.AddPlant("berry_bush", "ElsewhereMap", new Vector3(1, 0, 1), Quaternion.Identity, 1);
        var unknown = Record.AddPlant("no_such_plant", "ActionMap", new Vector3(1, 0, 1), Quaternion.Identity, 1);
        var good = Record.AddPlant("berry_bush", "ActionMap", new Vector3(2, 0, 2), Quaternion.Identity, 1);
        Assert.Null(Plant.Spawn(other.uid, null));
        Assert.Null(Plant.Spawn(unknown.uid, null));
        Assert.Null(Plant.Spawn("", null));
        var p = Plant.Spawn(good.uid, null)!;
        Assert.Equal((1, good.uid, new Vector3(2, 0, 2)), (p.growth_stage, p.GetUID(), p.Transform.Position));
        // The three records added above: a refused spawn deletes none, and a successful one adds
        // no second record.
        Assert.Equal(3, Record.sowed_plants.Count);
    }

    [Fact]
    public void APlantWithoutATemplate_IsNeitherRecordedNorMade_AndARecordOfOneStaysForLater()
    {
        Load();
        var bare = new PlantData { id = "test_no_template" };
        // Registered so that Spawn can find the definition by its id and fails for want of a
        // template, not as an unknown plant.
        PlantData.plant_data.Add(bare);
        Assert.Null(Plant.Create(bare, new Vector3(3, 0, 0), 0));
        Assert.Null(SObject.Create(bare, new Vector3(3, 0, 0)));
        Assert.Empty(Record.sowed_plants);
        Assert.Contains(Logged, l => l.Contains("test_no_template") && l.Contains("no template"));

        var record = Record.AddPlant("test_no_template", "ActionMap", Vector3.Zero, Quaternion.Identity, 0);
        Assert.Null(Plant.Spawn(record.uid, null));
        Assert.NotNull(Record.GetSowedPlant(record.uid));
        Assert.Empty(Plant.GetAll());
    }

    [Fact]
    public void TheGameStart_RespawnsTheSownPlantsOfItsScene()
    {
        Load();
        Plant.Create(Bush, new Vector3(3, 0, 0), 1);
        Plant.Create(Carrot, new Vector3(-3, 0, 0), 0);
        Record.AddPlant("berry_bush", "ElsewhereMap", Vector3.Zero, Quaternion.Identity, 2);
        Assert.True(Game.Save("farm").Wait());
        Assert.True(TheGame.Load("farm"));
        Run(0.1f);
        // Only would fail here if the bush recorded for the other scene had been spawned too.
        Assert.Equal(1, Only(Bush).growth_stage);
        Assert.Equal(0, Only(Carrot).growth_stage);
        Assert.All(Plant.GetAll(), p => Assert.Equal(TheGame.SpawnHolderName, p.Transform.Parent?.Owner.Name));
    }

    [Fact]
    public void Queries_CountAndFindBuiltPlantsStrictlyWithinRange()
    {
        Load();
        var a = Plant.Create(Bush, new Vector3(1, 0, 0), 0)!;
        var b = Plant.Create(Carrot, new Vector3(-2, 0, 0), 0)!;
        Assert.Same(a, Plant.GetNearest(Vector3.Zero, 5f));
        // The bush stands exactly 1 away, so a range of 1 leaves it out.
        Assert.Null(Plant.GetNearest(Vector3.Zero, 1f));
        Assert.Equal(2, Plant.CountInRange(Vector3.Zero, 5f));
        Assert.Equal(1, Plant.CountInRange(Carrot, Vector3.Zero, 5f));
        Assert.Equal(1, SObject.CountSceneObjects(Bush, Vector3.Zero, 5f));
        Assert.Same(b, Plant.GetByUID(b.GetUID()));
        a.Kill();
        // The killed bush is passed over at once, before any frame runs, though it was the nearer
        // one.
        Assert.Same(b, Plant.GetNearest(Vector3.Zero, 5f));
        Assert.Equal(1, Plant.CountInRange(Vector3.Zero, 5f));
    }
}
