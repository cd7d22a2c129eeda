/*
 * Feeds keys to the simulated input device, advances the game loop and reads what PlayerControls
 * reports. Hold and Let only change the device's set of held keys; nothing shows until Frame runs,
 * and answers then stand until the next frame. The tests separate values that last while a key is
 * down, such as movement and camera turning, from flags that are true for a single frame. The rest
 * covers how controls are looked up by player and how a pad callback combines with the keyboard.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Controls;

/// <summary>The per-frame snapshot of one player's keys, fed through the simulated device as the window feeds it.</summary>
public class ControlSnapshotTests : HostedTest
{
    /// <summary>
    /// Registers a new controls object with the running game on each call, so the order of calls
    /// matters to tests that look controls up.
    /// </summary>
    private static PlayerControls NewControls(int player_id = 0, bool gamepad = false)
    {
        var c = new SceneObject("Controls").AddComponent<PlayerControls>();
        c.player_id = player_id;
        c.gamepad_controls = gamepad;
        return c;
    }

    private static void Frame() => GameLoop.Frame(1f / 60f);
    private static void Hold(params KeyCode[] keys) { foreach (var k in keys) Input.Simulated.keys_held.Add(k); }
    private static void Let(params KeyCode[] keys) { foreach (var k in keys) Input.Simulated.keys_held.Remove(k); }

    /// <summary>
    /// One over the square root of two: the share of each axis when a diagonal is cut back to
    /// length one.
    /// </summary>
    private const float H = 0.70710677f;

    /// <summary>
    /// Columns are the keys held, whether gamepad play is on, the expected move (X to the right, Z
    /// forward) and the expected look. Opposite keys cancel: A, S and D together leave only S, so Z
    /// is -1.
    /// </summary>
    public static TheoryData<KeyCode[], bool, Vector3, Vector2> Movement => new()
    {
        { new[] { KeyCode.W }, false, new Vector3(0, 0, 1), Vector2.Zero },
        { new[] { KeyCode.W, KeyCode.D }, false, new Vector3(H, 0, H), Vector2.Zero },
        { new[] { KeyCode.W, KeyCode.S }, false, Vector3.Zero, Vector2.Zero },
        { new[] { KeyCode.A, KeyCode.S, KeyCode.D }, false, new Vector3(0, 0, -1), Vector2.Zero },
        // Without gamepad play the arrows walk too, and a key with its arrow is still one unit.
        { new[] { KeyCode.LeftArrow }, false, new Vector3(-1, 0, 0), Vector2.Zero },
        { new[] { KeyCode.W, KeyCode.UpArrow }, false, new Vector3(0, 0, 1), Vector2.Zero },
        { new[] { KeyCode.W, KeyCode.RightArrow }, false, new Vector3(H, 0, H), Vector2.Zero },
        // In gamepad play the arrows look around instead, clamped the same way.
        { new[] { KeyCode.W, KeyCode.UpArrow, KeyCode.RightArrow }, true, new Vector3(0, 0, 1), new Vector2(H, H) },
        { new[] { KeyCode.LeftArrow, KeyCode.RightArrow }, true, Vector3.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Movement))]
    public void Held_keys_are_summed_and_clamped_to_one(KeyCode[] keys, bool gamepad, Vector3 move, Vector2 freelook)
    {
        var c = NewControls(gamepad: gamepad);
        Hold(keys);
        // The second frame shows that movement lasts while the keys stay down and is not a
        // one-frame press.
        Frame(); Frame();
        Assert.Equal(move.X, c.GetMove().X, 4);
        Assert.Equal(0f, c.GetMove().Y);
        Assert.Equal(move.Z, c.GetMove().Z, 4);
        Assert.Equal(freelook.X, c.GetFreelook().X, 4);
        Assert.Equal(freelook.Y, c.GetFreelook().Y, 4);
        Assert.Equal(move != Vector3.Zero, c.IsMoving());
        // Releasing must bring both vectors back to exact zero, with no glide left over.
        Let(keys);
        Frame();
        Assert.Equal(Vector3.Zero, c.GetMove());
        Assert.Equal(Vector2.Zero, c.GetFreelook());
    }

    [Fact]
    public void Command_keys_set_their_flag_for_exactly_the_frame_they_went_down()
    {
        var c = NewControls();
        Frame();
        // Return and Backspace appear twice because each drives a menu command and a panel
        // command.
        var flags = new (KeyCode key, Func<bool> flag)[]
        {
            (KeyCode.Space, c.IsPressAction), (KeyCode.F, c.IsPressAction), (KeyCode.LeftShift, c.IsPressAttack),
            (KeyCode.LeftControl, c.IsPressJump), (KeyCode.C, c.IsPressCraft), (KeyCode.Tab, c.IsPressInventory),
            (KeyCode.I, c.IsPressInventory), (KeyCode.Return, c.IsPressMenuAccept), (KeyCode.Return, c.IsPressUISelect),
            (KeyCode.Backspace, c.IsPressMenuCancel), (KeyCode.Backspace, c.IsPressUICancel),
            (KeyCode.RightShift, c.IsPressUIUse), (KeyCode.Escape, c.IsPressPause),
        };
        foreach (var (key, flag) in flags)
        {
            Hold(key);
            Frame();
            Assert.True(flag(), $"{key} down");
            Frame();
            Assert.False(flag(), $"{key} still held");
            // The release needs a frame of its own, so that the next entry starts with no key
            // down. Space and F, for example, set the same flag.
            Let(key);
            Frame();
            Assert.False(flag(), $"{key} up");
        }
        // Alt+Return is the window's full-screen switch, not an accept.
        Hold(KeyCode.LeftAlt, KeyCode.Return);
        Frame();
        Assert.False(c.IsPressMenuAccept() || c.IsPressUISelect());
        Let(KeyCode.LeftAlt, KeyCode.Return);
        // A tap shorter than a frame still counts once.
        Input.Simulated.keys_pressed.Add(KeyCode.Space);
        Frame();
        Assert.True(c.IsPressAction());
        // The test never takes Space out of keys_pressed, so the frame itself must use the tap up.
        Frame();
        Assert.False(c.IsPressAction());
    }

    [Fact]
    public void The_camera_keys_turn_while_held_and_cancel_each_other()
    {
        var c = NewControls();
        // Q counts -1 and E +1, and the two are added: both held give 0, and letting go of Q
        // leaves +1 without pressing E again.
        Hold(KeyCode.Q); Frame();
        Assert.Equal(-1f, c.GetRotateCam());
        Frame();
        Assert.Equal(-1f, c.GetRotateCam());
        Hold(KeyCode.E); Frame();
        Assert.Equal(0f, c.GetRotateCam());
        Let(KeyCode.Q); Frame();
        Assert.Equal(1f, c.GetRotateCam());
        Let(KeyCode.E); Frame();
        Assert.Equal(0f, c.GetRotateCam());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_an_arrow_for_two_seconds_gives_one_interface_step(bool gamepad)
    {
        var c = NewControls(gamepad: gamepad);
        // A frame at rest first, so that the arrow is seen to leave the neutral position.
        Frame();
        int ui = 0, menu = 0;
        Hold(KeyCode.RightArrow);
        // 120 frames of a sixtieth of a second are the two seconds. Any automatic repeat would
        // push the counts above one.
        for (int i = 0; i < 120; i++)
        {
            Frame();
            if (c.IsUIPressRight()) ui++;
            if (c.IsMenuPressRight()) menu++;
            Assert.False(c.IsUIPressLeft() || c.IsUIPressUp() || c.IsUIPressDown());
        }
        Assert.Equal(1, ui);
        Assert.Equal(1, menu);
        // Another arrow while the first is held is no new deflection either; letting go of all and pressing again is.
        Hold(KeyCode.UpArrow); Frame();
        Assert.False(c.IsUIPressAny());
        // The frame with no arrow held is what arms the next step; without it the down arrow would
        // count as part of the same deflection.
        Let(KeyCode.RightArrow, KeyCode.UpArrow); Frame();
        Hold(KeyCode.DownArrow); Frame();
        Assert.True(c.IsUIPressDown());
        Assert.True(c.IsMenuPressDown());
        Let(KeyCode.DownArrow);
    }

    [Fact]
    public void W_A_S_D_step_through_menus_but_not_through_panels()
    {
        var c = NewControls();
        Frame();
        Hold(KeyCode.S); Frame();
        Assert.True(c.IsMenuPressDown());
        Assert.False(c.IsUIPressAny());
        Frame();
        // The menu step is a single-frame flag too, although S is still held.
        Assert.False(c.IsMenuPressDown());
    }

    [Fact]
    public void Get_answers_the_first_created_of_a_player_and_the_first_controls_the_lowest_id()
    {
        // Player 1 is created first on purpose, so GetFirst can only return a player 0 object by
        // comparing ids and not by age.
        var one = NewControls(player_id: 1);
        var zero_a = NewControls(player_id: 0);
        var zero_b = NewControls(player_id: 0);
        Assert.Same(zero_a, PlayerControls.Get(0));
        Assert.Same(one, PlayerControls.Get(1));
        Assert.Null(PlayerControls.Get(2));
        Assert.Same(zero_a, PlayerControls.GetFirst());
        // Once the older of the two is destroyed, the lookups must move on to the other one with
        // the same id.
        GameLoop.DestroyImmediate(zero_a.Owner);
        Assert.Same(zero_b, PlayerControls.Get(0));
        Assert.Same(zero_b, PlayerControls.GetFirst());
        Assert.False(PlayerControls.IsAnyGamePad());
        // The flag is read at the time of the call, so changing it on an existing object counts at
        // once.
        one.gamepad_controls = true;
        Assert.True(PlayerControls.IsAnyGamePad());
    }

    [Fact]
    public void A_key_and_a_pad_button_in_the_same_frame_are_one_press_and_the_pad_is_not_asked()
    {
        var c = NewControls(gamepad: true);
        // Counts the calls to the pad callback, which shows when the keyboard alone has settled
        // the answer.
        int asked = 0;
        bool button = false;
        c.gamepad_action = () => { asked++; return button; };
        c.Link();
        Frame();
        Assert.Equal(1, asked);
        Hold(KeyCode.Space);
        button = true;
        Frame();
        Assert.True(c.IsPressAction());
        // Space went down in this frame, so the callback was skipped and the count stays at 1.
        Assert.Equal(1, asked);
        Frame();
        // Space is now merely held and gives no new press, so the pad is asked again. Its answer
        // is taken as it is, with no check that the button was up before.
        Assert.Equal(2, asked);
        Assert.True(c.IsPressAction(), "the callback alone says the button went down");
        Let(KeyCode.Space);
    }
}
