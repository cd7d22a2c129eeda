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
/// frame, in which the terrain colliders enter the physics world. Cold is a fresh process, as the game starts: the
/// code compiled on first use and every file read; warm reuses the caches, as a second visit in one run does.
/// The goal is one second.
/// </summary>
public static class MapBench
{
    /// <summary>Tells the cold load's process to start the old way.</summary>
    private const string InPlaceVariable = "CINDERVALE_BENCH_IN_PLACE";
    /// <summary>Tells the cold load's process to keep a record of what it compiled in that folder, as the game does in
    /// its data folder, and to compile what the last record lists ahead on other cores.</summary>
    private const string JitRecordVariable = "CINDERVALE_BENCH_JIT_RECORD";
    /// <summary>Tells the cold load's process to warm the mesh build up first, as the game's window start does.</summary>
    private const string WarmUpVariable = "CINDERVALE_BENCH_WARM_UP";

    [Bench("map")]
    public static void Run()
    {
        Log.Console = false;
        // Cold: each load in a process of its own, in turns with the old start (the terrain's colliders built and the
        // navigation baked in the first frame); the figure is the load as the process timed it, beside the process's
        // whole life (the runtime starting, the load, exiting).
        var cold = new List<double>(); var wall = new List<double>(); var old = new List<double>(); var oldWall = new List<double>();
        var inPlace = new Dictionary<string, string> { [InPlaceVariable] = "1" };
        var recordDir = Directory.CreateTempSubdirectory("cindervale-jit-");
        var recorded = new Dictionary<string, string> { [JitRecordVariable] = recordDir.FullName };
        var withRecord = new List<double>(); var recordWall = new List<double>();
        // As the game starts: its runtime settings (no profile-guided tiers, no delay before counting calls; the
        // bench's own runtime keeps the defaults), the record and the mesh build warmed up.
        var asGame = new Dictionary<string, string>(recorded) { ["DOTNET_TieredPGO"] = "0", ["DOTNET_TC_CallCountingDelayMs"] = "0", [WarmUpVariable] = "1" };
        var gameRuns = new List<double>(); var gameWall = new List<double>();
        Fresh(recorded, new List<double>());
        double Fresh(Dictionary<string, string>? env, List<double> walls)
        {
            var output = BenchRun.RunFresh("mapcold", out var wallMs, env);
            var line = output?.Split('\n').FirstOrDefault(l => l.StartsWith("mapcold ", StringComparison.Ordinal));
            if (line == null || !double.TryParse(line["mapcold ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                throw new InvalidOperationException("the cold load in a fresh process gave no figure");
            walls.Add(wallMs);
            return ms;
        }
        for (int round = 0; round < Runs.Count(); round++)
        {
            cold.Add(Fresh(null, wall));
            withRecord.Add(Fresh(recorded, recordWall));
            gameRuns.Add(Fresh(asGame, gameWall));
            old.Add(Fresh(inPlace, oldWall));
        }
        try { recordDir.Delete(true); } catch (IOException) { }
        var warm = new List<double>();
        var phases = (scene: 0.0, frame: 0.0);
        LoadOnce(out _, out _);
        for (int round = 0; round < Runs.Count(); round++) { warm.Add(LoadOnce(out var s, out var f)); phases = (s, f); }
        var coldRuns = new Runs(cold.ToArray()); var warmRuns = new Runs(warm.ToArray());
        var terrain = MapTerrain.Current!;
        var placed = GameLoop.FindObjectOfType<MapPlacement>()!.PlacedCount;
        var ids = GameLoop.FindObjectsOfType<UniqueID>().Count;
        var tris = terrain.GroundRenderers.Sum(r => r.mesh!.Triangles.Length / 3);
        var oldRuns = new Runs(old.ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: LargeMap cold load in a fresh process ms {coldRuns.Show("F0")} (the whole process {new Runs(wall.ToArray()).Show("F0")}); warm {warmRuns.Show("F0")} (scene {phases.scene:F0} ms + first frame {phases.frame:F0} ms); " +
            $"goal 1000 ms, cold at {coldRuns.Median / 1000.0:P0} of it"));
        var recordRuns = new Runs(withRecord.ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: cold with the record of the last start's compiled methods (compiled ahead on other cores), ms {recordRuns.Show("F0")} (the whole process {new Runs(recordWall.ToArray()).Show("F0")}); {coldRuns.Median / recordRuns.Median:F2}x as fast as without"));
        var gameRecord = new Runs(gameRuns.ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: cold as the game starts (its runtime settings, the record, the mesh build warmed up first), ms {gameRecord.Show("F0")} (the whole process {new Runs(gameWall.ToArray()).Show("F0")}); {recordRuns.Median / gameRecord.Median:F2}x as fast as with the record alone"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map: the old start (terrain colliders built and navigation baked in the first frame), cold ms {oldRuns.Show("F0")} (the whole process {new Runs(oldWall.ToArray()).Show("F0")}); {oldRuns.Median / coldRuns.Median:F2}x the time"));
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

    /// <summary>One load of the map in this process, printed for the process that started it.</summary>
    [Bench("mapcold", Hidden = true)]
    public static void Cold()
    {
        Log.Console = false;
        if (Environment.GetEnvironmentVariable(JitRecordVariable) is { Length: > 0 } record)
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(record);
            System.Runtime.ProfileOptimization.StartProfile("mapcold.jit");
        }
        if (Environment.GetEnvironmentVariable(WarmUpVariable) == "1") PhysicsWorld.WarmUpMeshBuild();
        if (Environment.GetEnvironmentVariable(InPlaceVariable) == "1")
        {
            PhysicsWorld.BuildStaticsAhead = false;
            NavMeshSurface.BakeBesideFrames = false;
        }
        var ms = LoadOnce(out _, out _);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mapcold {ms:F1}"));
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
