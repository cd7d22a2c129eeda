using System.Numerics;
using Cindervale.Render;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>The GPU copy of flat-shaded meshes shares corners and leaves normals to the shader: the shape must survive.</summary>
public class MeshWeldTests
{
    private static int[] RenderTris(Mesh m)
    {
        var t = new int[m.Triangles.Length];
        RenderSpace.WindingToRender(m.Triangles, t);
        return t;
    }

    [Fact]
    public void Flat_mesh_welds_to_fewer_corners_with_the_same_triangles()
    {
        var m = Primitives.Build(new MeshSpec { primitive = "sphere", subdivisions = 1, size = new Vector3(1.2f, 0.8f, 1.2f), jitter = 0.08f, color = Color.Hex("#8A8A8F") }, out _)!;
        var tris = RenderTris(m);
        var w = GpuMeshes.Weld(m.Vertices, tris, m.Normals, m.UV, m.Colors);
        Assert.NotNull(w);
        // Without normals at all the shader takes the faces' own anyway.
        Assert.NotNull(GpuMeshes.Weld(m.Vertices, tris, Array.Empty<Vector3>(), m.UV, m.Colors));
        var (srcOf, welded) = w.Value;
        Assert.True(srcOf.Length * 2 < m.Vertices.Length, $"{srcOf.Length} of {m.Vertices.Length} corners");
        Assert.Equal(tris.Length, welded.Length);
        // Corner by corner, in the same order (so the same winding), the same position, uv and colour.
        for (int i = 0; i < tris.Length; i++)
        {
            var a = m.Vertices[tris[i]]; var b = m.Vertices[srcOf[welded[i]]];
            Assert.Equal(a, b);
            Assert.Equal(m.Colors[tris[i]], m.Colors[srcOf[welded[i]]]);
            Assert.Equal(m.UV[tris[i]], m.UV[srcOf[welded[i]]]);
        }
    }

    [Theory]
    [InlineData("smooth")]
    [InlineData("inward")]
    public void Meshes_whose_normals_are_not_their_faces_keep_their_own(string kind)
    {
        var m = Primitives.Build(new MeshSpec { primitive = "sphere", subdivisions = 1, size = Vector3.One }, out _)!;
        var n = kind switch
        {
            // Normals from the centre: what a smooth sphere carries.
            "smooth" => m.Vertices.Select(v => Vector3.Normalize(v - m.Bounds.Center)).ToArray(),
            "inward" => m.Normals.Select(v => -v).ToArray(),
            _ => throw new ArgumentException(kind),
        };
        Assert.Null(GpuMeshes.Weld(m.Vertices, RenderTris(m), n, m.UV, m.Colors));
    }
}
