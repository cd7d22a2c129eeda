/*
 * Checks the spatial queries of PhysicsWorld (rays, sphere casts, box and sphere overlaps) and the
 * bounds and nearest-point answers of single colliders. Tests on the common scene call World
 * first, which builds ground, rock, water, a disabled box and a capsule and runs one physics step;
 * the expected distances are worked out from those positions and sizes. The tables of cases feed
 * theories that rebuild the scene for each row. Queries go to the static PhysicsWorld, so a
 * collider added later in a test joins the scene already there. The last tests leave World out, to
 * control when moved transforms are synced or to query with no colliders made.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;
using Xunit;
using static Gravelhorn.Tests.Physics.PhysicsFixtures;

namespace Gravelhorn.Tests.Physics;


public class QueryTests : HostedTest
{
    /// <summary>
    /// Layer numbers, turned into query masks as 1 &lt;&lt; layer. Obstacle is 0, so its mask is
    /// the plain 1 passed in many calls below, and it also selects the hero, whose object keeps the
    /// default layer.
    /// </summary>
    private const int Floor = 9, Obstacle = 0, Water = 4;

    /// <summary>
    /// Ground (layer 9) at y = 0 from a mesh, a rock (layer 0) standing on it at x = 5, a water trigger (layer 4)
    /// over x = -5, a disabled box at x = 10, and a character capsule at the origin.
    /// </summary>
    private static void World()
    {
        // The odd grid origin keeps whole-number ray positions off vertices and edges: x = 2, z =
        // 0 lies 0.37 and 0.41 into its cell, and as these sum to less than 1 the ray meets the
        // inside of one triangle.
        Terrain(Grid(40, 1f, (_, _) => 0f, -20.37f, -20.41f), Floor).Name = "ground";
        Box(new Vector3(5, 1, 0), new Vector3(2, 2, 2), Obstacle, name: "rock");
        Box(new Vector3(-5, 0.5f, 0), new Vector3(2, 1, 2), Water, trigger: true, name: "water");
        // Disabled before the first step, yet placed like the rock, so a query that wrongly
        // counted it would report "off" at 3 instead of the ground at 5.
        Box(new Vector3(10, 1, 0), new Vector3(2, 2, 2), Obstacle, name: "off").Enabled = false;
        Character(new Vector3(0, 0, 0), name: "hero");
        Steps(1);
    }

    /// <summary>
    /// Distances follow from World: the rock spans x 4 to 6 and y 0 to 2, so a ray from y = 5 meets
    /// its top after 3, and the water's top at y = 1 comes after 4. A mask of -1 has all bits set.
    /// Whole numbers are boxed as int and widened to the float parameters when the test is invoked.
    /// Rows with a null name expect a miss, and their distance is not read.
    /// </summary>
    public static IEnumerable<object?[]> RayCases => new List<object?[]>
    {
        // name, origin, direction, max, mask, triggers -> first collider's object, distance
        new object?[] { "down onto ground", 2, 5, 0, 0, -1, 0, 10, -1, false, "ground", 5f },
        new object?[] { "down onto rock top", 5, 5, 0, 0, -1, 0, 10, -1, false, "rock", 3f },
        new object?[] { "rock masked out", 5, 5, 0, 0, -1, 0, 10, 1 << Floor, false, "ground", 5f },
        new object?[] { "too short", 2, 5, 0, 0, -1, 0, 4.9f, -1, false, null, 0f },
        new object?[] { "exactly at max distance misses", 2, 5, 0, 0, -1, 0, 5f, -1, false, null, 0f },
        new object?[] { "trigger ignored", -5, 5, 0, 0, -1, 0, 10, -1, false, "ground", 5f },
        new object?[] { "trigger asked for", -5, 5, 0, 0, -1, 0, 10, -1, true, "water", 4f },
        new object?[] { "disabled collider ignored", 10, 5, 0, 0, -1, 0, 10, -1, false, "ground", 5f },
        new object?[] { "sideways into rock", 0, 1, 0, 1, 0, 0, 10, 1, false, "rock", 4f },
        new object?[] { "from inside the capsule it is not hit", 0, 0.9f, 0, 1, 0, 0, 10, -1, false, "rock", 4f },
        new object?[] { "from inside the capsule straight down finds the ground", 0, 0.9f, 0.1f, 0, -1, 0, 5, -1, false, "ground", 0.9f },
        new object?[] { "from inside the rock, upwards, nothing", 5, 1, 0, 0, 1, 0, 10, -1, false, null, 0f },
        new object?[] { "from below the ground: back faces are not hit", 2, -1, 0, 0, 1, 0, 10, 1 << Floor, false, null, 0f },
        new object?[] { "zero direction", 2, 5, 0, 0, 0, 0, 10, -1, false, null, 0f },
        new object?[] { "tiny direction counts as zero", 2, 5, 0, 0, -0.000009f, 0, 10, -1, false, null, 0f },
        new object?[] { "empty mask", 2, 5, 0, 0, -1, 0, 10, 0, false, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_FirstHit(string name, float ox, float oy, float oz, float dx, float dy, float dz, float max, int mask, bool triggers, string? expect, float dist)
    {
        World();
        // The trigger flag comes after the out parameter here, while RaycastAll and the overlap
        // queries take it directly after the mask.
        var got = PhysicsWorld.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), max, mask, out var hit, triggers);
        Assert.True(got == (expect != null), $"{name}: hit {(got ? hit.Object.Name : "nothing")}");
        // A miss leaves no collider to inspect, so the checks below run only for rows that expect
        // a hit.
        if (expect == null) return;
        Assert.Equal(expect, hit.Object.Name);
        Assert.InRange(hit.distance, dist - 0.01f, dist + 0.01f);
        // Ties the three results together: the point must lie on the ray at the reported distance,
        // measured along the normalised direction.
        Assert.Equal(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * hit.distance, hit.point, new Vec3Comparer(1e-3f));
        Assert.InRange(hit.normal.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Raycast_NormalsFaceTheRay_OnTopAndUnderside()
    {
        World();
        Assert.True(PhysicsWorld.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, 10, 1 << Floor, out var top));
        Assert.Equal(Vector3.UnitY, top.normal, new Vec3Comparer(1e-3f));
        // This ray runs level at y = 1 and meets the rock's side at x = 4, whose outward normal
        // points back along the ray.
        Assert.True(PhysicsWorld.Raycast(new Vector3(2, 1, 0), Vector3.UnitX, 10, 1, out var face));
        Assert.Equal(-Vector3.UnitX, face.normal, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void RaycastAll_ReturnsEachColliderOnce_SortedByDistance_AndHonoursTriggerChoice()
    {
        World();
        // No step runs between making the crate and the query, so a new collider must be found at
        // once. Its top is at y = 3.5, so from y = 10 the order is crate at 6.5, water at 9 and
        // ground at 10.
        Box(new Vector3(-5, 3, 0), new Vector3(1, 1, 1), name: "crate");
        var hits = PhysicsWorld.RaycastAll(new Vector3(-5, 10, 0), -Vector3.UnitY, 20);
        Assert.Equal(new[] { "crate", "ground" }, hits.Select(h => h.Object.Name));
        hits = PhysicsWorld.RaycastAll(new Vector3(-5, 10, 0), -Vector3.UnitY, 20, -1, includeTriggers: true);
        Assert.Equal(new[] { "crate", "water", "ground" }, hits.Select(h => h.Object.Name));
        // Pairs each hit with the next one, so the distances themselves are checked and not just
        // the order of names.
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.distance <= p.Second.distance));
        // Starting inside the character's own capsule: it is left out, as for the first-hit ray.
        hits = PhysicsWorld.RaycastAll(new Vector3(0, 0.9f, 0), -Vector3.UnitY, 1.0f);
        Assert.Equal(new[] { "ground" }, hits.Select(h => h.Object.Name));
        // No object in the scene uses layer 20, so the result is an empty collection that can
        // still be enumerated.
        Assert.Empty(PhysicsWorld.RaycastAll(new Vector3(-5, 10, 0), -Vector3.UnitY, 20, 1 << 20));
    }

    [Fact]
    public void SphereCast_HitsWithRadius_SkipsWhatItStartsIn_AndMasks()
    {
        World();
        // A ray at z = 1.3 passes beside the rock (half-width 1); a sphere of 0.5 does not.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 1, 1.3f), Vector3.UnitX, 10, 1, out _));
        // The sphere's centre passes 0.3 outside the rock's edge at x = 4, z = 1. With radius 0.5
        // it touches sqrt(0.25 - 0.09) = 0.4 before that edge, so the distance is about 3.6,
        // inside the range allowed below.
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0, 1, 1.3f), 0.5f, Vector3.UnitX, 10, 1, out var hit));
        Assert.Equal("rock", hit.Object.Name);
        Assert.InRange(hit.distance, 3.4f, 4.1f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitX) < 0f);
        // The sphere's lowest point stays at y = 0.5, so with only the floor layer selected there
        // is nothing to meet.
        Assert.False(PhysicsWorld.SphereCast(new Vector3(0, 1, 1.3f), 0.5f, Vector3.UnitX, 10, 1 << Floor, out _));
        // Round shapes: the character's capsule side-on, a ball, and the capsule's cap from above.
        Assert.True(PhysicsWorld.SphereCast(new Vector3(-3, 0.9f, 0), 0.2f, Vector3.UnitX, 10, 1, out hit));
        Assert.Equal("hero", hit.Object.Name);
        // The distance is the travel of the sphere's centre: from x = -3 to -(0.35 + 0.2) = -0.55
        // is 2.45. The hit point, in contrast, lies on the capsule's surface at x = -0.35.
        Assert.InRange(hit.distance, 2.44f, 2.46f);
        Assert.Equal(-Vector3.UnitX, hit.normal, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(-0.35f, 0.9f, 0), hit.point, new Vec3Comparer(1e-3f));
        Sphere(new Vector3(0, 1, -6), 1f, name: "ball");
        Assert.True(PhysicsWorld.SphereCast(new Vector3(-5, 1, -6), 0.5f, Vector3.UnitX, 10, 1, out hit));
        Assert.Equal("ball", hit.Object.Name);
        // The centres are 5 apart and the radii add up to 1.5, which leaves 3.5 of travel.
        Assert.InRange(hit.distance, 3.49f, 3.51f);
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0, 5, 0), 0.25f, -Vector3.UnitY, 10, 1, out hit));
        // The capsule's top is at 1.8 and the sphere stops one radius above it: 5 - 1.8 - 0.25 =
        // 2.95.
        Assert.InRange(hit.distance, 5f - 1.8f - 0.25f - 0.01f, 5f - 1.8f - 0.25f + 0.01f);
        // Starting inside the character capsule and inside the ground plane's reach: only the rock ahead counts.
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0, 1, 0), 0.2f, Vector3.UnitX, 10, -1, out hit));
        Assert.Equal("rock", hit.Object.Name);
    }

    /// <summary>
    /// Sizes are half extents: the first row covers x -0.5 to 5.5 and y 0.5 to 1.5, which reaches
    /// hero and rock but stays above the ground. The two floor rows differ only in height, y -0.05
    /// to 0.15 against 0.1 to 0.3, so just the first crosses y = 0. Expected names must be listed
    /// in alphabetical order, because the test sorts what it finds.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, int, bool, string[]> OverlapCases => new()
    {
        // name, box centre, half-size, mask, triggers -> objects (sorted)
        { "box around rock and hero", 2.5f, 1, 0, 3, 0.5f, 0.5f, -1, false, new[] { "hero", "rock" } },
        { "obstacle mask only", 2.5f, 1, 0, 3, 0.5f, 0.5f, 1 << Obstacle, false, new[] { "hero", "rock" } },
        { "floor mask finds only the ground", 2.5f, 0.05f, 0, 0.5f, 0.1f, 0.5f, 1 << Floor, false, new[] { "ground" } },
        { "just above the ground touches nothing", 2.5f, 0.2f, 0, 0.5f, 0.1f, 0.5f, 1 << Floor, false, new string[0] },
        { "water skipped as trigger", -5, 0.5f, 0, 0.5f, 0.2f, 0.5f, 1 << Water, false, new string[0] },
        { "water included", -5, 0.5f, 0, 0.5f, 0.2f, 0.5f, 1 << Water, true, new[] { "water" } },
        { "empty space", 0, 5, 8, 1, 1, 1, -1, true, new string[0] },
        { "disabled box not found", 10, 1, 0, 0.5f, 0.5f, 0.5f, -1, true, new string[0] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapBox_Cases(string name, float cx, float cy, float cz, float hx, float hy, float hz, int mask, bool triggers, string[] expect)
    {
        World();
        // Sorting by name keeps the test independent of the order in which the query returns
        // colliders.
        var got = PhysicsWorld.OverlapBox(new Vector3(cx, cy, cz), new Vector3(hx, hy, hz), mask, triggers).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.True(expect.SequenceEqual(got), $"{name}: got {string.Join(", ", got)}");
    }

    [Fact]
    public void OverlapSphere_IsExact_NotJustBounds()
    {
        World();
        // The sphere's bounds touch the rock's corner region but the sphere itself does not.
        var near = PhysicsWorld.OverlapSphere(new Vector3(3.3f, 2.3f, 1.3f), 0.5f, 1);
        // The rock's nearest point is its corner (4, 2, 1), about 0.82 from the sphere's centre
        // and so beyond the radius of 0.5.
        Assert.Empty(near);
        var touching = PhysicsWorld.OverlapSphere(new Vector3(3.7f, 1f, 0f), 0.5f, 1);
        Assert.Equal(new[] { "rock" }, touching.Select(c => c.Name));
        // The centre is 0.2 above the ground and on the water's side face at x = -4, so a radius
        // of 0.3 reaches both.
        var withTriggers = PhysicsWorld.OverlapSphere(new Vector3(-4f, 0.2f, 0f), 0.3f, -1, includeTriggers: true);
        Assert.Equal(new[] { "ground", "water" }, withTriggers.Select(c => c.Name).OrderBy(n => n));
    }

    [Fact]
    public void BoundsAndClosestPoint_FollowTheTransform_ForEveryShape()
    {
        // No step or sync runs in this test, so the shapes must answer from the current transform
        // and not from a state stored by the last step.
        var box = Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        box.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        var b = box.Bounds; // local (2, 4, 3) turned by 90° about y: (3, 4, 2)
        Assert.Equal(new Vector3(3, 4, 2), b.Size, new Vec3Comparer(1e-4f));
        // A point inside the shape is its own nearest point, hence the exact comparison.
        Assert.Equal(new Vector3(1, 2, 3), box.ClosestPoint(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(2.5f, 2, 3), box.ClosestPoint(new Vector3(9, 2, 3)), new Vec3Comparer(1e-4f));

        var sphere = Sphere(new Vector3(0, 0, 0), 1f);
        sphere.Transform.LocalScale = new Vector3(2, 1, 1);
        // A sphere stays round under uneven scale and takes the largest axis: radius 1 with scale
        // (2, 1, 1) becomes 2 in every direction, which the next check confirms along the unscaled
        // y.
        Assert.Equal(new Vector3(4, 4, 4), sphere.Bounds.Size, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(0, 2, 0), sphere.ClosestPoint(new Vector3(0, 5, 0)), new Vec3Comparer(1e-4f));

        var rb = Character(new Vector3(0, 0, 10), radius: 0.5f, height: 2f);
        var cap = rb.GetComponent<CapsuleCollider>()!;
        Assert.Equal(new Vector3(0, 0f, 10), cap.ClosestPoint(new Vector3(0, -3, 10)), new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(0.5f, 1f, 10), cap.ClosestPoint(new Vector3(4, 1, 10)), new Vec3Comparer(1e-4f));
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, 0, 9.5f), new Vector3(0.5f, 2, 10.5f)), cap.Bounds);

        var mesh = Terrain(Grid(4, 1f, (_, _) => 0f)).GetComponent<MeshCollider>()!;
        mesh.Transform.Position = new Vector3(10, 1, 0);
        // The mesh covers x 0 to 4 locally and 10 to 14 after the move, so the nearest point lies
        // on its outer edge.
        Assert.Equal(new Vector3(14, 1, 2), mesh.ClosestPoint(new Vector3(20, 1, 2)), new Vec3Comparer(1e-4f));
        // Bounds hold for a disabled collider too (zones read them after switching their volume off).
        box.Enabled = false;
        Assert.Equal(new Vector3(3, 4, 2), box.Bounds.Size, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void StaticColliderMovedByCode_IsFoundAtItsNewPlace_AfterSync()
    {
        var c = Box(new Vector3(0, 0, 0), Vector3.One, name: "ghost");
        Steps(1);
        c.Transform.Position = new Vector3(30, 0, 0);
        // Moving a transform does not by itself update what queries see; this call or
        // SyncTransform must come between the move and the query.
        PhysicsWorld.SyncTransforms();
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, -1, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, 10, -1, out var hit));
        Assert.Same(c, hit.collider);
        // One collider at a time, the same.
        c.Transform.Position = new Vector3(-30, 0, 0);
        // Before the sync the box is still found at x = 30, although its transform already says
        // -30.
        Assert.True(PhysicsWorld.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, 10, -1, out _));
        PhysicsWorld.SyncTransform(c);
        Assert.False(PhysicsWorld.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, 10, -1, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(-30, 5, 0), -Vector3.UnitY, 10, -1, out _));
    }

    [Fact]
    public void QueriesWithoutAnyPhysics_AreNeutral()
    {
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitY, 10, -1, out var hit));
        // A miss must also leave the out value without a collider, so callers do not read a
        // leftover one.
        Assert.Null(hit.collider);
        Assert.Empty(PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.UnitY, 10));
        Assert.Empty(PhysicsWorld.OverlapSphere(Vector3.Zero, 3));
        Assert.False(PhysicsWorld.SphereCast(Vector3.Zero, 1, Vector3.UnitY, 10, -1, out _));
    }
}
