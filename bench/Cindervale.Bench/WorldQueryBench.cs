using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// The nearest queries over a crowded map (goal: under 50 us a query with 5,000 selectables), and one
/// frame of the durability pass over 200 inventories of 30 stacks.
/// </summary>
public static class WorldQueryBench
{
    [Bench("selectables")]
    public static void Nearest()
    {
        Log.Console = false;
        GameLoop.Reset();
        var rnd = new GameRandom(7);
        var food = new GroupData { id = "bench_food" };
        var count = BenchRun.Size(5000, 200);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("S" + i);
            o.Transform.Position = new Vector3(rnd.Range(-500f, 500f), 0, rnd.Range(-500f, 500f));
            var s = o.AddComponent<Selectable>();
            if (i % 3 == 0) s.AddGroup(food);
            if (i % 2 == 0) s.onUse += _ => { };
        }
        GameLoop.Frame(0.02f);

        var points = new Vector3[256];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(rnd.Range(-500f, 500f), 0, rnd.Range(-500f, 500f));
        Measure("GetNearest", count, p => Selectable.GetNearest(p, 999f), points);
        Measure("GetNearestGroup", count, p => Selectable.GetNearestGroup(food, p, 999f), points);
        Measure("GetNearestAutoInteract", count, p => Selectable.GetNearestAutoInteract(p, 999f), points);

        // After a sleep pass half the map is asleep: the queries walk only the active half.
        var sw = Stopwatch.StartNew();
        Selectable.OptimizeAll(new Vector3(-250, 0, 0), 1f, false);
        Selectable.GetNearest(Vector3.Zero);
        sw.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"selectables: sleep pass over {count} and the rebuild of the active set {sw.Elapsed.TotalMilliseconds:F3} ms, {Selectable.GetAllActive().Count} stay active"));
        GameLoop.Reset();
    }

    private static void Measure(string name, int count, Func<Vector3, Selectable?> query, Vector3[] points)
    {
        // Long enough a warm-up for the optimising compiler to have replaced the first code.
        for (int i = 0; i < BenchRun.Size(3000, 10); i++) query(points[i % points.Length]);
        if (!BenchRun.Smoke) Thread.Sleep(200);
        for (int i = 0; i < BenchRun.Size(500, 10); i++) query(points[i % points.Length]);
        // The machine is shared: the best of several batches is the figure, the median shows the spread.
        int batches = BenchRun.Size(15, 1), perBatch = BenchRun.Size(400, 10);
        var found = 0;
        var times = new List<double>();
        for (int b = 0; b < batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perBatch; i++) if (query(points[(b * perBatch + i) % points.Length]) != null) found++;
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / perBatch);
        }
        times.Sort();
        var best = times[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"selectables: {name} over {count}: {best:F2} us per query best, {times[batches / 2]:F2} median ({50 / best:F1}x under the 50 us goal; {found} of {batches * perBatch} found)"));
    }

    [Bench("durability")]
    public static void DurabilityFrame()
    {
        Log.Console = false;
        GameLoop.Reset();
        var data = new PlayerData("bench");
        PlayerData.player_data = data;
        // The game's own items: a mix of those that never wear, wear by use, by time worn, and spoil.
        TheData.LoadRegistries("");
        var items = ItemData.GetAll();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"durability: {items.Count} items, {items.Count(i => i.durability_type == DurabilityType.Spoilage)} spoil, {items.Count(i => i.durability_type == DurabilityType.UsageTime)} wear while worn, {items.Count(i => i.durability_type == DurabilityType.UsageCount)} by use"));
        var types = new[] { InventoryType.Inventory, InventoryType.Equipment, InventoryType.Storage, InventoryType.Bag };
        var inventories = BenchRun.Size(200, 5);
        for (int n = 0; n < inventories; n++)
        {
            var inv = data.GetInventory(types[n % types.Length], "inv" + n)!;
            for (int s = 0; s < 30; s++) inv.items[s] = new InventoryItemData { item_id = items[(n + s) % items.Count].id, quantity = 3, durability = 1e6f, uid = "u" + n + "_" + s };
        }

        const float gameSpeed = 24f / 3600f;
        for (int i = 0; i < BenchRun.Size(200, 2); i++) DurabilityPass.Run(data, gameSpeed, 1f / 60f);
        var frames = BenchRun.Size(5000, 10);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) DurabilityPass.Run(data, gameSpeed, 1f / 60f);
        sw.Stop();
        var us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"durability: one frame over {inventories} inventories of 30 stacks: {us:F1} us ({us / 16667 * 100:F2}% of a 60 Hz frame)"));
        PlayerData.player_data = null;
    }
}
