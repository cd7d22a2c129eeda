/*
 * Times headless frames over objects that each carry two updating components, then the instancing
 * of a two-object template, then the reset that clears those instances. The three measurements run
 * in turn on the one shared GameLoop, so their order matters: resets keep earlier objects out of
 * the next figure, and the last timing needs the instances the second leaves behind.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

public static class EngineBench
{
    private sealed class Spinner : Component
    {
        public float speed = 1f;
        protected internal override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime);
    }

    private sealed class Counter : Component
    {
        public int n;
        protected internal override void Update() => n++;
    }

    [Bench("engine")]
    public static void Frames()
    {
        // The template below names Counter by a string, so this assembly's component types are
        // registered first.
        TypeRegistry.Register(typeof(EngineBench).Assembly);
        GameLoop.Reset();
        var count = BenchRun.Size(10_000, 200);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Counter>();
        }
        for (int i = 0; i < BenchRun.Size(60, 2); i++) GameLoop.Frame(1f / 60f); // warm up
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < BenchRun.Size(600, 10); i++)
        {
            sw.Restart();
            GameLoop.Frame(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // The sorted list is indexed directly: 600 samples give entries 300 and 570.
        Print($"headless frame, {count:N0} objects x 2 updating components: median {times[times.Count / 2]:F3} ms, 95th {times[(int)(times.Count * 0.95)]:F3} ms (goal < 1 ms)");

        var template = Templates.Register("bench/crate", """
        { "name": "Crate", "components": [ { "type": "Counter", "n": 3 } ],
          "children": [ { "name": "Lid", "position": [0, 1, 0], "components": [ { "type": "Counter" } ] } ] }
        """);
        GameLoop.Reset();
        template.Instantiate(Vector3.Zero, Quaternion.Identity); // warm up the reflection caches
        GameLoop.Reset();
        sw.Restart();
        var templates = BenchRun.Size(1000, 20);
        for (int i = 0; i < templates; i++) template.Instantiate(new Vector3(i, 0, 0), Quaternion.Identity);
        // Read before printing, so that console output is not counted; 2.5 ms for 1,000 templates
        // prints as 2.5 µs each.
        var ms = sw.Elapsed.TotalMilliseconds;
        Print($"instancing {templates:N0} two-object templates: {ms:F2} ms ({ms * 1000 / templates:F1} µs each)");
        sw.Restart();
        GameLoop.Reset();
        Print($"destroying them: {sw.Elapsed.TotalMilliseconds:F2} ms");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so the numbers follow the invariant
    /// culture, not the machine's.
    /// </summary>
    private static void Print(FormattableString s) => Console.WriteLine(s.ToString(CultureInfo.InvariantCulture));
}
