/*
 * Feeds keys, pointer, touches and gamepads into Input.Simulated and reads them back through
 * Input. A change to the device shows up once GameLoop.Frame has taken the next snapshot, so each
 * test sets the device, runs a frame and then asserts. Held state stays in the device until the
 * test removes it. InputProbe records what components see during the steps of a frame.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>
/// Records one entry per callback, so a test can check what each fixed step and each update read,
/// which the state after the frame cannot show.
/// </summary>
public class InputProbe : Component
{
    public readonly List<bool> fixed_saw_down = new();
    public readonly List<bool> update_saw_down = new();
    protected internal override void FixedUpdate() => fixed_saw_down.Add(Input.GetKeyDown(KeyCode.Space));
    protected internal override void Update() => update_saw_down.Add(Input.GetKeyDown(KeyCode.Space));
}

/// <summary>The input snapshot, fed through the simulated device as a headless run would be.</summary>
public class InputTests : HostedTest
{
    /// <summary>
    /// The fixed 800 by 600 screen is what the pointer numbers rest on: the vertical flip uses 600,
    /// and the centre is (400, 300).
    /// </summary>
    public InputTests() { Input.Simulated.screen_width = 800; Input.Simulated.screen_height = 600; }

    private static void Frame(float dt = 1f / 60f) => GameLoop.Frame(dt);

    [Fact]
    public void KeyDown_IsTrueForExactlyOneFrame_AndEveryStepOfThatFrameSeesIt()
    {
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        Frame();
        Input.Simulated.keys_held.Add(KeyCode.Space);
        Frame(0.05f); // two fixed steps
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Frame();
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Input.Simulated.keys_held.Remove(KeyCode.Space);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        // One entry per frame: before the press, the press, the hold and the release.
        Assert.Equal(new[] { false, true, false, false }, probe.update_saw_down);
        Assert.True(probe.fixed_saw_down.Count(x => x) >= 2, "both fixed steps of the press frame read the same snapshot");
    }

    [Fact]
    public void QuickTapWithinOneFrame_StillCountsAsPressed()
    {
        // A press is reported without the key being held, as when it goes down and up between two
        // frames.
        Input.Simulated.keys_pressed.Add(KeyCode.E);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.E));
        Assert.False(Input.GetKey(KeyCode.E));
        Frame();
        // The test never clears keys_pressed, so the frame itself has to use the press up or it
        // would repeat.
        Assert.False(Input.GetKeyDown(KeyCode.E));
    }

    [Theory]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("0", KeyCode.Alpha0)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Left Shift", KeyCode.LeftShift)]
    [InlineData("escape", KeyCode.Escape)]
    [InlineData("[5]", KeyCode.Keypad5)]
    [InlineData("f12", KeyCode.F12)]
    public void KeysByName(string name, KeyCode key)
    {
        Assert.Equal(key, KeyNames.Find(name));
        Input.Simulated.keys_held.Add(key);
        Frame();
        // Looking up the name and reading the key are checked apart, so a failure shows which of
        // them broke.
        Assert.True(Input.IsPressedByName(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a key")]
    public void UnknownKeyName_IsFalse_NeverAnException(string? name)
    {
        Frame();
        Assert.False(Input.IsPressedByName(name!));
        Assert.False(Input.GetKey(name!));
    }

    [Fact]
    public void Pointer_IsYUp_ClampedToScreen_AndCentredWhileCaptured()
    {
        Input.Simulated.mouse_position = new Vector2(100, 50); // raw, from the top-left
        Frame();
        // The raw y counts down from the top: 600 - 50 = 550.
        Assert.Equal(new Vector2(100, 550), Input.MousePosition);
        Input.Simulated.mouse_position = new Vector2(100, 20);
        Frame();
        // Raw y went from 50 to 20, which after the flip is 30 upwards.
        Assert.Equal(30f, Input.MouseDelta.Y, 3);
        Assert.True(Input.GetAxis("Mouse Y") > 0, "moving up is positive");
        Input.Simulated.mouse_position = new Vector2(-40, 900);
        Frame();
        // The flip gives 600 - 900 = -300, so both coordinates fall below 0 and are clamped.
        Assert.Equal(new Vector2(0, 0), Input.MousePosition);
        Input.CursorLocked = true;
        Frame();
        // The raw position is still (-40, 900); a locked cursor ignores it and reports the middle
        // of the screen.
        Assert.Equal(new Vector2(400, 300), Input.MousePosition);
    }

    [Fact]
    public void LeftButton_StandsForOneTouch_WhenNoRealTouch()
    {
        Input.Simulated.mouse_position = new Vector2(10, 10);
        Frame();
        Assert.Equal(0, Input.TouchCount);
        Input.Simulated.mouse_held[0] = true;
        Frame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(10, 590), Input.GetTouch(0).position);
        Assert.True(Input.GetMouseButtonDown(0));
        Input.MouseAsTouch = false;
        // No frame runs in between, so MouseAsTouch acts at once when touches are counted.
        Assert.Equal(0, Input.TouchCount);
        Input.MouseAsTouch = true;
        Input.Simulated.touches.Add(new Vector2(5, 5));
        Input.Simulated.touches.Add(new Vector2(7, 7));
        Frame();
        Assert.Equal(2, Input.TouchCount);
        // An index past the last touch gives a finger_id of -1 instead of throwing.
        Assert.Equal(-1, Input.GetTouch(2).finger_id);
    }

    [Fact]
    public void GamepadAxes_AreClamped_WithStickYUp_AndAbsentPadsReadZero()
    {
        var pad = Input.Simulated.gamepads[1];
        pad.connected = true;
        pad.axes[(int)GamepadAxis.LeftY] = -0.5f; // pushed forward, as the device reports it
        pad.axes[(int)GamepadAxis.RightX] = 3f;
        pad.held[(int)GamepadButton.RightFaceDown] = true;
        Frame();
        // The device reports forward as negative, and the sign is turned so that up is positive.
        Assert.Equal(0.5f, Input.GetGamepadAxis(1, GamepadAxis.LeftY));
        Assert.Equal(1f, Input.GetGamepadAxis(1, GamepadAxis.RightX));
        Assert.True(Input.GetGamepadButtonDown(1, GamepadButton.RightFaceDown));
        Assert.True(Input.IsAnyGamepad);
        // Pad 0 was never connected, so it reads zero even though pad 1 makes IsAnyGamepad true.
        Assert.Equal(0f, Input.GetGamepadAxis(0, GamepadAxis.LeftY));
        Assert.False(Input.GetGamepadButton(3, GamepadButton.RightFaceDown));
    }
}
