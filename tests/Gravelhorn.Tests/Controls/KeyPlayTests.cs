/*
 * Runs the whole chain from a held key or pad button to what the character, the camera and the
 * game do. Each test opens a PlayerWorld, holds and releases inputs through Input.Simulated, and
 * lets time pass with Frames, Seconds or Until before it looks at the result. Two probe components
 * stand in for the interface: PanelsProbe records the panel calls it gets through Services, and
 * PauseMenuProbe answers the pause key in its own Update. An input stays held until it is
 * released, and a released key needs a frame to pass before a new press can count.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Controls;

/// <summary>An interface stand-in that counts the panel keys it is asked to answer.</summary>
public class PanelsProbe : Component, IPlayerPanels
{
    public readonly List<string> calls = new();
    public void ToggleInventory(int player_id) => calls.Add("inventory " + player_id);
    public void ToggleCraft(int player_id) => calls.Add("craft " + player_id);
    /// <summary>
    /// Registered only while enabled, so the panel keys find an interface exactly as long as this
    /// component is active.
    /// </summary>
    protected internal override void OnEnable() => Services.Register<IPlayerPanels>(this);
    protected internal override void OnDisable() => Services.Unregister<IPlayerPanels>(this);
}

/// <summary>An interface that answers the pause key itself, as a pause menu does.</summary>
public class PauseMenuProbe : Component
{
    /// <summary>
    /// Looks at every player's controls, and picks pause or unpause by paused_by_player, so the
    /// same key works both ways. Without a game there is nothing to toggle.
    /// </summary>
    protected internal override void Update()
    {
        var game = TheGame.Get();
        if (game == null) return;
        foreach (var c in PlayerControls.GetAll())
            if (c.IsPressPause()) { if (game.paused_by_player) game.Unpause(); else game.Pause(); }
    }
}

/// <summary>The character and the game driven by keys and by a simulated pad on the player test scene.</summary>
public class KeyPlayTests
{
    /// <summary>
    /// Length on the ground only, so settling in height does not count as walking.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static void Hold(KeyCode k) => Input.Simulated.keys_held.Add(k);
    private static void Let(KeyCode k) => Input.Simulated.keys_held.Remove(k);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void W_walks_where_the_camera_looks_after_E_turned_it(bool touch)
    {
        using var w = new PlayerWorld(touch);
        w.Teleport(new Vector3(-20, 0.02f, -20));
        var yaw0 = w.Camera.Transform.EulerAngles.Y;
        Hold(KeyCode.E);
        w.Seconds(1f);
        Let(KeyCode.E);
        w.Frames(1);
        // Wrapping keeps the difference right when the yaw passes zero: from 350 to 80 is -270,
        // which wraps to 90.
        var turned = MathX.Wrap360(w.Camera.Transform.EulerAngles.Y - yaw0);
        Assert.InRange(turned, 80f, 100f); // 90 degrees a second
        // Taken after the turn has ended and before W is held, so the walk is compared with the
        // view it started from.
        var forward = Vector3.Transform(Vector3.UnitZ, w.Camera.GetRotation());

        var start = w.Player.Transform.Position;
        Hold(KeyCode.W);
        w.Seconds(1.5f);
        Let(KeyCode.W);
        var moved = w.Player.Transform.Position - start;
        Assert.True(Flat(moved) > 3f, $"moved {moved}");
        var dir = Vector3.Normalize(new Vector3(moved.X, 0, moved.Z));
        // A dot product of 0.98 allows about 11 degrees between the walk and the camera.
        Assert.True(Vector3.Dot(dir, forward) > 0.98f, $"walked {dir}, camera forward {forward}");
        // The character needs time to come to rest; otherwise the last of this walk would bend the
        // next one.
        w.Seconds(1f);
        Assert.False(w.Player.IsMoving());

        // Q turns it back the other way; A then walks to the camera's left.
        Hold(KeyCode.Q);
        w.Seconds(1f);
        Let(KeyCode.Q);
        w.Frames(1);
        // Adding 10 before wrapping turns a tolerance of -10 to 10 into 0 to 20. A yaw 3 degrees
        // short of the start gives 7 instead of 357.
        Assert.InRange(MathX.Wrap360(w.Camera.Transform.EulerAngles.Y - yaw0 + 10f), 0f, 20f);
        var left = -Vector3.Transform(Vector3.UnitX, w.Camera.GetRotation());
        start = w.Player.Transform.Position;
        Hold(KeyCode.A);
        w.Seconds(1f);
        Let(KeyCode.A);
        moved = w.Player.Transform.Position - start;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(moved.X, 0, moved.Z)), left) > 0.98f, $"walked {moved}");
    }

    /// <summary>
    /// Walks for one second in a world of its own and returns the displacement. Key and pad runs
    /// thus share start, duration and frame count, and only the two callbacks differ.
    /// </summary>
    private static Vector3 WalkFor(Action push, Action release, bool touch)
    {
        using var w = new PlayerWorld(touch);
        w.Teleport(new Vector3(-20, 0.02f, -20));
        var start = w.Player.Transform.Position;
        push();
        w.Seconds(1f);
        release();
        w.Frames(1);
        return w.Player.Transform.Position - start;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_simulated_pad_stick_walks_the_character_as_W_does(bool touch)
    {
        var by_key = WalkFor(() => Hold(KeyCode.W), () => Let(KeyCode.W), touch);
        var pad = Input.Simulated.gamepads[0];
        // The pad is connected inside the push, after the key walk is over, so it has no part in
        // that one.
        var by_pad = WalkFor(() => { pad.connected = true; pad.axes[(int)GamepadAxis.LeftY] = -1f; }, () => pad.axes[(int)GamepadAxis.LeftY] = 0f, touch);
        Assert.True(by_key.Z > 3f, $"by key {by_key}");
        // The whole vectors are compared, so the stick must match W in speed as well as in
        // direction.
        Assert.True(Vector3.Distance(by_key, by_pad) < 0.05f, $"by key {by_key}, by pad {by_pad}");
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.F)]
    public void The_action_key_walks_to_the_nearest_object_and_uses_it(KeyCode key)
    {
        using var w = new PlayerWorld(touch: true);
        w.Teleport(new Vector3(3, 0.02f, 0.5f)); // 2.5 m from the berries at (3, 0, 3)
        var berries = SceneObject.Find("BerriesA")!;
        var item = ItemData.Get("berries")!;
        // Makes sure beforehand that the berries are the nearest thing to use within 4 m, so a
        // failure further on is not about the choice of object.
        Assert.Same(berries.GetComponent<Selectable>(), Selectable.GetNearestAutoInteract(w.Player.Transform.Position, 4f));
        Hold(key); w.Frames(1); Let(key);
        // The key was down for a single frame; the walk must go on by itself after the release.
        Assert.True(w.Player.IsAutoMove());
        Assert.True(w.Until(() => w.Player.Inventory!.CountItem(item) > 0, 4f), "never taken");
        Assert.False(berries.Exists());
    }

    [Fact]
    public void The_pause_key_pauses_and_unpauses_the_game_and_the_character_stands_still()
    {
        using var w = new PlayerWorld(touch: false);
        var game = TheGame.Get()!;
        Input.Simulated.keys_held.Add(KeyCode.Escape); w.Frames(1);
        Let(KeyCode.Escape);
        Assert.True(game.IsPausedByPlayer());
        // A frame after the release shows that letting go does not toggle again.
        w.Frames(1);
        Assert.True(game.IsPausedByPlayer(), "held or released, one press is one toggle");
        var at = w.Player.Transform.Position;
        Hold(KeyCode.W);
        w.Seconds(0.5f);
        Assert.True(Vector3.Distance(at, w.Player.Transform.Position) < 0.01f);
        // W is still held from the pause, so the character sets off as soon as the game runs,
        // without a new press.
        Hold(KeyCode.Escape); w.Frames(1);
        Let(KeyCode.Escape);
        Assert.False(game.IsPausedByPlayer());
        w.Seconds(0.5f);
        Let(KeyCode.W);
        Assert.True(Vector3.Distance(at, w.Player.Transform.Position) > 0.5f);
    }

    [Fact]
    public void A_pause_menu_that_answers_the_key_itself_is_not_toggled_twice()
    {
        using var w = new PlayerWorld(touch: false);
        new SceneObject("PauseMenu").AddComponent<PauseMenuProbe>();
        var game = TheGame.Get()!;
        // If the game toggled as well as the menu, the two would cancel out within one press and
        // the game would not be paused here.
        Hold(KeyCode.Escape); w.Frames(1); Let(KeyCode.Escape); w.Frames(1);
        Assert.True(game.IsPausedByPlayer());
        Hold(KeyCode.Escape); w.Frames(1); Let(KeyCode.Escape); w.Frames(1);
        Assert.False(game.IsPausedByPlayer());
    }

    [Fact]
    public void The_inventory_and_craft_keys_reach_the_interface_and_do_nothing_without_one()
    {
        using var w = new PlayerWorld(touch: true);
        // No interface: nothing happens, nothing is logged.
        Hold(KeyCode.Tab); Hold(KeyCode.C); w.Frames(1); Let(KeyCode.Tab); Let(KeyCode.C); w.Frames(1);
        // With no interface registered the keys must be dropped quietly, neither failing nor being
        // kept for later.
        Assert.Equal(0, w.Host.NewErrors);
        var panels = new SceneObject("UI").AddComponent<PanelsProbe>();
        // Three frames of holding count as one call, as the list at the end shows.
        Hold(KeyCode.I); w.Frames(3); Let(KeyCode.I);
        Hold(KeyCode.C); w.Frames(1); Let(KeyCode.C); w.Frames(1);
        var pad = Input.Simulated.gamepads[0];
        // Connected a frame before the button goes down, so that the press is a change on a linked
        // pad.
        pad.connected = true; w.Frames(1);
        pad.held[(int)GamepadButton.MiddleLeft] = true; w.Frames(2);
        pad.held[(int)GamepadButton.MiddleLeft] = false;
        // The exact list also proves that Tab and C from before the probe existed were not
        // delivered late.
        Assert.Equal(new[] { "inventory 0", "craft 0", "inventory 0" }, panels.calls);
    }
}
