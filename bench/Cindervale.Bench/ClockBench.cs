using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// Frame cost of a map scene's spine (data component and game controller running the clock) against an
/// empty scene, and the cost of loading it with every definition. The spine stands alone here: the authored map's
/// terrain and objects are measured by the map benchmark.
/// </summary>
public static class ClockBench
{
    [Bench("clock")]
    public static void Run()
    {
        Log.Console = false;
        var frames = BenchRun.Size(20000, 50);
        Scenes.Register("BenchEmpty", "{ \"objects\": [] }");
        Scenes.Register("BenchSpine", "{ \"objects\": [ { \"name\": \"Data\", \"components\": [ { \"type\": \"TheData\", \"data\": \"game\", \"assets\": \"assets\", \"load_folder\": \"\" } ] }, { \"name\": \"Game\", \"components\": [ { \"type\": \"TheGame\" } ] } ] }");
        var empty = PerFrame("BenchEmpty", frames);
        var map = PerFrame("BenchSpine", frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clock: empty scene {empty:F3} us per frame, map spine with the controller {map:F3} us per frame ({map / Math.Max(empty, 1e-9):F2}x) over {frames} frames"));

        // First load reads and links every definition file; later loads reuse them.
        Assets.Clear();
        Templates.ClearCache();
        var sw = Stopwatch.StartNew();
        GameLoop.Reset();
        Scenes.LoadNow("BenchSpine");
        var first = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var reloads = BenchRun.Size(200, 3);
        for (int i = 0; i < reloads; i++) Scenes.LoadNow("BenchSpine");
        var again = sw.Elapsed.TotalMilliseconds / reloads;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clock: map spine first load {first:F1} ms ({ItemData.GetAll().Count} items, {CraftData.GetAll().Count} craftables), reload {again:F3} ms ({first / Math.Max(again, 1e-9):F0}x faster)"));
    }

    private static double PerFrame(string scene, int frames)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        Scenes.LoadNow(scene);
        for (int i = 0; i < BenchRun.Size(100, 2); i++) GameLoop.Frame(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) GameLoop.Frame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }
}
