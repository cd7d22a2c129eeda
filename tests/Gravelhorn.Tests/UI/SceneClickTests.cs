/*
 * Loads a scene from JSON and clicks its button with the simulated pointer, to check that authored
 * references, layout and click routing work together. ToggleOnClick subscribes to the button in
 * Start, and each click counts and flips the target's active state. The test then uses the hidden
 * panel to show that an inactive object no longer takes the pointer.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;
using static Gravelhorn.Tests.UI.UIFixture;

namespace Gravelhorn.Tests.UI;

/// <summary>A scene component that listens to an authored button, as the game's panels do.</summary>
public sealed class ToggleOnClick : Component
{
    /// <summary>
    /// The scene fills button and target from object paths such as "UI/Toggle".
    /// </summary>
    public Button? button;
    public SceneObject? target;
    public int clicks;
    /// <summary>
    /// Without a button the component stays idle instead of failing.
    /// </summary>
    protected internal override void Start() { if (button.Exists()) button!.onClick += OnClick; }
    private void OnClick() { clicks++; target?.SetActive(!target.ActiveSelf); }
}

public class SceneClickTests : HostedTest
{
    [Fact]
    public void LoadedScene_ButtonClick_TogglesAPanel_AndThePanelStopsTakingThePointerWhenHidden()
    {
        Begin(2560, 1440); // scale 2: canvas units are 2 px
        Scenes.Register("ui_click_test", """
        { "objects": [
          { "name": "UI", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Toggle", "components": [
                { "type": "RectTransform", "anchor_min": [1, 0], "anchor_max": [1, 0], "pivot": [1, 0], "anchored_position": [-10, 10], "size_delta": [80, 40] },
                { "type": "Image", "sprite": "rounded" }, { "type": "Button" },
                { "type": "ToggleOnClick", "button": "UI/Toggle", "target": "UI/Panel" } ] },
            { "name": "Panel", "components": [
                { "type": "RectTransform", "size_delta": [400, 300] },
                { "type": "CanvasGroup", "alpha": 0.0 },
                { "type": "Image", "color": "#202020" } ] }
          ] }
        ] }
        """);
        // The count is compared before and after, so errors logged earlier do not matter.
        var errors = Log.ErrorCount;
        Scenes.LoadNow("ui_click_test");
        Assert.Equal(errors, Log.ErrorCount);
        var toggle = SceneObject.Find("Toggle")!.GetComponent<ToggleOnClick>()!;
        var panel = SceneObject.Find("Panel")!;

        // The toggle's rect: right-bottom corner, 10 units in: pixels 2560 - 20 - 160 .. 2560 - 20, 20 .. 100.
        var onToggle = new Vector2(2560 - 60, 60);
        // The panel of 400 x 300 units covers 800 x 600 px around this centre point, and its alpha
        // is 0.
        Pointer(new Vector2(1280, 720));
        Assert.True(UIEventSystem.IsPointerOverUI(), "a transparent panel still takes the pointer");
        // (2500, 60) lies inside the toggle's 2380 to 2540 by 20 to 100.
        Pointer(onToggle, left: true);
        Pointer(onToggle);
        Assert.Equal(1, toggle.clicks);
        Assert.False(panel.ActiveSelf);
        Pointer(new Vector2(1280, 720));
        Assert.False(UIEventSystem.IsPointerOverUI(), "a hidden panel takes no pointer");

        Pointer(onToggle, left: true);
        Pointer(new Vector2(1280, 720)); // released off the button: no click
        Assert.Equal(1, toggle.clicks);
    }
}
