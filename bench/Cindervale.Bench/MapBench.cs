using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Models;

namespace Cindervale.Bench;

/// <summary>
/// Loading the authored map headless: the scene (terrain meshes, placed objects and their models) plus the first
/// frame, in which the terrain colliders enter the physics world. Cold means every definition, template and model
/// is read and built again; warm reuses the caches, as a second visit in one run does. The goal is one second.
/// </summary>
public static class MapBench
{
    [Bench("map")]
    public static void Run()
    {
        Log.Console = false;
        var cold = new List<double>();
        var warm = new List<double>();
        var phases = (scene: 0.0, frame: 0.0);
        for (int round = 0; round < BenchRun.Size(5, 1); round++)
        {
            Assets.Clear();
            Templates.ClearCache();
            ModelLibrary.ClearCache();
            cold.Add(LoadOnce(out _, out _));
            warm.Add(LoadOnce(out var s, out var f));
            phases = (s, f);
        }
        cold.Sort(); warm.Sort();
        var terrain = MapTerrain.Current!;
        var placed = GameLoop.FindObjectOfType<MapPlacement>()!.PlacedCount;
        var ids = GameLoop.FindObjectsOfType<UniqueID>().Count;
        var tris = terrain.GroundRenderers.Sum(r => r.mesh!.Triangles.Length / 3);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: LargeMap cold load {cold[cold.Count / 2]:F0} ms, warm {warm[warm.Count / 2]:F0} ms (scene {phases.scene:F0} ms + first frame {phases.frame:F0} ms), median of 5; " +
            $"goal 1000 ms, cold at {cold[cold.Count / 2] / 1000.0:P0} of it"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: {terrain.Resolution}x{terrain.Resolution} heights, {terrain.GroundRenderers.Count} ground chunks ({tris} triangles), {terrain.WaterRenderers.Count} water chunks, {placed} placed objects, {ids} with ids, {PhysicsWorld.StaticColliderCount} static colliders"));
        var surface = GameLoop.FindObjectOfType<NavMeshSurface>()!;
        var bake = Stopwatch.StartNew();
        surface.BuildNavMesh();
        var bakeMs = bake.Elapsed.TotalMilliseconds;
        var nav = NavMesh.Active;
        var path = new NavMeshPath();
        var found = nav != null && NavMesh.FindPath(new Vector3(30, 2.3f, -76), new Vector3(-10, 5, 88), NavMesh.AllAreas, path);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: navigation mesh {(nav == null ? "missing" : $"{nav.NodeCount} nodes, {nav.PieceCount} pieces")}, baked again in {bakeMs:F0} ms; camp to forest path {path.status}, {path.corners.Length} corners{(found ? "" : " (not found)")}"));
        var sw = Stopwatch.StartNew();
        var frames = BenchRun.Size(600, 5);
        for (int i = 0; i < frames; i++) GameLoop.Frame(1f / 60f);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"map: a headless frame of LargeMap costs {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us (mean of {frames})"));
    }

    private static double LoadOnce(out double scene, out double frame)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        var sw = Stopwatch.StartNew();
        Scenes.LoadNow("LargeMap");
        scene = sw.Elapsed.TotalMilliseconds;
        // A frame of one fixed step: the colliders enter the physics world in it.
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        frame = sw.Elapsed.TotalMilliseconds - scene;
        return sw.Elapsed.TotalMilliseconds;
    }
}
