/*
 * Tests the PlayerData record and the parts inside it: players, inventories, objects placed in the
 * world, custom values and save names. Most tests begin with PlayerData.NewGame, which creates a
 * record and makes it the current one, then call its methods and read the maps directly.
 * PlayerData is both the data and a static holder of the loaded record, so the load, save and
 * delete tests replace PlayerData.Storage with a MemorySaves and also follow file_loaded. A rule
 * that recurs throughout is that empty ids are ignored on writing and find nothing on reading.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Spine;

/// <summary>The world-state record rules callers rely on.</summary>
public class WorldStateTests : SpineFixture
{
    [Fact]
    public void NewRecord_StartsOnDayOneAtSix_AsANewUngeneratedGame_WithEveryMapEmpty()
    {
        var d = PlayerData.NewGame("player");
        // NewGame also installs its result as the current record, which other code reaches through
        // the static Get.
        Assert.Same(d, PlayerData.Get());
        Assert.Equal("player", PlayerData.file_loaded);
        Assert.True(PlayerData.IsLoaded());
        // Total time is in hours since the start of day 1, so on day 1 it equals the hour of the
        // day.
        Assert.Equal((1, 6f, 6f), (d.day, d.day_time, d.GetTotalTime()));
        Assert.True(d.IsNewGame());
        Assert.False(d.IsWorldGenerated());
        Assert.True(d.IsVersionValid());
        Assert.Equal((1f, 1f, 1f), (d.master_volume, d.music_volume, d.sfx_volume));
        Assert.Equal(("", 0, 0), (d.current_scene, d.current_entry_index, d.world_seed));
        Assert.Empty(d.player_characters);
        Assert.Empty(d.world_regrowth);
        d.day = 3;
        d.day_time = 10.5f;
        // Two full days have passed on day 3: 2 * 24 + 10.5 = 58.5.
        Assert.Equal(58.5f, d.GetTotalTime());
    }

    [Fact]
    public void FixData_CreatesEveryMapAFileLacks_AndRepairsPlayersAndInventories()
    {
        var d = new PlayerData();
        // Imitates a save file that lacks every map by setting each public generic field to null.
        // Reflection brings in fields added later, so a new map that FixData forgets makes this
        // test fail.
        foreach (var f in typeof(PlayerData).GetFields().Where(f => !f.IsStatic && f.FieldType.IsGenericType)) f.SetValue(d, null);
        var pc = new PlayerCharacterData(0);
        foreach (var f in typeof(PlayerCharacterData).GetFields().Where(f => f.FieldType.IsGenericType)) f.SetValue(pc, null);
        d.FixData(); // no player map yet: nothing to repair inside
        // Can be added only now, because the first FixData had to create the player map. The
        // second call must then reach inside the player and the inventory.
        d.player_characters[0] = pc;
        d.inventories["chest"] = new InventoryData { items = null! };
        d.FixData();
        foreach (var f in typeof(PlayerData).GetFields().Where(f => !f.IsStatic && f.FieldType.IsGenericType)) Assert.NotNull(f.GetValue(d));
        foreach (var f in typeof(PlayerCharacterData).GetFields().Where(f => f.FieldType.IsGenericType)) Assert.NotNull(f.GetValue(pc));
        Assert.NotNull(d.inventories["chest"].items);
    }

    [Fact]
    public void Load_ReadsOnlyWhenTheNameChanges_AndAutoLoadStartsANewRecordWhenTheFileCannotBeRead()
    {
        var saves = new MemorySaves();
        PlayerData.Storage = saves;
        // A null map stands for a field that the file lacked; Load has to repair it before
        // returning the record.
        var stored = new PlayerData("a") { unique_ids = null! };
        saves.Files["a"] = stored;

        Assert.Same(stored, PlayerData.Load("a"));
        Assert.NotNull(stored.unique_ids);
        // The name matches the loaded one, so the record is returned without touching storage and
        // the read count stays at 1.
        Assert.Same(stored, PlayerData.Load("a"));
        Assert.Equal(1, saves.Reads);

        // A failed load also drops the record that was current; callers that need one must use
        // AutoLoad, which starts a new record under the requested name.
        Assert.Null(PlayerData.Load("missing"));
        Assert.Null(PlayerData.Get());
        var fresh = PlayerData.AutoLoad("missing");
        Assert.Equal("missing", fresh.filename);
        Assert.Equal("missing", PlayerData.file_loaded);

        // Clears the current record, so that LoadLast below has to bring one in by itself.
        PlayerData.Unload();
        Assert.False(PlayerData.IsLoaded());
        // No save has been made, so the name falls back to "player".
        Assert.Equal("player", PlayerData.GetLastSave());
        saves.Last = "a";
        Assert.Same(stored, PlayerData.LoadLast());
        Assert.True(PlayerData.HasLastSave());
    }

    [Fact]
    public void Save_StampsAndBindsTheRecord_AndDeleteOfTheLoadedSaveLeavesAFreshRecordUnderTheSameName()
    {
        var saves = new MemorySaves();
        PlayerData.Storage = saves;
        // A fixed clock lets last_save be compared exactly. App.LocalNow is static, so finally
        // puts the old one back.
        var when = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        var oldNow = App.LocalNow;
        App.LocalNow = () => when;
        try
        {
            var d = PlayerData.NewGame("first");
            d.day = 9;
            // An empty name and a missing record are each enough to stop the save before anything
            // reaches storage.
            PlayerData.Save("", d);
            PlayerData.Save("second", null);
            Assert.Empty(saves.Files);

            // Saving under another name moves the record to it: filename and file_loaded both
            // change from "first" to "second".
            PlayerData.Save("second", d);
            Assert.Equal(("second", when, App.Version), (d.filename, d.last_save, d.version));
            Assert.Equal("second", PlayerData.file_loaded);
            Assert.True(PlayerData.HasSave("second"));

            PlayerData.Delete("second");
            Assert.False(PlayerData.HasSave("second"));
            // Deleting the loaded save must not leave the game without a record, so a new one
            // takes its place; its day is 1, not the 9 of the deleted one.
            Assert.NotSame(d, PlayerData.Get());
            Assert.Equal((1, "second"), (PlayerData.Get()!.day, PlayerData.Get()!.filename));
            Assert.Equal("second", PlayerData.file_loaded);

            var current = PlayerData.Get();
            // Deleting a name that is not loaded leaves the current record alone.
            PlayerData.Delete("other");
            Assert.Same(current, PlayerData.Get());
        }
        finally { App.LocalNow = oldNow; }
    }

    [Fact]
    public void ObjectRecords_AreKeyedByTheirUid_AndAddingADroppedItemUnderAnExistingUidReplacesIt()
    {
        var d = PlayerData.NewGame("player");
        var a = d.AddDroppedItem("wood", "LargeMap", new Vector3(1, 2, 3), 4, 5f);
        // No uid was passed, so one was generated; it consists of ASCII letters and digits, 11 to
        // 16 of them.
        Assert.InRange(a.uid.Length, 11, 16);
        Assert.All(a.uid, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        // Passing the uid of an existing item overwrites that entry, so the map still holds one
        // item and it is b.
        var b = d.AddDroppedItem("stone", "LargeMap", Vector3.Zero, 1, 0f, a.uid);
        Assert.Single(d.dropped_items);
        Assert.Same(b, d.GetDroppedItem(a.uid));

        var c = d.AddConstruction("campfire", "S", Vector3.One, Quaternion.Identity, 48f);
        var p = d.AddPlant("carrot_plant", "S", Vector3.One, Quaternion.Identity, 1);
        d.GrowPlant(p.uid, 2);
        // An unknown uid is ignored rather than creating a plant or throwing.
        d.GrowPlant("nobody", 3);
        var t = d.AddCharacter("dog", "S", Vector3.One, Quaternion.Identity);
        var s = d.AddSpawnedObject("rock", "S", Vector3.One, Quaternion.Identity, 1.5f);
        Assert.Equal(2, d.GetSowedPlant(p.uid)!.growth_stage);
        Assert.Same(c, d.GetConstructed(c.uid));
        Assert.Same(t, d.GetCharacter(t.uid));
        Assert.Same(s, d.GetSpawnedObject(s.uid));
        // Each kind has its own map, yet the generated uids must differ across kinds too. b is
        // left out because it reuses the uid of a.
        Assert.Equal(5, new[] { a.uid, c.uid, p.uid, t.uid, s.uid }.Distinct().Count());

        d.RemoveConstruction(c.uid);
        d.RemoveConstruction("nobody");
        Assert.Null(d.GetConstructed(c.uid));
        Assert.Null(d.GetDroppedItem(""));

        var r = new RegrowthData { uid = "tree1", time = 3 };
        d.AddWorldRegrowth("tree1", r);
        Assert.True(d.HasWorldRegrowth("tree1"));
        d.RemoveWorldRegrowth("tree1");
        Assert.Null(d.GetWorldRegrowth("tree1"));
    }

    [Fact]
    public void CreaturePositions_GoToTheTrainedRecord_ElseToASceneRecordThatRestartsInAnotherScene()
    {
        var d = PlayerData.NewGame("player");
        var pet = d.AddCharacter("dog", "A", Vector3.Zero, Quaternion.Identity);
        // The uid belongs to a trained creature, so its own record is updated, scene included, and
        // no second record appears in scene_objects.
        d.SetCharacterPosition(pet.uid, "B", new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Equal(("B", 1f), (pet.scene, pet.pos.x));
        Assert.Empty(d.scene_objects);

        // No trained creature has this uid, so the position goes into a scene record created on
        // the spot.
        d.SetCharacterPosition("wolf1", "A", new Vector3(5, 0, 0), new Quaternion(0, 1, 0, 0));
        var so = d.GetSceneObject("wolf1")!;
        Assert.Equal(("A", 5f, 1f), (so.scene, so.pos.x, so.rot.y));
        Assert.Same(so, d.GetOrCreateSceneObject("wolf1", "A"));

        // Asking for the same uid in another scene discards the old record and starts one with
        // every field at zero. Even rot.w is 0, so the rotation is not the identity until a
        // position is stored.
        var other = d.GetOrCreateSceneObject("wolf1", "B")!;
        Assert.NotSame(so, other);
        Assert.Equal(("B", 0f, 0f), (other.scene, other.pos.x, other.rot.w));
        Assert.Null(d.GetOrCreateSceneObject("", "A"));
        d.SetCharacterPosition("", "A", Vector3.One, Quaternion.Identity);
        // The record for scene B replaced the one for A under the same uid, and the call with an
        // empty uid added nothing.
        Assert.Single(d.scene_objects);
    }

    [Fact]
    public void RemovedAndHiddenObjects_TellShownFromNeverTouched_AndIgnoreEmptyIds()
    {
        var d = PlayerData.NewGame("player");
        // Showing an object stores an entry even if it was never hidden. This gives three states:
        // no entry, shown and hidden.
        d.ShowObject("x");
        Assert.True(d.HasHiddenState("x"));
        Assert.False(d.IsObjectHidden("x"));
        d.HideObject("x");
        Assert.True(d.IsObjectHidden("x"));
        Assert.False(d.HasHiddenState("y"));
        d.HideObject("");
        d.ShowObject("");
        d.RemoveObject("");
        // The one entry is x, which changed from shown to hidden in place.
        Assert.Single(d.hidden_objects);
        Assert.Empty(d.removed_objects);
        d.RemoveObject("tree");
        Assert.True(d.IsObjectRemoved("tree"));
        d.ClearRemovedObject("tree");
        Assert.False(d.IsObjectRemoved("tree"));
    }

    /// <summary>
    /// Each row holds a description, a change to make, a value to read and the expected result. The
    /// expected value must have the exact type that the read returns, because both are boxed: 0 and
    /// 0f do not count as equal.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>, Func<PlayerData, object>, object> CustomValueCases => new()
    {
        { "absent int reads 0", _ => { }, d => d.GetCustomInt("k"), 0 },
        { "absent float reads 0", _ => { }, d => d.GetCustomFloat("k"), 0f },
        { "absent string reads empty", _ => { }, d => d.GetCustomString("k"), "" },
        { "int stored", d => d.SetCustomInt("k_hp", 7), d => d.GetCustomInt("k_hp"), 7 },
        { "float stored", d => d.SetCustomFloat("k_fire", 2.5f), d => d.GetCustomFloat("k_fire"), 2.5f },
        { "string stored", d => d.SetCustomString("k", "v"), d => d.GetCustomString("k"), "v" },
        { "empty key ignored (int)", d => d.SetCustomInt("", 7), d => d.unique_ids.Count, 0 },
        { "empty key ignored (float)", d => d.SetCustomFloat("", 7), d => d.unique_floats.Count, 0 },
        { "empty key ignored (string)", d => d.SetCustomString("", "v"), d => d.unique_strings.Count, 0 },
        { "removed int is absent", d => { d.SetCustomInt("k", 1); d.RemoveCustomInt("k"); }, d => d.HasCustomInt("k"), false },
        { "zero is still present", d => d.SetCustomFloat("k", 0f), d => d.HasCustomFloat("k"), true },
        { "removing an absent string is harmless", d => d.RemoveCustomString("none"), d => d.HasCustomString("none"), false },
    };

    [Theory]
    [MemberData(nameof(CustomValueCases))]
    public void CustomValues(string name, Action<PlayerData> act, Func<PlayerData, object> read, object expected)
    {
        var d = PlayerData.NewGame("player");
        act(d);
        // The description is passed as the failure message, which tells the rows apart.
        Assert.True(Equals(expected, read(d)), name);
    }

    [Fact]
    public void PlayersAndInventories_AreCreatedOnFirstAsk_UnderTheStandardUids()
    {
        var d = PlayerData.NewGame("player");
        // The first call creates the player, and the static Get then finds the same object through
        // the current record.
        Assert.Same(d.GetPlayerCharacter(2), PlayerCharacterData.Get(2));
        Assert.Equal(2, d.GetPlayerCharacter(2).player_id);
        Assert.Equal(("player_3", "player_equip_3"), (PlayerData.GetPlayerUID(3), PlayerData.GetPlayerEquipUID(3)));
        // Asking whether an inventory exists must not create it, unlike GetInventory in the next
        // step.
        Assert.False(d.HasInventory(0));
        var inv = d.GetInventory(InventoryType.Inventory, 0)!;
        Assert.Equal((InventoryType.Inventory, "player_0", 99), (inv.type, inv.uid, inv.size));
        // The type matters at creation only. An existing uid returns the same inventory, which
        // keeps the type it was made with.
        Assert.Same(inv, d.GetInventory(InventoryType.Storage, "player_0"));
        Assert.True(d.HasInventory(0));
        Assert.Equal("player_equip_0", d.GetEquipInventory(InventoryType.Equipment, 0)!.uid);
        Assert.True(d.HasEquipInventory(0));
        Assert.Null(d.GetInventory(InventoryType.Storage, ""));
        Assert.False(d.HasInventory(""));
    }

    [Theory]
    [InlineData(120f, 100f, 100f)]
    [InlineData(-5f, 100f, 0f)]
    [InlineData(40f, 100f, 40f)]
    public void SetAttribute_ClampsToZeroAndMax(float value, float max, float stored)
    {
        var pc = new PlayerCharacterData(0);
        // The caller passes the maximum with each change, so the record can clamp without knowing
        // the player's limits.
        pc.SetAttributeValue(AttributeType.Hunger, value, max);
        Assert.Equal(stored, pc.GetAttributeValue(AttributeType.Hunger));
    }

    [Fact]
    public void AddAttribute_StartsFromTheValueWhenAbsent_AndClamps()
    {
        var pc = new PlayerCharacterData(0);
        Assert.False(pc.HasAttribute(AttributeType.Health));
        // An absent attribute starts from the added value, so 120 is stored and cut to 100; adding
        // -500 then stops at 0.
        pc.AddAttributeValue(AttributeType.Health, 120f, 100f);
        Assert.Equal(100f, pc.GetAttributeValue(AttributeType.Health));
        pc.AddAttributeValue(AttributeType.Health, -500f, 100f);
        Assert.Equal(0f, pc.GetAttributeValue(AttributeType.Health));
        // Reading an attribute that was never set gives 0.
        Assert.Equal(0f, pc.GetAttributeValue(AttributeType.Heat));
    }

    [Theory]
    [InlineData(3f, 2f, 3f)]    // a longer running bonus is kept, value and time
    [InlineData(0.5f, 5f, 1f)]  // a shorter running one is replaced, value too
    [InlineData(1f, 2f, 1f)]    // equal time keeps the old one
    [InlineData(-1f, 5f, 1f)]   // none running (marked by a negative time here)
    public void TimedBonus_ReplacesOnlyAShorterRunningOne(float oldTime, float valueAfter, float timeAfter)
    {
        var pc = new PlayerCharacterData(0);
        // Sets up the running bonus with value 2; a negative time skips this step, so that case
        // begins with no bonus.
        if (oldTime >= 0f) pc.AddTimedBonus(BonusType.SpeedBoost, 2f, oldTime);
        // The newcomer has value 5 and time 1. The time alone decides: against 3 the old bonus
        // stays although it is weaker, and against 0.5 it is replaced. Values and times are not
        // added up.
        pc.AddTimedBonus(BonusType.SpeedBoost, 5f, 1f);
        var b = pc.timed_bonus_effects[BonusType.SpeedBoost];
        Assert.Equal((BonusType.SpeedBoost, valueAfter, timeAfter), (b.bonus, b.value, b.time));
    }

    [Fact]
    public void TimedBonus_CountsOnlyWhileTimeRemains()
    {
        var pc = new PlayerCharacterData(0);
        Assert.Equal(0f, pc.GetTotalTimedBonus(BonusType.ArmorBoost));
        pc.AddTimedBonus(BonusType.ArmorBoost, 4f, 2f);
        Assert.Equal(4f, pc.GetTotalTimedBonus(BonusType.ArmorBoost));
        // Leaves the entry in the map with its time run out. It counts as 0 at once, while the
        // entry itself stays until RemoveTimedBonus.
        pc.timed_bonus_effects[BonusType.ArmorBoost].time = 0f;
        Assert.Equal(0f, pc.GetTotalTimedBonus(BonusType.ArmorBoost));
        pc.RemoveTimedBonus(BonusType.ArmorBoost);
        Assert.Empty(pc.timed_bonus_effects);
    }

    /// <summary>
    /// Counts start at 0 and a result of 0 or less removes the key: 1 + 1 - 2 = 0 and 2 - 5 = -3
    /// both leave no entry, so no debt is carried into later additions. 3 - 1 = 2 stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 2, true)]
    [InlineData(new[] { 1, 1, -2 }, 0, false)]
    [InlineData(new[] { 3, -1 }, 2, true)]
    [InlineData(new[] { -1 }, 0, false)]
    [InlineData(new[] { 2, -5 }, 0, false)]
    public void CraftAndKillCounts_AddUp_AndLeaveTheMapAtZeroOrBelow(int[] adds, int count, bool present)
    {
        var pc = new PlayerCharacterData(0);
        foreach (var a in adds) { pc.AddCraftCount("axe", a); pc.AddKillCount("wolf", a); }
        Assert.Equal((count, present), (pc.GetCraftCount("axe"), pc.crafted_count.ContainsKey("axe")));
        Assert.Equal((count, present), (pc.GetKillCount("wolf"), pc.kill_count.ContainsKey("wolf")));
        // Without an id there is nothing to count under, so the call is ignored.
        pc.AddCraftCount("", 5);
        Assert.False(pc.crafted_count.ContainsKey(""));
    }

    [Fact]
    public void LearntIdsPetsAndExperience()
    {
        var pc = new PlayerCharacterData(1);
        pc.UnlockID("tent");
        pc.UnlockID("");
        Assert.True(pc.IsIDUnlocked("tent"));
        Assert.False(pc.IsIDUnlocked("bow"));
        Assert.Single(pc.unlocked_ids);
        pc.RemoveUnlockedID("tent");
        Assert.False(pc.IsIDUnlocked("tent"));
        pc.AddPet("u1", "dog");
        // A second pet under the same uid replaces the first, so the kind changes from dog to
        // wolf.
        pc.AddPet("u1", "wolf");
        Assert.Equal(("wolf", "u1"), (pc.pets["u1"].pet_id, pc.pets["u1"].uid));
        pc.RemovePet("u1");
        Assert.Empty(pc.pets);
        pc.GainXP(5);
        // Negative amounts are accepted and subtracted: 5 - 2 = 3.
        pc.GainXP(-2);
        Assert.Equal(3, pc.xp);
        pc.AddCraftCount("a", 1);
        pc.AddCraftCount("b", 1);
        // With an id one count is reset and b stays; without an argument the whole map is emptied.
        pc.ResetCraftCount("a");
        Assert.Equal(0, pc.GetCraftCount("a"));
        pc.ResetCraftCount();
        Assert.Empty(pc.crafted_count);
    }

    [Fact]
    public void ValueTypes_ConvertFieldByField_WithoutNormalising()
    {
        Vector3Data v = new Vector3(1, -2, 3.5f);
        Assert.Equal((1f, -2f, 3.5f), (v.x, v.y, v.z));
        Assert.Equal(new Vector3(1, -2, 3.5f), (Vector3)v);
        // The length of this quaternion is about 2.83. A conversion that normalised it would turn
        // each 2 into about 0.71 and fail both checks.
        QuaternionData q = new Quaternion(0, 2, 0, 2);
        Assert.Equal((0f, 2f, 0f, 2f), (q.x, q.y, q.z, q.w));
        Assert.Equal(new Quaternion(0, 2, 0, 2), (Quaternion)q);
    }

    /// <summary>
    /// A name needs at least one character that is not a space and may not contain a dot, slash,
    /// backslash or colon. Spaces between words are allowed.
    /// </summary>
    [Theory]
    [InlineData("player", true)]
    [InlineData("my save", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("a.b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a:b", false)]
    public void SaveNameRule(string name, bool valid) => Assert.Equal(valid, Gravelhorn.SaveNames.IsValid(name));
}
