/*
 * Times three stages with one stopwatch: instantiating the model templates once from a cleared
 * model cache, placing a forest of scenery, and stepping frames with a herd of animated wolves.
 * GameLoop.Reset comes before each stage and after the last, so one stage's objects do not weigh
 * on the next one's figures. The model cache is cleared just once, at the start, so the first
 * stage pays for building the models. Each stage prints its own line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Models;

namespace Cindervale.Bench;

/// <summary>Cost of the generated models: building every kind once, placing a forest from the cache, animating a herd.</summary>
public static class ModelBench
{
    private static void Print(string s) => Console.WriteLine(s);

    [Bench("models")]
    public static void Run()
    {
        GameLoop.Reset();
        // The range [..^5] cuts the five characters of ".json", because Templates.Get takes the
        // relative path without its extension.
        var paths = ContentPaths.ListFiles("templates/models", ".json").Select(f => ContentPaths.ToRelative(f)[..^5]).ToList();
        ModelLibrary.ClearCache();
        var sw = Stopwatch.StartNew();
        var triangles = 0;
        foreach (var p in paths)
        {
            var o = Templates.Get(p)!.Instantiate(Vector3.Zero, Quaternion.Identity);
            // Triangles holds three indices per triangle, hence the division. The counting runs
            // inside the timed span.
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) triangles += r.mesh!.Triangles.Length / 3;
        }
        var cold = sw.Elapsed.TotalMilliseconds;
        Print(string.Create(CultureInfo.InvariantCulture, $"build {paths.Count} model templates cold (first variant each): {cold:F1} ms, {triangles:N0} triangles"));

        // A forest: 2,000 scenery objects of 8 templates at scattered spots, every variant already cached after the first few.
        GameLoop.Reset();
        var scenery = new[] { "trees/pine", "trees/pine_tall", "trees/broadleaf", "trees/birch", "rocks/rock", "rocks/boulder", "plants/bush", "plants/grass_tuft" }
            .Select(n => Templates.Get("templates/models/" + n)!).ToArray();
        var rng = new GameRandom(5);
        sw.Restart();
        var placed = BenchRun.Size(2000, 50);
        // The modulo deals the templates out in turn: 2,000 objects over 8 templates make 250 of
        // each.
        for (int i = 0; i < placed; i++)
            scenery[i % scenery.Length].Instantiate(new Vector3(rng.Range(-200f, 200f), 0, rng.Range(-200f, 200f)), Quaternion.Identity);
        var place = sw.Elapsed.TotalMilliseconds;
        var rs = MeshRenderer.All;
        Print(string.Create(CultureInfo.InvariantCulture,
            $"place {placed:N0} scenery objects: {place:F1} ms ({place * 1000 / placed:F1} us each), {rs.Count:N0} renderers sharing {rs.Select(r => r.mesh).Distinct().Count()} meshes and {rs.Select(r => r.Material).Distinct().Count()} material"));

        // A herd: 200 animated animals walking, the animator's share of a frame.
        GameLoop.Reset();
        var wolf = Templates.Get("templates/models/creatures/wolf")!;
        var anims = new List<Animator>();
        var herd = BenchRun.Size(200, 5);
        for (int i = 0; i < herd; i++)
        {
            var a = wolf.Instantiate(new Vector3(i * 2f, 0, 0), Quaternion.Identity).GetComponent<Animator>()!;
            a.SetBool("Move", true);
            // Even-numbered wolves also run, so the herd mixes two animator states.
            if (i % 2 == 0) a.SetBool("Run", true);
            anims.Add(a);
        }
        // These frames go unmeasured, which keeps first-frame work out of the samples.
        for (int i = 0; i < BenchRun.Size(30, 2); i++) GameLoop.Frame(1f / 60f);
        var times = new List<double>();
        for (int i = 0; i < BenchRun.Size(300, 5); i++)
        {
            sw.Restart();
            GameLoop.Frame(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // The percentiles are plain indices into the sorted list: with 300 samples, entry 150 is
        // the median and entry 285 the 95th.
        Print(string.Create(CultureInfo.InvariantCulture, $"{herd} animated wolves: frame median {times[times.Count / 2]:F3} ms, 95th {times[(int)(times.Count * 0.95)]:F3} ms"));
        GameLoop.Reset();
    }
}
