/*
 * Tests actions that need a second party: a fire, a pond or another item. The constructor adds a
 * Fire at x = 5 and a Pond at x = -6 to the map, and the tests that use them set the player's
 * position first, because reach decides the outcome. Cooking takes effect after its duration, so
 * those tests advance time with Run; filling and cutting act at once.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Actions;

/// <summary>Merge actions on real content: an item used at a fire, at water, or on another item.</summary>
public sealed class MergeActionTests : ActionWorld
{
    public MergeActionTests() => LoadMap(extra: Thing("Fire", new Vector3(5, 0, 0), "\"fire\"") + "," + Thing("Pond", new Vector3(-6, 0, 0), "\"water\""));

    private static void MoveTo(Vector3 pos) => Player.Transform.Position = pos;

    /// <summary>
    /// With the fire at x = 5, the outer values leave distances of 5 and 0, while 2.9 leaves 2.1
    /// and 3.1 leaves 1.9, just either side of the range.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]    // 5 away from the fire, use range 2
    [InlineData(2.9f, false)]
    [InlineData(3.1f, true)]
    [InlineData(5f, true)]
    public void AMergeActionInTheItemMenu_IsOfferedOnlyWithinUseRangeOfItsTargetGroup(float x, bool offered)
    {
        MoveTo(new Vector3(x, 0, 0));
        var fish = Put(Main, 0, "raw_fish", 1);
        var cook = Def("raw_fish").actions.OfType<ActionCook>().Single();
        Assert.Equal(offered, cook.CanDoAction(Player, fish));
    }

    [Fact]
    public void CookingAtTheFire_TurnsOneRawFishIntoACookedOne_WhenTheProgressEnds()
    {
        MoveTo(new Vector3(4, 0, 0));
        var fish = Put(Main, 0, "raw_fish", 2);
        var cook = Action<ActionCook>("cook_fish");
        cook.DoAction(Player, fish);
        Assert.True(Player.IsDoingAction());
        // Nothing is used up at the start. The fish is exchanged once the duration has passed, and
        // the extra 0.1 s below makes sure the last frame gets there.
        Assert.Equal(2, Main.CountItem("raw_fish"));
        Run(cook.duration + 0.1f);
        Assert.Equal((1, 1), (Main.CountItem("raw_fish"), Main.CountItem("cooked_fish")));
    }

    [Fact]
    public void CookingAStackThatLeftItsSlotMeanwhile_CooksNothing()
    {
        MoveTo(new Vector3(4, 0, 0));
        var fish = Put(Main, 0, "raw_fish", 1);
        var cook = Action<ActionCook>("cook_fish");
        cook.DoAction(Player, fish);
        // Swapped for other food during the cook: that food must not be eaten up by the fire.
        Main.items.Clear();
        // The action was started on slot 0, which now contains meat, so a filled slot alone does
        // not prove that the fish is still there.
        Put(Main, 0, "raw_meat", 1);
        Run(cook.duration + 0.1f);
        Assert.Equal((1, 0), (Main.CountItem("raw_meat"), Main.CountItem("cooked_fish")));
    }

    [Fact]
    public void CancellingTheCook_DropsItsEffect()
    {
        MoveTo(new Vector3(4, 0, 0));
        var cook = Action<ActionCook>("cook_fish");
        cook.DoAction(Player, Put(Main, 0, "raw_fish", 1));
        Player.CancelAction();
        // Runs past the full duration, so an effect that was merely delayed would still show.
        Run(cook.duration + 0.1f);
        Assert.Equal((1, 0), (Main.CountItem("raw_fish"), Main.CountItem("cooked_fish")));
    }

    [Fact]
    public void FillingAtWater_ReplacesTheEmptyBottleInTheSameInventory()
    {
        // This is 1.5 from the pond. With two bottles in the stack, one stays in slot 2 and the
        // filled one has to find another slot.
        MoveTo(new Vector3(-4.5f, 0, 0));
        var bottle = Put(Main, 2, "empty_bottle", 2);
        var fill = Action<ActionFill>("fill_water");
        Assert.True(fill.CanDoAction(Player, bottle));
        fill.DoAction(Player, bottle);
        Assert.Equal((1, 1), (Main.CountItem("empty_bottle"), Main.CountItem("water_bottle")));
        // Not at the fire, which is no water.
        Assert.False(fill.CanDoAction(Player, bottle, Find("Fire")));
    }

    [Fact]
    public void CuttingWithASharpItem_ChecksTheOtherItemsGroup()
    {
        var wheat = Put(Main, 0, "wheat", 2);
        var flint = Put(Main, 1, "flint", 1);
        var stone = Put(Main, 2, "stone", 1);
        var cut = Def("wheat").actions.OfType<ActionCut>().Single();
        // The merge action is found on the wheat and not on the flint. The flint is the tool here:
        // cutting takes one wheat and leaves the flint.
        Assert.Same(cut, Def("wheat").FindMergeAction(Def("flint")));
        Assert.True(cut.CanDoAction(Player, wheat, flint));
        Assert.False(cut.CanDoAction(Player, wheat, stone));
        cut.DoAction(Player, wheat, flint);
        Assert.Equal((1, 1, 1), (Main.CountItem("wheat"), Main.CountItem(cut.cut_item!.id), Main.CountItem("flint")));
    }

    [Theory]
    [InlineData("cut_plant")]
    [InlineData("destroy")]
    [InlineData("harvest")]
    [InlineData("storage")]
    [InlineData("water_plant")]
    [InlineData("fish")]
    [InlineData("pet")]
    [InlineData("pet_follow")]
    [InlineData("pet_stay")]
    [InlineData("ride")]
    [InlineData("set_trap")]
    [InlineData("smelt")]
    [InlineData("fill_well")]
    public void AnActionOnAComponentTheObjectLacks_IsNotOffered_AndUsingTheObjectChangesNothing(string id)
    {
        // Tools in hand, so that only the object decides; the fire and the pond are plain selectables.
        Equip.EquipItem(EquipSlot.Hand, "fishing_rod", Def("fishing_rod").durability, "rod0000000001");
        Equip.EquipItem(EquipSlot.Slot8, "watering_can", Def("watering_can").durability, "can0000000001");
        var ore = Put(Main, 0, "iron_ore", 7);
        var bottle = Put(Main, 1, "empty_bottle", 1);
        var action = Assets.Get<SAction>(id)!;
        var pond = Find("Pond");
        MoveTo(new Vector3(-5, 0, 0));
        // Merge actions are asked with an inventory slot and a target, the others with a target
        // alone. The furnace action gets ore, so that a wrong item is not what makes it refuse.
        if (action is MAction merge)
            Assert.False(merge.CanDoAction(Player, merge is ActionFurnace ? ore : bottle, pond));
        else Assert.False(action.CanDoAction(Player, pond));

        // Makes the tested action the pond's sole one, so Use has nothing else to start. The two
        // seconds give a delayed effect time to show before the counts are compared.
        pond.actions.Clear();
        pond.actions.Add(action);
        var before = (Main.CountItem("iron_ore"), Main.CountItem("empty_bottle"), Equip.items.Count, Equip.GetItem((int)EquipSlot.Slot8)!.durability);
        pond.Use(Player, pond.GetPosition());
        Run(2f);
        Assert.False(Player.IsDoingAction());
        Assert.Equal(before, (Main.CountItem("iron_ore"), Main.CountItem("empty_bottle"), Equip.items.Count, Equip.GetItem((int)EquipSlot.Slot8)!.durability));
        Assert.False(pond.IsDestroying());
    }
}
