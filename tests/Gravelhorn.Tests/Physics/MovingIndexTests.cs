using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;
using static Gravelhorn.Tests.Physics.PhysicsFixtures;

namespace Gravelhorn.Tests.Physics;

/// <summary>
/// Queries among many moving bodies look only at the cells they pass through; they must answer exactly what a walk
/// over every moving shape answers (the same colliders, distances, points, normals and order), also for bodies
/// that turned or were moved by code since the last step and for rays too long for the cells.
/// </summary>
public class MovingIndexTests : HostedTest
{
    public override void Dispose()
    {
        PhysicsWorld.ScanMovingShapes = false;
        base.Dispose();
    }

    /// <summary>A crowd of bodies (capsules, spheres, a long plank, two bodies of several colliders) over a
    /// ground plane with a few static rocks; it walks a few steps, then some turn and some are moved by code.</summary>
    private static List<Rigidbody> Crowd(GameRandom rnd, int count = 150)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), 9, name: "ground");
        for (int i = 0; i < 12; i++) Box(new Vector3(rnd.Range(-30f, 30f), 1, rnd.Range(-30f, 30f)), new Vector3(2, 2, 2), name: "rock" + i);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            // Crowded in places: many share a cell, some stand on cell borders.
            var p = i % 10 == 0 ? new Vector3(4f * rnd.Range(-5, 5), 0.02f, 4f * rnd.Range(-5, 5)) : new Vector3(rnd.Range(-25f, 25f), 0.02f, rnd.Range(-25f, 25f));
            var rb = Character(p, radius: rnd.Range(0.2f, 0.6f), name: "body" + i);
            rb.Owner.Layer = i % 3;
            if (i % 7 == 0)
            {
                var head = new SceneObject("head" + i, rb.Transform);
                head.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
                head.AddComponent<SphereCollider>().radius = 0.3f;
            }
            if (i % 11 == 0)
            {
                var sensor = new SceneObject("sensor" + i, rb.Transform);
                var s = sensor.AddComponent<SphereCollider>();
                s.radius = 1.2f; s.is_trigger = true;
            }
            var a = rnd.Range(0f, 6.283f);
            rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * rnd.Range(0.5f, 3f);
            bodies.Add(rb);
        }
        // A plank spanning many cells.
        var plank = new SceneObject("plank");
        plank.Transform.Position = new Vector3(0, 3, 0);
        var prb = plank.AddComponent<Rigidbody>();
        prb.use_gravity = false; prb.is_kinematic = true;
        plank.AddComponent<BoxCollider>().size = new Vector3(40, 0.3f, 0.5f);
        bodies.Add(prb);
        Steps(5);
        for (int i = 0; i < bodies.Count; i += 4)
            bodies[i].MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, 6.283f)));
        for (int i = 2; i < bodies.Count; i += 9)
            bodies[i].Transform.Position += new Vector3(rnd.Range(-6f, 6f), 0, rnd.Range(-6f, 6f));
        PhysicsWorld.SyncTransforms();
        return bodies;
    }

    private static T Both<T>(Func<T> query, out T scanned)
    {
        PhysicsWorld.ScanMovingShapes = true;
        scanned = query();
        PhysicsWorld.ScanMovingShapes = false;
        return query();
    }

    private static string Describe(bool got, RaycastHit h)
        => got ? $"{h.collider.Name} {h.distance:R} {h.point} {h.normal}" : "none";

    private static string Describe(List<RaycastHit> hits) => string.Join("; ", hits.Select(h => Describe(true, h)));
    private static string Describe(List<Collider> cs) => string.Join(", ", cs.Select(c => c.Name));

    // The larger crowd also steps on the physics library's worker threads.
    [Theory]
    [InlineData(150)]
    [InlineData(400)]
    public void Queries_AnswerAsAWalkOverEveryMovingShape_OverASeededTable(int count)
    {
        var rnd = new GameRandom(2024);
        Crowd(rnd, count);
        int hits = 0;
        for (int k = 0; k < 600; k++)
        {
            var o = new Vector3(rnd.Range(-30f, 30f), rnd.Range(0.1f, 4f), rnd.Range(-30f, 30f));
            var kind = k % 4;
            var d = kind == 0 ? -Vector3.UnitY : new Vector3(rnd.Range(-1f, 1f), kind == 1 ? 0f : rnd.Range(-0.5f, 0.5f), rnd.Range(-1f, 1f));
            if (d.LengthSquared() < 1e-4f) d = Vector3.UnitX;
            // Short probes, longer looks, a ray across the whole crowd and one without an end.
            var max = k % 50 == 0 ? float.PositiveInfinity : k % 10 == 0 ? 80f : kind == 0 ? rnd.Range(0.5f, 3f) : rnd.Range(0.5f, 12f);
            var mask = k % 5 == 0 ? 1 << 1 : Layers.AllLayers;
            var triggers = k % 3 == 0;
            var what = $"query {k} from {o} along {d} over {max}";

            var got = Both(() => (PhysicsWorld.Raycast(o, d, max, mask, out var h, triggers), h), out var scan);
            Assert.True(Describe(scan.Item1, scan.h) == Describe(got.Item1, got.h), what);
            if (got.Item1) hits++;

            var all = Both(() => PhysicsWorld.RaycastAll(o, d, max, mask, triggers), out var allScan);
            Assert.True(Describe(allScan) == Describe(all), what);

            if (float.IsFinite(max))
            {
                var r = rnd.Range(0.1f, 0.8f);
                var sweep = Both(() => (PhysicsWorld.SphereCast(o, r, d, max, mask, out var h, triggers), h), out var sweepScan);
                Assert.True(Describe(sweepScan.Item1, sweepScan.h) == Describe(sweep.Item1, sweep.h), what + " radius " + r);
            }

            var size = k % 40 == 0 ? 30f : rnd.Range(0.2f, 3f);
            var sphere = Both(() => PhysicsWorld.OverlapSphere(o, size, mask, triggers), out var sphereScan);
            Assert.True(Describe(sphereScan) == Describe(sphere), what + " sphere " + size);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, 3f));
            var box = Both(() => PhysicsWorld.OverlapBox(o, new Vector3(size, 1f, size * 0.5f), rot, mask, triggers), out var boxScan);
            Assert.True(Describe(boxScan) == Describe(box), what + " box " + size);
        }
        // The table must actually meet the crowd.
        Assert.InRange(hits, 100, 600);
    }

    [Fact]
    public void TriggersAmongACrowd_FireAsWithAWalkOverEveryShape()
    {
        static List<string> Run(bool scan)
        {
            GameLoop.Reset();
            PhysicsWorld.ScanMovingShapes = scan;
            var rnd = new GameRandom(77);
            var zones = new List<TriggerLog>();
            for (int i = 0; i < 6; i++)
                zones.Add(Box(new Vector3(rnd.Range(-20f, 20f), 1, rnd.Range(-20f, 20f)), new Vector3(6, 2, 6), trigger: true, name: "zone" + i).Owner.AddComponent<TriggerLog>());
            var bodies = Crowd(rnd);
            var logs = bodies.Select(b => b.Owner.AddComponent<TriggerLog>()).ToList();
            Steps(120);
            PhysicsWorld.ScanMovingShapes = false;
            return zones.Concat(logs).Select(l => l.Owner.Name + ": " + string.Join(", ", l.events)).ToList();
        }
        var scanned = Run(true);
        var indexed = Run(false);
        Assert.Equal(scanned, indexed);
        Assert.Contains(indexed, l => l.Contains("enter"));
    }
}
