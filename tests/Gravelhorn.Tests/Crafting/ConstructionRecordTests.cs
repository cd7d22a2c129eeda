/*
 * Checks that the constructions in the scene and the entries in the record's built_constructions
 * stay in step: making one adds an entry, loading a save turns entries back into objects, and a
 * construction's death takes its entry away. A chest written into the map itself is tracked the
 * other way round, by marking its id as removed. Each test loads its map first, then works through
 * the static Construction calls and steps the game with Run or Until, because deaths and reloads
 * take effect over frames.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Crafting;

/// <summary>What the world state keeps of constructions: records when built, respawns on load, and what it refuses to make.</summary>
public sealed class ConstructionRecordTests : CraftWorld
{
    private const string AuthoredId = "AuthoredChest001";

    /// <summary>
    /// The unique_id in this JSON has to stay equal to AuthoredId, since the test finds the chest
    /// and its removal mark by that id.
    /// </summary>
    private static string AuthoredChest =>
        """{ "name": "OldChest", "template": "templates/constructions/chest", "position": [-4, 0, 4], "components": [ { "type": "UniqueID", "unique_id": "AuthoredChest001" } ] }""";

    [Fact]
    public void BuiltConstructions_ComeBackAfterSaveAndLoad_WhereTheyStood_WithTheirIds_AndAnAuthoredOneDestroyedStaysGone()
    {
        PlayerData.Storage = new SaveFiles();
        LoadCraftMap(AuthoredChest);
        var chest = Construction.Create(Building("chest"), new Vector3(3, 0, 1), MathX.Euler(0, 30, 0))!;
        var wall = Construction.Create(Building("wood_wall"), new Vector3(0, 0, 4), MathX.Euler(0, 90, 0))!;
        // The ids are what survives the load. The objects held in chest and wall belong to the
        // scene before it, so their successors have to be looked up anew.
        var ids = (chest.GetUID(), wall.GetUID());
        var authored = Construction.GetByUID(AuthoredId)!;
        Assert.False(authored.was_spawned);
        authored.Kill();
        Run(0.1f);
        Assert.True(Record.IsObjectRemoved(AuthoredId));
        Assert.True(TheGame.Get()!.Save("builds").Wait());

        TheGame.Load("builds");
        Run(0.1f);
        // The map would put the authored chest back and make three; its removal mark is what keeps
        // the count at the two built ones.
        Assert.Equal(2, Construction.GetAll().Count);
        var chest2 = Construction.GetByUID(ids.Item1)!;
        var wall2 = Construction.GetByUID(ids.Item2)!;
        Assert.Equal((Building("chest"), new Vector3(3, 0, 1)), (chest2.data, Round(chest2.Transform.Position)));
        // Rotation is compared by the angle between the two, and position after rounding, so float
        // noise from saving does not fail the test.
        Assert.True(MathX.Angle(wall2.Transform.Rotation, MathX.Euler(0, 90, 0)) < 0.1f);
        Assert.True(chest2.was_spawned && chest2.IsBuilt() && chest2.GetSelectable()!.Enabled);
        Assert.Equal(TheGame.SpawnHolderName, chest2.Transform.Parent!.Owner.Name);
        Assert.Null(Construction.GetByUID(AuthoredId));
        Assert.Equal(2, Record.built_constructions.Count); // respawning writes no new record
    }

    [Fact]
    public void Spawn_SkipsRecordsOfOtherScenes_UnknownDefinitions_AndDefinitionsWithoutATemplate_KeepingThem()
    {
        LoadCraftMap();
        var bare = new ConstructionData { id = "test_bare_hut" };
        ConstructionData.construction_data.Add(bare);
        var scene = SceneNav.GetCurrentScene();
        Record.built_constructions["elsewhere"] = new BuiltConstructionData { uid = "elsewhere", construction_id = "chest", scene = "Elsewhere" };
        Record.built_constructions["unknown"] = new BuiltConstructionData { uid = "unknown", construction_id = "no_such_thing", scene = scene };
        Record.built_constructions["bare"] = new BuiltConstructionData { uid = "bare", construction_id = bare.id, scene = scene };
        Record.built_constructions["good"] = new BuiltConstructionData { uid = "good", construction_id = "chest", scene = scene, pos = new Vector3(2, 0, 0) };
        // Errors are counted from here, so anything logged while the map loaded does not matter.
        var errors = NewErrors;

        // Of the four refusals only "bare" logs an error. Another scene's record, an unknown
        // definition and a uid without a record return null quietly.
        foreach (var uid in new[] { "elsewhere", "unknown", "bare", "nobody" }) Assert.Null(Construction.Spawn(uid, null));
        Assert.Equal(errors + 1, NewErrors);
        Assert.Contains(Logged, l => l.Contains("test_bare_hut") && l.Contains("construction_prefab"));
        Assert.NotNull(Construction.Spawn("good", null));
        Assert.Equal(4, Record.built_constructions.Count);

        // Making one without a template records and makes nothing, and says so.
        Assert.Null(Construction.Create(bare, Vector3.Zero));
        Assert.Null(Construction.CreateBuildMode(bare, Vector3.Zero));
        Assert.Equal(4, Record.built_constructions.Count);
        // One error came from Spawn above; Create and CreateBuildMode bring two more, which makes
        // three.
        Assert.Equal(errors + 3, NewErrors);
    }

    [Fact]
    public void AConstructionWithHitPoints_DiesThroughThem_WithItsLoot_WhenItLosesItsFloor()
    {
        LoadCraftMap();
        // Registered before the definition below asks for it by the same path. The lift further
        // down relies on auto_destroy, and the dropped stone on the Destructible's loots.
        Templates.Register("templates/test/hut", """
        { "name": "Hut", "components": [
            { "type": "UniqueID" },
            { "$type": "Selectable", "use_range": 1.5 },
            { "type": "Construction" },
            { "$type": "Buildable", "auto_destroy": true },
            { "type": "Destructible", "hp": 20, "loots": ["stone"] },
            { "type": "BoxCollider", "center": [0, 0.5, 0], "size": [1, 1, 1] } ] }
        """);
        var hut = new ConstructionData { id = "test_hut", construction_prefab = Templates.Get("templates/test/hut") };
        ConstructionData.construction_data.Add(hut);
        var made = Construction.Create(hut, new Vector3(0, 0, 3))!;
        Assert.NotNull(made.GetDestructible());
        // A second on the ground with no loss and no loot shows that the later death comes from
        // the lift alone.
        Run(1f);
        Assert.True(made.IsBuilt());
        Assert.Empty(Item.GetAll());

        // Lifted off the ground, it is killed by its hit points: the loot falls and its record goes.
        made.Transform.Position = new Vector3(0, 5, 3);
        Assert.True(Until(() => !made.Exists(), 0.7f));
        Run(0.1f);
        Assert.Single(Item.GetAll(), i => i.data == Def("stone"));
        Assert.Empty(Record.built_constructions);
        // The kill is counted under the definition's id for player 0, though nobody struck the
        // hut.
        Assert.Equal(1, Record.GetPlayerCharacter(0).GetKillCount("test_hut"));
    }
}
