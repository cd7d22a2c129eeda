/*
 * Checks how canvas units become screen pixels and world points, and how points of each kind come
 * back. A test first calls Begin to set up the screen, then builds a canvas with fixture helpers,
 * changes anchors, pivots or transforms, and reads the computed rects and positions. Screen size
 * and scene objects are state shared with the engine, so Begin has to come before anything is
 * built. The grid tests at the end also need a UIDrawList.Build before cell positions can be read,
 * and they borrow AssertNear from the canvas tests.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;
using static Gravelhorn.Tests.UI.UIFixture;

namespace Gravelhorn.Tests.UI;

public class CanvasLayoutTests : HostedTest
{
    /// <summary>
    /// The expected factor is (w / 1280)^(1 - match) * (h / 720)^match, so match 0 follows the
    /// width alone and match 1 the height alone. For 1920 x 720 at match 0 that is 1920 / 1280 =
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]      // reference size
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(1920, 720, 1f, 1f)]      // wider screen, scale to height: unchanged
    [InlineData(1920, 720, 0f, 1.5f)]    // scale to width
    [InlineData(2560, 720, 0.5f, 1.41421356f)] // halfway in log space: sqrt(2 * 1)
    public void ScaleFactor_FollowsTheReferenceResolution(int w, int h, float match, float expected)
    {
        Begin(w, h);
        var c = ScreenCanvas();
        c.match_width_or_height = match;
        Assert.Equal(expected, c.ScaleFactor, 4);
        // Size is in canvas units, so a larger factor means fewer units: 1920 x 720 at factor 1.5
        // is a canvas of 1280 x 480.
        Assert.Equal(w / expected, c.Size.X, 2);
        Assert.Equal(h / expected, c.Size.Y, 2);
    }

    [Fact]
    public void ConstantPixelSize_UsesItsScale_AndBadValuesFallBackToOne()
    {
        Begin();
        var c = ScreenCanvas();
        c.scale_mode = CanvasScaleMode.ConstantPixelSize;
        c.scale_factor = 2f;
        Assert.Equal(2f, c.ScaleFactor);
        // Comparisons with NaN are false, so a plain "not above zero" check would let it through,
        // and it would then spread into each size and position computed from the factor.
        c.scale_factor = float.NaN;
        Assert.Equal(1f, c.ScaleFactor);
    }

    // Parent 400 x 200 centred on the canvas; the child's rect in canvas coordinates (min x, min y, width, height).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 50f, 40f, -15f, 0f, 50f, 40f)]    // centred, offset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 50f, 40f, -200f, -100f, 50f, 40f)]          // bottom-left corner, pivot there
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 40f, 145f, 55f, 50f, 40f)]           // top-right corner, pivot there, inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, -190f, -90f, 380f, 180f)]   // stretched with 10 padding
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, -200f, 70f, 400f, 30f)]          // top strip, full width
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 8f, 60f, 20f, -30f, -92f, 60f, 20f)]      // bottom centre, pivot bottom
    public void Anchors_PivotAndOffsets_PlaceTheRect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float eX, float eY, float eW, float eH)
    {
        Begin();
        var canvas = ScreenCanvas();
        var parent = Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 200));
        var child = Image(parent.Transform, "Child", new Vector2(posX, posY), new Vector2(sdX, sdY));
        var rt = child.RectTransform;
        // Size is the parent's size times the anchor span, plus the size delta: in the stretched
        // row 400 * 1 - 20 = 380 wide. With both anchors at one point the span is 0 and the delta
        // is the whole size. The position then places the pivot relative to the anchors: in the
        // first row the pivot is at (10, 20), so the lower left corner is (10 - 25, 20 - 20) =
        // (-15, 0).
        rt.anchor_min = new(aminX, aminY); rt.anchor_max = new(amaxX, amaxY); rt.pivot = new(px, py);

        // Rect is in the element's own space, so its corner must go through LocalToCanvas before
        // it can be compared with canvas coordinates.
        var min = Vector2.Transform(rt.Rect.Min, rt.LocalToCanvas);
        Assert.Equal(eX, min.X, 3); Assert.Equal(eY, min.Y, 3);
        Assert.Equal(eW, rt.Width, 3); Assert.Equal(eH, rt.Height, 3);
        // On a 1280 x 720 screen at scale 1 the screen rect is the canvas rect moved by half the screen.
        var sr = rt.ScreenRect;
        // Screen y grows upwards like canvas y, so both axes are only shifted and neither is
        // flipped.
        Assert.Equal(eX + 640f, sr.X, 3); Assert.Equal(eY + 360f, sr.Y, 3);
    }

    [Fact]
    public void StretchedElements_FollowTheScreenSize_AndScaleWithTheCanvas()
    {
        Begin(2560, 1440);
        var canvas = ScreenCanvas();
        var bar = Image(canvas.Transform, "TopBar", Vector2.Zero, new Vector2(-40, 60));
        // Anchoring to both top corners makes the -40 an amount added to the canvas width: 1280 -
        // 40 = 1240 units. Pivot y 1 hangs the bar from its top edge, so its height extends
        // downwards.
        bar.RectTransform.anchor_min = new(0, 1); bar.RectTransform.anchor_max = new(1, 1); bar.RectTransform.pivot = new(0.5f, 1);
        var sr = bar.RectTransform.ScreenRect;
        // Scale 2: 20 units of padding = 40 px each side, 60 units = 120 px, glued to the top.
        Assert.Equal(new UIRect(40, 1440 - 120, 2560 - 80, 120), Round(sr));
        // Nothing is rebuilt between the resize and the next read, so ScreenRect must follow the
        // current screen size. The scale falls from 2 to 1 here.
        Screen.Width = 1280; Screen.Height = 720;
        Assert.Equal(new UIRect(20, 720 - 60, 1280 - 40, 60), Round(bar.RectTransform.ScreenRect));
    }

    [Fact]
    public void ScaleAndRotation_TurnTheRectAboutItsPivot()
    {
        Begin();
        var canvas = ScreenCanvas();
        var img = Image(canvas.Transform, "Arrow", new Vector2(100, 0), new Vector2(40, 20));
        // The pivot in the middle of the left edge puts the local rect at x 0 to 40 and y -10 to
        // 10. Scaling is applied before the turn, so it stretches the arrow's own x axis to 80.
        img.RectTransform.pivot = new Vector2(0, 0.5f);
        img.Transform.LocalScale = new Vector3(2, 1, 1);
        img.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(img.RectTransform.GetScreenCorners(c));
        // Pivot at (740, 360); the 80 px long (scaled) side now points up, the 20 px side spans x.
        var p = new Vector2(740, 360);
        AssertNear(p + new Vector2(10, 0), c[0]);   // bottom-left: (0, -10) turned by 90 degrees
        // Corners run bottom-left, top-left, top-right, bottom-right, named before the turn. A
        // turn by 90 degrees maps (x, y) to (-y, x), so top-left (0, 10) lands at (-10, 0) and
        // top-right (80, 10) at (-10, 80).
        AssertNear(p + new Vector2(-10, 0), c[1]);
        AssertNear(p + new Vector2(-10, 80), c[2]);
        AssertNear(p + new Vector2(10, 80), c[3]);
    }

    [Fact]
    public void ScreenToCanvas_AndBack_AtScaleTwo()
    {
        Begin(2560, 1440);
        var canvas = ScreenCanvas();
        Assert.Equal(new Vector2(0, 0), canvas.ScreenToCanvasPos(new Vector2(1280, 720)));
        Assert.Equal(new Vector2(-640, -360), canvas.ScreenToCanvasPos(new Vector2(0, 0)));
        // The canvas origin is the screen centre (1280, 720), and pixels are halved at scale 2:
        // (1380 - 1280) / 2 = 50 and (670 - 720) / 2 = -25.
        Assert.Equal(new Vector2(50, -25), canvas.ScreenToCanvasPos(new Vector2(1380, 670)));
        Assert.True(canvas.TryCanvasToScreen(new Vector2(50, -25), out var s));
        Assert.Equal(new Vector2(1380, 670), s);
    }

    [Fact]
    public void ScreenToLocal_IsRelativeToTheRectsPivot_AndSetCanvasPositionIgnoresAnchors()
    {
        Begin();
        var canvas = ScreenCanvas();
        var panel = Image(canvas.Transform, "Panel", new Vector2(100, 50), new Vector2(300, 200));
        var tip = Image(panel.Transform, "Tooltip", Vector2.Zero, new Vector2(80, 40));
        // Anchored to the panel's lower right corner, canvas point (250, -50), so that a
        // SetCanvasPosition which merely stored its argument as the anchored offset would miss the
        // target.
        tip.RectTransform.anchor_min = new(1, 0); tip.RectTransform.anchor_max = new(1, 0); tip.RectTransform.pivot = new(0, 1);

        // The panel's pivot is at (100, 50), hence (90 - 100, 55 - 50).
        Assert.Equal(new Vector2(-10, 5), canvas.ScreenToCanvasPos(S(90, 55), panel.RectTransform));

        // To bring the pivot to (-200, 120) from the anchor at (250, -50), the anchored offset has
        // to become (-450, 170).
        tip.RectTransform.SetCanvasPosition(new Vector2(-200, 120));
        AssertNear(new Vector2(-200, 120), tip.RectTransform.CanvasPosition);
        // Moving the parent moves the child with it: the anchored offset was written, not a world point.
        panel.RectTransform.anchored_position += new Vector2(10, 0);
        AssertNear(new Vector2(-190, 120), tip.RectTransform.CanvasPosition);

        tip.RectTransform.SetSize(new Vector2(120, 30));
        Assert.Equal(new Vector2(120, 30), tip.RectTransform.Size);
    }

    [Fact]
    public void ScreenElement_WorldPosition_RoundTripsThroughWorldToCanvas()
    {
        Begin();
        var camObj = new SceneObject("Camera");
        camObj.AddComponent<Camera>();
        // The camera is moved and tilted so that a mistake in applying its position or rotation
        // cannot cancel out.
        camObj.Transform.Position = new Vector3(3, 8, -6);
        camObj.Transform.Rotation = MathX.Euler(35, 20, 0);
        var canvas = ScreenCanvas();
        var slot = Image(canvas.Transform, "Slot", new Vector2(-300, 120), new Vector2(64, 64));

        var world = slot.RectTransform.WorldPosition;
        // Depth is taken along the view direction. The slot is off centre, so its straight-line
        // distance from the camera is larger than plane_distance.
        var depth = Vector3.Dot(world - camObj.Transform.Position, camObj.Transform.Forward);
        Assert.Equal(canvas.plane_distance, depth, 3);
        Assert.True(canvas.TryWorldToCanvasPos(world, out var back));
        AssertNear(slot.RectTransform.CanvasPosition, back, 0.05f);
        // A point behind the camera has no canvas position.
        Assert.False(canvas.TryWorldToCanvasPos(camObj.Transform.Position - camObj.Transform.Forward * 5, out _));
    }

    [Fact]
    public void ScreenElement_WithoutCamera_UsesTheScreenPointAsItsWorldPosition()
    {
        Begin();
        var canvas = ScreenCanvas();
        var slot = Image(canvas.Transform, "Slot", new Vector2(-300, 120), new Vector2(64, 64));
        // Without a camera the canvas position is only shifted by half the screen, (-300 + 640,
        // 120 + 360), with z at 0.
        Assert.Equal(new Vector3(340, 480, 0), slot.RectTransform.WorldPosition);
        Assert.True(canvas.TryWorldToCanvasPos(slot.RectTransform.WorldPosition, out var back));
        Assert.Equal(new Vector2(-300, 120), back);
    }

    [Fact]
    public void WorldCanvas_ProjectsThroughTheCamera_AndScreenPointsComeBackOnItsPlane()
    {
        Begin();
        var camObj = new SceneObject("Camera");
        camObj.AddComponent<Camera>().field_of_view = 60f;
        // Camera at the origin looking along +z; a 200 x 100 unit menu 5 m ahead, 1 canvas unit = 1 cm.
        var menuObj = new SceneObject("Menu");
        menuObj.Transform.Position = new Vector3(0, 0, 5);
        menuObj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = menuObj.AddComponent<Canvas>();
        canvas.render_mode = CanvasRenderMode.World;
        canvas.RectTransform.size_delta = new Vector2(200, 100);
        // 50 units at 0.01 scale are 0.5 m, so the button's centre is at (0.5, 0, 5) in the world.
        var button = Image(menuObj.Transform, "Button", new Vector2(50, 0), new Vector2(40, 20));

        Assert.True(button.RectTransform.TryGetScreenPosition(out var s));
        var expected = camObj.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(0.5f, 0, 5));
        AssertNear(new Vector2(expected.X, expected.Y), s, 0.01f);
        Assert.True(s.X > 640f, "canvas +x shows to the right when the canvas faces along the view");
        // The way back meets the canvas plane along the view through the screen point, and must
        // return the button's 50 units, not its 0.5 m.
        Assert.True(canvas.ScreenToCanvas(s, out var cp));
        AssertNear(new Vector2(50, 0), cp, 0.01f);
        Assert.True(button.RectTransform.ContainsScreenPoint(s));
        AssertNear(new Vector3(0.5f, 0, 5), button.RectTransform.WorldPosition);

        // Turned away (behind the camera), it cannot be shown or hit.
        menuObj.Transform.Position = new Vector3(0, 0, -5);
        Assert.False(button.RectTransform.TryGetScreenPosition(out _));
        // The view through the screen centre runs along +z and cannot reach a plane at z = -5.
        Assert.False(canvas.ScreenToCanvas(new Vector2(640, 360), out _));
    }

    /// <summary>
    /// Rounding to two decimals removes float noise, so whole rects can be compared with
    /// Assert.Equal.
    /// </summary>
    internal static UIRect Round(UIRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// The tolerance is a distance, not a limit per axis. A NaN coordinate fails too, because NaN
    /// &lt;= tol is false.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

public class GridLayoutTests : HostedTest
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, -160f, 110f)]   // first cell top-left, inside 10 padding
    [InlineData(TextAnchor.UpperLeft, 3, -160f + 210f, 110f)] // its pivot at its corner: the same cell
    [InlineData(TextAnchor.UpperLeft, 4, 120f, 110f)]    // fits 5 per row: the 5th is last in the first row
    [InlineData(TextAnchor.UpperLeft, 5, -160f, 50f)]    // the 6th starts the second row
    [InlineData(TextAnchor.LowerRight, 0, 160f, -110f)]
    [InlineData(TextAnchor.LowerRight, 6, 90f, -50f)]
    public void Cells_FillRowsFromTheStartCorner_AndSkipInactiveChildren(TextAnchor corner, int index, float x, float y)
    {
        // The first UpperLeft cell has its centre at x = -200 + 10 + 30 = -160 and y = 150 - 10 -
        // 30 = 110. Columns step by 70, rows by 60 because the vertical spacing is 0.
        UIFixture.Begin();
        var canvas = UIFixture.ScreenCanvas();
        // 400 x 300 panel: 10 padding, 60 cells with 10 spacing -> (400 - 20 + 10) / 70 = 5 per row.
        var panel = UIFixture.Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 300));
        var grid = panel.Owner.AddComponent<GridLayout>();
        grid.cell_size = new Vector2(60, 60); grid.spacing = new Vector2(10, 0); grid.padding = new Vector4(10, 10, 10, 10);
        grid.start_corner = corner;
        var slots = new List<Image>();
        // The hidden image is the first sibling, so counting it would push each slot one cell
        // further.
        var hidden = UIFixture.Image(panel.Transform, "Hidden", Vector2.Zero, new Vector2(5, 5));
        hidden.Owner.SetActive(false);
        for (int i = 0; i < 8; i++) slots.Add(UIFixture.Image(panel.Transform, "Slot" + i, Vector2.Zero, new Vector2(5, 5)));
        slots[3].RectTransform.pivot = Vector2.Zero; // a pivot elsewhere keeps the same cell
        // The build runs the layout; until then the slots keep their 5 x 5 size at the panel's
        // centre.
        UIDrawList.Build();
        // The centre is compared because slot 3 has its pivot in a corner, where the pivot's
        // position would differ from the other slots.
        CanvasLayoutTests.AssertNear(new Vector2(x, y), slots[index].RectTransform.CanvasCenter);
        Assert.Equal(new Vector2(60, 60), slots[index].RectTransform.Size);
        Assert.Equal(5, grid.ColumnsFor(400));
    }
}
