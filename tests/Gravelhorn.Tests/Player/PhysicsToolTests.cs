/*
 * Checks the static PhysicsTool queries: the ground probe under a body, the search for a ground
 * point, rays of limited length, and layer mask arithmetic. The cases with geometry place their
 * boxes and step the physics once before they query. Success is the return value, while distance,
 * normal or point come through out parameters, which some cases check after a failed query too.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Physics;
using Xunit;

namespace Gravelhorn.Tests.Player;

public class PhysicsToolTests : HostedTest
{
    /// <summary>
    /// Fixes the probe at a length of 1.1 and a radius of 0.3 on all layers; from a centre 1 above
    /// the floor it reaches 0.1 below the surface.
    /// </summary>
    private static bool Ground(SceneObject root, Vector3 center, out float dist, out Vector3 normal)
        => PhysicsTool.DetectGround(root, center, 1.1f, 0.3f, Layers.AllLayers, out dist, out normal);

    /// <summary>
    /// The box spans x from 0.2 to 10.2, so with a radius of 0.3 around x = 0 only the ray at 0.3
    /// stands over it. One hit is enough, and the misses must not pull the averaged distance or
    /// normal away from it.
    /// </summary>
    [Fact]
    public void Ground_probe_counts_any_of_the_five_rays_and_averages_only_the_hits()
    {
        // A ledge whose edge is just past the centre: only the +x ray finds it, the centre rays fall into the hole.
        PhysicsFixtures.Box(new Vector3(5.2f, -0.5f, 0), new Vector3(10, 1, 10));
        var body = new SceneObject("body");
        PhysicsFixtures.Steps(1);
        Assert.True(Ground(body, new Vector3(0, 1, 0), out var dist, out var normal));
        Assert.Equal(0f, dist, 3);
        Assert.Equal(Vector3.UnitY, normal);

        // Over nothing at all: not grounded, outputs preset.
        Assert.False(Ground(body, new Vector3(-20, 1, 0), out dist, out normal));
        Assert.Equal((0f, Vector3.UnitY), (dist, normal));
    }

    /// <summary>
    /// The probe starts at 5.9 and ends at 3.9, and the character is the only thing placed here, so
    /// a hit could only be its own collider. A normal that points down is negated; one that points
    /// up, even at a slant, comes back as it is.
    /// </summary>
    [Fact]
    public void Ground_probe_ignores_the_body_itself_and_flips_normals_up()
    {
        var rb = PhysicsFixtures.Character(new Vector3(0, 5, 0));
        PhysicsFixtures.Steps(1);
        var center = new Vector3(0, 5.9f, 0);
        Assert.False(PhysicsTool.DetectGround(rb.Owner, center, 2f, 0.3f, Layers.AllLayers, out _, out _));

        Assert.Equal(Vector3.UnitY, PhysicsTool.FlipNormalUp(-Vector3.UnitY));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), PhysicsTool.FlipNormalUp(new Vector3(0.6f, 0.8f, 0)));
    }

    [Fact]
    public void Ground_probe_respects_the_ground_layers()
    {
        PhysicsFixtures.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 9);
        var body = new SceneObject("body");
        PhysicsFixtures.Steps(1);
        Assert.True(PhysicsTool.DetectGround(body, new Vector3(0, 1, 0), 1.1f, 0.3f, 1 << 9, out _, out _));
        Assert.False(PhysicsTool.DetectGround(body, new Vector3(0, 1, 0), 1.1f, 0.3f, 1 << 3, out _, out _));
    }

    /// <summary>
    /// The ray comes from above and judges only the first thing it meets. At x = 5 that is the
    /// canopy's top at 3.5, on a layer outside the mask, so the search fails although the floor
    /// lies below; the out value still tells the point met. With nothing met it is zero.
    /// </summary>
    [Fact]
    public void Finding_the_ground_fails_when_something_else_is_met_first()
    {
        PhysicsFixtures.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 9);
        PhysicsFixtures.Box(new Vector3(5, 3, 0), new Vector3(2, 1, 2), layer: 0, name: "canopy");
        PhysicsFixtures.Steps(1);
        Assert.True(PhysicsTool.FindGroundPosition(new Vector3(0, 0.5f, 0), 10f, 1 << 9, out var g));
        Assert.Equal(0f, g.Y, 3);
        Assert.False(PhysicsTool.FindGroundPosition(new Vector3(5, 0.5f, 0), 10f, 1 << 9, out g));
        Assert.Equal(3.5f, g.Y, 3);
        Assert.False(PhysicsTool.FindGroundPosition(new Vector3(50, 0, 0), 10f, out g));
        Assert.Equal(Vector3.Zero, g);
    }

    /// <summary>
    /// The near face is at z = 2.5: a direction 2.4 long falls short and one 2.6 long arrives. A
    /// direction next to zero finds nothing.
    /// </summary>
    [Fact]
    public void Ray_collision_reaches_as_far_as_the_direction_is_long()
    {
        PhysicsFixtures.Box(new Vector3(0, 0, 3), new Vector3(2, 2, 1));
        PhysicsFixtures.Steps(1);
        Assert.False(PhysicsTool.RaycastCollision(Vector3.Zero, new Vector3(0, 0, 2.4f), out _));
        Assert.True(PhysicsTool.RaycastCollision(Vector3.Zero, new Vector3(0, 0, 2.6f), out var hit));
        Assert.Equal(2.5f, hit.point.Z, 3);
        Assert.False(PhysicsTool.RaycastCollision(Vector3.Zero, new Vector3(0, 0, 1e-6f), out _));
        Assert.False(PhysicsTool.RaycastCollisionLayer(Vector3.Zero, new Vector3(0, 0, 5), 1 << 4, out _));
    }

    /// <summary>
    /// In C# a shift of an int uses only the low five bits of the count, so 1 &lt;&lt; 41 is the
    /// same as 1 &lt;&lt; 9.
    /// </summary>
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(31, -1, false)]
    [InlineData(9, 1 << 9, true)]
    [InlineData(9, 1 << 8, false)]
    [InlineData(41, 1 << 9, true)] // layer numbers wrap at 32
    public void Layer_in_mask(int layer, int mask, bool expected) => Assert.Equal(expected, PhysicsTool.IsLayerInLayerMask(layer, mask));

    /// <summary>
    /// The list runs from the highest layer down, and the comparison depends on that order. For the
    /// check on several layers one match is enough: 9 is in the mask, 2 is not.
    /// </summary>
    [Fact]
    public void Layer_lists_and_masks()
    {
        Assert.Equal(new[] { 8, 3, 0 }, PhysicsTool.LayerMaskToLayers((1 << 0) | (1 << 3) | (1 << 8)));
        Assert.Equal(32, PhysicsTool.LayerMaskToLayers(-1).Count);
        Assert.Equal(1 << 5, PhysicsTool.LayerToLayerMask(5));
        Assert.True(PhysicsTool.IsAnyLayerInLayerMask(new[] { 2, 9 }, 1 << 9));
        Assert.False(PhysicsTool.IsAnyLayerInLayerMask(new[] { 31 }, -1));
    }
}
