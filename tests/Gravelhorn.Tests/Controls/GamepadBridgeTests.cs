/*
 * Plays a gamepad by writing connection, buttons and axes into Input.Simulated, then checks what
 * PlayerControls reports for the player. NewPlayer puts the controls and the PlayerControlsGamepad
 * bridge on one object; Plug and Button edit the snapshot, and Frame runs the game loop once so
 * that the bridge can carry the new state over. The order is therefore create, edit, Frame,
 * assert. State written to a pad stays until it is written again, which is how the tests tell a
 * press, which counts once, from a hold, which goes on counting.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Controls;

/// <summary>A pad simulated through the input snapshot, read by the bridge into the player's controls.</summary>
public class GamepadBridgeTests : HostedTest
{
    /// <summary>
    /// Both components get the same player_id before the first frame runs, so the pad picked for
    /// that number feeds the controls of that number.
    /// </summary>
    private static (PlayerControls controls, PlayerControlsGamepad bridge) NewPlayer(int player_id = 0)
    {
        var o = new SceneObject("Player");
        var c = o.AddComponent<PlayerControls>();
        c.player_id = player_id;
        var b = o.AddComponent<PlayerControlsGamepad>();
        b.player_id = player_id;
        return (c, b);
    }

    /// <summary>
    /// A fixed step of a sixtieth of a second turns frame counts into time: 60 calls are one
    /// second.
    /// </summary>
    private static void Frame() => GameLoop.Frame(1f / 60f);
    private static GamepadState Pad(int i = 0) => Input.Simulated.gamepads[i];

    /// <summary>
    /// Only the snapshot changes here; the link to the controls shows after the next Frame.
    /// </summary>
    private static void Plug(int i = 0) { Pad(i).connected = true; Pad(i).name = "Test pad"; }

    /// <summary>
    /// The enum value is the index into the held array. The button stays down over later frames
    /// until false is written.
    /// </summary>
    private static void Button(GamepadButton b, bool held, int pad = 0) => Pad(pad).held[(int)b] = held;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connected_pad_links_and_turns_gamepad_play_on_in_either_touch_mode(bool touch)
    {
        // The touch mode is forced before the player exists. The same value is expected from
        // IsMobile once the pad is linked, so a pad must not switch the game out of touch mode.
        TouchControls.Override = touch;
        var (c, bridge) = NewPlayer();
        Frame();
        Assert.False(c.gamepad_linked);
        Assert.False(c.IsGamePad());
        // With no pad connected the bridge has none to read, and reports that as -1.
        Assert.Equal(-1, bridge.GetPad());
        Plug();
        Frame();
        Assert.True(c.gamepad_linked);
        Assert.True(c.IsGamePad());
        Assert.True(PlayerControls.IsAnyGamePad());
        Assert.Equal(touch, TheGame.IsMobile());
        // Unplugged: unlinked, and gamepad play back to what it was.
        Pad().connected = false;
        Frame();
        Assert.False(c.gamepad_linked);
        Assert.False(c.IsGamePad());
        Assert.Null(c.gamepad_move);
    }

    [Fact]
    public void Authored_gamepad_play_stays_on_after_the_pad_is_unplugged()
    {
        var (c, _) = NewPlayer();
        // Set before the pad is connected, so on unplugging there is a true to go back to. In the
        // test above the value before linking was false, and the same rule turns gamepad play off.
        c.gamepad_controls = true;
        Plug(); Frame();
        Pad().connected = false; Frame();
        Assert.True(c.IsGamePad());
    }

    [Fact]
    public void The_sticks_move_and_look_with_a_dead_zone_and_the_length_clamped()
    {
        var (c, _) = NewPlayer();
        Plug();
        // The device reports y down: -1 is pushed away from the player.
        Pad().axes[(int)GamepadAxis.LeftY] = -1f;
        Pad().axes[(int)GamepadAxis.RightX] = 0.6f;
        Frame();
        // Full deflection passes the dead zone unchanged, (1 - 0.2) / 0.8 = 1, and the sign is
        // turned so that a push away gives +Z.
        Assert.Equal(new Vector3(0, 0, 1), c.GetMove());
        Assert.Equal(0.5f, c.GetFreelook().X, 3); // (0.6 - 0.2) / 0.8
        Pad().axes[(int)GamepadAxis.LeftY] = 0.1f; // rest noise
        Pad().axes[(int)GamepadAxis.RightX] = -0.15f;
        Frame();
        // Deflections of 0.1 and 0.15 lie inside the 0.2 dead zone and must give exactly zero, or
        // the character would creep with the stick at rest.
        Assert.Equal(Vector3.Zero, c.GetMove());
        Assert.Equal(Vector2.Zero, c.GetFreelook());
        // Stick and keys together are still at most one unit.
        Pad().axes[(int)GamepadAxis.LeftX] = 1f;
        Input.Simulated.keys_held.Add(KeyCode.W);
        // The stick's own forward part is cleared, so Z comes from W alone. One unit on X and one
        // on Z would be 1.41 long; clamping leaves about 0.71 on each, still equal.
        Pad().axes[(int)GamepadAxis.LeftY] = 0f;
        Frame();
        Assert.Equal(1f, c.GetMove().Length(), 4);
        Assert.Equal(c.GetMove().X, c.GetMove().Z, 4);
    }

    /// <summary>
    /// Each row lists the complete set of flags for its button, because the test compares whole
    /// sets: a flag raised in addition fails as surely as a missing one.
    /// </summary>
    public static TheoryData<GamepadButton, string[]> Buttons => new()
    {
        { GamepadButton.RightFaceDown, new[] { "action", "accept", "ui_select" } },
        { GamepadButton.RightFaceRight, new[] { "cancel", "ui_cancel" } },
        { GamepadButton.RightFaceLeft, new[] { "attack" } },
        { GamepadButton.RightFaceUp, new[] { "jump" } },
        { GamepadButton.LeftTrigger1, new[] { "craft" } },
        { GamepadButton.RightTrigger1, new[] { "ui_use" } },
        { GamepadButton.MiddleLeft, new[] { "inventory" } },
        { GamepadButton.MiddleRight, new[] { "pause" } },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_sets_its_flags_for_one_frame(GamepadButton button, string[] expected)
    {
        var (c, _) = NewPlayer();
        // A frame with the pad linked and nothing held comes first, so the next one sees the
        // button go from up to down.
        Plug(); Frame();
        Button(button, true);
        Frame();
        // Both sides are sorted because Flags yields in its own fixed order, which is not that of
        // the table.
        Assert.Equal(expected.OrderBy(x => x), Flags(c).OrderBy(x => x));
        // The button is still down here, so an empty result shows that the flags follow the press
        // and not the hold.
        Frame();
        Assert.Empty(Flags(c));
        Button(button, false);
    }

    /// <summary>
    /// Turns the press flags into names for comparison. A flag that is not listed here goes
    /// unnoticed by the button test, so a new one needs its line.
    /// </summary>
    private static IEnumerable<string> Flags(PlayerControls c)
    {
        if (c.press_action) yield return "action";
        if (c.press_attack) yield return "attack";
        if (c.press_jump) yield return "jump";
        if (c.press_craft) yield return "craft";
        if (c.press_inventory) yield return "inventory";
        if (c.press_accept) yield return "accept";
        if (c.press_cancel) yield return "cancel";
        if (c.press_pause) yield return "pause";
        if (c.press_ui_select) yield return "ui_select";
        if (c.press_ui_use) yield return "ui_use";
        if (c.press_ui_cancel) yield return "ui_cancel";
    }

    [Fact]
    public void The_triggers_turn_the_camera_while_held()
    {
        var (c, _) = NewPlayer();
        Plug(); Frame();
        Button(GamepadButton.RightTrigger2, true);
        // The second frame matters: a press flag would have dropped by now, while the camera turn
        // lasts as long as the trigger is held.
        Frame(); Frame();
        Assert.Equal(1f, c.GetRotateCam());
        Button(GamepadButton.LeftTrigger2, true);
        Frame();
        // The two triggers cancel out, 1 - 1 = 0. Letting go of the right one then leaves -1.
        Assert.Equal(0f, c.GetRotateCam());
        Button(GamepadButton.RightTrigger2, false);
        Frame();
        Assert.Equal(-1f, c.GetRotateCam());
    }

    [Fact]
    public void A_held_cross_or_stick_gives_one_step_until_it_is_let_go()
    {
        var (c, _) = NewPlayer();
        Plug(); Frame();
        Button(GamepadButton.LeftFaceDown, true);
        int ui = 0, menu = 0;
        // Two seconds of holding, long enough for a repeating key to count more than once.
        for (int i = 0; i < 120; i++) { Frame(); if (c.IsUIPressDown()) ui++; if (c.IsMenuPressDown()) menu++; }
        Assert.Equal(1, ui);
        Assert.Equal(1, menu);
        Button(GamepadButton.LeftFaceDown, false);
        // One frame with nothing pressed ends the first step, so the stick starts from rest.
        Frame();
        // The left stick steps through menus, not through panels.
        Pad().axes[(int)GamepadAxis.LeftY] = -0.9f;
        menu = 0; ui = 0;
        for (int i = 0; i < 60; i++) { Frame(); if (c.IsMenuPressUp()) menu++; if (c.IsUIPressAny()) ui++; }
        Assert.Equal(1, menu);
        Assert.Equal(0, ui);
    }

    [Fact]
    public void Player_one_takes_the_second_connected_pad()
    {
        var (zero, _) = NewPlayer(0);
        var (one, bridge_one) = NewPlayer(1);
        // Slots 0 and 2 stay empty. Players are matched to connected pads in order and not to slot
        // numbers: player 0 gets slot 1 and player 1 gets slot 3.
        Plug(1); Plug(3);
        Button(GamepadButton.RightFaceLeft, true, pad: 3);
        Frame();
        Assert.Equal(3, bridge_one.GetPad());
        Assert.True(one.IsPressAttack());
        Assert.False(zero.IsPressAttack());
    }

    [Fact]
    public void A_pad_button_bound_by_the_player_replaces_the_default()
    {
        var (c, _) = NewPlayer();
        Plug(); Frame();
        // Rebinding happens while the pad is already linked, so the new binding has to take effect
        // without linking again.
        Assert.True(ControlBindings.Rebind(ControlCommand.Jump, 1, ControlInput.Pad(GamepadButton.LeftThumb)));
        Button(GamepadButton.RightFaceUp, true);
        Frame();
        Assert.False(c.IsPressJump());
        // The old button is still held, so the jump seen next can only come from the new one.
        Button(GamepadButton.LeftThumb, true);
        Frame();
        Assert.True(c.IsPressJump());
    }

    [Fact]
    public void Destroying_the_bridge_unlinks_the_controls()
    {
        var (c, bridge) = NewPlayer();
        Plug(); Frame();
        Assert.True(c.gamepad_linked);
        // The pad stays connected, so the unlinking checked below comes from the bridge going away
        // and not from an unplugged pad.
        Component.Destroy(bridge);
        Frame();
        Assert.False(c.gamepad_linked);
        Assert.False(c.IsGamePad());
        Assert.Null(c.gamepad_action);
    }
}
