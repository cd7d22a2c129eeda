/*
 * Checks that the authored scenes are wired up correctly and that their spawners, regrowth and
 * exits work when time is run forward. Each test loads LargeMap through Load, changes something in
 * the live scene, such as a death or the player's position, and lets Seconds step the game loop
 * until the world has reacted. Results are read from scene objects, from the saved Record and from
 * NewErrors, which must stay at zero where it is checked. The tests rely on names, ids and exit
 * indices set in the map, so editing the map can break them.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Living;

/// <summary>The living world of the authored map and its cave, loaded headless from the shipped content.</summary>
public sealed class LivingMapTests : SpineFixture
{

    /// <summary>
    /// Three fixed steps follow the load so that the scene's objects have been updated before a
    /// test inspects them.
    /// </summary>
    private static void Load(string scene)
    {
        Assert.True(Scenes.LoadNow(scene));
        Frames(3, GameLoop.FixedDeltaTime);
    }

    /// <summary>
    /// Time advances in steps of 0.05 s, so a length that is no multiple of that runs slightly
    /// over.
    /// </summary>
    private static void Seconds(float s)
    {
        for (float t = 0; t < s; t += 0.05f) GameLoop.Frame(0.05f);
    }

    [Fact]
    public void LargeMap_HasItsWeather_Spawners_DigSpots_AndEveryTreeRockAndBushGrowsBack()
    {
        Load("LargeMap");
        var weather = WeatherSystem.Get()!;
        Assert.Equal("clear", weather.default_weather!.id);
        Assert.Equal(new[] { "clear", "cloudy", "rain" }, weather.weathers.Select(w => w.id));
        Assert.Same(weather, Services.Get<IGameWeather>());

        var spawned = GameLoop.FindObjectsOfType<Spawner>().SelectMany(s => s.spawn_data).Select(d => d.id).ToHashSet();
        Assert.Superset(new HashSet<string> { "rabbit", "deer", "wolf" }, spawned);
        // An empty timer id would mean the spawner's progress has no key to be saved under.
        Assert.All(GameLoop.FindObjectsOfType<Spawner>(), s => Assert.NotEqual("", s.GetTimerUID()));
        Assert.True(DigSpot.GetAll().Count >= 6);

        foreach (var d in GameLoop.FindObjectsOfType<Destructible>())
        {
            var name = d.Owner.Name;
            // The filter goes by object name and is case-sensitive, which is why "bush" is listed
            // in both spellings. Objects with other names are not required to grow back.
            if (!(name.Contains("tree") || name.Contains("Rock") || name.Contains("bush") || name.Contains("Bush") || name.Contains("Dig"))) continue;
            var regrowth = d.GetComponent<Regrowth>();
            Assert.True(regrowth != null, name + " has no regrowth");
            Assert.True(regrowth!.GetDefinition() != null, name + " grows back as nothing");
        }
        Assert.Equal(0, NewErrors);
    }

    [Fact]
    public void TheRabbitSpawner_BringsLiveRabbitsBack_AfterThoseAroundItAreKilled()
    {
        Load("LargeMap");
        var spawner = GameLoop.FindObjectsOfType<Spawner>().First(s => s.spawn_data.Any(d => d.id == "rabbit"));
        var rabbit = spawner.spawn_data.First(d => d.id == "rabbit");
        var at = spawner.Transform.Position;
        // ToList takes a copy first, so the loop does not walk a collection that a death could
        // change.
        foreach (var c in Character.GetAllOf(rabbit as CharacterData).ToList())
            if (Vector3.Distance(c.Transform.Position, at) <= spawner.spawn_max_radius) c.Kill();
        // The dead need time to leave the scene. The clock is still at its normal speed, so no
        // replacement is due yet.
        Seconds(3f);
        Assert.Equal(0, spawner.CountObjectsInRange());
        // Six game hours at a fast clock: a rabbit an interval, each a live creature that walks.
        TheGame.Get()!.SetGameSpeedMultiplier(60f);
        Seconds(7f);
        var back = Character.GetAllOf(rabbit as CharacterData).Where(c => Vector3.Distance(c.Transform.Position, at) <= spawner.spawn_max_radius).ToList();
        Assert.NotEmpty(back);
        Assert.All(back, c => Assert.False(c.IsDead()));
        Assert.True(spawner.CountObjectsInRange() <= spawner.spawn_max);
        Assert.Equal(0, NewErrors);
    }

    [Fact]
    public void AFelledTreeOnTheMap_GrowsBackOnTheTerrain_WithAFreshId()
    {
        Load("LargeMap");
        var tree = GameLoop.FindObjectsOfType<Destructible>().First(d => d.Owner.Name == "Pine tree" && d.GetComponent<Regrowth>() != null);
        var uid = tree.GetUID();
        // A probability of 1 takes chance out of the draw. It is set before the kill because the
        // record is written at that moment.
        tree.GetComponent<Regrowth>()!.probability = 1f;
        tree.Kill();
        var rec = Record.GetWorldRegrowth(uid)!;
        Assert.Equal(MapTerrain.Current!.HeightAt(rec.pos.x, rec.pos.z), rec.pos.y, 2);
        // The record is the live one, so cutting its remaining time makes the regrowth due at
        // once.
        rec.time = 0.001f;
        Seconds(0.2f);
        Assert.False(Record.HasWorldRegrowth(uid));
        // Trees placed on the map are not in spawned_objects, so this filter leaves just the
        // regrown one.
        var grown = Spawnable.GetAll().Single(s => Record.spawned_objects.ContainsKey(s.GetUID()));
        Assert.NotEqual(uid, grown.GetUID());
        Assert.Equal((Vector3)rec.pos, grown.Transform.Position);
    }

    [Fact]
    public void WalkingIntoTheCaveMouth_FadesIntoTheCave_AndTheWayOutLeadsBackToTheMouth()
    {
        Load("LargeMap");
        Seconds(0.3f);
        // Single also asserts that the map has one exit. It leads to index 1 in the cave and is
        // itself index 2, the place to come back to.
        var mouth = ExitZone.GetAll().Single();
        Assert.Equal(("Cave", 1, 2), (mouth.scene, mouth.go_to_index, mouth.entry_index));
        Player.Transform.Position = mouth.Transform.Position;
        // The player is moved through the transform, so physics must be synced before the zone can
        // notice the overlap.
        PhysicsWorld.SyncTransforms();
        Seconds(0.3f);
        // After 0.3 s the fade is under way but the scene has not changed; the next 1.2 s complete
        // it.
        Assert.True(TheGame.Get()!.scene_transition);
        Seconds(1.2f);

        Assert.Equal("Cave", SceneNav.GetCurrentScene());
        Assert.Null(WeatherSystem.Get());
        Assert.False(TheGame.IsWeather(WeatherEffect.Rain));
        var way_out = ExitZone.GetIndex(1)!;
        // Arrival is at the exit's position plus its entry offset, with 0.3 of tolerance for
        // settling.
        Assert.True(Vector3.Distance(way_out.Transform.Position + way_out.entry_offset, Player.Transform.Position) < 0.3f);
        Assert.Equal(0, NewErrors);

        Seconds(0.5f);
        Player.Transform.Position = way_out.Transform.Position;
        PhysicsWorld.SyncTransforms();
        Seconds(1.5f);
        Assert.Equal("LargeMap", SceneNav.GetCurrentScene());
        var back = ExitZone.GetIndex(2)!;
        var expected = back.Transform.Position + back.entry_offset;
        // Height is left out here, and just the ground position is compared.
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Z), new Vector2(Player.Transform.Position.X, Player.Transform.Position.Z)) < 0.3f);
        Assert.NotNull(WeatherSystem.Get());
    }
}
