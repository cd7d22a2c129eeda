/*
 * Runs the demo scene on the headless host and checks what it holds, then checks the built-in
 * primitive shapes on their own. The scene test goes from type registration to loading, to
 * stepping frames, to inspecting the live renderers, so its steps depend on their order. The
 * primitive test only builds meshes and reads their arrays.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.Rendering;

public class DemoSceneTests : HostedTest
{
    [Fact]
    public void DemoScene_LoadsHeadlessWithoutErrors_AndHoldsWhatTheScreenshotShows()
    {
        // Comes before the load, so that the game assembly's types are known when the scene is
        // read.
        TypeRegistry.Register(typeof(Cindervale.Program).Assembly);
        var errors = new List<string>();
        // "rror" matches both "Error" and "error" in a case-sensitive search.
        void OnLine(string l) { if (l.Contains("rror") || l.Contains("field")) errors.Add(l); }
        Log.Line += OnLine;
        try
        {
            // The handler sits on a static event, so the finally block must detach it even when
            // this assertion fails.
            Assert.True(Scenes.LoadNow("Demo"));
            for (int i = 0; i < 10; i++) GameLoop.Frame(1f / 60f);
        }
        finally { Log.Line -= OnLine; }
        Assert.Empty(errors);
        var renderers = MeshRenderer.All;
        Assert.True(renderers.Count >= 300, $"a few hundred objects, found {renderers.Count}");
        Assert.Contains(renderers, r => r.Material!.IsTransparent);
        Assert.Contains(renderers, r => r.outline);
        Assert.NotNull(Light.MainDirectional);
        Assert.NotNull(Camera.Main);
        // Equal mesh descriptions share one mesh, so the forest draws as a few instanced batches.
        Assert.True(renderers.Select(r => r.mesh).Distinct().Count() < 30);
        // Something moves.
        var critter = GameLoop.Find("Critter")!;
        // Vector3 is a value type, so this copy stays put while the critter moves.
        var before = critter.Transform.Position;
        GameLoop.Frame(0.1f);
        Assert.NotEqual(before, critter.Transform.Position);
    }

    [Fact]
    public void Primitives_HaveOutwardFlatNormals_AndUnknownOnesAreAnError()
    {
        foreach (var p in new[] { "cube", "sphere", "cone", "cylinder" })
        {
            var m = Primitives.Build(new MeshSpec { primitive = p, size = new Vector3(2, 3, 2) }, out _)!;
            var centre = m.Bounds.Center;
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
                var n = Mesh.FaceNormal(a, b, c);
                // Testing against the centre works because these shapes are convex: the cube's top
                // face lies 1.5 above the centre, so its dot product with the up normal is 1.5.
                Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0, $"{p} face {i / 3} faces outwards when wound clockwise");
                // 0.999 allows about 2.5 degrees, so a normal smoothed across neighbouring faces
                // would fail on a coarse shape.
                Assert.True(Vector3.Dot(n, m.Normals[m.Triangles[i]]) > 0.999f);
            }
            Assert.Equal(new Vector3(2, 3, 2), m.Bounds.Size);
        }
        var plane = Primitives.Build(new MeshSpec { primitive = "plane", subdivisions = 4 }, out _)!;
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Null(Primitives.Build(new MeshSpec { primitive = "teapot" }, out var error));
        Assert.Contains("teapot", error);
    }
}
