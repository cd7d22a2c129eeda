/*
 * Guards the save format against drift by reading a stored binary file and comparing it with
 * literal values. The file sits in the test assembly as an embedded resource, which Fixture turns
 * into bytes. The test decodes them with SaveFormat.Read, checks fields of many kinds, and then
 * encodes the same record again and expects identical bytes, so a change to either the reader or
 * the writer shows up here.
 */
using Xunit;

namespace Gravelhorn.Tests.State;

/// <summary>Save files written by earlier builds of the game keep loading, and encode again to the same bytes.</summary>
public class SaveFixtureTests
{
    /// <summary>
    /// The name has to match the manifest resource name exactly. An unknown name gives a null
    /// stream, which is turned into an exception that names the fixture.
    /// </summary>
    private static byte[] Fixture(string name)
    {
        using var s = typeof(SaveFixtureTests).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("no embedded fixture " + name);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void FullRecordOfAnEarlierBuild_Loads_AndWritesBackByteForByte()
    {
        // Written from StateFixtures.Full() by an earlier build; the values below are frozen with the file.
        var bytes = Fixture("full-record.gravelhorn");
        var p = SaveFormat.Read(bytes);

        Assert.Equal(("slot one", "1.2.3", -123456, "shared scene", -1, 3), (p.filename, p.version, p.world_seed, p.current_scene, p.current_entry_index, p.day));
        // The time is 123 ms plus 4567 ticks of 100 ns, or .1234567 s, so rounding to milliseconds
        // would be noticed. Comparing ticks ignores the kind, hence the separate check below.
        Assert.Equal(new DateTime(2026, 12, 22, 21, 5, 30, 123, DateTimeKind.Local).AddTicks(4567).Ticks, p.last_save.Ticks);
        Assert.Equal(DateTimeKind.Local, p.last_save.Kind);
        Assert.Equal((10.5f, 1234.25f, 0.5f, 0f, 1f), (p.day_time, p.play_time, p.master_volume, p.music_volume, p.sfx_volume));

        var pc = p.player_characters[0];
        Assert.Equal((1.5f, -2f, 3.25f, 77, -5), (pc.position.x, pc.position.y, pc.position.z, pc.xp, pc.gold));
        Assert.Equal(88.5f, pc.attributes[AttributeType.Health]);
        Assert.Equal((BonusType.SpeedBoost, 2.5f, 1.5f), (pc.timed_bonus_effects[BonusType.SpeedBoost].bonus, pc.timed_bonus_effects[BonusType.SpeedBoost].time, pc.timed_bonus_effects[BonusType.SpeedBoost].value));
        Assert.Equal([("campfire", true), ("tent", false)], pc.unlocked_ids.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal("wolf", pc.pets["pet1uid00000"].pet_id);
        Assert.Empty(pc.kill_count);
        Assert.Empty(p.player_characters[7].attributes);

        var inv = p.inventories["player_0"];
        Assert.Equal((InventoryType.Inventory, 12), (inv.type, inv.size));
        Assert.Equal(("axe", 1, -3.5f, "stackuid0001"), (inv.items[0].item_id, inv.items[0].quantity, inv.items[0].durability, inv.items[0].uid));
        Assert.Null(inv.items[5].uid);
        Assert.Equal("héllo wörld ✓ 日本", p.unique_strings["sign1_text"]);
        // Same compares references: the scene name must come back as one string object behind both
        // fields, not as two equal ones.
        Assert.Same(p.current_scene, p.dropped_items["drop1"].scene);
        Assert.Equal(0.7071f, p.built_constructions["b1"].rot.y);
        Assert.Equal(("bush", 1f), (p.world_regrowth["r1"].data_id, p.world_regrowth["r1"].probability));
        Assert.Empty(p.scene_objects);

        // Member order, map layouts, shared strings and metadata reuse all stay as they were.
        Assert.Equal(bytes, SaveFormat.Write(p));
    }
}
