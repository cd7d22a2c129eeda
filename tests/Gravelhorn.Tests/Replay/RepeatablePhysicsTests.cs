using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;
using static Gravelhorn.Tests.Physics.PhysicsFixtures;

namespace Gravelhorn.Tests.Replay;

/// <summary>With repeatable solving on (as in recordings and replays), the same steps give the same bodies to the bit.</summary>
public class RepeatablePhysicsTests : HostedTest
{
    /// <summary>A pile of bodies dropped together, enough of them for the crowd's step on worker threads.</summary>
    private static List<Vector3> Pile(int count)
    {
        GameLoop.Reset();
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "ground");
        var bodies = new List<Rigidbody>();
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            // Close enough to press on each other as they fall and settle.
            var rb = Character(new Vector3((i % side) * 0.6f - side * 0.3f, 0.5f + (i / side) * 0.25f, (i / side % 3) * 0.3f), radius: 0.3f, height: 1.2f, gravity: true, name: "b" + i);
            rb.freeze_rotation = false;
            bodies.Add(rb);
        }
        Steps(120);
        return bodies.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void ACrowdDroppedTwice_LandsTheSameToTheBit()
    {
        PhysicsWorld.Repeatable = true;
        try
        {
            var first = Pile(300);
            var second = Pile(300);
            Assert.Equal(first.Count, second.Count);
            for (int i = 0; i < first.Count; i++) Assert.True(first[i] == second[i], $"body {i}: {first[i]} then {second[i]}");
            // They did press on each other: not every body came down where it started above.
            Assert.Contains(first, p => p.Y > 0.1f || MathF.Abs(p.X) > 6f);
        }
        finally { PhysicsWorld.Repeatable = false; }
    }

    [Fact]
    public void MeshesBuiltAhead_AreNumberedInTheOrderTheyWereAskedFor()
    {
        // The library numbers shapes as they are made and repeatable solving sorts by those numbers: meshes built
        // side by side would interleave them differently from run to run.
        PhysicsWorld.Repeatable = true;
        try
        {
            GameLoop.Reset();
            var colliders = new List<MeshCollider>();
            for (int i = 0; i < 3; i++)
            {
                var mesh = Grid(60, 1f, (x, z) => 0.1f * MathF.Sin(x + z + i), x0: i * 70f);
                MeshCollider.PrepareInBackground(mesh, Vector3.Zero, Quaternion.Identity, Vector3.One);
                var c = new SceneObject("terrain" + i).AddComponent<MeshCollider>();
                c.mesh = mesh;
                colliders.Add(c);
            }
            TestHost.Frames(1);
            PhysicsWorld.SyncTransforms();
            var ids = colliders.Select(c => c._shapes.Select(s => s.ShapeId).ToList()).ToList();
            Assert.All(ids, l => Assert.Equal(60 * 60 * 2, l.Count));
            for (int i = 1; i < ids.Count; i++) Assert.True(ids[i - 1].Max() < ids[i].Min(), $"mesh {i - 1} and mesh {i} were numbered together");
        }
        finally { PhysicsWorld.Repeatable = false; }
    }
}
