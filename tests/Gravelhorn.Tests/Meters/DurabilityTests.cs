/*
 * Checks how durability, timed bonuses and regrowth times run down with the game clock. Tests
 * define the items or constructions they need in a MeterWorld, load its map through Run, write
 * stacks or records into the world state, then advance the clock with RunHours and read the state
 * back. Definitions made before Run still count, because the world registers them again after the
 * load. Many spans stop just short of a countdown's end and then about 0.05 hours past it, so both
 * sides of zero are seen.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;
using static Gravelhorn.Tests.Meters.MeterWorld;

namespace Gravelhorn.Tests.Meters;

/// <summary>Wear, spoilage and the other countdowns of the world state, over game hours of a running map.</summary>
public sealed class DurabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world and Dispose tears it down afterwards.
    /// </summary>
    private readonly MeterWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// RunHours may stop up to 0.0001 hours short and a countdown adds up many float steps, hence
    /// the margin. Values that time must leave alone are compared exactly instead.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.002f, expected + 0.002f);

    /// <summary>
    /// The character gets one Health meter that does not change by the hour, and no heat component,
    /// since no heat text is passed to Start.
    /// </summary>
    private MeterWorld Run() => w.Start(new[] { Attribute(AttributeType.Health, 100, 0) });

    private InventoryData Inventory(InventoryType type, string uid) => w.Data.GetInventory(type, uid)!;

    /// <summary>
    /// Both stacks start together: the apples have 2 hours and the jams 3. Checks fall at 1.5, 2.05
    /// and 3.05 hours, so each stack is seen shortly before and shortly after its end.
    /// </summary>
    [Theory]
    [InlineData(InventoryType.Inventory)]
    [InlineData(InventoryType.Equipment)]
    [InlineData(InventoryType.Storage)]
    [InlineData(InventoryType.Bag)]
    public void SpoilingStacks_AreRemovedInEveryInventoryKind_AndLeaveTheirContainer(InventoryType kind)
    {
        var jar = w.Item("test_jar_" + kind, DurabilityType.UsageCount, 7);
        var jam = w.Item("test_jam_" + kind, DurabilityType.Spoilage, 3, container: jar);
        var apple = w.Item("test_apple_" + kind, DurabilityType.Spoilage, 2);
        Run();
        var inv = Inventory(kind, "box_" + kind);
        inv.AddItemAt(apple.id, 1, 5, 2, "apples");
        inv.AddItemAt(jam.id, 4, 3, 3, "jams");

        w.RunHours(1.5f);
        Near(0.5f, inv.GetItem(1)!.durability);
        Assert.Equal(5, inv.GetItem(1)!.quantity);
        w.RunHours(0.55f);
        Assert.Null(inv.GetItem(1)); // the whole stack of five at once
        Near(0.95f, inv.GetItem(4)!.durability);

        w.RunHours(1f);
        var left = inv.GetItem(4)!;
        // The jam is now at 3 - 3.05 = -0.05, so its container has taken over slot 4, with one jar
        // for each of the three jams.
        Assert.Equal(jar.id, left.item_id);
        Assert.Equal(3, left.quantity);
        // The jar starts at its own definition's durability, not at what the jam had left.
        Assert.Equal(7, left.durability);
        // The replacement is a new stack with a generated uid, so code holding the old uid "jams"
        // no longer finds it here.
        Assert.InRange(left.uid.Length, 11, 16);
        Assert.NotEqual("jams", left.uid);
        // The jar wears by use only: time does nothing to it.
        w.RunHours(3f);
        Assert.Equal(7, inv.GetItem(4)!.durability);
    }

    /// <summary>
    /// The same helmet lies in the bag and on the head, so the two differ by nothing but being
    /// equipped. After 4 hours the worn one is at 10 - 4 = 6 and the carried one still at 10.
    /// </summary>
    [Fact]
    public void WornItems_WearByTheHourOnlyWhenEquipped_AndUsageCountOnlyByUse()
    {
        var helmet = w.Item("test_helmet", DurabilityType.UsageTime, 10);
        var sword = w.Item("test_sword", DurabilityType.UsageCount, 2);
        var tiny = w.Item("test_crumb", DurabilityType.Spoilage, 0.05f);
        Run();
        var main = Inventory(InventoryType.Inventory, "player_0");
        var equip = w.Data.GetEquipInventory(InventoryType.Equipment, 0)!;
        main.AddItemAt(helmet.id, 0, 1, 10, "h0");
        main.AddItemAt(tiny.id, 2, 1, 0.05f, "c0");
        equip.EquipItem(EquipSlot.Head, helmet.id, 10, "h1");
        equip.EquipItem(EquipSlot.Hand, sword.id, 2, "s1");

        w.RunHours(4);
        Assert.Equal(10, main.GetItem(0)!.durability);
        Near(6, equip.GetEquippedItem(EquipSlot.Head)!.durability);
        Assert.Equal(2, equip.GetEquippedItem(EquipSlot.Hand)!.durability);
        // Without durability worth the name (under 0.1) nothing spoils, even far below zero.
        Assert.NotNull(main.GetItem(2));
        // The crumb began at 0.05 and is near -3.95 after 4 hours: its countdown runs on although
        // the item is kept.
        Assert.True(main.GetItem(2)!.durability < 0);

        // Two uses wear the sword out; the next frame takes it from the hand.
        equip.AddItemDurability((int)EquipSlot.Hand, -1);
        equip.AddItemDurability((int)EquipSlot.Hand, -1);
        // Using the sword up only lowers its number from 2 to 0. Removal happens in the update, so
        // one frame has to run before the hand is empty.
        w.RunHours(0.05f);
        Assert.Null(equip.GetEquippedItem(EquipSlot.Hand));
        // This brings the total to 10.05 hours, just past the worn helmet's 10.
        w.RunHours(6);
        Assert.Null(equip.GetEquippedItem(EquipSlot.Head));
        Assert.Equal(10, main.GetItem(0)!.durability);
    }

    [Fact]
    public void DurabilityPercent_FollowsTheWear_RoundingHalvesToEven()
    {
        // With a full durability of 8, each whole hour is 12.5 %, so an odd number of hours left
        // lands on a half percent and exposes the rounding rule.
        var bread = w.Item("test_bread", DurabilityType.Spoilage, 8);
        Run();
        var inv = Inventory(InventoryType.Inventory, "player_0");
        inv.AddItemAt(bread.id, 0, 1, 8, "b");
        var seen = new List<int>();
        foreach (var hours in new[] { 1f, 2f, 2f })
        {
            w.RunHours(hours);
            seen.Add(bread.GetDurabilityPercent(inv.GetItem(0)!.durability));
        }
        // 7/8 = 87.5 % shows 88, 5/8 = 62.5 % shows 62, 3/8 = 37.5 % shows 38.
        Assert.Equal(new[] { 88, 62, 38 }, seen);
    }

    /// <summary>
    /// The first two fish drop from 1 to 0.5 before two more at 3.5 join the slot, giving (2 x 0.5
    /// + 2 x 3.5) / 4 = 2. The merged stack then lasts 2 more hours as a whole, and none of it goes
    /// earlier.
    /// </summary>
    [Fact]
    public void MergedStack_CarriesTheMeanDurability_AndSpoilsAsOne()
    {
        var fish = w.Item("test_fish", DurabilityType.Spoilage, 4);
        Run();
        var chest = Inventory(InventoryType.Storage, "chest1");
        chest.AddItemAt(fish.id, 0, 2, 1, "f1");
        w.RunHours(0.5f);
        chest.AddItemAt(fish.id, 0, 2, 3.5f, "f2");
        Near(2, chest.GetItem(0)!.durability);
        w.RunHours(2.05f);
        Assert.Null(chest.GetItem(0));
    }

    [Fact]
    public void DroppedItems_SpoilWhereverTheyLie_AndOnlyThisScenesAreSpoiledNow()
    {
        var jar = w.Item("test_jar", DurabilityType.None, 0);
        var meat = w.Item("test_meat", DurabilityType.Spoilage, 2, container: jar);
        var stone = w.Item("test_stone", DurabilityType.UsageCount, 3);
        // Item.Create puts an object into the scene, so each definition that may appear there
        // needs a template, the jar included because the spoiled meat leaves one.
        foreach (var d in new[] { jar, meat, stone }) d.item_prefab = Templates.Get("templates/items/cooked_meat");
        Run();
        // This meat starts with 1 hour left rather than the definition's 2, so it runs out first.
        var here = Item.Create(meat, new Vector3(1, 0, 0), 2, 1, "m1")!;
        // Only a record is written for the other scene; no object exists for it in the loaded map.
        w.Data.dropped_items["m2"] = new DroppedItemData { uid = "m2", item_id = meat.id, scene = "Elsewhere", quantity = 1, durability = 2 };
        var rock = Item.Create(stone, new Vector3(-1, 0, 0), 1, 3, "s1")!;

        // At 0.9 hours the meat has 0.1 left; the next step takes it to -0.05.
        w.RunHours(0.9f);
        Assert.True(here.Exists());
        w.RunHours(0.15f);
        // Spoiled through the item of this scene: it leaves its jar with the same quantity, then goes.
        Assert.True(here.IsDestroyed());
        Assert.False(w.Data.dropped_items.ContainsKey("m1"));
        var left = Assert.Single(Item.GetAll(), i => i.data == jar);
        Assert.Equal(2, left.quantity);
        // The other scene's meat is spent but waits for its scene; the stone wears only by use.
        w.RunHours(1f);
        // The clock stands at 2.05 hours, so this record is at -0.05. Reading it by key also
        // proves that it is still there, as a missing key would throw.
        Assert.True(w.Data.dropped_items["m2"].durability <= 0);
        Assert.Equal(3, w.Data.dropped_items["s1"].durability);
        Assert.True(rock.Exists() && !rock.IsDestroyed());
    }

    /// <summary>
    /// The records go straight into the world state without scene objects, so the test covers the
    /// countdown of the data alone. UsageTime and Spoilage both fall by the hour, in the loaded
    /// scene or elsewhere, while UsageCount stays put.
    /// </summary>
    [Fact]
    public void Constructions_DecayByTimeUnlessWornByUse_AndAWornOneKeepsItsRecord()
    {
        var hut = w.Construction("test_hut", DurabilityType.UsageTime, 5);
        var tent = w.Construction("test_tent", DurabilityType.Spoilage, 5);
        var fence = w.Construction("test_fence", DurabilityType.UsageCount, 5);
        Run();
        w.Data.built_constructions["h"] = new BuiltConstructionData { uid = "h", construction_id = hut.id, scene = "MeterMap", durability = 1 };
        w.Data.built_constructions["t"] = new BuiltConstructionData { uid = "t", construction_id = tent.id, scene = "Elsewhere", durability = 2 };
        w.Data.built_constructions["f"] = new BuiltConstructionData { uid = "f", construction_id = fence.id, scene = "MeterMap", durability = 1 };

        w.RunHours(0.5f);
        Near(0.5f, w.Data.built_constructions["h"].durability);
        Near(1.5f, w.Data.built_constructions["t"].durability);
        w.RunHours(0.55f);
        Assert.True(w.Data.built_constructions["h"].durability <= 0);
        w.RunHours(5);
        Assert.Equal(1, w.Data.built_constructions["f"].durability);
        // The hut and the tent are both far below zero by now, yet no record has been dropped.
        Assert.Equal(3, w.Data.built_constructions.Count);
    }

    /// <summary>
    /// The speed bonus has 0.5 hours and is read at 0.45 and 0.55. It keeps its full 0.3 until it
    /// ends and does not fade, and its entry then leaves the dictionary. The armor bonus has 3 -
    /// 0.55 = 2.45 hours left.
    /// </summary>
    [Fact]
    public void TimedBonus_RunsOutAfterItsGameHours()
    {
        Run();
        var pc = w.Data.GetPlayerCharacter(0);
        pc.AddTimedBonus(BonusType.SpeedBoost, 0.3f, 0.5f);
        pc.AddTimedBonus(BonusType.ArmorBoost, 1f, 3f);
        w.RunHours(0.45f);
        Assert.Equal(0.3f, w.Attr.GetBonusEffectTotal(BonusType.SpeedBoost));
        w.RunHours(0.1f);
        Assert.Equal(0f, w.Attr.GetBonusEffectTotal(BonusType.SpeedBoost));
        Assert.False(pc.timed_bonus_effects.ContainsKey(BonusType.SpeedBoost));
        Near(2.45f, pc.timed_bonus_effects[BonusType.ArmorBoost].time);
    }

    [Fact]
    public void Regrowth_CountsDownInEveryScene_AndADueRecordLeavesOnlyInItsOwnScene()
    {
        Run();
        // Ids that name no definition: nothing grows back, the records go all the same.
        w.Data.world_regrowth["here"] = new RegrowthData { uid = "here", scene = "MeterMap", time = 1, probability = 1 };
        w.Data.world_regrowth["there"] = new RegrowthData { uid = "there", scene = "OtherMap", time = 2, probability = 1 };

        // At 0.95 hours neither record is due. At 1.05 "here" is past its hour and goes, while
        // "there" has 2 - 1.05 = 0.95 left.
        w.RunHours(0.95f);
        Assert.Equal(2, w.Data.world_regrowth.Count);
        w.RunHours(0.1f);
        Assert.False(w.Data.world_regrowth.ContainsKey("here"));
        Near(0.95f, w.Data.world_regrowth["there"].time);
        w.RunHours(1f);
        // Due, but its scene is not loaded: it waits.
        Assert.True(w.Data.world_regrowth["there"].time <= 0);
        w.LoadOther("OtherMap");
        // A single short frame in the record's own scene is enough, as it was already overdue on
        // arrival.
        w.RunHours(0.01f);
        Assert.Empty(w.Data.world_regrowth);
    }

    [Fact]
    public void Paused_NothingWearsOrSpoils()
    {
        var apple = w.Item("test_paused_apple", DurabilityType.Spoilage, 2);
        Run();
        var inv = Inventory(InventoryType.Inventory, "player_0");
        inv.AddItemAt(apple.id, 0, 1, 2, "a");
        w.Data.GetPlayerCharacter(0).AddTimedBonus(BonusType.SpeedBoost, 1, 1);
        w.Game.paused_by_player = true;
        // RunSeconds is needed because RunHours waits for the clock, which stands still in a
        // pause, and would end in its guard exception. Unpaused, 5 seconds would be 5 hours,
        // enough to finish both the apple and the bonus.
        w.RunSeconds(5);
        Assert.Equal(2, inv.GetItem(0)!.durability);
        Assert.Equal(1, w.Data.GetPlayerCharacter(0).timed_bonus_effects[BonusType.SpeedBoost].time);
    }
}
