/*
 * Times the generation of the world at three scales: the bare geometry, the whole map inside its
 * scene, and the first generation in a new process. The geometry run seeds the shared random
 * generator, calls Voronoi.Generate and then reads the sites and cells which that call leaves in
 * static members. The map run loads the scene once, drives the generator's phases by hand in their
 * order, and then compares scene starts and idle frames. It also launches the hidden cold run
 * several times and parses the single line that run prints, so the two methods share a text
 * format. Nearly all figures are medians of samples taken by one small timing helper.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.WorldGen;
using Gravelhorn.WorldGen;

namespace Cindervale.Bench;

/// <summary>
/// The generated world's geometry: the Voronoi partition of a 200 m half-width map into 100 zones (median over
/// seeds, with the share of each step), the midpoint-test sweep beside the hull-edge sweep on the same sites, the
/// zones' floor prisms and ground-cover meshes. The whole generated world has a budget of one second.
/// </summary>
public static class WorldGenBench
{
    private const float MapSize = 200f;
    private const int Zones = 100;
    private const double BudgetMs = 1000;

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied, so
    /// decimals print with a point on any machine. A plain string argument would already have been
    /// formatted.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts the list in place, so the order of the samples is lost: call it only once a loop that
    /// reads its latest sample has ended. 31 samples give index 15, an even count gives the upper
    /// middle, and an empty list throws.
    /// </summary>
    private static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    /// <summary>
    /// Runs the action once on the calling thread. Results leave the action through captured
    /// variables, and anything prepared before the call stays out of the figure.
    /// </summary>
    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Adds the MeshRenderer before the grass component, so the renderer is already on the object
    /// when the grass component arrives.
    /// </summary>
    private static T Grass<T>(string name) where T : GrassMeshBase, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<Gravelhorn.Engine.Rendering.MeshRenderer>();
        return o.AddComponent<T>();
    }

    [Bench("worldgen")]
    public static void Run()
    {
        var seeds = Enumerable.Range(1, BenchRun.Size(31, 2)).ToArray();
        // Warm the code paths first.
        for (int i = 0; i < BenchRun.Size(5, 1); i++) { GameRandom.Shared.InitState(i); Voronoi.Generate(MapSize, Zones); }

        var whole = new List<double>();
        var sweep = new List<double>();
        var flips = new List<double>();
        var cells = new List<double>();
        var clip = new List<double>();
        var zones = new List<int>();
        foreach (var seed in seeds)
        {
            // Seeding just before each generation, outside the timing, ties every sample to its
            // seed.
            GameRandom.Shared.InitState(seed);
            whole.Add(Time(() => Voronoi.Generate(MapSize, Zones)));
            // A cell with fewer than three border points encloses no area, so it is not counted as
            // a zone.
            zones.Add(Voronoi.cells.Count(c => c.borderCoordinates.Count >= 3));

            // The same sites again, step by step.
            var sites = Voronoi.sites.ToList();
            // Declared outside the lambdas so that one timed step can hand its result to a later
            // one: the clipping below needs the diagram.
            List<Triangle>? raw = null, delaunay = null;
            List<VoronoiCell>? diagram = null;
            sweep.Add(Time(() => raw = Voronoi.TriangulatePoints(sites.Select(s => new Vertex(s)).ToList())));
            var both = Time(() => delaunay = Voronoi.TriangulateByFlippingEdges(sites));
            // The flipping call is taken to include a sweep of its own, so its share is the
            // difference: 3.0 ms for both less 1.2 ms for the sweep leaves 1.8 ms. The two sweeps
            // are separate runs, so noise can turn the difference negative, hence the floor at
            // zero.
            flips.Add(Math.Max(0, both - sweep[^1]));
            var diagramAndTriangulation = Time(() => diagram = Voronoi.GenerateVoronoiDiagram(sites));
            // The same subtraction one step up: the diagram call is taken to include the
            // triangulation just timed.
            cells.Add(Math.Max(0, diagramAndTriangulation - both));
            clip.Add(Time(() => Voronoi.ClipDiagram(diagram!, MapSize)));
        }
        var median = Median(whole);
        Console.WriteLine(F($"worldgen: partition of a {MapSize:F0} m half-width map into {Zones} sites: median {median:F2} ms over {seeds.Length} seeds (slowest {whole.Max():F2} ms), {zones.Min()}-{zones.Max()} zones; {median / BudgetMs:P2} of the {BudgetMs:F0} ms world budget"));
        Console.WriteLine(F($"worldgen: its steps, medians: sweep {Median(sweep):F3} ms, flips and half-edges {Median(flips):F3} ms, cells from circumcentres {Median(cells):F3} ms, chaining and clipping {Median(clip):F3} ms"));

        // The midpoint-test sweep tests every edge of the list against every other for each point.
        var midpoint = new List<double>();
        var hull = new List<double>();
        foreach (var seed in seeds.Take(7))
        {
            // Both sweeps get one list of sites, drawn from a generator of their own, so the
            // shared one is not touched. The hull figure includes wrapping the sites in new Vertex
            // objects.
            var sites = TriangulationCheck.WorldSites(new GameRandom(seed), Zones, MapSize);
            midpoint.Add(Time(() => TriangulationCheck.MidpointSweep(sites)));
            hull.Add(Time(() => Voronoi.TriangulatePoints(sites.Select(s => new Vertex(s)).ToList())));
        }
        Console.WriteLine(F($"worldgen: sweep over the same sites, medians of {Math.Min(7, seeds.Length)}: hull-edge test {Median(hull):F3} ms, midpoint test {Median(midpoint):F1} ms ({Median(midpoint) / Median(hull):F0}x slower)"));

        foreach (var count in new[] { BenchRun.Size(400, 20), BenchRun.Size(1600, 40) })
        {
            var t = new List<double>();
            // The shared generator is seeded outside the timing here too, with 0, 1, 2 and so on
            // for either site count.
            for (int s = 0; s < BenchRun.Size(5, 1); s++) { GameRandom.Shared.InitState(s); t.Add(Time(() => Voronoi.Generate(MapSize, count))); }
            Console.WriteLine(F($"worldgen: partition with {count} sites: median {Median(t):F1} ms"));
        }

        // Every zone's floor prism, as the terrain step builds them (water zones build two more of the same kind).
        var floors = new List<double>();
        var triangles = 0;
        foreach (var seed in seeds.Take(11))
        {
            GameRandom.Shared.InitState(seed);
            Voronoi.Generate(MapSize, Zones);
            // Generating and filtering happen before the clock starts, so the figure holds only
            // the making of the meshes. Cells without a polygon are dropped because they have no
            // floor to build.
            var zoneCells = Voronoi.cells.Where(c => c.borderCoordinates.Count >= 3).ToList();
            floors.Add(Time(() =>
            {
                // Reset inside the action, so after the loop the total belongs to the last seed
                // alone.
                triangles = 0;
                foreach (var c in zoneCells)
                {
                    var mesh = new Gravelhorn.Engine.Rendering.Mesh();
                    ZoneMesh.CreateFloorMesh(mesh, c.borderCoordinates, c.sitePos, 0f, 0f, -10f);
                    triangles += mesh.Triangles.Length / 3;
                }
            }));
        }
        Console.WriteLine(F($"worldgen: floor prisms of all {Zones} zones: median {Median(floors):F2} ms over {floors.Count} seeds ({triangles:N0} triangles in the last)"));

        GameLoop.Reset();
        var disc = Grass<GrassCircle>("grass disc");
        // Radius 20 at a spacing of 0.5 gives the 40 rings named in the printed line. That line
        // repeats these sizes as fixed text, so change both together.
        disc.radius = 20; disc.spacing = 0.5f; disc.precision = 64;
        var grid = Grass<GrassMesh>("grass grid");
        grid.width = 120; grid.height = 120; grid.spacing = 0.5f;
        var discMs = new List<double>();
        var gridMs = new List<double>();
        for (int i = 0; i < BenchRun.Size(9, 1); i++)
        {
            discMs.Add(Time(() => disc.CreateMesh()));
            gridMs.Add(Time(() => grid.CreateMesh()));
        }
        // The vertex counts come from one more CreateMesh call on each object, made while the line
        // is formatted and so outside the samples.
        Console.WriteLine(F($"worldgen: grass disc of radius 20 (40 rings, 64 spokes, {disc.CreateMesh().VertexCount:N0} vertices) {Median(discMs):F2} ms; grass grid of 120 x 120 m every 0.5 m ({grid.CreateMesh().VertexCount:N0} vertices) {Median(gridMs):F2} ms"));
        GameLoop.Reset();
    }

    /// <summary>
    /// The generated map with the game's content: each phase of a whole generation over several seeds (the navigation
    /// bake timed in full, as a frame would wait for it), the load of a saved world beside the start of a new one, and
    /// the headless frame of the map.
    /// </summary>
    [Bench("worldgenmap")]
    public static void WholeWorld()
    {
        Log.Console = false;
        var record = PlayerData.Create("bench");
        // The seed has to be in the record before the scene loads: further down, a record with a
        // seed stands for a saved world and one without for a new world.
        record.world_seed = 1;
        PlayerData.SetCurrent(record, "bench");
        // The first load warms the templates, the models and the code paths.
        Scenes.LoadNow("WorldGenMap");
        GameLoop.Frame(1f / 60f);

        var gen = WorldGenerator.Get()!;
        var surface = GameLoop.FindObjectOfType<NavMeshSurface>()!;
        // "whole" must stay last: the printed list of phases takes the first six names and leaves
        // it out. A new phase goes before it, and that count rises with it.
        var phases = new[] { "zones", "ground", "walls", "objects", "ids", "navigation", "whole" };
        var times = phases.ToDictionary(p => p, _ => new List<double>());
        int objects = 0, ids = 0;
        var seeds = Enumerable.Range(1, BenchRun.Size(9, 1)).Select(i => i * 7919).ToArray();
        foreach (var seed in seeds)
        {
            gen.seed = seed;
            // This clock also covers clearing the old world and saving the new one, which have no
            // phase of their own, so the phases add up to less than the whole.
            var all = Stopwatch.StartNew();
            gen.ClearWorld();
            times["zones"].Add(Time(gen.GenerateZones));
            times["ground"].Add(Time(gen.GenerateAllTerrain));
            times["walls"].Add(Time(gen.GenerateWalls));
            times["objects"].Add(Time(gen.GenerateAllBiomesObjects));
            times["ids"].Add(Time(gen.GenerateAllUID));
            // The physics world takes over the transforms of the newly placed objects before the
            // bake, and that sync counts as part of the navigation phase.
            times["navigation"].Add(Time(() => { PhysicsWorld.SyncTransforms(); surface.BuildNavMesh(); }));
            gen.SaveWorld();
            times["whole"].Add(all.Elapsed.TotalMilliseconds);
            // Overwritten for every seed, so the report gives the counts of the last world beside
            // the median time of all.
            objects = gen.zones.Sum(z => z.spawned_items.Count);
            ids = gen.world!.GetComponentsInChildren<UniqueID>(true).Count;
        }
        var whole = Median(times["whole"]);
        Console.WriteLine(F($"worldgenmap: a whole world of {gen.zones.Count} zones on a {2 * gen.map_size:F0} m map with {objects:N0} objects ({ids:N0} with ids), median {whole:F0} ms over {seeds.Length} seeds (slowest {times["whole"].Max():F0} ms); {whole / BudgetMs:P0} of the {BudgetMs:F0} ms budget"));
        Console.WriteLine("worldgenmap: its phases, medians: " + string.Join(", ", phases.Take(6).Select(p => F($"{p} {Median(times[p]):F1} ms"))));
        // The placement tests over the cells near the spot, beside the walk over every spot placed, in turns.
        var cells = new List<double>();
        var walk = new List<double>();
        foreach (var seed in seeds.Take(BenchRun.Size(6, 1)))
        {
            gen.seed = seed;
            gen.GenerateZones();
            gen.GenerateAllTerrain();
            // Zones and ground are made once per seed and the objects phase runs on them in both
            // modes, so each pair of samples shares its ground.
            foreach (var all in new[] { false, true })
            {
                SpotGrid.WalkAll = all;
                (all ? walk : cells).Add(Time(gen.GenerateAllBiomesObjects));
            }
            // The switch is static and outlives the loop; putting it back lets the scene starts
            // below use the grid.
            SpotGrid.WalkAll = false;
        }
        // The ratio is walk over cells: 400 ms against 200 ms prints 2.00x, and a figure above 1
        // means the grid is faster.
        Console.WriteLine(F($"worldgenmap: the objects phase with the placement tests looking at the cells near the spot {Median(cells):F0} ms, walking every spot placed {Median(walk):F0} ms ({Median(walk) / Median(cells):F2}x)"));
        var byName = gen.zones.SelectMany(z => z.spawned_items).GroupBy(o => o.Name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine("worldgenmap: objects of the last: " + string.Join(", ", byName));
        // Several biomes may list the same template; Distinct makes sure it is timed once.
        var templates = gen.biomes.SelectMany(b => b.spawns).SelectMany(g => g.spawns).Select(s => s.prefab!).Distinct().ToList();
        var holder = new SceneObject("holder");
        // 2 ms for 50 copies comes out as 2 * 1000 / 50 = 40 us each. The query is lazy: nothing
        // is copied or timed until the next line joins it, so the holder must still exist there,
        // and a second enumeration would time everything again.
        var per = templates.Select(t => (t.Path, us: Time(() => { for (int i = 0; i < 50; i++) t.Instantiate(System.Numerics.Vector3.Zero, holder.Transform); }) * 1000 / 50)).OrderByDescending(x => x.us);
        Console.WriteLine("worldgenmap: one copy of each template, us: " + string.Join(", ", per.Select(x => F($"{x.Path.Split('/')[^1]} {x.us:F0}"))));
        // Takes the copies away with their parent, so they do not weigh on the timings that
        // follow.
        GameLoop.DestroyImmediate(holder);

        // A saved world comes back by the same steps as a new one is made: the two starts side by side.
        var loads = new List<double>();
        var fresh = new List<double>();
        for (int i = 0; i < BenchRun.Size(5, 1); i++)
        {
            foreach (var saved in new[] { true, false })
            {
                var r = PlayerData.Create("bench");
                // The seed is the only difference between the two records. The modulo reuses seeds
                // if there are more rounds than seeds.
                if (saved) r.world_seed = seeds[i % seeds.Length];
                PlayerData.SetCurrent(r, "bench");
                var t = Stopwatch.StartNew();
                Scenes.LoadNow("WorldGenMap");
                GameLoop.Frame(1f / 60f);
                (saved ? loads : fresh).Add(t.Elapsed.TotalMilliseconds);
            }
        }
        Console.WriteLine(F($"worldgenmap: scene start with its first frame, medians: a saved world {Median(loads):F0} ms, a new world {Median(fresh):F0} ms ({Median(loads) / Median(fresh):F2}x)"));

        var frames = BenchRun.Size(600, 5);
        // Untimed frames let the map settle first. The map is the new world of the last round
        // above, since the unsaved start comes second.
        for (int i = 0; i < BenchRun.Size(120, 1); i++) GameLoop.Frame(1f / 60f);
        var frameMs = new List<double>();
        for (int i = 0; i < frames; i++) frameMs.Add(Time(() => GameLoop.Frame(1f / 60f)));
        var cold = new List<double[]>();
        for (int i = 0; i < BenchRun.Size(5, 1); i++)
        {
            // A run that gives no output or lacks the expected line is skipped, so the medians may
            // rest on fewer runs than were launched; the report prints how many.
            var output = BenchRun.RunFresh("worldgencold", out _);
            var line = output?.Split('\n').FirstOrDefault(l => l.StartsWith("worldgencold ", StringComparison.Ordinal));
            if (line != null) cold.Add(line["worldgencold ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray());
        }
        if (cold.Count > 0)
        {
            // Median of the k-th number over all runs. It sorts a new list on each call, so the
            // rows in cold keep their order, which is the order ColdWorld prints: definitions,
            // zones, ground, objects, objects again.
            double M(int k) => Median(cold.Select(c => c[k]).ToList());
            Console.WriteLine(F($"worldgenmap: the first world of a fresh process, medians of {cold.Count}: definitions {M(0):F0} ms, zones {M(1):F0} ms, ground {M(2):F0} ms, objects {M(3):F0} ms (the same objects again in that process {M(4):F0} ms: the rest is making the models and compiling)"));
        }

        Console.WriteLine(F($"worldgenmap: a headless frame of the generated map: median {Median(frameMs):F2} ms, mean {frameMs.Average():F2} ms over {frames} frames (goal 2 ms)"));
        GameLoop.Reset();
        PlayerData.Unload();
    }

    /// <summary>The first generation of a process, phase by phase: what a player waits for behind the loading screen.</summary>
    [Bench("worldgencold", Hidden = true)]
    public static void ColdWorld()
    {
        Log.Console = false;
        // Started before the registries load, so the first figure covers the definitions, the
        // creation of the generator and the lookup of all its biomes.
        var all = Stopwatch.StartNew();
        TheData.LoadRegistries("");
        var gen = new SceneObject("Generator").AddComponent<WorldGenerator>();
        foreach (var id in new[] { "winter_camp", "snowfield", "snowy_forest", "frozen_lake", "meadow", "forest", "rocky", "lake" })
            gen.biomes.Add(Assets.Get<BiomeData>(id)!);
        var content = all.Elapsed.TotalMilliseconds;
        gen.seed = 7;
        var zones = Time(gen.GenerateZones);
        var ground = Time(gen.GenerateAllTerrain);
        var objects = Time(gen.GenerateAllBiomesObjects);
        // The same phase again in the same process: with 400 ms first and 150 ms now, about 250 ms
        // was the cost of the first use.
        var again = Time(gen.GenerateAllBiomesObjects);
        // WholeWorld parses this line: it looks for the prefix with its space, splits the rest at
        // spaces and reads the numbers by position. Keep the order, the single spaces and the
        // invariant format in step with it.
        Console.WriteLine(F($"worldgencold {content:F0} {zones:F0} {ground:F0} {objects:F0} {again:F0}"));
    }
}
