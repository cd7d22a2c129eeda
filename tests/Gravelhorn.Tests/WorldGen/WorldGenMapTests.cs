/*
 * Loads the WorldGenMap scene in the headless host and checks the world it generates: biomes,
 * spawned objects, saving, navigation and the choice of seed. Open prepares a record with a fixed
 * seed and loads the scene, and the tests then read the result through Gen, the current
 * WorldGenerator. The last test leaves the seed unset to see one drawn. Storage, the current
 * record and the generator are reached through static members, so each test sets up its own record
 * before loading.
 */
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

/// <summary>The generated winter map with the game's content, run headless from a record with a world seed.</summary>
public class WorldGenMapTests : HostedTest
{
    private const int Seed = 2026;

    /// <summary>
    /// The seed has to be in the current record before the scene loads; a record without one gets a
    /// seed of its own, as the last test shows.
    /// </summary>
    private static void Open(int seed)
    {
        PlayerData.Storage = new SaveFiles();
        var record = PlayerData.Create("winter");
        record.world_seed = seed;
        PlayerData.SetCurrent(record, "winter");
        Scenes.LoadNow("WorldGenMap");
        TestHost.Frames(3);
    }

    private static WorldGenerator Gen => WorldGenerator.Get()!;

    /// <summary>Every id of the generated world, by object.</summary>
    private static List<string> Ids() => Gen.world!.GetComponentsInChildren<UniqueID>(true).Select(u => u.Owner.Name + " " + u.unique_id).ToList();

    [Fact]
    public void TheWinterMap_StartsInItsCamp_AmongSnowyAndGreenBiomes_WithEveryGroupPlacedWithinItsTarget()
    {
        Open(Seed);
        Assert.True(Host.NewErrors == 0, string.Join(" | ", Host.Logged));
        var player = PlayerCharacter.GetFirst()!;
        // Single throws when no zone, or more than one, contains the player, so this also checks
        // that the start point belongs to exactly one zone.
        var home = Gen.zones.Single(z => z.IsInsideZone(player.Transform.Position));
        Assert.Equal("winter_camp", home.data!.id);
        Assert.Single(Gen.zones, z => z.data!.id == "winter_camp");
        var biomes = Gen.zones.Select(z => z.data!.id).ToHashSet();
        foreach (var b in new[] { "snowfield", "snowy_forest", "frozen_lake", "meadow", "forest", "rocky" }) Assert.Contains(b, biomes);

        // Cold out here: the air alone takes the character below the cold line.
        var heat = player.GetComponent<PlayerCharacterHeat>()!;
        Assert.True(heat.global_heat < heat.damage_threshold);
        // The camp is safe: no predator in it.
        Assert.DoesNotContain(home.spawned_items, o => o.Name is "Wolf" or "Bear");

        // Totals per group id over the whole world. A single zone may place none of a group, so
        // the lower bound is checked on these sums and the upper bound zone by zone.
        var placed = new Dictionary<string, int>();
        foreach (var zone in Gen.zones)
        {
            var area = WorldGenTool.AreaSizePolygon(zone.points);
            foreach (var group in zone.data!.spawns)
            {
                var count = GenFixture.GroupObjects(zone, group.id).Count;
                var target = group.TargetCount(area);
                // One object above the target is allowed, and a negative target counts as zero: a
                // target of 3 permits 4 objects, a target of -2 permits 1.
                Assert.True(count <= Math.Max(target, 0) + 1, $"{zone.Name} {group.id}: {count} objects for a target of {target}");
                placed[group.id] = placed.GetValueOrDefault(group.id) + count;
                Assert.All(GenFixture.GroupObjects(zone, group.id), o => Assert.Equal(zone.data.elevation, o.Transform.Position.Y));
            }
        }
        // Every group of every biome the world has shows somewhere.
        foreach (var group in Gen.zones.SelectMany(z => z.data!.spawns).Distinct()) Assert.True(placed[group.id] > 0, group.id);
        Assert.All(Gen.zones.Where(z => z.data!.is_water), z => Assert.Empty(z.spawned_items));
        // Big rocks keep their own size from the sides of their zone (their settings come through the nested template).
        Assert.Contains(Gen.zones.SelectMany(z => z.spawned_items), o => o.Name is "Boulder" or "Snowy boulder");
        // The check just before makes sure there is at least one rock, so these loops cannot pass
        // by having nothing to look at.
        foreach (var zone in Gen.zones)
            foreach (var rock in zone.spawned_items.Where(o => o.Name is "Boulder" or "Snowy boulder"))
            {
                Assert.Equal(1.4f, zone.collider_size[rock]);
                Assert.False(zone.IsNearPolyEdge(rock.Transform.Position, 1.4f), $"{rock.Name} at {rock.Transform.Position} hangs over its zone's side");
            }
    }

    [Fact]
    public void AFelledTree_StaysFelledThroughASaveAndALoad_AndEveryOtherIdComesBack_WhileRunTimeIdsDoNotRepeat()
    {
        Open(Seed);
        var ids = Ids();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Entries are the name, a space and the id, so an object with an empty id would end in a
        // space.
        Assert.DoesNotContain(ids, id => id.EndsWith(' '));
        var tree = Gen.world!.GetComponentsInChildren<Destructible>().First(d => d.Name.Contains("pine", StringComparison.OrdinalIgnoreCase));
        // Read before the kill, because the object can no longer be looked up by its id once it
        // has gone.
        var uid = tree.GetUID();
        var entry = tree.Name + " " + uid;
        tree.Kill();
        TestHost.Frames(200);
        Assert.Null(UniqueID.GetByID(uid));
        // Waits for the save to finish and report success, so that the load below does not race
        // it.
        Assert.True(TheGame.Get()!.Save("winter").Wait());
        var fresh1 = UniqueID.GenerateUniqueID(11, 17);

        Assert.True(TheGame.Load("winter"));
        TestHost.Frames(3);
        Assert.Equal(Seed, PlayerData.Get()!.world_seed);
        Assert.True(PlayerData.Get()!.IsObjectRemoved(uid));
        Assert.Null(UniqueID.GetByID(uid));
        // The same world: the regenerated objects carry their ids again, the felled one gone for good.
        var again = Ids();
        // Compares in order, so the objects must come back in the same sequence as well as with
        // the same ids. The felled tree is filtered from both lists; its absence is checked by the
        // id lookup above.
        Assert.Equal(ids.Where(i => i != entry), again.Where(i => i != entry));
        Assert.True(Host.NewErrors == 0, string.Join(" | ", Host.Logged));
        var fresh2 = UniqueID.GenerateUniqueID(11, 17);

        Assert.True(TheGame.Load("winter"));
        TestHost.Frames(3);
        // Taken after a second load of the same save. If loading restarted the id generator from
        // the world seed, this would repeat the id drawn after the first load.
        var fresh3 = UniqueID.GenerateUniqueID(11, 17);
        Assert.Equal(3, new[] { fresh1, fresh2, fresh3 }.Distinct().Count());
    }

    [Fact]
    public void FromTheCamp_TheNavigationMeshReachesTheLandZones_AcrossTheirSteps()
    {
        Open(Seed);
        var from = PlayerCharacter.GetFirst()!.Transform.Position;
        var land = Gen.zones.Where(z => !z.data!.is_water).ToList();
        var path = new Gravelhorn.Engine.Navigation.NavMeshPath();
        var reached = new List<string>();
        var missed = new List<string>();
        foreach (var zone in land)
        {
            var c = zone.FindZoneCenter();
            // The height comes from the zone's elevation, so the target lies on the zone's own
            // ground rather than at the height of the computed centre.
            var to = new System.Numerics.Vector3(c.X, zone.data!.elevation, c.Z);
            // A true result alone does not count as reached: the status must be Complete as well,
            // so a path that stops partway is listed as missed.
            var ok = Gravelhorn.Engine.Navigation.NavMesh.FindPath(from, to, Gravelhorn.Engine.Navigation.NavMesh.AllAreas, path)
                && path.status == Gravelhorn.Engine.Navigation.NavMeshPathStatus.Complete;
            (ok ? reached : missed).Add($"{zone.Name} {to}");
        }
        // Integer division rounds the allowance down: 25 land zones allow 2 misses, and fewer than
        // 10 allow none.
        Assert.True(missed.Count <= land.Count / 10, $"{missed.Count} of {land.Count} land zones out of reach: {string.Join(", ", missed)}");
    }

    [Fact]
    public void ANewGame_DrawsAWorldSeed_AndKeepsItInTheRecord()
    {
        PlayerData.Storage = new SaveFiles();
        // The record goes in without a world_seed, unlike in Open, so the non-zero value read
        // below was set during loading.
        PlayerData.SetCurrent(PlayerData.Create("fresh"), "fresh");
        Scenes.LoadNow("WorldGenMap");
        TestHost.Frames(2);
        var seed = PlayerData.Get()!.world_seed;
        Assert.NotEqual(0, seed);
        // The generator must have used the very seed the record keeps, or a later load would build
        // a different world.
        Assert.Equal(seed, Gen.seed);
        // The surface in the scene is consulted only when no mesh is active, so either source of a
        // mesh satisfies the check.
        Assert.NotNull(Gravelhorn.Engine.Navigation.NavMesh.Active ?? GameLoop.FindObjectOfType<Gravelhorn.Engine.Navigation.NavMeshSurface>()!.Mesh);
    }
}
