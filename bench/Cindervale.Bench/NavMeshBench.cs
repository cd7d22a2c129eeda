using System.Diagnostics;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;

namespace Cindervale.Bench;

/// <summary>Baking the navigation mesh of a 400 × 400 map with 2,000 obstacles, and path queries on it.</summary>
public static class NavMeshBench
{
    [Bench("navmesh")]
    public static void Run()
    {
        GameLoop.Reset();
        PhysicsBench.BuildMap(BenchRun.Size(2000, 50), 5);
        PhysicsWorld.SyncTransforms();
        var settings = new NavMeshSettings();
        NavMeshBuilder.BuildFromPhysics(settings); // warm-up (JIT)
        GC.Collect();
        var times = new List<double>();
        NavMesh? mesh = null;
        for (int i = 0; i < BenchRun.Size(3, 1); i++)
        {
            var sw = Stopwatch.StartNew();
            mesh = NavMeshBuilder.BuildFromPhysics(settings);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var bake = times.Min();
        Console.WriteLine($"bake 400x400 map, 320000 triangles, 2000 obstacles, cells {settings.cell_size} m: {bake:F0} ms (best of 3, {string.Join(", ", times.Select(t => t.ToString("F0")))}); {mesh!.NodeCount} floors, {mesh.PieceCount} pieces; goal 2 s: {(bake < 2000 ? "met" : "MISSED")} ({bake / 2000:F2} of the budget)");

        NavMesh.Active = mesh;
        var rnd = new GameRandom(9);
        var path = new NavMeshPath();
        int complete = 0, corners = 0;
        var sw2 = Stopwatch.StartNew();
        for (int i = 0; i < BenchRun.Size(100, 5); i++)
        {
            var a = new Vector3(rnd.Range(-150f, 150f), 0, rnd.Range(-150f, 150f));
            var dir = rnd.Range(0f, 6.28f);
            var b = a + new Vector3(MathF.Sin(dir), 0, MathF.Cos(dir)) * 30f;
            a.Y = PhysicsBench.Height(a.X, a.Z); b.Y = PhysicsBench.Height(b.X, b.Z);
            if (NavMesh.FindPath(a, b, 1, path) && path.status == NavMeshPathStatus.Complete) complete++;
            corners += path.corners.Length;
        }
        Console.WriteLine($"100 path queries of 30 m: {sw2.Elapsed.TotalMilliseconds / 100:F2} ms each; {complete} complete, {corners / 100.0:F1} corners on average");
        NavMesh.Active = null;
        GameLoop.Reset();
    }
}
