using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.WorldGen;
using Gravelhorn.Tests.Art;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class ZoneMeshTests
{
    [Theory]
    // elevation, offset, bottom: the floor, the water blocker and the drinking surface of a lake at −1
    [InlineData(0.5f, 0f, -10f)]
    [InlineData(-1f, 5f, -10f)]
    [InlineData(-1f, 1f, -1f)]
    public void EveryZoneOfAWorld_GetsAClosedPrism_FacingOut_RelativeToItsSite(float elevation, float offset, float bottom)
    {
        GameRandom.Shared.InitState(2024);
        Voronoi.Generate(200, 100);
        foreach (var cell in Voronoi.cells.Where(c => c.borderCoordinates.Count >= 3))
        {
            var points = cell.borderCoordinates;
            int n = points.Count;
            var mesh = new Mesh();
            ZoneMesh.CreateFloorMesh(mesh, points, cell.sitePos, elevation, offset, bottom);

            Assert.Equal(2 * (n + 1) + 4 * n, mesh.VertexCount);
            Assert.Equal(4 * n, mesh.Triangles.Length / 3);
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount, mesh.UV.Length);

            // Every triangle's winding agrees with its stored normals (the sides' normals are the corner mean).
            var v = mesh.Vertices; var t = mesh.Triangles; var normals = mesh.Normals;
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, normals[t[i + k]]) > 0, $"zone {cell.sitePos}: triangle {i / 3} faces in");
            }
            // Closed and outward: the enclosed volume is the polygon's area times the height.
            var height = elevation + offset - bottom;
            var expected = WorldGenTool.AreaSizePolygon(points) * height;
            Assert.Equal(expected, GeneratedMeshTests.SignedVolume(mesh), expected * 1e-4);

            var b = mesh.Bounds;
            Assert.Equal(elevation + offset, b.Max.Y);
            Assert.Equal(bottom, b.Min.Y);
            Assert.Equal(WorldGenTool.GetPolygonMin(points).X - cell.sitePos.X, b.Min.X, 1e-3f);
            Assert.Equal(WorldGenTool.GetPolygonMax(points).Z - cell.sitePos.Z, b.Max.Z, 1e-3f);
        }
    }

    [Fact]
    public void ASquareZone_TopFansFromTheCentre_WithGroundUVs_AndSidesTileAlongTheBorder()
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(4, 0, 4), new Vector3(4, 0, 0) };
        var zone = new Vector3(1, 0, 1);
        var mesh = new Mesh();
        ZoneMesh.CreateFloorMesh(mesh, points, zone, 2f, 0f, -10f);

        Assert.Equal(new Vector3(1, 2, 1), mesh.Vertices[0]);            // the centre (2, 2) less the zone position
        Assert.Equal(new Vector3(-1, 2, -1), mesh.Vertices[1]);
        Assert.Equal(new Vector2(-1, -1), mesh.UV[1]);
        Assert.Equal(new Vector3(1, -10, 1), mesh.Vertices[5]);          // the bottom's centre
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles[..3]);           // top: clockwise seen from above
        Assert.Equal(new[] { 5, 7, 6 }, mesh.Triangles[12..15]);        // bottom: the other way round
        Assert.All(mesh.Normals[..5], n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(mesh.Normals[5..10], n => Assert.Equal(-Vector3.UnitY, n));

        // The first side runs from corner 0 to corner 1, the face x = −1 in the zone's frame; the two corners lie
        // symmetrically about the centre, so the side faces straight along −x.
        int s = 10;
        Assert.Equal(new[] { new Vector3(-1, 2, -1), new Vector3(-1, -10, -1), new Vector3(-1, 2, 3), new Vector3(-1, -10, 3) }, mesh.Vertices[s..(s + 4)]);
        Assert.All(mesh.Normals[s..(s + 4)], n => Assert.Equal(-Vector3.UnitX, n));
        Assert.Equal(new Vector2(-2, 2), mesh.UV[s]);                   // (x + z, y)
        Assert.Equal(new[] { s, s + 1, s + 3, s, s + 3, s + 2 }, mesh.Triangles[24..30]);
    }
}
