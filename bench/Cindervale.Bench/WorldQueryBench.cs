using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// The nearest queries over 5,000 and 50,000 selectables by their spatial index beside the walk over the whole active
/// set (goal: 50 us a query at 50,000), and one frame of the durability pass over 200 inventories of 30 stacks.
/// </summary>
public static class WorldQueryBench
{
    [Bench("selectables")]
    public static void Nearest()
    {
        Log.Console = false;
        var sizes = BenchRun.Smoke ? new[] { 200 } : new[] { 5000, 50000 };
        foreach (var count in sizes) Crowd(count);
    }

    /// <summary>The queries over <paramref name="count"/> selectables spread over a square of 20 m per hundred (the density of 5,000 on 1 km), by the index and by the walk over the active set.</summary>
    private static void Crowd(int count)
    {
        GameLoop.Reset();
        var rnd = new GameRandom(7);
        var food = new GroupData { id = "bench_food" };
        var half = 500f * MathF.Sqrt(count / 5000f);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("S" + i);
            o.Transform.Position = new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half, half));
            var s = o.AddComponent<Selectable>();
            if (i % 3 == 0) s.AddGroup(food);
            if (i % 2 == 0) s.onUse += _ => { };
        }
        GameLoop.Frame(0.02f);

        var points = new Vector3[256];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half, half));
        Measure("GetNearest", count, p => Selectable.GetNearest(p, 999f), points);
        Measure("GetNearestGroup", count, p => Selectable.GetNearestGroup(food, p, 999f), points);
        Measure("GetNearestAutoInteract (4 m)", count, p => Selectable.GetNearestAutoInteract(p, 4f), points);

        // A hundredth of the crowd walks every frame (creatures): the index brings the movers up to date at the first
        // query after their move. The moves' own cost is timed alone beside it.
        var movers = Selectable.GetAll().Where((_, i) => i % 100 == 0).ToArray();
        var frame = 0;
        void Walk()
        {
            frame++;
            foreach (var m in movers) m.Transform.Position += new Vector3(MathF.Sin(frame), 0, MathF.Cos(frame)) * 0.05f;
        }
        var moves = Runs.Of(Runs.Count(9), () => Runs.Ms(() => { for (int i = 0; i < 50; i++) Walk(); }) * 1000 / 50);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"selectables: moving {movers.Length} of them (the moves alone), us: {moves.Show()}"));
        Measure($"GetNearest after {movers.Length} moved", count, p => Selectable.GetNearest(p, 999f), points, perBatch: BenchRun.Size(50, 2), before: Walk, goal: false);

        // After a sleep pass half the map is asleep: the queries walk only the active half.
        var sw = Stopwatch.StartNew();
        Selectable.OptimizeAll(new Vector3(-half / 2, 0, 0), 1f, false);
        Selectable.GetNearest(Vector3.Zero);
        sw.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"selectables: sleep pass over {count} and the rebuild of the active set {sw.Elapsed.TotalMilliseconds:F3} ms, {Selectable.GetAllActive().Count} stay active"));
        GameLoop.Reset();
    }

    /// <summary>Median and range of batches of queries by the index and by the walk, in turns; checks they agree.</summary>
    private static void Measure(string name, int count, Func<Vector3, Selectable?> queryOnly, Vector3[] points, int perBatch = 0, Action? before = null, bool goal = true)
    {
        Selectable? query(Vector3 p) { before?.Invoke(); return queryOnly(p); }
        if (perBatch == 0) perBatch = BenchRun.Size(400, 10);
        // Long enough a warm-up for the optimising compiler to have replaced the first code.
        foreach (var walk in new[] { false, true })
        {
            Selectable.WalkForNearest = walk;
            for (int i = 0; i < BenchRun.Size(walk ? 600 : 3000, 10); i++) query(points[i % points.Length]);
        }
        for (int i = 0; i < points.Length; i++)
        {
            Selectable.WalkForNearest = false;
            var a = query(points[i]);
            Selectable.WalkForNearest = true;
            if (!ReferenceEquals(a, queryOnly(points[i]))) throw new InvalidOperationException($"{name}: the index and the walk differ at {points[i]}");
        }
        int batches = Runs.Count(9);
        var index = new double[batches]; var scan = new double[batches];
        var found = 0;
        for (int b = 0; b < batches; b++)
        {
            Selectable.WalkForNearest = false;
            index[b] = Runs.Ms(() => { for (int i = 0; i < perBatch; i++) if (query(points[(b * perBatch + i) % points.Length]) != null) found++; }) * 1000 / perBatch;
            Selectable.WalkForNearest = true;
            var walkBatch = Math.Max(1, perBatch / 10);
            scan[b] = Runs.Ms(() => { for (int i = 0; i < walkBatch; i++) query(points[(b * walkBatch + i) % points.Length]); }) * 1000 / walkBatch;
        }
        Selectable.WalkForNearest = false;
        var idx = new Runs(index); var walked = new Runs(scan);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"selectables: {name} over {count}, us per query: index {idx.Show()}; walk over the active set {walked.Show()} ({walked.Median / idx.Median:F0}x; {(goal ? "goal 50 us " + (idx.Median <= 50 ? "met" : "MISSED") : "each query after a move of the walkers")}; {found} of {batches * perBatch} found)"));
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
