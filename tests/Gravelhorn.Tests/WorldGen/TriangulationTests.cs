/*
 * Runs the triangulation in Voronoi over seeded point sets and small hand-made ones, and judges
 * the results with TriangulationCheck, whose Validate returns null for a sound tiling and
 * otherwise names the first fault. The large test checks the sweep first and the edge flips
 * second, so a failure shows which stage broke. The others compare the sweep with a slower
 * reference, fix the order of equal x, cover repeated points and check the half-edge links after
 * one flip. Point sets depend on family and seed alone, so the pair in a failure message is enough
 * to rebuild the case.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class TriangulationTests
{
    public static IEnumerable<object[]> Families() => new[]
    {
        new object[] { "world" }, new object[] { "near-collinear 1e-2" }, new object[] { "near-collinear 1e-5" },
        new object[] { "collinear" }, new object[] { "lattice" },
    };

    /// <summary>
    /// A name without an arm of its own falls through to the lattice, so a new family needs an arm
    /// here as well as an entry in Families. The collinear family still has an area to tile,
    /// because NearCollinear adds four far sites.
    /// </summary>
    private static List<Vector3> Points(string family, int seed)
    {
        var rng = new GameRandom(seed);
        return family switch
        {
            "world" => TriangulationCheck.WorldSites(rng, 100, 200f),
            "near-collinear 1e-2" => TriangulationCheck.NearCollinear(rng, 1e-2f),
            "near-collinear 1e-5" => TriangulationCheck.NearCollinear(rng, 1e-5f),
            "collinear" => TriangulationCheck.NearCollinear(rng, 0f),
            _ => TriangulationCheck.Lattice(rng),
        };
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void SweepAndFlips_TileTheHullOnce_OverAThousandSeeds(string family)
    {
        for (int seed = 0; seed < 1000; seed++)
        {
            var points = Points(family, seed);
            var sweep = Voronoi.TriangulatePoints(points.Select(p => new Vertex(p)).ToList());
            // A lattice may be a single row, even of two points. Its hull then has no area, and
            // Validate accepts nothing but an empty list of triangles.
            var fault = TriangulationCheck.Validate(points, sweep, delaunay: false);
            Assert.True(fault == null, $"{family} seed {seed}, sweep: {fault}");
            var delaunay = Voronoi.TriangulateByFlippingEdges(points);
            fault = TriangulationCheck.Validate(points, delaunay, delaunay: true);
            Assert.True(fault == null, $"{family} seed {seed}, after flips: {fault}");
        }
    }

    /// <summary>
    /// Keeps the order of the triangles and of the corners within each, so comparing two results
    /// also compares the order in which the sweep built them.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Corners(List<Triangle> t) => t.Select(x => (x.v1.position, x.v2.position, x.v3.position)).ToList();

    [Fact]
    public void HullEdgeTest_GivesTheMidpointSweepsTriangles_WhereThatIsRight_AndATilingWhereItIsNot()
    {
        int wrong = 0, same = 0;
        // Seeds 19 and 71 overlap under the midpoint test.
        foreach (var seed in Enumerable.Range(0, 20).Append(71))
        {
            var sites = TriangulationCheck.WorldSites(new GameRandom(seed), 100, 200f);
            var reference = TriangulationCheck.MidpointSweep(sites);
            var ours = Voronoi.TriangulatePoints(sites.Select(p => new Vertex(p)).ToList());
            // A reference that overlaps is no standard to compare with, so the seed is only
            // counted. That our sweep tiles these sites is checked by the "world" family above,
            // which builds the same ones from seeds 0 to 999.
            if (TriangulationCheck.Validate(sites, reference, delaunay: false) != null) { wrong++; continue; }
            Assert.Equal(Corners(reference), Corners(ours));
            same++;
        }
        // The fixture has to show the fault: some seeds overlap under the midpoint test.
        Assert.True(wrong > 0, "no seed showed overlapping triangles");
        // With 21 seeds, at least 11 must have matched triangle for triangle.
        Assert.True(same > wrong);
    }

    [Fact]
    public void EqualX_KeepTheirInputOrder_InTheFirstTriangle()
    {
        // Sorted by x, (-1, 0) leads and the two points at x = 0 tie. Kept in input order, z = 2
        // before z = -2, they already turn clockwise (cross product -4), so the expected corners
        // are simply the sorted ones.
        var points = new List<Vertex>
        {
            new(new Vector3(0, 0, 2)), new(new Vector3(0, 0, -2)), new(new Vector3(1, 0, 5)), new(new Vector3(-1, 0, 0)),
        };
        var t = Voronoi.TriangulatePoints(points)[0];
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(0, 0, 2), new Vector3(0, 0, -2)), (t.v1.position, t.v2.position, t.v3.position));
    }

    [Fact]
    public void PointsOnAHullEdge_AndRepeatedPoints_AreCornersOrSkipped_NeverOverlaps()
    {
        // The column x = 2 arrives as z = 4, then 0, then 2 (on the edge just made), then 2 again.
        var points = new[] { (0, 0), (0, 4), (1, 2), (2, 4), (2, 0), (2, 2), (2, 2), (3, 1) }
            .Select(p => new Vector3(p.Item1, 0, p.Item2)).ToList();
        // The hull has area 10: a 2 by 4 rectangle plus a triangle of area 2 out to (3, 1). A
        // triangle joining (2, 2) to the edge it lies on would have no area, and Validate would
        // report it.
        var triangles = Voronoi.TriangulateByFlippingEdges(points);
        Assert.Null(TriangulationCheck.Validate(points, triangles, delaunay: true));
    }

    [Fact]
    public void FlipEdge_TurnsTheDiagonal_AndKeepsEveryLinkConsistent()
    {
        // Two clockwise triangles over the long diagonal of a kite; the short one is Delaunay.
        var a = new Vector3(-4, 0, 0); var b = new Vector3(0, 0, 1); var c = new Vector3(4, 0, 0); var d = new Vector3(0, 0, -1);
        // The circle through a, b and c has its centre at (0, -7.5) and radius 8.5, so d at (0,
        // -1) lies well inside it and the long diagonal is not Delaunay.
        var triangles = new List<Triangle> { new(a, b, c), new(c, d, a) };
        var halfEdges = Voronoi.TransformFromTriangleToHalfEdge(triangles);
        // A half-edge's v is the corner it runs to. The diagonal is the one side both triangles
        // share, so of the two halves with an opposite this picks the one from c to a; after the
        // flip it must run from d to b.
        var diagonal = halfEdges.First(h => h.oppositeEdge != null && h.v.position == a);
        Voronoi.FlipEdge(diagonal);

        static HashSet<Vector3> Set(Triangle t) => new() { t.v1.position, t.v2.position, t.v3.position };
        Assert.Equal(new HashSet<Vector3> { b, c, d }, Set(diagonal.t!));
        Assert.Equal(new HashSet<Vector3> { b, d, a }, Set(diagonal.oppositeEdge!.t!));
        Assert.Equal(b, diagonal.v.position);
        Assert.Equal(d, diagonal.oppositeEdge.v.position);
        // Covers all six half-edges, as a flip must relink the outer sides as well as the
        // diagonal: three steps along nextEdge return to the start, and a triangle's sides agree
        // on their owner.
        foreach (var h in halfEdges)
        {
            Assert.Same(h, h.nextEdge!.nextEdge!.nextEdge);
            Assert.Same(h, h.nextEdge.prevEdge);
            Assert.Same(h.t, h.nextEdge.t);
            Assert.Contains(h.v.position, Set(h.t!));
            // The four outer sides have no opposite. Where there is one, the pair must point at
            // each other and run between the same two corners in opposite directions.
            if (h.oppositeEdge is { } o)
            {
                Assert.Same(h, o.oppositeEdge);
                Assert.Equal(h.prevEdge!.v.position, o.v.position);
                Assert.Equal(h.v.position, o.prevEdge!.v.position);
            }
        }
        // Both new triangles still turn clockwise.
        foreach (var t in triangles)
            Assert.True(Voronoi.IsTriangleOrientedClockwise(new(t.v1.position.X, t.v1.position.Z), new(t.v2.position.X, t.v2.position.Z), new(t.v3.position.X, t.v3.position.Z)));

        Assert.Null(TriangulationCheck.Validate(new[] { a, b, c, d }, Voronoi.TriangulateByFlippingEdges(new List<Vector3> { a, b, c, d }), delaunay: true));
    }
}
