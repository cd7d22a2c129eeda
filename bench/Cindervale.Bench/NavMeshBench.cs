/*
 * Measures navigation mesh baking on the game's map and on a generated one, then path queries on
 * the generated one. Run prepares each world and hands Bake a function that builds the mesh from
 * the physics colliders; Bake repeats it, prints time and memory, and returns a mesh. The
 * colliders must therefore stand in the physics world before Bake is called. The synthetic mesh
 * becomes the active one for the queries, and is cleared at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;

namespace Cindervale.Bench;

/// <summary>
/// Baking the navigation mesh of "LargeMap" (400 × 400 m) and of a synthetic 400 × 400 map with 2,000 obstacles:
/// the median of five bakes with their range, the bytes the bake allocates and the managed heap the finished mesh
/// keeps; then path queries on the synthetic map.
/// </summary>
public static class NavMeshBench
{
    [Bench("navmesh")]
    public static void Run()
    {
        Log.Console = false;
        GameLoop.Reset();
        PlayerData.Unload();
        PlayerData.Storage = new NoSaveFiles();
        Scenes.LoadNow("LargeMap");
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        var surface = GameLoop.FindObjectOfType<NavMeshSurface>()!;
        var large = Bake("LargeMap", () => NavMeshBuilder.BuildFromPhysics(surface.Settings, surface.layer_mask, surface.static_only), 0.7, 150);
        GameLoop.Reset();
        PlayerData.Unload();

        PhysicsBench.BuildMap(BenchRun.Size(2000, 50), 5);
        // The obstacles were placed by setting their transforms; this brings the physics world up
        // to date with them before the bake reads it.
        PhysicsWorld.SyncTransforms();
        var settings = new NavMeshSettings();
        var mesh = Bake($"{PhysicsBench.MapSize} m synthetic map, {PhysicsBench.MapSize * PhysicsBench.MapSize * 2} triangles, {BenchRun.Size(2000, 50)} obstacles", () => NavMeshBuilder.BuildFromPhysics(settings), 0.7, 150);
        // Keeps the first mesh reachable through the second bake, so its memory is in both heap
        // readings and cancels out.
        GC.KeepAlive(large);

        NavMesh.Active = mesh;
        var rnd = new GameRandom(9);
        var path = new NavMeshPath();
        int complete = 0, corners = 0;
        var queries = BenchRun.Size(100, 5);
        var times = new List<double>();
        for (int i = 0; i < queries; i++)
        {
            var a = new Vector3(rnd.Range(-150f, 150f), 0, rnd.Range(-150f, 150f));
            var dir = rnd.Range(0f, 6.28f);
            // Sine and cosine give a unit direction, so the target lies 30 m away horizontally;
            // heights are filled in afterwards from the terrain formula.
            var b = a + new Vector3(MathF.Sin(dir), 0, MathF.Cos(dir)) * 30f;
            a.Y = PhysicsBench.Height(a.X, a.Z); b.Y = PhysicsBench.Height(b.X, b.Z);
            times.Add(Runs.Ms(() => { if (NavMesh.FindPath(a, b, 1, path) && path.status == NavMeshPathStatus.Complete) complete++; }));
            corners += path.corners.Length;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"navmesh: {queries} path queries of 30 m, ms each {new Runs(times.ToArray()).Show("F3")}; {complete} complete, {corners / (double)queries:F1} corners on average"));
        NavMesh.Active = null;
        GameLoop.Reset();
    }

    /// <summary>Five bakes (after one to warm up): time, bytes allocated, and the heap the last mesh keeps.</summary>
    private static NavMesh? Bake(string what, Func<NavMesh?> bake, double goalSeconds, double goalMb)
    {
        GC.KeepAlive(bake());
        NavMesh? mesh = null;
        var allocated = new List<double>(); var keeps = new List<double>();
        var times = Runs.Of(Runs.Count(), () =>
        {
            // Drops the previous mesh before the heap baseline is read; otherwise its release
            // would be subtracted from what the new mesh keeps.
            mesh = null;
            var heap = GC.GetTotalMemory(true);
            // Every thread's allocations: the bake works in bands and walks side by side.
            var before = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            mesh = bake();
            // The time is read before the memory calls, whose forced collections would otherwise
            // count as baking.
            var ms = sw.Elapsed.TotalMilliseconds;
            allocated.Add((GC.GetTotalAllocatedBytes(true) - before) / 1e6);
            // The closure's captured variable still holds the mesh during this forced collection,
            // so the difference is what the mesh keeps and not the bake's garbage.
            keeps.Add((GC.GetTotalMemory(true) - heap) / 1e6);
            return ms;
        });
        var nodes = mesh?.NodeCount ?? 0; var pieces = mesh?.PieceCount ?? 0;
        var keptMb = new Runs(keeps.ToArray()).Median;
        var peak = new Runs(allocated.ToArray());
        // The memory goal is held against the larger of two medians: 120 MB allocated and 30 MB
        // kept is judged as 120 against 150. A goalSeconds of zero or less leaves the goals out.
        var goal = goalSeconds > 0
            ? string.Create(CultureInfo.InvariantCulture, $"; goals {goalSeconds:F1} s and {goalMb:F0} MB: {(times.Median <= goalSeconds * 1000 ? "met" : "MISSED")} / {(Math.Max(peak.Median, keptMb) <= goalMb ? "met" : "MISSED")}")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"navmesh: bake {what}: ms {times.Show("F0")}; allocates {peak.Median:F0} MB, the mesh keeps {keptMb:F0} MB; {nodes} floors, {pieces} pieces{goal}"));
        // Bakes once more, outside the figures, and gives that mesh to the caller.
        return bake();
    }
}
