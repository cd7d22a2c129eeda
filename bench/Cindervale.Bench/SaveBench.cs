#pragma warning disable SYSLIB0011
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using Gravelhorn;
using Gravelhorn.Engine;
using Legacy = Gravelhorn.Tests.State.Legacy;

namespace Cindervale.Bench;

/// <summary>
/// Saving and loading a world of about 4 MB on the game's own path (a temporary file in the data folder, flushed to
/// disk, moved over the old save; loading opens the file and decodes it) beside the platform's legacy formatter with
/// its default binder on the same path, in one run. Goal: at least 5 times faster both ways, the flush included, the
/// file within 5 % of the formatter's. Then a world of 100,000 of each kind of record (about 100 MB) as the game
/// holds it after loading it: how long a save stalls the game's thread (the encode), at what rate it encodes, and
/// how long the worker then takes to write, flush and move the file. Goal: a stall of at most 300 ms, at least
/// 400 MB/s. Medians of the timed rounds, with their range.
/// </summary>
public static class SaveBench
{
    private static int Rounds => BenchRun.Size(9, 1);

    [Bench("save")]
    public static void Run()
    {
        // Only this case needs the legacy formatter, as the reference to beat.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

        var world = BuildWorld(BenchRun.Size(4000, 100));
        var mirror = Legacy.Mirror.ToLegacy(world)!;
        var formatter = new BinaryFormatter();
        var folder = App.DataFolder;
        var dir = Path.Combine(Path.GetTempPath(), "cv-save-bench-" + Environment.ProcessId);
        App.DataFolder = dir;
        try
        {
            Directory.CreateDirectory(dir);
            var ourFile = SaveSystem.GetFilePath("bench");
            var legacyFile = Path.Combine(dir, "legacy.bin");
            CheckSameWorld(world, mirror);

            var t = new Dictionary<string, List<double>>();
            void Add(string name, double ms) => (t.TryGetValue(name, out var l) ? l : t[name] = new()).Add(ms);

            // Rounds interleave the cases, so that a busy machine slows all of them alike; the first is a warm-up.
            for (int round = 0; round <= Rounds; round++)
            {
                var warm = round == 0;
                var ourSave = Time(() => { if (!SaveSystem.SaveFile("bench", world)) throw new InvalidOperationException("the save failed"); });
                var legacySave = Time(() => LegacySave(formatter, mirror, legacyFile));
                var ourLoad = Time(() => { if (SaveSystem.LoadFile("bench") == null) throw new InvalidOperationException("the load failed"); });
                var legacyLoad = Time(() => LegacyLoad(formatter, legacyFile));
                var split = SplitSave(world, ourFile);
                if (warm) continue;
                Add("save ours", ourSave); Add("save legacy", legacySave);
                Add("load ours", ourLoad); Add("load legacy", legacyLoad);
                Add("encode", split.encode); Add("write", split.write); Add("flush", split.flush); Add("move", split.move);
            }

            long ourSize = new FileInfo(ourFile).Length, legacySize = new FileInfo(legacyFile).Length;
            string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
            string Ms(string name) { var (m, lo, hi) = Stats(t[name]); return F($"{m:F1} ms ({lo:F1}-{hi:F1})"); }
            double Med(string name) => Stats(t[name]).median;
            // The ratio of the medians, and the range of the ratios within each round (both sides ran moments apart).
            string Ratio(string ours, string legacy)
            {
                var (_, lo, hi) = Stats(t[legacy].Zip(t[ours], (l, o) => l / o).ToList());
                return F($"x{Med(legacy) / Med(ours):F1} (x{lo:F1}-x{hi:F1})");
            }

            Console.WriteLine(F($"save: world of {world.dropped_items.Count} dropped items, {world.unique_ids.Count + world.unique_floats.Count + world.unique_strings.Count} custom values, {world.removed_objects.Count} removed objects, {world.built_constructions.Count} constructions, {world.sowed_plants.Count} plants, {world.inventories.Count} inventories; medians of {Rounds} rounds (range), on the save path with the flush"));
            Console.WriteLine("save: save ours " + Ms("save ours") + ", legacy " + Ms("save legacy") + ", ours " + Ratio("save ours", "save legacy") + " faster");
            Console.WriteLine("save: load ours " + Ms("load ours") + ", legacy " + Ms("load legacy") + ", ours " + Ratio("load ours", "load legacy") + " faster");
            Console.WriteLine("save: ours split encode " + Ms("encode") + F($" ({ourSize / 1e3 / Med("encode"):F0} MB/s), write ") + Ms("write") + ", flush " + Ms("flush") + ", move " + Ms("move"));
            Console.WriteLine(F($"save: file ours {ourSize} bytes, legacy {legacySize} bytes, ratio {(double)ourSize / legacySize:F4}"));
            world = null!;
            mirror = null!;
            RunLarge();
        }
        finally
        {
            App.DataFolder = folder;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int LargeRounds => BenchRun.Size(5, 1);

    /// <summary>
    /// Each round loads the large save afresh (its objects new, in file order, as after a load in the game), then
    /// saves it twice: the first save of a session, and a save of the same world again.
    /// </summary>
    private static void RunLarge()
    {
        var n = BenchRun.Size(100_000, 200);
        var built = BuildWorld(n);
        if (!SaveSystem.SaveFile("large", built)) throw new InvalidOperationException("the save failed");
        var objects = built.dropped_items.Count + built.built_constructions.Count + built.sowed_plants.Count
            + built.inventories.Count + built.inventories.Values.Sum(i => i.items.Count)
            + built.unique_ids.Count + built.unique_floats.Count + built.unique_strings.Count + built.removed_objects.Count;
        built = null!;
        var t = new Dictionary<string, List<double>>();
        void Add(string name, double ms) => (t.TryGetValue(name, out var l) ? l : t[name] = new()).Add(ms);
        long size = 0;
        for (int round = 0; round <= LargeRounds; round++)
        {
            Collect();
            var sw = Stopwatch.StartNew();
            var world = SaveSystem.LoadFile("large") ?? throw new InvalidOperationException("the load failed");
            var load = sw.Elapsed.TotalMilliseconds;
            var (stall1, write1) = TimedSave(world, "large");
            var (stall2, write2) = TimedSave(world, "large");
            size = new FileInfo(SaveSystem.GetFilePath("large")).Length;
            // One stack in two inventories, as a file of the legacy formatter can hold: written again with the identity map.
            var boxes = world.inventories.Values.Where(i => i.items.Count > 0).ToList();
            boxes[^1].items[11] = boxes[0].items[0];
            var (stall3, _) = TimedSave(world, "large shared");
            if (round == 0) continue; // warm-up
            Add("load", load);
            Add("stall first", stall1); Add("write first", write1);
            Add("stall again", stall2); Add("write again", write2);
            Add("rate first", size / 1e3 / stall1); Add("rate again", size / 1e3 / stall2);
            Add("stall shared", stall3);
        }
        string F(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        string Ms(string name) { var (m, lo, hi) = Stats(t[name]); return F($"{m:F0} ms ({lo:F0}-{hi:F0})"); }
        string Rate(string name) { var (m, lo, hi) = Stats(t[name]); return F($"{m:F0} MB/s ({lo:F0}-{hi:F0})"); }
        Console.WriteLine(F($"save: large world of {n} of each kind of record ({objects} entries), file {size / 1e6:F1} MB; medians of {LargeRounds} rounds (range), each on a freshly loaded world (load {Ms("load")})"));
        Console.WriteLine("save: large, first save after the load: stall " + Ms("stall first") + ", encode " + Rate("rate first") + "; write, flush and move on the worker " + Ms("write first"));
        Console.WriteLine("save: large, saved again: stall " + Ms("stall again") + ", encode " + Rate("rate again") + "; write, flush and move on the worker " + Ms("write again"));
        Console.WriteLine("save: large, sharing one stack (encoded twice, the second time with the identity map): stall " + Ms("stall shared") + F($", x{Stats(t["stall shared"]).median / Stats(t["stall again"]).median:F1} the stall of the same world without it"));
    }

    /// <summary>The game's save: the time the call holds the thread, then the time until its file is on disk.</summary>
    private static (double stall, double write) TimedSave(PlayerData world, string name)
    {
        Collect();
        var sw = Stopwatch.StartNew();
        var job = SaveSystem.Save(name, world);
        var stall = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        if (!job.Wait()) throw new InvalidOperationException("the save failed: " + job.Error);
        return (stall, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>The legacy formatter on the save path: encoded whole (its faster way), then written, flushed and moved.</summary>
    private static void LegacySave(BinaryFormatter formatter, object mirror, string path)
    {
        var ms = new MemoryStream();
        formatter.Serialize(ms, mirror);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
            fs.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The legacy formatter on the load path: the file read whole (its faster way), then decoded.</summary>
    private static object LegacyLoad(BinaryFormatter formatter, string path) =>
        formatter.Deserialize(new MemoryStream(File.ReadAllBytes(path)));

    /// <summary>The steps of a game save timed one by one, as <see cref="AtomicFile"/> takes them.</summary>
    private static (double encode, double write, double flush, double move) SplitSave(PlayerData world, string path)
    {
        Collect();
        var temp = path + ".split.tmp";
        var sw = Stopwatch.StartNew();
        using var encoded = SaveFormat.Encode(world);
        var encode = sw.Elapsed.TotalMilliseconds;
        double write, flush;
        using (var fs = new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 }))
        {
            sw.Restart();
            fs.Write(encoded.Span);
            write = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            fs.Flush(true);
            flush = sw.Elapsed.TotalMilliseconds;
        }
        sw.Restart();
        File.Move(temp, path, overwrite: true);
        return (encode, write, flush, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>Each side reads the other's file (through the name-mapping binder) and finds the same world.</summary>
    private static void CheckSameWorld(PlayerData world, object mirror)
    {
        var fromLegacy = SaveFormat.Read(Legacy.LegacyBinder.Serialize(mirror));
        var check = (Legacy.PlayerData)Legacy.LegacyBinder.Deserialize(SaveFormat.Write(world));
        if (fromLegacy.dropped_items.Count != world.dropped_items.Count || check.inventories.Count != world.inventories.Count)
            throw new InvalidOperationException("the two files do not hold the same world");
    }

    private static void Collect()
    {
        // Each run starts from a collected heap, so that neither side pays for the other's garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Time(Action work)
    {
        Collect();
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (double median, double min, double max) Stats(List<double> times)
    {
        var s = times.Order().ToArray();
        return (s[s.Length / 2], s[0], s[^1]);
    }

    /// <summary>A world state as a long game leaves it: n of every kind of record.</summary>
    internal static PlayerData BuildWorld(int n)
    {
        var r = new GameRandom(99);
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
