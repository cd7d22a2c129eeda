/*
 * Checks the geometric predicates in Voronoi against hand-worked tables and against inputs where
 * single-precision arithmetic loses the sign. Expected values come from outside the tested code:
 * exact integer products, points on a circle of radius 5, or properties such as equal distance to
 * three corners. The cases fix the sign conventions too: a zero cross product counts as clockwise,
 * and a negative in-circle value means inside. The tests hold no shared state, and the random one
 * has a fixed seed, so a failure repeats.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class PredicateTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    [InlineData(0, 0, 0, 1, 1, 0, true)]      // clockwise
    [InlineData(0, 0, 1, 0, 0, 1, false)]     // counter-clockwise
    [InlineData(0, 0, 1, 1, 2, 2, true)]      // collinear counts as clockwise
    [InlineData(0, 0, 0, 0, 5, 3, true)]      // a repeated corner too
    public void IsTriangleOrientedClockwise_Table(float ax, float ay, float bx, float by, float cx, float cy, bool expected)
        => Assert.Equal(expected, Voronoi.IsTriangleOrientedClockwise(V(ax, ay), V(bx, by), V(cx, cy)));

    [Fact]
    public void Orientation_IsExact_WhereFloatArithmeticGetsTheSignWrong()
    {
        // Integer points near one line, big enough that the products round in float but fit a long exactly.
        var rng = new GameRandom(3);
        int floatWrong = 0;
        for (int i = 0; i < 2000; i++)
        {
            long ax = rng.Range(-4_000_000, 4_000_000), ay = rng.Range(-4_000_000, 4_000_000);
            long dx = rng.Range(-3000, 3000), dy = rng.Range(-3000, 3000);
            // The nudge is -1, 0 or 1, as the upper bound is exclusive. Coordinates stay below 10
            // million, under 2^24, so each converts to float without loss and any error comes from
            // the arithmetic alone.
            long bx = ax + dx * 997, by = ay + dy * 997 + rng.Range(-1, 2);
            long cx = ax + dx * 1999, cy = ay + dy * 1999 + rng.Range(-1, 2);
            // The large terms cancel, leaving dx * (997 * nudge of c - 1999 * nudge of b), at most
            // about 9 million in size. With dx = 1, b nudged by 1 and c by 0 it is -1999, so
            // clockwise.
            long exact = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
            float fax = ax, fay = ay, fbx = bx, fby = by, fcx = cx, fcy = cy;
            Assert.Equal(exact <= 0, Voronoi.IsTriangleOrientedClockwise(V(fax, fay), V(fbx, fby), V(fcx, fcy)));
            // These products reach tens of trillions; near 4e13 neighbouring floats lie 4,194,304
            // apart, so rounding can swamp the small exact result and turn its sign.
            float naive = fax * fby + fay * fcx + fbx * fcy - fax * fcy - fby * fcx - fay * fbx;
            if ((naive <= 0) != (exact <= 0)) floatWrong++;
        }
        Assert.True(floatWrong > 100, $"the fixture is too easy: float arithmetic was wrong {floatWrong} times");
    }

    [Fact]
    public void InCircle_IsZeroOnTheCircle_AndSignedJustInsideAndOutside_FarFromTheOrigin()
    {
        // (±5, 0), (0, ±5), (±3, ±4), (±4, ±3) lie on one circle; shifted far away, floats round the squares.
        var o = new Vector2(3000.25f, -2000.5f);
        // The offset is in quarters and halves, so adding small whole numbers to it stays exact in
        // float. That is why the points on the circle can be held to exactly 0.0, with no
        // tolerance.
        Vector2 a = o + V(-5, 0), b = o + V(0, 5), c = o + V(5, 0); // clockwise
        Assert.True(Voronoi.IsTriangleOrientedClockwise(a, b, c));
        foreach (var on in new[] { V(3, -4), V(-4, -3), V(0, -5), V(4, 3) })
            Assert.Equal(0.0, Voronoi.IsPointInsideOutsideOrOnCircle(a, b, c, o + on));
        // (3, -3.999) has a squared distance of about 24.992 against 25, and (3, -4.001) about
        // 25.008. Near 2000 floats are about 0.00012 apart, so the 0.001 step survives the shift.
        var justInside = o + V(3, -4 + 0.001f);
        var justOutside = o + V(3, -4 - 0.001f);
        Assert.True(Voronoi.IsPointInsideOutsideOrOnCircle(a, b, c, justInside) < 0);
        Assert.True(Voronoi.IsPointInsideOutsideOrOnCircle(a, b, c, justOutside) > 0);
        Assert.True(Voronoi.IsPointInsideOutsideOrOnCircle(a, b, c, o) < 0);
    }

    /// <summary>
    /// Corners a, b, c run clockwise and a-c is the diagonal under test; the shape is convex when
    /// b-d crosses it between its ends. From b (0, 1), d (3.5, -0.1) crosses y = 0 at x = 3.18,
    /// short of c at 4, while d (5, -0.1) crosses at 4.55.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1, 1, 0, true)]        // a square, clockwise
    [InlineData(-4, 0, 0, 1, 4, 0, 0, -1, true)]      // a kite
    [InlineData(-4, 0, 0, 1, 4, 0, 0, 3, false)]      // d on b's side of the diagonal
    [InlineData(-4, 0, 0, 1, 4, 0, 3.5f, -0.1f, true)]  // d just short of c's end of the diagonal
    [InlineData(-4, 0, 0, 1, 4, 0, 5, -0.1f, false)]    // d beyond it: the other diagonal misses
    public void IsQuadrilateralConvex_Table(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool expected)
        => Assert.Equal(expected, Voronoi.IsQuadrilateralConvex(V(ax, ay), V(bx, by), V(cx, cy), V(dx, dy)));

    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true, true)]      // an X
    [InlineData(0, 0, 2, 0, 1, 0, 1, 2, false, false)]    // a T: the second starts on the first
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false, false)]    // parallel
    [InlineData(0, 0, 1, 0, 2, -1, 2, 1, false, false)]   // would cross beyond the first's end
    public void AreLinesIntersecting_Table(float a1x, float a1y, float a2x, float a2y, float b1x, float b1y, float b2x, float b2y, bool include, bool exclude)
    {
        // Each row runs with the last argument both ways. The T row expects false even with true,
        // so an end that merely touches the other line must not count as a crossing.
        Assert.Equal(include, Voronoi.AreLinesIntersecting(V(a1x, a1y), V(a2x, a2y), V(b1x, b1y), V(b2x, b2y), true));
        Assert.Equal(exclude, Voronoi.AreLinesIntersecting(V(a1x, a1y), V(a2x, a2y), V(b1x, b1y), V(b2x, b2y), false));
    }

    /// <summary>
    /// Sides parallel to an axis are here because a formula built on slopes would divide by zero.
    /// The first case has its centre at (2, 0, 3), the second at (3, 0, 5).
    /// </summary>
    public static IEnumerable<object[]> CircleCases() => new[]
    {
        new object[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, 6) },      // a horizontal and a vertical side
        new object[] { new Vector3(1, 0, 1), new Vector3(1, 0, 9), new Vector3(7, 0, 3) },      // a vertical side first
        new object[] { new Vector3(-150.3f, 0, 80.7f), new Vector3(120.1f, 0, 80.7f), new Vector3(3.3f, 0, -190f) },
        new object[] { new Vector3(0, 0, 600), new Vector3(-600, 0, 0), new Vector3(-199.9f, 0, 199.8f) },
    };

    [Theory]
    [MemberData(nameof(CircleCases))]
    public void CalculateCircleCenter_IsEquidistant_AndTheSameToTheBitInAnyCornerOrder(Vector3 a, Vector3 b, Vector3 c)
    {
        var centre = Voronoi.CalculateCircleCenter(a, b, c);
        Assert.Equal(0f, centre.Y);
        var r = Vector3.Distance(centre, a);
        // The tolerance scales with the radius, since rounding error grows with the coordinates: a
        // radius of 20 allows 0.0002.
        Assert.Equal(r, Vector3.Distance(centre, b), r * 1e-5f);
        Assert.Equal(r, Vector3.Distance(centre, c), r * 1e-5f);
        // These are the other five orders of the corners. The comparison has no tolerance, so a
        // centre that shifts by one rounding step with the order fails.
        foreach (var (p, q, s) in new[] { (a, c, b), (b, a, c), (b, c, a), (c, a, b), (c, b, a) })
            Assert.Equal(centre, Voronoi.CalculateCircleCenter(p, q, s));
    }

    /// <summary>
    /// The remainder operator keeps the sign of its left side, so -9 % 4 is -1 and no valid index;
    /// the expected 3 needs the size added back.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(5, 4, 1)]
    [InlineData(-1, 4, 3)]
    [InlineData(-9, 4, 3)]
    public void ClampListIndex_WrapsBothWays(int index, int size, int expected) => Assert.Equal(expected, Voronoi.ClampListIndex(index, size));

    [Fact]
    public void RayPlaneIntersection_AndPointDistance()
    {
        // The ray must cover 10 units in x to reach the plane and climbs 1 in z for every 4 in x,
        // hence z = 2.5. The distance is signed along the normal: x = -13 lies 3 behind the plane,
        // and z has no effect.
        var pos = new Vector3(-10, 0, 0); var normal = Vector3.UnitX;
        var hit = Voronoi.GetRayPlaneIntersectionCoordinate(pos, normal, new Vector3(-20, 0, 0), Vector3.Normalize(new Vector3(4, 0, 1)));
        Assert.Equal(-10f, hit.X);
        Assert.Equal(2.5f, hit.Z, 1e-5f);
        Assert.Equal(-3f, Voronoi.DistanceFromPointToPlane(normal, pos, new Vector3(-13, 0, 7)));
        Assert.Equal(0f, Voronoi.DistanceFromPointToPlane(normal, pos, new Vector3(-10, 0, -7)));
    }
}
