/*
 * Checks the step from an interface tree to the flat list of items that UIDrawList.Build returns,
 * for trees authored as JSON templates and for trees built in code. The tests read the order,
 * rectangles, colours and text lines of the items, and several ask the event system about the same
 * spots, because what is drawn and what takes the pointer can differ. Tests that hook Log.Line or
 * UIImmediate.OnGui unhook in a finally block, as a handler left on these shared events would
 * reach into later tests.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;
using static Gravelhorn.Tests.UI.UIFixture;

namespace Gravelhorn.Tests.UI;

public class TemplateAndDrawListTests : HostedTest
{
    /// <summary>
    /// The numbers here feed the assertions below: the group alpha 0.5 multiplies each colour, 80
    /// at the end of the bar's colour is alpha 128 of 255, and the label takes no raycasts although
    /// it is drawn.
    /// </summary>
    private const string Hud = """
    {
      "name": "HUD",
      "components": [ { "type": "Canvas", "sort_order": 2 }, { "type": "CanvasGroup", "alpha": 0.5 } ],
      "children": [
        { "name": "Bar", "components": [
            { "type": "RectTransform", "anchor_min": [0, 1], "anchor_max": [0, 1], "pivot": [0, 1], "anchored_position": [20, -20], "size_delta": [200, 20] },
            { "type": "Image", "sprite": "rounded", "color": "#FF000080", "image_type": "Filled", "fill_method": "Horizontal", "fill_amount": 0.25 } ] },
        { "name": "Label", "components": [
            { "type": "RectTransform", "size_delta": [300, 50] },
            { "type": "Text", "text": "Save 保存", "font_size": 20, "alignment": "MiddleCenter", "raycast_target": false } ] },
        { "name": "Pause", "components": [
            { "type": "Image", "sprite": { "sprite": "white", "rect": [0, 0, 2, 2], "border": [1, 1, 1, 1] } },
            { "type": "Button", "target_graphic": "Pause", "pressed_color": "#808080" } ] }
      ]
    }
    """;

    [Fact]
    public void Template_AuthorsTheToolkit_AndTheDrawListShowsIt()
    {
        Begin();
        var errors = new List<string>();
        void Listen(string l) => errors.Add(l);
        Log.Line += Listen;
        SceneObject root;
        // Listens only while the template is registered and instantiated, so the empty list speaks
        // of authoring errors alone.
        try { root = Templates.Register("tests/ui/hud", Hud).InstantiateLocal(); }
        finally { Log.Line -= Listen; }
        Assert.Empty(errors);

        var bar = root.Transform.Find("Bar")!.Owner.GetComponent<Image>()!;
        Assert.Same(Sprites.Get("rounded"), bar.sprite);
        Assert.True(bar.sprite!.IsSliced, "the generated rounded box carries its 9-slice border");
        var pause = root.Transform.Find("Pause")!.Owner;
        // The template names the graphic as "Pause", which must resolve to the image on the
        // button's own object.
        Assert.Same(pause.GetComponent<Image>(), pause.GetComponent<Button>()!.target_graphic);
        Assert.Equal(new Border(1, 1, 1, 1), pause.GetComponent<Image>()!.sprite!.Border);
        Assert.NotNull(Sprites.Picture("rounded"));

        GameLoop.Frame(1f / 60f);
        var items = UIDrawList.Build();
        Assert.Equal(new[] { "Bar", "Label", "Pause" }, items.Select(i => i.Graphic!.Name));

        var b = items[0];
        Assert.Equal(UIDrawKind.Image, b.Kind);
        // Anchor and pivot are the top left corner, so the offset (20, -20) puts that corner at
        // (20, 700) on a 720 high screen. The rectangle is given by its lower edge: 700 - 20 =
        // 680.
        Assert.Equal(new UIRect(20, 680, 200, 20), CanvasLayoutTests.Round(b.Rect));
        Assert.Equal(new Vector2(20, 700), b.Pivot);
        Assert.Equal(0f, b.Rotation);
        Assert.Equal(0.5f * 128f / 255f, b.Color.a, 4); // colour alpha × group alpha
        Assert.Equal(1f, b.Color.r);
        Assert.Equal(0.25f, b.FillAmount);
        // The fill polygon is in fractions of the rectangle, not in pixels. MapFraction turns them
        // into pixels: 20 + 0.25 x 200 = 70 at the top edge, 700.
        Assert.Equal(0.25f, b.FillPolygon.Max(p => p.X));
        Assert.Equal(new Vector2(70, 700), b.MapFraction(new Vector2(0.25f, 1f)));

        var t = items[1];
        Assert.Equal(UIDrawKind.Text, t.Kind);
        Assert.Equal(20f, t.FontSize);
        var line = Assert.Single(t.Lines);
        Assert.Equal("Save 保存", line.Text);
        // 4 letters × 11 + space 6 + 2 wide × 20 = 90 px wide, centred at the screen centre; 24 px high, centred.
        Assert.Equal(90f, line.Width, 3);
        CanvasLayoutTests.AssertNear(new Vector2(640 - 45, 360 + 12), line.TopLeft);
        // The label covers x 490 to 790, so x = 500 is inside it, yet nothing there takes the
        // pointer.
        Assert.False(UIEventSystem.IsPointerOverUI(new Vector2(640 - 140, 360))); // text without raycast
        Assert.True(UIEventSystem.IsPointerOverUI(new Vector2(640, 360)));        // the button under it

        // Pressing the button tints it after the dispatch; the draw colour shows it.
        Pointer(new Vector2(640, 360));
        Pointer(new Vector2(640, 360), left: true);
        // Item 2 is Pause. #808080 gives 128/255 for red, and its full alpha times the group's 0.5
        // leaves 0.5.
        var tinted = UIDrawList.Build()[2].Color;
        Assert.Equal(128f / 255f, tinted.r, 4);
        Assert.Equal(0.5f, tinted.a, 4);
    }

    /// <summary>
    /// Three ways for a reference to fail: a path that leads out of the content folder, a
    /// well-formed path with no image, and a JSON value of the wrong kind. Each value carries its
    /// own quotes, so 42 arrives as a number.
    /// </summary>
    [Theory]
    [InlineData("\"../../secret.png\"", "not a path inside the content folder")]
    [InlineData("\"ui/no_such_icon.png\"", "no image 'ui/no_such_icon.png'")]
    [InlineData("42", "expected a sprite")]
    public void BadSpriteReferences_AreContentErrors_NamingTheField(string value, string message)
    {
        Begin();
        var errors = new List<string>();
        void Listen(string l) => errors.Add(l);
        Log.Line += Listen;
        try
        {
            var t = Templates.Register("tests/ui/bad_sprite", $$"""{ "name": "Icon", "components": [ { "type": "Image", "sprite": {{value}} } ] }""");
            var obj = t.InstantiateLocal();
            // The object is still made, only without a sprite, and the single log line must name
            // the field.
            Assert.Null(obj.GetComponent<Image>()!.sprite);
        }
        finally { Log.Line -= Listen; }
        var e = Assert.Single(errors);
        Assert.Contains("'sprite'", e);
        Assert.Contains(message, e);
    }

    [Fact]
    public void DrawOrder_WorldCanvasesFarToNear_ThenScreenCanvasesBySortOrder_ThenImmediateLabels()
    {
        Begin();
        new SceneObject("Camera").AddComponent<Camera>();
        // At scale 0.01 each canvas of 100 x 20 units is 1 x 0.2 in the world, so only the
        // distance makes the two differ on the screen.
        Canvas World(string name, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            var c = o.AddComponent<Canvas>();
            c.render_mode = CanvasRenderMode.World;
            c.RectTransform.size_delta = new Vector2(100, 20);
            Image(o.Transform, name + "Fill", Vector2.Zero, new Vector2(100, 20));
            return c;
        }
        // Near is made before Far, and below Top before Hud, so creation order alone would give
        // the wrong list.
        World("Near", 3); World("Far", 9);
        var top = ScreenCanvas("Top", sortOrder: 1);
        Image(top.Transform, "TopImage", Vector2.Zero, new Vector2(10, 10));
        var hud = ScreenCanvas("Hud");
        var panel = Image(hud.Transform, "Panel", Vector2.Zero, new Vector2(10, 10));
        // A child of Panel made before Sibling: the expected order goes down into a panel's
        // children before its next sibling.
        Image(panel.Transform, "PanelChild", Vector2.Zero, new Vector2(10, 10));
        Image(hud.Transform, "Sibling", Vector2.Zero, new Vector2(10, 10));

        // Immediate labels count y from the top. The height is 720 / 50 = 14 in whole numbers, and
        // in the draw list, where y goes up, the lower edge becomes 720 - 14 = 706.
        void Readout() => UIImmediate.Label(0, 0, Screen.Width, Screen.Height / 50, "16.7 ms (60 fps)", Screen.Height / 50, new Color(0, 0, 0.4f));
        UIImmediate.OnGui += Readout;
        IReadOnlyList<UIDrawItem> items;
        try { items = UIDrawList.Build(); }
        finally { UIImmediate.OnGui -= Readout; }

        // An immediate label belongs to no graphic, so its item has a null Graphic and is shown
        // under a made-up name.
        Assert.Equal(new[] { "FarFill", "NearFill", "Panel", "PanelChild", "Sibling", "TopImage", "(label)" },
            items.Select(i => i.Graphic?.Name ?? "(label)"));
        Assert.True(items[0].IsWorld && items[0].Depth > items[1].Depth);
        // The far bar is smaller on the screen than the near one.
        Assert.True(items[0].Rect.Width < items[1].Rect.Width);
        var label = items[^1];
        Assert.Equal(new UIRect(0, 720 - 14, 1280, 14), label.Rect);
        Assert.Equal("16.7 ms (60 fps)", Assert.Single(label.Lines).Text);
        Assert.Equal(new Vector2(0, 720), label.Lines[0].TopLeft);
    }

    [Fact]
    public void HiddenThings_AreLeftOut_AndAReusedListHoldsOnlyThisFrame()
    {
        Begin();
        var hud = ScreenCanvas();
        var a = Image(hud.Transform, "A", Vector2.Zero, new Vector2(10, 10));
        var b = Image(hud.Transform, "B", Vector2.Zero, new Vector2(10, 10));
        var c = Image(b.Transform, "C", Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(3, UIDrawList.Build().Count);
        // Two ways of hiding: disabling the graphic removes A alone, while deactivating B's object
        // also takes its child C away.
        a.Enabled = false;           // graphic hidden, object still active
        b.Owner.SetActive(false);    // subtree hidden
        Assert.Empty(UIDrawList.Build());
        a.Enabled = true;
        // The builds give three items, then none, then one, so nothing from an earlier build is
        // carried over.
        Assert.Equal(new[] { "A" }, UIDrawList.Build().Select(i => i.Graphic!.Name));
        _ = c;
    }
}

/// <summary>
/// Feeds NaN into layout and text, which would otherwise spread through each sum it enters, and
/// checks that the draw list and the raycast both cope.
/// </summary>
public class DrawListRobustnessTests : HostedTest
{
    [Fact]
    public void BrokenLayoutValues_DrawNothing_AndTakeNoPointer()
    {
        UIFixture.Begin();
        var canvas = UIFixture.ScreenCanvas();
        // A NaN position gives the image no usable rectangle, so it yields no draw item at all.
        var bad = UIFixture.Image(canvas.Transform, "Bad", new Vector2(float.NaN, 0), new Vector2(50, 50));
        var text = UIFixture.Add<Text>(canvas.Transform, "Label", Vector2.Zero, new Vector2(50, 50));
        // Here the rectangle is sound and only the font size is broken. The item stays, with size
        // 0 and no lines, and the text still takes the pointer at its centre.
        text.text = "x"; text.font_size = float.NaN;
        var items = UIDrawList.Build();
        var label = Assert.Single(items);
        Assert.Same(text, label.Graphic);
        Assert.Equal(0f, label.FontSize);
        Assert.Empty(label.Lines);
        Assert.Same(text, UIEventSystem.RaycastTop(UIFixture.S(0, 0)));
        _ = bad;
    }
}
