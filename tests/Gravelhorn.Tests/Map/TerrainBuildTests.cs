using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Map;

/// <summary>
/// The map's terrain colliders are built on a worker thread while the scene is made. The world they make must be the
/// one built in place: the same answers to rays, sweeps and overlaps over a seeded table, and bodies dropped on the
/// ground coming to rest on it as they do when the terrain was built in place.
/// </summary>
public class TerrainBuildTests : SpineFixture
{
    public override void Dispose()
    {
        PhysicsWorld.BuildStaticsAhead = true;
        base.Dispose();
    }

    private readonly record struct Probe(string hit, Vector3 point, Vector3 normal, float distance);

    private static List<object> Run(bool ahead)
    {
        PhysicsWorld.BuildStaticsAhead = ahead;
        GameLoop.Reset();
        Assert.True(Scenes.LoadNow("LargeMap"));
        TestHost.Frames(1, GameLoop.FixedDeltaTime);
        var rnd = new GameRandom(99);
        var terrain = MapTerrain.Current!;
        var found = new List<object>();
        for (int i = 0; i < 400; i++)
        {
            float x = rnd.Range(-195f, 195f), z = rnd.Range(-195f, 195f);
            var top = new Vector3(x, terrain.HeightAt(x, z) + rnd.Range(0.5f, 4f), z);
            var dir = Vector3.Normalize(new Vector3(rnd.Range(-1f, 1f), -1f, rnd.Range(-1f, 1f)));
            found.Add(PhysicsWorld.Raycast(top, dir, 10f, -1, out var h) ? new Probe(h.collider.Name, h.point, h.normal, h.distance) : "miss");
            found.Add(PhysicsWorld.SphereCast(top, 0.4f, dir, 10f, -1, out h) ? new Probe(h.collider.Name, h.point, h.normal, h.distance) : "miss");
            found.Add(string.Join(",", PhysicsWorld.OverlapSphere(top + dir * 0.5f * (top.Y - terrain.HeightAt(x, z)), 1.5f, -1).Select(c => c.Name).Order(StringComparer.Ordinal)));
        }
        // Bodies dropped on dry land, slopes included, come to rest on the ground.
        var bodies = new List<Rigidbody>();
        while (bodies.Count < 40)
        {
            float x = rnd.Range(-170f, 170f), z = rnd.Range(-170f, 170f);
            var y = terrain.HeightAt(x, z);
            if (y < terrain.water_level + 0.5f) continue;
            var rb = Physics.PhysicsFixtures.Character(new Vector3(x, y + 1f, z), gravity: true, name: "dropped" + bodies.Count);
            if (bodies.Count % 2 == 1) rb.Velocity = new Vector3(2, 0, 1);
            bodies.Add(rb);
        }
        TestHost.Frames(120, GameLoop.FixedDeltaTime);
        // The bodies' resting gap above the ground, to the centimetre (the world lists its bodies in another order when
        // the terrain is built ahead, so a body sliding down a slope may end a little elsewhere by rounding).
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            found.Add(MathF.Round(p.Y - terrain.HeightAt(p.X, p.Z), 2));
        }
        return found;
    }

    [Fact]
    public void TerrainBuiltAhead_AnswersAndCollidesAsTheTerrainBuiltInPlace()
    {
        var inPlace = Run(ahead: false);
        var ahead = Run(ahead: true);
        Assert.Equal(inPlace.Count, ahead.Count);
        // A resting gap may differ by one rounding step: the map's animals are bodies too, and their order differs.
        for (int i = 0; i < inPlace.Count; i++)
            Assert.True(Equals(inPlace[i], ahead[i]) || (inPlace[i] is float a && ahead[i] is float b && MathF.Abs(a - b) <= 0.0101f),
                $"entry {i}: in place {inPlace[i]}, built ahead {ahead[i]}");
        Assert.Equal(0, NewErrors);
    }
}
