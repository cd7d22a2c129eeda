/*
 * Checks the Voronoi partition that splits a square map into zones, and the polygon helpers that
 * measure and clip them. Generation draws from the shared random generator and leaves its result
 * in static sites and cells, so the helper seeds that generator before each run and anything to be
 * compared across runs is copied out first. The map reaches from minus to plus the given size on x
 * and z. Random sites come first in the list, followed by four far ones.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class PartitionTests
{
    /// <summary>
    /// The expected positions for a size of 200, in the order in which they follow the random
    /// sites; tests that compare with them use that size.
    /// </summary>
    private static readonly Vector3[] FarSites = { new(0, 0, 600), new(0, 0, -600), new(600, 0, 0), new(-600, 0, 0) };

    /// <summary>
    /// Cells with fewer than three border points enclose no area and do not count as zones.
    /// </summary>
    private static List<VoronoiCell> Zones() => Voronoi.cells.Where(c => c.borderCoordinates.Count >= 3).ToList();

    private static void Generate(int seed, float size, float count)
    {
        GameRandom.Shared.InitState(seed);
        Voronoi.Generate(size, count);
    }

    /// <summary>
    /// Rounding up gives 3 sites for 2.5, while negative and NaN counts give none; the four far
    /// sites are there in each case.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(float.NaN, 0)]
    public void SiteCount_IsTheCountRoundedUp_ThenTheFourFarSites(float count, int random)
    {
        Generate(5, 200, count);
        Assert.Equal(random + 4, Voronoi.sites.Count);
        Assert.Equal(FarSites, Voronoi.sites.Skip(random));
    }

    [Fact]
    public void AnInfiniteSiteCount_IsRefusedWithALogLine()
    {
        var lines = new List<string>();
        Log.Line += lines.Add;
        try { Generate(5, 200, float.PositiveInfinity); }
        finally { Log.Line -= lines.Add; }
        Assert.Equal(FarSites, Voronoi.sites);
        Assert.Contains(lines, l => l.Contains("site count is infinite"));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(77, 100)]
    public void Draws_AreXThenZPerSite_ThenRgbPerCell_AndNothingElse(int seed, int count)
    {
        Generate(seed, 200, count);
        // Replays the expected draws from a second generator with the same seed, so one draw too
        // many, too few or out of order shows up as a mismatch.
        var reference = new GameRandom(seed);
        for (int i = 0; i < count; i++)
        {
            var x = reference.Range(-200f, 200f);
            var z = reference.Range(-200f, 200f);
            Assert.Equal(new Vector3(x, 0, z), Voronoi.sites[i]);
        }
        // Colours are drawn after the last site, and cells of the far sites take their three
        // values as well.
        foreach (var cell in Voronoi.cells)
        {
            var r = reference.Value; var g = reference.Value; var b = reference.Value;
            Assert.Equal(new Color(r, g, b, 1f), cell.color);
        }
        // Both streams must stand at the same place afterwards, which rules out extra draws at the
        // end.
        Assert.Equal(reference.NextUInt(), GameRandom.Shared.NextUInt());
    }

    [Fact]
    public void TheSameSeed_GivesTheSameCellsToTheBit_AndAnotherSeedDoesNot()
    {
        static List<(Vector3, Color, List<Vector3>)> Snapshot(int seed)
        {
            Generate(seed, 200, 100);
            // The border lists are copied, so the snapshot keeps its values when the next Generate
            // replaces the static result.
            return Voronoi.cells.Select(c => (c.sitePos, c.color, c.borderCoordinates.ToList())).ToList();
        }
        var a = Snapshot(42);
        var b = Snapshot(42);
        Assert.Equal(a.Count, b.Count);
        // Compared part by part, because comparing the tuples as a whole would compare their lists
        // by reference.
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Item1, b[i].Item1);
            Assert.Equal(a[i].Item2, b[i].Item2);
            Assert.Equal(a[i].Item3, b[i].Item3);
        }
        Assert.NotEqual(a[0].Item1, Snapshot(43)[0].Item1);
    }

    /// <summary>
    /// Shoelace sum on x and z, negative for a polygon that runs clockwise seen from above. The
    /// square (0,0), (0,2), (2,2), (2,0) adds up to -8 and returns -4.
    /// </summary>
    private static double SignedArea(IReadOnlyList<Vector3> poly)
    {
        double s = 0;
        for (int i = 0; i < poly.Count; i++) { var p = poly[i]; var q = poly[(i + 1) % poly.Count]; s += (double)p.X * q.Z - (double)q.X * p.Z; }
        return s / 2;
    }

    private static double SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the segment's ends. A segment of almost no
        // length uses its first end, which avoids dividing by zero.
        var t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(200f, 100f)]
    [InlineData(200f, 30f)]
    [InlineData(50f, 250f)]
    public void EveryPointOfTheMap_LiesInExactlyOneZone_AndEachSiteInItsOwn(float size, float count)
    {
        // Probe points have their own generator, so they leave the shared stream alone, and
        // creating it outside the loop gives each seed new points.
        var rng = new GameRandom(99);
        foreach (var seed in new[] { 1, 2, 3, 21, 98, 1234, -7, int.MaxValue })
        {
            Generate(seed, size, count);
            var zones = Zones();
            // Bounding boxes let most zones be skipped cheaply, as the polygon test would
            // otherwise run for each zone at each of 4,000 points.
            var boxes = zones.Select(z => (min: WorldGenTool.GetPolygonMin(z.borderCoordinates), max: WorldGenTool.GetPolygonMax(z.borderCoordinates))).ToList();

            // Zones are wound clockwise seen from above (their floors face up), and tile the square: the areas add
            // up to the map's, short of the thin slivers where cell sides under 0.1 were dropped.
            Assert.All(zones, z => Assert.True(SignedArea(z.borderCoordinates) < 0, $"seed {seed}: zone of {z.sitePos} is wound the wrong way"));
            var total = zones.Sum(z => (double)WorldGenTool.AreaSizePolygon(z.borderCoordinates));
            // The map is 2 × size on a side, so size 200 covers 160,000; the slivers may cost up
            // to 10 of that, while a surplus over 0.01 would mean overlapping zones.
            Assert.InRange(total, 4.0 * size * size - 10, 4.0 * size * size + 0.01);

            for (int i = 0; i < 4000; i++)
            {
                var p = new Vector3(rng.Range(-size, size), 0, rng.Range(-size, size));
                int inside = 0;
                for (int k = 0; k < zones.Count; k++)
                {
                    var (min, max) = boxes[k];
                    if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) continue;
                    if (WorldGenTool.IsPointInPolygon(p, zones[k].borderCoordinates)) inside++;
                }
                if (inside == 1) continue;
                // Only a sliver along a zone border may be missed.
                var nearest = zones.Min(z => Enumerable.Range(0, z.borderCoordinates.Count)
                    .Min(j => SegmentDistance(p, z.borderCoordinates[j], z.borderCoordinates[(j + 1) % z.borderCoordinates.Count])));
                // A point in two zones fails wherever it lies; a point in none passes only within
                // 0.1 of a border, the length below which sides are dropped.
                Assert.True(inside == 0 && nearest < 0.1, $"seed {seed}: {p} lies in {inside} zones, {nearest:F3} from a border");
            }

            for (int i = 0; i < Voronoi.sites.Count - 4; i++)
            {
                var site = Voronoi.sites[i];
                // Single throws unless exactly one zone belongs to the site, so a random site that
                // lost its zone, or had two, fails here.
                var own = zones.Single(z => z.sitePos == site);
                Assert.True(WorldGenTool.IsPointInPolygon(site, own.borderCoordinates), $"seed {seed}: site {site} lies outside its zone");
            }
        }
    }

    [Fact]
    public void WithTheDefaultHundredSites_TheFarSitesMakeNoZone()
    {
        foreach (var seed in new[] { 4, 5, 6 })
        {
            Generate(seed, 200, 100);
            // One zone per random site leaves none for the far sites, which the next check
            // confirms cell by cell.
            Assert.Equal(100, Zones().Count);
            Assert.All(Voronoi.cells.Where(c => FarSites.Contains(c.sitePos)), c => Assert.True(c.borderCoordinates.Count < 3));
        }
    }

    [Fact]
    public void ClipDiagram_DropsSidesUnderATenth_ChainsTheRest_AndAnAllShortCellHasNoBorder()
    {
        var site = new Vector3(1, 0, 1);
        // A square around the site, its sides given in mixed directions and order, one corner cut by a 0.05 side.
        var square = new VoronoiCell(site)
        {
            edges =
            {
                new(new Vector3(0, 0, 0), new Vector3(0, 0, 2), site),
                new(new Vector3(2, 0, 2), new Vector3(0, 0, 2), site),
                new(new Vector3(2, 0, 0.05f), new Vector3(2, 0, 2), site),
                new(new Vector3(2, 0, 0), new Vector3(2, 0, 0.05f), site),
                new(new Vector3(0, 0, 0), new Vector3(2, 0, 0), site),
            },
        };
        var tiny = new VoronoiCell(new Vector3(50, 0, 50)) { edges = { new(new Vector3(50, 0, 50), new Vector3(50.05f, 0, 50), new Vector3(50, 0, 50)) } };
        Voronoi.ClipDiagram(new List<VoronoiCell> { square, tiny }, 200);

        Assert.Equal(4, square.edges.Count);
        // The corner (2, 0, 0) disappears with the short side, so the border closes straight from
        // (2, 0, 0.05) to (0, 0, 0) and the area is 3.95 instead of 4.
        Assert.Equal(new[] { new Vector3(0, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, 0.05f), new Vector3(0, 0, 0) }, square.borderCoordinates);
        Assert.True(SignedArea(square.borderCoordinates) < 0);
        Assert.Empty(tiny.edges);
        Assert.Empty(tiny.borderCoordinates);
    }

    private static List<Vector3> Poly(params float[] xz) => Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[2 * i], 0, xz[2 * i + 1])).ToList();

    /// <summary>
    /// The areas follow from cutting at ±10: "across the left side" keeps x from -10 to 5 over a
    /// height of 10, which is 150, and "over a corner" keeps 5 × 5 = 25. The last case loses its
    /// corner at x = -12 and keeps a triangle with base 10 and height 10, which is 50.
    /// </summary>
    public static IEnumerable<object[]> ClipCases() => new[]
    {
        // polygon (x, z pairs), area after clipping to the square of half width 10, corner count after
        new object[] { "inside", new float[] { -5, 5, 5, 5, 5, -5, -5, -5 }, 100.0, 4 },
        new object[] { "across the left side", new float[] { -15, 5, 5, 5, 5, -5, -15, -5 }, 150.0, 4 },
        new object[] { "over a corner", new float[] { 5, 15, 15, 15, 15, 5, 5, 5 }, 25.0, 4 },
        new object[] { "outside", new float[] { 11, 5, 15, 5, 15, -5, 11, -5 }, 0.0, 0 },
        // Corners exactly on the line x = −10: the polygon is inside and must come back whole.
        new object[] { "touching the left side", new float[] { -10, 5, 5, 5, 5, -5, -10, -5 }, 150.0, 4 },
        new object[] { "a corner on the left side", new float[] { -10, 0, 0, 5, 5, 0, 0, -5 }, 75.0, 4 },
        new object[] { "a corner on the line, the next outside", new float[] { -10, 5, -12, 0, -10, -5, 0, 0 }, 50.0, 3 },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void ClipPolygon_KeepsWhatIsInsideTheSquare_CountingTheLineAsInside(string name, float[] xz, double area, int corners)
    {
        var clipped = Voronoi.ClipPolygon(Poly(xz), Voronoi.ClipPlanes(10));
        Assert.True(Math.Abs(WorldGenTool.AreaSizePolygon(clipped) - area) < 1e-3, $"{name}: area {WorldGenTool.AreaSizePolygon(clipped)}");
        // The count catches what the area cannot: a corner lying on a clip line must not come back
        // twice.
        Assert.Equal(corners, clipped.Count);
        Assert.All(clipped, p => { Assert.InRange(p.X, -10f, 10f); Assert.InRange(p.Z, -10f, 10f); });
    }
}
