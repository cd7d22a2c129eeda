/*
 * Follows felled things from their death, through a regrowth record in the save, to the new
 * object. Killing a Destructible that has a Regrowth writes a record under the old unique id; game
 * time counts it down, then one draw against its probability decides whether something grows. What
 * grows is entered under a new id in spawned_objects, sowed_plants or built_constructions,
 * depending on its kind. Tests either kill a tree or call CreateRegrowthData directly, and shorten
 * the wait by editing the live record.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Living;

/// <summary>
/// Regrowth on the shipped pine tree (a spawn definition; grows back within 10 after 48 game hours unless 5 of its
/// kind stand within 10) and on plants, in the action map with its floor on layer 9 from −100 to 100.
/// </summary>
public sealed class RegrowthTests : ActionWorld
{
    private static SpawnData Pine => SpawnData.Get("pine_tree")!;

    /// <summary>
    /// At multiplier 60 one second of Run is one game hour, the unit of a record's time, so
    /// Run(0.6f) takes 0.6 off it.
    /// </summary>
    private void Load(string extra = "")
    {
        LoadMap(extra: extra);
        TheGame.Get()!.SetGameSpeedMultiplier(60f);
        GameLoop.Frame(FrameTime);
    }

    /// <summary>
    /// The uid is used both as the UniqueID and in the object's name, which is how TreeOf finds the
    /// tree again.
    /// </summary>
    private static string Tree(string uid, float x, float z)
        => $$"""{ "name": "Pine {{uid}}", "template": "templates/world/pine_tree", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "UniqueID", "unique_id": "{{uid}}" } ] }""";

    private static Destructible TreeOf(string uid) => SceneObject.Find("Pine " + uid)!.GetComponent<Destructible>()!;

    /// <summary>
    /// With 3 others the felled tree makes 4, below the maximum of 5, so a record is made. With 4
    /// others it makes 5 and nothing is recorded.
    /// </summary>
    [Theory]
    // others of its kind within 10: whether the felled tree records a regrowth (it counts itself while it dies)
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void AFelledTree_RecordsARegrowth_OnlyWhileFewerThanItsMaximumStandAround(int others, bool recorded)
    {
        var trees = Tree("felledtree01", 0, 20);
        // The others stand at x 3 to 6 and z 22, at most about 6.3 from the felled tree at (0,
        // 20), well inside the range of 10.
        for (int i = 0; i < others; i++) trees += "," + Tree("othertree0" + i, 3 + i, 22);
        trees += "," + Tree("fartree00001", 40, 20); // beyond the range: not counted
        Load(trees);
        TreeOf("felledtree01").Kill();
        Assert.Equal(recorded, Record.HasWorldRegrowth("felledtree01"));
        if (!recorded) return;
        var rec = Record.GetWorldRegrowth("felledtree01")!;
        // The probability of 0.8 is only stored here. The draw comes when the time is up, so the
        // existence of the record does not depend on luck.
        Assert.Equal(("pine_tree", "felledtree01", "ActionMap", 48f, 0.8f), (rec.data_id, rec.uid, rec.scene, rec.time, rec.probability));
        Assert.InRange(Vector2.Distance(new Vector2(rec.pos.x, rec.pos.z), new Vector2(0, 20)), 0f, 10f);
        Assert.Equal(0f, rec.pos.y, 3);
        Assert.InRange(rec.scale, 0.75f, 1.25f);
    }

    [Fact]
    public void AfterItsTime_TheTreeGrowsBackOnValidGround_WithAFreshId_AndTheRecordGoes()
    {
        Load(Tree("felledtree01", 0, 20));
        var regrowth = TreeOf("felledtree01").GetComponent<Regrowth>()!;
        // Must be set before Kill, which copies the value into the record.
        regrowth.probability = 1f;
        TreeOf("felledtree01").Kill();
        var rec = Record.GetWorldRegrowth("felledtree01")!;
        Run(1f);
        // The felled tree may still be listed while it goes away, so the check looks for living
        // trees rather than an empty list.
        Assert.DoesNotContain(Spawnable.GetAll(), s => s.GetComponent<Destructible>()?.IsDead() == false);
        // Replaces the 48 hours by half an hour, which the 0.6 of the next run passes.
        rec.time = 0.5f;
        Run(0.6f);

        Assert.False(Record.HasWorldRegrowth("felledtree01"));
        var grown = Assert.Single(Spawnable.GetAll(), s => s.Owner.IsAlive && !s.GetComponent<Destructible>()!.IsDead());
        var uid = grown.GetUID();
        Assert.NotEqual("felledtree01", uid);
        Assert.InRange(uid.Length, 11, 16);
        // The record has left the save, but the reference kept from before still holds the place,
        // scale and rotation to compare with.
        Assert.Equal((Vector3)rec.pos, grown.Transform.Position);
        Assert.Equal(rec.scale, grown.Transform.LocalScale.X, 3);
        var spawned = Record.GetSpawnedObject(uid)!;
        Assert.Equal(("pine_tree", (Quaternion)rec.rot), (spawned.id, (Quaternion)spawned.rot));
        // The felled tree stays gone; the new one can be felled and grow back in its turn.
        Assert.True(Record.IsObjectRemoved("felledtree01"));
        grown.GetComponent<Regrowth>()!.probability = 1f;
        grown.GetComponent<Destructible>()!.Kill();
        // The new tree's death moves it from the spawned objects to the pending regrowths, under
        // its own id.
        Assert.True(Record.HasWorldRegrowth(uid));
        Assert.False(Record.spawned_objects.ContainsKey(uid));
    }

    [Fact]
    public void ARegrowthDraw_SucceedsAboutHalfTheTimeForAHalf_AndAFailedDrawIsFinal()
    {
        Load();
        int n = 300;
        // Integer division lays the 300 spots out in 6 rows of 50, one unit apart on the floor.
        // Each has an id of its own, because a pending record is not replaced by another of the
        // same id.
        for (int i = 0; i < n; i++)
            Regrowth.CreateRegrowthData("draw" + i, "pine_tree", "ActionMap", new Vector3(i % 50, 0, 30 + i / 50), Quaternion.Identity, 1f, 0.01f, 0.5f);
        // One pass takes every due record away, grown or not, and what failed its draw does not come back.
        Run(0.1f);
        Assert.Empty(Record.world_regrowth);
        var grown = Record.spawned_objects.Count;
        // About 150 of 300 are expected; the range allows roughly 126 to 174, since the draws are
        // random.
        Assert.InRange(grown / (float)n, 0.42f, 0.58f);
        Run(1f);
        Assert.Equal(grown, Record.spawned_objects.Count);
        Assert.Equal(grown, Spawnable.GetAll().Count);
    }

    [Theory]
    [InlineData("pine_tree", "ElsewhereMap")]   // another scene
    [InlineData("no_such_thing", "ActionMap")]  // names no definition
    public void ARegrowthOfAnotherSceneOrOfNoDefinition_MakesNothing(string id, string scene)
    {
        Load();
        // Zero time and a probability of 1 rule out waiting and luck, so the null result comes
        // from the scene or the id alone.
        var rec = Regrowth.CreateRegrowthData("nothing0001", id, scene, Vector3.Zero, Quaternion.Identity, 1f, 0f, 1f);
        Assert.Null(Regrowth.SpawnRegrowth(rec));
        Assert.Empty(Record.spawned_objects);
    }

    [Fact]
    public void ATreeWithNoValidGroundAround_RecordsNothing_NorDoesOneWithoutAnId()
    {
        // Far beyond the floor: all ten spots fail.
        Load(Tree("lonelytree01", 400, 0) + "," + Tree("", 0, 20).Replace("\"unique_id\": \"\"", "\"unique_id\": \"\""));
        // The floor ends at x 100 and the tree stands at 400, so spots within its range have no
        // ground below them.
        TreeOf("lonelytree01").Kill();
        Assert.False(Record.HasWorldRegrowth("lonelytree01"));
        // With an empty uid the object's name is just "Pine " with its trailing space.
        SceneObject.Find("Pine ")!.GetComponent<Destructible>()!.Kill();
        Assert.Empty(Record.world_regrowth);
    }

    [Fact]
    public void ARegrowthAlreadyPending_IsNotReplaced_AndTheRecordIsSavedAcrossALoad()
    {
        PlayerData.Storage = new SaveFiles();
        Load(Tree("felledtree01", 0, 20));
        // This record is pending before the tree falls. The kill would pick a place of its own, so
        // an unchanged position shows that the first record was kept.
        Regrowth.CreateRegrowthData("felledtree01", "pine_tree", "ActionMap", new Vector3(1, 0, 21), Quaternion.Identity, 1f, 12f, 1f);
        TreeOf("felledtree01").Kill();
        Assert.Equal(new Vector3(1, 0, 21), (Vector3)Record.GetWorldRegrowth("felledtree01")!.pos);

        Assert.True(TheGame.Get()!.Save("stumps").Wait());
        Assert.True(TheGame.Load("stumps"));
        Run(0.1f);
        // The clock multiplier is set again after loading, so that the 12 hours pass in 12
        // seconds.
        TheGame.Get()!.SetGameSpeedMultiplier(60f);
        Assert.Null(SceneObject.Find("Pine felledtree01"));
        Assert.InRange(Record.GetWorldRegrowth("felledtree01")!.time, 11.8f, 12f);
        Run(12.2f);
        Assert.Single(Spawnable.GetAll());
    }

    [Fact]
    public void ARegrownPlantOrConstruction_KeepsItsRotationInItsRecord()
    {
        Load();
        var turn = MathX.Euler(0, 77, 0);
        // SpawnRegrowth is called directly on the new record, so the result does not wait for the
        // game clock. The berry bush is recorded as a sowed plant, the chest below as a built
        // construction.
        var plant = Regrowth.SpawnRegrowth(Regrowth.CreateRegrowthData("bushgone001", "berry_bush", "ActionMap", new Vector3(5, 0, 5), turn, 1f, 0f, 1f))!;
        var sowed = Assert.Single(Record.sowed_plants.Values);
        Assert.Equal(plant.GetComponent<Plant>()!.GetUID(), sowed.uid);
        Assert.Equal(77f, MathX.ToEuler(sowed.rot).Y, 2);

        var chest = Regrowth.SpawnRegrowth(Regrowth.CreateRegrowthData("chestgone01", "chest", "ActionMap", new Vector3(-5, 0, 5), turn, 1f, 0f, 1f));
        Assert.NotNull(chest);
        Assert.Equal(77f, MathX.ToEuler(Assert.Single(Record.built_constructions.Values).rot).Y, 2);
    }

    [Fact]
    public void WithRandomRotation_TheTiltStays_AndTheTurnIsDrawn_AndOnCreateRecordsAtStart()
    {
        // No kill is needed: type OnCreate writes the record when the object starts. The component
        // is named by "$type" here because "type" is taken by Regrowth's own field.
        Load("""
            { "name": "Stone", "position": [0, 0, 30], "rotation": [20, 10, 0], "components": [
                { "type": "UniqueID", "unique_id": "spreadstone1" }, { "type": "Spawnable", "data": "rock" },
                { "$type": "Regrowth", "type": "OnCreate", "range": 6, "max": 3, "duration": 5, "random_rotation": true } ] }
            """);
        var rec = Record.GetWorldRegrowth("spreadstone1")!;
        Assert.Equal("rock", rec.data_id);
        Assert.InRange(rec.time, 4.9f, 5f);
        // X and Z must match the authored tilt of 20 and 0. Y is drawn at random, so it is not
        // compared.
        var e = MathX.ToEuler(rec.rot);
        Assert.Equal(20f, e.X, 1);
        Assert.Equal(0f, e.Z, 1);
        Assert.Equal(1f, rec.scale);
    }
}
