using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// Game days of LargeMap headless at a fast clock (a game day in a minute of frames at 60 a second) with its weather,
/// spawners and regrowth at work: a tree is felled every two game hours and grows back 48 hours later, two spawners
/// of berries keep five each around while the berries spoil, the weather is drawn every morning. Beside it the same
/// day with the living world switched off (weather, spawners and regrowth disabled, nothing felled). Prints the
/// median and 95th percentile frame of the first and the last day, and the managed heap after a full collection at
/// the end of the first and the last day, with the record's counts.
/// </summary>
public static class LivingBench
{
    private const string Extra = """
        { "name": "Berry spawner A", "position": [40, 0, -80], "components": [ { "type": "UniqueID", "unique_id": "BenchSpawnerA01" },
          { "type": "Spawner", "spawn_interval": 1, "spawn_radius": 6, "spawn_max": 5, "spawn_max_radius": 8, "spawn_data": ["berries"] } ] },
        { "name": "Berry spawner B", "position": [-10, 0, 40], "components": [ { "type": "UniqueID", "unique_id": "BenchSpawnerB01" },
          { "type": "Spawner", "spawn_interval": 1.5, "spawn_radius": 6, "spawn_max": 5, "spawn_max_radius": 8, "spawn_data": ["berries"] } ] }
        """;

    [Bench("living")]
    public static void Run()
    {
        Log.Console = false;
        var framesPerDay = BenchRun.Size(3600, 120);
        var days = BenchRun.Size(10, 2);
        RegisterScene();

        // A day to warm up, then first days with and without the living world in turns.
        Days("warm-up", 1, framesPerDay, living: true, quiet: true);
        var with = new List<double>();
        var without = new List<double>();
        for (int i = 0; i < Runs.Count(); i++)
        {
            without.Add(Days("off", 1, framesPerDay, living: false, quiet: true).frames[0].median);
            with.Add(Days("on", 1, framesPerDay, living: true, quiet: true).frames[0].median);
        }
        var on = new Runs(with.ToArray());
        var off = new Runs(without.ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"living: median frame of a first day {on.Show("F3")} ms with weather, spawners and regrowth, beside {off.Show("F3")} ms without ({on.Median / Math.Max(off.Median, 1e-9):F2}x); {framesPerDay} frames a day"));

        var long_run = Days("on", days, framesPerDay, living: true, quiet: false);
        var (first, firstP95) = long_run.frames[0];
        var (last, lastP95) = long_run.frames[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"living: {days} days in a row: day 1 median {first:F3} ms (95th percentile {firstP95:F3}), day {days} median {last:F3} ms (95th percentile {lastP95:F3})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"living: managed heap after a full collection: day 1 {long_run.heap[0] / 1048576.0:F2} MB, day {days} {long_run.heap[^1] / 1048576.0:F2} MB ({long_run.heap[^1] / Math.Max(1.0, long_run.heap[0]):F3}x)"));
    }

    private static void RegisterScene()
    {
        var text = File.ReadAllText(Path.Combine(ContentPaths.Root, "scenes", "LargeMap.json"));
        var at = text.LastIndexOf(']');
        Scenes.Register("BenchLiving", text[..at].TrimEnd() + ",\n" + Extra + "\n" + text[at..]);
    }

    private static (List<(double median, double p95)> frames, List<long> heap) Days(string label, int days, int framesPerDay, bool living, bool quiet)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        PlayerData.NewGame("bench_living");
        Scenes.LoadNow("BenchLiving");
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        if (!living)
        {
            foreach (var c in GameLoop.FindObjectsOfType<Spawner>()) c.Enabled = false;
            foreach (var c in GameLoop.FindObjectsOfType<Regrowth>()) c.Enabled = false;
            foreach (var c in GameLoop.FindObjectsOfType<WeatherSystem>()) c.Enabled = false;
        }
        // A game day in framesPerDay frames at 60 a second.
        var game = TheGame.Get()!;
        game.SetGameSpeedMultiplier(24f * 3600f / (framesPerDay / 60f) / (GameData.Get()?.game_time_mult ?? 60f));
        GameLoop.Frame(1f / 60f);

        var frames = new List<(double, double)>();
        var heap = new List<long>();
        var times = new double[framesPerDay];
        var sw = new Stopwatch();
        var random = new GameRandom(5);
        var felledHour = 0;
        var pdata = PlayerData.Get()!;
        for (int day = 0; day < days; day++)
        {
            for (int f = 0; f < framesPerDay; f++)
            {
                sw.Restart();
                GameLoop.Frame(1f / 60f);
                times[f] = sw.Elapsed.TotalMilliseconds;
                if (NewDayPanel.Get()?.IsVisible() ?? false) TheUI.Get()?.CloseNewDay();
                var hour = (int)pdata.GetTotalTime();
                if (hour >= felledHour + 2)
                {
                    felledHour = hour;
                    if (living) Fell(random);
                    Refresh();
                }
            }
            Array.Sort(times);
            frames.Add((times[times.Length / 2], times[(int)(times.Length * 0.95)]));
            heap.Add(GC.GetTotalMemory(true));
        }
        var counts = string.Create(CultureInfo.InvariantCulture,
            $"after {days} days (day {pdata.day}{(PlayerCharacter.GetFirst()?.IsDead() == true ? ", the player dead" : "")}): {pdata.spawned_objects.Count} spawned objects, {pdata.world_regrowth.Count} pending regrowths, {pdata.dropped_items.Count} dropped items, {pdata.removed_objects.Count} removed ids, {GameLoop.Roots.Count} root objects, weather '{WeatherSystem.Get()?.current_weather?.id}'");
        if (!quiet) Console.WriteLine($"living ({label}): {counts}");
        return (frames, heap);
    }

    /// <summary>The player eats, drinks and rests as someone playing would, so that ten days pass without a game over.</summary>
    private static void Refresh()
    {
        var meters = PlayerCharacter.GetFirst()?.GetComponent<PlayerCharacterAttribute>();
        if (meters == null) return;
        foreach (var a in meters.attributes)
            if (a != null) meters.SetAttribute(a.type, a.max_value);
    }

    /// <summary>Fells one standing tree that would grow back; its wood is taken at once, as a player gathering would.</summary>
    private static void Fell(GameRandom random)
    {
        var trees = GameLoop.FindObjectsOfType<Regrowth>().Where(r => r.destruct != null && !r.destruct.IsDead() && r.Owner.Name.Contains("tree", StringComparison.OrdinalIgnoreCase)).ToList();
        if (trees.Count == 0) return;
        trees[random.Range(0, trees.Count)].destruct!.KillNoLoot();
    }
}
