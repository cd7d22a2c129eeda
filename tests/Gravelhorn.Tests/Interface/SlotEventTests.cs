/*
 * Drives the inventory bar with simulated pointer and key input and counts the events its slots
 * raise. HudWorld supplies the bar, the pointer gestures and the clock, while a Counter hooked to
 * a slot tallies what that slot reports. Tests attach the counter before the gesture and compare
 * the tallies afterwards, so an extra event fails them as surely as a missing one. The last test
 * goes one step further and checks the selection that a key press leads to.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>The inventory bar's cells turn the pointer into clicks, double clicks, long presses, drags and drops.</summary>
public class SlotEventTests
{
    /// <summary>
    /// Tallies the events of one slot from construction until Dispose. The handlers are named
    /// methods because unsubscribing needs a delegate equal to the one added, which a second lambda
    /// would not be.
    /// </summary>
    private sealed class Counter : IDisposable
    {
        private readonly UISlot _slot;
        public int Clicks, Doubles, Longs, Rights, DragStarts, DragEnds, Keys;
        public readonly List<(UISlot from, UISlot to)> Drops = new();

        public Counter(UISlot slot)
        {
            _slot = slot;
            slot.onClick += Click; slot.onClickDouble += Double; slot.onClickLong += Long; slot.onClickRight += Right;
            slot.onDragStart += Start; slot.onDragEnd += End; slot.onDragTo += Drop; slot.onPressKey += Key;
        }

        private void Click(UISlot _) => Clicks++;
        private void Double(UISlot _) => Doubles++;
        private void Long(UISlot _) => Longs++;
        private void Right(UISlot _) => Rights++;
        private void Start(UISlot _) => DragStarts++;
        private void End(UISlot _) => DragEnds++;
        private void Drop(UISlot a, UISlot b) => Drops.Add((a, b));
        private void Key(UISlot _) => Keys++;

        public void Dispose()
        {
            _slot.onClick -= Click; _slot.onClickDouble -= Double; _slot.onClickLong -= Long; _slot.onClickRight -= Right;
            _slot.onDragStart -= Start; _slot.onDragEnd -= End; _slot.onDragTo -= Drop; _slot.onPressKey -= Key;
        }
    }

    /// <summary>
    /// The double click window lies between the two cases: presses 0.2 s apart give a click and a
    /// double click, presses 0.4 s apart give two plain clicks.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1, 1)]
    [InlineData(0.4f, 2, 0)]
    public void Two_presses_within_the_window_are_a_click_and_a_double_click(float apart, int clicks, int doubles)
    {
        using var h = new HudWorld();
        using var c = new Counter(h.Slot(0));
        var p = HudWorld.Centre(h.Slot(0));
        h.Tap(p, pause: false);
        h.Seconds(apart - HudWorld.Dt);
        h.Tap(p, pause: false);
        Assert.Equal((clicks, doubles), (c.Clicks, c.Doubles));
    }

    [Fact]
    public void A_long_press_is_one_click_at_the_press_then_one_long_click_and_the_release_adds_nothing()
    {
        using var h = new HudWorld();
        using var c = new Counter(h.Slot(3));
        var p = HudWorld.Centre(h.Slot(3));
        h.Down(p);
        // The click is counted while the pointer is still down, so it cannot wait to learn whether
        // a long press follows.
        Assert.Equal((1, 0), (c.Clicks, c.Longs));
        h.Seconds(0.6f);
        Assert.Equal((1, 1), (c.Clicks, c.Longs));
        h.Up(p);
        // Waiting on after the release would reveal a late click or double click.
        h.Seconds(0.5f);
        Assert.Equal((1, 1, 0, 0), (c.Clicks, c.Longs, c.Doubles, c.DragStarts));
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void A_drag_drops_on_the_active_slot_within_50_canvas_units_of_the_release(float away, bool drops)
    {
        using var h = new HudWorld();
        using var c = new Counter(h.Slot(0));
        var target = HudWorld.Centre(h.Slot(6));
        // Straight above the target cell: over the world, beside no other cell.
        h.Drag(HudWorld.Centre(h.Slot(0)), target + new Vector2(0, away));
        // Start and end come in pairs even when the release finds no slot; only the drop depends
        // on the distance.
        Assert.Equal((1, 1), (c.DragStarts, c.DragEnds));
        if (drops) Assert.Equal(new[] { ((UISlot)h.Slot(0), (UISlot)h.Slot(6)) }, c.Drops);
        else Assert.Empty(c.Drops);
        Assert.False(h.Slot(0).is_dragging);
    }

    /// <summary>
    /// Keys follow the keyboard row, so "1" is index 0 and "0" comes last, at index 9.
    /// </summary>
    [Theory]
    [InlineData("3", 2)]
    [InlineData("0", 9)]
    [InlineData("1", 0)]
    public void A_number_key_presses_the_slot_of_its_place(string key, int index)
    {
        using var h = new HudWorld();
        // Twelve slots are watched, not just the expected one, so a key that reaches a second slot
        // fails the test.
        var counters = Enumerable.Range(0, 12).Select(i => new Counter(h.Slot(i))).ToList();
        try
        {
            Input.Simulated.keys_pressed.Add(KeyNames.Find(key));
            h.Frames(1);
            for (int i = 0; i < 12; i++) Assert.Equal(i == index ? 1 : 0, counters[i].Keys);
        }
        finally { foreach (var c in counters) c.Dispose(); }
    }

    [Fact]
    public void A_number_key_selects_the_stack_in_its_slot_like_a_tap()
    {
        using var h = new HudWorld();
        h.Put(h.Main, 4, "stone", 3);
        h.Frames(10);
        Input.Simulated.keys_pressed.Add(KeyNames.Find("5"));
        h.Frames(1);
        // Key "5" stands for index 4, where the stones were put.
        Assert.Equal(4, h.Bar.selected_slot);
    }
}
