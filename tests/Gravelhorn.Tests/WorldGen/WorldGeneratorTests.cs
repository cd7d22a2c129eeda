/*
 * Checks how WorldGenerator splits the map into zones, picks their biomes, fills them and rebuilds
 * the same world from a seed. Randomness comes from the single GameRandom.Shared, so many tests
 * seed it, save its state or replay the expected draws; the order and number of draws is part of
 * the contract. Small generators are built by the helpers, and Describe turns a finished world
 * into text that can be compared after the next generation has replaced it.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class WorldGeneratorTests : HostedTest
{
    /// <summary>A seed whose first draw of the shared generator is exactly 1, so a weighted walk over [0, total] lands on the total.</summary>
    private const int FirstDrawIsOne = 2168589;

    /// <summary>
    /// Leaves the seed unset: a test that calls GenerateZones directly must assign gen.seed first,
    /// while GenerateRandomWorld takes the seed as its argument.
    /// </summary>
    private static WorldGenerator Generator(float map_size, float zones, params BiomeData[] biomes)
    {
        var gen = new SceneObject("Generator").AddComponent<WorldGenerator>();
        gen.map_size = map_size;
        gen.nb_zones = zones;
        gen.biomes = biomes.ToList();
        return gen;
    }

    /// <summary>
    /// The weights 3, 2 and 1 add up to 6, so a biome draw gives Meadow half the time, Forest a
    /// third and Lake a sixth. Lake has no groups, and Stones is shared by the other two.
    /// </summary>
    private static WorldGenerator SmallWorld()
    {
        var stones = GenFixture.Group("Stones", 2, 60, (GenFixture.Stone(), 2), (GenFixture.Flower(), 1));
        var trees = GenFixture.Group("Trees", 2, 90, (GenFixture.Tree(), 1));
        return Generator(30, 12,
            GenFixture.Biome("Meadow", 3, 0f, start: true, groups: stones),
            GenFixture.Biome("Forest", 2, 0.2f, groups: new[] { trees, stones }),
            GenFixture.Biome("Lake", 1, -1f, water: true));
    }

    /// <summary>
    /// Keeps zones and their objects in list order, so a mere change of order counts as a different
    /// world. An object without a UniqueID simply ends its line with nothing.
    /// </summary>
    private static List<string> Describe(WorldGenerator gen)
    {
        var lines = new List<string>();
        foreach (var z in gen.zones)
        {
            lines.Add($"{z.Name} {z.seed} {z.Transform.Position} {string.Join(";", z.points.Select(p => p.Position))}");
            foreach (var o in z.spawned_items)
                lines.Add($"  {o.Name} {o.Transform.Position} {o.Transform.Rotation} {o.Transform.LocalScale} {o.GetComponent<UniqueID>()?.unique_id}");
        }
        return lines;
    }

    [Fact]
    public void TheSameSeed_GivesTheSameWorld_ZonesCornersObjectsAndIds_AndTheRecordKeepsIt()
    {
        // The record has to be current before generation, because the seed is expected to be
        // written to it.
        var record = PlayerData.Create("gen");
        PlayerData.SetCurrent(record, "gen");
        var gen = SmallWorld();
        var generated = 0;
        gen.afterWorldGen += () => generated++;
        gen.GenerateRandomWorld(4242);
        var first = Describe(gen);
        Assert.Equal(4242, record.world_seed);
        Assert.True(gen.AreZonesGenerated());
        // Makes sure objects were really spawned; otherwise two worlds of bare zones could pass
        // the comparison below.
        Assert.Contains(first, l => l.StartsWith("  Tree", StringComparison.Ordinal));

        // Puts the shared generator in an unrelated state, so the equal result proves that the
        // world depends on its seed argument and not on earlier draws.
        GameRandom.Shared.InitState(7);
        gen.GenerateRandomWorld(4242);
        Assert.Equal(first, Describe(gen));
        Assert.Equal(2, generated);
        // One "World" only: the first one went with its zones.
        Assert.Single(GameLoop.Roots, r => r.Name == "World" && r.IsAlive);

        gen.GenerateRandomWorld(4243);
        Assert.NotEqual(first, Describe(gen));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(98)]
    [InlineData(-77)]
    [InlineData(2024)]
    [InlineData(int.MaxValue)]
    public void EveryPointOfTheMap_LiesInExactlyOneZone(int seed)
    {
        var gen = Generator(200, 100, GenFixture.Biome("Snow", 1));
        gen.seed = seed;
        gen.GenerateZones();
        // The zone count is a request: a few of the 100 may be missing, but never more than ten
        // for these seeds.
        Assert.InRange(gen.zones.Count, 90, 100);
        // The map reaches from -200 to 200 on both axes. Steps of 3.7 give 108 values each way, so
        // 11664 points are tried for every seed; a gap gives a count of 0 and an overlap 2 or
        // more.
        for (float x = -199.3f; x < 200; x += 3.7f)
            for (float z = -199.1f; z < 200; z += 3.7f)
            {
                var p = new Vector3(x, 0, z);
                var inside = gen.zones.Count(zone => zone.IsInsideZone(p));
                Assert.True(inside == 1, $"seed {seed}: {p} lies in {inside} zones");
            }
    }

    [Fact]
    public void NeighbouringZones_ShareTheirCornerObjects_AndTheWorldListsEachCornerOnce()
    {
        var gen = Generator(100, 40, GenFixture.Biome("Snow", 1));
        gen.seed = 31;
        gen.GenerateZones();
        // The first check finds an object listed twice, the second finds two objects made for the
        // same place. Both are needed to prove that neighbours share corners.
        Assert.Equal(gen.points.Count, gen.points.Distinct().Count());
        Assert.Equal(gen.points.Count, gen.points.Select(p => p.Position).Distinct().Count());
        var used = gen.zones.SelectMany(z => z.points).ToList();
        Assert.All(used, p => Assert.Contains(p, gen.points));
        Assert.All(gen.points, p => Assert.Same(gen.Transform, p.Parent));
        // Most corners join three zones through one object.
        Assert.True(used.GroupBy(p => p).Count(g => g.Count() >= 3) > gen.points.Count / 2);
        // Together with the parent check above, this shows that the corners are the generator's
        // only children.
        Assert.Equal(gen.points.Count, gen.Transform.ChildCount);
    }

    [Fact]
    public void FourWalls_CloseTheMap_JustOutsideItsSides()
    {
        var gen = SmallWorld();
        // Replaces the helper's 30 before generating, since the walls are placed from map_size.
        gen.map_size = 200;
        gen.GenerateRandomWorld(3);
        Assert.Equal(4, gen.walls.Count);
        var boxes = gen.walls.Select(w => w.GetComponent<Gravelhorn.Engine.Physics.BoxCollider>()!.Bounds).ToList();
        // A wall 20 thick centred at 210 has its inner face at 200, right on the map's side. Its
        // length of 440 is the full 400 plus 20 at each end, which closes the corners that the 400
        // long walls of the other pair leave open.
        Assert.Equal(new Vector3(210, 0, 0), boxes[0].Center);
        Assert.Equal(new Vector3(20, 20, 440), boxes[0].Size);
        Assert.Equal(new Vector3(-210, 0, 0), boxes[1].Center);
        Assert.Equal(new Vector3(0, 0, 210), boxes[2].Center);
        Assert.Equal(new Vector3(400, 20, 20), boxes[2].Size);
        Assert.Equal(new Vector3(0, 0, -210), boxes[3].Center);
        Assert.All(gen.walls, w => Assert.True(w.IsStatic && w.Transform.Parent == gen.world!.Transform));
    }

    /// <summary>The shared generator's state after the partition's draws and two per zone, as the draw order says.</summary>
    private static GameRandom.Snapshot ExpectedDraws(WorldGenerator gen, int extra)
    {
        var rng = GameRandom.Shared;
        // Replays the draws from the generator's own seed and overwrites the shared state and
        // Voronoi.cells on the way. Cells with fewer than three corners are left out because they
        // cost no draws. The drawn values are thrown away; only the state they leave is compared.
        rng.InitState(gen.seed);
        Voronoi.Generate(gen.map_size, gen.nb_zones);
        foreach (var cell in Voronoi.cells.Where(c => c.borderCoordinates.Count >= 3)) { _ = rng.Value; rng.Range(int.MinValue, int.MaxValue); }
        for (int i = 0; i < extra; i++) rng.Range(0, 1);
        return rng.Save();
    }

    [Theory]
    // where the player stands, whether a starting biome exists, whether the zone under the player must be a start zone
    [InlineData(10f, false, false)]
    [InlineData(10f, true, true)]
    [InlineData(5000f, true, false)]
    public void TheZoneUnderThePlayer_GetsAStartingBiome_WithOneMoreDraw_OnlyWhenThereIsOne(float x, bool withStart, bool expectStart)
    {
        // The map ends at 60, so a player at x = 10 stands in a zone and one at x = 5000 stands in
        // none.
        var player = Templates.Get("templates/player/character")!.Instantiate(new Vector3(x, 0, -12));
        // With weight 0 the weighted draw cannot pick Camp, so any Camp zone must come from the
        // rule about the player.
        var camp = GenFixture.Biome("Camp", 0, start: true);
        var biomes = new List<BiomeData> { GenFixture.Biome("Snow", 5), GenFixture.Biome("Ice", 2, -1f, water: true) };
        if (withStart) biomes.Add(camp);
        var gen = Generator(60, 20, biomes.ToArray());
        gen.seed = 555;
        gen.GenerateZones();
        // Must be saved before ExpectedDraws, which reseeds the same shared generator.
        var after = GameRandom.Shared.Save();

        // The extra draw depends only on a starting biome being available: in the third case it is
        // spent although no zone lies under the player.
        Assert.Equal(ExpectedDraws(gen, withStart ? 1 : 0), after);
        Assert.Equal(expectStart ? 1 : 0, gen.zones.Count(z => z.data == camp));
        if (!expectStart) return;
        var under = gen.zones.Single(z => z.IsInsideZone(player.Transform.Position));
        Assert.Same(camp, under.data);
        Assert.Equal("Camp", under.Name);
    }

    [Fact]
    public void TheBiomeDraw_FollowsTheWeights_NeverPicksAWeightOfZero_AndALandingOnTheTotalStillPicks()
    {
        var a = GenFixture.Biome("A", 1);
        var b = GenFixture.Biome("B", 3);
        var zero = GenFixture.Biome("Zero", 0);
        var c = GenFixture.Biome("C", 6);
        var gen = Generator(10, 1, a, b, zero, c);
        const int draws = 40000;
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < draws; i++)
        {
            var id = gen.GetRandomBiome()!.id;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        Assert.False(counts.ContainsKey("Zero"));
        // The weights 1, 3, 0 and 6 total 10, which gives expected shares of 0.1, 0.3 and 0.6. The
        // ranges leave room for chance over 40000 draws.
        Assert.InRange(counts["A"] / (double)draws, 0.09, 0.11);
        Assert.InRange(counts["B"] / (double)draws, 0.28, 0.32);
        Assert.InRange(counts["C"] / (double)draws, 0.58, 0.62);

        // A draw of exactly the total misses every strict test: the last biome with a weight takes it.
        GameRandom.Shared.InitState(FirstDrawIsOne);
        Assert.Same(c, gen.GetRandomBiome());
        // Now the weightless biome comes last, so a fallback that simply took the last entry would
        // return it instead of A.
        gen.biomes = new List<BiomeData> { a, zero };
        GameRandom.Shared.InitState(FirstDrawIsOne);
        Assert.Same(a, gen.GetRandomBiome());

        // Without any weight there is nothing to pick: said once, and the zones stay bare.
        gen.biomes = new List<BiomeData> { zero };
        Assert.Null(gen.GetRandomBiome());
        Assert.Contains(Host.Logged, l => l.Contains("no biome has a positive probability"));
    }

    [Fact]
    public void WithoutABiomeToPick_TheZonesStayBare_AndTheGeneratorSaysSoOnce()
    {
        var gen = Generator(50, 10, GenFixture.Biome("Nothing", 0));
        gen.GenerateRandomWorld(9);
        Assert.NotEmpty(gen.zones);
        Assert.All(gen.zones, z => Assert.Null(z.data));
        Assert.All(gen.zones, z => Assert.False(z.IsTerrainGenerated()));
        // One error for the whole world, not one for each zone left without a biome.
        Assert.Equal(1, Host.NewErrors);
        Assert.Single(Host.Logged, l => l.Contains("no biome has a positive probability"));
    }

    [Fact]
    public void ANewWorld_NeverGetsSeedZero_WhichMeansNoWorld()
    {
        // Both zeros must be skipped and the next value taken as it is; a negative seed is valid.
        var draws = new Queue<int>(new[] { 0, 0, -17 });
        Assert.Equal(-17, BiomeSpawner.DrawWorldSeed(draws.Dequeue));
        Assert.Empty(draws);
    }

    [Fact]
    public void GeneratedOrLoadWorld_RebuildsTheRecordsWorld_OrDrawsAndKeepsANewOne_AndLeavesTheSharedGeneratorAsItWas()
    {
        var record = PlayerData.Create("gen");
        PlayerData.SetCurrent(record, "gen");
        var gen = SmallWorld();

        GameRandom.Shared.InitState(1);
        gen.GeneratedOrLoadWorld();
        var seed = record.world_seed;
        Assert.NotEqual(0, seed);
        Assert.Equal(seed, gen.seed);
        var world = Describe(gen);
        // The generation's own draws leave no trace: the shared generator goes on right after the seed's draw.
        var expected = new GameRandom(1);
        // Seed 1 followed by one full-range draw is the state expected after a new world was made,
        // however many draws its zones and objects used.
        expected.Range(int.MinValue, int.MaxValue);
        Assert.Equal(expected.Save(), GameRandom.Shared.Save());

        // The record now holds a seed, so this call must not draw one: the shared generator has to
        // end exactly where seed 2 put it.
        GameRandom.Shared.InitState(2);
        gen.GeneratedOrLoadWorld();
        Assert.Equal(seed, record.world_seed);
        Assert.Equal(world, Describe(gen));
        Assert.Equal(new GameRandom(2).Save(), GameRandom.Shared.Save());
    }
}
