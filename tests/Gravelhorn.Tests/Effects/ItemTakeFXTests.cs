/*
 * Follows a flying item icon from its creation to its removal, through picking an item up, gaining
 * one, or calling DoTakeFX directly. The tests step the world frame by frame and compare the
 * icon's position and scale with its speed and the slot's world position. An icon ends in two
 * stages: IsGone turns true first, and the object itself disappears on a later frame.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Interface;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>The icon of a picked-up item flying into the inventory slot that received it.</summary>
public class ItemTakeFXTests
{
    /// <summary>
    /// Skips icons that are done but not yet removed, and gives null when none is flying.
    /// </summary>
    private static ItemTakeFX? LiveIcon() => GameLoop.FindObjectsOfType<ItemTakeFX>().FirstOrDefault(f => !f.IsGone);

    [Fact]
    public void A_stone_picked_up_sends_its_icon_to_the_slot_that_took_it_and_the_icon_goes_on_arrival()
    {
        using var h = new HudWorld();
        // Berries take slot 0, so the stone must land in slot 1 and a target left at 0 would be
        // noticed.
        h.Put(h.Main, 0, "berries", 1);
        h.Frames(5);
        var stone = Item.Create(HudWorld.Def("stone"), h.Player.GetPosition() + new Vector3(1.5f, 0f, 0f), 1)!;
        h.Frames(2);
        h.Inv.TakeItem(stone);
        Assert.True(h.W.Until(() => LiveIcon() != null, 1f));
        var fx = LiveIcon()!;

        var slot = h.Main.GetItem(1);
        Assert.Equal("stone", slot?.item_id);
        Assert.Equal((InventoryType.Inventory, 1), (fx.inventory_target, fx.slot_target));
        Assert.Same(HudWorld.Def("stone").icon, fx.icon!.sprite);

        var target = h.Bar.GetSlotWorldPosition(1);
        var start = Vector3.Distance(fx.start_pos, target);
        // The flight has to be long enough for several frames of movement, and the start distance
        // is the divisor for the scale below.
        Assert.True(start > 1f, $"the icon starts {start} from its slot");
        // Each frame it closes fx_speed × dt of the distance and shrinks with what is left.
        var before = Vector3.Distance(fx.Transform.Position, target);
        h.Frames(1);
        var after = Vector3.Distance(fx.Transform.Position, target);
        Assert.Equal(before - fx.fx_speed * HudWorld.Dt, after, 2);
        h.Frames(1);
        var left = Vector3.Distance(fx.Transform.Position, target);
        // The scale set in a frame uses the distance from before that frame's step, hence after
        // and not left. With a start of 4 and 3 still to go, the icon has 3/4 of its first size.
        Assert.Equal(fx.start_scale.X * after / start, fx.Transform.LocalScale.X, 3);
        Assert.True(left < after);

        // Gone once there: about start / speed seconds, well before the two-second limit.
        var frames = 0;
        while (!fx.IsGone && frames < 200) { h.Frames(1); frames++; }
        // The loop did not count the two frames stepped above; they are part of the three added
        // here.
        var flight = (frames + 3) * HudWorld.Dt;
        Assert.True(fx.IsGone);
        Assert.InRange(flight, start / fx.fx_speed - 0.1f, start / fx.fx_speed + 0.15f);
        // One more frame is needed before the finished icon's object is removed.
        h.Frames(1);
        Assert.False(fx.Exists());
    }

    [Fact]
    public void Gained_items_fly_from_their_source_and_a_slow_icon_gives_up_after_two_seconds()
    {
        using var h = new HudWorld();
        // The bar hidden: the icon still flies towards where the slot is.
        h.Bar.Hide(true);
        var from = h.Player.GetPosition() + new Vector3(0f, 1f, 3f);
        h.Inv.GainItem(h.Main, HudWorld.Def("stone"), 2, from);
        // The icon is there as soon as GainItem returns, so its speed can be lowered before it has
        // moved.
        var fx = LiveIcon()!;
        Assert.Equal(from, fx.start_pos);
        fx.fx_speed = 0.5f;
        // At 0.5 units a second, 1.9 seconds cover about 0.95 units, which the distance check
        // below confirms. The further 0.2 seconds pass the two-second limit.
        h.Seconds(1.9f);
        Assert.False(fx.IsGone);
        Assert.True(Vector3.Distance(fx.Transform.Position, from) > 0.8f);
        h.Seconds(0.2f);
        Assert.True(fx.IsGone);
    }

    public static IEnumerable<object[]> Ends() => new[]
    {
        new object[] { "slot emptied meanwhile" },
        new object[] { "slot beyond the panel's cells" },
        new object[] { "no target slot" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_icon_goes_at_once_when_it_has_nowhere_to_fly(string why)
    {
        using var h = new HudWorld();
        h.Put(h.Main, 3, "stone", 1);
        h.Frames(3);
        var slot = why switch { "slot beyond the panel's cells" => 60, "no target slot" => -1, _ => 3 };
        // Slot 60 really holds a stone, so only the missing cell in the panel can end the flight,
        // not an empty slot.
        if (slot == 60) h.Put(h.Main, 60, "stone", 1);
        var fx = ItemTakeFX.DoTakeFX(h.Player.GetPosition() + Vector3.UnitZ * 4f, HudWorld.Def("stone"), InventoryType.Inventory, slot)!;
        var start = fx.Transform.Position;
        if (why == "slot emptied meanwhile") h.Main.RemoveItemAt(3, 1);
        h.Frames(1);
        Assert.True(fx.IsGone, why);
        // It never set off towards the world's origin.
        Assert.True(Vector3.Distance(fx.Transform.Position, start) <= fx.fx_speed * HudWorld.Dt + 1e-4f);
    }

    [Fact]
    public void An_icon_that_starts_at_its_slot_keeps_its_size_and_arrives()
    {
        using var h = new HudWorld();
        h.Put(h.Main, 2, "stone", 1);
        h.Frames(3);
        // The start distance is zero here, and a scale taken as distance left over start distance
        // would be 0/0, which is NaN. The size must therefore stay finite and unchanged.
        var fx = ItemTakeFX.DoTakeFX(h.Bar.GetSlotWorldPosition(2), HudWorld.Def("stone"), InventoryType.Inventory, 2)!;
        var scale = fx.Transform.LocalScale;
        h.Frames(1);
        Assert.True(float.IsFinite(fx.Transform.LocalScale.X));
        Assert.Equal(scale, fx.Transform.LocalScale);
        Assert.True(fx.IsGone);
    }

    [Fact]
    public void Without_the_template_or_the_item_nothing_is_made()
    {
        using var h = new HudWorld();
        Assert.Null(ItemTakeFX.DoTakeFX(Vector3.Zero, null, InventoryType.Inventory, 0));
        var assets = AssetData.Get()!;
        var kept = assets.item_take_fx;
        // The asset data is shared, so the template is put back in the finally block even if the
        // check fails.
        assets.item_take_fx = null;
        try { Assert.Null(ItemTakeFX.DoTakeFX(Vector3.Zero, HudWorld.Def("stone"), InventoryType.Inventory, 0)); }
        finally { assets.item_take_fx = kept; }
    }
}
