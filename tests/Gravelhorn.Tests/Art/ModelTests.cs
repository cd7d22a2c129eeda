/*
 * Checks the meshes that ModelLibrary generates for the authored templates, and the MeshBuilder
 * primitives. ModelContent lists the templates and reads each one's kind and params from its JSON,
 * so most geometry tests can build a model directly, with no scene object, and walk its triangles.
 * The tests of copies and of bad content go through Templates and the game loop instead, since
 * placement and logging happen there. Built models are cached in ModelLibrary, which the
 * constructor clears along with the art style.
 */
using System.Numerics;
using System.Text.Json;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Models;
using Xunit;

namespace Gravelhorn.Tests.Art;

/// <summary>Shared look-ups over the authored model templates.</summary>
public static class ModelContent
{
    /// <summary>
    /// Drops the five characters of ".json", giving for example "templates/models/trees/pine".
    /// Templates.Get takes that form, and Entry adds the extension back to open the file.
    /// </summary>
    public static IEnumerable<string> TemplatePaths()
        => ContentPaths.ListFiles("templates/models", ".json").Select(f => ContentPaths.ToRelative(f)[..^5]);

    /// <summary>The generated-model component of a template file (on its root or a child), read straight from its JSON.</summary>
    public static (string kind, string paramsJson) Entry(string path)
    {
        // The document is disposed on return, so the result carries strings, which outlive it, and
        // not JsonElements, which would not.
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentPaths.Resolve(path + ".json")!));
        return Find(doc.RootElement) ?? throw new InvalidOperationException(path + " has no ProceduralModel");

        // Looks at an object's own components before its children, depth first, so the first
        // ProceduralModel found wins. A component without "params" is given "{}", which parses as
        // an empty set.
        static (string, string)? Find(JsonElement o)
        {
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                    if (c.GetProperty("type").GetString() == "ProceduralModel")
                        return (c.GetProperty("kind").GetString()!, c.TryGetProperty("params", out var p) ? p.GetRawText() : "{}");
            if (o.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) if (Find(c) is { } r) return r;
            return null;
        }
    }

    /// <summary>
    /// Starts from the identity, so each matrix places its node relative to the model's root. Nodes
    /// that carry no mesh are left out.
    /// </summary>
    public static IEnumerable<(ModelNode node, Matrix4x4 m)> Meshes(ModelNode root) => root.Placed(Matrix4x4.Identity).Where(x => x.node.mesh != null);
}

public class GeneratedMeshTests : HostedTest
{
    public GeneratedMeshTests()
    {
        ModelLibrary.ClearCache();
        ArtStyle.Reset();
    }

    /// <summary>
    /// One theory case per template, so a failure names its path and the other models are still
    /// checked.
    /// </summary>
    public static IEnumerable<object[]> ModelTemplates() => ModelContent.TemplatePaths().Select(p => new object[] { p });

    /// <summary>
    /// Adds up a·(b×c)/6 over the triangles, the signed volume of the tetrahedron each forms with
    /// the origin. On a closed mesh the parts outside it cancel, so the total is the enclosed
    /// volume wherever the origin lies. Corners (1,0,0), (0,1,0), (0,0,1) face away from the origin
    /// and give +1/6; swapping two of them gives -1/6.
    /// </summary>
    internal static double SignedVolume(Mesh m)
    {
        double vol = 0;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        return vol;
    }

    [Theory]
    [MemberData(nameof(ModelTemplates))]
    public void EveryModel_IsFlatShaded_WoundClockwiseFront_AndEnclosesPositiveVolume(string path)
    {
        var (kind, json) = ModelContent.Entry(path);
        var node = ModelLibrary.Build(kind, ModelParams.Parse(json), 0, out var error, out var unread);
        Assert.True(node != null, error);
        // unread lists the params that the generator did not use, so a misspelled name in a
        // template fails here instead of quietly having no effect.
        Assert.Empty(unread);
        var meshes = ModelContent.Meshes(node!).ToList();
        Assert.NotEmpty(meshes);
        foreach (var (part, _) in meshes)
        {
            var m = part.mesh!;
            Assert.True(m.Triangles.Length > 0, $"{path}/{part.name} is empty");
            Assert.Equal(m.VertexCount, m.Normals.Length);
            Assert.Equal(m.VertexCount, m.Colors.Length);
            var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
            for (int i = 0; i < t.Length; i += 3)
            {
                // The stored normal is the face's own (flat) and agrees with the clockwise-front winding.
                var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                // All three corners must carry the face's normal, so a vertex cannot be shared
                // between faces that meet at an angle.
                for (int k = 0; k < 3; k++)
                {
                    Assert.True(Vector3.Distance(face, n[t[i + k]]) < 1e-3f, $"{path}/{part.name} triangle {i / 3}: normal {n[t[i + k]]} but winding gives {face}");
                    // Adding the coordinates tests them together: a NaN or infinity in one of them
                    // makes the sum non-finite.
                    Assert.True(float.IsFinite(v[t[i + k]].X + v[t[i + k]].Y + v[t[i + k]].Z));
                }
            }
            // Closed pieces wound outward add volume; an inverted piece would take it away. Thin two-sided
            // pieces cancel out, so open surfaces sit at about zero.
            if (ModelLibrary.Find(kind)!.Category == "water") continue; // open sheets, checked to face up below
            var vol = SignedVolume(m);
            // The limit lies just below zero so that rounding in pieces whose volume cancels does
            // not fail them.
            Assert.True(vol > -1e-4, $"{path}/{part.name}: signed volume {vol} (faces point inward)");
        }
    }

    [Fact]
    public void Primitives_FaceOutward_EvenUnderAMirroringPlacement()
    {
        foreach (var mirror in new[] { false, true })
        {
            var b = new MeshBuilder(new GameRandom(1)) { FaceShade = 0 };
            // Scaling x by -1 reverses the order in which a triangle's corners turn, so the
            // builder has to make up for it or the mirrored faces would point inward.
            var place = Matrix4x4.CreateScale(mirror ? new Vector3(-1, 1, 1) : Vector3.One);
            var pieces = new List<(int from, int to, Vector3 centre)>();
            // Runs add and notes which triangles it produced, as a range that includes from and
            // excludes to, with a point inside the piece to measure from.
            void Piece(Vector3 centre, Action add) { var s = b.TriangleCount; add(); pieces.Add((s, b.TriangleCount, centre)); }
            b.Push(place);
            Piece(new Vector3(0, 1, 0), () => b.Frustum(7, 1f, 0.5f, 0f, 2f, Color.White, jitter: 0.1f));
            Piece(new Vector3(0, 0.5f, 0), () => b.Frustum(5, 1f, 0f, 0f, 1f, Color.White));
            Piece(new Vector3(3, 0, 0), () => b.Box(new Vector3(3, 0, 0), new Vector3(1, 2, 3), Color.White));
            Piece(new Vector3(-3, 0, 0), () => b.Blob(new Vector3(-3, 0, 0), new Vector3(1, 0.6f, 1.2f), 1, 0.15f, Color.White));
            Piece(new Vector3(0, 5.3f, 0), () => b.Crystal(new Vector3(0, 5, 0), Vector3.UnitY, 1f, 0.2f, 6, Color.White));
            Piece(new Vector3(0, 8.5f, 6), () => b.Limb(new Vector3(0, 8, 6), new Vector3(0, 9, 6), 0.2f, 0.2f, 6, Color.White));
            b.Pop();
            var mesh = b.ToMesh("test");
            foreach (var (from, to, centre0) in pieces)
            {
                // The centres were written before placement but the vertices come out after it, so
                // the centre needs the same matrix: mirrored, (3, 0, 0) becomes (-3, 0, 0).
                var centre = Vector3.Transform(centre0, place);
                for (int i = from; i < to; i++)
                {
                    // Relies on the builder writing three vertices of its own for each triangle,
                    // in order, so triangle i starts at vertex i * 3.
                    var a = mesh.Vertices[i * 3]; var bb = mesh.Vertices[i * 3 + 1]; var c = mesh.Vertices[i * 3 + 2];
                    var n = Mesh.FaceNormal(a, bb, c);
                    // A positive dot product means the normal points the same way as the line from
                    // the centre to the face's middle. That suits these pieces because they bulge
                    // around their centre.
                    Assert.True(Vector3.Dot(n, (a + bb + c) / 3f - centre) > 0f, $"mirror={mirror}: triangle {i} faces inward");
                }
            }
        }
    }

    [Theory]
    [InlineData("templates/models/rocks/rock")]
    [InlineData("templates/models/rocks/boulder")]
    [InlineData("templates/models/rocks/rock_mossy")]
    public void Rocks_AreConvexEnough_ThatEveryFaceLooksAwayFromTheirMiddle(string path)
    {
        var (kind, json) = ModelContent.Entry(path);
        for (int variant = 0; variant < 6; variant++)
        {
            var m = ModelLibrary.Build(kind, ModelParams.Parse(json), variant)!.mesh!;
            var centre = m.Bounds.Center;
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                // Vertices and normals are read by position without going through Triangles, which
                // holds only while each triangle owns three consecutive vertices.
                var c = (m.Vertices[i] + m.Vertices[i + 1] + m.Vertices[i + 2]) / 3f;
                Assert.True(Vector3.Dot(m.Normals[i], c - centre) > 0f, $"{path} variant {variant}: face {i / 3} points inward");
            }
        }
    }

    [Theory]
    [InlineData("templates/models/water/pond")]
    [InlineData("templates/models/water/water_square")]
    [InlineData("templates/models/water/meadow")]
    [InlineData("templates/models/constructions/floor")]
    public void Surfaces_FaceUp(string path)
    {
        var (kind, json) = ModelContent.Entry(path);
        var node = ModelLibrary.Build(kind, ModelParams.Parse(json), 0)!;
        var m = node.mesh!;
        var up = 0;
        // A unit normal with Y above 0.9 is within about 26 degrees of straight up. Each
        // triangle's first vertex speaks for the whole face, as shading is flat.
        for (int i = 0; i < m.Triangles.Length; i += 3) if (m.Normals[i].Y > 0.9f) up++;
        // Floors are planks (boxes); at least their tops and the whole of a water or ground sheet face up.
        Assert.True(up >= m.Triangles.Length / 3 / (kind == "floor" ? 6 : 1), $"{path}: {up} of {m.Triangles.Length / 3} faces up");
    }

    [Fact]
    public void Generators_AreDeterministic_PerKindParamsAndVariant()
    {
        foreach (var path in ModelContent.TemplatePaths())
        {
            var (kind, json) = ModelContent.Entry(path);
            ModelLibrary.ClearCache();
            var a = ModelContent.Meshes(ModelLibrary.Build(kind, ModelParams.Parse(json), 1)!).Select(x => x.node.mesh!).ToList();
            // Without this second clearing the library could hand back the cached meshes, and the
            // comparison would be of an object with itself.
            ModelLibrary.ClearCache();
            var b = ModelContent.Meshes(ModelLibrary.Build(kind, ModelParams.Parse(json), 1)!).Select(x => x.node.mesh!).ToList();
            Assert.Equal(a.Count, b.Count);
            for (int i = 0; i < a.Count; i++)
            {
                Assert.Equal(a[i].Vertices, b[i].Vertices);
                Assert.Equal(a[i].Colors, b[i].Colors);
            }
        }
        // Variants of scenery differ; exact pieces have one variant.
        var v0 = ModelLibrary.Build("pine", ModelParams.Parse("""{"height":7}"""), 0)!.mesh!;
        var v1 = ModelLibrary.Build("pine", ModelParams.Parse("""{"height":7}"""), 1)!.mesh!;
        Assert.NotEqual(v0.Vertices, v1.Vertices);
        // The cache is not cleared between these calls, so Same shows that variants 0 and 3 of a
        // wall lead to one shared mesh.
        Assert.Same(ModelLibrary.Build("wall", ModelParams.Parse("{}"), 0)!.mesh, ModelLibrary.Build("wall", ModelParams.Parse("{}"), 3)!.mesh);
    }

    [Fact]
    public void Copies_ShareMeshesAndMaterial_VaryYawAndScale_AndRepeatOnReload()
    {
        Templates.ClearCache();
        var t = Templates.Get("templates/models/trees/pine")!;
        // Forty fixed spots, for example (24.8, 0, 2.3) for i = 8. Both rounds use the same list,
        // because a copy's look has to repeat for its place.
        var positions = Enumerable.Range(0, 40).Select(i => new Vector3(i * 3.1f, 0, (i % 7) * 2.3f)).ToList();
        List<(float yaw, float scale, int variant)> Place()
        {
            var list = new List<(float, float, int)>();
            foreach (var p in positions)
            {
                var o = t.Instantiate(p, Quaternion.Identity);
                var pm = o.GetComponent<ProceduralModel>()!;
                list.Add((pm.Yaw, pm.Scale, pm.Variant));
            }
            return list;
        }
        var first = Place();
        var renderers = MeshRenderer.All.Where(r => r.mesh != null).ToList();
        // Holds only while the scene contains nothing but these pines and each pine has exactly
        // one renderer with a mesh.
        Assert.Equal(40, renderers.Count);
        // At least two meshes shows that the copies vary; no more than the style's variant count
        // shows that they share.
        Assert.InRange(renderers.Select(r => r.mesh).Distinct().Count(), 2, ArtStyle.Current.Variants);
        Assert.Single(renderers.Select(r => r.Material).Distinct());
        Assert.All(renderers, r => Assert.True(r.is_static));
        Assert.All(first, f => Assert.InRange(f.scale, 0.85f, 1.15f));
        // Yaws are rounded to whole numbers before counting. Needing more than 30 different values
        // among 40 leaves room for a few chance repeats.
        Assert.True(first.Select(f => MathF.Round(f.yaw)).Distinct().Count() > 30, "neighbours should not look the same");
        Assert.True(first.Select(f => MathF.Round(f.scale, 3)).Distinct().Count() > 30);

        GameLoop.Reset();
        ModelLibrary.ClearCache();
        // Compares the tuples in order with no tolerance, so yaw and scale must come out as
        // exactly the same floats after the reset.
        Assert.Equal(first, Place());
    }

    [Fact]
    public void BadContent_IsLogged_AndLeavesTheObjectWithoutALook()
    {
        var errors = new List<string>();
        void OnLine(string l) => errors.Add(l);
        Log.Line += OnLine;
        try
        {
            Templates.Register("test/badmodel", """{ "name": "Bad", "components": [ { "type": "ProceduralModel", "kind": "no_such_kind" } ] }""");
            Templates.Register("test/typo", """{ "name": "Typo", "components": [ { "type": "ProceduralModel", "kind": "pine", "params": { "heigth": 3 } } ] }""");
            Templates.Register("test/shape", """{ "name": "Shape", "components": [ { "type": "ProceduralModel", "kind": "item", "params": { "shape": "spaceship" } } ] }""");
            var bad = Templates.Get("test/badmodel")!.Instantiate(Vector3.Zero, Quaternion.Identity);
            var typo = Templates.Get("test/typo")!.Instantiate(Vector3.Zero, Quaternion.Identity);
            var shape = Templates.Get("test/shape")!.Instantiate(Vector3.Zero, Quaternion.Identity);
            GameLoop.Frame(0.02f);
            Assert.Null(bad.GetComponent<ProceduralModel>()!.ModelRoot);
            // A misspelled parameter is reported but the pine is still built. An unknown kind or
            // shape leaves no model root at all.
            Assert.NotNull(typo.GetComponent<ProceduralModel>()!.ModelRoot);
            Assert.Null(shape.GetComponent<ProceduralModel>()!.ModelRoot);
            Assert.Contains(errors, e => e.Contains("unknown model kind 'no_such_kind'"));
            Assert.Contains(errors, e => e.Contains("has no parameter 'heigth'"));
            Assert.Contains(errors, e => e.Contains("unknown item shape 'spaceship'"));
        }
        finally { Log.Line -= OnLine; Templates.ClearCache(); }
    }
}
