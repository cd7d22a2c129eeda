/*
 * Checks a generator that scatters objects through a box-shaped trigger volume standing on physics
 * ground. A shared scene builder lays out ground, obstacle and generator and syncs physics before
 * handing the generator back; a case then either asks for a world by seed or lets a frame start
 * the generator. The working seed is the world seed plus the generator's own, and the world seed
 * lives in the current PlayerData record, so cases that depend on the record make it current
 * first.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class BiomeGeneratorTests : HostedTest
{
    /// <summary>
    /// Ground on layer 9 with its top at y = 0, a block of another layer standing on it in one corner, and a generator
    /// whose zone (a trigger box on a child) covers 20 × 20 m around the origin.
    /// </summary>
    private static BiomeGenerator Scene(int seed, params BiomeSpawnData[] groups)
    {
        var ground = new SceneObject("ground") { Layer = 9, IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var block = new SceneObject("block") { IsStatic = true };
        // Centre 6 with side 8 spans 2 to 10 on x and z, which is where the fill test's limit of 2
        // comes from.
        block.Transform.Position = new Vector3(6, 0.5f, 6);
        block.AddComponent<BoxCollider>().size = new Vector3(8, 1, 8);

        var o = new SceneObject("Biome");
        // Kept inactive until seed, data and zone are set, so the generator wakes with them in
        // place; original_seed is expected to hold the seed as soon as this returns.
        o.SetActive(false);
        var gen = o.AddComponent<BiomeGenerator>();
        gen.seed = seed;
        gen.data = GenFixture.Biome("Glade", 1, groups: groups);
        var area = new SceneObject("area", o.Transform);
        area.Transform.Position = new Vector3(0, 1, 0);
        var box = area.AddComponent<BoxCollider>();
        box.size = new Vector3(20, 4, 20);
        box.is_trigger = true;
        gen.zone = box;
        o.SetActive(true);
        // No frame has run yet, so the positions set above are pushed to physics by hand before
        // any ground query.
        PhysicsWorld.SyncTransforms();
        return gen;
    }

    private static List<(string, Vector3, string)> Objects(BiomeGenerator gen)
        => gen.spawned_items.Select(x => (x.Name, x.Transform.Position, x.GetComponent<UniqueID>()?.unique_id ?? "")).ToList();

    [Fact]
    public void TheVolume_IsFilledOnTheGroundInsideIt_NeverOnWhatStandsInTheWay_FromTheWorldSeedPlusItsOwn()
    {
        var record = PlayerData.Create("glade");
        PlayerData.SetCurrent(record, "glade");
        var stones = GenFixture.Group("Stones", 20, 120, (GenFixture.Stone(), 1));
        var gen = Scene(10, stones);
        Assert.Equal(10, gen.original_seed);
        gen.GenerateRandomWorld(int.MaxValue);
        // The sum wraps: 10 + 2147483647 becomes -2147483639, and generation must cope with a
        // negative seed.
        Assert.Equal(unchecked(10 + int.MaxValue), gen.seed);
        Assert.Equal(int.MaxValue, record.world_seed);

        var placed = Objects(gen);
        // 400 is the floor area of the 20 × 20 box; the spare one allows a group to end one above
        // its target.
        Assert.InRange(placed.Count, 5, stones.TargetCount(400) + 1);
        foreach (var (_, p, id) in placed)
        {
            Assert.Equal(0f, p.Y, 1e-4f);
            Assert.InRange(p.X, -10f, 10f);
            Assert.InRange(p.Z, -10f, 10f);
            Assert.False(p.X >= 2f && p.Z >= 2f, $"{p} stands where the block is");
            Assert.NotEqual("", id);
        }
        Assert.True(gen.AreObjectsGenerated());

        gen.GenerateRandomWorld(int.MaxValue);
        // Equal lists show two things: the old objects were replaced rather than added to, and the
        // seed was worked out from original_seed again, not from the sum left by the first run.
        Assert.Equal(placed, Objects(gen));
        // Clearing the old objects must spare the child that carries the zone's own collider.
        Assert.Single(gen.Transform.Children, c => c.Owner.Name == "area");
        gen.GenerateRandomWorld(5);
        Assert.NotEqual(placed, Objects(gen));
    }

    [Fact]
    public void InsideTheBox_NoSpotIsNearItsSide_SoEdgeLovingObjectsNeverGrowThere()
    {
        var reeds = GenFixture.Group("Reeds", 10, 60, (GenFixture.Reed(), 1));
        var stones = GenFixture.Group("Stones", 4, 60, (GenFixture.Stone(), 1));
        var gen = Scene(0, reeds, stones);
        gen.GenerateRandomWorld(77);
        Assert.DoesNotContain(gen.spawned_items, o => o.Name == "Reed");
        Assert.Contains(gen.spawned_items, o => o.Name == "Stone");
        Assert.False(gen.IsNearEdge(new Vector3(9.99f, 0, 0), 0.5f));
        // Outside, the step goes towards the box: it lands inside from close by, outside from farther away.
        Assert.False(gen.IsNearEdge(new Vector3(10.2f, 0, 0), 0.5f));
        // With a step of 0.5, 10.2 moves to 9.7, inside the half width of 10, while 11 moves to
        // 10.5 and stays outside.
        Assert.True(gen.IsNearEdge(new Vector3(11f, 0, 0), 0.5f));
    }

    [Fact]
    public void Started_InRuntimeMode_ItFillsTheVolumeFromTheRecordsWorld_AndTheVolumeStopsCounting()
    {
        var record = PlayerData.Create("glade");
        record.world_seed = 31;
        PlayerData.SetCurrent(record, "glade");
        var gen = Scene(3, GenFixture.Group("Stones", 4, 60, (GenFixture.Stone(), 1)));
        gen.mode = WorldGeneratorMode.Runtime;
        // One frame is enough for the generator to start; it reads 31 from the record and adds its
        // own 3 to get 34.
        TestHost.Frames(1);
        Assert.Equal(31, gen.world_seed);
        Assert.Equal(34, gen.seed);
        Assert.NotEmpty(gen.spawned_items);
        Assert.False(gen.zone!.Enabled);
    }
}
