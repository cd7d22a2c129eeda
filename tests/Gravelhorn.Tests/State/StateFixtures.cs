/*
 * Builds a player record full of values that are hard to save, compares two records field by
 * field, and gives a test its own data folder. Full makes a new record on each call, so a test can
 * change one freely. AssertSame starts from the expected value and calls itself for map entries
 * and fields, growing the path so that a failure names the exact spot. TempData changes static
 * state when it is constructed and puts it back only in Dispose, so two of them alive at once
 * would overwrite each other's folder.
 */
using System.Collections;
using System.Reflection;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.State;

/// <summary>Records to save, and a field-by-field comparison that also holds between a record and its legacy mirror.</summary>
public static class StateFixtures
{
    /// <summary>A record that uses every saved class, map kind and awkward value.</summary>
    public static PlayerData Full()
    {
        var shared = new string("shared scene".AsSpan()); // one string object used by two fields
        var p = new PlayerData("slot one")
        {
            version = "1.2.3",
            last_save = new DateTime(2026, 12, 22, 21, 5, 30, 123, DateTimeKind.Local).AddTicks(4567),
            world_seed = -123456,
            current_scene = shared,
            current_entry_index = -1,
            day = 3,
            day_time = 10.5f,
            play_time = 1234.25f,
            master_volume = 0.5f,
            music_volume = 0f,
            sfx_volume = 1f,
        };
        var pc = new PlayerCharacterData { player_id = 0, position = new Vector3Data(1.5f, -2f, 3.25f), xp = 77, gold = -5 };
        // Of the two players, this one has pairs in its maps and player 7 has none, so an empty
        // map is covered both as never filled and, through kill_count, as emptied.
        pc.attributes[AttributeType.Health] = 88.5f;
        pc.attributes[AttributeType.Heat] = -1f;
        pc.timed_bonus_effects[BonusType.SpeedBoost] = new TimedBonusData { bonus = BonusType.SpeedBoost, time = 2.5f, value = 1.5f };
        pc.crafted_count["axe"] = 2;
        pc.unlocked_ids["campfire"] = true;
        pc.unlocked_ids["tent"] = false;
        pc.pets["pet1uid00000"] = new PlayerPetData { pet_id = "wolf", uid = "pet1uid00000" };
        pc.kill_count["x"] = 1;
        pc.kill_count.Remove("x"); // emptied: buckets but no pairs
        p.player_characters[0] = pc;
        p.player_characters[7] = new PlayerCharacterData { player_id = 7 }; // every map of it never filled

        var inv = new InventoryData { type = InventoryType.Inventory, uid = "player_0", size = 12 };
        inv.items[0] = new InventoryItemData { item_id = "axe", quantity = 1, durability = -3.5f, uid = "stackuid0001" };
        inv.items[5] = new InventoryItemData { item_id = "berry", quantity = 20, durability = 48f, uid = null! }; // a null string
        p.inventories[inv.uid] = inv;
        p.inventories["bagUid123456"] = new InventoryData { type = InventoryType.Bag, uid = "bagUid123456", size = 6 };

        p.unique_ids["tree1_hp"] = 40;
        p.unique_floats["tree1_progress"] = 0.25f;
        // These 16 characters take 24 bytes in UTF-8, so a length counted in characters where
        // bytes are meant shows up here.
        p.unique_strings["sign1_text"] = "héllo wörld ✓ 日本";
        p.unique_strings["empty"] = "";
        p.removed_objects["rock7"] = 1;
        p.hidden_objects["door2"] = 0;
        p.dropped_items["drop1"] = new DroppedItemData { uid = "drop1", item_id = "stone", scene = shared, pos = new Vector3Data(4, 5, 6), quantity = 3, durability = -0.5f };
        p.built_constructions["b1"] = new BuiltConstructionData { uid = "b1", construction_id = "fire", scene = "LargeMap", pos = new Vector3Data(1, 0, 1), rot = new QuaternionData(0, 0.7071f, 0, 0.7071f), durability = 10 };
        p.sowed_plants["s1"] = new SowedPlantData { uid = "s1", plant_id = "carrot", scene = "LargeMap", rot = new QuaternionData(0, 0, 0, 1), growth_stage = 2 };
        p.trained_characters["t1"] = new TrainedCharacterData { uid = "t1", character_id = "wolf", scene = "LargeMap", pos = new Vector3Data(-1, -1, -1), rot = new QuaternionData(0, 1, 0, 0) };
        p.spawned_objects["sp1"] = new SpawnedData { id = "deer_spawn", uid = "sp1", scene = "LargeMap", rot = new QuaternionData(0, 0, 0, 1), scale = 1.25f };
        p.scene_objects["so1"] = new SceneObjectData { uid = "so1", scene = "WorldGenMap", pos = new Vector3Data(9, 8, 7), rot = new QuaternionData(0, 0, 0, 1) };
        p.world_regrowth["r1"] = new RegrowthData { data_id = "tree", uid = "r1", scene = "LargeMap", rot = new QuaternionData(0, 0, 0, 1), scale = 1, time = 12.5f, probability = 0.75f };
        // The second entry exists only to be removed: with r2 and then r1 taken out and r1 added
        // again, the map ends with one pair, the "bush" one, in storage that once held two.
        p.world_regrowth["r2"] = new RegrowthData { data_id = "tree", uid = "r2" };
        p.world_regrowth.Remove("r2");
        p.world_regrowth.Remove("r1");
        p.world_regrowth["r1"] = new RegrowthData { data_id = "bush", uid = "r1", scene = "LargeMap", rot = new QuaternionData(0, 0, 0, 1), scale = 1, time = 1, probability = 1 };
        // unique_ids... filled above; the sample keeps one map of the record filled and emptied:
        p.spawned_objects["gone"] = new SpawnedData { id = "x", uid = "gone" };
        p.spawned_objects.Remove("gone");
        // Removing and adding back the same key leaves the count at one but sends the map through
        // a removal, unlike maps that are only added to.
        p.sowed_plants.Remove("s1");
        p.sowed_plants["s1"] = new SowedPlantData { uid = "s1", plant_id = "carrot", scene = "LargeMap", rot = new QuaternionData(0, 0, 0, 1), growth_stage = 2 };
        p.scene_objects.Remove("so1"); // filled then emptied
        return p;
    }

    /// <summary>Whether a map ever held an entry (has buckets): the legacy formatter writes pairs exactly then.</summary>
    public static bool Held(IDictionary map) => (int)map.GetType().GetMethod("EnsureCapacity")!.Invoke(map, [0])! > 0;

    /// <summary>Field-by-field equality, matching fields by name so that a record and its mirror compare too.</summary>
    public static void AssertSame(object? expected, object? actual, string path = "record")
    {
        if (expected == null || actual == null)
        {
            // Null equals only null: a null string that comes back as "" passes this line and
            // fails in the string comparison below.
            Assert.True(expected == null && actual == null, path + ": " + (expected ?? "null") + " vs " + (actual ?? "null"));
            return;
        }
        var et = expected.GetType();
        // Enums compare by number, because the enum of a mirror is another type and Equals would
        // be false even for the same value.
        if (et.IsEnum) { Assert.Equal(Convert.ToInt32(expected), Convert.ToInt32(actual)); return; }
        if (et.IsPrimitive || expected is string or DateTime)
        {
            // DateTime.Equals ignores Kind, so ticks and Kind are checked separately. The sample
            // time has 4567 ticks beyond its 123 milliseconds, which a format that rounds to
            // milliseconds would lose.
            if (expected is DateTime d) { var a = (DateTime)actual; Assert.True(d.Ticks == a.Ticks && d.Kind == a.Kind, path + ": " + d + " vs " + a); return; }
            // Equals on boxed values needs the same type as well as the same value, and floats get
            // no tolerance: an int against a long fails.
            Assert.True(expected.Equals(actual), path + ": " + expected + " vs " + actual);
            return;
        }
        if (expected is IDictionary ed)
        {
            var ad = Assert.IsAssignableFrom<IDictionary>(actual);
            Assert.True(ed.Count == ad.Count, path + ": " + ed.Count + " entries vs " + ad.Count);
            // Equal counts do not settle this. Held asks for a capacity of 0, which grows nothing
            // and returns the present capacity: 0 for a map never filled, more for one that was
            // emptied.
            Assert.True(Held(ed) == Held(ad), path + ": ever filled " + Held(ed) + " vs " + Held(ad));
            // Keys are turned into text so that enum keys of different types can meet. As the
            // counts already match, finding each expected key also rules out extra ones.
            var byKey = new Dictionary<string, object?>();
            foreach (DictionaryEntry e in ad) byKey[Key(e.Key)] = e.Value;
            foreach (DictionaryEntry e in ed)
            {
                Assert.True(byKey.TryGetValue(Key(e.Key), out var av), path + ": key " + e.Key + " missing");
                AssertSame(e.Value, av, path + "[" + e.Key + "]");
            }
            return;
        }
        var at = actual.GetType();
        // Only the short type name is compared, which lets a mirror class in another namespace or
        // nested in another class pass.
        Assert.Equal(et.Name, at.Name);
        // The expected type decides what is compared: public instance fields only. Properties,
        // private fields and fields that exist only on the actual side go unnoticed, so swap the
        // arguments to find the latter. Nothing stops a cycle, so records must not refer back to
        // themselves.
        foreach (var f in et.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var af = at.GetField(f.Name);
            Assert.True(af != null, path + ": no field " + f.Name + " in " + at);
            AssertSame(f.GetValue(expected), af!.GetValue(actual), path + "." + f.Name);
        }
    }

    /// <summary>
    /// An enum key becomes its number, so a member with value 2 gives "2" on both sides; an int key
    /// 7 gives "7", and strings stay as they are.
    /// </summary>
    private static string Key(object k) => k.GetType().IsEnum ? Convert.ToInt32(k).ToString() : k.ToString()!;

    /// <summary>Points the data folder and settings at a fresh temporary folder for one test, and collects the log lines.</summary>
    public sealed class TempData : IDisposable
    {
        /// <summary>
        /// Only the path is made here, not the folder, so a test can check that a refused save
        /// created nothing.
        /// </summary>
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "cv-state-" + Guid.NewGuid().ToString("N"));
        public List<string> Lines { get; } = new();
        /// <summary>
        /// Kept in a field because Dispose must unsubscribe the same delegate that was added.
        /// </summary>
        private readonly Action<string> _listener;

        public TempData()
        {
            App.DataFolder = Dir;
            Settings.ResetForTests();
            // The lock covers adding only; a test that reads Lines while another thread may still
            // log has to take the same lock.
            _listener = l => { lock (Lines) Lines.Add(l); };
            TestLog.Line += _listener;
        }

        public void Dispose()
        {
            // The listener goes first so that the resets add no lines, and the folder last.
            // Pending writes must be finished before this runs, or they could meet a folder being
            // deleted. The folder may not exist if the test wrote nothing.
            TestLog.Line -= _listener;
            App.ResetForTests();
            Settings.ResetForTests();
            if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
        }
    }
}
