using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using LegacyBinder = Gravelhorn.Tests.State.Legacy.LegacyBinder;
using Mirror = Gravelhorn.Tests.State.Legacy.Mirror;

namespace Cindervale.Bench;

/// <summary>
/// Saving and loading a large world with our codec and with the platform's legacy formatter side by side: the
/// same record, the same format, timed in one run. Goal: at least 5 times faster both ways, file size within 5%.
/// </summary>
public static class SaveBench
{
    [Bench("save")]
    public static void Run()
    {
        // Only this case needs the legacy formatter, as the reference to beat.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

        var world = BuildWorld(BenchRun.Size(10000, 100));
        var mirror = Mirror.ToLegacy(world)!;

        var ours = SaveFormat.Write(world);
        var legacy = LegacyBinder.Serialize(mirror);
        // Same format: each side reads the other's file.
        var fromLegacy = SaveFormat.Read(legacy);
        var check = (Gravelhorn.Tests.State.Legacy.PlayerData)LegacyBinder.Deserialize(ours);
        if (fromLegacy.dropped_items.Count != world.dropped_items.Count || check.inventories.Count != world.inventories.Count)
            throw new InvalidOperationException("the two files do not hold the same world");

        // Rounds interleave the four cases, so that a busy machine slows all of them alike; medians are quoted.
        var rounds = BenchRun.Size(9, 1);
        var ow = new List<double>(); var orr = new List<double>(); var lw = new List<double>(); var lr = new List<double>();
        for (int i = 0; i <= rounds; i++)
        {
            var a = Time(() => SaveFormat.Write(world));
            var b = Time(() => LegacyBinder.Serialize(mirror));
            var c = Time(() => SaveFormat.Read(ours));
            var d = Time(() => LegacyBinder.Deserialize(legacy));
            if (i == 0) continue; // warm-up
            ow.Add(a); lw.Add(b); orr.Add(c); lr.Add(d);
        }
        double ourWrite = Median(ow), legacyWrite = Median(lw), ourRead = Median(orr), legacyRead = Median(lr);

        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(F($"save: world of {world.dropped_items.Count} dropped items, {world.unique_ids.Count + world.unique_floats.Count + world.unique_strings.Count} custom values, {world.removed_objects.Count} removed objects, {world.built_constructions.Count} constructions, {world.sowed_plants.Count} plants, {world.inventories.Count} inventories"));
        Console.WriteLine(F($"save: write ours {ourWrite:F1} ms, legacy {legacyWrite:F1} ms, ours {legacyWrite / ourWrite:F1}x faster"));
        Console.WriteLine(F($"save: read  ours {ourRead:F1} ms, legacy {legacyRead:F1} ms, ours {legacyRead / ourRead:F1}x faster"));
        Console.WriteLine(F($"save: file  ours {ours.Length} bytes, legacy {legacy.Length} bytes, ratio {(double)ours.Length / legacy.Length:F4}"));
    }

    private static double Time(Func<object> work)
    {
        // Each run starts from a collected heap, so that neither side pays for the other's garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        GC.KeepAlive(work());
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>A world state as a long game leaves it: n of every kind of record.</summary>
    internal static PlayerData BuildWorld(int n)
    {
        var r = new Gravelhorn.Engine.GameRandom(99);
        string Id() => UniqueID.GenerateUniqueID(11, 17);
        Vector3 P() => new(r.Range(-500f, 500f), r.Range(0f, 40f), r.Range(-500f, 500f));
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var scenes = new[] { "LargeMap", "WorldGenMap", "Cave" };
        var items = new[] { "stone", "wood", "berry", "meat", "fiber", "axe", "pickaxe", "rope" };
        var p = new PlayerData("bench") { world_seed = 12345, current_scene = "LargeMap", day = 40, day_time = 13.5f, play_time = 90000 };
        var pc = p.GetPlayerCharacter(0);
        pc.attributes[AttributeType.Health] = 80; pc.attributes[AttributeType.Hunger] = 40;
        pc.AddTimedBonus(BonusType.SpeedBoost, 1.5f, 3);
        for (int i = 0; i < 200; i++) { pc.crafted_count["craft" + i] = i + 1; pc.unlocked_ids["craft" + i] = true; }
        for (int i = 0; i < n; i++)
        {
            var scene = scenes[i % scenes.Length];
            p.AddDroppedItem(items[i % items.Length], scene, P(), 1 + i % 5, r.Range(-5f, 100f), Id());
            var key = Id();
            p.SetCustomInt(key + "_hp", i);
            p.SetCustomFloat(key + "_progress", r.Value);
            p.SetCustomString(key + "_text", "note " + i);
            p.RemoveObject(Id());
            p.AddConstruction("wall", scene, P(), rot, 100);
            p.AddPlant("carrot", scene, P(), rot, i % 3);
            var inv = p.GetInventory(InventoryType.Storage, Id())!;
            inv.size = 12;
            for (int s = 0; s < 3; s++) inv.AddItemAt(items[(i + s) % items.Length], s, 1 + s, 50, Id());
        }
        return p;
    }
}
