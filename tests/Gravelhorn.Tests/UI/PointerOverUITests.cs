/*
 * Checks which graphic the pointer hits and what follows from it. Each test lays out canvases and
 * images around the screen centre, then either moves the pointer with Pointer and reads the event
 * system's current state, or asks for the hit at a given point directly. PointerProbe.Log is
 * shared between tests, so the tests that read it clear it first.
 */
using Gravelhorn.Engine;
using System.Numerics;
using Gravelhorn.Engine.UI;
using Xunit;
using static Gravelhorn.Tests.UI.UIFixture;

namespace Gravelhorn.Tests.UI;

public class PointerOverUITests : HostedTest
{
    /// <summary>
    /// Each value is one change made to an otherwise hittable slot. A new value needs its own case
    /// in the switch below, or it would run as None and test the unchanged slot.
    /// </summary>
    public enum Change { None, RaycastOff, GraphicDisabled, ObjectInactive, GroupAlphaZero, GroupBlocksOff, GroupBlocksOffButIgnored, CanvasNotInteractive, CanvasDisabled, ColourAlphaZero }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.RaycastOff, false)]
    [InlineData(Change.GraphicDisabled, false)]
    [InlineData(Change.ObjectInactive, false)]
    [InlineData(Change.GroupAlphaZero, true)]        // transparency never switches hit-testing off
    [InlineData(Change.ColourAlphaZero, true)]
    [InlineData(Change.GroupBlocksOff, false)]
    [InlineData(Change.GroupBlocksOffButIgnored, true)]
    [InlineData(Change.CanvasNotInteractive, false)]
    [InlineData(Change.CanvasDisabled, false)]
    public void OverTheInterface_DependsOnRaycastFlagsAndActivity_NotOnAlpha(Change change, bool over)
    {
        Begin();
        var canvas = ScreenCanvas();
        var panel = Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 300));
        panel.raycast_target = false; // a frame that lets the pointer through
        var group = panel.Owner.AddComponent<CanvasGroup>();
        var slot = Image(panel.Transform, "Slot", Vector2.Zero, new Vector2(100, 100));
        switch (change)
        {
            case Change.RaycastOff: slot.raycast_target = false; break;
            case Change.GraphicDisabled: slot.Enabled = false; break;
            case Change.ObjectInactive: slot.Owner.SetActive(false); break;
            case Change.GroupAlphaZero: group.alpha = 0f; break;
            case Change.ColourAlphaZero: slot.color = slot.color.WithAlpha(0f); break;
            case Change.GroupBlocksOff: group.blocks_raycasts = false; break;
            case Change.GroupBlocksOffButIgnored:
                group.blocks_raycasts = false;
                // The slot's own group stops the lookup before the panel's blocking flag is
                // reached, and its own blocks_raycasts is left at the default.
                slot.Owner.AddComponent<CanvasGroup>().ignore_parent_groups = true;
                break;
            case Change.CanvasNotInteractive: canvas.interactive = false; break;
            case Change.CanvasDisabled: canvas.Enabled = false; break;
        }
        // (10, 10) lies inside both the slot, which reaches 50 from the centre, and the frame
        // around it. As the frame takes no raycasts, the slot is the only possible hit.
        Pointer(S(10, 10));
        Assert.Equal(over, UIEventSystem.IsPointerOverUI());
        Assert.Equal(over, UIEventSystem.CurrentHit == slot);
        // x = 150 is outside the slot but inside the frame, which reaches 200, so the answer is
        // false for each change.
        Assert.False(UIEventSystem.IsPointerOverUI(S(150, 0))); // over the see-through frame only
    }

    [Fact]
    public void GroupAlphaZero_StillReceivesPresses()
    {
        Begin();
        PointerProbe.Log.Clear();
        var canvas = ScreenCanvas();
        var panel = Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(200, 200));
        panel.Owner.AddComponent<CanvasGroup>().alpha = 0f;
        panel.Owner.AddComponent<PointerProbe>();
        Pointer(S(0, 0), left: true);
        // Contains is used because the log also records the pointer entering the panel.
        Assert.Contains("Panel:down", PointerProbe.Log);
    }

    [Fact]
    public void TopmostElement_TakesThePointer_BySiblingOrderAndSortOrder()
    {
        Begin();
        var back = ScreenCanvas("Back", sortOrder: 0);
        var front = ScreenCanvas("Front", sortOrder: 5);
        var a = Image(back.Transform, "A", Vector2.Zero, new Vector2(200, 200));
        var b = Image(back.Transform, "B", new Vector2(50, 0), new Vector2(200, 200));  // later sibling: on top of A
        var c = Image(a.Transform, "C", new Vector2(-80, 0), new Vector2(30, 30));     // child of A, under B where they overlap
        // At the centre A (x -100 to 100) and B (x -50 to 150) overlap, while C covers only x -95
        // to -65. At x = -80 B is out of the way and C wins over its parent A.
        Assert.Same(b, UIEventSystem.RaycastTop(S(0, 0)));
        Assert.Same(c, UIEventSystem.RaycastTop(S(-80, 0)));
        b.Transform.SetSiblingIndex(0); // now A (and its child) draw over B
        Assert.Same(a, UIEventSystem.RaycastTop(S(0, 0)));

        var top = Image(front.Transform, "Dialog", Vector2.Zero, new Vector2(50, 50));
        Assert.Same(top, UIEventSystem.RaycastTop(S(0, 0)));
        // Canvas order is decided before sibling order, so changing this one number puts the whole
        // dialog under A and B.
        front.sort_order = -1; // below the back canvas now
        Assert.Same(a, UIEventSystem.RaycastTop(S(0, 0)));

        var all = new List<Graphic>();
        UIEventSystem.RaycastAll(S(0, 0), all);
        // Hits are listed from the topmost down, and C is missing because it does not cover the
        // centre.
        Assert.Equal(new Graphic[] { a, b, top }, all);
    }

    [Fact]
    public void NoPointer_MeansNothingIsHovered()
    {
        Begin();
        PointerProbe.Log.Clear();
        var canvas = ScreenCanvas();
        Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(200, 200)).Owner.AddComponent<PointerProbe>();
        // The pointer has to enter the panel first, or there would be nothing to exit.
        Pointer(S(0, 0));
        // The position stays the same and only hasPointer changes, so the exit must come from
        // losing the pointer and not from moving it. The frame after it is what lets the event
        // system notice.
        UIInput.Set(S(0, 0), false, hasPointer: false);
        GameLoop.Frame(1f / 60f);
        Assert.False(UIEventSystem.IsPointerOverUI());
        Assert.Equal(new[] { "Panel:enter", "Panel:exit" }, PointerProbe.Log);
    }
}
