/*
 * Checks the MathX helpers on fixed inputs: turn direction, Euler conversion, normalising,
 * stepping, angles, rounding and damping. The tests share nothing but the comparer V, through
 * which most computed vectors are compared, while exact edges such as the normalising threshold
 * use plain equality. The turning test also ties the maths to a scene object, so that MathX and
 * Transform.Right must agree on which side is right.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public class MathTests : HostedTest
{
    private static readonly Vec3Comparer V = new();

    [Fact]
    public void TurningAboutUp_IsLeftHanded_PlusXIsRightOfForward()
    {
        var q = MathX.Euler(0, 90, 0);
        // A quarter turn about up carries +z onto +x. The 30 degree case below must land on (0.5,
        // 0, 0.866), which catches a wrong sign or swapped axes.
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, q), V);
        var t = 30f;
        Assert.Equal(new Vector3(MathF.Sin(t * MathX.Deg2Rad), 0, MathF.Cos(t * MathX.Deg2Rad)), Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(t, Vector3.UnitY)), V);
        Assert.Equal(MathX.RotateAboutUp(Vector3.UnitZ, t), Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, t, 0)), V);
        // A body facing +z has +x as its right.
        var o = new SceneObject("body");
        Assert.Equal(Vector3.UnitX, o.Transform.Right, V);
        o.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0, -1));
        Assert.Equal(-Vector3.UnitX, o.Transform.Right, V);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 270, 5)]
    [InlineData(350, 45, 180)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // The rotations are compared, not the angles, because more than one triple of angles can
        // describe the same rotation.
        Assert.True(MathX.Angle(q, back) < 0.05f);
        var e = MathX.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Normalize_GivesZeroBelowThreshold()
    {
        // The two lengths, 0.000009 and 0.00002, bracket the threshold: the first must give
        // exactly zero, the second a full unit vector.
        Assert.Equal(Vector3.Zero, MathX.Normalized(new Vector3(0.000009f, 0, 0)));
        Assert.Equal(Vector3.UnitX, MathX.Normalized(new Vector3(0.00002f, 0, 0)));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(5f, 0f, 2f, 3f)]
    [InlineData(0f, 10f, -4f, 0f)]
    public void MoveTowards_NeverOvershoots_NorGoesBackwards(float cur, float target, float delta, float expected)
    {
        // From 5 towards 0 by 2 gives 3, a delta of 20 stops at the target 10, and a negative
        // delta leaves the value where it is.
        Assert.Equal(expected, MathX.MoveTowards(cur, target, delta));
        Assert.Equal(new Vector3(expected, 0, 0), MathX.MoveTowards(new Vector3(cur, 0, 0), new Vector3(target, 0, 0), delta), V);
    }

    [Fact]
    public void LookRotation_IsNeverNaN()
    {
        // A zero forward, or one parallel to up, has no usable cross product with up, which is
        // where a division by zero would creep in.
        foreach (var f in new[] { Vector3.Zero, Vector3.UnitY, -Vector3.UnitY, new Vector3(1e-9f, 0, 0), new Vector3(3, -2, 1) })
        {
            var q = MathX.LookRotation(f, Vector3.UnitY);
            Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
            // Directions too short to mean anything need only be free of NaN; straight up and down
            // must still be hit.
            if (f.Length() > 1e-3f) Assert.Equal(Vector3.Normalize(f), Vector3.Transform(Vector3.UnitZ, q), V);
        }
    }

    [Fact]
    public void AnglesAndRounding()
    {
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(0f, MathX.Angle(Vector3.Zero, Vector3.UnitX));
        // Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4.
        Assert.Equal(2, MathX.RoundToInt(2.5f));
        Assert.Equal(4, MathX.RoundToInt(3.5f));
        Assert.Equal(-2, MathX.RoundToInt(-2.5f));
        // From 10 to 280 is 270 degrees one way, so the shorter way is -90.
        Assert.Equal(-90f, MathX.DeltaAngle(10, 280), 3);
    }

    [Fact]
    public void SmoothDamp_ApproachesWithoutPassing()
    {
        float v = 0, x = 0;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call through the ref argument. 200 steps of
            // 0.02 make 4 seconds, over 13 times the smoothing time.
            x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 2);
        var vel = Vector3.Zero; var p = Vector3.Zero;
        for (int i = 0; i < 200; i++) p = MathX.SmoothDamp(p, new Vector3(0, 0, 5), ref vel, 0.2f, 0.02f);
        Assert.Equal(new Vector3(0, 0, 5), p, V);
    }
}
