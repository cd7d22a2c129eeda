using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Cindervale.Bench;

/// <summary>
/// Destroying and unloading many objects, each a piece of scenery (a root with a renderer, a static collider, a
/// selectable and a child): all destroyed in one frame, and all unloaded by a scene change. Beside them, the same
/// removals from plain lists (a list search for each object leaving three lists), one after another.
/// </summary>
public static class DestroyBench
{
    [Bench("destroy")]
    public static void Run()
    {
        Log.Console = false;
        Scenes.Register("BenchEmpty", "{ \"objects\": [] }");
        var mesh = new Mesh { Name = "cube", Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Triangles = new[] { 0, 1, 2 } };
        var sizes = BenchRun.Smoke ? new[] { 500 } : new[] { 10_000, 30_000, 100_000 };
        Build(sizes[0], mesh); Scenes.LoadNow("BenchEmpty"); // warm-up (JIT)
        double? perFirst = null;
        foreach (var n in sizes)
        {
            var destroy = Runs.Of(Runs.Count(), () =>
            {
                var roots = Build(n, mesh);
                return Runs.Ms(() =>
                {
                    foreach (var r in roots) GameLoop.Destroy(r);
                    GameLoop.Frame(0f);
                });
            });
            var unload = Runs.Of(Runs.Count(), () =>
            {
                Build(n, mesh);
                return Runs.Ms(() => Scenes.LoadNow("BenchEmpty"));
            });
            // Lists too long for the plain removal are timed on a tenth and scaled by the square.
            var sample = n > 30_000 ? n / 10 : n;
            var plain = Runs.Of(BenchRun.Size(3, 1), () => PlainRemovals(sample)) ;
            var plainMs = plain.Median * ((double)n / sample) * ((double)n / sample);
            var per = destroy.Median * 1000 / n;
            perFirst ??= per;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"destroy: {n,7} objects, destroyed in one frame ms {destroy.Show("F1")} ({per:F2} us each, x{per / perFirst:F2} of the smallest); unloaded by a scene change {unload.Show("F1")}; removed one by one from plain lists {plainMs:F0} ms{(sample != n ? " (from a tenth, scaled by the square)" : "")}{(n == 100_000 ? $"; goal 100 ms: {(Math.Max(destroy.Median, unload.Median) <= 100 ? "met" : "MISSED")}" : "")}"));
        }
        GameLoop.Reset();
    }

    private static List<SceneObject> Build(int n, Mesh mesh)
    {
        GameLoop.Reset();
        var rnd = new GameRandom(n);
        var roots = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("rock" + i);
            o.Transform.Position = new Vector3(rnd.Range(-500f, 500f), 0, rnd.Range(-500f, 500f));
            o.AddComponent<MeshRenderer>().mesh = mesh;
            o.AddComponent<BoxCollider>().size = Vector3.One;
            o.AddComponent<Selectable>();
            new SceneObject("moss", o.Transform).AddComponent<MeshRenderer>().mesh = mesh;
            roots.Add(o);
        }
        GameLoop.Frame(0f);
        // Building leaves garbage: collect it now, so that the destruction is not charged with it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return roots;
    }

    /// <summary>n objects leaving three lists (roots, renderers, selectables) in the order they were made.</summary>
    private static double PlainRemovals(int n)
    {
        var items = Enumerable.Range(0, n).Select(_ => new object()).ToArray();
        var lists = new[] { new List<object>(items), new List<object>(items), new List<object>(items) };
        return Runs.Ms(() => { foreach (var x in items) foreach (var l in lists) l.Remove(x); });
    }
}
