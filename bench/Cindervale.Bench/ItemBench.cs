using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// Dropped items on a map: making 2,000 of them (record, object and ground snap), the frame cost of a map
/// strewn with them against the same map without, and respawning them all when the scene loads again.
/// </summary>
public static class ItemBench
{
    private static int Count => BenchRun.Size(2000, 50);

    [Bench("items")]
    public static void Items()
    {
        Log.Console = false;
        GameLoop.Reset();
        PlayerData.Unload();
        PlayerData.Storage = new NoSaveFiles();
        Scenes.Register("BenchItems", """
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "game", "assets": "assets" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            { "name": "Ground", "position": [0, -0.5, 0], "layer": 9, "components": [ { "type": "BoxCollider", "size": [400, 1, 400] } ] },
            { "name": "Player", "components": [ { "type": "PlayerCharacter" }, { "type": "PlayerCharacterInventory" } ] }
        ] }
        """);
        Scenes.LoadNow("BenchItems");
        GameLoop.Frame(0f);
        var empty = FrameCost();

        var rnd = new GameRandom(11);
        var items = ItemData.GetAll().Where(d => d.CanBeDropped()).ToList();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
            Item.Create(items[i % items.Count], new Vector3(rnd.Range(-180f, 180f), rnd.Range(0f, 3f), rnd.Range(-180f, 180f)), 1);
        GameLoop.Frame(0.02f); // starts: every item snaps to the ground
        sw.Stop();
        Report("create and snap", sw.Elapsed.TotalMilliseconds * 1000 / Count, "us per item");

        var strewn = FrameCost();
        Report("frame, empty map", empty, "ms");
        Report($"frame, {Count:N0} items", strewn, $"ms ({(strewn / Math.Max(empty, 1e-6)).ToString("0.0", CultureInfo.InvariantCulture)}x)");

        sw.Restart();
        Scenes.LoadNow("BenchItems");
        GameLoop.Frame(0f);
        sw.Stop();
        Report("reload and respawn", sw.Elapsed.TotalMilliseconds * 1000 / Count, $"us per item ({Item.GetAll().Count} back)");

        sw.Restart();
        foreach (var item in Item.GetAll()) item.DetectGrounded(out _);
        sw.Stop();
        Report("ground probe", sw.Elapsed.TotalMilliseconds * 1000 / Count, "us per item");

        // The items' own share of a frame: the same map with the item components switched off.
        foreach (var item in Item.GetAll()) item.Enabled = false;
        var without = FrameCost();
        Report("frame, items off", without, "ms");

        // What the templates alone cost (objects, model, collider): the same objects without records or snapping.
        PlayerData.Get()!.dropped_items.Clear();
        Scenes.LoadNow("BenchItems");
        GameLoop.Frame(0f);
        sw.Restart();
        for (int i = 0; i < Count; i++)
            items[i % items.Count].item_prefab!.Instantiate(new Vector3(rnd.Range(-180f, 180f), 0f, rnd.Range(-180f, 180f))).GetComponent<Item>()!.snap_to_ground = false;
        GameLoop.Frame(0.02f);
        sw.Stop();
        Report("template only", sw.Elapsed.TotalMilliseconds * 1000 / Count, "us per item");
        GameLoop.Reset();
        PlayerData.Unload();
    }

    private static double FrameCost()
    {
        for (int i = 0; i < BenchRun.Size(60, 2); i++) GameLoop.Frame(0.02f);
        var times = new List<double>();
        for (int b = 0; b < BenchRun.Size(9, 1); b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < BenchRun.Size(20, 2); i++) GameLoop.Frame(0.02f);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds / BenchRun.Size(20, 2));
        }
        times.Sort();
        return times[0];
    }

    private static void Report(string what, double value, string unit)
        => Console.WriteLine($"{what,-22} {value.ToString("0.000", CultureInfo.InvariantCulture)} {unit}");
}
