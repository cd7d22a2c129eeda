/*
 * Checks how a polygonal zone turns its biome data into ground and scattered objects. The fixture
 * registers small templates and builds a square zone from separate corner objects, and the cases
 * then drive the zone in its working order: terrain first, then objects, then unique ids.
 * Placement is compared with the spacing, edge and density rules, and repeated from the same zone
 * seed to show that it does not hang on the state of the shared random generator. Templates are
 * registered globally by path, so registering a path again changes what later lookups return.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

/// <summary>Small templates and biomes for generating zones and worlds without the game's content.</summary>
internal static class GenFixture
{
    /// <summary>An id-carrying stone without placement settings: keep-out radius from its collider.</summary>
    public static Template Stone() => Templates.Register("templates/test/wg_stone",
        """{ "name": "Stone", "components": [ { "type": "UniqueID" }, { "type": "SphereCollider", "radius": 0.4 } ] }""");

    /// <summary>A tree that keeps 1.5 m clear of everything and 2 m of its own kind.</summary>
    public static Template Tree() => Templates.Register("templates/test/wg_tree",
        """{ "name": "Tree", "components": [ { "type": "UniqueID" }, { "$type": "WorldGenObject", "size": 1.5, "size_group": 2 }, { "type": "CapsuleCollider", "radius": 0.3, "height": 3 } ] }""");

    /// <summary>A reed that grows within 2 m of a zone side, never closer than 0.3.</summary>
    public static Template Reed() => Templates.Register("templates/test/wg_reed",
        """{ "name": "Reed", "components": [ { "type": "UniqueID" }, { "$type": "WorldGenObject", "type": "NearEdge", "size": 0.3, "size_group": 0.3, "edge_dist": 2 } ] }""");

    /// <summary>Scenery with neither id, collider nor placement settings.</summary>
    public static Template Flower() => Templates.Register("templates/test/wg_flower", """{ "name": "Flower" }""");

    public static BiomeSpawnData Group(string id, float density, float variance, params (Template t, float p)[] spawns)
    {
        // Rotation and scale are randomised here, so tests that compare sizes must multiply by the
        // placed object's scale, and snapshots cover those draws too.
        var g = new BiomeSpawnData { id = id, density = density, variance = variance, random_rotation = true, random_scale = 0.1f };
        foreach (var (t, p) in spawns) g.spawns.Add(new BiomeSpawn { prefab = t, probability = p });
        return g;
    }

    /// <summary>
    /// The groups are copied into a new list, so a test can add to spawns later, but the group
    /// objects themselves are shared: changing a group after building the zone changes what the
    /// zone generates next.
    /// </summary>
    public static BiomeData Biome(string id, float probability, float elevation = 0f, bool water = false, bool start = false, params BiomeSpawnData[] groups)
        => new() { id = id, probability = probability, elevation = elevation, is_water = water, starting_zone = start, spawns = groups.ToList() };

    /// <summary>A zone with its own corner objects: an axis-aligned square of side <paramref name="side"/> from the origin.</summary>
    public static BiomeZone Square(BiomeData data, float side, int seed = 5)
    {
        var o = new SceneObject("zone");
        o.Transform.Position = new Vector3(side / 2, 0, side / 2);
        var zone = o.AddComponent<BiomeZone>();
        zone.data = data;
        zone.seed = seed;
        // Clockwise seen from above, as the partition gives its borders.
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, side), new Vector3(side, 0, side), new Vector3(side, 0, 0) };
        // Corners are root objects at world positions, not children of the zone, so after terrain
        // generation the floor can be counted as its single child.
        zone.SetPoints(corners.Select(c => { var e = new SceneObject("edge"); e.Transform.Position = c; return e.Transform; }).ToList());
        return zone;
    }

    /// <summary>
    /// First throws when no child bears the group's name, so even a group that spawns nothing must
    /// have its container object.
    /// </summary>
    public static List<SceneObject> GroupObjects(BiomeZone zone, string group)
        => zone.Transform.Children.First(c => c.Owner.Name == group).Children.Select(c => c.Owner).ToList();
}

/// <summary>A component that draws from the shared generator when it is made, as timers with a random phase do.</summary>
public class DrawsWhenMade : Component
{
    public float phase;
    /// <summary>
    /// Takes one value from the shared stream at creation, which would shift later placement draws
    /// if placement read from that same stream in between.
    /// </summary>
    protected internal override void Awake() => phase = GameRandom.Shared.Value;
}

public class BiomeZoneTests : HostedTest
{
    [Fact]
    public void ALandZone_StandsOnAFloorPrism_AtItsElevation_OnTheFloorLayer()
    {
        var zone = GenFixture.Square(GenFixture.Biome("Meadow", 1, elevation: 0.3f), 10);
        zone.GenerateTerrain();
        Assert.Equal("Meadow", zone.Name);
        Assert.True(zone.IsTerrainGenerated());
        Assert.False(zone.AreObjectsGenerated());
        var floor = zone.floor!;
        Assert.Equal(9, floor.Layer);
        Assert.True(floor.IsStatic);
        var solid = floor.GetComponent<MeshCollider>()!;
        Assert.True(solid.convex);
        Assert.False(solid.is_trigger);
        Assert.Equal(0.3f, solid.Bounds.Max.Y, 1e-4f);
        // The prism's underside lies at y = -10 whatever part of it shows; its top is the biome's
        // elevation of 0.3.
        Assert.Equal(-10f, solid.Bounds.Min.Y, 1e-4f);
        Assert.Equal(0f, solid.Bounds.Min.X, 1e-4f);
        Assert.Equal(10f, solid.Bounds.Max.Z, 1e-4f);
        Assert.Single(zone.Transform.Children);

        // Ground is made once: a zone that holds objects keeps what it has.
        zone.data!.spawns.Add(GenFixture.Group("Stones", 5, 50, (GenFixture.Stone(), 1)));
        // Objects have to exist before the second GenerateTerrain call, because the case under
        // test is a zone that already holds some.
        zone.GenerateBiomeObjects();
        var before = zone.floor;
        zone.GenerateTerrain();
        Assert.Same(before, zone.floor);
    }

    [Fact]
    public void ALakeZone_SitsOnTheWaterLayer_BehindABlocker_UnderADrinkingSurface()
    {
        // The zone is never handed this generator, yet its drinking surface must carry the
        // generator's action and group, so the generator has to be in the scene before
        // GenerateTerrain runs.
        var gen = new SceneObject("Gen").AddComponent<WorldGenerator>();
        gen.water_action = Assets.Get<SAction>("drink_pond");
        gen.water_group = Assets.Get<GroupData>("water");
        var zone = GenFixture.Square(GenFixture.Biome("Lake", 1, elevation: -1f, water: true), 8);
        zone.GenerateTerrain();

        Assert.Equal(4, zone.floor!.Layer);
        var block = zone.floor.Transform.Children.Single(c => c.Owner.Name == "water-collider").Owner;
        var drink = zone.floor.Transform.Children.Single(c => c.Owner.Name == "water-drink").Owner;
        Assert.Equal(14, block.Layer);
        Assert.Equal(4, drink.Layer);
        var blocker = block.GetComponent<MeshCollider>()!;
        Assert.False(blocker.is_trigger);
        // The blocker rises to y = 4 although the lake bed is at -1, so a body walking at ground
        // level meets a wall; it has no renderer and stays unseen.
        Assert.Equal(4f, blocker.Bounds.Max.Y, 1e-4f);
        Assert.Null(block.GetComponent<Gravelhorn.Engine.Rendering.MeshRenderer>());
        var surface = drink.GetComponent<MeshCollider>()!;
        Assert.True(surface.is_trigger);
        Assert.Equal(0f, surface.Bounds.Max.Y, 1e-4f);
        // The drinking volume fills the gap between the lake bed at the elevation of -1 and ground
        // level at 0.
        Assert.Equal(-1f, surface.Bounds.Min.Y, 1e-4f);

        var select = drink.GetComponent<Selectable>()!;
        Assert.Equal(SelectableType.InteractSurface, select.type);
        Assert.Equal(new[] { gen.water_action }, select.actions);
        Assert.Equal(new[] { gen.water_group }, select.groups);
        // The pointer's probe, which sees triggers, finds the water; a walking body's ray does not.
        PhysicsWorld.SyncTransforms();
        // Falling from y = 5, the ray would meet the blocker's top at 4 first, but that is on
        // layer 14 and the mask holds layer 4 alone. The lake bed shares layer 4, yet lies a metre
        // below the surface, so the surface is the nearest hit.
        Assert.True(PhysicsWorld.Raycast(new Vector3(4, 5, 4), -Vector3.UnitY, 20f, 1 << 4, out var hit, includeTriggers: true));
        Assert.Same(surface, hit.collider);
    }

    [Fact]
    public void DefaultGroup_AimsAtOneObjectPerTenSquareMetres_TwoMetresApart_ClearOfTheSides()
    {
        var stones = GenFixture.Group("Stones", 50, 50, (GenFixture.Stone(), 1));
        var zone = GenFixture.Square(GenFixture.Biome("Field", 1, elevation: 0.2f, groups: stones), 20);
        zone.GenerateTerrain();
        zone.GenerateBiomeObjects();

        var placed = GenFixture.GroupObjects(zone, "Stones");
        // Density equals variance, so the ratio is 1 and 400 m² at one object per 10 m² gives 40.
        Assert.Equal(40, stones.TargetCount(400));
        // The count may fall short of 40 because the spacing rule can turn spots down, and may
        // pass it by one.
        Assert.InRange(placed.Count, 30, 41);
        Assert.Equal(placed, zone.spawned_items);
        // Half the diagonal of the box around a sphere of radius 0.4: 0.4 × √3, about 0.69, before
        // the object's random scale is applied.
        var radius = new Vector3(0.4f).Length();
        foreach (var o in placed)
        {
            var p = o.Transform.Position;
            Assert.Equal(0.2f, p.Y);
            // No placement settings: 0.25 against the sides, the collider's half-diagonal as keep-out afterwards.
            Assert.InRange(p.X, 0.25f, 19.75f);
            Assert.InRange(p.Z, 0.25f, 19.75f);
            Assert.Equal(radius * o.Transform.LocalScale.X, zone.collider_size[o], 1e-4f);
            Assert.Equal(0.25f, zone.group_size[o]);
            // Compares each pair in both directions; with about 40 objects that is some 1,600
            // cheap checks.
            foreach (var q in placed)
                if (q != o) Assert.True(Vector3.Distance(p, q.Transform.Position) > 2f);
        }
    }

    /// <summary>
    /// The zone is 30 × 30 = 900 m², so a ratio of 1 would aim at 90 objects. A density of 6 over
    /// 135 gives 4, and 0.1 over 50 gives 0.18, which still places one object.
    /// </summary>
    [Theory]
    // density, variance: variance 0 makes an infinite target, which spawns nothing; 150 % variance gives no spacing
    [InlineData(50f, 0f, 0, 0)]
    [InlineData(0.1f, 50f, 1, 1)]
    [InlineData(6f, 135f, 4, 5)]
    public void GroupSize_FollowsDensityOverVariance_AndReachesAtMostOneAboveItsTarget(float density, float variance, int least, int most)
    {
        var g = GenFixture.Group("Trees", density, variance, (GenFixture.Tree(), 1));
        var zone = GenFixture.Square(GenFixture.Biome("Wood", 1, groups: g), 30);
        zone.GenerateTerrain();
        zone.GenerateBiomeObjects();
        Assert.InRange(GenFixture.GroupObjects(zone, "Trees").Count, least, most);
    }

    [Fact]
    public void EdgeRules_KeepTreesInside_AndReedsAlongTheSides()
    {
        var trees = GenFixture.Group("Trees", 8, 60, (GenFixture.Tree(), 1));
        var reeds = GenFixture.Group("Reeds", 20, 60, (GenFixture.Reed(), 1));
        var zone = GenFixture.Square(GenFixture.Biome("Shore", 1, groups: new[] { trees, reeds }), 24);
        zone.GenerateTerrain();
        zone.GenerateBiomeObjects();

        // Distance to the nearest side of the 24 m square; it turns negative outside, so the lower
        // bounds below also catch objects that left the zone.
        static float Side(Vector3 p) => new[] { p.X, p.Z, 24 - p.X, 24 - p.Z }.Min();
        var t = GenFixture.GroupObjects(zone, "Trees");
        var r = GenFixture.GroupObjects(zone, "Reeds");
        // Assert.All passes on an empty list, so both groups must be shown to hold something
        // before their distances mean anything.
        Assert.NotEmpty(t);
        Assert.NotEmpty(r);
        Assert.All(t, o => Assert.True(Side(o.Transform.Position) >= 1.5f));
        // The bounds are the reed template's own size of 0.3 and edge_dist of 2; the trees' 1.5
        // above is likewise their size.
        Assert.All(r, o => Assert.InRange(Side(o.Transform.Position), 0.3f, 2f));
        // The reeds keep out of the trees' 1.5 m, though they are another group.
        foreach (var reed in r)
            Assert.All(t, tree => Assert.True(Vector3.Distance(reed.Transform.Position, tree.Transform.Position) >= 1.5f + 0.3f));
    }

    [Fact]
    public void RegeneratingAZone_PlacesTheSameTemplatesAtTheSameSpots_WithTheSameIds()
    {
        var mixed = GenFixture.Group("Mixed", 10, 60, (GenFixture.Stone(), 2), (GenFixture.Tree(), 1), (GenFixture.Flower(), 3));
        var zone = GenFixture.Square(GenFixture.Biome("Field", 1, groups: mixed), 16, seed: -812);
        zone.GenerateTerrain();

        // Regenerates the zone on each call and then reads it. Ids come second because they are
        // written onto objects that must already exist; a template without a UniqueID is recorded
        // with an empty id so it still takes part in the comparison.
        List<(string, Vector3, Quaternion, Vector3, string)> Snapshot()
        {
            zone.GenerateBiomeObjects();
            zone.GenerateBiomeUID();
            return GenFixture.GroupObjects(zone, "Mixed").Select(o => (o.Name, o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale,
                o.GetComponent<UniqueID>()?.unique_id ?? "")).ToList();
        }
        var first = Snapshot();
        // Puts the shared generator in an unrelated state between the runs, so equal results can
        // come only from the zone's own seed.
        GameRandom.Shared.InitState(123456);
        var second = Snapshot();
        Assert.Equal(first, second);
        // Makes sure the mix really contains objects without an id, otherwise the id count below
        // would not exercise that case.
        Assert.Contains(first, o => o.Item1 == "Flower");
        var ids = first.Select(o => o.Item5).Where(id => id.Length > 0).ToList();
        Assert.Equal(first.Count(o => o.Item1 != "Flower"), ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The second run replaced the first run's objects under the same ids, so the lookup must
        // still find an object after the old ones have gone.
        Assert.All(ids, id => Assert.NotNull(UniqueID.GetByID(id)));

        // Copies whose components draw when they are made stand at the same spots: a saved world survives a
        // component that learns to draw.
        Templates.Register("templates/test/wg_stone", """{ "name": "Stone", "components": [ { "type": "UniqueID" }, { "type": "DrawsWhenMade" }, { "type": "SphereCollider", "radius": 0.4 } ] }""");
        // The group holds a template reference, so registering the path again is not enough; the
        // entry has to be pointed at the new template.
        mixed.spawns[0].prefab = Templates.Get("templates/test/wg_stone");
        Assert.Equal(first, Snapshot());
        // Trees and flowers yield null and are dropped by OfType. More than one distinct phase
        // proves the components did draw, and drew different values, while positions stayed put.
        Assert.True(GenFixture.GroupObjects(zone, "Mixed").Select(o => o.GetComponent<DrawsWhenMade>()?.phase).OfType<float>().Distinct().Count() > 1);

        // Another zone seed, another scatter.
        zone.seed = 99;
        Assert.NotEqual(first, Snapshot());
    }
}
