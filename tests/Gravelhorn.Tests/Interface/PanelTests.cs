/*
 * Steps a small scene by hand through TestHost.Frames or builds one from a registered JSON
 * template, then reads the state the interface code is left in. Fade tests depend on exact frame
 * counts and lengths, since alpha moves with elapsed time. Slot and read panel tests depend on
 * static lookups, GetFocusedPanel and ReadPanel.Get, so the order in which panels are focused or
 * created decides the result. The item cell test needs no scene and only calls the static rules of
 * ItemSlotPanel.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>Panels fade, slot panels focus, read panels register, and the display rules of item cells.</summary>
public class PanelTests : HostedTest
{
    /// <summary>
    /// The panel gets a canvas of its own as parent. No frame has run when it is returned, so
    /// callers step one before they look at its state.
    /// </summary>
    private static UIPanel MakePanel(float speed)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Panel", canvas.Transform);
        o.AddComponent<RectTransform>();
        var p = o.AddComponent<UIPanel>();
        p.display_speed = speed;
        return p;
    }

    [Fact]
    public void A_panel_fades_in_over_a_quarter_second_and_out_until_its_object_switches_off()
    {
        var p = MakePanel(4f);
        TestHost.Frames(1);
        Assert.True(p.IsFullyHidden());
        p.Show();
        Assert.True(p.Owner.ActiveSelf);
        // Speed is alpha per second: 10 frames of 0.02 s at 4 give 0.8, and the next three pass 1.
        TestHost.Frames(10, 0.02f);
        Assert.InRange(p.GetAlpha(), 0.79f, 0.81f);
        Assert.False(p.IsFullyVisible());
        TestHost.Frames(3, 0.02f);
        Assert.True(p.IsFullyVisible());
        p.Hide();
        // Five frames take off 0.4 and leave the panel part faded, so its object must still be
        // active. It may switch off only once the fade has ended.
        TestHost.Frames(5, 0.02f);
        Assert.True(p.Owner.ActiveSelf);
        TestHost.Frames(10, 0.02f);
        Assert.True(p.IsFullyHidden());
    }

    /// <summary>
    /// The second case passes instant as false, so the jump there comes from the zero speed alone.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(0f, false)]
    public void Instant_or_speedless_panels_show_and_hide_at_once(float speed, bool instant)
    {
        var p = MakePanel(speed);
        TestHost.Frames(1);
        p.Show(instant);
        Assert.Equal(1f, p.GetAlpha());
        p.Hide(instant);
        Assert.Equal(0f, p.GetAlpha());
        // Alpha falls within the call, but the object is switched off by the next frame's update,
        // not by Hide itself.
        Assert.True(p.Owner.ActiveSelf);
        TestHost.Frames(1);
        Assert.False(p.Owner.ActiveSelf);
    }

    [Fact]
    public void Focus_on_a_panel_whose_selection_names_no_slot_selects_its_first_slot_and_unfocuses_the_others()
    {
        // Panel A starts at selection 7 with only slots 0 and 1, which forces the fallback to the
        // first. Panel B has no slots at all, so focusing it must cope with an empty list.
        Templates.Register("test/slot_panels", """
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "A", "components": [ { "type": "RectTransform" }, { "type": "UISlotPanel", "selection_index": 7 } ],
              "children": [ { "name": "S0", "components": [ { "type": "RectTransform" }, { "type": "UISlot" } ] },
                            { "name": "S1", "components": [ { "type": "RectTransform" }, { "type": "UISlot" } ] } ] },
            { "name": "B", "components": [ { "type": "RectTransform" }, { "type": "UISlotPanel" } ] } ] }
        """);
        var root = Templates.Get("test/slot_panels")!.InstantiateLocal();
        var panels = root.GetComponentsInChildren<UISlotPanel>();
        var (a, b) = (panels[0], panels[1]);
        Assert.Equal(new[] { 0, 1 }, a.slots.Select(s => s.index));
        b.Focus();
        a.Focus();
        Assert.Equal((true, false), (a.focused, b.focused));
        Assert.Equal(0, a.selection_index);
        Assert.Same(a, UISlotPanel.GetFocusedPanel());
        b.Focus();
        Assert.Equal(0, b.selection_index);
    }

    [Fact]
    public void A_replaced_read_panel_going_away_leaves_the_one_that_replaced_it()
    {
        // Both panels claim id 0. The one created later holds the entry, and removing the earlier
        // one must not clear it.
        Templates.Register("test/read", """
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Old", "components": [ { "type": "RectTransform" }, { "type": "ReadPanel", "panel_id": 0 } ] },
            { "name": "New", "components": [ { "type": "RectTransform" }, { "type": "ReadPanel", "panel_id": 0 } ] } ] }
        """);
        var root = Templates.Get("test/read")!.InstantiateLocal();
        var later = root.Transform.Find("New")!.Owner.GetComponent<ReadPanel>()!;
        Assert.Same(later, ReadPanel.Get(0));
        GameLoop.DestroyImmediate(root.Transform.Find("Old")!.Owner);
        Assert.Same(later, ReadPanel.Get(0));
        later.ShowPanel("Note", "Words");
        Assert.True(ReadPanel.IsAnyVisible());
        later.ClickOK();
        Assert.False(ReadPanel.IsAnyVisible());
    }

    /// <summary>
    /// The columns are item id, fraction of durability left, whether the percentage shows, and the
    /// tint level: 0 none, 1 yellow, 2 red. The boundary values 0.50, 0.40 and 0.20 belong to the
    /// stronger level.
    /// </summary>
    public static TheoryData<string, float, bool, int> Wear => new()
    {
        // Food shows its freshness from half spoiled on, tinted yellow from 40 % and red from 20 %.
        { "berries", 0.60f, false, 0 },
        { "berries", 0.50f, true, 0 },
        { "berries", 0.40f, true, 1 },
        { "berries", 0.20f, true, 2 },
        // Tools show their wear as soon as they are used, and are never tinted.
        { "axe", 0.99f, true, 0 },
        { "axe", 1.00f, false, 0 },
        { "axe", 0.10f, true, 0 },
        // Things that do not wear show nothing.
        { "stone", 0.5f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Wear))]
    public void Item_cells_show_wear_and_spoilage_by_the_rules(string item, float fraction, bool showPercent, int tint)
    {
        var d = ItemData.Get(item)!;
        var dura = d.durability * fraction;
        Assert.Equal(showPercent, ItemSlotPanel.ShouldShowDurability(d, dura));
        Assert.Equal(tint, ItemSlotPanel.GetFilterLevel(d, dura));
    }
}
