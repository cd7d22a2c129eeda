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

    /// <summary>A jittered sphere whose every face has its own colour, as the model library builds them.</summary>
    private static Mesh FaceColoured()
    {
        var m = Primitives.Build(new MeshSpec { primitive = "sphere", subdivisions = 1, size = new Vector3(1.2f, 0.8f, 1.2f), jitter = 0.08f }, out _)!;
        var rnd = new GameRandom(3);
        var colors = new Color[m.VertexCount];
        for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
        {
            var c = new Color(0.3f + rnd.Range(0f, 0.1f), 0.5f + rnd.Range(0f, 0.1f), 0.2f);
            colors[m.Triangles[t]] = colors[m.Triangles[t + 1]] = colors[m.Triangles[t + 2]] = c;
        }
        m.Colors = colors;
        return m;
    }

    [Fact]
    public void Faces_with_their_own_colours_share_corners_and_keep_their_colour_on_the_last_one()
    {
        var m = FaceColoured();
        var tris = RenderTris(m);
        // Corners of different colours never merge the plain way.
        Assert.Null(GpuMeshes.Weld(m.Vertices, tris, m.Normals, m.UV, m.Colors));
        var w = GpuMeshes.WeldFlat(m.Vertices, tris, m.Normals, m.UV, m.Colors);
        Assert.NotNull(w);
        var (srcOf, colors, welded) = w.Value;
        Assert.True(srcOf.Length * 2 < m.Vertices.Length, $"{srcOf.Length} of {m.Vertices.Length} corners");
        Assert.Equal(tris.Length, welded.Length);
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The same corners, turned so that the winding stays: (a, b, c) may become (b, c, a) or (c, a, b).
            var src = new[] { m.Vertices[tris[t]], m.Vertices[tris[t + 1]], m.Vertices[tris[t + 2]] };
            var got = new[] { m.Vertices[srcOf[welded[t]]], m.Vertices[srcOf[welded[t + 1]]], m.Vertices[srcOf[welded[t + 2]]] };
            int turn = Array.IndexOf(src, got[0]);
            Assert.True(turn >= 0);
            for (int j = 0; j < 3; j++) Assert.Equal(src[(turn + j) % 3], got[j]);
            // The last corner carries the face's colour: the shader's flat colour input reads it for the whole face.
            Assert.Equal(m.Colors[tris[t]], colors[welded[t + 2]]);
        }
    }

    [Fact]
    public void Faces_whose_corners_differ_in_colour_keep_smooth_colours()
    {
        var m = FaceColoured();
        var colors = (Color[])m.Colors.Clone();
        colors[m.Triangles[0]] = Color.White;
        Assert.Null(GpuMeshes.WeldFlat(m.Vertices, RenderTris(m), m.Normals, m.UV, colors));
    }

    [Fact]
    public void Prepared_copies_of_a_face_coloured_mesh_are_flat_with_a_shadow_copy_and_a_mesh_with_a_bad_index_is_refused()
    {
        var p = GpuMeshes.Prepare(FaceColoured());
        Assert.Null(p.Error);
        Assert.True(p.FlatColor && p.Indexed);
        Assert.Null(p.Normals);
        Assert.NotNull(p.Shadow);
        Assert.All(p.Main.Triangles, i => Assert.InRange(i, 0, p.Main.Positions.Length - 1));

        var bad = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 3 } };
        Assert.NotNull(GpuMeshes.Prepare(bad).Error);
    }
}
