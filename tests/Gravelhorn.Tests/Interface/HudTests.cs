/*
 * Runs a playable test scene frame by frame and checks what the heads-up display shows after
 * simulated input. HudWorld builds the scene, sends taps and pointer moves and advances time,
 * while the progress bar case needs no scene and works on a bare TestHost. A case arranges its
 * state by writing to the player's data or an inventory, or by registering a template, then runs
 * frames and reads the interface's components. The frames between a change and its check give the
 * panels time to refresh. Input, player data and panels are reached through statics, so a world or
 * host is disposed when its case ends.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>The heads-up display of a playable scene: meters, clock, overlays, bag grid, storage, pick-ups.</summary>
public class HudTests
{
    [Fact]
    public void The_meters_show_the_players_meters_and_a_low_one_pulses()
    {
        using var h = new HudWorld();
        var bars = GameLoop.FindObjectsOfType<AttributeBar>();
        Assert.Equal(new[] { AttributeType.Health, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Happiness, AttributeType.Heat, AttributeType.Energy },
            bars.Select(b => b.attribute));
        var attr = h.Player.Attributes!;
        // With these meters a value of 12 must read as "12" and fill 0.12 of the bar, so the
        // expected fill rests on a maximum of 100.
        attr.SetAttribute(AttributeType.Hunger, 12f);
        h.Frames(2);
        var hunger = bars.First(b => b.attribute == AttributeType.Hunger);
        Assert.Equal("12", hunger.bar!.bar_text!.text);
        Assert.Equal(0.12f, hunger.bar.bar_fill!.fill_amount, 3);
        Assert.True(hunger.is_low);
        // The pulse is judged by two samples of the same image 0.2 seconds apart, so the first
        // colour has to be kept before time moves on.
        var rest = hunger.low_pulse!.color;
        h.Seconds(0.2f);
        Assert.NotEqual(rest, hunger.low_pulse.color);
        attr.SetAttribute(AttributeType.Hunger, 80f);
        h.Frames(2);
        Assert.False(hunger.is_low);
    }

    /// <summary>
    /// The minutes are cut, not rounded: 23.99 leaves 0.99 * 60 = 59.4, shown as 59. The fill is
    /// time / 12 before noon and 1 - (time - 12) / 12 after it, so 18 gives 1 - 6 / 12 = 0.5 and
    /// 23.99 is almost empty.
    /// </summary>
    [Theory]
    [InlineData(6.5f, "6:30", true, 6.5f / 12f)]
    [InlineData(18f, "18:00", false, 0.5f)]
    [InlineData(23.99f, "23:59", false, 1f - 11.99f / 12f)]
    public void The_clock_reads_the_hour_and_its_dial_grows_until_noon_then_shrinks(float time, string text, bool clockwise, float fill)
    {
        using var h = new HudWorld();
        // Game time is stopped before the hour is set, so the frame that refreshes the clock does
        // not also move it on. Near a minute's edge, or just before midnight, a moving clock could
        // change the text or the day.
        h.Game.SetGameSpeedMultiplier(0f);
        PlayerData.Get()!.day_time = time;
        PlayerData.Get()!.day = 3;
        h.Frames(1);
        var clock = GameLoop.FindObjectOfType<TimeClockUI>()!;
        Assert.Equal(text, clock.time_txt!.text);
        Assert.Equal("3", clock.day_txt!.text);
        Assert.Equal(clockwise, clock.clock_fill!.fill_clockwise);
        Assert.Equal(fill, clock.clock_fill.fill_amount, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_or_click_on_the_clock_or_the_meters_stays_in_the_interface_and_the_character_stands(bool touch)
    {
        using var h = new HudWorld(touch);
        var clock = GameLoop.FindObjectOfType<TimeClockUI>()!;
        // The meters' panel is reached as the parent of the first bar, and the name check below
        // proves that this is the panel meant.
        var meters = GameLoop.FindObjectsOfType<AttributeBar>().First().Owner.Transform.Parent!.Owner;
        Assert.Equal("Meters", meters.Name);
        Span<Vector2> k = stackalloc Vector2[4];
        foreach (var panel in new[] { clock.Owner, meters })
        {
            // Off the panel's texts and icons, on its plain background: the part a player taps by chance.
            var rt = panel.GetComponent<RectTransform>()!;
            Assert.True(rt.GetScreenCorners(k));
            // Corners 0 and 2 lie opposite each other. Three percent along the diagonal plus 45
            // percent of the height lands near the left edge at about mid-height: on a panel of
            // 200 by 100 pixels that is (6, 48) from corner 0.
            var at = Vector2.Lerp(k[0], k[2], 0.03f) + new Vector2(0, (k[2].Y - k[0].Y) * 0.45f);
            Assert.True(UIEventSystem.IsPointerOverUI(at), panel.Name + " lets the pointer through");
            // The position is taken right before the tap, and the second that follows gives a
            // wrongly started walk time to show. The 0.05 tolerance lets a tiny drift pass.
            var before = h.Player.Transform.Position;
            h.Tap(at);
            h.Seconds(1f);
            Assert.True(Vector3.Distance(before, h.Player.Transform.Position) < 0.05f, panel.Name + ": the character walked");
        }
    }

    [Fact]
    public void A_rolling_bar_takes_two_seconds_and_bars_without_a_range_show_empty()
    {
        var host = new TestHost();
        try
        {
            var o = new SceneObject("Bar");
            var bar = o.AddComponent<ProgressBar>();
            // The roll goes from 40 to 80. Fifty frames of 0.02 are one second, half the way, so
            // the bar must stand at 40 + 20 = 60, and fifty more bring it to the end.
            bar.SetValue(40);
            TestHost.Frames(1);
            bar.SetValueRoll(80);
            TestHost.Frames(50, 0.02f);
            Assert.Equal(60, bar.current_value);
            TestHost.Frames(50, 0.02f);
            Assert.Equal(80, bar.current_value);
            // With both value and maximum at zero a plain floating-point division would give NaN,
            // which is not equal to 0, so this pins the fill of an empty range to a real zero.
            bar.SetMax(0);
            bar.SetValue(0);
            Assert.Equal(0f, bar.Fill);
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void Starving_flashes_the_damage_overlay_every_three_seconds_for_a_second_each()
    {
        using var h = new HudWorld();
        var ui = PlayerUI.Get(0)!;
        var shows = 0;
        // A named local function is used so that the finally block can take the same handler off
        // the event again, even when an assertion fails.
        void Count() => shows++;
        ui.damage_fx!.onShow += Count;
        try
        {
            h.Seconds(3.1f); // past the start of the scene
            h.Player.Attributes!.depleting = true;
            var times = new List<float>();
            // Four flashes within ten seconds, at least 2.9 apart, span 8.7 seconds or more, so
            // the first must come within about 1.3 seconds of the start. A fifth would need 11.6
            // seconds.
            for (float t = 0; t < 10f; t += HudWorld.Dt)
            {
                var before = shows;
                // The flag is set again ahead of each frame, so it is true going in whatever the
                // previous frame left in it.
                h.Player.Attributes.depleting = true;
                h.Frames(1);
                // The time is noted when the counter rose during this frame. The check below
                // leaves a margin on both sides, from 1.1 to 2.8 seconds after a flash, so the
                // edges of showing and hiding are not tested.
                if (shows > before) times.Add(t);
                // Shown for a second after each flash, hidden in between.
                if (times.Count > 0 && t - times[^1] is > 1.1f and < 2.8f) Assert.False(ui.damage_fx.IsVisible());
            }
            Assert.Equal(4, times.Count);
            // Pairing the list with itself shifted by one gives the gaps between neighbours, three
            // for four flashes.
            Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 2.9f, 3.1f));
        }
        finally { ui.damage_fx!.onShow -= Count; }
    }

    [Fact]
    public void Wearing_a_bag_opens_its_grid_at_its_size_and_taking_it_off_closes_it()
    {
        using var h = new HudWorld();
        var bag = BagPanel.Get(0)!;
        Assert.False(bag.IsVisible());
        h.Put(h.Main, 0, "bag", 1);
        h.Frames(8);
        // The first tap selects the bag and the second offers it to the head slot on purpose: the
        // bag still ends up in the backpack slot, from which it is taken off further down.
        h.Tap(h.Slot(0));
        h.Tap(h.GearSlot(EquipSlot.Head));
        h.Seconds(0.3f);
        Assert.True(bag.IsVisible());
        Assert.Equal(8, bag.inventory_size);
        Assert.Equal(8, bag.CountActiveSlots());
        h.Tap(h.GearSlot(EquipSlot.Backpack));
        h.Tap(h.Slot(3));
        h.Frames(1);
        Assert.False(bag.IsVisible());
        Assert.Equal("bag", h.Main.GetItem(3)!.item_id);
    }

    [Fact]
    public void An_open_storage_blocks_the_world_and_closes_once_the_player_walks_away()
    {
        using var h = new HudWorld();
        // The panel is opened with the same unique id that the template gives the chest, which
        // ties the open storage to this object and its use range of 2.
        Templates.Register("test/chest", """{ "name": "Chest", "components": [ { "type": "Selectable", "use_range": 2 }, { "type": "UniqueID", "unique_id": "chest_test_001" } ] }""");
        var chest = Templates.Get("test/chest")!.Instantiate(h.Player.Transform.Position + new Vector3(1.5f, 0, 0), Quaternion.Identity);
        h.Frames(2);
        var storage = StoragePanel.GetAll()[0];
        storage.ShowStorage(h.Player, "chest_test_001", 20);
        h.Frames(5);
        Assert.True(h.UI.IsBlockingPanelOpened());
        Assert.False(h.UI.IsFullPanelOpened());
        Assert.Equal(20, storage.CountActiveSlots());
        // The player is placed directly instead of walking, which gives exact distances. At 2.3
        // the storage stays open although the use range is 2, and at 2.5 it closes, so the limit
        // lies a little beyond the use range.
        h.Player.Transform.Position = chest.Transform.Position + new Vector3(2.3f, 0, 0);
        h.Frames(10);
        Assert.True(storage.IsVisible());
        h.Player.Transform.Position = chest.Transform.Position + new Vector3(2.5f, 0, 0);
        h.Frames(10);
        Assert.False(storage.IsVisible());
        Assert.False(h.UI.IsBlockingPanelOpened());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Picking_up_berries_fills_a_slot_that_pulses_and_says_what_came_in(bool touch)
    {
        using var h = new HudWorld(touch);
        var berries = SceneObject.Find("BerriesA")!;
        h.W.Click(berries.Transform.Position);
        Assert.True(h.W.Until(() => h.Main.CountItem("berries") > 0, 8f));
        h.Frames(8);
        // The slot is found by its item and not by a fixed index, so the case does not depend on
        // which cell the berries land in. First throws if none of the 15 cells shows them.
        var slot = Enumerable.Range(0, 15).Select(h.Slot).First(s => s.GetCraftable()?.id == "berries");
        Assert.Equal(1, slot.animator!.Count("Gain"));
        Assert.True(slot.icon!.Enabled);
        Assert.Same(HudWorld.Def("berries").icon, slot.icon.sprite);
        var feed = GameLoop.FindObjectOfType<PickupFeed>()!;
        Assert.Equal(h.Main.CountItem("berries"), feed.CountOf(HudWorld.Def("berries")));
        Assert.Contains("Berries", feed.lines[0].GetComponentInChildren<Text>()!.text);
        // The icon shows the item; the line's backdrop keeps its own picture.
        Assert.Same(HudWorld.Def("berries").icon, feed.lines[0].Transform.Find("Icon")!.Owner.GetComponent<Image>()!.sprite);
        Assert.NotSame(HudWorld.Def("berries").icon, feed.lines[0].GetComponent<Image>()!.sprite);
        // Thirty more frames with nothing new picked up must leave the count at one, so a refresh
        // of the cell alone does not pulse it again.
        h.Frames(30);
        Assert.Equal(1, slot.animator.Count("Gain"));
    }

    [Fact]
    public void With_a_mouse_resting_on_an_item_its_tooltip_shows_and_moving_away_hides_it()
    {
        using var h = new HudWorld(touch: false);
        var berries = SceneObject.Find("BerriesA")!;
        // The pointer only moves and is never pressed, so the berries are neither clicked nor
        // picked up. The wait after it covers the time the tooltip takes to appear.
        h.Move(h.ScreenOf(berries.Transform.Position));
        h.Seconds(0.8f);
        var tip = TooltipUI.Get()!;
        Assert.Same(berries.GetComponent<Selectable>(), tip.GetTarget());
        Assert.Equal("Berries", tip.title!.text);
        Assert.True(tip.icon_group!.ActiveSelf);
        h.Move(new Vector2(640, 600));
        h.Seconds(0.5f);
        Assert.Null(tip.GetTarget());
        Assert.False(tip.IsVisible());
    }

    [Fact]
    public void A_selected_fish_is_cooked_on_the_fire_it_is_walked_to()
    {
        using var h = new HudWorld();
        h.Put(h.Main, 2, "raw_fish", 2);
        Templates.Register("test/camp_fire", """{ "name": "CampFire", "components": [ { "type": "BoxCollider", "size": [1, 0.6, 1], "center": [0, 0.3, 0] }, { "type": "Selectable", "groups": ["fire"], "use_range": 1.5 } ] }""");
        var fire = Templates.Get("test/camp_fire")!.Instantiate(new Vector3(0, 0, 4), Quaternion.Identity);
        // The fire was just created, so its collider is brought to its place before anything aims
        // at it. The click goes to a height of 0.3, the middle of a box 0.6 high.
        Gravelhorn.Engine.Physics.PhysicsWorld.SyncTransforms();
        h.Frames(8);
        h.Tap(h.Slot(2));
        Assert.Equal(2, h.Bar.selected_slot);
        h.W.Click(fire.Transform.Position + new Vector3(0, 0.3f, 0));
        Assert.True(h.W.Until(() => h.Inv.CountItem(HudWorld.Def("cooked_fish")) == 1, 8f));
        // One of the two raw fish is used up and the other stays in its cell, yet the selection is
        // dropped all the same.
        Assert.Equal(1, h.Main.GetItem(2)!.quantity);
        Assert.Equal(-1, h.Bar.selected_slot);
    }

    [Fact]
    public void Every_item_has_an_icon_drawn_from_its_model()
    {
        using var h = new HudWorld();
        foreach (var item in ItemData.GetAll())
        {
            var name = item.icon?.GeneratedName;
            Assert.False(name == null, item.id + " has no icon");
            var pic = Gravelhorn.Engine.UI.Sprites.Picture(name!);
            Assert.NotNull(pic);
            var opaque = 0;
            // Pixels are four bytes with alpha last, so the walk starts at 3. More than one
            // percent must be nearly opaque: for 64 by 64 pixels the integer division gives 40, so
            // at least 41 are needed.
            for (int i = 3; i < pic!.Rgba.Length; i += 4) if (pic.Rgba[i] > 200) opaque++;
            Assert.True(opaque > pic.Width * pic.Height / 100, $"{item.id}: its icon '{name}' is nearly empty ({opaque} opaque pixels)");
        }
        Assert.Equal(0, h.Host.NewErrors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_selected_stack_is_dropped_where_the_ground_is_tapped(bool touch)
    {
        using var h = new HudWorld(touch);
        h.Put(h.Main, 1, "stone", 3);
        h.Frames(8);
        var before = Item.GetAll().Count;
        h.Tap(h.Slot(1));
        h.W.Click(new Vector3(3, 0, -2));
        Assert.True(h.W.Until(() => h.Main.GetItem(1) == null, 8f));
        Assert.Equal(before + 1, Item.GetAll().Count);
        // The last entry is taken as the new item, which relies on new items being listed at the
        // end. The three stones drop as one object.
        Assert.Equal(3, Item.GetAll()[^1].quantity);
        // The emptied cell lets go of the selection at its next refresh.
        h.Frames(8);
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
    }

    [Fact]
    public void An_object_with_authored_tooltip_texts_shows_them_when_the_mouse_rests_on_it()
    {
        using var h = new HudWorld(touch: false);
        // The tooltip component is named by "$type" because its own field is called "type" and
        // holds "Custom". Its texts show in title2 and desc2 of the text-only group, not in the
        // title that the berries' tooltip uses.
        Templates.Register("test/sign", """{ "name": "Sign", "components": [ { "type": "BoxCollider", "size": [1, 2, 0.3], "center": [0, 1, 0] }, { "type": "Selectable" }, { "$type": "TooltipTarget", "type": "Custom", "title": "Old sign", "text": "The paint has worn away." } ] }""");
        var sign = Templates.Get("test/sign")!.Instantiate(new Vector3(2, 0, 5), Quaternion.Identity);
        Gravelhorn.Engine.Physics.PhysicsWorld.SyncTransforms();
        h.Frames(2);
        h.Move(h.ScreenOf(sign.Transform.Position + new Vector3(0, 1, 0)));
        h.Seconds(0.6f);
        var tip = TooltipUI.Get()!;
        Assert.Same(sign.GetComponent<Selectable>(), tip.GetTarget());
        Assert.Equal(("Old sign", "The paint has worn away."), (tip.title2!.text, tip.desc2!.text));
        Assert.True(tip.text_only_group!.ActiveSelf);
    }
}
