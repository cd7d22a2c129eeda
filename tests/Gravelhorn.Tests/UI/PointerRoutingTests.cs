/*
 * Drives a simulated pointer over small interface trees, one frame per step, and checks which
 * objects get which events and in what order. Most tests build the tree with Scene, move and press
 * through Pointer, which sets the input and runs a frame, and then compare the whole of
 * PointerProbe.Log. That log is static and shared between tests, so it has to be cleared before
 * the events under test. The button and relay tests count callbacks instead, and the last test
 * casts through a camera onto world canvases.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;
using static Gravelhorn.Tests.UI.UIFixture;

namespace Gravelhorn.Tests.UI;

public class PointerRoutingTests : HostedTest
{
    // Panel (probe) 400 x 300 at the centre; inside it an icon without handlers (200 x 100 at (0, 50)) and a
    // slot with its own probe (100 x 100 at (100, -80)).
    private static (Image panel, Image icon, Image slot) Scene()
    {
        // The screen becomes 1280 x 720, so S(0, 0) is pixel (640, 360) and one canvas unit is one
        // pixel.
        Begin();
        PointerProbe.Log.Clear();
        var canvas = ScreenCanvas();
        var panel = Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 300));
        panel.Owner.AddComponent<PointerProbe>();
        var icon = Image(panel.Transform, "Icon", new Vector2(0, 50), new Vector2(200, 100));
        var slot = Image(panel.Transform, "Slot", new Vector2(100, -80), new Vector2(100, 100));
        slot.Owner.AddComponent<PointerProbe>();
        // S(-600, -340) is pixel (40, 20), while the panel covers pixels 440 to 840 by 210 to 510.
        // A first move onto it therefore gives a fresh enter.
        Pointer(S(-600, -340)); // start outside everything
        // Drops whatever the settling frame may have logged, so that a test's expected list starts
        // with its own first move.
        PointerProbe.Log.Clear();
        return (panel, icon, slot);
    }

    [Fact]
    public void Press_BubblesToTheNearestHandler_ReleaseGoesToIt_ClickWhenReleasedOver()
    {
        Scene();
        Pointer(S(0, 50));                   // onto the icon: the panel is entered (the icon has no handler)
        Pointer(S(0, 50), left: true);       // press on the icon bubbles to the panel
        Pointer(S(10, 60), left: false);     // release still over the panel: click
        // The list is compared whole, so it also proves that the up comes before the click and
        // that the icon's lack of a probe costs no event.
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Panel:click" }, PointerProbe.Log);
    }

    [Fact]
    public void Release_GoesToThePressedElement_WhereverThePointerIs_AndGivesNoClickElsewhere()
    {
        Scene();
        Pointer(S(100, -80));
        Pointer(S(100, -80), left: true);    // press on the slot
        // One frame carries both the exits, child before parent, and the start of the drag,
        // because the pointer is now 700 px left of the press point.
        Pointer(S(-600, 0), left: true);     // leave everything while held (exits fire while pressed)
        Pointer(S(-600, 0), left: false);    // release outside
        // The move also starts a drag of the slot (the probe takes drags): it ends with the release, no drop target.
        Assert.Equal(new[] { "Slot:enter", "Panel:enter", "Slot:down", "Slot:exit", "Panel:exit", "Slot:begindrag", "Slot:drag", "Slot:up", "Slot:enddrag" }, PointerProbe.Log);
    }

    [Fact]
    public void ReleasingOverAnotherElement_GoesToThePressedOne_AndClicksNeither()
    {
        Scene();
        Pointer(S(100, -80), left: true);    // press on the slot
        // The panel gets no exit here, since its child icon is under the pointer. Only the slot is
        // left.
        Pointer(S(0, 50), left: true);       // over the icon (the panel) while held
        // With left back at its default of false this is the release. The drop goes to the panel,
        // the nearest handler above the icon, between the slot's up and its end of drag.
        Pointer(S(0, 50));
        Assert.Equal(new[] { "Slot:enter", "Panel:enter", "Slot:down", "Slot:exit", "Slot:begindrag", "Slot:drag", "Slot:up", "Panel:drop", "Slot:enddrag" }, PointerProbe.Log);
    }

    [Fact]
    public void MovingOntoAChild_IsNoExitOfTheParent()
    {
        Scene();
        // This point lies inside the panel but left of the slot (x 50 to 150) and below the icon
        // (y 0 to 100).
        Pointer(S(-150, -100));              // panel only
        Pointer(S(100, -80));                // onto its child slot
        Pointer(S(-150, -100));              // back to the panel
        // Panel:enter stands once although the pointer came back from the slot, because the panel
        // counted as entered the whole time.
        Assert.Equal(new[] { "Panel:enter", "Slot:enter", "Slot:exit" }, PointerProbe.Log);
    }

    [Fact]
    public void Drag_BeginsPastTheThreshold_GoesToThePressedElement_AndEndsAfterTheUp()
    {
        Scene();
        Pointer(S(100, -80), left: true);
        // Distance counts from the press point at x = 100: 105 is 5 px away and 115 is 15 px away,
        // so these two steps put the threshold between 5 and 15 px. Both points are still inside
        // the slot, which ends at x = 150, so no exit comes yet.
        Pointer(S(105, -80), left: true);    // 5 px: not yet a drag
        Pointer(S(115, -80), left: true);    // 15 px: drag begins (and moves)
        Pointer(S(-100, 50), left: true);    // over the icon: the drag stays with the slot
        Pointer(S(-100, 50), left: true);    // no movement: no drag event
        Pointer(S(-100, 50));
        Assert.Equal(new[]
        {
            "Slot:enter", "Panel:enter", "Slot:down", "Slot:begindrag", "Slot:drag",
            "Slot:exit", "Slot:drag", "Slot:up", "Panel:drop", "Slot:enddrag",
        }, PointerProbe.Log);
    }

    [Fact]
    public void QuickTap_WithinOneSnapshot_StillPressesReleasesAndClicks()
    {
        Scene();
        // Pointer can only say held or not held, so one call cannot carry both a press and a
        // release. The two edges are set directly here, and Commit publishes them together with
        // the position.
        UIInput.SetButton(PointerButton.Left, held: false, pressed: true, released: true);
        UIInput.Commit(S(100, -80));
        GameLoop.Frame(1f / 60f);
        GameLoop.Frame(1f / 60f); // the same snapshot again: its edges are not replayed
        Assert.Equal(new[] { "Slot:enter", "Panel:enter", "Slot:down", "Slot:up", "Slot:click" }, PointerProbe.Log);
    }

    [Fact]
    public void RightButton_IsPressedAndReleasedOnItsOwn()
    {
        Scene();
        // The probe does not log which button it was, so the expected list reads like that of a
        // left click.
        Pointer(S(100, -80), right: true);
        Pointer(S(100, -80));
        Assert.Equal(new[] { "Slot:enter", "Panel:enter", "Slot:down", "Slot:up", "Slot:click" }, PointerProbe.Log);
    }

    [Fact]
    public void PressedElement_DeactivatedBeforeTheRelease_GetsNothingMore()
    {
        var (_, _, slot) = Scene();
        Pointer(S(100, -80), left: true);
        // Deactivating between press and release must drop the pressed slot: no up, click or exit
        // follows, and the panel behind it does not inherit the release.
        slot.Owner.SetActive(false);
        Pointer(S(100, -80));
        Assert.Equal(new[] { "Slot:enter", "Panel:enter", "Slot:down" }, PointerProbe.Log);
    }

    [Fact]
    public void Button_ClicksOnLeftReleaseOverIt_OnlyWhenInteractable()
    {
        Begin();
        var canvas = ScreenCanvas();
        var img = Image(canvas.Transform, "Craft", Vector2.Zero, new Vector2(120, 40));
        var button = img.Owner.AddComponent<Button>();
        int clicks = 0;
        // Counts calls across the whole test, so each later assertion of 1 says that the step
        // before it added nothing.
        button.onClick += () => clicks++;

        Pointer(S(0, 0), left: true); Pointer(S(0, 0));
        Assert.Equal(1, clicks);
        // The button is 120 wide and ends at x = 60, so x = 300 is well outside it.
        Pointer(S(0, 0), left: true); Pointer(S(300, 0));         // released off the button
        Assert.Equal(1, clicks);
        Pointer(S(0, 0), right: true); Pointer(S(0, 0));          // right button
        Assert.Equal(1, clicks);

        button.interactable = false;
        Pointer(S(0, 0), left: true); Pointer(S(0, 0));
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabled_color, img.StateTint);

        button.interactable = true;
        // The group sits on the canvas, above the button, so this checks that a parent can block a
        // button whose own interactable is true.
        var group = canvas.Owner.AddComponent<CanvasGroup>();
        group.interactable = false;
        Pointer(S(0, 0), left: true); Pointer(S(0, 0));
        Assert.Equal(1, clicks);
        // Click called from code obeys the same group: it returns false and leaves the count at 1,
        // then returns true and raises it to 2 once the group allows it.
        Assert.False(button.Click());
        group.interactable = true;
        Assert.True(button.Click());
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Button_HandlerFailure_IsLogged_AndTheFrameGoesOn()
    {
        Begin();
        var canvas = ScreenCanvas();
        var button = Image(canvas.Transform, "Bad", Vector2.Zero, new Vector2(120, 40)).Owner.AddComponent<Button>();
        var after = 0;
        button.onClick += () => throw new InvalidOperationException("boom");
        var lines = new List<string>();
        void Listen(string l) => lines.Add(l);
        // Log.Line is shared, so the listener is taken off in the finally block even when a step
        // throws; otherwise it would go on collecting lines from later tests.
        Log.Line += Listen;
        try
        {
            Pointer(S(0, 0), left: true); Pointer(S(0, 0));
            // Reached only if the exception from the handler does not escape the frame.
            after++;
        }
        finally { Log.Line -= Listen; }
        Assert.Equal(1, after);
        Assert.Contains(lines, l => l.Contains("boom"));
    }

    [Fact]
    public void PointerRelay_RaisesItsCallbacks()
    {
        Begin();
        var canvas = ScreenCanvas();
        var relay = Image(canvas.Transform, "Slot", Vector2.Zero, new Vector2(64, 64)).Owner.AddComponent<PointerRelay>();
        var seen = new List<string>();
        relay.onPointerDown += e => seen.Add("down " + e.Button);
        relay.onPointerExit += _ => seen.Add("exit");
        relay.onPointerUp += e => seen.Add("up over=" + e.OverPressObject);
        Pointer(S(0, 0), left: true);
        // The relay reaches 32 px from the centre, so x = 200 leaves it while the button is held.
        // The later release still goes to the relay, with OverPressObject false.
        Pointer(S(200, 0), left: true);
        Pointer(S(200, 0));
        Assert.Equal(new[] { "down Left", "exit", "up over=False" }, seen);
    }

    [Fact]
    public void WorldCanvas_TakesThePointerThroughTheCamera()
    {
        Begin();
        PointerProbe.Log.Clear();
        new SceneObject("Camera").AddComponent<Gravelhorn.Engine.Rendering.Camera>();
        var menu = new SceneObject("Menu");
        menu.Transform.Position = new Vector3(0, 0, 4);
        menu.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = menu.AddComponent<Canvas>();
        canvas.render_mode = CanvasRenderMode.World;
        canvas.RectTransform.size_delta = new Vector2(300, 100);
        var button = Image(menu.Transform, "Eat", new Vector2(-100, 0), new Vector2(80, 60));
        button.Owner.AddComponent<PointerProbe>();
        // Asks for the projected centre of the button instead of working it out, so the test holds
        // no camera numbers of its own.
        Assert.True(button.RectTransform.TryGetScreenPosition(out var s));
        Pointer(s, left: true);
        Pointer(s);
        Assert.Equal(new[] { "Eat:enter", "Eat:down", "Eat:up", "Eat:click" }, PointerProbe.Log);

        // A second menu nearer the camera over the same point takes the pointer first; a screen canvas before both.
        var near = new SceneObject("NearMenu");
        // At scale 0.01 the 200-wide Drink spans x -2 to 0 at depth 2. With the camera at the
        // origin, the line to Eat at (-1, 0, 4) passes depth 2 at x = -0.5, inside it.
        near.Transform.Position = new Vector3(-1, 0, 2);
        near.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var nearCanvas = near.AddComponent<Canvas>();
        nearCanvas.render_mode = CanvasRenderMode.World;
        nearCanvas.RectTransform.size_delta = new Vector2(300, 100);
        var nearButton = Image(near.Transform, "Drink", Vector2.Zero, new Vector2(200, 100));
        Assert.Same(nearButton, UIEventSystem.RaycastTop(s));
        var hud = ScreenCanvas("Hud");
        // Subtracting half the screen undoes S, turning the pixel s into an offset from the canvas
        // centre, so the bar lies right on the tested point.
        var bar = Image(hud.Transform, "Bar", s - new Vector2(640, 360), new Vector2(20, 20));
        Assert.Same(bar, UIEventSystem.RaycastTop(s));
        // The layers are now taken away from the front, and each step must uncover the next one
        // until nothing is left to hit.
        hud.Owner.SetActive(false);
        Assert.Same(nearButton, UIEventSystem.RaycastTop(s));
        nearCanvas.interactive = false; // a health bar: drawn, never hit
        Assert.Same(button, UIEventSystem.RaycastTop(s));
        canvas.interactive = false;
        Assert.False(UIEventSystem.IsPointerOverUI(s));
    }
}
