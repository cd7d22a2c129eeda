/*
 * Checks the flat grass meshes, a disc of rings and spokes and a rectangular grid, which build
 * themselves when their component wakes and hand the result to the MeshRenderer on the same
 * object. The helper applies settings while the object is inactive, and a shared check proves from
 * winding, edge use and summed area that the triangles cover the shape once. Settings that are too
 * small give an empty mesh quietly, whereas those that need too many vertices give an empty mesh
 * and a log line.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class GrassMeshTests : HostedTest
{
    /// <summary>
    /// Builds the component on an inactive object, so the mesh made on activation already reflects
    /// the settings. The renderer is added before the grass, ready to be found when it wakes.
    /// </summary>
    private static T Make<T>(Action<T> set) where T : GrassMeshBase, new()
    {
        var o = new SceneObject("grass");
        o.SetActive(false);
        o.AddComponent<MeshRenderer>();
        var g = o.AddComponent<T>();
        set(g);
        o.SetActive(true);
        return g;
    }

    /// <summary>
    /// The mesh is flat at y = 0 with every normal up, every triangle faces up (clockwise seen from above) and has
    /// area, no edge borders more than two triangles, and the areas add up to <paramref name="area"/>: so the
    /// triangles cover the shape once, without overlaps or gaps.
    /// </summary>
    private static void AssertCoversOnce(Mesh m, double area)
    {
        Assert.Equal("GrassMesh", m.Name);
        Assert.All(m.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(m.VertexCount, m.UV.Length);
        var v = m.Vertices; var t = m.Triangles;
        var uses = new Dictionary<(int, int), int>();
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // For corners (0,0,0), (0,0,1), (1,0,0) the cross product is (0,1,0): a positive y
            // means the triangle faces up, and half of it is the area. A zero y would be a
            // triangle without area and fails as well.
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(cross.Y > 0, $"triangle {i / 3} does not face up");
            sum += cross.Y / 2.0;
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                // Ordering the two indices makes an edge count as the same whichever way a
                // triangle runs along it.
                var key = (Math.Min(a, b), Math.Max(a, b));
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }
        // One use is an outer edge, two an inner one. The disc's seam counts as outer edges,
        // because the closing spoke has vertices of its own.
        Assert.All(uses.Values, n => Assert.InRange(n, 1, 2));
        Assert.Equal(area, sum, 3);
    }

    /// <summary>
    /// A regular polygon is as many triangles as it has sides, each with two sides of length
    /// radius. For 3 sides and radius 0.4 that is 0.5 × 3 × 0.16 × sin 120°, about 0.208.
    /// </summary>
    private static double PolygonArea(int sides, float radius) => 0.5 * sides * radius * radius * Math.Sin(2 * Math.PI / sides);

    /// <summary>
    /// With r rings and p spokes there are r × (p + 1) + 1 vertices and p × (2r - 1) triangles: the
    /// innermost ring is a fan, and each further ring adds two triangles per spoke. Radius 3 with
    /// 10 spokes gives 3 × 11 + 1 = 34 and 10 × 5 = 50.
    /// </summary>
    [Theory]
    // radius, spacing, precision, vertices, triangles
    [InlineData(1f, 1f, 10, 12, 10)]        // the default: one ring, a fan
    [InlineData(3f, 1f, 10, 34, 50)]
    [InlineData(2.5f, 1f, 6, 2 * 7 + 1, 6 * (1 + 2))]   // 2.5 rounds to 2 rings
    [InlineData(0.4f, 1f, 3, 5, 3)]         // fewer than one ring's worth still makes one ring
    [InlineData(5f, 0.5f, 64, 10 * 65 + 1, 64 * 19)]
    public void GrassCircle_RingsAndSpokes_CoverTheDisc(float radius, float spacing, int precision, int vertices, int triangles)
    {
        var g = Make<GrassCircle>(c => { c.radius = radius; c.spacing = spacing; c.precision = precision; });
        var m = g.render!.mesh!;
        Assert.Same(g.mesh, m);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.Triangles.Length / 3);
        AssertCoversOnce(m, PolygonArea(precision, radius));
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), m.UV[0]);
        // Turns the vertex count back into rings, e.g. (34 - 1) / 11 = 3. Vertex 0 is the centre,
        // and ring j of spoke s sits at 1 + s × rings + j, so the closing spoke starts at 1 +
        // precision × rings.
        var rings = (vertices - 1) / (precision + 1);
        // The closing spoke lies exactly on the first one, so the seam has no crack.
        for (int j = 0; j < rings; j++) Assert.Equal(m.Vertices[1 + j], m.Vertices[1 + precision * rings + j]);
        Assert.All(m.UV, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        Assert.Equal(new Vector2(1f, 0.5f), m.UV[rings]); // the outer end of the first spoke, at +x
    }

    /// <summary>
    /// Halves round to the even neighbour, while a whole result such as 1 is kept, even when odd.
    /// </summary>
    [Theory]
    // width, height, spacing, cells along x, cells along z
    [InlineData(4f, 2f, 1f, 4, 2)]
    [InlineData(1.25f, 1f, 0.5f, 2, 2)]     // 2.5 rounds down to even
    [InlineData(1.75f, 1f, 0.5f, 4, 2)]     // 3.5 rounds up to even
    [InlineData(1f, 1f, 1f, 1, 1)]
    public void GrassMesh_Grid_IsCentredAndCoversItsCells(float width, float height, float spacing, int cellsX, int cellsZ)
    {
        var g = Make<GrassMesh>(c => { c.width = width; c.height = height; c.spacing = spacing; });
        var m = g.render!.mesh!;
        Assert.Equal((cellsX + 1) * (cellsZ + 1), m.VertexCount);
        Assert.Equal(cellsX * cellsZ * 2, m.Triangles.Length / 3);
        AssertCoversOnce(m, cellsX * cellsZ * spacing * spacing);
        Assert.Equal(new Vector3(-width / 2, 0, -height / 2), m.Vertices[0]);
        // The grid starts at minus half the set size and runs for whole cells: a width of 1.25
        // gives 2 cells of 0.5, from -0.625 to 0.375. The UVs are divided by the set width, so
        // they end at 1 / 1.25 = 0.8 there.
        Assert.Equal(new Vector3(cellsX * spacing - width / 2, 0, cellsZ * spacing - height / 2), m.Vertices[^1]);
        Assert.Equal(Vector2.Zero, m.UV[0]);
        Assert.Equal(new Vector2(cellsX * spacing / width, cellsZ * spacing / height), m.UV[^1]);
    }

    [Fact]
    public void GrassMesh_OfWidth4Height2_HasItsCornersAtTheHalfSizes()
    {
        var m = Make<GrassMesh>(c => { c.width = 4; c.height = 2; }).mesh!;
        // Vertices run along x first, five to a row over three rows, so the rows end at 4 and 14
        // and the last one starts at 10.
        var corners = new[] { m.Vertices[0], m.Vertices[4], m.Vertices[10], m.Vertices[14] };
        Assert.Equal(new[] { new Vector3(-2, 0, -1), new Vector3(2, 0, -1), new Vector3(-2, 0, 1), new Vector3(2, 0, 1) }, corners);
    }

    /// <summary>
    /// Each case spoils one setting and leaves the others at their defaults. The casts give the
    /// lambdas a concrete delegate type, which the test later uses to choose the component.
    /// </summary>
    public static IEnumerable<object[]> EmptyCases() => new[]
    {
        new object[] { (Action<GrassCircle>)(c => c.precision = 0) },
        new object[] { (Action<GrassCircle>)(c => c.radius = 0.005f) },
        new object[] { (Action<GrassCircle>)(c => c.spacing = 0.005f) },
        new object[] { (Action<GrassCircle>)(c => c.radius = float.NaN) },
        new object[] { (Action<GrassMesh>)(c => c.width = 0.005f) },
        new object[] { (Action<GrassMesh>)(c => c.height = -1f) },
        new object[] { (Action<GrassMesh>)(c => c.spacing = 0f) },
    };

    [Theory]
    [MemberData(nameof(EmptyCases))]
    public void TooSmallSettings_GiveAMeshWithoutVertices(Delegate set)
    {
        Mesh m = set is Action<GrassCircle> circle ? Make(circle).mesh! : Make((Action<GrassMesh>)set).mesh!;
        Assert.Equal("GrassMesh", m.Name);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void MeshesBeyondTheVertexLimit_AreRefusedWithALogLine_AndTheLimitItselfIsBuilt()
    {
        var lines = new List<string>();
        // The log event is static, so the handler must come off in the finally block or it would
        // go on collecting lines from other tests. Removing lines.Add works because delegates with
        // the same target and method are equal.
        Log.Line += lines.Add;
        try
        {
            // 255 × 257 = 65,535 vertices: exactly what one mesh holds.
            Assert.Equal(65535, Make<GrassMesh>(c => { c.width = 254; c.height = 256; }).mesh!.VertexCount);
            Assert.Empty(lines);
            Assert.Equal(0, Make<GrassMesh>(c => { c.width = 256; c.height = 256; }).mesh!.VertexCount);
            // These sizes give far more cells than an int can hold, so the limit must be judged
            // before the count can wrap to something small. Spacing 0.01 is still accepted, so it
            // is the limit that refuses this mesh.
            Assert.Equal(0, Make<GrassMesh>(c => { c.width = 1e30f; c.height = 1e30f; c.spacing = 0.01f; }).mesh!.VertexCount);
            // 1,000 rings of 101 vertices plus the centre make 101,001.
            Assert.Equal(0, Make<GrassCircle>(c => { c.radius = 1000; c.spacing = 1; c.precision = 100; }).mesh!.VertexCount);
            // Adding the closing spoke to int.MaxValue would overflow an int, so this must be
            // refused too instead of wrapping.
            Assert.Equal(0, Make<GrassCircle>(c => c.precision = int.MaxValue).mesh!.VertexCount);
            Assert.Equal(4, lines.Count);
            Assert.All(lines, l => Assert.Contains("more than the 65,535 one mesh holds", l));
            Assert.Contains("GrassMesh on grass: width 256, height 256 and spacing 1", lines[0]);
        }
        finally { Log.Line -= lines.Add; }
    }

    [Fact]
    public void AnAuthoredTemplate_GetsItsMeshWhenCreated_AndRefreshFollowsNewSettings()
    {
        Templates.Register("templates/test/grass_patch", """
            { "name": "GrassPatch", "components": [
                { "type": "MeshRenderer", "materials": [ { "Color": "#6FA84C" } ] },
                { "type": "GrassMesh", "width": 6, "height": 3, "spacing": 1.5 } ] }
            """);
        var o = SceneObject.Instantiate(Templates.Get("templates/test/grass_patch")!, new Vector3(10, 2, 0), Quaternion.Identity);
        var grass = o.GetComponent<GrassMesh>()!;
        var renderer = o.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer, grass.render);
        Assert.Equal(15, renderer.mesh!.VertexCount);
        // The mesh's half sizes of 3 and 1.5 are added to the object's position of (10, 2, 0).
        Assert.Equal(new Vector3(13, 2, 1.5f), renderer.WorldBounds.Max);

        grass.spacing = 0.5f;
        grass.RefreshMesh();
        // 6 / 0.5 and 3 / 0.5 give 12 × 6 cells, hence 13 × 7 vertices, now on the renderer as
        // well.
        Assert.Equal(13 * 7, renderer.mesh!.VertexCount);
    }

    [Fact]
    public void WithoutARenderer_TheMeshIsStillBuilt_AndTheLogNamesTheObject()
    {
        var lines = new List<string>();
        Log.Line += lines.Add;
        try
        {
            // The object is active already, so the mesh is built inside AddComponent with the
            // default settings; the log handler therefore has to be attached beforehand.
            var g = new SceneObject("bare").AddComponent<GrassCircle>();
            Assert.Equal(12, g.mesh!.VertexCount);
            Assert.Contains(lines, l => l.Contains("GrassCircle on bare") && l.Contains("no MeshRenderer"));
        }
        finally { Log.Line -= lines.Add; }
    }
}
