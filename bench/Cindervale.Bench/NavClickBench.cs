/*
 * Compares two path searches of the same navigation mesh on one fixed set of click targets. Run
 * loads the map, bakes the mesh, draws start points and targets, then times the reference search
 * over the whole set and the current search after it. The results meet in rows, one per click and
 * in click order, from which the local functions Stats, Report and Count make the printed figures.
 * Because the order is shared, an index into rows also finds its click, which the closing repeat
 * of the slowest queries relies on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Tests.Physics;

namespace Cindervale.Bench;

/// <summary>
/// Click-to-walk path queries on the authored map: a few hundred random click targets from random standing
/// points, near ones (within 60 m, what a click on the view gives) and anywhere on the map (the worst a click on
/// the far shore can do). Every query runs through the first, flooding search and through the current one; the
/// figures are per query, and the corners of both are compared where both reach the destination.
/// </summary>
public static class NavClickBench
{
    /// <summary>
    /// Lets the reference search be called through a variable; the outcome is read from the path
    /// object passed in, not from the returned value.
    /// </summary>
    private delegate bool Query(Vector3 from, Vector3 to, int mask, NavMeshPath path);

    [Bench("navclicks")]
    public static void Run()
    {
        Log.Console = false;
        GameLoop.Reset();
        PlayerData.Unload();
        Scenes.LoadNow("LargeMap");
        // One frame runs between loading the scene and looking up its surface, so the bake starts
        // from a scene that has been stepped.
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        var surface = GameLoop.FindObjectOfType<NavMeshSurface>()!;
        var bake = Stopwatch.StartNew();
        surface.BuildNavMesh();
        var bakeMs = bake.Elapsed.TotalMilliseconds;
        var mesh = NavMesh.Active!;
        var terrain = MapTerrain.Current!;
        Query reference = mesh.CalculatePathReference;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"navclicks: LargeMap mesh {mesh.NodeCount} floors, {mesh.RegionCount(1)} walkable regions, baked in {bakeMs:F0} ms"));

        var rnd = new GameRandom(17);
        // Takes the higher of terrain and water level, so a point over a lake lies on the water's
        // surface and not on the bed.
        Vector3 Ground(float x, float z) => new(x, MathF.Max(terrain.HeightAt(x, z), terrain.water_level), z);
        var starts = new List<Vector3>();
        // Random points are drawn until enough of them lie within 1 m of the mesh. The loop has no
        // limit on attempts, so it needs a map with walkable ground inside this square.
        while (starts.Count < BenchRun.Size(40, 5))
        {
            var p = Ground(rnd.Range(-190f, 190f), rnd.Range(-190f, 190f));
            // The snapped position is kept and not the random one, so that queries begin on the
            // mesh.
            if (NavMesh.FindNearest(p, out var hit, 1f, 1)) starts.Add(hit.position);
        }
        var clicks = new List<(Vector3 from, Vector3 to, bool near)>();
        for (int i = 0; i < BenchRun.Size(600, 10); i++)
        {
            var from = starts[i % starts.Count];
            // Even clicks are near and odd ones anywhere, which splits the set in half: 300 and
            // 300 of 600.
            var near = i % 2 == 0;
            Vector3 to;
            if (near)
            {
                var a = rnd.Range(0f, 6.2832f); var r = rnd.Range(2f, 60f);
                // Clamping keeps the target inside the 199 m bounds. It can only shorten the
                // offset from a start within them, so a near click stays within 60 m horizontally.
                to = Ground(Math.Clamp(from.X + MathF.Sin(a) * r, -199f, 199f), Math.Clamp(from.Z + MathF.Cos(a) * r, -199f, 199f));
            }
            else to = Ground(rnd.Range(-199f, 199f), rnd.Range(-199f, 199f));
            clicks.Add((from, to, near));
        }

        var oldPath = new NavMeshPath(); var newPath = new NavMeshPath();
        // Warm-up (JIT) on both.
        for (int i = 0; i < BenchRun.Size(20, 2); i++) { reference(clicks[i].from, clicks[i].to, 1, oldPath); mesh.CalculatePath(clicks[i].from, clicks[i].to, 1, newPath); }
        var rows = new List<(bool near, NavMeshPathStatus oldS, NavMeshPathStatus newS, double oldMs, double newMs, bool same, float oldLen, float newLen)>();
        // Each query kind in its own pass after a collection, so that one's garbage is not collected in the other's time.
        var sw = new Stopwatch();
        var before = new List<(NavMeshPathStatus s, double ms, Vector3[] c)>();
        GC.Collect();
        foreach (var (from, to, _) in clicks)
        {
            // The time is read after the search has returned, since the tuple is built in the
            // following statement. The status and corners are stored now because oldPath is used
            // again for the next click.
            sw.Restart(); reference(from, to, 1, oldPath); before.Add((oldPath.status, sw.Elapsed.TotalMilliseconds, oldPath.corners));
        }
        GC.Collect();
        for (int i = 0; i < clicks.Count; i++)
        {
            var (from, to, near) = clicks[i];
            sw.Restart(); mesh.CalculatePath(from, to, 1, newPath); var newMs = sw.Elapsed.TotalMilliseconds;
            var old = before[i];
            // The corner counts are compared first because Zip stops at the shorter list: 3
            // corners against the first 3 of 5 would otherwise pass as the same. Matching corners
            // may differ by less than 1 mm.
            var same = old.c.Length == newPath.corners.Length
                && old.c.Zip(newPath.corners).All(p => Vector3.Distance(p.First, p.Second) < 1e-3f);
            rows.Add((near, old.s, newPath.status, old.ms, newMs, same, Length(old.c), Length(newPath.corners)));
        }

        string Stats(IEnumerable<double> ms)
        {
            // Sorting lets the figures be read by index: of 600 values, entry 300 is the median,
            // entry 570 the 95th percentile and the last one the worst.
            var s = ms.OrderBy(v => v).ToList();
            if (s.Count == 0) return "-";
            return string.Create(CultureInfo.InvariantCulture, $"median {s[s.Count / 2]:F3} / 95th {s[(int)(s.Count * 0.95)]:F3} / worst {s[^1]:F3} ms");
        }
        void Report(string name, Func<(bool near, NavMeshPathStatus oldS, NavMeshPathStatus newS, double oldMs, double newMs, bool same, float oldLen, float newLen), bool> pick)
        {
            var set = rows.Where(pick).ToList();
            // An empty group prints nothing; Max on the next line would throw on it.
            if (set.Count == 0) return;
            // The two maxima are taken separately, so the printed ratio may compare two different
            // queries.
            var oldWorst = set.Max(r => r.oldMs); var newWorst = set.Max(r => r.newMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"navclicks: {name} ({set.Count} queries)"));
            Console.WriteLine($"  before: {Stats(set.Select(r => r.oldMs))}");
            Console.WriteLine($"  after:  {Stats(set.Select(r => r.newMs))}  (worst {oldWorst / newWorst:F0}x faster)");
        }
        Report("all click targets", _ => true);
        Report("near clicks (within 60 m)", r => r.near);
        Report("clicks anywhere on the map", r => !r.near);
        Report("reachable (complete after)", r => r.newS == NavMeshPathStatus.Complete);
        Report("unreachable or off the mesh (partial after)", r => r.newS == NavMeshPathStatus.Partial);

        // The flag picks the column: true counts the current search's statuses, false those of the
        // reference.
        int Count(NavMeshPathStatus s, bool after) => rows.Count(r => (after ? r.newS : r.oldS) == s);
        Console.WriteLine($"navclicks: status before complete {Count(NavMeshPathStatus.Complete, false)} / partial {Count(NavMeshPathStatus.Partial, false)} / none {Count(NavMeshPathStatus.None, false)}; " +
                          $"after {Count(NavMeshPathStatus.Complete, true)} / {Count(NavMeshPathStatus.Partial, true)} / {Count(NavMeshPathStatus.None, true)}; " +
                          $"status changed on {rows.Count(r => r.oldS != r.newS)}");
        // Lengths are compared only where both searches arrived, because a partial path ends short
        // of its target and would look like a shorter route.
        var both = rows.Where(r => r.oldS == NavMeshPathStatus.Complete && r.newS == NavMeshPathStatus.Complete).ToList();
        // Average and Max throw on an empty list, hence the guard. The floor of 1e-3 on the old
        // length prevents a division by zero when start and target coincide.
        if (both.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"navclicks: complete both ways {both.Count}: identical corners {both.Count(r => r.same)}, path length after/before mean {both.Average(r => r.newLen / MathF.Max(r.oldLen, 1e-3f)):F4}, worst {both.Max(r => r.newLen / MathF.Max(r.oldLen, 1e-3f)):F4}"));
        if (both.Count > 0)
            Console.WriteLine($"navclicks: of those, longer by over 2 %: {both.Count(r => r.newLen > r.oldLen * 1.02f)}, near clicks identical {both.Count(r => r.near && r.same)} of {both.Count(r => r.near)}");
        Console.WriteLine($"navclicks: over 2 ms after: {rows.Count(r => r.newMs > 2)} of {rows.Count}; before: {rows.Count(r => r.oldMs > 2)}");
        // Is a slow one slow, or was the machine busy? The five slowest again, five times each: their median and range.
        var slowest = Enumerable.Range(0, rows.Count).OrderByDescending(i => rows[i].newMs).Take(5).ToList();
        var again = slowest.Select(i =>
        {
            var runs = Runs.Of(5, () => Runs.Ms(() => mesh.CalculatePath(clicks[i].from, clicks[i].to, 1, newPath)));
            return string.Create(CultureInfo.InvariantCulture, $"{rows[i].newMs:F2} -> {runs.Show()}");
        });
        Console.WriteLine($"navclicks: the five slowest after, first run -> five more: {string.Join("; ", again)} ms");
        // The active mesh is a static reference, so it is cleared here to keep it from outliving
        // this benchmark.
        NavMesh.Active = null;
        GameLoop.Reset();
    }

    private static float Length(Vector3[] c)
    {
        // Adds up the straight legs between neighbouring corners; with no corner or a single one
        // the loop does not run and the length is 0.
        var sum = 0f;
        for (int i = 0; i + 1 < c.Length; i++) sum += Vector3.Distance(c[i], c[i + 1]);
        return sum;
    }
}
