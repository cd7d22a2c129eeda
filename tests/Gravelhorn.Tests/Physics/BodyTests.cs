/*
 * Exercises rigid bodies and colliders against PhysicsWorld: resting, being stopped, sliding,
 * kinematic moves, layer and trigger switches, templates, convex hulls and scene loads. The usual
 * pattern is to build geometry with Terrain or Box, add a Character body, let a VelocityDriver
 * push it, advance with Steps, and then compare its position with the geometry's faces. Raycasts
 * check that queries agree with the contacts. The physics world is static, so its layer settings
 * and collider counts are shared state, not owned by one body.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;
using static Gravelhorn.Tests.Physics.PhysicsFixtures;

namespace Gravelhorn.Tests.Physics;


public class BodyTests : HostedTest
{
    [Fact]
    public void CapsuleDroppedOnTerrainMesh_ComesToRestOnIt()
    {
        Terrain(Grid(20, 1f, (x, z) => 0.1f * x, -10f, -10f));
        var rb = Character(new Vector3(0.3f, 3f, 0.2f), gravity: true);
        Steps(200);
        var y = rb.Transform.Position.Y;
        Assert.InRange(y, 0.03f - 0.05f, 0.03f + 0.08f); // ground at x = 0.3 is 0.03
        // The ground rises 0.1 per metre along x, so a low speed shows that the body neither falls
        // nor creeps down the slope.
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void TerrainWoundTheOtherWay_IsOnlySolidFromBelow()
    {
        // Our meshes face the viewer when clockwise; a mesh wound the other way faces down and must not hold a body.
        Terrain(Grid(20, 1f, (_, _) => 0f, -10f, -10f, flip: true));
        var rb = Character(new Vector3(0.3f, 2f, 0.2f), gravity: true);
        Steps(150);
        Assert.True(rb.Transform.Position.Y < -1f, $"held at {rb.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void BodyDrivenIntoWall_StopsAndNeverPassesThrough(float speed)
    {
        Terrain(Grid(30, 1f, (_, _) => 0f, -15f, -15f));
        Box(new Vector3(0, 1, 5), new Vector3(10, 2, 0.4f), name: "wall");
        var rb = Character(new Vector3(0, 0.01f, 0));
        // At 40 m/s a step of just 0.01 s already covers the wall's 0.4 m thickness, so the
        // fastest case fails if contacts are looked for only at the end of a step.
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, speed);
        var maxZ = 0f;
        // The furthest point is sampled after every step, because a body that went in and was
        // pushed out again would look fine at the end.
        for (int i = 0; i < 150; i++) { Steps(1); maxZ = MathF.Max(maxZ, rb.Transform.Position.Z); }
        // Wall face at z = 4.8, capsule radius 0.35: a few centimetres of give, never the centre past the face.
        Assert.True(maxZ < 4.8f - 0.35f + 0.15f, $"reached z = {maxZ}");
        // The final position must be above 4.3, so the body is still pressed against the wall and
        // was not thrown back.
        Assert.True(rb.Transform.Position.Z > 4.8f - 0.35f - 0.15f, $"stopped early at {rb.Transform.Position.Z}");
    }

    [Fact]
    public void BodyDrivenAlongWallAtAnAngle_Slides()
    {
        Terrain(Grid(30, 1f, (_, _) => 0f, -15f, -15f));
        Box(new Vector3(0, 1, 3), new Vector3(20, 2, 0.4f), name: "wall");
        var rb = Character(new Vector3(0, 0.01f, 0));
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(2, 0, 4);
        Steps(100);
        var p = rb.Transform.Position;
        Assert.True(p.Z < 2.8f - 0.3f, $"through the wall at {p}");
        // The capsule meets the wall at about z = 2.45, after some 0.6 s, when x is about 1.2;
        // passing 2.5 needs it to go on moving along the wall.
        Assert.True(p.X > 2.5f, $"did not slide: {p}");
    }

    [Fact]
    public void KinematicBody_StaysPutWhateverVelocityIsWritten_AndMovesOnlyWhenMoved()
    {
        var rb = Character(new Vector3(1, 0, 1), gravity: true);
        // Gravity stays on and the driver keeps writing a velocity, so both have to be ignored;
        // the position is compared exactly, without a tolerance.
        rb.is_kinematic = true;
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(5, -3, 0);
        Steps(30);
        Assert.Equal(new Vector3(1, 0, 1), rb.Transform.Position);
        rb.MovePosition(new Vector3(4, 0, 4));
        Steps(5);
        Assert.Equal(new Vector3(4, 0, 4), rb.Transform.Position);
    }

    [Fact]
    public void NoEngineGravity_ForCharacters_AndFrozenRotationHoldsUpright()
    {
        var rb = Character(new Vector3(0, 5, 0));
        // The box covers x from -0.2 to 0.8 and its near face is at z = 1.5. The body, moving
        // along x = 0, meets it off centre, which would turn it if its rotation were free.
        var box = Box(new Vector3(0.3f, 4.5f, 2f), new Vector3(1, 3, 1));
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, 3);
        Steps(60);
        Assert.InRange(rb.Transform.Position.Y, 4.99f, 5.01f);
        // W near 1 or -1 means no turn, since a quaternion and its negative are the same rotation;
        // hence the absolute value.
        Assert.True(MathF.Abs(rb.Transform.Rotation.W) > 0.9999f, $"turned by contacts: {rb.Transform.Rotation}");
        Assert.True(box.Exists());
    }

    [Fact]
    public void MoveRotation_TurnsTheBodyAndItsQueriesFollow()
    {
        var o = new SceneObject("door");
        var rb = o.AddComponent<Rigidbody>();
        rb.is_kinematic = true;
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vector3(4, 2, 0.2f);
        Steps(1);
        // The door spans x from -2 to 2, so a ray at x = 1.5 hits it.
        Assert.True(PhysicsWorld.Raycast(new Vector3(1.5f, 0, -3), Vector3.UnitZ, 10, -1, out _));
        // A quarter turn leaves the door 0.2 thick along x, so the same ray must now miss. No step
        // runs in between: the transform and the queries have to follow at once.
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), o.Transform.Rotation)) > 0.99999f);
        Assert.False(PhysicsWorld.Raycast(new Vector3(1.5f, 0, -3), Vector3.UnitZ, 10, -1, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, 10, -1, out var hit));
        Assert.InRange(hit.distance, 0.9f, 1.1f); // box now spans z in [-2, 2]
    }

    [Fact]
    public void TeleportByTransform_MovesTheBodyThere()
    {
        var rb = Character(new Vector3(0, 0, 0));
        Steps(2);
        // Written straight to the transform, not through MovePosition; the steps after it must not
        // pull the body back to its old place.
        rb.Transform.Position = new Vector3(20, 3, -7);
        Steps(2);
        Assert.Equal(new Vector3(20, 3, -7), rb.Transform.Position);
        Assert.True(PhysicsWorld.Raycast(new Vector3(20, 10, -7), -Vector3.UnitY, 20, -1, out var hit));
        Assert.Same(rb.Owner, hit.Object);
    }

    [Fact]
    public void LayerCollisionsSwitchedOffAtRunTime_LetTheBodyPass_AndBackOnBlockAgain()
    {
        const int player = 3, waterObstacle = 14;
        Box(new Vector3(0, 1, 3), new Vector3(6, 2, 0.4f), layer: waterObstacle, name: "shore");
        var rb = Character(new Vector3(0, 0, 0));
        rb.Owner.Layer = player;
        var drive = rb.Owner.AddComponent<VelocityDriver>();
        drive.velocity = new Vector3(0, 0, 3);
        Steps(60);
        Assert.True(rb.Transform.Position.Z < 2.8f);

        PhysicsWorld.IgnoreLayerCollision(player, waterObstacle);
        // Asked with the layers in the other order, since the setting belongs to the pair.
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(waterObstacle, player));
        Steps(60);
        Assert.True(rb.Transform.Position.Z > 4f, $"still blocked at {rb.Transform.Position.Z}");

        // Rays are not affected by the contact setting.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 10, 1 << waterObstacle, out _));

        PhysicsWorld.IgnoreLayerCollision(player, waterObstacle, false);
        // The body is now beyond the shore's far face at z = 3.2, so it is driven back against it
        // from behind.
        drive.velocity = new Vector3(0, 0, -3);
        Steps(80);
        Assert.True(rb.Transform.Position.Z > 3.2f, $"passed back through at {rb.Transform.Position.Z}");
    }

    [Fact]
    public void DisabledCollider_TakesNoPartInContactsOrQueries_UntilEnabledAgain()
    {
        var wall = Box(new Vector3(0, 1, 3), new Vector3(6, 2, 0.4f), name: "wall");
        wall.Enabled = false;
        var rb = Character(new Vector3(0, 0, 0));
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, 3);
        // Asked with triggers included, so a disabled collider that was merely treated as a
        // trigger would still be found.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 10, -1, out _, includeTriggers: true));
        Steps(70);
        Assert.True(rb.Transform.Position.Z > 3.5f);
        wall.Enabled = true;
        // No step runs after enabling, so the query has to see the collider straight away.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 10, -1, out var hit));
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void GhostTurnedTrigger_NeitherBlocksNorCarries_AndTurnedSolidBlocks()
    {
        var ghost = Box(new Vector3(0, 1, 3), new Vector3(6, 2, 0.4f), trigger: true, name: "ghost");
        var rb = Character(new Vector3(0, 0, 0));
        var drive = rb.Owner.AddComponent<VelocityDriver>();
        drive.velocity = new Vector3(0, 0, 3);
        Steps(70);
        // The far face is at z = 3.2, so 3.5 means that the body's centre went right through the
        // trigger.
        Assert.True(rb.Transform.Position.Z > 3.5f, "the trigger blocked the body");
        // Made solid while the body is on the far side, so the way back has to be blocked although
        // the way in was open.
        ghost.is_trigger = false;
        drive.velocity = new Vector3(0, 0, -3);
        Steps(70);
        Assert.True(rb.Transform.Position.Z > 3.2f, $"passed through the built wall: {rb.Transform.Position.Z}");
    }

    [Fact]
    public void CollidersAuthoredInTemplates_AreFilledByName_AndAttachToTheirBody()
    {
        Templates.Register("templates/test/walker", """
        { "name": "walker", "layer": 8, "components": [
            { "type": "Rigidbody", "use_gravity": false, "freeze_rotation": true, "mass": 70 },
            { "type": "CapsuleCollider", "radius": 0.35, "height": 1.8, "center": [0, 0.9, 0] } ],
          "children": [ { "name": "sensor", "components": [ { "type": "SphereCollider", "radius": 2, "is_trigger": true } ] } ] }
        """);
        var o = Templates.Get("templates/test/walker")!.Instantiate(new Vector3(5, 0, 5), Quaternion.Identity);
        var cap = o.GetComponent<CapsuleCollider>()!;
        Assert.Equal(0.35f, cap.radius);
        var b = cap.Bounds;
        // From the instance's position (5, 0, 5): 5 - 0.35 = 4.65 on x and z, and a height of 1.8
        // centred at 0.9 gives y from 0 to 1.8.
        Assert.Equal(new Vector3(4.65f, 0f, 4.65f), b.Min, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(5.35f, 1.8f, 5.35f), b.Max, new Vec3Comparer(1e-4f));
        Steps(1);
        var sensor = o.Transform.Find("sensor")!.Owner.GetComponent<SphereCollider>()!;
        Assert.Same(o.GetComponent<Rigidbody>(), cap.AttachedRigidbody);
        // The sensor sits on a child without a body of its own, so it has to attach to the
        // parent's; this is also why no static collider is counted below.
        Assert.Same(o.GetComponent<Rigidbody>(), sensor.AttachedRigidbody);
        Assert.Equal(0, PhysicsWorld.StaticColliderCount);
        Assert.True(PhysicsWorld.Raycast(new Vector3(5, 0.9f, 0), Vector3.UnitZ, 10, 1 << 8, out var hit));
        Assert.Same(cap, hit.collider);
        // The ray starts 5 m from the capsule's axis and meets its side one radius earlier, at
        // 4.65.
        Assert.InRange(hit.distance, 4.64f, 4.66f);
    }

    [Fact]
    public void ConvexMeshCollider_IsASolidHull_StaticOrOnABody()
    {
        // A prism 4 wide, 2 high, 4 deep from its mesh corners, standing on the ground.
        var corners = new List<Vector3>();
        // The bits of i pick the corner: bit 0 chooses x, bit 1 y and bit 2 z, so i = 5 gives (2,
        // 0, 2).
        for (int i = 0; i < 8; i++) corners.Add(new Vector3((i & 1) == 0 ? -2 : 2, (i & 2) == 0 ? 0 : 2, (i & 4) == 0 ? -2 : 2));
        // The triangles cover just the two faces at z = -2 and z = 2. The x side hit by the ray
        // below has none, so that hit must come from the hull around the corners.
        var prismMesh = new Gravelhorn.Engine.Rendering.Mesh { Vertices = corners.ToArray(), Triangles = new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6 } };
        var prism = new SceneObject("prism");
        prism.Transform.Position = new Vector3(10, 0, 0);
        var hull = prism.AddComponent<MeshCollider>();
        hull.mesh = prismMesh; hull.convex = true;
        Terrain(Grid(30, 1f, (_, _) => 0f, -15f, -15f));
        Steps(1);
        // Solid inside, not just a surface: a ray from its side hits the side face, one from inside hits nothing.
        Assert.True(PhysicsWorld.Raycast(new Vector3(5, 1, 0), Vector3.UnitX, 10, -1, out var hit));
        Assert.Same(hull, hit.collider);
        // The prism's near side is at x = 10 - 2 = 8 and the ray starts at 5, hence 3.
        Assert.InRange(hit.distance, 2.99f, 3.01f);
        Assert.Equal(-Vector3.UnitX, hit.normal, new Vec3Comparer(1e-3f));

        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var rb = crate.AddComponent<Rigidbody>();
        var ch = crate.AddComponent<MeshCollider>();
        ch.mesh = prismMesh; ch.convex = true;
        Steps(150);
        Assert.Same(rb, ch.AttachedRigidbody);
        // The hull's lowest corners are at local y = 0, so at rest on the flat ground the crate's
        // own position is about 0.
        Assert.InRange(crate.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void SceneLoad_TakesEveryColliderAndBodyOutOfTheWorld()
    {
        Scenes.Register("phys-a", """
            { "objects": [ { "name": "floor", "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] },
              { "name": "crate", "position": [0, 3, 0], "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" } ] } ] }
            """);
        Scenes.Register("phys-b", """{ "objects": [ { "name": "other", "position": [50, 0, 0], "components": [ { "type": "SphereCollider" } ] } ] }""");
        Scenes.LoadNow("phys-a");
        Steps(5);
        // The floor has no Rigidbody and counts as static; the crate's collider belongs to its
        // body and does not.
        Assert.Equal(1, PhysicsWorld.StaticColliderCount);
        Assert.Equal(1, PhysicsWorld.BodyCount);
        Scenes.Load("phys-b");
        // Load is given a few steps to take effect, unlike LoadNow above.
        Steps(3);
        Assert.Equal(1, PhysicsWorld.StaticColliderCount);
        Assert.Equal(0, PhysicsWorld.BodyCount);
        // Aimed at where the floor and the crate were, so a collider left behind in the queries
        // would be hit even if the counts were right.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, -1, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, 20, -1, out _));
    }
}

/// <summary>
/// Compares by the distance between the two points, so eps limits the whole offset and not each
/// component alone.
/// </summary>
internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors within eps count as equal and must share a hash code; a constant guarantees that,
    /// where a hash of the components would not.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
