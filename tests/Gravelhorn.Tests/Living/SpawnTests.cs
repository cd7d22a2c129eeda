/*
 * Covers two connected things: Spawner, which adds objects on a timer, and Spawnable, which
 * creates recorded objects and restores them after a load. Most tests build a spawner as JSON with
 * SpawnerObject, load it into the map and run the clock past a known number of intervals, then
 * count items or records. A spawner checks how many of its entries lie within its counting radius
 * before it adds another. Its timer is kept in the world state under its unique id, and spawned
 * objects are kept there under theirs.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Living;

/// <summary>
/// Spawned objects and spawners on the shipped content, in the action map (flat floor on layer 9 from −100 to 100,
/// a clock of one game hour a second): pine trees are spawn definitions, berries are items a spawner may drop.
/// </summary>
public sealed class SpawnTests : ActionWorld
{
    private static SpawnData Pine => SpawnData.Get("pine_tree")!;
    private static ItemData Berries => ItemData.Get("berries")!;

    /// <summary>
    /// The multiplier of 60 lets intervals given in game hours be read as seconds of Run.
    /// </summary>
    private void Load(string extra = "")
    {
        LoadMap(extra: extra);
        TheGame.Get()!.SetGameSpeedMultiplier(60f);
        GameLoop.Frame(FrameTime);
    }

    /// <summary>
    /// Entries is the raw inside of a JSON array, so ids must come with their quotes. An empty uid
    /// leaves out the UniqueID component altogether. Objects appear within radius but are counted
    /// within max_radius.
    /// </summary>
    private static string SpawnerObject(Vector3 pos, string entries = "\"berries\"", int max = 3, float interval = 2f, float radius = 5f, float max_radius = 10f, string uid = "spawnerone1")
        => $$"""
        { "name": "Spawner", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [
            {{(uid.Length > 0 ? $$"""{ "type": "UniqueID", "unique_id": "{{uid}}" },""" : "")}}
            { "type": "Spawner", "spawn_interval": {{interval}}, "spawn_radius": {{radius}}, "spawn_max": {{max}}, "spawn_max_radius": {{max_radius}}, "spawn_data": [{{entries}}] } ] }
        """;

    private static Spawner TheSpawner => GameLoop.FindObjectOfType<Spawner>()!;

    [Fact]
    public void ASpawner_AddsOneObjectEveryInterval_WithinItsRadiusOnTheGround_UntilItsMaximumIsAround()
    {
        Load(SpawnerObject(new Vector3(20, 0, 10)));
        // With an interval of 2, nothing is due at 1.8, the first berry is there at 2.2, and the
        // attempts at 4 and 6 bring the count to three by 6.4.
        Run(1.8f);
        Assert.Empty(Item.GetAll());
        Run(0.4f);
        Assert.Single(Item.GetAll());
        Run(4.2f);
        Assert.Equal(3, Item.GetAll().Count);
        Run(6.2f);
        Assert.Equal(3, Item.GetAll().Count); // full: the attempts pass
        foreach (var item in Item.GetAll())
        {
            var p = item.Transform.Position;
            // Height is set to zero on both sides so that the radius is measured along the ground,
            // with 0.01 of slack.
            Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(20, 0, 10)) <= 5.01f, p.ToString());
            Assert.InRange(p.Y, -0.05f, 0.6f);
        }
        // Each is a recorded dropped item, and the timer is saved under the spawner's id.
        Assert.Equal(3, Record.dropped_items.Count);
        Assert.True(Record.HasCustomFloat("spawnerone1_timer"));
        Assert.InRange(Record.GetCustomFloat("spawnerone1_timer"), 0f, 2f);
    }

    [Fact]
    public void AnObjectThatWandersOutOfTheCountingRadius_IsReplacedAtTheNextInterval()
    {
        Load(SpawnerObject(new Vector3(20, 0, 10), max: 1));
        Run(2.2f);
        var first = Assert.Single(Item.GetAll());
        // The attempt at 4 finds one item in range, which is the maximum here, and adds nothing.
        Run(2f);
        Assert.Single(Item.GetAll());
        // Now 30 from the spawner, past the counting radius of 10. The item still exists, so its
        // replacement makes two.
        first.Transform.Position = new Vector3(50, 0.2f, 10);
        Run(2.2f);
        Assert.Equal(2, Item.GetAll().Count);
    }

    [Theory]
    // entries listed, berries lying within 10, the count
    [InlineData("\"berries\"", 1, 1)]
    [InlineData("\"berries\", \"berries\"", 1, 2)]          // listed twice, counted twice
    [InlineData("\"berries\", \"stone\"", 2, 2)]
    [InlineData("", 3, 0)]
    public void CountObjectsInRange_SumsEveryEntry(string entries, int lying, int count)
    {
        // The long interval keeps the spawner from adding berries of its own to the count.
        Load(SpawnerObject(Vector3.Zero, entries, interval: 1000f));
        for (int i = 0; i < lying; i++) Item.Create(Berries, new Vector3(i + 1, 0, 0), 1);
        Item.Create(Berries, new Vector3(12, 0, 0), 1); // beyond the counting radius
        Assert.Equal(count, TheSpawner.CountObjectsInRange());
        // The maximum is 3 and the largest count in these cases is 2, so IsFull is expected to be
        // false throughout.
        Assert.Equal(count >= 3, TheSpawner.IsFull());
    }

    [Fact]
    public void ASpawnerWithAnEmptyList_SpawnsNothing_AndNeverFails()
    {
        Load(SpawnerObject(Vector3.Zero, entries: "", interval: 0.5f));
        // Six intervals of 0.5 pass, so the timer meets the empty list repeatedly before Spawn is
        // also called by hand.
        Run(3f);
        Assert.Null(TheSpawner.Spawn());
        Assert.Empty(Item.GetAll());
        Assert.Equal(0, NewErrors);
    }

    [Fact]
    public void ASpotOffValidGround_SkipsTheAttempt_AndTheTimerStartsOver()
    {
        // Beyond the floor: the ray down meets nothing.
        Load(SpawnerObject(new Vector3(400, 0, 0), radius: 1f));
        Run(2.2f);
        Assert.Empty(Item.GetAll());
        // The failed attempt came at 2, so about 0.2 has built up since. A timer that waited for a
        // success would stand above 2.
        Assert.InRange(TheSpawner.spawn_timer, 0f, 0.3f);

        // Over water (layer 4 in the way above the floor): the first thing hit is not valid ground.
        Load("""{ "name": "Pond", "position": [0, 0.2, 0], "layer": 4, "components": [ { "type": "BoxCollider", "size": [30, 0.4, 30] } ] },""" + SpawnerObject(Vector3.Zero, radius: 4f));
        // The pond's top is at 0.4 and its 30 by 30 area covers the spawn radius of 4, so a ray
        // down meets water first wherever the spot falls.
        Run(2.2f);
        Assert.Empty(Item.GetAll());
    }

    [Fact]
    public void TheTimer_ComesBackFromTheWorldState_AndWithoutAnIdThereIsNoKey()
    {
        // Load is not used here because the saved timer has to be in the new game before the scene
        // and its spawner start.
        RegisterMap("SpawnMap", SpawnerObject(Vector3.Zero, interval: 8f));
        PlayerData.NewGame("spawns").SetCustomFloat("spawnerone1_timer", 7.5f);
        Assert.True(Scenes.LoadNow("SpawnMap"));
        // A frame of no length lets the spawner start and read its timer without adding to it, so
        // 7.5 can be compared exactly.
        GameLoop.Frame(0f);
        TheGame.Get()!.SetGameSpeedMultiplier(60f);
        Assert.Equal(7.5f, TheSpawner.spawn_timer);
        // 7.5 plus 0.6 passes the interval of 8, so a berry appears far sooner than from a fresh
        // timer.
        Run(0.6f);
        Assert.Single(Item.GetAll());

        Load(SpawnerObject(Vector3.Zero, uid: ""));
        Assert.Equal("", TheSpawner.GetTimerUID());
        var keys = Record.unique_floats.Count;
        Run(1f);
        // A spawner without an id must still run, but leaves no entry in the saved floats.
        Assert.Equal(keys, Record.unique_floats.Count);
        Assert.False(Record.unique_floats.ContainsKey("_timer"));
    }

    [Fact]
    public void ASpawnedObject_IsRecordedTurnedAround_ComesBackAfterAReload_AndLeavesTheRecordWhenItDies()
    {
        PlayerData.Storage = new SaveFiles();
        Load();
        // With no rotation given the object is turned by 180 degrees; the second tree below passes
        // its own rotation and scale.
        var obj = Spawnable.Create(Pine, new Vector3(4, 0, 6))!;
        var spawnable = obj.GetComponent<Spawnable>()!;
        var uid = spawnable.GetUID();
        Assert.Equal(180f, MathX.ToEuler(obj.Transform.Rotation).Y, 2);
        var record = Assert.Single(Record.spawned_objects.Values);
        Assert.Equal((uid, "pine_tree", "ActionMap", 1f), (record.uid, record.id, record.scene, record.scale));
        Assert.Same(spawnable, Spawnable.GetByUID(uid));

        var big = Spawnable.Create(Pine, new Vector3(-4, 0, 6), MathX.Euler(0, 30, 0), 1.5f)!;
        Assert.Equal(1.5f, big.Transform.LocalScale.X, 3);
        // Both trees are about 7.2 from the origin, so both count within 10. They stand 8 apart,
        // so a radius of 1 around the first finds it alone.
        Assert.Equal(2, Spawnable.CountInRange(Pine, Vector3.Zero, 10f));
        Assert.Equal(2, SObject.CountSceneObjects(Pine, Vector3.Zero, 10f));
        Assert.Equal(1, Spawnable.CountInRange(Pine, new Vector3(4, 0, 6), 1f));

        // The save must have finished before it is loaded, hence the Wait.
        Assert.True(TheGame.Get()!.Save("grove").Wait());
        Assert.True(TheGame.Load("grove"));
        Run(0.1f);
        // The reload builds new objects, so the tree has to be looked up again by its id; the old
        // reference belongs to the scene before it.
        var back = Spawnable.GetByUID(uid)!;
        Assert.Equal(new Vector3(4, 0, 6), back.Transform.Position);
        var again = Spawnable.GetAll().Single(s => s != back);
        Assert.Equal(1.5f, again.Transform.LocalScale.X, 3);
        Assert.Equal(30f, MathX.ToEuler(again.Transform.Rotation).Y, 2);
        Assert.Equal(back.Owner.Name, again.Owner.Name);
        Assert.Equal(2, Record.spawned_objects.Count); // respawning records nothing new

        back.GetComponent<Destructible>()!.Kill();
        Assert.False(Record.spawned_objects.ContainsKey(uid));
        Assert.Single(Record.spawned_objects);
    }

    [Fact]
    public void Spawn_LeavesRecordsOfOtherScenesAndOfLostDefinitionsAlone_AndATemplatelessDefinitionMakesNothing()
    {
        Load();
        // One record names another scene, the other an unknown definition. Both spawns return null
        // but must leave the records in place.
        var other = Record.AddSpawnedObject("pine_tree", "ElsewhereMap", Vector3.One, Quaternion.Identity, 1f);
        var lost = Record.AddSpawnedObject("no_such_spawn", "ActionMap", Vector3.One, Quaternion.Identity, 1f);
        Assert.Null(Spawnable.Spawn(other.uid, null));
        Assert.Null(Spawnable.Spawn(lost.uid, null));
        Assert.Null(Spawnable.Spawn("", null));
        Assert.Equal(2, Record.spawned_objects.Count);

        // The count is taken first because the check is for one more error, raised by the
        // definition that has no template.
        var errors = NewErrors;
        Assert.Null(Spawnable.Create(new SpawnData { id = "test_empty_spawn" }, Vector3.Zero));
        Assert.Equal(errors + 1, NewErrors);
        Assert.Equal(2, Record.spawned_objects.Count);
        Assert.Empty(Spawnable.GetAll());
    }

    [Fact]
    public void ASpawnDefinitionInALootList_DropsItsObject()
    {
        Load("""{ "name": "Crate", "position": [3, 0, 0], "components": [ { "type": "Selectable" }, { "type": "Destructible", "hp": 1, "loots": ["pine_tree"] } ] }""");
        SceneObject.Find("Crate")!.GetComponent<Destructible>()!.Kill();
        var tree = Assert.Single(Spawnable.GetAll());
        // Loot lands between 0.5 and 1 from the crate, with 0.01 of slack at both ends.
        Assert.InRange(Vector3.Distance(tree.Transform.Position, new Vector3(3, 0, 0)), 0.49f, 1.01f);
        Assert.Single(Record.spawned_objects);
    }
}
